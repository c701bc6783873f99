/*
 * Steps an audio source frame by frame and checks where its clip stands, how many voices it holds
 * and whether it counts as playing. Sources and clips come from static helpers of the test scene,
 * and a clip's position moves on when Frames is called, so the frame counts are the clock of these
 * tests. The time scale, the listener volume, the current audio system and the list of sounding
 * sources are static, which is why each test runs inside a scene that is disposed after it.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Audio;

public sealed class PlaybackTests : IDisposable
{
    /// <summary>
    /// Seconds per frame, 0.02 by the cases below; the literal frame counts rest on it, so 10
    /// frames at pitch 1 are 0.2 s of clip.
    /// </summary>
    private const float Dt = AudioTestScene.Frame;
    /// <summary>
    /// xUnit builds a new instance for each test case, so this scene is set up afresh every time,
    /// also for tests that never name the field.
    /// </summary>
    private readonly AudioTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// framesToEnd is length / (pitch * Dt) rounded up: 1 / (1.7 * 0.02) = 29.4, so the 30th frame
    /// ends the clip.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 25)]   // 0.5 s clip at pitch 1: 25 frames of 0.02 s
    [InlineData(2f, 0.5f, 13)]   // twice as fast: half the frames (12.5, so the 13th ends it)
    [InlineData(0.5f, 0.5f, 50)] // half as fast
    [InlineData(1.7f, 1f, 30)]   // the bike at full revs: 1 s / 1.7 = 0.588 s
    public void A_clip_ends_when_its_length_has_played_at_its_pitch(float pitch, float length, int framesToEnd)
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(length));
        s.Pitch = pitch;
        s.Play();
        AudioTestScene.Frames(framesToEnd - 1);
        Assert.True(s.IsPlaying);
        // Time counts seconds of clip, not of the clock: 12 frames at pitch 2 are 0.24 s of real
        // time but 0.48 s of clip.
        Assert.Equal((framesToEnd - 1) * Dt * pitch, s.Time, 3);
        AudioTestScene.Frames(1);
        Assert.False(s.IsPlaying);
        // Running out rewinds the position to 0 and gives the voice back to the system.
        Assert.Equal(0f, s.Time);
        Assert.Equal(0, _scene.System.VoiceCount);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(0.3f));
        s.Loop = true;
        s.Pitch = 1.5f;
        s.Play();
        AudioTestScene.Frames(50); // 1 s at pitch 1.5 = 1.5 s of clip = 5 loops
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0f, 0.3f);
        // 0.3f is stored slightly above 0.3, so 1.5f % 0.3f is just under 0.3 rather than 0: the
        // fifth pass is a hair short of its end.
        Assert.Equal(1.5f % 0.3f, s.Time % 0.3f, 2);

        // Looping switched off mid-way: it plays to the end of the current pass and stops.
        AudioTestScene.Frames(3); // 0.09 s of clip
        var left = 0.3f - s.Time;
        s.Loop = false;
        // About 0.21 s is left and a frame plays 0.03 s, so 7 frames; the extra one absorbs
        // rounding.
        AudioTestScene.Frames((int)MathF.Ceiling(left / (Dt * 1.5f)) + 1);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Sources_play_in_real_time_whatever_the_time_scale()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(1f));
        s.Play();
        // Game time stands still, yet 10 frames still move the clip by 0.2 s, because voices do
        // not advance by scaled time.
        Time.TimeScale = 0f;
        AudioTestScene.Frames(10);
        Assert.Equal(0.2f, s.Time, 3);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(1f));
        s.Play();
        AudioTestScene.Frames(10);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        AudioTestScene.Frames(100); // far past the clip's end, but paused
        Assert.Equal(0.2f, s.Time, 3);
        // A pause does not end the voice: it is still counted although IsPlaying is false.
        Assert.Equal(1, s.VoiceCount);
        s.UnPause();
        Assert.True(s.IsPlaying);
        AudioTestScene.Frames(5);
        Assert.Equal(0.3f, s.Time, 3);
    }

    [Fact]
    public void Play_on_a_paused_source_resumes_and_on_a_playing_one_starts_over()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(1f));
        s.Play();
        AudioTestScene.Frames(10);
        s.Pause();
        // After a pause Play acts like UnPause and keeps the 0.2 s already played.
        s.Play();
        Assert.Equal(0.2f, s.Time, 3);
        AudioTestScene.Frames(5);
        // On a playing source the same call rewinds to 0 and replaces the voice instead of adding
        // one, so the count stays 1.
        s.Play();
        Assert.Equal(0f, s.Time);
        Assert.Equal(1, s.VoiceCount);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void UnPause_does_not_start_a_stopped_source()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(1f));
        s.UnPause();
        Assert.False(s.IsPlaying);
        s.Play();
        s.Stop();
        // Stop leaves nothing to resume, so UnPause has no effect here, just as on a source that
        // was never played.
        s.UnPause();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_each_ends_at_its_own_length()
    {
        var s = AudioTestScene.Source();
        var shot = AudioTestScene.Clip(0.1f, "shot");
        var bolt = AudioTestScene.Clip(0.3f, "bolt");
        // The first shot lasts 5 frames from frame 0; the second shot and the bolt start at frame
        // 2 and last 5 and 15. The ends fall at frames 5, 7 and 17, which the steps 2 + 3 + 2 + 10
        // hit exactly.
        s.PlayOneShot(shot);
        AudioTestScene.Frames(2);
        s.PlayOneShot(shot);
        s.PlayOneShot(bolt, 0.5f);
        Assert.Equal(3, s.VoiceCount);
        AudioTestScene.Frames(3); // first shot: 0.1 s played
        Assert.Equal(2, s.VoiceCount);
        AudioTestScene.Frames(2); // second shot done
        Assert.Equal(1, s.VoiceCount);
        // IsPlaying covers one-shots too: this source has no clip of its own and only the bolt is
        // left.
        Assert.True(s.IsPlaying);
        AudioTestScene.Frames(10); // bolt done
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.VoiceCount);
    }

    [Fact]
    public void One_shots_do_not_disturb_the_sources_own_clip()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(1f));
        s.Play();
        AudioTestScene.Frames(5);
        // This shot is over within 3 of the next 5 frames. Time reports the source's own clip
        // only, so it reads 10 frames = 0.2 s.
        s.PlayOneShot(AudioTestScene.Clip(0.05f));
        AudioTestScene.Frames(5);
        Assert.Equal(0.2f, s.Time, 3);
        Assert.Equal(1, s.VoiceCount);
    }

    [Fact]
    public void Stop_ends_the_clip_and_the_one_shots()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(1f));
        s.Play();
        s.PlayOneShot(AudioTestScene.Clip(1f));
        AudioTestScene.Frames(3);
        // Stop takes the one-shots along, unlike a change of Clip, which leaves them playing.
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.VoiceCount);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Too_many_one_shots_give_up_the_oldest_one_shot_not_the_clip()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(5f));
        s.Play();
        var clips = new List<AudioClip>();
        // With the source's own clip this asks for four voices more than the cap. No frame runs in
        // between, so only the cap can remove a voice.
        for (var i = 0; i < AudioSource.MaxVoices + 3; i++)
        {
            // Longer and longer clips: after the cap only the newest ones may be left.
            clips.Add(AudioTestScene.Clip(1f + i, $"c{i}"));
            s.PlayOneShot(clips[^1]);
        }
        Assert.Equal(AudioSource.MaxVoices, s.VoiceCount);
        // The source's own voice is the oldest of all, so dropping by age alone would lose it;
        // one-shots must go first.
        Assert.Contains(s.Voices, v => !v.OneShot);
        Assert.DoesNotContain(s.Voices, v => ReferenceEquals(v.Clip, clips[0]));
        Assert.Contains(s.Voices, v => ReferenceEquals(v.Clip, clips[^1]));
    }

    [Fact]
    public void Pitch_zero_holds_the_position()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(1f));
        s.Play();
        s.Pitch = 0f;
        AudioTestScene.Frames(20);
        Assert.Equal(0f, s.Time);
        Assert.True(s.IsPlaying);
        // Pitch is clamped to the range 0 to MaxPitch, so a clip cannot be played backwards.
        s.Pitch = -2f;
        Assert.Equal(0f, s.Pitch);
        s.Pitch = 9f;
        Assert.Equal(AudioSource.MaxPitch, s.Pitch);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_play_starts_and_while_playing_seeks()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(1f));
        s.Time = 0.6f;
        Assert.Equal(0.6f, s.Time, 4);
        s.Play();
        Assert.Equal(0.6f, s.Time, 4);
        AudioTestScene.Frames(5);
        Assert.Equal(0.7f, s.Time, 3);
        s.Time = 0.1f;
        AudioTestScene.Frames(5);
        Assert.Equal(0.2f, s.Time, 3);
        // A seek past the end is clamped to the clip's length and does not end the voice at once;
        // the next frame does.
        s.Time = 5f;
        Assert.Equal(1f, s.Time);
        AudioTestScene.Frames(1);
        Assert.False(s.IsPlaying);
        // Played out: the next play starts at the beginning again.
        s.Play();
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Nothing_plays_without_a_clip_or_while_disabled()
    {
        var s = AudioTestScene.Source();
        s.Play();
        // A null clip is ignored rather than throwing, and so is Play on a source without a clip.
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        s.Clip = AudioTestScene.Clip(1f);
        s.Enabled = false;
        s.Play();
        s.PlayOneShot(s.Clip);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.VoiceCount);
    }

    [Fact]
    public void Enabling_a_play_on_awake_source_plays_it_and_disabling_stops_it()
    {
        // The mission managers' time-up voice: its source is enabled and the voice is heard.
        var s = AudioTestScene.Source(AudioTestScene.Clip(1f), playOnAwake: true);
        Assert.True(s.IsPlaying);
        AudioTestScene.Frames(10);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // Disabling drops the position: the source had reached 0.2 s, and enabling starts it again
        // from 0.
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        // Deactivating the object works on the source like disabling the component itself.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_of_a_scene_object_waits_for_the_scene_to_start()
    {
        var clip = AudioTestScene.Clip(1f);
        AudioSource? music = null;
        Scenes.SetBuildList([new SimpleSceneBuilder("audio", _ =>
        {
            var o = new SceneObject("music");
            music = o.AddComponent<AudioSource>();
            music.Clip = clip;
            music.Loop = true;
            // Clip and Loop are set after AddComponent, so a start inside that call would find no
            // clip. The sound begins once the scene has started, after the builder is done.
            Assert.False(music.IsPlaying);
        })]);
        Scenes.Load("audio");
        AudioTestScene.Frames(1);
        Assert.NotNull(music);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(1f));
        s.Play();
        s.PlayOneShot(AudioTestScene.Clip(1f));
        // A new clip ends the source's own voice and rewinds, but does not start by itself: the
        // count goes from 2 to 1, and Play brings it back to 2.
        s.Clip = AudioTestScene.Clip(2f);
        Assert.Equal(1, s.VoiceCount); // the one-shot goes on
        Assert.Equal(0f, s.Time);
        s.Play();
        Assert.Equal(2, s.VoiceCount);
    }

    [Fact]
    public void Destroying_the_object_stops_its_sounds()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(1f));
        s.Play();
        s.PlayOneShot(AudioTestScene.Clip(1f));
        SceneObject.Destroy(s.SceneObject);
        AudioTestScene.Frames(2);
        Assert.Equal(0, _scene.System.VoiceCount);
        // The list of sounding sources is static, so an entry left behind would keep the destroyed
        // source reachable.
        Assert.DoesNotContain(s, AudioSource.Sounding);
    }

    [Fact]
    public void A_clip_played_at_a_point_is_heard_from_there_and_its_object_goes_when_done()
    {
        AudioTestScene.Listener();
        var s = AudioSource.PlayClipAtPoint(AudioTestScene.Clip(0.1f), new Vector3(-4, 0, 0), 0.5f);
        Assert.NotNull(s);
        Assert.True(s.IsPlaying);
        Assert.Equal(1f, s.SpatialBlend);
        Assert.True(s.Pan < 0f);
        // The call's volume 0.5 times minimum distance / distance, with a minimum of 1 and the
        // point 4 from the listener: 0.125.
        Assert.Equal(0.5f * 1f / 4f, s.EffectiveVolume, 4);
        AudioTestScene.Frames(5);
        Assert.False(s.IsPlaying);
        // The object is deactivated when its clip ends, which frees it for a later call to take
        // over.
        Assert.False(s.SceneObject.ActiveInHierarchy);
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }

    [Fact]
    public void The_next_clip_played_at_a_point_takes_the_object_of_one_that_has_played_with_fresh_settings()
    {
        AudioTestScene.Listener();
        var first = AudioSource.PlayClipAtPoint(AudioTestScene.Clip(0.1f), new Vector3(-4, 0, 0), 0.5f)!;
        // Settings unlike the defaults, so that any carried over to the next use would show. At
        // pitch 2 this clip needs 3 frames, the second one 5, so both objects are free after 5.
        first.Pitch = 2f;
        first.Mute = true;
        // A second clip while the first still plays has an object of its own.
        var second = AudioSource.PlayClipAtPoint(AudioTestScene.Clip(0.1f), new Vector3(4, 0, 0))!;
        Assert.NotSame(first, second);
        AudioTestScene.Frames(5);
        Assert.False(first.SceneObject.ActiveInHierarchy);

        var again = AudioSource.PlayClipAtPoint(AudioTestScene.Clip(0.2f), new Vector3(0, 0, 4), 0.8f)!;
        // Both objects are free by now, and the test leaves open which one is taken.
        Assert.Contains(again, new[] { first, second });
        Assert.True(again.SceneObject.ActiveInHierarchy);
        Assert.True(again.IsPlaying);
        Assert.Equal(new Vector3(0, 0, 4), again.Transform.Position);
        // Volume comes from the call; pitch, loop, mute and blend must be back at the values for a
        // clip played at a point.
        Assert.Equal((0.8f, 1f, false, false, 1f), (again.Volume, again.Pitch, again.Loop, again.Mute, again.SpatialBlend));
        AudioTestScene.Frames(10);
        Assert.False(again.IsPlaying);
        Assert.False(again.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Reset_stops_everything_and_forgets_the_system_and_the_listener_volume()
    {
        var s = AudioTestScene.Source(AudioTestScene.Clip(1f));
        s.Play();
        AudioListener.Volume = 0f;
        Assert.Same(_scene.System, AudioSystem.Current);
        // Reset runs while the clip plays and the listener is silent, so each check below starts
        // from a state that has to change.
        EngineLoop.Reset();
        Assert.Null(AudioSystem.Current);
        Assert.Empty(AudioSource.Sounding);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(s.IsPlaying);
    }
}

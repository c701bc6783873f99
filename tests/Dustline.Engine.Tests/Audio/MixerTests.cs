using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Audio.Synthesis;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Audio;

/// <summary>The mixer's output, rendered headless through the same frames a game runs, and measured.</summary>
public sealed class MixerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private const int Rate = AudioMixer.SampleRate;
    private readonly AudioTestScene _scene = new();
    private readonly List<float> _out = [];

    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public MixerTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        _scene.System.Mixer.Tap = block => _out.AddRange(block);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>A low sine that rises from silence over 20 ms, as every clip of the game starts at 0; its own wave bends far less than -60 dBFS per sample.</summary>
    internal static AudioClip Tone(float seconds, float amplitude, float hz = 50f, int priority = AudioClip.DefaultPriority, AudioBus? bus = null, float range = 0f, string name = "tone")
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var rise = (int)(0.02f * Rate);
        for (var i = 0; i < n; i++)
        {
            var env = i < rise ? 0.5f - 0.5f * MathF.Cos(MathF.PI * i / rise) : 1f;
            var end = n - 1 - i;
            if (end < rise) env *= 0.5f - 0.5f * MathF.Cos(MathF.PI * end / rise);
            s[i] = amplitude * env * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        }
        return new AudioClip(name, Rate, 1, s) { Priority = priority, Bus = bus, Range = range };
    }

    /// <summary>Full-scale noise with a sharp attack: the worst case for a limiter.</summary>
    private static AudioClip Bang(uint seed, float seconds = 0.3f)
    {
        var noise = new SynthNoise(seed);
        var n = (int)(seconds * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++) s[i] = Math.Clamp(noise.Next() * 1.6f, -1f, 1f) * MathF.Exp(-i / (0.08f * Rate)) * MathF.Min(1f, (n - i) / 200f);
        return new AudioClip($"bang{seed}", Rate, 1, s);
    }

    /// <summary>The largest step away from the straight line through the two samples before it: a cut wave or a gain that jumps shows here.</summary>
    internal static float LargestJump(IReadOnlyList<float> stereo, int from = 0)
    {
        var worst = 0f;
        for (var c = 0; c < 2; c++)
            for (var i = Math.Max(from, 2) * 2 + c; i < stereo.Count; i += 2)
                worst = MathF.Max(worst, MathF.Abs(stereo[i] - 2 * stereo[i - 2] + stereo[i - 4]));
        return worst;
    }

    private static float Rms(List<float> stereo, int fromFrame, int toFrame, int channel)
    {
        double sum = 0;
        for (var i = fromFrame; i < toFrame; i++) sum += stereo[2 * i + channel] * stereo[2 * i + channel];
        return (float)Math.Sqrt(sum / Math.Max(1, toFrame - fromFrame));
    }

    private static readonly float JumpLimit = Loudness.FromDecibels(-60f);

    [Fact]
    public void The_jump_measure_catches_a_cut_wave()
    {
        // The fixture the fade cases rely on: a tone cut dead reads far above the limit, the tone itself far below.
        var tone = Tone(0.5f, 0.5f).Samples;
        var whole = tone.SelectMany(x => new[] { x, x }).ToList();
        Assert.True(LargestJump(whole) < JumpLimit / 10);
        var cut = whole.Take(whole.Count / 2 + 37 * 2).Concat(Enumerable.Repeat(0f, 2000)).ToList();
        Assert.True(LargestJump(cut) > 0.05f);
    }

    public enum Cut
    {
        Stop,
        Destroy,
        Disable,
        Mute,
        Pause,
        ListenerMute,
        BusMute,
        Seek,
        ClipChange,
    }

    [Theory]
    [InlineData(Cut.Stop)]
    [InlineData(Cut.Destroy)]      // its scene goes away
    [InlineData(Cut.Disable)]
    [InlineData(Cut.Mute)]
    [InlineData(Cut.Pause)]
    [InlineData(Cut.ListenerMute)] // the game's sound switch
    [InlineData(Cut.BusMute)]      // a settings slider pulled to 0
    [InlineData(Cut.Seek)]
    [InlineData(Cut.ClipChange)]
    public void Every_cut_fades_with_no_jump_above_minus_60_dBFS(Cut cut)
    {
        AudioTestScene.Listener();
        var s = AudioTestScene.Source(Tone(2f, 0.6f));
        s.Loop = true;
        s.Play();
        AudioTestScene.Frames(20, Dt);
        // A destroy takes effect at the end of the frame, after the audio step: the fade starts a frame later.
        var at = _out.Count / 2 + (int)(Dt * Rate);
        switch (cut)
        {
            case Cut.Stop: s.Stop(); break;
            case Cut.Destroy: SceneObject.Destroy(s.SceneObject); break;
            case Cut.Disable: s.Enabled = false; break;
            case Cut.Mute: s.Mute = true; break;
            case Cut.Pause: s.Pause(); break;
            case Cut.ListenerMute: AudioListener.Volume = 0f; break;
            case Cut.BusMute: AudioMixer.SetBusVolume(AudioBus.Effects, 0f); break;
            case Cut.Seek: s.Time = 1.234f; break;
            case Cut.ClipChange:
                s.Clip = Tone(1f, 0.6f, 70f);
                s.Play();
                break;
        }
        AudioTestScene.Frames(20, Dt);
        var jump = LargestJump(_out);
        _output.WriteLine($"{cut}: largest jump {Loudness.ToDecibels(jump):0.0} dBFS");
        Assert.True(jump < JumpLimit, $"{cut}: jump {Loudness.ToDecibels(jump):0.0} dBFS");
        // And it did go quiet, within a few frames (the seek and clip change go on sounding).
        var after = Rms(_out, at + 2 * AudioMixer.FadeFrames + Limiter.LatencyFrames, _out.Count / 2, 0);
        if (cut is not (Cut.Seek or Cut.ClipChange)) Assert.True(after < 1e-4f, $"{cut}: still {after} after the fade");
        else Assert.True(after > 0.1f);
    }

    [Fact]
    public void A_source_moved_and_then_stopped_leaves_nothing_behind()
    {
        // The read position left behind by the move must not take the source's place in the mixer.
        var s = AudioTestScene.Source(Tone(2f, 0.6f));
        s.Loop = true;
        s.Play();
        AudioTestScene.Frames(5, Dt);
        s.Time = 1f;
        AudioTestScene.Frames(5, Dt);
        s.Stop();
        AudioTestScene.Frames(5, Dt);
        Assert.Equal(0, _scene.System.Mixer.SoundingVoices);
        Assert.True(Rms(_out, _out.Count / 2 - 2000, _out.Count / 2, 0) < 1e-6f);
    }

    [Fact]
    public void Unpausing_and_unmuting_fade_back_in()
    {
        var s = AudioTestScene.Source(Tone(2f, 0.6f));
        s.Loop = true;
        s.Play();
        AudioTestScene.Frames(10, Dt);
        s.Pause();
        AudioTestScene.Frames(5, Dt);
        s.UnPause();
        AudioTestScene.Frames(5, Dt);
        s.Mute = true;
        AudioTestScene.Frames(5, Dt);
        s.Mute = false;
        AudioTestScene.Frames(10, Dt);
        Assert.True(LargestJump(_out) < JumpLimit);
        Assert.True(Rms(_out, _out.Count / 2 - 2000, _out.Count / 2, 0) > 0.2f);
    }

    [Fact]
    public void A_stolen_voice_fades_and_the_voice_cap_keeps_what_matters()
    {
        AudioTestScene.Listener();
        // The mixer full of quiet, unimportant tones, each from its own source.
        var low = new List<AudioSource>();
        for (var i = 0; i < AudioMixer.MaxVoices; i++)
        {
            var s = AudioTestScene.Source(Tone(3f, 0.008f, priority: 10));
            s.Play();
            low.Add(s);
        }
        AudioTestScene.Frames(5, Dt);
        Assert.Equal(AudioMixer.MaxVoices, _scene.System.Mixer.ActiveVoices);

        // Important one-shots arrive: each takes the place of an unimportant tone, which fades out.
        var voice = AudioTestScene.Source();
        var before = Rms(_out, _out.Count / 2 - 2000, _out.Count / 2, 0);
        for (var i = 0; i < 4; i++) voice.PlayOneShot(Tone(1f, 0.1f, 60f, priority: 90, name: $"line{i}"));
        AudioTestScene.Frames(1, Dt);
        Assert.Equal(AudioMixer.MaxVoices, _scene.System.Mixer.ActiveVoices);
        Assert.Equal(AudioMixer.MaxVoices + 4, _scene.System.VoiceCount); // the state still plays all

        // A newcomer that matters less than everything playing is not mixed at all.
        var step = AudioTestScene.Source();
        step.PlayOneShot(Tone(0.5f, 0.008f, priority: 0, name: "step"));
        AudioTestScene.Frames(30, Dt);
        _output.WriteLine($"steals: largest jump {Loudness.ToDecibels(LargestJump(_out)):0.0} dBFS");
        Assert.True(LargestJump(_out) < JumpLimit, $"jump {Loudness.ToDecibels(LargestJump(_out)):0.0} dBFS");
        Assert.Equal(AudioMixer.MaxVoices, _scene.System.Mixer.ActiveVoices);
        // The important lines sound over the tones that are left (4 x 0.1 at 60 Hz over 44 x 0.008 at 50 Hz).
        var after = Rms(_out, _out.Count / 2 - 4000, _out.Count / 2, 0);
        Assert.True(after > before * 1.3f, $"before {before}, after {after}");
    }

    [Fact]
    public void The_limiter_holds_a_pile_of_full_scale_bangs_under_minus_1_dBTP()
    {
        AudioTestScene.Listener();
        var sources = new List<AudioSource>();
        for (var i = 0; i < 8; i++) sources.Add(AudioTestScene.Source(position: new Vector3(i % 2 == 0 ? -1 : 1, 0, 0.5f)));
        for (var f = 0; f < 120; f++)
        {
            if (f % 6 == 0)
                foreach (var (s, i) in sources.Select((s, i) => (s, i)))
                    s.PlayOneShot(Bang((uint)(f * 8 + i)));
            AudioTestScene.Frames(1, Dt);
        }
        var before = _scene.System.Mixer.TakePeakBeforeLimiter();
        var truePeak = Loudness.TruePeak(_out.ToArray(), channels: 2);
        Assert.True(before > 2f, $"the sum should go well over full scale, it reached {before}");
        Assert.True(Loudness.ToDecibels(truePeak) <= Limiter.CeilingDb, $"true peak {Loudness.ToDecibels(truePeak):0.00} dBTP, sample peak {Loudness.ToDecibels(Dsp.Peak(_out.ToArray())):0.00}, gain {_scene.System.Mixer.TakeLimiterGain()}");
        // And it does not pump the level into the ground: the loud part stays loud.
        Assert.True(Rms(_out, Rate / 2, Rate, 0) > 0.15f);
    }

    [Fact]
    public void A_sound_under_the_ceiling_passes_the_limiter_untouched()
    {
        var s = AudioTestScene.Source(Tone(1f, 0.5f));
        s.Play();
        AudioTestScene.Frames(40, Dt);
        Assert.Equal(1f, _scene.System.Mixer.TakeLimiterGain());
        // Centred by equal-power panning: each side at 1/sqrt 2, the level of the clip held (its stereo loudness is the clip's).
        var frame = Limiter.LatencyFrames + (int)(0.4f * Rate);
        Assert.Equal(0.5f / MathF.Sqrt(2f) / MathF.Sqrt(2f), Rms(_out, frame, frame + Rate / 10, 0), 3);
    }

    [Theory]
    [InlineData(AudioBus.Effects, null, 0.5f, 0.5f)]
    [InlineData(AudioBus.Music, AudioBus.Music, 0.5f, 0.5f)]  // the clip names its bus
    [InlineData(AudioBus.Music, null, 0.25f, 1f)]             // another bus turned down: not this one
    [InlineData(AudioBus.Voice, AudioBus.Voice, 0f, 0f)]
    [InlineData(AudioBus.Ui, AudioBus.Ui, 2f, 1f)]            // clamped to 1
    public void Bus_volumes_scale_their_own_sounds(AudioBus bus, AudioBus? clipBus, float volume, float expectedShare)
    {
        AudioMixer.SetBusVolume(bus, volume);
        Assert.Equal(Math.Clamp(volume, 0f, 1f), AudioMixer.GetBusVolume(bus));
        var s = AudioTestScene.Source(Tone(1f, 0.4f, bus: clipBus));
        s.Play();
        AudioTestScene.Frames(30, Dt);
        var frame = (int)(0.3f * Rate);
        var open = 0.4f / MathF.Sqrt(2f) / MathF.Sqrt(2f);
        Assert.Equal(open * expectedShare, Rms(_out, frame, frame + Rate / 10, 0), 3);
    }

    [Fact]
    public void A_source_bus_set_in_code_holds_for_every_clip_and_bus_volumes_reset_with_the_host()
    {
        var s = AudioTestScene.Source(Tone(1f, 0.4f, bus: AudioBus.Music));
        Assert.Equal(AudioBus.Music, s.Bus);
        s.Bus = AudioBus.Ui;
        Assert.Equal(AudioBus.Ui, s.Bus);
        AudioMixer.SetBusVolume(AudioBus.Music, 0f);
        s.Play();
        AudioTestScene.Frames(30, Dt);
        Assert.True(Rms(_out, Rate / 4, Rate / 2, 0) > 0.1f);
        AudioMixer.SetBusVolume(AudioBus.Ui, float.NaN);
        Assert.Equal(0f, AudioMixer.GetBusVolume(AudioBus.Ui));
        EngineLoop.Reset();
        Assert.Equal(1f, AudioMixer.GetBusVolume(AudioBus.Music));
        Assert.Equal(1f, AudioMixer.GetBusVolume(AudioBus.Ui));
    }

    [Fact]
    public void A_shot_on_the_left_is_heard_on_the_left_and_the_far_one_darker()
    {
        AudioTestScene.Listener();
        var left = AudioTestScene.Source(position: new Vector3(-20, 0, 0));
        left.SpatialBlend = 1f;
        left.RolloffMode = AudioRolloffMode.Natural;
        left.PlayOneShot(Tone(0.5f, 0.5f, range: 200f));
        AudioTestScene.Frames(20, Dt);
        var l = Rms(_out, 0, _out.Count / 2, 0);
        var r = Rms(_out, 0, _out.Count / 2, 1);
        Assert.True(r < l * 0.05f, $"left {l}, right {r}");
        Assert.Equal(1f / 20f * 0.5f / MathF.Sqrt(2f), l, 2);
    }

    [Fact]
    public void Distance_darkens_a_sound_by_its_range()
    {
        // White noise heard near and far (same gain in the mixer): the far one has lost its highs.
        float HighShare(float distance)
        {
            EngineLoop.Reset();
            var system = new AudioSystem(openDevice: false);
            EngineLoop.AddSystem(system);
            var captured = new List<float>();
            system.Mixer.Tap = b => captured.AddRange(b);
            AudioTestScene.Listener();
            var noise = new SynthNoise(5);
            var clip = new AudioClip("hiss", Rate, 1, Enumerable.Range(0, Rate).Select(_ => noise.Next() * 0.3f).ToArray()) { Range = 100f };
            var s = AudioTestScene.Source(position: new Vector3(0, 0, distance));
            s.SpatialBlend = 1f;
            s.RolloffMode = AudioRolloffMode.Natural;
            s.PlayOneShot(clip, 1f);
            AudioTestScene.Frames(30, Dt);
            var x = captured.Where((_, i) => i % 2 == 0).ToArray();
            var diff = Dsp.Rms(x.Zip(x.Skip(1), (a, b) => b - a).ToArray());
            return diff / MathF.Max(Dsp.Rms(x), 1e-9f);
        }
        var near = HighShare(1f);
        var mid = HighShare(10f);
        var far = HighShare(45f);
        Assert.True(near > 1.2f, $"white noise near: {near}");
        Assert.True(mid < near * 0.8f && far < mid * 0.7f, $"near {near}, 10 m {mid}, 45 m {far}");
    }

    [Fact]
    public void Headless_the_mixer_renders_the_real_time_that_passed()
    {
        AudioTestScene.Frames(60, Dt);
        Assert.InRange(_out.Count / 2, Rate - 1, Rate + 1);
    }
}

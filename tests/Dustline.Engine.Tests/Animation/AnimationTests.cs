/*
 * Checks how the animation player advances, wraps, blends, queues and stops clips, by stepping the
 * static engine loop with fixed time steps instead of a clock. Most tests build a small rifle
 * hierarchy whose clips move one bone, run a number of frames, then compare play state, normalized
 * time and bone position with values worked out by hand. A frame runs component updates first,
 * then the animation step, then late updates. So a reading the poller takes in its update is one
 * step behind the bone as the test sees it after the frame.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Anim = Dustline.Engine.Animation.Animation;

namespace Dustline.Engine.Tests.Animation;

/// <summary>Reads a clip every frame in its update, as a weapon script polls its bolt clip.</summary>
internal sealed class ClipPoller : Component
{
    public Anim Player = null!;
    public string ClipName = "";
    public bool PlayEveryFrame;
    /// <summary>
    /// One entry per update, so Seen[k - 1] holds frame k as long as the poller was added before
    /// the first frame.
    /// </summary>
    public readonly List<(int Frame, float Normalized, bool Playing)> Seen = [];
    private int _frame;

    protected internal override void Update()
    {
        // Counted before the entry is stored, which makes frame numbers start at 1.
        _frame++;
        // Without a name this plays the player's default clip, not ClipName; the two agree when
        // the rifle has a single clip.
        if (PlayEveryFrame) Player.Play();
        var s = Player[ClipName]!;
        Seen.Add((_frame, s.NormalizedTime, Player.IsPlaying(ClipName)));
    }

    /// <summary>The first frame (1-based) whose update saw the normalized time above a threshold.</summary>
    public int FirstAbove(float threshold) => Seen.First(x => x.Normalized > threshold).Frame;
}

/// <summary>Sets a bone after the animation step, as an aiming script bends a spine.</summary>
internal sealed class BoneOverride : Component
{
    public Transform Bone = null!;

    /// <summary>
    /// The clips here leave x and y at 0 and keep z between 0 and 1, so 9 on each axis can only
    /// come from this write.
    /// </summary>
    protected internal override void LateUpdate() => Bone.LocalPosition = new Vector3(9f, 9f, 9f);
}

public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this setup and Dispose surround every one
    /// of them. The loop and the log are static, and without the reset one case could see what
    /// another left behind.
    /// </summary>
    public AnimationTests()
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        Log.ToConsole = false;
        EngineLoop.AddSystem(new AnimationSystem());
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Log.ToConsole = true;
    }

    /// <summary>A clip moving the child "Slide/Bolt" along z from 0 to 1 over its length.</summary>
    private static AnimationClip Slide(string name, float length, WrapMode mode) =>
        new AnimationClip(name, length, mode).AddPositionKeys("Slide/Bolt", (0f, Vector3.Zero), (length, Vector3.UnitZ));

    /// <summary>A clip holding the bolt at one z.</summary>
    private static AnimationClip Hold(string name, float z, float length = 1f, WrapMode mode = WrapMode.Loop) =>
        new AnimationClip(name, length, mode).AddPositionKeys("Slide/Bolt", (0f, new Vector3(0f, 0f, z)));

    /// <summary>
    /// The object names must spell the path "Slide/Bolt" used in the clips, seen from the object
    /// that holds the player. Automatic play is off so that a test decides when a clip starts, and
    /// the first clip passed becomes the default one.
    /// </summary>
    private static (Anim Player, Transform Bolt) Rifle(params AnimationClip[] clips)
    {
        var rifle = new SceneObject("Rifle");
        var slide = new SceneObject("Slide", rifle.Transform);
        var bolt = new SceneObject("Bolt", slide.Transform);
        var player = rifle.AddComponent<Anim>();
        player.PlayAutomatically = false;
        foreach (var c in clips) player.AddClip(c);
        return (player, bolt.Transform);
    }

    /// <summary>
    /// Call it before stepping any frames, or the indices into Seen no longer match the frame
    /// numbers the tests expect.
    /// </summary>
    private static ClipPoller Poll(Anim player, string clip, bool playEveryFrame = false)
    {
        var p = player.SceneObject.AddComponent<ClipPoller>();
        p.Player = player;
        p.ClipName = clip;
        p.PlayEveryFrame = playEveryFrame;
        return p;
    }

    /// <summary>
    /// Most tests pass 1/64 s, which a float holds exactly: 64 steps add up to 1 with no rounding,
    /// so the tests can count frames to the very step.
    /// </summary>
    private static void Frames(int n, float dt)
    {
        for (var i = 0; i < n; i++) EngineLoop.Frame(dt);
    }

    /// <summary>
    /// A clip played once: with frames of dt, the update of frame k sees (k - 1) x dt of play; the
    /// bolt's 0.35 and 0.9 marks are seen on the frames the time passes them, the end is seen as
    /// exactly 1 even when a frame jumps past it, and one frame later the clip has stopped and rewound.
    /// </summary>
    [Theory]
    [InlineData(1f / 64f, 1f, 24, 59, 65)]
    [InlineData(0.1f, 0.5f, 3, 6, 6)]
    [InlineData(0.25f, 1f, 3, 5, 5)]
    public void A_clip_played_once_reaches_its_marks_on_the_expected_frames(float dt, float length, int at35, int at90, int endFrame)
    {
        // First row: 0.35 x 64 = 22.4, so the mark is passed after 23 steps and seen by the update
        // of frame 24; 0.9 x 64 = 57.6 gives 58 steps and frame 59. In the second row 0.9 of 0.5 s
        // is 0.45 s, passed only by the fifth step, which is also the end, so both fall on frame
        // 6.
        var (player, _) = Rifle(Slide("Bolt", length, WrapMode.Once));
        var poll = Poll(player, "Bolt", playEveryFrame: true); // the rifle calls Play every frame of its bolt cycle
        player.Play("Bolt");
        Frames(endFrame + 2, dt);

        Assert.Equal(at35, poll.FirstAbove(0.35f));
        Assert.Equal(at90, poll.FirstAbove(0.9f));
        var end = poll.Seen[endFrame - 1];
        Assert.Equal(1f, end.Normalized);
        Assert.True(end.Playing);
        // Playing it every frame did not restart it at its end; the frame after, it had stopped, so Play starts it afresh.
        Assert.True(poll.Seen.Take(endFrame).All(s => s.Playing));
        Assert.Equal((0f, true), (poll.Seen[endFrame].Normalized, poll.Seen[endFrame].Playing));
    }

    [Fact]
    public void A_once_clip_stops_and_rewinds_the_frame_after_its_end()
    {
        var (player, bolt) = Rifle(Slide("Bolt", 1f, WrapMode.Once));
        var poll = Poll(player, "Bolt");
        player.Play("Bolt");
        // 64 steps reach the end, the update of frame 65 sees it, and that of frame 66 sees the
        // clip stopped.
        Frames(66, 1f / 64f);

        Assert.Equal((65, 1f, true), poll.Seen[64]);
        Assert.Equal((66, 0f, false), poll.Seen[65]);
        Assert.False(player.IsPlaying());
        Assert.Equal(1f, bolt.LocalPosition.Z, 4); // the pose stays at the last frame shown
    }

    [Fact]
    public void Played_backwards_from_rest_a_once_clip_runs_from_its_end_to_its_start()
    {
        var (player, bolt) = Rifle(Slide("Bolt", 1f, WrapMode.Once));
        var poll = Poll(player, "Bolt");
        // Set before Play, because a clip at rest with a negative speed starts from its end.
        player["Bolt"]!.Speed = -1f;
        player.Play("Bolt");
        Frames(16, 1f / 64f);
        // The last update ran before the sixteenth step and saw 15 of them, while the bolt already
        // shows all 16.
        Assert.Equal(1f - 15f / 64f, poll.Seen[^1].Normalized, 5);
        Assert.Equal(1f - 16f / 64f, bolt.LocalPosition.Z, 4);
        Frames(50, 1f / 64f);
        Assert.Equal((65, 0f, true), poll.Seen[64]);
        Assert.False(poll.Seen[65].Playing);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-2f, 0f, 0f)]
    public void Holding_the_last_frame_keeps_playing_at_the_end(float speed, float normalized, float z)
    {
        var (player, bolt) = Rifle(Slide("Throttle", 1f, WrapMode.ClampForever));
        var state = player["Throttle"]!;
        state.Speed = speed;
        player.Play("Throttle");
        // 100 steps are about 1.56 s, well past the 1 s clip. At speed -2 the clip starts at its
        // end and is back at 0 after 32 steps, then holds there.
        Frames(100, 1f / 64f);
        Assert.True(player.IsPlaying("Throttle"));
        Assert.Equal(normalized, state.NormalizedTime, 5);
        Assert.Equal(z, bolt.LocalPosition.Z, 4);
    }

    [Fact]
    public void Releasing_and_taking_the_throttle_plays_a_held_clip_backwards_then_forwards()
    {
        var (player, bolt) = Rifle(Slide("Throttle", 1f, WrapMode.ClampForever));
        var state = player["Throttle"]!;
        player.CrossFade("Throttle");
        // 1.25 s of play, yet the time is held at 1 and does not run on. Otherwise the way back
        // would start from 1.25 and read 0.75 after the next 16 frames, not 0.5.
        Frames(80, 1f / 64f);
        Assert.Equal(1f, state.NormalizedTime);

        state.Speed = -2f; // let go: back at double speed, holding the first frame
        player.CrossFade("Throttle");
        Frames(16, 1f / 64f);
        Assert.Equal(0.5f, state.NormalizedTime, 5); // not rewound by the cross-fade
        Frames(32, 1f / 64f);
        Assert.Equal(0f, state.NormalizedTime);
        Assert.Equal(0f, bolt.LocalPosition.Z, 4);

        // The clip is still playing, held at 0, so changing the mode and speed carries on from
        // there: 64 steps to the end, and one more to stop.
        state.WrapMode = WrapMode.Once;
        state.Speed = 1f;
        player.CrossFade("Throttle");
        Frames(64, 1f / 64f);
        Assert.Equal(1f, state.NormalizedTime);
        Frames(1, 1f / 64f);
        Assert.False(player.IsPlaying("Throttle"));
    }

    [Theory]
    [InlineData(WrapMode.Loop, 1f, 1.5f, 0.5f)]
    [InlineData(WrapMode.Loop, -1f, -0.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 1f, 1.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 1f, 1.25f, 0.75f)]
    public void Looping_clips_count_their_passes_and_wrap_the_pose(WrapMode mode, float speed, float normalized, float z)
    {
        var (player, bolt) = Rifle(Slide("Walk", 1f, mode));
        var state = player["Walk"]!;
        state.Speed = speed;
        player.Play("Walk");
        // Playing backwards from rest would start at the end; setting the time to 0 makes the -1
        // row count down to -0.5, which wraps to a pose at 0.5.
        state.Time = 0f;
        // The 1.25 row tells the modes apart: ping-pong is on its way back at 0.75, where a loop
        // would show 0.25. At 1.5 both give 0.5.
        Frames((int)MathF.Round(MathF.Abs(normalized) * 64f), 1f / 64f);
        Assert.True(player.IsPlaying("Walk"));
        Assert.Equal(normalized, state.NormalizedTime, 4);
        Assert.Equal(z, bolt.LocalPosition.Z, 3);
    }

    [Fact]
    public void A_cross_fade_moves_the_weights_over_the_fade_and_then_stops_the_old_clip()
    {
        var (player, bolt) = Rifle(Hold("Idle", 0f), Hold("Aim", 1f));
        player.Play("Idle");
        Frames(2, 1f / 64f);
        player.CrossFade("Aim", 0.5f);
        var idle = player["Idle"]!;
        var aim = player["Aim"]!;
        Assert.Equal(0f, aim.Weight);

        // The fade of 0.5 s is 32 frames, so 8 of them move a quarter of the weight. Idle holds z
        // at 0 and Aim at 1, so the bolt's z equals Aim's weight.
        Frames(8, 1f / 64f); // a quarter of the fade
        Assert.Equal(0.75f, idle.Weight, 4);
        Assert.Equal(0.25f, aim.Weight, 4);
        Assert.Equal(0.25f, bolt.LocalPosition.Z, 3);
        Frames(16, 1f / 64f);
        Assert.Equal(0.25f, idle.Weight, 4);
        Assert.Equal(0.75f, bolt.LocalPosition.Z, 3);
        Assert.True(player.IsPlaying("Idle"));
        Frames(8, 1f / 64f);
        Assert.False(player.IsPlaying("Idle"));
        Assert.Equal(1f, aim.Weight);
        Assert.Equal(1f, bolt.LocalPosition.Z, 4);
    }

    [Fact]
    public void Cross_fading_every_frame_still_ends_the_fade_on_time()
    {
        var (player, bolt) = Rifle(Hold("Idle", 0f), Hold("Run", 1f));
        player.Play("Idle");
        var frames = 0;
        // The limit of 200 ends the loop if repeated calls kept restarting the fade; the count
        // below would then fail instead of the test hanging.
        while (player.IsPlaying("Idle") && frames < 200)
        {
            player.CrossFade("Run", 0.25f); // as a creature's update does each frame
            EngineLoop.Frame(1f / 64f);
            frames++;
        }
        // 0.25 s at 1/64 s a frame is 16 frames, the same as for a single call.
        Assert.Equal(16, frames);
        Assert.Equal(1f, bolt.LocalPosition.Z, 4);
    }

    [Fact]
    public void A_queued_clip_starts_when_the_others_have_finished()
    {
        var (player, _) = Rifle(Slide("Shoot", 0.5f, WrapMode.Once), Hold("Idle", 0f));
        player.Play("Shoot");
        player.PlayQueued("Idle");
        var frame = 0;
        while (!player.IsPlaying("Idle") && frame < 100)
        {
            Assert.True(player.IsPlaying("Shoot"));
            EngineLoop.Frame(1f / 64f);
            frame++;
        }
        // 32 frames to the end, one frame showing it, then the queued clip.
        Assert.Equal(33, frame);
        Assert.False(player.IsPlaying("Shoot"));

        // Nothing playing: a queued clip starts at once.
        player.Stop();
        player.PlayQueued("Shoot");
        Assert.True(player.IsPlaying("Shoot"));
        // Behind a looping clip it waits for ever.
        player.Play("Idle");
        player.PlayQueued("Shoot");
        // About three passes of the 1 s Idle loop, none of which counts as finishing.
        Frames(200, 1f / 64f);
        Assert.False(player.IsPlaying("Shoot"));
    }

    [Fact]
    public void Play_stops_the_others_without_rewinding_a_playing_clip_and_stop_rewinds()
    {
        var (player, _) = Rifle(Slide("Reload", 2f, WrapMode.Once), Hold("Idle", 0f));
        player.Play("Idle");
        player.Play("Reload");
        Assert.False(player.IsPlaying("Idle"));
        Frames(32, 1f / 64f);
        player.Play("Reload");
        // 32 frames are 0.5 s of a 2 s clip; a rewind by the second Play would read 0 here.
        Assert.Equal(0.25f, player["Reload"]!.NormalizedTime, 5);
        player.Stop("Reload");
        Assert.Equal(0f, player["Reload"]!.NormalizedTime);
        Assert.False(player.IsPlaying());

        // The count is compared with its value before the call, so earlier warnings do not matter.
        var warnings = Log.WarningCount;
        Assert.False(player.Play("Missing"));
        Assert.Equal(warnings + 1, Log.WarningCount);
        Assert.Null(player["Missing"]);
    }

    [Fact]
    public void The_default_clip_plays_automatically_and_can_be_swapped()
    {
        // Built by hand because Rifle turns automatic play off. There is no bolt object here, so
        // only the play state is checked.
        var rifle = new SceneObject("Rifle");
        var player = rifle.AddComponent<Anim>();
        var idle = player.AddClip(Hold("Idle", 0f)).Clip;
        var bolt = player.AddClip(Slide("Bolt", 1f, WrapMode.Once)).Clip;
        Assert.Same(idle, player.Clip);
        EngineLoop.Frame(1f / 64f);
        Assert.True(player.IsPlaying("Idle"));

        player.Clip = player.GetClip("Bolt");
        player.Play();
        Assert.Same(bolt, player.Clip);
        Assert.True(player.IsPlaying("Bolt"));
        Assert.False(player.IsPlaying("Idle"));
    }

    [Fact]
    public void An_after_frame_moment_overrides_the_animated_bone_and_paused_time_freezes_clips()
    {
        var (player, bolt) = Rifle(Slide("Bolt", 1f, WrapMode.Loop));
        player.Play("Bolt");
        var over = player.SceneObject.AddComponent<BoneOverride>();
        over.Bone = bolt;
        EngineLoop.Frame(1f / 64f);
        Assert.Equal(new Vector3(9f), bolt.LocalPosition);
        // Removed before the second half, which looks only at the clip's time.
        SceneObject.Destroy(over);

        Time.TimeScale = 0f;
        var t = player["Bolt"]!.Time;
        Frames(10, 1f / 64f);
        Assert.Equal(t, player["Bolt"]!.Time);
        player.UseUnscaledTime = true;
        Frames(10, 1f / 64f);
        // A looping clip's time keeps growing past its length, so it can be compared directly
        // without a wrap.
        Assert.True(player["Bolt"]!.Time > t);
    }

    [Fact]
    public void Clip_keys_must_be_in_time_order()
    {
        var clip = new AnimationClip("Bad");
        var e = Assert.Throws<ArgumentException>(() => clip.AddPositionKeys("Arm", (1f, Vector3.Zero), (0.5f, Vector3.One)));
        Assert.Contains("Arm", e.Message);
        // The refused keys leave the length at 0; accepted keys then stretch it to the last key's
        // time, 2.
        Assert.Equal(0f, clip.Length);
        clip.AddEulerKeys("Arm", (0f, Vector3.Zero), (2f, new Vector3(0f, 90f, 0f)));
        Assert.Equal(2f, clip.Length);
    }
}

/*
 * Checks how routines, delayed calls by name and messages run on a component, frame by frame. The
 * constructor resets the engine and puts a Host on a fresh object. Steps and the Host methods
 * write to the shared _journal with the frame number, so a test can compare both order and timing.
 * Frames drives EngineLoop by hand in steps of 0.1 s, which makes the expected frame numbers plain
 * arithmetic. The engine state is static, so Dispose resets it again.
 */
using System.Collections;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly List<string> _journal = [];
    private readonly Host _host;

    public RoutineTests()
    {
        // The reset comes first: it clears the static engine state before the strict flag is set
        // and the host object is created in the new world.
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        _host = new SceneObject("host").AddComponent(new Host { Journal = _journal });
    }

    public void Dispose() => EngineLoop.Reset();

    private sealed class Host : Component
    {
        public List<string> Journal = null!;

        public void Mark() => Journal.Add($"Mark@{Time.FrameCount}");

        public void Tick() => Journal.Add($"Tick@{Time.FrameCount}");

        public void Hello(string who) => Journal.Add($"Hello {who}");

        /// <summary>
        /// Returns IEnumerator so that a message sent to it by name has to be started as a routine:
        /// the first entry comes at once, the second only after a frame wait.
        /// </summary>
        public IEnumerator Spawned()
        {
            Journal.Add("spawned");
            yield return null;
            Journal.Add("spawned 2");
        }
    }

    private static void Frames(int n, float dt = 0.1f)
    {
        for (var i = 0; i < n; i++) EngineLoop.Frame(dt);
    }

    /// <summary>
    /// Writes one entry before each wait and a last one after the final wait, so count waits give
    /// count + 1 entries. The same wait object is yielded on each round.
    /// </summary>
    private IEnumerator Steps(string name, object? wait, int count = 2)
    {
        for (var i = 0; i < count; i++)
        {
            _journal.Add($"{name}{i}@{Time.FrameCount}");
            yield return wait;
        }
        _journal.Add($"{name} done@{Time.FrameCount}");
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_a_null_wait_is_one_frame()
    {
        _host.StartRoutine(Steps("f", null));
        Assert.Equal(["f0@0"], _journal);
        Frames(3); // started between frames: frame 0 is the one it was started for
        Assert.Equal(["f0@0", "f1@1", "f done@2"], _journal);
    }

    /// <summary>
    /// Ten frames at scale 0 are 1 s of real time, past 0.35 s, but no game time. Back at scale 1,
    /// three frames give 0.3 s, still short, and the fourth gives 0.4 s and ends the wait.
    /// </summary>
    [Fact]
    public void Scaled_seconds_freeze_at_time_scale_zero_but_real_seconds_do_not()
    {
        var scaled = _host.StartRoutine(Steps("s", Wait.Seconds(0.35f), 1));
        var real = _host.StartRoutine(Steps("r", Wait.RealSeconds(0.35f), 1));
        Time.TimeScale = 0f;
        Frames(10);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);
        Time.TimeScale = 1f;
        Frames(3);
        Assert.False(scaled.IsDone);
        Frames(1);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void A_reused_wait_waits_the_length_it_had_when_yielded_each_time_as_a_shared_wait_of_that_length_would()
    {
        var lengths = new[] { 0.25f, 0.05f, 0f };
        var slot = new WaitSecondsSlot();
        var reused = new List<string>();
        var shared = new List<string>();
        // The flag only chooses where the wait comes from, so both journals must match line for
        // line if the slot behaves like separate waits.
        IEnumerator Pauses(List<string> journal, bool reuse)
        {
            foreach (var seconds in lengths)
            {
                journal.Add($"wait {seconds}@{Time.FrameCount}");
                yield return reuse ? slot.For(seconds) : Wait.Seconds(seconds);
                // Set again while the routine waits: the running wait keeps its length.
                if (reuse) slot.Seconds = 10f;
            }
            journal.Add($"done@{Time.FrameCount}");
        }
        _host.StartRoutine(Pauses(reused, true));
        _host.StartRoutine(Pauses(shared, false));
        // The first pause of 0.25 s is already pending here. If the wait read the slot late, the
        // routine would need 10 s and six frames of 0.1 s would not get it past its first entry.
        slot.Seconds = 10f;
        Frames(6);
        // 0.25 s of 0.1 s frames is over in the third frame, 0.05 s in the next, and no length at all waits one frame.
        Assert.Equal(["wait 0.25@0", "wait 0.05@2", "wait 0@3", "done@4"], reused);
        Assert.Equal(shared, reused);
    }

    /// <summary>
    /// The frame number grows only after the frame is over, so "e done@0" behind "gui@0" proves
    /// that the wait ended after OnGui and still inside frame 0.
    /// </summary>
    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame()
    {
        var drawn = new SceneObject("gui").AddComponent(new GuiMark { Journal = _journal });
        _host.StartRoutine(Steps("e", Wait.EndOfFrame, 1));
        Frames(1);
        Assert.Equal(["e0@0", "gui@0", "e done@0"], _journal);
        Assert.NotNull(drawn);
    }

    private sealed class GuiMark : Component
    {
        public List<string> Journal = null!;

        protected internal override void OnGui() => Journal.Add($"gui@{Time.FrameCount}");
    }

    /// <summary>
    /// A yielded enumerator runs inside the outer routine, which goes on in the very frame the
    /// inner one ends (frame 1). The second routine starts at game time 0.2 and is due at 0.45, so
    /// it ends in frame 4 at 0.5. Six frames, 0 to 5, are just enough for the last entry.
    /// </summary>
    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        IEnumerator Outer()
        {
            _journal.Add("outer start");
            yield return Steps("in", null, 1);
            _journal.Add($"outer after nested@{Time.FrameCount}");
            var other = _host.StartRoutine(Steps("o", Wait.Seconds(0.25f), 1));
            yield return other;
            _journal.Add($"outer after other@{Time.FrameCount}");
        }

        var r = _host.StartRoutine(Outer());
        Frames(6);
        Assert.True(r.IsDone);
        // The outer routine is checked before the one it waits on within a frame, so it goes on a frame later.
        Assert.Equal(["outer start", "in0@0", "in done@1", "outer after nested@1", "o0@1", "o done@4", "outer after other@5"], _journal);
    }

    /// <summary>
    /// The routines have 100 waits, so within these few frames they can only be done by being
    /// stopped. StopAllRoutines and SetActive(false) take effect before the call returns; after
    /// Destroy a frame is run before the check.
    /// </summary>
    [Fact]
    public void Stopping_one_all_or_by_switching_off_or_destroying()
    {
        var a = _host.StartRoutine(Steps("a", null, 100));
        var b = _host.StartRoutine(Steps("b", null, 100));
        _host.StopRoutine(a);
        Frames(1);
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        _host.StopAllRoutines();
        Assert.True(b.IsDone);

        var c = _host.StartRoutine(Steps("c", null, 100));
        _host.SceneObject.SetActive(false);
        Assert.True(c.IsDone);
        _host.SceneObject.SetActive(true);

        var d = _host.StartRoutine(Steps("d", null, 100));
        SceneObject.Destroy(_host.SceneObject);
        Frames(1);
        Assert.True(d.IsDone);
    }

    /// <summary>
    /// The caller still gets a routine object, already done, and the empty journal shows that not
    /// even the part before the first wait ran. Console logging is static, so it is put back in the
    /// finally block.
    /// </summary>
    [Fact]
    public void A_routine_is_not_started_on_a_switched_off_object()
    {
        _host.SceneObject.SetActive(false);
        Log.ToConsole = false;
        try
        {
            var r = _host.StartRoutine(Steps("x", null));
            Assert.True(r.IsDone);
            Assert.Empty(_journal);
        }
        finally
        {
            Log.ToConsole = true;
        }
    }

    /// <summary>
    /// Mark is due at 0.25 and runs in the first frame at or past that, frame 2 at 0.3. Tick is due
    /// at 0.1, 0.3 and 0.5, which are frames 0, 2 and 4. The next one at 0.7 is cancelled, so five
    /// more frames add nothing.
    /// </summary>
    [Fact]
    public void Delayed_calls_by_name_run_once_repeat_and_cancel()
    {
        _host.Invoke(nameof(Host.Mark), 0.25f);
        _host.InvokeRepeating(nameof(Host.Tick), 0.1f, 0.2f);
        Assert.True(_host.IsInvoking(nameof(Host.Mark)));
        Frames(6); // frames 0..5 at game times 0.1 .. 0.6
        Assert.Equal(["Tick@0", "Mark@2", "Tick@2", "Tick@4"], _journal);
        Assert.False(_host.IsInvoking(nameof(Host.Mark)));
        _host.CancelInvoke(nameof(Host.Tick));
        Frames(5);
        Assert.Equal(4, _journal.Count);
    }

    /// <summary>
    /// Three frames carry the time well past 0.1 s, so a call that was tried again in each frame
    /// would raise the count above 1. An exception would fail the test here, as none is expected.
    /// </summary>
    [Fact]
    public void A_delayed_call_of_a_missing_method_is_an_error_not_a_crash()
    {
        Log.ToConsole = false;
        Log.ResetCounters();
        try
        {
            _host.Invoke("NoSuchMethod", 0.1f);
            Frames(3);
            Assert.Equal(1, Log.ErrorCount);
        }
        finally
        {
            Log.ToConsole = true;
        }
    }

    [Fact]
    public void Messages_reach_every_component_that_has_the_method_and_nobody_else()
    {
        var o = _host.SceneObject;
        o.AddComponent(new Recorder { Journal = _journal, Id = "rec" });
        // Drops whatever adding the recorder may have written, so that the list below holds
        // message results only.
        _journal.Clear();
        o.SendMessage("Ping");
        o.SendMessage("PingWith", 3);
        o.SendMessage("Hello", "you");
        o.SendMessage("Nobody");
        o.SendMessage("Spawned");
        Assert.Equal(["rec.Ping", "rec.Ping3", "Hello you", "spawned"], _journal);
        Frames(2);
        Assert.Contains("spawned 2", _journal);
    }
}

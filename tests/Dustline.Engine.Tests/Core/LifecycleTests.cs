/*
 * Pins down the order in which the engine calls a component's moments, and what switching,
 * spawning, destroying and throwing do to it. Recorder and the small private components write
 * "id.moment" lines into one journal list per test, which is compared with the expected sequence
 * and cleared between steps. EngineLoop.Frame drives time by hand, and physics steps come from
 * accumulated time, so the frame lengths chosen decide whether FixedUpdate appears. The loop's
 * state is static, so it is reset before and after each test.
 */
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

/// <summary>Writes every moment it goes through into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal = null!;
    public string Id = "r";
    public int Value;
    /// <summary>
    /// Stays -1 until Awake runs, which keeps "not created yet" apart from "created while Value was
    /// 0".
    /// </summary>
    public int ValueSeenAtAwake = -1;

    private void Note(string what) => Journal.Add($"{Id}.{what}");

    protected internal override void Awake()
    {
        ValueSeenAtAwake = Value;
        Note("Awake");
    }

    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnGui() => Note("OnGui");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    public void Ping() => Note("Ping");
    public void PingWith(int n) => Note($"Ping{n}");
}

/// <summary>
/// Overrides no moment, so it stands for components that the loop has no reason to call.
/// </summary>
internal sealed class Idle : Component
{
}

public sealed class LifecycleTests : IDisposable
{
    private readonly List<string> _journal = [];

    public LifecycleTests()
    {
        EngineLoop.Reset();
        // Lets an exception from a moment escape Frame and fail the test, instead of being logged
        // and passed over.
        EngineLoop.StrictExceptions = true;
    }

    public void Dispose() => EngineLoop.Reset();

    private Recorder Add(SceneObject o, string id) => AddTo(o, id);

    private Recorder AddTo(SceneObject o, string id)
    {
        // Journal and Id are set before AddComponent, because adding to an active object runs
        // Awake and OnEnable at once and Note would meet a null journal.
        var r = new Recorder { Journal = _journal, Id = id };
        return o.AddComponent(r);
    }

    [Fact]
    public void Moments_run_in_the_documented_order()
    {
        var o = new SceneObject("o");
        Add(o, "a");
        // Both moments have run before any frame; Start waits for the first one.
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);
        _journal.Clear();

        EngineLoop.Frame(0.02f); // exactly one physics step
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnGui"], _journal);
        _journal.Clear();

        SceneObject.Destroy(o);
        Assert.Empty(_journal); // destroys wait for the end of the frame
        EngineLoop.Frame(0.01f); // no physics step this frame
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnGui", "a.OnDisable", "a.OnDestroy"], _journal);
        Assert.True(o.IsDestroyed);
        Assert.Null(SceneObject.Find("o"));
    }

    [Fact]
    public void Switching_an_object_off_disables_its_children_and_on_again_enables_them()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        // Gets Start out of the way, so that later journals show only what switching causes.
        EngineLoop.Frame(0.01f);
        _journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], _journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        _journal.Clear();
        EngineLoop.Frame(0.01f);
        Assert.Empty(_journal);

        parent.SetActive(true);
        Assert.Equal(["p.OnEnable", "c.OnEnable"], _journal); // no second creation or start
        _journal.Clear();
        // The frames of 0.01 s completed a physics step during the previous frame, while both were
        // off, so none falls in this one and FixedUpdate is not expected.
        EngineLoop.Frame(0.01f);
        Assert.Equal(["p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnGui", "c.OnGui"], _journal);
    }

    [Fact]
    public void A_component_created_inactive_starts_when_first_enabled()
    {
        var parent = new SceneObject("parent");
        // Switched off before the child exists, so adding the recorder holds back even Awake.
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        var r = Add(child, "c");
        EngineLoop.Frame(0.01f);
        Assert.Empty(_journal);

        // Disabling the component first separates the two moments: switching the parent on then
        // runs Awake alone, and OnEnable waits for Enabled.
        r.Enabled = false;
        parent.SetActive(true);
        Assert.Equal(["c.Awake"], _journal); // created now, but not enabled
        _journal.Clear();
        r.Enabled = true;
        EngineLoop.Frame(0.01f);
        // This is the second frame of 0.01 s, so a physics step of 0.02 s may fall due here.
        // FixedUpdate is filtered out because only the order of enabling matters.
        Assert.Equal(["c.OnEnable", "c.Start", "c.Update", "c.LateUpdate", "c.OnGui"], _journal.Where(j => j != "c.FixedUpdate"));
    }

    [Fact]
    public void Disabling_a_component_in_its_own_update_stops_it_at_once()
    {
        var o = new SceneObject("o");
        var self = o.AddComponent(new SelfDisabler { Journal = _journal });
        var other = Add(new SceneObject("x"), "x");
        EngineLoop.Frame(0.01f);
        Assert.False(self.Enabled);
        // One component disabling itself in the middle of the update pass must not make the loop
        // skip the next one.
        Assert.Contains("x.Update", _journal);
        _journal.Clear();
        EngineLoop.Frame(0.01f);
        Assert.DoesNotContain("self.Update", _journal);
        Assert.True(other.IsActiveAndEnabled);
    }

    private sealed class SelfDisabler : Component
    {
        public List<string> Journal = null!;

        protected internal override void Update()
        {
            Journal.Add("self.Update");
            Enabled = false;
        }
    }

    [Fact]
    public void Components_made_during_a_frame_wait_for_the_next_frame_to_update()
    {
        var spawner = new SceneObject("spawner").AddComponent(new Spawner { Journal = _journal });
        EngineLoop.Frame(0.01f);
        // The new component gets Awake and OnEnable inside the spawner's Update, but no Start,
        // Update or LateUpdate in that same frame.
        Assert.Equal(["n.Awake", "n.OnEnable"], _journal);
        _journal.Clear();
        EngineLoop.Frame(0.01f);
        Assert.Equal(["n.Start", "n.FixedUpdate", "n.Update", "n.LateUpdate", "n.OnGui"], _journal); // the two frames made one step
        Assert.NotNull(spawner.Made);
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = null!;
        public Recorder? Made;

        protected internal override void Update()
        {
            // Spawns once only; a second recorder with the same id would add its own lines to the
            // next frame's journal.
            if (Made != null) return;
            Made = new SceneObject("new").AddComponent(new Recorder { Journal = Journal, Id = "n" });
        }
    }

    [Fact]
    public void A_template_copy_is_created_only_after_its_builder_set_its_fields()
    {
        var template = new Template("thing", () =>
        {
            var root = new SceneObject("thing");
            var child = new SceneObject("part", root.Transform);
            // Value is set after AddComponent returns, which works only because moments are held
            // back while the builder runs; the empty journal below proves it.
            root.AddComponent(new Recorder { Journal = _journal, Id = "root" }).Value = 7;
            child.AddComponent(new Recorder { Journal = _journal, Id = "part" });
            Assert.Empty(_journal);
            return root;
        });
        var copy = SceneObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal(["root.Awake", "root.OnEnable", "part.Awake", "part.OnEnable"], _journal);
        // Awake read 7, not the default 0, so creation came after the builder had finished.
        Assert.Equal(7, copy.GetComponent<Recorder>()!.ValueSeenAtAwake);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
    }

    [Fact]
    public void Idle_components_are_not_on_the_update_list()
    {
        for (var i = 0; i < 100; i++) new SceneObject($"idle {i}").AddComponent<Idle>();
        Add(new SceneObject("busy"), "b");
        // Of 101 components only the recorder overrides Update, so the hundred idle ones cost
        // nothing per frame.
        Assert.Equal(1, World.UpdateCount);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        var o = new SceneObject("o");
        var r = Add(o, "a");
        o.AddComponent<Idle>();
        SceneObject.Destroy(r);
        // Destroying a component is also deferred, so a frame has to pass before the object stops
        // returning it.
        EngineLoop.Frame(0.01f);
        Assert.True(r.IsDestroyed);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.NotNull(o.GetComponent<Idle>());
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        var o = new SceneObject("o");
        SceneObject.Destroy(o, 0.5f);
        // 20 frames of 0.02 s make 0.4 s, short of the 0.5 s delay. The 100 frames at time scale 0
        // add nothing, and 6 more bring the total to 0.52 s.
        for (var i = 0; i < 20; i++) EngineLoop.Frame(0.02f);
        Assert.False(o.IsDestroyed);
        Time.TimeScale = 0f;
        for (var i = 0; i < 100; i++) EngineLoop.Frame(0.02f);
        Assert.False(o.IsDestroyed);
        Time.TimeScale = 1f;
        for (var i = 0; i < 6; i++) EngineLoop.Frame(0.02f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_throwing_moment_is_logged_and_the_frame_goes_on_unless_strict()
    {
        EngineLoop.StrictExceptions = false;
        Log.ToConsole = false;
        try
        {
            Log.ResetCounters();
            // Added before the good object, so the recorder's update shows that the frame went on
            // after the exception.
            new SceneObject("bad").AddComponent<Thrower>();
            var r = Add(new SceneObject("good"), "g");
            EngineLoop.Frame(0.01f);
            Assert.Equal(1, Log.ErrorCount);
            Assert.Contains("g.Update", _journal);

            EngineLoop.StrictExceptions = true;
            // The same component throws again, but in strict mode the exception leaves Frame.
            Assert.Throws<InvalidOperationException>(() => EngineLoop.Frame(0.01f));
        }
        finally
        {
            // A static setting, so it is put back even when an assertion fails.
            Log.ToConsole = true;
        }
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Finding_by_name_tag_and_type_sees_only_active_objects()
    {
        var a = new SceneObject("a") { Tag = "Player" };
        var b = new SceneObject("b") { Tag = "Player" };
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Idle>();
        hidden.SetActive(false);
        var shown = new SceneObject("shown", a.Transform);
        var idle = shown.AddComponent<Idle>();

        Assert.Same(a, SceneObject.FindWithTag("Player"));
        Assert.Equal(2, SceneObject.FindAllWithTag("Player").Count);
        Assert.Null(SceneObject.Find("hidden"));
        // A path names the parent first, then the child below it.
        Assert.Same(shown, SceneObject.Find("a/shown"));
        Assert.Same(idle, SceneObject.FindObjectOfType<Idle>());
        // Counts the hidden object's Idle as well as the shown one; without the flag, the search
        // above returned the active one.
        Assert.Equal(2, SceneObject.FindObjectsOfType<Idle>(includeInactive: true).Count);
        Assert.Same(idle, a.GetComponentInChildren<Idle>());
        Assert.Null(b.GetComponentInChildren<Idle>());
        Assert.Null(shown.GetComponentInParent<Recorder>());
    }
}

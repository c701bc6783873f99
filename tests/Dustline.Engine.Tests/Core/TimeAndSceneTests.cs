/*
 * Checks the engine clock and scene loading. TimeTests drives EngineLoop directly with chosen
 * frame lengths and compares step counts and clock values. SceneTests goes through a HeadlessHost
 * with two scenes built by StepScene, whose iterator makes one object per step and yields its
 * progress, so a load can be spread over frames. Both work on static engine state, so they reset
 * or dispose it after each test.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Core;

public sealed class TimeTests : IDisposable
{
    public TimeTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    private sealed class StepCounter : Component
    {
        public int Steps;
        public float SeenDelta;

        protected internal override void FixedUpdate()
        {
            Steps++;
            // Read inside the physics step, where the delta has to be the fixed step and not the
            // length of the frame.
            SeenDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// One second of scaled time gives 50 steps, so a step is 0.02 s; half speed gives 25 and scale
    /// 0 none. Frames of 0.25 s would need 12.5 steps each, but the cap of five leaves 4 x 5 = 20.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(0.05f, 20, 1f, 50)]
    [InlineData(1f / 60f, 60, 0.5f, 25)]
    [InlineData(1f / 60f, 60, 0f, 0)]
    [InlineData(0.25f, 4, 1f, 20)] // five steps a frame at most: 12.5 steps of time, 20 run
    public void Physics_steps_follow_scaled_time_with_a_cap(float frame, int frames, float scale, int expectedSteps)
    {
        var c = new SceneObject("c").AddComponent<StepCounter>();
        Time.TimeScale = scale;
        for (var i = 0; i < frames; i++) EngineLoop.Frame(frame);
        // One step fewer is accepted, because summed float frame times can end just short of the
        // last step.
        Assert.InRange(c.Steps, expectedSteps - 1, expectedSteps);
        // With scale 0 no physics step ran, so there is no delta to compare.
        if (c.Steps > 0) Assert.Equal(Time.FixedDeltaTime, c.SeenDelta);
    }

    /// <summary>
    /// Ten frames of 0.1 s at half speed make 0.5 s of game time and 1 s of real time. A negative
    /// scale is held at 0, so game time can stop but not run backwards.
    /// </summary>
    [Fact]
    public void Frame_times_scale_and_the_real_time_does_not()
    {
        Time.TimeScale = 0.5f;
        for (var i = 0; i < 10; i++) EngineLoop.Frame(0.1f);
        Assert.Equal(0.05f, Time.DeltaTime, 4);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 4);
        Assert.Equal(0.5f, Time.GameTime, 3);
        Assert.Equal(1f, Time.RealTime, 3);
        Assert.Equal(0.05f, Time.SmoothDeltaTime, 3);
        Assert.Equal(10, Time.FrameCount);
        Time.TimeScale = -3f;
        Assert.Equal(0f, Time.TimeScale);
    }
}

public sealed class SceneTests : IDisposable
{
    private static readonly List<string> Built = [];

    private sealed class Marker : Component
    {
        public string Label = "";
        public string SeenAtAwake = "";

        /// <summary>
        /// Copies the label at creation time, which shows later whether the builder had set it
        /// before Awake ran.
        /// </summary>
        protected internal override void Awake() => SeenAtAwake = Label;
    }

    private sealed class StepScene(string name, int steps) : ISceneBuilder
    {
        public string Name => name;

        /// <summary>
        /// The body runs only as the loader pulls values, one object for each. With 40 steps the
        /// progress goes 0.025, 0.05 and so on up to 1.
        /// </summary>
        public IEnumerable<float> Build(Scene scene)
        {
            Built.Add(name);
            for (var i = 0; i < steps; i++)
            {
                var o = new SceneObject($"{name} {i}") { Tag = "Built" };
                // The label is set after AddComponent returns, so it reaches Awake only because
                // creation is held back while the scene is being built.
                o.AddComponent<Marker>().Label = $"{name}:{i}";
                yield return (i + 1f) / steps;
            }
        }
    }

    private readonly HeadlessHost _host;

    public SceneTests()
    {
        Built.Clear();
        _host = new HeadlessHost([new StepScene("First", 2), new StepScene("Second", 40)]);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Loading_by_name_and_index_replaces_the_scene_and_fields_are_set_before_creation()
    {
        Assert.True(_host.LoadScene("First"));
        Assert.Equal("First", Scenes.ActiveName);
        Assert.Equal(0, Scenes.ActiveIndex);
        var m = SceneObject.Find("First 1")!.GetComponent<Marker>()!;
        Assert.Equal("First:1", m.SeenAtAwake);

        Assert.True(_host.LoadScene(1));
        Assert.Equal("Second", Scenes.ActiveName);
        Assert.Null(SceneObject.Find("First 1"));
        Assert.True(m.IsDestroyed);
        Assert.Equal(0f, Time.TimeSinceSceneLoad, 2);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_and_the_scene_stays()
    {
        _host.LoadScene("First");
        // Clears what the first load may have logged, so the count of 3 below stands for the two
        // refused loads and the refused asynchronous one.
        Log.ResetCounters();
        Assert.False(Scenes.Load("Nowhere"));
        Assert.False(Scenes.Load(7));
        var op = Scenes.LoadAsync("Nowhere");
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        // The refusals are followed by running the host on, so a load that had been queued by
        // mistake would show in the active scene name.
        _host.Frame(2);
        Assert.Equal("First", Scenes.ActiveName);
        Assert.Equal(3, Log.ErrorCount);
    }

    [Fact]
    public void An_asynchronous_load_moves_its_progress_across_frames_and_waits_for_activation()
    {
        _host.LoadScene("First");
        Scenes.AsyncBudgetMilliseconds = 0; // one build step a frame
        try
        {
            var op = Scenes.LoadAsync("Second");
            op.AllowSceneActivation = false;
            var seen = new List<float>();
            // The build needs 40 frames at one step each; the other 20 show that a finished build
            // stays at 0.9 and does not activate itself.
            for (var i = 0; i < 60; i++)
            {
                _host.Frame();
                seen.Add(op.Progress);
            }
            Assert.Equal("First", Scenes.ActiveName); // the old scene runs on meanwhile
            Assert.True(seen.Distinct().Count() > 10, "progress moved in many small steps");
            // Sorting changes nothing only if the progress never went back.
            Assert.Equal(seen.OrderBy(p => p), seen);
            Assert.Equal(0.9f, op.Progress, 3);
            Assert.False(op.IsDone);
            Assert.Null(SceneObject.Find("Second 0")); // built but not active

            op.AllowSceneActivation = true;
            _host.Frame();
            Assert.True(op.IsDone);
            Assert.Equal(1f, op.Progress);
            Assert.Equal("Second", Scenes.ActiveName);
            // The objects of the first scene carry the same tag, so 40 and not 42 also proves that
            // they are gone.
            Assert.Equal(40, SceneObject.FindAllWithTag("Built").Count);
        }
        finally
        {
            // The budget is static and would slow asynchronous loads in later tests if it stayed
            // at 0.
            Scenes.AsyncBudgetMilliseconds = 8;
        }
    }

    /// <summary>
    /// Only the parent is marked, and its child is kept along with it; both must end up in the same
    /// scene. The unmarked root goes with the old scene.
    /// </summary>
    [Fact]
    public void Objects_kept_across_loads_survive_and_others_do_not()
    {
        _host.LoadScene("First");
        var keeper = new SceneObject("keeper");
        var child = new SceneObject("child", keeper.Transform);
        SceneObject.KeepAcrossLoads(keeper);
        var loose = new SceneObject("loose");
        _host.LoadScene("Second");
        Assert.Same(keeper, SceneObject.Find("keeper"));
        Assert.Same(child, SceneObject.Find("keeper/child"));
        Assert.True(loose.IsDestroyed);
        Assert.Equal(keeper.Scene, child.Scene);
    }

    /// <summary>
    /// The active scene must hold just the three copies, which shows that Instantiate puts them in
    /// the scene under construction and not in the one it replaces.
    /// </summary>
    [Fact]
    public void Instantiating_during_a_scene_build_goes_into_that_scene()
    {
        var template = new Template("crate", () => new SceneObject("crate"));
        var scene = new SimpleSceneBuilder("WithCopies", _ =>
        {
            for (var i = 0; i < 3; i++) SceneObject.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
        });
        using var host = new HeadlessHost([scene]);
        host.LoadScene("WithCopies");
        Assert.Equal(3, Scenes.ActiveScene.Objects.Count);
        Assert.All(Scenes.ActiveScene.Objects, o => Assert.Equal("WithCopies", o.Scene.Name));
    }
}

using System.Collections;
using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Scenes;

namespace Dustline.Bench;

/// <summary>The cost of the frame loop itself: busy objects, waiting routines, and garbage per frame.</summary>
[MemoryDiagnoser]
public class CoreBench
{
    private const int Count = 10_000;

    private sealed class Trivial : Component
    {
        public float Value;

        protected override void Update() => Value += Time.DeltaTime;
    }

    private sealed class Waiter : Component
    {
        protected override void Start() => StartRoutine(WaitLong());

        private static IEnumerator WaitLong()
        {
            var wait = Wait.Seconds(1_000_000f);
            while (true) yield return wait;
        }
    }

    [Params("updates", "routines")]
    public string Load { get; set; } = "updates";

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.ToConsole = false;
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject($"o{i}");
            if (Load == "updates") o.AddComponent<Trivial>();
            else o.AddComponent<Waiter>();
        }
        EngineLoop.Frame(1f / 60f); // starts
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    /// <summary>One frame with 10,000 active objects.</summary>
    [Benchmark]
    public void Frame() => EngineLoop.Frame(1f / 60f);
}

/// <summary>A minute of the physics demo scene (bodies, an agent, a clip player), headless: the allocated bytes and gen-0 collections show the garbage of steady play.</summary>
[MemoryDiagnoser]
public class SteadyPlayBench
{
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { StrictExceptions = true });
        _host.LoadScene(PhysicsDemoScene.SceneName);
        _host.Frame(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>3,600 frames: one minute at 60 frames per second.</summary>
    [Benchmark]
    public void OneMinute() => _host!.Frame(3600);
}

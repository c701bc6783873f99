using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.Physics;
using Dustline.Game.Riding;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.Riding;

namespace Dustline.Bench;

/// <summary>
/// The busiest ride headless: drive type 0 (timed, with spawned traffic) on Level1 at top speed, after 20 s of
/// riding so the spawner has filled the road; one frame of simulation, nothing drawn. Crashes are kept out
/// (the rider rides through traffic, still paid for the passes) so the frame measured is always a riding one.
/// </summary>
[MemoryDiagnoser]
public class RideBench
{
    private HeadlessHost? _host;

    [GlobalSetup]
    public void SetUp()
    {
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { Prefs = new Dictionary<string, object> { ["SelectedDriveType"] = 0 } });
        _host.LoadScene("Level1");
        _host.Frame(2);
        Input.InjectKey(Key.W, true);
        RideThrough(() => _host.Frame());
        _host.RunSeconds(20f);
        Console.WriteLine($"// {Describe()}");
    }

    [Benchmark]
    public void BusiestRideFrame() => _host!.Frame();

    [GlobalCleanup]
    public void TearDown() => _host?.Dispose();

    /// <summary>Whether a scene of the build is one of the highways.</summary>
    public static bool IsRide(string scene) => RideTheme.All.Any(t => t.SceneName == scene);

    /// <summary>
    /// Lets the loaded ride's bike go through traffic without a crash: its colliders become trigger volumes, so
    /// cars and barriers never stop it while the fast-pass volumes and the segments' triggers still meet it;
    /// the checkpoint countdown is put out of reach. The frame runner is not needed (the ride is prepared at once).
    /// </summary>
    public static void RideThrough(Action frame)
    {
        _ = frame;
        if (SceneObject.FindObjectOfType<BikeController>() is not { } bike) return;
        foreach (var c in bike.SceneObject.GetComponentsInChildren<Collider>()) c.IsTrigger = true;
        if (SceneObject.FindObjectOfType<GameManagerin>() is { } manager) manager.checkpointTime = 1_000_000;
    }

    /// <summary>The ride as it stands: traffic, speed, passes paid and crashes.</summary>
    public static string Describe()
    {
        var bike = SceneObject.FindObjectOfType<BikeController>();
        var manager = SceneObject.FindObjectOfType<GameManagerin>();
        var crash = SceneObject.FindObjectOfType<CollisionController>();
        var pool = SceneObject.FindObjectOfType<RoadManager>()?.Pool;
        return $"cars {SceneObject.FindAllWithTag(RideTags.TrafficCar).Count}, speed {bike?.currentSpeed:0}, earned {manager?.Earned}, crashes {crash?.Crashes}, pooled objects built {pool?.Built}";
    }
}

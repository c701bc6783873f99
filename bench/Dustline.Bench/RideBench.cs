using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Game.Riding;
using Dustline.Game.Scenes;

namespace Dustline.Bench;

/// <summary>
/// The busiest ride headless: drive type 0 (timed, with spawned traffic) on Level1 at top speed, after 20 s of
/// riding so the spawner has filled the road; one frame of simulation, nothing drawn. Crashes are kept out
/// (the rider rides through traffic) so the frame measured is always a riding one.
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
        var crash = SceneObject.FindObjectOfType<CollisionController>()!;
        crash.Enabled = false;
        crash.SceneObject.Layer = RideWorld.GhostLayer;
        _host.RunSeconds(20f);
        SceneObject.FindObjectOfType<GameManagerin>()!.checkpointTime = 1_000_000;
        Console.WriteLine($"// cars {SceneObject.FindAllWithTag(RideTags.TrafficCar).Count}, speed {SceneObject.FindObjectOfType<BikeController>()!.currentSpeed:0}");
    }

    [Benchmark]
    public void BusiestRideFrame() => _host!.Frame();

    [GlobalCleanup]
    public void TearDown() => _host?.Dispose();
}

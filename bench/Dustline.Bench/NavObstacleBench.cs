using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;

namespace Dustline.Bench;

/// <summary>
/// Switching one 4 x 1 m barricade (2 m high, turned 30 degrees) on and off on the 200 x 200 m test map
/// of <see cref="NavAgentsBench"/> at 0.25 m cells (800 x 800), with the path search's tables made.
/// One operation is one carve and one give-back. <c>Refresh</c> brings the tables up to date in the
/// touched rows and columns only (what the component does); <c>FullRebuild</c> adds working every table
/// out again after each change, for comparison; <c>WithAgents</c> has 60 agents walking paths that the
/// barricade may cross, which check (and re-plan) at the carve. <c>RefreshAndPlan</c> asks for one long path
/// after each change (the first query after a change labels the regions again); <c>PlanOnly</c> is the two
/// paths alone.
/// </summary>
[MemoryDiagnoser]
public class NavObstacleBench
{
    private NavMeshObstacle _obstacle = null!;
    private Action _rebuild = null!;
    private readonly List<NavMeshAgent> _agents = [];
    private readonly NavMeshPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.ToConsole = false;
        var system = new NavigationSystem();
        EngineLoop.AddSystem(system);
        var mesh = system.BakeNow(NavAgentsBench.Map(0.25f, 7));
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(-50f, 0f, -50f), new Vector3(50f, 0f, 50f), path); // makes the search tables

        var o = new SceneObject("Barricade");
        o.SetActive(false);
        o.Transform.Position = new Vector3(0.3f, 1f, 0.7f);
        o.Transform.Rotation = MathX.Euler(0f, 30f, 0f);
        _obstacle = o.AddComponent<NavMeshObstacle>();
        _obstacle.Size = new Vector3(4f, 2f, 1f);
        o.SetActive(true);
        _obstacle.Enabled = false;

        // The full rebuild is internal to the engine; a delegate keeps reflection out of the timing.
        var finder = typeof(NavMeshData).GetProperty("Pathfinder", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(mesh)!;
        _rebuild = (Action)Delegate.CreateDelegate(typeof(Action), finder, finder.GetType().GetMethod("RebuildRuns", BindingFlags.Instance | BindingFlags.NonPublic)!);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true)]
    public void Refresh()
    {
        _obstacle.Enabled = true;
        _obstacle.Enabled = false;
    }

    [Benchmark]
    public void FullRebuild()
    {
        _obstacle.Enabled = true;
        _rebuild();
        _obstacle.Enabled = false;
        _rebuild();
    }

    [Benchmark]
    public bool RefreshAndPlan()
    {
        // The first query after a change labels the regions again; the path crosses the map.
        _obstacle.Enabled = true;
        var a = NavMesh.CalculatePath(new Vector3(-60f, 0f, -60f), new Vector3(60f, 0f, 60f), _path);
        _obstacle.Enabled = false;
        return NavMesh.CalculatePath(new Vector3(-60f, 0f, -60f), new Vector3(60f, 0f, 60f), _path) && a;
    }

    [Benchmark]
    public bool PlanOnly()
    {
        var a = NavMesh.CalculatePath(new Vector3(-60f, 0f, -60f), new Vector3(60f, 0f, 60f), _path);
        return NavMesh.CalculatePath(new Vector3(-60f, 0f, -60f), new Vector3(60f, 0f, 60f), _path) && a;
    }

    [IterationSetup(Target = nameof(WithAgents))]
    public void PlaceAgents()
    {
        foreach (var a in _agents) SceneObject.Destroy(a.SceneObject);
        _agents.Clear();
        EngineLoop.Frame(1f / 60f);
        for (var i = 0; i < 60; i++)
        {
            var angle = i * MathF.Tau / 60f;
            var o = new SceneObject("Agent");
            o.Transform.Position = new Vector3(MathF.Cos(angle) * 30f, 0f, MathF.Sin(angle) * 30f);
            var agent = o.AddComponent<NavMeshAgent>();
            agent.SetDestination(-o.Transform.Position);
            _agents.Add(agent);
        }
    }

    [Benchmark]
    public void WithAgents()
    {
        _obstacle.Enabled = true;
        _obstacle.Enabled = false;
    }
}

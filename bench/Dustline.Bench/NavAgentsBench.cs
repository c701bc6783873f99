using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;

namespace Dustline.Bench;

/// <summary>Sends its agent to a new point every 0.3 s, as the soldiers' decision cycle does.</summary>
internal sealed class NavReplanner : Component
{
    public NavMeshAgent Agent = null!;
    public Func<Vector3> NextTarget = null!;
    public float Timer;

    protected override void Update()
    {
        Timer -= Time.DeltaTime;
        if (Timer > 0f) return;
        Timer += 0.3f;
        Agent.SetDestination(NextTarget());
    }
}

/// <summary>
/// 60 agents on a 200 x 200 m map with buildings, walls and pillars, each re-planning every 0.3 s.
/// One operation is 60 frames of 1/60 s (one second of play); divide by 60 for a frame.
/// Chase: every agent heads for a point near a player who runs round the map. Roam: every agent
/// heads for a random point anywhere on the map (long paths, the worst case).
/// </summary>
[MemoryDiagnoser]
public class NavAgentsBench
{
    public const int Agents = 60;
    public const int FramesPerOp = 60;

    [Params(0.25f, 0.5f)]
    public float CellSize;

    [Params("Chase", "Roam")]
    public string Mode = "Chase";

    private Random _rng = null!;
    private NavMeshData _mesh = null!;
    private float _playerAngle;

    /// <summary>The test map: a 200 m square with a town of 60 buildings, 40 walls and 150 pillars.</summary>
    public static NavMeshBakeInput Map(float cellSize, int seed)
    {
        var rng = new Random(seed);
        var input = new NavMeshBakeInput { CellSize = cellSize, AgentRadius = 0.4f };
        input.WalkableBoxes.Add(NavWalkableBox.Plane(Vector3.Zero, 200f, 200f));
        for (var i = 0; i < 60; i++)
        {
            var c = new Vector3(Coord(rng, 90f), 3f, Coord(rng, 90f));
            var size = new Vector3(4f + 8f * (float)rng.NextDouble(), 6f, 4f + 8f * (float)rng.NextDouble());
            input.ObstacleBoxes.Add(new NavObstacleBox(c, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI)));
        }
        for (var i = 0; i < 40; i++)
        {
            var c = new Vector3(Coord(rng, 95f), 1f, Coord(rng, 95f));
            input.ObstacleBoxes.Add(new NavObstacleBox(c, new Vector3(10f + 15f * (float)rng.NextDouble(), 2f, 0.4f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI)));
        }
        for (var i = 0; i < 150; i++)
            input.ObstacleCylinders.Add(new NavObstacleCylinder(new Vector3(Coord(rng, 98f), 0f, Coord(rng, 98f)), 0.3f + (float)rng.NextDouble(), 3f));
        return input;
    }

    private static float Coord(Random rng, float half) => ((float)rng.NextDouble() * 2f - 1f) * half;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.ToConsole = false;
        var system = new NavigationSystem();
        EngineLoop.AddSystem(system);
        _mesh = system.BakeNow(Map(CellSize, 7));
        _rng = new Random(11);
        for (var i = 0; i < Agents; i++)
        {
            var o = new SceneObject($"Soldier {i}");
            o.Transform.Position = RandomPoint();
            var agent = o.AddComponent<NavMeshAgent>();
            agent.Speed = 6f;
            agent.Acceleration = 60f;
            agent.Radius = 0.5f;
            var driver = o.AddComponent<NavReplanner>();
            driver.Agent = agent;
            driver.Timer = 0.3f * i / Agents; // staggered, as soldiers spawned at different times are
            driver.NextTarget = Mode == "Chase" ? NearPlayer : RandomPoint;
        }
        EngineLoop.Frame(1f / 60f);
    }

    private Vector3 RandomPoint()
    {
        while (true)
        {
            var p = new Vector3(Coord(_rng, 99f), 0f, Coord(_rng, 99f));
            if (_mesh.IsWalkableAt(p.X, p.Z)) return p;
        }
    }

    private Vector3 NearPlayer()
    {
        var player = new Vector3(60f * MathF.Cos(_playerAngle), 0f, 60f * MathF.Sin(_playerAngle));
        return player + new Vector3(Coord(_rng, 8f), 0f, Coord(_rng, 8f));
    }

    [Benchmark(Description = "60 frames (1 s of play)")]
    public void OneSecond()
    {
        for (var f = 0; f < FramesPerOp; f++)
        {
            _playerAngle += 0.01f; // the player runs round a 60 m circle at about 36 m/s of arc per second
            EngineLoop.Frame(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();
}

/// <summary>One long path across the 200 m map, and the bake of the whole map.</summary>
[MemoryDiagnoser]
public class NavPathBench
{
    [Params(0.25f, 0.5f)]
    public float CellSize;

    private NavMeshData _mesh = null!;
    private readonly NavMeshPath _path = new();
    private NavMeshBakeInput _input = null!;

    [GlobalSetup]
    public void Setup()
    {
        _input = NavAgentsBench.Map(CellSize, 7);
        _mesh = NavMeshBuilder.Bake(_input);
    }

    [Benchmark]
    public bool CornerToCorner() => _mesh.CalculatePath(new Vector3(-97f, 0f, -97f), new Vector3(97f, 0f, 97f), _path);

    [Benchmark]
    public NavMeshData Bake() => NavMeshBuilder.Bake(_input);
}

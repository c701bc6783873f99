using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Bench;

/// <summary>
/// 60 NPC soldiers in one scene, every one on a patrol: 40 calm ones in the south, and 20 in the north
/// (ten of the player's side, ten of the third faction) whose patrols cross, so they fight without
/// end (their health is too high to die). One benchmark operation is one frame of 1/60 s with physics,
/// navigation and animation running. Sight tests per frame are printed after the run.
/// </summary>
[MemoryDiagnoser]
public class NpcBench
{
    public const int Calm = 40, Fighting = 20;
    private const float Frame = 1f / 60f;
    private const int FramesPerOp = 60;

    private long _sightTestsAtStart;
    private int _framesRun;
    private List<AI> _npcs = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.ToConsole = false;
        Rand.Seed(5);
        EngineLoop.AddSystem(new PhysicsSystem());
        var nav = new NavigationSystem();
        EngineLoop.AddSystem(nav);
        EngineLoop.AddSystem(new AnimationSystem());

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(260f, 1f, 260f);
        var bake = new NavMeshBakeInput { CellSize = 0.5f };
        bake.WalkableBoxes.Add(NavWalkableBox.Plane(Vector3.Zero, 250f, 250f));
        // A few walls to see through or not.
        for (var i = 0; i < 8; i++)
        {
            var c = new Vector3(-70f + i * 20f, 1.5f, 0f);
            var wall = new SceneObject("Wall");
            wall.Transform.Position = c;
            wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 3f, 0.4f);
            bake.ObstacleBoxes.Add(new NavObstacleBox(c, new Vector3(8f, 3f, 0.4f)));
        }
        nav.BakeNow(bake);

        // The player, far off and unharmed, so that it is sensed but never reached.
        var rig = PlayerSetup.Build(new Vector3(120f, 1f, 120f), 0f);
        rig.Input.readDevices = false;
        rig.Controller.invulnerable = true;
        if (rig.Player.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        CameraControl.Attach(rig, new Vector2(-0.5f, 0.35f), 0);
        new SceneObject(NpcRegistry.ManagerName).AddComponent<NpcRegistry>();

        _npcs = [];
        for (var i = 0; i < Calm; i++)
        {
            // Eight squads of five, each on its own square beat in the south.
            var cx = -90f + (i / 5) * 25f;
            var group = Square($"South beat {i}", new Vector3(cx, 0f, -70f), 8f);
            _npcs.Add(Soldier(2, new Vector3(cx + (i % 5) * 1.5f, 0f, -78f), group, i % 4 + 1));
        }
        for (var i = 0; i < Fighting; i++)
        {
            // Two lines 16 m apart that patrol toward each other.
            var faction = i < Fighting / 2 ? 1 : 3;
            var x = -30f + (i % (Fighting / 2)) * 6f;
            var z = faction == 1 ? 62f : 78f;
            var group = Line($"North beat {i}", new Vector3(x, 0f, z), new Vector3(x, 0f, faction == 1 ? 68f : 72f));
            _npcs.Add(Soldier(faction, new Vector3(x, 0f, z), group, 1));
        }
        // Into the fight before measuring.
        for (var f = 0; f < 8 * 60; f++) EngineLoop.Frame(Frame);
        _sightTestsAtStart = AI.SightTests;
        _framesRun = 0;
    }

    private static AI Soldier(int faction, Vector3 at, WaypointGroup group, int first)
    {
        var o = SoldierTemplate.Build(faction, a =>
        {
            a.waypointGroup = group;
            a.firstWaypoint = first;
            a.walkSpeed = 1.5f;
        });
        o.Transform.Position = at;
        o.GetComponent<NpcDamageReceiver>()!.hitPoints = 1e9f;
        return o.GetComponent<AI>()!;
    }

    private static WaypointGroup Square(string name, Vector3 center, float half) =>
        Group(name, center + new Vector3(-half, 0f, -half), center + new Vector3(half, 0f, -half),
            center + new Vector3(half, 0f, half), center + new Vector3(-half, 0f, half));

    private static WaypointGroup Line(string name, Vector3 a, Vector3 b) => Group(name, a, b);

    private static WaypointGroup Group(string name, params Vector3[] points)
    {
        var o = new SceneObject(name);
        var g = o.AddComponent<WaypointGroup>();
        foreach (var p in points)
        {
            var w = new SceneObject("Waypoint", o.Transform);
            w.Transform.Position = p;
            g.wayPoints.Add(w.Transform);
        }
        return g;
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp, Description = "frame, 60 NPCs (40 patrolling, 20 fighting)")]
    public void Frames()
    {
        for (var i = 0; i < FramesPerOp; i++) EngineLoop.Frame(Frame);
        _framesRun += FramesPerOp;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var fighting = _npcs.Count(n => n.Behaviour == nameof(AI.AttackTarget));
        var perFrame = _framesRun == 0 ? 0 : (double)(AI.SightTests - _sightTestsAtStart) / _framesRun;
        Console.WriteLine($"// NPCs {_npcs.Count}, attacking now {fighting}, sight tests per frame {perFrame:0.00} (one per NPC per frame would be {_npcs.Count})");
        EngineLoop.Reset();
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using PhysicsApi = Dustline.Engine.Physics.Physics;

namespace Dustline.Bench;

/// <summary>
/// A world like a busy level: a ground slab and 1,999 static colliders (crates and rocks at any
/// yaw, building walls square to the grid, pillars, boulders) on a 200 m square, and 300 bodies
/// (boxes, balls, capsules) that never sleep, dropped in piles among them.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private PhysicsSystem _system = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;
    private readonly RaycastHit[] _all = new RaycastHit[64];

    public const int Statics = 2000;
    public const int Bodies = 300;
    public const int Rays = 10000;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.ToConsole = false;
        _system = new PhysicsSystem();
        EngineLoop.AddSystem(_system);
        var rng = new Random(1234);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(220f, 1f, 220f);
        for (var i = 1; i < Statics; i++)
        {
            var o = new SceneObject($"Static{i}");
            o.Transform.Position = new Vector3(R(-100f, 100f), 0f, R(-100f, 100f));
            o.Transform.Rotation = MathX.Euler(0f, R(0f, 360f), 0f);
            switch (i % 4)
            {
                case 0:
                    o.AddComponent<BoxCollider>().Size = new Vector3(R(0.5f, 3f), R(0.5f, 3f), R(0.5f, 3f));
                    break;
                case 1:
                    // A wall of a building: square to the compound's grid, as buildings are.
                    o.AddComponent<BoxCollider>().Size = new Vector3(R(4f, 12f), 3f, 0.3f);
                    o.Transform.Position += new Vector3(0f, 1.5f, 0f);
                    o.Transform.Rotation = MathX.Euler(0f, 90f * rng.Next(4), 0f);
                    break;
                case 2:
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Radius = 0.4f;
                    c.Height = 4f;
                    break;
                default:
                    o.AddComponent<SphereCollider>().Radius = R(0.3f, 1.5f);
                    break;
            }
        }
        for (var i = 0; i < Bodies; i++)
        {
            var o = new SceneObject($"Body{i}");
            // Dropped in clusters so many of them land on each other and on the statics.
            var cluster = new Vector3(((i / 30) % 5 - 2) * 30f, 0f, (i / 150 * 2 - 1) * 30f);
            o.Transform.Position = cluster + new Vector3(R(-6f, 6f), R(1f, 12f), R(-6f, 6f));
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider>().Size = new Vector3(R(0.4f, 1.2f)); break;
                case 1: o.AddComponent<SphereCollider>().Radius = R(0.2f, 0.6f); break;
                default: o.AddComponent<CapsuleCollider>(); break;
            }
            var b = o.AddComponent<Rigidbody>();
            b.Mass = R(1f, 20f);
            b.SleepThreshold = 0f; // all awake: the costly case
        }
        for (var i = 0; i < 150; i++) _system.FixedStep();

        _origins = new Vector3[Rays];
        _directions = new Vector3[Rays];
        for (var i = 0; i < Rays; i++)
        {
            _origins[i] = new Vector3(R(-100f, 100f), R(0.5f, 2f), R(-100f, 100f));
            var d = new Vector3(R(-1f, 1f), R(-0.2f, 0.1f), R(-1f, 1f));
            _directions[i] = Vector3.Normalize(d);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    /// <summary>One physics step of the whole world.</summary>
    [Benchmark]
    public int Step()
    {
        _system.FixedStep();
        return _system.StepCount;
    }

    /// <summary>10,000 first-hit rays of up to 50 m (a sight line or a shot each).</summary>
    [Benchmark]
    public int Raycasts10k()
    {
        var hits = 0;
        for (var i = 0; i < Rays; i++)
            if (PhysicsApi.Raycast(_origins[i], _directions[i], out _, 50f)) hits++;
        return hits;
    }

    /// <summary>10,000 every-hit rays of up to 50 m into a buffer.</summary>
    [Benchmark]
    public int RaycastAll10k()
    {
        var hits = 0;
        for (var i = 0; i < Rays; i++) hits += PhysicsApi.RaycastNonAlloc(_origins[i], _directions[i], _all, 50f);
        return hits;
    }

    /// <summary>1,000 sphere casts of radius 0.3 and up to 20 m (third-person camera checks).</summary>
    [Benchmark]
    public int SphereCasts1k()
    {
        var hits = 0;
        for (var i = 0; i < 1000; i++)
            if (PhysicsApi.SphereCast(_origins[i], 0.3f, _directions[i], out _, 20f)) hits++;
        return hits;
    }
}

/*
 * Builds the world the physics tests share: Start resets the static engine loop and gives it a
 * physics system, the builders place objects into it, and Run and RunSeconds advance it. The loop
 * is global state, so Start has to come before the objects and frames of a test. Ground and Static
 * return a bare collider that nothing moves but the test, while Box and Ball return the Rigidbody
 * added after the collider. NoticeLog sits on an object and records the physics callbacks it
 * receives, both as counts and as readable lines in order of arrival.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Physics;

/// <summary>A fresh headless engine with a physics system, and builders for the usual bodies.</summary>
internal static class PhysicsWorld
{
    public const float Step = 0.02f;

    public static PhysicsSystem Start()
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        var sys = new PhysicsSystem();
        EngineLoop.AddSystem(sys);
        return sys;
    }

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public static void Run(int steps)
    {
        for (var i = 0; i < steps; i++) EngineLoop.Frame(Step);
    }

    /// <summary>
    /// Rounds instead of truncating, because a float quotient can land just under a whole number
    /// and would lose a step. 3 seconds gives 150 steps, and 0 seconds runs no frame.
    /// </summary>
    public static void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Step));

    /// <summary>
    /// The y given is the height of the top surface: the slab is 1 thick and its centre is put 0.5
    /// lower, so y = 0 spans -1 to 0.
    /// </summary>
    public static BoxCollider Ground(float y = 0f, float size = 40f, string tag = "Ground")
    {
        var o = new SceneObject("Ground") { Tag = tag };
        o.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 1f, size);
        return c;
    }

    public static Rigidbody Box(Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        var b = o.AddComponent<Rigidbody>();
        b.Mass = mass;
        return b;
    }

    public static Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var b = o.AddComponent<Rigidbody>();
        b.Mass = mass;
        return b;
    }

    public static T Static<T>(Vector3 position, string name = "Static") where T : Collider, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<T>();
    }
}

/// <summary>Counts the physics notices an object receives.</summary>
internal sealed class NoticeLog : Component
{
    public readonly List<string> Lines = [];
    public readonly List<Collision> Collisions = [];
    public int TriggerEnters, TriggerExits, CollisionEnters, CollisionExits;

    protected internal override void OnTriggerEnter(Collider other)
    {
        TriggerEnters++;
        Lines.Add($"trigger enter {other.Name}");
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        TriggerExits++;
        Lines.Add($"trigger exit {other.Name}");
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        CollisionEnters++;
        // The engine hands the same notice to every handler: a copy is what can be kept.
        Collisions.Add(new Collision(collision.Collider, collision.Rigidbody, collision.RelativeVelocity, collision.Point, collision.Normal, collision.Impulse));
        Lines.Add($"collision enter {collision.Collider.Name}");
    }

    protected internal override void OnCollisionExit(Collision collision)
    {
        CollisionExits++;
        Lines.Add($"collision exit {collision.Collider.Name}");
    }
}

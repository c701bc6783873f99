/*
 * Drops bodies onto a ground whose top is at y = 0, runs the world for a few seconds and checks
 * where and how they come to rest. The expected heights follow from the shapes: a body at rest has
 * its centre half its vertical extent above whatever carries it. The tests also cover sleeping,
 * which lets a resting body stop being simulated, and the events that must end it: a hit from
 * another body and the loss of its support.
 */
using System.Numerics;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Physics;

public class RestingTests
{
    [Fact]
    public void Box_settles_on_the_ground_without_jitter()
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var box = PhysicsWorld.Box(new Vector3(0f, 2f, 0f));
        PhysicsWorld.RunSeconds(3f);
        var y = box.Position.Y;
        Assert.InRange(y, 0.49f, 0.51f);
        // Still there, and still, a second later.
        PhysicsWorld.RunSeconds(1f);
        Assert.InRange(box.Position.Y - y, -0.002f, 0.002f);
        Assert.True(box.Velocity.Length() < 0.05f, $"velocity {box.Velocity}");
        Assert.True(MathF.Abs(box.Position.X) < 0.01f && MathF.Abs(box.Position.Z) < 0.01f, $"drifted to {box.Position}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stack_of_five_boxes_stays_standing(bool maySleep)
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var boxes = new List<Rigidbody>();
        for (var i = 0; i < 5; i++)
        {
            // Each box starts 0.02 above the one below, so the stack has to close small gaps and
            // settle to centres at 0.5, 1.5 and so on up to 4.5.
            var b = PhysicsWorld.Box(new Vector3(0f, 0.5f + i * 1.02f, 0f), name: $"Box{i}");
            // A threshold of zero keeps the boxes awake, so the solver itself has to hold the
            // stack still. Only this case checks velocities.
            if (!maySleep) b.SleepThreshold = 0f;
            boxes.Add(b);
        }
        PhysicsWorld.RunSeconds(5f);
        if (!maySleep) Assert.All(boxes, b => Assert.True(b.Velocity.Length() < 0.05f, $"{b.Name} jitters at {b.Velocity}"));
        for (var i = 0; i < 5; i++)
        {
            var p = boxes[i].Position;
            Assert.InRange(p.Y, 0.5f + i - 0.03f, 0.5f + i + 0.03f);
            Assert.True(new Vector2(p.X, p.Z).Length() < 0.05f, $"box {i} slid to {p}");
            Assert.True(MathX(boxes[i]) < 2f, $"box {i} tilted");
        }
    }

    /// <summary>
    /// Measures the whole rotation away from identity, so a box that has turned about the vertical
    /// counts as tilted too. The engine's class needs its full name because this method is also
    /// called MathX.
    /// </summary>
    private static float MathX(Rigidbody b) => Dustline.Engine.Core.MathX.Angle(b.Rotation, Quaternion.Identity);

    [Fact]
    public void Rester_falls_asleep_and_wakes_when_hit()
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var box = PhysicsWorld.Box(new Vector3(0f, 0.5f, 0f));
        PhysicsWorld.RunSeconds(2f);
        Assert.True(box.IsSleeping);
        var ball = PhysicsWorld.Ball(new Vector3(0f, 3f, 0f), 0.25f);
        // The ball falls 1.75 to touch the box, which takes about 0.6 seconds, so this stops
        // shortly after the landing, before the box has had time to doze off again.
        PhysicsWorld.RunSeconds(0.7f);
        Assert.False(box.IsSleeping, "the ball's landing should wake the box");
        PhysicsWorld.RunSeconds(1f);
        Assert.InRange(ball.Position.Y, 1.22f, 1.28f); // on top of the box, not through it
    }

    [Fact]
    public void Sleeper_falls_when_the_static_under_it_is_moved_away()
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var shelf = PhysicsWorld.Static<BoxCollider>(new Vector3(0f, 2f, 0f), "Shelf");
        shelf.Size = new Vector3(2f, 0.2f, 2f);
        var box = PhysicsWorld.Box(new Vector3(0f, 2.6f, 0f));
        PhysicsWorld.RunSeconds(2f);
        Assert.True(box.IsSleeping);
        // Only the transform is changed: the following frames must notice that the static has gone
        // and wake the box that slept on it.
        shelf.Transform.Position = new Vector3(10f, 2f, 0f);
        PhysicsWorld.RunSeconds(2f);
        Assert.InRange(box.Position.Y, 0.48f, 0.52f);
    }

    [Theory]
    [InlineData(30f, 20f, 10f)]
    [InlineData(45f, 0f, 45f)]
    [InlineData(5f, 70f, 80f)]
    public void Tilted_box_tumbles_onto_a_face(float x, float y, float z)
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var box = PhysicsWorld.Box(new Vector3(0f, 2f, 0f), new Vector3(1f, 0.6f, 1.4f));
        box.Rotation = Dustline.Engine.Core.MathX.Euler(x, y, z);
        PhysicsWorld.RunSeconds(5f);
        var up = new[] { box.Transform.Right, box.Transform.Up, box.Transform.Forward };
        // Finds the local axis closest to vertical. The absolute value lets the box land on either
        // of the two opposite faces.
        var vertical = up.Select((a, i) => (dot: MathF.Abs(a.Y), i)).MaxBy(t => t.dot);
        Assert.True(vertical.dot > 0.999f, $"not flat: {vertical.dot}");
        // The three half sizes differ, so the right resting height depends on the face it landed
        // on: 0.5 for x, 0.3 for y and 0.7 for z.
        var half = new[] { 0.5f, 0.3f, 0.7f }[vertical.i];
        Assert.InRange(box.Position.Y, half - 0.02f, half + 0.02f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Tilted_capsule_falls_over_and_lies()
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var o = new Dustline.Engine.Core.SceneObject("Capsule");
        o.Transform.Position = new Vector3(0f, 1.5f, 0f);
        o.Transform.Rotation = Dustline.Engine.Core.MathX.Euler(0f, 0f, 20f);
        o.AddComponent<CapsuleCollider>();
        var b = o.AddComponent<Rigidbody>();
        PhysicsWorld.RunSeconds(5f);
        // A capsule on its side has its centre one radius, 0.5, above the ground, and its long
        // axis, the local up, is then level.
        Assert.InRange(b.Position.Y, 0.48f, 0.53f);
        Assert.True(MathF.Abs(o.Transform.Up.Y) < 0.05f, $"up {o.Transform.Up}");
    }
}

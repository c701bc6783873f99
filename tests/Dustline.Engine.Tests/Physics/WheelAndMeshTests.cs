/*
 * Tests wheel colliders on a small car, and bodies resting or rolling on triangle mesh and terrain
 * colliders. Car builds a body with four sprung wheels, and the wheel tests compare it with simple
 * statics: at rest each spring bears a quarter of the weight, and the ride height follows from the
 * spring's compression. The mesh and terrain tests use surfaces whose height is known at every
 * point, so a body that sinks in, floats or falls through shows up in its final height.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Physics;

public class WheelAndMeshTests
{
    private const float Mass = 1000f;

    /// <summary>A 1000 kg car body 0.5 m thick with four wheels at its corners, mounted on its underside.</summary>
    private static (Rigidbody body, List<WheelCollider> wheels) Car(Vector3 position)
    {
        var root = new SceneObject("Car") { Tag = "Traffic Car" };
        root.Transform.Position = position;
        root.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        var wheels = new List<WheelCollider>();
        // The order matters to callers: wheels 0 and 1 are at the front (+z), and 2 and 3 at the
        // rear.
        foreach (var (x, z) in new[] { (-0.8f, 1.5f), (0.8f, 1.5f), (-0.8f, -1.5f), (0.8f, -1.5f) })
        {
            var w = new SceneObject("Wheel", root.Transform);
            // The body is 0.5 thick, so -0.25 is its underside. The same 0.25 returns in the
            // expected ride height.
            w.Transform.LocalPosition = new Vector3(x, -0.25f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.SuspensionDistance = 0.3f;
            wheels.Add(wc);
        }
        return (body, wheels);
    }

    [Fact]
    public void Suspension_holds_the_car_at_rest_at_its_loaded_height()
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var (body, wheels) = Car(new Vector3(0f, 1.2f, 0f));
        PhysicsWorld.RunSeconds(4f);
        var w = wheels[0];
        // Each spring carries a quarter of the weight.
        var compression = Mass * 9.81f / 4f / w.Spring;
        Assert.All(wheels, x => Assert.True(x.IsGrounded));
        Assert.All(wheels, x => Assert.Equal(compression, x.Compression, 2));
        // Mount height above the ground = wheel radius + uncompressed travel left.
        var expectedY = w.Radius + w.SuspensionDistance - compression + 0.25f;
        Assert.Equal(expectedY, body.Position.Y, 2);
        Assert.True(body.Velocity.Length() < 0.02f, $"still moving: {body.Velocity}");
        Assert.True(body.AngularVelocity.Length() < 0.02f);
        Assert.True(w.GetGroundHit(out var hit));
        // The reported force may differ by 2 percent from a quarter of the weight, which is 2452.5
        // N.
        Assert.InRange(hit.Force, Mass * 9.81f / 4f * 0.98f, Mass * 9.81f / 4f * 1.02f);
        Assert.Equal("Ground", hit.Collider.Name);
    }

    [Fact]
    public void Motor_torque_drives_the_car_forward_and_brakes_stop_it()
    {
        PhysicsWorld.Start();
        // Two driven wheels give at most 2 x 600 / 0.35, about 3430 N, or 3.4 m/s² for this mass.
        // That is up to 15 m in three seconds with braking still to come, too close to the edge of
        // the default ground, which ends 20 from the centre.
        PhysicsWorld.Ground(size: 400f);
        // 0.9 is radius 0.35 plus travel 0.3 plus mount offset 0.25, so the wheels start just
        // touching with their springs unloaded.
        var (body, wheels) = Car(new Vector3(0f, 0.9f, 0f));
        PhysicsWorld.RunSeconds(1f);
        wheels[2].MotorTorque = wheels[3].MotorTorque = 600f;
        PhysicsWorld.RunSeconds(3f);
        Assert.True(body.Velocity.Z > 3f, $"velocity {body.Velocity}");
        Assert.True(MathF.Abs(body.Position.X) < 0.2f, $"drifted sideways to {body.Position.X}");
        // Wheel 0 has no motor torque, so only the ground passing under it can turn it.
        Assert.True(wheels[0].Rpm > 0f);
        foreach (var w in wheels)
        {
            // The drive is cut as the brakes go on, so the rear wheels do not work against them.
            w.MotorTorque = 0f;
            w.BrakeTorque = 3000f;
        }
        PhysicsWorld.RunSeconds(3f);
        Assert.True(body.Velocity.Length() < 0.1f, $"velocity {body.Velocity}");
    }

    [Fact]
    public void Wheel_in_the_air_is_not_grounded()
    {
        PhysicsWorld.Start();
        var (body, wheels) = Car(new Vector3(0f, 10f, 0f));
        body.UseGravity = false;
        PhysicsWorld.Run(5);
        Assert.All(wheels, w => Assert.False(w.IsGrounded));
        Assert.False(wheels[0].GetGroundHit(out _));
    }

    [Fact]
    public void Box_rests_on_a_triangle_mesh_floor()
    {
        PhysicsWorld.Start();
        var floor = PhysicsWorld.Static<MeshCollider>(Vector3.Zero, "Floor");
        // The corners are ordered so that both triangles face up. Their shared edge runs along x =
        // z: the box straddles it, while the ball and the capsule each land on a different
        // triangle.
        floor.SetTriangles(
            [new Vector3(-10f, 0f, -10f), new Vector3(-10f, 0f, 10f), new Vector3(10f, 0f, 10f), new Vector3(10f, 0f, -10f)],
            [0, 1, 2, 0, 2, 3]);
        // Right over the diagonal between the two triangles.
        var box = PhysicsWorld.Box(new Vector3(0.2f, 2f, 0.1f));
        var ball = PhysicsWorld.Ball(new Vector3(4f, 2f, -3f));
        var capsule = new SceneObject("Capsule");
        capsule.Transform.Position = new Vector3(-4f, 2f, 3f);
        capsule.Transform.Rotation = MathX.Euler(0f, 0f, 90f);
        capsule.AddComponent<CapsuleCollider>();
        var cb = capsule.AddComponent<Rigidbody>();
        PhysicsWorld.RunSeconds(3f);
        Assert.InRange(box.Position.Y, 0.48f, 0.52f);
        Assert.InRange(ball.Position.Y, 0.48f, 0.52f);
        // The capsule starts already lying along x, so all three bodies should end with their
        // centres 0.5 above the floor.
        Assert.InRange(cb.Position.Y, 0.48f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f && cb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Ball_rolls_down_a_terrain_slope_and_stays_on_it()
    {
        PhysicsWorld.Start();
        var terrain = PhysicsWorld.Static<TerrainCollider>(new Vector3(-20f, 0f, -20f), "Terrain");
        var h = new float[9, 9];
        for (var z = 0; z < 9; z++)
            for (var x = 0; x < 9; x++) h[z, x] = x * 1.0f; // rises 1 m every 5 m along x
        terrain.SetHeights(h, new Vector2(40f, 40f));
        // World x = 0 is 20 m from the terrain's corner, which is column 4 and so height 4. The y
        // of 50 has no bearing on the result.
        Assert.Equal(4f, terrain.SampleHeight(new Vector3(0f, 50f, 0f)), 3);
        // The ground at x = 10 is 6 high, so the ball starts 0.5 clear of it and should then roll
        // towards -x.
        var ball = PhysicsWorld.Ball(new Vector3(10f, 7f, 0f));
        PhysicsWorld.RunSeconds(2f);
        var p = ball.Position;
        Assert.True(p.X < 9f, $"did not roll down: {p}");
        var ground = terrain.SampleHeight(p);
        // On a 1 in 5 slope a touching ball's centre is 0.5 x √1.04, about 0.51, above the ground
        // straight below it.
        Assert.InRange(p.Y - ground, 0.4f, 0.6f);
    }
}

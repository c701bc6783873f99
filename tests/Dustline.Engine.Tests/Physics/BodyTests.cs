/*
 * Checks how a Rigidbody moves: continuous detection, kinematic bodies, frozen axes, force and
 * torque modes, centre of mass, teleporting and drag. Each test calls PhysicsWorld.Start first,
 * sets up bodies, advances the world by fixed steps of 0.02 s with Run or RunSeconds, and then
 * reads the body's state. Some tests change the static gravity, so the call to Start has to stay
 * ahead of the setup. PhysicsApi is an alias because the plain name Physics means the enclosing
 * namespace here.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using PhysicsApi = Dustline.Engine.Physics.Physics;

namespace Dustline.Engine.Tests.Physics;

public class BodyTests
{
    private static BoxCollider ThinWall(float x, float thickness = 0.05f)
    {
        var wall = PhysicsWorld.Static<BoxCollider>(new Vector3(x, 0f, 0f), "Wall");
        wall.Size = new Vector3(thickness, 4f, 4f);
        return wall;
    }

    /// <summary>
    /// Without gravity the ball stays on the x axis and meets the wall in its middle, so only speed
    /// and detection mode decide the outcome.
    /// </summary>
    private static Rigidbody Bullet(float speed, CollisionDetectionMode mode)
    {
        var b = PhysicsWorld.Ball(Vector3.Zero, 0.02f, 0.01f, "Bullet");
        b.UseGravity = false;
        b.CollisionDetectionMode = mode;
        b.Velocity = new Vector3(speed, 0f, 0f);
        return b;
    }

    [Theory]
    [InlineData(300f)]
    [InlineData(900f)]
    public void Continuous_bullet_stops_at_a_thin_wall(float speed)
    {
        PhysicsWorld.Start();
        // At 300 m/s a step covers 6 m and at 900 m/s 18 m, so the bullet goes from 6 to 12, or
        // from 0 to 18, and never ends a step inside the 5 cm wall.
        var wall = ThinWall(10.37f);
        var log = wall.SceneObject.AddComponent<NoticeLog>();
        var bullet = Bullet(speed, CollisionDetectionMode.Continuous);
        PhysicsWorld.Run(10);
        Assert.True(bullet.Position.X < 10.37f, $"passed through to {bullet.Position.X}");
        var c = Assert.Single(log.Collisions);
        Assert.Equal("Bullet", c.Collider.Name);
        // The reported speed has to be the one before the impact; the speed after the wall has
        // stopped the bullet would fall far below the range.
        Assert.InRange(c.RelativeVelocity.Length(), speed * 0.9f, speed * 1.01f);
    }

    [Fact]
    public void Fast_body_against_a_thick_wall_is_caught_without_continuous_detection()
    {
        PhysicsWorld.Start();
        ThinWall(10.37f, 0.5f);
        // At 60 m/s a step covers 1.2 m. Without drag the bullet would go from 9.6 to 10.8 and
        // skip the wall, which spans 10.12 to 10.62, so looking for overlap at the end of a step
        // would not be enough.
        var bullet = Bullet(60f, CollisionDetectionMode.Discrete);
        PhysicsWorld.Run(20);
        Assert.True(bullet.Position.X < 10.37f, $"passed through to {bullet.Position.X}");
    }

    [Fact]
    public void Kinematic_platform_stays_put_under_a_load()
    {
        PhysicsWorld.Start();
        var platform = PhysicsWorld.Box(new Vector3(0f, 1f, 0f), new Vector3(4f, 0.5f, 4f), 5f, "Platform");
        platform.IsKinematic = true;
        var load = new List<Rigidbody>();
        // The platform's top is at 1.25, so a unit box rests on it at 1.75. The start heights of
        // 1.76, 2.77 and 3.78 leave 1 cm gaps, which spares the stack an initial overlap.
        for (var i = 0; i < 3; i++) load.Add(PhysicsWorld.Box(new Vector3(0f, 1.76f + i * 1.01f, 0f), mass: 50f));
        PhysicsWorld.RunSeconds(3f);
        // Compared without tolerance: 150 kg on a 5 kg kinematic body must not shift it at all.
        Assert.Equal(new Vector3(0f, 1f, 0f), platform.Position);
        Assert.Equal(Quaternion.Identity, platform.Rotation);
        Assert.InRange(load[0].Position.Y, 1.72f, 1.78f);
    }

    [Fact]
    public void Kinematic_move_position_pushes_a_dynamic_body_aside()
    {
        PhysicsWorld.Start();
        PhysicsApi.Gravity = Vector3.Zero;
        var pusher = PhysicsWorld.Box(new Vector3(-2f, 0f, 0f), name: "Pusher");
        pusher.IsKinematic = true;
        var box = PhysicsWorld.Box(new Vector3(0f, 0f, 0f));
        for (var i = 1; i <= 50; i++)
        {
            // The target moves on by 6 cm for each step, which makes a push of 3 m/s. One jump to
            // the end would test something else.
            pusher.MovePosition(new Vector3(-2f + i * 0.06f, 0f, 0f));
            PhysicsWorld.Run(1);
        }
        Assert.Equal(1f, pusher.Position.X, 3);
        // The pusher ends at x = 1 and both boxes are 1 m wide, so the pushed one must be at about
        // 2 or beyond; 0.1 m is left for overlap.
        Assert.True(box.Position.X > 1.9f, $"box at {box.Position.X}");
    }

    [Fact]
    public void Frozen_position_axis_does_not_move()
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var box = PhysicsWorld.Box(new Vector3(0f, 0.5f, 0f));
        box.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        // Pushes along the frozen and a free axis at once, so the test also shows that freezing X
        // leaves Z alone.
        box.AddForce(new Vector3(500f, 0f, 300f), ForceMode.Impulse);
        PhysicsWorld.Run(10);
        Assert.Equal(0f, box.Position.X);
        Assert.True(box.Position.Z > 0.5f);
        Assert.Equal(Quaternion.Identity, box.Rotation);
    }

    [Fact]
    public void Frozen_rotation_ignores_an_off_centre_hit()
    {
        PhysicsWorld.Start();
        PhysicsApi.Gravity = Vector3.Zero;
        var free = PhysicsWorld.Box(new Vector3(0f, 0f, 0f), name: "Free");
        var frozen = PhysicsWorld.Box(new Vector3(0f, 0f, 5f), name: "Frozen");
        frozen.Constraints = RigidbodyConstraints.FreezeRotationY;
        // The lever (0.5, 0, 0) crossed with the impulse (0, 0, 2) gives a turning impulse of (0,
        // -1, 0). It acts about Y only, so freezing that one axis is enough to keep the second box
        // unturned.
        foreach (var b in new[] { free, frozen })
            b.AddForceAtPosition(new Vector3(0f, 0f, 2f), b.Position + new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        PhysicsWorld.Run(10);
        Assert.True(MathF.Abs(free.AngularVelocity.Y) > 0.5f);
        Assert.Equal(0f, frozen.AngularVelocity.Y);
        Assert.Equal(Quaternion.Identity, frozen.Rotation);
        // Freezing the rotation must not cost any push: where the impulse is applied changes the
        // spin, not the linear velocity.
        Assert.Equal(free.Velocity.Z, frozen.Velocity.Z, 3);
    }

    // Mass 2, no gravity, one step of 0.02 s after one call with (10, 0, 0).
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_the_velocity_as_their_units_say(ForceMode mode, float expected)
    {
        PhysicsWorld.Start();
        var b = PhysicsWorld.Box(Vector3.Zero, mass: 2f);
        b.UseGravity = false;
        b.AngularDrag = 0f;
        // Force gives 10 / 2 * 0.02 = 0.1, Acceleration 10 * 0.02 = 0.2, Impulse 10 / 2 = 5 and
        // VelocityChange the full 10.
        b.AddForce(new Vector3(10f, 0f, 0f), mode);
        PhysicsWorld.Run(1);
        Assert.Equal(expected, b.Velocity.X, 4);
        // A continuous force lasts one step: nothing more is added afterwards.
        PhysicsWorld.Run(1);
        Assert.Equal(expected, b.Velocity.X, 4);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]
    [InlineData(ForceMode.Acceleration, 0.02f)]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void Torque_modes_scale_by_inertia_or_not(ForceMode mode, float perUnit)
    {
        PhysicsWorld.Start();
        // A solid ball's inertia is 2/5 of mass times radius squared, here 0.4 * 2.5 * 1 = 1. The
        // modes then differ only in whether the 0.02 s step is multiplied in.
        var b = PhysicsWorld.Ball(Vector3.Zero, 1f, 2.5f);
        b.UseGravity = false;
        b.AngularDrag = 0f;
        b.MaxAngularVelocity = 100f;
        // A solid ball of mass 2.5 and radius 1 has inertia 1: both kinds of mode agree.
        Assert.Equal(1f, b.InertiaTensor.Y, 4);
        b.AddTorque(new Vector3(0f, 1f, 0f), mode);
        PhysicsWorld.Run(1);
        Assert.Equal(perUnit, b.AngularVelocity.Y, 4);
    }

    [Fact]
    public void Centre_of_mass_set_by_script_is_where_forces_act()
    {
        PhysicsWorld.Start();
        var b = PhysicsWorld.Box(Vector3.Zero);
        b.UseGravity = false;
        b.CenterOfMass = new Vector3(0f, -0.4f, 0f);
        // The body sits unturned at the origin, so the local and the world centre are the same
        // point.
        Assert.Equal(new Vector3(0f, -0.4f, 0f), b.WorldCenterOfMass);
        // A push through the centre of mass does not turn the body.
        b.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0f, -0.4f, 0f), ForceMode.Impulse);
        PhysicsWorld.Run(5);
        Assert.True(b.AngularVelocity.Length() < 1e-5f);
        Assert.True(b.Velocity.Z > 0.9f);
    }

    /// <summary>
    /// Moving the centre of mass of a body already in the world leaves the body where it is, whatever its
    /// frozen axes: the height a frozen Y holds is the centre's, so it moves with the centre, not the body.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation, 0f, -0.5f, 0f)]
    [InlineData(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation, 0f, 1.2f, 0.3f)]
    [InlineData(RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotation, 0.7f, -0.2f, -0.4f)]
    [InlineData(RigidbodyConstraints.None, 0.4f, -0.6f, 0f)]
    public void Setting_the_centre_of_mass_on_a_running_body_does_not_move_it(RigidbodyConstraints frozen, float x, float y, float z)
    {
        PhysicsWorld.Start();
        var b = PhysicsWorld.Box(new Vector3(3f, 2f, -1f));
        // Shifts the collider so that the centre computed from it differs from the body's origin.
        // With the two in one place, a mix-up of centre and position could go unnoticed.
        b.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0.8f, 0f);
        b.UseGravity = false;
        b.Constraints = frozen;
        // The body must have been stepped with its frozen axes before the centre changes, since
        // the test is about a body that is already running.
        PhysicsWorld.Run(3);
        var before = b.Transform.Position;
        b.CenterOfMass = new Vector3(x, y, z);
        // Several steps give a wrongly held height time to pull the body away.
        PhysicsWorld.Run(10);
        Assert.True(Vector3.Distance(before, b.Transform.Position) < 1e-4f, $"moved from {before} to {b.Transform.Position}");
        // The body has not turned, so the local offset can be added to its position as it is.
        Assert.True(Vector3.Distance(before + new Vector3(x, y, z), b.WorldCenterOfMass) < 1e-4f);
        // Going back to the colliders' centre leaves it there too.
        b.ResetCenterOfMass();
        PhysicsWorld.Run(5);
        Assert.True(Vector3.Distance(before, b.Transform.Position) < 1e-4f, $"moved from {before} to {b.Transform.Position} on reset");
    }

    [Fact]
    public void Teleport_keeps_the_velocity()
    {
        PhysicsWorld.Start();
        var b = PhysicsWorld.Box(Vector3.Zero);
        b.UseGravity = false;
        b.Velocity = new Vector3(1f, 0f, 0f);
        PhysicsWorld.Run(5);
        // Moves the body through its Transform, not through the Rigidbody; the next step has to
        // take over the new place and go on from there.
        b.Transform.Position = new Vector3(100f, 0f, 0f);
        PhysicsWorld.Run(1);
        // One step at 1 m/s adds 0.02 m to the new position.
        Assert.Equal(100.02f, b.Position.X, 3);
    }

    [Fact]
    public void Drag_slows_a_body_down()
    {
        PhysicsWorld.Start();
        var b = PhysicsWorld.Box(Vector3.Zero);
        b.UseGravity = false;
        b.Drag = 3f;
        b.Velocity = new Vector3(10f, 0f, 0f);
        PhysicsWorld.RunSeconds(1f);
        // Pure exponential decay gives 10 * e^-3 = 0.50. Over 50 steps, a factor of 1 - 0.06 gives
        // 0.45 and 1 / 1.06 gives 0.54, so the range does not tie the engine to one formula.
        Assert.InRange(b.Velocity.X, 0.2f, 0.8f);
    }
}

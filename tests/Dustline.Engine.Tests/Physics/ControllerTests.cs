/*
 * Checks how a CharacterController stands, climbs, is blocked and acts on triggers and bodies. The
 * tests build static scenery, place a walker and then alternate one Move with one physics step,
 * because Move takes a displacement and the controller does not fall by itself here. IsGrounded
 * and CollisionFlags tell what the latest Move touched, and WalkX uses the former to choose the
 * next downward speed.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Physics;

public class ControllerTests
{
    /// <summary>
    /// The centre lies at half the height of 1.8, so the object's position is at the soles. Slope
    /// limit and step offset are left at their defaults, which the slope and step tests rely on.
    /// </summary>
    private static CharacterController Walker(Vector3 feet)
    {
        var o = new SceneObject("Walker") { Tag = "Player" };
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Radius = 0.4f;
        cc.Height = 1.8f;
        cc.Center = new Vector3(0f, 0.9f, 0f);
        return cc;
    }

    /// <summary>Walks along +x at 3 m/s with gravity for a number of 0.02 s moves.</summary>
    private static void WalkX(CharacterController cc, int moves, float speed = 3f)
    {
        var fall = 0f;
        for (var i = 0; i < moves; i++)
        {
            // On the ground a steady 1 m/s downwards presses the walker 2 cm per move against the
            // floor, so it keeps contact on uneven ground. In the air the speed builds up from
            // move to move.
            fall = cc.IsGrounded ? -1f : fall - 9.81f * PhysicsWorld.Step;
            cc.Move(new Vector3(speed, fall, 0f) * PhysicsWorld.Step);
            PhysicsWorld.Run(1);
        }
    }

    private static void Ramp(float degrees, float startX)
    {
        // A long plank tilted up along +x, its low end at startX on the ground.
        const float length = 20f;
        var rad = degrees * MathX.Deg2Rad;
        var c = PhysicsWorld.Static<BoxCollider>(Vector3.Zero, "Ramp");
        c.Size = new Vector3(length, 0.2f, 6f);
        c.Transform.Rotation = MathX.Euler(0f, 0f, degrees);
        // The plank's centre when its middle line starts at (startX, 0). The shift that follows is
        // half the thickness of 0.2, taken along the plank's normal (-sin, cos).
        var mid = new Vector3(startX + MathF.Cos(rad) * length / 2f, MathF.Sin(rad) * length / 2f, 0f);
        // Sink the plank so its top surface passes through (startX, 0).
        c.Transform.Position = mid - new Vector3(-MathF.Sin(rad), MathF.Cos(rad), 0f) * 0.1f;
    }

    [Fact]
    public void Stands_on_the_ground_and_is_grounded()
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var cc = Walker(new Vector3(0f, 1f, 0f));
        for (var i = 0; i < 60; i++)
        {
            // Each move goes down 0.1 m, so about ten of them use up the 1 m drop and the rest
            // press on the floor.
            cc.Move(new Vector3(0f, -5f * PhysicsWorld.Step, 0f));
            PhysicsWorld.Run(1);
        }
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.03f);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
    }

    [Fact]
    public void Walks_up_a_gentle_slope()
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        Ramp(25f, 2f);
        var cc = Walker(new Vector3(0f, 0.02f, 0f));
        WalkX(cc, 150);
        var p = cc.Transform.Position;
        // 9 m along x: 7 m of it on the ramp, so about 3.3 m up.
        Assert.True(p.X > 7f, $"stopped at {p}");
        // The ramp's surface at p.X is tan(25°) * (p.X - 2). The round foot touches uphill of its
        // middle, which lifts the soles by 0.4 / cos(25°) - 0.4 = 0.04 m, within the 0.1 allowed
        // above.
        Assert.InRange(p.Y, MathF.Tan(25f * MathX.Deg2Rad) * (p.X - 2f) - 0.3f, MathF.Tan(25f * MathX.Deg2Rad) * (p.X - 2f) + 0.1f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Does_not_climb_a_slope_steeper_than_the_limit()
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        Ramp(60f, 2f);
        var cc = Walker(new Vector3(0f, 0.02f, 0f));
        WalkX(cc, 150);
        var p = cc.Transform.Position;
        Assert.True(p.X < 2.6f, $"went into the slope to {p}");
        Assert.True(p.Y < cc.StepOffset + 0.35f, $"climbed to {p}");
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    public void Climbs_a_step_no_taller_than_the_step_offset(float stepHeight, bool climbs)
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        // The step is 6 m long around x = 5, so its front face is at x = 2.
        var step = PhysicsWorld.Static<BoxCollider>(new Vector3(5f, stepHeight / 2f, 0f), "Step");
        step.Size = new Vector3(6f, stepHeight, 6f);
        var cc = Walker(new Vector3(0f, 0.02f, 0f));
        WalkX(cc, 100);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 4f, $"stuck at {p}");
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + 0.05f);
        }
        else
        {
            // Blocked at the front face less the radius: 2 - 0.4 = 1.6.
            Assert.InRange(p.X, 1.4f, 1.62f);
            Assert.True(p.Y < 0.05f);
            Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Fact]
    public void Is_blocked_by_a_wall_and_slides_along_it()
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var wall = PhysicsWorld.Static<BoxCollider>(new Vector3(3f, 1.5f, 0f), "Wall");
        wall.Size = new Vector3(0.2f, 3f, 20f);
        var cc = Walker(new Vector3(0f, 0.02f, 0f));
        var fall = 0f;
        for (var i = 0; i < 100; i++)
        {
            fall = cc.IsGrounded ? -1f : fall - 9.81f * PhysicsWorld.Step;
            // Diagonally into the wall: the x part is stopped, the z part slides on.
            cc.Move(new Vector3(3f, fall, 3f) * PhysicsWorld.Step);
            PhysicsWorld.Run(1);
        }
        var p = cc.Transform.Position;
        // The wall's near face is at 3 - 0.1 = 2.9, and the walker's axis stays one radius of 0.4
        // before it, at 2.5.
        Assert.InRange(p.X, 2.9f - 0.4f - 0.05f, 2.9f - 0.4f + 0.001f);
        // 100 moves of 0.06 m make 6 m along z; up to half a metre may be lost to the sliding.
        Assert.InRange(p.Z, 5.5f, 6.05f);
        Assert.True(p.Y < 0.05f);
    }

    [Fact]
    public void Sets_off_triggers_and_is_an_obstacle_for_bodies()
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var t = PhysicsWorld.Static<BoxCollider>(new Vector3(3f, 1f, 0f), "Gate");
        t.IsTrigger = true;
        var log = t.SceneObject.AddComponent<NoticeLog>();
        var cc = Walker(new Vector3(0f, 0.02f, 0f));
        // Three metres of walking end near the middle of the gate, so there is an enter but no
        // exit yet.
        WalkX(cc, 50);
        Assert.Equal(["trigger enter Walker"], log.Lines);
        var ball = PhysicsWorld.Ball(cc.Transform.Position + new Vector3(0f, 3f, 0f), 0.3f);
        PhysicsWorld.RunSeconds(0.7f);
        // In 0.7 s a free fall covers 2.4 m and would bring the ball down to about 0.6. Lying on
        // the walker's head it is at 1.8 + 0.3 = 2.1.
        Assert.True(ball.Position.Y > 1.8f, $"ball fell through the walker to {ball.Position}");
    }
}

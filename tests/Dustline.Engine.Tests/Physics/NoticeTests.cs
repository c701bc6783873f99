/*
 * Checks the enter and exit notices for triggers and collisions: that they come once, reach both
 * sides, carry the right data and still arrive when a collider is disabled, switched off or
 * destroyed. A NoticeLog on an object records each notice as a line naming the other object, and
 * keeps counts and collision data too. The trigger tests share TriggerScene for the setup and Walk
 * for the movement; the collision tests build their own world. Assertions follow some steps after
 * each change, because notices come out of stepping the world.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Physics;

public class NoticeTests
{
    /// <summary>A static trigger volume at the origin and a kinematic mover that a test walks through it.</summary>
    private static (NoticeLog volume, NoticeLog mover, Rigidbody body) TriggerScene()
    {
        PhysicsWorld.Start();
        var v = PhysicsWorld.Static<BoxCollider>(Vector3.Zero, "Volume");
        v.Size = new Vector3(2f, 2f, 2f);
        v.IsTrigger = true;
        var volumeLog = v.SceneObject.AddComponent<NoticeLog>();
        var o = new SceneObject("Walker") { Tag = "Player" };
        o.Transform.Position = new Vector3(-5f, 0f, 0f);
        o.AddComponent<CapsuleCollider>();
        var body = o.AddComponent<Rigidbody>();
        // Kinematic, so it goes just where Walk puts it and needs no push or gravity to get into
        // the volume.
        body.IsKinematic = true;
        var moverLog = o.AddComponent<NoticeLog>();
        return (volumeLog, moverLog, body);
    }

    /// <summary>
    /// Takes the start once before the loop, so the steps are of equal length. The product is a
    /// float before it is divided by steps, so no fraction is lost. Y and z are set to 0.
    /// </summary>
    private static void Walk(Rigidbody body, float toX, int steps)
    {
        var from = body.Position.X;
        for (var i = 1; i <= steps; i++)
        {
            body.MovePosition(new Vector3(from + (toX - from) * i / steps, 0f, 0f));
            PhysicsWorld.Run(1);
        }
    }

    [Fact]
    public void Walking_through_a_trigger_gives_one_enter_and_one_exit_on_both_sides()
    {
        var (volume, mover, body) = TriggerScene();
        // Ten metres in 50 steps make 0.2 m each, so the mover spends several steps inside the 2 m
        // volume.
        Walk(body, 5f, 50);
        Assert.Equal(["trigger enter Walker", "trigger exit Walker"], volume.Lines);
        Assert.Equal(["trigger enter Volume", "trigger exit Volume"], mover.Lines);
    }

    [Fact]
    public void Staying_inside_gives_no_repeated_enters()
    {
        var (volume, _, body) = TriggerScene();
        Walk(body, 0f, 10);
        // The mover stands still in the volume for 100 more steps; an enter given per step and not
        // per visit would show here.
        PhysicsWorld.Run(100);
        Assert.Equal(1, volume.TriggerEnters);
        Assert.Equal(0, volume.TriggerExits);
    }

    [Fact]
    public void Disabling_the_collider_inside_gives_the_exit_and_re_enabling_enters_again()
    {
        var (volume, _, body) = TriggerScene();
        Walk(body, 0f, 10);
        var capsule = body.GetComponent<CapsuleCollider>()!;
        capsule.Enabled = false;
        // The mover has not moved, so the exit can only come from the collider being switched off.
        PhysicsWorld.Run(2);
        Assert.Equal(1, volume.TriggerExits);
        capsule.Enabled = true;
        PhysicsWorld.Run(2);
        Assert.Equal(2, volume.TriggerEnters);
        Assert.Equal(1, volume.TriggerExits);
    }

    [Fact]
    public void Disabling_the_trigger_volume_tells_the_mover_it_left()
    {
        var (volume, mover, body) = TriggerScene();
        Walk(body, 0f, 10);
        volume.GetComponent<BoxCollider>()!.Enabled = false;
        PhysicsWorld.Run(2);
        Assert.Equal(["trigger enter Volume", "trigger exit Volume"], mover.Lines);
        // The volume's own script is still enabled, so it hears of it too.
        Assert.Equal(1, volume.TriggerExits);
    }

    [Fact]
    public void Destroying_the_mover_inside_gives_the_volume_its_exit()
    {
        var (volume, _, body) = TriggerScene();
        Walk(body, 0f, 10);
        // The mover no longer exists when the world steps on, yet the volume must still be told.
        SceneObject.Destroy(body.SceneObject);
        PhysicsWorld.Run(3);
        Assert.Equal(1, volume.TriggerEnters);
        Assert.Equal(1, volume.TriggerExits);
    }

    [Fact]
    public void Switching_the_mover_off_inside_gives_the_exit_once()
    {
        var (volume, _, body) = TriggerScene();
        Walk(body, 0f, 10);
        body.SceneObject.SetActive(false);
        PhysicsWorld.Run(3);
        body.SceneObject.SetActive(true);
        PhysicsWorld.Run(3);
        // The lines are compared as a whole, which fixes the order too and rules out a second exit
        // while the object is off.
        Assert.Equal(["trigger enter Walker", "trigger exit Walker", "trigger enter Walker"], volume.Lines);
    }

    [Fact]
    public void Trigger_notices_reach_the_bodys_object_from_a_child_collider()
    {
        PhysicsWorld.Start();
        var v = PhysicsWorld.Static<SphereCollider>(Vector3.Zero, "Volume");
        v.IsTrigger = true;
        var root = new SceneObject("Car");
        // Starts 5 m above the volume, so nothing touches before the body is moved.
        root.Transform.Position = new Vector3(0f, 5f, 0f);
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var log = root.AddComponent<NoticeLog>();
        var child = new SceneObject("Sensor", root.Transform);
        child.AddComponent<BoxCollider>();
        Assert.Same(body, child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Moving the body carries the child's collider along into the volume. The log sits on the
        // root, which has no collider of its own.
        body.Position = Vector3.Zero;
        PhysicsWorld.Run(2);
        Assert.Equal(["trigger enter Volume"], log.Lines);
    }

    [Fact]
    public void Landing_reports_the_impact_speed_and_the_others_tag_to_both_sides()
    {
        PhysicsWorld.Start();
        var ground = PhysicsWorld.Ground(tag: "Road");
        var groundLog = ground.SceneObject.AddComponent<NoticeLog>();
        const float drop = 5f;
        // The ball's radius is 0.5, so its lowest point is exactly the drop height above the
        // ground.
        var ball = PhysicsWorld.Ball(new Vector3(0f, 0.5f + drop, 0f));
        ball.SceneObject.Tag = "Player";
        var ballLog = ball.SceneObject.AddComponent<NoticeLog>();
        // The fall takes about 1 s; the second one is for resting, in which no further enter and
        // no exit may come.
        PhysicsWorld.RunSeconds(2f);
        var c = Assert.Single(ballLog.Collisions);
        Assert.Equal("Road", c.Tag);
        Assert.Same(ground, c.Collider);
        // Speed after a free fall of 5 m: sqrt(2 * 9.81 * 5) = 9.9 m/s. The 5 % either way allows
        // for the fixed steps.
        var expected = MathF.Sqrt(2f * 9.81f * drop);
        Assert.InRange(c.RelativeVelocity.Length(), expected * 0.95f, expected * 1.05f);
        // The ground moves up towards the falling ball, as the ball sees it.
        Assert.True(c.RelativeVelocity.Y > 0f);
        Assert.True(c.Normal.Y > 0.99f, $"normal {c.Normal}");
        var g = Assert.Single(groundLog.Collisions);
        Assert.Equal("Player", g.Tag);
        Assert.InRange(g.RelativeVelocity.Length(), expected * 0.95f, expected * 1.05f);
        Assert.Equal(0, ballLog.CollisionExits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resting_body_that_sleeps_stays_in_touch_and_leaves_when_destroyed_or_disabled(bool destroy)
    {
        PhysicsWorld.Start();
        var ground = PhysicsWorld.Ground();
        var groundLog = ground.SceneObject.AddComponent<NoticeLog>();
        var box = PhysicsWorld.Box(new Vector3(0f, 0.6f, 0f));
        // A drop of 0.1 m is over quickly, so two seconds leave the box time to come to rest and
        // fall asleep.
        PhysicsWorld.RunSeconds(2f);
        Assert.True(box.IsSleeping);
        // Falling asleep must not count as leaving: there is one enter and no exit as yet.
        Assert.Equal(["collision enter Box"], groundLog.Lines);
        if (destroy) SceneObject.Destroy(box.SceneObject);
        else box.GetComponent<BoxCollider>()!.Enabled = false;
        PhysicsWorld.Run(2);
        Assert.Equal(["collision enter Box", "collision exit Box"], groundLog.Lines);
    }

    [Fact]
    public void Two_bodies_meeting_head_on_report_their_closing_speed()
    {
        PhysicsWorld.Start();
        // Written with its full name because the plain name Physics means the enclosing namespace
        // here.
        Dustline.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var a = PhysicsWorld.Box(new Vector3(-3f, 0f, 0f), name: "A");
        var b = PhysicsWorld.Box(new Vector3(3f, 0f, 0f), name: "B");
        a.Velocity = new Vector3(10f, 0f, 0f);
        b.Velocity = new Vector3(-20f, 0f, 0f);
        var log = a.SceneObject.AddComponent<NoticeLog>();
        // The faces are 5 m apart and close at 10 + 20 = 30 m/s, so they meet after about 0.17 s.
        PhysicsWorld.RunSeconds(0.5f);
        var c = Assert.Single(log.Collisions);
        Assert.InRange(c.RelativeVelocity.Length(), 29f, 31f);
        Assert.Same(b, c.Rigidbody);
    }

    [Fact]
    public void Bouncing_ball_enters_and_exits_each_bounce()
    {
        PhysicsWorld.Start();
        var ground = PhysicsWorld.Ground();
        // Taking the maximum makes the ground's 0.8 count, even if the ball's own bounciness is
        // lower.
        ground.Material = new PhysicMaterial { Bounciness = 0.8f, BounceCombine = PhysicMaterialCombine.Maximum };
        var ball = PhysicsWorld.Ball(new Vector3(0f, 3f, 0f));
        var log = ball.SceneObject.AddComponent<NoticeLog>();
        // From 3 m the ball lands after about 0.71 s at 7 m/s and leaves at 5.6 m/s, so at 1.2 s
        // it is near 2 m. The next landing would come at about 1.86 s, so only one enter and one
        // exit fall within this time.
        PhysicsWorld.RunSeconds(1.2f);
        Assert.True(ball.Position.Y > 1.2f, $"no bounce: {ball.Position.Y}");
        Assert.Equal(1, log.CollisionEnters);
        Assert.Equal(1, log.CollisionExits);
    }
}

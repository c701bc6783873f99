/*
 * Checks what keeps pairs of colliders apart: ignored layers, ignored single pairs and membership
 * of the same body. Each test starts a fresh world, sets its filter through the static Physics
 * class and lets bodies fall or touch. The result shows in where they end up or in the enters and
 * exits that a NoticeLog has recorded.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using PhysicsApi = Dustline.Engine.Physics.Physics;

namespace Dustline.Engine.Tests.Physics;

public class FilterTests
{
    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        PhysicsWorld.Start();
        var ground = PhysicsWorld.Ground();
        ground.SceneObject.Layer = 8;
        var ghost = PhysicsWorld.Box(new Vector3(0f, 1f, 0f), name: "Ghost");
        ghost.SceneObject.Layer = 9;
        var solid = PhysicsWorld.Box(new Vector3(3f, 1f, 0f), name: "Solid");
        PhysicsApi.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, since the setting belongs to the pair and not to an
        // order.
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(9, 8));
        PhysicsWorld.RunSeconds(1f);
        // One second of free fall covers about 4.9 m, from 1 down to -3.9, while the other box is
        // held by the ground at half its height, 0.5.
        Assert.True(ghost.Position.Y < -1f, $"ghost at {ghost.Position.Y}");
        Assert.InRange(solid.Position.Y, 0.48f, 0.52f);
    }

    [Fact]
    public void Ignored_layers_give_no_trigger_notices()
    {
        PhysicsWorld.Start();
        var t = PhysicsWorld.Static<BoxCollider>(Vector3.Zero, "Volume");
        t.IsTrigger = true;
        t.SceneObject.Layer = 4;
        var log = t.SceneObject.AddComponent<NoticeLog>();
        var ball = PhysicsWorld.Ball(new Vector3(0f, 3f, 0f));
        ball.SceneObject.Layer = 5;
        PhysicsApi.IgnoreLayerCollision(4, 5);
        // The ball falls from 3 to about -1.9 in this time, so it does cross the volume, and an
        // empty log means filtered and not missed.
        PhysicsWorld.RunSeconds(1f);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Ignore_collision_between_two_colliders_only()
    {
        PhysicsWorld.Start();
        var ground = PhysicsWorld.Ground();
        var a = PhysicsWorld.Box(new Vector3(0f, 1f, 0f), name: "A");
        var b = PhysicsWorld.Box(new Vector3(3f, 1f, 0f), name: "B");
        // Only this pair is set; the second box uses the same ground and must still land on it.
        PhysicsApi.IgnoreCollision(a.GetComponent<BoxCollider>()!, ground);
        Assert.True(PhysicsApi.GetIgnoreCollision(ground, a.GetComponent<BoxCollider>()!));
        PhysicsWorld.RunSeconds(1f);
        Assert.True(a.Position.Y < -1f);
        Assert.InRange(b.Position.Y, 0.48f, 0.52f);
    }

    [Fact]
    public void Ignoring_a_touching_pair_ends_it_with_an_exit_and_restoring_it_enters_again()
    {
        PhysicsWorld.Start();
        var ground = PhysicsWorld.Ground();
        var box = PhysicsWorld.Box(new Vector3(0f, 0.5f, 0f));
        box.UseGravity = false;
        var log = box.SceneObject.AddComponent<NoticeLog>();
        // The box begins exactly at touching height with no gravity, so this slow downward speed
        // is what brings it into contact.
        box.Velocity = new Vector3(0f, -0.5f, 0f);
        PhysicsWorld.Run(5);
        Assert.Equal(1, log.CollisionEnters);
        var collider = box.GetComponent<BoxCollider>()!;
        PhysicsApi.IgnoreCollision(collider, ground);
        PhysicsWorld.Run(1);
        Assert.Equal(1, log.CollisionExits);
        PhysicsApi.IgnoreCollision(collider, ground, false);
        // Puts the box back at touching height with its downward speed, as the first contact has
        // braked it and it may have sunk while the pair was ignored.
        box.Position = new Vector3(0f, 0.5f, 0f);
        box.Velocity = new Vector3(0f, -0.5f, 0f);
        PhysicsWorld.Run(3);
        Assert.Equal(2, log.CollisionEnters);
    }

    [Fact]
    public void Parts_of_one_body_never_collide_with_each_other()
    {
        PhysicsWorld.Start();
        PhysicsWorld.Ground();
        var root = new SceneObject("Car");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        root.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 4f);
        var cab = new SceneObject("Cab", root.Transform);
        // The cab spans -0.2 to 0.8 around the root and so overlaps the chassis, which spans -0.25
        // to 0.25. If the two pushed each other, the car would jump or spin.
        cab.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        cab.AddComponent<BoxCollider>();
        var body = root.AddComponent<Rigidbody>();
        PhysicsWorld.RunSeconds(2f);
        // The chassis is the lowest part, half of 0.5 below the root, so the car rests at 0.25.
        Assert.InRange(body.Position.Y, 0.23f, 0.27f);
        Assert.True(body.AngularVelocity.Length() < 0.05f);
    }
}

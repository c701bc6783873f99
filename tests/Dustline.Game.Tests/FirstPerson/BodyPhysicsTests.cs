/*
 * Steps a complete player through engine frames among box colliders and checks walking, shooting,
 * the use action and grenades. Each test builds a KitRig, which loads a scene with a floor and a
 * player, and adds its own obstacles. It then sets fields on k.Input, runs frames and reads the
 * result. Run clears the press fields after each frame, while holds and moveY stay until the test
 * changes them.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.FirstPerson;

/// <summary>The walker, the weapons and the use action against real colliders.</summary>
public sealed class BodyPhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so the static engine
    /// loop is reset between tests.
    /// </summary>
    public void Dispose()
    {
        EngineLoop.Reset();
    }

    private static SceneObject Block(Vector3 center, Vector3 size, string name = "Block")
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    [Fact]
    public void A_jump_rises_about_a_metre_and_ends_on_landing()
    {
        var k = new KitRig();
        k.RunSeconds(0.5f);
        var floor = k.Rig.Player.Transform.Position.Y;
        Assert.True(k.Rig.Walker.grounded);
        // Run clears this after one frame, so the 90 frames below (1.5 s) cover a single jump from
        // take-off to landing.
        k.Input.jumpPress = true;
        k.Run(1);
        Assert.True(k.Rig.Walker.jumping);
        var top = floor;
        for (var i = 0; i < 90; i++)
        {
            k.Run(1);
            top = MathF.Max(top, k.Rig.Player.Transform.Position.Y);
        }
        Assert.InRange(top - floor, 0.9f, 1.6f);
        Assert.False(k.Rig.Walker.jumping);
        Assert.True(k.Rig.Walker.grounded);
        Assert.Equal(0f, k.Rig.Walker.fallingDistance);
        Assert.Equal(floor, k.Rig.Player.Transform.Position.Y, 1);
    }

    [Fact]
    public void Walking_off_a_ledge_counts_the_fall()
    {
        // The ledge's top is at y = 1.5 + 1.5 = 3 and its edge lies 1.5 m ahead of the player.
        var k = new KitRig(extra: _ => Block(new Vector3(0f, 1.5f, 0f), new Vector3(3f, 3f, 3f), "Ledge"));
        k.Rig.Player.Transform.Position = new Vector3(0f, 4.05f, 0f);
        k.RunSeconds(0.5f);
        Assert.True(k.Rig.Walker.grounded);
        k.Input.moveY = 1f;
        var most = 0f;
        for (var i = 0; i < 120; i++)
        {
            k.Run(1);
            // The peak is kept because the counter is back at 0 after a landing; the drop here is
            // 3 m.
            most = MathF.Max(most, k.Rig.Walker.fallingDistance);
        }
        Assert.InRange(most, 2.5f, 3.3f);
        Assert.True(k.Rig.Walker.grounded);
    }

    [Fact]
    public void Crouching_lowers_the_body_and_a_low_ceiling_keeps_the_player_down()
    {
        var k = new KitRig();
        k.RunSeconds(0.3f);
        var standing = k.Rig.Player.Transform.Position.Y;
        k.Input.crouchPress = true;
        k.Run(1);
        k.RunSeconds(0.5f);
        // The position is the middle of the body, so with the feet on the floor it sinks by half
        // the height lost.
        Assert.Equal(standing - (BodyWalker.StandHeight - BodyWalker.CrouchHeight) * 0.5f, k.Rig.Player.Transform.Position.Y, 1);
        // A ceiling at 1.6 m now: there is no room to stand up.
        Block(new Vector3(0f, 1.6f + 0.25f, 0f), new Vector3(4f, 0.5f, 4f), "Ceiling");
        k.Run(2);
        // The second press asks to stand up, which the ceiling's underside at 1.85 - 0.25 = 1.6 m
        // prevents.
        k.Input.crouchPress = true;
        k.Run(1);
        Assert.True(k.Rig.Walker.crouched);
    }

    [Fact]
    public void A_wall_beside_the_player_shortens_the_lean()
    {
        // The wall's near face is at x = 0.7 - 0.1 = 0.6, to the right of a player looking along
        // +Z.
        var k = new KitRig(extra: _ => Block(new Vector3(0.7f, 1.5f, 0f), new Vector3(0.2f, 3f, 4f), "Wall"));
        k.Input.leanRightHold = true;
        k.RunSeconds(0.8f);
        Assert.InRange(k.Rig.Walker.leanPos, 0.05f, 0.4f);
        // Run leaves holds set, so the right lean must be let go here before the left one can
        // reach its full, negative distance.
        k.Input.leanRightHold = false;
        k.Input.leanLeftHold = true;
        k.RunSeconds(0.8f);
        Assert.Equal(-BodyWalker.LeanDistance, k.Rig.Walker.leanPos, 2);
    }

    private sealed class Dummy : Component, IDamageable
    {
        public float Taken;
        public SceneObject? LastAttacker;

        public void ApplyDamage(in DamageInfo damage)
        {
            Taken += damage.Amount;
            LastAttacker = damage.Attacker;
        }
    }

    [Fact]
    public void Shots_hit_the_receiver_in_front_with_the_damage_of_its_distance()
    {
        Dummy? dummy = null;
        var k = new KitRig(startSlot: WeaponRack.PistolSlot, extra: _ =>
        {
            // The collider sits on the limb but the damage receiver on its parent, so the hit has
            // to be passed up the hierarchy. The front face is at z = 30 - 0.25 = 29.75, the
            // distance used in the damage check.
            var limb = Block(new Vector3(0f, 1.75f, 30f), new Vector3(2f, 2f, 0.5f), "Torso");
            var root = new SceneObject("Dummy");
            limb.Transform.SetParent(root.Transform, keepWorld: true);
            dummy = root.AddComponent<Dummy>();
        });
        var pistol = k.Rack.currentWeapon!;
        pistol.hipSpread = 0f;
        k.RunSeconds(0.5f);
        k.Input.firePress = k.Input.fireHold = true;
        k.Run(1);
        Assert.Equal(pistol.DamageAt(29.75f), dummy!.Taken, 1);
        Assert.Same(k.Rig.Player, dummy.LastAttacker);
        Assert.Equal(Time.GameTime, pistol.lastHitTime, 3);
    }

    private sealed class Soldier : Component, ICommandable
    {
        public int Orders;

        public void CommandNPC() => Orders++;
    }

    [Fact]
    public void The_use_action_orders_the_npc_in_front_within_reach_and_not_beyond()
    {
        Soldier? near = null;
        var k = new KitRig(extra: _ =>
        {
            var body = Block(new Vector3(0f, 1.5f, 2f), new Vector3(0.6f, 1.8f, 0.4f), "NPC");
            near = body.AddComponent<Soldier>();
        });
        k.RunSeconds(0.3f);
        k.Input.usePress = true;
        k.Run(1);
        Assert.Equal(1, near!.Orders);
        // This takes the body's near face from 1.8 m to 3.8 m, and frames run before the next
        // press so that the move has taken effect.
        near.Transform.Position = new Vector3(0f, 1.5f, 4f);
        k.Run(2);
        k.Input.usePress = true;
        k.Run(1);
        Assert.Equal(1, near.Orders);
    }

    [Fact]
    public void A_thrown_grenade_flies_off_and_blows_up_after_its_fuse()
    {
        Dummy? dummy = null;
        var k = new KitRig(startSlot: WeaponRack.M4Slot, extra: _ =>
        {
            // This object has no collider, so the blast must find its receiver by other means than
            // a collider hit.
            var d = new SceneObject("Crate dummy");
            d.Transform.Position = new Vector3(0f, 0.5f, 14f);
            dummy = d.AddComponent<Dummy>();
        });
        k.Rig.WeaponList[WeaponRack.GrenadeSlot].haveWeapon = true;
        k.RunSeconds(0.3f);
        k.Input.grenadePress = true;
        k.Run(1);
        var grenade = SceneObject.FindObjectOfType<Grenade>();
        Assert.NotNull(grenade);
        k.RunSeconds(1f);
        Assert.True(grenade!.Transform.Position.Z > 5f);
        k.RunSeconds(2.2f);
        Assert.True(grenade.exploded);
        Assert.True(dummy!.Taken > 0f, "the blast reaches what lies near the grenade");
    }
}

/*
 * Tests NpcWeapon by calling Fire directly on an NPC whose routines have been stopped, so the test
 * decides when to shoot. Shooter builds the scene and sets every spread term to zero, which makes
 * a shot follow the line to the target and its hit predictable. Fire returns whether a shot went
 * off, so tests that need several shots run frames for longer than fireInterval between them.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Combat;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Tests.Npc;

/// <summary>The NPC's gun: spread, fire rate, magazine and reload, and what a shot hits.</summary>
public sealed class NpcWeaponTests
{
    /// <summary>A guard whose brain does nothing by itself, aiming at the player 10 m in front.</summary>
    private static (NpcWorld World, AI Ai, NpcWeapon Gun) Shooter(float playerZ = 10f)
    {
        var w = new NpcWorld(new Vector3(0f, 1f, playerZ));
        var ai = w.Npc(Vector3.Zero, 0f, 2);
        w.SensesOnly(ai);
        ai.target = w.Player.Transform;
        ai.targetEyeHeight = 0.5f;
        var gun = ai.npcWeapon!;
        // A test that needs spread sets its own values after this call.
        gun.baseSpread = gun.spreadPerMetre = gun.spreadPerSpeed = 0f;
        return (w, ai, gun);
    }

    [Fact]
    public void The_spread_grows_with_distance_and_movement_up_to_its_limit()
    {
        var (_, _, gun) = Shooter();
        gun.baseSpread = 1f;
        gun.spreadPerMetre = 0.1f;
        gun.spreadPerSpeed = 1f;
        gun.maxSpread = 8f;
        // The terms add up and are then capped: 1 + 0.1 x 20 = 3, a speed of 2 makes it 5, and 1 +
        // 20 + 5 = 26 is cut to 8.
        Assert.Equal(1f, gun.SpreadFor(0f, 0f), 4);
        Assert.Equal(3f, gun.SpreadFor(20f, 0f), 4);
        Assert.Equal(5f, gun.SpreadFor(20f, 2f), 4);
        Assert.Equal(8f, gun.SpreadFor(200f, 5f), 4);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(10f)]
    public void Scattered_shots_stay_inside_their_cone(float halfAngle)
    {
        // A fixed seed gives the same 500 directions on each run, so the lower bound below cannot
        // fail by chance.
        Rand.Seed(7);
        var maxSeen = 0f;
        for (var i = 0; i < 500; i++)
        {
            var d = NpcWeapon.Scatter(Vector3.UnitZ, halfAngle);
            Assert.Equal(1f, d.Length(), 4);
            maxSeen = MathF.Max(maxSeen, MathX.Angle(Vector3.UnitZ, d));
        }
        // The lower bound shows that the cone is really used: for 10 degrees the widest shot must
        // lie between 8 and 10.01, the last 0.01 being rounding room.
        Assert.InRange(maxSeen, halfAngle * 0.8f, halfAngle + 0.01f);
    }

    [Fact]
    public void A_shot_hurts_the_player_and_a_wall_stops_it_and_both_show_where_it_landed()
    {
        var (w, _, gun) = Shooter();
        var impacts = new List<(Vector3 Point, bool OnBody)>();
        void Seen(Vector3 p, Vector3 n, bool body) => impacts.Add((p, body));
        // Impact is a static event, so the handler must come off in the finally block or it would
        // stay attached during later tests.
        Weapon.Impact += Seen;
        try
        {
            var health = w.Rig.Controller.hitPoints;
            Assert.True(gun.Fire());
            Assert.Equal(health - gun.damage, w.Rig.Controller.hitPoints, 3);
            Assert.Same(w.Player, gun.lastHitObject);

            var wall = NpcWorld.Wall(new Vector3(0f, 1.5f, 5f), new Vector3(3f, 3f, 0.3f));
            // Without this wait the second Fire would be refused by the fire rate, and the wall
            // would not be tested.
            w.RunSeconds(gun.fireInterval + 0.01f);
            Assert.True(gun.Fire());
            Assert.Equal(health - gun.damage, w.Rig.Controller.hitPoints, 3);
            Assert.Same(wall, gun.lastHitObject);

            Assert.Equal([true, false], impacts.Select(i => i.OnBody));
            // The wall is 0.3 deep and centred on Z = 5, so its near face is at 5 - 0.15 = 4.85.
            Assert.Equal(4.85f, impacts[1].Point.Z, 2); // on the wall's near face
        }
        finally
        {
            Weapon.Impact -= Seen;
        }
    }

    [Fact]
    public void A_shot_hurts_another_NPC()
    {
        // The player is put 50 m behind the shooter, away from the line to the other NPC.
        var (w, ai, gun) = Shooter(playerZ: -50f);
        var other = w.Npc(new Vector3(0f, 0f, 12f), 180f, 1, name: "Other");
        w.Run(1);
        ai.target = other.Transform;
        ai.TargetAIComponent = other;
        ai.targetEyeHeight = 1f;
        Assert.True(gun.Fire());
        Assert.Equal(100f - gun.damage, other.damageReceiver!.hitPoints, 3);
    }

    [Fact]
    public void Fire_rate_magazine_and_reload_limit_the_shots_and_the_flash_is_brief()
    {
        var (w, _, gun) = Shooter();
        // The shots all hit the player, who must not die halfway through.
        w.Rig.Controller.invulnerable = true;
        gun.magazineSize = gun.bulletsLeft = 3;
        gun.muzzleFlash = new SceneObject("Flash", gun.Transform);
        Assert.True(gun.Fire());
        Assert.True(gun.muzzleFlash.ActiveSelf);
        // Refused by the fire rate, since no frame has passed since the first shot.
        Assert.False(gun.Fire());
        w.RunSeconds(AiFlash);
        Assert.False(gun.muzzleFlash.ActiveSelf);
        w.RunSeconds(gun.fireInterval);
        Assert.True(gun.Fire());
        w.RunSeconds(gun.fireInterval + 0.01f);
        Assert.True(gun.Fire());
        Assert.True(gun.reloading);
        Assert.Equal(0, gun.bulletsLeft);
        // Waiting out the fire interval first means the refusal below can only come from the
        // reload.
        w.RunSeconds(gun.fireInterval + 0.01f);
        Assert.False(gun.Fire());
        w.RunSeconds(gun.reloadTime);
        Assert.False(gun.reloading);
        Assert.Equal(3, gun.bulletsLeft);
        Assert.True(gun.Fire());
        Assert.Equal(4, gun.shotsFired);
    }

    /// <summary>
    /// The extra 0.02 s is two frames of NpcWorld's fixed step, enough to be past the moment the
    /// flash goes out.
    /// </summary>
    private const float AiFlash = NpcWeapon.FlashTime + 0.02f;
}

/*
 * Checks the player's damage, death and respawn, the pick-ups and the explosive targets. Tests
 * build a KitRig, act on components by direct calls such as ApplyDamage, Use and Respawn, and run
 * frames where an effect needs time. Some results must hold as soon as the call returns, others
 * only after a frame or a delay, so the place of each Run matters. Manager, registered through
 * MissionLink, records what the controller reports to a mission.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.Missions;

namespace Dustline.Game.Tests.FirstPerson;

public sealed class PlayerControllerTests : IDisposable
{
    public void Dispose()
    {
        EngineLoop.Reset();
    }

    /// <summary>Stands in for a mission: records the kit's reports with their time.</summary>
    private sealed class Manager : Component, IMission
    {
        /// <summary>
        /// The start value of -1 cannot be mistaken for a death at game time 0.
        /// </summary>
        public float DiedAt = -1f;
        /// <summary>
        /// Counters rather than flags, so that a report made twice would show.
        /// </summary>
        public int Deaths, Respawns;

        public void PlayerDied(SceneObject player)
        {
            Deaths++;
            DiedAt = Time.GameTime;
        }

        public void PlayerRespawned(SceneObject player) => Respawns++;
    }

    /// <summary>
    /// Builds a rig with a registered mission. The callback runs while KitRig's constructor loads
    /// the scene, so m is set by the time the tuple is returned.
    /// </summary>
    private static (KitRig Kit, Manager Manager) WithManager()
    {
        Manager? m = null;
        var k = new KitRig("KitTest", WeaponRack.M4Slot, _ =>
        {
            m = new SceneObject("Manager").AddComponent<Manager>();
            MissionLink.Register(m);
        });
        return (k, m!);
    }

    [Fact]
    public void The_controller_sets_the_time_scale_to_one_when_it_starts()
    {
        EngineLoop.Reset();
        Time.TimeScale = 0f;
        var k = new KitRig();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(k.Rig.Weapons, k.Rig.Controller.weaponObj);
    }

    [Fact]
    public void A_hit_takes_health_lights_the_indicator_toward_the_attacker_and_fades()
    {
        var k = new KitRig();
        var attacker = new SceneObject("NPC");
        attacker.Transform.Position = new Vector3(10f, 0f, 0f);
        k.Rig.Controller.ApplyDamage(new DamageInfo(30f, Vector3.Zero, -Vector3.UnitX, attacker));
        Assert.Equal(70f, k.Rig.Controller.hitPoints);
        Assert.Equal(1f, k.Rig.Controller.damageFlash);
        // The player looks along +Z and the attacker stands at +X, so the indicator points 90
        // degrees to the right.
        Assert.Equal(90f, k.Rig.Controller.hitAngle, 1);
        k.RunSeconds(PlayerController.HitFlashTime + 0.1f);
        Assert.Equal(0f, k.Rig.Controller.damageFlash);
    }

    [Fact]
    public void The_players_death_is_reported_to_the_mission_once_at_the_moment_it_dies()
    {
        var (k, m) = WithManager();
        var diedAt = Time.GameTime;
        k.Rig.Controller.ApplyDamage(150f);
        Assert.True(k.Rig.Controller.dead);
        Assert.Equal(1, m.Deaths);
        // No frame runs between reading the time and this check, so the report must come from
        // inside ApplyDamage itself.
        Assert.Equal(diedAt, m.DiedAt);
        // A dead player takes no more damage and does not die twice.
        k.Rig.Controller.ApplyDamage(50f);
        // Three seconds without a call to Respawn show that the player does not come back unasked.
        k.RunSeconds(3f);
        Assert.Equal(1, m.Deaths);
        Assert.Equal(0, m.Respawns);
    }

    [Fact]
    public void The_respawn_restores_the_player_a_second_later_and_reports_it()
    {
        var (k, m) = WithManager();
        k.Rig.Controller.ApplyDamage(100f);
        // A mission that offers the respawn switches the player off meanwhile.
        k.Rig.Player.SetActive(false);
        k.RunSeconds(1f);
        k.Rig.Controller.Respawn();
        // Respawn switches the player on at once, but health and the death state are restored only
        // after the delay: still dead at 0.9 s, alive at 1.1 s.
        Assert.True(k.Rig.Player.ActiveSelf);
        k.RunSeconds(0.9f);
        Assert.True(k.Rig.Controller.dead);
        Assert.Equal(0, m.Respawns);
        k.RunSeconds(0.2f);
        Assert.False(k.Rig.Controller.dead);
        Assert.Equal(100f, k.Rig.Controller.hitPoints);
        Assert.False(k.Rig.Look.locked);
        Assert.Equal(1, m.Respawns);
    }

    [Fact]
    public void A_dead_player_does_not_move_or_shoot()
    {
        var k = new KitRig(startSlot: WeaponRack.M4Slot);
        k.Rig.Controller.ApplyDamage(500f);
        k.Input.moveY = 1f;
        // Run clears firePress after the first frame, but fireHold and moveY stay set for the
        // whole second, so the dead player has to ignore them throughout.
        k.Input.fireHold = k.Input.firePress = true;
        k.RunSeconds(1f);
        Assert.Equal(0, k.Rack.currentWeapon!.ShotsFired);
        Assert.False(k.Rig.Walker.moving);
    }

    [Fact]
    public void The_knife_pick_up_switches_the_knife_marker_on_and_draws_the_knife()
    {
        var k = new KitRig(startSlot: -1);
        var pick = new SceneObject("Knife pick-up").AddComponent<Pickup>();
        pick.kind = PickupKind.Knife;
        k.Run(1);
        // The marker is found by its child index, so the order of the player's children matters.
        Assert.Same(k.Rig.KnifeMarker, k.Rig.Player.Transform.GetChild(PlayerController.KnifeMarkerChild).SceneObject);
        Assert.False(k.Rig.KnifeMarker.ActiveInHierarchy);
        pick.Use(k.Rig.Controller);
        k.Run(1);
        Assert.True(k.Rig.KnifeMarker.ActiveInHierarchy);
        Assert.True(pick.SceneObject.IsDestroyed);
        // Drawing the knife takes time, so the slot is checked half a second after the pick-up.
        k.RunSeconds(0.5f);
        Assert.Equal(WeaponRack.KnifeSlot, k.Rack.currentSlot);
    }

    [Fact]
    public void The_intel_pick_up_is_gone_once_taken_and_cannot_be_taken_twice()
    {
        var k = new KitRig();
        var intel = new SceneObject("Intel").AddComponent<Pickup>();
        intel.kind = PickupKind.Intel;
        k.Run(1);
        Assert.True(intel.CanUse(k.Rig.Controller));
        intel.Use(k.Rig.Controller);
        // The refusal must hold before any frame has run, since the object is only seen as
        // destroyed after the next one.
        Assert.False(intel.CanUse(k.Rig.Controller));
        k.Run(1);
        Assert.True(intel.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_health_pick_up_stays_while_the_player_is_unhurt()
    {
        var k = new KitRig();
        var med = new SceneObject("Medkit").AddComponent<Pickup>();
        med.kind = PickupKind.Health;
        med.amount = 25;
        k.Run(1);
        med.Use(k.Rig.Controller);
        k.Run(1);
        Assert.False(med.SceneObject.IsDestroyed);
        k.Rig.Controller.ApplyDamage(40f);
        med.Use(k.Rig.Controller);
        // 100 - 40 + 25 = 85, applied directly by Use without waiting for a frame.
        Assert.Equal(85f, k.Rig.Controller.hitPoints);
    }

    [Fact]
    public void An_explosive_is_destroyed_by_enough_gunfire_and_its_blast_hurts_a_player_nearby()
    {
        var k = new KitRig();
        var target = new SceneObject("Fuel drums").AddComponent<ExplosiveTarget>();
        target.Transform.Position = new Vector3(0f, 0f, 3.5f);
        k.Run(1);
        target.ApplyDamage(new DamageInfo(30f, target.Transform.Position, Vector3.UnitZ, k.Rig.Player));
        Assert.False(target.exploded);
        // One hit of 30 is not enough, but a second, 60 in all, sets it off. At 3.5 m the player
        // is within the blast.
        target.ApplyDamage(new DamageInfo(30f, target.Transform.Position, Vector3.UnitZ, k.Rig.Player));
        Assert.True(target.exploded);
        k.Run(1);
        Assert.True(target.SceneObject.IsDestroyed);
        Assert.True(k.Rig.Controller.hitPoints < 100f);
    }

    [Fact]
    public void A_planted_charge_blows_the_explosive_after_its_delay()
    {
        var k = new KitRig();
        var target = new SceneObject("Radio mast").AddComponent<ExplosiveTarget>();
        target.Transform.Position = new Vector3(0f, 0f, 40f);
        k.Run(1);
        target.Use(k.Rig.Controller);
        Assert.True(target.charged);
        Assert.False(target.CanUse(k.Rig.Controller));
        // The two runs stop 0.2 s before and 0.1 s after the delay, leaving room for RunSeconds
        // rounding to whole frames.
        k.RunSeconds(target.chargeDelay - 0.2f);
        Assert.False(target.exploded);
        k.RunSeconds(0.3f);
        Assert.True(target.exploded);
        Assert.Equal(100f, k.Rig.Controller.hitPoints); // far from the blast
    }

    [Fact]
    public void Missions_on_destroyed_objects_are_not_called()
    {
        var (k, m) = WithManager();
        SceneObject.Destroy(m.SceneObject);
        // A frame passes so that the destruction takes effect. The mission was never unregistered,
        // so the report has to be held back because its object is gone.
        k.Run(1);
        k.Rig.Controller.ApplyDamage(100f);
        Assert.Equal(0, m.Deaths);
    }
}

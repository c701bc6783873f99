/*
 * Checks the feedback a firefight gives the player, partly through pure functions fed with numbers
 * and partly through a small running game. The theories call the tracer, low-health and muffle
 * formulas directly, so no world is needed there. The other tests build an NpcWorld or KitRig, act
 * through weapon calls, input flags or direct damage, run the game on and then read the resulting
 * state. Range and Shoot serve the pistol test: one builds the target, the other fires one round
 * and waits. The audio muffle is static, so Dispose puts it back along with the engine loop.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Tests.FirstPerson;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Tests.Npc;

/// <summary>What the fight shows: tracers, flinches, the hit and kill marker, and the marks of where fire comes from.</summary>
public sealed class CombatFeedbackTests : IDisposable
{
    public void Dispose()
    {
        // Muffle is static and outlives the rig, so a test that ended with a dulled mix would pass
        // it on to the next one.
        Dustline.Engine.Audio.AudioMixer.Muffle = 0f;
        EngineLoop.Reset();
    }

    /// <summary>
    /// The rows fix a head that moves at 400 m/s with a tail 6 m behind it. At 0.05 s the head is
    /// at 20 and the tail at 14. At 0.13 s the head would be at 52, so it is held at the reach of
    /// 50 while the tail is at 46. At 0.2 s the tail, at 74, has passed the reach and the tracer no
    /// longer shows; the tail itself is not clamped there.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f, 0f, 0f, true)] // leaves the muzzle
    [InlineData(0.01f, 50f, 0f, 4f, true)] // a short streak at first
    [InlineData(0.05f, 50f, 14f, 20f, true)] // full length on the way
    [InlineData(0.13f, 50f, 46f, 50f, true)] // its head stops at what the shot hit
    [InlineData(0.2f, 50f, 74f, 50f, false)] // gone past the end
    public void A_tracer_runs_down_the_shot_and_ends_where_the_shot_did(float age, float reach, float tail, float head, bool showing)
    {
        Assert.Equal(showing, NpcWeapon.TracerSpan(age, reach, out var t, out var h));
        Assert.Equal(tail, t, 2);
        Assert.Equal(head, h, 2);
    }

    [Fact]
    public void Every_third_shot_carries_a_tracer_that_points_along_the_shot_and_goes_out()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 30f));
        var ai = w.Npc(Vector3.Zero, 0f, 2);
        w.SensesOnly(ai);
        ai.target = w.Player.Transform;
        ai.targetEyeHeight = 0.5f;
        w.Rig.Controller.invulnerable = true;
        var gun = ai.npcWeapon!;
        // With no spread left, the direction of the shots does not depend on random scatter.
        gun.baseSpread = gun.spreadPerMetre = gun.spreadPerSpeed = 0f;
        gun.tracer = new SceneObject("Tracer", gun.Transform);
        gun.tracerEvery = 3;
        var seen = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            // Waiting just over one fire interval before each shot lets Fire accept it; a refused
            // shot would upset the count of three.
            w.RunSeconds(gun.fireInterval + 0.01f);
            Assert.True(gun.Fire());
            // The tracer is read straight after Fire, before another frame runs, so it must be
            // switched on by the shot itself.
            seen.Add(gun.tracer.ActiveSelf);
        }
        Assert.Equal([false, false, true], seen);
        w.Run(2);
        Assert.True(Vector3.Dot(gun.tracer.Transform.Forward, gun.lastShotDirection) > 0.99f);
        // By the numbers of the theory above, even a 50 m shot has its tracer past the end after
        // 0.2 s.
        w.RunSeconds(0.2f);
        Assert.False(gun.tracer.ActiveSelf);
    }

    /// <summary>The kit's player with the pistol drawn, facing a soldier's body 5 m ahead that has <paramref name="health"/> left.</summary>
    private static (KitRig Rig, NpcDamageReceiver Target, NpcFlinch Flinch) Range(float health)
    {
        // Both are filled in by the callback given to KitRig, which has to have run by the time
        // the tuple is returned.
        NpcDamageReceiver? target = null;
        NpcFlinch? flinch = null;
        var k = new KitRig(startSlot: WeaponRack.PistolSlot, extra: _ =>
        {
            var o = new SceneObject("Target soldier");
            o.Transform.Position = new Vector3(0f, 0f, 5f);
            var body = o.AddComponent<CapsuleCollider>();
            body.Height = 2.4f;
            body.Radius = 0.6f;
            // Centred at half its 2.4 m height, the capsule stands with its lower end at the
            // object's origin.
            body.Center = new Vector3(0f, 1.2f, 0f);
            target = o.AddComponent<NpcDamageReceiver>();
            target.hitPoints = health;
            var torso = new SceneObject("Torso", o.Transform);
            flinch = o.AddComponent<NpcFlinch>();
            flinch.torso = torso.Transform;
        });
        k.RunSeconds(1f); // the pistol is ready
        return (k, target!, flinch!);
    }

    private static void Shoot(KitRig k)
    {
        // The press and the hold are both set for the one frame that fires. Releasing the hold and
        // running 0.4 s on separates this shot from the next.
        k.Input.firePress = true;
        k.Input.fireHold = true;
        k.Run(1);
        k.Input.fireHold = false;
        k.RunSeconds(0.4f);
    }

    [Fact]
    public void A_hit_shows_the_hit_marker_and_makes_the_soldier_flinch_and_a_kill_shows_the_kill_marker()
    {
        // With 50 points the target survives the first pistol hit and dies from the second, so one
        // setup covers both markers.
        var (k, target, flinch) = Range(health: 50f);
        var pistol = k.Rack.currentWeapon!;
        // This shot is fired inline because Shoot runs on for 0.4 s, and by then lastHitTime would
        // no longer match the current time to two decimals.
        k.Input.firePress = true;
        k.Input.fireHold = true;
        k.Run(1);
        Assert.Equal(Time.GameTime, pistol.lastHitTime, 2);
        // A negative time means that no kill has happened yet.
        Assert.True(pistol.lastKillTime < 0f);
        Assert.False(target.dead);
        Assert.True(flinch.strength > 0.8f);
        k.Input.fireHold = false;
        k.RunSeconds(NpcFlinch.RecoverTime + 0.05f);
        Assert.Equal(0f, flinch.strength);

        Shoot(k);
        Assert.True(target.dead);
        Assert.True(pistol.lastKillTime > 0f);
        Assert.True(PlayerHud.MarkerStrength(Time.GameTime - pistol.lastKillTime, PlayerHud.KillMarkerTime) > 0f);
        // Another shot into the body is a hit, never a second kill.
        var killedAt = pistol.lastKillTime;
        Shoot(k);
        Assert.Equal(killedAt, pistol.lastKillTime);
    }

    [Fact]
    public void A_damage_mark_points_at_the_shooter_follows_the_view_renews_for_the_same_shooter_and_fades()
    {
        var k = new KitRig();
        var player = k.Rig.Controller;
        var right = new SceneObject("Shooter on the right");
        right.Transform.Position = player.Transform.Position + new Vector3(10f, 0f, 0f);
        var behind = new SceneObject("Shooter behind");
        behind.Transform.Position = player.Transform.Position + new Vector3(0f, 0f, -10f);

        // The direction is that of the shot's travel, so a shooter on the +X side gives -X. Two
        // hits from the same shooter must share one mark, which is why three hits leave two live
        // marks.
        player.ApplyDamage(new DamageInfo(5f, player.Transform.Position, -Vector3.UnitX, right));
        player.ApplyDamage(new DamageInfo(5f, player.Transform.Position, -Vector3.UnitX, right));
        player.ApplyDamage(new DamageInfo(5f, player.Transform.Position, Vector3.UnitZ, behind));
        // Only marks that still have some strength count as live; the collection may hold others.
        var live = player.damageMarks.Where(m => PlayerHud.MarkerStrength(Time.GameTime - m.Time, PlayerHud.DamageMarkTime) > 0f).ToList();
        Assert.Equal(2, live.Count);
        Assert.Equal(90f, player.AngleTo(live[0].From), 0);
        // Straight behind can come out as 180 or -180, so only the size of the angle is compared.
        Assert.Equal(180f, MathF.Abs(player.AngleTo(live[1].From)), 0);

        // Turned to face the first shooter, its mark is straight ahead.
        k.Rig.Look.yaw = 90f;
        // The new yaw has to be taken up by the player before the angle to the mark is measured
        // again.
        k.Run(2);
        Assert.Equal(0f, player.AngleTo(live[0].From), 0);

        k.RunSeconds(PlayerHud.DamageMarkTime + 0.1f);
        Assert.All(player.damageMarks, m => Assert.Equal(0f, PlayerHud.MarkerStrength(Time.GameTime - m.Time, PlayerHud.DamageMarkTime)));
    }

    /// <summary>
    /// The strength is 0 down to a health share of 0.35 and then grows evenly to 1 at zero health:
    /// at 0.175, half the threshold, it is 1 - 0.175 / 0.35 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.35f, 0f)]
    [InlineData(0.175f, 0.5f)]
    [InlineData(0f, 1f)]
    public void The_view_reddens_only_at_low_health_and_more_the_lower_it_is(float share, float expected) =>
        Assert.Equal(expected, PlayerHud.LowHealthStrength(share), 3);

    /// <summary>
    /// This uses the same 0.35 threshold as the reddening but reaches only 0.7 while the player
    /// lives, so a share of 0.175 gives 0.7 × 0.5 = 0.35. Death gives 1 whatever the share, as the
    /// row with 0.8 shows.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0f)]
    [InlineData(0.35f, false, 0f)]
    [InlineData(0.175f, false, 0.35f)]
    [InlineData(0f, false, 0.7f)]
    [InlineData(0.8f, true, 1f)]
    public void The_sound_dulls_only_at_low_health_and_fully_at_death(float share, bool dead, float expected) =>
        Assert.Equal(expected, PlayerController.MuffleFor(share, dead), 3);

    [Fact]
    public void A_badly_hurt_player_hears_the_mix_dulled_and_clear_again_once_healed_or_paused()
    {
        var k = new KitRig();
        var player = k.Rig.Controller;
        k.Run(2);
        Assert.Equal(0f, Dustline.Engine.Audio.AudioMixer.Muffle);
        // If full health is 100, the share left is 0.1 and the muffle is 0.7 × (1 - 0.1 / 0.35) =
        // 0.5, above the 0.4 asked for below.
        player.ApplyDamage(90f);
        k.Run(2);
        Assert.True(Dustline.Engine.Audio.AudioMixer.Muffle > 0.4f);
        Time.TimeScale = 0f;
        k.Run(2);
        Assert.Equal(0f, Dustline.Engine.Audio.AudioMixer.Muffle);
        // Time has to run again before the healing is judged, because a paused game clears the
        // muffle by itself and the last check would then prove nothing.
        Time.TimeScale = 1f;
        player.HealPlayer(100f);
        k.Run(2);
        Assert.Equal(0f, Dustline.Engine.Audio.AudioMixer.Muffle);
    }
}

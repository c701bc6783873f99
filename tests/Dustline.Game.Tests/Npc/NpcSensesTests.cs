/*
 * Calls an NPC's CanSeeTarget by hand and checks what it leaves in fields such as target,
 * targetVisible, heardPlayer and SightBlocked. Most tests build an NpcWorld, add an NPC, call
 * SensesOnly to stop its routines, set up target, timers and obstacles, and then call Sense. The
 * order matters: SensesOnly clears the target and runs the clock past the grace second, so values
 * set before it would be wiped or out of date. No frame runs between Sense and its asserts, so
 * times can be compared with Time.GameTime directly.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;

namespace Dustline.Game.Tests.Npc;

/// <summary>The sight and hearing test: grace time, hearing rules, the blind spot, lean tracking, blocked views.</summary>
public sealed class NpcSensesTests
{
    private static void Sense(AI ai)
    {
        // The tests move the player, walls and enemies without running a frame, so the new
        // positions must reach the physics world before the sight rays are cast.
        Physics.SyncTransforms();
        ai.CanSeeTarget();
    }

    [Fact]
    public void Senses_sleep_for_a_second_after_the_start_up_even_with_the_player_in_plain_view()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 10f));
        var ai = w.Npc(Vector3.Zero, 0f, faction: 2);
        w.RunUntil(() => ai.SpawnTime > 0f, 2f);
        // SensesOnly is left out here, so the NPC's own routines run; 0.8 s stays inside the grace
        // time and they must still be on watch.
        w.RunSeconds(0.8f);
        Assert.False(ai.targetVisible);
        Assert.Equal(nameof(AI.StandWatch), ai.Behaviour);

        // Even asked directly, with the player as the target, nothing changes yet.
        ai.target = w.Player.Transform;
        ai.targetEyeHeight = 0.5f;
        Sense(ai);
        Assert.False(ai.targetVisible);
        Assert.False(ai.SightBlocked);

        // The time limit only needs to cover what is left of the grace time after the 0.8 s above.
        w.RunUntil(() => ai.Behaviour == nameof(AI.AttackTarget), 1f);
        Assert.True(Time.GameTime >= ai.SpawnTime + AI.SenseGraceTime);
        Assert.True(ai.targetVisible);
        Assert.Same(w.Player.Transform, ai.target);
    }

    /// <summary>
    /// The pairs close in on each limit: a shot counts at 1.9 s but not at 2.1 s, and a drop stops
    /// mattering between 2.4 s and 2.6 s. The range itself is excluded, so 30 m is unheard and 29.9
    /// m is heard.
    /// </summary>
    [Theory]
    [InlineData(1.9f, false, 10f, 20f, true)]
    [InlineData(2.1f, false, 10f, 20f, false)] // the shot is over
    [InlineData(0.5f, true, 10f, 20f, false)] // silent weapon
    [InlineData(0.5f, false, 2.4f, 20f, false)] // just dropped something
    [InlineData(0.5f, false, 2.6f, 20f, true)]
    [InlineData(0.5f, false, 10f, 30f, false)] // exactly at the hearing range
    [InlineData(0.5f, false, 10f, 29.9f, true)]
    public void Gunfire_is_heard_by_these_rules(float shotAgo, bool silent, float droppedAgo, float distance, bool heard)
    {
        // The NPC faces away, so only its ears can tell.
        var w = new NpcWorld(new Vector3(0f, 1f, distance));
        var ai = w.Npc(Vector3.Zero, 180f, faction: 2);
        w.SensesOnly(ai);
        // Both times are counted back from the clock as it stands after SensesOnly, which has run
        // frames.
        w.Walker.dropTime = Time.GameTime - droppedAgo;
        w.ShotFired(shotAgo, silent);
        Sense(ai);
        Assert.Equal(heard, ai.heardPlayer);
        if (!heard)
        {
            // SensesOnly left the target null, so null here means the unheard shot did not set
            // one.
            Assert.Null(ai.target);
            return;
        }
        Assert.Same(w.Player.Transform, ai.target);
        Assert.Equal(0.5f, ai.targetEyeHeight, 4);
        // Hearing stores an end time, not a duration: the player is remembered until MemoryTime
        // from now.
        Assert.Equal(Time.GameTime + AI.MemoryTime, ai.timeout, 4);
    }

    /// <summary>
    /// Both starting values are needed, since a call that forced the flag one way would still pass
    /// one of the cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hearing_leaves_the_visibility_of_that_call_as_it_was(bool visibleBefore)
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 10f));
        var ai = w.Npc(Vector3.Zero, 180f, faction: 2);
        w.SensesOnly(ai);
        ai.targetVisible = visibleBefore;
        w.ShotFired(0.1f);
        Sense(ai);
        Assert.True(ai.heardPlayer);
        Assert.Equal(visibleBefore, ai.targetVisible);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)] // hurt by the player but told to ignore friendly fire: never marked attacked
    public void A_friendly_NPC_hears_the_player_only_once_the_player_has_hurt_it(bool hurtHard, bool ignoreFriendlyFire, bool heard)
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 10f));
        // The setup callback runs before the AI is added to its object, so the flag is already in
        // place when the NPC starts up.
        var ai = w.Npc(Vector3.Zero, 180f, faction: 1, a => a.ignoreFriendlyFire = ignoreFriendlyFire);
        w.SensesOnly(ai);
        if (hurtHard)
        {
            // Two blows: the second lands below 0.65 of the starting health and turns the NPC.
            var rx = ai.damageReceiver!;
            rx.ApplyDamage(new Dustline.Kits.FirstPerson.DamageInfo(40f, ai.EyePoint, Vector3.UnitZ, w.Player));
            rx.ApplyDamage(new Dustline.Kits.FirstPerson.DamageInfo(10f, ai.EyePoint, Vector3.UnitZ, w.Player));
            // The blows trigger the NPC's own reaction; clearing the target lets each case face
            // the shot from the same start.
            ai.target = null;
        }
        w.ShotFired(0.1f);
        Sense(ai);
        Assert.Equal(heard, ai.heardPlayer);
    }

    /// <summary>
    /// Each value but the first is one condition that lets the NPC notice a player it would
    /// otherwise miss.
    /// </summary>
    public enum Calm { Calm, Sprinting, HitRecently, Remembered, Hunter, Beside }

    [Theory]
    [InlineData(Calm.Calm, false)]
    [InlineData(Calm.Sprinting, true)]
    [InlineData(Calm.HitRecently, true)]
    [InlineData(Calm.Remembered, true)]
    [InlineData(Calm.Hunter, true)]
    [InlineData(Calm.Beside, true)]
    public void A_calm_NPC_does_not_see_a_player_behind_it(Calm state, bool seen)
    {
        // The NPC at the origin faces -Z; the player stands 10 m behind it (or beside it).
        var w = new NpcWorld(state == Calm.Beside ? new Vector3(10f, 1f, 0f) : new Vector3(0f, 1f, 10f));
        var ai = w.Npc(Vector3.Zero, 180f, faction: 2);
        w.SensesOnly(ai);
        var now = Time.GameTime;
        // Calm and Beside need no case: the first changes nothing, and the second differs only in
        // the player's position, 90 degrees off the NPC's facing and so outside the blind spot.
        switch (state)
        {
            case Calm.Sprinting: w.Walker.sprinting = true; break;
            case Calm.HitRecently: ai.attackedTime = now - 3f; break;
            // Unlike attackedTime, which lies in the past, timeout is the moment the memory ends,
            // so it must lie ahead of now.
            case Calm.Remembered: ai.timeout = now + 3f; break;
            case Calm.Hunter: ai.huntPlayer = true; break;
        }
        ai.target = w.Player.Transform;
        ai.targetEyeHeight = 0.5f;
        Sense(ai);
        Assert.Equal(seen, ai.targetVisible);
        // The blind spot reports itself through playerIsBehind, so the flag has to be the opposite
        // of seen.
        Assert.Equal(!seen, ai.playerIsBehind);
    }

    [Fact]
    public void A_recently_hit_NPC_tracks_the_leaning_player_and_returns_to_the_body_when_upright_or_close()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 10f));
        var ai = w.Npc(Vector3.Zero, 0f, faction: 2);
        w.SensesOnly(ai);
        var lean = w.Rig.LeanPoint.Transform;
        // The recent hit is what makes the NPC follow the lean; the calm NPC in the next test
        // keeps to the body.
        ai.attackedTime = Time.GameTime;
        ai.target = w.Player.Transform;
        ai.targetEyeHeight = 0.5f;

        w.Walker.leanAmt = 2f;
        lean.LocalPosition = new Vector3(0.6f, 0.75f, 0f);
        Sense(ai);
        Assert.Same(lean, ai.target);
        // The lean point is aimed at directly, so the eye height that was measured from the body's
        // centre has to drop to zero.
        Assert.Equal(0f, ai.targetEyeHeight);
        Assert.True(ai.targetVisible);
        Assert.True(ai.PursueTarget);

        // A lean of 0.05 already counts as upright, and both the target and its eye height must go
        // back together.
        w.Walker.leanAmt = 0.05f;
        Sense(ai);
        Assert.Same(w.Player.Transform, ai.target);
        Assert.Equal(0.5f, ai.targetEyeHeight, 4);

        // Leaning again, but within 2 m: the body stays the target.
        w.PlacePlayer(0f, 1.5f);
        w.Walker.leanAmt = 3f;
        Sense(ai);
        Assert.Same(w.Player.Transform, ai.target);
    }

    [Fact]
    public void A_calm_NPC_ignores_the_lean()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 10f));
        var ai = w.Npc(Vector3.Zero, 0f, faction: 2);
        w.SensesOnly(ai);
        ai.target = w.Player.Transform;
        ai.targetEyeHeight = 0.5f;
        w.Walker.leanAmt = 3f;
        Sense(ai);
        Assert.Same(w.Player.Transform, ai.target);
    }

    /// <summary>
    /// What stands halfway between the NPC and its target, 5 m along a 10 m line.
    /// </summary>
    public enum InTheWay { Nothing, Body, LeanCollider, Wall }

    [Theory]
    [InlineData(1, InTheWay.Nothing, true)]
    [InlineData(1, InTheWay.Body, false)]
    [InlineData(1, InTheWay.LeanCollider, false)]
    [InlineData(1, InTheWay.Wall, false)]
    [InlineData(3, InTheWay.Wall, false)]
    public void An_NPC_target_is_seen_unless_something_is_in_the_way(int faction, InTheWay between, bool seen)
    {
        // The player starts well off the Z axis, so only the cases below can put it on the line of
        // sight.
        var w = new NpcWorld(new Vector3(5f, 1f, 5f));
        var ai = w.Npc(Vector3.Zero, 0f, faction);
        var enemy = w.Npc(new Vector3(0f, 0f, 10f), 180f, faction == 1 ? 2 : 1, name: "Enemy");
        w.SensesOnly(ai);
        switch (between)
        {
            case InTheWay.Body: w.PlacePlayer(0f, 5f); break;
            case InTheWay.LeanCollider:
                // The capsule stands aside; the leaning head is on the line of sight.
                w.PlacePlayer(0.8f, 5f);
                // Both eyes are 1.5 m up at X = 0, so the ray along Z passes through the centre of
                // the lean sphere, while the body is 0.8 m to the side.
                w.Rig.LeanPoint.Transform.Position = new Vector3(0f, 1.5f, 5f);
                break;
            case InTheWay.Wall: NpcWorld.Wall(new Vector3(0f, 1.5f, 5f), new Vector3(3f, 3f, 0.3f)); break;
        }
        ai.target = enemy.Transform;
        ai.TargetAIComponent = enemy;
        ai.targetEyeHeight = enemy.eyeHeight;
        Sense(ai);
        Assert.Equal(seen, ai.targetVisible);
        Assert.Equal(!seen, ai.SightBlocked);
        if (seen) Assert.Same(enemy.Transform, ai.attackHit.Transform);
    }

    [Fact]
    public void A_sight_ray_that_hits_nothing_counts_as_visible_and_a_target_at_the_range_is_still_tested()
    {
        var w = new NpcWorld(new Vector3(50f, 1f, 50f));
        var ai = w.Npc(Vector3.Zero, 0f, faction: 2);
        var enemy = w.Npc(new Vector3(0f, 0f, 30f), 180f, 1, name: "Enemy");
        // A target with no collider on the sight layers.
        enemy.SceneObject.Layer = 5;
        w.SensesOnly(ai);
        ai.target = enemy.Transform;
        ai.TargetAIComponent = enemy;
        ai.targetEyeHeight = enemy.eyeHeight;
        Sense(ai);
        Assert.Equal(ai.attackRangeAmt, ai.TargetDistance, 3);
        Assert.True(ai.targetVisible);

        // Half a metre past the 30 m range the target is lost, and SightBlocked is set although
        // nothing stands between them.
        enemy.Transform.Position = new Vector3(0f, 0f, 30.5f);
        Sense(ai);
        Assert.False(ai.targetVisible);
        Assert.True(ai.SightBlocked);
    }

    [Fact]
    public void A_disabled_target_NPC_is_dropped_and_changing_faction_forgets_the_target()
    {
        var w = new NpcWorld(new Vector3(50f, 1f, 50f));
        var ai = w.Npc(Vector3.Zero, 0f, faction: 2);
        var enemy = w.Npc(new Vector3(0f, 0f, 10f), 180f, 1, name: "Enemy");
        w.SensesOnly(ai);
        ai.target = enemy.Transform;
        ai.TargetAIComponent = enemy;
        ai.heardTarget = true;
        // Only the AI component is disabled; its object stays in the scene, so the senses must
        // check the component and not just the transform.
        enemy.Enabled = false;
        Sense(ai);
        Assert.Null(ai.target);
        Assert.Null(ai.TargetAIComponent);
        Assert.False(ai.heardTarget);

        // Sense has just dropped the enemy, so a new target is needed to show that ChangeFaction
        // clears it.
        ai.target = w.Player.Transform;
        ai.ChangeFaction(3);
        Assert.Null(ai.target);
        Assert.Equal(3, ai.factionNum);
    }
}

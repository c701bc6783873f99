/*
 * Pins down the timing and ranges of an NPC's attack, using one player and one NPC at chosen
 * distances in a small test world. The tests set the NPC up, run until its Behaviour changes and
 * then read its range, target or shot count. Where the distance matters the NPC is made almost
 * unable to move, and where it shoots for long the player is made invulnerable.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Combat;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Npc;

/// <summary>Attacks: the timing of a shot, the shooting range, the range after a hit, giving up.</summary>
public sealed class NpcAttackTests
{
    [Fact]
    public void An_attack_poses_at_once_shoots_after_the_delay_and_holds_the_attack_pose_two_seconds()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 10f));
        w.Rig.Controller.invulnerable = true;
        var ai = w.Npc(Vector3.Zero, 0f, 2);
        var animator = NpcWorld.AddAnimator(ai);
        ai.AnimatorComponent = animator;
        var weapon = ai.npcWeapon!;
        // A negative value means that the attack pose has not been seen yet, so only its first
        // appearance is recorded.
        var poseAt = -1f;
        var shots = new List<float>();
        var idleTooEarly = false;
        var lastShots = 0;
        // The condition also does the recording: each time it is evaluated it notes the pose, an
        // idle that comes too early and any new shot. It ends the run at the third shot.
        w.RunUntil(() =>
        {
            var state = animator.GetInteger(AI.AnimStateParam);
            if (state == AI.AnimAttack && poseAt < 0f) poseAt = Time.GameTime;
            if (state == AI.AnimIdle && Time.GameTime < ai.attackTime) idleTooEarly = true;
            if (weapon.shotsFired != lastShots)
            {
                lastShots = weapon.shotsFired;
                shots.Add(weapon.lastFireTime);
            }
            return shots.Count >= 3;
        }, 10f);
        Assert.True(poseAt > 0f);
        // The allowance of 0.011 s covers the steps in which time advances.
        Assert.InRange(shots[0] - poseAt, ai.delayShootTime - 0.011f, ai.delayShootTime + 0.011f);
        Assert.False(idleTooEarly);
        // From one shot to the next takes at least two shoot delays. The upper bound adds the
        // spread of the pause, one AI cycle and a little for the frame steps.
        for (var i = 1; i < shots.Count; i++)
            Assert.InRange(shots[i] - shots[i - 1], 2 * ai.delayShootTime - 0.011f, 2 * ai.delayShootTime + AI.ShotPauseSpread + AI.CycleTime + 0.03f);
        // The run stopped at the last shot, so attackTime still holds the value that shot gave it.
        Assert.Equal(shots[^1] + AI.AttackHoldTime, ai.attackTime, 2);
        Assert.Equal(nameof(AI.AttackTarget), ai.Behaviour);
    }

    [Theory]
    [InlineData(14.9f, true, false)]
    [InlineData(15f, false, false)] // stops and turns, but does not fire
    [InlineData(16f, false, true)] // chases
    public void The_shooting_range_decides_between_firing_standing_and_chasing(float distance, bool fires, bool chases)
    {
        // The player's body on the NPC's level, so the distance is exact.
        var w = new NpcWorld(new Vector3(0f, 0f, distance));
        w.Rig.Controller.invulnerable = true;
        var ai = w.Npc(Vector3.Zero, 0f, 2);
        w.Awaken(ai);
        w.RunUntil(() => ai.Behaviour == nameof(AI.AttackTarget), 1f);
        w.RunSeconds(0.9f);
        // A chaser closes in and may fire once inside the range; the others stand.
        if (!chases) Assert.Equal(fires, ai.npcWeapon!.shotsFired > 0);
        var moved = ai.Transform.Position.Z;
        Assert.Equal(chases, moved > 0.5f);
        if (!chases) Assert.Equal(0f, ai.agent!.Speed);
    }

    [Fact]
    public void For_six_seconds_after_a_hit_the_NPC_sees_six_times_as_far()
    {
        // At 100 m the player is outside the normal 30 m range but inside the sixfold range of 180
        // m.
        var w = new NpcWorld(new Vector3(0f, 1f, 100f));
        w.Rig.Controller.invulnerable = true;
        // Running at 0.01 m/s keeps the NPC where it is, so sight of the player can only come from
        // the longer range and not from getting closer.
        var ai = w.Npc(Vector3.Zero, 0f, 2, a => a.runSpeed = 0.01f);
        w.Awaken(ai);
        w.RunSeconds(0.5f);
        Assert.Null(ai.target);
        Assert.Equal(ai.attackRange, ai.attackRangeAmt);

        ai.damageReceiver!.ApplyDamage(new DamageInfo(5f, ai.EyePoint, Vector3.UnitZ, w.Player));
        Assert.Equal(Time.GameTime, ai.attackedTime);
        // The range does not change in the moment of the hit, so the NPC is given time to think
        // again.
        w.RunSeconds(0.35f);
        Assert.Equal(6f * ai.attackRange, ai.attackRangeAmt);
        w.RunUntil(() => ai.Behaviour == nameof(AI.AttackTarget), 1f);
        Assert.Same(w.Player.Transform, ai.target);
        Assert.True(ai.targetVisible);
    }

    [Fact]
    public void The_range_returns_once_the_six_seconds_are_over()
    {
        // At 250 m the player is beyond even the raised range, so no fight begins and the range
        // can be followed up to 180 and back to 30. The hit names no attacker.
        var w = new NpcWorld(new Vector3(0f, 1f, -250f));
        var ai = w.Npc(Vector3.Zero, 0f, 2);
        w.Awaken(ai);
        ai.damageReceiver!.ApplyDamage(new DamageInfo(5f, ai.EyePoint, Vector3.UnitZ, null));
        w.RunSeconds(0.35f);
        Assert.Equal(180f, ai.attackRangeAmt);
        w.RunSeconds(6f);
        Assert.Equal(30f, ai.attackRangeAmt);
    }

    [Fact]
    public void A_lost_target_is_given_up_after_the_memory_time_with_a_fresh_alert_next_time()
    {
        var alert = new Dustline.Engine.Audio.AudioClip("alert", 8000, 1, new float[800]);
        var w = new NpcWorld(new Vector3(0f, 1f, 12f));
        w.Rig.Controller.invulnerable = true;
        var ai = w.Npc(Vector3.Zero, 0f, 2, a =>
        {
            a.alertSnds = [alert];
            // Slow legs keep the NPC from walking round the wall and finding the player again.
            a.runSpeed = 0.01f;
            a.walkSpeed = 0.01f;
        });
        w.RunUntil(() => ai.Behaviour == nameof(AI.AttackTarget), 3f);
        Assert.True(ai.AlertTaunt);
        // The player ducks behind a wall.
        NpcWorld.Wall(new Vector3(0f, 1.5f, 6f), new Vector3(4f, 3f, 0.3f));
        w.RunUntil(() => ai.Behaviour == nameof(AI.StandWatch), AI.MemoryTime + 4f);
        Assert.Null(ai.target);
        // The alert flag has to be cleared as well, or the next sighting would bring no call.
        Assert.False(ai.AlertTaunt);
        Assert.False(ai.heardPlayer);
        Assert.True(ai.timeout <= Time.GameTime);
    }

    [Fact]
    public void A_hunter_chases_the_player_from_the_start()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 60f));
        // The NPC is asked for with faction 1 and turned away from the player. Being a hunter
        // overrides both: it becomes faction 2 and attacks although it faces the other way.
        var ai = w.Npc(Vector3.Zero, 180f, 1, a => a.huntPlayer = true);
        w.RunUntil(() => ai.Behaviour == nameof(AI.AttackTarget), 1f);
        Assert.Equal(2, ai.factionNum);
        Assert.Equal(AI.HunterRange, ai.attackRange);
        Assert.Same(w.Player.Transform, ai.target);
        w.RunSeconds(2f);
        Assert.True(ai.Transform.Position.Z > 5f);
    }
}

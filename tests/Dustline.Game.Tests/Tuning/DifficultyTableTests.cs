/*
 * Checks the difficulty table's rows against each other, how a saved number selects a row, and how
 * soldiers, animals and guns take their values from it. The table tests start from a reset engine
 * loop and in-memory preferences, choose a level, then build a character and compare its
 * components with the row; the choice has to come before the build. SoldierReactionTests instead
 * lets a soldier fight in an NpcWorld and measures the times between engagement and shots.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Combat;
using Dustline.Game.Scenes.Sniper;
using Dustline.Game.Scenes.Survival;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Npc;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Tests.Tuning;

/// <summary>The difficulty table, the saved choice, and how a soldier and its gun take a row.</summary>
public sealed class DifficultyTableTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance for each test, so each one begins with no saved
    /// difficulty and a fresh loop. Both are static state that would otherwise pass from test to
    /// test.
    /// </summary>
    public DifficultyTableTests()
    {
        EngineLoop.Reset();
        Prefs.OpenInMemory();
    }

    public void Dispose()
    {
        Prefs.Close();
        EngineLoop.Reset();
    }

    private static SoldierTuning S(Difficulty d) => DifficultyTable.Of(d).Soldiers;

    [Fact]
    public void Each_step_up_reacts_sooner_aims_tighter_hits_harder_and_senses_farther()
    {
        // The order is pinned first because the loop below compares each level with the one before
        // it in the list.
        Assert.Equal([Difficulty.Easy, Difficulty.Normal, Difficulty.Hard], DifficultyTable.Levels.Select(l => l.Difficulty));
        // Starting at 1 gives the pairs Easy to Normal and Normal to Hard; Easy to Hard follows
        // from those two.
        for (var i = 1; i < DifficultyTable.Levels.Count; i++)
        {
            var (lo, hi) = (DifficultyTable.Levels[i - 1].Soldiers, DifficultyTable.Levels[i].Soldiers);
            Assert.True(hi.ReactionTime < lo.ReactionTime);
            Assert.True(hi.BaseSpread < lo.BaseSpread && hi.SpreadPerMetre < lo.SpreadPerMetre && hi.BurstOpeningSpread < lo.BurstOpeningSpread);
            Assert.True(hi.Damage > lo.Damage);
            Assert.True(hi.ShootRange > lo.ShootRange && hi.AttackRange > lo.AttackRange && hi.ListenRange > lo.ListenRange);
            Assert.True(hi.CoverChance > lo.CoverChance);
            // Equality is allowed here, so neighbouring rows may share a shot delay, unlike the
            // strictly stepped values around it.
            Assert.True(hi.DelayShootTime <= lo.DelayShootTime);
            Assert.True(hi.HitPoints > lo.HitPoints && hi.StepsHeardRange > lo.StepsHeardRange);
            var (tlo, thi) = (DifficultyTable.Levels[i - 1].SniperTargets, DifficultyTable.Levels[i].SniperTargets);
            Assert.True(thi.AlarmRadius > tlo.AlarmRadius && thi.HideTime > tlo.HideTime);
            // These three may stay level between neighbouring rows but must not drop.
            Assert.True(thi.MissHideGrowth >= tlo.MissHideGrowth && thi.WaryPace >= tlo.WaryPace && thi.CallRadius >= tlo.CallRadius);
            var (lo2, hi2) = (DifficultyTable.Levels[i - 1], DifficultyTable.Levels[i]);
            Assert.True(hi2.SniperTime < lo2.SniperTime, "a harder sniper job gives less time");
            Assert.True(hi2.Creatures.DamageFactor > lo2.Creatures.DamageFactor && hi2.Creatures.SenseRangeFactor > lo2.Creatures.SenseRangeFactor);
        }
    }

    [Fact]
    public void Normal_keeps_the_soldiers_standard_ranges_and_shot_timing_and_the_sniper_targets_nerve()
    {
        var n = S(Difficulty.Normal);
        Assert.Equal(AISettings.Default.ShootRange, n.ShootRange);
        Assert.Equal(AISettings.Default.AttackRange, n.AttackRange);
        Assert.Equal(AISettings.Default.ListenRange, n.ListenRange);
        Assert.Equal(AISettings.Default.DelayShootTime, n.DelayShootTime);
        var t = DifficultyTable.Of(Difficulty.Normal).SniperTargets;
        // The left side reads the class's own standard values, the right side the table's row, so
        // changing one without the other fails here.
        Assert.Equal((SniperTarget.AlarmRadius, SniperTarget.HideTime), (t.AlarmRadius, t.HideTime));
        var row = DifficultyTable.Of(Difficulty.Normal);
        // A factor of 1 leaves the base value as it is: an animal's damage, for one, is its
        // profile's damage times the row's factor.
        Assert.Equal((1f, 1f, 1f), (row.SniperTime, row.Creatures.DamageFactor, row.Creatures.SenseRangeFactor));
    }

    [Theory]
    [InlineData(null, false, Difficulty.Normal)]
    [InlineData(0, true, Difficulty.Easy)]
    [InlineData(2, true, Difficulty.Hard)]
    [InlineData(7, true, Difficulty.Normal)] // a number outside the table plays Normal
    [InlineData(-1, true, Difficulty.Normal)]
    public void The_saved_number_picks_the_row(int? saved, bool chosen, Difficulty expected)
    {
        // Null writes nothing, which is the one case where Chosen is false. A stored 7 or -1 still
        // counts as chosen, although the row played is Normal.
        if (saved is { } n) Prefs.SetInt(PrefKeys.NpcDifficulty, n);
        Assert.Equal(chosen, DifficultyTable.Chosen);
        Assert.Equal(expected, DifficultyTable.Selected);
        Assert.Equal(expected, DifficultyTable.Current.Difficulty);
    }

    [Theory]
    [InlineData(Difficulty.Easy)]
    [InlineData(Difficulty.Hard)]
    public void A_template_soldier_is_built_with_the_chosen_rows_senses_and_gun(Difficulty d)
    {
        DifficultyTable.Choose(d);
        // The setup callback changes something no row covers, and the last assertion checks that
        // tuning leaves it alone.
        var o = SoldierTemplate.Build(2, a => a.standWatch = true);
        var ai = o.GetComponent<AI>()!;
        var gun = o.GetComponent<NpcWeapon>()!;
        var row = S(d);
        Assert.Equal((row.ShootRange, row.AttackRange, row.ListenRange), (ai.shootRange, ai.attackRange, ai.listenRange));
        Assert.Equal((row.ReactionTime, row.DelayShootTime, row.CoverChance), (ai.Settings.ReactionTime, ai.delayShootTime, ai.Settings.CoverChance));
        Assert.Equal((row.Damage, row.BaseSpread, row.SpreadPerMetre), (gun.damage, gun.baseSpread, gun.spreadPerMetre));
        var body = o.GetComponent<NpcDamageReceiver>()!;
        // Both current and initial hit points must follow the row, otherwise a new soldier would
        // look already hurt or overhealed.
        Assert.Equal((row.HitPoints, row.HitPoints), (body.hitPoints, body.initialHitPoints));
        Assert.Equal(row.StepsHeardRange, ai.Settings.StepsHeardRange);
        // Run speed comes from the template's own tuning and is the same for Easy and Hard.
        Assert.Equal(SoldierTemplate.Tuning.RunSpeed, ai.runSpeed);
        Assert.True(ai.standWatch);
    }

    [Theory]
    [InlineData(Difficulty.Easy)]
    [InlineData(Difficulty.Normal)]
    [InlineData(Difficulty.Hard)]
    public void An_animal_bites_with_the_chosen_rows_factor(Difficulty d)
    {
        DifficultyTable.Choose(d);
        var melee = AnimalTemplate.Build(AnimalKind.Dog).GetComponent<NpcMeleeAttack>()!;
        Assert.Equal(AnimalTemplate.Profiles[AnimalKind.Dog].Damage * DifficultyTable.Of(d).Creatures.DamageFactor, melee.damage, 3);
    }

    [Fact]
    public void A_survival_soldier_hits_for_the_modes_round_on_normal_and_lighter_or_harder_with_the_row()
    {
        // Chooses the row before instantiating, so the returned damage belongs to that level. The
        // calls run in order and each replaces the choice before it.
        float Hit(Difficulty d)
        {
            DifficultyTable.Choose(d);
            return SceneObject.Instantiate(SurvivalWaves.Soldier, Vector3.Zero, Quaternion.Identity).GetComponent<NpcWeapon>()!.damage;
        }
        var (easy, normal, hard) = (Hit(Difficulty.Easy), Hit(Difficulty.Normal), Hit(Difficulty.Hard));
        Assert.Equal(SurvivalWaves.SoldierDamage, normal, 3);
        Assert.True(easy < normal && normal < hard, $"hits {easy}, {normal}, {hard}");
        // The mode has its own round damage, but the step between rows must keep the table's
        // proportion: if Hard's damage were twice Easy's there, it would be twice here as well.
        Assert.Equal(S(Difficulty.Hard).Damage / S(Difficulty.Easy).Damage, hard / easy, 3);
    }

    [Fact]
    public void A_difficulty_picked_while_the_scene_stands_gives_a_fresh_soldier_its_health_but_heals_no_hurt_one()
    {
        DifficultyTable.Choose(Difficulty.Easy);
        var fresh = SoldierTemplate.Build(2).GetComponent<NpcDamageReceiver>()!;
        var hurt = SoldierTemplate.Build(2).GetComponent<NpcDamageReceiver>()!;
        hurt.ApplyDamage(new DamageInfo(30f, Vector3.Zero, Vector3.UnitZ, null));
        // Taken after the 30 points of damage, so the later comparison is with the hurt value and
        // not with Easy's full health.
        var left = hurt.hitPoints;
        // Both soldiers were built on Easy. The untouched one must rise to Hard's hit points,
        // while the wounded one keeps what it had left.
        DifficultyTable.ApplyToScene(DifficultyTable.Of(Difficulty.Hard));
        Assert.Equal(S(Difficulty.Hard).HitPoints, fresh.hitPoints);
        Assert.Equal(left, hurt.hitPoints);
    }

    [Fact]
    public void A_template_setup_still_overrides_the_row()
    {
        DifficultyTable.Choose(Difficulty.Hard);
        // The callback's 25 must win over Hard's attack range, so setup has to run after the row
        // is applied.
        var ai = SoldierTemplate.Build(3, a => a.attackRange = 25f).GetComponent<AI>()!;
        Assert.Equal(25f, ai.attackRange);
    }

    /// <summary>
    /// The expected values fit a straight line from the opening factor down to 1 over one shot
    /// fewer than the tighten count. With 2 and 4, one shot gives 2 - 1/3 = 5/3, three shots give
    /// 1, and nine stay at 1.
    /// </summary>
    [Theory]
    // opening factor, shots to tighten, shots already in the burst, seconds since the last shot, factor expected
    [InlineData(2f, 4, 0, 10f, 2f)]
    [InlineData(2f, 4, 1, 0.5f, 5f / 3f)]
    [InlineData(2f, 4, 3, 0.5f, 1f)]
    [InlineData(2f, 4, 9, 0.5f, 1f)]
    [InlineData(2f, 4, 9, 3.5f, 2f)] // a pause longer than the gap opens a new burst
    [InlineData(1f, 1, 0, 10f, 1f)]
    [InlineData(0.5f, 3, 0, 10f, 1f)] // an opening below 1 never tightens a shot past the gun's spread
    public void A_burst_opens_wide_and_tightens_shot_by_shot(float opening, int tighten, int shots, float sinceLast, float expected)
    {
        // With the last shot at 100 and a gap of 3, a query at 100.5 is inside the burst and one
        // at 103.5 opens a new one, whatever the shot count says.
        var gun = new NpcWeapon { burstOpeningSpread = opening, burstTightenShots = tighten, burstGap = 3f, burstShots = shots, lastFireTime = 100f };
        Assert.Equal(expected, gun.BurstFactor(100f + sinceLast), 3);
    }
}

/// <summary>A soldier's reaction: the first shot of an engagement waits for it; later shots do not.</summary>
public sealed class SoldierReactionTests
{
    /// <summary>
    /// The zero case gives the pose delay alone; with 1.2 the window for the first shot moves later
    /// by 1.2 seconds and the windows for later shots stay put.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1.2f)]
    public void The_first_shot_leaves_after_the_reaction_and_the_pose_delay(float reaction)
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 10f));
        // The player must outlast three shots, or the engagement could end before they are all
        // measured.
        w.Rig.Controller.invulnerable = true;
        // The with expression copies the settings and changes the reaction alone, so other timing
        // stays the soldier's own.
        var ai = w.Npc(Vector3.Zero, 0f, 2, a => a.Settings = a.Settings with { ReactionTime = reaction });
        var weapon = ai.npcWeapon!;
        // A negative value means not engaged yet, and it lets the callback record the first moment
        // of attack and ignore later ones.
        var engagedAt = -1f;
        var shots = new List<float>();
        // The condition doubles as the recorder: each check adds at most one shot, timed by the
        // weapon's own stamp and not by when the check ran. It stops at three shots or at the
        // limit of 12.
        w.RunUntil(() =>
        {
            if (ai.Behaviour == nameof(AI.AttackTarget) && engagedAt < 0f) engagedAt = Time.GameTime;
            if (weapon.shotsFired > shots.Count) shots.Add(weapon.lastFireTime);
            return shots.Count >= 3;
        }, 12f);
        Assert.True(engagedAt > 0f, "never engaged");
        // Fewer than three means the limit ran out, which is reported before any interval is
        // judged.
        Assert.Equal(3, shots.Count);
        // The engagement's first cycle may wait a frame or one cycle before its first attack starts.
        Assert.InRange(shots[0] - engagedAt, reaction + ai.delayShootTime - 0.02f, reaction + ai.delayShootTime + AI.CycleTime + 0.05f);
        // Later gaps are measured from shot to shot and must hold two pose delays without the
        // reaction. A reaction of 1.2 repeated on each shot would push them past the upper bound
        // unless the allowed pause and cycle covered it.
        for (var i = 1; i < shots.Count; i++)
            Assert.InRange(shots[i] - shots[i - 1], 2 * ai.delayShootTime - 0.011f, 2 * ai.delayShootTime + AI.ShotPauseSpread + AI.CycleTime + 0.03f);
    }
}

/*
 * Checks that the difficulty's behaviour values change what happens in play. The cover roll is
 * tested first as a bare function and then through a soldier under fire. Guards and dogs are put
 * in an NpcWorld at set distances from the player, and their Behaviour is read as time runs. The
 * sniper tests compare the countdown's arithmetic with the clock of an opened job. Prefs,
 * MissionLink and the engine loop are static, so Dispose resets them between tests.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Storage;
using Dustline.Game.Combat;
using Dustline.Game.Missions;
using Dustline.Game.Tests.Npc;
using Dustline.Game.Tests.Sniper;
using Dustline.Kits.FirstPerson.Npc;
using Dustline.Kits.Missions;

namespace Dustline.Game.Tests.Tuning;

/// <summary>What the difficulty's behaviour values do in play: the soldiers' cover roll, the animals' sensing, the sniper job's countdown.</summary>
public sealed class DifficultyBehaviourTests : IDisposable
{
    public void Dispose()
    {
        // Not all of these tests open a store, so closing depends on whether one is open.
        if (Prefs.IsOpen) Prefs.Close();
        MissionLink.Clear();
        EngineLoop.Reset();
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.6f)]
    public void The_cover_roll_comes_up_as_often_as_the_chance_says(float chance)
    {
        var taken = 0;
        const int soldiers = 400, rolls = 5;
        // Makes 2000 draws from 400 different positions under seven repeating names. At a chance
        // of 0.3 between 520 and 680 may succeed, a margin of about four standard deviations. As
        // the roll is repeatable, the count does not change from run to run.
        for (var i = 0; i < soldiers; i++)
            for (var r = 0; r < rolls; r++)
                if (AI.CoverRoll($"Soldier {i % 7}", new Vector3(i * 1.5f, 0f, -i * 0.5f), r) < chance) taken++;
        Assert.InRange(taken / (float)(soldiers * rolls), chance - 0.04f, chance + 0.04f);
    }

    [Fact]
    public void The_cover_roll_is_the_soldiers_own_and_the_same_in_every_run()
    {
        var first = Enumerable.Range(0, 8).Select(r => AI.CoverRoll("Gate guard 1", new Vector3(44f, 0f, -14f), r)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 8).Select(r => AI.CoverRoll("Gate guard 1", new Vector3(44f, 0f, -14f), r)));
        Assert.All(first, v => Assert.InRange(v, 0f, 0.9999999f));
        // At least seven of the eight must differ, which leaves room for one chance repeat.
        Assert.True(first.Distinct().Count() > 6, "each roll of a soldier is a fresh draw");
        // Here only the name changes, and in the next line only the position, by 3 m, so each is
        // shown to feed the roll by itself.
        Assert.NotEqual(first, Enumerable.Range(0, 8).Select(r => AI.CoverRoll("Gate guard 2", new Vector3(44f, 0f, -14f), r)));
        Assert.NotEqual(first, Enumerable.Range(0, 8).Select(r => AI.CoverRoll("Gate guard 1", new Vector3(47f, 0f, -14f), r)));
    }

    /// <summary>A low wall east of the soldier's post: cover near at hand, so only the roll decides.</summary>
    private static readonly Vector3 WallCentre = new(4f, 0.6f, 2f), WallSize = new(3f, 1.2f, 0.3f);

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Under_fire_a_soldier_runs_for_cover_only_as_its_chance_allows(float chance, bool runs)
    {
        // The wall is given twice with the same measures: as an obstacle for navigation here, and
        // as a wall in the world in the next line. The two must agree, or paths and the wall
        // itself would not match.
        var w = new NpcWorld(new Vector3(2f, 1f, 18f), obstacles: b => b.ObstacleBoxes.Add(new NavObstacleBox(WallCentre, WallSize)));
        NpcWorld.Wall(WallCentre, WallSize);
        w.Rig.Controller.invulnerable = true;
        // TakesCover is on in both rows, so the chance is the one thing that differs between them.
        var ai = w.Npc(new Vector3(1f, 0f, -1f), 0f, 2, a => a.Settings = a.Settings with { TakesCover = true, CoverChance = chance, ShootRange = 30f });
        w.RunUntil(() => ai.Behaviour == nameof(AI.AttackTarget), 10f);
        // Marks the soldier as hit just now, without a shot having to land. It is set once he is
        // already fighting, so the mark is fresh when he decides.
        ai.attackedTime = Time.GameTime;
        var ran = false;
        // Looks every 0.1 s and stops at the first cover point, so one that is given up later
        // still counts. With a chance of 0 the whole 2 s must pass without one.
        for (var t = 0f; t < 2f && !ran; t += 0.1f)
        {
            w.RunSeconds(0.1f);
            ran = ai.coverPoint != null;
        }
        Assert.Equal(runs, ran);
    }

    [Theory]
    // steps heard within (m), keeps watch all round, metres behind him, the player walks, crouches, noticed
    [InlineData(12f, false, 8f, true, false, true)] // a sharp guard hears the steps and turns
    [InlineData(12f, false, 8f, false, false, false)] // a player standing still behind him is not noticed
    [InlineData(12f, false, 8f, true, true, false)] // crouching shortens the reach of the steps (the sneak factor)
    [InlineData(4f, false, 8f, true, false, false)] // beyond a plainer guard's hearing
    [InlineData(0f, false, 2.5f, true, false, false)] // a slow guard hears no steps at all
    [InlineData(0f, true, 20f, false, false, true)] // a guard keeping watch all round sees behind him
    public void A_guard_with_his_back_to_the_player_notices_him_by_his_steps_or_by_keeping_watch(
        float stepsRange, bool alert, float behind, bool walks, bool crouches, bool noticed)
    {
        // The guard stands at the origin and the player the given distance behind him on the Z
        // axis. At 8 m steps carry to a guard who hears within 12 m but not to one who hears
        // within 4 m; for the crouching row to pass, the sneak factor must be below 8/12.
        var w = new NpcWorld(playerAt: new Vector3(0f, 1f, -behind), playerHeading: 90f);
        w.Rig.Controller.invulnerable = true;
        var ai = w.Npc(Vector3.Zero, 0f, 2, a =>
        {
            a.standWatch = true;
            a.alert = alert;
            a.Settings = a.Settings with { StepsHeardRange = stepsRange };
        });
        if (crouches)
        {
            // The press lasts one frame and is let go; the assert makes sure that the player
            // really is crouching before the guard is watched.
            w.Rig.Input.crouchPress = true;
            w.Run(1);
            w.Rig.Input.crouchPress = false;
            Assert.True(w.Walker.crouched);
        }
        // The player's body is held where it stands, so a step on the spot keeps the distance.
        w.Rig.Input.moveY = walks ? 1f : 0f;
        var engaged = false;
        for (var t = 0f; t < 3f && !engaged; t += 0.1f)
        {
            w.RunSeconds(0.1f);
            engaged = ai.Behaviour == nameof(AI.AttackTarget);
        }
        Assert.Equal(noticed, engaged);
    }

    [Theory]
    [InlineData(Difficulty.Easy)]
    [InlineData(Difficulty.Normal)]
    [InlineData(Difficulty.Hard)]
    public void An_animal_follows_the_trail_until_it_senses_the_player_then_hunts_at_full_pace(Difficulty d)
    {
        // The order matters: the store is opened for the choice, and the dog is built after it, so
        // that its senseRange already carries the difficulty's factor.
        Prefs.OpenInMemory();
        DifficultyTable.Choose(d);
        var w = new NpcWorld(playerAt: new Vector3(0f, 1f, 10f));
        var range = AnimalAI.SenseRange * DifficultyTable.Of(d).Creatures.SenseRangeFactor;
        var dog = AnimalTemplate.Build(AnimalKind.Dog);
        // Starts 6 m outside its own range, whatever the difficulty makes of that. With a range of
        // 20 m, for example, it would stand at Z -16, 26 m from the player.
        dog.Transform.Position = new Vector3(0f, 0f, 10f - range - 6f);
        var ai = dog.GetComponent<AnimalAI>()!;
        Assert.Equal(range, ai.senseRange, 3);
        var run = AnimalTemplate.Profiles[AnimalKind.Dog].Tuning.RunSpeed;
        w.RunSeconds(1f);
        Assert.Equal("Trail", ai.Behaviour);
        Assert.Equal(run * AnimalAI.TrailPace, ai.agent!.Speed, 3);
        w.RunUntil(() => ai.sensed, 10f);
        // Height is taken out, as the player is placed 1 m up. The half metre allows for ground
        // covered around the moment of sensing.
        Assert.True(Vector3.Distance(dog.Transform.Position with { Y = 0f }, new Vector3(0f, 0f, 10f)) <= range + 0.5f, "it notices the player only inside its range");
        w.RunSeconds(0.5f);
        Assert.Equal("Chase", ai.Behaviour);
        Assert.Equal(run, ai.agent.Speed, 3);
    }

    [Fact]
    public void A_hurt_animal_hunts_at_once_wherever_it_is()
    {
        var w = new NpcWorld(playerAt: new Vector3(0f, 1f, 10f));
        var dog = AnimalTemplate.Build(AnimalKind.Dog);
        // 50 m from the player. The check before the damage shows that distance alone does not set
        // it hunting, so the change afterwards comes from the hurt.
        dog.Transform.Position = new Vector3(0f, 0f, -40f);
        var ai = dog.GetComponent<AnimalAI>()!;
        w.RunSeconds(0.5f);
        Assert.False(ai.sensed);
        ai.damaged = true;
        w.RunSeconds(0.5f);
        Assert.True(ai.sensed);
        Assert.Equal("Chase", ai.Behaviour);
    }

    [Theory]
    [InlineData(0, Difficulty.Normal)]
    [InlineData(0, Difficulty.Easy)]
    [InlineData(8, Difficulty.Easy)]
    [InlineData(8, Difficulty.Hard)]
    public void A_sniper_job_starts_its_clock_with_the_difficultys_allowance(int level, Difficulty d)
    {
        var seconds = SniperLevels.At(level)!.TimeLimit * DifficultyTable.Of(d).SniperTime;
        // First the calculation alone, then the clock of the opened game, so a failure tells
        // whether the sum or its use is off.
        Assert.Equal(seconds, SniperLevels.Countdown(level, d), 3);
        using var host = SniperRun.Open(level, d);
        Assert.Equal(seconds, GameManagerSniper.instance!.timeLeft, 3);
    }

    /// <summary>
    /// Levels count from 0, so Count is one past the last job. Hard is passed to show that the
    /// difficulty's allowance is not applied there.
    /// </summary>
    [Fact]
    public void Outside_the_campaign_the_sniper_clock_is_the_plain_countdown() =>
        Assert.Equal(SniperLevels.DefaultTime, SniperLevels.Countdown(SniperLevels.Count, Difficulty.Hard));
}

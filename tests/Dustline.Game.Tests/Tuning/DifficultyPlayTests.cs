using Dustline.Game.Combat;
using Dustline.Game.Missions;
using Dustline.Game.Tests.Bots;
using Dustline.Game.Tests.Sniper;
using Dustline.Game.Tests.Story;
using Dustline.Game.Tests.Survival;
using Xunit.Abstractions;

namespace Dustline.Game.Tests.Tuning;

/// <summary>
/// The difficulty measured by play, in short: the human-profile player wins the fighting levels on Easy;
/// on Normal it wins the early fights untouched and pays far more for the final assault; on Hard it
/// loses some squad fights and seldom wins the last level, and a sniper job whose target it keeps missing
/// is sometimes lost; the perfect-aim player wins every level on every difficulty. The full table is the bench's (<c>difficulty</c> run); these few seeds catch a change that
/// makes the game unwinnable or trivial.
/// </summary>
public sealed class DifficultyPlayTests(ITestOutputHelper output)
{
    private static readonly int[] Seeds = [1, 2, 3];

    /// <summary>The squad fight in the market (level 7) and the final assault (level 9), by level index.</summary>
    private const int MarketFight = 6, FinalAssault = 8;

    private List<StoryOutcome> Play(int level, Difficulty d, HumanProfile? human, int[]? seeds = null)
    {
        var outcomes = new List<StoryOutcome>();
        foreach (var seed in seeds ?? Seeds)
        {
            using var host = StoryRun.Open(level, d, seed);
            var o = StoryRun.Play(host, level, d, seed, human);
            output.WriteLine($"level {level + 1} {d} seed {seed}: {(o.Won ? "won" : "lost")} in {o.Seconds:0.0} s, hp {o.Health:0}, kills {o.Kills}");
            outcomes.Add(o);
        }
        return outcomes;
    }

    private int Wins(int level, Difficulty d, HumanProfile? human, int[]? seeds = null) => Play(level, d, human, seeds).Count(o => o.Won);

    /// <summary>The early fights, by level index: the checkpoint sentry and the village patrols.</summary>
    private static readonly int[] EarlyFights = [1, 3];

    /// <summary>Health (of 100) the final assault on Normal must cost beyond what the early fights cost, on average.</summary>
    private const float FinalCostsMore = 40f;

    [Fact]
    public void On_normal_a_human_wins_the_early_fights_unhurt_and_pays_far_more_for_the_final_assault_but_can_win_it()
    {
        var early = EarlyFights.SelectMany(l => Play(l, Difficulty.Normal, HumanProfile.Typical)).ToList();
        var final = Play(FinalAssault, Difficulty.Normal, HumanProfile.Typical);
        Assert.All(early, o => Assert.True(o.Won, $"level {o.Level + 1} seed {o.Seed} lost on Normal"));
        static float Left(StoryOutcome o) => o.Won ? o.Health : 0f;
        Assert.True(final.Average(Left) < early.Average(Left) - FinalCostsMore,
            $"the final assault leaves {final.Average(Left):0} health on average, the early fights {early.Average(Left):0}");
        Assert.Contains(final, o => o.Won);
    }

    [Theory]
    [InlineData(MarketFight)]
    [InlineData(FinalAssault)]
    public void On_easy_a_human_wins_the_fighting_levels(int level) =>
        Assert.Equal(Seeds.Length, Wins(level, Difficulty.Easy, HumanProfile.Typical));

    [Fact]
    public void On_hard_a_human_seldom_wins_the_final_assault() =>
        Assert.True(Wins(FinalAssault, Difficulty.Hard, HumanProfile.Typical) <= 1, "the last level on Hard is won by a human most times");

    /// <summary>The squad fights before the market: the gate guards round the intel (level 5) and the ridge patrol (level 6).</summary>
    private const int GateFight = 4, RidgeFight = 5;

    /// <summary>The squad fights are short: a few more seeds tell sometimes from always or never.</summary>
    private static readonly int[] SquadSeeds = [1, 2, 3, 4, 5];

    [Fact]
    public void On_hard_a_human_loses_some_of_the_squad_fights_and_wins_some()
    {
        var wins = Wins(GateFight, Difficulty.Hard, HumanProfile.Typical, SquadSeeds) + Wins(RidgeFight, Difficulty.Hard, HumanProfile.Typical, SquadSeeds);
        Assert.InRange(wins, 1, 2 * SquadSeeds.Length - 1);
    }

    /// <summary>The survival seeds of the short measure (each plays until the first death, up to the whole countdown).</summary>
    private static readonly int[] SurvivalSeeds = [1, 2];

    [Fact]
    public void In_survival_a_human_lasts_far_longer_on_easy_than_on_hard_and_never_sits_out_hard()
    {
        var easy = SurvivalSeeds.Select(s => SurvivalRun.PlayOnce(Difficulty.Easy, s, HumanProfile.Typical)).ToList();
        var hard = SurvivalSeeds.Select(s => SurvivalRun.PlayOnce(Difficulty.Hard, s, HumanProfile.Typical)).ToList();
        foreach (var o in easy.Concat(hard)) output.WriteLine($"survival {o.Difficulty} seed {o.Seed}: {(o.Survived ? "lived" : "died")} at {o.Seconds:0} s, kills {o.Kills}");
        Assert.True(easy.Min(o => o.Seconds) > hard.Max(o => o.Seconds) + LongerOnEasy, "Easy does not hold a human clearly longer than Hard");
        Assert.DoesNotContain(hard, o => o.Survived);
    }

    /// <summary>Seconds by which every Easy run must outlast every Hard one.</summary>
    private const float LongerOnEasy = 40f;

    public static TheoryData<int, Difficulty> EveryLevelOnTheEnds
    {
        get
        {
            var data = new TheoryData<int, Difficulty>();
            for (var level = 0; level < 9; level++)
            {
                data.Add(level, Difficulty.Easy);
                data.Add(level, Difficulty.Hard);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(EveryLevelOnTheEnds))]
    public void The_perfect_aim_player_wins_every_level_on_easy_and_hard(int level, Difficulty d)
    {
        using var host = StoryRun.Open(level, d, seed: 7);
        var o = StoryRun.Play(host, level, d, 7, human: null);
        Assert.True(o.Won, $"level {level + 1} on {d} not won after {o.Seconds:0.0} s: kills {o.Kills}, hp {o.Health:0}; {o.Status}");
    }

    /// <summary>The sniper jobs of the short measure, by level index: the officer on his round, the courier on the road, the fuel smuggler far off at the dump, and the last job.</summary>
    private const int OfficerJob = 3, CourierJob = 2, SmugglerJob = 6, LastJob = 8;

    [Fact]
    public void On_hard_a_human_sniper_sometimes_loses_the_far_target_it_keeps_missing()
    {
        var wins = 0;
        foreach (var seed in Seeds)
        {
            var o = SniperRun.PlayOnce(SmugglerJob, Difficulty.Hard, seed, HumanProfile.Typical);
            output.WriteLine($"job {SmugglerJob + 1} Hard seed {seed}: {(o.Won ? "won" : "lost")} in {o.Seconds:0.0} s, shots {o.Shots}");
            if (o.Won) wins++;
        }
        Assert.InRange(wins, 1, Seeds.Length - 1);
    }

    [Theory]
    [InlineData(OfficerJob)]
    [InlineData(CourierJob)]
    [InlineData(LastJob)]
    public void On_easy_a_human_sniper_takes_the_walking_and_the_riding_target_and_the_whole_last_job(int level)
    {
        foreach (var seed in Seeds)
        {
            var o = SniperRun.PlayOnce(level, Difficulty.Easy, seed, HumanProfile.Typical);
            output.WriteLine($"job {level + 1} Easy seed {seed}: {(o.Won ? "won" : "lost")} in {o.Seconds:0.0} s, shots {o.Shots}");
            Assert.True(o.Won, $"job {level + 1} on Easy lost with seed {seed}: {o.Status}");
        }
    }

    /// <summary>The share of the last job's countdown on Hard that the perfect player may take: the job must stay winnable with room to spare.</summary>
    private const float LastJobShare = 0.85f;

    [Theory]
    [InlineData(CourierJob)]
    [InlineData(SmugglerJob)]
    [InlineData(LastJob)]
    public void The_perfect_aim_sniper_wins_on_hard(int level)
    {
        var o = SniperRun.PlayOnce(level, Difficulty.Hard, seed: 1, human: null);
        Assert.True(o.Won, $"job {level + 1} on Hard not won after {o.Seconds:0.0} s: kills {o.Kills}; {o.Status}");
        if (level == LastJob)
            Assert.True(o.Seconds < LastJobShare * SniperLevels.Countdown(level, Difficulty.Hard), $"the last job on Hard took {o.Seconds:0} s");
    }
}

using Dustline.Game.Combat;

namespace Dustline.Game.Missions;

/// <summary>What follows a sniper level's goal.</summary>
public enum SniperFinish
{
    /// <summary>The level-complete panel (levels 0 to 7).</summary>
    LevelComplete,

    /// <summary>The campaign-complete panel (level 8).</summary>
    CampaignComplete,
}

/// <summary>
/// One sniper level's rules: the kills that complete it, whether the clock stops at once, what follows, the
/// countdown, and whether its targets were warned of a sniper before it starts (they go their rounds as
/// warily as a target already shot at: <see cref="Combat.SniperTargetTuning.WaryPace"/>).
/// </summary>
public sealed record SniperLevel(int Kills, bool StopsClock, SniperFinish Finish, float TimeLimit, string Marker, bool Warned = false);

/// <summary>The nine sniper levels, by level index, and the sums the manager pays.</summary>
public static class SniperLevels
{
    /// <summary>Countdown of every level but the last (seconds).</summary>
    public const float DefaultTime = 200f;

    /// <summary>Countdown of the last level (seconds).</summary>
    public const float FinalTime = 240f;

    /// <summary>Level reward: the base plus the step per level number.</summary>
    public const int RewardBase = 100, RewardStep = 50;

    /// <summary>Seconds between the goal and its panel (scaled time).</summary>
    public const float CompleteDelay = 5f;

    /// <summary>How many target groups the scene holds (the last level switches on all of them).</summary>
    public const int GroupCount = 8;

    public static readonly IReadOnlyList<SniperLevel> All =
    [
        new(1, false, SniperFinish.LevelComplete, DefaultTime, "Level 2"),
        new(1, false, SniperFinish.LevelComplete, DefaultTime, "ok"),
        new(1, false, SniperFinish.LevelComplete, DefaultTime, "Level 4"),
        new(1, true, SniperFinish.LevelComplete, DefaultTime, "Level 5"),
        new(1, true, SniperFinish.LevelComplete, DefaultTime, "Level 6"),
        new(1, false, SniperFinish.LevelComplete, DefaultTime, "Level 7"),
        new(1, false, SniperFinish.LevelComplete, DefaultTime, "Level 8"),
        new(1, false, SniperFinish.LevelComplete, DefaultTime, "Complete"),
        // The last job: word of the earlier kills is out, and every target goes about warily.
        new(GroupCount, false, SniperFinish.CampaignComplete, FinalTime, "Campaign", Warned: true),
    ];

    public static int Count => All.Count;

    /// <summary>The level at this index, or null outside the campaign.</summary>
    public static SniperLevel? At(int level) => level >= 0 && level < All.Count ? All[level] : null;

    /// <summary>
    /// A level's countdown on a difficulty (seconds): its time limit times the difficulty's allowance
    /// (<see cref="DifficultyLevel.SniperTime"/>); outside the campaign the plain <see cref="DefaultTime"/>.
    /// </summary>
    public static float Countdown(int level, Difficulty difficulty) =>
        At(level) is { } data ? data.TimeLimit * DifficultyTable.Of(difficulty).SniperTime : DefaultTime;

    /// <summary>The coins a level pays when it starts: 100 + 50 x level (100 to 500); 0 outside the campaign.</summary>
    public static int Reward(int level) => At(level) == null ? 0 : RewardBase + RewardStep * level;

    /// <summary>The target groups a level switches on, in order: its own for 0 to 7, all eight from the last down for 8.</summary>
    public static IReadOnlyList<int> Groups(int level) => level switch
    {
        >= 0 and < GroupCount => [level],
        GroupCount => [7, 6, 5, 4, 3, 2, 1, 0],
        _ => [],
    };
}

using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Missions;

/// <summary>What ends a story level.</summary>
public enum StoryGoalKind
{
    /// <summary>The knife marker on the player is switched on (the knife was picked up).</summary>
    Knife,

    /// <summary>Exactly <see cref="StoryLevel.Kills"/> NPCs were killed.</summary>
    Kills,

    /// <summary>The level's explosive was destroyed.</summary>
    Explosive,

    /// <summary>The level's pick-up is gone (it was taken).</summary>
    Pickup,
}

/// <summary>
/// One level of the campaign as the manager sets it up: the start point (-1 keeps the player where the
/// scene put it), the enemy and obstacle groups switched on in order, the weapon rack slots handed over in
/// order, the goal, the completion delay and the countdown (used by the last level; the others keep the
/// manager's). Whether a level is the last is <see cref="StoryLevels.IsLast"/>'s to say. <see cref="Hunting"/>
/// names the enemy groups (of the level's own) whose soldiers already know the player is coming and come
/// looking for him from the start, as a later level's enemy does once word of the earlier attacks is out.
/// </summary>
public sealed record StoryLevel(
    int StartPoint,
    int[] Enemies,
    int[] Hurdles,
    int[] Weapons,
    StoryGoalKind Goal,
    int Kills,
    float CompleteDelay,
    float TimeLimit,
    int[]? Hunting = null)
{
    /// <summary>The groups whose soldiers hunt the player from the start (none for most levels).</summary>
    public int[] Hunting { get; init; } = Hunting ?? [];
}

/// <summary>The nine levels of the campaign, by level index.</summary>
public static class StoryLevels
{
    /// <summary>Number of levels of the campaign (0 to <see cref="Count"/> - 1).</summary>
    public const int Count = 9;

    /// <summary>The last level, the final assault: finishing it completes the campaign and opens no next level.</summary>
    public const int Last = Count - 1;

    /// <summary>Countdown of every level but the last, in seconds.</summary>
    public const float DefaultTime = 200f;

    /// <summary>Countdown of the final assault, in seconds.</summary>
    public const float FinalTime = 300f;

    /// <summary>Coins paid per level number when a level starts: level L pays (L + 1) times this.</summary>
    public const int RewardStep = 100;

    /// <summary>Delay between the knife pick-up and the completion panel (level 0).</summary>
    public const float KnifeDelay = 2f;

    /// <summary>Delay between the goal and the completion panel on every other level.</summary>
    public const float GoalDelay = 3f;

    private const int Pistol = WeaponRack.PistolSlot, Ak47 = WeaponRack.Ak47Slot, M4 = WeaponRack.M4Slot;

    public static readonly IReadOnlyList<StoryLevel> All =
    [
        new(-1, [0], [0], [], StoryGoalKind.Knife, 0, KnifeDelay, DefaultTime),
        new(0, [1], [1], [Pistol], StoryGoalKind.Kills, 1, GoalDelay, DefaultTime),
        new(1, [], [2, 0], [M4], StoryGoalKind.Explosive, 0, GoalDelay, DefaultTime),
        new(2, [3], [], [M4], StoryGoalKind.Kills, 2, GoalDelay, DefaultTime),
        new(3, [4], [3], [M4], StoryGoalKind.Pickup, 0, GoalDelay, DefaultTime),
        new(4, [5], [], [Ak47, M4], StoryGoalKind.Kills, 3, GoalDelay, DefaultTime),
        new(5, [6], [4], [Ak47, M4], StoryGoalKind.Kills, 4, GoalDelay, DefaultTime),
        new(6, [7], [], [], StoryGoalKind.Kills, 1, GoalDelay, DefaultTime),
        // The final assault: the market squad has word of the attack and comes for the player.
        new(4, [7, 5, 6, 3, 1, 0, 8], [4], [], StoryGoalKind.Kills, 11, GoalDelay, FinalTime, Hunting: [6]),
    ];

    /// <summary>True for the campaign's last level.</summary>
    public static bool IsLast(int level) => level == Last;

    /// <summary>The level at this index, or null outside the campaign.</summary>
    public static StoryLevel? At(int level) => level >= 0 && level < Count ? All[level] : null;

    /// <summary>The coins a level pays when it starts: 100 x (level + 1); 0 outside the campaign.</summary>
    public static int Reward(int level) => At(level) == null ? 0 : RewardStep * (level + 1);

    /// <summary>Whole seconds as "mm:ss": minutes are taken within the hour, so hours are dropped.</summary>
    public static string FormatCountdown(int seconds) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds % 3600 / 60, seconds % 60);
}

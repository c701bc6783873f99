using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Bots;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Story;

/// <summary>How one played story level ended.</summary>
internal sealed record StoryOutcome(int Level, Difficulty Difficulty, int Seed, bool Won, float Seconds, int Kills, float Health, string Status);

/// <summary>
/// Plays one story level headless from its briefing to its end with a <see cref="StoryBot"/> (perfect or
/// with a human profile), on a difficulty and a seed; used by the playthrough tests and the difficulty bench.
/// </summary>
internal static class StoryRun
{
    /// <summary>Per level: what wins it, and the weapon key pressed first (-1 keeps the weapon the level draws).</summary>
    public static (BotGoal Goal, int WeaponKey) Plan(int level) => level switch
    {
        0 or 4 => (BotGoal.Take, -1),
        2 => (BotGoal.Shoot, -1),
        // Levels 7 and 8 hand out nothing: the player takes the M4 it carries (key 7).
        7 or 8 => (BotGoal.Kill, WeaponRack.M4Slot),
        _ => (BotGoal.Kill, -1),
    };

    /// <summary>Opens the level on a difficulty and a seed and closes its briefing with OK.</summary>
    public static HeadlessHost Open(int level, Difficulty difficulty, int seed)
    {
        var host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions
        {
            Seed = seed,
            Prefs = new Dictionary<string, object> { [PrefKeys.Level] = level, [PrefKeys.TotalScores] = 0, [PrefKeys.NpcDifficulty] = (int)difficulty },
        });
        if (!host.LoadScene(StoryModeScene.SceneName)) throw new InvalidOperationException("the story scene did not load");
        host.Frame();
        var ok = UiQuery.FindShown("OK") ?? throw new InvalidOperationException("no briefing OK");
        UiQuery.Click(ok);
        host.Frame();
        return host;
    }

    /// <summary>Plays the level until it is won, lost or its countdown runs out.</summary>
    public static StoryOutcome Play(HeadlessHost host, int level, Difficulty difficulty, int seed, HumanProfile? human, Action<string>? log = null)
    {
        var m = GameManagerStory.instance ?? throw new InvalidOperationException("no story manager");
        var (goal, weaponKey) = Plan(level);
        var player = m.player!.GetComponent<PlayerController>()!;
        SceneObject? Target() => goal == BotGoal.Shoot ? m.explosive : m.pickup is { ActiveInHierarchy: true } ? m.pickup : FindKnife();
        var bot = new StoryBot(player, goal, Target, weaponKey, human, seed);
        var done = StoryLevels.IsLast(level) ? m.GameSuccesspanel! : m.GameCompletePanel!;
        var frames = 0;
        var limit = (int)(StoryLevels.At(level)!.TimeLimit * 60f);
        while (!done.ActiveSelf && !m.Ended && !player.dead && frames < limit)
        {
            bot.Step(1f / 60f);
            host.Frame();
            frames++;
            if (frames % 600 == 0) log?.Invoke($"{frames / 60}s: {bot.Status}; kills {m.Kill_Count}");
        }
        bot.Release();
        return new StoryOutcome(level, difficulty, seed, done.ActiveSelf, frames / 60f, m.Kill_Count, player.hitPoints, bot.Status);
    }

    public static SceneObject? FindKnife() =>
        SceneObject.FindObjectsOfType<Pickup>().FirstOrDefault(p => p.kind == PickupKind.Knife && !p.taken)?.SceneObject;
}

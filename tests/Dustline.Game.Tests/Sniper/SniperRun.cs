using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Combat;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Bots;
using Dustline.Kits.Sniper;

namespace Dustline.Game.Tests.Sniper;

/// <summary>How one played sniper level ended.</summary>
internal sealed record SniperOutcome(int Level, Difficulty Difficulty, int Seed, bool Won, float Seconds, int Kills, int Shots, string Status);

/// <summary>
/// Plays one sniper level headless from its briefing with a <see cref="SniperBot"/> (perfect or with a
/// human profile), on a difficulty and a seed; used by the playthrough tests and the difficulty bench.
/// </summary>
internal static class SniperRun
{
    /// <summary>The frame of the script at which the briefing's OK is clicked.</summary>
    public const int OkFrame = 10;

    /// <summary>Opens the level on a difficulty (none: the player has not chosen) and a seed; the briefing is up.</summary>
    public static HeadlessHost Open(int level, Difficulty? difficulty = null, int seed = 1)
    {
        var prefs = new Dictionary<string, object> { [PrefKeys.Levels] = level };
        if (difficulty is { } d) prefs[PrefKeys.NpcDifficulty] = (int)d;
        var host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { Seed = seed, Prefs = prefs });
        host.LoadScene(SniperScene.SceneName);
        host.Frame(2);
        return host;
    }

    /// <summary>Clicks the briefing's OK as the recorded scripts click it.</summary>
    public static void CloseBriefing(HeadlessHost host)
    {
        var ok = host.PlayScript($"at {OkFrame} click \"OK\"");
        host.RunUntil(() => ok.Finished, OkFrame + 5);
        host.Frame();
    }

    /// <summary>The player's rig as the scene built it.</summary>
    public static SniperRig Rig(GameManagerSniper m)
    {
        var handler = SceneObject.FindObjectOfType<GunHandler>()!;
        return new SniperRig
        {
            Player = m.player!.SceneObject, Input = m.playerInput!, Controller = m.player.SceneObject.GetComponent<SniperController>()!,
            Walker = m.player.SceneObject.GetComponent<Dustline.Kits.FirstPerson.BodyWalker>()!,
            Holder = handler.Transform.Parent!.Parent!.SceneObject,
            Look = SceneObject.FindObjectOfType<Dustline.Kits.FirstPerson.MouseLook>()!,
            CameraObject = handler.Transform.Parent!.SceneObject,
            Camera = handler.NormalCamera!,
            Handler = handler,
            Rifle = handler.Current!,
        };
    }

    /// <summary>Plays the level with a bot until it is won, lost or the countdown (and a second) has run.</summary>
    public static SniperOutcome Play(HeadlessHost host, int level, SniperBot bot, Difficulty difficulty = DifficultyTable.Default, int seed = 1, Action<string>? log = null)
    {
        var m = GameManagerSniper.instance ?? throw new InvalidOperationException("no sniper manager");
        var done = SniperLevels.At(level)!.Finish == SniperFinish.CampaignComplete ? m.GameSuccespanel! : m.GameCompletePanel!;
        var frames = 0;
        var limit = (int)((SniperLevels.Countdown(level, difficulty) + 1f) * 60f);
        while (!done.ActiveSelf && !m.Ended && frames < limit)
        {
            bot.Step();
            host.Frame();
            frames++;
            if (frames % 600 == 0) log?.Invoke($"{frames / 60}s: {bot.Status}; kills {m.Kill_Count}");
        }
        bot.Release();
        // A goal met in the countdown's last seconds shows its panel after the delay.
        host.RunSeconds(SniperLevels.CompleteDelay + 1f);
        return new SniperOutcome(level, difficulty, seed, done.ActiveSelf, frames / 60f, m.Kill_Count, bot.Shots, bot.Status);
    }

    /// <summary>Opens, closes the briefing and plays a level with the human profile or the perfect player.</summary>
    public static SniperOutcome PlayOnce(int level, Difficulty difficulty, int seed, HumanProfile? human)
    {
        using var host = Open(level, difficulty, seed);
        var m = GameManagerSniper.instance!;
        CloseBriefing(host);
        return Play(host, level, new SniperBot(Rig(m), human, seed), difficulty, seed);
    }
}

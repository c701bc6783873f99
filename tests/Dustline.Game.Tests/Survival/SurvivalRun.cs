using Dustline.Engine.Hosting;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Bots;

namespace Dustline.Game.Tests.Survival;

/// <summary>How long a test player lasted in survival: seconds until its first death (or the whole countdown), and its kills by then.</summary>
internal sealed record SurvivalOutcome(Difficulty Difficulty, int Seed, bool Survived, float Seconds, int Kills);

/// <summary>Plays survival headless from its start panel with a <see cref="SurvivalBot"/> on a difficulty and a seed, for the difficulty bench.</summary>
internal static class SurvivalRun
{
    /// <summary>Frame time of the run (survival's playthrough steps at 30 frames a second).</summary>
    public const float FrameTime = 1f / 30f;

    public static SurvivalOutcome PlayOnce(Difficulty difficulty, int seed, HumanProfile? human)
    {
        using var host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions
        {
            Seed = seed, FrameTime = FrameTime,
            Prefs = new Dictionary<string, object> { [PrefKeys.NpcDifficulty] = (int)difficulty },
        });
        host.LoadScene(SurvivalScene.SceneName);
        var m = GameManager.instance ?? throw new InvalidOperationException("no survival manager");
        host.RunUntil(() => m.startPanel!.ActiveSelf, 300);
        UiQuery.Click(UiQuery.FindShown("Start") ?? throw new InvalidOperationException("no start button"));
        host.Frame();
        var player = m.playerController!;
        var bot = new SurvivalBot(player, human, seed);
        var died = false;
        void OnDied(Dustline.Engine.Core.SceneObject _) => died = true;
        Dustline.Kits.Missions.MissionLink.PlayerDiedReported += OnDied;
        try
        {
            var frames = 0;
            while (!died && !m.Ended && frames < (GameManager.DefaultTime + 1f) / FrameTime)
            {
                bot.Step(FrameTime);
                host.Frame();
                frames++;
            }
            bot.Release();
            return new SurvivalOutcome(difficulty, seed, !died, GameManager.DefaultTime - m.timeLeft, m.Kill_Count);
        }
        finally
        {
            Dustline.Kits.Missions.MissionLink.PlayerDiedReported -= OnDied;
        }
    }
}

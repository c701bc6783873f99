/*
 * Plays the three mission scenes in a headless host and answers, ignores or skips the difficulty
 * question shown with the briefing. Open comes first in each test: it starts a host with chosen
 * preferences, loads the scene and runs frames until the start button shows. The tests then click
 * by button text, let frames pass, and compare the saved number and the tuning on the scene's
 * objects with the difficulty table. Dispose ends the host after each test.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.Sniper;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Tests.Tuning;

/// <summary>The first-time difficulty question over a mission's briefing, clicked as a player clicks it.</summary>
public sealed class DifficultyQuestionTests : IDisposable
{
    private HeadlessHost _host = null!;

    public void Dispose()
    {
        // The host is still null when a test fails before Open has created one.
        _host?.Dispose();
        // The time scale is static, so it is put back by hand and not left to the next test as the
        // scene last set it.
        Time.TimeScale = 1f;
    }

    private void Open(string scene, int? saved)
    {
        var prefs = new Dictionary<string, object> { [PrefKeys.Level] = 3, [PrefKeys.Levels] = 1, [PrefKeys.TotalScores] = 0 };
        // With null the key stays absent, which is what makes this a first visit; a saved 0 would
        // count as a choice, Easy.
        if (saved is { } n) prefs[PrefKeys.NpcDifficulty] = n;
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { Prefs = prefs });
        Assert.True(_host.LoadScene(scene));
        // Survival shows its start panel a moment after the scene starts.
        _host.RunUntil(() => UiQuery.FindShown(StartButton(scene)) != null, 600);
        _host.Frame(2);
    }

    public static TheoryData<string> Missions => [StoryModeScene.SceneName, SniperScene.SceneName, SurvivalScene.SceneName];

    /// <summary>The button that closes a mission's briefing and starts it.</summary>
    private static string StartButton(string scene) => scene == SurvivalScene.SceneName ? "Start" : "OK";

    private static DifficultyQuestion Question() => SceneObject.FindObjectOfType<DifficultyQuestion>()!;

    [Theory]
    [MemberData(nameof(Missions))]
    public void A_first_visit_asks_with_the_briefing_and_a_pick_is_saved_and_tunes_the_scene(string scene)
    {
        Open(scene, saved: null);
        Assert.True(Question().Shown);
        Assert.Contains(DifficultyQuestion.Hint, UiQuery.VisibleTexts());
        Assert.True(UiQuery.Click(UiQuery.FindShown("Difficulty Hard")!));
        // The click needs a frame before its effects are read.
        _host.Frame();
        Assert.False(Question().Shown);
        // The fallback of -1 matches no difficulty, so a missing key can't pass for a saved pick.
        Assert.Equal((int)Difficulty.Hard, Prefs.GetInt(PrefKeys.NpcDifficulty, -1));
        var hard = DifficultyTable.Of(Difficulty.Hard);
        // Inactive soldiers are checked too, while those that hunt the player are left out. A
        // scene with no matching objects runs the loop zero times, so one body serves the three
        // missions.
        foreach (var ai in SceneObject.FindObjectsOfType<AI>(includeInactive: true).Where(a => !a.huntPlayer))
        {
            Assert.Equal(hard.Soldiers.AttackRange, ai.attackRange);
            Assert.Equal(hard.Soldiers.Damage, ai.GetComponent<NpcWeapon>()!.damage);
        }
        foreach (var t in SceneObject.FindObjectsOfType<SniperTarget>(includeInactive: true))
            Assert.Equal((hard.SniperTargets.AlarmRadius, hard.SniperTargets.HideTime), (t.alarmRadius, t.hideTime));
        // The sniper job's clock, still waiting under the briefing, takes Hard's allowance.
        if (GameManagerSniper.instance is { } sniper) Assert.Equal(SniperLevels.Countdown(sniper.Level, Difficulty.Hard), sniper.timeLeft, 3);
        // The briefing is still up, and its OK starts the mission.
        Assert.True(UiQuery.Click(UiQuery.FindShown(StartButton(scene))!));
        _host.Frame();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void Starting_without_a_pick_keeps_normal_and_remembers_it(string scene)
    {
        Open(scene, saved: null);
        Assert.True(Question().Shown);
        Assert.True(UiQuery.Click(UiQuery.FindShown(StartButton(scene))!));
        _host.Frame(2);
        Assert.False(Question().Shown);
        // Reading back Normal shows that starting the mission stores a number, so the default
        // counts as an answer on later visits.
        Assert.Equal((int)Difficulty.Normal, Prefs.GetInt(PrefKeys.NpcDifficulty, -1));
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void A_player_who_chose_is_not_asked_again_and_plays_the_saved_row(string scene)
    {
        Open(scene, saved: (int)Difficulty.Easy);
        Assert.False(Question().Shown);
        Assert.DoesNotContain(DifficultyQuestion.Hint, UiQuery.VisibleTexts());
        var easy = DifficultyTable.Of(Difficulty.Easy);
        // Nothing was clicked here, so the Easy values can only come from the number saved before
        // the scene loaded.
        foreach (var ai in SceneObject.FindObjectsOfType<AI>(includeInactive: true).Where(a => !a.huntPlayer))
            Assert.Equal(easy.Soldiers.ShootRange, ai.shootRange);
        foreach (var t in SceneObject.FindObjectsOfType<SniperTarget>(includeInactive: true))
            Assert.Equal(easy.SniperTargets.AlarmRadius, t.alarmRadius);
    }
}

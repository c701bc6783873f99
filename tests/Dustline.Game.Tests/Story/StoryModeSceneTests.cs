/*
 * Runs the story scene headless and checks it from its tables and placed soldiers up to whole
 * levels played by script. A test usually calls Open, which starts a host with the level and coins
 * in its prefs, loads the scene, runs one frame and hands back the scene's manager. The test then
 * presses buttons by name through Click, lets frames pass and reads panels, prefs and the time
 * scale. The scene opens with time stopped, so a test that needs play to move has to click OK
 * first. The manager, prefs and UI are reached through statics, so the host stays open until
 * Dispose.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.Story;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Story;

/// <summary>The "StoryMode" scene of the build, driven through its own buttons and input scripts.</summary>
public sealed class StoryModeSceneTests : IDisposable
{
    /// <summary>
    /// Set by StartHost. xUnit builds a new instance of the class for each test, so a host is not
    /// carried from one test to the next, and it stays null in tests that only compare tables.
    /// </summary>
    private HeadlessHost _host = null!;

    private void StartHost(IReadOnlyDictionary<string, object> prefs)
    {
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { Prefs = prefs });
    }

    /// <summary>
    /// The prefs are filled before the scene loads because the level and its reward are settled
    /// while it opens: the coins passed in have already grown when this returns. Level 3 with 1000
    /// coins, for instance, reads 1400. The briefing is still up at that point.
    /// </summary>
    private GameManagerStory Open(int level, int coins = 0)
    {
        StartHost(new Dictionary<string, object> { ["Level"] = level, ["TotalScores"] = coins });
        Assert.True(_host.LoadScene(StoryModeScene.SceneName));
        _host.Frame();
        return GameManagerStory.instance!;
    }

    public void Dispose()
    {
        _host?.Dispose();
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file, so the result
    /// does not depend on the build's output path. At the drive's root Parent is null, which ends
    /// the loop and fails the assertion instead of building a wrong path.
    /// </summary>
    private static string RepoFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dustline.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, relative);
    }

    private static string Level1Script => File.ReadAllText(RepoFile("tests/Dustline.Game.Tests/Story/story-level1.script"));

    /// <summary>
    /// Two separate failures: the first means no shown element has that name or text, and lists
    /// what is shown; the second means the element was found but the click was not delivered to it.
    /// </summary>
    private static void Click(string nameOrText)
    {
        var target = UiQuery.FindShown(nameOrText);
        Assert.True(target != null, $"'{nameOrText}' is not shown; shown: {string.Join(" | ", UiQuery.VisibleTexts())}");
        Assert.True(UiQuery.Click(target!), $"the click on '{nameOrText}' did not reach it");
    }

    /// <summary>
    /// Counts inactive soldiers too, so a group belonging to another level can be counted without
    /// opening that level.
    /// </summary>
    private static int Soldiers(SceneObject group) => group.GetComponentsInChildren<AI>(includeInactive: true).Count;

    [Fact]
    public void Every_level_has_a_briefing_and_its_enemy_total_is_the_number_of_soldiers_it_switches_on()
    {
        var m = Open(0);
        // One opened scene serves for all levels, since the manager holds the texts, totals and
        // enemy groups of the whole campaign.
        for (var level = 0; level < StoryLevels.Count; level++)
        {
            Assert.False(string.IsNullOrWhiteSpace(m.Leveltext[level]));
            var data = StoryLevels.At(level)!;
            var soldiers = data.Enemies.Sum(g => Soldiers(m.Enemies[g]!));
            Assert.True(soldiers == m.totalenemytext[level], $"level {level}: {soldiers} soldiers, shows {m.totalenemytext[level]}");
            // On a kill level the goal must equal the soldiers switched on: a higher goal could
            // not be reached with them, and a lower one would end the level with some still
            // standing.
            if (data.Goal == StoryGoalKind.Kills) Assert.Equal(data.Kills, soldiers);
        }
        Assert.Equal(9, m.Enemies.Count);
        Assert.Equal(5, m.Hurdles.Count);
        Assert.Equal(7, m.HeroPosition.Count);
        // The marker is addressed by its position among the player's children, so adding or
        // reordering children of the player can break this. It must also start hidden.
        Assert.Equal(GameManagerStory.KnifeMarkerChild, m.player!.Transform.GetChild(GameManagerStory.KnifeMarkerChild).SiblingIndex);
        Assert.False(m.player.Transform.GetChild(GameManagerStory.KnifeMarkerChild).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Every_start_point_and_soldier_stands_on_the_baked_nav_mesh_clear_of_the_scenery()
    {
        var m = Open(8);
        Assert.NotNull(NavMesh.Active);
        foreach (var p in m.HeroPosition)
        {
            // Start points are stored at the player's body height, so that height is taken off to
            // get the feet, which is where the nav mesh lies.
            var feet = p!.Position - new Vector3(0f, StoryGroups.PlayerHeight, 0f);
            Assert.True(NavMesh.SamplePosition(feet, 0.5f, out _), $"start point {p.SceneObject.Name} at {feet} is off the nav mesh");
        }
        // Inactive soldiers are included, so the groups that level 8 leaves switched off are
        // checked as well.
        foreach (var ai in SceneObject.FindObjectsOfType<AI>(includeInactive: true))
            Assert.True(NavMesh.SamplePosition(ai.Transform.Position, 0.5f, out _), $"{ai.Name} at {ai.Transform.Position} is off the nav mesh");
    }

    [Fact]
    public void Every_per_level_table_has_one_entry_per_campaign_level_and_only_the_last_completes_the_campaign()
    {
        // These tables are all read by level index, so a level added to one of them has to be
        // added to the others.
        Assert.Equal(StoryLevels.Count, StoryLevels.All.Count);
        Assert.Equal(StoryLevels.Count, StoryBriefings.Texts.Count);
        Assert.Equal(StoryLevels.Count, StoryBriefings.EnemyTotals.Count);
        Assert.Equal(StoryLevels.Count, StoryBriefings.Places.Count);
        Assert.Equal(StoryLevels.Count, ShellArt.LevelIcons.Count);
        Assert.Equal(StoryLevels.Last, CLProgress.LastAdvancingLevel + 1);
        // The range starts at -1 and holds Count + 2 values, so it ends at Count: one index below
        // and one above the valid levels are tried too, and neither may pass as the last.
        Assert.Equal([StoryLevels.Last], Enumerable.Range(-1, StoryLevels.Count + 2).Where(StoryLevels.IsLast));
    }

    [Theory]
    [InlineData(StoryLevels.Last, true)]
    [InlineData(6, false)] // the market level itself: its squad holds the square
    public void In_the_final_assault_the_market_squad_comes_for_the_player_and_only_there(int level, bool hunts)
    {
        var m = Open(level);
        _host.Frame(30);
        // Takes the soldiers of the groups this level switched on; null entries and inactive
        // groups drop out.
        var soldiers = m.Enemies.Where(g => g != null && g.ActiveSelf).SelectMany(g => g!.GetComponentsInChildren<AI>()).ToList();
        Assert.NotEmpty(soldiers);
        // Both directions are checked: a market soldier must hunt when hunts is true, and a
        // soldier with another name must not hunt even then. At level 6 the expected value is
        // false for the market squad as well.
        foreach (var ai in soldiers)
            Assert.True(ai.huntPlayer == (hunts && ai.Name.StartsWith("Market", StringComparison.Ordinal)), $"{ai.Name} hunts: {ai.huntPlayer}");
        // Lookouts and the officer must be alert already. Assert.All passes on an empty sequence,
        // so a level without them meets this too.
        Assert.All(soldiers.Where(ai => ai.Name.StartsWith("Ridge lookout", StringComparison.Ordinal) || ai.Name == "Officer"), ai => Assert.True(ai.alert));
    }

    [Fact]
    public void The_scene_starts_paused_under_the_briefing_with_the_touch_controls_off()
    {
        var m = Open(3, coins: 1000);
        _host.Frame(10);
        Assert.Equal(0f, Time.TimeScale);
        // Level 3 pays 400 on opening, before anything is played: 1000 + 400 = 1400.
        Assert.Equal(1400, Prefs.GetInt("TotalScores"));
        Assert.False(m.touchControls!.Enabled);
        Assert.All(m.touchControlObjects, o => Assert.False(o!.ActiveSelf));
        Assert.Contains("MISSION BRIEFING", UiQuery.VisibleTexts());
        Assert.Contains("Level 4: The old village", UiQuery.VisibleTexts());
        Assert.DoesNotContain(m.timer!.Name, UiQuery.VisibleTexts());
        Assert.True(m.Enemies[3]!.ActiveSelf);
        // Level 3 uses start point 2; the start point index is not the level index.
        Assert.Equal(m.HeroPosition[2]!.Position, m.Hero!.Position);
        var cam = SceneObject.FindWithTag("MainCamera")!.Transform;
        Assert.True(Vector3.Distance(cam.Position, m.Hero.Position) < 1.5f, "the view follows the player to the start point while paused");

        Click("OK");
        // Frames still run at time scale 0; this one lets the click's effects reach the time scale
        // and the touch controls.
        _host.Frame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(m.touchControls.Enabled);
        Assert.All(m.touchControlObjects, o => Assert.True(o!.ActiveSelf));
    }

    [Theory]
    [InlineData(3, "KILLS", "/ 2")] // the village counts kills
    [InlineData(2, "KILLS", null)] // the depot does not
    public void Playing_shows_the_objective_a_compass_marker_at_the_goal_and_the_kills_out_of_the_total_where_a_level_counts_them(int level, string caption, string? total)
    {
        var m = Open(level);
        _host.Frame(10);
        Click("OK");
        _host.Frame(30);
        Assert.Contains(caption, UiQuery.VisibleTexts());
        // The total is drawn as its own text beginning with a slash, so on a level that does not
        // count kills no shown text may begin with one.
        if (total != null) Assert.Contains(total, UiQuery.VisibleTexts());
        else Assert.DoesNotContain(UiQuery.VisibleTexts(), t => t.StartsWith('/'));
        Assert.Contains(Gui.Shown, t => t.Text == StoryBriefings.ObjectiveOf(level));
        var hud = SceneObject.FindObjectOfType<StoryObjectiveHud>()!;
        var goal = hud.goal!.Value;
        // The fuel tank stays put, so its position must match exactly. A village goal follows a
        // soldier, so it only has to lie within 1 m of one in enemy group 3.
        if (level == 2) Assert.Equal(m.explosive!.Transform.Position, goal);
        else Assert.Contains(m.Enemies[3]!.GetComponentsInChildren<AI>(), a => Vector3.Distance(a.Transform.Position, goal) < 1f);
        // The distance shown is measured on the ground plane, ignoring height, and rounded to
        // whole metres. A goal 3 m east, 4 m north and 12 m up would read 5 m, not 13 m.
        var metres = (int)MathF.Round(Vector2.Distance(new Vector2(goal.X, goal.Z), new Vector2(m.Hero!.Position.X, m.Hero.Position.Z)));
        Assert.Contains(Gui.Shown, t => t.Text == $"{metres} m");
    }

    [Fact]
    public void A_death_has_its_moment_before_the_game_over_panel_which_the_moment_then_leaves_uncovered()
    {
        Open(3);
        _host.Frame(10);
        Click("OK");
        _host.Frame(30);
        var player = SceneObject.FindWithTag("Player")!.GetComponent<PlayerController>()!;
        player.ApplyDamage(500f);
        // One second falls inside the delay, so the death text must be up and the panel not.
        // Running the whole delay on top of that second goes safely past its end, when the two
        // must have changed places.
        _host.RunSeconds(1f);
        Assert.Contains(Gui.Shown, t => t.Text == PlayerHud.DiedText);
        Assert.DoesNotContain("MISSION FAILED", UiQuery.VisibleTexts());
        _host.RunSeconds(GameManagerStory.DeathGameOverDelay);
        Assert.Contains("MISSION FAILED", UiQuery.VisibleTexts());
        Assert.DoesNotContain(Gui.Shown, t => t.Text == PlayerHud.DiedText);
    }

    /// <summary>
    /// The expected values are the signed turn from view to heading divided by 90 degrees, so the
    /// strip's edges are at -1 and 1. From 10 to 350 the short way is 20 degrees left: -20 / 90 =
    /// -0.2222. Straight behind is 180 / 90 = 2, and since either turn is equally short the sign is
    /// dropped for that case.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)] // the goal straight ahead is in the middle
    [InlineData(45f, 0f, 0.5f)] // half the strip's half-span to the right
    [InlineData(350f, 10f, -0.2222f)] // across north, to the left
    [InlineData(180f, 0f, 2f)] // behind: off the strip
    public void The_compass_places_a_heading_on_the_strip_relative_to_the_view(float heading, float view, float expected) =>
        Assert.Equal(expected, MathF.Abs(expected) == 2f ? MathF.Abs(StoryObjectiveHud.StripPosition(heading, view)) : StoryObjectiveHud.StripPosition(heading, view), 3);

    [Fact]
    public void Level_one_played_from_an_input_script_reaches_the_level_complete_panel()
    {
        var m = Open(1);
        var script = _host.PlayScript(Level1Script);
        // The budget is 60 * 20 = 1200 frames, 20 seconds at 60 frames a second. The loop stops as
        // soon as the panel opens, and a timeout reports the kills and failed script steps.
        var reached = _host.RunUntil(() => m.GameCompletePanel!.ActiveSelf, 60 * 20);
        Assert.True(reached, $"kills {m.Kill_Count}, time left {m.timeLeft}, failed steps {script.FailedSteps}");
        Assert.Equal(0, script.FailedSteps);
        Assert.Equal(1, m.Kill_Count);
        Assert.Equal("1", m.kill_count_label!.Text);
        Assert.Contains("LEVEL COMPLETE", UiQuery.VisibleTexts());
        // The reward of level 1, shown on the panel; the same sum was added to the coins when the
        // level opened.
        Assert.Contains("200", UiQuery.VisibleTexts());
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void From_the_level_list_through_level_one_and_next_back_to_the_list_with_one_more_level_open()
    {
        // With SavedQuest at 1, levels 0 and 1 are open. Button names count from one, so "Level2"
        // starts level 1.
        StartHost(new Dictionary<string, object> { ["SavedQuest"] = 1 });
        Assert.True(_host.LoadScene(SceneNames.LevelSelection));
        _host.Frame();
        Click("Level2");
        // Waits for the manager as well as the scene name, because the code below reads the
        // instance at once.
        Assert.True(_host.RunUntil(() => _host.SceneName == StoryModeScene.SceneName && GameManagerStory.instance != null, 600));
        _host.Frame();
        var m = GameManagerStory.instance!;
        Assert.Equal(1, m.Level);
        // No coins were stored beforehand, so the total is just the reward of level 1.
        Assert.Equal(200, Prefs.GetInt("TotalScores"));

        var script = _host.PlayScript(Level1Script);
        Assert.True(_host.RunUntil(() => m.GameCompletePanel!.ActiveSelf, 60 * 20), $"kills {m.Kill_Count}, failed steps {script.FailedSteps}");
        Click("Next");
        Assert.True(_host.RunUntil(() => _host.SceneName == SceneNames.LevelSelection, 10));
        _host.Frame(2);
        // Next moves both the chosen level and the saved progress from 1 to 2.
        Assert.Equal(2, Prefs.GetInt("Level"));
        Assert.Equal(2, Prefs.GetInt("SavedQuest"));
        Assert.Equal(SceneNames.LevelSelection, Prefs.GetString("Scene"));
        var list = SceneObject.FindObjectOfType<CLManager>()!;
        Assert.Equal(2, list.level);
        // The list's children are in level order. Child 2 now shows its own picture, while child 3
        // still shows the lock, so exactly one more level has opened.
        Assert.Same(ShellArt.LevelIcon(2), CLManager.ButtonImage(list.container!.Transform.GetChild(2).SceneObject)!.Sprite);
        Assert.Same(ShellArt.LockedLevel, CLManager.ButtonImage(list.container.Transform.GetChild(3).SceneObject)!.Sprite);
    }

    [Fact]
    public void Restart_from_the_pause_panel_plays_the_level_again_and_pays_its_reward_again()
    {
        var m = Open(2, coins: 50);
        // Level 2 pays 300 on opening: 50 + 300 = 350. The restart opens it again and pays another
        // 300, which gives 650.
        Assert.Equal(350, Prefs.GetInt("TotalScores"));
        Click("OK");
        _host.Frame();
        Click("Pause button");
        _host.Frame();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("PAUSED", UiQuery.VisibleTexts());
        Click("Restart");
        _host.Frame(2);
        // Restart builds a new manager, so the old reference is stale and later checks must not go
        // through it.
        Assert.NotSame(m, GameManagerStory.instance);
        Assert.Equal(650, Prefs.GetInt("TotalScores"));
        Assert.Contains("MISSION BRIEFING", UiQuery.VisibleTexts());
    }

    [Fact]
    public void The_players_death_ends_the_game_two_seconds_later()
    {
        var m = Open(3);
        Click("OK");
        _host.Frame();
        var player = m.player!.GetComponent<PlayerController>()!;
        player.ApplyDamage(10000f);
        Assert.True(player.dead);
        // The two runs bracket the two-second delay: at 1.8 s the panel must still be closed, and
        // at 1.8 + 0.4 = 2.2 s it must be open.
        _host.RunSeconds(1.8f);
        Assert.False(m.GameOverpanel!.ActiveSelf);
        _host.RunSeconds(0.4f);
        Assert.True(m.GameOverpanel.ActiveSelf);
        Assert.Contains("MISSION FAILED", UiQuery.VisibleTexts());
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Walking_onto_the_knife_completes_level_zero()
    {
        var m = Open(0);
        Click("OK");
        _host.Frame();
        var knife = SceneObject.FindObjectOfType<Pickup>()!;
        Assert.Equal(PickupKind.Knife, knife.kind);
        var player = m.player!.GetComponent<PlayerController>()!;
        // Sets the player down 1.2 m short of the knife along z. The identity rotation looks along
        // positive z, so he faces it, and no key is pressed afterwards: the knife has to be taken
        // from here.
        player.Teleport(knife.Transform.Position with { Y = StoryGroups.PlayerHeight } - new Vector3(0f, 0f, 1.2f), Quaternion.Identity);
        Assert.True(_host.RunUntil(() => m.knife, 120), "the knife was not taken");
        // Taking the knife and opening the panel are waited for separately, so a failure tells
        // which of the two did not happen.
        Assert.True(_host.RunUntil(() => m.GameCompletePanel!.ActiveSelf, 200));
    }

    [Fact]
    public void Blowing_up_the_fuel_tank_completes_level_two()
    {
        var m = Open(2);
        Click("OK");
        _host.Frame();
        var tank = m.explosive!.GetComponent<ExplosiveTarget>()!;
        Assert.True(m.explosive.ActiveInHierarchy);
        // Damage goes straight to the tank, with the player named as its source, so the test
        // covers the explosion and the level's end without any aiming.
        tank.ApplyDamage(new DamageInfo(1000f, tank.Transform.Position, Vector3.UnitZ, m.player, DamageKind.Bullet, 0f));
        Assert.True(_host.RunUntil(() => m.GameCompletePanel!.ActiveSelf, 400));
    }

    [Fact]
    public void Escape_pauses_while_playing_but_not_under_the_briefing_and_resumes_from_the_pause_panel()
    {
        var m = Open(1);
        // The script counts frames, not game time, so its step at 40 still fires while the game is
        // paused. The checks fall between its steps: after 8 frames only the first Escape has been
        // tapped, after 28 OK and the second Escape have followed, and after 43 the third has too.
        var script = _host.PlayScript("at 2 key tap Escape\nat 10 click \"OK\"\nat 20 key tap Escape\nat 40 key tap Escape");
        _host.Frame(8);
        Assert.False(m.GamePausePanel!.ActiveSelf);
        Assert.True(m.infopanel!.ActiveSelf);
        _host.Frame(20);
        Assert.Equal(0, script.FailedSteps);
        Assert.True(m.GamePausePanel.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(m.allowTimer);
        _host.Frame(15);
        Assert.False(m.GamePausePanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(m.allowTimer);

        // Pauses through the manager's own method this time, so that Resume is tested as a button
        // as well as through Escape.
        m.GamePausebtn();
        Click("Resume");
        _host.Frame();
        Assert.False(m.GamePausePanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }
}

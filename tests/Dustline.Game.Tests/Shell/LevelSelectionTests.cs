/*
 * Tests the story level list, the progress behind it and some small shell parts that share the
 * same stored preferences. A level is open when its index, counted from 0, is not above
 * SavedQuest, while button names and captions count from 1. LevelSelectionTests stores SavedQuest,
 * opens the list scene and checks icons, captions, focus and loading. StoryProgressTests puts
 * components on plain scene objects instead and checks what they write to the store, or which
 * scene they load.
 */
using Dustline.Engine.Audio;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Tests.Shell;

public sealed class LevelSelectionTests : ShellFixture
{
    private static CLManager List => Find<CLManager>();

    /// <summary>
    /// The order of the container's children is the level order, so child 0 is the button named
    /// Level1.
    /// </summary>
    private static UiImage Icon(int level) => CLManager.ButtonImage(List.container!.Transform.GetChild(level).SceneObject)!;

    private static NewestLevelAnimator Animator(int level) =>
        List.container!.Transform.GetChild(level).SceneObject.GetComponent<NewestLevelAnimator>()!;

    /// <summary>
    /// Takes the first, a middle and the last level. With 4 saved, indexes 0 to 4 show their own
    /// icons, 5 and up show the lock, and only index 4 is animated.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public void Levels_up_to_saved_quest_show_their_icons_and_the_newest_is_animated(int savedQuest)
    {
        Prefs.SetInt(PrefKeys.SavedQuest, savedQuest);
        Open(SceneNames.LevelSelection);
        Assert.Equal(savedQuest, List.level);
        Assert.Equal(StoryLevels.Count, List.container!.Transform.ChildCount);
        for (var i = 0; i < StoryLevels.Count; i++)
        {
            // Same compares references, so ShellArt has to hand out one and the same sprite object
            // each time it is asked for a level.
            Assert.Same(i <= savedQuest ? ShellArt.LevelIcon(i) : ShellArt.LockedLevel, Icon(i).Sprite);
            Assert.Equal(i == savedQuest, Animator(i).IsAnimating);
        }
    }

    /// <summary>
    /// A saved quest of 1 opens levels 1 and 2. Level 9 is therefore locked, and its line names the
    /// level to finish first instead of the enemies.
    /// </summary>
    [Theory]
    [InlineData("Level2", "Level 2  \u00b7  The checkpoint  \u00b7  1 enemy")]
    [InlineData("Level1", "Level 1  \u00b7  Camp Dustline")]
    [InlineData("Level9", "Level 9  \u00b7  Final assault  \u00b7  finish level 8 to open it")]
    public void The_line_under_the_list_tells_the_mission_the_pointer_is_over(string button, string expected)
    {
        Prefs.SetInt(PrefKeys.SavedQuest, 1);
        Open(SceneNames.LevelSelection);
        Assert.Equal(LevelDetails.Prompt, UiQuery.TextOf(UiQuery.FindShown(LevelDetails.LabelName)!));
        // Takes a point where the button can really be seen, so the pointer does not land on
        // something covering it.
        Assert.True(UiQuery.TryFindShownPoint(button, out var point));
        Dustline.Engine.Input.Input.InjectMouseCanvasPosition(point);
        Host.Frame(2);
        Assert.Equal(expected, UiQuery.TextOf(UiQuery.FindShown(LevelDetails.LabelName)!));
    }

    [Fact]
    public void The_line_follows_the_focus_of_the_arrow_keys()
    {
        Prefs.SetInt(PrefKeys.SavedQuest, 3);
        Open(SceneNames.LevelSelection);
        // Off the buttons, the pointer names nothing; the arrows move the focus from level 1 to level 2.
        Dustline.Engine.Input.Input.InjectMouseCanvasPosition(new System.Numerics.Vector2(5f, 5f));
        foreach (var key in new[] { Dustline.Engine.Input.Key.Right, Dustline.Engine.Input.Key.Right })
        {
            Dustline.Engine.Input.Input.InjectKey(key, true);
            Host.Frame();
            Dustline.Engine.Input.Input.InjectKey(key, false);
            Host.Frame();
        }
        Assert.StartsWith("Level ", UiQuery.TextOf(UiQuery.FindShown(LevelDetails.LabelName)!), StringComparison.Ordinal);
        Assert.NotNull(UiSystem.Current!.Focused);
        // The expected text is built from the button that has the focus, so the test does not rest
        // on which level the two presses reach.
        var focused = UiSystem.Current.Focused!.Transform.SiblingIndex;
        Assert.Equal(LevelDetails.Describe(focused, 3), UiQuery.TextOf(UiQuery.FindShown(LevelDetails.LabelName)!));
    }

    [Fact]
    public void A_locked_level_only_clicks()
    {
        // A saved quest of 2 opens Level1 to Level3, so Level4 is the first locked one. The stored
        // level of 1 is a marker that the click must leave alone.
        Prefs.SetInt(PrefKeys.SavedQuest, 2);
        Prefs.SetInt(PrefKeys.Level, 1);
        Open(SceneNames.LevelSelection);
        // The arrow keys skip a locked level; an open one takes the focus.
        Assert.False(UiQuery.FindShown("Level4")!.GetComponent<Selectable>()!.Navigable);
        Assert.True(UiQuery.FindShown("Level2")!.GetComponent<Selectable>()!.Navigable);
        Click("Level4");
        // One click, from the interface's source; the list plays no second copy of it.
        Assert.Equal(1, InterfaceSounds.Source!.VoiceCount);
        Assert.Equal(0, List.GetComponent<AudioSource>()!.VoiceCount);
        Assert.Equal(1, LogCount("Level locked"));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Level));
        // Gives a load that was started by mistake three frames to show itself.
        Host.Frame(3);
        Assert.Equal(SceneNames.LevelSelection, Host.SceneName);
        Assert.False(Shown(List.loadingPanel));
    }

    [Fact]
    public void An_open_level_is_stored_and_the_story_mission_loads_after_an_interstitial_request()
    {
        // The ad object has to be there before the click, since the request is seen only as the
        // probe it starts. Level3 is stored as index 2.
        AdsObjects.Create();
        Host.Frame();
        Prefs.SetInt(PrefKeys.SavedQuest, 2);
        Open(SceneNames.LevelSelection);
        Click("Level3");
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Level));
        Assert.Single(Pings.Started);
        Assert.True(RunUntilScene(SceneNames.StoryMode));
    }

    [Fact]
    public void The_load_hides_the_list_behind_the_loading_panel()
    {
        Open(SceneNames.LevelSelection);
        // A budget of zero spreads the load over many frames, so the panel and the bar can be
        // watched. The value is static, which is why the finally block puts 8 back even when an
        // assertion fails.
        Engine.Core.Scenes.AsyncBudgetMilliseconds = 0;
        try
        {
            Click("Level1");
            Assert.True(Shown(List.loadingPanel));
            Assert.False(Shown(List.panel));
            Assert.EndsWith("%", List.loading_Text!.Text, StringComparison.Ordinal);
            // The bar shows the same progress as the percentage, and moves with it.
            var bar = List.loadingPanel!.GetComponent<LoadingBar>()!.fill!;
            var seen = new List<float>();
            Assert.True(Host.RunUntil(() =>
            {
                // Stops before reading the widgets once the scene has changed, because they belong
                // to the list that is gone.
                if (Host.SceneName != SceneNames.LevelSelection) return true;
                var percent = int.Parse(List.loading_Text!.Text.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);
                // The label drops the fraction and the bar keeps it. A fill of 0.456 gives 45.6
                // against a label of 45, so the difference stays between 0 and 1.
                Assert.InRange(bar.FillAmount * 100f - percent, 0f, 1f);
                seen.Add(bar.FillAmount);
                return false;
            }, 600));
            Assert.True(seen.Max() > seen.Min(), "the bar never moved");
            Assert.True(RunUntilScene(SceneNames.StoryMode));
        }
        finally
        {
            Engine.Core.Scenes.AsyncBudgetMilliseconds = 8;
        }
    }

    [Fact]
    public void Without_the_story_mission_in_the_build_the_list_stays()
    {
        // Starts the host again with a build that has no missions, so it has to come before the
        // scene is opened.
        Start(withMissions: false);
        Open(SceneNames.LevelSelection);
        Click("Level1");
        Host.Frame(3);
        Assert.Equal(SceneNames.LevelSelection, Host.SceneName);
        Assert.True(Shown(List.panel));
        Assert.False(Shown(List.loadingPanel));
        Assert.Equal(1, LogCount("'StoryMode' is not in this build"));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(-3)]
    public void A_saved_quest_outside_the_list_is_survived(int savedQuest)
    {
        Prefs.SetInt(PrefKeys.SavedQuest, savedQuest);
        Open(SceneNames.LevelSelection);
        // A value outside the list is taken to its nearest end: 20 opens all levels, and -3 opens
        // just the first.
        var open = savedQuest < 0 ? 0 : StoryLevels.Last;
        for (var i = 0; i < StoryLevels.Count; i++)
            Assert.Same(i <= open ? ShellArt.LevelIcon(i) : ShellArt.LockedLevel, Icon(i).Sprite);
        // With -3 the first level is also the newest and is animated. With 20 the newest is the
        // last one, so the first stands still.
        Assert.Equal(savedQuest < 0, Animator(0).IsAnimating);
    }

    [Fact]
    public void Back_goes_to_the_main_menu()
    {
        Open(SceneNames.LevelSelection);
        Click("Back");
        Assert.True(RunUntilScene(SceneNames.MainMenu));
    }
}

public sealed class StoryProgressTests : ShellFixture
{
    /// <summary>
    /// Finished levels are counted from 0, and -1 stands for a key that was never stored. With 5
    /// saved and 2 finished, level 3 is stored while the saved quest stays at 5. Finishing 8, or 12
    /// beyond the list, stores nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(2, 2, 3, 3)]
    [InlineData(5, 2, 3, 5)]  // replaying an earlier level never closes levels
    [InlineData(7, 7, 8, 8)]  // the last level that opens one more
    [InlineData(8, 8, -1, 8)] // finishing the last level changes nothing
    [InlineData(3, 12, -1, 3)]
    public void Update_level_stores_the_next_level_and_raises_saved_quest(int savedQuest, int finished, int expectedLevel, int expectedSaved)
    {
        // A scene is loaded first so that the new object has one to live in.
        Host.LoadScene(SceneNames.LevelSelection);
        Prefs.SetInt(PrefKeys.SavedQuest, savedQuest);
        var progress = new Engine.Core.SceneObject("Manager").AddComponent<CLProgress>();
        progress.updateLevel(PrefKeys.Level, finished);
        Assert.Equal(expectedLevel, Prefs.GetInt(PrefKeys.Level, -1));
        Assert.Equal(expectedSaved, Prefs.GetInt(PrefKeys.SavedQuest));
        // The line is logged only when the saved quest rises. Finishing 0 with 0 saved logs level
        // 1, while replaying 2 with 5 saved logs nothing.
        Assert.Equal(expectedSaved > savedQuest ? 1 : 0, LogCount($"Proceed to level : {finished + 1}"));
    }

    [Fact]
    public void Reset_data_closes_every_level_but_the_first()
    {
        Prefs.SetInt(PrefKeys.SavedQuest, 6);
        Host.LoadScene(SceneNames.LevelSelection);
        new Engine.Core.SceneObject("Manager").AddComponent<CLProgress>().ResetData();
        // Zero leaves index 0 open, since the list opens each level up to the saved quest.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.SavedQuest));
    }

    [Fact]
    public void The_start_screen_loads_its_scene_and_stays_when_the_build_lacks_it()
    {
        Host.LoadScene(SceneNames.LevelSelection);
        // The component is passed in ready made, so its scene name is set before it starts. A name
        // the build lacks is logged once and the scene stays.
        new Engine.Core.SceneObject("Start").AddComponent(new StartScreen { levelName = "Paddock" });
        Host.Frame(3);
        Assert.Equal(1, LogCount("'Paddock' is not in this build"));
        Assert.Equal(SceneNames.LevelSelection, Host.SceneName);
        new Engine.Core.SceneObject("Start").AddComponent<StartScreen>(); // "Garage" by default
        Assert.True(RunUntilScene(SceneNames.Garage));
    }

    [Fact]
    public void Game_data_reads_the_store_again_on_every_get()
    {
        Prefs.SetInt(PrefKeys.TotalScores, 250);
        Assert.Equal(250, GameData.Coins);
        // Writes past GameData on purpose. A value kept from the first read would make the next
        // sum 250 + 100 = 350 and lose the mission's pay; reading again gives 900 + 100 = 1000.
        Prefs.SetInt(PrefKeys.TotalScores, 900); // a mission paid coins directly
        GameData.Coins += 100;
        Assert.Equal(1000, Prefs.GetInt(PrefKeys.TotalScores));
        GameData.Gems += 5;
        Assert.Equal(5, Prefs.GetInt(PrefKeys.Gems));
    }
}

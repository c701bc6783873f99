/*
 * Drives the main menu by mouse, keyboard and gamepad and checks its panels, purchases, saved
 * games, scene loads, sound switch and links. The helpers build on each other: OpenMenu opens the
 * scene and waits out the splash, and OpenModes goes on to the mode selection. AddAds puts in the
 * ad object, which makes interstitial requests visible as probes in Pings. Coins, unlocks and
 * progress live in Prefs, so a test stores them before the menu starts up and later compares both
 * the screen and the store. Menu.Panels, modes and playbuttons are lists reached through the index
 * constants of MainMenuvivevar.
 */
using Dustline.Engine.App;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Shell;

public sealed class MainMenuTests : ShellFixture
{
    /// <summary>
    /// Asks for the current instance at each use, because a reload of the scene replaces the menu.
    /// A test that needs the old one must keep it in a local.
    /// </summary>
    private MainMenuvivevar Menu => MainMenuvivevar.instance!;

    /// <summary>Opens the menu and waits out the splash.</summary>
    private void OpenMenu()
    {
        // A stored name keeps the name panel (it covers the menu until a name is given) out of the way.
        if (!Prefs.HasKey(PrefKeys.Name)) Prefs.SetString(PrefKeys.Name, "Tester");
        Open(SceneNames.MainMenu);
        // Waits a tenth of a second beyond the splash, so that rounding in the frame steps cannot
        // leave it up.
        Host.RunSeconds(MainMenuvivevar.SplashSeconds + 0.1f);
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.MenuPanel]));
    }

    private void OpenModes()
    {
        OpenMenu();
        Click("Play");
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.ModesPanel]));
    }

    /// <summary>The first scene's ad object, kept across loads, with a reachable network.</summary>
    private void AddAds()
    {
        // Call this before the menu is opened, as the object comes from an earlier scene in a real
        // launch. The frame lets it start before anything asks for an ad.
        AdsObjects.Create();
        Host.Frame();
    }

    [Fact]
    public void Fresh_store_shows_splash_for_five_seconds_then_the_menu_with_nothing_unlocked()
    {
        Open(SceneNames.MainMenu);
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.SplashPanel]));
        Assert.False(Shown(Menu.Panels[MainMenuvivevar.MenuPanel]));
        // The two waits close in on the end of the splash: 0.2 s before it the splash must still
        // be up, and 0.1 s after it the menu must be there.
        Host.RunSeconds(MainMenuvivevar.SplashSeconds - 0.2f);
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.SplashPanel]));
        Host.RunSeconds(0.3f);
        Assert.False(Shown(Menu.Panels[MainMenuvivevar.SplashPanel]));
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.MenuPanel]));

        Assert.Equal("0", Menu.Score!.Text);
        // ActiveSelf reads the object's own switch. The mode selection around it is still hidden
        // at this point, so Shown would be false whatever the lock's state.
        Assert.True(Menu.sniperlock!.ActiveSelf);
        Assert.True(Menu.storylock!.ActiveSelf);
        Assert.False(Menu.ContinuePanel!.Interactable);
        Assert.False(Menu.ContinuePanel1!.Interactable);
        Assert.False(Menu.playbuttons[MainMenuvivevar.NewSniperGameButton]!.ActiveSelf);
        Assert.False(Menu.playbuttons[MainMenuvivevar.NewStoryGameButton]!.ActiveSelf);
        // GetInt gives 0 for a missing key as well, so HasKey is needed to show that the menu has
        // written both flags.
        Assert.True(Prefs.HasKey(PrefKeys.Continue));
        Assert.True(Prefs.HasKey(PrefKeys.Continue1));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Continue));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Continue1));
        // Survival is the card chosen while no paid mode is open.
        Assert.True(Menu.modes[MainMenuvivevar.SurvivalCard]!.ActiveSelf);
        Assert.True(Menu.playbuttons[MainMenuvivevar.PlaySurvivalButton]!.ActiveSelf);
    }

    [Fact]
    public void A_first_launch_reaches_survival_with_only_a_gamepad()
    {
        // Loads the build's first scene, as a launch does, and lets it lead to the consent screen
        // by itself.
        Host.LoadScene(0);
        Host.Frame(30);
        Assert.Equal(SceneNames.Consent, Host.SceneName);
        // The d-pad wakes the focus on the consent's default button; A accepts.
        PressPad(GamepadButton.DpadDown);
        PressPad(GamepadButton.A);
        Assert.True(RunUntilScene(SceneNames.MainMenu));
        Host.RunSeconds(MainMenuvivevar.SplashSeconds + 0.2f);
        Assert.True(Shown("NamePanel"));
        // Confirms the name panel without typing, since a player with only a gamepad has no way to
        // enter a name.
        PressPad(GamepadButton.A);
        Assert.False(Shown("NamePanel"));
        PressPad(GamepadButton.DpadDown);
        Assert.Equal("Play", UiSystem.Current!.Focused?.SceneObject.Name);
        PressPad(GamepadButton.A);
        PressPad(GamepadButton.DpadDown);
        Assert.Equal("SurvivalMode", UiSystem.Current.Focused?.SceneObject.Name);
        // Choosing the card hands the focus to its play button.
        PressPad(GamepadButton.A);
        Assert.Equal("PlaySurvival", UiSystem.Current.Focused?.SceneObject.Name);
        PressPad(GamepadButton.A);
        Assert.True(RunUntilScene(SceneNames.Survival, 600));
    }

    [Theory]
    [InlineData(GamepadButton.A)]
    [InlineData(GamepadButton.Start)]
    public void A_gamepad_goes_on_from_the_name_panel_that_holds_the_keyboard(GamepadButton button)
    {
        // No name is stored here, so the panel comes up after the splash and takes the keyboard.
        // The gamepad button has to get through all the same.
        Open(SceneNames.MainMenu);
        Host.RunSeconds(MainMenuvivevar.SplashSeconds + 0.1f);
        Assert.True(Shown("NamePanel"));
        Assert.True(UiSystem.Current!.KeyboardCaptured);
        // The text gets a frame of its own, so it is in the field before the button confirms it.
        Input.InjectText("Sam");
        Host.Frame();
        Input.InjectGamepadButton(button, true);
        Host.Frame();
        Input.InjectGamepadButton(button, false);
        Host.Frame();

        Assert.False(Shown("NamePanel"));
        Assert.Equal("Sam", Prefs.GetString(PrefKeys.Name));
        // The confirm button was pressed as a click: it was heard once.
        Assert.Equal(1, InterfaceSounds.Source!.VoiceCount);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("key")]
    public void The_splash_ends_at_a_click_or_a_key_and_shows_once_per_launch(string how)
    {
        Prefs.SetString(PrefKeys.Name, "Tester");
        Open(SceneNames.MainMenu);
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.SplashPanel]));
        if (how == "click")
        {
            Input.InjectMouseCanvasPosition(new System.Numerics.Vector2(640f, 360f));
            Input.InjectMouseButton(MouseButton.Left, true);
        }
        else Input.InjectKey(Key.Space, true);
        Host.Frame(2);
        // Both are released whichever was pressed, so no input stays held during the clicks that
        // follow.
        Input.InjectMouseButton(MouseButton.Left, false);
        Input.InjectKey(Key.Space, false);
        Host.Frame();

        Assert.False(Shown(Menu.Panels[MainMenuvivevar.SplashPanel]));
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.MenuPanel]));

        Click("Armoury"); // away, and back to the menu
        Assert.True(RunUntilScene(SceneNames.InAppPurchase));
        // On the second visit the menu must be up after two frames, far sooner than a splash could
        // run out.
        Assert.True(Host.LoadScene(SceneNames.MainMenu));
        Host.Frame(2);
        Assert.False(Shown(Menu.Panels[MainMenuvivevar.SplashPanel]));
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.MenuPanel]));
    }

    /// <summary>
    /// The text gives price minus balance with grouped digits: 6000 - 1500 is shown as 4,500. At
    /// exactly the price it changes to the other wording, so a need of 0 is not printed.
    /// </summary>
    [Theory]
    [InlineData(6000, 1500, "4,500 more coins needed")]
    [InlineData(4000, 3999, "1 more coins needed")]
    [InlineData(4000, 4000, "Enough coins to unlock")]
    public void A_locked_mode_says_how_many_more_coins_it_needs(int price, int balance, string text)
    {
        Assert.Equal(text, CoinsNeededLabel.TextFor(price, balance));
    }

    [Fact]
    public void The_lock_of_each_paid_mode_shows_what_is_missing()
    {
        // A balance of 4,500 lies between the two prices, so each lock has to show a different
        // line.
        Prefs.SetInt(PrefKeys.TotalScores, 4500);
        OpenModes();
        Assert.True(Shown("Enough coins to unlock")); // the sniper's 4,000
        Assert.True(Shown("1,500 more coins needed")); // the story's 6,000
    }

    /// <summary>
    /// Tests each price on the point and one coin below it. The last row has one coin too many:
    /// 6001 - 6000 leaves 1.
    /// </summary>
    [Theory]
    [InlineData(true, 4000, true, 0)]
    [InlineData(true, 3999, false, 3999)]
    [InlineData(false, 6000, true, 0)]
    [InlineData(false, 5999, false, 5999)]
    [InlineData(false, 6001, true, 1)]
    public void Purchase_succeeds_at_exactly_the_price_and_not_one_below(bool sniperMode, int coins, bool unlocks, int left)
    {
        Prefs.SetInt(PrefKeys.TotalScores, coins);
        AddAds();
        OpenModes();
        var key = sniperMode ? PrefKeys.unlocksniper : PrefKeys.unlockstory;
        var buy = sniperMode ? Menu.sniper! : Menu.story!;
        // Counted after the menu is open, so any probe added later comes from the purchase.
        var probes = Pings.Started.Count;

        // The player's click: the purchase button only works once the balance covers the price.
        Assert.Equal(unlocks, buy.Interactable);
        if (unlocks) Click(buy.SceneObject.Name);
        // Even called without the button (its check is the menu's, not the button's), too few coins buy nothing.
        else (sniperMode ? (Action)Menu.unlocksniper1 : Menu.unlockstory1)();

        Assert.Equal(unlocks ? 1 : 0, Prefs.GetInt(key));
        Assert.Equal(left, Coins);
        Assert.Equal(left.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), Menu.Score!.Text); // "3,999", as every balance reads
        // A purchase must change the store, the balance, the lock and the chosen card together,
        // and a refused one must change none of them.
        Assert.Equal(!unlocks, (sniperMode ? Menu.sniperlock! : Menu.storylock!).ActiveSelf);
        Assert.Equal(unlocks, Menu.modes[sniperMode ? MainMenuvivevar.SniperCard : MainMenuvivevar.StoryCard]!.ActiveSelf);
        Assert.Equal(unlocks ? probes + 1 : probes, Pings.Started.Count); // an interstitial is asked for only on a purchase
    }

    [Fact]
    public void Buying_a_mode_twice_charges_once()
    {
        // Traces the balance: 10000 - 4000 leaves 6000, the repeated call takes nothing, and the
        // story's 6000 leaves 0. One more call at 0 must not push the balance below zero.
        Prefs.SetInt(PrefKeys.TotalScores, 10000);
        OpenModes();
        Click("UnlockSniper");
        Menu.unlocksniper1();
        Assert.Equal(6000, Coins);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.unlocksniper));
        // The story purchase is still open with what is left, exactly its price.
        Click("UnlockStory");
        Assert.Equal(0, Coins);
        Menu.unlockstory1();
        Assert.Equal(0, Coins);
    }

    [Fact]
    public void Purchase_buttons_open_when_the_balance_covers_them_and_never_close_again()
    {
        // 5000 covers the sniper's 4000 but not the story's 6000, and after the purchase 1000 is
        // left.
        Prefs.SetInt(PrefKeys.TotalScores, 5000);
        OpenModes();
        Assert.True(Menu.sniper!.Interactable);
        Assert.False(Menu.story!.Interactable);
        Click("UnlockSniper");
        Assert.Equal(1000, Coins);
        Menu.modesunlock();
        Assert.False(Menu.story!.Interactable);
        Prefs.SetInt(PrefKeys.TotalScores, 6000);
        Menu.modesunlock();
        Assert.True(Menu.story!.Interactable);
        Prefs.SetInt(PrefKeys.TotalScores, 0);
        // modesunlock only ever opens a button. At a balance of 0 the story button stays usable,
        // which is harmless because the purchase method compares coins and price itself.
        Menu.modesunlock();
        Assert.True(Menu.story!.Interactable);
    }

    /// <summary>
    /// Here -1 means that neither paid card is chosen and survival is. When both are owned the
    /// story wins and the sniper card is switched off, so at most one paid card is active.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1)] // neither: no paid card, both locks
    [InlineData(1, 0, MainMenuvivevar.SniperCard)] // sniper only: the sniper card
    [InlineData(1, 1, MainMenuvivevar.StoryCard)]  // both: the story card ends up chosen
    [InlineData(0, 1, MainMenuvivevar.StoryCard)]
    public void Start_up_chooses_the_last_unlocked_paid_mode(int sniper, int story, int chosenCard)
    {
        Prefs.SetInt(PrefKeys.unlocksniper, sniper);
        Prefs.SetInt(PrefKeys.unlockstory, story);
        Open(SceneNames.MainMenu);
        // The menu is read right after opening, with the splash still over it, so the objects' own
        // switches are checked and not whether they can be seen.
        Assert.Equal(sniper == 0, Menu.sniperlock!.ActiveSelf);
        Assert.Equal(story == 0, Menu.storylock!.ActiveSelf);
        foreach (var card in new[] { MainMenuvivevar.SniperCard, MainMenuvivevar.StoryCard }) Assert.Equal(card == chosenCard, Menu.modes[card]!.ActiveSelf);
        Assert.Equal(chosenCard == -1, Menu.modes[MainMenuvivevar.SurvivalCard]!.ActiveSelf);
    }

    [Fact]
    public void Continue_states_follow_the_saved_flags()
    {
        // Continue belongs to the story and Continue1 to the sniper mode. Setting just the first
        // must open the story's choices and leave the sniper's closed.
        Prefs.SetInt(PrefKeys.Continue, 1);
        Open(SceneNames.MainMenu);
        Assert.True(Menu.ContinuePanel!.Interactable);
        Assert.True(Menu.playbuttons[MainMenuvivevar.ContinueStoryButton]!.ActiveSelf);
        Assert.True(Menu.playbuttons[MainMenuvivevar.NewStoryGameButton]!.ActiveSelf);
        Assert.False(Menu.ContinuePanel1!.Interactable);
        Assert.False(Menu.playbuttons[MainMenuvivevar.NewSniperGameButton]!.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Continue1));
    }

    [Theory]
    [InlineData("Story", 0, "PlayStoryNewGame")]
    [InlineData("Story", 1, "PlayStoryContinue")]
    [InlineData("Sniper", 0, "PlaySniperNewGame")]
    [InlineData("Sniper", 1, "PlaySniperContinue")]
    public void The_continue_or_new_game_panel_opens_on_a_choice_with_its_play_button(string mode, int started, string shown)
    {
        Prefs.SetInt(mode == "Story" ? PrefKeys.unlockstory : PrefKeys.unlocksniper, 1);
        Prefs.SetInt(mode == "Story" ? PrefKeys.Continue : PrefKeys.Continue1, started);
        OpenModes();
        // Object names are put together from the mode: for Story this clicks PlayStory, and the
        // views looked up below are StoryNewGameView and StoryContinueView.
        Click("Play" + mode);
        // Carrying on when a game was started, a new game otherwise: never an empty panel.
        Assert.True(Shown(shown), string.Join(" | ", UiQuery.VisibleTexts()));
        Assert.Equal(started == 0, Shown(mode + "NewGameView"));
        Assert.Equal(started != 0, Shown(mode + "ContinueView"));
    }

    [Theory]
    [InlineData("Story", SceneNames.LevelSelection)]
    [InlineData("Sniper", SceneNames.Sniper)]
    public void A_first_game_starts_without_asking_about_progress_there_is_none_of(string mode, string scene)
    {
        // Only the unlock is stored and no progress, so there is nothing to lose and the game must
        // start without the confirmation. The story goes to its level list, the sniper mode
        // straight into its scene.
        Prefs.SetInt(mode == "Story" ? PrefKeys.unlockstory : PrefKeys.unlocksniper, 1);
        OpenModes();
        Click("Play" + mode);
        Assert.DoesNotContain(UiQuery.VisibleTexts(), t => t.Contains("progress is reset", StringComparison.Ordinal));
        Click("Play" + mode + "NewGame");
        Assert.False(Shown("NewGameConfirmation" + mode));
        Assert.True(RunUntilScene(scene));
    }

    [Fact]
    public void Story_new_game_resets_the_campaign_and_opens_the_level_list_at_level_zero()
    {
        // Level and SavedQuest are the story's progress, Levels is the sniper's. All three are
        // stored so the test can show that just the first two go.
        Prefs.SetInt(PrefKeys.unlockstory, 1);
        Prefs.SetInt(PrefKeys.Level, 5);
        Prefs.SetInt(PrefKeys.SavedQuest, 6);
        Prefs.SetInt(PrefKeys.Levels, 4);
        OpenModes();
        Click("PlayStory");
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.StoryContinuePanel]));
        // The story's panel opens over the mode selection, which stays visible. The sniper's panel
        // replaces it, as its own test checks.
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.ModesPanel]));
        // Three steps are needed: choose the new-game view, press its play button, then confirm.
        // The reset happens at the last one.
        Click("NewGameStory");
        Click("PlayStoryNewGame");
        Click("ConfirmNewGameStory");

        // The keys are deleted and not set to 0. The list then falls back to level 0, while
        // Continue becomes 1 so that the next visit offers to carry on.
        Assert.False(Prefs.HasKey(PrefKeys.Level));
        Assert.False(Prefs.HasKey(PrefKeys.SavedQuest));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Continue));
        Assert.Equal(4, Prefs.GetInt(PrefKeys.Levels));
        Assert.True(RunUntilScene(SceneNames.LevelSelection));
        Host.Frame(2);
        var list = Find<CLManager>();
        Assert.Equal(0, list.level);
    }

    [Fact]
    public void A_new_game_asks_first_and_keeping_the_progress_is_the_default()
    {
        Prefs.SetInt(PrefKeys.unlockstory, 1);
        Prefs.SetInt(PrefKeys.SavedQuest, 6);
        OpenModes();
        Click("PlayStory");
        Click("NewGameStory");
        Click("PlayStoryNewGame");

        Assert.True(Shown("NewGameConfirmationStory"));
        // Asking must not touch anything yet; the progress is read again after the answer.
        Assert.Equal(6, Prefs.GetInt(PrefKeys.SavedQuest));
        // Enter is pressed without moving the focus first, so it falls on whichever button the
        // panel has chosen by itself.
        Input.InjectKey(Key.Enter, true); // the default button keeps the progress
        Host.Frame();
        Input.InjectKey(Key.Enter, false);
        Host.Frame();
        Assert.False(Shown("NewGameConfirmationStory"));
        Assert.Equal(6, Prefs.GetInt(PrefKeys.SavedQuest));
        Assert.Equal(SceneNames.MainMenu, Host.SceneName);
    }

    [Fact]
    public void Sniper_new_game_resets_only_the_sniper_level_and_loads_the_sniper_scene()
    {
        // Mirrors the story's reset: the sniper's Levels key goes, and the story's Level and
        // SavedQuest keep their 5 and 6.
        Prefs.SetInt(PrefKeys.unlocksniper, 1);
        Prefs.SetInt(PrefKeys.Level, 5);
        Prefs.SetInt(PrefKeys.SavedQuest, 6);
        Prefs.SetInt(PrefKeys.Levels, 4);
        OpenModes();
        Click("PlaySniper");
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.SniperContinuePanel]));
        Assert.False(Shown(Menu.Panels[MainMenuvivevar.ModesPanel]));
        Click("NewGameSniper");
        Click("PlaySniperNewGame");
        Click("ConfirmNewGameSniper");

        Assert.False(Prefs.HasKey(PrefKeys.Levels));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Continue1));
        Assert.Equal(5, Prefs.GetInt(PrefKeys.Level));
        Assert.Equal(6, Prefs.GetInt(PrefKeys.SavedQuest));
        Assert.True(RunUntilScene(SceneNames.Sniper));
    }

    [Fact]
    public void Switching_back_to_the_continue_view_never_leaves_the_new_game_button_up()
    {
        Prefs.SetInt(PrefKeys.unlocksniper, 1);
        Prefs.SetInt(PrefKeys.Continue1, 1);
        Prefs.SetInt(PrefKeys.Levels, 3);
        OpenModes();
        Click("PlaySniper");
        // Goes to the new-game view and back again, because the switch back has to hide the button
        // that the first switch brought up.
        Click("NewGameSniper");
        Click("ContinueSniper");
        Assert.False(Shown(Menu.playbuttons[MainMenuvivevar.NewSniperGameButton]));
        // Its own view's button continues: the progress is kept.
        Assert.True(Shown(Menu.playbuttons[MainMenuvivevar.ContinueSniperButton]));
        Click("PlaySniperContinue");
        Assert.True(RunUntilScene(SceneNames.Sniper));
        // The stored 3 must survive the load, which shows that the button pressed was the one that
        // continues and not the one that resets.
        Assert.Equal(3, Prefs.GetInt(PrefKeys.Levels));
    }

    [Fact]
    public void Loading_panel_shows_the_progress_as_a_whole_percentage()
    {
        OpenModes();
        var loader = Find<LoadScene>();
        Engine.Core.Scenes.AsyncBudgetMilliseconds = 0; // one build step a frame, so the progress is seen moving
        try
        {
            Click("PlaySurvival");
            Assert.True(Shown(loader.loadingPanel));
            // A set, because the same percentage is read in many frames and only the different
            // texts matter.
            var seen = new HashSet<string>();
            Assert.True(Host.RunUntil(() =>
            {
                // The label belongs to the menu scene, so it is read only while that scene is
                // still the current one.
                if (Host.SceneName == SceneNames.MainMenu) seen.Add(loader.loading_Text!.Text);
                return Host.SceneName == SceneNames.Survival;
            }));
            // One or two digits and no fraction: the menu may not show 100% while it is still
            // loading.
            Assert.All(seen, t => Assert.Matches(@"^\d{1,2}%$", t));
            Assert.Contains("0%", seen);
        }
        finally
        {
            // The budget is static, so it is put back even when an assertion above fails;
            // otherwise later tests would load one step a frame.
            Engine.Core.Scenes.AsyncBudgetMilliseconds = 8;
        }
    }

    /// <summary>
    /// Cutting the fraction off means 0.999 still reads 99%, and 100% appears only when the load is
    /// complete.
    /// </summary>
    [Theory]
    [InlineData(0.456f, "45%")]
    [InlineData(0.999f, "99%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void Percent_is_truncated_toward_zero(float progress, string text) => Assert.Equal(text, ProgressLoader.Percent(progress));

    [Fact]
    public void Buttons_into_scenes_the_build_lacks_log_and_stay_on_the_menu()
    {
        // Starts the host again without missions and gives the new store its values in the same
        // call: the sniper mode is owned and its progress is 2.
        Start(withMissions: false, new Dictionary<string, object> { [PrefKeys.unlocksniper] = 1, [PrefKeys.Levels] = 2 });
        OpenModes();
        Click("SurvivalMode");
        Click("PlaySurvival");
        Assert.False(Shown(Find<LoadScene>().loadingPanel));
        Assert.Equal(SceneNames.NotInBuildNotice, Toast.Current); // the player is told, not left guessing
        Click("SniperMode");
        Click("PlaySniper");
        Click("NewGameSniper");
        Click("PlaySniperNewGame");
        Click("ConfirmNewGameSniper");
        Host.Frame(3);
        Assert.Equal(SceneNames.MainMenu, Host.SceneName);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Levels)); // nothing is reset for a load that cannot happen
        Assert.False(Shown(Find<LoadScene>().loadingPanel));
        // One line for survival and one for the sniper mode. Both are expected outcomes, so the
        // error count stays at zero.
        Assert.Equal(2, LogCount("is not in this build"));
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// Guns leads to InAppPurchasePanel, which is a different scene from the InAppPurchase that the
    /// Armoury button loads.
    /// </summary>
    [Theory]
    [InlineData("Guns", SceneNames.InAppPurchasePanel)]
    [InlineData("Ride", SceneNames.Garage)]
    public void The_guns_and_ride_buttons_open_the_gun_shop_and_the_garage(string button, string scene)
    {
        OpenMenu();
        Click(button);
        Assert.True(RunUntilScene(scene));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Sound_switch_mutes_the_listener_and_is_remembered()
    {
        OpenMenu();
        Assert.Equal(1f, AudioListener.Volume);
        // The button is found by the caption it shows now, so the second click needs the other
        // caption.
        Click("Sound: On");
        Assert.Equal(0f, AudioListener.Volume);
        // The stored value is a mute flag and runs against the listener's volume: 1 is silent and
        // 0 is full sound.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Volume));
        Assert.True(Shown("Sound: Off"));
        Assert.False(Shown("Sound: On"));
        Click("Sound: Off");
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Volume));
    }

    [Fact]
    public void Saved_mute_and_a_paused_world_are_undone_at_start()
    {
        // The two values are treated differently at start-up. The stopped clock goes back to 1,
        // while the saved mute is applied again, so the listener stays at 0 and Tick2 is the mark
        // that is on.
        Prefs.SetInt(PrefKeys.Volume, 1);
        Time.TimeScale = 0f;
        Open(SceneNames.MainMenu);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(Menu.Tick2!.ActiveSelf);
        Assert.False(Menu.Tick1!.ActiveSelf);
    }

    /// <summary>
    /// The constants are bare positions in three lists, so an entry added or moved while the scene
    /// is built would make the menu switch the wrong object. Each row ties one position to the name
    /// expected there.
    /// </summary>
    [Theory]
    [InlineData("panel", MainMenuvivevar.SplashPanel, "Splash")]
    [InlineData("panel", MainMenuvivevar.MenuPanel, "Menu")]
    [InlineData("panel", MainMenuvivevar.ModesPanel, "ModeSelection")]
    [InlineData("panel", MainMenuvivevar.SniperContinuePanel, "SniperContinue")]
    [InlineData("panel", MainMenuvivevar.StoryContinuePanel, "StoryContinue")]
    [InlineData("panel", MainMenuvivevar.ExitPanel, "ExitConfirmation")]
    [InlineData("panel", MainMenuvivevar.SettingsPanel, "SettingsPanel")]
    [InlineData("panel", MainMenuvivevar.RewardPanel, "DailyRewardPanel")]
    [InlineData("mode", MainMenuvivevar.SurvivalCard, "SurvivalCard")]
    [InlineData("mode", MainMenuvivevar.SniperCard, "SniperCard")]
    [InlineData("mode", MainMenuvivevar.StoryCard, "StoryCard")]
    [InlineData("mode", MainMenuvivevar.ChosenCardFrame, "ChosenMode")]
    [InlineData("mode", MainMenuvivevar.SniperContinueView, "SniperContinueView")]
    [InlineData("mode", MainMenuvivevar.SniperNewGameView, "SniperNewGameView")]
    [InlineData("mode", MainMenuvivevar.SniperChoiceFrame, "SniperChoiceFrame")]
    [InlineData("mode", MainMenuvivevar.StoryContinueView, "StoryContinueView")]
    [InlineData("mode", MainMenuvivevar.StoryNewGameView, "StoryNewGameView")]
    [InlineData("mode", MainMenuvivevar.StoryChoiceFrame, "StoryChoiceFrame")]
    [InlineData("play", MainMenuvivevar.PlaySurvivalButton, "PlaySurvival")]
    [InlineData("play", MainMenuvivevar.PlaySniperButton, "PlaySniper")]
    [InlineData("play", MainMenuvivevar.PlayStoryButton, "PlayStory")]
    [InlineData("play", MainMenuvivevar.ContinueSniperButton, "PlaySniperContinue")]
    [InlineData("play", MainMenuvivevar.NewSniperGameButton, "PlaySniperNewGame")]
    [InlineData("play", MainMenuvivevar.ContinueStoryButton, "PlayStoryContinue")]
    [InlineData("play", MainMenuvivevar.NewStoryGameButton, "PlayStoryNewGame")]
    public void Each_named_place_of_the_menu_s_lists_holds_the_object_the_scene_built_for_it(string list, int place, string objectName)
    {
        Open(SceneNames.MainMenu);
        var entries = list switch
        {
            "panel" => Menu.Panels,
            "mode" => Menu.modes,
            _ => Menu.playbuttons,
        };
        // An empty place gives null here and fails as a wrong name, not as an exception.
        Assert.Equal(objectName, entries[place]?.Name);
    }

    [Fact]
    public void Settings_reward_box_and_exit_panels_open_and_close_and_only_quit_leaves()
    {
        OpenMenu();
        Click("Settings");
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.SettingsPanel]));
        // Settings takes the menu's place, whereas the reward panel further down opens over it and
        // leaves the menu visible.
        Assert.False(Shown(Menu.Panels[MainMenuvivevar.MenuPanel]));
        Click("BackSettings");
        Click("Daily reward");
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.RewardPanel]));
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.MenuPanel]));
        Click("BackReward");
        Assert.False(Shown(Menu.Panels[MainMenuvivevar.RewardPanel]));
        Click("Exit");
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.ExitPanel]));
        Click("Stay");
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.MenuPanel]));
        // Opening the exit question and choosing to stay must not ask the application to quit; the
        // flag may rise only after the Quit click.
        Assert.False(Application.QuitRequested);
        Click("Exit");
        Click("Quit");
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Links_open_the_addresses_from_the_settings()
    {
        OpenMenu();
        Click("Privacy policy");
        Click("Rate us");
        // The whole list is compared in click order, so an extra or swapped address fails too. The
        // addresses come from the settings, and a changed one needs no change here.
        Assert.Equal([ShellSettings.PrivacyPolicyUrl.Value, ShellSettings.StorePageUrl.Value], Launcher.Opened);
    }

    [Fact]
    public void Ad_button_and_purchase_work_without_any_ad_manager()
    {
        // Started on its own: no first scene, so no kept ad object.
        Prefs.SetInt(PrefKeys.TotalScores, 4000);
        // The stored 4000 is exactly the sniper's price, so the purchase goes through and reaches
        // the point where an interstitial would be asked for.
        OpenModes();
        Assert.False(AdsManager.HasLiveInstance);
        Click("UnlockSniper");
        // Calls the ad button's method directly; with no manager alive it must return quietly and
        // start no probe.
        Menu.showadd();
        Assert.Equal(1, Prefs.GetInt(PrefKeys.unlocksniper));
        Assert.Empty(Pings.Started);
    }

    [Fact]
    public void The_ad_button_requests_an_interstitial()
    {
        // The ad object is added before the menu opens, and a single probe shows that the support
        // button made one request.
        AddAds();
        OpenMenu();
        Click("Settings");
        Click("SettingsSupport");
        Assert.Single(Pings.Started);
    }

    [Fact]
    public void A_second_menu_destroys_itself()
    {
        Open(SceneNames.MainMenu);
        var first = Menu;
        // The instance slot is already taken by the first menu, so the newcomer must remove its
        // own scene object and leave the slot as it is. The frame that follows lets it start and
        // the removal take effect.
        var extra = new SceneObject("SecondMenu").AddComponent<MainMenuvivevar>();
        Host.Frame();
        Assert.True(extra.SceneObject.IsDestroyed);
        Assert.Same(first, MainMenuvivevar.instance);
        // A reload makes a fresh menu; the old one's scene is gone and must not keep the slot.
        Open(SceneNames.MainMenu);
        Assert.NotSame(first, MainMenuvivevar.instance);
        // Shows that the new menu kept itself. Had the old one still held the slot, the new one
        // would have been taken for a second menu and destroyed.
        Assert.False(Menu.IsDestroyed);
    }
}

/*
 * Tests the first screens a player meets: the privacy consent with the ad start-up behind it, and
 * the menu's help and name panels. Each test sets the stored preferences or the platform, loads a
 * scene, lets frames or seconds pass, then compares what is shown with what is stored. The
 * preferences carry the outcome of one visit to the next, so they must be set before the scene
 * that reads them is opened.
 */
using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Ads;
using Dustline.Game.Shell;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Tests.Shell;

public sealed class ConsentTests : ShellFixture
{
    /// <summary>
    /// Looks the object up at each use, so a test that loads a scene afterwards is not left with
    /// one found earlier.
    /// </summary>
    private static PrivacyPolicy Policy => Find<PrivacyPolicy>();

    [Fact]
    public void First_launch_waits_on_the_panel_then_accept_stores_the_flag_starts_the_ads_and_moves_on_to_the_menu()
    {
        // The test keeps its own reference to the network in order to watch when it is initialized
        // and which view it gets.
        var network = new HouseAdNetwork();
        EngineLoop.AddSystem(network);
        Host.LoadScene(0);
        Host.Frame(30);
        Assert.Equal(SceneNames.Consent, Host.SceneName);
        Assert.True(Shown(Policy.privacyPanel));
        Assert.False(Policy.HasFired);
        Assert.False(Prefs.HasKey(PrefKeys.PrivacyPolicy));

        Click("Accept");
        Assert.Equal(1, Prefs.GetInt(PrefKeys.PrivacyPolicy));
        Assert.True(RunUntilScene(SceneNames.MainMenu));
        // The ad object came along, and its start-up routine (started by the accept) runs on it.
        Assert.True(AdsManager.HasLiveInstance);
        Assert.False(AdsManager.instance.IsInert);
        // Accepting does not initialize the network by itself: that comes only once
        // FirstCheckSeconds have run, and the extra 0.1 second carries the clock past that point.
        Assert.False(network.IsInitialized);
        Host.RunSeconds(AdsInitilizer.FirstCheckSeconds + 0.1f);
        Assert.True(network.IsInitialized);
        // The drawn ad screen came along too and is the network's view.
        Assert.IsType<HouseAdScreen>(network.View);
        // The menu's splash follows.
        Assert.True(Shown(MainMenuvivevar.instance!.Panels[MainMenuvivevar.SplashPanel]));
    }

    [Fact]
    public void Later_launches_skip_the_panel_and_move_on_at_once()
    {
        Prefs.SetInt(PrefKeys.PrivacyPolicy, 1);
        Host.LoadScene(0);
        // Taken before the first frame, because the policy fires at once and the asserts below
        // must read this same object as the scene moves on.
        var policy = Policy;
        Host.Frame();
        Assert.True(policy.HasFired);
        Assert.False(Shown(policy.privacyPanel));
        Assert.True(RunUntilScene(SceneNames.MainMenu, 3));
        Assert.True(AdsManager.HasLiveInstance);
    }

    [Fact]
    public void Accept_fires_once_though_pressed_twice()
    {
        Host.LoadScene(0);
        Host.Frame();
        var fired = 0;
        // Counts the event itself, so a second press that ran the listeners again would give 2.
        Policy.onAccept.AddListener(() => fired++);
        Policy.Accept();
        Policy.Accept();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void On_a_platform_off_the_phone_path_the_consent_is_inert()
    {
        // Set before the load, so the consent scene starts up already seeing a platform that is
        // not mobile.
        Application.IsMobilePlatform = false;
        Host.LoadScene(0);
        Host.Frame(10);
        Assert.False(Shown(Policy.privacyPanel));
        Assert.False(Policy.HasFired);
        Assert.Equal(SceneNames.Consent, Host.SceneName);
    }

    [Fact]
    public void The_policy_link_opens_the_address_from_the_settings()
    {
        Host.LoadScene(0);
        Host.Frame();
        Click("Privacy policy");
        // Comparing the whole list proves that one click opens one address and nothing else.
        Assert.Equal([ShellSettings.PrivacyPolicyUrl.Value], Launcher.Opened);
        Assert.Equal(SceneNames.Consent, Host.SceneName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_log_switch_turns_the_log_on_or_off(bool show)
    {
        var o = new SceneObject("Logs");
        o.AddComponent(new DisableLogs { ShowLogs = show });
        Host.Frame();
        Assert.Equal(show, Log.Enabled);
    }

    [Fact]
    public void The_shipped_settings_addresses_are_openable()
    {
        // Checks Default rather than Value, so an overridden setting cannot hide a bad built-in
        // address.
        Assert.True(UrlPolicy.IsAllowed(ShellSettings.PrivacyPolicyUrl.Default, out _));
        Assert.True(UrlPolicy.IsAllowed(ShellSettings.StorePageUrl.Default, out _));
    }
}

public sealed class HelpAndNameTests : ShellFixture
{
    private static StartingHelp Help => Find<StartingHelp>();

    private static SaveName Name => Find<SaveName>();

    /// <summary>Opens the menu and waits out the splash: the help and the name panel live on the menu panel.</summary>
    private void OpenMenu()
    {
        Open(SceneNames.MainMenu);
        Host.RunSeconds(MainMenuvivevar.SplashSeconds + 0.1f);
    }

    [Fact]
    public void Help_stays_ten_seconds_once_then_never_shows_again()
    {
        // With a name already stored the name panel does not ask, which leaves the help on its
        // own.
        Prefs.SetString(PrefKeys.Name, "Sam");
        OpenMenu();
        Assert.True(Shown(Help.SceneObject));
        // The two waits straddle the limit: 0.2 second short of ShowSeconds, then 0.3 more, which
        // ends 0.1 second past it.
        Host.RunSeconds(StartingHelp.ShowSeconds - 0.2f);
        Assert.True(Shown(Help.SceneObject));
        Assert.False(Prefs.HasKey(PrefKeys.FirstHelp));
        Host.RunSeconds(0.3f);
        Assert.False(Shown(Help.SceneObject));
        Assert.Equal(PrefKeys.Yes3, Prefs.GetInt(PrefKeys.FirstHelp));

        OpenMenu();
        // Reads the object's own active flag, since a hidden parent alone would also make Shown
        // false.
        Assert.False(Help.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Help_counts_game_time_and_is_shown_again_after_a_short_visit()
    {
        Prefs.SetString(PrefKeys.Name, "Sam");
        OpenMenu();
        Time.TimeScale = 0f;
        // Longer than the whole showing time, yet at time scale 0 none of it counts; only the 3
        // seconds after it do.
        Host.RunSeconds(StartingHelp.ShowSeconds + 1f);
        Assert.True(Shown(Help.SceneObject));
        Time.TimeScale = 1f;
        Host.RunSeconds(3f);
        Open(SceneNames.LevelSelection); // left before the ten seconds were over
        Assert.False(Prefs.HasKey(PrefKeys.FirstHelp));
        OpenMenu();
        Assert.True(Shown(Help.SceneObject));
    }

    [Fact]
    public void Name_panel_asks_until_a_name_is_stored_and_then_shows_it()
    {
        OpenMenu();
        Assert.True(Shown(Name.namepanel));
        Click("NameField");
        Name.textbox!.Type("Sam");
        Click("SaveName");
        Assert.Equal("Sam", Prefs.GetString(PrefKeys.Name));
        Assert.False(Shown(Name.namepanel));
        Assert.Equal("Sam", Name.nametext!.Text);
        // The name is the player's own: the log notes that one was saved, never what it is.
        Assert.Equal(1, LogCount("Player name saved (3 characters)"));
        Assert.Equal(0, LogCount("Sam"));

        OpenMenu();
        Assert.False(Shown(Name.namepanel));
        Assert.Equal("Sam", Name.nametext!.Text);
        Assert.True(Shown("Sam"));
    }

    [Fact]
    public void An_empty_name_is_stored_and_the_panel_asks_again_next_visit()
    {
        OpenMenu();
        Click("SaveName");
        // The key exists after saving an empty name, so the panel's return below shows that a
        // stored key alone does not keep it away.
        Assert.True(Prefs.HasKey(PrefKeys.Name));
        Assert.Equal("", Prefs.GetString(PrefKeys.Name));
        Assert.False(Shown(Name.namepanel));
        OpenMenu();
        Assert.True(Shown(Name.namepanel));
    }

    [Fact]
    public void A_name_with_markup_is_shown_as_typed()
    {
        OpenMenu();
        Click("NameField");
        Name.textbox!.Type("<b>Ann</b>");
        Click("SaveName");
        Assert.True(Shown("<b>Ann</b>"));
    }
}

using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Ads;
using Dustline.Game.Shell;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Tests.Shell;

public sealed class ConsentTests : ShellFixture
{
    private static PrivacyPolicy Policy => Find<PrivacyPolicy>();

    [Fact]
    public void FirstLaunchWaitsOnThePanelThenAcceptStoresTheFlagStartsTheAdsAndMovesOnToTheMenu()
    {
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
        Assert.False(network.IsInitialized);
        Host.RunSeconds(AdsInitilizer.FirstCheckSeconds + 0.1f);
        Assert.True(network.IsInitialized);
        // The drawn ad screen came along too and is the network's view.
        Assert.IsType<HouseAdScreen>(network.View);
        // The menu's splash follows.
        Assert.True(Shown(MainMenuvivevar.instance!.Panels[MainMenuvivevar.SplashPanel]));
    }

    [Fact]
    public void LaterLaunchesSkipThePanelAndMoveOnAtOnce()
    {
        Prefs.SetInt(PrefKeys.PrivacyPolicy, 1);
        Host.LoadScene(0);
        var policy = Policy;
        Host.Frame();
        Assert.True(policy.HasFired);
        Assert.False(Shown(policy.privacyPanel));
        Assert.True(RunUntilScene(SceneNames.MainMenu, 3));
        Assert.True(AdsManager.HasLiveInstance);
    }

    [Fact]
    public void AcceptFiresOnceThoughPressedTwice()
    {
        Host.LoadScene(0);
        Host.Frame();
        var fired = 0;
        Policy.onAccept.AddListener(() => fired++);
        Policy.Accept();
        Policy.Accept();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void OnAPlatformOffThePhonePathTheConsentIsInert()
    {
        Application.IsMobilePlatform = false;
        Host.LoadScene(0);
        Host.Frame(10);
        Assert.False(Shown(Policy.privacyPanel));
        Assert.False(Policy.HasFired);
        Assert.Equal(SceneNames.Consent, Host.SceneName);
    }

    [Fact]
    public void ThePolicyLinkOpensTheAddressFromTheSettings()
    {
        Host.LoadScene(0);
        Host.Frame();
        Click("Privacy policy");
        Assert.Equal([ShellSettings.PrivacyPolicyUrl.Value], Launcher.Opened);
        Assert.Equal(SceneNames.Consent, Host.SceneName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLogSwitchTurnsTheLogOnOrOff(bool show)
    {
        var o = new SceneObject("Logs");
        o.AddComponent(new DisableLogs { ShowLogs = show });
        Host.Frame();
        Assert.Equal(show, Log.Enabled);
    }

    [Fact]
    public void TheShippedSettingsAddressesAreOpenable()
    {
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
    public void HelpStaysTenSecondsOnceThenNeverShowsAgain()
    {
        Prefs.SetString(PrefKeys.Name, "Sam");
        OpenMenu();
        Assert.True(Shown(Help.SceneObject));
        Host.RunSeconds(StartingHelp.ShowSeconds - 0.2f);
        Assert.True(Shown(Help.SceneObject));
        Assert.False(Prefs.HasKey(PrefKeys.FirstHelp));
        Host.RunSeconds(0.3f);
        Assert.False(Shown(Help.SceneObject));
        Assert.Equal(PrefKeys.Yes3, Prefs.GetInt(PrefKeys.FirstHelp));

        OpenMenu();
        Assert.False(Help.SceneObject.ActiveSelf);
    }

    [Fact]
    public void HelpCountsGameTimeAndIsShownAgainAfterAShortVisit()
    {
        Prefs.SetString(PrefKeys.Name, "Sam");
        OpenMenu();
        Time.TimeScale = 0f;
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
    public void NamePanelAsksUntilANameIsStoredAndThenShowsIt()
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
    public void AnEmptyNameIsStoredAndThePanelAsksAgainNextVisit()
    {
        OpenMenu();
        Click("SaveName");
        Assert.True(Prefs.HasKey(PrefKeys.Name));
        Assert.Equal("", Prefs.GetString(PrefKeys.Name));
        Assert.False(Shown(Name.namepanel));
        OpenMenu();
        Assert.True(Shown(Name.namepanel));
    }

    [Fact]
    public void ANameWithMarkupIsShownAsTyped()
    {
        OpenMenu();
        Click("NameField");
        Name.textbox!.Type("<b>Ann</b>");
        Click("SaveName");
        Assert.True(Shown("<b>Ann</b>"));
    }
}

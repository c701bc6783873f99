/*
 * Exercises the ad manager, its start-up routine and its network bridge against a running house ad
 * network, with reachability and echo replies faked. Manager, Bridge and Initializer stay null
 * until BuildAdsObject has run, and load failures or an app key must be set before the step that
 * reads them. A request alone shows no ad: it starts a probe in Pings, and AnswerProbe then
 * replies and runs the frames in which the manager acts. Tests that load scenes themselves, or
 * build no ad object, go through AdsManager.instance instead of the fixture's fields.
 */
using Dustline.Engine.Core;
using Dustline.Game.Ads;
using Dustline.Game.Shell;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Tests.Ads;

public sealed class AdsManagerTests : AdsSceneFixture
{
    public static TheoryData<Adspref, bool, int> Requests()
    {
        var data = new TheoryData<Adspref, bool, int>();
        // Reading the placements from the enum gives a newly added Adspref value its two rows
        // without a change here.
        foreach (var p in Enum.GetValues<Adspref>())
        {
            data.Add(p, false, 30);
            data.Add(p, true, 30);
        }
        // A slow or failed probe shows the ready ad all the same.
        data.Add(Adspref.GameEnd, false, 400);
        data.Add(Adspref.Menu, false, IcmpPingProbe.NoReplyTime);
        return data;
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void Every_placement_probes_then_shows_the_ready_interstitial(Adspref placement, bool oneToOne, int replyMs)
    {
        BuildAdsObject();
        AcceptConsentAndSetUp();
        // The set-up has already loaded an ad, as the fixture's settings have no load delay and a
        // fill rate of 1; without it the request would load an ad instead of showing one.
        Assert.True(Network.IsInterstitialReady());

        Manager.CallInterstitialAd(placement, oneToOne);
        Assert.Single(Pings.Started);
        // Nothing may show while the probe is unanswered, even though the ad is ready.
        Assert.Equal(HouseAdKind.None, Network.Showing);
        AnswerProbe(replyMs);

        Assert.Equal(HouseAdKind.Interstitial, Network.Showing);
        Assert.Equal(1, Calls.Count(nameof(Network.InterstitialShowSucceeded)));
    }

    [Fact]
    public void Without_a_ready_interstitial_a_request_loads_one_and_the_next_request_shows_it()
    {
        // The failure has to be in place before the set-up, because the first interstitial is
        // loaded there. It is cleared afterwards so that the load made by the request succeeds.
        Settings.InjectedFailures = AdFailures.InterstitialLoad;
        BuildAdsObject();
        AcceptConsentAndSetUp();
        Assert.False(Network.IsInterstitialReady());
        Settings.InjectedFailures = AdFailures.None;

        Manager.CallInterstitialAd(Adspref.GamePause, false);
        AnswerProbe();
        // The first request ends with an ad loaded but not shown, so a player is not surprised by
        // an ad that arrives late; the second request finds it ready.
        Assert.Equal(HouseAdKind.None, Network.Showing);
        Assert.True(Network.IsInterstitialReady());

        Manager.CallInterstitialAd(Adspref.GamePause, false);
        AnswerProbe();
        Assert.Equal(HouseAdKind.Interstitial, Network.Showing);
    }

    [Fact]
    public void Two_requests_in_one_frame_run_one_probe_and_show_one_ad()
    {
        BuildAdsObject();
        AcceptConsentAndSetUp();
        Manager.CallInterstitialAd(Adspref.GameEnd, false);
        Manager.CallInterstitialAd(Adspref.Menu, false);
        // The second call comes while the first probe is still waiting for its reply, so it starts
        // no probe of its own.
        Assert.Single(Pings.Started);
        AnswerProbe();
        // The extra frames leave time for a second show to surface, either as another opening or
        // as a failed show.
        Frames(10);
        Assert.Equal(1, Calls.Count(nameof(Network.InterstitialOpened)));
        Assert.Equal(0, Calls.Count(nameof(Network.InterstitialShowFailed)));
    }

    [Fact]
    public void Without_network_reachability_a_request_does_nothing()
    {
        BuildAdsObject();
        AcceptConsentAndSetUp();
        // Reachability is lost only after the set-up, so an ad is ready and the missing network is
        // the one reason left for doing nothing.
        Net.IsReachable = false;
        Manager.CallInterstitialAd(Adspref.GameEnd, false);
        Frames(10);
        Assert.Empty(Pings.Started);
        Assert.Equal(HouseAdKind.None, Network.Showing);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void A_requester_on_a_panel_requests_when_shown_unless_splash_or_skipping(bool wantToSkipFirstAd, bool isSplash, bool requests)
    {
        BuildAdsObject(m => m.wantToSkipFirstAd = wantToSkipFirstAd);
        AcceptConsentAndSetUp();
        var panel = new SceneObject("GameOverPanel");
        // The panel is switched off before it gets its AdsCaller, so the SetActive(true) below is
        // the first time the component is shown with isSplash already set.
        panel.SetActive(false);
        panel.AddComponent(new AdsCaller { isSplash = isSplash });

        panel.SetActive(true);
        Assert.Equal(requests ? 1 : 0, Pings.Started.Count);
        if (requests)
        {
            AnswerProbe();
            Assert.Equal(HouseAdKind.Interstitial, Network.Showing);
        }

        // The manager's own request goes through whatever the panel settings say.
        Pings.Started.Clear();
        // Lets the close delay pass in quarter-second frames before the ad is closed. In the rows
        // where the panel requested nothing, no ad is showing and CloseAd is called all the same.
        Seconds(HouseAdNetwork.InterstitialCloseDelaySeconds, 0.25f);
        Network.CloseAd();
        Manager.CallInterstitialAd(Adspref.GameEnd, false);
        Assert.Single(Pings.Started);
    }

    [Fact]
    public void Hiding_before_any_banner_loaded_does_nothing_and_showing_then_requests_one()
    {
        BuildAdsObject(m => m.showBanner = ShowBannerEnum.hideBanner); // the banner routine then requests nothing
        AcceptConsentAndSetUp();
        Seconds(3f);
        Assert.Equal(0, Network.BannerLoadRequests);

        Manager.HideBanner();
        Manager.DestoryBanner();
        Assert.Equal(0, Network.BannerLoadRequests);
        Assert.False(AdNetworkInitializer.BannerIsLoaded);

        // With no banner loaded, ShowBanner requests one even under the policy "hide". The load
        // has no delay, so two frames are enough for it to arrive, and it comes up visible.
        Manager.ShowBanner();
        Assert.Equal(1, Network.BannerLoadRequests);
        Frames(2);
        Assert.True(AdNetworkInitializer.BannerIsLoaded);
        Assert.True(View.Current.BannerVisible);

        // With the policy "hide", showing hides and hiding destroys.
        Manager.ShowBanner();
        Assert.False(View.Current.BannerVisible);
        Assert.True(Network.HasBanner);
        Manager.HideBanner();
        Assert.False(Network.HasBanner);
        // The count is still 1, so neither the second ShowBanner nor the destroying HideBanner
        // asked for another banner.
        Assert.Equal(1, Network.BannerLoadRequests);
    }

    [Fact]
    public void Show_and_hide_with_the_policy_show_display_and_hide_the_loaded_banner()
    {
        BuildAdsObject(m => m.adsPosition = BannerPosition.Top);
        AcceptConsentAndSetUp();
        // No call to ShowBanner is made here: the banner routine has requested and loaded one by
        // itself by the end of this wait.
        Seconds(1.1f);
        Assert.True(AdNetworkInitializer.BannerIsLoaded);
        Assert.Equal(BannerPosition.Top, View.Current.BannerEdge);

        Manager.HideBanner();
        // Hiding only turns visibility off. The network keeps the banner, which is why
        // ShowMyBanner can bring it back.
        Assert.False(View.Current.BannerVisible);
        Assert.True(Network.HasBanner);
        Manager.ShowMyBanner();
        Assert.True(View.Current.BannerVisible);
    }

    [Fact]
    public void Offline_at_start_up_the_set_up_runs_at_the_first_check_that_finds_a_network()
    {
        BuildAdsObject();
        Net.IsReachable = false;
        Initializer.callads();
        Seconds(40f, 0.25f);
        Assert.False(Network.IsInitialized);
        Net.IsReachable = true;
        // The network is back at 40 s, but that alone triggers nothing. 22.5 s more bring the
        // total to 62.5 s, still ahead of the next check, and the last second, up to 63.5 s, takes
        // in that check and the set-up.
        Seconds(62.5f - 40f, 0.25f);
        Assert.False(Network.IsInitialized);
        Seconds(1f, 0.25f);
        Assert.True(Network.IsInitialized);
    }

    [Fact]
    public void The_start_up_checks_in_real_time_and_runs_once()
    {
        BuildAdsObject();
        // A time scale of 0 stops scaled time, so a set-up within 1.1 s shows that the wait before
        // the first check runs on real time.
        Time.TimeScale = 0f;
        Initializer.callads();
        Initializer.callads();
        Seconds(1.1f);
        Assert.True(Network.IsInitialized);
        Assert.True(Bridge.IsSetUp);
        Initializer.callads();
        Seconds(2f);
        // One call came while the first was waiting and one after the set-up was done; a single
        // log line shows that neither initialised the network again.
        Assert.Equal(1, LogCount(LogLevel.Info, "House ad network initialised"));
    }

    [Fact]
    public void Without_an_app_key_ads_stay_off_and_requests_still_do_not_fail()
    {
        Settings.AppKey = "";
        BuildAdsObject();
        Initializer.callads();
        Seconds(3f);
        Assert.False(Network.IsInitialized);
        Assert.False(Bridge.IsSetUp);

        Manager.CallInterstitialAd(Adspref.GameEnd, false);
        // AnswerProbe takes the last started probe, so this line also needs the request to have
        // started one although the network is off.
        AnswerProbe();
        Manager.ShowBanner();
        Seconds(3f);
        Assert.Equal(HouseAdKind.None, Network.Showing);
        // No callback at all was raised, not even a load or show failure.
        Assert.Empty(Calls.Names);
        Assert.Equal(1, LogCount(LogLevel.Warning, "no app key"));
    }

    [Theory]
    [InlineData("scene-key", "settings-key", "scene-key", true)] // the scene's key wins over the settings'
    [InlineData("scene-key", "", "scene-key", true)]
    [InlineData("", "settings-key", "settings-key", true)]       // a blank one is taken from the settings
    [InlineData("  ", "", "", false)]                           // neither: ads stay off
    public void The_app_key_set_on_the_manager_wins_over_the_settings(string sceneKey, string settingsKey, string used, bool adsOn)
    {
        Settings.AppKey = settingsKey;
        // As a scene sets it: before the manager wakes.
        Engine.Core.Scenes.SetBuildList([new SimpleSceneBuilder(SceneNames.Consent, _ =>
            AdsObjects.Create().GetComponent<AdsManager>()!.adNetworkAppKey = sceneKey)]);
        Engine.Core.Scenes.Load(SceneNames.Consent);
        EngineLoop.Frame(Dt);
        var manager = AdsManager.instance;
        // A manager that is not inert is the one the scene built, not the one that instance
        // supplies when a scene has none.
        Assert.False(manager.IsInert);
        // The key is already settled after the first frame, before callads starts the set-up that
        // uses it.
        Assert.Equal(used, manager.adNetworkAppKey);

        // The bridge hands the manager's key to the network when the consent is accepted.
        manager.SceneObject.GetComponent<AdsInitilizer>()!.callads();
        Seconds(AdsInitilizer.FirstCheckSeconds + 0.05f);
        Assert.Equal(adsOn, Network.IsInitialized);
    }

    [Fact]
    public void The_manager_survives_scene_loads()
    {
        Engine.Core.Scenes.SetBuildList([
            new SimpleSceneBuilder(SceneNames.Consent, _ => AdsObjects.Create()),
            new SimpleSceneBuilder(SceneNames.MainMenu, _ => new SceneObject("Menu").SetActive(true)),
        ]);
        Engine.Core.Scenes.Load(SceneNames.Consent);
        EngineLoop.Frame(Dt);
        var manager = AdsManager.instance;
        Assert.False(manager.IsInert);

        // The menu scene builds no ad object, so a manager found after this load must have been
        // carried over from the consent scene.
        Engine.Core.Scenes.Load(SceneNames.MainMenu);
        Frames(2);
        Assert.Equal(SceneNames.MainMenu, Engine.Core.Scenes.ActiveName);
        Assert.Same(manager, AdsManager.instance);
        Assert.False(manager.IsDestroyed);
        // The bridge and the connectivity checker keep their own static references, which have to
        // outlive the load as well.
        Assert.NotNull(AdNetworkInitializer.instance);
        Assert.NotNull(CheckInternetConnectivity._instance);
    }

    [Fact]
    public void A_scene_started_on_its_own_gets_an_inert_manager_and_goes_on_without_ads()
    {
        var sink = UseAnalytics();
        // No ad object has been built, so reading instance yields an inert manager, and
        // HasLiveInstance stays false after that.
        var m = AdsManager.instance;
        Assert.True(m.IsInert);
        Assert.False(AdsManager.HasLiveInstance);

        m.CallInterstitialAd(Adspref.GameEnd, false);
        AdsManager.instance.CallInterstitialAd(Adspref.GamePause, false);
        m.ShowBanner();
        m.HideBanner();
        m.DestoryBanner();
        m.ShowRewardedInterstitial();
        new SceneObject("Panel").AddComponent<AdsCaller>();
        Frames(5);
        // The message is logged once, however many calls were made and however often instance was
        // read.
        Assert.Equal(1, LogCount(LogLevel.Info, "No ad manager"));

        // Analytics does not need ads.
        m.SendAnalytics("RewardedAd", "MainMenu", "Get Coins");
        Assert.Equal(["RewardedAd"], AnalyticsEventsWritten(sink));
    }

    [Fact]
    public void Level_calls_send_design_events_and_send_analytics_sends_custom_events()
    {
        var sink = UseAnalytics();
        BuildAdsObject();
        Manager.LevelStart("Story", "3");
        // The duration of 42.5 does not appear in the event name, which is made of mode, level and
        // outcome.
        Manager.LevelComplete("Story", 42.5f, "3");
        // The reason is the second argument but comes last in the name: "Sniper", "TimeUp", "7"
        // gives "Sniper:7:Failed:TimeUp".
        Manager.LevelFail("Sniper", "TimeUp", "7");
        Manager.SendAnalytics("ShopOpened");
        Manager.SendAnalytics("RewardedAd", "Shop", "Unlock AK47");

        Assert.Equal(["Story:3:Started", "Story:3:Completed", "Sniper:7:Failed:TimeUp", "ShopOpened", "RewardedAd"], AnalyticsEventsWritten(sink));
        var last = System.Text.Json.JsonDocument.Parse(File.ReadAllLines(sink.FilePath)[^1]).RootElement;
        // The second argument of SendAnalytics becomes a key under "values" and the third its
        // value, here Shop with "Unlock AK47".
        Assert.Equal("Unlock AK47", last.GetProperty("values").GetProperty("Shop").GetString());
        // Index 3 is the ShopOpened line; sent with a name alone, it has no "values" part.
        Assert.False(File.ReadAllLines(sink.FilePath)[3].Contains("values", StringComparison.Ordinal));
    }
}

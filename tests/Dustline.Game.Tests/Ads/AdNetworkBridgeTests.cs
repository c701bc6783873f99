/*
 * Runs the ad bridge against the house ad network and follows banners, interstitials and rewarded
 * videos from request to result. A test sets any failures or delays, calls BuildAdsObject, starts
 * the bridge with CallAds and then lets time pass. Results are read from the network's counters,
 * the recorded calls, the log and the static loaded flag. The banner tests centre on a routine
 * that waits a second of game time before each request and stops once a banner has loaded.
 */
using Dustline.Engine.Core;
using Dustline.Game.Ads;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Tests.Ads;

public sealed class AdNetworkBridgeTests : AdsSceneFixture
{
    /// <summary>
    /// One entry per failed request, with the game time of the failure, so that both the order of
    /// sizes and the spacing can be checked.
    /// </summary>
    private readonly List<(BannerSize Size, float At)> _bannerRequests = [];

    /// <summary>Notes the size of every failed banner request (after the bridge's own handler has run).</summary>
    private void RecordBannerFailures() =>
        Network.BannerLoadFailed += _ => _bannerRequests.Add((Network.LastBannerRequest!.Value.Size, Time.GameTime));

    [Fact]
    public void Set_up_initialises_loads_an_interstitial_resets_the_size_and_requests_a_banner_a_second_later()
    {
        BuildAdsObject(m =>
        {
            // A different size on purpose: CallAds must overwrite it with the first size of the
            // chain.
            m.bannerType = BannerType.Large_Banner;
            m.bannerType1st = BannerType.Smart_Banner;
        });
        Bridge.CallAds();
        Assert.True(Network.IsInitialized);
        Assert.Equal(BannerType.Smart_Banner, Manager.bannerType);
        EngineLoop.Frame(Dt);
        Assert.True(Network.IsInterstitialReady());

        Seconds(0.9f);
        Assert.Equal(0, Network.BannerLoadRequests);
        // About 1.1 s in total, just past the one second wait.
        Seconds(0.2f);
        Assert.Equal(1, Network.BannerLoadRequests);
        Assert.Equal(BannerSize.Smart, Network.LastBannerRequest!.Value.Size);
        Assert.True(AdNetworkInitializer.BannerIsLoaded);

        // Once loaded, the routine has ended: no more requests.
        Seconds(5f);
        Assert.Equal(1, Network.BannerLoadRequests);
    }

    [Fact]
    public void The_size_chain_falls_back_twice_then_keeps_requesting_the_last_size_once_a_second()
    {
        Settings.InjectedFailures = AdFailures.BannerLoad;
        BuildAdsObject(m =>
        {
            m.bannerType1st = BannerType.Smart_Banner;
            m.bannerType2nd = BannerType.Large_Banner;
            m.bannerType3rd = BannerType.Banner;
        });
        RecordBannerFailures();
        Bridge.CallAds();
        // Requests fall at about 1, 2, up to 10 s. The extra 0.05 s lets the tenth happen, and the
        // range of 9 to 10 allows for rounding to frames.
        Seconds(10.05f);

        Assert.Equal([BannerSize.Smart, BannerSize.Large, BannerSize.Standard], _bannerRequests.Take(3).Select(r => r.Size));
        // The chain does not start over: after the third size every request repeats it.
        Assert.All(_bannerRequests.Skip(3), r => Assert.Equal(BannerSize.Standard, r.Size));
        Assert.Equal(BannerType.Banner, Manager.bannerType);
        // One request a second: failures do not multiply the requesters.
        Assert.InRange(_bannerRequests.Count, 9, 10);
        // Equal counts mean that each request has failed and been noted, with none still on its
        // way.
        Assert.Equal(_bannerRequests.Count, Network.BannerLoadRequests);
        for (var i = 1; i < _bannerRequests.Count; i++)
            Assert.InRange(_bannerRequests[i].At - _bannerRequests[i - 1].At, 0.95f, 1.05f);
    }

    [Fact]
    public void With_the_default_chain_every_failure_requests_the_standard_banner_again_a_second_later()
    {
        Settings.InjectedFailures = AdFailures.BannerLoad;
        BuildAdsObject();
        RecordBannerFailures();
        Bridge.CallAds();
        Seconds(20.05f, 0.05f);

        Assert.InRange(_bannerRequests.Count, 19, 20);
        Assert.Equal(_bannerRequests.Count, Network.BannerLoadRequests);
        Assert.All(_bannerRequests, r => Assert.Equal(BannerSize.Standard, r.Size));

        // The routine is still asking after 20 s of failures, so the next request, at most about a
        // second away, succeeds. After that the count must stand still.
        Settings.InjectedFailures = AdFailures.None;
        Seconds(1.1f);
        Assert.True(AdNetworkInitializer.BannerIsLoaded);
        var requests = Network.BannerLoadRequests;
        Seconds(5f);
        Assert.Equal(requests, Network.BannerLoadRequests);
    }

    [Fact]
    public void A_slow_load_is_not_asked_for_again_while_it_loads()
    {
        // Asked for at about 1 s, the banner arrives at about 4.5 s. The routine's one second wait
        // passes several times in between, and a second request would show as another loaded or
        // failed call.
        Settings.LoadDelaySeconds = 3.5f;
        BuildAdsObject();
        Bridge.CallAds();
        Seconds(5f);
        Assert.True(AdNetworkInitializer.BannerIsLoaded);
        Assert.Equal(1, Calls.Count(nameof(Network.BannerLoaded)));
        Assert.Equal(0, Calls.Count(nameof(Network.BannerLoadFailed)));
    }

    [Fact]
    public void Pausing_before_a_banner_loaded_holds_the_next_request_until_the_game_resumes()
    {
        BuildAdsObject();
        Bridge.CallAds();
        // The wait counts game time, so ten seconds at scale 0 do not move it on, and after
        // resuming it still takes its second.
        Time.TimeScale = 0f;
        Seconds(10f, 0.25f);
        Assert.Equal(0, Network.BannerLoadRequests);
        Time.TimeScale = 1f;
        Seconds(1.1f);
        Assert.Equal(1, Network.BannerLoadRequests);
    }

    [Fact]
    public void With_the_policy_hide_the_routine_requests_nothing()
    {
        BuildAdsObject(m => m.showBanner = ShowBannerEnum.hideBanner);
        Bridge.CallAds();
        Seconds(5f);
        Assert.Equal(0, Network.BannerLoadRequests);
    }

    [Fact]
    public void An_unknown_banner_size_requests_nothing()
    {
        // C# lets any number be cast to an enum. The value has no matching banner size, so the
        // bridge logs a warning instead of calling the network; it may log more than once.
        BuildAdsObject(m => m.bannerType1st = (BannerType)7);
        Bridge.CallAds();
        Seconds(3f);
        Assert.Equal(0, Network.BannerLoadRequests);
        Assert.True(LogCount(LogLevel.Warning, "Banner size 7") >= 1);
    }

    [Fact]
    public void Destroying_the_banner_leaves_it_counted_as_loaded_so_a_later_show_displays_rather_than_reloads()
    {
        BuildAdsObject();
        Bridge.CallAds();
        Seconds(1.1f);
        Assert.True(AdNetworkInitializer.BannerIsLoaded);
        var requests = Network.BannerLoadRequests;

        // After this the flag says loaded while the network has no banner. ShowBanner goes by the
        // flag, so it makes no new request; code that needs a real banner must ask HasBanner.
        Manager.DestoryBanner();
        Assert.True(AdNetworkInitializer.BannerIsLoaded);
        Assert.False(Network.HasBanner);
        Manager.ShowBanner();
        Seconds(3f);
        Assert.Equal(requests, Network.BannerLoadRequests);
    }

    [Fact]
    public void A_closed_interstitial_is_followed_by_loading_the_next()
    {
        BuildAdsObject();
        Bridge.CallAds();
        EngineLoop.Frame(Dt);
        // Showing uses up the loaded ad, so none is ready until the next has loaded.
        Bridge.ShowNetworkInter();
        EngineLoop.Frame(Dt);
        Assert.False(Bridge.HasNetworkInter());
        // The ad can be closed only after its delay; the extra 0.1 s makes sure CloseAd returns
        // true.
        Seconds(HouseAdNetwork.InterstitialCloseDelaySeconds + 0.1f);
        Assert.True(Network.CloseAd());
        Frames(2);
        Assert.True(Bridge.HasNetworkInter());
    }

    [Fact]
    public void Showing_nothing_ready_only_logs()
    {
        // Nothing gets filled, so no ad is ever ready. The bridge checks this before it calls the
        // network, which is why no show-failed event appears, only one log line for each kind.
        Settings.FillRate = 0f;
        BuildAdsObject();
        Bridge.CallAds();
        Frames(3);
        Bridge.ShowNetworkInter();
        Bridge.ShowNetworkRewarded();
        Frames(3);
        Assert.Equal(HouseAdKind.None, Network.Showing);
        Assert.Equal(0, Calls.Count(nameof(Network.InterstitialShowFailed)));
        Assert.Equal(0, Calls.Count(nameof(Network.RewardedVideoShowFailed)));
        Assert.Equal(1, LogCount(LogLevel.Info, "No interstitial ready"));
        Assert.Equal(1, LogCount(LogLevel.Info, "No rewarded video available"));
    }

    /// <summary>
    /// Stands in for the button that asked for the video. Current is static and holds a function,
    /// so a later call replaces the earlier requester.
    /// </summary>
    private VideoListener RewardRequester()
    {
        var requester = new SceneObject("UnlockWeaponButton").AddComponent<VideoListener>();
        RewardedVideoRecipient.Current = () => requester.SceneObject;
        return requester;
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_tells_the_last_requester_once()
    {
        BuildAdsObject();
        Bridge.CallAds();
        EngineLoop.Frame(Dt);
        var requester = RewardRequester();
        Assert.True(Bridge.HasNetworkRewarded());
        Bridge.ShowNetworkRewarded();
        // Stops 0.2 s short of the end, and the next step goes 0.2 s past it, which pins the
        // reward to the end of the video. Closing afterwards must not pay again.
        Seconds(HouseAdNetwork.RewardedVideoSeconds - 0.2f);
        Assert.Equal(0, requester.Watched);
        Seconds(0.4f);
        Assert.Equal(1, requester.Watched);
        Network.CloseAd();
        Seconds(2f);
        Assert.Equal(1, requester.Watched);
    }

    [Fact]
    public void A_rewarded_video_closed_early_tells_nobody()
    {
        BuildAdsObject();
        Bridge.CallAds();
        EngineLoop.Frame(Dt);
        var requester = RewardRequester();
        Bridge.ShowNetworkRewarded();
        // Must stay below RewardedVideoSeconds, or the video would be watched to the end and pay.
        Seconds(3f);
        Network.CloseAd();
        Seconds(5f);
        Assert.Equal(0, requester.Watched);
    }

    [Fact]
    public void A_requester_whose_scene_went_away_during_the_video_gets_nothing()
    {
        BuildAdsObject();
        Bridge.CallAds();
        EngineLoop.Frame(Dt);
        var requester = RewardRequester();
        Bridge.ShowNetworkRewarded();
        Seconds(1f);
        SceneObject.Destroy(requester.SceneObject);
        // Together with the second before, this must outlast the video: the network still pays
        // once, and only the delivery to the destroyed requester is dropped.
        Seconds(5f);
        Assert.Equal(0, requester.Watched);
        Assert.Equal(1, Calls.Count(nameof(Network.RewardedVideoRewarded)));
    }

    [Fact]
    public void Enabling_the_bridge_again_does_not_run_its_callbacks_twice()
    {
        BuildAdsObject();
        // Switches both the component and its object off and on, since either could hook up the
        // callbacks a second time. A doubled callback would show as 2 in the watched count and in
        // the log.
        Bridge.Enabled = false;
        Bridge.Enabled = true;
        AdsObject.SetActive(false);
        AdsObject.SetActive(true);
        Bridge.CallAds();
        EngineLoop.Frame(Dt);
        var requester = RewardRequester();
        Bridge.ShowNetworkRewarded();
        Seconds(HouseAdNetwork.RewardedVideoSeconds + 0.2f);
        Assert.Equal(1, requester.Watched);
        Assert.Equal(1, LogCount(LogLevel.Info, "Rewarded video paid"));
    }

    [Fact]
    public void Set_up_runs_once()
    {
        BuildAdsObject();
        Bridge.CallAds();
        // The second call must neither repeat the check nor start another banner routine, which
        // would double the requests after a second.
        Bridge.CallAds();
        Seconds(1.1f);
        Assert.Equal(1, Network.BannerLoadRequests);
        Assert.Equal(1, LogCount(LogLevel.Info, "House ad network check"));
    }
}

/*
 * Exercises HouseAdNetwork, which serves banners, interstitials and rewarded videos in-process,
 * together with its layout and settings readers. AdsFixture supplies the network, Settings and
 * time helpers, while a CallbackRecorder and a RecordingHouseAdView note what the network raises
 * and displays. Init must accept a key before requests have an effect; a full-screen ad is then
 * loaded, shown and closed. Requests queue their callbacks and a later frame raises them, so tests
 * make a call, step the loop and then assert. Fill rate, load delay and injected failures in
 * Settings decide how loads and shows turn out.
 */
using Dustline.Engine.Core;
using Dustline.Game.Tests.Ads;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Tests.Kits;

public sealed class HouseAdNetworkTests : AdsFixture
{
    private readonly HouseAdNetwork _net;
    private readonly CallbackRecorder _calls;
    private readonly RecordingHouseAdView _view = new();

    /// <summary>
    /// The view and the recorder are attached before Init runs, so the first rewarded video's
    /// callbacks are recorded too.
    /// </summary>
    public HouseAdNetworkTests()
    {
        _net = AddNetwork();
        _net.View = _view;
        _calls = new CallbackRecorder(_net);
    }

    /// <summary>
    /// Brings the network to a known start: initialised, with the wait for the first rewarded video
    /// over and its callbacks wiped from the record. Names and Availability are cleared, but Errors
    /// and Rewards are not. The wait is taken from LoadDelaySeconds, so a test that changes the
    /// delay sets it before calling this.
    /// </summary>
    private void InitAndSettle()
    {
        Assert.True(_net.Init("house-test-key"));
        Seconds(Settings.LoadDelaySeconds + 0.1f); // the first rewarded video loads by itself
        _calls.Names.Clear();
        _calls.Availability.Clear();
    }

    [Fact]
    public void Without_an_app_key_it_stays_off_says_so_once_and_ignores_every_request()
    {
        Assert.False(_net.Init(""));
        // Blank and null keys are refused just like an empty one, and the three refusals share a
        // single warning.
        Assert.False(_net.Init("   "));
        Assert.False(_net.Init(null));
        _net.LoadInterstitial();
        _net.LoadBanner(BannerSize.Standard, BannerPosition.Top);
        _net.ShowRewardedVideo();
        // Gives a request that was queued by mistake time to answer before the checks below.
        Seconds(3f);

        Assert.False(_net.IsInitialized);
        Assert.False(_net.IsInterstitialReady());
        Assert.False(_net.IsRewardedVideoAvailable());
        Assert.Empty(_calls.Names);
        Assert.Equal(1, LogLines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("ad network", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_app_key_is_never_written_to_the_log()
    {
        _net.Init("secret-key-123");
        Assert.DoesNotContain(LogLines, l => l.Text.Contains("secret-key-123", StringComparison.Ordinal));
    }

    [Fact]
    public void Callbacks_are_raised_in_a_frame_never_inside_the_call()
    {
        InitAndSettle();
        _net.LoadInterstitial();
        Assert.Empty(_calls.Names);
        // One frame is enough to answer a load under the fixture's default settings; tests that
        // need a visible wait set LoadDelaySeconds themselves.
        EngineLoop.Frame(Dt);
        Assert.Equal([nameof(_net.InterstitialReady)], _calls.Names);

        _net.ShowInterstitial();
        // Opened and ShowSucceeded are both waiting, yet the record still holds just the earlier
        // InterstitialReady.
        Assert.Equal(2, _net.PendingCallbacks);
        Assert.Single(_calls.Names);
        EngineLoop.Frame(Dt);
        Assert.Equal([nameof(_net.InterstitialReady), nameof(_net.InterstitialOpened), nameof(_net.InterstitialShowSucceeded)], _calls.Names);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_load_answers_after_the_load_delay_in_real_time_even_while_paused(float delay)
    {
        Settings.LoadDelaySeconds = delay;
        InitAndSettle();
        // Game time stands still from here on, so the load can finish only if its delay counts
        // real time.
        Time.TimeScale = 0f;
        _net.LoadInterstitial();
        // Probes both sides of the delay: for 2 s, nothing at 1.9 s and ready by 2.1 s.
        Seconds(delay - 0.1f);
        Assert.False(_net.IsInterstitialReady());
        Assert.Empty(_calls.Names);
        Seconds(0.2f);
        Assert.True(_net.IsInterstitialReady());
        Assert.Equal([nameof(_net.InterstitialReady)], _calls.Names);
    }

    [Fact]
    public void Fill_rate_0_fails_every_load_with_no_fill()
    {
        Settings.FillRate = 0f;
        InitAndSettle();
        _net.LoadInterstitial();
        _net.LoadBanner(BannerSize.Large, BannerPosition.Top);
        Seconds(1f);

        Assert.Equal(1, _calls.Count(nameof(_net.InterstitialLoadFailed)));
        Assert.Equal(1, _calls.Count(nameof(_net.BannerLoadFailed)));
        // Assert.All passes on an empty list, so the two counts above are what prove that errors
        // arrived.
        Assert.All(_calls.Errors, e => Assert.Equal(AdError.NoFillCode, e.Code));
        Assert.False(_net.IsInterstitialReady());
        Assert.False(_net.HasBanner);
        Assert.False(_net.IsRewardedVideoAvailable());
        Assert.False(_view.Current.BannerVisible);
    }

    [Fact]
    public void Fill_rate_1_fills_every_load()
    {
        // FillRate is left alone: the test relies on the fixture's default filling every load.
        InitAndSettle();
        for (var i = 0; i < 50; i++)
        {
            _net.LoadInterstitial();
            EngineLoop.Frame(Dt);
            Assert.True(_net.IsInterstitialReady());
            _net.ShowInterstitial();
            // The interstitial cannot be closed earlier. The second argument makes the time steps
            // coarser, which keeps fifty rounds short.
            Seconds(HouseAdNetwork.InterstitialCloseDelaySeconds, 0.25f);
            Assert.True(_net.CloseAd());
        }
        Assert.Equal(50, _calls.Count(nameof(_net.InterstitialReady)));
        Assert.Equal(0, _calls.Count(nameof(_net.InterstitialLoadFailed)));
    }

    [Fact]
    public void A_partial_fill_rate_fills_about_that_share()
    {
        Settings.FillRate = 0.5f;
        InitAndSettle();
        var filled = 0;
        const int loads = 400;
        for (var i = 0; i < loads; i++)
        {
            _net.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
            EngineLoop.Frame(Dt);
            // This count depends on a failed load leaving no banner behind. If an old banner
            // stayed, HasBanner would be true from the first fill on and the count would come
            // close to 400.
            if (_net.HasBanner) filled++;
        }
        // Allows 160 to 240 of 400. At an even chance the standard deviation is 10, so the limits
        // lie four deviations from the expected 200.
        Assert.InRange(filled, loads * 0.4, loads * 0.6);
    }

    [Theory]
    [InlineData(AdFailures.BannerLoad, nameof(HouseAdNetwork.BannerLoadFailed))]
    [InlineData(AdFailures.InterstitialLoad, nameof(HouseAdNetwork.InterstitialLoadFailed))]
    [InlineData(AdFailures.InterstitialShow, nameof(HouseAdNetwork.InterstitialShowFailed))]
    [InlineData(AdFailures.RewardedShow, nameof(HouseAdNetwork.RewardedVideoShowFailed))]
    public void An_injected_failure_raises_its_failure_callback(AdFailures failure, string callback)
    {
        InitAndSettle();
        // Set after settling, so the first rewarded video has loaded and the rewarded show fails
        // by injection rather than for lack of an ad.
        Settings.InjectedFailures = failure;
        switch (failure)
        {
            case AdFailures.BannerLoad:
                _net.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
                break;
            case AdFailures.InterstitialLoad:
                _net.LoadInterstitial();
                break;
            case AdFailures.InterstitialShow:
                _net.LoadInterstitial();
                // The load has to finish first, or the show would fail as not ready instead of
                // with the injected code.
                EngineLoop.Frame(Dt);
                _net.ShowInterstitial();
                break;
            // RewardedShow is the one remaining row.
            default:
                _net.ShowRewardedVideo();
                break;
        }
        EngineLoop.Frame(Dt);

        Assert.Equal(1, _calls.Count(callback));
        Assert.Equal(AdError.InjectedCode, Assert.Single(_calls.Errors).Code);
        // A failed show must not leave the full-screen slot taken.
        Assert.Equal(HouseAdKind.None, _net.Showing);
        Assert.False(_net.HasBanner);
    }

    [Fact]
    public void An_injected_rewarded_load_failure_keeps_videos_unavailable_and_retries()
    {
        Settings.InjectedFailures = AdFailures.RewardedLoad;
        _net.Init("k");
        // Two and a half retry periods leave room for the first attempt and two retries, hence at
        // least two log lines below.
        Seconds(HouseAdNetwork.RewardedRetrySeconds * 2.5f, 0.25f);
        Assert.False(_net.IsRewardedVideoAvailable());
        // Videos were unavailable from the start, so a failed load changes nothing and raises no
        // availability callback.
        Assert.Empty(_calls.Availability);
        Assert.True(LogCount(LogLevel.Info, "no rewarded video") >= 2);

        Settings.InjectedFailures = AdFailures.None;
        // No new Init is needed: the next retry sees the cleared setting and loads.
        Seconds(HouseAdNetwork.RewardedRetrySeconds + 0.5f, 0.25f);
        Assert.True(_net.IsRewardedVideoAvailable());
        Assert.Equal([true], _calls.Availability);
    }

    [Fact]
    public void Settings_text_of_injected_failures_parses_names_and_refuses_unknown_ones()
    {
        // Names are separated by commas, matched without regard to case and combined as flags.
        Assert.True(AdNetworkSettingValues.TryParseFailures("BannerLoad, interstitialshow", out var f));
        Assert.Equal(AdFailures.BannerLoad | AdFailures.InterstitialShow, f);
        // Empty text is valid and means no failures, unlike an unknown name, which makes the parse
        // fail.
        Assert.True(AdNetworkSettingValues.TryParseFailures("", out f));
        Assert.Equal(AdFailures.None, f);
        Assert.False(AdNetworkSettingValues.TryParseFailures("Everything", out _));
        // Enum parsing in .NET accepts plain numbers, so refusing this one takes an explicit
        // check.
        Assert.False(AdNetworkSettingValues.TryParseFailures("1024", out _));
    }

    [Fact]
    public void An_interstitial_closes_only_after_three_seconds_then_reports_closed_and_is_used_up()
    {
        InitAndSettle();
        _net.LoadInterstitial();
        EngineLoop.Frame(Dt);
        _calls.Names.Clear();
        Time.TimeScale = 0f; // the game pauses before a pause-placement interstitial
        _net.ShowInterstitial();
        EngineLoop.Frame(Dt);

        Assert.Equal(HouseAdKind.Interstitial, _view.Current.FullScreen);
        Assert.NotNull(_view.Current.Promotion);
        Assert.False(_view.Current.CloseEnabled);
        Assert.Equal(3, _view.Current.CountdownSeconds);
        Assert.False(_net.CloseAd());

        Seconds(2.5f);
        Assert.False(_net.CloseAd());
        // The countdown rounds up: with about 0.5 s left it still shows 1, and it reaches 0 only
        // when closing is allowed.
        Assert.Equal(1, _view.Current.CountdownSeconds);
        Seconds(0.6f);
        Assert.True(_view.Current.CloseEnabled);
        Assert.Equal(0, _view.Current.CountdownSeconds);
        Assert.True(_net.CloseAd());
        EngineLoop.Frame(Dt);

        Assert.Equal([nameof(_net.InterstitialOpened), nameof(_net.InterstitialShowSucceeded), nameof(_net.InterstitialClosed)], _calls.Names);
        Assert.Equal(HouseAdKind.None, _view.Current.FullScreen);
        // Showing uses the ad up, so another show needs a new load.
        Assert.False(_net.IsInterstitialReady());
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_pays_once_then_a_new_one_loads()
    {
        Settings.LoadDelaySeconds = 0.5f;
        // Init is called directly because InitAndSettle would clear the first availability
        // callback, which is checked here.
        _net.Init("k");
        Seconds(0.6f);
        Assert.True(_net.IsRewardedVideoAvailable());
        Assert.Equal([true], _calls.Availability);
        // Only the names are cleared. Availability keeps its first entry, so the later check sees
        // the whole run: true on load, false on show, true on reload.
        _calls.Names.Clear();

        _net.ShowRewardedVideo("Shop");
        EngineLoop.Frame(Dt);
        Assert.Equal(HouseAdKind.RewardedVideo, _view.Current.FullScreen);
        // Unlike an interstitial, a rewarded video can be closed from the start; closing early
        // costs the reward.
        Assert.True(_view.Current.CloseEnabled);
        Assert.Equal(5, _view.Current.CountdownSeconds);
        // Stops just short of the five-second length; the next 0.2 s carries the video over its
        // end.
        Seconds(4.9f);
        Assert.Empty(_calls.Rewards);
        Seconds(0.2f);
        Assert.True(_view.Current.RewardEarned);
        // Leaving the finished video open must not pay a second time.
        Seconds(3f);
        var reward = Assert.Single(_calls.Rewards);
        Assert.Equal("Shop", reward.PlacementName);

        Assert.True(_net.CloseAd());
        // Covers the 0.5 s load delay of the next video.
        Seconds(0.6f);
        Assert.Equal(
            [nameof(_net.RewardedVideoAvailabilityChanged), nameof(_net.RewardedVideoOpened), nameof(_net.RewardedVideoStarted),
             nameof(_net.RewardedVideoEnded), nameof(_net.RewardedVideoRewarded), nameof(_net.RewardedVideoClosed),
             nameof(_net.RewardedVideoAvailabilityChanged)],
            _calls.Names);
        Assert.Equal([true, false, true], _calls.Availability);
        Assert.True(_net.IsRewardedVideoAvailable());

        // Distinct keeps the order of first appearance, so many frames with the same number
        // collapse into one countdown from 5 to 0.
        var countdown = _view.History.Where(s => s.FullScreen == HouseAdKind.RewardedVideo).Select(s => s.CountdownSeconds).Distinct();
        Assert.Equal([5, 4, 3, 2, 1, 0], countdown);
    }

    [Fact]
    public void A_rewarded_video_closed_early_pays_nothing()
    {
        InitAndSettle();
        _net.ShowRewardedVideo();
        Seconds(2f);
        Assert.True(_net.CloseAd());
        // Runs well past the video's five seconds, so a reward timer left running after the close
        // would show up.
        Seconds(10f, 0.25f);

        Assert.Empty(_calls.Rewards);
        Assert.Equal(0, _calls.Count(nameof(_net.RewardedVideoEnded)));
        Assert.Equal(1, _calls.Count(nameof(_net.RewardedVideoClosed)));
        Assert.Equal(HouseAdKind.None, _net.Showing);
    }

    [Fact]
    public void A_show_without_a_loaded_ad_or_over_another_ad_fails()
    {
        InitAndSettle();
        // Settling loads a rewarded video but no interstitial, so this show is refused as not
        // ready.
        _net.ShowInterstitial();
        EngineLoop.Frame(Dt);
        Assert.Equal(AdError.NotReadyCode, Assert.Single(_calls.Errors).Code);

        _net.ShowRewardedVideo();
        // Loading is allowed while another ad is on screen; showing is not.
        _net.LoadInterstitial();
        EngineLoop.Frame(Dt);
        _net.ShowInterstitial();
        _net.ShowRewardedVideo();
        EngineLoop.Frame(Dt);
        Assert.Equal([AdError.NotReadyCode, AdError.AlreadyShowingCode, AdError.AlreadyShowingCode], _calls.Errors.Select(e => e.Code));
        Assert.Equal(HouseAdKind.RewardedVideo, _net.Showing);
        // The refused show did not use up the loaded interstitial.
        Assert.True(_net.IsInterstitialReady());
    }

    [Fact]
    public void A_banner_loads_at_its_edge_and_size_and_is_shown_hidden_and_destroyed()
    {
        Settings.LoadDelaySeconds = 0.3f;
        InitAndSettle();
        _net.LoadBanner(BannerSize.Smart, BannerPosition.Top);
        _net.LoadBanner(BannerSize.Large, BannerPosition.Bottom); // ignored: one is loading
        Seconds(0.4f);

        Assert.Equal(1, _calls.Count(nameof(_net.BannerLoaded)));
        Assert.True(_view.Current.BannerVisible);
        Assert.Equal(BannerPosition.Top, _view.Current.BannerEdge);
        Assert.Equal(BannerSize.Smart, _view.Current.BannerSize);
        Assert.NotNull(_view.Current.BannerPromotion);

        _net.HideBanner();
        // The view changes inside the call itself, without the frame that callbacks wait for.
        Assert.False(_view.Current.BannerVisible);
        Assert.False(_net.ClickBanner());
        // Hiding keeps the banner, so it can be displayed again without a load. After
        // DestroyBanner the same call has nothing to show.
        _net.DisplayBanner();
        Assert.True(_view.Current.BannerVisible);
        Assert.True(_net.ClickBanner());
        _net.DestroyBanner();
        Assert.False(_view.Current.BannerVisible);
        Assert.False(_net.HasBanner);
        _net.DisplayBanner();
        EngineLoop.Frame(Dt);
        Assert.False(_view.Current.BannerVisible);
        // The click was queued before the banner was destroyed and is still raised in the later
        // frame.
        Assert.Equal([nameof(_net.BannerLoaded), nameof(_net.BannerClicked)], _calls.Names);
    }

    [Fact]
    public void Clicks_on_full_screen_ads_report_clicked()
    {
        InitAndSettle();
        // With nothing on screen, a click is refused and reports nothing.
        Assert.False(_net.ClickAd());
        _net.ShowRewardedVideo("Box");
        EngineLoop.Frame(Dt);
        Assert.True(_net.ClickAd());
        _net.CloseAd();
        _net.LoadInterstitial();
        EngineLoop.Frame(Dt);
        _net.ShowInterstitial();
        EngineLoop.Frame(Dt);
        Assert.True(_net.ClickAd());
        EngineLoop.Frame(Dt);
        Assert.Equal(1, _calls.Count(nameof(_net.RewardedVideoClicked)));
        Assert.Equal(1, _calls.Count(nameof(_net.InterstitialClicked)));
    }

    [Fact]
    public void The_integration_check_names_the_callbacks_nobody_listens_to()
    {
        var bare = new HouseAdNetwork();
        // Nothing listens to the bare network, so the list has one entry per callback. The
        // fixture's network comes back empty because the recorder subscribes to them all.
        Assert.Equal(HouseAdNetwork.CallbackCount, bare.ValidateIntegration().Count);
        Assert.Empty(_net.ValidateIntegration());
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_come_when_not_strict()
    {
        // Without strict mode the loop logs an exception from a handler and carries on.
        EngineLoop.StrictExceptions = false;
        InitAndSettle();
        _net.InterstitialReady += () => throw new InvalidOperationException("boom");
        _net.LoadInterstitial();
        // Queued after the interstitial, so its callback arrives only if the queue survives the
        // handler that throws.
        _net.LoadBanner(BannerSize.Standard, BannerPosition.Bottom);
        EngineLoop.Frame(Dt);
        Assert.Equal(1, _calls.Count(nameof(_net.BannerLoaded)));
        Assert.Equal(1, LogCount(LogLevel.Error, "boom"));
    }

    /// <summary>
    /// Worked example, first row: x = (1280 - 320) / 2 = 480 and y = 720 - 50 = 670. At 2560 by
    /// 1440 the banner doubles to 640 by 100, giving x = 960. Smart spans the full width, and on a
    /// 300-wide screen the Large banner is cut to 300 and starts at x = 0.
    /// </summary>
    [Theory]
    [InlineData(BannerSize.Standard, BannerPosition.Bottom, 1280f, 720f, 480f, 670f, 320f, 50f)]
    [InlineData(BannerSize.Large, BannerPosition.Top, 1280f, 720f, 480f, 0f, 320f, 100f)]
    [InlineData(BannerSize.Smart, BannerPosition.Bottom, 1280f, 720f, 0f, 670f, 1280f, 50f)]
    [InlineData(BannerSize.Standard, BannerPosition.Top, 2560f, 1440f, 960f, 0f, 640f, 100f)]
    [InlineData(BannerSize.Large, BannerPosition.Bottom, 300f, 720f, 0f, 620f, 300f, 100f)]
    public void Banner_rectangles_sit_centred_on_their_edge(BannerSize size, BannerPosition edge, float w, float h, float x, float y, float rw, float rh)
    {
        var r = HouseAdLayout.BannerRect(size, edge, w, h);
        Assert.Equal((x, y, rw, rh), r);
    }
}

public sealed class AdNetworkSettingReadersTests : AdsFixture
{
    [Fact]
    public void Readers_follow_their_settings_and_an_unknown_failure_name_injects_nothing_and_is_said_once()
    {
        var failures = "InterstitialLoad";
        var key = (string?)null;
        // The readers take functions rather than values, so changing the locals below shows up on
        // the next read. A null key is read as empty text.
        var s = new AdNetworkSettingReaders(() => 0.25f, () => 2f, () => failures, () => key);
        Assert.Equal(AdFailures.InterstitialLoad, s.InjectedFailures);
        Assert.Equal("", s.AppKey);
        key = "k";
        Assert.Equal("k", s.AppKey);
        Assert.Equal(0.25f, s.FillRate);

        // One unknown name voids the whole list, including the valid InterstitialLoad beside it.
        failures = "InterstitialLoad, Typo";
        Assert.Equal(AdFailures.None, s.InjectedFailures);
        // Reading the same bad text again must not log a second warning.
        Assert.Equal(AdFailures.None, s.InjectedFailures);
        Assert.Equal(1, LogCount(LogLevel.Warning, "unknown failure"));
    }
}

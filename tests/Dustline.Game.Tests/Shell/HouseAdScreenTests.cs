/*
 * Runs the drawn ad screen over a live house ad network and checks what it shows, when it may be
 * closed and when a clicked promotion is passed on. The constructor puts in a recording Route,
 * makes sure there is a UI system, builds the ads object and the screen, and then accepts consent.
 * From there a test starts an ad through the manager, the bridge or the network, steps frames or
 * seconds and clicks through UiQuery. The results are read from the screen's widgets,
 * Network.Showing, Network.State, the counted calls and _routed.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Content.Ui;
using Dustline.Game.Tests.Ads;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Tests.Shell;

/// <summary>The drawn house ads over a running network, clicked through the UI as a player would.</summary>
public sealed class HouseAdScreenTests : AdsSceneFixture
{
    private readonly HouseAdScreen _screen;
    /// <summary>
    /// Holds the promotions passed to Route, in order. Comparing the whole list also catches one
    /// that is routed twice or too early.
    /// </summary>
    private readonly List<HousePromotion> _routed = [];

    public HouseAdScreenTests()
    {
        // Route is static, so it is set before the screen exists. It returns true as if the
        // destination had opened, and no scene is loaded under the test.
        HouseAdScreen.Route = p =>
        {
            _routed.Add(p);
            return true;
        };
        if (EngineLoop.GetSystem<UiSystem>() == null) EngineLoop.AddSystem(new UiSystem());
        BuildAdsObject();
        _screen = HouseAdScreen.Create(AdsObject.Transform);
        Frames(1);
        AcceptConsentAndSetUp();
    }

    /// <summary>
    /// The manager does not show the ad within the call: it starts a probe of the connection first,
    /// and AnswerProbe gives the reply. The ready check at the start tells a missing ad apart from
    /// a request that was lost on the way.
    /// </summary>
    private void ShowInterstitial()
    {
        Assert.True(Network.IsInterstitialReady());
        Manager.CallInterstitialAd(Adspref.GameEnd, false);
        AnswerProbe();
        Assert.Equal(HouseAdKind.Interstitial, Network.Showing);
    }

    [Fact]
    public void The_screen_is_the_networks_view_and_follows_its_state()
    {
        Assert.Same(_screen, Network.View);
        Assert.Equal(Network.State, _screen.State);
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_delay()
    {
        ShowInterstitial();
        Assert.True(_screen.fullScreen!.ActiveInHierarchy);
        Assert.Equal(_screen.State.Promotion!.Title, _screen.title!.Text);
        Assert.False(_screen.close!.Interactable);
        Assert.Equal("You can close the ad in 3 s", _screen.countdown!.Text);

        // The result of this click is not looked at. What counts is that the ad is still up two
        // frames later, while the same click returns true once the delay has passed.
        UiQuery.Click(_screen.close.SceneObject);
        Frames(2);
        Assert.Equal(HouseAdKind.Interstitial, Network.Showing);

        Seconds(HouseAdNetwork.InterstitialCloseDelaySeconds);
        Assert.True(_screen.close.Interactable);
        Assert.True(UiQuery.Click(_screen.close.SceneObject));
        Frames(2);
        Assert.Equal(HouseAdKind.None, Network.Showing);
        Assert.False(_screen.fullScreen.ActiveInHierarchy);
        // A count of one also shows that the early click on the disabled button reported no close.
        Assert.Equal(1, Calls.Count(nameof(Network.InterstitialClosed)));
    }

    [Fact]
    public void The_call_to_action_reports_a_click_and_the_veil_keeps_clicks_from_the_game_below()
    {
        // Puts a working button on a canvas of its own, which would count a press if a click got
        // through the ad.
        var game = UiKit.Canvas("GameCanvas");
        var below = UiKit.PrimaryButton(game.Transform, "BelowTheAd", "Below");
        var pressed = 0;
        below.OnClick.AddListener(() => pressed++);
        Frames(1);
        ShowInterstitial();

        // Click returns false when something else lies over the target, here the veil. The counter
        // read further down confirms that no press arrived.
        Assert.False(UiQuery.Click(below.SceneObject));
        Assert.True(UiQuery.Click(_screen.callToAction!.SceneObject));
        Frames(2);
        Assert.Equal(0, pressed);
        Assert.Equal(1, Calls.Count(nameof(Network.InterstitialClicked)));
    }

    [Fact]
    public void A_call_to_action_clicked_during_the_countdown_leads_on_once_the_ad_is_closed()
    {
        ShowInterstitial();
        // Kept in a local because it is compared after the ad has closed, when the state need not
        // name it any more.
        var promotion = _screen.State.Promotion!;
        Assert.True(UiQuery.Click(_screen.callToAction!.SceneObject));
        Frames(2);
        Assert.Empty(_routed); // still counting down: the ad stays
        Assert.Same(promotion, _screen.PendingRoute);

        Seconds(HouseAdNetwork.InterstitialCloseDelaySeconds);
        Assert.True(UiQuery.Click(_screen.close!.SceneObject));
        Frames(2);
        // Exactly one entry: the promotion waited in PendingRoute until the close, which passed it
        // on once and emptied the field.
        Assert.Equal([promotion], _routed);
        Assert.Null(_screen.PendingRoute);
    }

    [Fact]
    public void A_call_to_action_clicked_once_the_ad_may_close_closes_it_and_leads_on()
    {
        ShowInterstitial();
        Seconds(HouseAdNetwork.InterstitialCloseDelaySeconds);
        var promotion = _screen.State.Promotion!;
        // After the delay this single click does both jobs, closing the ad and routing the
        // promotion, with no click on the close button.
        Assert.True(UiQuery.Click(_screen.callToAction!.SceneObject));
        Frames(2);
        Assert.Equal(HouseAdKind.None, Network.Showing);
        Assert.Equal([promotion], _routed);
    }

    [Fact]
    public void The_banner_sits_where_the_layout_puts_it_and_takes_clicks()
    {
        RunUntil(() => Network.State.BannerVisible, 200); // the bridge asks for the first banner a moment after set-up
        Frames(2);
        Assert.True(_screen.banner!.SceneObject.ActiveInHierarchy);
        var rect = UiQuery.RectOf(_screen.banner.SceneObject)!.Value;
        // The expected place is worked out from the size and edge the network holds now, so the
        // test needs no coordinates of its own.
        Assert.Equal(HouseAdScreen.BannerRect(Network.State.BannerSize, Network.State.BannerEdge), rect);
        Assert.True(UiQuery.Click(_screen.banner.SceneObject));
        Frames(2);
        Assert.Equal(1, Calls.Count(nameof(Network.BannerClicked)));
        Assert.Equal([Network.State.BannerPromotion!], _routed); // a banner leads on at once

        // Hiding is asked of the bridge, and the screen must follow through the network's state
        // within the next frames.
        Bridge.HideBanner();
        Frames(2);
        Assert.False(_screen.banner.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The sizes cover 4:3, 16:9 at two resolutions and a wider shape of about 2.37 to 1. Neither
    /// pixel count nor shape may change the banner's height or margin in canvas units.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    public void The_banner_is_sized_with_the_rest_of_the_ui_and_keeps_its_margin(int width, int height)
    {
        // The size is set after the constructor has built the screen, so the layout has to use the
        // current size and not one read at creation.
        UiScreen.HeadlessWidth = width;
        UiScreen.HeadlessHeight = height;
        RunUntil(() => Network.State.BannerVisible, 200);
        Frames(2);

        var rect = UiQuery.RectOf(_screen.banner!.SceneObject)!.Value;
        Assert.Equal(HouseAdLayout.StandardBanner.Y, rect.Height, 2); // canvas units: the same size as beside the menus' buttons
        // Y grows downwards, so YMax is the banner's lower edge and lies one margin above the foot
        // of the canvas.
        Assert.Equal(UiScreen.CanvasHeight - HouseAdScreen.BannerMargin, rect.YMax, 2);
        Assert.Equal(UiScreen.CanvasWidth / 2f, rect.Center.X, 2);
        Assert.Equal(rect.Height + HouseAdScreen.BannerMargin, Toast.FootInset, 2); // toasts rise above it
        Assert.True(UiSystem.ToastStrip.YMax <= rect.Y);
    }

    [Fact]
    public void Enter_never_opens_what_an_ad_promotes_and_closes_it_once_it_may()
    {
        // The constructor adds only a UI system; without an input system the injected key would
        // not be read.
        if (EngineLoop.GetSystem<Engine.Input.InputSystem>() == null) EngineLoop.AddSystem(new Engine.Input.InputSystem());
        ShowInterstitial();
        Tap(Engine.Input.Key.Enter);
        Assert.Equal(0, Calls.Count(nameof(Network.InterstitialClicked)));
        Assert.Equal(HouseAdKind.Interstitial, Network.Showing);

        Seconds(HouseAdNetwork.InterstitialCloseDelaySeconds);
        // The same key now closes the ad. The click count must still be zero, so Enter went to the
        // close button and not to the call to action.
        Tap(Engine.Input.Key.Enter);
        Assert.Equal(0, Calls.Count(nameof(Network.InterstitialClicked)));
        Assert.Equal(HouseAdKind.None, Network.Showing);
    }

    private void Tap(Engine.Input.Key key)
    {
        // The key is down for one frame and up for the next, so that the UI sees a press and a
        // release as separate steps.
        Engine.Input.Input.InjectKey(key, true);
        Frames(1);
        Engine.Input.Input.InjectKey(key, false);
        Frames(1);
    }

    [Fact]
    public void A_rewarded_video_counts_down_to_its_reward()
    {
        Assert.True(Network.IsRewardedVideoAvailable());
        // Asks the network directly and not through the manager, so there is no probe to answer
        // first.
        Network.ShowRewardedVideo();
        Frames(2);
        Assert.Equal("REWARDED VIDEO", _screen.kind!.Text);
        Assert.Equal("Watch 5 s more to earn the reward", _screen.countdown!.Text);
        Assert.True(_screen.close!.Interactable); // a video may be left early, for no reward
        // The extra tenth of a second keeps rounding in the frame steps from stopping the clock
        // just short of the end.
        Seconds(HouseAdNetwork.RewardedVideoSeconds + 0.1f);
        Assert.Equal("Reward earned! Close the ad to collect it", _screen.countdown.Text);
        Assert.True(_screen.progress!.FillAmount >= 1f);
        Assert.True(UiQuery.Click(_screen.close.SceneObject));
        Frames(2);
        Assert.Single(Calls.Rewards);
    }

    [Fact]
    public void A_rewarded_video_plays_full_screen_over_the_banner_with_its_reel_chip_and_timeline()
    {
        // The banner has to be up first, otherwise its absence under the video would prove
        // nothing.
        RunUntil(() => Network.State.BannerVisible, 200);
        Frames(2);
        Network.ShowRewardedVideo();
        Frames(2);
        var video = _screen.video!;
        Assert.True(video.SceneObject.ActiveInHierarchy);
        Assert.False(_screen.banner!.SceneObject.ActiveInHierarchy);
        Assert.Equal(_screen.State.Promotion!.Title, video.title!.Text);
        Assert.Equal(0, video.CurrentShot);
        Assert.StartsWith("REWARDED VIDEO", video.chip!.Text, StringComparison.Ordinal);
        // Full screen: the reel covers the canvas; the close button is above it and works.
        var reel = UiQuery.RectOf(video.SceneObject)!.Value;
        Assert.Equal(UiScreen.CanvasWidth, reel.Width, 1);
        // At 80% of the length the last shot must be running and the timeline about 0.8 full. The
        // range of 0.7 to 0.9 leaves room for the frames already run.
        Seconds(HouseAdNetwork.RewardedVideoSeconds * 0.8f);
        Assert.Equal(video.shots.Length - 1, video.CurrentShot);
        Assert.InRange(video.timeline!.FillAmount, 0.7f, 0.9f);
        // Brings the total to about 1.1 lengths, which is past the end, so the reward is earned
        // before the close.
        Seconds(HouseAdNetwork.RewardedVideoSeconds * 0.3f);
        Assert.StartsWith("REWARD EARNED", video.chip.Text, StringComparison.Ordinal);
        Assert.True(UiQuery.Click(_screen.close!.SceneObject));
        Frames(2);
        Assert.False(video.SceneObject.ActiveInHierarchy);
        Assert.True(_screen.banner.SceneObject.ActiveInHierarchy);
        Assert.Single(Calls.Rewards);
    }

    [Fact]
    public void An_interstitial_shows_its_card_not_the_video()
    {
        ShowInterstitial();
        Assert.False(_screen.video!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Going_away_hands_the_network_a_headless_view_again()
    {
        // The destroyed screen must give up its place as the network's view. The recording view
        // takes over, so the network still has one to call.
        SceneObject.Destroy(_screen.SceneObject);
        Frames(1);
        Assert.IsType<RecordingHouseAdView>(Network.View);
    }
}

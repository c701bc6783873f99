/*
 * Follows a rewarded-video request from a button's caller through the static broker, the
 * connectivity probe and the house network, and back to the success or failure event. The
 * constructor sets up the ads object; a test then puts the network in a known state with
 * VideoReady or NoVideo, presses the button and answers the probe. The rule under test is that a
 * request by a living requester ends in exactly one outcome and leaves the broker free. The broker
 * holds one request at a time, so its InFlight flag and callback object are checked along the way.
 */
using Dustline.Engine.Core;
using Dustline.Game.Ads;
using Dustline.Game.Armoury;
using Dustline.Game.Tests.Ads;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Tests.Armoury;

/// <summary>A reward button's requester: counts the outcomes its events fire.</summary>
internal sealed class Requester
{
    public readonly SceneObject Object;
    public readonly RewardVideoAdCaller Caller;
    /// <summary>
    /// Counted and not just flagged, so that a second payment or a failure after a payment shows
    /// up.
    /// </summary>
    public int Paid, Failed;

    public Requester(string name)
    {
        Object = new SceneObject(name);
        Caller = Object.AddComponent<RewardVideoAdCaller>();
        Caller.OnWatchVideoSuccess.AddListener(() => Paid++);
        Caller.OnWatchVideoFailed.AddListener(() => Failed++);
    }

    /// <summary>
    /// Adding both counts catches a request that is paid and failed at once, which neither count
    /// would reveal by itself.
    /// </summary>
    public int Outcomes => Paid + Failed;
}

/// <summary>Rewarded-video requests from the button to the ad network and back, over the house network of the first scene's ad object.</summary>
public sealed class RewardedVideoRequestTests : AdsSceneFixture
{
    public RewardedVideoRequestTests()
    {
        BuildAdsObject();
        AcceptConsentAndSetUp();
    }

    private static WatchRewardedVideoAd Broker => WatchRewardedVideoAd.instance!;

    /// <summary>
    /// User notices are logged as info lines starting with "Toast: ", so counting those lines tells
    /// how often a notice was shown.
    /// </summary>
    private int Notices(string notice) => LogCount(LogLevel.Info, "Toast: " + notice);

    /// <summary>Waits for the network's rewarded video to be loaded (no load delay in the fixture).</summary>
    private void VideoReady()
    {
        RunUntil(() => Network.IsRewardedVideoAvailable(), 30);
        // The ad bridge must see the video too, not just the network.
        Assert.True(Bridge.HasNetworkRewarded());
    }

    /// <summary>No video to show: the one loaded at set-up is used up and no other fills.</summary>
    private void NoVideo()
    {
        // The fill rate goes to 0 before the loaded video is used up; in the other order the
        // network could load a replacement.
        Settings.FillRate = 0f;
        Frames(2);
        if (Network.IsRewardedVideoAvailable())
        {
            // Shown straight on the network, without the broker, so no request is started and no
            // outcome is counted.
            Network.ShowRewardedVideo();
            Frames(1);
            Network.CloseAd();
        }
        Frames(3);
        Assert.False(Bridge.HasNetworkRewarded());
    }

    /// <summary>
    /// The extra 0.2 s carries the clock past the end of the video, where the reward is reported.
    /// </summary>
    private void WatchToTheEnd() => Seconds(HouseAdNetwork.RewardedVideoSeconds + 0.2f);

    [Fact]
    public void A_watched_video_pays_the_requester_once_and_frees_the_broker()
    {
        VideoReady();
        var r = new Requester("Reward button");
        r.Caller.CallRewardedVideo();
        // The broker remembers the requester's object from the press on, since that is where the
        // outcome is sent later.
        Assert.Same(r.Object, WatchRewardedVideoAd.callBackObject);
        AnswerProbe(30);
        Assert.Equal(HouseAdKind.RewardedVideo, Network.Showing);
        WatchToTheEnd();
        Assert.Equal(1, r.Paid);
        Assert.Equal(0, r.Failed);
        // The broker is free as soon as the reward is paid, while the video is still waiting to be
        // closed.
        Assert.False(WatchRewardedVideoAd.InFlight);

        // The close after the reward changes nothing, and a stray reward message pays nothing more.
        Network.CloseAd();
        Frames(3);
        r.Object.SendMessage(AdNetworkInitializer.VideoWatchedMessage);
        Assert.Equal(1, r.Outcomes);
    }

    /// <summary>
    /// In the first case a video is loaded, so the missing connection is the cause of the failure.
    /// The other two differ in the probe's reply, 150 ms against 30 ms, and that decides which
    /// notice is shown.
    /// </summary>
    [Theory]
    [InlineData(false, 30, true, WatchRewardedVideoAd.NoInternetNotice)]  // no network at the button
    [InlineData(true, 150, false, WatchRewardedVideoAd.SlowInternetNotice)] // slow probe, no video
    [InlineData(true, 30, false, WatchRewardedVideoAd.NoVideoNotice)]       // good probe, no video
    public void Every_failed_request_fails_once_with_its_notice(bool reachable, int replyMs, bool videoReady, string notice)
    {
        if (videoReady) VideoReady();
        else NoVideo();
        Net.IsReachable = reachable;
        var r = new Requester("Reward button");
        r.Caller.CallRewardedVideo();
        // Without a connection the request has already failed at the button, so there is no probe
        // to answer.
        if (reachable) AnswerProbe(replyMs);
        Frames(2);
        Assert.Equal(1, r.Failed);
        Assert.Equal(0, r.Paid);
        Assert.Equal(1, Notices(notice));
        Assert.False(WatchRewardedVideoAd.InFlight);
        Assert.Equal(HouseAdKind.None, Network.Showing);
    }

    [Fact]
    public void A_slow_probe_still_shows_a_ready_video_which_pays()
    {
        VideoReady();
        var r = new Requester("Reward button");
        r.Caller.CallRewardedVideo();
        // The same 150 ms that gives the slow-connection notice when no video is loaded does not
        // block one that is ready.
        AnswerProbe(150);
        Assert.Equal(HouseAdKind.RewardedVideo, Network.Showing);
        WatchToTheEnd();
        Assert.Equal(1, r.Paid);
    }

    [Fact]
    public void The_network_gone_at_the_show_step_fails_with_the_no_internet_notice()
    {
        VideoReady();
        var r = new Requester("Reward button");
        r.Caller.CallRewardedVideo();
        // The connection drops after the press but before the reply. A good answer of 30 ms is not
        // enough: reachability is looked at again before the video is shown.
        Net.IsReachable = false;
        AnswerProbe(30);
        Assert.Equal(1, r.Failed);
        Assert.Equal(1, Notices(WatchRewardedVideoAd.NoInternetNotice));
    }

    [Fact]
    public void A_second_button_while_one_is_in_flight_is_refused_and_the_first_keeps_its_outcome()
    {
        VideoReady();
        var first = new Requester("Box button");
        var second = new Requester("Armoury button");
        first.Caller.CallRewardedVideo();
        second.Caller.CallRewardedVideo();
        // A different requester is told of its failure at once, and the stored callback object
        // must stay the first one, or the reward would go to the wrong button.
        Assert.Equal(1, second.Failed);
        Assert.Same(first.Object, WatchRewardedVideoAd.callBackObject);
        AnswerProbe(30);
        WatchToTheEnd();
        Assert.Equal(1, first.Paid);
        Assert.Equal(0, second.Paid);

        // Once the first is settled the second can ask again.
        Network.CloseAd();
        // A new video has to load first, because the one just watched is used up.
        VideoReady();
        second.Caller.CallRewardedVideo();
        Assert.Same(second.Object, WatchRewardedVideoAd.callBackObject);
    }

    [Fact]
    public void The_same_button_pressed_twice_makes_one_request_with_one_outcome()
    {
        VideoReady();
        var r = new Requester("Reward button");
        r.Caller.CallRewardedVideo();
        r.Caller.CallRewardedVideo();
        // A repeated press by the same requester is ignored, not failed: one probe is started, and
        // the single outcome at the end is the payment.
        Assert.Single(Pings.Started);
        AnswerProbe(30);
        WatchToTheEnd();
        Assert.Equal(1, r.Outcomes);
        Assert.Equal(1, r.Paid);
    }

    [Fact]
    public void A_request_waits_for_a_busy_checker_instead_of_being_dropped()
    {
        VideoReady();
        var checker = AdsObject.GetComponent<CheckInternetConnectivity>()!;
        var interstitialAnswers = 0;
        // Occupies the checker with someone else's probe, so that the button's request finds it
        // busy.
        checker.CheckInternetConnection((_, _) => interstitialAnswers++);
        var r = new Requester("Reward button");
        r.Caller.CallRewardedVideo();
        Frames(3);
        Assert.Single(Pings.Started); // only the other probe so far
        AnswerProbe(30);
        Assert.Equal(1, interstitialAnswers);
        // The waiting request starts its own probe some frames after the first was answered, so
        // the test runs until a second one appears instead of assuming a frame.
        RunUntil(() => Pings.Started.Count == 2, 30);
        AnswerProbe(30);
        Assert.Equal(HouseAdKind.RewardedVideo, Network.Showing);
        WatchToTheEnd();
        Assert.Equal(1, r.Paid);
    }

    [Fact]
    public void A_probe_that_never_answers_ends_the_request_as_a_slow_connection()
    {
        NoVideo();
        var r = new Requester("Reward button");
        // Takes the checker's own timeout out of play, so that the broker's limit of
        // ProbeAnswerSeconds is what ends the request.
        Bridge.SceneObject.GetComponent<CheckInternetConnectivity>()!.timeOut = float.MaxValue;
        r.Caller.CallRewardedVideo();
        Seconds(WatchRewardedVideoAd.ProbeAnswerSeconds + 0.5f);
        Assert.Equal(1, r.Failed);
        Assert.Equal(1, Notices(WatchRewardedVideoAd.SlowInternetNotice));
        Assert.False(WatchRewardedVideoAd.InFlight);
    }

    [Fact]
    public void A_video_closed_before_its_end_fails_the_request_and_pays_nothing()
    {
        VideoReady();
        var r = new Requester("Reward button");
        r.Caller.CallRewardedVideo();
        AnswerProbe(30);
        // Far from the end of the video, so no reward has been reported when it is closed.
        Seconds(1f);
        Assert.True(Network.CloseAd());
        Frames(3);
        Assert.Equal(1, r.Failed);
        Assert.Equal(0, r.Paid);
        Assert.Equal(1, Notices(WatchRewardedVideoAd.ClosedEarlyNotice));
        Assert.False(WatchRewardedVideoAd.InFlight);
    }

    [Fact]
    public void A_requester_gone_while_its_video_plays_hears_nothing_and_frees_the_broker()
    {
        VideoReady();
        var r = new Requester("Reward button");
        r.Caller.CallRewardedVideo();
        AnswerProbe(30);
        // The requester disappears in the middle of its video, as on a scene change. There is
        // nobody to tell, yet the broker must still release the request, or later buttons would be
        // refused.
        SceneObject.Destroy(r.Object);
        Frames(1);
        WatchToTheEnd();
        Assert.Equal(0, r.Outcomes);
        Assert.False(WatchRewardedVideoAd.InFlight);
        Network.CloseAd();
        VideoReady();
        var next = new Requester("Next scene's button");
        next.Caller.CallRewardedVideo();
        Assert.Same(next.Object, WatchRewardedVideoAd.callBackObject);
    }

    [Fact]
    public void Without_a_broker_the_button_fails_at_once_with_the_no_video_notice()
    {
        SceneObject.Destroy(Broker);
        Frames(1);
        var r = new Requester("Reward button");
        r.Caller.CallRewardedVideo();
        // The caller itself has to report the failure, since no broker is there to do it; no probe
        // or frame is needed.
        Assert.Equal(1, r.Failed);
        Assert.Equal(1, Notices(WatchRewardedVideoAd.NoVideoNotice));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_connectivity_checker_the_request_goes_straight_to_the_video(bool videoReady)
    {
        if (videoReady) VideoReady();
        else NoVideo();
        // With the checker gone there is no probe to wait for, so the outcome depends on nothing
        // but whether a video is loaded.
        SceneObject.Destroy(AdsObject.GetComponent<CheckInternetConnectivity>());
        Frames(1);
        var r = new Requester("Reward button");
        r.Caller.CallRewardedVideo();
        Frames(2);
        Assert.Empty(Pings.Started);
        if (videoReady)
        {
            Assert.Equal(HouseAdKind.RewardedVideo, Network.Showing);
            WatchToTheEnd();
            Assert.Equal(1, r.Paid);
        }
        else
        {
            Assert.Equal(1, r.Failed);
            Assert.Equal(1, Notices(WatchRewardedVideoAd.NoVideoNotice));
        }
        // Both branches must leave the broker free, the one that paid as well as the one that
        // failed.
        Assert.False(WatchRewardedVideoAd.InFlight);
    }
}

/*
 * Drives the ad test panel through its public methods: the score counter kept in Prefs, the
 * banner, interstitial and video buttons, and a connectivity checker asked while switched off.
 * Prefs are opened in memory by the constructor and closed in DisposeMore. MakePanel wires a panel
 * to a label. Tests that need a manager first build the ads object and accept consent, and an
 * interstitial then shows after AnswerProbe has replied.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Ads;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Tests.Ads;

internal sealed class TestLabel : Component
{
    public string Text = "";
}

public sealed class TestAdCallsTests : AdsSceneFixture
{
    public TestAdCallsTests() => Prefs.OpenInMemory();

    protected override void DisposeMore() => Prefs.Close();

    private (TestAdCalls Panel, TestLabel Label) MakePanel()
    {
        var o = new SceneObject("TestAds");
        var label = new SceneObject("RewardedText", o.Transform).AddComponent<TestLabel>();
        var panel = o.AddComponent(new TestAdCalls { RewardedText = label });
        // One frame runs before the panel is handed out, so a score saved before this call is on
        // the label when a test reads it.
        EngineLoop.Frame(Dt);
        return (panel, label);
    }

    [Fact]
    public void The_counter_shows_the_saved_score_and_each_reward_adds_300()
    {
        Prefs.SetInt(TestAdCalls.ScoreKey, 600);
        var (panel, label) = MakePanel();
        Assert.Equal("600", label.Text);
        panel.AddReward();
        panel.AddReward();
        // 600 saved + 2 x 300 = 1200, and the label must agree with the stored value.
        Assert.Equal("1200", label.Text);
        Assert.Equal(1200, Prefs.GetInt(TestAdCalls.ScoreKey));
    }

    [Fact]
    public void The_ad_buttons_go_through_the_manager()
    {
        BuildAdsObject(m => m.showBanner = ShowBannerEnum.hideBanner);
        AcceptConsentAndSetUp();
        var (panel, _) = MakePanel();

        panel.ShowBanner();
        Assert.Equal(1, Network.BannerLoadRequests);
        Assert.Equal(1, LogCount(LogLevel.Info, "Calling banner "));

        panel.InterStitial();
        AnswerProbe();
        Assert.Equal(HouseAdKind.Interstitial, Network.Showing);
        Seconds(HouseAdNetwork.InterstitialCloseDelaySeconds + 0.1f);
        Network.CloseAd();
        Frames(2);

        // The "video" button asks for an interstitial, through the manager's requester.
        panel.VideoAd();
        AnswerProbe();
        Assert.Equal(HouseAdKind.Interstitial, Network.Showing);
    }

    [Fact]
    public void Without_a_manager_the_banner_button_only_logs()
    {
        var (panel, _) = MakePanel();
        panel.ShowBanner();
        panel.HideBanner();
        panel.InterStitial();
        panel.VideoAd();
        // The two texts differ in case and in the trailing space: this one is logged with no
        // manager, the other when the banner request reaches one.
        Assert.Equal(1, LogCount(LogLevel.Info, "Calling Banner"));
        Assert.Equal(0, LogCount(LogLevel.Info, "Calling banner "));
        Assert.Empty(Pings.Started);
    }

    [Fact]
    public void A_switched_off_checker_drops_requests_without_staying_busy()
    {
        BuildAdsObject();
        AcceptConsentAndSetUp();
        var checker = CheckInternetConnectivity._instance!;
        checker.Enabled = false;
        AdsObject.SetActive(false);
        // Asked while both component and object are off, the checker must not mark itself busy, or
        // the interstitial request below could not get its probe.
        checker.CheckInternetConnection((_, _) => { });
        Assert.False(checker.IsBusy);
        AdsObject.SetActive(true);
        checker.Enabled = true;
        Manager.CallInterstitialAd(Adspref.GameEnd, false);
        AnswerProbe();
        Assert.Equal(HouseAdKind.Interstitial, Network.Showing);
    }
}

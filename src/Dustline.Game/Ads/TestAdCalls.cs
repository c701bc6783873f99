using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Dustline.Game.Ads;

/// <summary>A test panel with a button for each ad operation and a counter that a reward button raises.</summary>
public sealed class TestAdCalls : Component
{
    /// <summary>The preference key of the test counter (used by this panel only).</summary>
    public const string ScoreKey = "Score";

    public const int RewardStep = 300;

    /// <summary>The label showing the counter.</summary>
    public Component? RewardedText;

    /// <summary>Not used.</summary>
    public int testInt;

    protected override void Start() => ShowScore();

    public void ShowBanner()
    {
        Log.Info("Calling Banner");
        if (!AdsManager.HasLiveInstance) return;
        AdsManager.instance.ShowBanner();
        Log.Info("Calling banner ");
    }

    public void HideBanner() => AdsManager.instance.HideBanner();

    public void InterStitial() => AdsManager.instance.CallInterstitialAd(Adspref.GameEnd, false);

    /// <summary>Requests an interstitial (not a rewarded video) through the manager's requester.</summary>
    public void VideoAd()
    {
        var caller = AdsManager.instance.adCaller;
        if (caller != null) caller.CallingAdsThroughAssignIds(Adspref.GamePause, false);
        else Log.Info("No ad requester for the test panel");
    }

    public void AddReward()
    {
        Prefs.SetInt(ScoreKey, Prefs.GetInt(ScoreKey, 0) + RewardStep);
        ShowScore();
    }

    private void ShowScore()
    {
        if (RewardedText != null) UiText.Set(RewardedText, Prefs.GetInt(ScoreKey, 0).ToString(CultureInfo.InvariantCulture));
    }
}

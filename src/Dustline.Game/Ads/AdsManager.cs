using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.Core;
using Dustline.Kits.AdNetwork;
using Dustline.Kits.Analytics;

namespace Dustline.Game.Ads;

/// <summary>
/// The game's single entry point for ads: interstitials by placement, the banner, and a few analytics calls.
/// Made in the first scene and kept across loads; every scene reaches it as <see cref="instance"/>. It never
/// talks to the ad network itself: ads go through the bridge (<see cref="AdNetworkInitializer"/>), and every
/// interstitial request first runs the connectivity probe.
/// </summary>
/// <remarks>
/// A scene started on its own (no first scene) has no manager. <see cref="instance"/> then gives an inert
/// manager, made once, without a scene object and without a requester: its ad operations say once in the log
/// that there are no ads and do nothing, and its analytics calls still work (it has no scene object, so its
/// <see cref="Component.SceneObject"/> is null). So
/// <c>AdsManager.instance.CallInterstitialAd(...)</c> is safe anywhere and the game goes on without ads.
/// </remarks>
public sealed class AdsManager : Component
{
    private static AdsManager? _live;
    private static AdsManager? _inert;

    static AdsManager() => StaticState.Register(ResetInstances);

    /// <summary>Editor-set; not read by the code.</summary>
    public bool IsForFamily;

    /// <summary>The requester that serves <see cref="CallInterstitialAd"/>.</summary>
    public AdsCaller? adCaller;

    /// <summary>The network's app key. When a builder leaves it blank it is taken from the settings at creation; never written in code.</summary>
    public string adNetworkAppKey = "";

    /// <summary>Where the banner sits.</summary>
    public BannerPosition adsPosition = BannerPosition.Bottom;

    /// <summary>The size of the next banner request.</summary>
    public BannerType bannerType = BannerType.Banner;

    /// <summary>The sizes tried in turn after failed banner loads.</summary>
    public BannerType bannerType1st = BannerType.Banner;
    public BannerType bannerType2nd = BannerType.Banner;
    public BannerType bannerType3rd = BannerType.Banner;

    /// <summary>Whether a loaded banner is displayed.</summary>
    public ShowBannerEnum showBanner = ShowBannerEnum.showBanner;

    /// <summary>When true, panels with an <see cref="AdsCaller"/> request nothing when they are shown.</summary>
    public bool wantToSkipFirstAd;

    private bool _noAdsNoticeGiven;

    /// <summary>The live manager, or the inert one when no live manager exists (see the remarks).</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public static AdsManager instance => _live is { IsDestroyed: false } live ? live : Inert;

    /// <summary>True while a manager made in a scene is alive.</summary>
    public static bool HasLiveInstance => _live is { IsDestroyed: false };

    /// <summary>True for the stand-in that <see cref="instance"/> gives when no manager exists.</summary>
    public bool IsInert { get; private init; }

    private static AdsManager Inert => _inert ??= new AdsManager { IsInert = true, adNetworkAppKey = "" };

    protected override void Awake()
    {
        try
        {
            _live = this;
            if (string.IsNullOrWhiteSpace(adNetworkAppKey)) adNetworkAppKey = AdNetworkSettings.Current.AppKey ?? "";
            // Screens of desktop machines are not put to sleep by the game, so there is no sleep time-out to change.
            SceneObject.KeepAcrossLoads(SceneObject);
        }
        catch (Exception e)
        {
            Log.Error($"AdsManager set-up: {e.Message}");
        }
    }

    /// <summary>Requests an interstitial; the placement and <paramref name="oneToOne"/> select nothing. Nothing comes back.</summary>
    public void CallInterstitialAd(Adspref adspref, bool oneToOne)
    {
        try
        {
            if (adCaller == null || adCaller.IsDestroyed)
            {
                NoAds("interstitial request");
                return;
            }
            adCaller.CallingAdsThroughAssignIds(adspref, false);
        }
        catch (Exception e)
        {
            Log.Error($"Interstitial request: {e.Message}");
        }
    }

    /// <summary>Same as <see cref="ShowBanner"/>.</summary>
    public void ShowMyBanner() => ShowBanner();

    /// <summary>Requests a banner if none has loaded, else displays or hides it by <see cref="showBanner"/>.</summary>
    public void ShowBanner()
    {
        var bridge = Bridge("banner show");
        if (bridge == null) return;
        if (!AdNetworkInitializer.BannerIsLoaded)
        {
            bridge.RequestBanner();
            return;
        }
        if (showBanner == ShowBannerEnum.showBanner) bridge.ShowBanner();
        else bridge.HideBanner();
    }

    /// <summary>Hides (policy show) or destroys (policy hide) a loaded banner.</summary>
    public void HideBanner()
    {
        if (!AdNetworkInitializer.BannerIsLoaded) return;
        var bridge = Bridge("banner hide");
        if (bridge == null) return;
        if (showBanner == ShowBannerEnum.showBanner) bridge.HideBanner();
        else bridge.DestroyBanner();
    }

    /// <summary>Destroys a loaded banner.</summary>
    public void DestoryBanner()
    {
        if (!AdNetworkInitializer.BannerIsLoaded) return;
        Bridge("banner destroy")?.DestroyBanner();
    }

    /// <summary>Shows an interstitial if one is ready; nothing otherwise.</summary>
    public void ShowRewardedInterstitial()
    {
        var bridge = Bridge("interstitial show");
        if (bridge != null && bridge.HasNetworkInter()) bridge.ShowNetworkInter();
    }

    /// <summary>Custom analytics event <paramref name="eventName"/> with the one value <paramref name="callingFrom"/> = <paramref name="anyValue"/>.</summary>
    public void SendAnalytics(string eventName, string callingFrom, string anyValue)
    {
        try
        {
            CustomEventService.CustomEvent(eventName, new Dictionary<string, object?> { [callingFrom] = anyValue });
        }
        catch (Exception e)
        {
            Log.Error($"Analytics event '{eventName}': {e.Message}");
        }
    }

    /// <summary>Custom analytics event without values.</summary>
    public void SendAnalytics(string eventName)
    {
        try
        {
            CustomEventService.CustomEvent(eventName);
        }
        catch (Exception e)
        {
            Log.Error($"Analytics event '{eventName}': {e.Message}");
        }
    }

    /// <summary>Design event "name:number:Started".</summary>
    public void LevelStart(string levelName, string levelNum) => Design($"{levelName}:{levelNum}:Started");

    /// <summary>Design event "name:number:Completed" (the time in the level is not sent).</summary>
    public void LevelComplete(string levelName, float timeInLevel, string levelNum) => Design($"{levelName}:{levelNum}:Completed");

    /// <summary>Design event "name:number:Failed:reason".</summary>
    public void LevelFail(string levelName, string failReason, string levelNum) => Design($"{levelName}:{levelNum}:Failed:{failReason}");

    private static void Design(string id)
    {
        try
        {
            AnalyticsSdk.NewDesignEvent(id);
        }
        catch (Exception e)
        {
            Log.Error($"Analytics design event '{id}': {e.Message}");
        }
    }

    private AdNetworkInitializer? Bridge(string what)
    {
        var bridge = AdNetworkInitializer.instance;
        if (bridge == null) NoAds(what);
        return bridge;
    }

    private void NoAds(string what)
    {
        if (_noAdsNoticeGiven) return;
        _noAdsNoticeGiven = true;
        Log.Info(IsInert
            ? $"No ad manager in this run (scene started on its own); the {what} and later ad calls do nothing"
            : $"Ad manager has no {(adCaller == null ? "requester" : "ad network bridge")}; the {what} and later ones do nothing");
    }

    /// <summary>Forgets the live and inert managers (a fresh engine in tests).</summary>
    internal static void ResetInstances()
    {
        _live = null;
        _inert = null;
    }
}

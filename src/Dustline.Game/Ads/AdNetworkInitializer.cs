using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.Core;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Ads;

/// <summary>
/// The bridge to the ad network: the only component that calls it. It sets the network up, keeps one banner
/// and one interstitial loaded, shows interstitials and rewarded videos on request, and turns the network's
/// callbacks into the game's state: the banner-loaded flag, the banner size fall-back, the reload of a closed
/// interstitial and the "VideoWatches" message to the last rewarded-video requester. Its settings (app key,
/// banner position, sizes and policy) live on <see cref="AdsManager"/>.
/// </summary>
public sealed class AdNetworkInitializer : Component
{
    /// <summary>Game seconds between two banner requests while none has loaded.</summary>
    public const float BannerRetrySeconds = 1f;

    /// <summary>The message a requester gets when its rewarded video paid out.</summary>
    public const string VideoWatchedMessage = "VideoWatches";

    private static AdNetworkInitializer? _instance;

    static AdNetworkInitializer() => StaticState.Register(ResetStatics);

    /// <summary>True once the network reported a loaded banner; hiding or destroying the banner leaves it true.</summary>
    public static bool BannerIsLoaded;

    private HouseAdNetwork? _network;
    private Routine? _bannerRoutine;
    private bool _setUp;
    private bool _noNetworkNoticeGiven;

    /// <summary>The bridge, or null when there is none.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public static AdNetworkInitializer? instance => _instance is { IsDestroyed: false } b ? b : null;

    /// <summary>The set-up has run and the network took the app key.</summary>
    public bool IsSetUp => _setUp;

    protected override void Awake()
    {
        _instance = this;
        BannerIsLoaded = false;
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_instance == this) _instance = null;
    }

    // ---- operations ----

    /// <summary>
    /// Set-up, in this order: the network's self-check, initialise with the manager's app key, load an
    /// interstitial, reset the banner size to the first of the chain, start the banner routine. Runs once; without
    /// an app key it stops after the initialisation (the network has said why) and may be called again.
    /// </summary>
    public void CallAds()
    {
        if (_setUp)
        {
            Log.Debug("Ad network is set up already");
            return;
        }
        var network = Network();
        if (network == null) return;
        Subscribe();
        var manager = AdsManager.instance;
        network.ValidateIntegration();
        if (!network.Init(manager.adNetworkAppKey)) return;
        _setUp = true;
        LoadNetworkInter();
        manager.bannerType = manager.bannerType1st;
        StartBannerRoutine();
    }

    /// <summary>Loads a banner of the manager's size at its position; an unknown size requests nothing.</summary>
    public void RequestBanner()
    {
        var manager = AdsManager.instance;
        BannerSize? size = manager.bannerType switch
        {
            BannerType.Banner => BannerSize.Standard,
            BannerType.Smart_Banner => BannerSize.Smart,
            BannerType.Large_Banner => BannerSize.Large,
            _ => null,
        };
        if (size == null)
        {
            Log.Warn($"Banner size {(int)manager.bannerType} is not known; no banner requested");
            return;
        }
        Network()?.LoadBanner(size.Value, manager.adsPosition);
    }

    public void ShowBanner() => Network()?.DisplayBanner();

    public void HideBanner() => Network()?.HideBanner();

    public void DestroyBanner() => Network()?.DestroyBanner();

    public void LoadNetworkInter() => Network()?.LoadInterstitial();

    public bool HasNetworkInter() => Network()?.IsInterstitialReady() ?? false;

    /// <summary>Shows the interstitial if one is ready; otherwise only logs.</summary>
    public void ShowNetworkInter()
    {
        if (HasNetworkInter()) _network!.ShowInterstitial();
        else Log.Info("No interstitial ready to show");
    }

    public bool HasNetworkRewarded() => Network()?.IsRewardedVideoAvailable() ?? false;

    /// <summary>Shows a rewarded video if one is available; otherwise only logs.</summary>
    public void ShowNetworkRewarded()
    {
        if (HasNetworkRewarded()) _network!.ShowRewardedVideo();
        else Log.Info("No rewarded video available to show");
    }

    /// <summary>The banner routine, in game time: once a second, while no banner has loaded, request one (with the policy show).</summary>
    public IEnumerator CallBanner()
    {
        var wait = Wait.Seconds(BannerRetrySeconds);
        while (!BannerIsLoaded)
        {
            yield return wait;
            if (AdsManager.instance.showBanner == ShowBannerEnum.showBanner && !BannerIsLoaded) RequestBanner();
        }
    }

    /// <summary>
    /// Starts the banner routine afresh. There is only ever one: a routine per failure, each of which kept
    /// requesting, would double the requests with every failure.
    /// </summary>
    private void StartBannerRoutine()
    {
        StopRoutine(_bannerRoutine);
        _bannerRoutine = StartRoutine(CallBanner());
    }

    private HouseAdNetwork? Network()
    {
        var current = HouseAdNetwork.Current;
        if (current != null && current != _network)
        {
            // The host replaced the network (a fresh engine): follow it.
            Unsubscribe();
            _network = current;
            Subscribe();
        }
        if (current == null && !_noNetworkNoticeGiven)
        {
            _noNetworkNoticeGiven = true;
            Log.Warn("No ad network system is running; ads stay off");
        }
        return current;
    }

    // ---- callbacks ----

    private bool _subscribed;

    /// <summary>One handler for each of the 21 callbacks. Subscribed once, however often the bridge is enabled, so no callback runs twice.</summary>
    private void Subscribe()
    {
        _network ??= HouseAdNetwork.Current;
        var n = _network;
        if (n == null || _subscribed) return;
        _subscribed = true;
        n.RewardedVideoOpened += RewardedVideoOnAdOpened;
        n.RewardedVideoClosed += RewardedVideoOnAdClosed;
        n.RewardedVideoAvailabilityChanged += RewardedVideoOnAvailabilityChanged;
        n.RewardedVideoStarted += RewardedVideoOnAdStarted;
        n.RewardedVideoEnded += RewardedVideoOnAdEnded;
        n.RewardedVideoRewarded += RewardedVideoOnAdRewarded;
        n.RewardedVideoShowFailed += RewardedVideoOnAdShowFailed;
        n.RewardedVideoClicked += RewardedVideoOnAdClicked;
        n.InterstitialReady += InterstitialOnAdReady;
        n.InterstitialLoadFailed += InterstitialOnAdLoadFailed;
        n.InterstitialShowSucceeded += InterstitialOnAdShowSucceeded;
        n.InterstitialShowFailed += InterstitialOnAdShowFailed;
        n.InterstitialClicked += InterstitialOnAdClicked;
        n.InterstitialOpened += InterstitialOnAdOpened;
        n.InterstitialClosed += InterstitialOnAdClosed;
        n.BannerLoaded += BannerOnAdLoaded;
        n.BannerLoadFailed += BannerOnAdLoadFailed;
        n.BannerClicked += BannerOnAdClicked;
        n.BannerScreenPresented += BannerOnAdScreenPresented;
        n.BannerScreenDismissed += BannerOnAdScreenDismissed;
        n.BannerLeftApplication += BannerOnAdLeftApplication;
    }

    private void Unsubscribe()
    {
        var n = _network;
        if (n == null || !_subscribed) return;
        _subscribed = false;
        n.RewardedVideoOpened -= RewardedVideoOnAdOpened;
        n.RewardedVideoClosed -= RewardedVideoOnAdClosed;
        n.RewardedVideoAvailabilityChanged -= RewardedVideoOnAvailabilityChanged;
        n.RewardedVideoStarted -= RewardedVideoOnAdStarted;
        n.RewardedVideoEnded -= RewardedVideoOnAdEnded;
        n.RewardedVideoRewarded -= RewardedVideoOnAdRewarded;
        n.RewardedVideoShowFailed -= RewardedVideoOnAdShowFailed;
        n.RewardedVideoClicked -= RewardedVideoOnAdClicked;
        n.InterstitialReady -= InterstitialOnAdReady;
        n.InterstitialLoadFailed -= InterstitialOnAdLoadFailed;
        n.InterstitialShowSucceeded -= InterstitialOnAdShowSucceeded;
        n.InterstitialShowFailed -= InterstitialOnAdShowFailed;
        n.InterstitialClicked -= InterstitialOnAdClicked;
        n.InterstitialOpened -= InterstitialOnAdOpened;
        n.InterstitialClosed -= InterstitialOnAdClosed;
        n.BannerLoaded -= BannerOnAdLoaded;
        n.BannerLoadFailed -= BannerOnAdLoadFailed;
        n.BannerClicked -= BannerOnAdClicked;
        n.BannerScreenPresented -= BannerOnAdScreenPresented;
        n.BannerScreenDismissed -= BannerOnAdScreenDismissed;
        n.BannerLeftApplication -= BannerOnAdLeftApplication;
    }

    private void RewardedVideoOnAdOpened() => Log.Info("Rewarded video opened");

    private void RewardedVideoOnAdClosed()
    {
        Log.Info("Rewarded video closed");
        RewardedVideoRecipient.Unpaid();
    }

    private void RewardedVideoOnAvailabilityChanged(bool available) => Log.Info($"Rewarded video available: {available}");

    private void RewardedVideoOnAdStarted() => Log.Info("Rewarded video started");

    private void RewardedVideoOnAdEnded() => Log.Info("Rewarded video ended");

    private void RewardedVideoOnAdRewarded(AdPlacement placement)
    {
        // The network's reward name and amount are only logged: what a video pays is the requester's business.
        Log.Info($"Rewarded video paid {placement.RewardAmount} {placement.RewardName} ({placement.PlacementName})");
        var target = RewardedVideoRecipient.Current();
        if (target is { IsDestroyed: false }) target.SendMessage(VideoWatchedMessage);
    }

    private void RewardedVideoOnAdShowFailed(AdError error)
    {
        Log.Info($"Rewarded video failed to show: {error.Code} {error.Description}");
        RewardedVideoRecipient.Unpaid();
    }

    private void RewardedVideoOnAdClicked(AdPlacement placement) => Log.Info($"Rewarded video clicked ({placement.PlacementName})");

    private void InterstitialOnAdReady() => Log.Info("Interstitial ready");

    private void InterstitialOnAdLoadFailed(AdError error) => Log.Info($"Interstitial failed to load: {error.Code} {error.Description}");

    private void InterstitialOnAdShowSucceeded() => Log.Info("Interstitial shown");

    private void InterstitialOnAdShowFailed(AdError error) => Log.Info($"Interstitial failed to show: {error.Code} {error.Description}");

    private void InterstitialOnAdClicked() => Log.Info("Interstitial clicked");

    private void InterstitialOnAdOpened() => Log.Info("Interstitial opened");

    private void InterstitialOnAdClosed()
    {
        LoadNetworkInter();
        Log.Info("Interstitial closed; loading the next one");
    }

    private void BannerOnAdLoaded() => BannerIsLoaded = true;

    /// <summary>Falls back one size along the manager's chain and requests again a second later; past the chain's end nothing changes.</summary>
    private void BannerOnAdLoadFailed(AdError error)
    {
        Log.Info($"Banner failed to load: {error.Code} {error.Description}");
        var manager = AdsManager.instance;
        if (manager.bannerType == manager.bannerType1st) manager.bannerType = manager.bannerType2nd;
        else if (manager.bannerType == manager.bannerType2nd) manager.bannerType = manager.bannerType3rd;
        else return;
        if (!IsDestroyed && SceneObject.ActiveInHierarchy) StartBannerRoutine();
    }

    private void BannerOnAdClicked() { }

    private void BannerOnAdScreenPresented() { }

    private void BannerOnAdScreenDismissed() { }

    private void BannerOnAdLeftApplication() { }

    /// <summary>Forgets the bridge and the banner flag (a fresh engine in tests).</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        BannerIsLoaded = false;
    }
}

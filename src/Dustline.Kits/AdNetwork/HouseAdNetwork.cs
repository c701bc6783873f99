using Dustline.Engine.Core;

namespace Dustline.Kits.AdNetwork;

/// <summary>
/// The ad-mediation network: a local house-ad network that serves Dustline's own promotions as banners,
/// interstitials and rewarded videos. It offers the operations an ad-mediation SDK offers (integration
/// self-check, initialise with an app key, banner load, display, hide and destroy, interstitial load, ready
/// and show, rewarded video available and show) and raises the SDK's 21 callback events.
/// </summary>
/// <remarks>
/// Every callback is queued and raised from <see cref="AfterUpdate"/> on the main loop, never inside the call
/// that caused it, so a caller never re-enters itself. Loads, the interstitial's close delay and the rewarded
/// countdown count real time: ads play while the game is paused. How often a load fills, how long it takes and
/// which operations fail come from <see cref="AdNetworkSettings.Current"/>, read at every request. Until
/// <see cref="Init"/> has been given an app key, every operation is ignored. The host adds one network with
/// <see cref="EngineLoop.AddSystem"/>; the game reaches it through <see cref="Current"/>.
/// </remarks>
public sealed class HouseAdNetwork : EngineSystem
{
    /// <summary>Real seconds an interstitial stays on before its close button works.</summary>
    public const float InterstitialCloseDelaySeconds = 3f;

    /// <summary>Real seconds of a rewarded video; it pays only when watched this long.</summary>
    public const float RewardedVideoSeconds = 5f;

    /// <summary>Real seconds before another rewarded video is loaded after a load failed.</summary>
    public const float RewardedRetrySeconds = 10f;

    /// <summary>The placement a rewarded video reports when the caller names none.</summary>
    public const string DefaultRewardedPlacement = "DefaultRewardedVideo";

    /// <summary>The reward every house rewarded video reports (the game decides what it pays).</summary>
    public const string RewardName = "Reward";

    public const int RewardAmount = 1;

    /// <summary>The number of callback events the network raises.</summary>
    public const int CallbackCount = 21;

    private enum LoadState { None, Waiting, Loading, Loaded }

    private readonly Queue<(string Name, Action Raise)> _pending = new();
    private HouseAdViewState _shown = HouseAdViewState.Empty;
    private bool _offNoticeGiven;
    private bool _viewFailureLogged;

    private LoadState _banner;
    private float _bannerTimer;
    private BannerSize _bannerSize;
    private BannerPosition _bannerEdge = BannerPosition.Bottom;
    private bool _bannerVisible;
    private HousePromotion? _bannerPromotion;

    private LoadState _interstitial;
    private float _interstitialTimer;

    private LoadState _rewarded;
    private float _rewardedTimer;

    private HouseAdKind _showing;
    private float _showElapsed;
    private bool _rewardEarned;
    private HousePromotion? _showPromotion;
    private AdPlacement? _showPlacement;

    /// <summary>Registers the network as <see cref="Current"/>.</summary>
    public HouseAdNetwork() => Current = this;

    /// <summary>The network the host added, or null when there is none.</summary>
    public static HouseAdNetwork? Current { get; private set; }

    // ---- the 21 callbacks, in the order the game subscribes to them ----

    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action<AdPlacement>? RewardedVideoClicked;
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;

    /// <summary>Shows the ads; the headless recorder until a drawn view replaces it.</summary>
    public IHouseAdView View { get; set; } = new RecordingHouseAdView();

    /// <summary>True once <see cref="Init"/> was given an app key.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>What is on the screen now (what the view was last shown).</summary>
    public HouseAdViewState State => _shown;

    /// <summary>The full-screen ad on the screen, or none.</summary>
    public HouseAdKind Showing => _showing;

    /// <summary>Real seconds the full-screen ad has been on the screen (for a smooth countdown; 0 when none is shown).</summary>
    public float ShowElapsedSeconds => _showElapsed;

    /// <summary>A banner has loaded and was not destroyed since.</summary>
    public bool HasBanner => _banner == LoadState.Loaded;

    /// <summary>A banner load is under way.</summary>
    public bool IsBannerLoading => _banner == LoadState.Loading;

    /// <summary>Banner loads asked for since the network was made (ignored ones included), for diagnostics.</summary>
    public int BannerLoadRequests { get; private set; }

    /// <summary>The size and edge of the last banner load asked for, or null before the first.</summary>
    public (BannerSize Size, BannerPosition Position)? LastBannerRequest { get; private set; }

    /// <summary>Callbacks waiting to be raised at the next <see cref="AfterUpdate"/>.</summary>
    public int PendingCallbacks => _pending.Count;

    // ---- set-up ----

    /// <summary>
    /// The integration self-check: logs the settings in force and the callbacks nobody listens to, and returns
    /// the names of those callbacks. It changes nothing.
    /// </summary>
    public IReadOnlyList<string> ValidateIntegration()
    {
        var silent = new List<string>();
        void Check(string name, Delegate? handler)
        {
            if (handler == null) silent.Add(name);
        }
        Check(nameof(RewardedVideoOpened), RewardedVideoOpened);
        Check(nameof(RewardedVideoClosed), RewardedVideoClosed);
        Check(nameof(RewardedVideoAvailabilityChanged), RewardedVideoAvailabilityChanged);
        Check(nameof(RewardedVideoStarted), RewardedVideoStarted);
        Check(nameof(RewardedVideoEnded), RewardedVideoEnded);
        Check(nameof(RewardedVideoRewarded), RewardedVideoRewarded);
        Check(nameof(RewardedVideoShowFailed), RewardedVideoShowFailed);
        Check(nameof(RewardedVideoClicked), RewardedVideoClicked);
        Check(nameof(InterstitialReady), InterstitialReady);
        Check(nameof(InterstitialLoadFailed), InterstitialLoadFailed);
        Check(nameof(InterstitialShowSucceeded), InterstitialShowSucceeded);
        Check(nameof(InterstitialShowFailed), InterstitialShowFailed);
        Check(nameof(InterstitialClicked), InterstitialClicked);
        Check(nameof(InterstitialOpened), InterstitialOpened);
        Check(nameof(InterstitialClosed), InterstitialClosed);
        Check(nameof(BannerLoaded), BannerLoaded);
        Check(nameof(BannerLoadFailed), BannerLoadFailed);
        Check(nameof(BannerClicked), BannerClicked);
        Check(nameof(BannerScreenPresented), BannerScreenPresented);
        Check(nameof(BannerScreenDismissed), BannerScreenDismissed);
        Check(nameof(BannerLeftApplication), BannerLeftApplication);

        var s = AdNetworkSettings.Current;
        Log.Info($"House ad network check: fill rate {FillRate(s):0.##}, load delay {LoadDelay(s):0.##} s, " +
                 $"injected failures {s.InjectedFailures}, view {View.GetType().Name}, " +
                 $"{CallbackCount - silent.Count} of {CallbackCount} callbacks listened to");
        if (silent.Count > 0) Log.Info($"House ad network check: no listener for {string.Join(", ", silent)}");
        return silent;
    }

    /// <summary>
    /// Initialises the network with an app key; a blank key leaves it off and says so once in the log. The key
    /// itself is never logged. A second call changes nothing. Returns whether the network is initialised.
    /// </summary>
    public bool Init(string? appKey)
    {
        if (IsInitialized)
        {
            Log.Debug("House ad network is initialised already");
            return true;
        }
        if (string.IsNullOrWhiteSpace(appKey))
        {
            if (!_offNoticeGiven) Log.Warn("House ad network: no app key in the settings, so ads stay off");
            _offNoticeGiven = true;
            return false;
        }
        IsInitialized = true;
        Log.Info("House ad network initialised");
        StartRewardedLoad();
        return true;
    }

    // ---- banner ----

    /// <summary>Loads a banner of a size at an edge; a loaded banner is displayed at once. Replaces a loaded banner; ignored while one loads.</summary>
    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        if (!Ready("banner load")) return;
        BannerLoadRequests++;
        LastBannerRequest = (size, position);
        if (_banner == LoadState.Loading)
        {
            Log.Debug("House ad network: a banner is loading already");
            return;
        }
        _banner = LoadState.Loading;
        _bannerVisible = false;
        _bannerPromotion = null;
        _bannerSize = size;
        _bannerEdge = position;
        _bannerTimer = LoadDelay(AdNetworkSettings.Current);
        PushView();
    }

    /// <summary>Displays the loaded banner (nothing when none is loaded).</summary>
    public void DisplayBanner()
    {
        if (!Ready("banner display")) return;
        if (_banner != LoadState.Loaded)
        {
            Log.Debug("House ad network: no banner loaded to display");
            return;
        }
        _bannerVisible = true;
        PushView();
    }

    /// <summary>Hides the banner; it stays loaded.</summary>
    public void HideBanner()
    {
        if (!Ready("banner hide")) return;
        _bannerVisible = false;
        PushView();
    }

    /// <summary>Destroys the banner (and a banner load under way).</summary>
    public void DestroyBanner()
    {
        if (!Ready("banner destroy")) return;
        _banner = LoadState.None;
        _bannerVisible = false;
        _bannerPromotion = null;
        PushView();
    }

    /// <summary>Clicks the banner, as the view does when the player clicks it.</summary>
    public bool ClickBanner()
    {
        if (!_bannerVisible) return false;
        Queue(nameof(BannerClicked), () => BannerClicked?.Invoke());
        return true;
    }

    // ---- interstitial ----

    /// <summary>Loads an interstitial; ignored while one loads or is ready.</summary>
    public void LoadInterstitial()
    {
        if (!Ready("interstitial load")) return;
        if (_interstitial is LoadState.Loading or LoadState.Loaded)
        {
            Log.Debug($"House ad network: an interstitial is {(_interstitial == LoadState.Loaded ? "ready" : "loading")} already");
            return;
        }
        _interstitial = LoadState.Loading;
        _interstitialTimer = LoadDelay(AdNetworkSettings.Current);
    }

    /// <summary>An interstitial is loaded and can be shown.</summary>
    public bool IsInterstitialReady() => IsInitialized && _interstitial == LoadState.Loaded;

    /// <summary>Shows the loaded interstitial; reports a show failure when none is ready or another ad is on the screen.</summary>
    public void ShowInterstitial()
    {
        if (!Ready("interstitial show")) return;
        if (_showing != HouseAdKind.None)
        {
            Queue(nameof(InterstitialShowFailed), () => InterstitialShowFailed?.Invoke(new AdError(AdError.AlreadyShowingCode, "another ad is on the screen")));
            return;
        }
        if (_interstitial != LoadState.Loaded)
        {
            Queue(nameof(InterstitialShowFailed), () => InterstitialShowFailed?.Invoke(new AdError(AdError.NotReadyCode, "no interstitial is loaded")));
            return;
        }
        _interstitial = LoadState.None; // shown or failed, a loaded ad is used once
        if ((AdNetworkSettings.Current.InjectedFailures & AdFailures.InterstitialShow) != 0)
        {
            Queue(nameof(InterstitialShowFailed), () => InterstitialShowFailed?.Invoke(new AdError(AdError.InjectedCode, "interstitial show failure set in the settings")));
            return;
        }
        BeginShow(HouseAdKind.Interstitial, null);
        Queue(nameof(InterstitialOpened), () => InterstitialOpened?.Invoke());
        Queue(nameof(InterstitialShowSucceeded), () => InterstitialShowSucceeded?.Invoke());
    }

    // ---- rewarded video ----

    /// <summary>A rewarded video is loaded. The network loads rewarded videos by itself once initialised.</summary>
    public bool IsRewardedVideoAvailable() => IsInitialized && _rewarded == LoadState.Loaded;

    /// <summary>Shows the loaded rewarded video; reports a show failure when none is available or another ad is on the screen.</summary>
    public void ShowRewardedVideo(string placementName = DefaultRewardedPlacement)
    {
        if (!Ready("rewarded video show")) return;
        if (_showing != HouseAdKind.None)
        {
            Queue(nameof(RewardedVideoShowFailed), () => RewardedVideoShowFailed?.Invoke(new AdError(AdError.AlreadyShowingCode, "another ad is on the screen")));
            return;
        }
        if (_rewarded != LoadState.Loaded)
        {
            Queue(nameof(RewardedVideoShowFailed), () => RewardedVideoShowFailed?.Invoke(new AdError(AdError.NotReadyCode, "no rewarded video is available")));
            return;
        }
        _rewarded = LoadState.None;
        Queue(nameof(RewardedVideoAvailabilityChanged), () => RewardedVideoAvailabilityChanged?.Invoke(false));
        if ((AdNetworkSettings.Current.InjectedFailures & AdFailures.RewardedShow) != 0)
        {
            Queue(nameof(RewardedVideoShowFailed), () => RewardedVideoShowFailed?.Invoke(new AdError(AdError.InjectedCode, "rewarded video show failure set in the settings")));
            StartRewardedLoad();
            return;
        }
        BeginShow(HouseAdKind.RewardedVideo, new AdPlacement(placementName, RewardName, RewardAmount));
        Queue(nameof(RewardedVideoOpened), () => RewardedVideoOpened?.Invoke());
        Queue(nameof(RewardedVideoStarted), () => RewardedVideoStarted?.Invoke());
    }

    // ---- the full-screen ad's buttons ----

    /// <summary>
    /// The close button of the full-screen ad, as the view's click calls it. An interstitial closes once its
    /// close delay has passed; a rewarded video closes at any time, and pays nothing when closed before its end.
    /// Returns whether an ad was closed.
    /// </summary>
    public bool CloseAd()
    {
        switch (_showing)
        {
            case HouseAdKind.Interstitial:
                if (_showElapsed < InterstitialCloseDelaySeconds) return false;
                EndShow();
                Queue(nameof(InterstitialClosed), () => InterstitialClosed?.Invoke());
                return true;
            case HouseAdKind.RewardedVideo:
                if (!_rewardEarned) Log.Info("House rewarded video closed before its end: no reward");
                EndShow();
                Queue(nameof(RewardedVideoClosed), () => RewardedVideoClosed?.Invoke());
                StartRewardedLoad();
                return true;
            default:
                return false;
        }
    }

    /// <summary>A click on the full-screen ad's promotion, as the view's click calls it.</summary>
    public bool ClickAd()
    {
        switch (_showing)
        {
            case HouseAdKind.Interstitial:
                Queue(nameof(InterstitialClicked), () => InterstitialClicked?.Invoke());
                return true;
            case HouseAdKind.RewardedVideo:
                var placement = _showPlacement!;
                Queue(nameof(RewardedVideoClicked), () => RewardedVideoClicked?.Invoke(placement));
                return true;
            default:
                return false;
        }
    }

    // ---- the frame ----

    /// <summary>Advances loads and the ad on the screen by the real frame time, then raises the queued callbacks.</summary>
    public override void AfterUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        if (IsInitialized)
        {
            AdvanceBanner(dt);
            AdvanceInterstitial(dt);
            AdvanceRewarded(dt);
            AdvanceShow(dt);
            PushView();
        }
        RaisePending();
    }

    public override void Shutdown()
    {
        if (Current == this) Current = null;
    }

    private void AdvanceBanner(float dt)
    {
        if (_banner != LoadState.Loading) return;
        _bannerTimer -= dt;
        if (_bannerTimer > 0f) return;
        if (TryFill(AdFailures.BannerLoad, "banner", out var error))
        {
            _banner = LoadState.Loaded;
            _bannerPromotion = HousePromotions.Pick();
            _bannerVisible = true;
            Queue(nameof(BannerLoaded), () => BannerLoaded?.Invoke());
        }
        else
        {
            _banner = LoadState.None;
            QueueBannerLoadFailed(error);
        }
    }

    private void AdvanceInterstitial(float dt)
    {
        if (_interstitial != LoadState.Loading) return;
        _interstitialTimer -= dt;
        if (_interstitialTimer > 0f) return;
        if (TryFill(AdFailures.InterstitialLoad, "interstitial", out var error))
        {
            _interstitial = LoadState.Loaded;
            Queue(nameof(InterstitialReady), () => InterstitialReady?.Invoke());
        }
        else
        {
            _interstitial = LoadState.None;
            QueueInterstitialLoadFailed(error);
        }
    }

    private void AdvanceRewarded(float dt)
    {
        if (_rewarded is not (LoadState.Loading or LoadState.Waiting)) return;
        _rewardedTimer -= dt;
        if (_rewardedTimer > 0f) return;
        if (_rewarded == LoadState.Waiting)
        {
            StartRewardedLoad();
            return;
        }
        if (TryFill(AdFailures.RewardedLoad, "rewarded video", out var error))
        {
            _rewarded = LoadState.Loaded;
            Queue(nameof(RewardedVideoAvailabilityChanged), () => RewardedVideoAvailabilityChanged?.Invoke(true));
        }
        else
        {
            // Availability stays false; the network tries again on its own.
            Log.Info($"House ad network: no rewarded video ({error}); trying again in {RewardedRetrySeconds:0} s");
            _rewarded = LoadState.Waiting;
            _rewardedTimer = RewardedRetrySeconds;
        }
    }

    private void AdvanceShow(float dt)
    {
        if (_showing == HouseAdKind.None) return;
        _showElapsed += dt;
        if (_showing != HouseAdKind.RewardedVideo || _rewardEarned || _showElapsed < RewardedVideoSeconds) return;
        _rewardEarned = true;
        QueueRewarded(_showPlacement!);
    }

    // Callbacks that carry a value are queued from methods of their own: a lambda capturing a local of the
    // per-frame methods would allocate its closure on every frame, not only when it is queued.

    private void QueueBannerLoadFailed(AdError error) => Queue(nameof(BannerLoadFailed), () => BannerLoadFailed?.Invoke(error));

    private void QueueInterstitialLoadFailed(AdError error) => Queue(nameof(InterstitialLoadFailed), () => InterstitialLoadFailed?.Invoke(error));

    private void QueueRewarded(AdPlacement placement)
    {
        Queue(nameof(RewardedVideoEnded), () => RewardedVideoEnded?.Invoke());
        Queue(nameof(RewardedVideoRewarded), () => RewardedVideoRewarded?.Invoke(placement));
    }

    private void StartRewardedLoad()
    {
        if (_rewarded is LoadState.Loading or LoadState.Loaded) return;
        _rewarded = LoadState.Loading;
        _rewardedTimer = LoadDelay(AdNetworkSettings.Current);
    }

    private void BeginShow(HouseAdKind kind, AdPlacement? placement)
    {
        _showing = kind;
        _showElapsed = 0f;
        _rewardEarned = false;
        _showPromotion = HousePromotions.Pick();
        _showPlacement = placement;
        PushView();
    }

    private void EndShow()
    {
        _showing = HouseAdKind.None;
        _showElapsed = 0f;
        _rewardEarned = false;
        _showPromotion = null;
        _showPlacement = null;
        PushView();
    }

    /// <summary>Whether a finished load gets an ad: an injected failure or the fill rate can say no.</summary>
    private static bool TryFill(AdFailures failure, string what, out AdError error)
    {
        var s = AdNetworkSettings.Current;
        if ((s.InjectedFailures & failure) != 0)
        {
            error = new AdError(AdError.InjectedCode, $"{what} load failure set in the settings");
            return false;
        }
        var rate = FillRate(s);
        // Rand.Value can be exactly 1, so a fill rate of 1 must not depend on it.
        if (rate >= 1f || (rate > 0f && Rand.Value < rate))
        {
            error = default;
            return true;
        }
        error = new AdError(AdError.NoFillCode, $"no {what} to fill the request");
        return false;
    }

    private static float FillRate(IAdNetworkSettings s) => float.IsNaN(s.FillRate) ? 0f : Math.Clamp(s.FillRate, 0f, 1f);

    private static float LoadDelay(IAdNetworkSettings s) => float.IsFinite(s.LoadDelaySeconds) ? MathF.Max(0f, s.LoadDelaySeconds) : 0f;

    /// <summary>Operations before initialisation are ignored; the log says so once.</summary>
    private bool Ready(string operation)
    {
        if (IsInitialized) return true;
        if (!_offNoticeGiven) Log.Warn($"House ad network is not initialised; ignoring the {operation} and every ad request after it");
        _offNoticeGiven = true;
        return false;
    }

    private void Queue(string name, Action raise) => _pending.Enqueue((name, raise));

    private void RaisePending()
    {
        // Callbacks queued by handlers while raising wait for the next frame, so a handler cannot loop the frame.
        for (var n = _pending.Count; n > 0; n--)
        {
            var (name, raise) = _pending.Dequeue();
            try
            {
                raise();
            }
            catch (Exception e) when (!EngineLoop.StrictExceptions)
            {
                Log.Exception(e, $"House ad network: a {name} handler threw");
            }
        }
    }

    private void PushView()
    {
        var state = BuildState();
        if (state == _shown) return;
        _shown = state;
        try
        {
            View.Show(state);
        }
        catch (Exception e) when (!EngineLoop.StrictExceptions)
        {
            // A broken view must not stop the frame; the ads simply are not seen.
            if (!_viewFailureLogged) Log.Exception(e, "House ad view failed");
            _viewFailureLogged = true;
        }
    }

    private HouseAdViewState BuildState()
    {
        var countdown = _showing switch
        {
            HouseAdKind.Interstitial => InterstitialCloseDelaySeconds - _showElapsed,
            HouseAdKind.RewardedVideo => RewardedVideoSeconds - _showElapsed,
            _ => 0f,
        };
        return new HouseAdViewState(
            _showing,
            _showPromotion,
            Math.Max(0, (int)MathF.Ceiling(countdown)),
            _showing == HouseAdKind.RewardedVideo || (_showing == HouseAdKind.Interstitial && _showElapsed >= InterstitialCloseDelaySeconds),
            _rewardEarned,
            _bannerVisible,
            _bannerEdge,
            _bannerSize,
            _bannerPromotion);
    }
}

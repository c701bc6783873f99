using System.Diagnostics.CodeAnalysis;
using System.Collections;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;

namespace Dustline.Game.Armoury;

/// <summary>
/// The rewarded-video broker: takes one request at a time from a <see cref="RewardVideoAdCaller"/>, checks the
/// network, asks the ad network bridge to show a video and reports the outcome to the requester by message:
/// "VideoWatches" (through the bridge, when the video paid) or "RewardedVideoFailed" (with a notice to the player).
/// </summary>
/// <remarks>
/// Every accepted request ends in exactly one outcome and is then forgotten. A probe that the connectivity
/// checker would drop (it is busy with another one) waits for it to be free; a probe that never answers counts
/// as a failed probe after <see cref="ProbeAnswerSeconds"/>; a video closed before it paid, or one that failed
/// to show, is a failure. A requester whose object went away (a scene change) receives nothing and frees the
/// broker. Lives on the kept-alive ad object, so every scene reaches it.
/// </remarks>
public sealed class WatchRewardedVideoAd : Component
{
    public const string NoInternetNotice = "Sorry,No Internet Connection";
    public const string SlowInternetNotice = "Sorry, Internet Seems to be slow.";
    public const string NoVideoNotice = "Sorry,No Video Available";
    public const string ClosedEarlyNotice = "The video was closed before its end: no reward this time.";

    /// <summary>The message a requester gets when its request failed.</summary>
    public const string FailedMessage = "RewardedVideoFailed";

    /// <summary>Real seconds a request waits for the connectivity answer (a busy checker included) before it counts as a failed probe.</summary>
    public const float ProbeAnswerSeconds = 8f;

    /// <summary>Real seconds between two looks at a busy checker.</summary>
    private const float BusyPollSeconds = 0.05f;

    private static WatchRewardedVideoAd? _registered;
    private static SceneObject? _callBack;

    static WatchRewardedVideoAd() => StaticState.Register(static () =>
    {
        _registered = null;
        _callBack = null;
    });

    /// <summary>The broker, or null when the scene has none.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public static WatchRewardedVideoAd? instance => _registered is { IsDestroyed: false } b ? b : null;

    /// <summary>The scene object of the requester waiting for an outcome, or null (none, or it went away).</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public static SceneObject? callBackObject => _callBack is { IsDestroyed: false } o ? o : null;

    private int _request;
    private bool _showing;
    private Routine? _probe;

    /// <summary>A request is waiting for its outcome.</summary>
    public static bool InFlight => callBackObject != null;

    protected override void Awake()
    {
        _registered = this;
        RewardedVideoRecipient.Current = static () => callBackObject;
        RewardedVideoRecipient.Unpaid = static () => instance?.VideoEndedUnpaid();
    }

    protected override void OnDestroy()
    {
        if (_registered == this) _registered = null;
    }

    /// <summary>How a request was taken.</summary>
    public enum Admission
    {
        /// <summary>Taken: its outcome will come.</summary>
        Accepted,

        /// <summary>The same requester is already waiting: its first request's outcome serves.</summary>
        AlreadyWaiting,

        /// <summary>Another requester is waiting: this one is refused.</summary>
        Busy,
    }

    /// <summary>Takes a request from <paramref name="requester"/> and starts it, unless one is in flight.</summary>
    public Admission Request(SceneObject requester)
    {
        var waiting = callBackObject;
        if (waiting == requester) return Admission.AlreadyWaiting;
        if (waiting != null) return Admission.Busy;
        _callBack = requester;
        _request++;
        _showing = false;
        CallRewardedAd();
        return Admission.Accepted;
    }

    /// <summary>Checks the network, then the connection; the answer goes to <see cref="InternetResponce"/>.</summary>
    public void CallRewardedAd()
    {
        try
        {
            if (!Reachability.Current.IsReachable)
            {
                Fail(NoInternetNotice);
                return;
            }
            StopRoutine(_probe);
            _probe = StartRoutine(Probe(_request));
        }
        catch (Exception e) when (!EngineLoop.StrictExceptions)
        {
            Log.Error($"Rewarded video request: {e.Message}");
            Fail(NoVideoNotice);
        }
    }

    private IEnumerator Probe(int request)
    {
        var checker = CheckInternetConnectivity._instance;
        if (checker == null)
        {
            // No checker in this run: the device reports a network, so go on to the video.
            CallNetworkRewardedAd();
            yield break;
        }
        var step = Wait.RealSeconds(BusyPollSeconds);
        var waited = 0f;
        while (checker is { IsDestroyed: false, IsBusy: true } && waited < ProbeAnswerSeconds)
        {
            yield return step;
            waited += BusyPollSeconds;
        }
        var answered = false;
        if (checker is { IsDestroyed: false, IsBusy: false })
        {
            checker.CheckInternetConnection((resp, p) =>
            {
                answered = true;
                if (request == _request && callBackObject != null) InternetResponce(resp, p);
            });
        }
        while (!answered && waited < ProbeAnswerSeconds)
        {
            yield return step;
            waited += BusyPollSeconds;
        }
        if (!answered && request == _request && callBackObject != null)
        {
            Log.Info("Rewarded video: the connectivity probe gave no answer in time");
            InternetResponce(false, null);
        }
    }

    /// <summary>The probe's answer: a good connection shows a video; a bad one still shows a ready video, or fails as slow.</summary>
    public void InternetResponce(bool resp, IPingProbe? p)
    {
        if (resp)
        {
            CallNetworkRewardedAd();
            return;
        }
        if (AdNetworkInitializer.instance is { } bridge && bridge.HasNetworkRewarded()) Show(bridge);
        else Fail(SlowInternetNotice);
    }

    /// <summary>Shows a ready video, or fails (no network, no video).</summary>
    public void CallNetworkRewardedAd()
    {
        try
        {
            if (!Reachability.Current.IsReachable) Fail(NoInternetNotice);
            else if (AdNetworkInitializer.instance is { } bridge && bridge.HasNetworkRewarded()) Show(bridge);
            else Fail(NoVideoNotice);
        }
        catch (Exception e) when (!EngineLoop.StrictExceptions)
        {
            Log.Error($"Rewarded video show: {e.Message}");
            Fail(NoVideoNotice);
        }
    }

    private void Show(AdNetworkInitializer bridge)
    {
        _showing = true;
        bridge.ShowNetworkRewarded();
    }

    /// <summary>The requester's side of a "VideoWatches": true (once) when it is the requester waiting; the request is then settled.</summary>
    public static bool Settle(SceneObject requester)
    {
        if (callBackObject != requester) return false;
        _callBack = null;
        if (instance is { } b) b._showing = false;
        return true;
    }

    /// <summary>A video closed or failed to show: a requester still waiting was not paid.</summary>
    private void VideoEndedUnpaid()
    {
        if (!_showing || callBackObject == null) return;
        Fail(ClosedEarlyNotice);
    }

    private void Fail(string notice)
    {
        var target = callBackObject;
        _callBack = null;
        _showing = false;
        StopRoutine(_probe);
        _probe = null;
        target?.SendMessage(FailedMessage);
        Toast.Show(notice, longDuration: true);
    }
}

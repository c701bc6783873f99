using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;

namespace Dustline.Game.Armoury;

/// <summary>
/// A button's rewarded-video requester: asks the broker (<see cref="WatchRewardedVideoAd"/>) for a video and
/// fires <see cref="OnWatchVideoSuccess"/> when it paid or <see cref="OnWatchVideoFailed"/> when it did not.
/// Each request gets exactly one of the two; a reward message that does not answer this requester's own
/// request pays nothing.
/// </summary>
public sealed class RewardVideoAdCaller : Component
{
    /// <summary>Scene data: a tag of the requester; behaviour does not depend on it.</summary>
    public int RewardInteger;

    public readonly SceneEvent OnWatchVideoSuccess = new();
    public readonly SceneEvent OnWatchVideoFailed = new();

    /// <summary>Bound to the reward button.</summary>
    public void CallRewardedVideo()
    {
        try
        {
            if (!Reachability.Current.IsReachable)
            {
                Log.Info("No, Network Available");
                Toast.Show(WatchRewardedVideoAd.NoInternetNotice, longDuration: true);
                OnWatchVideoFailed.Invoke();
                return;
            }
            var broker = WatchRewardedVideoAd.instance;
            if (broker == null)
            {
                Log.Warn("No rewarded-video broker in this run; no video");
                Toast.Show(WatchRewardedVideoAd.NoVideoNotice, longDuration: true);
                OnWatchVideoFailed.Invoke();
                return;
            }
            switch (broker.Request(SceneObject))
            {
                case WatchRewardedVideoAd.Admission.AlreadyWaiting:
                    Log.Debug("Rewarded video: this button's request is under way already");
                    break;
                case WatchRewardedVideoAd.Admission.Busy:
                    Log.Info("Rewarded video: another request is under way; this one is refused");
                    OnWatchVideoFailed.Invoke();
                    break;
            }
        }
        catch (Exception e) when (!EngineLoop.StrictExceptions)
        {
            Log.Error($"Rewarded video request: {e.Message}");
        }
    }

    /// <summary>The video paid (the bridge's message): success, once, for this requester's own request.</summary>
    public void VideoWatches()
    {
        if (!WatchRewardedVideoAd.Settle(SceneObject))
        {
            Log.Warn("Rewarded video: a reward message with no request of this button waiting; nothing paid");
            return;
        }
        OnWatchVideoSuccess.Invoke();
    }

    /// <summary>The request failed (the broker's message).</summary>
    public void RewardedVideoFailed() => OnWatchVideoFailed.Invoke();
}

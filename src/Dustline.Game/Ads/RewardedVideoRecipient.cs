using Dustline.Engine.Core;

namespace Dustline.Game.Ads;

/// <summary>
/// Who hears how a rewarded video ended: the scene object of the requester waiting for it, which the
/// rewarded-video broker keeps. Adapter: the broker's code points <see cref="Current"/> at its requester
/// (<c>() =&gt; WatchRewardedVideoAd.callBackObject</c>) and <see cref="Unpaid"/> at its handler of a video that
/// closed or failed to show without paying; until then nobody is told.
/// </summary>
public static class RewardedVideoRecipient
{
    private static readonly Func<SceneObject?> Nobody = static () => null;
    private static readonly Action NoOne = static () => { };

    static RewardedVideoRecipient() => StaticState.Register(static () =>
    {
        Current = Nobody;
        Unpaid = NoOne;
    });

    public static Func<SceneObject?> Current { get; set; } = Nobody;

    /// <summary>A rewarded video closed or failed to show; a requester that was not paid by then never will be.</summary>
    public static Action Unpaid { get; set; } = NoOne;
}

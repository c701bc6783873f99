using Dustline.Engine.Core;

namespace Dustline.Game.Ads;

/// <summary>
/// Who hears that a rewarded video paid out: the scene object of the requester that asked last, which the
/// rewarded-video broker keeps. Adapter: the broker's code points <see cref="Current"/> at its requester
/// (<c>() =&gt; WatchRewardedVideoAd.callBackObject</c>); until then nobody is told.
/// </summary>
public static class RewardedVideoRecipient
{
    private static readonly Func<SceneObject?> Nobody = static () => null;

    static RewardedVideoRecipient() => StaticState.Register(static () => Current = Nobody);

    public static Func<SceneObject?> Current { get; set; } = Nobody;
}

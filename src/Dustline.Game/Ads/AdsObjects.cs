using Dustline.Engine.Core;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Ads;

/// <summary>Builds the ad objects a first scene carries.</summary>
public static class AdsObjects
{
    public const string ObjectName = "AdsManager";

    /// <summary>
    /// The kept-alive ad object at the top of the first scene: the connectivity checker, the bridge, the
    /// manager's requester, the manager, the start-up routine, the analytics starter and the rewarded-video broker. The scene binds the
    /// consent panel's accept event to <see cref="AdsInitilizer.callads"/> of the returned object. The manager's
    /// own requester is marked as the splash requester: it serves the manager's requests but asks for nothing
    /// when the object is first enabled, before the network is set up.
    /// </summary>
    public static SceneObject Create(BannerPosition bannerPosition = BannerPosition.Bottom)
    {
        var o = new SceneObject(ObjectName);
        o.AddComponent<CheckInternetConnectivity>();
        o.AddComponent<AdNetworkInitializer>();
        var caller = o.AddComponent(new AdsCaller { isSplash = true });
        o.AddComponent(new AdsManager { adCaller = caller, adsPosition = bannerPosition });
        o.AddComponent<AdsInitilizer>();
        o.AddComponent<AnalyticsStarter>();
        o.AddComponent<Armoury.WatchRewardedVideoAd>();
        HouseAdRouting.Install();
        return o;
    }
}

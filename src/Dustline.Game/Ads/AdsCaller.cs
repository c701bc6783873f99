using Dustline.Engine.Core;

namespace Dustline.Game.Ads;

/// <summary>
/// The interstitial requester. One sits beside the manager and serves its requests; others can sit on panels
/// and request an interstitial whenever the panel is shown. A request checks reachability, runs the
/// connectivity probe and then shows a ready interstitial or loads one for next time.
/// </summary>
public sealed class AdsCaller : Component
{
    /// <summary>Editor-set label of the placement; not read by the code.</summary>
    public Adspref AdsType;

    /// <summary>The splash screen's requester never requests on being shown.</summary>
    public bool isSplash;

    /// <summary>The request path; the arguments select nothing.</summary>
    public void CallingAdsThroughAssignIds(Adspref adspref, bool tempOneToOne)
    {
        try
        {
            if (!Reachability.Current.IsReachable) return;
            StartProbe();
        }
        catch (Exception e)
        {
            Log.Error($"Interstitial request: {e.Message}");
        }
    }

    /// <summary>The probe's answer: whatever it says, show or load.</summary>
    public void InternetResponce(bool resp, IPingProbe p) => NetworkAd();

    /// <summary>Show or load at once, without any check.</summary>
    public void CallingToAds() => NetworkAd();

    /// <summary>Shows a ready interstitial, or asks for one to be loaded so the next request can show it.</summary>
    public void NetworkAd()
    {
        try
        {
            var bridge = AdNetworkInitializer.instance;
            if (bridge == null)
            {
                Log.Debug("No ad network bridge; no interstitial");
                return;
            }
            if (bridge.HasNetworkInter()) bridge.ShowNetworkInter();
            else bridge.LoadNetworkInter();
        }
        catch (Exception e)
        {
            Log.Error($"Interstitial show: {e.Message}");
        }
    }

    protected override void OnEnable()
    {
        if (isSplash) return;
        try
        {
            if (AdsManager.instance.wantToSkipFirstAd || !Reachability.Current.IsReachable) return;
            StartProbe();
        }
        catch (Exception e)
        {
            Log.Error($"Interstitial request of a shown panel: {e.Message}");
        }
    }

    private void StartProbe()
    {
        var checker = CheckInternetConnectivity._instance;
        if (checker == null)
        {
            Log.Warn("No connectivity checker is registered; the interstitial request is dropped");
            return;
        }
        checker.CheckInternetConnection(InternetResponce);
    }
}

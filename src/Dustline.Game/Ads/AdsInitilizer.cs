using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.Core;

namespace Dustline.Game.Ads;

/// <summary>
/// The ad start-up routine: bound to the consent panel's accept event, it waits until the device reports a
/// network and then lets the bridge set up the ad network. Counted in real time; checks about 1 s, 32 s,
/// 63 s ... after the start until one finds a network or the object is destroyed.
/// </summary>
public sealed class AdsInitilizer : Component
{
    public const float FirstCheckSeconds = 1f;
    public const float RetrySeconds = 30f;

    private Routine? _routine;

    /// <summary>Starts the start-up routine (once: a second call while it runs changes nothing).</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void callads()
    {
        if (_routine is { IsDone: false })
        {
            Log.Debug("Ad start-up is running already");
            return;
        }
        _routine = StartRoutine(StartUp());
    }

    /// <summary>Sets up the ad network at once.</summary>
    public void InitlizeAdNetworks()
    {
        try
        {
            var bridge = AdNetworkInitializer.instance;
            if (bridge == null)
            {
                Log.Warn("No ad network bridge in the scene; ads stay off");
                return;
            }
            bridge.CallAds();
        }
        catch (Exception e)
        {
            Log.Error($"Ad network set-up: {e.Message}");
        }
    }

    private IEnumerator StartUp()
    {
        yield return Wait.RealSeconds(FirstCheckSeconds);
        if (Reachability.Current.IsReachable)
        {
            InitlizeAdNetworks();
            yield break;
        }
        Log.Info($"No network for the ads yet; looking again in {RetrySeconds + FirstCheckSeconds:0} s");
        yield return Wait.RealSeconds(RetrySeconds);
        _routine = StartRoutine(StartUp());
    }
}

using Dustline.Engine.Hosting;
using Dustline.Kits.AdNetwork;
using Dustline.Kits.Analytics;

namespace Dustline.Game.Ads;

/// <summary>What a host does once for the ads and analytics before it starts the engine.</summary>
public static class AdsStartup
{
    private static bool _registered;

    /// <summary>
    /// Adds the house ad network to the engine's systems (every later <see cref="EngineHost.Start"/> makes one)
    /// and points analytics at <paramref name="dataFolder"/> (no folder: analytics events are dropped).
    /// </summary>
    public static void Register(string? dataFolder)
    {
        if (!_registered)
        {
            _registered = true;
            EngineHost.SystemFactories.Add(static _ => new HouseAdNetwork());
        }
        AnalyticsSink.Current = string.IsNullOrWhiteSpace(dataFolder) ? null : new AnalyticsSink(dataFolder);
    }
}

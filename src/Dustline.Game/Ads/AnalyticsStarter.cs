using Dustline.Engine.Core;
using Dustline.Kits.Analytics;

namespace Dustline.Game.Ads;

/// <summary>Initialises the analytics SDK before the first frame of its scene.</summary>
public sealed class AnalyticsStarter : Component
{
    protected override void Start() => AnalyticsSdk.Initialize();
}

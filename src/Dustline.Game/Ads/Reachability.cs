using Dustline.Engine.App;
using Dustline.Engine.Core;

namespace Dustline.Game.Ads;

/// <summary>The platform's cheap report of whether any network is connected (not a probe of the internet).</summary>
public interface IReachability
{
    bool IsReachable { get; }
}

/// <summary>Where the ad code asks about reachability: the application's service (tests put a fake in its place).</summary>
public static class Reachability
{
    private static readonly IReachability System = new SystemReachability();

    static Reachability() => StaticState.Register(static () => Current = System);

    public static IReachability Current { get; set; } = System;

    /// <summary>Any network interface other than loopback is up.</summary>
    private sealed class SystemReachability : IReachability
    {
        public bool IsReachable => Application.IsNetworkReachable;
    }
}

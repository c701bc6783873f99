using System.Net.NetworkInformation;
using Dustline.Engine.Core;

namespace Dustline.Engine.App;

/// <summary>The operating system the game runs on.</summary>
public enum RuntimePlatform
{
    Linux,
    Windows,
    MacOS,
    Other,
}

/// <summary>How the device reaches a network (only whether it does matters on a desktop).</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>One network interface as the reachability rule sees it.</summary>
public readonly record struct NetworkInterfaceState(string Name, bool IsLoopback, bool IsUp, bool HasAddress);

public static partial class Application
{
    private static bool _warnedInterfaces;

    static Application() => StaticState.Register(ResetServices);

    /// <summary>The operating system the game runs on.</summary>
    public static RuntimePlatform Platform =>
        OperatingSystem.IsLinux() ? RuntimePlatform.Linux
        : OperatingSystem.IsWindows() ? RuntimePlatform.Windows
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS
        : RuntimePlatform.Other;

    /// <summary>
    /// Whether the game takes the phone's path. The game was made for a phone, and where its code asks
    /// "on the phone or in the editor?" (the start-up consent, for one) the desktop build answers as the
    /// phone build: true. Tests of the other path set it to false.
    /// </summary>
    public static bool IsMobilePlatform { get; set; } = true;

    /// <summary>Always false: the game never runs inside a scene editor.</summary>
    public static bool IsEditor => false;

    /// <summary>
    /// Replaces the reachability test (true = a network is reachable); null restores the real one, which
    /// asks whether any interface other than loopback is up with an address.
    /// </summary>
    public static Func<bool>? ReachabilityProbe { get; set; }

    /// <summary>Whether the device reports a network; a local network stands for any kind on a desktop.</summary>
    public static NetworkReachability InternetReachability =>
        IsNetworkReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    /// <summary>True when a network interface other than loopback is up (says nothing of the internet beyond it).</summary>
    public static bool IsNetworkReachable => (ReachabilityProbe ?? ProbeInterfaces)();

    /// <summary>The reachability rule: any interface that is up, is not loopback and has an address.</summary>
    public static bool AnyReachable(IEnumerable<NetworkInterfaceState> interfaces)
    {
        foreach (var i in interfaces)
        {
            if (i.IsUp && !i.IsLoopback && i.HasAddress) return true;
        }
        return false;
    }

    /// <summary>Back to the real platform answers, launcher and probe (tests call it between cases).</summary>
    public static void ResetServices()
    {
        IsMobilePlatform = true;
        ReachabilityProbe = null;
        _launcher = null;
    }

    private static bool ProbeInterfaces()
    {
        try
        {
            return AnyReachable(NetworkInterface.GetAllNetworkInterfaces().Select(n => new NetworkInterfaceState(
                n.Name,
                n.NetworkInterfaceType == NetworkInterfaceType.Loopback,
                n.OperationalStatus == OperationalStatus.Up,
                n.GetIPProperties().UnicastAddresses.Count > 0)));
        }
        catch (NetworkInformationException e)
        {
            if (!_warnedInterfaces) Log.Warn($"Network interfaces cannot be listed, so no network is assumed: {e.Message}");
            _warnedInterfaces = true;
            return false;
        }
    }
}

using Dustline.Engine.App;

namespace Dustline.Game.Ads;

/// <summary>The address the connectivity probe pings, from the settings file (tests put a function of their own in its place).</summary>
public static class ProbeSettings
{
    /// <summary>A public DNS resolver that answers echo requests.</summary>
    public const string DefaultResolverAddress = "8.8.8.8";

    public static readonly Setting<string> ResolverSetting = Settings.Define("probeAddress", DefaultResolverAddress,
        "Numeric IP address the connectivity check pings (a public DNS resolver)");

    /// <summary>Gives the numeric address to ping; anything but a numeric IP address is refused by the probe.</summary>
    public static Func<string> ResolverAddress { get; set; } = static () => ResolverSetting.Value;
}

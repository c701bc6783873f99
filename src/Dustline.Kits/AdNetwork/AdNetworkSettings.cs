using Dustline.Engine.App;
using Dustline.Engine.Core;

namespace Dustline.Kits.AdNetwork;

/// <summary>
/// What the house ad network reads from the settings file: how often it fills a request, how long a load
/// takes, which operations fail on purpose, and the app key the game initialises it with.
/// </summary>
public interface IAdNetworkSettings
{
    /// <summary>Share of load requests that get an ad, 0 (never) to 1 (always).</summary>
    float FillRate { get; }

    /// <summary>Real seconds from a load request to its loaded or failed callback.</summary>
    float LoadDelaySeconds { get; }

    /// <summary>Operations that always fail (for trying every callback path).</summary>
    AdFailures InjectedFailures { get; }

    /// <summary>The app key; blank means the network stays off.</summary>
    string AppKey { get; }
}

/// <summary>Plain settings values, with the defaults a fresh settings file would hold.</summary>
public sealed class AdNetworkSettingValues : IAdNetworkSettings
{
    public const float DefaultFillRate = 1f;
    public const float DefaultLoadDelaySeconds = 0.5f;

    public float FillRate { get; set; } = DefaultFillRate;

    public float LoadDelaySeconds { get; set; } = DefaultLoadDelaySeconds;

    public AdFailures InjectedFailures { get; set; } = AdFailures.None;

    /// <summary>No key is built in: it has to come from the settings file.</summary>
    public string AppKey { get; set; } = "";

    /// <summary>Reads a settings text such as "BannerLoad, InterstitialShow" (blank is none); false for an unknown name.</summary>
    public static bool TryParseFailures(string? text, out AdFailures failures)
    {
        failures = AdFailures.None;
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (!Enum.TryParse(text, ignoreCase: true, out failures)) return false;
        // Enum.TryParse also takes bare numbers; keep only the flags that exist.
        const AdFailures all = AdFailures.BannerLoad | AdFailures.InterstitialLoad | AdFailures.InterstitialShow |
                               AdFailures.RewardedLoad | AdFailures.RewardedShow;
        return (failures & ~all) == 0;
    }
}

/// <summary>
/// Ad settings read through functions, so they can be pointed at the entries of a settings file
/// (<c>new AdNetworkSettingReaders(() =&gt; fillRate.Value, ...)</c>). The injected failures are a text such as
/// "BannerLoad, InterstitialShow"; a text with an unknown name is logged once and injects nothing.
/// </summary>
public sealed class AdNetworkSettingReaders(
    Func<float> fillRate, Func<float> loadDelaySeconds, Func<string?> injectedFailures, Func<string?> appKey) : IAdNetworkSettings
{
    private string? _lastFailureText;
    private AdFailures _lastFailures;

    public float FillRate => fillRate();

    public float LoadDelaySeconds => loadDelaySeconds();

    public AdFailures InjectedFailures
    {
        get
        {
            var text = injectedFailures();
            if (text == _lastFailureText) return _lastFailures;
            _lastFailureText = text;
            if (AdNetworkSettingValues.TryParseFailures(text, out var parsed)) _lastFailures = parsed;
            else
            {
                Dustline.Engine.Core.Log.Warn($"Ad setting of injected failures '{text}' names an unknown failure; none is injected");
                _lastFailures = AdFailures.None;
            }
            return _lastFailures;
        }
    }

    public string AppKey => appKey() ?? "";
}

/// <summary>
/// Where the network and the game find the ad settings: by default the entries of the settings file
/// (tests put plain values in their place).
/// </summary>
public static class AdNetworkSettings
{
    /// <summary>
    /// The house network's app key. It identifies Dustline to its own local network and opens no account
    /// anywhere, so a default is given; it is still treated as a secret and never logged.
    /// </summary>
    public static readonly Setting<string> AppKeySetting = Settings.Define("ads.appKey", "dustline-house",
        "App key the ad network is initialised with; empty switches ads off", secret: true);

    public static readonly Setting<float> FillRateSetting = Settings.Define("ads.fillRate", AdNetworkSettingValues.DefaultFillRate,
        "Share of ad requests that get an ad, 0 to 1", isValid: static v => v is >= 0f and <= 1f);

    public static readonly Setting<float> LoadDelaySetting = Settings.Define("ads.loadDelaySeconds", AdNetworkSettingValues.DefaultLoadDelaySeconds,
        "Real seconds an ad takes to load", isValid: static v => v is >= 0f and <= 60f);

    public static readonly Setting<string> InjectedFailuresSetting = Settings.Define("ads.injectedFailures", "",
        "Operations that always fail, for trying every path: BannerLoad, InterstitialLoad, InterstitialShow, RewardedLoad, RewardedShow");

    private static readonly IAdNetworkSettings FromSettingsFile = new AdNetworkSettingReaders(
        static () => FillRateSetting.Value, static () => LoadDelaySetting.Value,
        static () => InjectedFailuresSetting.Value, static () => AppKeySetting.Value);

    static AdNetworkSettings() => StaticState.Register(static () => Current = FromSettingsFile);

    /// <summary>The settings in force; read at every operation, so a change takes effect at the next request. Back to the settings file's at every engine reset.</summary>
    public static IAdNetworkSettings Current { get; set; } = FromSettingsFile;
}

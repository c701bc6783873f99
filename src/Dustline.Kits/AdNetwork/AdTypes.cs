namespace Dustline.Kits.AdNetwork;

/// <summary>Banner sizes the network serves.</summary>
public enum BannerSize
{
    /// <summary>The standard strip, 320 x 50.</summary>
    Standard = 0,

    /// <summary>The large strip, 320 x 100.</summary>
    Large = 1,

    /// <summary>A strip across the whole width of the screen, 50 high.</summary>
    Smart = 2,
}

/// <summary>The screen edge a banner sits on.</summary>
public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
}

/// <summary>The full-screen ad formats.</summary>
public enum HouseAdKind
{
    None = 0,
    Interstitial = 1,
    RewardedVideo = 2,
}

/// <summary>Operations that can be made to fail on purpose (from the settings), so every callback path can be driven.</summary>
[Flags]
public enum AdFailures
{
    None = 0,
    BannerLoad = 1,
    InterstitialLoad = 2,
    InterstitialShow = 4,
    RewardedLoad = 8,
    RewardedShow = 16,
}

/// <summary>An error reported by a failure callback.</summary>
public readonly record struct AdError(int Code, string Description)
{
    /// <summary>The network has not been initialised with an app key.</summary>
    public const int NotInitialisedCode = 501;

    /// <summary>No ad was available for the request (the fill rate said no).</summary>
    public const int NoFillCode = 509;

    /// <summary>The failure was asked for in the settings.</summary>
    public const int InjectedCode = 520;

    /// <summary>Another full-screen ad is on the screen.</summary>
    public const int AlreadyShowingCode = 524;

    /// <summary>Nothing is loaded to show.</summary>
    public const int NotReadyCode = 526;

    public override string ToString() => $"{Code}: {Description}";
}

/// <summary>A rewarded-video placement and what it pays, as the rewarded and clicked callbacks report it.</summary>
public sealed record AdPlacement(string PlacementName, string RewardName, int RewardAmount);

namespace Dustline.Game.Ads;

/// <summary>The ad placement a request names. Every placement takes the same path; none is rate-limited.</summary>
public enum Adspref
{
    Menu = 0,
    Selection = 1,
    GameEnd = 2,
    GamePause = 3,
    JustStatic = 4,
}

/// <summary>The banner size the manager asks the network for.</summary>
public enum BannerType
{
    Banner = 1,
    Smart_Banner = 2,
    Large_Banner = 3,
}

/// <summary>Whether a loaded banner is displayed.</summary>
public enum ShowBannerEnum
{
    hideBanner = 0,
    showBanner = 1,
}

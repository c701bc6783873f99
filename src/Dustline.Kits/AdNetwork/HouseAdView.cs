using System.Numerics;

namespace Dustline.Kits.AdNetwork;

/// <summary>
/// What the house ads put on the screen at a moment: at most one full-screen ad and at most one banner.
/// </summary>
/// <param name="FullScreen">The full-screen ad on the screen, or none.</param>
/// <param name="Promotion">The full-screen ad's promotion (null when none is shown).</param>
/// <param name="CountdownSeconds">Whole seconds still to count down: until the interstitial's close button works,
/// or until the rewarded video has been watched; 0 once done.</param>
/// <param name="CloseEnabled">Whether the full-screen ad's close button does something when clicked.</param>
/// <param name="RewardEarned">The rewarded video was watched to the end (its reward was reported).</param>
/// <param name="BannerVisible">A banner is displayed.</param>
/// <param name="BannerEdge">The edge the banner sits on.</param>
/// <param name="BannerSize">The banner's size.</param>
/// <param name="BannerPromotion">The banner's promotion (null when no banner is loaded).</param>
public readonly record struct HouseAdViewState(
    HouseAdKind FullScreen,
    HousePromotion? Promotion,
    int CountdownSeconds,
    bool CloseEnabled,
    bool RewardEarned,
    bool BannerVisible,
    BannerPosition BannerEdge,
    BannerSize BannerSize,
    HousePromotion? BannerPromotion)
{
    /// <summary>Nothing on the screen.</summary>
    public static readonly HouseAdViewState Empty = new(HouseAdKind.None, null, 0, false, false, false, BannerPosition.Bottom, BannerSize.Standard, null);
}

/// <summary>
/// Shows the house ads. The network calls <see cref="Show"/> whenever what must be on the screen changes
/// (an ad opens or closes, the countdown passes a whole second, the close button starts to work, the banner
/// shows or hides). A drawn view keeps the last state, draws it every frame and passes clicks back to
/// <see cref="HouseAdNetwork.CloseAd"/>, <see cref="HouseAdNetwork.ClickAd"/> and <see cref="HouseAdNetwork.ClickBanner"/>.
/// </summary>
public interface IHouseAdView
{
    void Show(HouseAdViewState state);
}

/// <summary>The headless view: remembers what it was asked to show (the last few states and how many in all).</summary>
public sealed class RecordingHouseAdView : IHouseAdView
{
    /// <summary>States kept in <see cref="History"/>; older ones are dropped so a long run does not grow.</summary>
    public const int HistoryLength = 64;

    private readonly Queue<HouseAdViewState> _history = new();

    /// <summary>What is on the screen now.</summary>
    public HouseAdViewState Current { get; private set; } = HouseAdViewState.Empty;

    /// <summary>How many states were shown since the view was made.</summary>
    public int ShowCount { get; private set; }

    /// <summary>The last states shown, oldest first.</summary>
    public IReadOnlyCollection<HouseAdViewState> History => _history;

    public void Show(HouseAdViewState state)
    {
        Current = state;
        ShowCount++;
        if (_history.Count == HistoryLength) _history.Dequeue();
        _history.Enqueue(state);
    }
}

/// <summary>
/// Where the house ads sit on a screen of a given size, so every view lays them out alike and a click can be
/// tested against the same rectangles. Rectangles are (x, y, width, height) in screen pixels.
/// </summary>
public static class HouseAdLayout
{
    /// <summary>The standard banner on the 1280 x 720 reference canvas.</summary>
    public static readonly Vector2 StandardBanner = new(320f, 50f);

    /// <summary>The large banner on the reference canvas.</summary>
    public static readonly Vector2 LargeBanner = new(320f, 100f);

    /// <summary>Height of the smart banner, which spans the whole width.</summary>
    public const float SmartBannerHeight = 50f;

    /// <summary>The reference canvas height the sizes above are given for.</summary>
    public const float ReferenceHeight = 720f;

    /// <summary>Side of the square close button, at least the 48-pixel click target of the reference canvas.</summary>
    public const float CloseButtonSide = 56f;

    /// <summary>Margin of the close button from the top-right corner.</summary>
    public const float CloseButtonMargin = 16f;

    /// <summary>The banner's rectangle: centred on its edge (full width for the smart size), scaled with the screen height.</summary>
    public static (float X, float Y, float Width, float Height) BannerRect(BannerSize size, BannerPosition edge, float screenWidth, float screenHeight)
    {
        var scale = screenHeight / ReferenceHeight;
        var (w, h) = size switch
        {
            BannerSize.Large => (LargeBanner.X * scale, LargeBanner.Y * scale),
            BannerSize.Smart => (screenWidth, SmartBannerHeight * scale),
            _ => (StandardBanner.X * scale, StandardBanner.Y * scale),
        };
        w = MathF.Min(w, screenWidth);
        var x = (screenWidth - w) * 0.5f;
        var y = edge == BannerPosition.Top ? 0f : screenHeight - h;
        return (x, y, w, h);
    }

    /// <summary>The full-screen ad's close button, in the top-right corner.</summary>
    public static (float X, float Y, float Width, float Height) CloseButtonRect(float screenWidth, float screenHeight)
    {
        var scale = screenHeight / ReferenceHeight;
        var side = CloseButtonSide * scale;
        var margin = CloseButtonMargin * scale;
        return (screenWidth - margin - side, margin, side, side);
    }

    /// <summary>Whether a point lies in a rectangle.</summary>
    public static bool Contains((float X, float Y, float Width, float Height) rect, Vector2 point) =>
        point.X >= rect.X && point.X < rect.X + rect.Width && point.Y >= rect.Y && point.Y < rect.Y + rect.Height;
}

using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Ui;
using Dustline.Kits.AdNetwork;
using Anchor = Dustline.Engine.Ui.RectLayout.Anchor;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Ads;

/// <summary>
/// The drawn house ads: a canvas above every other one with the full-screen ad (an interstitial or a rewarded
/// video: the promotion's card, its call-to-action, a countdown bar and the close button) and the banner strip.
/// It shows the network's last state, draws it every frame and passes the player's clicks back to the network
/// (<see cref="HouseAdNetwork.CloseAd"/>, <see cref="HouseAdNetwork.ClickAd"/>, <see cref="HouseAdNetwork.ClickBanner"/>).
/// </summary>
/// <remarks>
/// Made under the kept-alive ad object of the first scene, so it lives as long as the ads do. While it is
/// alive it is the network's view; when it goes away the network gets a headless recorder back. The veil of a
/// full-screen ad takes every click, so nothing below it can be pressed while an ad is up.
/// </remarks>
public sealed class HouseAdScreen : Component, IHouseAdView
{
    /// <summary>Above every game canvas and the immediate-mode HUD (ammunition, crosshair).</summary>
    public const int SortOrder = ModalStyle.AdOrder;

    public const string CloseText = "Close";

    public SceneObject? fullScreen;

    /// <summary>The rewarded video's full-screen player (an interstitial shows the card).</summary>
    public HouseVideoReel? video;
    public UiImage? accent;
    public Label? kind, title, tagline, countdown;
    public Button? callToAction, close;
    public UiImage? progress;
    public Button? banner;
    public UiImage? bannerAccent;
    public Label? bannerTitle, bannerTagline;

    private HouseAdNetwork? _network;
    private HouseAdViewState _state = HouseAdViewState.Empty;

    /// <summary>What the screen shows now.</summary>
    public HouseAdViewState State => _state;

    /// <summary>Builds the ad canvas under <paramref name="parent"/> and returns its screen.</summary>
    public static HouseAdScreen Create(Transform parent)
    {
        var canvas = UiKit.Canvas("HouseAdCanvas", SortOrder);
        canvas.Transform.SetParent(parent, keepWorld: false);
        var screen = canvas.SceneObject.AddComponent<HouseAdScreen>();
        var root = canvas.Transform;

        var full = new SceneObject("HouseAd", root);
        full.AddComponent<RectLayout>().Stretch();
        var veil = full.AddComponent<UiImage>();
        veil.Color = new Color(0.02f, 0.02f, 0.03f, 0.82f); // takes the pointer: nothing below can be clicked
        screen.fullScreen = full;

        var card = UiKit.Panel(full.Transform, "AdCard");
        card.GetComponent<RectLayout>()!.Place(Anchor.Center, new Vector2(760f, 440f));
        var c = card.Transform;
        var stripe = new SceneObject("Accent", c);
        stripe.AddComponent<RectLayout>().Place(Anchor.TopLeft, new Vector2(760f, 12f));
        screen.accent = stripe.AddComponent<UiImage>();
        screen.accent.CornerRadius = 6f;
        screen.accent.RaycastTarget = false;
        screen.kind = Place(UiKit.Text(c, "AdKind", "", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText), Anchor.TopLeft, new Vector2(400f, 30f), new Vector2(36f, 30f));
        screen.title = Place(UiKit.Title(c, "", 48f), Anchor.TopLeft, new Vector2(690f, 64f), new Vector2(36f, 70f));
        screen.tagline = Place(UiKit.Text(c, "Tagline", "", UiTheme.HeadingSize, TextAlign.UpperLeft, UiTheme.MutedText), Anchor.TopLeft, new Vector2(690f, 90f), new Vector2(36f, 148f));
        screen.tagline.Wrap = true;
        screen.callToAction = UiKit.PrimaryButton(c, "AdCallToAction", "");
        screen.callToAction.GetComponent<RectLayout>()!.Place(Anchor.BottomLeft, new Vector2(420f, 64f), new Vector2(36f, -92f));
        screen.countdown = Place(UiKit.Text(c, "AdCountdown", "", UiTheme.BodySize, TextAlign.MiddleLeft), Anchor.BottomLeft, new Vector2(690f, 30f), new Vector2(36f, -44f));
        screen.progress = UiKit.ProgressBar(c, "AdProgress", UiTheme.Accent);
        screen.progress.Transform.Parent!.SceneObject.GetComponent<RectLayout>()!.Place(Anchor.BottomLeft, new Vector2(688f, 14f), new Vector2(36f, -22f));

        // The rewarded video plays full screen over the card; the close button stays above both.
        screen.video = HouseVideoReel.Create(full.Transform);
        screen.video.SceneObject.SetActive(false);

        screen.close = UiKit.SecondaryButton(full.Transform, "AdClose", CloseText);
        screen.close.IsBackButton = true;
        // Close is the ad's default button: Enter closes (once it may), it never opens the promotion.
        screen.close.FocusFirst = true;
        screen.callToAction.NeverDefault = true;
        var (cx, cy, cw, ch) = HouseAdLayout.CloseButtonRect(UiScreen.ReferenceWidth, UiScreen.ReferenceHeight);
        screen.close.GetComponent<RectLayout>()!.Place(Anchor.TopRight, new Vector2(MathF.Max(cw, 120f), ch), new Vector2(-(UiScreen.ReferenceWidth - cx - cw), cy));

        var strip = new SceneObject("HouseBanner", root);
        strip.AddComponent<RectLayout>();
        var bg = strip.AddComponent<UiImage>();
        bg.Color = new Color(0.09f, 0.1f, 0.12f, 0.96f);
        bg.CornerRadius = 6f;
        bg.OutlineColor = UiTheme.PanelOutline;
        screen.banner = strip.AddComponent<Button>();
        screen.banner.TargetGraphic = bg;
        screen.banner.Navigable = false; // the menus' keys never land on the ad
        var bar = new SceneObject("BannerAccent", strip.Transform);
        bar.AddComponent<RectLayout>().Place(Anchor.Left, new Vector2(8f, 0f)).AnchorMax = new Vector2(0f, 1f);
        screen.bannerAccent = bar.AddComponent<UiImage>();
        screen.bannerAccent.RaycastTarget = false;
        screen.bannerTitle = UiKit.Text(strip.Transform, "BannerTitle", "", UiTheme.SmallSize, TextAlign.UpperLeft);
        screen.bannerTitle.Bold = true;
        screen.bannerTitle.BestFit = true;
        screen.bannerTitle.GetComponent<RectLayout>()!.Stretch(18f, 4f, 8f, 0f);
        screen.bannerTagline = UiKit.Text(strip.Transform, "BannerTagline", "", 14f, TextAlign.LowerLeft, UiTheme.MutedText);
        screen.bannerTagline.GetComponent<RectLayout>()!.Stretch(18f, 0f, 8f, 5f);
        screen.bannerTagline.BestFit = true;
        return screen;
    }

    private static Label Place(Label l, Vector2 anchor, Vector2 size, Vector2 position)
    {
        l.GetComponent<RectLayout>()!.Place(anchor, size, position);
        return l;
    }

    protected override void Start()
    {
        // Start, not creation: the builder wires the widgets after adding the component.
        callToAction?.OnClick.AddListener(ClickPromotion);
        video?.callToAction?.OnClick.AddListener(ClickPromotion);
        close?.OnClick.AddListener(() => _network?.CloseAd());
        banner?.OnClick.AddListener(ClickBanner);
        _network = HouseAdNetwork.Current;
        if (_network != null)
        {
            _network.View = this;
            _state = _network.State;
        }
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_network != null && _network.View == this) _network.View = new RecordingHouseAdView();
    }

    static HouseAdScreen() => StaticState.Register(static () => Route = HouseAdRouting.Open);

    /// <summary>Where a clicked promotion takes the player (<see cref="HouseAdRouting.Open"/>; a test may watch instead).</summary>
    public static Func<HousePromotion, bool> Route { get; set; } = HouseAdRouting.Open;

    /// <summary>The promotion whose call to action was clicked, taken to once its full-screen ad has closed.</summary>
    public HousePromotion? PendingRoute { get; private set; }

    /// <summary>The network's new state: what must be on the screen from now on.</summary>
    public void Show(HouseAdViewState state)
    {
        var wasShowing = _state.FullScreen != HouseAdKind.None;
        _state = state;
        Apply();
        if (wasShowing && state.FullScreen == HouseAdKind.None && PendingRoute is { } route)
        {
            PendingRoute = null;
            Route(route);
        }
    }

    /// <summary>
    /// The call to action: reported to the network, and the player is taken to what it promotes as soon as
    /// the ad is over (at once when it may already be closed; a rewarded video plays on to its reward first).
    /// </summary>
    private void ClickPromotion()
    {
        if (_network == null || !_network.ClickAd()) return;
        PendingRoute = _state.Promotion;
        if (_state.FullScreen == HouseAdKind.Interstitial && _state.CloseEnabled) _network.CloseAd();
    }

    private void ClickBanner()
    {
        if (_network == null || !_network.ClickBanner()) return;
        if (_state.BannerPromotion is { } promotion) Route(promotion);
    }

    protected override void LateUpdate()
    {
        // The countdown bar moves smoothly between the network's whole-second updates.
        if (progress != null && _network != null && _state.FullScreen != HouseAdKind.None)
        {
            var length = _state.FullScreen == HouseAdKind.Interstitial ? HouseAdNetwork.InterstitialCloseDelaySeconds : HouseAdNetwork.RewardedVideoSeconds;
            progress.FillAmount = MathX.Clamp01(_network.ShowElapsedSeconds / length);
            if (_state.FullScreen == HouseAdKind.RewardedVideo)
                video?.Play(_network.ShowElapsedSeconds, _state.CountdownSeconds, _state.RewardEarned);
        }
        if (_state.BannerVisible && _state.FullScreen == HouseAdKind.None) PlaceBanner();
    }

    private void Apply()
    {
        var s = _state;
        var showing = s.FullScreen != HouseAdKind.None;
        fullScreen?.SetActive(showing);
        if (showing)
        {
            var promo = s.Promotion;
            if (accent != null) accent.Color = promo?.Accent ?? UiTheme.Accent;
            if (kind != null) kind.Text = s.FullScreen == HouseAdKind.RewardedVideo ? "REWARDED VIDEO" : "AD";
            if (title != null) title.Text = promo?.Title ?? "";
            if (tagline != null) tagline.Text = promo?.Tagline ?? "";
            if (callToAction != null) callToAction.Text = promo?.CallToAction ?? "";
            if (countdown != null) countdown.Text = CountdownText(s);
            if (close != null) close.Interactable = s.CloseEnabled;
            var isVideo = s.FullScreen == HouseAdKind.RewardedVideo;
            if (video != null)
            {
                var starting = isVideo && !video.SceneObject.ActiveSelf;
                video.SceneObject.SetActive(isVideo);
                if (starting) video.Begin(promo, HouseAdNetwork.RewardedVideoSeconds);
                if (isVideo) video.Play(_network?.ShowElapsedSeconds ?? 0f, s.CountdownSeconds, s.RewardEarned);
            }
        }
        else video?.SceneObject.SetActive(false);
        // A full-screen ad covers the banner: it would sit over the video's timeline.
        var bannerOn = s.BannerVisible && s.BannerPromotion != null && !showing;
        banner?.SceneObject.SetActive(bannerOn);
        if (!bannerOn) Toast.FootInset = 0f;
        if (bannerOn)
        {
            if (bannerAccent != null) bannerAccent.Color = s.BannerPromotion!.Accent;
            if (bannerTitle != null) bannerTitle.Text = s.BannerPromotion!.Title;
            if (bannerTagline != null) bannerTagline.Text = s.BannerPromotion!.Tagline;
            PlaceBanner();
        }
    }

    /// <summary>The line under the ad: how long until it can be closed, or until the reward is earned.</summary>
    public static string CountdownText(HouseAdViewState s)
    {
        var n = s.CountdownSeconds.ToString(CultureInfo.InvariantCulture);
        return s.FullScreen switch
        {
            HouseAdKind.Interstitial => s.CloseEnabled ? "You can close the ad now" : $"You can close the ad in {n} s",
            HouseAdKind.RewardedVideo => s.RewardEarned ? "Reward earned! Close the ad to collect it" : $"Watch {n} s more to earn the reward",
            _ => "",
        };
    }

    /// <summary>Space kept between the banner and the window's edge, canvas units.</summary>
    public const float BannerMargin = 8f;

    /// <summary>
    /// The banner in canvas units: sized as on the reference canvas, so it scales with the rest of the UI
    /// (not with the window's height alone, which made it grow on a 4:3 window), centred on its edge
    /// with <see cref="BannerMargin"/> to spare; the smart size spans the content's width.
    /// </summary>
    public static Rect BannerRect(BannerSize size, BannerPosition edge)
    {
        var (_, _, w, h) = HouseAdLayout.BannerRect(size, edge, UiTheme.MaxContentWidth, HouseAdLayout.ReferenceHeight);
        var cw = UiScreen.CanvasWidth;
        var ch = UiScreen.CanvasHeight;
        w = MathF.Min(w, cw - 2f * BannerMargin);
        var y = edge == BannerPosition.Top ? BannerMargin : ch - h - BannerMargin;
        return new Rect((cw - w) * 0.5f, y, w, h);
    }

    private void PlaceBanner()
    {
        if (banner == null) return;
        var r = BannerRect(_state.BannerSize, _state.BannerEdge);
        banner.GetComponent<RectLayout>()!.Place(Anchor.TopLeft, new Vector2(r.Width, r.Height), new Vector2(r.X, r.Y));
        // Toasts rise above a banner at the foot of the window rather than cover it.
        Toast.FootInset = _state.BannerEdge == BannerPosition.Bottom ? r.Height + BannerMargin : 0f;
    }
}

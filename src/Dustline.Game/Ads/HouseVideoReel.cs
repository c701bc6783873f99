using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Ui;
using Dustline.Game.Shell;
using Dustline.Kits.AdNetwork;
using Anchor = Dustline.Engine.Ui.RectLayout.Anchor;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Ads;

/// <summary>
/// The house network's rewarded video, played full screen: a reel of the game's scenes, each slowly zooming and
/// panning and cross-fading into the next, under letterbox bars, with the promotion's title sliding in as a
/// lower third, the "reward in n s" chip, the timeline along the bottom and the call-to-action. The clock is
/// the network's (real time, so it plays while the game is paused); the screen's close button sits above it.
/// </summary>
public sealed class HouseVideoReel : Component
{
    /// <summary>Seconds two shots cross-fade.</summary>
    public const float FadeSeconds = 0.45f;

    /// <summary>How far a shot zooms in over its time (1.12 = 12 %).</summary>
    public const float Zoom = 1.12f;

    /// <summary>Height of each letterbox bar, canvas units.</summary>
    public const float LetterboxHeight = 56f;

    public UiImage?[] shots = [];
    public RectLayout? lowerThird;
    public UiImage? lowerAccent;
    public Label? title, tagline, chip;
    public UiImage? timeline;
    public Button? callToAction;

    private Sprite[] _reel = [];
    private float _length = HouseAdNetwork.RewardedVideoSeconds;

    /// <summary>The shot on top now (for tests and the look).</summary>
    public int CurrentShot { get; private set; }

    /// <summary>Builds the reel's widgets under <paramref name="parent"/> (stretched over it).</summary>
    public static HouseVideoReel Create(Transform parent)
    {
        var o = new SceneObject("HouseVideo", parent);
        o.AddComponent<RectLayout>().Stretch();
        var black = o.AddComponent<UiImage>();
        black.Color = Color.Black; // takes the pointer, as the ad's veil does
        var reel = o.AddComponent<HouseVideoReel>();
        reel.shots = new UiImage?[3];
        for (var i = 0; i < reel.shots.Length; i++)
        {
            var s = new SceneObject($"Shot{i}", o.Transform);
            s.AddComponent<RectLayout>();
            var img = s.AddComponent<UiImage>();
            img.RaycastTarget = false;
            reel.shots[i] = img;
        }
        Bar(o.Transform, "LetterboxTop", Anchor.Top);
        Bar(o.Transform, "LetterboxBottom", Anchor.Bottom);

        var third = new SceneObject("LowerThird", o.Transform);
        reel.lowerThird = third.AddComponent<RectLayout>().Place(Anchor.BottomLeft, new Vector2(720f, 132f), new Vector2(60f, -LetterboxHeight - 40f));
        var back = third.AddComponent<UiImage>();
        back.Color = new Color(0.03f, 0.03f, 0.04f, 0.78f);
        back.CornerRadius = 10f;
        back.RaycastTarget = false;
        var stripe = new SceneObject("Accent", third.Transform);
        stripe.AddComponent<RectLayout>().Place(Anchor.Left, new Vector2(10f, 132f));
        reel.lowerAccent = stripe.AddComponent<UiImage>();
        reel.lowerAccent.CornerRadius = 5f;
        reel.lowerAccent.RaycastTarget = false;
        reel.title = UiKit.Title(third.Transform, "", 46f);
        reel.title.SceneObject.Name = "VideoTitle";
        reel.title.GetComponent<RectLayout>()!.Place(Anchor.TopLeft, new Vector2(680f, 60f), new Vector2(32f, 12f));
        reel.tagline = UiKit.Text(third.Transform, "VideoTagline", "", UiTheme.BodySize, TextAlign.UpperLeft, UiTheme.MutedText);
        reel.tagline.GetComponent<RectLayout>()!.Place(Anchor.TopLeft, new Vector2(680f, 50f), new Vector2(32f, 76f));

        var chipBack = new SceneObject("RewardChip", o.Transform);
        chipBack.AddComponent<RectLayout>().Place(Anchor.TopLeft, new Vector2(440f, 44f), new Vector2(24f, (LetterboxHeight - 44f) / 2f));
        var cb = chipBack.AddComponent<UiImage>();
        cb.Color = new Color(1f, 1f, 1f, 0.12f);
        cb.CornerRadius = 22f;
        cb.RaycastTarget = false;
        reel.chip = UiKit.Text(chipBack.Transform, "RewardCountdown", "", UiTheme.SmallSize, TextAlign.MiddleCenter);
        reel.chip.Bold = true;
        reel.chip.GetComponent<RectLayout>()!.Stretch(14f, 0f, 14f, 0f);

        reel.timeline = UiKit.ProgressBar(o.Transform, "VideoTimeline", UiTheme.Accent);
        reel.timeline.Transform.Parent!.SceneObject.GetComponent<RectLayout>()!.Place(Anchor.Bottom, new Vector2(1180f, 12f), new Vector2(0f, -(LetterboxHeight - 12f) / 2f));

        reel.callToAction = UiKit.PrimaryButton(o.Transform, "VideoCallToAction", "");
        reel.callToAction.Navigable = false;
        reel.callToAction.GetComponent<RectLayout>()!.Place(Anchor.BottomRight, new Vector2(380f, 64f), new Vector2(-60f, -LetterboxHeight - 40f));
        return reel;
    }

    private static void Bar(Transform parent, string name, Vector2 edge)
    {
        var bar = new SceneObject(name, parent);
        var rl = bar.AddComponent<RectLayout>().Place(edge, new Vector2(0f, LetterboxHeight));
        rl.AnchorMin = new Vector2(0f, edge.Y);
        rl.AnchorMax = new Vector2(1f, edge.Y);
        var img = bar.AddComponent<UiImage>();
        img.Color = Color.Black;
        img.RaycastTarget = false;
    }

    /// <summary>A new video starts: its promotion, its reel of shots (the promotion's own scene first).</summary>
    public void Begin(HousePromotion? promotion, float lengthSeconds)
    {
        _length = MathF.Max(0.1f, lengthSeconds);
        _reel = Reel(promotion?.Title);
        for (var i = 0; i < shots.Length; i++)
            if (shots[i] is { } s) s.Sprite = _reel[i % _reel.Length];
        if (title != null) title.Text = promotion?.Title ?? "";
        if (tagline != null) tagline.Text = promotion?.Tagline ?? "";
        if (lowerAccent != null) lowerAccent.Color = promotion?.Accent ?? UiTheme.Accent;
        if (callToAction != null) callToAction.Text = promotion?.CallToAction ?? "";
        Play(0f, 0, false);
    }

    /// <summary>Shows the moment <paramref name="elapsed"/> seconds into the video, <paramref name="countdown"/> whole seconds before its reward.</summary>
    public void Play(float elapsed, int countdown, bool earned)
    {
        var t = MathX.Clamp01(elapsed / _length);
        var shotLength = _length / MathF.Max(1, shots.Length);
        CurrentShot = Math.Min(shots.Length - 1, (int)(elapsed / shotLength));
        var w = UiScreen.CanvasWidth;
        var h = UiScreen.CanvasHeight;
        for (var i = 0; i < shots.Length; i++)
        {
            var img = shots[i];
            if (img == null) continue;
            var start = i * shotLength;
            var local = (elapsed - start) / (shotLength + FadeSeconds);
            var alpha = i == 0 ? 1f : MathX.Clamp01((elapsed - start) / FadeSeconds);
            if (i > CurrentShot) alpha = 0f;
            img.Color = Color.White.WithAlpha(alpha);
            var zoom = 1f + (Zoom - 1f) * MathX.Clamp01(local);
            var sprite = img.Sprite;
            var aspect = sprite == null ? 16f / 9f : sprite.Width / sprite.Height;
            var cover = MathF.Max(w, h * aspect);
            var size = new Vector2(cover, cover / aspect) * zoom;
            // Each shot drifts its own way: left, right, then up.
            var drift = (i % 3) switch { 0 => new Vector2(-1f, 0f), 1 => new Vector2(1f, 0f), _ => new Vector2(0f, -1f) };
            img.GetComponent<RectLayout>()!.Place(Anchor.Center, size, drift * 40f * MathX.Clamp01(local));
        }
        if (lowerThird != null)
        {
            // Slides in from the left in the first half second.
            var slide = 1f - MathX.Clamp01(elapsed / 0.5f);
            lowerThird.Position = new Vector2(60f - 780f * slide * slide, -LetterboxHeight - 40f);
        }
        if (chip != null)
            chip.Text = earned ? "REWARD EARNED \u00b7 close to collect" : $"REWARDED VIDEO \u00b7 reward in {countdown.ToString(CultureInfo.InvariantCulture)} s";
        if (timeline != null) timeline.FillAmount = t;
    }

    /// <summary>The shots of a promotion: its own scene first, then the other two.</summary>
    private static Sprite[] Reel(string? promotion)
    {
        Sprite[] all = [ShellArt.SurvivalCard, ShellArt.SniperCard, ShellArt.StoryCard];
        var first = promotion switch
        {
            "Sniper Mode" => 1,
            "Story Campaign" => 2,
            _ => 0,
        };
        return [all[first], all[(first + 1) % 3], all[(first + 2) % 3]];
    }
}

using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Ui;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Content.Ui;

/// <summary>
/// Builds themed widgets for menu scenes. Each helper makes a child object under a parent and
/// returns its main component; place it with the returned component's <c>GetComponent&lt;RectLayout&gt;()</c>
/// (or the <c>place</c> argument). Every click target is at least <see cref="UiTheme.MinTarget"/> tall.
/// </summary>
public static class UiKit
{
    /// <summary>A full-window canvas.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, bool keyboardNavigation = true)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.KeyboardNavigation = keyboardNavigation;
        return c;
    }

    /// <summary>An empty UI object (a group to place things in).</summary>
    public static RectLayout Group(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectLayout>();
    }

    /// <summary>
    /// A screen's content: a group <see cref="UiTheme.MaxContentWidth"/> x <see cref="UiTheme.MaxContentHeight"/>
    /// centred in its parent. The canvas is never smaller, so on a wider (21:9) or taller (4:3) window the
    /// content stays together in the middle instead of spreading its corners to the window's.
    /// </summary>
    public static RectLayout ContentGroup(Transform parent, string name) =>
        Group(parent, name).Place(RectLayout.Anchor.Center, new Vector2(UiTheme.MaxContentWidth, UiTheme.MaxContentHeight));

    /// <summary>
    /// A screen's content over a 3D view: <see cref="UiTheme.MaxContentWidth"/> wide and centred, as tall as
    /// the window (its top and bottom rows stay at the window's edges, beside the 3D view's framing).
    /// </summary>
    public static RectLayout ContentColumn(Transform parent, string name)
    {
        var rl = Group(parent, name);
        rl.AnchorMin = new Vector2(0.5f, 0f);
        rl.AnchorMax = new Vector2(0.5f, 1f);
        rl.Pivot = new Vector2(0.5f, 0.5f);
        rl.Size = new Vector2(UiTheme.MaxContentWidth, 0f);
        rl.Position = Vector2.Zero;
        return rl;
    }

    /// <summary>A veil (inside a content group) that dims the whole window, not only the content's rectangle.</summary>
    public static void CoverWindow(Component veil) => veil.SceneObject.AddComponent<WindowCover>();

    /// <summary>The dusk backdrop over the whole canvas.</summary>
    public static UiImage Backdrop(Transform parent)
    {
        var o = new SceneObject("Backdrop", parent);
        o.AddComponent<RectLayout>().Stretch();
        var img = o.AddComponent<UiImage>();
        img.Sprite = UiSprites.Backdrop;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A dark translucent panel with rounded corners, a faint edge and a shadow.</summary>
    public static UiImage Panel(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>();
        var img = o.AddComponent<UiImage>();
        img.Color = UiTheme.Panel;
        img.CornerRadius = UiTheme.PanelRadius;
        img.OutlineColor = UiTheme.PanelOutline;
        img.OutlineThickness = 1.5f;
        img.ShadowColor = UiTheme.PanelShadow;
        img.ShadowOffset = new Vector2(0f, 6f);
        return img;
    }

    /// <summary>Text with the soft shadow.</summary>
    public static Label Text(Transform parent, string name, string text, float size = UiTheme.BodySize,
        TextAlign align = TextAlign.MiddleLeft, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>();
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Alignment = align;
        l.Color = color ?? UiTheme.Text;
        l.Shadow = true;
        l.ShadowColor = UiTheme.TextShadow;
        return l;
    }

    /// <summary>A bold title.</summary>
    public static Label Title(Transform parent, string text, float size = UiTheme.TitleSize, TextAlign align = TextAlign.MiddleLeft)
    {
        var l = Text(parent, "Title", text, size, align);
        l.Bold = true;
        return l;
    }

    /// <summary>The amber button for a screen's main action.</summary>
    public static Button PrimaryButton(Transform parent, string name, string text) =>
        MakeButton(parent, name, text, UiTheme.Accent, UiTheme.AccentText, null, shadowText: false);

    /// <summary>A dark button for every other action.</summary>
    public static Button SecondaryButton(Transform parent, string name, string text) =>
        MakeButton(parent, name, text, UiTheme.Secondary, UiTheme.Text, UiTheme.SecondaryOutline, shadowText: true);

    private static Button MakeButton(Transform parent, string name, string text, Color fill, Color textColor, Color? outline, bool shadowText)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Size = new Vector2(UiTheme.ButtonWidth, UiTheme.ButtonHeight);
        var img = o.AddComponent<UiImage>();
        img.Color = fill;
        img.CornerRadius = UiTheme.ButtonRadius;
        img.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        img.ShadowOffset = new Vector2(0f, 4f);
        if (outline is { } oc)
        {
            img.OutlineColor = oc;
            img.OutlineThickness = 1.5f;
        }
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        var l = Text(o.Transform, "Text", text, UiTheme.ButtonTextSize, TextAlign.MiddleCenter, textColor);
        l.GetComponent<RectLayout>()!.Stretch(12f, 0f, 12f, 0f);
        l.Bold = true;
        l.Shadow = shadowText;
        return b;
    }

    /// <summary>A pill with the coin icon and an amount.</summary>
    public static Label CoinBadge(Transform parent, int amount) => Badge(parent, "CoinBadge", UiSprites.Coin, amount);

    /// <summary>A pill with the gem icon and an amount.</summary>
    public static Label GemBadge(Transform parent, int amount) => Badge(parent, "GemBadge", UiSprites.Gem, amount);

    private static Label Badge(Transform parent, string name, Engine.Rendering.Sprite icon, int amount)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Size = new Vector2(170f, 52f);
        var bg = o.AddComponent<UiImage>();
        bg.Color = UiTheme.Panel;
        bg.CornerRadius = 26f;
        bg.OutlineColor = UiTheme.PanelOutline;
        bg.RaycastTarget = false;
        var io = new SceneObject("Icon", o.Transform);
        io.AddComponent<RectLayout>().Place(RectLayout.Anchor.Left, new Vector2(40f, 40f), new Vector2(7f, 0f));
        var ii = io.AddComponent<UiImage>();
        ii.Sprite = icon;
        ii.PreserveAspect = true;
        ii.RaycastTarget = false;
        var l = Text(o.Transform, "Amount", FormatAmount(amount), UiTheme.HeadingSize, TextAlign.MiddleRight);
        l.Bold = true;
        l.GetComponent<RectLayout>()!.Stretch(52f, 0f, 18f, 0f);
        return l;
    }

    /// <summary>Amounts with thousands separators ("12,500").</summary>
    public static string FormatAmount(int amount) => amount.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>
    /// A lock over a locked item: a dark veil, the lock icon and the price with a coin. Put it as the
    /// last child of the locked button so it draws on top; it does not take the pointer.
    /// </summary>
    public static RectLayout LockOverlay(Transform parent, int price)
    {
        var o = new SceneObject("Lock", parent);
        var rl = o.AddComponent<RectLayout>().Stretch();
        var veil = o.AddComponent<UiImage>();
        veil.Color = new Color(0f, 0f, 0f, 0.45f);
        veil.CornerRadius = UiTheme.ButtonRadius;
        veil.RaycastTarget = false;
        var icon = new SceneObject("LockIcon", o.Transform);
        icon.AddComponent<RectLayout>().Place(RectLayout.Anchor.Left, new Vector2(40f, 40f), new Vector2(14f, 0f));
        var ii = icon.AddComponent<UiImage>();
        ii.Sprite = UiSprites.Lock;
        ii.RaycastTarget = false;
        var coin = new SceneObject("PriceCoin", o.Transform);
        coin.AddComponent<RectLayout>().Place(RectLayout.Anchor.Right, new Vector2(28f, 28f), new Vector2(-14f, 0f));
        var ci = coin.AddComponent<UiImage>();
        ci.Sprite = UiSprites.Coin;
        ci.RaycastTarget = false;
        var price_ = Text(o.Transform, "Price", FormatAmount(price), UiTheme.BodySize, TextAlign.MiddleRight, UiTheme.Coin);
        price_.Bold = true;
        price_.GetComponent<RectLayout>()!.Stretch(60f, 0f, 48f, 0f);
        return rl;
    }

    /// <summary>A horizontal slider with a track, an amber fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float min, float max, float value, bool wholeNumbers = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Size = new Vector2(300f, UiTheme.MinTarget);
        var s = o.AddComponent<Engine.Ui.Slider>();
        var track = new SceneObject("Track", o.Transform);
        track.AddComponent<RectLayout>().Stretch(0f, 17f, 0f, 17f);
        var ti = track.AddComponent<UiImage>();
        ti.Color = UiTheme.Track;
        ti.CornerRadius = 7f;
        ti.RaycastTarget = false;
        var fill = new SceneObject("Fill", o.Transform);
        fill.AddComponent<RectLayout>().Stretch(0f, 17f, 0f, 17f);
        var fi = fill.AddComponent<UiImage>();
        fi.Color = UiTheme.Accent;
        fi.CornerRadius = 7f;
        fi.FillMethod = FillMethod.Horizontal;
        fi.RaycastTarget = false;
        var handle = new SceneObject("Handle", o.Transform);
        var hl = handle.AddComponent<RectLayout>();
        hl.AnchorMin = new Vector2(0f, 0.5f);
        hl.AnchorMax = new Vector2(0f, 0.5f);
        hl.Size = new Vector2(30f, 30f);
        var hi = handle.AddComponent<UiImage>();
        hi.Sprite = UiSprites.Circle;
        hi.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        hi.ShadowOffset = new Vector2(0f, 2f);
        hi.RaycastTarget = false;
        s.FillImage = fi;
        s.Handle = hl;
        s.TargetGraphic = hi;
        s.TrackInset = 15f;
        s.WholeNumbers = wholeNumbers;
        s.Min = min;
        s.Max = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A switch (a pill with a knob) followed by its caption; the whole row is the click target.</summary>
    public static Toggle Switch(Transform parent, string name, string caption, bool isOn)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Size = new Vector2(300f, UiTheme.MinTarget + 4f);
        var hit = o.AddComponent<UiImage>();
        hit.Color = Color.Clear;
        var t = o.AddComponent<Toggle>();
        var track = new SceneObject("Track", o.Transform);
        track.AddComponent<RectLayout>().Place(RectLayout.Anchor.Left, new Vector2(72f, 38f));
        var tr = track.AddComponent<UiImage>();
        tr.Color = UiTheme.Track;
        tr.CornerRadius = 19f;
        tr.RaycastTarget = false;
        var on = new SceneObject("On", track.Transform);
        on.AddComponent<RectLayout>().Stretch();
        var oi = on.AddComponent<UiImage>();
        oi.Color = UiTheme.Accent;
        oi.CornerRadius = 19f;
        oi.RaycastTarget = false;
        var knobOn = new SceneObject("Knob", on.Transform);
        knobOn.AddComponent<RectLayout>().Place(RectLayout.Anchor.Right, new Vector2(30f, 30f), new Vector2(-4f, 0f));
        var kOn = knobOn.AddComponent<UiImage>();
        kOn.Sprite = UiSprites.Circle;
        kOn.RaycastTarget = false;
        var off = new SceneObject("Off", track.Transform);
        off.AddComponent<RectLayout>().Stretch();
        var knobOff = new SceneObject("Knob", off.Transform);
        knobOff.AddComponent<RectLayout>().Place(RectLayout.Anchor.Left, new Vector2(30f, 30f), new Vector2(4f, 0f));
        var kOff = knobOff.AddComponent<UiImage>();
        kOff.Sprite = UiSprites.Circle;
        kOff.Color = new Color(0.8f, 0.82f, 0.86f);
        kOff.RaycastTarget = false;
        var l = Text(o.Transform, "Caption", caption, UiTheme.BodySize);
        l.GetComponent<RectLayout>()!.Stretch(88f, 0f, 0f, 0f);
        t.TargetGraphic = tr;
        // On shows the amber track with the knob on the right; off the grey knob on the left.
        t.OnState = on;
        t.OffState = off;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A dropdown showing the chosen option, with the theme's list look.</summary>
    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, int value = 0)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Size = new Vector2(300f, 56f);
        var img = o.AddComponent<UiImage>();
        img.Color = UiTheme.Secondary;
        img.CornerRadius = UiTheme.ButtonRadius;
        img.OutlineColor = UiTheme.SecondaryOutline;
        img.OutlineThickness = 1.5f;
        var d = o.AddComponent<Engine.Ui.Dropdown>();
        d.TargetGraphic = img;
        var caption = Text(o.Transform, "Caption", "", UiTheme.BodySize);
        caption.GetComponent<RectLayout>()!.Stretch(18f, 0f, 44f, 0f);
        d.CaptionLabel = caption;
        d.Options.AddRange(options);
        d.ItemHighlightColor = UiTheme.Accent.WithAlpha(0.28f);
        d.SelectedTextColor = UiTheme.Accent;
        d.ListColor = new Color(0.07f, 0.08f, 0.1f, 1f);
        d.ItemHeight = 50f;
        d.ListFontSize = UiTheme.BodySize;
        d.SetValueWithoutNotify(value);
        return d;
    }

    /// <summary>A text field with an inset look and a placeholder.</summary>
    public static InputField InputField(Transform parent, string name, string placeholder, int maxLength = 0)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Size = new Vector2(300f, 56f);
        var img = o.AddComponent<UiImage>();
        img.Color = UiTheme.Inset;
        img.CornerRadius = UiTheme.ButtonRadius;
        img.OutlineColor = UiTheme.SecondaryOutline;
        img.OutlineThickness = 1.5f;
        var f = o.AddComponent<Engine.Ui.InputField>();
        f.TargetGraphic = img;
        f.MaxLength = maxLength;
        f.CaretColor = UiTheme.Accent;
        var ph = Text(o.Transform, "Placeholder", placeholder, UiTheme.BodySize, TextAlign.MiddleLeft, UiTheme.MutedText.WithAlpha(0.7f));
        ph.GetComponent<RectLayout>()!.Stretch(16f, 0f, 16f, 0f);
        ph.Shadow = false;
        var text = Text(o.Transform, "Text", "", UiTheme.BodySize);
        text.GetComponent<RectLayout>()!.Stretch(16f, 0f, 16f, 0f);
        text.RichText = false;
        f.TextLabel = text;
        f.Placeholder = ph;
        return f;
    }

    /// <summary>A ring that fills radially (a countdown), over a faint full ring.</summary>
    public static UiImage TimerRing(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Size = new Vector2(120f, 120f);
        var back = o.AddComponent<UiImage>();
        back.Sprite = UiSprites.Ring;
        back.Color = UiTheme.Track;
        back.RaycastTarget = false;
        var f = new SceneObject("Fill", o.Transform);
        f.AddComponent<RectLayout>().Stretch();
        var fi = f.AddComponent<UiImage>();
        fi.Sprite = UiSprites.Ring;
        fi.Color = UiTheme.Accent;
        fi.FillMethod = FillMethod.Radial360;
        fi.FillOrigin = FillOrigin.Top;
        fi.RaycastTarget = false;
        return fi;
    }

    /// <summary>A bar that fills from the left (a reward bar) in a rounded track.</summary>
    public static UiImage ProgressBar(Transform parent, string name, Color? fill = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Size = new Vector2(300f, 22f);
        var back = o.AddComponent<UiImage>();
        back.Color = UiTheme.Track;
        back.CornerRadius = 11f;
        back.RaycastTarget = false;
        var f = new SceneObject("Fill", o.Transform);
        f.AddComponent<RectLayout>().Stretch(3f, 3f, 3f, 3f);
        var fi = f.AddComponent<UiImage>();
        fi.Color = fill ?? UiTheme.Success;
        fi.CornerRadius = 8f;
        fi.FillMethod = FillMethod.Horizontal;
        fi.RaycastTarget = false;
        return fi;
    }

    /// <summary>An on-screen joystick feeding the "Horizontal" and "Vertical" axes.</summary>
    public static TouchJoystick Joystick(Transform parent, string name, float size = 180f)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Size = new Vector2(size, size);
        var bi = o.AddComponent<UiImage>();
        bi.Sprite = UiSprites.Circle;
        bi.Color = new Color(1f, 1f, 1f, 0.12f);
        var j = o.AddComponent<TouchJoystick>();
        j.TargetGraphic = bi;
        var ring = new SceneObject("Rim", o.Transform);
        ring.AddComponent<RectLayout>().Stretch();
        var ri = ring.AddComponent<UiImage>();
        ri.Sprite = UiSprites.Ring;
        ri.Color = new Color(1f, 1f, 1f, 0.25f);
        ri.RaycastTarget = false;
        var knob = new SceneObject("Knob", o.Transform);
        var kl = knob.AddComponent<RectLayout>();
        kl.Size = new Vector2(size * 0.42f, size * 0.42f);
        var ki = knob.AddComponent<UiImage>();
        ki.Sprite = UiSprites.Circle;
        ki.Color = new Color(1f, 1f, 1f, 0.85f);
        ki.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        ki.RaycastTarget = false;
        j.Knob = kl;
        return j;
    }

    /// <summary>A round on-screen button holding a virtual button while pressed.</summary>
    public static TouchButton TouchButton(Transform parent, string name, string caption, string buttonName, float size = 96f, bool accent = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Size = new Vector2(size, size);
        var img = o.AddComponent<UiImage>();
        img.Sprite = UiSprites.Circle;
        img.Color = accent ? UiTheme.Accent.WithAlpha(0.85f) : new Color(1f, 1f, 1f, 0.16f);
        var b = o.AddComponent<Engine.Input.TouchButton>();
        b.ButtonName = buttonName;
        b.TargetGraphic = img;
        var l = Text(o.Transform, "Text", caption, UiTheme.SmallSize, TextAlign.MiddleCenter, accent ? UiTheme.AccentText : UiTheme.Text);
        l.GetComponent<RectLayout>()!.Stretch();
        l.Bold = true;
        l.Shadow = !accent;
        return b;
    }
}

/// <summary>Keeps its object's rectangle over the whole window while its parent is a centred content group.</summary>
public sealed class WindowCover : Component
{
    protected override void LateUpdate() => Fit();

    protected override void OnEnable() => Fit();

    private void Fit()
    {
        if (GetComponent<RectLayout>() is not { } rl) return;
        var dx = MathF.Max(0f, (UiScreen.CanvasWidth - UiTheme.MaxContentWidth) * 0.5f);
        var dy = MathF.Max(0f, (UiScreen.CanvasHeight - UiTheme.MaxContentHeight) * 0.5f);
        rl.Stretch(-dx, -dy, -dx, -dy);
    }
}

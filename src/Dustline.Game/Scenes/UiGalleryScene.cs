/*
 * Builds a demonstration page for the UI toolkit and keeps it moving. Build puts a canvas together
 * in stages, with a header and then three columns of widgets, yielding a rising progress value
 * after each. The canvas object also carries two components: one gets references to certain
 * widgets from the panel builders and updates them in Update, the other draws its own strip in
 * OnGui. The animator must therefore exist before the panels are built. A non-zero extra widget
 * count adds a second canvas above the first and changes the scene's name.
 */
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Ui;
using Dustline.Game.Shell;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Scenes;

/// <summary>
/// "UiGallery": every widget of the UI toolkit on one themed page (rich-text labels, radial and
/// horizontal fills animating, buttons with a dimmed locked one, switch, slider, dropdown, text field,
/// a toast button, an on-screen joystick and buttons, an immediate-mode panel). The heavy variant
/// (<see cref="Heavy"/>, "UiGallery300") adds a page of 300 more widgets for the benchmark.
/// </summary>
public sealed class UiGalleryScene : ISceneBuilder
{
    /// <summary>Widgets in the heavy variant's extra page.</summary>
    public const int HeavyWidgetCount = 300;

    /// <summary>
    /// Three panels and two gaps make a row of 3 * 388 + 2 * 20 = 1204 units; Panel centres that
    /// row, so a change to a width or gap moves all three columns.
    /// </summary>
    private const float PanelTop = 104f, PanelHeight = 524f, PanelWidth = 388f, Margin = 40f, Gap = 20f;

    /// <summary>
    /// Zero means the plain gallery; above zero it is both the number of stress cells and the
    /// suffix of the scene's name.
    /// </summary>
    private readonly int _extraWidgets;

    public UiGalleryScene() : this(0) { }

    /// <summary>
    /// Private, so outside code gets a non-zero count only through Heavy.
    /// </summary>
    private UiGalleryScene(int extraWidgets) => _extraWidgets = extraWidgets;

    /// <summary>The gallery with a page of 300 extra widgets on top.</summary>
    public static UiGalleryScene Heavy() => new(HeavyWidgetCount);

    /// <summary>
    /// The count is part of the name, which keeps the two variants apart; changing HeavyWidgetCount
    /// renames the heavy scene as well. The invariant culture keeps the digits the same on every
    /// machine.
    /// </summary>
    public string Name => _extraWidgets > 0 ? SceneNames.UiGallery + _extraWidgets.ToString(CultureInfo.InvariantCulture) : SceneNames.UiGallery;

    /// <summary>
    /// An iterator: each stage runs only when the caller asks for the next value, and the values
    /// climb from 0.2 to 1 as progress.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        var canvas = UiKit.Canvas("GalleryCanvas");
        var root = canvas.Transform;
        UiKit.Backdrop(root);
        // Added before any panel, because the panel builders store their widgets in its fields.
        var animator = canvas.SceneObject.AddComponent<UiGalleryAnimator>();
        canvas.SceneObject.AddComponent<UiGalleryGui>();

        BuildHeader(root);
        yield return 0.2f;
        BuildTextPanel(Panel(root, "TextPanel", 0, "Text and images"), animator);
        yield return 0.4f;
        BuildButtonPanel(Panel(root, "ButtonPanel", 1, "Buttons and choices"), animator);
        yield return 0.6f;
        BuildInputPanel(Panel(root, "InputPanel", 2, "Typing and touch"), animator);
        yield return 0.8f;
        // The stress page comes last and on its own canvas, so the plain gallery beneath is built
        // the same way in both variants.
        if (_extraWidgets > 0) BuildStressPage(_extraWidgets);
        yield return 1f;
    }

    private static void BuildHeader(Transform root)
    {
        var title = UiKit.Title(root, "UI Gallery");
        title.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(600f, 52f), new Vector2(Margin, 22f));
        var sub = UiKit.Text(root, "Subtitle", "Every widget of the Dustline UI toolkit, themed", UiTheme.BodySize, TextAlign.MiddleLeft, UiTheme.MutedText);
        sub.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(600f, 28f), new Vector2(Margin + 2f, 70f));
        var coins = UiKit.CoinBadge(root, 12500);
        // The badge helper returns a component inside the badge, and the layout that positions the
        // whole badge sits on its parent; hence the step up through Parent.
        coins.Transform.Parent!.SceneObject.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopRight, new Vector2(180f, 52f), new Vector2(-Margin, 28f));
        var gems = UiKit.GemBadge(root, 340);
        // The extra 196 is the coin badge's 180 width plus a gap of 16, so the gems end just left
        // of the coins. Widening the coin badge means raising this number too.
        gems.Transform.Parent!.SceneObject.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopRight, new Vector2(150f, 52f), new Vector2(-Margin - 196f, 28f));
    }

    /// <summary>
    /// Makes one themed column with a heading and returns its transform for the caller to fill.
    /// Column counts from 0 at the left, and children stack downwards in the order they are added.
    /// </summary>
    private static Transform Panel(Transform root, string name, int column, string heading)
    {
        var panel = UiKit.Panel(root, name);
        // The row of panels stays centred on a wider or taller window.
        const float rowWidth = 3f * PanelWidth + 2f * Gap;
        // Turns a distance from the top into an offset from the screen's middle: the panel's
        // centre, 104 + 262 = 366 down, less half the reference height.
        var centreOffset = PanelTop + PanelHeight * 0.5f - UiScreen.ReferenceHeight * 0.5f;
        // The pivot on the left edge makes the x offset that edge's position: columns 0, 1 and 2
        // start at -602, -194 and 214 from the centre.
        panel.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Center, new Vector2(PanelWidth, PanelHeight),
            new Vector2(-rowWidth * 0.5f + column * (PanelWidth + Gap), centreOffset), pivot: new Vector2(0f, 0.5f));
        var stack = panel.SceneObject.AddComponent<StackLayout>().Pad(22f);
        stack.Spacing = 14f;
        var h = UiKit.Title(panel.Transform, heading, UiTheme.HeadingSize);
        // Only the height is set; the zero width leaves the stack to stretch the heading across
        // the panel. Other direct children of the panels are sized the same way.
        h.GetComponent<RectLayout>()!.Size = new Vector2(0f, 34f);
        return panel.Transform;
    }

    private static void BuildTextPanel(Transform panel, UiGalleryAnimator animator)
    {
        var rich = UiKit.Text(panel, "RichText",
            "<b>Bold</b>, <color=amber>amber</color>, <color=#66CCFF>#hex</color> and <size=32>big</size> text in one label",
            UiTheme.BodySize, TextAlign.UpperLeft);
        rich.Wrap = true;
        rich.GetComponent<RectLayout>()!.Size = new Vector2(0f, 62f);
        var para = UiKit.Text(panel, "Paragraph",
            "Labels wrap long lines at word boundaries and carry a soft shadow, so they stay readable over a busy world \u2022 \u20AC \u00A3 \u2192 \u2026",
            UiTheme.SmallSize, TextAlign.UpperLeft, UiTheme.MutedText);
        para.Wrap = true;
        para.GetComponent<RectLayout>()!.Size = new Vector2(0f, 70f);

        var ringRow = UiKit.Group(panel, "RingRow");
        ringRow.Size = new Vector2(0f, 124f);
        // The helper returns the fill image, which the animator needs, while the ring's layout is
        // on its parent. The seconds label is attached to that parent too, so it stretches over
        // the whole ring.
        var ring = UiKit.TimerRing(ringRow.Transform, "TimerRing");
        ring.Transform.Parent!.SceneObject.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Left, new Vector2(120f, 120f));
        var ringText = UiKit.Text(ring.Transform.Parent!, "RingSeconds", "5", 40f, TextAlign.MiddleCenter);
        ringText.Bold = true;
        ringText.GetComponent<RectLayout>()!.Stretch();
        var ringCaption = UiKit.Text(ringRow.Transform, "RingCaption", "Radial fill\n<color=#B9C0CC><size=18>a five-second countdown ring</size></color>",
            UiTheme.BodySize, TextAlign.MiddleLeft);
        // The left inset of 140 clears the 120-wide ring and leaves a gap of 20.
        ringCaption.GetComponent<RectLayout>()!.Stretch(140f, 0f, 0f, 0f);
        ringCaption.Wrap = true;
        animator.Ring = ring;
        animator.RingLabel = ringText;

        var barCaption = UiKit.Text(panel, "BarCaption", "Reward", UiTheme.BodySize);
        barCaption.GetComponent<RectLayout>()!.Size = new Vector2(0f, 28f);
        var bar = UiKit.ProgressBar(panel, "RewardBar");
        bar.Transform.Parent!.SceneObject.GetComponent<RectLayout>()!.Size = new Vector2(0f, 24f);
        animator.Bar = bar;
        animator.BarLabel = barCaption;

        var icons = UiKit.Group(panel, "Icons");
        icons.Size = new Vector2(0f, 64f);
        var row = icons.SceneObject.AddComponent<StackLayout>();
        row.Direction = StackDirection.Horizontal;
        // Without stretching, the icons keep their own 56 by 56 size inside the 64-high row.
        row.Stretch = false;
        row.Spacing = 16f;
        foreach (var (name, sprite) in new[] { ("CoinIcon", UiSprites.Coin), ("GemIcon", UiSprites.Gem), ("LockIcon", UiSprites.Lock), ("CheckIcon", UiSprites.Check) })
        {
            var o = new SceneObject(name, icons.Transform);
            o.AddComponent<RectLayout>().Size = new Vector2(56f, 56f);
            var img = o.AddComponent<UiImage>();
            img.Sprite = sprite;
            img.PreserveAspect = true;
            // The icons are only pictures, so they stay out of pointer hits.
            img.RaycastTarget = false;
            if (sprite == UiSprites.Check) img.Color = UiTheme.Success;
        }
    }

    private static void BuildButtonPanel(Transform panel, UiGalleryAnimator animator)
    {
        var play = UiKit.PrimaryButton(panel, "PlayButton", "Play");
        play.FocusFirst = true;
        play.GetComponent<RectLayout>()!.Size = new Vector2(0f, 64f);
        play.OnClick.AddListener(() => Toast.Show("Play pressed"));

        var row = UiKit.Group(panel, "ButtonRow");
        row.Size = new Vector2(0f, 60f);
        var rowStack = row.SceneObject.AddComponent<StackLayout>();
        rowStack.Direction = StackDirection.Horizontal;
        rowStack.Spacing = 12f;
        var settings = UiKit.SecondaryButton(row.Transform, "SettingsButton", "Settings");
        // Two buttons of 166 and the spacing of 12 fill 344, which is the panel's 388 less its
        // padding of 22 on both sides.
        settings.GetComponent<RectLayout>()!.Size = new Vector2(166f, 60f);
        settings.OnClick.AddListener(() => Toast.Show("Settings pressed"));
        var locked = UiKit.SecondaryButton(row.Transform, "LockedButton", "");
        locked.GetComponent<RectLayout>()!.Size = new Vector2(166f, 60f);
        locked.Interactable = false;
        UiKit.LockOverlay(locked.Transform, 500);

        var toast = UiKit.SecondaryButton(panel, "ToastButton", "Show a toast");
        toast.GetComponent<RectLayout>()!.Size = new Vector2(0f, 56f);
        var toastCount = 0;
        // The counter is captured by the lambda and lives as long as the listener. It is raised
        // while the text is chosen, before longDuration is worked out, so both see the same value:
        // click 1 gives the short notice, click 2 the long one.
        toast.OnClick.AddListener(() => Toast.Show(++toastCount % 2 == 1
            ? "A short notice, about two seconds"
            : "A long notice stays about three and a half seconds", longDuration: toastCount % 2 == 0));

        var sound = UiKit.Switch(panel, "SoundSwitch", "Sound effects", true);
        sound.GetComponent<RectLayout>()!.Size = new Vector2(0f, 52f);

        var volumeRow = UiKit.Group(panel, "VolumeRow");
        volumeRow.Size = new Vector2(0f, 48f);
        var volume = UiKit.Slider(volumeRow.Transform, "VolumeSlider", 0f, 100f, 70f, wholeNumbers: true);
        volume.GetComponent<RectLayout>()!.Stretch(0f, 0f, 90f, 0f);
        // The text starts at "70" to match the slider's starting value, since the listener below
        // rewrites it only on a change. Its width of 80 fits the 90 the slider leaves free on the
        // right.
        var volumeText = UiKit.Text(volumeRow.Transform, "VolumeValue", "70", UiTheme.BodySize, TextAlign.MiddleRight);
        volumeText.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Right, new Vector2(80f, 48f));
        volume.OnValueChanged.AddListener(v => volumeText.Text = v.ToString("0", CultureInfo.InvariantCulture));

        var quality = UiKit.Dropdown(panel, "QualityDropdown", ["Low", "Medium", "High", "Ultra"], 2);
        quality.GetComponent<RectLayout>()!.Size = new Vector2(0f, 56f);
        quality.OnValueChanged.AddListener(i => Toast.Show("Quality: " + quality.Options[i]));
        animator.Volume = volume;
    }

    private static void BuildInputPanel(Transform panel, UiGalleryAnimator animator)
    {
        var field = UiKit.InputField(panel, "NameField", "Enter your name", maxLength: 16);
        field.GetComponent<RectLayout>()!.Size = new Vector2(0f, 56f);
        var greeting = UiKit.Text(panel, "Greeting", "Type a name and press Enter", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText);
        greeting.GetComponent<RectLayout>()!.Size = new Vector2(0f, 26f);
        // Submitting an empty field brings the prompt back instead of greeting nobody.
        field.OnSubmit.AddListener(t => greeting.Text = t.Length > 0 ? $"Hello, <color=amber>{t}</color>!" : "Type a name and press Enter");

        var pad = UiKit.Group(panel, "TouchPad");
        pad.Size = new Vector2(0f, 196f);
        var stick = UiKit.Joystick(pad.Transform, "Joystick", 176f);
        stick.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Left, new Vector2(176f, 176f), new Vector2(8f, 0f));
        // "Fire1" here and "Jump" below are the names the animator polls through Input.GetButton,
        // so renaming one here means renaming it there. In the 196-high pad, jump spans 4 to 80
        // and fire 92 to 192, so they do not overlap.
        var fire = UiKit.TouchButton(pad.Transform, "FireButton", "FIRE", "Fire1", 100f, accent: true);
        fire.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.BottomRight, new Vector2(100f, 100f), new Vector2(-8f, -4f));
        var jump = UiKit.TouchButton(pad.Transform, "JumpButton", "JUMP", "Jump", 76f);
        jump.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopRight, new Vector2(76f, 76f), new Vector2(-20f, 4f));

        var readout = UiKit.Text(panel, "AxisReadout", "", UiTheme.SmallSize, TextAlign.UpperLeft, UiTheme.MutedText);
        readout.GetComponent<RectLayout>()!.Size = new Vector2(0f, 52f);
        readout.Wrap = true;
        // The label starts empty on purpose: the animator takes empty text as the sign that
        // nothing has been written yet.
        animator.Readout = readout;
    }

    /// <summary>
    /// Fills the screen with a 20-column grid of small widgets, cycling through six kinds, so 300
    /// cells give 50 of each. The count must be above zero, or the row height would be divided by
    /// zero rows.
    /// </summary>
    private static void BuildStressPage(int count)
    {
        var canvas = UiKit.Canvas("StressCanvas", sortOrder: 1);
        const int columns = 20;
        // Rounds up so that a part-filled last row still counts: 300 gives 319 / 20 = 15 rows, and
        // 301 would give 16.
        var rows = (count + columns - 1) / columns;
        var cw = UiScreen.ReferenceWidth / columns;
        var ch = (UiScreen.ReferenceHeight - 8f) / rows;
        for (var i = 0; i < count; i++)
        {
            var cell = UiKit.Group(canvas.Transform, "Cell" + i.ToString(CultureInfo.InvariantCulture));
            // The remainder picks the column and the whole-number division the row, so cell 47
            // lands in column 7, row 2. Each cell is 4 smaller than its slot, which leaves gaps,
            // and the grid keeps 6 units clear at the top and bottom.
            cell.Place(RectLayout.Anchor.TopLeft, new Vector2(cw - 4f, ch - 4f), new Vector2(i % columns * cw + 2f, i / columns * ch + 6f));
            var t = cell.Transform;
            switch (i % 6)
            {
                case 0:
                    UiKit.SecondaryButton(t, "B" + i.ToString(CultureInfo.InvariantCulture), "B" + i.ToString(CultureInfo.InvariantCulture))
                        .GetComponent<RectLayout>()!.Stretch();
                    break;
                case 1:
                    UiKit.Text(t, "L", "<b>" + i.ToString(CultureInfo.InvariantCulture) + "</b> <color=amber>lbl</color>", 14f, TextAlign.MiddleCenter)
                        .GetComponent<RectLayout>()!.Stretch();
                    break;
                case 2:
                    UiKit.Slider(t, "S", 0f, 1f, i % 10 / 10f).GetComponent<RectLayout>()!.Stretch();
                    break;
                case 3:
                    UiKit.Switch(t, "T", "", i % 2 == 0).GetComponent<RectLayout>()!.Stretch();
                    break;
                case 4:
                    var ring = UiKit.TimerRing(t, "R");
                    // The remainder is taken first and then divided as a float, so neighbouring
                    // rings differ: cell 4 is filled 4/7, cell 10 3/7.
                    ring.FillAmount = i % 7 / 7f;
                    ring.Transform.Parent!.SceneObject.GetComponent<RectLayout>()!.Stretch();
                    break;
                default:
                    var bar = UiKit.ProgressBar(t, "P");
                    bar.FillAmount = i % 9 / 9f;
                    bar.Transform.Parent!.SceneObject.GetComponent<RectLayout>()!.Stretch(0f, 12f, 0f, 12f);
                    break;
            }
        }
    }
}

/// <summary>Animates the gallery's fills and shows the touch controls' readings.</summary>
public sealed class UiGalleryAnimator : Component
{
    /// <summary>Seconds one turn of the countdown ring takes.</summary>
    public const float RingSeconds = 5f;

    /// <summary>
    /// These stay null until the builder reaches the panel that owns them, and it yields between
    /// panels, so Update checks a widget before using it.
    /// </summary>
    public UiImage? Ring;
    public Label? RingLabel;
    public UiImage? Bar;
    public Label? BarLabel;
    public Label? Readout;
    public Slider? Volume;

    /// <summary>
    /// -1 is a value neither counter can reach, which forces the first write of both labels.
    /// </summary>
    private int _shownSeconds = -1;
    private int _shownPercent = -1;
    private (float, float, bool, bool) _shownInput;

    /// <summary>The bar's caption for each whole percent, made once each as the bar first shows it.</summary>
    private static readonly string?[] PercentCaptions = new string?[101];

    protected override void Update()
    {
        var t = Time.RealTime;
        // Runs from 5 down to just above 0 and then jumps back to 5. At t = 3.2 it is 1.8, so the
        // ring is 0.36 full; rounding up shows 2, and the label counts 5 to 1 without showing 0.
        var left = RingSeconds - t % RingSeconds;
        if (Ring != null) Ring.FillAmount = left / RingSeconds;
        var secs = (int)MathF.Ceiling(left);
        if (RingLabel != null && secs != _shownSeconds)
        {
            _shownSeconds = secs;
            RingLabel.Text = secs.ToString(CultureInfo.InvariantCulture);
        }
        // Swings between 0.05 and 0.95 about every seven seconds, so the bar is never quite empty
        // or full.
        var share = 0.5f + 0.45f * MathF.Sin(t * 0.9f);
        if (Bar != null) Bar.FillAmount = share;
        var percent = (int)MathF.Round(share * 100f);
        if (BarLabel != null && percent != _shownPercent)
        {
            _shownPercent = percent;
            // Keeps the index inside the 101 captions even if the swing above is later widened
            // past 0 or 1.
            var i = Math.Clamp(percent, 0, 100);
            BarLabel.Text = PercentCaptions[i] ??= $"Reward  <color=#61D175><b>{i}%</b></color>";
        }
        if (Readout != null)
        {
            var h = Input.GetAxis("Horizontal");
            var v = Input.GetAxis("Vertical");
            var fire = Input.GetButton("Fire1");
            var jump = Input.GetButton("Jump");
            // Written again only when what it shows changes.
            var shown = (MathF.Round(h * 100f), MathF.Round(v * 100f), fire, jump);
            // The remembered reading starts as all zeros and up, the same as idle controls, so the
            // comparison alone would leave the label blank until something was touched; the
            // empty-text test makes the first write happen.
            if (shown != _shownInput || Readout.Text.Length == 0)
            {
                _shownInput = shown;
                // The three-part format gives plus, minus and zero the same number of characters,
                // with a leading space for zero. Two decimals match the rounding to hundredths
                // above, so a change too small to show causes no rewrite.
                Readout.Text = string.Create(CultureInfo.InvariantCulture,
                    $"Horizontal {h:+0.00;-0.00; 0.00}   Vertical {v:+0.00;-0.00; 0.00}\nFire1 {(fire ? "held" : "up")}   Jump {(jump ? "held" : "up")}");
            }
        }
    }
}

/// <summary>The gallery's immediate-mode panel: a box, a label and a button that counts its clicks.</summary>
public sealed class UiGalleryGui : Component
{
    /// <summary>
    /// Made once with the component, since OnGui would otherwise build a new style on each call.
    /// </summary>
    private readonly GuiStyle _caption = new() { FontSize = 20f, Alignment = TextAlign.MiddleLeft, Shadow = true, Wrap = false };
    private readonly CachedText _button = new();

    /// <summary>Clicks of the immediate-mode button.</summary>
    public int Clicks { get; private set; }

    protected override void OnGui()
    {
        // The strip is 60 high, 18 above the bottom edge and 40 in from both sides, worked out
        // from the current screen size on each call so it follows a resized window.
        var h = 60f;
        var box = new Rect(40f, Gui.ScreenHeight - h - 18f, Gui.ScreenWidth - 80f, h);
        Gui.Box(box);
        Gui.Label(new Rect(box.X + 22f, box.Y, 760f, h), "<b>Immediate mode</b>  <color=#B9C0CC>Gui.Box, Gui.Label and Gui.Button drawn in OnGui</color>", _caption);
        // The button ends 14 short of the box's right edge. Its caption is made before the click
        // is counted, so the new number appears the next time OnGui runs.
        if (Gui.Button(new Rect(box.XMax - 250f, box.Y + 6f, 236f, h - 12f), _button.Of("Gui button (", Clicks, ")")))
            Clicks++;
    }
}

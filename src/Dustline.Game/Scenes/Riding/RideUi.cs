/*
 * Builds the ride's canvases in code and hands the finished widgets to the game objects that drive
 * them. Build runs once per scene with those objects already created; each step writes labels,
 * panels and controls into public fields of the game manager, the pause menu and the riding input,
 * which then own their contents. Button clicks go back to the pause menu through listeners. Two
 * small components poll instead: LivesLabel copies the crash count into its label, and
 * RideTouchControls turns virtual buttons into calls on the riding input.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Content.Ui;
using Dustline.Game.Shell;
using Dustline.Game.Riding;
using EngineInput = Dustline.Engine.Input.Input;
using RideInput = Dustline.Game.Riding.InputSystem;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Scenes.Riding;

/// <summary>
/// The ride's screens: the heads-up display (coins, speed, distance, lives, the checkpoint countdown), the
/// crash overlay, the on-screen controls, the pause screen with the control settings, and the finish panel.
/// </summary>
public static class RideUi
{
    /// <summary>
    /// One order value for each canvas. The pause and finish panels share a single canvas with the
    /// highest value, 10, and the touch controls rank above the crash overlay.
    /// </summary>
    public const int HudOrder = 5, CrashOrder = 6, TouchOrder = 7, PanelOrder = 10;

    /// <summary>Virtual buttons of the on-screen controls.</summary>
    public const string LeftButton = "Ride Left", RightButton = "Ride Right", ThrottleButton = "Ride Throttle",
        BrakeButton = "Ride Brake", WheelieButton = "Ride Wheelie", HornButton = "Ride Horn";

    /// <summary>
    /// The rows of the pause panel use fixed x positions that assume this width: the widest end at
    /// 710, leaving the same 50 on the right as the captions have on the left. Changing the width
    /// means moving those rows too.
    /// </summary>
    private const float PanelWidth = 760f;

    /// <summary>
    /// The objects passed in must exist beforehand, because their fields are filled here and their
    /// methods are hooked up as click handlers.
    /// </summary>
    public static void Build(RideTheme theme, GameManagerin m, PauseMenuin pause, RideInput input, CollisionController crash)
    {
        BuildHud(theme, m, crash);
        BuildCrash(m);
        BuildTouch(input, pause);
        var panels = UiKit.Canvas("Ride panels", PanelOrder);
        BuildPause(panels.Transform, pause);
        BuildFinish(panels.Transform, m, pause);
    }

    /// <summary>
    /// Returns the value label and not the panel around it, since the value is what changes during
    /// the ride. A caller that needs the whole pill goes through the label's parent, as the
    /// checkpoint timer does.
    /// </summary>
    private static Label Pill(Transform root, string name, Vector2 anchor, Vector2 size, Vector2 at, Vector2 pivot, string caption, string value, float valueSize)
    {
        var p = UiKit.Panel(root, name);
        // Keeps the pill from taking pointer hits, as it is only for reading.
        p.RaycastTarget = false;
        p.CornerRadius = 22f;
        p.GetComponent<RectLayout>()!.Place(anchor, size, at, pivot);
        var c = UiKit.Text(p.Transform, name + " caption", caption, UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText);
        c.Bold = true;
        c.GetComponent<RectLayout>()!.Stretch(18f, 0f, 0f, 0f);
        var v = UiKit.Text(p.Transform, name + " value", value, valueSize, TextAlign.MiddleRight);
        v.Bold = true;
        // The value starts 38% of the way across to leave room for the caption; on a pill 290 wide
        // that is about 110 units from the left, with 18 kept free on the right.
        v.GetComponent<RectLayout>()!.Stretch(size.X * 0.38f, 0f, 18f, 0f);
        return v;
    }

    private static void BuildHud(RideTheme theme, GameManagerin m, CollisionController crash)
    {
        var hud = UiKit.Canvas("Ride HUD", HudOrder, keyboardNavigation: false);
        var root = hud.Transform;
        var coins = UiKit.CoinBadge(root, 0);
        // CoinBadge hands back the label inside the badge, so the badge itself is positioned
        // through the label's parent.
        coins.Transform.Parent!.SceneObject.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(200f, 52f), new Vector2(24f, 20f));
        m.totalScoreText = coins;
        var lives = Pill(root, "Lives", RectLayout.Anchor.TopLeft, new Vector2(200f, 46f), new Vector2(24f, 82f), Vector2.Zero, "LIVES", "3", 28f);
        lives.Color = UiTheme.Danger;
        // The component must sit on the label's own object, because it finds the label with
        // GetComponent when it starts.
        lives.SceneObject.AddComponent<LivesLabel>().crash = crash;

        // Positions count right and down from the anchor, so a right-hand pill needs a negative x.
        // This one ends at y = 20 + 62 = 82, and the distance pill starts at 92, leaving a gap of
        // 10.
        m.currentSpeedText = Pill(root, "Speed", RectLayout.Anchor.TopRight, new Vector2(290f, 62f), new Vector2(-24f, 20f), new Vector2(1f, 0f), "SPEED", "0 KMH", 36f);
        m.distanceText = Pill(root, "Distance", RectLayout.Anchor.TopRight, new Vector2(290f, 46f), new Vector2(-24f, 92f), new Vector2(1f, 0f), "DISTANCE", "0.000 KM", 26f);

        var timer = Pill(root, "Checkpoint", RectLayout.Anchor.Top, new Vector2(260f, 56f), new Vector2(0f, 20f), new Vector2(0.5f, 0f), "CHECKPOINT", "30 s", 34f);
        timer.Color = UiTheme.Accent;
        m.timeCountText = timer;
        // Points at the whole pill, so switching this object off hides the caption together with
        // the countdown.
        m.timeTrialMenu = timer.Transform.Parent!.SceneObject;

        var title = UiKit.Text(root, "Level title", theme.Title.ToUpperInvariant(), UiTheme.HeadingSize, TextAlign.MiddleCenter);
        title.Bold = true;
        title.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(600f, 40f), new Vector2(0f, 96f), new Vector2(0.5f, 0f));
        title.SceneObject.AddComponent<TimedObjectDestroyer>().lifeTime = 4f;
        var help = UiKit.Text(root, "Controls help", Shell.RideControls.HelpText(), UiTheme.SmallSize, TextAlign.MiddleCenter, UiTheme.MutedText);
        help.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Bottom, new Vector2(1000f, 32f), new Vector2(0f, -24f), new Vector2(0.5f, 1f));
        help.SceneObject.AddComponent<TimedObjectDestroyer>().lifeTime = 8f;
        // Passes the method itself and not its result, so that the hint can be worked out again
        // after the first text was set above.
        Kits.FirstPerson.ControlHintText.Attach(help, Shell.RideControls.HelpText, Shell.RideControls.AllBindings);
    }

    private static void BuildCrash(GameManagerin m)
    {
        var canvas = UiKit.Canvas("Crash overlay", CrashOrder, keyboardNavigation: false);
        var o = new SceneObject("Crash overlay image", canvas.Transform);
        o.AddComponent<RectLayout>().Stretch();
        var img = o.AddComponent<UiImage>();
        // An alpha of 0.32 tints the view red and still lets the road show through.
        img.Color = new Color(0.7f, 0.05f, 0.03f, 0.32f);
        // The image covers the whole screen, so as a raycast target it would take the pointer hits
        // meant for controls beneath it.
        img.RaycastTarget = false;
        var t = UiKit.Title(o.Transform, "CRASHED!", UiTheme.TitleSize + 12f, TextAlign.MiddleCenter);
        t.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Center, new Vector2(600f, 90f), new Vector2(0f, -60f));
        // Starts hidden; the manager receives this object, not the canvas, as the thing to switch
        // on after a crash. The title is its child and follows it.
        o.SetActive(false);
        m.healthImage = o;
    }

    /// <summary>
    /// Builds every steering and throttle variant at once and gives each to the riding input by
    /// field, so the input can choose which to show. The steer buttons, the wheel and the side
    /// throttle occupy the same bottom-left corner and would overlap if shown together.
    /// </summary>
    private static void BuildTouch(RideInput input, PauseMenuin pause)
    {
        var canvas = UiKit.Canvas("Ride touch controls", TouchOrder, keyboardNavigation: false);
        var root = canvas.Transform;
        // The group gives the two arrows one object that can be switched on or off as a unit.
        var steer = UiKit.Group(root, "Steer buttons");
        steer.Stretch();
        UiKit.TouchButton(steer.Transform, "Steer left", "<", LeftButton, 120f).GetComponent<RectLayout>()!
            .Place(RectLayout.Anchor.BottomLeft, new Vector2(120f, 120f), new Vector2(40f, -40f), new Vector2(0f, 1f));
        UiKit.TouchButton(steer.Transform, "Steer right", ">", RightButton, 120f).GetComponent<RectLayout>()!
            .Place(RectLayout.Anchor.BottomLeft, new Vector2(120f, 120f), new Vector2(180f, -40f), new Vector2(0f, 1f));
        var wheel = UiKit.Joystick(root, "Steering wheel", 200f);
        wheel.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.BottomLeft, new Vector2(200f, 200f), new Vector2(50f, -40f), new Vector2(0f, 1f));
        var throttleRight = UiKit.TouchButton(root, "Throttle", "GAS", ThrottleButton, 130f, accent: true);
        throttleRight.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.BottomRight, new Vector2(130f, 130f), new Vector2(-40f, -40f), new Vector2(1f, 1f));
        // Raises the same virtual button as the right-hand throttle, so the polling code needs no
        // knowledge of which of the two is on screen.
        var throttleSide = UiKit.TouchButton(root, "Throttle side", "GAS", ThrottleButton, 130f, accent: true);
        throttleSide.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.BottomLeft, new Vector2(130f, 130f), new Vector2(40f, -40f), new Vector2(0f, 1f));
        UiKit.TouchButton(root, "Brake", "BRAKE", BrakeButton, 100f).GetComponent<RectLayout>()!
            .Place(RectLayout.Anchor.BottomRight, new Vector2(100f, 100f), new Vector2(-190f, -40f), new Vector2(1f, 1f));
        UiKit.TouchButton(root, "Wheelie button", "UP", WheelieButton, 84f).GetComponent<RectLayout>()!
            .Place(RectLayout.Anchor.BottomRight, new Vector2(84f, 84f), new Vector2(-60f, -190f), new Vector2(1f, 1f));
        UiKit.TouchButton(root, "Horn button", "HORN", HornButton, 84f).GetComponent<RectLayout>()!
            .Place(RectLayout.Anchor.BottomRight, new Vector2(84f, 84f), new Vector2(-160f, -190f), new Vector2(1f, 1f));
        var pauseButton = UiKit.SecondaryButton(root, "Pause button", "II");
        // The speed pill reaches 24 + 290 = 314 units in from the right edge, so 330 puts this
        // button 16 units to its left.
        pauseButton.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopRight, new Vector2(64f, 56f), new Vector2(-330f, 20f), new Vector2(1f, 0f));
        pauseButton.OnClick.AddListener(pause.Pause);
        // Polls the buttons named above; it needs the input reference and does nothing while that
        // is null.
        canvas.SceneObject.AddComponent<RideTouchControls>().input = input;
        input.controlsParent = canvas.SceneObject;
        input.steerButtons = steer.SceneObject;
        input.steeringWheel = wheel.SceneObject;
        input.throttleRight = throttleRight.SceneObject;
        input.throttleSide = throttleSide.SceneObject;
    }

    /// <summary>
    /// Makes a centred panel that starts switched off, and returns its layout because callers need
    /// both its transform, to add children, and its scene object, to pass on for showing later.
    /// </summary>
    private static RectLayout Panel(Transform root, string name, float height)
    {
        var p = UiKit.Panel(root, name);
        p.Color = p.Color.WithAlpha(0.92f);
        var rl = p.GetComponent<RectLayout>()!;
        rl.Place(RectLayout.Anchor.Center, new Vector2(PanelWidth, height));
        p.SceneObject.SetActive(false);
        return rl;
    }

    /// <summary>
    /// Leaves 30 units free on each side of the panel. It returns nothing, so it suits titles whose
    /// text stays fixed.
    /// </summary>
    private static void Heading(Transform panel, string text, float top, Color color)
    {
        var t = UiKit.Title(panel, text, UiTheme.TitleSize, TextAlign.MiddleCenter);
        t.Color = color;
        t.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(PanelWidth - 60f, 56f), new Vector2(0f, top), new Vector2(0.5f, 0f));
    }

    /// <summary>
    /// Lays the buttons out as one centred row, left to right in the order given, with bottom
    /// counted upwards from the panel's lower edge. The returned array keeps that same order.
    /// </summary>
    private static Button[] Buttons(Transform panel, float bottom, params (string Name, string Text, Action Click, bool Primary)[] buttons)
    {
        const float width = 200f, gap = 16f;
        // Three buttons take 3 * 200 + 2 * 16 = 632 units. Their centres then fall at -216, 0 and
        // 216 from the middle of the panel; two buttons give -108 and 108.
        var total = buttons.Length * width + (buttons.Length - 1) * gap;
        var made = new Button[buttons.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, text, click, primary) = buttons[i];
            var b = primary ? UiKit.PrimaryButton(panel, name, text) : UiKit.SecondaryButton(panel, name, text);
            b.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Bottom, new Vector2(width, UiTheme.ButtonHeight),
                new Vector2(-total * 0.5f + i * (width + gap) + width * 0.5f, -bottom), new Vector2(0.5f, 1f));
            b.OnClick.AddListener(click);
            // Pass at most one primary button per row, as each one passed asks for the first
            // focus.
            if (primary) b.FocusFirst = true;
            made[i] = b;
        }
        return made;
    }

    /// <summary>
    /// The caption column is fixed at x = 50 and is 220 wide, so it ends at 270, just before the
    /// controls that start at 280.
    /// </summary>
    private static Label Caption(Transform panel, string text, float y)
    {
        var c = UiKit.Text(panel, text + " caption", text, UiTheme.BodySize, TextAlign.MiddleLeft, UiTheme.MutedText);
        c.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(220f, 48f), new Vector2(50f, y));
        return c;
    }

    /// <summary>
    /// Creates the settings widgets, hooks their change events to the pause menu and finally stores
    /// the widgets in the menu's fields.
    /// </summary>
    private static void BuildPause(Transform root, PauseMenuin pause)
    {
        var rl = Panel(root, "Pause panel", 500f);
        var p = rl.Transform;
        Heading(p, "PAUSED", 28f, UiTheme.Text);
        Caption(p, "Steering speed", 100f);
        var slider = UiKit.Slider(p, "Steering speed slider", 2f, 30f, RideSettings.DefaultSteerSpeed, wholeNumbers: true);
        // One key press moves the slider by 1, matching its whole-number values.
        slider.KeyStep = 1f;
        slider.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(330f, 48f), new Vector2(280f, 100f));
        var value = UiKit.Text(p, "Steering speed value", "14", UiTheme.HeadingSize, TextAlign.MiddleRight, UiTheme.Accent);
        value.Bold = true;
        value.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(80f, 48f), new Vector2(630f, 100f));
        // The event's value is ignored here and in the listeners below: the pause menu's methods
        // take no argument, and the widgets reach the menu through the fields set at the end of
        // this method.
        slider.OnValueChanged.AddListener(_ => pause.SetSteerSpeed());
        Caption(p, "Steering", 160f);
        var steer = UiKit.Dropdown(p, "Steer mode", ["Tilt", "Buttons", "Steering wheel"]);
        steer.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(200f, 48f), new Vector2(280f, 160f));
        steer.OnValueChanged.AddListener(_ => pause.SelectSteerMode());
        var throttle = UiKit.Dropdown(p, "Throttle mode", ["Auto throttle", "Manual throttle"]);
        // The steering list ends at 280 + 200 = 480, so this one starts at 490 and ends at 710, in
        // line with the slider's value label.
        throttle.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(220f, 48f), new Vector2(490f, 160f));
        throttle.OnValueChanged.AddListener(_ => pause.SelectThrottleMode());
        var keyboard = UiKit.Switch(p, "Keyboard switch", "Keyboard and gamepad (hides the on-screen controls)", true);
        keyboard.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(620f, 48f), new Vector2(50f, 226f));
        keyboard.OnValueChanged.AddListener(_ => pause.SetUseKeyboard());
        SettingsPanel.AddPauseButton(rl.SceneObject, 300f);
        var b = Buttons(p, 40f,
            ("Resume button", "Resume", pause.Resume, true),
            ("Retry button", "Retry", pause.Retry, false),
            ("Exit button", "Exit", pause.Exit, false));
        _ = b;
        // These fields must be filled before the player can open the panel, since the handlers
        // registered above run on the same menu.
        pause.pauseMenu = rl.SceneObject;
        pause.steerSpeed = slider;
        pause.steerValueText = value;
        pause.steerMode = steer;
        pause.throttleMode = throttle;
        pause.useKeyboard = keyboard;
    }

    /// <summary>
    /// Reuses the pause menu's Retry and Exit for its two buttons, so leaving or restarting takes
    /// the same path from either panel.
    /// </summary>
    private static void BuildFinish(Transform root, GameManagerin m, PauseMenuin pause)
    {
        var rl = Panel(root, "Finish panel", 380f);
        var p = rl.Transform;
        // Built here and not through Heading because the manager needs the label itself in
        // finishTitle.
        var title = UiKit.Title(p, "RIDE OVER", UiTheme.TitleSize, TextAlign.MiddleCenter);
        title.Color = UiTheme.Accent;
        title.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(PanelWidth - 60f, 56f), new Vector2(0f, 30f), new Vector2(0.5f, 0f));
        m.finishTitle = title;
        var earnedCaption = UiKit.Text(p, "Earned caption", "COINS EARNED", UiTheme.SmallSize, TextAlign.MiddleCenter, UiTheme.MutedText);
        earnedCaption.Bold = true;
        earnedCaption.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(300f, 28f), new Vector2(0f, 100f), new Vector2(0.5f, 0f));
        // The column is stacked from the top: title 30 to 86, caption 100 to 128, this amount 128
        // to 188 and the balance badge 200 to 252. The buttons are measured from the bottom of the
        // 380-high panel.
        var earned = UiKit.Text(p, "Coins earned", "+0", UiTheme.TitleSize + 6f, TextAlign.MiddleCenter, UiTheme.Coin);
        earned.Bold = true;
        earned.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(400f, 60f), new Vector2(0f, 128f), new Vector2(0.5f, 0f));
        m.earnedText = earned;
        var balance = UiKit.CoinBadge(p, 0);
        balance.Transform.Parent!.SceneObject.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(220f, 52f), new Vector2(0f, 200f), new Vector2(0.5f, 0f));
        m.endMenuScore = balance;
        Buttons(p, 36f, ("Finish retry button", "Ride Again", pause.Retry, true), ("Finish exit button", "Exit", pause.Exit, false));
        m.finishMenu = rl.SceneObject;
    }
}

/// <summary>Shows the crashes left.</summary>
public sealed class LivesLabel : Component
{
    /// <summary>
    /// Set by the HUD right after the component is added; while it is null the label keeps its
    /// initial text.
    /// </summary>
    public CollisionController? crash;

    private Label? _label;
    /// <summary>
    /// The count shown is at least 0, so -1 can't match it and the first usable Update always
    /// writes the text.
    /// </summary>
    private int _shown = -1;

    protected override void Start() => _label = GetComponent<Label>();

    protected override void Update()
    {
        if (crash == null || _label == null) return;
        // Stops the display at zero: a maxDead of -1 still reads as 0.
        var left = Math.Max(0, crash.maxDead);
        // Writes the text only when the number changes, which avoids making a new string every
        // frame.
        if (left == _shown) return;
        _shown = left;
        _label.Text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Feeds the on-screen controls' virtual buttons and wheel to the riding input's operations.</summary>
public sealed class RideTouchControls : Component
{
    public RideInput? input;

    /// <summary>
    /// True from the first Steer call until the matching SteerUp, so that the release is reported
    /// once and not on every idle frame.
    /// </summary>
    private bool _steering;

    protected override void Update()
    {
        // With the keyboard option on, the on-screen controls send nothing, leaving steering and
        // throttle to the other input path.
        if (input == null || input.useKeyboard) return;
        // Left and right held together add up to 0, which counts as letting go.
        var value = 0f;
        if (EngineInput.GetButton(RideUi.LeftButton)) value -= 1f;
        if (EngineInput.GetButton(RideUi.RightButton)) value += 1f;
        // Wheel mode replaces whatever the buttons gave. If no "Horizontal" virtual axis is
        // registered the value is 0, so the steering is released.
        if (input.steerMode == SteerMode.SteeringWheel) value = Dustline.Engine.Input.VirtualInput.TryGetAxis("Horizontal", out var wheel) ? wheel : 0f;
        if (value != 0f)
        {
            // Repeated on every frame the control is held, with the current amount: -1 or 1 from
            // the buttons, or the wheel's own value.
            input.Steer(value);
            _steering = true;
        }
        else if (_steering)
        {
            input.SteerUp();
            _steering = false;
        }
        // Throttle, brake and horn are sent on the frame they change, as a press and a release,
        // unlike steering. The wheelie has only a press.
        if (EngineInput.GetButtonDown(RideUi.ThrottleButton)) input.Throttle(true);
        if (EngineInput.GetButtonUp(RideUi.ThrottleButton)) input.Throttle(false);
        if (EngineInput.GetButtonDown(RideUi.BrakeButton)) input.Brake(true);
        if (EngineInput.GetButtonUp(RideUi.BrakeButton)) input.Brake(false);
        if (EngineInput.GetButtonDown(RideUi.WheelieButton)) input.StartWheelie();
        if (EngineInput.GetButtonDown(RideUi.HornButton)) input.Horn(true);
        if (EngineInput.GetButtonUp(RideUi.HornButton)) input.Horn(false);
    }
}

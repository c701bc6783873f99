using Dustline.Engine.App;
using Dustline.Engine.Input;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Shell;

/// <summary>
/// The riding game's keyboard and gamepad controls, in settings.json under "controls.ACTION" like the
/// first-person ones (the same key and "Pad:NAME" names), so the controls page rebinds both: throttle, brake,
/// steering left and right, wheelie, horn, view and pause. The left stick always steers as well (it is not a
/// button to rebind). A trigger bound as a gamepad button also counts when it is pulled past
/// <see cref="TriggerThreshold"/>, since pads report their triggers as axes.
/// </summary>
public static class RideControls
{
    public const string Throttle = "rideThrottle", Brake = "rideBrake", Wheelie = "rideWheelie", Horn = "rideHorn", View = "rideView";
    public const string SteerLeft = "rideSteerLeft", SteerRight = "rideSteerRight", Pause = "ridePause";

    /// <summary>How far a trigger is pulled (0 to 1) before it counts as pressed: the riding input's own threshold.</summary>
    public const float TriggerThreshold = Riding.InputSystem.TriggerThreshold;

    /// <summary>Actions and their default bindings, as the riding controls have always been.</summary>
    public static readonly IReadOnlyList<(string Action, string[] Keys)> DefaultBindings =
    [
        (Throttle, ["W", "Up", "Pad:RightTriggerButton"]),
        (Brake, ["S", "Down", "Pad:LeftTriggerButton"]),
        (SteerLeft, ["A", "Left", "Pad:DpadLeft"]),
        (SteerRight, ["D", "Right", "Pad:DpadRight"]),
        (Wheelie, ["LeftShift", "Pad:A"]),
        (Horn, ["Space", "Pad:X"]),
        (View, ["C", "Pad:Y"]),
        (Pause, ["Escape", "Pad:Start"]),
    ];

    /// <summary>The setting of each action, by action name.</summary>
    public static readonly IReadOnlyDictionary<string, Setting<string[]>> Bindings = DefaultBindings.ToDictionary(
        b => b.Action,
        b => Settings.Define("controls." + b.Action, b.Keys, $"Keys and buttons for '{b.Action}' while riding.", isValid: k => k.Length <= 8),
        StringComparer.Ordinal);

    private sealed class Parsed
    {
        public string[]? From;
        public Key[] Keys = [];
        public MouseButton[] Mouse = [];
        public GamepadButton[] Pad = [];
    }

    private static readonly Dictionary<string, Parsed> Cache = new(StringComparer.Ordinal);

    static RideControls() => Engine.Core.StaticState.Register(static () =>
    {
        Cache.Clear();
        _steerKeys = 0f;
        _steerFrame = -1;
    });

    // The steering keys' part of the steer, eased toward the keys held as the engine eases its key axes.
    private static float _steerKeys;
    private static int _steerFrame = -1;

    /// <summary>
    /// The steer from -1 (full left) to 1 (full right): the steering keys and buttons eased in and out (at
    /// <see cref="Input.AxisSensitivity"/> and <see cref="Input.AxisGravity"/> a second, straight from zero when
    /// reversed), the left stick, or an on-screen "Horizontal" control, whichever is furthest over. Read once a
    /// frame while riding.
    /// </summary>
    public static float Steer()
    {
        if (_steerFrame != Engine.Core.Time.FrameCount)
        {
            _steerFrame = Engine.Core.Time.FrameCount;
            var target = (Held(SteerRight) ? 1f : 0f) - (Held(SteerLeft) ? 1f : 0f);
            var dt = Engine.Core.Time.UnscaledDeltaTime;
            if (target != 0f)
            {
                if (_steerKeys != 0f && MathF.Sign(target) != MathF.Sign(_steerKeys)) _steerKeys = 0f;
                _steerKeys = Engine.Core.MathX.MoveTowards(_steerKeys, target, Input.AxisSensitivity * dt);
            }
            else _steerKeys = Engine.Core.MathX.MoveTowards(_steerKeys, 0f, Input.AxisGravity * dt);
        }
        var best = _steerKeys;
        var stick = Input.GetGamepadAxis(GamepadAxis.LeftX);
        if (MathF.Abs(stick) > MathF.Abs(best)) best = stick;
        if (VirtualInput.TryGetAxis("Horizontal", out var onScreen) && MathF.Abs(onScreen) > MathF.Abs(best)) best = onScreen;
        return best;
    }

    /// <summary>Whether the action's key or button is held.</summary>
    public static bool Held(string action) => Query(action, 0);

    /// <summary>Whether the action's key or button went down this frame.</summary>
    public static bool Down(string action) => Query(action, 1);

    /// <summary>Whether the action's key or button came up this frame.</summary>
    public static bool Up(string action) => Query(action, 2);

    private static bool Query(string action, int query)
    {
        var b = BindingOf(action);
        foreach (var k in b.Keys)
            if (query switch { 0 => Input.GetKey(k), 1 => Input.GetKeyDown(k), _ => Input.GetKeyUp(k) }) return true;
        foreach (var p in b.Pad)
            if (query switch { 0 => Input.GetGamepadButton(p), 1 => Input.GetGamepadButtonDown(p), _ => Input.GetGamepadButtonUp(p) }) return true;
        // Triggers as axes: only "held" is read this way (the riding input keeps its own edge for them).
        if (query == 0)
            foreach (var p in b.Pad)
                if (TriggerAxis(p) is { } axis && Input.GetGamepadAxis(axis) > TriggerThreshold) return true;
        return false;
    }

    /// <summary>
    /// The ride's line of controls as bound, for the device used last: "W throttle   S brake   A/D steer   Left
    /// Shift wheelie   Space horn   C view   Esc pause" with the keyboard's defaults, "RT throttle   LT brake
    /// Left stick steer   A wheelie   X horn   Y view   Start pause" with the pad's (an action without a control
    /// is left out).
    /// </summary>
    public static string HelpText()
    {
        string Name(string action) => ControlHints.Of(action, Bindings[action]);
        var steer = Input.LastDevice == InputDevice.Gamepad ? "Left stick"
            : Name(SteerLeft) is var l && Name(SteerRight) is var r && l.Length > 0 && r.Length > 0 ? l + "/" + r : l + r;
        (string Keys, string What)[] parts =
        [
            (Name(Throttle), "throttle"), (Name(Brake), "brake"), (steer, "steer"), (Name(Wheelie), "wheelie"),
            (Name(Horn), "horn"), (Name(View), "view"), (Name(Pause), "pause"),
        ];
        return string.Join("   ", parts.Where(p => p.Keys.Length > 0).Select(p => p.Keys + " " + p.What));
    }

    /// <summary>The ride's bindings, for a hint that follows them (<see cref="ControlHintText"/>).</summary>
    public static Setting<string[]>[] AllBindings => [.. DefaultBindings.Select(b => Bindings[b.Action])];

    /// <summary>The axis a trigger button is read from, or null for another button.</summary>
    public static GamepadAxis? TriggerAxis(GamepadButton button) => button switch
    {
        GamepadButton.LeftTriggerButton => GamepadAxis.LeftTrigger,
        GamepadButton.RightTriggerButton => GamepadAxis.RightTrigger,
        _ => null,
    };

    private static Parsed BindingOf(string action)
    {
        if (!Cache.TryGetValue(action, out var b)) Cache[action] = b = new Parsed();
        var names = Bindings.TryGetValue(action, out var setting) ? setting.Value : [];
        if (!ReferenceEquals(b.From, names))
        {
            b.From = names;
            DeviceInput.Parse(names, out b.Keys, out b.Mouse, out b.Pad);
        }
        return b;
    }
}

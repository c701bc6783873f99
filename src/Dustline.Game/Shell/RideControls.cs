using Dustline.Engine.App;
using Dustline.Engine.Input;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Shell;

/// <summary>
/// The riding game's keyboard and gamepad controls, in settings.json under "controls.ACTION" like the
/// first-person ones (the same key and "Pad:NAME" names), so the controls page rebinds both. Steering stays
/// on the horizontal axis (A and D, the arrows, the left stick); pausing stays on Escape and Start. A trigger
/// bound as a gamepad button also counts when it is pulled past <see cref="TriggerThreshold"/>, since
/// pads report their triggers as axes.
/// </summary>
public static class RideControls
{
    public const string Throttle = "rideThrottle", Brake = "rideBrake", Wheelie = "rideWheelie", Horn = "rideHorn", View = "rideView";

    /// <summary>How far a trigger is pulled (0 to 1) before it counts as pressed: the riding input's own threshold.</summary>
    public const float TriggerThreshold = Riding.InputSystem.TriggerThreshold;

    /// <summary>Actions and their default bindings, as the riding controls have always been.</summary>
    public static readonly IReadOnlyList<(string Action, string[] Keys)> DefaultBindings =
    [
        (Throttle, ["W", "Up", "Pad:RightTriggerButton"]),
        (Brake, ["S", "Down", "Pad:LeftTriggerButton"]),
        (Wheelie, ["LeftShift", "Pad:A"]),
        (Horn, ["Space", "Pad:X"]),
        (View, ["C", "Pad:Y"]),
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

    static RideControls() => Engine.Core.StaticState.Register(static () => Cache.Clear());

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
    /// The ride's line of keys, as bound: "W throttle   S brake   A/D steer   Left Shift wheelie   Space horn
    /// C view   Esc pause" with the defaults (an action without a key is left out).
    /// </summary>
    public static string HelpText()
    {
        string Key(string action) => KeyBindings.KeysOf(action) is { Count: > 0 } keys ? KeyBindings.Display(keys[0]) : "";
        (string Keys, string What)[] parts =
        [
            (Key(Throttle), "throttle"), (Key(Brake), "brake"), ("A/D", "steer"), (Key(Wheelie), "wheelie"),
            (Key(Horn), "horn"), (Key(View), "view"), ("Esc", "pause"),
        ];
        return string.Join("   ", parts.Where(p => p.Keys.Length > 0).Select(p => p.Keys + " " + p.What));
    }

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

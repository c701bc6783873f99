using Dustline.Engine.App;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// The player's key bindings and look settings, kept in the settings file ("settings.json" in the
/// config folder) under "controls.ACTION" (an array of key names), "controls.lookSensitivity",
/// "controls.invertLook" and "controls.onScreenControls". Key names are the engine's key names
/// ("W", "Space", "LeftShift"); "Mouse0" is the left button, "Mouse1" the right; "Pad:NAME" a
/// gamepad button (the names of the engine's gamepad buttons). A bad value falls back to the default
/// with a warning from the settings file.
/// </summary>
public static class ControlSettings
{
    /// <summary>Actions and their default bindings.</summary>
    public static readonly IReadOnlyList<(string Action, string[] Keys)> DefaultBindings =
    [
        ("forward", ["W", "Up"]),
        ("back", ["S", "Down"]),
        ("left", ["A", "Left"]),
        ("right", ["D", "Right"]),
        ("fire", ["Mouse0", "Pad:RightTriggerButton"]),
        ("aim", ["Mouse1", "Pad:LeftTriggerButton"]),
        ("reload", ["R", "Pad:X"]),
        ("jump", ["Space", "Pad:A"]),
        ("crouch", ["C", "Pad:B"]),
        ("prone", ["X", "Pad:DpadDown"]),
        ("sprint", ["LeftShift", "Pad:LeftStick"]),
        ("leanLeft", ["Q", "Pad:DpadLeft"]),
        ("leanRight", ["E", "Pad:DpadRight"]),
        ("use", ["F", "Pad:Y"]),
        ("order", ["Z", "Pad:Back"]),
        ("weapon1", ["1"]),
        ("weapon2", ["2"]),
        ("weapon3", ["3"]),
        ("weapon4", ["4"]),
        ("weapon5", ["5"]),
        ("weapon6", ["6"]),
        ("weapon7", ["7"]),
        ("nextWeapon", ["Pad:RightShoulder"]),
        ("grenade", ["G", "Pad:LeftShoulder"]),
        ("melee", ["V", "Pad:DpadUp"]),
        ("camera", ["T", "Pad:RightStick"]),
        ("pause", ["Escape", "Pad:Start"]),
        ("pointer", ["LeftAlt"]),
    ];

    public const float MinSensitivity = 0.05f, MaxSensitivity = 10f;

    /// <summary>The setting of each action, by action name.</summary>
    public static readonly IReadOnlyDictionary<string, Setting<string[]>> Bindings = DeclareBindings();

    /// <summary>Look speed multiplier (1 = the default speed).</summary>
    public static readonly Setting<float> LookSensitivity = Settings.Define("controls.lookSensitivity", 1f,
        "Mouse and stick look speed (1 is the default; 0.05 to 10).", isValid: v => v >= MinSensitivity && v <= MaxSensitivity);

    /// <summary>Moving the mouse up looks down.</summary>
    public static readonly Setting<bool> InvertLook = Settings.Define("controls.invertLook", false,
        "Moving the mouse (or stick) up looks down.");

    /// <summary>Draw the on-screen controls (they stay clickable with the mouse).</summary>
    public static readonly Setting<bool> OnScreenControls = Settings.Define("controls.onScreenControls", true,
        "Show the on-screen buttons and sticks (they work with the mouse).");

    /// <summary>Keep the on-screen controls up all the time, rather than only while the pointer is free.</summary>
    public static readonly Setting<bool> OnScreenControlsAlways = Settings.Define("controls.onScreenControlsAlways", false,
        "Keep the on-screen buttons and sticks on screen while playing with the keyboard, mouse or a gamepad (off: they show while the pointer is free, for touch or clicking).");

    /// <summary>Capture the mouse for looking while playing (off: look only with the look pad or a stick).</summary>
    public static readonly Setting<bool> CaptureMouse = Settings.Define("controls.captureMouse", true,
        "Capture the mouse pointer for looking around while playing (hold the 'pointer' key to free it for the on-screen buttons).");

    /// <summary>The key names bound to an action (empty for an unknown action).</summary>
    public static IReadOnlyList<string> Keys(string action) => Bindings.TryGetValue(action, out var s) ? s.Value : [];

    private static Dictionary<string, Setting<string[]>> DeclareBindings()
    {
        var d = new Dictionary<string, Setting<string[]>>(StringComparer.Ordinal);
        foreach (var (action, keys) in DefaultBindings)
            d[action] = Settings.Define("controls." + action, keys, $"Keys and buttons for '{action}'.", isValid: k => k.Length <= 8);
        return d;
    }
}

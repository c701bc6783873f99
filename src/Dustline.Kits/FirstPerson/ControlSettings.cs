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
    /// <remarks>Off by default: a desktop player has a keyboard and a mouse; the settings panel turns them on.</remarks>
    public static readonly Setting<bool> OnScreenControls = Settings.Define("controls.onScreenControls", false,
        "Show the on-screen buttons and sticks (they work with the mouse).");

    /// <summary>Capture the mouse for looking while playing (off: look only with the look pad or a stick).</summary>
    public static readonly Setting<bool> CaptureMouse = Settings.Define("controls.captureMouse", true,
        "Capture the mouse pointer for looking around while playing (hold the 'pointer' key to free it for the on-screen buttons).");

    /// <summary>Look speed multiplier while aiming down the sights (1 = the same speed as at the hip).</summary>
    public static readonly Setting<float> AimSensitivity = Settings.Define("controls.aimSensitivity", 1f,
        "Mouse and stick look speed while aiming, relative to the hip (1 is the same; 0.05 to 10).", isValid: v => v >= MinSensitivity && v <= MaxSensitivity);

    public const float MinFieldOfView = 50f, MaxFieldOfView = 100f;

    /// <summary>The first-person camera's vertical field of view at the hip, degrees; aiming zooms in from it.</summary>
    public static readonly Setting<float> FieldOfView = Settings.Define("controls.fieldOfView", IronSights.HipFov,
        "Vertical field of view of the first-person camera at the hip, in degrees (50 to 100).", isValid: v => v >= MinFieldOfView && v <= MaxFieldOfView);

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

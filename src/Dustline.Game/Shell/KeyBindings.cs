using System.Globalization;
using System.Text;
using Dustline.Engine.App;
using Dustline.Engine.Input;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Shell;

/// <summary>What a gamepad rebinding did.</summary>
public enum PadBindOutcome
{
    /// <summary>The button is the action's now (or already was).</summary>
    Bound,

    /// <summary>Another action of the same controls had the button: the two swapped.</summary>
    Swapped,

    /// <summary>Another action of the same controls has the button and this one had none to give it: nothing changed.</summary>
    Refused,
}

/// <summary>
/// The player's key bindings as the rebinding screen sees them: the first-person actions, then the riding
/// ones (<see cref="RideControls"/>); each has up to <see cref="KeyboardSlots"/> keyboard or mouse bindings
/// and one gamepad button, all the player's to change. A change is written to the action's
/// "controls.ACTION" setting, which the inputs read again at once. A key bound to two actions of the same
/// controls is a conflict: it is kept (the player may want it) and shown on both. A gamepad button is
/// never shared that way: binding one that another action has swaps the two, or is refused.
/// </summary>
public static class KeyBindings
{
    public const int KeyboardSlots = 2;
    public const string OnFoot = "On foot", Riding = "Riding";
    private const string PadPrefix = "Pad:";

    private static readonly Dictionary<string, (Setting<string[]> Setting, string Group)> Homes = BuildHomes();

    /// <summary>Every action, in the order the screen lists them.</summary>
    public static IReadOnlyList<string> Actions { get; } =
        [.. ControlSettings.DefaultBindings.Select(b => b.Action), .. RideControls.DefaultBindings.Select(b => b.Action)];

    /// <summary>Which controls an action belongs to (<see cref="OnFoot"/> or <see cref="Riding"/>); bindings clash only within one.</summary>
    public static string GroupOf(string action) => Homes.TryGetValue(action, out var h) ? h.Group : "";

    /// <summary>Every binding of an action (keys, mouse and "Pad:" names), as saved.</summary>
    public static IReadOnlyList<string> AllOf(string action) => Homes.TryGetValue(action, out var h) ? h.Setting.Value : [];

    /// <summary>The keyboard and mouse bindings of an action, in slot order.</summary>
    public static IReadOnlyList<string> KeysOf(string action) => AllOf(action).Where(k => !IsPad(k)).ToList();

    /// <summary>The gamepad bindings of an action.</summary>
    public static IReadOnlyList<string> PadOf(string action) => AllOf(action).Where(IsPad).ToList();

    /// <summary>
    /// Binds a slot of an action to a key or mouse button name, replacing the slot's key. A slot past the
    /// bound ones adds the key; a key the action already has in its other slot swaps with this slot's
    /// rather than being listed twice.
    /// </summary>
    public static void Bind(string action, int slot, string keyName)
    {
        if (!Homes.TryGetValue(action, out var home) || slot < 0 || slot >= KeyboardSlots) return;
        var keys = KeysOf(action).ToList();
        var old = slot < keys.Count ? keys[slot] : null;
        var other = keys.FindIndex(k => string.Equals(k, keyName, StringComparison.OrdinalIgnoreCase));
        if (old != null) keys[slot] = keyName;
        else keys.Add(keyName);
        if (other >= 0 && other != slot)
        {
            // The key was this action's other slot: the two swap (or, filling an empty slot, it just moves).
            if (old != null) keys[other] = old;
            else keys.RemoveAt(other);
        }
        PlayerSettings.Change(home.Setting, [.. keys, .. PadOf(action)]);
    }

    /// <summary>Removes a slot's binding (the other keys move up).</summary>
    public static void Clear(string action, int slot)
    {
        if (!Homes.TryGetValue(action, out var home)) return;
        var keys = KeysOf(action).ToList();
        if (slot < 0 || slot >= keys.Count) return;
        keys.RemoveAt(slot);
        PlayerSettings.Change(home.Setting, [.. keys, .. PadOf(action)]);
    }

    /// <summary>
    /// Binds an action's gamepad button (replacing its first one). When another action of the same controls
    /// has the button, that action takes this one's old button in exchange; when this one had none, the
    /// binding is refused and <paramref name="holder"/> names the action that keeps it.
    /// </summary>
    public static PadBindOutcome BindPad(string action, GamepadButton button, out string? holder)
    {
        holder = null;
        if (!Homes.TryGetValue(action, out var home) || button == GamepadButton.None) return PadBindOutcome.Refused;
        var name = NameOf(button);
        var mine = PadOf(action);
        if (mine.Count > 0 && SameButton(mine[0], name)) return PadBindOutcome.Bound;
        holder = Actions.FirstOrDefault(a => a != action && GroupOf(a) == home.Group && PadOf(a).Any(p => SameButton(p, name)));
        var outcome = PadBindOutcome.Bound;
        if (holder != null)
        {
            if (mine.Count == 0) return PadBindOutcome.Refused;
            var theirs = PadOf(holder).Select(p => SameButton(p, name) ? mine[0] : p).ToList();
            PlayerSettings.Change(Homes[holder].Setting, [.. KeysOf(holder), .. theirs]);
            outcome = PadBindOutcome.Swapped;
        }
        var pads = mine.Where(p => !SameButton(p, name)).ToList();
        if (pads.Count > 0) pads[0] = name;
        else pads.Add(name);
        PlayerSettings.Change(home.Setting, [.. KeysOf(action), .. pads]);
        return outcome;
    }

    /// <summary>Removes an action's gamepad buttons.</summary>
    public static void ClearPad(string action)
    {
        if (Homes.TryGetValue(action, out var home)) PlayerSettings.Change(home.Setting, [.. KeysOf(action)]);
    }

    /// <summary>Every action back to its default keys and buttons.</summary>
    public static void ResetAll()
    {
        foreach (var (action, keys) in ControlSettings.DefaultBindings.Concat(RideControls.DefaultBindings))
            PlayerSettings.Change(Homes[action].Setting, keys);
    }

    /// <summary>The other actions of the same controls that share one of this action's keyboard or mouse bindings.</summary>
    public static IReadOnlyList<string> ConflictsOf(string action)
    {
        var mine = KeysOf(action);
        return Actions.Where(a => a != action && GroupOf(a) == GroupOf(action) && KeysOf(a).Any(k => mine.Contains(k, StringComparer.OrdinalIgnoreCase))).ToList();
    }

    /// <summary>
    /// The other actions of the same controls that share one of this action's gamepad buttons: never made by
    /// the page, but a hand-edited settings file can hold them, and the page shows them in red.
    /// </summary>
    public static IReadOnlyList<string> PadConflictsOf(string action)
    {
        var mine = PadOf(action);
        return Actions.Where(a => a != action && GroupOf(a) == GroupOf(action) && PadOf(a).Any(p => mine.Any(m => SameButton(m, p)))).ToList();
    }

    /// <summary>The actions of a group bound to a key name.</summary>
    public static IReadOnlyList<string> ActionsBoundTo(string keyName, string group) =>
        Actions.Where(a => GroupOf(a) == group && KeysOf(a).Contains(keyName, StringComparer.OrdinalIgnoreCase)).ToList();

    /// <summary>Whether the action is one of the four moves, which the left stick drives on a gamepad.</summary>
    public static bool MovesWithStick(string action) => action is "forward" or "back" or "left" or "right";

    /// <summary>The name a binding is saved under for a key ("W", "Space", "7").</summary>
    public static string NameOf(Key key) =>
        key is >= Key.Digit0 and <= Key.Digit9 ? ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture) : key.ToString();

    /// <summary>The name a binding is saved under for a mouse button ("Mouse0" is the left one).</summary>
    public static string NameOf(MouseButton button) => "Mouse" + ((int)button).ToString(CultureInfo.InvariantCulture);

    /// <summary>The name a binding is saved under for a gamepad button ("Pad:A", "Pad:RightTriggerButton").</summary>
    public static string NameOf(GamepadButton button) => PadPrefix + button;

    /// <summary>How a binding reads on screen: "Left mouse", "Left Shift", "Right Trigger".</summary>
    public static string Display(string name) => ControlHints.Display(name);

    /// <summary>An action's name on screen: "leanLeft" is "Lean left", "weapon3" is "Weapon 3".</summary>
    public static string ActionName(string action)
    {
        var words = ControlHints.SplitWords(action);
        return words.Length == 0 ? words : char.ToUpperInvariant(words[0]) + words[1..].ToLowerInvariant();
    }

    private static bool IsPad(string name) => ControlHints.IsPad(name);

    /// <summary>Whether a saved pad name is the button: the same name, or a short form the input also reads.</summary>
    private static bool SameButton(string saved, string name)
    {
        if (string.Equals(saved, name, StringComparison.OrdinalIgnoreCase)) return true;
        DeviceInput.Parse([saved], out _, out _, out var a);
        DeviceInput.Parse([name], out _, out _, out var b);
        return a.Length == 1 && b.Length == 1 && a[0] == b[0];
    }

    private static Dictionary<string, (Setting<string[]>, string)> BuildHomes()
    {
        var d = new Dictionary<string, (Setting<string[]>, string)>(StringComparer.Ordinal);
        foreach (var (action, setting) in ControlSettings.Bindings) d[action] = (setting, OnFoot);
        foreach (var (action, setting) in RideControls.Bindings) d[action] = (setting, Riding);
        return d;
    }
}

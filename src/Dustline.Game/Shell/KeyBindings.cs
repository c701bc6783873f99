using System.Globalization;
using System.Text;
using Dustline.Engine.Input;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Shell;

/// <summary>
/// The player's key bindings as the rebinding screen sees them: each action has up to
/// <see cref="KeyboardSlots"/> keyboard or mouse bindings (the player's to change) and its gamepad
/// buttons (shown, kept as they are). A change is written to the action's "controls.ACTION" setting,
/// which the first-person input reads again at once. A key bound to two actions is a conflict: it is
/// kept (the player may want it) and shown on both.
/// </summary>
public static class KeyBindings
{
    public const int KeyboardSlots = 2;
    private const string PadPrefix = "Pad:";

    /// <summary>Every action, in the order the screen lists them.</summary>
    public static IReadOnlyList<string> Actions { get; } = ControlSettings.DefaultBindings.Select(b => b.Action).ToList();

    /// <summary>The keyboard and mouse bindings of an action, in slot order.</summary>
    public static IReadOnlyList<string> KeysOf(string action) => ControlSettings.Keys(action).Where(k => !IsPad(k)).ToList();

    /// <summary>The gamepad bindings of an action.</summary>
    public static IReadOnlyList<string> PadOf(string action) => ControlSettings.Keys(action).Where(IsPad).ToList();

    /// <summary>
    /// Binds a slot of an action to a key or mouse button name, replacing the slot's key. A slot past the
    /// bound ones adds the key; a key the action already has in its other slot swaps with this slot's
    /// rather than being listed twice.
    /// </summary>
    public static void Bind(string action, int slot, string keyName)
    {
        if (!ControlSettings.Bindings.TryGetValue(action, out var setting) || slot < 0 || slot >= KeyboardSlots) return;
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
        PlayerSettings.Change(setting, [.. keys, .. PadOf(action)]);
    }

    /// <summary>Removes a slot's binding (the other keys move up).</summary>
    public static void Clear(string action, int slot)
    {
        if (!ControlSettings.Bindings.TryGetValue(action, out var setting)) return;
        var keys = KeysOf(action).ToList();
        if (slot < 0 || slot >= keys.Count) return;
        keys.RemoveAt(slot);
        PlayerSettings.Change(setting, [.. keys, .. PadOf(action)]);
    }

    /// <summary>Every action back to its default keys and buttons.</summary>
    public static void ResetAll()
    {
        foreach (var (action, keys) in ControlSettings.DefaultBindings)
            PlayerSettings.Change(ControlSettings.Bindings[action], keys);
    }

    /// <summary>The other actions that share one of this action's keyboard or mouse bindings.</summary>
    public static IReadOnlyList<string> ConflictsOf(string action)
    {
        var mine = KeysOf(action);
        return Actions.Where(a => a != action && KeysOf(a).Any(k => mine.Contains(k, StringComparer.OrdinalIgnoreCase))).ToList();
    }

    /// <summary>The actions bound to a key name.</summary>
    public static IReadOnlyList<string> ActionsBoundTo(string keyName) =>
        Actions.Where(a => KeysOf(a).Contains(keyName, StringComparer.OrdinalIgnoreCase)).ToList();

    /// <summary>Whether the action is one of the four moves, which the left stick drives on a gamepad.</summary>
    public static bool MovesWithStick(string action) => action is "forward" or "back" or "left" or "right";

    /// <summary>The name a binding is saved under for a key ("W", "Space", "7").</summary>
    public static string NameOf(Key key) =>
        key is >= Key.Digit0 and <= Key.Digit9 ? ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture) : key.ToString();

    /// <summary>The name a binding is saved under for a mouse button ("Mouse0" is the left one).</summary>
    public static string NameOf(MouseButton button) => "Mouse" + ((int)button).ToString(CultureInfo.InvariantCulture);

    /// <summary>How a binding reads on screen: "Left mouse", "Left Shift", "Pad Right Trigger".</summary>
    public static string Display(string name)
    {
        switch (name.ToLowerInvariant())
        {
            case "mouse0": return "Left mouse";
            case "mouse1": return "Right mouse";
            case "mouse2": return "Middle mouse";
        }
        var pad = IsPad(name);
        var bare = pad ? name[PadPrefix.Length..] : name;
        if (bare.EndsWith("Button", StringComparison.Ordinal) && bare.Length > "Button".Length) bare = bare[..^"Button".Length];
        return SplitWords(bare);
    }

    /// <summary>An action's name on screen: "leanLeft" is "Lean left", "weapon3" is "Weapon 3".</summary>
    public static string ActionName(string action)
    {
        var words = SplitWords(action);
        return words.Length == 0 ? words : char.ToUpperInvariant(words[0]) + words[1..].ToLowerInvariant();
    }

    private static bool IsPad(string name) => name.StartsWith(PadPrefix, StringComparison.OrdinalIgnoreCase);

    private static string SplitWords(string s)
    {
        var b = new StringBuilder(s.Length + 4);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            var boundary = i > 0 && ((char.IsUpper(c) && !char.IsUpper(s[i - 1])) || (char.IsDigit(c) && !char.IsDigit(s[i - 1])));
            if (boundary) b.Append(' ');
            b.Append(c);
        }
        return b.ToString();
    }
}

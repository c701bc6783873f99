using System.Text;
using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// How the controls read on screen. <see cref="Display"/> is a binding's full name (the controls page:
/// "Left Shift", "Right Trigger"); <see cref="Glyph"/> is the short form hints use ("F", "RT", "LB").
/// <see cref="Of(string)"/> names an action's control for the device the player used last
/// (<see cref="Input.LastDevice"/>), so a hint that says "[F] Use" with the keyboard says "[Y] Use" once the
/// player picks up the pad (and names nothing for an action unbound on that device). The names of
/// an action are made again only when its bindings or the device change, so a hint drawn every frame makes
/// no garbage.
/// </summary>
public static class ControlHints
{
    private const string PadPrefix = "Pad:";

    private sealed class Cached
    {
        public string[]? From;
        public InputDevice Device;
        public string Name = "";
    }

    private sealed class Filled
    {
        public string[] Actions = [];
        public string[]?[] From = [];
        public InputDevice Device;
        public string Text = "";
    }

    private static readonly Dictionary<string, Cached> Names = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (string Name, string Tag)> Tags = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Filled> Fills = new(StringComparer.Ordinal);

    static ControlHints() => StaticState.Register(static () =>
    {
        Names.Clear();
        Tags.Clear();
        Fills.Clear();
    });

    /// <summary>The short name of a first-person action's control for the device used last ("F", "Y"); "" when unbound.</summary>
    public static string Of(string action) =>
        Of(action, ControlSettings.Bindings.TryGetValue(action, out var s) ? s : null);

    /// <summary>The short name of an action's control from its binding setting, for the device used last; "" when unbound.</summary>
    public static string Of(string key, Setting<string[]>? binding)
    {
        if (!Names.TryGetValue(key, out var c)) Names[key] = c = new Cached();
        var names = binding?.Value ?? [];
        var device = Input.LastDevice;
        if (!ReferenceEquals(c.From, names) || c.Device != device)
        {
            c.From = names;
            c.Device = device;
            c.Name = NameFor(names, device);
        }
        return c.Name;
    }

    /// <summary>"[F] " for a first-person action bound to F on the device used last ("" when unbound): the tag before a hint.</summary>
    public static string Tag(string action)
    {
        var name = Of(action);
        if (Tags.TryGetValue(action, out var t) && ReferenceEquals(t.Name, name)) return t.Tag;
        var tag = name.Length == 0 ? "" : "[" + name + "] ";
        Tags[action] = (name, tag);
        return tag;
    }

    /// <summary>
    /// A text with "{action}" in place of the controls it names, filled with their short names for the device
    /// used last: "Hold {sprint} to steady" is "Hold Left Shift to steady", or "Hold L3 to steady" on a pad. The
    /// first-person actions are known; <paramref name="more"/> adds others (the ride's). An unknown or unbound
    /// action reads as "\u2014". The filled text is kept until the device or one of its bindings changes.
    /// </summary>
    public static string Fill(string template, IReadOnlyDictionary<string, Setting<string[]>>? more = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        Setting<string[]>? Find(string action) =>
            ControlSettings.Bindings.TryGetValue(action, out var s) ? s : more != null && more.TryGetValue(action, out var m) ? m : null;
        if (!Fills.TryGetValue(template, out var f))
        {
            Fills[template] = f = new Filled { Actions = TokensOf(template) };
            f.From = new string[f.Actions.Length][];
        }
        var stale = f.Text.Length == 0 || f.Device != Input.LastDevice;
        for (var i = 0; i < f.Actions.Length; i++)
            if (!ReferenceEquals(f.From[i], Find(f.Actions[i])?.Value)) stale = true;
        if (!stale) return f.Text;
        f.Device = Input.LastDevice;
        var text = new StringBuilder(template);
        for (var i = 0; i < f.Actions.Length; i++)
        {
            var binding = Find(f.Actions[i]);
            f.From[i] = binding?.Value;
            var name = binding == null ? "" : Of(f.Actions[i], binding);
            text.Replace("{" + f.Actions[i] + "}", name.Length == 0 ? "\u2014" : name);
        }
        f.Text = text.ToString();
        return f.Text;
    }

    private static string[] TokensOf(string template)
    {
        var found = new List<string>();
        for (var open = template.IndexOf('{'); open >= 0; open = template.IndexOf('{', open + 1))
        {
            var close = template.IndexOf('}', open + 1);
            if (close < 0) break;
            var action = template[(open + 1)..close];
            if (action.Length > 0 && !found.Contains(action)) found.Add(action);
        }
        return [.. found];
    }

    /// <summary>The short name of the first binding on <paramref name="device"/>; "" when the action has none there.</summary>
    public static string NameFor(IReadOnlyList<string> bindings, InputDevice device)
    {
        foreach (var b in bindings)
            if (IsPad(b) == (device == InputDevice.Gamepad)) return Glyph(b);
        return "";
    }

    /// <summary>Whether a binding name is a gamepad button ("Pad:A").</summary>
    public static bool IsPad(string name) => name.StartsWith(PadPrefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>How a binding reads on the controls page: "Left mouse", "Left Shift", "Right Trigger", "D-pad Left".</summary>
    public static string Display(string name)
    {
        switch (name.ToLowerInvariant())
        {
            case "mouse0" or "mouseleft": return "Left mouse";
            case "mouse1" or "mouseright": return "Right mouse";
            case "mouse2" or "mousemiddle": return "Middle mouse";
        }
        var bare = IsPad(name) ? name[PadPrefix.Length..] : name;
        if (bare.EndsWith("Button", StringComparison.Ordinal) && bare.Length > "Button".Length) bare = bare[..^"Button".Length];
        var words = SplitWords(bare);
        return words.StartsWith("Dpad", StringComparison.Ordinal) ? "D-pad" + words["Dpad".Length..] : words;
    }

    /// <summary>
    /// How a binding reads in a hint: keys and mouse buttons as on the controls page ("Escape" is "Esc"), gamepad
    /// buttons as printed on a pad ("A", "LB", "RT", "L3", "D-pad up", "Start").
    /// </summary>
    public static string Glyph(string name)
    {
        if (!IsPad(name)) return string.Equals(name, "Escape", StringComparison.OrdinalIgnoreCase) ? "Esc" : Display(name);
        DeviceInput.Parse([name], out _, out _, out var pad);
        if (pad.Length == 0) return Display(name);
        return pad[0] switch
        {
            GamepadButton.LeftShoulder => "LB",
            GamepadButton.RightShoulder => "RB",
            GamepadButton.LeftTriggerButton => "LT",
            GamepadButton.RightTriggerButton => "RT",
            GamepadButton.LeftStick => "L3",
            GamepadButton.RightStick => "R3",
            GamepadButton.DpadUp => "D-pad up",
            GamepadButton.DpadDown => "D-pad down",
            GamepadButton.DpadLeft => "D-pad left",
            GamepadButton.DpadRight => "D-pad right",
            var b => b.ToString(),
        };
    }

    /// <summary>Splits a name at its capitals and digits: "leanLeft" is "lean Left", "weapon3" is "weapon 3".</summary>
    public static string SplitWords(string s)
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

/// <summary>
/// A label whose text names controls: it is made again by <see cref="make"/> when the device used last or one
/// of the watched bindings changes, and otherwise left alone (no text is made in a frame where nothing changed).
/// </summary>
public sealed class ControlHintText : Component
{
    public Label? label;
    public Func<string>? make;
    public Setting<string[]>[] watched = [];

    private string[]?[] _seen = [];
    private InputDevice _device;
    private bool _made;

    /// <summary>Puts a hint on a label: its text is <paramref name="make"/>'s, kept to the bindings of <paramref name="watched"/>.</summary>
    public static ControlHintText Attach(Label label, Func<string> make, params Setting<string[]>[] watched)
    {
        ArgumentNullException.ThrowIfNull(label);
        var h = label.SceneObject.AddComponent<ControlHintText>();
        h.label = label;
        h.make = make;
        h.watched = watched;
        h.Refresh();
        return h;
    }

    protected override void Update() => Refresh();

    /// <summary>Makes the text again if the device or a watched binding changed since it was last made.</summary>
    public void Refresh()
    {
        if (label == null || make == null) return;
        if (_seen.Length != watched.Length) _seen = new string[watched.Length][];
        var changed = !_made || _device != Input.LastDevice;
        for (var i = 0; i < watched.Length; i++)
            if (!ReferenceEquals(_seen[i], watched[i].Value))
            {
                _seen[i] = watched[i].Value;
                changed = true;
            }
        if (!changed) return;
        _made = true;
        _device = Input.LastDevice;
        label.Text = make();
    }
}

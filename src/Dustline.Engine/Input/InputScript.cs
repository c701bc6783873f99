using System.Globalization;
using System.Numerics;
using System.Text;

namespace Dustline.Engine.Input;

/// <summary>What an input-script step does.</summary>
public enum InputStepKind
{
    KeyDown,
    KeyUp,
    KeyTap,
    PadDown,
    PadUp,
    PadTap,
    MouseMove,
    MouseDelta,
    MouseDown,
    MouseUp,
    ClickPoint,
    ClickText,
    Type,
    Wheel,
    Screenshot,
    Quit,
}

/// <summary>One step of an input script.</summary>
/// <param name="Line">The script line it came from (1-based).</param>
/// <param name="InSeconds">True when <paramref name="At"/> is seconds of real play, false for a frame number.</param>
/// <param name="At">When it runs: a frame number or seconds since the script started.</param>
/// <param name="Kind">What it does.</param>
public sealed record InputStep(int Line, bool InSeconds, float At, InputStepKind Kind)
{
    public Key Key { get; init; }

    public MouseButton Button { get; init; }

    /// <summary>The gamepad button of a pad step.</summary>
    public GamepadButton Pad { get; init; }

    /// <summary>A point on the reference canvas (move, click) or a relative move in pixels (delta).</summary>
    public Vector2 Point { get; init; }

    /// <summary>The text to click or type, or the screenshot's file.</summary>
    public string Text { get; init; } = "";

    /// <summary>Wheel notches.</summary>
    public float Amount { get; init; }
}

/// <summary>An input script could not be read; the message names the line.</summary>
public sealed class InputScriptException(int line, string message) : FormatException($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// A plain-text input script: one step a line, <c>#</c> starts a comment. Each step starts with
/// <c>at T</c>, T a frame number counted from the script's first frame (<c>120</c>) or seconds of real
/// play (<c>2.5s</c>), followed by one of: <c>key down|up|tap NAME</c>, <c>mouse move X Y</c> (a point on
/// the 1280 × 720 reference canvas), <c>mouse delta DX DY</c>, <c>mouse down|up left|right|middle</c>,
/// <c>click X Y</c>, <c>click "TEXT"</c> (the shown UI object whose name or visible text is TEXT),
/// <c>type "TEXT"</c>, <c>wheel N</c>, <c>screenshot "FILE"</c> (a PNG of the frame, in a window), <c>quit</c>. In quoted text, <c>\"</c> is a quote and <c>\\</c> a backslash.
/// </summary>
public sealed class InputScript
{
    private InputScript(List<InputStep> steps) => Steps = steps;

    public IReadOnlyList<InputStep> Steps { get; }

    /// <summary>Reads a script; throws <see cref="InputScriptException"/> naming the first bad line.</summary>
    public static InputScript Parse(string text)
    {
        var steps = new List<InputStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var tokens = Tokenize(lines[i], lineNo);
            if (tokens.Count == 0) continue;
            steps.Add(ParseStep(tokens, lineNo));
        }
        return new InputScript(steps);
    }

    /// <summary>Reads a script file.</summary>
    public static InputScript Load(string path) => Parse(File.ReadAllText(path));

    private readonly record struct Token(string Text, bool Quoted);

    private static List<Token> Tokenize(string line, int lineNo)
    {
        var tokens = new List<Token>();
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break;
            if (c == '"')
            {
                var sb = new StringBuilder();
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    if (line[i] == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
                    {
                        sb.Append(line[i + 1]);
                        i += 2;
                        continue;
                    }
                    if (line[i] == '"')
                    {
                        closed = true;
                        i++;
                        break;
                    }
                    sb.Append(line[i++]);
                }
                if (!closed) throw new InputScriptException(lineNo, "a quoted text is not closed");
                tokens.Add(new Token(sb.ToString(), true));
                continue;
            }
            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#' && line[i] != '"') i++;
            tokens.Add(new Token(line[start..i], false));
        }
        return tokens;
    }

    private static InputStep ParseStep(List<Token> t, int line)
    {
        if (!Word(t, 0, "at")) throw new InputScriptException(line, "a step starts with 'at T' (a frame number or seconds such as 2.5s)");
        if (t.Count < 2) throw new InputScriptException(line, "'at' needs a time");
        var (inSeconds, at) = ParseTime(t[1], line);
        if (t.Count < 3) throw new InputScriptException(line, "the step has no action after its time");
        var action = t[2].Text.ToUpperInvariant();
        var args = t.Skip(3).ToList();
        InputStep Step(InputStepKind k) => new(line, inSeconds, at, k);

        switch (action)
        {
            case "KEY":
            {
                Expect(args, 2, line, "key down|up|tap NAME");
                var kind = Press(args[0], line, "key", InputStepKind.KeyDown, InputStepKind.KeyUp, InputStepKind.KeyTap);
                if (!KeyNames.TryParse(args[1].Text, out var key)) throw new InputScriptException(line, $"unknown key '{args[1].Text}'");
                return Step(kind) with { Key = key };
            }
            case "PAD":
            {
                Expect(args, 2, line, "pad down|up|tap BUTTON");
                var kind = Press(args[0], line, "pad", InputStepKind.PadDown, InputStepKind.PadUp, InputStepKind.PadTap);
                if (!Enum.TryParse<GamepadButton>(args[1].Text, ignoreCase: true, out var button) || button == GamepadButton.None
                    || !Enum.IsDefined(button) || int.TryParse(args[1].Text, out _))
                    throw new InputScriptException(line, $"unknown gamepad button '{args[1].Text}' (A, B, X, Y, Start, Back, DpadUp, LeftShoulder, ...)");
                return Step(kind) with { Pad = button };
            }
            case "MOUSE":
            {
                if (args.Count == 0) throw new InputScriptException(line, "mouse needs move, delta, down or up");
                var what = args[0].Text.ToUpperInvariant();
                if (what is "MOVE" or "DELTA")
                {
                    Expect(args, 3, line, $"mouse {args[0].Text} X Y");
                    var p = new Vector2(Number(args[1], line), Number(args[2], line));
                    return Step(what == "MOVE" ? InputStepKind.MouseMove : InputStepKind.MouseDelta) with { Point = p };
                }
                if (what is "DOWN" or "UP")
                {
                    Expect(args, 2, line, $"mouse {args[0].Text} left|right|middle");
                    var button = args[1].Text.ToUpperInvariant() switch
                    {
                        "LEFT" => MouseButton.Left,
                        "RIGHT" => MouseButton.Right,
                        "MIDDLE" => MouseButton.Middle,
                        _ => throw new InputScriptException(line, $"unknown mouse button '{args[1].Text}' (left, right or middle)"),
                    };
                    return Step(what == "DOWN" ? InputStepKind.MouseDown : InputStepKind.MouseUp) with { Button = button };
                }
                throw new InputScriptException(line, $"'mouse {args[0].Text}': expected move, delta, down or up");
            }
            case "CLICK":
                if (args.Count == 1 && args[0].Quoted)
                {
                    if (args[0].Text.Length == 0) throw new InputScriptException(line, "click \"\" names nothing");
                    return Step(InputStepKind.ClickText) with { Text = args[0].Text };
                }
                Expect(args, 2, line, "click X Y or click \"TEXT\"");
                return Step(InputStepKind.ClickPoint) with { Point = new Vector2(Number(args[0], line), Number(args[1], line)) };
            case "TYPE":
                if (args.Count != 1 || !args[0].Quoted) throw new InputScriptException(line, "type needs one quoted text: type \"TEXT\"");
                return Step(InputStepKind.Type) with { Text = args[0].Text };
            case "WHEEL":
                Expect(args, 1, line, "wheel N");
                return Step(InputStepKind.Wheel) with { Amount = Number(args[0], line) };
            case "SCREENSHOT":
                if (args.Count != 1 || !args[0].Quoted || args[0].Text.Length == 0)
                    throw new InputScriptException(line, "screenshot needs one quoted file name: screenshot \"shots/menu.png\"");
                return Step(InputStepKind.Screenshot) with { Text = args[0].Text };
            case "QUIT":
                Expect(args, 0, line, "quit");
                return Step(InputStepKind.Quit);
            default:
                throw new InputScriptException(line, $"unknown action '{t[2].Text}'");
        }
    }

    private static bool Word(List<Token> t, int i, string w) => t.Count > i && !t[i].Quoted && t[i].Text.Equals(w, StringComparison.OrdinalIgnoreCase);

    private static void Expect(List<Token> args, int count, int line, string form)
    {
        if (args.Count != count) throw new InputScriptException(line, $"expected '{form}'");
    }

    /// <summary>The kind of a key's or a button's step from its word: down, up or tap.</summary>
    private static InputStepKind Press(Token how, int line, string device, InputStepKind down, InputStepKind up, InputStepKind tap) =>
        how.Text.ToUpperInvariant() switch
        {
            "DOWN" => down,
            "UP" => up,
            "TAP" => tap,
            _ => throw new InputScriptException(line, $"'{device} {how.Text}': expected down, up or tap"),
        };

    private static float Number(Token t, int line)
    {
        if (t.Quoted || !float.TryParse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new InputScriptException(line, $"'{t.Text}' is not a number");
        return v;
    }

    private static (bool Seconds, float At) ParseTime(Token t, int line)
    {
        var s = t.Text;
        if (!t.Quoted && s.EndsWith('s') && float.TryParse(s[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var secs)
            && float.IsFinite(secs) && secs >= 0f)
            return (true, secs);
        if (!t.Quoted && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            return (false, frame);
        throw new InputScriptException(line, $"'{s}' is not a time (a frame number such as 120, or seconds such as 2.5s)");
    }
}

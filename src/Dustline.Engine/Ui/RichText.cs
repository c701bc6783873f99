using System.Globalization;
using System.Text;
using Dustline.Engine.Core;

namespace Dustline.Engine.Ui;

/// <summary>A piece of text with one style.</summary>
/// <param name="Text">The characters.</param>
/// <param name="Color">The colour a &lt;color&gt; tag gave, or null for the label's own.</param>
/// <param name="Bold">Inside &lt;b&gt;.</param>
/// <param name="Size">The size a &lt;size&gt; tag gave, or null for the label's own.</param>
public readonly record struct TextRun(string Text, Color? Color, bool Bold, float? Size);

/// <summary>
/// Parses the rich-text tags labels understand: <c>&lt;color=name&gt;</c> or <c>&lt;color=#RRGGBB[AA]&gt;</c>,
/// <c>&lt;b&gt;</c> and <c>&lt;size=N&gt;</c>, each closed by its end tag. Tags nest; an end tag closes
/// the innermost open tag of its kind. A tag left open runs to the end of the text. Anything that is
/// not a well-formed known tag (an unknown tag, a bad colour, an end tag with nothing open) stays in
/// the text as written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.FromBytes(0, 255, 255),
        ["cyan"] = Color.FromBytes(0, 255, 255),
        ["black"] = Color.Black,
        ["blue"] = Color.FromBytes(0, 0, 255),
        ["brown"] = Color.FromBytes(165, 42, 42),
        ["darkblue"] = Color.FromBytes(0, 0, 160),
        ["fuchsia"] = Color.FromBytes(255, 0, 255),
        ["magenta"] = Color.FromBytes(255, 0, 255),
        ["green"] = Color.FromBytes(0, 128, 0),
        ["grey"] = Color.FromBytes(128, 128, 128),
        ["gray"] = Color.FromBytes(128, 128, 128),
        ["lightblue"] = Color.FromBytes(173, 216, 230),
        ["lime"] = Color.FromBytes(0, 255, 0),
        ["maroon"] = Color.FromBytes(128, 0, 0),
        ["navy"] = Color.FromBytes(0, 0, 128),
        ["olive"] = Color.FromBytes(128, 128, 0),
        ["orange"] = Color.FromBytes(255, 165, 0),
        ["amber"] = Color.FromBytes(255, 191, 0),
        ["purple"] = Color.FromBytes(128, 0, 128),
        ["red"] = Color.FromBytes(255, 0, 0),
        ["silver"] = Color.FromBytes(192, 192, 192),
        ["teal"] = Color.FromBytes(0, 128, 128),
        ["white"] = Color.White,
        ["yellow"] = Color.FromBytes(255, 255, 0),
    };

    private enum TagKind
    {
        Color,
        Bold,
        Size,
    }

    private readonly record struct OpenTag(TagKind Kind, Color Color, float Size);

    /// <summary>Reads a colour name or "#RRGGBB[AA]".</summary>
    public static bool TryParseColor(string text, out Color color)
    {
        if (text.StartsWith('#')) return Color.TryParseHex(text, out color);
        return Named.TryGetValue(text, out color);
    }

    /// <summary>Splits text into styled runs.</summary>
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>Splits text into styled runs, adding them to <paramref name="runs"/>.</summary>
    public static void Parse(string text, List<TextRun> runs)
    {
        var stack = new List<OpenTag>();
        var sb = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), stack, out var push, out var pop))
                {
                    Flush(sb, stack, runs);
                    if (pop is { } kind)
                    {
                        for (var k = stack.Count - 1; k >= 0; k--)
                            if (stack[k].Kind == kind) { stack.RemoveAt(k); break; }
                    }
                    else stack.Add(push);
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        Flush(sb, stack, runs);
    }

    /// <summary>The text without its tags, as it reads on screen.</summary>
    public static string Strip(string text)
    {
        if (!text.Contains('<')) return text;
        var runs = Parse(text);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> body, List<OpenTag> stack, out OpenTag push, out TagKind? pop)
    {
        push = default;
        pop = null;
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            var name = body[1..];
            TagKind? kind = name.Equals("color", StringComparison.OrdinalIgnoreCase) ? TagKind.Color
                : name.Equals("b", StringComparison.OrdinalIgnoreCase) ? TagKind.Bold
                : name.Equals("size", StringComparison.OrdinalIgnoreCase) ? TagKind.Size
                : null;
            if (kind == null) return false;
            foreach (var t in stack)
                if (t.Kind == kind)
                {
                    pop = kind;
                    return true;
                }
            return false; // an end tag with nothing open stays as text
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            push = new OpenTag(TagKind.Bold, default, 0);
            return true;
        }
        var eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var key = body[..eq];
        var value = body[(eq + 1)..].Trim().Trim('"').ToString();
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(value, out var color)) return false;
            push = new OpenTag(TagKind.Color, color, 0);
            return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0) || !float.IsFinite(size))
                return false;
            push = new OpenTag(TagKind.Size, default, size);
            return true;
        }
        return false;
    }

    private static void Flush(StringBuilder sb, List<OpenTag> stack, List<TextRun> runs)
    {
        if (sb.Length == 0) return;
        Color? color = null;
        float? size = null;
        var bold = false;
        foreach (var t in stack)
        {
            switch (t.Kind)
            {
                case TagKind.Color: color = t.Color; break;
                case TagKind.Size: size = t.Size; break;
                default: bold = true; break;
            }
        }
        var text = sb.ToString();
        sb.Clear();
        // Runs of the same style merge, so "a<b></b>b" reads as one run.
        if (runs.Count > 0 && runs[^1] is var last && last.Color == color && last.Bold == bold && last.Size == size)
            runs[^1] = last with { Text = last.Text + text };
        else runs.Add(new TextRun(text, color, bold, size));
    }
}

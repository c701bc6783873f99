using Dustline.Engine.Core;

namespace Dustline.Engine.Ui;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlign
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>One glyph placed by <see cref="TextLayout"/>: X, Y is the top of its line box, relative to the rectangle.</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public float X;
    public float Y;
    public float Size;
    public bool Bold;

    /// <summary>The colour a tag gave; used when <see cref="HasColor"/>.</summary>
    public Color Color;

    public bool HasColor;
}

/// <summary>
/// Lays out styled text in a rectangle: word wrap (breaking inside a word only when the word alone is
/// too wide), explicit line breaks, mixed sizes on one baseline, horizontal and vertical alignment.
/// The result is kept until an input changes, so still labels cost nothing to lay out again.
/// </summary>
public sealed class TextLayout
{
    private PlacedGlyph[] _glyphs = new PlacedGlyph[16];
    private readonly List<TextRun> _runs = [];
    private Item[] _items = new Item[16];

    /// <summary>
    /// The styled runs of each rich text laid out so far, kept as long as the text itself lives: a label that
    /// goes back and forth between a few texts (a caption per percent, a blinking hint) parses each once.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, TextRun[]> ParsedRuns = [];

    private string? _text;
    private bool _rich;
    private float _size;
    private bool _bold;
    private TextAlign _align;
    private bool _wrap;
    private float _width;
    private float _height;
    private float _lineSpacing;

    private struct Item
    {
        public int Codepoint;
        public float Size;
        public bool Bold;
        public Color Color;
        public bool HasColor;
        public float Advance;
    }

    /// <summary>The placed glyphs (spaces and line breaks are not placed).</summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, Count);

    public int Count { get; private set; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines.</summary>
    public float Height { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>The plain characters laid out when they were given as characters rather than a string (a number written into a kept buffer).</summary>
    private char[] _chars = new char[32];
    private int _charCount = -1; // -1: the text is the string

    /// <summary>Lays the text out again unless every input is the same as last time; true when it did.</summary>
    public bool Update(string text, bool rich, float size, bool bold, TextAlign align, bool wrap, float width, float height, float lineSpacing)
    {
        if (_charCount < 0 && text == _text && rich == _rich && size == _size && bold == _bold && align == _align && wrap == _wrap
            && width == _width && height == _height && lineSpacing == _lineSpacing)
            return false;
        _charCount = -1;
        _text = text;
        return Store(rich, size, bold, align, wrap, width, height, lineSpacing);
    }

    /// <summary>
    /// Lays out plain characters (no tags) unless they and every other input are the same as last time; true when it did.
    /// The characters are copied into a kept buffer, so a text that changes often (a balance) makes no string.
    /// </summary>
    public bool Update(ReadOnlySpan<char> chars, float size, bool bold, TextAlign align, bool wrap, float width, float height, float lineSpacing)
    {
        if (_charCount >= 0 && chars.SequenceEqual(_chars.AsSpan(0, _charCount)) && size == _size && bold == _bold && align == _align
            && wrap == _wrap && width == _width && height == _height && lineSpacing == _lineSpacing)
            return false;
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, _chars.Length * 2)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _text = null;
        return Store(false, size, bold, align, wrap, width, height, lineSpacing);
    }

    private bool Store(bool rich, float size, bool bold, TextAlign align, bool wrap, float width, float height, float lineSpacing)
    {
        _rich = rich;
        _size = size;
        _bold = bold;
        _align = align;
        _wrap = wrap;
        _width = width;
        _height = height;
        _lineSpacing = lineSpacing;
        Build();
        return true;
    }

    private void Build()
    {
        _runs.Clear();
        if (_charCount >= 0) _runs.Add(new TextRun("", null, false, null));
        else if (_rich && _text!.Contains('<'))
        {
            if (!ParsedRuns.TryGetValue(_text, out var parsed))
            {
                RichText.Parse(_text, _runs);
                ParsedRuns.AddOrUpdate(_text, [.. _runs]);
            }
            else
                for (var r = 0; r < parsed.Length; r++) _runs.Add(parsed[r]);
        }
        else _runs.Add(new TextRun(_text!, null, false, null));

        var n = 0;
        for (var r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            var bold = _bold || run.Bold;
            var size = run.Size ?? _size;
            var m = UiFonts.Metrics(bold);
            var chars = _charCount >= 0 ? _chars.AsSpan(0, _charCount) : run.Text.AsSpan();
            foreach (var rune in chars.EnumerateRunes())
            {
                var cp = rune.Value;
                if (cp == '\r') continue;
                if (cp == '\t') cp = ' ';
                if (cp != '\n') cp = UiFonts.Drawable(cp, bold);
                if (n == _items.Length) Array.Resize(ref _items, n * 2);
                _items[n++] = new Item
                {
                    Codepoint = cp,
                    Size = size,
                    Bold = bold,
                    Color = run.Color ?? default,
                    HasColor = run.Color.HasValue,
                    Advance = cp == '\n' ? 0f : m.Advance(cp) * size,
                };
            }
        }

        // Break into lines: [start, end) item ranges.
        // The line buffers are kept from one layout to the next: a label that changes every frame makes no garbage.
        _lineCount = 0;
        var lineStart = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        for (var i = 0; i < n; i++)
        {
            var it = _items[i];
            if (it.Codepoint == '\n')
            {
                AddLine((lineStart, i, TrimmedWidth(lineStart, i)));
                lineStart = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }
            if (_wrap && it.Codepoint != ' ' && lineWidth + it.Advance > _width + 0.01f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine((lineStart, lastSpace, TrimmedWidth(lineStart, lastSpace)));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    AddLine((lineStart, i, TrimmedWidth(lineStart, i)));
                    lineStart = i;
                }
                lastSpace = -1;
                lineWidth = 0f;
                for (var k = lineStart; k < i; k++) lineWidth += _items[k].Advance;
            }
            if (it.Codepoint == ' ') lastSpace = i;
            lineWidth += it.Advance;
        }
        AddLine((lineStart, n, TrimmedWidth(lineStart, n)));

        // Line heights and the block's height.
        var total = 0f;
        if (_heights.Length < _lineCount)
        {
            _heights = new float[_lines.Length];
            _ascents = new float[_lines.Length];
        }
        var heights = _heights;
        var ascents = _ascents;
        for (var l = 0; l < _lineCount; l++)
        {
            var (s, e, _) = _lines[l];
            var maxSize = 0f;
            var maxAscent = 0f;
            for (var k = s; k < e; k++)
            {
                maxSize = MathF.Max(maxSize, _items[k].Size);
                maxAscent = MathF.Max(maxAscent, UiFonts.Metrics(_items[k].Bold).Ascent * _items[k].Size);
            }
            if (maxSize == 0f)
            {
                maxSize = _size;
                maxAscent = UiFonts.Metrics(_bold).Ascent * _size;
            }
            heights[l] = maxSize * (l == _lineCount - 1 ? 1f : _lineSpacing);
            ascents[l] = maxAscent;
            total += heights[l];
        }

        var (hx, vy) = Factors(_align);
        var y = (_height - total) * vy;
        Count = 0;
        Width = 0f;
        for (var l = 0; l < _lineCount; l++)
        {
            var (s, e, w) = _lines[l];
            Width = MathF.Max(Width, w);
            var x = (_width - w) * hx;
            for (var k = s; k < e; k++)
            {
                var it = _items[k];
                if (it.Codepoint != ' ')
                {
                    if (Count == _glyphs.Length) Array.Resize(ref _glyphs, Count * 2);
                    _glyphs[Count++] = new PlacedGlyph
                    {
                        Codepoint = it.Codepoint,
                        X = x,
                        Y = y + ascents[l] - UiFonts.Metrics(it.Bold).Ascent * it.Size,
                        Size = it.Size,
                        Bold = it.Bold,
                        Color = it.Color,
                        HasColor = it.HasColor,
                    };
                }
                x += it.Advance;
            }
            y += heights[l];
        }
        Height = total;
        LineCount = _lineCount;
    }

    private (int Start, int End, float Width)[] _lines = new (int, int, float)[4];
    private int _lineCount;
    private float[] _heights = new float[4];
    private float[] _ascents = new float[4];

    private void AddLine((int Start, int End, float Width) line)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lineCount * 2);
        _lines[_lineCount++] = line;
    }

    private float TrimmedWidth(int start, int end)
    {
        while (end > start && _items[end - 1].Codepoint == ' ') end--;
        var w = 0f;
        for (var k = start; k < end; k++) w += _items[k].Advance;
        return w;
    }

    /// <summary>Horizontal and vertical placement factors (0 start, 0.5 centre, 1 end).</summary>
    public static (float H, float V) Factors(TextAlign align) => align switch
    {
        TextAlign.UpperLeft => (0f, 0f),
        TextAlign.UpperCenter => (0.5f, 0f),
        TextAlign.UpperRight => (1f, 0f),
        TextAlign.MiddleLeft => (0f, 0.5f),
        TextAlign.MiddleCenter => (0.5f, 0.5f),
        TextAlign.MiddleRight => (1f, 0.5f),
        TextAlign.LowerLeft => (0f, 1f),
        TextAlign.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}

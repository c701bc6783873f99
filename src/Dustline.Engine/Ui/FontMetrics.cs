using System.Buffers.Binary;

namespace Dustline.Engine.Ui;

/// <summary>
/// Horizontal advances and vertical metrics of a TrueType font, read from the font file itself, so
/// text is measured the same with and without a window. Sizes follow raylib's convention: a font of
/// size S is S pixels from the highest ascender to the lowest descender.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, float> _advances;
    private readonly float _fallbackAdvance;

    private FontMetrics(Dictionary<int, float> advances, float ascent, float fallbackAdvance, string? path)
    {
        _advances = advances;
        Ascent = ascent;
        _fallbackAdvance = fallbackAdvance;
        Path = path;
    }

    /// <summary>The font file, or null for the built-in estimate.</summary>
    public string? Path { get; }

    /// <summary>True when the metrics came from a font file (exact), false for the estimate.</summary>
    public bool IsExact => Path != null;

    /// <summary>Distance from the top of a line to the baseline, per unit of font size.</summary>
    public float Ascent { get; }

    /// <summary>True when the font has a glyph for the code point.</summary>
    public bool HasGlyph(int codepoint) => _advances.ContainsKey(codepoint);

    /// <summary>The advance of a code point per unit of font size (that of '?' when the font lacks it).</summary>
    public float Advance(int codepoint) =>
        _advances.TryGetValue(codepoint, out var a) ? a : _advances.TryGetValue('?', out var q) ? q : _fallbackAdvance;

    /// <summary>
    /// An estimate for when no font file exists (raylib's own font is then drawn): narrow and wide
    /// letters are told apart, so wrapping is close but not exact.
    /// </summary>
    public static FontMetrics Estimate(bool bold)
    {
        var k = bold ? 1.08f : 1f;
        var d = new Dictionary<int, float>();
        for (var c = 32; c < 256; c++)
        {
            var ch = (char)c;
            float a = ch switch
            {
                ' ' => 0.27f,
                'i' or 'j' or 'l' or '!' or '|' or '.' or ',' or ':' or ';' or '\'' => 0.24f,
                'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' => 0.34f,
                'm' or 'w' or 'M' or 'W' or '@' => 0.84f,
                _ when char.IsUpper(ch) => 0.64f,
                _ when char.IsAsciiDigit(ch) => 0.53f,
                _ => 0.52f,
            };
            d[c] = a * k;
        }
        return new FontMetrics(d, 0.8f, 0.55f * k, null);
    }

    /// <summary>Reads a TrueType file; null when it cannot be read.</summary>
    public static FontMetrics? Load(string path)
    {
        try
        {
            return Parse(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Core.Log.Warn($"Font {path} could not be read: {e.Message}");
            return null;
        }
    }

    private static FontMetrics? Parse(byte[] f, string path)
    {
        var numTables = U16(f, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(f, rec, 4);
            var off = (int)U32(f, rec + 8);
            switch (tag)
            {
                case "head": head = off; break;
                case "hhea": hhea = off; break;
                case "hmtx": hmtx = off; break;
                case "cmap": cmap = off; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) return null;
        var ascent = (short)U16(f, hhea + 4);
        var descent = (short)U16(f, hhea + 6);
        var numHMetrics = U16(f, hhea + 34);
        var height = (float)(ascent - descent);
        if (height <= 0 || numHMetrics == 0) return null;

        var glyphOf = ReadCmap(f, cmap);
        if (glyphOf == null) return null;
        var advances = new Dictionary<int, float>(glyphOf.Count);
        foreach (var (cp, glyph) in glyphOf)
        {
            var g = Math.Min(glyph, numHMetrics - 1); // glyphs past the last metric share its advance
            advances[cp] = U16(f, hmtx + 4 * g) / height;
        }
        return new FontMetrics(advances, ascent / height, 0.55f, path);
    }

    private static Dictionary<int, int>? ReadCmap(byte[] f, int cmap)
    {
        var count = U16(f, cmap + 2);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var platform = U16(f, cmap + 4 + 8 * i);
            var encoding = U16(f, cmap + 6 + 8 * i);
            var off = cmap + (int)U32(f, cmap + 8 + 8 * i);
            var format = U16(f, off);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
        }
        if (best < 0) return null;
        var map = new Dictionary<int, int>();
        if (bestFormat == 12)
        {
            var groups = (int)U32(f, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var p = best + 16 + 12 * g;
                var start = (int)U32(f, p);
                var end = (int)U32(f, p + 4);
                var glyph = (int)U32(f, p + 8);
                for (var c = start; c <= end && c < 0x30000; c++) map[c] = glyph + (c - start);
            }
            return map;
        }
        var segX2 = U16(f, best + 6);
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            var end = U16(f, ends + 2 * s);
            var start = U16(f, starts + 2 * s);
            var delta = (short)U16(f, deltas + 2 * s);
            var rangeOffPos = ranges + 2 * s;
            var rangeOff = U16(f, rangeOffPos);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOff == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var gp = rangeOffPos + rangeOff + 2 * (c - start);
                    glyph = U16(f, gp);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at, 2));

    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
}

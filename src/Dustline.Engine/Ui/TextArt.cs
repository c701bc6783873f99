using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Color = Dustline.Engine.Core.Color;

namespace Dustline.Engine.Ui;

/// <summary>
/// Words drawn into a <see cref="Texture"/> with the UI's TrueType font, for card names and titles that
/// are art rather than live text. The glyphs are rasterised on the CPU straight from the font file
/// (<see cref="FontGlyphs"/>), which needs no window or GL context, so the same pixels come out in
/// tests, headless runs and on screen.
/// </summary>
public static class TextArt
{
    /// <summary>Clear pixels left around the text on every side.</summary>
    public const int DefaultPadding = 4;

    /// <summary>
    /// A texture holding <paramref name="text"/> (one line) at <paramref name="pixelSize"/> pixels per
    /// line, in <paramref name="color"/>, with an optional drop shadow offset by
    /// <paramref name="shadowOffset"/> pixels down and right. The texture is sized to the text plus
    /// <paramref name="padding"/>, clamps at its edges and is transparent around the letters. When no
    /// font file exists the texture is the right size but empty (and a warning is logged).
    /// </summary>
    public static Texture Render(string text, int pixelSize, Color color, bool bold = true, Color? shadow = null,
        int shadowOffset = 2, int padding = DefaultPadding)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 4);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        var path = bold ? UiFonts.BoldPath ?? UiFonts.RegularPath : UiFonts.RegularPath;
        var glyphs = path != null ? Rasterise(path, text, pixelSize) : null;
        var extra = shadow != null ? Math.Max(0, shadowOffset) : 0;
        var width = glyphs != null
            ? glyphs.Sum(g => g.Advance)
            : (int)MathF.Ceiling(UiFonts.MeasureWidth(text, pixelSize, bold));
        var texture = new Texture($"Text '{text}'", Math.Max(1, width + 2 * padding + extra), pixelSize + 2 * padding + extra) { Repeat = false };
        if (glyphs == null)
        {
            Log.Warn($"No font file to draw '{text}' with; its artwork is left empty");
        }
        else
        {
            if (shadow is { } s) Stamp(texture, glyphs, padding + extra, padding + extra, s);
            Stamp(texture, glyphs, padding, padding, color);
        }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>A <see cref="Render"/> texture as a whole-texture sprite named after the text.</summary>
    public static Sprite Sprite(string text, int pixelSize, Color color, bool bold = true, Color? shadow = null) =>
        new($"Text '{text}'", Render(text, pixelSize, color, bold, shadow));

    private static List<RasterGlyph>? Rasterise(string path, string text, int pixelSize)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Font {path} could not be read: {e.Message}");
            return null;
        }
        var codepoints = new List<int>();
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1) codepoints.Add(char.ConvertToUtf32(text, i));
        var distinct = codepoints.Distinct().ToArray();
        var glyphs = new List<RasterGlyph>(codepoints.Count);
        if (distinct.Length == 0) return glyphs;
        var rasterised = FontGlyphs.Rasterise(file, distinct, pixelSize);
        if (rasterised == null) return null;
        var byCodepoint = new Dictionary<int, RasterGlyph>();
        foreach (var g in rasterised) byCodepoint[g.Codepoint] = g;
        foreach (var cp in codepoints)
            if (byCodepoint.TryGetValue(cp, out var glyph)) glyphs.Add(glyph);
        return glyphs;
    }

    /// <summary>Lays the glyphs over the texture in one colour, blending over what is there.</summary>
    private static void Stamp(Texture t, List<RasterGlyph> glyphs, int x0, int y0, Color color)
    {
        var pen = x0;
        foreach (var g in glyphs)
        {
            for (var y = 0; y < g.Height; y++)
            {
                var ty = y0 + g.OffsetY + y;
                if (ty < 0 || ty >= t.Height) continue;
                for (var x = 0; x < g.Width; x++)
                {
                    var tx = pen + g.OffsetX + x;
                    if (tx < 0 || tx >= t.Width) continue;
                    var a = g.Coverage[y * g.Width + x] / 255f * color.A;
                    if (a <= 0f) continue;
                    var under = t[tx, ty];
                    var outA = a + under.A * (1f - a);
                    // Straight-alpha "over": colours weighted by their share of the result.
                    var mix = outA > 0f ? a / outA : 0f;
                    t[tx, ty] = new Color(
                        under.R + (color.R - under.R) * mix,
                        under.G + (color.G - under.G) * mix,
                        under.B + (color.B - under.B) * mix,
                        outA);
                }
            }
            pen += g.Advance;
        }
    }
}

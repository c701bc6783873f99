using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

/// <summary>One glyph rasterised on the CPU: its coverage (one byte a pixel, row by row), where it sits from the pen and how far the pen moves.</summary>
public sealed record RasterGlyph(int Codepoint, byte[] Coverage, int Width, int Height, int OffsetX, int OffsetY, int Advance);

/// <summary>
/// Glyphs of a TrueType font rasterised on the CPU (raylib's <c>LoadFontData</c>, stb_truetype underneath),
/// which needs no window or GL context: the same pixels come out headless and on screen.
/// </summary>
public static class FontGlyphs
{
    /// <summary>The glyphs of <paramref name="codepoints"/> (each once) from a font file's bytes at <paramref name="pixelSize"/>; null when the font cannot be read.</summary>
    public static unsafe IReadOnlyList<RasterGlyph>? Rasterise(byte[] fontFile, int[] codepoints, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(fontFile);
        ArgumentNullException.ThrowIfNull(codepoints);
        if (codepoints.Length == 0) return [];
        GlyphInfo* infos;
        fixed (byte* f = fontFile)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(f, fontFile.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (infos == null) return null;
        try
        {
            var glyphs = new RasterGlyph[codepoints.Length];
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = infos[i];
                var img = g.Image;
                var coverage = new byte[Math.Max(0, img.Width * img.Height)];
                // Font glyph images are one byte of coverage a pixel (grayscale).
                if (img.Data != null && coverage.Length > 0 && img.Format == PixelFormat.UncompressedGrayscale)
                    Marshal.Copy((IntPtr)img.Data, coverage, 0, coverage.Length);
                var advance = g.AdvanceX > 0 ? g.AdvanceX : g.OffsetX + img.Width;
                glyphs[i] = new RasterGlyph(g.Value, coverage, img.Width, img.Height, g.OffsetX, g.OffsetY, advance);
            }
            return glyphs;
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }
}

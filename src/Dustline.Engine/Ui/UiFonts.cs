using System.Diagnostics;
using System.Text;
using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Ui;

/// <summary>
/// The UI's fonts: DejaVu Sans and DejaVu Sans Bold (or what <c>fc-match sans</c> names), loaded with
/// the code points the game shows at a few sizes once a window exists, falling back to raylib's own
/// font. Text is measured from the font file's own metrics, with or without a window, so layout is the
/// same in tests and on screen; only when no font file exists at all is it an estimate (approximate).
/// </summary>
public static class UiFonts
{
    public const string DejaVuRegular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>Pixel sizes the atlases are built at; text is drawn from the nearest one at or above its size.</summary>
    public static readonly int[] AtlasSizes = [20, 34, 56, 96];

    /// <summary>Every code point loaded into the atlases; others are shown as '?'.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private static readonly HashSet<int> CodepointSet = [.. Codepoints];
    private static FontMetrics? _regular;
    private static FontMetrics? _bold;
    private static readonly Dictionary<(bool Bold, int Size), Font> Atlases = [];
    private static bool _atlasFailed;

    /// <summary>Metrics of the regular face.</summary>
    public static FontMetrics Regular => _regular ??= FontMetrics.Load(RegularPath ?? "") ?? FontMetrics.Estimate(false);

    /// <summary>Metrics of the bold face.</summary>
    public static FontMetrics Bold => _bold ??= (BoldPath != null ? FontMetrics.Load(BoldPath) : null) ?? FontMetrics.Estimate(true);

    /// <summary>The regular font file, or null when none exists.</summary>
    public static string? RegularPath { get; } = Find(DejaVuRegular, "sans");

    /// <summary>The bold font file, or null.</summary>
    public static string? BoldPath { get; } = Find(DejaVuBold, "sans:bold");

    public static FontMetrics Metrics(bool bold) => bold ? Bold : Regular;

    /// <summary>The code point as it will be drawn: '?' for one that is not loaded or not in the font.</summary>
    public static int Drawable(int codepoint, bool bold) =>
        CodepointSet.Contains(codepoint) && Metrics(bold).HasGlyph(codepoint) ? codepoint : '?';

    /// <summary>Width of plain text (no tags) on one line, in the units of <paramref name="size"/>.</summary>
    public static float MeasureWidth(string text, float size, bool bold = false)
    {
        var m = Metrics(bold);
        var w = 0f;
        foreach (var r in text.EnumerateRunes()) w += m.Advance(Drawable(r.Value, bold)) * size;
        return w;
    }

    /// <summary>The atlas to draw <paramref name="pixelSize"/> text from (window only).</summary>
    internal static Font Atlas(bool bold, float pixelSize)
    {
        var size = AtlasSizes[^1];
        foreach (var s in AtlasSizes)
            if (s >= pixelSize * 0.95f) { size = s; break; }
        if (Atlases.TryGetValue((bold, size), out var font)) return font;
        var path = bold ? BoldPath ?? RegularPath : RegularPath;
        if (path == null || _atlasFailed) return Raylib.GetFontDefault();
        font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            Log.Warn($"Font {path} did not load; using raylib's own font");
            _atlasFailed = true;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        MarkWhiteBlock(font.Texture);
        Atlases[(bold, size)] = font;
        return font;
    }

    /// <summary>Atlases whose top-left corner holds a white block that shapes can be drawn with.</summary>
    private static readonly HashSet<uint> WhiteBlockAtlases = [];

    /// <summary>Where the white block sits in an atlas (pixels): inside the 4 × 4 block, away from its edges.</summary>
    internal static readonly Rectangle WhiteBlock = new(1f, 1f, 2f, 2f);

    /// <summary>True when rectangles can be drawn from this atlas's white block (so text and shapes share one texture).</summary>
    internal static bool HasWhiteBlock(Texture2D atlas) => WhiteBlockAtlases.Contains(atlas.Id);

    /// <summary>
    /// Paints the atlas's top-left 4 × 4 pixels white. raylib packs glyphs from a padding of 4 pixels,
    /// so that corner is always empty; drawing shapes from it lets text and panels go in one batch.
    /// </summary>
    private static unsafe void MarkWhiteBlock(Texture2D atlas)
    {
        var bytesPerPixel = atlas.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bytesPerPixel == 0 || atlas.Width < 8 || atlas.Height < 8) return;
        var white = new byte[16 * bytesPerPixel];
        Array.Fill(white, (byte)255);
        fixed (byte* p = white) Rlgl.UpdateTexture(atlas.Id, 0, 0, 4, 4, atlas.Format, p);
        WhiteBlockAtlases.Add(atlas.Id);
    }

    /// <summary>Frees the atlases (the window is closing).</summary>
    internal static void UnloadAtlases()
    {
        if (UiScreen.WindowReady)
            foreach (var f in Atlases.Values) Raylib.UnloadFont(f);
        Atlases.Clear();
        WhiteBlockAtlases.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        // Currency, arrows, bullet, ellipsis, dashes and quotes, ticks, stars and play symbols.
        list.AddRange([0x20AC, 0x20B9, 0x20BD, 0x20A9, 0x2190, 0x2191, 0x2192, 0x2193, 0x2194, 0x2195, 0x21BB,
            0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2713, 0x2717, 0x2605, 0x2606,
            0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x25CB, 0x2665, 0x2122, 0x221E, 0x00D7]);
        return [.. list.Distinct()];
    }

    private static string? Find(string preferred, string pattern)
    {
        if (File.Exists(preferred)) return preferred;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.Length > 0 && File.Exists(file) && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    internal static string Describe()
    {
        var sb = new StringBuilder();
        sb.Append("regular ").Append(RegularPath ?? "(raylib default)").Append(", bold ").Append(BoldPath ?? "(none)");
        return sb.ToString();
    }
}

using System.Diagnostics;
using System.Text;

namespace Dustline.Engine.Ui;

/// <summary>
/// The UI's fonts: DejaVu Sans and DejaVu Sans Bold (or what <c>fc-match sans</c> names), with the code
/// points the game shows. Text is measured from the font file's own metrics, with or without a window, so
/// layout is the same in tests and on screen; only when no font file exists at all is it an estimate
/// (approximate). The window's glyph atlases are the renderer's (<c>Rendering.UiFontAtlases</c>).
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

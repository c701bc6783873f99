using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

/// <summary>
/// The window's glyph atlases of the UI's fonts (<see cref="UiFonts"/>), built with the code points the game
/// shows at the sizes of <see cref="UiFonts.AtlasSizes"/> when text of that size is first drawn, falling back
/// to raylib's own font. Window only; layout never needs them.
/// </summary>
internal static class UiFontAtlases
{
    private static readonly Dictionary<(bool Bold, int Size), Font> Atlases = [];
    private static bool _atlasFailed;

    /// <summary>The atlas to draw <paramref name="pixelSize"/> text from.</summary>
    internal static Font Atlas(bool bold, float pixelSize)
    {
        var size = UiFonts.AtlasSizes[^1];
        foreach (var s in UiFonts.AtlasSizes)
            if (s >= pixelSize * 0.95f) { size = s; break; }
        if (Atlases.TryGetValue((bold, size), out var font)) return font;
        var path = bold ? UiFonts.BoldPath ?? UiFonts.RegularPath : UiFonts.RegularPath;
        if (path == null || _atlasFailed) return Raylib.GetFontDefault();
        font = Raylib.LoadFontEx(path, size, UiFonts.Codepoints, UiFonts.Codepoints.Length);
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
    internal static void Unload()
    {
        if (Raylib.IsWindowReady())
            foreach (var f in Atlases.Values) Raylib.UnloadFont(f);
        Atlases.Clear();
        WhiteBlockAtlases.Clear();
    }
}

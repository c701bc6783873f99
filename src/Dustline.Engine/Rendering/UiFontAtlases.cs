using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

/// <summary>
/// The window's glyph atlases of the UI's fonts (<see cref="UiFonts"/>), built with the code points the game
/// shows at the sizes of <see cref="UiFonts.AtlasSizes"/>, falling back to raylib's own font. The glyphs of
/// the common sizes are rasterised and packed on a worker thread as soon as the window opens
/// (<see cref="Prepare"/>), while the first scene is built, so only their texture upload waits for the first
/// text of a size to be drawn; the others are made then. Window only; layout never needs them.
/// </summary>
internal static unsafe class UiFontAtlases
{
    /// <summary>The pixels raylib leaves around each packed glyph (its own default, which the white block relies on).</summary>
    private const int GlyphPadding = 4;

    /// <summary>Atlases by face (regular, then bold) and size index of <see cref="UiFonts.AtlasSizes"/>.</summary>
    private static readonly Font[] Atlases = new Font[2 * UiFonts.AtlasSizes.Length];
    private static readonly bool[] Loaded = new bool[Atlases.Length];
    private static Task<Packed?>?[]? _packing;
    private static bool _atlasFailed;

    /// <summary>Glyphs rasterised and packed into one image on the CPU, waiting for their texture.</summary>
    private sealed class Packed
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Raylib_cs.Image Image;

        public void Free()
        {
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Image);
        }
    }

    /// <summary>Sizes rasterised ahead (the smallest: body text, buttons, titles); larger ones are made when first drawn.</summary>
    private const int PreparedSizes = 2;

    /// <summary>Starts rasterising the common atlases on a worker thread, one after another (few images held at once); later calls do nothing.</summary>
    internal static void Prepare()
    {
        if (_packing != null) return;
        var packing = new Task<Packed?>?[Atlases.Length];
        var sizes = UiFonts.AtlasSizes;
        Task<Packed?>? previous = null;
        for (var i = 0; i < Math.Min(PreparedSizes, sizes.Length); i++)
            for (var face = 0; face < 2; face++)
            {
                var (path, size) = (PathOf(face == 1), sizes[i]);
                previous = previous == null ? Task.Run(() => Pack(path, size)) : previous.ContinueWith(_ => Pack(path, size), TaskScheduler.Default);
                packing[face * sizes.Length + i] = previous;
            }
        _packing = packing;
    }

    private static string? PathOf(bool bold) => bold ? UiFonts.BoldPath ?? UiFonts.RegularPath : UiFonts.RegularPath;

    /// <summary>Rasterises and packs one face at one size (no GL: safe off the window's thread); null when the font cannot be read.</summary>
    private static Packed? Pack(string? path, int size)
    {
        if (path == null) return null;
        // Read by raylib into its own memory: an atlas made during play leaves no garbage behind.
        var length = 0;
        var file = Raylib.LoadFileData(path, ref length);
        if (file == null || length <= 0) return null;
        var codepoints = UiFonts.Codepoints;
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints) glyphs = Raylib.LoadFontData(file, length, size, cps, codepoints.Length, FontType.Default);
        Raylib.UnloadFileData(file);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        if (image.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        return new Packed { Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Image = image };
    }

    /// <summary>The atlas to draw <paramref name="pixelSize"/> text from.</summary>
    internal static Font Atlas(bool bold, float pixelSize)
    {
        var sizes = UiFonts.AtlasSizes;
        var index = sizes.Length - 1;
        for (var i = 0; i < sizes.Length; i++)
            if (sizes[i] >= pixelSize * 0.95f) { index = i; break; }
        var slot = (bold ? sizes.Length : 0) + index;
        if (Loaded[slot]) return Atlases[slot];
        if (PathOf(bold) == null || _atlasFailed) return Raylib.GetFontDefault();
        var packing = _packing?[slot];
        var packed = packing != null ? packing.GetAwaiter().GetResult() : Pack(PathOf(bold), sizes[index]);
        if (packing != null) _packing![slot] = null;
        if (packed == null)
        {
            Log.Warn($"Font {PathOf(bold)} did not load; using raylib's own font");
            _atlasFailed = true;
            return Raylib.GetFontDefault();
        }
        var started = LoadWork.Begin();
        var font = new Font
        {
            BaseSize = sizes[index],
            GlyphCount = packed.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(packed.Image),
            Recs = packed.Recs,
            Glyphs = packed.Glyphs,
        };
        Raylib.UnloadImage(packed.Image);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        MarkWhiteBlock(font.Texture);
        LoadWork.End(LoadWorkKind.TextureUpload, started);
        Atlases[slot] = font;
        Loaded[slot] = true;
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
    private static void MarkWhiteBlock(Texture2D atlas)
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

    /// <summary>Frees the atlases (the window is closing), and the packed glyphs no text asked for.</summary>
    internal static void Unload()
    {
        if (_packing != null)
        {
            foreach (var task in _packing)
                if (task != null && task.GetAwaiter().GetResult() is { } unused) unused.Free();
            _packing = null;
        }
        var windowOpen = Raylib.IsWindowReady();
        for (var i = 0; i < Atlases.Length; i++)
        {
            if (Loaded[i] && windowOpen) Raylib.UnloadFont(Atlases[i]);
            Atlases[i] = default;
            Loaded[i] = false;
        }
        WhiteBlockAtlases.Clear();
        _atlasFailed = false;
    }
}

using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

public sealed partial class Texture
{
    private Texture2D _gpu;
    private bool _uploaded;
    private int _gpuVersion = -1;
    private bool _trilinear;

    private const int GlTextureMinFilter = 0x2801;
    private const int GlLinearMipmapNearest = 0x2701;

    /// <summary>When true the texture repeats (tiling); otherwise its edge pixels stretch (sprites, icons).</summary>
    public bool Repeat
    {
        get => _repeat;
        set
        {
            if (_repeat == value) return;
            _repeat = value;
            // An uploaded copy takes the new wrap at once rather than keeping the one it was made with.
            if (_uploaded && Raylib.IsWindowReady()) Raylib.SetTextureWrap(_gpu, value ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
    }

    private bool _repeat = true;

    /// <summary>
    /// The GPU copy for drawing at about its own size or larger (UI images, icons), uploaded now if missing
    /// or changed since (<see cref="MarkChanged"/>), without mipmaps unless the world already asked for them.
    /// Only with a window. The one GPU copy of the texture: meshes, particles and UI drawing all use it.
    /// </summary>
    internal Texture2D Gpu
    {
        get
        {
            if (!_uploaded) Upload(mipmapped: false);
            else if (_gpuVersion != Version) Upload(_mipmapped);
            if (_mipmapped && _trilinear != QualitySettings.TrilinearFiltering) SetFilter(QualitySettings.TrilinearFiltering);
            return _gpu;
        }
    }

    /// <summary>
    /// The GPU copy for drawing in the world, where a surface shrinks with distance: with mipmaps, made
    /// on the CPU. The GL's own mipmap generation costs Mesa's software renderer over 100 ms the first time
    /// it runs in a process (it builds its blit shaders then), which would land on some scene's first frame.
    /// </summary>
    internal Texture2D MipmappedGpu
    {
        get
        {
            if (!_uploaded || !_mipmapped || _gpuVersion != Version) Upload(mipmapped: true);
            return Gpu;
        }
    }

    public bool IsUploaded => _uploaded;

    /// <summary>True once the GPU copy carries mipmaps (the texture was drawn in the world).</summary>
    public bool IsMipmapped => _uploaded && _mipmapped;

    private bool _mipmapped;

    /// <summary>The pixels as RGBA bytes (and the mipmap chain after them), in a rented buffer the caller gives back.</summary>
    private byte[] PackRgba(bool withMipmaps)
    {
        var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(withMipmaps ? MipChainBytes(Width, Height) : Width * Height * 4);
        for (var i = 0; i < Pixels.Length; i++)
        {
            var (r, g, b, a) = Pixels[i].ToBytes();
            bytes[i * 4] = r;
            bytes[i * 4 + 1] = g;
            bytes[i * 4 + 2] = b;
            bytes[i * 4 + 3] = a;
        }
        if (withMipmaps) BuildMipChain(bytes, Width, Height);
        return bytes;
    }

    /// <summary>Levels of a full mipmap chain down to 1 x 1, halving as raylib does (rounding down, at least 1).</summary>
    internal static int MipLevels(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>Bytes of every level of the chain, RGBA, one after another.</summary>
    internal static int MipChainBytes(int width, int height)
    {
        var total = 0;
        for (var level = MipLevels(width, height); level > 0; level--)
        {
            total += width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>Fills the levels after the first in <paramref name="chain"/>, each the box-filtered half of the one before.</summary>
    internal static void BuildMipChain(byte[] chain, int width, int height)
    {
        var src = 0;
        var w = width;
        var h = height;
        while (w > 1 || h > 1)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            var dst = src + w * h * 4;
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(h - 1, y * 2);
                var y1 = Math.Min(h - 1, y * 2 + 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(w - 1, x * 2);
                    var x1 = Math.Min(w - 1, x * 2 + 1);
                    var a = src + (y0 * w + x0) * 4;
                    var b = src + (y0 * w + x1) * 4;
                    var c = src + (y1 * w + x0) * 4;
                    var d = src + (y1 * w + x1) * 4;
                    var o = dst + (y * nw + x) * 4;
                    for (var k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
    }

    private unsafe void Upload(bool mipmapped)
    {
        var started = LoadWork.Begin();
        var tracked = _uploaded;
        if (_uploaded && Raylib.IsWindowReady()) Raylib.UnloadTexture(_gpu);
        // Packed into a rented buffer: a texture uploaded while the game runs (a menu's card coming into view) makes no garbage.
        var bytes = PackRgba(mipmapped);
        try
        {
            fixed (byte* p = bytes)
            {
                var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = mipmapped ? MipLevels(Width, Height) : 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
        }
        _mipmapped = mipmapped;
        if (mipmapped) SetFilter(QualitySettings.TrilinearFiltering);
        else Raylib.SetTextureFilter(_gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_gpu, Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _uploaded = true;
        _gpuVersion = Version;
        if (!tracked) GpuResources.Track(this);
        LoadWork.End(LoadWorkKind.TextureUpload, started);
    }

    /// <summary>Bilinear within a mipmap; blended between two mipmaps as well when <paramref name="trilinear"/>.</summary>
    private void SetFilter(bool trilinear)
    {
        Raylib.SetTextureFilter(_gpu, TextureFilter.Trilinear);
        // raylib has no name for the cheaper mipmapped filter
        if (!trilinear) Rlgl.TextureParameters(_gpu.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        _trilinear = trilinear;
    }

    /// <summary>Frees the GPU copy. Safe without a window.</summary>
    public void ReleaseGpu()
    {
        if (!_uploaded) return;
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(_gpu);
        _gpu = default;
        _uploaded = false;
        _mipmapped = false;
        GpuResources.Untrack(this);
    }
}

/// <summary>Everything uploaded to the GPU, so the executable can free it all before the window closes.</summary>
public static class GpuResources
{
    private static readonly HashSet<Mesh> Meshes = [];
    private static readonly HashSet<Texture> Textures = [];

    public static int MeshCount => Meshes.Count;

    public static int TextureCount => Textures.Count;

    internal static void Track(Mesh m) => Meshes.Add(m);

    internal static void Untrack(Mesh m) => Meshes.Remove(m);

    internal static void Track(Texture t) => Textures.Add(t);

    internal static void Untrack(Texture t) => Textures.Remove(t);

    /// <summary>Frees every GPU mesh and texture (call before closing the window).</summary>
    public static void ReleaseAll()
    {
        foreach (var m in Meshes.ToArray()) m.ReleaseGpu();
        foreach (var t in Textures.ToArray()) t.ReleaseGpu();
    }
}

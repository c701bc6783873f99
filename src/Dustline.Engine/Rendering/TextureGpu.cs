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
    /// The GPU copy for drawing, uploaded now if missing or changed since (<see cref="MarkChanged"/>).
    /// Only with a window. The one GPU copy of the texture: meshes, particles and UI drawing all use it.
    /// </summary>
    internal Texture2D Gpu
    {
        get
        {
            if (!_uploaded) Upload();
            else if (_gpuVersion != Version) Update();
            if (_trilinear != QualitySettings.TrilinearFiltering) SetFilter(QualitySettings.TrilinearFiltering);
            return _gpu;
        }
    }

    public bool IsUploaded => _uploaded;

    private byte[] PackRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Pixels.Length; i++)
        {
            var (r, g, b, a) = Pixels[i].ToBytes();
            bytes[i * 4] = r;
            bytes[i * 4 + 1] = g;
            bytes[i * 4 + 2] = b;
            bytes[i * 4 + 3] = a;
        }
        return bytes;
    }

    private unsafe void Upload()
    {
        var bytes = PackRgba();
        fixed (byte* p = bytes)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref _gpu);
        SetFilter(QualitySettings.TrilinearFiltering);
        Raylib.SetTextureWrap(_gpu, Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _uploaded = true;
        _gpuVersion = Version;
        GpuResources.Track(this);
    }

    /// <summary>Bilinear within a mipmap; blended between two mipmaps as well when <paramref name="trilinear"/>.</summary>
    private void SetFilter(bool trilinear)
    {
        Raylib.SetTextureFilter(_gpu, TextureFilter.Trilinear);
        // raylib has no name for the cheaper mipmapped filter
        if (!trilinear) Rlgl.TextureParameters(_gpu.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        _trilinear = trilinear;
    }

    private void Update()
    {
        // Mipmaps are rebuilt from the new pixels; same size, so the texture object is kept.
        Raylib.UpdateTexture(_gpu, PackRgba());
        Raylib.GenTextureMipmaps(ref _gpu);
        _gpuVersion = Version;
    }

    /// <summary>Frees the GPU copy. Safe without a window.</summary>
    public void ReleaseGpu()
    {
        if (!_uploaded) return;
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(_gpu);
        _gpu = default;
        _uploaded = false;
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

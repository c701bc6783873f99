using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// An image in memory (RGBA, row 0 at the top) that the renderer uploads to the GPU when a window
/// exists. Generated in code; changing <see cref="Pixels"/> needs <see cref="MarkChanged"/>.
/// </summary>
public sealed partial class Texture
{
    public Texture(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels, row by row from the top.</summary>
    public Color[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    public Color this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public void MarkChanged() => Version++;

    /// <summary>The content cache's area for painted textures.</summary>
    public const string CacheArea = "art";

    /// <summary>
    /// A texture painted in code, with its pixels taken from the <see cref="ContentCache"/> when it holds
    /// this painter's <paramref name="version"/> of them, else painted by <paramref name="paint"/> and kept
    /// there. Names must be unique among painted textures; bump the version whenever the painting changes.
    /// </summary>
    /// <param name="name">The texture's name, also its entry in the cache.</param>
    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="version">The painter's version.</param>
    /// <param name="paint">Fills the pixels.</param>
    /// <param name="recipe">A hash of whatever else the painting depends on (colours, a seed), so textures painted from other values are not mistaken for it.</param>
    public static Texture Painted(string name, int width, int height, int version, Action<Texture> paint, ulong recipe = 0)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var t = new Texture(name, width, height);
        var key = ContentCache.Key(version, recipe ^ ContentCache.BuildOf(paint) ^ ((ulong)width << 32 | (uint)height));
        if (ContentCache.TryRead<Color>(CacheArea, name, key, out var kept) && kept.Length == t.Pixels.Length) kept.CopyTo(t.Pixels, 0);
        else
        {
            paint(t);
            ContentCache.Write(CacheArea, name, key, System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.Pixels.AsSpan()));
        }
        t.MarkChanged();
        return t;
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>A rectangle of a texture used as a UI image or icon (pixels, origin at the top left).</summary>
public sealed class Sprite(string name, Texture texture, float x, float y, float width, float height)
{
    public Sprite(string name, Texture texture) : this(name, texture, 0, 0, texture.Width, texture.Height) { }

    public string Name { get; } = name;

    public Texture Texture { get; } = texture;

    public float X { get; } = x;

    public float Y { get; } = y;

    public float Width { get; } = width;

    public float Height { get; } = height;

    public override string ToString() => Name;
}

using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Textures;

/// <summary>Generated textures: solid, stripes, camouflage and noise, all seamless so they tile.</summary>
public static class TextureFactory
{
    public const int DefaultSize = 128;

    /// <summary>Version of the patterns: bump it whenever one changes, so the copies in the content cache are painted again.</summary>
    public const int PatternVersion = 1;

    /// <summary>A hash of what a pattern is painted from, for its cache key.</summary>
    private static ulong Recipe(ReadOnlySpan<Color> colors, params ReadOnlySpan<float> values) =>
        ContentCache.Checksum(System.Runtime.InteropServices.MemoryMarshal.AsBytes(values),
            ContentCache.Checksum(System.Runtime.InteropServices.MemoryMarshal.AsBytes(colors)));

    public static Texture Solid(string name, Color color, int size = 8)
    {
        var t = new Texture(name, size, size);
        Array.Fill(t.Pixels, color);
        return t;
    }

    /// <summary>Diagonal stripes of two colours; <paramref name="stripes"/> pairs across the texture (seamless).</summary>
    public static Texture Stripes(string name, Color a, Color b, int stripes = 4, int size = DefaultSize) =>
        Texture.Painted(name, size, size, PatternVersion, t => PaintStripes(t, a, b, stripes, size), Recipe([a, b], stripes, 1f));

    private static void PaintStripes(Texture t, Color a, Color b, int stripes, int size)
    {
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var s = (x + y) * stripes * 2 / (float)size;
                var edge = s - MathF.Floor(s);
                var band = (int)MathF.Floor(s) % 2 == 0;
                // soft edge so the stripes do not shimmer
                var k = MathX.Clamp01(MathF.Min(edge, 1f - edge) * 12f);
                t[x, y] = band ? Color.Lerp(b, a, k) : Color.Lerp(a, b, k);
            }
    }

    /// <summary>Grainy noise between two colours (seamless).</summary>
    public static Texture Noise(string name, Color a, Color b, int seed = 0, int size = DefaultSize, float cells = 8f) =>
        Texture.Painted(name, size, size, PatternVersion, t => PaintNoise(t, a, b, seed, size, cells), Recipe([a, b], seed, cells, 2f));

    private static void PaintNoise(Texture t, Color a, Color b, int seed, int size, float cells)
    {
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var n = Fractal(x / (float)size, y / (float)size, cells, seed, 4);
                var grain = (Hash(x, y, seed + 99) - 0.5f) * 0.12f;
                t[x, y] = Color.Lerp(a, b, MathX.Clamp01(n + grain));
            }
    }

    /// <summary>Woodland or desert camouflage: blobs of up to four colours from thresholded noise (seamless).</summary>
    public static Texture Camo(string name, IReadOnlyList<Color> colors, int seed = 0, int size = DefaultSize)
    {
        if (colors.Count == 0) throw new ArgumentException("camouflage needs at least one colour", nameof(colors));
        return Texture.Painted(name, size, size, PatternVersion, t => PaintCamo(t, colors, seed, size), Recipe([.. colors], seed, 3f));
    }

    private static void PaintCamo(Texture t, IReadOnlyList<Color> colors, int seed, int size)
    {
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = x / (float)size;
                var v = y / (float)size;
                var c = colors[0];
                for (var layer = 1; layer < colors.Count; layer++)
                    if (Fractal(u, v, 4f, seed + layer * 31, 3) > 0.52f + layer * 0.02f) c = colors[layer];
                t[x, y] = c;
            }
    }

    /// <summary>Noise from 0 to 1 at (u, v) in [0, 1), wrapping at the edges.</summary>
    public static float Fractal(float u, float v, float cells, int seed, int octaves)
    {
        var sum = 0f;
        var amp = 0.5f;
        var total = 0f;
        for (var o = 0; o < octaves; o++)
        {
            var c = (int)(cells * (1 << o));
            sum += amp * ValueNoise(u * c, v * c, c, seed + o * 17);
            total += amp;
            amp *= 0.5f;
        }
        return sum / total;
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float H(int i, int j) => Hash(((i % period) + period) % period, ((j % period) + period) % period, seed);
        var a = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * fx;
        var b = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Textures;

/// <summary>
/// Draws anti-aliased shapes into a <see cref="Texture"/> in memory (no window needed): filled
/// polygons, triangles, circles, rings, rounded rectangles and vertical gradients, blended over what
/// is there. Coordinates are pixels, origin at the top left.
/// </summary>
public sealed class Canvas(Texture target)
{
    private const int Samples = 4; // per axis: 16 samples a pixel

    public Canvas(string name, int width, int height) : this(new Texture(name, width, height) { Repeat = false }) { }

    public Texture Texture { get; } = target;

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    /// <summary>Blends a colour over a pixel with a coverage from 0 to 1.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0f) return;
        var a = c.A * MathX.Clamp01(coverage);
        var d = Texture[x, y];
        var outA = a + d.A * (1f - a);
        if (outA <= 0f)
        {
            Texture[x, y] = Color.Clear;
            return;
        }
        Texture[x, y] = new Color(
            (c.R * a + d.R * d.A * (1f - a)) / outA,
            (c.G * a + d.G * d.A * (1f - a)) / outA,
            (c.B * a + d.B * d.A * (1f - a)) / outA,
            outA);
    }

    /// <summary>Fills a shape given by an inside test, sampled 16 times a pixel within a pixel box.</summary>
    public void Fill(Func<float, float, bool> inside, Color c, float minX, float minY, float maxX, float maxY)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(minX));
        var y0 = Math.Max(0, (int)MathF.Floor(minY));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                        if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples)) hits++;
                if (hits > 0) Blend(x, y, c, hits / (float)(Samples * Samples));
            }
    }

    public void FillCircle(float cx, float cy, float r, Color c) =>
        Fill((x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, c, cx - r, cy - r, cx + r, cy + r);

    public void FillRing(float cx, float cy, float rOuter, float rInner, Color c) =>
        Fill((x, y) =>
        {
            var d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            return d <= rOuter * rOuter && d >= rInner * rInner;
        }, c, cx - rOuter, cy - rOuter, cx + rOuter, cy + rOuter);

    public void FillRect(float x, float y, float w, float h, Color c) =>
        Fill((px, py) => px >= x && px <= x + w && py >= y && py <= y + h, c, x, y, x + w, y + h);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color c)
    {
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        Fill((px, py) =>
        {
            var qx = MathF.Max(MathF.Abs(px - (x + w * 0.5f)) - (w * 0.5f - radius), 0f);
            var qy = MathF.Max(MathF.Abs(py - (y + h * 0.5f)) - (h * 0.5f - radius), 0f);
            return qx * qx + qy * qy <= radius * radius;
        }, c, x, y, x + w, y + h);
    }

    /// <summary>Fills a polygon (any winding, even-odd rule).</summary>
    public void FillPolygon(IReadOnlyList<Vector2> points, Color c)
    {
        if (points.Count < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        Fill((x, y) => InsidePolygon(points, x, y), c, minX, minY, maxX, maxY);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => FillPolygon([a, b, c], color);

    /// <summary>A vertical gradient over a rectangle (replaces what is there, no blending).</summary>
    public void GradientV(int x, int y, int w, int h, Color top, Color bottom)
    {
        for (var py = Math.Max(0, y); py < Math.Min(Height, y + h); py++)
        {
            var c = Color.Lerp(top, bottom, (py - y) / (float)Math.Max(1, h - 1));
            for (var px = Math.Max(0, x); px < Math.Min(Width, x + w); px++) Texture[px, py] = c;
        }
    }

    /// <summary>Keeps the pixels inside a rounded rectangle, clearing the rest (card corners).</summary>
    public void ClipRoundedRect(float radius)
    {
        var clip = new Canvas("clip", Width, Height);
        clip.FillRoundedRect(0, 0, Width, Height, radius, Color.White);
        for (var i = 0; i < Texture.Pixels.Length; i++)
            Texture.Pixels[i] = Texture.Pixels[i].WithAlpha(Texture.Pixels[i].A * clip.Texture.Pixels[i].A);
    }

    private static bool InsidePolygon(IReadOnlyList<Vector2> pts, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Game.Content.Ui;

/// <summary>
/// Signed distances (pixels) of simple shapes, for icons and artwork shaded pixel by pixel with soft,
/// anti-aliased edges: <see cref="Fill"/> turns a distance into coverage.
/// </summary>
public static class Sdf
{
    /// <summary>A colour whose alpha covers the inside of a signed distance (pixels) with a one-pixel soft edge.</summary>
    public static Color Fill(float distance, Color c) => c.WithAlpha(c.A * MathX.Clamp01(0.5f - distance));

    /// <summary>Signed distance to a disc (negative inside).</summary>
    public static float Disc(Vector2 p, float cx, float cy, float r) => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>Signed distance to a box with rounded corners (centre, half sizes, corner radius).</summary>
    public static float RoundBox(Vector2 p, Vector2 center, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>Distance to a line segment (subtract a half width for a stroke).</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = MathX.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length();
    }

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * MathX.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}

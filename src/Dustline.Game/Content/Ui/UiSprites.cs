/*
 * Paints each UI sprite pixel by pixel the first time its property is read, then keeps it in a
 * static field so later reads return the same object. The icon properties pass Make a shading
 * function that maps a pixel position to a colour; most build a signed distance, negative inside
 * the shape, and let Sdf.Fill turn it into a colour. MakeBackdrop fills its own texture by row
 * instead. Y grows downwards.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Ui;

/// <summary>
/// The UI's icons and shapes, drawn in code from distance functions with smooth edges: a circle, a
/// ring (timer rings), a coin, a gem, a lock, a checkmark and the backdrop gradient. Made once and shared.
/// </summary>
public static class UiSprites
{
    /// <summary>
    /// The shading functions hard-code coordinates for this size, such as the centre at 64, so
    /// changing it alone would shift or crop the shapes.
    /// </summary>
    private const int IconSize = 128;

    private static Sprite? _circle, _ring, _coin, _gem, _lock, _check, _backdrop, _softCircle;

    public static Sprite Circle => _circle ??= Make("ui-circle", IconSize, p => Sdf.Fill(Sdf.Disc(p, 64, 64, 62), Color.White));

    /// <summary>A soft-edged disc (glows, joystick bases).</summary>
    public static Sprite SoftCircle => _softCircle ??= Make("ui-soft-circle", IconSize, p =>
    {
        var d = Vector2.Distance(p, new Vector2(64, 64)) / 62f;
        // The clamp must precede the squaring: at a corner d is about 1.46, and squaring the
        // unclamped -0.46 would give a visible alpha of 0.21.
        var a = MathX.Clamp01(1f - d);
        return new Color(1f, 1f, 1f, a * a);
    });

    /// <summary>A white ring, radially filled for timers.</summary>
    public static Sprite Ring => _ring ??= Make("ui-ring", IconSize, p => Sdf.Fill(MathF.Abs(Vector2.Distance(p, new Vector2(64, 64)) - 55f) - 7f, Color.White));

    public static Sprite Coin => _coin ??= Make("ui-coin", IconSize, p =>
    {
        var c = new Vector2(64, 64);
        var r = Vector2.Distance(p, c);
        var rim = new Color(0.78f, 0.5f, 0.08f);
        var face = new Color(1f, 0.8f, 0.22f);
        var shine = new Color(1f, 0.93f, 0.6f);
        var col = r > 50f ? rim : face;
        // An inner groove and a light catching the top left.
        if (MathF.Abs(r - 40f) < 3f) col = Color.Lerp(face, rim, 0.7f);
        var hl = Vector2.Distance(p, new Vector2(48, 44));
        if (r < 38f && hl < 22f) col = Color.Lerp(col, shine, (1f - hl / 22f) * 0.8f);
        return Sdf.Fill(r - 61f, col);
    });

    public static Sprite Gem => _gem ??= Make("ui-gem", IconSize, p =>
    {
        // A cut gem: a flat top crown over a pointed pavilion.
        Vector2[] outline = [new(28, 34), new(100, 34), new(118, 54), new(64, 114), new(10, 54)];
        var d = Sdf.Polygon(p, outline);
        var top = p.Y < 54f;
        var left = p.X < 64f;
        var col = top ? new Color(0.55f, 0.93f, 1f) : left ? new Color(0.18f, 0.62f, 0.95f) : new Color(0.1f, 0.45f, 0.85f);
        // The lighter facet is a triangle widening from nothing at y 34 to 24 pixels either side
        // of centre at y 54.
        if (top && MathF.Abs(p.X - 64f) < (p.Y - 34f) * 1.2f) col = new Color(0.75f, 0.98f, 1f);
        return Sdf.Fill(d, col);
    });

    public static Sprite Lock => _lock ??= Make("ui-lock", IconSize, p =>
    {
        var body = Sdf.RoundBox(p, new Vector2(64, 82), new Vector2(40, 32), 8f);
        var shackle = MathF.Abs(Vector2.Distance(p, new Vector2(64, 50)) - 24f) - 7f;
        // Max intersects the ring with two vertical strips around x 40 and 88, leaving only the
        // legs below its centre.
        if (p.Y > 50f) shackle = MathF.Max(shackle, MathF.Min(MathF.Abs(p.X - 40f), MathF.Abs(p.X - 88f)) - 7f);
        // A large positive distance drops the rest of the ring, so Min below picks the body.
        if (p.Y > 60f) shackle = 99f;
        var hole = MathF.Min(Sdf.Disc(p, 64, 78, 7), Sdf.RoundBox(p, new Vector2(64, 90), new Vector2(3, 10), 2f));
        // Min joins body and shackle; Max with the negated hole then cuts the keyhole out.
        var d = MathF.Max(MathF.Min(body, shackle), -hole);
        var col = p.Y > 50f && body < 0f ? new Color(1f, 0.8f, 0.3f) : new Color(0.85f, 0.86f, 0.9f);
        return Sdf.Fill(d, col);
    });

    public static Sprite Check => _check ??= Make("ui-check", IconSize, p =>
        Sdf.Fill(MathF.Min(Sdf.Segment(p, new Vector2(26, 66), new Vector2(52, 92)), Sdf.Segment(p, new Vector2(52, 92), new Vector2(102, 36))) - 10f, Color.White));

    /// <summary>A dusk gradient for full-screen menu backdrops.</summary>
    public static Sprite Backdrop => _backdrop ??= MakeBackdrop();

    private static Sprite MakeBackdrop()
    {
        const int w = 64, h = 256;
        var t = new Texture("ui-backdrop", w, h) { Repeat = false };
        var top = new Color(0.13f, 0.15f, 0.19f);
        var mid = new Color(0.17f, 0.16f, 0.16f);
        var bottom = new Color(0.26f, 0.2f, 0.15f);
        for (var y = 0; y < h; y++)
        {
            var k = y / (h - 1f);
            // Both branches give mid at k 0.6, so there is no seam; k 0.8 is halfway from mid to
            // bottom.
            var c = k < 0.6f ? Color.Lerp(top, mid, k / 0.6f) : Color.Lerp(mid, bottom, (k - 0.6f) / 0.4f);
            for (var x = 0; x < w; x++) t[x, y] = c;
        }
        t.MarkChanged();
        return new Sprite("ui-backdrop", t);
    }

    private static Sprite Make(string name, int size, Func<Vector2, Color> shade)
    {
        var t = new Texture(name, size, size) { Repeat = false };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                t[x, y] = shade(new Vector2(x + 0.5f, y + 0.5f));
        t.MarkChanged();
        return new Sprite(name, t);
    }
}

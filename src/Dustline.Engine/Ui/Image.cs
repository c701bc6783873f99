using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Ui;

/// <summary>How an image is partly filled (timer rings, reward bars).</summary>
public enum FillMethod
{
    /// <summary>Drawn whole.</summary>
    None,

    /// <summary>A part of the width, from <see cref="Image.FillOrigin"/> Left or Right.</summary>
    Horizontal,

    /// <summary>A part of the height, from Top or Bottom.</summary>
    Vertical,

    /// <summary>A sector swept around the centre, starting at the middle of the origin's edge.</summary>
    Radial360,
}

/// <summary>Where a fill starts.</summary>
public enum FillOrigin
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// A sprite or a plain colour over the object's rectangle: rounded corners for panels, an optional
/// outline and drop shadow, partial fills, and the sprite's aspect kept when asked.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws the plain <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite;

    /// <summary>Corner radius in canvas units (plain colour only; clamped to half the shorter side).</summary>
    public float CornerRadius;

    public FillMethod FillMethod = FillMethod.None;
    public FillOrigin FillOrigin = FillOrigin.Left;

    /// <summary>Radial fills sweep clockwise on screen when true.</summary>
    public bool FillClockwise = true;

    private float _fillAmount = 1f;

    /// <summary>Fits the sprite inside the rectangle with its own aspect, centred.</summary>
    public bool PreserveAspect;

    /// <summary>Outline drawn over the edge; alpha 0 draws none.</summary>
    public Color OutlineColor = Color.Clear;

    public float OutlineThickness = 2f;

    /// <summary>A soft shadow under the image; alpha 0 draws none.</summary>
    public Color ShadowColor = Color.Clear;

    public Vector2 ShadowOffset = new(0f, 4f);

    /// <summary>How much is filled, 0 to 1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? MathX.Clamp01(value) : 0f;
    }

    internal override void Build(UiDrawList list, float scale)
    {
        var r = Rect.Scaled(scale);
        if (r.Width <= 0f || r.Height <= 0f) return;
        var color = EffectiveColor(Color);
        var radius = MathF.Min(CornerRadius * scale, MathF.Min(r.Width, r.Height) * 0.5f);
        var src = Sprite == null ? default : new Rect(Sprite.X, Sprite.Y, Sprite.Width, Sprite.Height);
        if (Sprite != null && PreserveAspect && src.Width > 0 && src.Height > 0) r = FitAspect(r, src.Width / src.Height);

        if (ShadowColor.A > 0f)
        {
            var sc = ShadowColor.WithAlpha(ShadowColor.A * InheritedAlpha);
            var off = ShadowOffset * scale;
            var sr = new Rect(r.X + off.X, r.Y + off.Y, r.Width, r.Height);
            if (Sprite != null)
            {
                // A sprite casts its own shape.
                list.Image(sr.Inflate(1.5f * scale), Sprite.Texture, src, sc.WithAlpha(sc.A * 0.4f));
                list.Image(sr, Sprite.Texture, src, sc.WithAlpha(sc.A * 0.6f));
            }
            else
            {
                list.Rect(sr.Inflate(2f * scale), sc.WithAlpha(sc.A * 0.35f), radius + 2f * scale);
                list.Rect(sr, sc.WithAlpha(sc.A * 0.6f), radius);
            }
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal or FillMethod.Vertical when _fillAmount < 1f:
                if (_fillAmount <= 0f) break;
                var (dr, sr2) = LinearFill(r, src, FillMethod, FillOrigin, _fillAmount);
                if (Sprite != null) list.Image(dr, Sprite.Texture, sr2, color);
                else list.Rect(dr, color, MathF.Min(radius, MathF.Min(dr.Width, dr.Height) * 0.5f));
                break;
            case FillMethod.Radial360 when _fillAmount < 1f:
                if (_fillAmount <= 0f) break;
                Span<Vector2> tris = stackalloc Vector2[MaxRadialVertices];
                var n = RadialFill(_fillAmount, FillOrigin, FillClockwise, tris);
                list.Triangles(r, tris[..n], Sprite?.Texture, src, color);
                break;
            default:
                if (Sprite != null) list.Image(r, Sprite.Texture, src, color);
                else list.Rect(r, color, radius);
                break;
        }
        if (OutlineColor.A > 0f && OutlineThickness > 0f)
            list.Outline(r, EffectiveColor(OutlineColor), OutlineThickness * scale, radius);
    }

    /// <summary>The largest rectangle of the given aspect (width / height) centred in <paramref name="r"/>.</summary>
    public static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>The filled part of a rectangle and of its source for a horizontal or vertical fill.</summary>
    public static (Rect Dest, Rect Source) LinearFill(Rect r, Rect src, FillMethod method, FillOrigin origin, float amount)
    {
        amount = MathX.Clamp01(amount);
        if (method == FillMethod.Horizontal)
        {
            var w = r.Width * amount;
            var sw = src.Width * amount;
            return origin == FillOrigin.Right
                ? (new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(src.XMax - sw, src.Y, sw, src.Height))
                : (new Rect(r.X, r.Y, w, r.Height), new Rect(src.X, src.Y, sw, src.Height));
        }
        var h = r.Height * amount;
        var sh = src.Height * amount;
        return origin == FillOrigin.Top
            ? (new Rect(r.X, r.Y, r.Width, h), new Rect(src.X, src.Y, src.Width, sh))
            : (new Rect(r.X, r.YMax - h, r.Width, h), new Rect(src.X, src.YMax - sh, src.Width, sh));
    }

    /// <summary>The most vertices <see cref="RadialFill"/> writes.</summary>
    public const int MaxRadialVertices = 24;

    /// <summary>
    /// Triangles (three corners each, in 0..1 of the rectangle, y down) covering the swept part of
    /// a radial fill: a fan from the centre to the rectangle's edge, through each corner the sweep
    /// passes. Returns the number of vertices written.
    /// </summary>
    public static int RadialFill(float amount, FillOrigin origin, bool clockwise, Span<Vector2> output)
    {
        amount = MathX.Clamp01(amount);
        if (amount <= 0f) return 0;
        var start = origin switch
        {
            FillOrigin.Top => -90f,
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            _ => 180f,
        };
        var sweep = 360f * amount * (clockwise ? 1f : -1f);
        Span<float> angles = stackalloc float[8];
        var na = 0;
        angles[na++] = start;
        // Corners sit at 45 + k·90 degrees; add every one strictly inside the sweep, in sweep order.
        for (var k = 1; k <= 4; k++)
        {
            var a = clockwise ? NextCorner(start, k) : PreviousCorner(start, k);
            var d = MathF.Abs(a - start);
            if (d < MathF.Abs(sweep) - 1e-3f) angles[na++] = a;
        }
        angles[na++] = start + sweep;
        var center = new Vector2(0.5f, 0.5f);
        var n = 0;
        for (var i = 0; i + 1 < na; i++)
        {
            output[n++] = center;
            output[n++] = EdgePoint(angles[i]);
            output[n++] = EdgePoint(angles[i + 1]);
        }
        return n;
    }

    private static float NextCorner(float start, int k)
    {
        var first = MathF.Floor((start - 45f) / 90f) * 90f + 45f + 90f;
        if (first - start < 1e-3f) first += 90f;
        return first + 90f * (k - 1);
    }

    private static float PreviousCorner(float start, int k)
    {
        var first = MathF.Ceiling((start - 45f) / 90f) * 90f + 45f - 90f;
        if (start - first < 1e-3f) first -= 90f;
        return first - 90f * (k - 1);
    }

    /// <summary>Where a ray from the centre at this angle (degrees, clockwise from +x on screen) meets the unit square's edge.</summary>
    public static Vector2 EdgePoint(float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var c = MathF.Cos(rad);
        var s = MathF.Sin(rad);
        var t = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(0.5f + c * t, 0.5f + s * t);
    }
}

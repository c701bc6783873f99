/*
 * Checks how Image cuts a rectangle down to a fill amount, first as pure geometry and then through
 * the UI draw list. The geometry tests call the static helpers LinearFill, RadialFill and
 * FitAspect directly, so they need no scene. Radial results are judged by the area and the end
 * points of the triangles they write. Only the draw test starts the UI fixture, and it must run
 * frames after changing an image before it reads the commands. Rectangles are compared through
 * LayoutTests.AssertRect.
 */
using System.Numerics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;

namespace Dustline.Engine.Tests.Ui;

public class FillTests
{
    private static readonly Rect R = new(10f, 20f, 200f, 100f);
    private static readonly Rect Src = new(0f, 0f, 64f, 32f);

    /// <summary>
    /// Right and Bottom move the start as well as the size: a quarter from the right starts at 10 +
    /// 200 - 50 = 160, and its source at 64 - 16 = 48. The amount 7 is clamped to the whole
    /// rectangle.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 10f, 20f, 50f, 100f, 0f, 0f, 16f, 32f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 160f, 20f, 50f, 100f, 48f, 0f, 16f, 32f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 10f, 70f, 200f, 50f, 0f, 16f, 64f, 16f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 10f, 20f, 200f, 50f, 0f, 0f, 64f, 16f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 7f, 10f, 20f, 200f, 100f, 0f, 0f, 64f, 32f)]
    public void Linear_fills_crop_the_rectangle_and_the_source_alike(FillMethod m, FillOrigin o, float amount,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        var (dest, src) = Image.LinearFill(R, Src, m, o, amount);
        LayoutTests.AssertRect(new Rect(x, y, w, h), dest);
        LayoutTests.AssertRect(new Rect(sx, sy, sw, sh), src);
    }

    /// <summary>
    /// Sums half the absolute cross product of each three vertices. Taking the absolute value makes
    /// winding irrelevant, but overlapping triangles count twice, so a fan that folds back on
    /// itself gives too large an area.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> tris)
    {
        var a = 0f;
        for (var i = 0; i < tris.Length; i += 3)
        {
            var (p, q, r) = (tris[i], tris[i + 1], tris[i + 2]);
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) * 0.5f;
        }
        return a;
    }

    [Theory]
    [InlineData(1, FillOrigin.Top, true)]
    [InlineData(2, FillOrigin.Top, true)]
    [InlineData(3, FillOrigin.Left, false)]
    [InlineData(5, FillOrigin.Bottom, true)]
    [InlineData(7, FillOrigin.Right, false)]
    [InlineData(8, FillOrigin.Top, true)]
    public void A_radial_fill_of_k_eighths_covers_k_eighths_of_the_rectangle(int eighths, FillOrigin origin, bool clockwise)
    {
        // RadialFill works in a unit square and returns how many vertices it wrote; the rest of
        // the buffer must be sliced off.
        Span<Vector2> tris = stackalloc Vector2[Image.MaxRadialVertices];
        var n = Image.RadialFill(eighths / 8f, origin, clockwise, tris);
        Assert.Equal(eighths / 8f, Area(tris[..n]), 3);
    }

    [Theory]
    [InlineData(FillOrigin.Top, true, 0.5f, 0f, 1f, 0.5f)] // from the top centre, clockwise to the right edge
    [InlineData(FillOrigin.Top, false, 0.5f, 0f, 0f, 0.5f)] // counter-clockwise to the left edge
    [InlineData(FillOrigin.Left, true, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(FillOrigin.Bottom, true, 0.5f, 1f, 0f, 0.5f)]
    public void A_quarter_sweep_starts_at_the_origin_edge_and_turns_the_right_way(FillOrigin origin, bool cw, float sx, float sy, float ex, float ey)
    {
        Span<Vector2> tris = stackalloc Vector2[Image.MaxRadialVertices];
        var n = Image.RadialFill(0.25f, origin, cw, tris);
        // Vertex 0 is the fan's centre, vertex 1 the start of the sweep and the last vertex its
        // end. Y grows downwards, so the top centre is (0.5, 0).
        Assert.Equal(new Vector2(0.5f, 0.5f), tris[0]);
        Assert.True(Vector2.Distance(new Vector2(sx, sy), tris[1]) < 1e-4f, $"start {tris[1]}");
        Assert.True(Vector2.Distance(new Vector2(ex, ey), tris[n - 1]) < 1e-4f, $"end {tris[n - 1]}");
    }

    [Fact]
    public void Images_draw_nothing_at_zero_fill_a_fan_when_partly_filled_and_whole_when_full()
    {
        var ui = UiFixture.Start();
        ui.BuildWithoutWindow = true;
        var c = UiFixture.Canvas();
        var img = UiFixture.Box(c.Transform, "Ring", 0f, 0f, 100f, 100f).AddComponent<Image>();
        img.Sprite = new Sprite("ring", new Texture("ring", 8, 8));
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0f;
        UiFixture.Frames();
        Assert.Equal(0, ui.DrawList.Count);
        img.FillAmount = 0.3f;
        UiFixture.Frames();
        Assert.Equal(UiDrawKind.Triangles, ui.DrawList.Commands[0].Kind);
        img.FillAmount = 1f;
        UiFixture.Frames();
        Assert.Equal(UiDrawKind.Texture, ui.DrawList.Commands[0].Kind);
        // The setter itself cleans the value, so it reads back at once with no frame in between.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
        img.FillAmount = 3f;
        Assert.Equal(1f, img.FillAmount);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_centred()
    {
        // Aspect is width over height: 1 in a 200 × 100 box gives 100 × 100, moved right by half
        // the spare 100, to 10 + 50 = 60.
        LayoutTests.AssertRect(new Rect(60f, 0f, 100f, 100f), Image.FitAspect(new Rect(10f, 0f, 200f, 100f), 1f));
        LayoutTests.AssertRect(new Rect(0f, 25f, 100f, 50f), Image.FitAspect(new Rect(0f, 0f, 100f, 100f), 2f));
    }
}

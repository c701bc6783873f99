/*
 * Pins down where UI rectangles end up, from the anchor arithmetic of one rectangle to whole
 * canvases scaled to the window. The first tests give RectLayout.Compute a fixed parent rectangle.
 * The later ones build a small object tree with UiFixture, run Layout or a few frames, and then
 * read the resulting Rect or the draw commands. Layout rectangles are in canvas units, while draw
 * commands are in window pixels, so the two differ by UiScreen.Scale. Y grows downwards
 * throughout.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// Placed away from the origin and not square, so that a forgotten parent offset or swapped
    /// axes change the expected numbers.
    /// </summary>
    private static readonly Rect Parent = new(100f, 50f, 400f, 200f);

    /// <summary>
    /// Columns are anchor min, anchor max, pivot, size, position and the expected rectangle. Size
    /// is added to the span between the anchors: the full stretch gives 400 - 20 = 380 wide. The
    /// pivot decides how that size is shared around the anchors, here 10 on each side, hence x =
    /// 110.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // Fixed size in the centre, pivot centre.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100f, 40f), Vector2.Zero, new Rect(250f, 130f, 100f, 40f) },
        // Top-left anchor, top-left pivot, offset.
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(50f, 20f), new(10f, 5f), new Rect(110f, 55f, 50f, 20f) },
        // Bottom-right anchor with a bottom-right pivot sits inside the corner.
        { Vector2.One, Vector2.One, Vector2.One, new(50f, 20f), new(-10f, -5f), new Rect(440f, 225f, 50f, 20f) },
        // Bottom-right anchor with a centre pivot straddles the corner.
        { Vector2.One, Vector2.One, new(0.5f, 0.5f), new(50f, 20f), Vector2.Zero, new Rect(475f, 240f, 50f, 20f) },
        // Full stretch with a negative size insets every side.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20f, -10f), Vector2.Zero, new Rect(110f, 55f, 380f, 190f) },
        // Horizontal stretch, fixed height at the top.
        { new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 30f), new(0f, 8f), new Rect(100f, 58f, 400f, 30f) },
        // Anchors apart (a quarter of the parent), the pivot only matters with an offset.
        { new(0.25f, 0.5f), new(0.75f, 1f), new(1f, 1f), Vector2.Zero, new(5f, 0f), new Rect(205f, 150f, 200f, 100f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_follow_anchors_pivot_size_and_position(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, Rect expected)
    {
        var r = RectLayout.Compute(Parent, aMin, aMax, pivot, size, pos);
        AssertRect(expected, r);
    }

    [Fact]
    public void Offsets_round_trip_and_stretch_insets_each_edge()
    {
        UiFixture.Start();
        var o = new SceneObject("x");
        // Stretch takes left, top, right and bottom insets: the width is 400 - 10 - 30 = 360 and
        // the height 200 - 20 - 40 = 140.
        var rl = o.AddComponent<RectLayout>().Stretch(10f, 20f, 30f, 40f);
        AssertRect(new Rect(110f, 70f, 360f, 140f), rl.Compute(Parent));
        Assert.Equal(new Vector2(10f, 20f), rl.OffsetMin);
        // OffsetMax is measured from the bottom-right anchor, so an inset on that side is
        // negative.
        Assert.Equal(new Vector2(-30f, -40f), rl.OffsetMax);
        // An uneven pivot shows that the offsets describe edges: after both are set, the rectangle
        // is inset by 5 on each side whatever the pivot. Setting one offset must leave the other
        // edge alone.
        rl.Pivot = new Vector2(0.2f, 0.9f);
        rl.OffsetMin = new Vector2(5f, 5f);
        rl.OffsetMax = new Vector2(-5f, -5f);
        AssertRect(new Rect(105f, 55f, 390f, 190f), rl.Compute(Parent));
    }

    [Fact]
    public void Nested_layouts_use_the_parent_rectangle_and_objects_without_one_take_the_parents()
    {
        var ui = UiFixture.Start();
        var c = UiFixture.Canvas();
        var panel = UiFixture.Box(c.Transform, "Panel", 100f, 100f, 400f, 300f);
        // This object has no RectLayout, so it hands the panel's rectangle on to its image and to
        // its child. Inner therefore sits against the panel's corner (500, 400): 500 - 10 - 50 =
        // 440 and 400 - 10 - 50 = 340.
        var plain = new SceneObject("Plain", panel.Transform);
        var img = plain.AddComponent<Image>();
        var inner = new SceneObject("Inner", plain.Transform);
        var rl = inner.AddComponent<RectLayout>().Place(RectLayout.Anchor.BottomRight, new Vector2(50f, 50f), new Vector2(-10f, -10f));
        ui.Layout();
        AssertRect(new Rect(100f, 100f, 400f, 300f), img.Rect);
        AssertRect(new Rect(440f, 340f, 50f, 50f), rl.Rect);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the canvas is the window
    /// divided by it. For 1024 × 768 that is min(0.8, 1.07) = 0.8, which makes the height 768 / 0.8
    /// = 960.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(640, 360, 0.5f, 1280f, 720f)]
    [InlineData(1600, 720, 1f, 1600f, 720f)] // wider: the canvas grows sideways
    [InlineData(1024, 768, 0.8f, 1280f, 960f)] // taller: it grows downwards
    public void The_canvas_fits_the_reference_size_and_grows_along_the_longer_side(int w, int h, float scale, float cw, float ch)
    {
        UiFixture.Start(w, h);
        Assert.Equal(scale, UiScreen.Scale, 4);
        Assert.Equal(cw, UiScreen.CanvasWidth, 2);
        Assert.Equal(ch, UiScreen.CanvasHeight, 2);
    }

    [Fact]
    public void Canvases_from_the_over_gui_order_up_draw_in_their_own_list_above_the_immediate_mode_drawing()
    {
        var ui = UiFixture.Start();
        ui.BuildWithoutWindow = true;
        var hud = UiFixture.Canvas("Hud", 5);
        // The threshold itself already counts as over the GUI. Each canvas holds one image, so the
        // list counts equal the number of canvases drawn.
        var ad = UiFixture.Canvas("Ad", Canvas.OverGuiSortOrder);
        var menu = UiFixture.Canvas("Menu", 20);
        foreach (var c in new[] { hud, ad, menu }) UiFixture.Box(c.Transform, c.SceneObject.Name + " panel", 0f, 0f, 100f, 100f).AddComponent<Image>();
        UiFixture.Frames();
        Assert.Equal(2, ui.DrawList.Count);
        Assert.Equal(1, ui.OverGuiDrawList.Count);

        ad.Enabled = false;
        UiFixture.Frames();
        Assert.Equal((2, 0), (ui.DrawList.Count, ui.OverGuiDrawList.Count));
    }

    [Fact]
    public void Edge_anchored_widgets_stay_at_the_window_edge_and_draw_at_window_pixels()
    {
        var ui = UiFixture.Start(1920, 1080);
        ui.BuildWithoutWindow = true;
        var c = UiFixture.Canvas();
        var o = new SceneObject("Corner", c.Transform);
        var rl = o.AddComponent<RectLayout>().Place(RectLayout.Anchor.BottomRight, new Vector2(100f, 50f), new Vector2(-20f, -20f));
        o.AddComponent<Image>();
        UiFixture.Frames();
        // In a 1280 × 720 canvas, x is 1280 - 20 - 100 = 1160. The draw command is the same
        // rectangle times the scale of 1.5, so 1160 becomes 1740.
        AssertRect(new Rect(1160f, 650f, 100f, 50f), rl.Rect);
        var cmd = Assert.Single(ui.DrawList.Commands.ToArray());
        AssertRect(new Rect(1740f, 975f, 150f, 75f), cmd.Rect);

        // A new window size is picked up by the next Layout. The canvas is now 1600 wide, which
        // moves the widget to 1600 - 20 - 100 = 1480.
        UiScreen.HeadlessWidth = 1600;
        UiScreen.HeadlessHeight = 720;
        ui.Layout();
        AssertRect(new Rect(1480f, 650f, 100f, 50f), rl.Rect);
    }

    [Fact]
    public void Stack_layout_places_active_children_in_order_with_padding_and_spacing()
    {
        var ui = UiFixture.Start();
        var c = UiFixture.Canvas();
        var panel = UiFixture.Box(c.Transform, "Panel", 0f, 0f, 300f, 400f);
        var stack = panel.AddComponent<StackLayout>().Pad(10f);
        stack.Spacing = 5f;
        RectLayout Child(string n, float h)
        {
            var rl = new SceneObject(n, panel.Transform).AddComponent<RectLayout>();
            rl.Size = new Vector2(100f, h);
            return rl;
        }
        var a = Child("a", 40f);
        // The huge height would push b far down if inactive children took space. With it skipped,
        // b starts at 10 + 40 + 5 = 55, so no extra spacing is added either.
        var hidden = Child("hidden", 999f);
        hidden.SceneObject.SetActive(false);
        var b = Child("b", 60f);
        ui.Layout();
        AssertRect(new Rect(10f, 10f, 280f, 40f), a.Rect);
        AssertRect(new Rect(10f, 55f, 280f, 60f), b.Rect);

        stack.Direction = StackDirection.Horizontal;
        stack.Stretch = false;
        // With Stretch off the children keep their own size, and CrossAlign 1 pushes them to the
        // far padding edge: a is at y = 400 - 10 - 40 = 350.
        stack.CrossAlign = 1f;
        ui.Layout();
        AssertRect(new Rect(10f, 350f, 100f, 40f), a.Rect);
        AssertRect(new Rect(115f, 330f, 100f, 60f), b.Rect);
    }

    /// <summary>
    /// Shared by the layout and fill tests. The tolerance of 0.01 absorbs float rounding, and a NaN
    /// coordinate fails because its comparison is false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}

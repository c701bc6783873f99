/*
 * Drives the UI with injected mouse input and checks which widget receives it, in what order and
 * with what visible result. A test starts the UI system, places widgets on canvases through
 * UiFixture, runs frames so that input is dispatched, and then reads recorded events, click counts
 * or widget state. UiQuery is tested beside the mouse because its clicks have to obey the same
 * covering rules. The engine, the injected input and Button.ClickSound are static, so tests begin
 * from a fresh start and undo what they hook in.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;
using In = Dustline.Engine.Input.Input;

namespace Dustline.Engine.Tests.Ui;

public class DispatchTests
{
    /// <summary>Records the events a widget receives.</summary>
    private sealed class Probe : Selectable
    {
        public readonly List<string> Events = [];

        protected internal override void PointerDown(Vector2 p) => Events.Add("down");

        protected internal override void Drag(Vector2 p) => Events.Add("drag");

        /// <summary>
        /// Keeps the over flag in the recorded name, so a release on the widget can be told from
        /// one elsewhere.
        /// </summary>
        protected internal override void PointerUp(Vector2 p, bool over) => Events.Add(over ? "up-over" : "up-away");

        protected internal override void PointerClick(Vector2 p) => Events.Add("click");
    }

    [Fact]
    public void A_click_sends_down_drag_up_then_click_over_two_frames()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var o = UiFixture.Box(c.Transform, "P", 100f, 100f, 100f, 100f);
        var probe = o.AddComponent<Probe>();
        UiFixture.Frames();
        UiFixture.MouseClick(new Vector2(150f, 150f));
        // The press comes in the first frame and the release in the second. The drag is sent
        // between them even though the pointer has not moved, and the click comes after the up
        // event.
        Assert.Equal(["down", "drag", "up-over", "click"], probe.Events);
    }

    [Fact]
    public void The_topmost_widget_takes_the_click_by_hierarchy_and_by_canvas_sort_order()
    {
        UiFixture.Start();
        var back = UiFixture.Canvas("Back", sortOrder: 5);
        var front = UiFixture.Canvas("Front", sortOrder: 10);
        var under = UiFixture.Button(back.Transform, "Under", 100f, 100f);
        // Overlaps the first button, and the point (160, 120) lies in both. Being the later
        // sibling, this one is on top.
        var overSameCanvas = UiFixture.Button(back.Transform, "OverSame", 150f, 110f);
        var clicks = new List<string>();
        under.OnClick.AddListener(() => clicks.Add("under"));
        overSameCanvas.OnClick.AddListener(() => clicks.Add("overSame"));
        UiFixture.Frames();
        UiFixture.MouseClick(new Vector2(160f, 120f));
        Assert.Equal(["overSame"], clicks);

        // A canvas with a higher sort order is on top; lowering it puts it below again.
        var onFront = UiFixture.Button(front.Transform, "Front", 140f, 100f);
        onFront.OnClick.AddListener(() => clicks.Add("front"));
        UiFixture.Frames();
        UiFixture.MouseClick(new Vector2(160f, 120f));
        Assert.Equal(["overSame", "front"], clicks);
        // 0 is below the back canvas's 5, so the front canvas goes underneath. The click that
        // follows must already see the new order.
        front.SortOrder = 0;
        UiFixture.MouseClick(new Vector2(160f, 120f));
        Assert.Equal(["overSame", "front", "overSame"], clicks);
    }

    [Fact]
    public void Disabled_canvases_hidden_objects_and_blocking_panels_stop_clicks()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var b = UiFixture.Button(c.Transform, "B", 100f, 100f);
        var n = 0;
        b.OnClick.AddListener(() => n++);
        UiFixture.Frames();
        c.Enabled = false;
        UiFixture.MouseClick(new Vector2(120f, 120f));
        Assert.Equal(0, n);
        // Each obstacle is taken away before the next is tried, so a missing click has one cause
        // at a time. The count reaching 1 further down shows that the button still works
        // afterwards.
        c.Enabled = true;
        b.SceneObject.SetActive(false);
        UiFixture.MouseClick(new Vector2(120f, 120f));
        Assert.Equal(0, n);
        b.SceneObject.SetActive(true);
        UiFixture.MouseClick(new Vector2(120f, 120f));
        Assert.Equal(1, n);

        // A panel image over the button blocks it; a label (no raycast target) does not.
        var label = UiFixture.Box(c.Transform, "Caption", 100f, 100f, 200f, 60f).AddComponent<Label>();
        label.Text = "over";
        UiFixture.MouseClick(new Vector2(120f, 120f));
        Assert.Equal(2, n);
        UiFixture.Box(c.Transform, "Panel", 0f, 0f, 400f, 400f).AddComponent<Image>();
        UiFixture.MouseClick(new Vector2(120f, 120f));
        Assert.Equal(2, n);
        // The panel swallows the click but still counts as UI under the pointer.
        Assert.True(UiSystem.Current!.PointerOverUi);
    }

    [Fact]
    public void A_non_interactable_button_takes_no_click_blocks_what_is_below_and_is_drawn_dimmed()
    {
        var ui = UiFixture.Start();
        // The end of the test reads the draw commands, so the list has to be built although the
        // test opens no window.
        ui.BuildWithoutWindow = true;
        var c = UiFixture.Canvas();
        var below = UiFixture.Button(c.Transform, "Below", 100f, 100f);
        // Has the same position as the button below and is created later, so it covers it. A
        // locked button that let clicks through would raise belowClicks.
        var b = UiFixture.Button(c.Transform, "Locked", 100f, 100f, text: "Locked");
        var belowClicks = 0;
        var clicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        b.OnClick.AddListener(() => clicks++);
        b.Interactable = false;
        UiFixture.Frames();
        UiFixture.MouseClick(new Vector2(150f, 120f));
        // A click from code is refused as well and reports it by returning false.
        Assert.False(b.Click());
        Assert.Equal((0, 0), (clicks, belowClicks));
        Assert.Equal(SelectionState.Disabled, b.State);
        var label = b.GetComponentInChildren<Label>()!;
        Assert.Equal(b.DisabledAlpha, label.InheritedAlpha, 3);
        var cmds = ui.DrawList.Commands.ToArray();
        // Looks at the text as drawn: the dimming must reach the colour of the command, not just
        // the label's inherited alpha.
        Assert.Contains(cmds, x => x.Kind == UiDrawKind.Text && MathF.Abs(x.Color.A - b.DisabledAlpha) < 0.01f);
    }

    [Fact]
    public void A_click_that_starts_on_one_button_and_ends_on_another_clicks_neither()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var a = UiFixture.Button(c.Transform, "A", 0f, 0f);
        var b = UiFixture.Button(c.Transform, "B", 300f, 0f);
        var clicks = new List<string>();
        a.OnClick.AddListener(() => clicks.Add("a"));
        b.OnClick.AddListener(() => clicks.Add("b"));
        UiFixture.Frames();
        // Position and button are injected separately here, because MouseClick presses and
        // releases at one point and this test needs the two at different places.
        In.InjectMouseCanvasPosition(new Vector2(50f, 30f));
        In.InjectMouseButton(MouseButton.Left, true);
        UiFixture.Frames();
        Assert.True(a.IsPressed);
        Assert.Equal(SelectionState.Pressed, a.State);
        In.InjectMouseCanvasPosition(new Vector2(350f, 30f));
        UiFixture.Frames();
        Assert.Equal(SelectionState.Normal, a.State); // pressed but the pointer left
        Assert.False(b.IsPressed);
        // The release happens over b, which was never pressed, while a was pressed but is no
        // longer under the pointer. A click needs both on the same widget, so neither list entry
        // is added.
        In.InjectMouseButton(MouseButton.Left, false);
        UiFixture.Frames();
        Assert.Empty(clicks);
        // Going back over the first before letting go clicks it.
        UiFixture.MouseClick(new Vector2(50f, 30f));
        Assert.Equal(["a"], clicks);
    }

    [Fact]
    public void Hover_follows_the_pointer_and_tints_the_target_graphic()
    {
        var ui = UiFixture.Start();
        var c = UiFixture.Canvas();
        var b = UiFixture.Button(c.Transform, "B", 0f, 0f);
        // Starts the pointer well away from the button, so that the later hover is a real change
        // and not left over from the beginning.
        In.InjectMouseCanvasPosition(new Vector2(500f, 500f));
        UiFixture.Frames();
        Assert.False(b.IsHovered);
        In.InjectMouseCanvasPosition(new Vector2(10f, 10f));
        UiFixture.Frames();
        Assert.True(b.IsHovered);
        Assert.Same(b, ui.Hovered);
        Assert.Equal(b.HighlightedTint, b.TargetGraphic!.StateTint);
    }

    [Fact]
    public void Clicks_by_query_use_the_same_dispatch_as_the_mouse()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var b = UiFixture.Button(c.Transform, "Play", 100f, 100f, text: "Start <b>game</b>");
        var n = 0;
        b.OnClick.AddListener(() => n++);
        UiFixture.Frames();
        // The search matches the text as shown, with its tags removed, and the next line finds the
        // same object by its name.
        Assert.Same(b.SceneObject, UiQuery.FindShown("Start game"));
        Assert.Same(b.SceneObject, UiQuery.FindShown("Play"));
        Assert.Null(UiQuery.FindShown("Nothing"));
        Assert.True(UiQuery.Click(b.SceneObject));
        Assert.Equal(1, n);
        // Covered by a panel, the query's click lands on the panel as a mouse click would.
        UiFixture.Box(c.Transform, "Cover", 0f, 0f, 1280f, 720f).AddComponent<Image>();
        // False means that the click did not reach the requested object, because the cover, added
        // later and larger, took it.
        Assert.False(UiQuery.Click(b.SceneObject));
        Assert.Equal(1, n);
    }

    [Fact]
    public void Visible_texts_list_shown_labels_in_drawing_order_without_tags()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas("Top", sortOrder: 2);
        // Made after the Top canvas but with a lower sort order, so the expected "First", "Second"
        // can come only from sorting and not from order of creation.
        var back = UiFixture.Canvas("Back", sortOrder: 1);
        UiFixture.Button(c.Transform, "B", 0f, 0f, text: "<color=red>Second</color>");
        UiFixture.Button(back.Transform, "A", 0f, 0f, text: "First");
        var hidden = UiFixture.Button(c.Transform, "H", 0f, 0f, text: "Hidden");
        hidden.SceneObject.SetActive(false);
        var off = UiFixture.Canvas("Off");
        UiFixture.Button(off.Transform, "O", 0f, 0f, text: "Off canvas");
        off.Enabled = false;
        // The toast is expected last, after the texts of both canvases, as it is drawn over them.
        Toast.Show("Saved");
        UiFixture.Frames();
        Assert.Equal(["First", "Second", "Saved"], UiQuery.VisibleTexts());
    }

    [Fact]
    public void Canvases_of_a_world_reset_without_a_ui_system_are_not_shown_in_the_next()
    {
        // Leaves a world with no UI system running, so the old canvas is created while nothing is
        // there to look after it. The second Reset has to forget it, or "stale" would show up once
        // UiFixture.Start brings a UI system back.
        EngineLoop.Reset();
        var old = new SceneObject("Old").AddComponent<Canvas>();
        new SceneObject("Text", old.Transform).AddComponent<Label>().Text = "stale";
        EngineLoop.Reset();
        UiFixture.Start();
        var c = UiFixture.Canvas();
        new SceneObject("Text", c.Transform).AddComponent<Label>().Text = "fresh";
        UiFixture.Frames();
        Assert.Equal(["fresh"], UiQuery.VisibleTexts());
    }

    [Fact]
    public void The_click_sound_plays_for_every_button_click()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var b = UiFixture.Button(c.Transform, "B", 0f, 0f);
        var sounds = 0;
        Button.ClickSound = () => sounds++;
        try
        {
            UiFixture.Frames();
            UiFixture.MouseClick(new Vector2(10f, 10f));
            // Clicks from code without the mouse, so the expected two sounds are one for each way
            // of clicking.
            b.Click();
            Assert.Equal(2, sounds);
        }
        finally
        {
            // The hook is static, so it is cleared even when an assertion fails; otherwise later
            // tests would go on calling this counter.
            Button.ClickSound = null;
        }
    }
}

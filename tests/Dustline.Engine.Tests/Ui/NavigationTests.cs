/*
 * Plays key, gamepad and mouse input into small button layouts and checks which widget gets the
 * focus and which gets pressed. A test builds its widgets and runs frames so they are laid out,
 * then sends input, and reads ui.Focused, ui.ShowsFocus or a log filled by the click listeners.
 * Order matters: widgets need a frame before navigation can use their positions, and injected
 * gamepad or text input needs one before it takes effect. The log keeps the order of presses, so a
 * missing or doubled press shows up.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;
using In = Dustline.Engine.Input.Input;

namespace Dustline.Engine.Tests.Ui;

public class NavigationTests
{
    /// <summary>A 2 × 2 grid of buttons: tl tr / bl br.</summary>
    private static (Button Tl, Button Tr, Button Bl, Button Br, List<string> Log) Grid(Canvas c)
    {
        var log = new List<string>();
        Button B(string n, float x, float y)
        {
            var b = UiFixture.Button(c.Transform, n, x, y, 200f, 60f);
            b.OnClick.AddListener(() => log.Add(n));
            return b;
        }
        return (B("tl", 100f, 100f), B("tr", 400f, 100f), B("bl", 100f, 300f), B("br", 400f, 300f), log);
    }

    [Fact]
    public void Arrows_move_the_focus_to_the_nearest_widget_that_way_and_enter_presses_it()
    {
        var ui = UiFixture.Start();
        var (tl, tr, bl, br, log) = Grid(UiFixture.Canvas());
        UiFixture.Frames();
        UiFixture.Tap(Key.Down); // the first press only focuses
        Assert.Same(tl, ui.Focused);
        Assert.True(ui.ShowsFocus);
        UiFixture.Tap(Key.Right);
        Assert.Same(tr, ui.Focused);
        UiFixture.Tap(Key.Down);
        Assert.Same(br, ui.Focused);
        UiFixture.Tap(Key.Down); // nothing further down: the focus stays
        Assert.Same(br, ui.Focused);
        UiFixture.Tap(Key.Left);
        Assert.Same(bl, ui.Focused);
        // Once a widget has the focus, Enter and Space both press it, and neither takes the focus
        // away.
        UiFixture.Tap(Key.Enter);
        UiFixture.Tap(Key.Space);
        Assert.Equal(["bl", "bl"], log);
        Assert.Equal(SelectionState.Highlighted, bl.State);
    }

    [Fact]
    public void Enter_with_nothing_focused_presses_the_default_widget_but_space_does_not()
    {
        var ui = UiFixture.Start();
        var (_, tr, _, _, log) = Grid(UiFixture.Canvas());
        // FocusFirst marks the default widget. It is not the first one in the grid, so picking
        // simply the first button would fail here.
        tr.FocusFirst = true;
        UiFixture.Frames();
        UiFixture.Tap(Key.Space); // Space is also the jump: it presses only what the player focused
        Assert.Empty(log);
        UiFixture.Tap(Key.Enter);
        Assert.Equal(["tr"], log);
        Assert.Same(tr, ui.Focused);
        Assert.True(ui.ShowsFocus);
    }

    [Fact]
    public void The_gamepad_moves_with_the_dpad_and_stick_and_presses_with_a()
    {
        var ui = UiFixture.Start();
        var (tl, tr, _, _, log) = Grid(UiFixture.Canvas());
        tr.FocusFirst = true;
        UiFixture.Frames();
        // The press and the release each get their own frame; injected together, the press could
        // be over before a frame saw it.
        In.InjectGamepadButton(GamepadButton.DpadLeft, true);
        UiFixture.Frames();
        In.InjectGamepadButton(GamepadButton.DpadLeft, false);
        UiFixture.Frames();
        Assert.Same(tr, ui.Focused); // focused first, as marked
        // The stick must go back to 0 after its step, or it would count as held and start
        // repeating.
        In.InjectGamepadAxis(GamepadAxis.LeftX, -0.9f);
        UiFixture.Frames();
        In.InjectGamepadAxis(GamepadAxis.LeftX, 0f);
        UiFixture.Frames();
        Assert.Same(tl, ui.Focused);
        In.InjectGamepadButton(GamepadButton.A, true);
        UiFixture.Frames();
        In.InjectGamepadButton(GamepadButton.A, false);
        UiFixture.Frames();
        Assert.Equal(["tl"], log);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay()
    {
        var ui = UiFixture.Start();
        var c = UiFixture.Canvas();
        // Six buttons leave room beyond b3, so a repeat that runs too fast moves past the expected
        // one instead of stopping at the end of the column.
        var buttons = Enumerable.Range(0, 6).Select(i => UiFixture.Button(c.Transform, "b" + i, 100f, 20f + i * 100f, 200f, 60f)).ToList();
        UiFixture.Frames();
        In.InjectGamepadButton(GamepadButton.DpadDown, true);
        UiFixture.Frames(); // focuses b0
        UiFixture.Frames(20); // 0.33 s: no repeat yet
        Assert.Same(buttons[0], ui.Focused);
        UiFixture.Frames(6); // 0.45 s: one step at 0.4 s, then one every 0.12 s
        Assert.Same(buttons[1], ui.Focused);
        // Steps fall at 0.4, 0.52 and 0.64 s, which are b1, b2 and b3; the next would come at 0.76
        // s.
        UiFixture.Frames(15); // 0.7 s: steps at 0.52 and 0.64 s
        Assert.Same(buttons[3], ui.Focused);
    }

    [Fact]
    public void Widgets_hidden_under_a_panel_on_top_are_skipped()
    {
        var ui = UiFixture.Start();
        var (tl, tr, _, br, _) = Grid(UiFixture.Canvas());
        // The cover spans x 380 to 620 and y 80 to 180, enough to hide tr (400 to 600, 100 to 160)
        // completely but not br. It is added after the buttons under the same parent, which puts
        // it on top. It needs no button of its own: an Image is enough to block.
        var cover = UiFixture.Box(tr.Transform.Parent!, "Cover", 380f, 80f, 240f, 100f);
        cover.AddComponent<Image>();
        UiFixture.Frames();
        ui.SetFocus(tl);
        UiFixture.Tap(Key.Right); // tr is under the cover: nothing to the right on the top row but br below it
        Assert.Same(br, ui.Focused);
    }

    [Fact]
    public void Escape_presses_the_topmost_shown_back_button()
    {
        UiFixture.Start();
        var menu = UiFixture.Canvas("Menu", 0);
        // The higher sort order puts the popup above the menu, so its back button wins while both
        // are shown.
        var popup = UiFixture.Canvas("Popup", 1);
        var log = new List<string>();
        var menuBack = UiFixture.Button(menu.Transform, "MenuBack", 0f, 0f);
        menuBack.IsBackButton = true;
        menuBack.OnClick.AddListener(() => log.Add("menu"));
        var popupClose = UiFixture.Button(popup.Transform, "Close", 500f, 0f);
        popupClose.IsBackButton = true;
        popupClose.OnClick.AddListener(() => log.Add("popup"));
        UiFixture.Frames();
        UiFixture.Tap(Key.Escape);
        // Disabling the canvas hides its back button, and the next Escape falls through to the
        // menu.
        popup.Enabled = false;
        UiFixture.Tap(Key.Escape);
        // A back button that is not interactable is passed over, so the third Escape adds nothing
        // to the log.
        menuBack.Interactable = false;
        UiFixture.Tap(Key.Escape);
        Assert.Equal(["popup", "menu"], log);
    }

    [Fact]
    public void Hud_canvases_without_keyboard_navigation_ignore_arrows_and_space()
    {
        var ui = UiFixture.Start();
        var hud = UiFixture.Canvas("Hud");
        hud.KeyboardNavigation = false;
        var pause = UiFixture.Button(hud.Transform, "Pause", 0f, 0f);
        var n = 0;
        pause.OnClick.AddListener(() => n++);
        UiFixture.Frames();
        // The click accounts for the single count below; a higher number would mean that Space
        // also pressed the button. The click must not leave the focus on it either.
        UiFixture.MouseClick(pause.Rect.Center); // the mouse still works
        UiFixture.Tap(Key.Up);
        UiFixture.Tap(Key.Space);
        Assert.Null(ui.Focused);
        Assert.Equal(1, n);
    }

    [Fact]
    public void A_mouse_click_does_not_arm_the_keyboard_so_space_after_it_presses_nothing()
    {
        var ui = UiFixture.Start();
        var (tl, _, _, _, log) = Grid(UiFixture.Canvas());
        UiFixture.Frames();
        // The click itself logs one "tl". Space needs a focus that is shown, and clicking does not
        // show one, so the log stays at one entry.
        UiFixture.MouseClick(tl.Rect.Center);
        UiFixture.Tap(Key.Space);
        Assert.Equal(["tl"], log);
        Assert.False(ui.ShowsFocus);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_and_passes_up_and_down()
    {
        var ui = UiFixture.Start();
        var c = UiFixture.Canvas();
        var o = UiFixture.Box(c.Transform, "Slider", 100f, 100f, 300f, 48f);
        var s = o.AddComponent<Slider>();
        s.Max = 10f;
        s.WholeNumbers = true;
        var below = UiFixture.Button(c.Transform, "Below", 100f, 300f);
        UiFixture.Frames();
        ui.SetFocus(s);
        // With whole numbers a key press moves the value by 1, so right, right, left ends at 1.
        // The slider uses up these keys and keeps the focus.
        UiFixture.Tap(Key.Right);
        UiFixture.Tap(Key.Right);
        UiFixture.Tap(Key.Left);
        Assert.Equal(1f, s.Value);
        Assert.Same(s, ui.Focused);
        UiFixture.Tap(Key.Down);
        Assert.Same(below, ui.Focused);
    }

    [Fact]
    public void Enter_on_a_focused_field_starts_editing_and_the_field_then_keeps_the_arrows()
    {
        var ui = UiFixture.Start();
        var c = UiFixture.Canvas();
        var o = UiFixture.Box(c.Transform, "Field", 100f, 100f, 300f, 50f);
        var f = o.AddComponent<InputField>();
        f.TextLabel = new SceneObject("T", o.Transform).AddComponent<Label>();
        // Gives Down somewhere to go, so the focus staying on the field proves that editing holds
        // the arrows.
        UiFixture.Button(c.Transform, "Below", 100f, 300f);
        UiFixture.Frames();
        UiFixture.Tap(Key.Down);
        Assert.Same(f, ui.Focused);
        UiFixture.Tap(Key.Enter);
        Assert.True(f.IsEditing);
        In.InjectText("ab");
        UiFixture.Frames();
        // Typing "ab" leaves the caret at 2, and Left takes it to 1. Down must change neither the
        // caret nor the focus.
        UiFixture.Tap(Key.Left);
        UiFixture.Tap(Key.Down);
        Assert.Same(f, ui.Focused);
        Assert.Equal(1, f.CaretPosition);
    }
}

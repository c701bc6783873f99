/*
 * Exercises sliders, toggles, dropdowns, text fields and toasts mostly as a player would, through
 * injected mouse, key and text input on a headless 1280 by 720 screen. Each test starts a fresh
 * engine, builds its widget with a helper, and runs frames between an input and the check on it.
 * Listeners added before the input collect the events, so the tests check how often and in which
 * order a widget reports, not just its final value.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;
using In = Dustline.Engine.Input.Input;

namespace Dustline.Engine.Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// The track is the 224 wide box less an inset of 12 at both ends. A pointer at x therefore
    /// stands for min + (x - 112) / 200 * (max - min).
    /// </summary>
    private static Slider MakeSlider(Transform parent, float min, float max, bool whole)
    {
        var o = UiFixture.Box(parent, "Slider", 100f, 100f, 224f, 40f);
        var s = o.AddComponent<Slider>();
        s.TrackInset = 12f; // the handle travels 200 units from x 112 to 312
        s.WholeNumbers = whole;
        s.Min = min;
        s.Max = max;
        var fill = new SceneObject("Fill", o.Transform).AddComponent<Image>();
        s.FillImage = fill;
        s.Handle = new SceneObject("Handle", o.Transform).AddComponent<RectLayout>();
        return s;
    }

    /// <summary>
    /// Values are clamped to Min and Max, rounded when WholeNumbers is set, and compared with the
    /// current value before the listener is told.
    /// </summary>
    [Fact]
    public void A_slider_clamps_rounds_and_reports_only_changes()
    {
        UiFixture.Start();
        var s = MakeSlider(UiFixture.Canvas().Transform, 0f, 10f, whole: true);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 3.4f;
        s.Value = 3.2f; // rounds to the same 3
        s.Value = 99f;
        s.Value = -5f;
        // Silent, but it moves the value away from 0, so that the NaN below makes a change that
        // can be seen.
        s.SetValueWithoutNotify(7f);
        // NaN ends up as 0, here the minimum, and is reported as the fourth event because the
        // value was 7.
        s.Value = float.NaN;
        // Appending -1 when the count is not four makes a missing or an extra event fail the
        // comparison.
        Assert.Equal([3f, 10f, 0f, 0f], seen[..3].Append(seen.Count == 4 ? seen[3] : -1f).ToList());
        Assert.Equal(0f, s.Value);
        s.Max = 5f;
        s.Value = 8f;
        Assert.Equal(5f, s.Value);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_along_its_track_and_moves_the_handle_and_fill()
    {
        UiFixture.Start();
        var s = MakeSlider(UiFixture.Canvas().Transform, 0f, 100f, whole: false);
        UiFixture.Frames();
        // 50 units along the 200 unit track, so 25 of 100.
        In.InjectMouseCanvasPosition(new Vector2(162f, 120f));
        In.InjectMouseButton(MouseButton.Left, true);
        UiFixture.Frames();
        Assert.Equal(25f, s.Value, 2);
        // The button is still down, so the slider keeps the drag although the pointer has left its
        // box; x 400 is past 312 and clamps to 100.
        In.InjectMouseCanvasPosition(new Vector2(400f, 300f)); // beyond the end, off the slider
        UiFixture.Frames();
        Assert.Equal(100f, s.Value, 2);
        // Back on the track, 212 - 112 = 100 of 200 units gives 50, and the release leaves it
        // there.
        In.InjectMouseCanvasPosition(new Vector2(212f, 120f));
        UiFixture.Frames();
        In.InjectMouseButton(MouseButton.Left, false);
        UiFixture.Frames();
        Assert.Equal(50f, s.Value, 2);
        Assert.Equal(0.5f, s.Handle!.AnchorMin.X, 3);
        Assert.Equal(0.5f, s.FillImage!.FillAmount, 3);
        // The handle's centre is over the pointer.
        Assert.Equal(212f, s.Handle.Rect.Center.X, 1);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        // The box's own image doubles as the checkmark, so its Enabled flag shows the state. The
        // boxes span x 0 to 80 and 100 to 180, which is why the clicks land at 10 and 110.
        Toggle Make(string n, float x)
        {
            var o = UiFixture.Box(c.Transform, n, x, 0f, 80f, 48f);
            var t = o.AddComponent<Toggle>();
            t.Checkmark = o.AddComponent<Image>();
            t.Group = group;
            return t;
        }
        var a = Make("A", 0f);
        var b = Make("B", 100f);
        var log = new List<string>();
        a.OnValueChanged.AddListener(v => log.Add("a" + v));
        b.OnValueChanged.AddListener(v => log.Add("b" + v));
        UiFixture.Frames();
        UiFixture.MouseClick(new Vector2(10f, 10f));
        Assert.True(a.IsOn);
        Assert.True(a.Checkmark!.Enabled);
        UiFixture.MouseClick(new Vector2(110f, 10f));
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        Assert.False(a.Checkmark.Enabled);
        UiFixture.MouseClick(new Vector2(110f, 10f)); // the one that is on stays on
        Assert.True(b.IsOn);
        // The group switches the old one off before the new one reports.
        Assert.Equal(["aTrue", "aFalse", "bTrue"], log);
        // With switching off allowed, the same click that did nothing before now turns B off and
        // leaves the group with no active toggle.
        group.AllowSwitchOff = true;
        UiFixture.MouseClick(new Vector2(110f, 10f));
        Assert.Null(group.ActiveToggle);
    }

    /// <summary>
    /// Three options of 40 units make a list 120 units tall, under or above a box 50 units high.
    /// The value is set last, once the options and the caption label are in place, and without an
    /// event.
    /// </summary>
    private static Dropdown MakeDropdown(Transform parent, float y = 100f)
    {
        var o = UiFixture.Box(parent, "Dropdown", 100f, y, 200f, 50f);
        o.AddComponent<Image>();
        var d = o.AddComponent<Dropdown>();
        d.Options.AddRange(["Low", "Medium", "High"]);
        d.ItemHeight = 40f;
        d.CaptionLabel = new SceneObject("Caption", o.Transform).AddComponent<Label>();
        d.SetValueWithoutNotify(0);
        return d;
    }

    [Fact]
    public void A_dropdown_opens_over_other_widgets_and_chooses_the_clicked_item()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var d = MakeDropdown(c.Transform);
        // Covers y 150 to 350, the area the opened list drops into, so both widgets lie under the
        // same click.
        var under = UiFixture.Button(c.Transform, "Under", 100f, 150f, 200f, 200f); // below the list, made later
        var underClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        var chosen = new List<int>();
        d.OnValueChanged.AddListener(chosen.Add);
        UiFixture.Frames();
        UiFixture.MouseClick(new Vector2(150f, 125f));
        Assert.True(d.IsOpen);
        Assert.Contains("Medium", UiQuery.VisibleTexts());
        // Items count from 0, so index 2 is "High".
        var item = d.ItemRect(2).Center;
        // Guards the test itself: if the item did not overlap the button, the zero clicks below
        // would prove nothing.
        Assert.True(under.Rect.Contains(item));
        UiFixture.MouseClick(item);
        Assert.False(d.IsOpen);
        Assert.Equal([2], chosen);
        Assert.Equal("High", d.CaptionLabel!.Text);
        Assert.Equal(0, underClicks);
    }

    /// <summary>
    /// The click at (650, 120) lies inside the other button, which spans x 600 to 800 and y 100 to
    /// 160. The open list uses it up to close, so neither the button nor the dropdown's value
    /// reacts.
    /// </summary>
    [Fact]
    public void A_click_outside_an_open_dropdown_closes_it_and_goes_nowhere_else()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var d = MakeDropdown(c.Transform);
        var other = UiFixture.Button(c.Transform, "Other", 600f, 100f);
        var n = 0;
        other.OnClick.AddListener(() => n++);
        UiFixture.Frames();
        d.Open();
        UiFixture.MouseClick(new Vector2(650f, 120f));
        Assert.False(d.IsOpen);
        Assert.Equal(0, n);
        Assert.Equal(0, d.Value);
    }

    [Fact]
    public void An_open_dropdown_takes_up_down_enter_and_escape_and_opens_upwards_near_the_bottom()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        // The box ends at y 700, which leaves 20 units on a 720 high screen for a list of 120, so
        // the list has to go above it.
        var d = MakeDropdown(c.Transform, y: 650f);
        UiFixture.Frames();
        d.Open();
        Assert.True(d.ListRect.YMax <= d.Rect.Y);
        UiFixture.Tap(Key.Down);
        UiFixture.Tap(Key.Down);
        // One press more than there are items below the first: the highlight stops at 2 and does
        // not wrap to 0.
        UiFixture.Tap(Key.Down);
        Assert.Equal(2, d.Highlighted);
        UiFixture.Tap(Key.Enter);
        Assert.Equal(2, d.Value);
        d.Open();
        // Moves only the highlight. Escape then drops it, so the value chosen with Enter stays 2.
        UiFixture.Tap(Key.Up);
        UiFixture.Tap(Key.Escape);
        Assert.False(d.IsOpen);
        Assert.Equal(2, d.Value);
    }

    /// <summary>
    /// A maxLength of 0 means no limit: the tests that leave it out still type and keep text.
    /// </summary>
    private static InputField MakeField(Transform parent, int maxLength = 0)
    {
        var o = UiFixture.Box(parent, "Field", 100f, 100f, 300f, 50f);
        o.AddComponent<Image>();
        var f = o.AddComponent<InputField>();
        f.MaxLength = maxLength;
        f.TextLabel = new SceneObject("Text", o.Transform).AddComponent<Label>();
        var ph = new SceneObject("Placeholder", o.Transform).AddComponent<Label>();
        ph.Text = "Name";
        f.Placeholder = ph;
        return f;
    }

    [Fact]
    public void A_field_takes_typing_at_the_caret_with_backspace_delete_and_arrows()
    {
        UiFixture.Start();
        var f = MakeField(UiFixture.Canvas().Transform, maxLength: 8);
        var changes = new List<string>();
        var submitted = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        f.OnSubmit.AddListener(submitted.Add);
        UiFixture.Frames();
        Assert.True(f.Placeholder!.Enabled);
        UiFixture.MouseClick(new Vector2(200f, 120f));
        Assert.True(f.IsEditing);
        Assert.False(f.Placeholder.Enabled);
        In.InjectText("Helo");
        UiFixture.Frames();
        // Puts the caret between "l" and "o", so the next "l" turns "Helo" into "Hello".
        UiFixture.Tap(Key.Left);
        In.InjectText("l");
        UiFixture.Frames();
        Assert.Equal("Hello", f.Text);
        // Home and Delete take the "H", End and Backspace take the "o", which leaves "ell".
        UiFixture.Tap(Key.Home);
        UiFixture.Tap(Key.Delete);
        UiFixture.Tap(Key.End);
        UiFixture.Tap(Key.Backspace);
        Assert.Equal("ell", f.Text);
        // Three characters are in and eight are allowed, so the first five, " worl", go in and the
        // rest is cut rather than the whole text refused.
        In.InjectText(" world and more");
        UiFixture.Frames();
        Assert.Equal("ell worl", f.Text); // the length limit holds
        UiFixture.Tap(Key.Enter);
        Assert.False(f.IsEditing);
        Assert.Equal(["ell worl"], submitted);
        // One change per frame of typing.
        Assert.Equal(["Helo", "Hello", "ello", "ell", "ell worl"], changes);
        // Typing while not editing goes nowhere.
        In.InjectText("x");
        UiFixture.Frames();
        Assert.Equal("ell worl", f.Text);
    }

    [Fact]
    public void Control_v_pastes_the_clipboard_at_the_caret_within_the_length_limit_and_the_next_host_starts_empty()
    {
        UiFixture.Start();
        var f = MakeField(UiFixture.Canvas().Transform, maxLength: 6);
        UiFixture.Frames();
        UiFixture.MouseClick(new Vector2(200f, 120f));
        In.InjectText("ab");
        UiFixture.Frames();
        // Two of six characters are used, so only "Sand" fits.
        UiScreen.Headless.Clipboard = "Sandstorm";
        // Control is held across both frames of the V tap; V only pastes while it is down.
        In.InjectKey(Key.LeftControl, true);
        UiFixture.Tap(Key.V);
        In.InjectKey(Key.LeftControl, false);
        UiFixture.Frames();
        Assert.Equal("abSand", f.Text);

        // The headless clipboard outlives a single engine run unless Reset empties it, and text
        // from one test could then reach the next.
        EngineLoop.Reset();
        Assert.Equal("", UiScreen.ClipboardText);
    }

    /// <summary>
    /// Editing starts when the field becomes shown, not whenever it is found idle. Escape therefore
    /// holds while the panel stays visible, and hiding and showing the panel through its parent
    /// starts it again.
    /// </summary>
    [Fact]
    public void A_field_that_edits_when_shown_takes_typing_at_once_each_time_it_is_shown()
    {
        UiFixture.Start();
        var panel = new SceneObject("Name panel", UiFixture.Canvas().Transform);
        var f = MakeField(panel.Transform);
        f.EditWhenShown = true;
        UiFixture.Frames();
        Assert.True(f.IsEditing);
        In.InjectText("Kay");
        UiFixture.Frames();
        Assert.Equal("Kay", f.Text);

        UiFixture.Tap(Key.Escape);
        UiFixture.Frames(2);
        Assert.False(f.IsEditing); // stopped by the player: it stays stopped

        panel.SetActive(false);
        UiFixture.Frames();
        panel.SetActive(true);
        UiFixture.Frames();
        Assert.True(f.IsEditing);
    }

    [Fact]
    public void A_click_elsewhere_or_escape_stops_editing_and_a_held_backspace_repeats()
    {
        UiFixture.Start();
        var f = MakeField(UiFixture.Canvas().Transform);
        var ended = 0;
        f.OnEndEdit.AddListener(_ => ended++);
        f.Text = "abcdefghij";
        UiFixture.Frames();
        f.BeginEdit();
        In.InjectKey(Key.Backspace, true);
        UiFixture.Frames(30, 1f / 60f); // half a second: one press, then repeats after 0.45 s
        In.InjectKey(Key.Backspace, false);
        UiFixture.Frames();
        // Ten characters at the start, so two to five were removed: more than the single press,
        // which proves the repeat, without tying the test to an exact rate.
        Assert.InRange(f.Text.Length, 5, 8);
        UiFixture.MouseClick(new Vector2(900f, 600f));
        Assert.False(f.IsEditing);
        f.BeginEdit();
        UiFixture.Tap(Key.Escape);
        Assert.False(f.IsEditing);
        // One end from the click outside and one from Escape.
        Assert.Equal(2, ended);
    }

    [Fact]
    public void Number_fields_keep_only_digits_and_a_leading_minus()
    {
        UiFixture.Start();
        var f = MakeField(UiFixture.Canvas().Transform);
        f.ContentType = InputContent.IntegerNumber;
        // The setter filters too, not just typing: the "a" is dropped and the digits around it
        // stay.
        f.Text = "-12a3";
        Assert.Equal("-123", f.Text);
        f.BeginEdit();
        // Between "1" and "2", where a minus would not be leading and is refused.
        f.CaretPosition = 2;
        f.Type("-");
        Assert.Equal("-123", f.Text);
    }

    /// <summary>
    /// The frame counts bracket both durations. The short toast ends between 1.83 and 2.03 s, and
    /// the long one, which starts only then, lasts at least 3.33 s and is gone 20 frames later.
    /// With a time scale of 0, only unscaled time can end them.
    /// </summary>
    [Fact]
    public void Toasts_queue_and_last_their_durations_in_real_time()
    {
        UiFixture.Start();
        Time.TimeScale = 0f; // a paused game still shows and ends them
        Toast.Show("one");
        Toast.Show("two", longDuration: true);
        Assert.Equal("one", Toast.Current);
        UiFixture.Frames(110, 1f / 60f); // 1.83 s
        Assert.Equal("one", Toast.Current);
        UiFixture.Frames(12, 1f / 60f); // 2.03 s
        Assert.Equal("two", Toast.Current);
        UiFixture.Frames(200, 1f / 60f); // 3.33 s more
        Assert.Equal("two", Toast.Current);
        UiFixture.Frames(20, 1f / 60f);
        Assert.Null(Toast.Current);
        Assert.Empty(UiQuery.VisibleTexts());
    }
}

/*
 * Drives the engine's input layer with scripted events and checks what its queries answer. A test
 * starts the UI fixture, queues events through the injection calls or the virtual input class,
 * runs frames, and then asks for keys, buttons, axes, tilt or text. Queued key and button events
 * become visible only when a frame takes them, so the order of injecting, running and asserting
 * carries the meaning of a test. The alias for the input class is needed because the enclosing
 * namespace also ends in that name and would win the lookup. Two private components watch from
 * inside the loop: one records key states per update, the other counts immediate-mode clicks.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Tests.Ui;
using Dustline.Engine.Ui;
using In = Dustline.Engine.Input.Input;

namespace Dustline.Engine.Tests.Input;

public class InputTests
{
    /// <summary>Records what a component sees of a key in each frame's update.</summary>
    private sealed class KeyWatcher : Component
    {
        /// <summary>
        /// One entry is added per update, so comparing the whole list checks the number of updates
        /// as well as their content.
        /// </summary>
        public readonly List<string> Seen = [];
        public Key Key = Key.W;

        /// <summary>
        /// Three columns stand for down, held and up, with a dash where the query is false: "DH-"
        /// is the frame of a press, "--U" the frame of a release.
        /// </summary>
        protected internal override void Update() =>
            Seen.Add($"{(In.GetKeyDown(Key) ? "D" : "-")}{(In.GetKey(Key) ? "H" : "-")}{(In.GetKeyUp(Key) ? "U" : "-")}");
    }

    [Fact]
    public void Held_pressed_and_released_belong_to_the_frames_they_happened_in()
    {
        UiFixture.Start();
        var w = new SceneObject("w").AddComponent<KeyWatcher>();
        // A frame without input gives the leading "---", so the press that follows is seen as a
        // change.
        UiFixture.Frames();
        In.InjectKey(Key.W, true);
        UiFixture.Frames(3);
        In.InjectKey(Key.W, false);
        UiFixture.Frames(2);
        // One idle frame, three after the press and two after the release make six entries. The
        // release frame shows "U" without "H": a key no longer counts as held in the frame that
        // reports its release.
        Assert.Equal(["---", "DH-", "-H-", "-H-", "--U", "---"], w.Seen);
    }

    [Fact]
    public void Between_frames_queries_answer_for_the_frame_that_just_ran()
    {
        UiFixture.Start();
        In.InjectKey(Key.W, true);
        // The injected press is still queued here, so the query must not see it before a frame has
        // run.
        Assert.False(In.GetKey(Key.W));
        UiFixture.Frames();
        Assert.True(In.GetKeyDown(Key.W));
        In.InjectKey(Key.W, false);
        // The release is queued but no frame has taken it, so the key still reads as held, as it
        // was in the last frame.
        Assert.True(In.GetKey(Key.W));
        UiFixture.Frames();
        Assert.True(In.GetKeyUp(Key.W));
        Assert.False(In.GetKey(Key.W));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_reads_as_both_in_that_frame()
    {
        UiFixture.Start();
        var w = new SceneObject("w").AddComponent<KeyWatcher>();
        In.InjectKey(Key.W, true);
        In.InjectKey(Key.W, false);
        UiFixture.Frames(2);
        // Down and up are both reported while held is false, because the key is up again at the
        // end of the frame. A quick tap is therefore not lost at low frame rates.
        Assert.Equal(["D-U", "---"], w.Seen);
    }

    [Fact]
    public void Sources_add_up_a_key_stays_held_until_every_source_lets_go()
    {
        UiFixture.Start();
        In.InjectKey(Key.Space, true);
        VirtualInput.SetKeyDown(Key.Space);
        UiFixture.Frames();
        // Only the injected source lets go. The virtual one still holds the key, so the key as a
        // whole has no release edge yet.
        In.InjectKey(Key.Space, false);
        UiFixture.Frames();
        Assert.True(In.GetKey(Key.Space));
        Assert.False(In.GetKeyUp(Key.Space));
        VirtualInput.SetKeyUp(Key.Space);
        UiFixture.Frames();
        Assert.True(In.GetKeyUp(Key.Space));
    }

    [Fact]
    public void Axes_smooth_keys_toward_one_and_fall_back_with_gravity_while_raw_axes_jump()
    {
        UiFixture.Start();
        In.InjectKey(Key.D, true);
        // The frame length is given because smoothing depends on time: the axis moves 3 per
        // second, so 0.1 s takes it from 0 to 0.3.
        UiFixture.Frames(1, 0.1f);
        Assert.Equal(0.3f, In.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, In.GetAxisRaw("Horizontal"));
        // Three more steps of 0.3 would reach 1.2, and the axis stops at 1.
        UiFixture.Frames(3, 0.1f);
        Assert.Equal(1f, In.GetAxis("Horizontal"), 3); // reached and held at 1
        In.InjectKey(Key.D, false);
        // With no key held the value falls at the same rate, 1 - 0.3 = 0.7, while the raw axis is
        // 0 at once.
        UiFixture.Frames(1, 0.1f);
        Assert.Equal(0.7f, In.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"));
        // Reversing snaps through zero before moving the other way.
        In.InjectKey(Key.Left, true);
        // The axis stood at 0.7. It drops to 0 and then moves 0.3 to the left, giving -0.3;
        // without the snap it would read 0.4.
        UiFixture.Frames(1, 0.1f);
        Assert.Equal(-0.3f, In.GetAxis("Horizontal"), 3);
        // Both directions held cancel out.
        In.InjectKey(Key.Right, true);
        // Left is still held from the step above, so the raw axis sums -1 and 1.
        UiFixture.Frames();
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Vertical_is_up_positive_from_keys_and_stick_and_the_largest_source_wins()
    {
        UiFixture.Start();
        In.InjectKey(Key.W, true);
        UiFixture.Frames();
        Assert.Equal(1f, In.GetAxisRaw("Vertical"));
        In.InjectKey(Key.W, false);
        In.InjectGamepadAxis(GamepadAxis.LeftY, -0.6f); // the stick pushed up
        // The stick's own Y grows downward, so -0.6 has to come out as +0.6 on the up-positive
        // axis.
        UiFixture.Frames();
        Assert.Equal(0.6f, In.GetAxisRaw("Vertical"), 3);
        Assert.Equal(0.6f, In.GetAxis("Vertical"), 3); // sticks are not smoothed
        // No frame runs between this call and the query, so a virtual axis takes effect at once,
        // unlike queued buttons. The size decides, not the sign: -0.9 beats the stick's 0.6, which
        // a plain maximum would have picked.
        VirtualInput.SetAxis("Vertical", -0.9f);
        Assert.Equal(-0.9f, In.GetAxis("Vertical"), 3);
    }

    [Fact]
    public void Mouse_axes_come_from_the_frame_delta_and_the_wheel_up_positive()
    {
        UiFixture.Start();
        In.InjectMouseDelta(new Vector2(10f, -20f));
        In.InjectWheel(2f);
        // Movement and wheel are scaled by 0.1 and Y is turned over: 10 becomes 1, -20 becomes 2
        // and a wheel step of 2 becomes 0.2.
        UiFixture.Frames();
        Assert.Equal(1f, In.GetAxis("Mouse X"), 3);
        Assert.Equal(2f, In.GetAxis("Mouse Y"), 3);
        Assert.Equal(0.2f, In.GetAxis("Mouse Scroll Wheel"), 3);
        // Nothing is injected for this frame, so the values must fall to zero instead of repeating
        // the last movement.
        UiFixture.Frames();
        Assert.Equal(0f, In.GetAxis("Mouse X"));
        Assert.Equal(0f, In.MouseWheel);
    }

    [Fact]
    public void Named_buttons_read_keys_mouse_gamepad_and_virtual_buttons()
    {
        UiFixture.Start();
        In.InjectMouseButton(MouseButton.Left, true);
        UiFixture.Frames();
        Assert.True(In.GetButtonDown("Fire1"));
        In.InjectMouseButton(MouseButton.Left, false);
        In.InjectGamepadButton(GamepadButton.A, true);
        // The mouse release and the gamepad press are taken by the same frame, so Fire1 goes up
        // just as Jump goes down.
        UiFixture.Frames();
        Assert.True(In.GetButtonUp("Fire1"));
        Assert.True(In.GetButton("Jump"));
        VirtualInput.SetButtonDown("Horn");
        Assert.False(In.GetButton("Horn")); // pressed between frames: it belongs to the next one
        UiFixture.Frames();
        Assert.True(In.GetButtonDown("Horn"));
        // Unknown names answer false and 0 instead of throwing.
        Assert.False(In.GetButton("NoSuchButton"));
        Assert.Equal(0f, In.GetAxis("NoSuchAxis"));
    }

    [Fact]
    public void Virtual_buttons_need_every_holder_to_let_go()
    {
        UiFixture.Start();
        VirtualInput.SetButtonDown("Fire1");
        // Presses of a virtual button are counted: two downs make 2, the first up leaves 1 and the
        // button stays held, the second up reaches 0 and lets it go.
        VirtualInput.SetButtonDown("Fire1");
        UiFixture.Frames();
        VirtualInput.SetButtonUp("Fire1");
        UiFixture.Frames();
        Assert.True(In.GetButton("Fire1"));
        VirtualInput.SetButtonUp("Fire1");
        UiFixture.Frames();
        Assert.False(In.GetButton("Fire1"));
    }

    [Fact]
    public void Pointer_positions_convert_between_window_pixels_and_the_canvas()
    {
        // The window is 1.5 times the 1280 x 720 canvas, so canvas (640, 360) is pixel (960, 540),
        // and pixel 1920 comes back as canvas 1280.
        UiFixture.Start(1920, 1080);
        In.InjectMouseCanvasPosition(new Vector2(640f, 360f));
        UiFixture.Frames();
        Assert.Equal(new Vector2(960f, 540f), In.MousePosition);
        In.InjectMousePosition(new Vector2(1920f, 0f));
        UiFixture.Frames();
        Assert.Equal(new Vector2(1280f, 0f), In.MouseCanvasPosition);
    }

    [Fact]
    public void Typed_text_lasts_one_frame()
    {
        UiFixture.Start();
        In.InjectText("hé");
        UiFixture.Frames();
        Assert.Equal("hé", In.InputString);
        UiFixture.Frames();
        // A frame without typing gives an empty string, not null, so callers can read it without a
        // check.
        Assert.Equal("", In.InputString);
    }

    /// <summary>
    /// Keys, stick and virtual axis are set together to different values, so the expected number
    /// tells which source was read. Auto yields the virtual 0.8 although the other two are active
    /// too.
    /// </summary>
    [Theory]
    [InlineData(TiltSource.Keys, 0.3f)]
    [InlineData(TiltSource.Gamepad, -0.5f)]
    [InlineData(TiltSource.Virtual, 0.8f)]
    [InlineData(TiltSource.Auto, 0.8f)]
    public void Tilt_reads_the_chosen_source(TiltSource source, float expectedX)
    {
        UiFixture.Start();
        In.TiltSource = source;
        In.InjectKey(Key.D, true);
        In.InjectGamepadAxis(GamepadAxis.LeftX, -0.5f);
        VirtualInput.SetAxis(VirtualInput.TiltX, 0.8f);
        // The 0.1 s step matters for the Keys case, which reads the smoothed value: 3 per second
        // for 0.1 s is 0.3.
        UiFixture.Frames(1, 0.1f);
        Assert.Equal(expectedX, In.Tilt.X, 3);
    }

    [Fact]
    public void Mouse_tilt_is_the_pointers_offset_from_the_window_centre()
    {
        UiFixture.Start();
        In.TiltSource = TiltSource.Mouse;
        // The canvas centre is x = 640, and the offset is measured in half widths: (960 - 640) /
        // 640 = 0.5.
        In.InjectMouseCanvasPosition(new Vector2(960f, 360f));
        UiFixture.Frames();
        Assert.Equal(0.5f, In.Tilt.X, 3);
    }

    [Fact]
    public void On_screen_controls_feed_the_same_virtual_buttons_keys_and_axes()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var fireObj = UiFixture.Box(c.Transform, "Fire", 1000f, 500f, 100f, 100f);
        var fire = fireObj.AddComponent<TouchButton>();
        fire.ButtonName = "Fire1";
        fire.Key = Key.LeftShift;
        var stickObj = UiFixture.Box(c.Transform, "Stick", 100f, 400f, 200f, 200f);
        var stick = stickObj.AddComponent<TouchJoystick>();
        // The range is a share of half the box's width: 0.5 x 100 = 50.
        stick.Range = 0.5f; // 50 units of travel
        stick.DeadZone = 0f;
        UiFixture.Frames();

        In.InjectMouseCanvasPosition(new Vector2(1050f, 550f));
        In.InjectMouseButton(MouseButton.Left, true);
        // This one frame both hands the press to the on-screen button and shows its key as down.
        // The left mouse button answers to Fire1 by itself as well, so LeftShift is the check that
        // depends on the control.
        UiFixture.Frames();
        Assert.True(In.GetButtonDown("Fire1"));
        Assert.True(In.GetKeyDown(Key.LeftShift));
        In.InjectMouseButton(MouseButton.Left, false);
        UiFixture.Frames();
        Assert.True(In.GetButtonUp("Fire1"));
        Assert.False(In.GetKey(Key.LeftShift));

        In.InjectMouseCanvasPosition(new Vector2(225f, 475f)); // 25 right, 25 up of the centre (200, 500)
        // Screen Y grows downward but the axis is up-positive, so 25 of 50 units right and up
        // gives 0.5 on both axes, with no smoothing in between.
        In.InjectMouseButton(MouseButton.Left, true);
        UiFixture.Frames();
        Assert.Equal(0.5f, In.GetAxis("Horizontal"), 3);
        Assert.Equal(0.5f, In.GetAxis("Vertical"), 3);
        // The pointer is now outside the stick's box, which ends at x = 300, yet the drag goes on.
        // An offset of 200 over 50 would be 4, hence the clamp.
        In.InjectMouseCanvasPosition(new Vector2(400f, 500f)); // far right: clamped to 1
        UiFixture.Frames();
        Assert.Equal(1f, stick.Value.X, 3);
        In.InjectMouseButton(MouseButton.Left, false);
        UiFixture.Frames();
        Assert.Equal(0f, In.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_look_pad_gives_mouse_axes_while_dragged_and_zero_when_still()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        var pad = UiFixture.Box(c.Transform, "Look", 640f, 0f, 640f, 720f).AddComponent<TouchLookPad>();
        pad.Sensitivity = 0.1f;
        UiFixture.Frames();
        In.InjectMouseCanvasPosition(new Vector2(900f, 300f));
        In.InjectMouseButton(MouseButton.Left, true);
        UiFixture.Frames();
        In.InjectMouseCanvasPosition(new Vector2(920f, 290f));
        // The drag of (20, -10) times the sensitivity of 0.1 gives 2 and, with Y turned over, 1.
        UiFixture.Frames();
        Assert.Equal(2f, In.GetAxis("Mouse X"), 3);
        Assert.Equal(1f, In.GetAxis("Mouse Y"), 3);
        // The button is still down and the pointer still 20 units from where it was pressed. Zero
        // here shows that the pad measures from the previous frame, not from the press.
        UiFixture.Frames();
        Assert.Equal(0f, In.GetAxis("Mouse X"), 3);
    }

    [Fact]
    public void Gui_buttons_click_headless_with_scripted_input()
    {
        UiFixture.Start();
        var probe = new SceneObject("gui").AddComponent<GuiProbe>();
        UiFixture.Frames();
        // The button spans 10 to 110 across and 10 to 50 down, so (60, 30) is its middle.
        UiFixture.MouseClick(new Vector2(60f, 30f));
        Assert.Equal(1, probe.Clicks);
        // Pressed elsewhere and released over it: no click.
        In.InjectMouseCanvasPosition(new Vector2(600f, 600f));
        In.InjectMouseButton(MouseButton.Left, true);
        UiFixture.Frames();
        In.InjectMouseCanvasPosition(new Vector2(60f, 30f));
        // The move and the release are taken by the same frame, so the release lands over the
        // button while the press did not.
        In.InjectMouseButton(MouseButton.Left, false);
        UiFixture.Frames();
        Assert.Equal(1, probe.Clicks);
        Assert.Contains("Gui OK", UiQuery.VisibleTexts());
        Assert.True(UiQuery.TryFindShownPoint("Gui OK", out var p));
        Assert.Equal(new Vector2(60f, 30f), p);
    }

    [Fact]
    public void An_immediate_mode_button_over_a_canvas_button_takes_the_click_alone()
    {
        UiFixture.Start();
        var c = UiFixture.Canvas();
        // This box, 300 x 100 from the origin, surrounds the immediate-mode button, so the first
        // click lies over both of them.
        var under = UiFixture.Button(c.Transform, "Under", 0f, 0f, 300f, 100f);
        var underClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        var probe = new SceneObject("gui").AddComponent<GuiProbe>();
        UiFixture.Frames();
        UiFixture.MouseClick(new Vector2(60f, 30f));
        // Comparing the pair checks at once that the upper button got the click and that the lower
        // one did not.
        Assert.Equal((1, 0), (probe.Clicks, underClicks));
        UiFixture.MouseClick(new Vector2(250f, 80f)); // beside the immediate-mode button
        Assert.Equal((1, 1), (probe.Clicks, underClicks));
    }

    private sealed class GuiProbe : Component
    {
        public int Clicks;

        protected internal override void OnGui()
        {
            // The label starts at y = 100, below the points the tests click on the button.
            Gui.Label(new Rect(0f, 100f, 200f, 30f), "<b>Score</b> 10");
            if (Gui.Button(new Rect(10f, 10f, 100f, 40f), "Gui OK")) Clicks++;
        }
    }
}

/*
 * Checks that on-screen hints name the right control for the current bindings and for the device
 * used last. A headless host runs the frames, and input is injected between them, mostly through
 * Tap. Hints are then read from ControlHints, RideControls and the main menu and compared as whole
 * or partial texts. Bindings and settings are static, so they are put back to the defaults before
 * and after each test.
 */
using Dustline.Engine.App;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.FirstPerson;

/// <summary>Hints that name controls: the short names, the device used last, and texts kept to the bindings.</summary>
public sealed class ControlHintsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// settings are reset.
    /// </summary>
    private readonly HeadlessHost _host = new([]);

    public ControlHintsTests() => Settings.ResetToDefaults();

    public void Dispose()
    {
        Settings.ResetToDefaults();
        _host.Dispose();
    }

    /// <summary>
    /// The trigger appears under two binding names, one as a button and one as an axis, and both
    /// must read RT. Mouse buttons count from zero, so Mouse1 is the right one.
    /// </summary>
    [Theory]
    [InlineData("F", "F")]
    [InlineData("LeftShift", "Left Shift")]
    [InlineData("Escape", "Esc")]
    [InlineData("Mouse1", "Right mouse")]
    [InlineData("Pad:A", "A")]
    [InlineData("Pad:RightTriggerButton", "RT")]
    [InlineData("Pad:RightTrigger", "RT")]
    [InlineData("Pad:LeftShoulder", "LB")]
    [InlineData("Pad:LeftStick", "L3")]
    [InlineData("Pad:DpadUp", "D-pad up")]
    [InlineData("Pad:Start", "Start")]
    public void A_binding_reads_as_printed_on_the_key_or_the_pad(string binding, string glyph) =>
        Assert.Equal(glyph, ControlHints.Glyph(binding));

    /// <summary>
    /// Holds a control for one frame and releases it for another, so nothing is still down when the
    /// caller goes on. The release must not change which device counts as last.
    /// </summary>
    private void Tap(Action<bool> press)
    {
        press(true);
        _host.Frame();
        press(false);
        _host.Frame();
    }

    [Fact]
    public void The_device_used_last_is_the_one_a_button_or_a_pushed_stick_came_from()
    {
        Assert.Equal(InputDevice.KeyboardMouse, Input.LastDevice);
        Tap(d => Input.InjectGamepadButton(GamepadButton.A, d));
        Assert.Equal(InputDevice.Gamepad, Input.LastDevice);
        Tap(d => Input.InjectKey(Key.W, d));
        Assert.Equal(InputDevice.KeyboardMouse, Input.LastDevice);

        // A stick resting a little off centre is not the player picking up the pad.
        Input.InjectGamepadAxis(GamepadAxis.LeftX, Input.DeviceSwitchAxis * 0.6f);
        _host.Frame();
        Assert.Equal(InputDevice.KeyboardMouse, Input.LastDevice);
        // A trigger pulled well past the threshold counts as using the pad, just as a pushed stick
        // does.
        Input.InjectGamepadAxis(GamepadAxis.RightTrigger, 0.9f);
        _host.Frame();
        Assert.Equal(InputDevice.Gamepad, Input.LastDevice);
        // Both axes return to zero first, so that the mouse movement is the only input in the next
        // frame.
        Input.InjectGamepadAxis(GamepadAxis.RightTrigger, 0f);
        Input.InjectGamepadAxis(GamepadAxis.LeftX, 0f);
        Input.InjectMouseDelta(new System.Numerics.Vector2(12f, 0f));
        _host.Frame();
        Assert.Equal(InputDevice.KeyboardMouse, Input.LastDevice);
    }

    [Fact]
    public void A_filled_hint_follows_the_bindings_and_the_device_and_is_kept_while_they_stay()
    {
        const string template = "{use}  use      {order}  send      {camera} camera";
        var first = ControlHints.Fill(template);
        Assert.Equal("F  use      Z  send      T camera", first);
        // Same, not Equal: an unchanged hint must come back as the very same string, so that
        // asking for it again builds no new text.
        Assert.Same(first, ControlHints.Fill(template));
        Assert.Same(ControlHints.Tag("use"), ControlHints.Tag("use"));
        Assert.Equal("[F] ", ControlHints.Tag("use"));

        // Changing a binding must replace the kept text. With its key cleared, the camera shows a
        // dash where T stood.
        KeyBindings.Bind("use", 0, "H");
        KeyBindings.Clear("camera", 0);
        Assert.Equal("H  use      Z  send      \u2014 camera", ControlHints.Fill(template));
        Assert.Equal("[H] ", ControlHints.Tag("use"));

        Tap(d => Input.InjectGamepadButton(GamepadButton.Y, d));
        // The pad's names come from its own bindings, so neither the H bound above nor the cleared
        // camera key shows here.
        Assert.Equal("Y  use      Back  send      R3 camera", ControlHints.Fill(template));
        Assert.Equal("[Y] ", ControlHints.Tag("use"));
        // An action with no button on the pad names nothing rather than a key.
        Assert.Equal("", ControlHints.Of("weapon1"));
        Assert.Equal("Press LB to throw", ControlHints.Fill("Press {grenade} to throw"));
        // rideWheelie is looked up in the binding set passed as the second argument; the pad is
        // still the last device, hence A.
        Assert.Equal("Wheelie: A", ControlHints.Fill("Wheelie: {rideWheelie}", RideControls.Bindings));
    }

    [Fact]
    public void The_lines_of_controls_show_the_pads_buttons_once_the_pad_is_used()
    {
        Tap(d => Input.InjectGamepadButton(GamepadButton.Start, d));
        Assert.Equal("RT throttle   LT brake   Left stick steer   A wheelie   X horn   Y view   Start pause", RideControls.HelpText());
        // The main menu's first-run help speaks of the pad too.
        Assert.Contains("fire with <color=amber>RT</color>", Dustline.Game.Scenes.MainMenuScene.HelpText(), StringComparison.Ordinal);
        Assert.Contains("<color=amber>Start</color> pauses", Dustline.Game.Scenes.MainMenuScene.HelpText(), StringComparison.Ordinal);
        Tap(d => Input.InjectKey(Key.Space, d));
        // The two steering keys are joined as J/L, whereas the pad shows one name, Left stick, for
        // both directions.
        KeyBindings.Bind(RideControls.SteerLeft, 0, "J");
        KeyBindings.Bind(RideControls.SteerRight, 0, "L");
        KeyBindings.Bind(RideControls.Pause, 0, "P");
        Assert.Equal("W throttle   S brake   J/L steer   Left Shift wheelie   Space horn   C view   P pause", RideControls.HelpText());
        Assert.Contains("fire with <color=amber>Left mouse</color>", Dustline.Game.Scenes.MainMenuScene.HelpText(), StringComparison.Ordinal);
    }
}

/*
 * Tests gamepad bindings at two levels: the rules in KeyBindings with the input that reads them,
 * and the settings page where a player changes them. The rule tests call the binding methods
 * directly and compare each action's full list of keys, while the page tests click through the
 * menu and inject key or button presses. Both change the shared Settings, so both put the defaults
 * back when they end. Injected input is followed by a stepped frame before it is read.
 */
using Dustline.Engine.App;
using Dustline.Engine.Input;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Shell;

public sealed class GamepadBindingRulesTests : IDisposable
{
    /// <summary>
    /// The bindings live in static settings, so they are reset before each test as well as after
    /// it, whatever ran earlier.
    /// </summary>
    public GamepadBindingRulesTests() => Settings.ResetToDefaults();

    public void Dispose() => Settings.ResetToDefaults();

    /// <summary>
    /// The outcome depends on what the action can give in return. Reload takes Y from Use and hands
    /// over its own X, so the two swap. Weapon 1 has no gamepad button to offer for A, so it is
    /// refused and Jump keeps A. A free button, or the one the action already has, is simply bound.
    /// </summary>
    [Theory]
    [InlineData("reload", GamepadButton.Y, PadBindOutcome.Swapped, new[] { "R", "Pad:Y" }, "use", new[] { "F", "Pad:X" })]
    [InlineData("weapon1", GamepadButton.A, PadBindOutcome.Refused, new[] { "1" }, "jump", new[] { "Space", "Pad:A" })]
    [InlineData("weapon1", GamepadButton.Guide, PadBindOutcome.Bound, new[] { "1", "Pad:Guide" }, null, null)]
    [InlineData("jump", GamepadButton.A, PadBindOutcome.Bound, new[] { "Space", "Pad:A" }, null, null)]
    // The riding controls clash only among themselves: A is the wheelie's there, and stays the jump on foot.
    [InlineData("rideHorn", GamepadButton.A, PadBindOutcome.Swapped, new[] { "Space", "Pad:A" }, "rideWheelie", new[] { "LeftShift", "Pad:X" })]
    // "Pad:RightTrigger" in a hand-written file is the trigger button too.
    [InlineData("fire", GamepadButton.RightTriggerButton, PadBindOutcome.Bound, new[] { "Mouse0", "Pad:RightTriggerButton" }, null, null)]
    public void A_gamepad_button_is_never_shared_within_one_set_of_controls(
        string action, GamepadButton button, PadBindOutcome expected, string[] bound, string? holder, string[]? holderBound)
    {
        Assert.Equal(expected, KeyBindings.BindPad(action, button, out var who));
        Assert.Equal(bound, KeyBindings.AllOf(action));
        // The reported holder is compared only for a swap or a refusal; when the button is simply
        // bound, nobody else is involved and the row must give null.
        Assert.Equal(holder, expected == PadBindOutcome.Bound ? null : who);
        if (holder != null) Assert.Equal(holderBound, KeyBindings.AllOf(holder));
        // A stays the jump whatever else happened.
        Assert.Equal(["Space", "Pad:A"], KeyBindings.AllOf("jump"));
    }

    [Fact]
    public void A_button_shared_in_a_hand_edited_file_is_a_conflict_only_within_one_set_of_controls()
    {
        // The defaults must start without conflicts, or the ones found below could not be put down
        // to the override.
        foreach (var action in KeyBindings.Actions) Assert.Empty(KeyBindings.PadConflictsOf(action));
        // "Pad:RightTrigger" is the short form the input also reads as the trigger button.
        Settings.Override(ControlSettings.Bindings["reload"].Key, new[] { "R", "Pad:RightTrigger" });
        // The conflict is reported from both sides, each action naming the other.
        Assert.Equal(["fire"], KeyBindings.PadConflictsOf("reload"));
        Assert.Equal(["reload"], KeyBindings.PadConflictsOf("fire"));
        // Throttle is on the right trigger as well, but it belongs to the riding controls and so
        // does not clash with Fire or Reload.
        Assert.Empty(KeyBindings.PadConflictsOf(RideControls.Throttle));
    }

    [Fact]
    public void Clearing_and_resetting_give_the_buttons_back()
    {
        KeyBindings.ClearPad("crouch");
        Assert.Equal(["C"], KeyBindings.AllOf("crouch"));
        // B is free once Crouch is cleared, so Weapon 1 can take it. The reset then has to do two
        // things: give B back to Crouch and take it from Weapon 1.
        KeyBindings.BindPad("weapon1", GamepadButton.B, out _);
        KeyBindings.ResetAll();
        Assert.Equal(["C", "Pad:B"], KeyBindings.AllOf("crouch"));
        Assert.Equal(["1"], KeyBindings.AllOf("weapon1"));
        Assert.Equal(["W", "Up", "Pad:RightTriggerButton"], KeyBindings.AllOf(RideControls.Throttle));
    }

    [Fact]
    public void The_rides_line_of_keys_names_the_keys_as_bound()
    {
        Assert.Equal("W throttle   S brake   A/D steer   Left Shift wheelie   Space horn   C view   Esc pause", RideControls.HelpText());
        KeyBindings.Bind(RideControls.Horn, 0, "H");
        // An action with no key left drops out of the line altogether, instead of leaving a label
        // without a key.
        KeyBindings.Clear(RideControls.View, 0);
        Assert.Equal("W throttle   S brake   A/D steer   Left Shift wheelie   H horn   Esc pause", RideControls.HelpText());
    }

    [Fact]
    public void The_first_person_input_reads_a_rebound_button_at_once()
    {
        // No scenes are needed here; the host is only there to step the frames in which injected
        // input is taken up.
        using var host = new Engine.Hosting.HeadlessHost([]);
        KeyBindings.BindPad("order", GamepadButton.Guide, out _);
        Input.InjectGamepadButton(GamepadButton.Guide, true);
        host.Frame();
        Assert.True(DeviceInput.ActionPressed("order"));
        Input.InjectGamepadButton(GamepadButton.Guide, false);
        host.Frame();
        // The old button no longer gives the order.
        Input.InjectGamepadButton(GamepadButton.Back, true);
        host.Frame();
        Assert.False(DeviceInput.ActionPressed("order"));
        Input.InjectGamepadButton(GamepadButton.Back, false);
    }

    [Fact]
    public void The_riding_input_reads_the_bindings_and_a_pulled_trigger()
    {
        using var host = new Engine.Hosting.HeadlessHost([]);
        KeyBindings.BindPad(RideControls.Horn, GamepadButton.Y, out _);
        Input.InjectGamepadButton(GamepadButton.Y, true);
        host.Frame();
        // In the first frame of a press the button counts as both held and just pressed; Up is
        // true in the frame that sees the release.
        Assert.True(RideControls.Held(RideControls.Horn));
        Assert.True(RideControls.Down(RideControls.Horn));
        Input.InjectGamepadButton(GamepadButton.Y, false);
        host.Frame();
        Assert.True(RideControls.Up(RideControls.Horn));

        // Only the analogue axis is moved, not the button, so this shows that a pull beyond the
        // threshold counts for an action bound to the trigger button.
        Input.InjectGamepadAxis(GamepadAxis.RightTrigger, RideControls.TriggerThreshold + 0.2f);
        host.Frame();
        Assert.True(RideControls.Held(RideControls.Throttle));
        KeyBindings.ClearPad(RideControls.Throttle);
        // No frame is stepped after the clearing and the trigger is still pulled, so the answer
        // changes only because the binding is looked up at the time of the call.
        Assert.False(RideControls.Held(RideControls.Throttle));
        Input.InjectGamepadAxis(GamepadAxis.RightTrigger, 0f);
    }
}

public sealed class GamepadBindingPageTests : ShellFixture
{
    protected override void DisposeMore() => Settings.ResetToDefaults();

    private void OpenBindings()
    {
        // Comes before the menu is opened, so that the page works on the test's own settings from
        // the start.
        UseOwnSettings();
        OpenMenuPastSplash();
        Click("Settings");
        Click("Key bindings");
    }

    [Fact]
    public void Pressing_a_button_binds_it_swaps_the_clash_and_is_saved()
    {
        OpenBindings();
        // Row 4 of the first page is Fire, on the right trigger; Y is Use's.
        Click("Bind4Pad");
        Assert.Equal("Press a button\u2026", ShownText("Bind4Pad"));
        PressPad(GamepadButton.Y);

        Assert.Equal(["Mouse0", "Pad:Y"], ControlSettings.Keys("fire"));
        Assert.Equal(["F", "Pad:RightTriggerButton"], ControlSettings.Keys("use"));
        Assert.Equal("Y", ShownText("Bind4Pad"));
        Assert.Contains("Use takes Right Trigger", ShownText("BindingStatus"), StringComparison.Ordinal);
        // The saved copy is checked apart from the live one, for both actions, because a swap that
        // saved only one side would leave the two sharing a button or losing one.
        Assert.Equal(["Mouse0", "Pad:Y"], SavedBinding("fire"));
        Assert.Equal(["F", "Pad:RightTriggerButton"], SavedBinding("use"));
    }

    /// <summary>
    /// Keeps a button down for at least the given time by adding up unscaled frame time, so the
    /// game's time scale has no effect. At 60 frames a second, 0.5 second takes about 30 frames.
    /// The last frame lets the release be seen.
    /// </summary>
    private void Hold(GamepadButton button, float seconds)
    {
        Input.InjectGamepadButton(button, true);
        for (var t = 0f; t < seconds; t += Engine.Core.Time.UnscaledDeltaTime) Host.Frame();
        Input.InjectGamepadButton(button, false);
        Host.Frame();
    }

    public enum Cancel
    {
        Escape,
        HeldB,
    }

    /// <summary>
    /// A held B is tried only on the gamepad column, where a short press would bind it. In a key
    /// slot B cancels at once, which has its own test.
    /// </summary>
    [Theory]
    [InlineData(Cancel.Escape, "Bind5Pad")]
    [InlineData(Cancel.HeldB, "Bind5Pad")]
    [InlineData(Cancel.Escape, "Bind5Slot0")]
    public void Escape_or_a_held_b_cancels_the_wait_and_keeps_the_panel_open(Cancel how, string slot)
    {
        OpenBindings();
        Click(slot);
        if (how == Cancel.HeldB) Hold(GamepadButton.B, KeyBindingsScreen.HoldToCancel + 0.1f);
        else TapKey(Key.Escape);

        Assert.Equal(["Mouse1", "Pad:LeftTriggerButton"], ControlSettings.Keys("aim"));
        // While a button or key is awaited the UI has an input capture; null means the wait has
        // really ended.
        Assert.Null(UiSystem.Current!.InputCapture);
        Assert.True(Shown("SettingsPanel"));
        Assert.Equal("Binding left as it was.", ShownText("BindingStatus"));
    }

    [Fact]
    public void B_pressed_while_a_key_is_awaited_cancels_at_once()
    {
        OpenBindings();
        Click("Bind5Slot0");
        Input.InjectGamepadButton(GamepadButton.B, true);
        Host.Frame();
        // Checked while B is still down, so the cancel must come from the press itself and not
        // from the release or a long hold.
        Assert.Null(UiSystem.Current!.InputCapture);
        Input.InjectGamepadButton(GamepadButton.B, false);
        Host.Frame();
        Assert.Equal(["Mouse1", "Pad:LeftTriggerButton"], ControlSettings.Keys("aim"));
        Assert.True(Shown("SettingsPanel"));
    }

    [Fact]
    public void A_short_press_of_b_binds_b_itself()
    {
        OpenBindings();
        // Row 2 of the first page is Left; page 2 row 0 is Reload, on X. B is Crouch's, so the two swap.
        Click("BindingsNext");
        Assert.Equal("Reload", UiQuery.TextOf(UiQuery.FindShown("BindingRow0")!.Transform.GetChild(0).SceneObject));
        Click("Bind0Pad");
        // Half the cancel time: B is let go before the limit, so the press counts as a choice and
        // not as a cancel.
        Hold(GamepadButton.B, KeyBindingsScreen.HoldToCancel * 0.5f);

        Assert.Equal(["R", "Pad:B"], ControlSettings.Keys("reload"));
        Assert.Equal(["C", "Pad:X"], ControlSettings.Keys("crouch"));
        Assert.Equal(["R", "Pad:B"], SavedBinding("reload"));
        Assert.Null(UiSystem.Current!.InputCapture);
        // Letting go of B neither went back out of the panel nor started another wait.
        Assert.True(Shown("SettingsPanel"));
        Assert.Equal("B", ShownText("Bind0Pad"));
    }

    [Fact]
    public void A_button_for_an_action_without_one_is_refused_when_another_has_it()
    {
        OpenBindings();
        for (var i = 0; i < 2; i++) Click("BindingsNext");
        // Page 3 starts at Weapon 1, which has no gamepad button; A is Jump's.
        Assert.Equal("Weapon 1", UiQuery.TextOf(UiQuery.FindShown("BindingRow3")!.Transform.GetChild(0).SceneObject));
        // The label was checked just before, so if the order of actions changes, the test stops
        // there instead of binding some other action.
        Click("Bind3Pad");
        PressPad(GamepadButton.A);

        Assert.Equal(["1"], ControlSettings.Keys("weapon1"));
        Assert.Equal(["Space", "Pad:A"], ControlSettings.Keys("jump"));
        Assert.Contains("is Jump's", ShownText("BindingStatus"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_shared_button_from_the_file_shows_in_red()
    {
        OpenBindings();
        // Writes the setting directly, past the rule that would have swapped the buttons, as a
        // hand-edited file could.
        Settings.Override(ControlSettings.Bindings["aim"].Key, new[] { "Mouse1", "Pad:RightTriggerButton" });
        // Leaving the page and coming back draws its rows again, now with the overridden binding.
        Click("BindingsNext");
        Click("BindingsPrevious");
        Assert.Equal(Dustline.Game.Content.Ui.UiTheme.Danger, UiQuery.FindShown("Bind4Pad")!.GetComponent<Button>()!.Label!.Color);
        Assert.Equal(Dustline.Game.Content.Ui.UiTheme.Danger, UiQuery.FindShown("Bind5Pad")!.GetComponent<Button>()!.Label!.Color);
        // A slot without a clash must keep another colour, or a page that was red all over would
        // pass.
        Assert.NotEqual(Dustline.Game.Content.Ui.UiTheme.Danger, UiQuery.FindShown("Bind0Slot0")!.GetComponent<Button>()!.Label!.Color);
    }

    [Fact]
    public void The_moves_show_the_stick_and_take_no_button()
    {
        OpenBindings();
        var forward = UiQuery.FindShown("Bind0Pad")!.GetComponent<Button>()!;
        Assert.Equal("Left stick", forward.Text);
        // Movement comes from the stick, so the button is shown for information and cannot start a
        // wait.
        Assert.False(forward.Interactable);
    }

    [Fact]
    public void The_riding_controls_are_on_the_page_and_rebind_the_ride()
    {
        OpenBindings();
        // Page and row are worked out from the action's place in the list, so the test follows if
        // actions are added. With 10 rows to a page, for example, index 23 would be two clicks on
        // and row 3.
        var page = KeyBindings.Actions.ToList().IndexOf(RideControls.Horn) / KeyBindingsPage.RowsPerPage;
        var row = KeyBindings.Actions.ToList().IndexOf(RideControls.Horn) % KeyBindingsPage.RowsPerPage;
        for (var i = 0; i < page; i++) Click("BindingsNext");
        var rowName = "BindingRow" + row;
        Assert.Equal("Ride horn", UiQuery.TextOf(UiQuery.FindShown(rowName)!.Transform.GetChild(0).SceneObject));
        Click("Bind" + row + "Slot0");
        TapKey(Key.H);
        Click("Bind" + row + "Pad");
        PressPad(GamepadButton.RightStick);

        // The key and the gamepad button are set one after the other, and each must leave the
        // other in place.
        Assert.Equal(["H", "Pad:RightStick"], KeyBindings.AllOf(RideControls.Horn));
        Assert.Equal(["H", "Pad:RightStick"], SavedBinding(RideControls.Horn));
    }
}

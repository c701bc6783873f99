/*
 * Tests the ride's key and gamepad bindings from both ends. The first class clicks through the key
 * bindings page, then compares the bindings in memory, in the settings file and on screen. The
 * second changes bindings directly through KeyBindings, injects input into a running ride and
 * reads the bike's steering or the pause state after some frames. Bindings are static and shared
 * by both classes, so each puts the defaults back when a test ends.
 */
using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Riding;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Shell;

/// <summary>The ride's controls: every action on the controls page, saved, restored and read by the ride.</summary>
public sealed class RideBindingPageTests : ShellFixture
{
    protected override void DisposeMore() => Settings.ResetToDefaults();

    /// <summary>
    /// Turns to the page that holds the action and leaves its row in _row. If a page had 8 rows,
    /// action 19 would take 19 / 8 = 2 clicks on next and sit in row 19 % 8 = 3. The closing
    /// assertion proves the row is the right one before a test clicks buttons named after it.
    /// </summary>
    private void OpenBindingsAt(string action)
    {
        UseOwnSettings();
        OpenMenuPastSplash();
        Click("Settings");
        Click("Key bindings");
        var index = KeyBindings.Actions.ToList().IndexOf(action);
        for (var i = 0; i < index / KeyBindingsPage.RowsPerPage; i++) Click("BindingsNext");
        _row = index % KeyBindingsPage.RowsPerPage;
        Assert.Equal(KeyBindings.ActionName(action), UiQuery.TextOf(UiQuery.FindShown("BindingRow" + _row)!.Transform.GetChild(0).SceneObject));
    }

    /// <summary>
    /// Row on the current page, set by OpenBindingsAt. The Bind button names are built from it, so
    /// that call must come first.
    /// </summary>
    private int _row;

    /// <summary>
    /// The expected list is the new key in slot 0, then the default second key if the action has
    /// one, then the new gamepad button. Pause has no second key, hence its two entries.
    /// </summary>
    public static TheoryData<string, Key, GamepadButton, string[]> Rebinds => new()
    {
        { RideControls.SteerLeft, Key.J, GamepadButton.LeftShoulder, ["J", "Left", "Pad:LeftShoulder"] },
        { RideControls.SteerRight, Key.L, GamepadButton.RightShoulder, ["L", "Right", "Pad:RightShoulder"] },
        { RideControls.Pause, Key.P, GamepadButton.Back, ["P", "Pad:Back"] },
        { RideControls.Throttle, Key.I, GamepadButton.Guide, ["I", "Up", "Pad:Guide"] },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void Every_ride_action_rebinds_is_saved_restored_and_reset(string action, Key key, GamepadButton button, string[] expected)
    {
        // Clicking a slot makes the page wait for input, so each click must come directly before
        // the key or button meant for it.
        OpenBindingsAt(action);
        Click("Bind" + _row + "Slot0");
        TapKey(key);
        Click("Bind" + _row + "Pad");
        PressPad(button);
        Assert.Equal(expected, KeyBindings.AllOf(action));
        Assert.Equal(expected, SavedBinding(action));

        // A new start reads them back from the file.
        Settings.ResetToDefaults();
        // Shows that the reset really cleared the new bindings from memory. Without this, the
        // check after the load could pass although nothing was read from the file.
        Assert.NotEqual(expected, KeyBindings.AllOf(action));
        Settings.Load(Path.GetDirectoryName(SettingsFile)!);
        Assert.Equal(expected, KeyBindings.AllOf(action));

        Click("ResetBindings");
        var defaults = RideControls.DefaultBindings.Single(b => b.Action == action).Keys;
        Assert.Equal(defaults, KeyBindings.AllOf(action));
        // Loading once more proves that the reset button also changed the file: had the old
        // bindings stayed there, this load would bring them back.
        Settings.ResetToDefaults();
        Settings.Load(Path.GetDirectoryName(SettingsFile)!);
        Assert.Equal(defaults, KeyBindings.AllOf(action));
    }

    [Fact]
    public void The_page_turns_stop_at_the_ends_of_the_list()
    {
        OpenBindingsAt("forward");
        static bool On(string name) => UiQuery.FindShown(name)!.GetComponent<Button>()!.Interactable;
        Assert.False(On("BindingsPrevious"));
        Assert.True(On("BindingsNext"));
        // The list opens on page 1, so the loop starts at 1 and clicks PageCount - 1 times.
        for (var i = 1; i < KeyBindingsPage.PageCount; i++) Click("BindingsNext");
        Assert.Equal(KeyBindingsPage.PageCount + " / " + KeyBindingsPage.PageCount, ShownText("BindingsPageNumber"));
        Assert.True(On("BindingsPrevious"));
        Assert.False(On("BindingsNext"));
        // The last page holds the ride's pause.
        var lastRow = UiQuery.FindShown("BindingRow" + ((KeyBindings.Actions.Count - 1) % KeyBindingsPage.RowsPerPage))!;
        // The row comes from Count - 1, the index of the last action. With 8 rows and 24 actions
        // that gives 23 % 8 = 7, where 24 % 8 would wrongly give row 0.
        Assert.Equal(KeyBindings.ActionName(RideControls.Pause), UiQuery.TextOf(lastRow.Transform.GetChild(0).SceneObject));
    }

    [Fact]
    public void A_steering_key_the_throttle_has_shows_as_a_conflict_only_among_the_ride_controls()
    {
        OpenBindingsAt(RideControls.SteerLeft);
        Click("Bind" + _row + "Slot0");
        TapKey(Key.W);

        // A key may belong to two actions: W replaces only slot 0 here, and the throttle keeps it
        // too, which is what the conflict reports.
        Assert.Equal(["W", "Left", "Pad:DpadLeft"], KeyBindings.AllOf(RideControls.SteerLeft));
        Assert.Equal([RideControls.Throttle], KeyBindings.ConflictsOf(RideControls.SteerLeft));
        Assert.Equal("W is also bound to Ride throttle.", ShownText("BindingStatus"));
        Assert.Equal(Dustline.Game.Content.Ui.UiTheme.Danger, UiQuery.FindShown("Bind" + _row + "Slot0")!.GetComponent<Button>()!.Label!.Color);
        // On foot W is still only the walk forward's.
        Assert.Empty(KeyBindings.ConflictsOf("forward"));

        // A gamepad button the wheelie has swaps with the steer's d-pad.
        Click("Bind" + _row + "Pad");
        PressPad(GamepadButton.A);
        // A gamepad button is not shared as a key is: steer left takes A, and the wheelie gets the
        // d-pad button that steer left gave up.
        Assert.Equal(["W", "Left", "Pad:A"], KeyBindings.AllOf(RideControls.SteerLeft));
        Assert.Equal(["LeftShift", "Pad:DpadLeft"], KeyBindings.AllOf(RideControls.Wheelie));
    }
}

/// <summary>The ride reads the steering and pause bindings.</summary>
public sealed class RideBindingRideTests : IDisposable
{
    /// <summary>
    /// Resetting before the test as well as after it keeps bindings left by other tests out of the
    /// ride.
    /// </summary>
    public RideBindingRideTests() => Settings.ResetToDefaults();

    public void Dispose() => Settings.ResetToDefaults();

    private static readonly Dictionary<string, object> Prefs = new() { ["SelectedDriveType"] = 1 };

    /// <summary>
    /// Leaves the key down on return, so the caller can run more frames with it held and must
    /// release it.
    /// </summary>
    private static void Hold(RideFixture f, Key key, int frames)
    {
        RideFixture.Key(key, true);
        f.Host.Frame(frames);
    }

    [Theory]
    [InlineData(Key.A, -1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Right, 1)]
    public void The_default_keys_steer_and_ease_in(Key key, int side)
    {
        using var f = new RideFixture(prefs: Prefs);
        Hold(f, key, 3);
        var early = f.Bike.steerInput;
        // Compares the steer after 3 frames with that after 23. A steer that jumped straight to
        // full would give two equal values and fail.
        f.Host.Frame(20);
        var later = f.Bike.steerInput;
        RideFixture.Key(key, false);
        Assert.Equal(side, MathF.Sign(early));
        Assert.True(MathF.Abs(later) > MathF.Abs(early), "holding a steering key eases the steer in");
    }

    [Fact]
    public void Rebound_steering_keys_steer_and_the_old_ones_no_longer_do()
    {
        using var f = new RideFixture(prefs: Prefs);
        KeyBindings.Bind(RideControls.SteerLeft, 0, "J");
        // Slot 1 is cleared as well, so J is the only key left that steers left. A is released
        // before J is pressed, so the second reading comes from J alone.
        KeyBindings.Clear(RideControls.SteerLeft, 1);
        Hold(f, Key.A, 10);
        Assert.Equal(0f, f.Bike.steerInput);
        RideFixture.Key(Key.A, false);
        Hold(f, Key.J, 10);
        Assert.True(f.Bike.steerInput < 0f);
        RideFixture.Key(Key.J, false);
    }

    [Theory]
    [InlineData(GamepadButton.DpadLeft, -1)]
    [InlineData(GamepadButton.DpadRight, 1)]
    public void The_d_pad_steers_and_the_left_stick_always_does(GamepadButton button, int side)
    {
        using var f = new RideFixture(prefs: Prefs);
        Input.InjectGamepadButton(button, true);
        f.Host.Frame(10);
        Assert.Equal(side, MathF.Sign(f.Bike.steerInput));
        Input.InjectGamepadButton(button, false);
        // The steer needs time to ease back. Waiting until it is exactly 0 ensures the stick
        // reading below owes nothing to the d-pad.
        f.Host.Frame(60);
        Assert.Equal(0f, f.Bike.steerInput);

        // With both gamepad bindings gone, only the stick's own axis can still steer.
        KeyBindings.ClearPad(RideControls.SteerLeft);
        KeyBindings.ClearPad(RideControls.SteerRight);
        Input.InjectGamepadAxis(GamepadAxis.LeftX, side * 0.8f);
        f.Host.Frame(2);
        Assert.Equal(side, MathF.Sign(f.Bike.steerInput));
        Input.InjectGamepadAxis(GamepadAxis.LeftX, 0f);
    }

    [Fact]
    public void A_rebound_pause_pauses_and_resumes_and_escape_still_leaves_the_pause_screen()
    {
        using var f = new RideFixture(prefs: Prefs);
        KeyBindings.Bind(RideControls.Pause, 0, "P");
        // One frame with the key down and one with it up, so the next tap of the same key counts
        // as a new press.
        void Tap(Key key)
        {
            RideFixture.Key(key, true);
            f.Host.Frame();
            RideFixture.Key(key, false);
            f.Host.Frame();
        }

        // P took slot 0, so Escape no longer starts a pause. Further down it still ends one, and
        // time runs again.
        Tap(Key.Escape);
        Assert.False(f.Pause.IsPaused);
        Tap(Key.P);
        Assert.True(f.Pause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Tap(Key.P);
        Assert.False(f.Pause.IsPaused);
        Tap(Key.P);
        Assert.True(f.Pause.IsPaused);
        Tap(Key.Escape);
        Assert.False(f.Pause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
    }
}

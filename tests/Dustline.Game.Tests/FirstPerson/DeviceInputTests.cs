/*
 * Checks how injected keys, mouse and on-screen presses become the fields of PlayerInput. The
 * constructor builds a KitRig with on-screen controls, adds the input system and turns device
 * reading on. Each test then injects input, runs a frame and reads the fields through S. Injected
 * keys and buttons stay down until they are released, so a press must end by itself while a hold
 * goes on.
 */
using System.Numerics;
using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.FirstPerson;

/// <summary>The player's input state read from injected keys, mouse and on-screen presses, as a player gives them.</summary>
public sealed class DeviceInputTests : IDisposable
{
    private readonly KitRig _k;

    public DeviceInputTests()
    {
        Settings.Override("controls.onScreenControls", true); // these tests play the on-screen controls
        _k = new KitRig(startSlot: WeaponRack.M4Slot, extra: _ => new SceneObject("Controls").AddComponent<OnScreenControls>());
        // This comes after the rig because KitRig's constructor begins with EngineLoop.Reset.
        EngineLoop.AddSystem(new InputSystem());
        // KitRig turns device reading off so that tests can set the fields by hand; here the
        // devices must fill them.
        _k.Input.readDevices = true;
        _k.Run(1);
    }

    public void Dispose()
    {
        Settings.ResetToDefaults(); // the overrides some tests make
        EngineLoop.Reset();
    }

    private PlayerInput S => _k.Input;

    /// <summary>
    /// Runs the loop directly, since KitRig.Run clears the press fields after each frame and the
    /// tests could not see them.
    /// </summary>
    private void Frame() => EngineLoop.Frame(KitRig.Frame);

    [Fact]
    public void Keys_move_and_act_through_the_default_bindings()
    {
        Input.InjectKey(Key.W, true);
        Input.InjectKey(Key.D, true);
        Input.InjectKey(Key.LeftShift, true);
        Frame();
        Assert.Equal(1f, S.moveY);
        // Both axes are a full 1 on a diagonal; the input state does not scale them down.
        Assert.Equal(1f, S.moveX);
        Assert.True(S.sprintHold);
        Input.InjectKey(Key.Space, true);
        Input.InjectKey(Key.Digit3, true);
        Frame();
        Assert.True(S.jumpPress);
        // Slots count from zero, so key 3 selects 2, and -1 means that no weapon was chosen in
        // this frame.
        Assert.Equal(2, S.selectWeapon);
        Frame();
        Assert.False(S.jumpPress);
        Assert.Equal(-1, S.selectWeapon);
    }

    [Fact]
    public void The_camera_key_gives_a_press_on_its_first_frame_and_a_hold_while_down()
    {
        Input.InjectKey(Key.T, true);
        Frame();
        Assert.True(S.cameraPress);
        Assert.True(S.cameraHold);
        Frame();
        Assert.False(S.cameraPress);
        Assert.True(S.cameraHold);
        Input.InjectKey(Key.T, false);
        Frame();
        Assert.False(S.cameraHold);
    }

    [Fact]
    public void The_mouse_fires_and_looks_while_captured_but_not_while_the_pointer_is_free()
    {
        Input.InjectMouseButton(MouseButton.Left, true);
        Input.InjectMouseDelta(new Vector2(50f, -20f));
        Frame();
        Assert.True(S.fireHold);
        Assert.True(S.lookX > 0f);
        // The injected delta is -20 because mouse y grows downwards, while lookY is positive
        // upwards.
        Assert.True(S.lookY > 0f); // the mouse moved up
        Assert.True(Input.CursorLocked);

        Input.InjectKey(Key.LeftAlt, true);
        Input.InjectMouseDelta(new Vector2(50f, 0f));
        Frame();
        // The left button is still down, but with Left Alt freeing the pointer it no longer fires,
        // and the new mouse delta is ignored.
        Assert.False(S.fireHold);
        Assert.Equal(0f, S.lookX);
        Assert.False(Input.CursorLocked);
    }

    [Fact]
    public void A_rebound_action_follows_the_settings()
    {
        // The rig is already running, so the binding has to be picked up without a rebuild.
        Settings.Override("controls.fire", new[] { "K" });
        Input.InjectKey(Key.K, true);
        Frame();
        Assert.True(S.fireHold);
        Assert.True(S.firePress);
    }

    [Fact]
    public void Clicking_the_on_screen_fire_button_with_a_free_pointer_fires()
    {
        Input.InjectKey(Key.LeftAlt, true);
        var fire = OnScreenControls.ButtonRect(OnScreenControls.Buttons[0]);
        // The pointer rests on the button for a frame before the click, so the press begins inside
        // it.
        Input.InjectMouseCanvasPosition(fire.Center);
        Frame();
        Input.InjectMouseButton(MouseButton.Left, true);
        Frame();
        Assert.True(S.fireHold);
        Assert.True(S.firePress);
        Frame();
        Assert.True(S.fireHold);
        Assert.False(S.firePress);
        Input.InjectMouseButton(MouseButton.Left, false);
        Frame();
        Frame();
        Assert.False(S.fireHold);
    }

    [Fact]
    public void Dragging_the_on_screen_move_pad_moves()
    {
        Input.InjectKey(Key.LeftAlt, true);
        var c = OnScreenControls.PadCentre;
        Input.InjectMouseCanvasPosition(c);
        Frame();
        Input.InjectMouseButton(MouseButton.Left, true);
        Frame();
        // Canvas y also grows downwards, so a drag of one pad radius towards negative y is full
        // forward, 1.
        Input.InjectMouseCanvasPosition(c + new Vector2(0f, -OnScreenControls.PadRadius));
        Frame();
        Assert.Equal(1f, S.moveY, 2);
        Assert.Equal(0f, S.moveX, 2);
        Input.InjectMouseButton(MouseButton.Left, false);
        Frame();
        Frame();
        Assert.Equal(0f, S.moveY);
    }

    [Fact]
    public void Hidden_on_screen_controls_do_not_react()
    {
        // The controls exist in the scene from the constructor on, so the setting must also
        // silence ones already built.
        Settings.Override("controls.onScreenControls", false);
        Input.InjectKey(Key.LeftAlt, true);
        Input.InjectMouseCanvasPosition(OnScreenControls.ButtonRect(OnScreenControls.Buttons[0]).Center);
        Frame();
        Input.InjectMouseButton(MouseButton.Left, true);
        Frame();
        Assert.False(S.fireHold);
    }
}

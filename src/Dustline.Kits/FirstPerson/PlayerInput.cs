using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// The player's input state for this frame, gathered once from the keyboard, the mouse, a gamepad and
/// the on-screen controls (through the engine's virtual input), on the player object. Every reader
/// calls <see cref="Refresh"/> first, so the state is read once per frame whatever the update order.
/// With <see cref="readDevices"/> off the fields stay as someone else set them (input scripts, tests).
/// The bindings come from <see cref="ControlSettings"/>.
/// </summary>
public sealed class PlayerInput : Component
{
    /// <summary>Read the devices each frame; off, the fields are driven from outside.</summary>
    public bool readDevices = true;

    /// <summary>The camera button went down this frame (T, gamepad right-stick press).</summary>
    public bool cameraPress;

    /// <summary>The camera button is held.</summary>
    public bool cameraHold;

    /// <summary>Sideways move input, -1 (left) to 1 (right).</summary>
    public float moveX;

    /// <summary>Forward move input, -1 (back) to 1 (forward).</summary>
    public float moveY;

    /// <summary>Look input this frame in degrees before sensitivity: x turns right, y looks up.</summary>
    public float lookX, lookY;

    public bool fireHold, firePress;
    public bool aimHold;
    public bool reloadPress;
    public bool jumpPress;
    public bool crouchPress;
    public bool pronePress;
    public bool sprintHold;
    public bool leanLeftHold, leanRightHold;
    public bool usePress;

    /// <summary>The grenade button is held, and went down this frame (the off-hand throw goes on the press).</summary>
    public bool grenadeHold, grenadePress;

    /// <summary>The melee button went down this frame.</summary>
    public bool meleePress;

    public bool pausePress;

    /// <summary>The next-weapon button went down this frame.</summary>
    public bool nextWeaponPress;

    /// <summary>The weapon slot asked for this frame (0 to 6 for the keys 1 to 7), or -1.</summary>
    public int selectWeapon = -1;

    /// <summary>Mouse wheel this frame (the "Mouse Scroll Wheel" axis): positive rolls away from the player.</summary>
    public float scrollAxis;

    private int _refreshedFrame = -1;

    /// <summary>Reads the devices, once per frame.</summary>
    public void Refresh()
    {
        if (_refreshedFrame == Time.FrameCount) return;
        _refreshedFrame = Time.FrameCount;
        if (readDevices) ReadDevices();
    }

    /// <summary>Clears every input (on death, pause or when the devices are given up).</summary>
    public void ClearAll()
    {
        cameraPress = cameraHold = false;
        moveX = moveY = lookX = lookY = scrollAxis = 0f;
        fireHold = firePress = aimHold = reloadPress = jumpPress = crouchPress = pronePress = false;
        sprintHold = leanLeftHold = leanRightHold = usePress = grenadeHold = grenadePress = meleePress = pausePress = nextWeaponPress = false;
        selectWeapon = -1;
    }

    protected override void Update() => Refresh();

    private void ReadDevices() => DeviceInput.Read(this);
}

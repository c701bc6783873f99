using System.Collections;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Game.Shell;
using EngineInput = Dustline.Engine.Input.Input;

namespace Dustline.Game.Riding;

/// <summary>Where the ride's steering comes from when the keyboard is not used.</summary>
public enum SteerMode
{
    Accelerometer = 0,
    Buttons = 1,
    SteeringWheel = 2,
}

/// <summary>How the throttle is worked.</summary>
public enum ThrottleMode
{
    /// <summary>On whenever the brake is not held.</summary>
    Auto = 0,

    /// <summary>On only while the throttle is held.</summary>
    Manual = 1,
}

/// <summary>
/// The ride's input: turns the keyboard, a gamepad, the tilt or the on-screen controls into the bike's
/// steering value, throttle and brake, toggles the wheelie and sounds the horn.
/// </summary>
/// <remarks>
/// Keyboard and gamepad (<see cref="useKeyboard"/>): A/D or the arrows (or the left stick) steer, W or Up
/// (or the right trigger) throttles in manual mode, S or Down (or the left trigger) brakes, Left Shift (or
/// the pad's A) toggles the wheelie, Space (or the pad's X) sounds the horn. The steering value is the axis ×
/// the bike's gain × 2 per reference frame of 1/60 s, not per frame: the bike multiplies its push by the
/// frame time once, so a tap moves the bike as far at any frame rate.
/// </remarks>
public sealed class InputSystem : Component
{
    /// <summary>A trigger pulled past this counts as held.</summary>
    public const float TriggerThreshold = 0.3f;

    /// <summary>The tilt's dead zone, borders included.</summary>
    public const float TiltDeadZone = 0.2f;

    public ThrottleMode throttleMode = ThrottleMode.Manual;
    public SteerMode steerMode = SteerMode.Buttons;
    public BikeController? bikeRider;
    public Wheelie? wheelie;
    public bool useKeyboard = true;
    public SceneObject? throttleRight;
    public SceneObject? throttleSide;
    public SceneObject? steerButtons;
    public SceneObject? steeringWheel;
    public SceneObject? controlsParent;
    public bool isBraking;
    public AudioSource? hornSource;

    // Last frame's throttle, brake and horn, so letting go ends them once (and leaves the on-screen pedals alone
    // otherwise), also when the key was let go while the ride was paused.
    private bool _throttleHeld;
    private bool _brakeHeld;
    private bool _hornHeld;

    protected override void Awake() => ReadModes();

    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        yield return Wait.EndOfFrame;
        bikeRider = SceneObject.FindObjectOfType<BikeController>();
        wheelie = SceneObject.FindObjectOfType<Wheelie>();
        UpdateSettings();
        hornSource = SceneObject.AddComponent<AudioSource>();
        hornSource.Loop = false;
        hornSource.SpatialBlend = 0f;
        hornSource.PlayOnAwake = false;
        hornSource.Volume = RideSettings.EffectAtFxVolume;
        hornSource.Clip = bikeRider?.GetComponent<VehicleAudio>()?.horn;
    }

    protected override void Update()
    {
        // A stopped ride (paused or finished) takes no riding input: Space on the pause screen sounds no horn.
        if (bikeRider == null || Time.TimeScale == 0f) return;
        if (useKeyboard) Keyboard();
        else Touch();
    }

    private void Keyboard()
    {
        var bike = bikeRider!;
        bike.steerInput = RideControls.Steer() / RideWorld.ReferenceFrameRate * bike.steerSpeed * 2f;
        // The keys and buttons are the player's bindings (the controls page); a trigger counts as held past its threshold.
        var throttle = RideControls.Held(RideControls.Throttle);
        var brake = RideControls.Held(RideControls.Brake);
        var horn = RideControls.Held(RideControls.Horn);
        if (throttleMode == ThrottleMode.Manual)
        {
            if (throttle) bike.isThrottle = true;
            else if (_throttleHeld) bike.isThrottle = false;
        }
        else bike.isThrottle = !isBraking;
        if (brake) Brake(true);
        else if (_brakeHeld) Brake(false);
        _throttleHeld = throttle;
        _brakeHeld = brake;
        if (RideControls.Down(RideControls.Wheelie)) StartWheelie();
        if (horn) Horn(true);
        else if (_hornHeld) Horn(false);
        _hornHeld = horn;
    }

    private void Touch()
    {
        var bike = bikeRider!;
        if (steerMode == SteerMode.Accelerometer)
        {
            var t = EngineInput.Tilt.X;
            bike.steerInput = t > TiltDeadZone || t < -TiltDeadZone ? t / RideWorld.ReferenceFrameRate * bike.steerSpeed : 0f;
        }
        if (throttleMode == ThrottleMode.Auto) bike.isThrottle = !isBraking;
    }

    /// <summary>Steering from the on-screen buttons or wheel: negative left, positive right.</summary>
    public void Steer(float value)
    {
        if (bikeRider == null || steerMode == SteerMode.Accelerometer) return;
        bikeRider.steerInput = MathX.Lerp(bikeRider.steerInput, value, Time.DeltaTime * bikeRider.steerSpeed);
    }

    /// <summary>The steering control was let go.</summary>
    public void SteerUp()
    {
        if (bikeRider != null) bikeRider.steerInput = 0f;
    }

    public void Throttle(bool state)
    {
        if (bikeRider != null) bikeRider.isThrottle = state;
    }

    public void Brake(bool state)
    {
        if (bikeRider != null) bikeRider.isBrake = state;
        isBraking = state;
    }

    public void StartWheelie() => wheelie?.WheelieInput();

    public void Horn(bool state)
    {
        if (hornSource == null) return;
        if (state && !hornSource.IsPlaying) hornSource.Play();
        else if (!state && hornSource.IsPlaying) hornSource.Stop();
    }

    /// <summary>Reads the saved modes and lays the on-screen controls out for them.</summary>
    public void UpdateSettings()
    {
        ReadModes();
        if (RideSettings.ThrottleModeValue == (int)ThrottleMode.Manual && bikeRider != null) bikeRider.isThrottle = false;
        if (useKeyboard)
        {
            controlsParent?.SetActive(false);
            return;
        }
        controlsParent?.SetActive(true);
        steerButtons?.SetActive(steerMode == SteerMode.Buttons);
        steeringWheel?.SetActive(steerMode == SteerMode.SteeringWheel);
        throttleRight?.SetActive(steerMode != SteerMode.Accelerometer);
        throttleSide?.SetActive(steerMode == SteerMode.Accelerometer);
    }

    private void ReadModes()
    {
        if (RideSettings.SteerModeValue is >= 0 and <= 2 and var s) steerMode = (SteerMode)s;
        switch (RideSettings.ThrottleModeValue)
        {
            case 0: throttleMode = ThrottleMode.Auto; break;
            case 1: throttleMode = ThrottleMode.Manual; break;
        }
    }
}

using System.Collections;
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Shell;
using EngineInput = Dustline.Engine.Input.Input;
using EngineScenes = Dustline.Engine.Core.Scenes;

namespace Dustline.Game.Riding;

/// <summary>Whether a ride component follows the tilt: only when the scene's riding input steers by it.</summary>
internal static class TiltSetup
{
    public static bool Follows() => SceneObject.FindObjectOfType<InputSystem>() is { steerMode: SteerMode.Accelerometer };
}

/// <summary>Turns the handlebars with the steering; the turn step is per reference frame of 1/60 s.</summary>
public sealed class SteeringWheelLean : Component
{
    public float leanValue = 0.14f;
    public Transform? target;

    private float _leanSpeed;
    private float _steerInput;
    private BikeController? _racer;
    private Quaternion _orginalRotation = Quaternion.Identity;
    private float _accelInput = 1f;
    private bool _isAccel;

    protected override void Start()
    {
        _isAccel = TiltSetup.Follows();
        _racer = GetComponentInParent<BikeController>();
        if (target != null) _orginalRotation = target.LocalRotation;
    }

    protected override void Update()
    {
        if (_racer == null || target == null) return;
        var dt = Time.DeltaTime;
        if (_isAccel) _accelInput = EngineInput.Tilt.X;
        _steerInput = _racer.steerInput;
        _leanSpeed = _racer.steerSpeed / 10f;
        if (_steerInput != 0f) target.Rotate(0f, MathF.Sign(_steerInput) * leanValue * MathF.Abs(_accelInput) * RideWorld.FrameSteps(dt), 0f, Space.Self);
        target.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(target.LocalRotation, _orginalRotation, MathX.Clamp01(dt * _leanSpeed)));
    }
}

/// <summary>Rolls the ride camera into turns, less as the speed rises; the roll step is per reference frame.</summary>
public sealed class CameraLean : Component
{
    public const float SpeedScale = 74f;
    public const float MinStep = 0.1f;

    public float leanValue = 0.3f;
    public float leanSpeed = 3f;
    public float currentSpeed;
    public Transform? target;

    private float _steerInput;
    private BikeController? _racer;
    private float _accelInput = 1f;
    private bool _isAccel;

    protected override void Start()
    {
        _isAccel = TiltSetup.Follows();
        _racer = GetComponentInParent<BikeController>();
    }

    /// <summary>The roll step in degrees per reference frame at a speed.</summary>
    public static float Step(float leanValue, float accel, float speed)
    {
        var k = speed / SpeedScale;
        return leanValue - k > MinStep ? leanValue * MathF.Abs(accel) - k : MinStep;
    }

    protected override void Update()
    {
        if (_racer == null || target == null) return;
        var dt = Time.DeltaTime;
        if (_isAccel) _accelInput = EngineInput.Tilt.X;
        _steerInput = _racer.steerInput;
        currentSpeed = _racer.currentSpeed;
        if (_steerInput != 0f) target.Rotate(0f, 0f, -MathF.Sign(_steerInput) * Step(leanValue, _accelInput, currentSpeed) * RideWorld.FrameSteps(dt), Space.Self);
        var parent = target.Parent?.Rotation ?? Quaternion.Identity;
        target.Rotation = Quaternion.Normalize(Quaternion.Lerp(target.Rotation, parent, MathX.Clamp01(dt * leanSpeed)));
    }
}

/// <summary>Keeps a chase camera <see cref="zOffset"/> behind the bike along the road; once finished it drives on by itself.</summary>
public sealed class CameraFollow : Component
{
    public Transform? target;
    public float zOffset = -14f;
    public bool isFinished;

    private bool _started;

    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        yield return Wait.EndOfFrame;
        target = SceneObject.FindWithTag(RideTags.Player)?.Transform;
        _started = true;
    }

    protected override void LateUpdate()
    {
        if (!_started || target == null) return;
        var p = Transform.Position;
        p.Z = isFinished ? p.Z - zOffset * Time.DeltaTime : target.Position.Z + zOffset;
        Transform.Position = p;
    }
}

/// <summary>Spins wheels about their own axes: <see cref="speed"/> × <see cref="direction"/> degrees per reference frame, or as fast as the bike rolls.</summary>
public sealed class WheelRotator : Component
{
    private const float DegreesPerRevolution = 360f, SecondsPerMinute = 60f;

    public Transform[] wheels = [];
    public float speed;
    public Vector3 direction = Vector3.UnitX;

    /// <summary>When set, the spin follows this bike's speed over a wheel of <see cref="radius"/> units.</summary>
    public BikeController? bike;

    public float radius = 1f;

    /// <summary>When set, the spin follows how fast this wheel collider rolls.</summary>
    public WheelCollider? rolling;

    protected override void Update()
    {
        var steps = RideWorld.FrameSteps(Time.DeltaTime);
        if (bike != null) speed = bike.currentSpeed / radius * (180f / MathF.PI) / RideWorld.ReferenceFrameRate;
        else if (rolling != null) speed = rolling.Rpm * DegreesPerRevolution / SecondsPerMinute / RideWorld.ReferenceFrameRate;
        var turn = direction * speed * steps;
        foreach (var w in wheels) w.Rotate(turn, Space.Self);
    }
}

/// <summary>
/// Jitters the ride camera in proportion to the bike's speed while the shake setting is on (saved as
/// "Vibrate" = 3).
/// </summary>
public sealed class CameraShake : Component
{
    public float speedMultiplier = 14000f;
    public bool isActive;
    public BikeController? racer;

    private float _shakeDuration;
    private float _shakeAmount = 0.7f;
    private float _decreaseFactor = 1f;
    private Vector3 _originalPos;
    private float _currentSpeed;

    public float ShakeAmount => _shakeAmount;

    protected override void Awake()
    {
        _shakeDuration = 100000f;
        _decreaseFactor = 0.1f;
        isActive = RideSettings.Vibrate;
    }

    protected override void OnEnable() => _originalPos = Transform.LocalPosition;

    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        yield return Wait.EndOfFrame;
        racer = SceneObject.FindWithTag(RideTags.Player)?.GetComponent<BikeController>();
    }

    protected override void Update()
    {
        if (racer == null || !isActive) return;
        _currentSpeed = racer.currentSpeed;
        _shakeAmount = _currentSpeed / (speedMultiplier * 100f);
        if (_shakeDuration > 0f)
        {
            Transform.LocalPosition = _originalPos + Rand.InsideUnitSphere * _shakeAmount;
            _shakeDuration -= Time.DeltaTime * _decreaseFactor;
        }
        else
        {
            _shakeDuration = 0f;
            Transform.LocalPosition = _originalPos;
        }
    }
}

/// <summary>Alternates two lights like a warning beacon; in the riding menu's garage it removes itself.</summary>
public sealed class LightFlasher : Component
{
    public float t1 = 0.5f;
    public float t2 = 0.5f;
    public Light? l1;
    public Light? l2;

    private float _phase;
    private int _lit;

    // Starts over each time it comes on: a road segment laid again flashes again, from its first light.
    protected override void OnEnable()
    {
        if (EngineScenes.ActiveName.Contains(SceneNames.Garage, StringComparison.Ordinal))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _phase = 0f;
        _lit = 0;
    }

    protected override void Update()
    {
        var cycle = t1 + t2;
        if (cycle <= 0f) return;
        _phase += Time.DeltaTime;
        // t1 seconds in, the first light comes on; t2 later the second, and round again.
        var cycled = _phase >= cycle;
        if (cycled) _phase %= cycle;
        var lit = _phase >= t1 ? 1 : cycled || _lit == 2 ? 2 : _lit;
        if (lit == _lit) return;
        _lit = lit;
        if (lit == 1) Set(1f, 0f);
        else Set(0f, 1f);
    }

    private void Set(float a, float b)
    {
        if (l1 != null) l1.Intensity = a;
        if (l2 != null) l2.Intensity = b;
    }
}

/// <summary>
/// The rider's fall: while the animator's "Dead" is on, its object (the rider's head, carrying the view)
/// is thrown sideways and down onto the road and rolls over; it comes back up on the respawn.
/// </summary>
public sealed class RiderFall : Component
{
    public Vector3 fallOffset = new(3f, -3.4f, 4f);
    public Vector3 fallAngles = new(-25f, 35f, 80f);
    public float fallTime = 0.55f;

    private Animator? _animator;
    private Vector3 _rest;
    private float _t;

    public float Amount => _t;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _rest = Transform.LocalPosition;
    }

    protected override void Update()
    {
        var down = _animator != null && _animator.GetBool(CollisionController.DeadParameter);
        _t = MathX.MoveTowards(_t, down ? 1f : 0f, Time.DeltaTime / fallTime);
        var e = Easing.Evaluate(Ease.OutCubic, _t);
        Transform.LocalPosition = _rest + fallOffset * e;
        Transform.LocalRotation = MathX.Euler(fallAngles * e);
    }
}

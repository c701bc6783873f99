using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using EngineInput = Dustline.Engine.Input.Input;

namespace Dustline.Game.Riding;

/// <summary>
/// Lifts the front wheel on the rider's request once the bike is fast enough (<see cref="targetSpeed"/>) and
/// lets it down as soon as the bike is slower. While up, the lean is done here with its own step; the pose
/// itself is the animator's "Wheelie" (see <see cref="WheeliePose"/>). The lean step is per reference frame.
/// </summary>
public sealed class Wheelie : Component
{
    public const string WheelieParameter = "Wheelie";

    /// <summary>Rate at which the body returns to the wheelie pose's rotation.</summary>
    public const float ReturnRate = 4.3f;

    public BikeController? controller;
    public Transform? carBody;
    public float leanValue = 0.3f;
    public float targetSpeed = 43f;
    public bool state;
    public float steerInput;
    public float accelInput = 1f;
    public bool isAccel;
    public bool canWheelie;

    private Animator? _animator;

    protected override void Start()
    {
        var input = SceneObject.FindObjectOfType<InputSystem>();
        isAccel = input != null && input.steerMode == SteerMode.Accelerometer;
        if (!isAccel) accelInput = 1f;
        controller = GetComponentInParent<BikeController>();
        _animator = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (controller == null) return;
        var dt = Time.DeltaTime;
        if (isAccel) accelInput = EngineInput.Tilt.X;
        steerInput = controller.steerInput;
        if (controller.currentSpeed >= targetSpeed) canWheelie = true;
        else
        {
            canWheelie = false;
            state = false;
            Publish();
        }
        if (!state || carBody == null) return;
        if (steerInput != 0f)
            carBody.Rotate(0f, 0f, -MathF.Sign(steerInput) * leanValue * MathF.Abs(accelInput) * RideWorld.FrameSteps(dt), Space.Self);
        carBody.Rotation = Quaternion.Normalize(Quaternion.Lerp(carBody.Rotation, Transform.Rotation, MathX.Clamp01(dt * ReturnRate)));
    }

    /// <summary>Toggles the wheelie when the bike is fast enough; otherwise nothing happens.</summary>
    public void WheelieInput()
    {
        if (!canWheelie) return;
        state = !state;
        Publish();
    }

    private void Publish()
    {
        if (controller != null) controller.isWheelie = state;
        _animator?.SetBool(WheelieParameter, state);
    }
}

/// <summary>The wheelie pose: pitches its object up about the rear axle while the animator's "Wheelie" is on.</summary>
public sealed class WheeliePose : Component
{
    /// <summary>Front wheel angle in the air, in degrees.</summary>
    public float liftAngle = 24f;

    /// <summary>Degrees a second the bike rises and falls.</summary>
    public float liftSpeed = 70f;

    private Animator? _animator;
    private float _angle;

    protected override void Start() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        var up = _animator != null && _animator.GetBool(Wheelie.WheelieParameter);
        _angle = MathX.MoveTowards(_angle, up ? liftAngle : 0f, liftSpeed * Time.DeltaTime);
        Transform.LocalRotation = MathX.Euler(-_angle, 0f, 0f);
    }

    /// <summary>The angle the bike is lifted by now.</summary>
    public float Angle => _angle;
}

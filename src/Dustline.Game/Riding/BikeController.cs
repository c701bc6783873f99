using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using EngineInput = Dustline.Engine.Input.Input;

namespace Dustline.Game.Riding;

/// <summary>
/// The player's motorbike: a forward push that the throttle raises and the brake lowers, a sideways push to
/// steer, a fixed height and heading, the lean of the visible body model, and the speed and distance
/// readouts. The road runs along world z; the bike never turns.
/// </summary>
/// <remarks>
/// Frame-rate independence: the lean step (<see cref="leanValue"/> degrees) is taken per reference frame of
/// 1/60 s (<see cref="RideWorld.FrameSteps"/>), the riding input's steering value carries no frame time of its
/// own, the sideways push is applied each physics step (the push a second of the per-frame force), the
/// sideways speed is capped at <see cref="MaxSideSpeed"/> and the tyres take it away at <see cref="SideGrip"/>
/// when the rider stops steering. The throttle term
/// <see cref="speedFactor"/> stays between <see cref="moveSpeedTemp"/> (or where a respawn put it) and its cap,
/// and the speed along the road never goes below zero, so the bike never rides backwards.
/// </remarks>
public sealed class BikeController : Component
{
    /// <summary>The ride manager's form of the forward push: (<see cref="moveSpeed"/> + <see cref="speedFactor"/>) × Δt × this.</summary>
    public const float ForwardGain = 10f;

    /// <summary>The boost form: <see cref="moveSpeedTemp"/> × this × Δt.</summary>
    public const float BoostGain = 2f;

    /// <summary>Sideways push per unit of steering and second of frame time (430 × 10 × 10000).</summary>
    public const float SidePushGain = 43_000_000f;

    public const float ThrottleRate = 300_000f;
    public const float BrakeRate = 3_000_000f;
    public const float CoastRate = 74f * 743f;

    /// <summary>The throttle term's cap is this many times <see cref="moveSpeedTemp"/>.</summary>
    public const float SpeedFactorCap = 10f;

    /// <summary>Sideways speed limit (units a second, 25 km/h across): one tap of a key moves the bike about one lane.</summary>
    public const float MaxSideSpeed = 25f;

    /// <summary>How fast the tyres take the sideways speed away once the rider stops steering (per second).</summary>
    public const float SideGrip = 6f;

    /// <summary>The tyres' grip with realistic control: the bike carries its sideways speed on for longer.</summary>
    public const float RealisticSideGrip = 2f;

    public const string ThrottleClip = "Throttle";

    public float steerSpeed = 30f;

    /// <summary>How fast the tyres take the sideways speed away (per second): <see cref="SideGrip"/>, or less with realistic control.</summary>
    public float sideGrip = SideGrip;
    public float distanceFromRoad = 0.43f;
    public float speedFactor;
    public Transform? COM;
    public Rigidbody? rigid;
    public float steerInput;
    public bool Boost;
    public float currentSpeed;
    public float moveSpeed;
    public float moveSpeedTemp;
    public bool isWheelie;
    public Transform? carBody;
    public float leanValue = 0.43f;
    public float leanSpeed = 4.3f;
    public Quaternion rotationTemp = Quaternion.Identity;
    public float accelInput = 1f;
    public TextMesh? speedText;
    public Animation? handANim;
    public float animDelay = 1f;
    public float animSpeed = 1f;
    public Vector3 previous;
    public GameManagerin? manager;
    public bool isThrottle;
    public bool isBrake;
    public Transform? parentCar;
    public bool isAccel;
    public float distanceTravelled;
    public Vector3 lastPosition;

    /// <summary>Seconds until the rider's hand takes the throttle again after an up-shift; below zero when it holds it.</summary>
    private float _regripIn = -1f;
    private bool _started;

    protected override void OnEnable()
    {
        // A respawn moves the bike while it is switched off; that move is not distance ridden.
        if (_started) lastPosition = Transform.Position;
    }

    protected override void Start()
    {
        lastPosition = Transform.Position;
        previous = Transform.Position;
        var input = SceneObject.FindObjectOfType<InputSystem>();
        isAccel = input != null && input.steerMode == SteerMode.Accelerometer;
        if (!isAccel) accelInput = 1f;
        steerSpeed = RideSettings.SteerSpeed;
        sideGrip = RideSettings.RealisticControl ? RealisticSideGrip : SideGrip;
        if (handANim?[ThrottleClip] is { } throttle) throttle.Speed = animSpeed;
        rigid = GetComponent<Rigidbody>();
        if (rigid != null && COM != null) rigid.CenterOfMass = COM.LocalPosition;
        moveSpeedTemp = moveSpeed;
        rotationTemp = rigid?.Rotation ?? Transform.Rotation;
        manager = SceneObject.FindObjectOfType<GameManagerin>();
        _started = true;
    }

    /// <summary>Restarts the rider's hand releasing and taking the throttle again (an up-shift).</summary>
    public void ChangeGearAnimation()
    {
        if (handANim?[ThrottleClip] is not { } state) return;
        state.WrapMode = WrapMode.ClampForever;
        state.Speed = animSpeed * -2f;
        handANim.CrossFade(ThrottleClip);
        _regripIn = animDelay;
    }

    /// <summary>Takes the throttle again and holds it (a clip that played once would let the hand spring back).</summary>
    private void Regrip(float dt)
    {
        if (_regripIn < 0f) return;
        _regripIn -= dt;
        if (_regripIn >= 0f || handANim?[ThrottleClip] is not { } state) return;
        state.WrapMode = WrapMode.ClampForever;
        state.Speed = animSpeed;
        handANim.CrossFade(ThrottleClip);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        Regrip(dt);
        var p = Transform.Position;
        distanceTravelled += Vector3.Distance(lastPosition, p);
        if (isAccel) accelInput = EngineInput.Tilt.X;
        if (p.Y != distanceFromRoad)
        {
            p.Y = distanceFromRoad;
            Transform.Position = p;
        }
        lastPosition = p;
        WriteLabels();
        if (rigid == null) return;

        var forward = rigid.Transform.Forward;
        var push = Boost ? moveSpeedTemp * BoostGain * dt : (moveSpeed + speedFactor) * dt * ForwardGain;
        rigid.AddForce(forward * push);

        Steer(dt);
        // Set only when it moved: each set is a teleport for the physics.
        if (rigid.Rotation != rotationTemp) rigid.Rotation = rotationTemp;
        if (!isWheelie && carBody != null && parentCar != null)
            carBody.Rotation = Quaternion.Normalize(Quaternion.Lerp(carBody.Rotation, parentCar.Rotation, MathX.Clamp01(dt * leanSpeed)));
        Throttle(dt);
    }

    private void Steer(float dt)
    {
        if (steerInput == 0f || rigid == null) return;
        if (!isWheelie && carBody != null)
            carBody.Rotate(0f, 0f, -MathF.Sign(steerInput) * leanValue * MathF.Abs(accelInput) * RideWorld.FrameSteps(dt), Space.Self);
    }

    /// <summary>
    /// The sideways push, taken each physics step as the same push a second that the per-frame force gives at
    /// any frame rate, up to <see cref="MaxSideSpeed"/>; without steering the tyres take the sideways speed away.
    /// </summary>
    private float SideSpeed(float side, float step, float mass)
    {
        if (steerInput == 0f) return side / (1f + sideGrip * step);
        var pushed = side + steerInput * SidePushGain * step * step / mass;
        // Past the limit the push in that direction stops; pushing back is always allowed.
        return MathF.Sign(steerInput) > 0f ? MathF.Min(pushed, MathF.Max(side, MaxSideSpeed)) : MathF.Max(pushed, MathF.Min(side, -MaxSideSpeed));
    }

    private void Throttle(float dt)
    {
        var cap = moveSpeedTemp * SpeedFactorCap;
        if (isThrottle)
        {
            if (speedFactor < cap) speedFactor = MathF.Min(cap, speedFactor + dt * ThrottleRate);
            if (handANim?[ThrottleClip] is { } state)
            {
                state.WrapMode = WrapMode.ClampForever;
                if (!handANim.IsPlaying(ThrottleClip)) handANim.CrossFade(ThrottleClip);
            }
        }
        else if (isBrake)
        {
            if (speedFactor > moveSpeedTemp) speedFactor = MathF.Max(moveSpeedTemp, speedFactor - dt * BrakeRate);
        }
        else if (speedFactor > moveSpeedTemp)
            speedFactor = MathF.Max(moveSpeedTemp, speedFactor - dt * CoastRate);
    }

    private void WriteLabels()
    {
        var kmh = (int)MathF.Floor(currentSpeed);
        if (manager?.currentSpeedText is { } speed) speed.Text = RideText.Speed(kmh);
        if (manager?.distanceText is { } distance) distance.Text = RideText.Distance(RideWorld.ToMetres(distanceTravelled));
        if (speedText != null) speedText.Text = RideText.Dash(kmh);
    }

    protected override void FixedUpdate()
    {
        var p = Transform.Position;
        currentSpeed = MathF.Abs(p.Z - previous.Z) / Time.FixedDeltaTime;
        previous = p;
        if (rigid == null || rigid.IsKinematic) return;
        var v = rigid.Velocity;
        var right = rigid.Transform.Right;
        var forward = rigid.Transform.Forward;
        var side = Vector3.Dot(v, right);
        var along = Vector3.Dot(v, forward);
        var limited = Math.Clamp(SideSpeed(side, Time.FixedDeltaTime, rigid.Mass), -MaxSideSpeed, MaxSideSpeed);
        var ahead = MathF.Max(0f, along);
        if (limited != side || ahead != along)
            rigid.Velocity = v + right * (limited - side) + forward * (ahead - along);
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Game.Riding;

/// <summary>The tags the ride's rules test.</summary>
public static class RideTags
{
    public const string Player = "Player";
    public const string TrafficCar = "Traffic Car";
    public const string Road = "Road";
}

/// <summary>
/// A traffic vehicle: pushes itself along its own forward at a cruise speed drawn at start, slows behind
/// whatever its forward ray finds (checked every <see cref="raycastUpdate"/> seconds) and changes lane once,
/// <see cref="sideMovingRandomize"/> seconds after it starts, to a side its sensors report free.
/// </summary>
/// <remarks>
/// The forward ray skips the vehicle's own colliders and trigger volumes (sensors, score volumes), so a car
/// never brakes for itself or for the air beside another car. A lane change stops exactly one lane over.
/// </remarks>
public sealed class TrafficCar : Component
{
    /// <summary>Push per unit of <see cref="moveSpeed"/> and second of frame time.</summary>
    public const float PushGain = 100_000f;

    public const float CruiseDrag = 1f;
    public const float BrakingDrag = 3f;

    /// <summary>Share of the way to the obstacle's distance (and the braking drag) taken per check, per second of frame time.</summary>
    public const float ApproachRate = 10f;

    /// <summary>The lane-change draw: floor of a number from 0 to this; 1 (about 2 in 7) prefers the left.</summary>
    public const float LeftDrawTop = 1.4f;

    public float moveSpeed;
    public float startSpeed;
    public Rigidbody? car;
    public bool isActive;
    public float minForce = 30f;
    public float maxForce = 45f;
    public Transform? raycastSpot;
    public float raycastLength = 30f;
    public float raycastUpdate = 0.2f;
    public float sideMovingRandomize = 7f;
    public float sideMoveAmount = 10f;
    public float sideMoveTemp;
    public RaycastHit hitInfo;
    public bool canRight = true;
    public bool canLeft = true;
    public bool moveRight;
    public bool moveLeft;
    public int randomValue;

    private static readonly RaycastHit[] Hits = new RaycastHit[16];
    private bool _started;

    // Timers rather than timed routines: a recycled vehicle starts its life again without building anything.
    private float _rayIn;
    private float _age;
    private bool _laneDecided;

    protected override void Start()
    {
        car = GetComponent<Rigidbody>();
        Begin();
        _started = true;
    }

    /// <summary>A recycled vehicle starts its life again: a new cruise speed, a free lane change, its drive on.</summary>
    protected override void OnEnable()
    {
        if (!_started) return;
        if (car != null)
        {
            car.IsKinematic = false;
            car.Velocity = Vector3.Zero;
            car.Drag = CruiseDrag;
        }
        Begin();
    }

    private void Begin()
    {
        canRight = canLeft = true;
        moveLeft = moveRight = false;
        moveSpeed = startSpeed = Rand.Range(minForce, maxForce);
        _rayIn = raycastUpdate;
        _age = 0f;
        _laneDecided = false;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // The ray checks and the lane-change decision run whether or not the vehicle is active yet.
        _rayIn -= dt;
        if (_rayIn <= 0f)
        {
            _rayIn += MathF.Max(raycastUpdate, dt);
            RayCheck();
        }
        _age += dt;
        if (!_laneDecided && _age >= sideMovingRandomize) DecideLane();
        if (!isActive) return;
        car?.AddForce(Transform.Forward * moveSpeed * PushGain * dt);
        if (!moveRight && !moveLeft) return;
        var p = Transform.Position;
        var target = moveRight ? sideMoveTemp + sideMoveAmount : sideMoveTemp - sideMoveAmount;
        if (p.X == target) return;
        p.X = MathX.MoveTowards(p.X, target, sideMoveAmount * dt);
        Transform.Position = p;
    }

    /// <summary>Whether the way ahead is blocked within the ray, and by what: the nearest collider that is not this vehicle's own and not a trigger.</summary>
    public bool LookAhead(out RaycastHit hit)
    {
        hit = default;
        var spot = raycastSpot ?? Transform;
        var n = Physics.RaycastNonAlloc(spot.Position, spot.Forward, Hits, raycastLength, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        var best = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var h = Hits[i];
            if (h.Collider == null || h.Collider.Transform.IsChildOf(Transform) || h.Distance >= best) continue;
            best = h.Distance;
            hit = h;
        }
        return best < float.MaxValue;
    }

    /// <summary>One look ahead: towards the obstacle's distance and the braking drag behind one, back to the cruise when clear.</summary>
    private void RayCheck()
    {
        var k = MathX.Clamp01(Time.DeltaTime * ApproachRate);
        if (LookAhead(out hitInfo))
        {
            var d = Vector3.Distance((raycastSpot ?? Transform).Position, hitInfo.Collider.Transform.Position);
            moveSpeed = MathX.Lerp(moveSpeed, d, k);
            if (car != null) car.Drag = MathX.Lerp(car.Drag, BrakingDrag, k);
        }
        else
        {
            moveSpeed = startSpeed;
            if (car != null) car.Drag = MathX.Lerp(car.Drag, CruiseDrag, k);
        }
    }

    /// <summary>The one lane-change decision of a life, to a side the sensors report free.</summary>
    private void DecideLane()
    {
        _laneDecided = true;
        randomValue = (int)MathF.Floor(Rand.Range(0f, LeftDrawTop));
        var left = randomValue == 1 ? canLeft : !canRight && canLeft;
        var right = randomValue == 1 ? !canLeft && canRight : canRight;
        moveLeft = left;
        moveRight = right && !left;
        sideMoveTemp = Transform.Position.X;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.SceneObject.CompareTag(RideTags.TrafficCar)) RidePool.Remove(SceneObject);
    }
}

/// <summary>
/// A side sensor of a traffic vehicle: tells it whether that side is free. Other traffic blocks either side,
/// and so do the road's solid parts ("Road"): a car never changes lane into a barrier. Trigger volumes and
/// the vehicle's own colliders are not obstacles.
/// </summary>
public sealed class AIMoveTrigger : Component
{
    public bool isRight;
    public TrafficCar? tCar;

    private int _blocking;

    protected override void Start() => tCar = GetComponentInParent<TrafficCar>();

    // Switched off, a sensor hears no exits: a recycled vehicle starts with both sides free.
    protected override void OnEnable() => _blocking = 0;

    private bool Blocks(Collider other)
    {
        if (other.IsTrigger || tCar == null || other.Transform.IsChildOf(tCar.Transform)) return false;
        return other.SceneObject.CompareTag(RideTags.TrafficCar) || other.SceneObject.CompareTag(RideTags.Road);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Blocks(other)) return;
        _blocking++;
        Publish();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Blocks(other)) return;
        _blocking = Math.Max(0, _blocking - 1);
        Publish();
    }

    private void Publish()
    {
        if (tCar == null) return;
        if (isRight) tCar.canRight = _blocking == 0;
        else tCar.canLeft = _blocking == 0;
    }
}

/// <summary>
/// The wheel-driven traffic vehicle: a forward push and the drive torque on wheels 2 and 3, straight ahead.
/// It drives itself: it reads no player axis. The push is per reference frame of 1/60 s.
/// </summary>
public sealed class TrafficCar_Wheel : Component
{
    public float moveSpeed;
    public Rigidbody? car;
    public Transform? COM;
    public WheelCollider[] wheel_Colliders = [];

    protected override void Start()
    {
        car = GetComponent<Rigidbody>();
        if (car != null && COM != null) car.CenterOfMass = COM.LocalPosition;
    }

    protected override void Update()
    {
        car?.AddForce(Transform.Forward * moveSpeed * RideWorld.FrameSteps(Time.DeltaTime));
        foreach (var w in wheel_Colliders) w.SteerAngle = 0f;
        for (var i = 2; i < 4 && i < wheel_Colliders.Length; i++)
            wheel_Colliders[i].MotorTorque = moveSpeed; // the torque limit is the push itself
    }
}

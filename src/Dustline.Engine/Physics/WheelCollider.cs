using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>Where a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Collider Collider;

    /// <summary>The suspension force in newtons.</summary>
    public float Force;

    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;

    /// <summary>Speed of the contact along the wheel's rolling direction (m/s).</summary>
    public float ForwardSlip;

    /// <summary>Speed of the contact across the wheel (m/s).</summary>
    public float SidewaysSlip;
}

/// <summary>
/// A wheel of a vehicle: a suspension ray down the vehicle's up axis from <see cref="Center"/>,
/// a spring and damper pushing the vehicle's rigid body (the nearest one above this object) up,
/// and tyre forces along the ground: motor torque, brakes and sideways grip. Steering turns the
/// wheel about the vehicle's up axis. The wheel has no collider of its own: keep the body's
/// colliders clear of the ground.
/// </summary>
public sealed class WheelCollider : Component
{
    /// <summary>The wheel's mount point (the top of the suspension) in the object's local space.</summary>
    public Vector3 Center;

    public float Radius = 0.5f;

    /// <summary>Suspension travel in metres: the wheel hangs this far below its mount when unloaded.</summary>
    public float SuspensionDistance = 0.3f;

    /// <summary>Spring rate in newtons per metre of compression.</summary>
    public float Spring = 35000f;

    /// <summary>Damping in newtons per metre per second of compression speed.</summary>
    public float Damper = 4500f;

    /// <summary>Drive torque on the wheel in newton metres (negative drives backwards).</summary>
    public float MotorTorque;

    /// <summary>Brake torque in newton metres (0 or more).</summary>
    public float BrakeTorque;

    /// <summary>Steering angle in degrees about the vehicle's up axis (positive turns right).</summary>
    public float SteerAngle;

    /// <summary>Grip along the rolling direction, times the load.</summary>
    public float ForwardFriction = 1f;

    /// <summary>Grip across the wheel, times the load.</summary>
    public float SidewaysFriction = 1f;

    /// <summary>Layers the suspension ray hits.</summary>
    public int LayerMask = Physics.DefaultRaycastLayers;

    private WheelHit _hit;
    private float _compression;
    private float _spin;

    /// <summary>Whether the wheel touched the ground in the last step.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Wheel speed in revolutions per minute.</summary>
    public float Rpm { get; private set; }

    /// <summary>Suspension compression in metres (0 fully extended).</summary>
    public float Compression => _compression;

    /// <summary>The rigid body the wheel pushes.</summary>
    public Rigidbody? AttachedRigidbody { get; private set; }

    /// <summary>The ground contact of the last step; false when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return IsGrounded;
    }

    /// <summary>Where the wheel's centre is and how it is turned (for drawing a wheel model).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        position = t.TransformPoint(Center) - up * (SuspensionDistance - _compression);
        rotation = t.Rotation * MathX.AngleAxis(SteerAngle, Vector3.UnitY) * MathX.AngleAxis(_spin, Vector3.UnitX);
    }

    protected internal override void OnEnable()
    {
        AttachedRigidbody = GetComponentInParent<Rigidbody>();
        PhysicsSystem.Current?.AddWheel(this);
    }

    protected internal override void OnDisable()
    {
        PhysicsSystem.Current?.RemoveWheel(this);
        IsGrounded = false;
    }

    /// <summary>The vehicle body, looked up again if it went away.</summary>
    internal Rigidbody? ResolveBody()
    {
        if (AttachedRigidbody == null || AttachedRigidbody.Index < 0) AttachedRigidbody = GetComponentInParent<Rigidbody>();
        return AttachedRigidbody;
    }

    internal void Simulate(float dt)
    {
        var body = AttachedRigidbody;
        var sys = PhysicsSystem.Current;
        if (body == null || sys == null) return;
        var t = Transform;
        var up = t.Up;
        var mount = t.TransformPoint(Center);
        var reach = SuspensionDistance + Radius;
        if (body.IsKinematic || !sys.RaycastIgnoring(mount, -up, reach, body, LayerMask, out var ray))
        {
            IsGrounded = false;
            _compression = 0f;
            _hit = default;
            Rpm *= 0.99f;
            _spin += Rpm * 6f * dt;
            return;
        }
        if (body.IsSleeping && (MotorTorque != 0f || BrakeTorque != 0f)) body.WakeUp();
        var x = Math.Clamp(reach - ray.Distance, 0f, SuspensionDistance);
        var xRate = IsGrounded ? (x - _compression) / dt : 0f;
        _compression = x;
        IsGrounded = true;
        var load = MathF.Max(0f, Spring * x + Damper * xRate);

        var steer = MathX.AngleAxis(SteerAngle, up);
        var n = ray.Normal;
        var fwd = MathX.ProjectOnPlane(Vector3.Transform(t.Forward, steer), n);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : t.Forward;
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));
        var groundV = ray.Rigidbody?.GetPointVelocity(ray.Point) ?? Vector3.Zero;
        var v = body.GetPointVelocity(ray.Point) - groundV;
        var vf = Vector3.Dot(v, fwd);
        var vs = Vector3.Dot(v, side);

        // The wheel's share of the vehicle, for how hard grip and brakes may pull in one step.
        var share = body.Mass / MathF.Max(1, body.WheelCount);
        var drive = MotorTorque / MathF.Max(Radius, 0.01f);
        var brakeMax = MathF.Abs(BrakeTorque) / MathF.Max(Radius, 0.01f);
        var brake = -MathF.Sign(vf) * MathF.Min(brakeMax, MathF.Abs(vf) * share / dt);
        var gripF = ForwardFriction * load;
        var longitudinal = Math.Clamp(drive + brake, -gripF, gripF);
        var gripS = SidewaysFriction * load;
        var lateral = Math.Clamp(-vs * share / dt, -gripS, gripS);

        body.AddForceAtPosition(up * load + fwd * longitudinal + side * lateral, ray.Point);

        Rpm = vf / (2f * MathF.PI * MathF.Max(Radius, 0.01f)) * 60f;
        _spin = MathX.WrapAngle(_spin + Rpm * 6f * dt);
        _hit = new WheelHit
        {
            Point = ray.Point,
            Normal = n,
            Collider = ray.Collider,
            Force = load,
            ForwardDir = fwd,
            SidewaysDir = side,
            ForwardSlip = vf,
            SidewaysSlip = vs,
        };
    }
}

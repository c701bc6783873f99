using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>
/// Makes an object move under physics: gravity, forces, contacts. The colliders on its object and
/// below it move with it. Physics writes the object's transform each step; a script that sets the
/// transform (or <see cref="Position"/>) teleports the body, keeping its velocity. A kinematic body
/// is moved only by its transform or <see cref="MovePosition"/>/<see cref="MoveRotation"/>; it
/// pushes dynamic bodies and is never pushed.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Angular speed limit of a new body in radians per second.</summary>
    public const float DefaultMaxAngularVelocity = 7f;

    /// <summary>Mass-normalised kinetic energy below which a body may fall asleep.</summary>
    public const float DefaultSleepThreshold = 0.005f;

    private float _mass = 1f;
    private bool _isKinematic;
    private Vector3 _centerOfMass;
    private bool _customCenterOfMass;
    private Vector3? _customInertia;
    private RigidbodyConstraints _constraints;

    /// <summary>Mass in kilograms (above zero).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be above zero");
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear damping per second (0 none).</summary>
    public float Drag;

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag = 0.05f;

    /// <summary>Whether <see cref="Physics.Gravity"/> pulls the body.</summary>
    public bool UseGravity = true;

    /// <summary>Angular speed limit in radians per second.</summary>
    public float MaxAngularVelocity = DefaultMaxAngularVelocity;

    /// <summary>Mass-normalised kinetic energy below which the body falls asleep after a moment at rest.</summary>
    public float SleepThreshold = DefaultSleepThreshold;

    /// <summary>Whether the body is swept against static geometry each step so it cannot pass through thin walls.</summary>
    public CollisionDetectionMode CollisionDetectionMode;

    /// <summary>When false the body's colliders take part in nothing (contacts, triggers) but queries still see them.</summary>
    public bool DetectCollisions = true;

    /// <summary>Moved only by its transform or by <see cref="MovePosition"/>; pushes others and is never pushed. Setting it stops the body.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            V = W = Vector3.Zero;
            HasMoveTarget = HasRotateTarget = false;
            MassDirty = true;
            WakeUp();
        }
    }

    /// <summary>Frozen world axes of movement and rotation.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            MassDirty = true;
        }
    }

    /// <summary>Centre of mass in the object's local space; set it to move it, <see cref="ResetCenterOfMass"/> to go back to the colliders' centre.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            EnsureMass();
            return _centerOfMass;
        }
        set
        {
            _centerOfMass = value;
            _customCenterOfMass = true;
            MassDirty = true;
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    /// <summary>Diagonal of the inertia tensor in the body's axes (computed from the colliders unless set).</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            EnsureMass();
            return InertiaLocal;
        }
        set
        {
            _customInertia = value;
            MassDirty = true;
        }
    }

    public void ResetCenterOfMass()
    {
        _customCenterOfMass = false;
        MassDirty = true;
    }

    public void ResetInertiaTensor()
    {
        _customInertia = null;
        MassDirty = true;
    }

    /// <summary>Velocity of the centre of mass in metres per second. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => V;
        set
        {
            if (!IsFinite(value)) return;
            V = value;
            WakeUp();
        }
    }

    /// <summary>Angular velocity in radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => W;
        set
        {
            if (!IsFinite(value)) return;
            W = value;
            WakeUp();
        }
    }

    /// <summary>The object's world position; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The object's world rotation; setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public bool IsSleeping { get; private set; }

    /// <summary>Moves a kinematic body to a position over the next step, pushing what is in the way (a dynamic body is teleported).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!_isKinematic)
        {
            Transform.Position = position;
            return;
        }
        MoveTarget = position;
        HasMoveTarget = true;
    }

    /// <summary>Turns a kinematic body to a rotation over the next step (a dynamic body is teleported).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!_isKinematic)
        {
            Transform.Rotation = rotation;
            return;
        }
        RotateTarget = Quaternion.Normalize(rotation);
        HasRotateTarget = true;
    }

    /// <summary>Adds a force at the centre of mass, applied at the next step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAcc += force; break;
            case ForceMode.Acceleration: AccelAcc += force; break;
            case ForceMode.Impulse: ImpulseAcc += force; break;
            default: VelocityChangeAcc += force; break;
        }
        if (force != Vector3.Zero) WakeUp();
    }

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>Adds a torque (world axes), applied at the next step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueAcc += torque; break;
            case ForceMode.Acceleration: AngAccelAcc += torque; break;
            case ForceMode.Impulse: AngImpulseAcc += torque; break;
            default: AngVelocityChangeAcc += torque; break;
        }
        if (torque != Vector3.Zero) WakeUp();
    }

    /// <summary>Adds a torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>Adds a force at a world point: the force plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => V + Vector3.Cross(W, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity of a point given in the object's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Stops the body and lets it rest until something touches it or a force wakes it.</summary>
    public void Sleep()
    {
        if (_isKinematic) return;
        IsSleeping = true;
        V = W = Vector3.Zero;
        SleepTimer = 0f;
    }

    public void WakeUp()
    {
        IsSleeping = false;
        SleepTimer = 0f;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- the system's state ----

    internal int Index = -1;
    internal Vector3 V, W;
    internal Vector3 X; // centre of mass in world space
    internal Quaternion Q = Quaternion.Identity;
    internal Vector3 ComLocal; // from the object's origin to the centre of mass, scaled, in the object's axes
    internal int WrittenVersion = int.MinValue;
    internal bool MassDirty = true;
    internal Vector3 InertiaLocal = Vector3.One;
    internal Vector3 InvInertiaLocal = Vector3.One;
    internal Vector3 InvMassV;
    internal float InvMass;
    internal Mat3 InvInertiaWorld;
    internal Vector3 ForceAcc, AccelAcc, ImpulseAcc, VelocityChangeAcc;
    internal Vector3 TorqueAcc, AngAccelAcc, AngImpulseAcc, AngVelocityChangeAcc;
    internal Vector3 PseudoV, PseudoW;
    internal Vector3 SInvM; // inverse mass per axis as the solver sees it this step (zero when asleep or kinematic)
    internal Mat3 SInvI;
    internal bool HasMoveTarget, HasRotateTarget;
    internal Vector3 MoveTarget;
    internal Quaternion RotateTarget;
    internal float SleepTimer;
    internal int WheelCount; // wheel colliders pushing this body, counted each step
    internal float CcdScale = 1f; // share of this step's motion allowed by the continuous sweep
    internal readonly List<Collider> Colliders = [];

    /// <summary>Takes part in the solver as a movable body this step.</summary>
    internal bool IsDynamicAwake => !_isKinematic && !IsSleeping;

    internal Vector3 LinearMask => new(
        (_constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (_constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (_constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    internal Vector3 AngularMask => new(
        (_constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
        (_constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
        (_constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);

    /// <summary>Lets the solver move the body this step (after waking it mid-step).</summary>
    internal void ActivateForSolve()
    {
        if (IsKinematic) return;
        UpdateInertiaWorld();
        SInvM = InvMassV;
        SInvI = InvInertiaWorld;
    }

    internal void EnsureMass()
    {
        if (MassDirty) ComputeMass();
    }

    /// <summary>Centre of mass and inertia from the attached solid colliders (or the values set).</summary>
    internal void ComputeMass()
    {
        MassDirty = false;
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var inv = Quaternion.Inverse(rot);
        var scale = t.LossyScale;
        float volume = 0f;
        var weighted = Vector3.Zero;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var solid = 0;
        Collider? only = null;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger || c.Kind == ShapeKind.Mesh) continue;
            if (c.PoseVersion != c.Transform.Version) c.RefreshPose();
            var v = ShapeVolume(c);
            volume += v;
            weighted += c.WCenter * v;
            solid++;
            only = c;
            // The shape's box in the body's axes.
            var lc = Vector3.Transform(c.WCenter - pos, inv);
            var e = ShapeExtentsIn(c, inv);
            lo = Vector3.Min(lo, lc - e);
            hi = Vector3.Max(hi, lc + e);
        }
        if (!_customCenterOfMass)
            _centerOfMass = solid > 0 && volume > 0f ? t.InverseTransformPoint(weighted / volume) : Vector3.Zero;
        var was = ComLocal;
        ComLocal = _centerOfMass * scale;
        // The simulated position is the centre's: when the centre moves within the body (set by a script, a
        // collider moved or added), the centre is moved with it, so the body itself stays where it is; a frozen
        // axis then holds the new centre's height, not the old one's.
        if (Index >= 0 && was != ComLocal) X += Vector3.Transform(ComLocal - was, Q);
        if (_customInertia is { } ci) InertiaLocal = ci;
        else if (solid == 1 && only!.Kind == ShapeKind.Sphere) InertiaLocal = new Vector3(0.4f * _mass * only.WRadius * only.WRadius);
        else if (solid > 0)
        {
            var s = hi - lo;
            InertiaLocal = _mass / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y);
        }
        else InertiaLocal = new Vector3(0.4f * _mass * 0.25f);
        InertiaLocal = Vector3.Max(InertiaLocal, new Vector3(1e-6f));
        InvInertiaLocal = _isKinematic ? Vector3.Zero : Vector3.One / InertiaLocal;
        InvMass = _isKinematic ? 0f : 1f / _mass;
        InvMassV = LinearMask * InvMass;
    }

    private static float ShapeVolume(Collider c) => c.Kind switch
    {
        ShapeKind.Sphere => 4.18879f * c.WRadius * c.WRadius * c.WRadius,
        ShapeKind.Capsule => 4.18879f * c.WRadius * c.WRadius * c.WRadius + MathF.PI * c.WRadius * c.WRadius * Vector3.Distance(c.P0, c.P1),
        ShapeKind.Box => 8f * c.Half.X * c.Half.Y * c.Half.Z,
        _ => 0f,
    };

    private static Vector3 ShapeExtentsIn(Collider c, Quaternion inv)
    {
        switch (c.Kind)
        {
            case ShapeKind.Box:
            {
                var ax = Vector3.Abs(Vector3.Transform(c.Ax, inv)) * c.Half.X;
                var ay = Vector3.Abs(Vector3.Transform(c.Ay, inv)) * c.Half.Y;
                var az = Vector3.Abs(Vector3.Transform(c.Az, inv)) * c.Half.Z;
                return ax + ay + az;
            }
            case ShapeKind.Capsule:
                return Vector3.Abs(Vector3.Transform(c.P1 - c.P0, inv)) * 0.5f + new Vector3(c.WRadius);
            default:
                return new Vector3(c.WRadius);
        }
    }

    /// <summary>World inverse inertia: R diag(1/I) Rᵀ with the frozen rotation axes taken out.</summary>
    internal void UpdateInertiaWorld()
    {
        var m = Matrix4x4.CreateFromQuaternion(Q);
        // Rows of R (System.Numerics matrices are row-vector: the basis vectors are the rows).
        var c0 = new Vector3(m.M11, m.M12, m.M13);
        var c1 = new Vector3(m.M21, m.M22, m.M23);
        var c2 = new Vector3(m.M31, m.M32, m.M33);
        // I⁻¹_world = Σ_k invI_k * (e_k ⊗ e_k) with e_k the body axes in world space.
        var i = InvInertiaLocal;
        var r = new Mat3
        {
            R0 = c0 * (c0.X * i.X) + c1 * (c1.X * i.Y) + c2 * (c2.X * i.Z),
            R1 = c0 * (c0.Y * i.X) + c1 * (c1.Y * i.Y) + c2 * (c2.Y * i.Z),
            R2 = c0 * (c0.Z * i.X) + c1 * (c1.Z * i.Y) + c2 * (c2.Z * i.Z),
        };
        var a = AngularMask;
        if (a != Vector3.One)
        {
            r.R0 *= a * a.X;
            r.R1 *= a * a.Y;
            r.R2 *= a * a.Z;
        }
        InvInertiaWorld = r;
    }

    protected internal override void OnEnable() => PhysicsSystem.Current?.AddBody(this);

    protected internal override void OnDisable() => PhysicsSystem.Current?.RemoveBody(this);
}

/// <summary>A 3 by 3 matrix by rows.</summary>
internal struct Mat3
{
    public Vector3 R0, R1, R2;

    public readonly Vector3 Mul(Vector3 v) => new(Vector3.Dot(R0, v), Vector3.Dot(R1, v), Vector3.Dot(R2, v));
}

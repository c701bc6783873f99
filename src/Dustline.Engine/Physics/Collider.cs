using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

internal enum ShapeKind
{
    Sphere,
    Capsule,
    Box,
    Mesh,
}

/// <summary>
/// The shape of an object for contacts, triggers and queries. A collider belongs to the nearest
/// <see cref="Rigidbody"/> on its object or above it; without one it is static. It takes part in
/// physics while enabled; its object's layer and tag travel with it.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    private Vector3 _center;
    private bool _isTrigger;

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Index >= 0) PhysicsSystem.Current?.ColliderChanged(this);
        }
    }

    /// <summary>Surface friction and bounciness; null uses <see cref="PhysicMaterial.Default"/>.</summary>
    public PhysicMaterial? Material;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>The world-space box around the shape, as of the last physics sync.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Index < 0 || PoseVersion != Transform.Version) RefreshPose();
            return WBounds;
        }
    }

    // ---- the system's bookkeeping ----

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal int Index = -1;
    internal int Proxy = -1;
    internal bool InDynamicTree;
    internal bool InBigTree;
    internal int PoseVersion = int.MinValue;
    internal int QueryStamp;
    internal int PairCount; // manifolds this collider is in

    // ---- the shape in world space (refreshed from the transform) ----

    internal ShapeKind Kind;
    internal Vector3 WCenter;
    internal Vector3 Ax = Vector3.UnitX, Ay = Vector3.UnitY, Az = Vector3.UnitZ;
    internal Vector3 Half;
    internal float WRadius;
    internal Vector3 P0, P1;
    internal Bounds WBounds;

    /// <summary>Whether this collider moves (with a body, or as a character controller).</summary>
    internal virtual bool IsMover => AttachedRigidbody != null;

    internal PhysicMaterial Mat => Material ?? PhysicMaterial.Default;

    /// <summary>Marks the world shape stale after a size or centre change.</summary>
    protected void ShapeChanged()
    {
        PoseVersion = int.MinValue;
        if (AttachedRigidbody != null) AttachedRigidbody.MassDirty = true;
    }

    internal void RefreshPose()
    {
        PoseVersion = Transform.Version;
        var t = Transform;
        var rot = t.Rotation;
        Ax = Vector3.Transform(Vector3.UnitX, rot);
        Ay = Vector3.Transform(Vector3.UnitY, rot);
        Az = Vector3.Transform(Vector3.UnitZ, rot);
        WCenter = t.TransformPoint(_center);
        ComputeShape(Vector3.Abs(t.LossyScale));
    }

    /// <summary>Fills the world shape fields from the scale; <see cref="WCenter"/> and the axes are set.</summary>
    internal abstract void ComputeShape(Vector3 scale);

    internal void SetCapsule(Vector3 scale, float radius, float height, int direction)
    {
        Kind = ShapeKind.Capsule;
        float axisScale, radScale;
        Vector3 axis;
        switch (direction)
        {
            case 0:
                axisScale = scale.X;
                radScale = MathF.Max(scale.Y, scale.Z);
                axis = Ax;
                break;
            case 2:
                axisScale = scale.Z;
                radScale = MathF.Max(scale.X, scale.Y);
                axis = Az;
                break;
            default:
                axisScale = scale.Y;
                radScale = MathF.Max(scale.X, scale.Z);
                axis = Ay;
                break;
        }
        WRadius = MathF.Max(0f, radius * radScale);
        var halfSeg = MathF.Max(0f, height * axisScale * 0.5f - WRadius);
        P0 = WCenter - axis * halfSeg;
        P1 = WCenter + axis * halfSeg;
        var r = new Vector3(WRadius);
        WBounds = Bounds.FromMinMax(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
    }

    protected internal override void OnEnable() => PhysicsSystem.Current?.AddCollider(this);

    protected internal override void OnDisable() => PhysicsSystem.Current?.RemoveCollider(this);

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (Index < 0 || PoseVersion != Transform.Version) RefreshPose();
        return Shapes.ClosestPoint(this, position);
    }

    /// <summary>A ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var len = direction.Length();
        if (len < Geometry.Eps) return false;
        if (Index < 0 || PoseVersion != Transform.Version) RefreshPose();
        if (!Shapes.Raycast(this, origin, direction / len, maxDistance, out var d, out var n)) return false;
        hit = new RaycastHit(this, origin + direction / len * d, n, d);
        return true;
    }
}

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full size along the object's local axes.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override void ComputeShape(Vector3 scale)
    {
        Kind = ShapeKind.Box;
        Half = Vector3.Abs(_size * scale) * 0.5f;
        var ext = new Vector3(
            MathF.Abs(Ax.X) * Half.X + MathF.Abs(Ay.X) * Half.Y + MathF.Abs(Az.X) * Half.Z,
            MathF.Abs(Ax.Y) * Half.X + MathF.Abs(Ay.Y) * Half.Y + MathF.Abs(Az.Y) * Half.Z,
            MathF.Abs(Ax.Z) * Half.X + MathF.Abs(Ay.Z) * Half.Y + MathF.Abs(Az.Z) * Half.Z);
        WBounds = Bounds.FromMinMax(WCenter - ext, WCenter + ext);
    }
}

/// <summary>A ball.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void ComputeShape(Vector3 scale)
    {
        Kind = ShapeKind.Sphere;
        WRadius = MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        P0 = P1 = WCenter;
        WBounds = Bounds.FromMinMax(WCenter - new Vector3(WRadius), WCenter + new Vector3(WRadius));
    }
}

/// <summary>A capsule: a cylinder with half-ball ends, <see cref="Height"/> long overall along its <see cref="Direction"/> axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Overall length, ends included.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The local axis the capsule lies along: 0 X, 1 Y, 2 Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "0 (X), 1 (Y) or 2 (Z)");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void ComputeShape(Vector3 scale) => SetCapsule(scale, _radius, _height, _direction);
}

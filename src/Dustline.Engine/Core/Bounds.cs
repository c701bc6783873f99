using System.Numerics;

namespace Dustline.Engine.Core;

/// <summary>
/// An axis-aligned box given by its smallest and largest corners, shared by physics (broad phase,
/// queries) and rendering (culling, batching). A mutable struct with public fields so the physics hot
/// paths pass it by <c>in</c> and grow it in place without copies; every member that does not change
/// the box is <c>readonly</c>, so no defensive copies are made either.
/// </summary>
public struct Bounds : IEquatable<Bounds>
{
    /// <summary>A box that contains nothing; <see cref="Encapsulate(Vector3)"/> grows it from the first point.</summary>
    public static readonly Bounds Empty = FromMinMax(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    /// <summary>The smallest corner.</summary>
    public Vector3 Min;

    /// <summary>The largest corner.</summary>
    public Vector3 Max;

    /// <summary>A box around <paramref name="center"/> measuring <paramref name="size"/> along each axis.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        Min = center - size * 0.5f;
        Max = center + size * 0.5f;
    }

    /// <summary>A box from its corners.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new() { Min = min, Max = max };

    /// <summary>The same as <c>new Bounds(center, size)</c>, named for reading.</summary>
    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center, size);

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    public readonly Vector3 Size => Max - Min;

    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>True for <see cref="Empty"/> and any box with a minimum above its maximum.</summary>
    public readonly bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    /// <summary>Radius of the sphere around <see cref="Center"/> that holds the box (0 when empty).</summary>
    public readonly float Radius => IsEmpty ? 0f : Extents.Length();

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(in Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>
    /// Grows the box in place to hold a point and returns the grown box, so both
    /// <c>b.Encapsulate(p);</c> and <c>b = b.Encapsulate(p);</c> read right. Growing <see cref="Empty"/>
    /// gives the point itself.
    /// </summary>
    public Bounds Encapsulate(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
        return this;
    }

    /// <summary>Grows the box in place to hold another box and returns the grown box; an empty box adds nothing.</summary>
    public Bounds Encapsulate(in Bounds b)
    {
        // Empty's infinite corners are neutral for min/max, so no special case is needed.
        Min = Vector3.Min(Min, b.Min);
        Max = Vector3.Max(Max, b.Max);
        return this;
    }

    /// <summary>The point of the box nearest to <paramref name="p"/>.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    /// <summary>The box around this box's eight corners after a transform (row-vector convention).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        if (IsEmpty) return this;
        // Arvo's method: the new extents are the absolute matrix applied to the old extents.
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ex = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var ey = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var ez = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        var ext = new Vector3(ex, ey, ez);
        return FromMinMax(c - ext, c + ext);
    }

    /// <summary>Splits the box into its corners: <c>var (min, max) = box;</c>.</summary>
    public readonly void Deconstruct(out Vector3 min, out Vector3 max)
    {
        min = Min;
        max = Max;
    }

    public readonly bool Equals(Bounds other) => Min == other.Min && Max == other.Max;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(Min, Max);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>
/// A walking capsule moved by script with <see cref="Move"/>: it slides along what it meets,
/// climbs steps up to <see cref="StepOffset"/>, walks up slopes up to <see cref="SlopeLimit"/> and
/// treats steeper ones as walls. It is not pushed by physics; rigid bodies bump into it as into a
/// wall, and it sets off triggers.
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>Gap kept between the capsule and what it stands on or walks against.</summary>
    private const float ContactGap = 0.01f;

    private const int MaxSlides = 4;

    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Overall height, ends included.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The steepest slope in degrees the controller walks up.</summary>
    public float SlopeLimit = 45f;

    /// <summary>The tallest step in metres the controller climbs.</summary>
    public float StepOffset = 0.3f;

    /// <summary>How far below the capsule ground still counts for <see cref="IsGrounded"/>.</summary>
    public float SkinWidth = 0.08f;

    /// <summary>Moves shorter than this are not made at all.</summary>
    public float MinMoveDistance = 0.001f;

    /// <summary>Whether the last move ended standing on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The velocity of the last move (its displacement over the frame or step time).</summary>
    public Vector3 Velocity { get; private set; }

    internal override bool IsMover => true;

    internal override void ComputeShape(Vector3 scale) => SetCapsule(scale, _radius, _height, 1);

    /// <summary>Moves by a displacement, sliding along obstacles; returns what it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var sys = PhysicsSystem.Current;
        var t = Transform;
        var start = t.Position;
        if (!IsFinite(motion)) motion = Vector3.Zero;
        if (sys == null || Index < 0)
        {
            t.Position = start + motion;
            return CollisionFlags = CollisionFlags.None;
        }
        if (PoseVersion != t.Version) RefreshPose();
        var flags = CollisionFlags.None;
        var pos = Depenetrate(sys, start);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var vertical = motion.Y;
        var cosLimit = MathF.Cos(SlopeLimit * MathX.Deg2Rad);

        if (horizontal.LengthSquared() >= MinMoveDistance * MinMoveDistance)
        {
            var flagsA = CollisionFlags.None;
            var posA = Slide(sys, pos, horizontal, cosLimit, ref flagsA);
            var wanted = horizontal.Length();
            var dirH = horizontal / wanted;
            var progressA = Vector3.Dot(posA - pos, dirH);
            var chosen = posA;
            var chosenFlags = flagsA;
            if (StepOffset > 0f && progressA < wanted * 0.99f && vertical <= 0f)
            {
                // Blocked: try again lifted by the step height, then settle back down on what is there.
                var lift = Cast(sys, pos, Vector3.UnitY, StepOffset, out _, out _);
                if (lift > ContactGap)
                {
                    var flagsB = CollisionFlags.None;
                    var raised = pos + Vector3.UnitY * lift;
                    var posB = Slide(sys, raised, horizontal, cosLimit, ref flagsB);
                    var progressB = Vector3.Dot(posB - pos, dirH);
                    var drop = Cast(sys, posB, -Vector3.UnitY, lift + ContactGap, out var groundN, out var hitDown, out var groundP);
                    var foot = MathF.Min(P0.Y, P1.Y) - WRadius + (pos.Y - t.Position.Y);
                    if (hitDown && progressB > progressA + 1e-4f && groundP.Y - foot <= StepOffset + ContactGap
                        && (groundN.Y >= cosLimit || FlatBeyondEdge(sys, groundP, dirH, cosLimit)))
                    {
                        chosen = posB - Vector3.UnitY * drop;
                        chosenFlags = flagsB | CollisionFlags.Below;
                    }
                }
            }
            pos = chosen;
            flags |= chosenFlags;
        }

        if (vertical > 0f)
        {
            var up = Cast(sys, pos, Vector3.UnitY, vertical, out _, out var hitUp);
            pos += Vector3.UnitY * up;
            if (hitUp) flags |= CollisionFlags.Above;
        }
        else if (vertical < 0f)
        {
            pos = Fall(sys, pos, -vertical, cosLimit, ref flags);
        }

        // Standing on walkable ground within the skin counts as grounded, even without a fall this move.
        if (vertical <= 0f && (flags & CollisionFlags.Below) == 0)
        {
            Cast(sys, pos, -Vector3.UnitY, SkinWidth, out var n, out var hitGround);
            if (hitGround && n.Y >= cosLimit) flags |= CollisionFlags.Below;
        }

        t.Position = pos;
        sys.ControllerMoved(this);
        var dt = Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return CollisionFlags = flags;
    }

    /// <summary>Moves at a speed (metres per second) along the ground with gravity; returns whether it is grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = Time.DeltaTime;
        _fallSpeed = IsGrounded ? 0f : _fallSpeed + Physics.Gravity.Y * dt;
        Move(new Vector3(speed.X, 0f, speed.Z) * dt + new Vector3(0f, _fallSpeed * dt, 0f));
        return IsGrounded;
    }

    private float _fallSpeed;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>How far the capsule at <paramref name="pos"/> can go along a unit direction, keeping the contact gap.</summary>
    private float Cast(PhysicsSystem sys, Vector3 pos, Vector3 dir, float distance, out Vector3 normal, out bool hit) =>
        Cast(sys, pos, dir, distance, out normal, out hit, out _);

    private float Cast(PhysicsSystem sys, Vector3 pos, Vector3 dir, float distance, out Vector3 normal, out bool hit, out Vector3 point)
    {
        var off = pos - Transform.Position;
        point = default;
        if (sys.CapsuleSweep(this, P0 + off, P1 + off, WRadius, dir, distance + ContactGap, out var h))
        {
            hit = true;
            normal = h.Normal;
            point = h.Point;
            var along = -Vector3.Dot(normal, dir);
            // Keep the gap measured along the normal, not along the motion.
            var back = along > 0.05f ? ContactGap / along : ContactGap;
            return Math.Clamp(h.Distance - back, 0f, distance);
        }
        hit = false;
        normal = default;
        return distance;
    }

    /// <summary>
    /// Landing on a step's edge gives the rounded bottom a steep normal: the step counts when the
    /// surface just past the edge is walkable and no higher than the step height above the edge.
    /// </summary>
    private bool FlatBeyondEdge(PhysicsSystem sys, Vector3 edge, Vector3 dirH, float cosLimit)
    {
        const float beyond = 0.05f;
        var origin = edge + dirH * beyond + Vector3.UnitY * StepOffset;
        if (!sys.RaycastFor(this, origin, -Vector3.UnitY, StepOffset * 2f, out var hit)) return false;
        return hit.Normal.Y >= cosLimit && hit.Point.Y <= edge.Y + StepOffset * 0.5f;
    }

    private Vector3 Slide(PhysicsSystem sys, Vector3 pos, Vector3 motion, float cosLimit, ref CollisionFlags flags)
    {
        var remaining = motion;
        for (var i = 0; i < MaxSlides; i++)
        {
            var dist = remaining.Length();
            if (dist < 1e-5f) break;
            var dir = remaining / dist;
            var moved = Cast(sys, pos, dir, dist, out var n, out var hit);
            pos += dir * moved;
            if (!hit) break;
            var left = dir * (dist - moved);
            if (n.Y >= cosLimit)
            {
                // Walkable: follow the slope's surface.
                remaining = left - n * Vector3.Dot(left, n);
            }
            else
            {
                if (n.Y < -0.7f) flags |= CollisionFlags.Above;
                else flags |= CollisionFlags.Sides;
                // A wall or a slope too steep: slide along it without climbing.
                var wall = new Vector3(n.X, 0f, n.Z);
                if (wall.LengthSquared() < 1e-8f) break;
                wall = Vector3.Normalize(wall);
                remaining = left - wall * Vector3.Dot(left, wall);
                remaining.Y = MathF.Min(remaining.Y, 0f);
            }
        }
        return pos;
    }

    private Vector3 Fall(PhysicsSystem sys, Vector3 pos, float distance, float cosLimit, ref CollisionFlags flags)
    {
        var remaining = new Vector3(0f, -distance, 0f);
        for (var i = 0; i < MaxSlides; i++)
        {
            var dist = remaining.Length();
            if (dist < 1e-5f) break;
            var dir = remaining / dist;
            var moved = Cast(sys, pos, dir, dist, out var n, out var hit);
            pos += dir * moved;
            if (!hit) break;
            if (n.Y >= cosLimit)
            {
                flags |= CollisionFlags.Below;
                break;
            }
            // Too steep to stand on: slide down it.
            flags |= CollisionFlags.Sides;
            var left = dir * (dist - moved);
            remaining = left - n * Vector3.Dot(left, n);
        }
        return pos;
    }

    /// <summary>Pushes the capsule out of solid colliders it overlaps (after something moved into it).</summary>
    private Vector3 Depenetrate(PhysicsSystem sys, Vector3 pos)
    {
        for (var it = 0; it < 3; it++)
        {
            var found = sys.Overlap(P0, P1, WRadius, ~0, QueryTriggerInteraction.Ignore, this);
            if (found.Count == 0) break;
            var push = Vector3.Zero;
            var any = false;
            foreach (var other in found)
            {
                if (sys.DeepestContact(this, other, out var n, out var sep) && sep < 0f)
                {
                    // n points from the controller into the other shape: move back along it.
                    push += n * (sep - ContactGap);
                    any = true;
                }
            }
            if (!any) break;
            pos += push;
            // Overlaps are tested against the shape at its old place: move it along for the next round.
            Transform.Position = pos;
            RefreshPose();
        }
        return pos;
    }
}

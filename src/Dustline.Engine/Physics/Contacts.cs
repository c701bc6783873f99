using System.Numerics;

namespace Dustline.Engine.Physics;

/// <summary>One point of a persistent contact, with the impulses kept for warm starting.</summary>
internal struct ManifoldPoint
{
    public Vector3 Position;
    public Vector3 LocalA; // in collider A's frame, to match points from step to step
    public float Separation;
    public Vector3 Normal, T1, T2; // normal from A to B and the two friction directions
    public float Pn, Pt1, Pt2, Pp;
    public Vector3 RA, RB;
    public float MassN, MassT1, MassT2;
    public float Target; // the normal velocity to reach
    public float RelativeNormalVelocity; // before the solve, for restitution
    public float MaxPn;
}

/// <summary>The contact (or trigger overlap) of two colliders, kept while their boxes overlap.</summary>
internal sealed class Manifold
{
    public Collider A = null!, B = null!;
    public Rigidbody? BodyA, BodyB;
    public long Key;
    public int Stamp;
    public int ListIndex = -1;
    public bool IsTrigger;
    public bool Touching, WasTouching;
    public Vector3 Normal; // from A to B, of the deepest point
    public int Count;
    public readonly ManifoldPoint[] Points = new ManifoldPoint[4];
    public float Friction, Restitution;
    public Vector3 RelativeVelocity; // of B relative to A at the deepest point, before the solve
    public Vector3 EventPoint;

    public void Reset(Collider a, Collider b, long key, bool trigger)
    {
        A = a;
        B = b;
        Key = key;
        IsTrigger = trigger;
        Touching = WasTouching = false;
        Count = 0;
        BodyA = a.AttachedRigidbody;
        BodyB = b.AttachedRigidbody;
        Friction = PhysicMaterial.Combine(a.Mat.Friction, b.Mat.Friction, a.Mat.FrictionCombine, b.Mat.FrictionCombine);
        Restitution = PhysicMaterial.Combine(a.Mat.Bounciness, b.Mat.Bounciness, a.Mat.BounceCombine, b.Mat.BounceCombine);
    }

    public float TotalNormalImpulse
    {
        get
        {
            var s = 0f;
            for (var i = 0; i < Count; i++) s += Points[i].Pn;
            return s;
        }
    }

    /// <summary>Takes the new points, carrying over the impulses of old points that are still there.</summary>
    public void Update(ContactBuffer buf)
    {
        Span<ManifoldPoint> old = stackalloc ManifoldPoint[4];
        var oldCount = Count;
        for (var i = 0; i < oldCount; i++) old[i] = Points[i];
        var inv = Quaternion.Conjugate(RotationOf(A));
        Count = Math.Min(buf.Count, 4);
        var deepest = float.MaxValue;
        for (var i = 0; i < Count; i++)
        {
            ref readonly var c = ref buf.Points[i];
            var local = Vector3.Transform(c.Position - A.WCenter, inv);
            var p = new ManifoldPoint { Position = c.Position, LocalA = local, Separation = c.Separation, Normal = c.Normal };
            Geometry.Tangents(c.Normal, out p.T1, out p.T2);
            if (c.Separation < deepest)
            {
                deepest = c.Separation;
                Normal = c.Normal;
            }
            for (var j = 0; j < oldCount; j++)
            {
                if (Vector3.DistanceSquared(old[j].LocalA, local) < MatchDistanceSq && Vector3.Dot(old[j].Normal, c.Normal) > 0.95f)
                {
                    p.Pn = old[j].Pn;
                    p.Pt1 = old[j].Pt1;
                    p.Pt2 = old[j].Pt2;
                    break;
                }
            }
            Points[i] = p;
        }
    }

    private const float MatchDistanceSq = 0.05f * 0.05f;

    private static Quaternion RotationOf(Collider c) => c.Transform.Rotation;
}

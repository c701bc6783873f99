/*
 * Turns the contact manifolds of a step into body motion and into notices for components. Solve
 * changes velocities by repeated impulses and works out separate pseudo velocities against
 * penetration; Continuous then reads both to shorten the motion of fast bodies, and
 * IntegratePositions applies them and writes the transforms. CollectNotices compares each
 * manifold's touching state with the previous one, using the impulses Solve left in the points,
 * and Dispatch hands the changes to both sides. The manifolds, the body list and the notice lists
 * are the shared state, so Solve must come before the methods that read its results.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Takes the place of a null body in a manifold, so the solver needs no separate path for
    /// static geometry. Its inverse mass and inertia are zero, so impulses leave it at rest.
    /// </summary>
    private static readonly Rigidbody StaticBody = new();

    /// <summary>
    /// The impulse along n that changes the relative speed at the contact by 1. Two bodies of
    /// inverse mass 1 hit through their centres give k = 2 and a result of 0.5. When neither side
    /// can give way k is near zero, and returning 0 makes every impulse there vanish instead of
    /// dividing by zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float EffectiveMass(Rigidbody a, Rigidbody b, Vector3 ra, Vector3 rb, Vector3 n)
    {
        var ca = Vector3.Cross(ra, n);
        var cb = Vector3.Cross(rb, n);
        var k = Vector3.Dot(n, a.SInvM * n) + Vector3.Dot(n, b.SInvM * n)
            + Vector3.Dot(ca, a.SInvI.Mul(ca)) + Vector3.Dot(cb, b.SInvI.Mul(cb));
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// Pushes b along p and a the opposite way, which fits normals that point from A to B.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ApplyImpulse(Rigidbody a, Rigidbody b, Vector3 ra, Vector3 rb, Vector3 p)
    {
        a.V -= a.SInvM * p;
        a.W -= a.SInvI.Mul(Vector3.Cross(ra, p));
        b.V += b.SInvM * p;
        b.W += b.SInvI.Mul(Vector3.Cross(rb, p));
    }

    /// <summary>
    /// Velocity of b's contact point as seen from a's. Along the normal, a positive value means
    /// separating and a negative one closing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 RelativeVelocity(Rigidbody a, Rigidbody b, Vector3 ra, Vector3 rb) =>
        b.V + Vector3.Cross(b.W, rb) - a.V - Vector3.Cross(a.W, ra);

    private void Solve(float dt)
    {
        _solve.Clear();
        StaticBody.V = StaticBody.W = Vector3.Zero;
        StaticBody.SInvM = Vector3.Zero;
        StaticBody.SInvI = default;
        foreach (var m in _manifolds)
        {
            // Manifolds not refreshed in this step are left over from earlier ones and must not
            // push.
            if (m.IsTrigger || m.Stamp != _step || m.Count == 0) continue;
            var a = m.BodyA ?? StaticBody;
            var b = m.BodyB ?? StaticBody;
            if (IsFixed(a) && IsFixed(b)) continue;
            _solve.Add(m);
            // What the bodies (or a character controller) were doing before the solve, for the notices.
            var deepest = 0;
            // The smallest separation is the deepest point; it stands for the whole manifold in
            // the notice.
            for (var i = 1; i < m.Count; i++)
                if (m.Points[i].Separation < m.Points[deepest].Separation) deepest = i;
            var p = m.Points[deepest].Position;
            m.EventPoint = p;
            // Measured for all manifolds in this first loop, because the next loop already changes
            // body velocities.
            m.RelativeVelocity = PointVelocity(m.B, m.BodyB, p) - PointVelocity(m.A, m.BodyA, p);
        }
        foreach (var m in _solve)
        {
            var a = m.BodyA ?? StaticBody;
            var b = m.BodyB ?? StaticBody;
            for (var i = 0; i < m.Count; i++)
            {
                ref var c = ref m.Points[i];
                // The arm runs from the centre of mass to the contact. A missing body has no
                // rotation to feed, so zero will do.
                c.RA = m.BodyA != null ? c.Position - a.X : Vector3.Zero;
                c.RB = m.BodyB != null ? c.Position - b.X : Vector3.Zero;
                c.MassN = EffectiveMass(a, b, c.RA, c.RB, c.Normal);
                c.MassT1 = EffectiveMass(a, b, c.RA, c.RB, c.T1);
                c.MassT2 = EffectiveMass(a, b, c.RA, c.RB, c.T2);
                // Kept for the restitution pass, which needs the closing speed from before the
                // iterations removed it.
                c.RelativeNormalVelocity = Vector3.Dot(RelativeVelocity(a, b, c.RA, c.RB), c.Normal);
                // A gap may close within the step (speculative contact); a touching contact must not close further.
                c.Target = c.Separation > 0f ? -c.Separation / dt : 0f;
                c.MaxPn = 0f;
                c.Pp = 0f;
                // Pn, Pt1 and Pt2 are not reset, so the impulses already stored in the point are
                // applied as a first guess and the iterations only correct them.
                ApplyImpulse(a, b, c.RA, c.RB, c.Normal * c.Pn + c.T1 * c.Pt1 + c.T2 * c.Pt2);
            }
        }
        // Each contact is solved against the velocities the previous one left behind, so solving
        // one disturbs its neighbours; repeated passes let a stack settle.
        for (var it = 0; it < VelocityIterations; it++)
        {
            foreach (var m in _solve)
            {
                var a = m.BodyA ?? StaticBody;
                var b = m.BodyB ?? StaticBody;
                var mu = m.Friction;
                for (var i = 0; i < m.Count; i++)
                {
                    ref var c = ref m.Points[i];
                    var vr = RelativeVelocity(a, b, c.RA, c.RB);
                    // Friction is limited by the normal impulse so far: friction 0.5 and Pn 4
                    // allow -2 to 2 along each tangent, clamped separately.
                    var maxF = mu * c.Pn;
                    var l1 = -Vector3.Dot(vr, c.T1) * c.MassT1;
                    var n1 = Math.Clamp(c.Pt1 + l1, -maxF, maxF);
                    var d1 = n1 - c.Pt1;
                    c.Pt1 = n1;
                    var l2 = -Vector3.Dot(vr, c.T2) * c.MassT2;
                    var n2 = Math.Clamp(c.Pt2 + l2, -maxF, maxF);
                    var d2 = n2 - c.Pt2;
                    c.Pt2 = n2;
                    ApplyImpulse(a, b, c.RA, c.RB, c.T1 * d1 + c.T2 * d2);
                    // The velocity is read again because friction has just changed it. The normal
                    // comes last, so non-penetration has the final word.
                    vr = RelativeVelocity(a, b, c.RA, c.RB);
                    var ln = (c.Target - Vector3.Dot(vr, c.Normal)) * c.MassN;
                    // The running total is clamped, not the single correction, so a later pass can
                    // take back an excess push but never pull. With Pn 3 and a correction of -5
                    // the total becomes 0 and -3 is applied.
                    var nn = MathF.Max(c.Pn + ln, 0f);
                    var dn = nn - c.Pn;
                    c.Pn = nn;
                    if (nn > c.MaxPn) c.MaxPn = nn;
                    ApplyImpulse(a, b, c.RA, c.RB, c.Normal * dn);
                }
            }
        }
        // Restitution: contacts that closed fast and pushed bounce back with their bounciness.
        foreach (var m in _solve)
        {
            var e = m.Restitution;
            if (e <= 0f) continue;
            var a = m.BodyA ?? StaticBody;
            var b = m.BodyB ?? StaticBody;
            for (var i = 0; i < m.Count; i++)
            {
                ref var c = ref m.Points[i];
                // Slow contacts get no bounce, which lets resting bodies come to rest. MaxPn is
                // tested instead of Pn because a contact may have pushed in an early pass and
                // ended at zero.
                if (c.RelativeNormalVelocity > -RestitutionThreshold || c.MaxPn <= 0f) continue;
                var vn = Vector3.Dot(RelativeVelocity(a, b, c.RA, c.RB), c.Normal);
                // Aims for the closing speed reversed and scaled by e: closing at -4 with e 0.5
                // and a present speed of 0 asks for a separating speed of 2.
                var ln = -(vn + e * c.RelativeNormalVelocity) * c.MassN;
                var nn = MathF.Max(c.Pn + ln, 0f);
                var dn = nn - c.Pn;
                c.Pn = nn;
                ApplyImpulse(a, b, c.RA, c.RB, c.Normal * dn);
            }
        }
        // Penetration is removed through separate pseudo velocities that move the bodies but add no energy.
        foreach (var body in _bodies) body.PseudoV = body.PseudoW = Vector3.Zero;
        StaticBody.PseudoV = StaticBody.PseudoW = Vector3.Zero;
        for (var it = 0; it < PositionIterations; it++)
        {
            foreach (var m in _solve)
            {
                var a = m.BodyA ?? StaticBody;
                var b = m.BodyB ?? StaticBody;
                for (var i = 0; i < m.Count; i++)
                {
                    ref var c = ref m.Points[i];
                    // A small overlap is left alone, so resting contacts persist instead of
                    // flickering on and off.
                    if (c.Separation >= -LinearSlop) continue;
                    // Only the depth beyond the slop is corrected, a share of it per step, and the
                    // cap keeps deep overlaps from throwing bodies apart.
                    var target = MathF.Min(Baumgarte * (-c.Separation - LinearSlop) / dt, MaxPushSpeed);
                    var vr = b.PseudoV + Vector3.Cross(b.PseudoW, c.RB) - a.PseudoV - Vector3.Cross(a.PseudoW, c.RA);
                    var ln = (target - Vector3.Dot(vr, c.Normal)) * c.MassN;
                    // Pp is the running total for this pass, kept at zero or above like Pn, so the
                    // correction only pushes apart.
                    var nn = MathF.Max(c.Pp + ln, 0f);
                    var dn = nn - c.Pp;
                    c.Pp = nn;
                    var p = c.Normal * dn;
                    a.PseudoV -= a.SInvM * p;
                    a.PseudoW -= a.SInvI.Mul(Vector3.Cross(c.RA, p));
                    b.PseudoV += b.SInvM * p;
                    b.PseudoW += b.SInvI.Mul(Vector3.Cross(c.RB, p));
                }
            }
        }
    }

    /// <summary>
    /// True when neither linear nor angular impulses can move the body; one that can still turn
    /// about a single axis is not fixed.
    /// </summary>
    private static bool IsFixed(Rigidbody b) =>
        b.SInvM == Vector3.Zero && b.SInvI.R0 == Vector3.Zero && b.SInvI.R1 == Vector3.Zero && b.SInvI.R2 == Vector3.Zero;

    /// <summary>
    /// A collider without a body stands still, except a character controller, which reports its own
    /// velocity so that notices show how fast it ran into something.
    /// </summary>
    private static Vector3 PointVelocity(Collider c, Rigidbody? body, Vector3 p)
    {
        if (body != null) return body.V + Vector3.Cross(body.W, p - body.X);
        return c is CharacterController cc ? cc.Velocity : Vector3.Zero;
    }

    /// <summary>Fast bodies flagged continuous are swept against static geometry and stopped short of what they would pass through.</summary>
    private void Continuous(float dt)
    {
        foreach (var b in _bodies)
        {
            if (b.CollisionDetectionMode != CollisionDetectionMode.Continuous || !b.IsDynamicAwake) continue;
            // Includes the pseudo velocity because IntegratePositions moves the body by the same
            // sum.
            var motion = (b.V + b.PseudoV) * dt;
            var dist = motion.Length();
            var radius = SweepRadius(b);
            // Steps shorter than half the radius are not swept: with radius 0.5, anything under
            // 0.25. A radius of 0 means no collider is fit to sweep.
            if (radius <= 0f || dist < radius * 0.5f) continue;
            var dir = motion / dist;
            if (SweepStatic(b, b.X, dir, radius, dist, out var hit) && hit < dist)
            {
                // Move up to the surface this step; the contact there is solved (and reported) next step.
                var allowed = MathF.Max(hit - ContinuousSkin, 0f);
                // The fraction of this step's motion that is allowed, 0 when the surface is within
                // the skin. The velocity is kept, so next step's contact still sees the impact
                // speed.
                b.CcdScale = allowed / dist;
            }
        }
    }

    /// <summary>
    /// Picks the smallest radius or box half extent among the solid colliders, giving a thin sphere
    /// to sweep from the centre of mass. Meshes have no say, and a body with nothing else gets 0.
    /// </summary>
    private static float SweepRadius(Rigidbody b)
    {
        var r = float.MaxValue;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            var cr = c.Kind switch
            {
                ShapeKind.Box => MathF.Min(c.Half.X, MathF.Min(c.Half.Y, c.Half.Z)),
                ShapeKind.Mesh => float.MaxValue,
                _ => c.WRadius,
            };
            r = MathF.Min(r, cr);
        }
        return r == float.MaxValue ? 0f : r;
    }

    /// <summary>
    /// Looks only through the big and static sets and skips moving colliders. The body's first
    /// collider supplies the layer and ignored pairs for the test, and the body's own colliders are
    /// left out.
    /// </summary>
    private bool SweepStatic(Rigidbody b, Vector3 origin, Vector3 dir, float radius, float maxDistance, out float distance)
    {
        var probe = b.Colliders.Count > 0 ? b.Colliders[0] : null;
        var v = new SweepVisitor(this, origin, origin, radius, dir, staticOnly: true, QueryTriggerInteraction.Ignore, ~0, probe, b, startOverlapBlocks: false);
        _big.RayCast(origin, dir, maxDistance, ref v, radius);
        CastStatic(origin, dir, v.Hit != null ? v.Best : maxDistance, ref v, radius);
        distance = v.Best;
        return v.Hit != null;
    }

    private void IntegratePositions(float dt)
    {
        foreach (var b in _bodies)
        {
            if (b.IsKinematic)
            {
                if (b.HasMoveTarget || b.HasRotateTarget)
                {
                    var q = b.HasRotateTarget ? b.RotateTarget : b.Q;
                    // X is the centre of mass, while the targets refer to the transform's origin.
                    // With ComLocal (0,1,0), X (0,1,0) and only a quarter turn about Z as target,
                    // the origin stays at (0,0,0) and X moves to (-1,0,0).
                    var pos = b.HasMoveTarget ? b.MoveTarget : b.X - Vector3.Transform(b.ComLocal, b.Q);
                    b.Q = q;
                    b.X = pos + Vector3.Transform(b.ComLocal, q);
                    // Targets are used once; without a new one the body stays where it is.
                    b.HasMoveTarget = b.HasRotateTarget = false;
                    WriteTransform(b);
                }
                continue;
            }
            if (b.IsSleeping) continue;
            if (!Rigidbody.IsFinite(b.V) || !Rigidbody.IsFinite(b.W))
            {
                // A blown-up solve (absurd forces or masses): stop the body rather than spread NaN.
                b.V = b.W = Vector3.Zero;
                b.PseudoV = b.PseudoW = Vector3.Zero;
            }
            var scale = b.CcdScale;
            // Back to full motion, so a shortened step does not slow the following ones.
            b.CcdScale = 1f;
            b.X += (b.V + b.PseudoV) * (dt * scale);
            var w = (b.W + b.PseudoW) * scale;
            if (w != Vector3.Zero)
            {
                // Adds half of w times the rotation, times the step, which is the first-order
                // change of a quaternion for a world-space spin. The sum is no longer of unit
                // length, so it is normalised before use.
                var dq = new Quaternion(w * (0.5f * dt), 0f) * b.Q;
                b.Q = Quaternion.Normalize(new Quaternion(b.Q.X + dq.X, b.Q.Y + dq.Y, b.Q.Z + dq.Z, b.Q.W + dq.W));
            }
            WriteTransform(b);
        }
    }

    /// <summary>
    /// Converts from centre of mass to transform origin, then brings the body's colliders and their
    /// tree entries along.
    /// </summary>
    private void WriteTransform(Rigidbody b)
    {
        var t = b.Transform;
        t.SetPositionAndRotation(b.X - Vector3.Transform(b.ComLocal, b.Q), b.Q);
        // Read it back so the transform is clean: a parent moving later then bumps its version.
        _ = t.Position;
        // Remembers the version this write produced, so a later change of the transform can be
        // told from the solver's own.
        b.WrittenVersion = t.Version;
        foreach (var c in b.Colliders)
        {
            c.RefreshPose();
            if (c.Proxy < 0) continue;
            // The tree box is stretched along the expected motion of one step, so a steadily
            // moving body does not need a tree update each time.
            if (!_dynamic.Contains(c.Proxy, c.WBounds))
                _dynamic.Move(c.Proxy, Fatten(c.WBounds, b.V * Time.FixedDeltaTime));
        }
    }

    private void UpdateSleep(float dt)
    {
        foreach (var b in _bodies)
        {
            if (!b.IsDynamicAwake) continue;
            // Mass plays no part: a speed of 0.1 and a spin of 0.1 give 0.5 * (0.01 + 0.01) = 0.01
            // for light and heavy bodies alike.
            var energy = 0.5f * (b.V.LengthSquared() + b.W.LengthSquared());
            if (energy < b.SleepThreshold)
            {
                // The quiet time must be unbroken; one step at or above the threshold starts it
                // again from zero.
                b.SleepTimer += dt;
                if (b.SleepTimer >= TimeToSleep) b.Sleep();
            }
            else b.SleepTimer = 0f;
        }
    }

    // ---- notices ----

    private void CollectNotices()
    {
        foreach (var m in _manifolds)
        {
            if (m.Stamp != _step) continue;
            if (!m.IsTrigger)
            {
                var touching = false;
                for (var i = 0; i < m.Count && !touching; i++)
                    touching = m.Points[i].Separation <= TouchDistance || m.Points[i].Pn > 0f;
                m.Touching = touching;
            }
            // Only a change gives a notice: one enter when touching starts, one exit when it ends,
            // nothing in between.
            if (m.Touching == m.WasTouching) continue;
            m.WasTouching = m.Touching;
            if (m.Touching && !m.IsTrigger && m.RelativeVelocity == Vector3.Zero && m.Count > 0)
            {
                // Not solved this step (e.g. both sides resting): still say where they met.
                m.EventPoint = m.Points[0].Position;
            }
            _notices.Add(new Notice
            {
                Kind = m.IsTrigger
                    ? m.Touching ? NoticeKind.TriggerEnter : NoticeKind.TriggerExit
                    : m.Touching ? NoticeKind.CollisionEnter : NoticeKind.CollisionExit,
                A = m.A,
                B = m.B,
                BodyA = m.BodyA,
                BodyB = m.BodyB,
                RelativeVelocity = m.RelativeVelocity,
                Point = m.EventPoint,
                Normal = m.Normal,
                Impulse = m.IsTrigger ? 0f : m.TotalNormalImpulse,
            });
        }
    }

    /// <summary>
    /// The lists are swapped before any handler runs, so a notice added meanwhile goes into the
    /// other list and waits for the next dispatch instead of breaking this loop.
    /// </summary>
    private void Dispatch()
    {
        if (_notices.Count == 0) return;
        (_notices, _dispatching) = (_dispatching, _notices);
        foreach (var n in _dispatching)
        {
            // The stored velocity is B relative to A and the normal runs from A to B. The sign
            // flips both for B, so each side gets the other's velocity relative to itself and a
            // normal pointing towards itself.
            Deliver(n, n.A, n.BodyA, n.B, n.BodyB, 1f);
            Deliver(n, n.B, n.BodyB, n.A, n.BodyA, -1f);
        }
        _dispatching.Clear();
    }

    /// <summary>The one collision notice handed to every handler, filled anew for each (a contact makes no garbage).</summary>
    private Collision? _collision;

    private void Deliver(in Notice n, Collider self, Rigidbody? selfBody, Collider other, Rigidbody? otherBody, float sign)
    {
        Collision? collision = null;
        // A collision's details are made only for an object with a component that listens for them, so
        // bodies bumping into each other (a crowd round the player) make no garbage.
        if (n.Kind is NoticeKind.CollisionEnter or NoticeKind.CollisionExit)
        {
            // Both the collider's object and the body's object may listen; only when neither does
            // is the notice dropped. Trigger notices skip this test, since they carry no details.
            if (!ListensForCollisions(self.SceneObject) && (selfBody == null || !ListensForCollisions(selfBody.SceneObject))) return;
            collision = _collision?.Set(other, otherBody, n.RelativeVelocity * sign, n.Point, -n.Normal * sign, n.Impulse)
                ?? (_collision = new Collision(other, otherBody, n.RelativeVelocity * sign, n.Point, -n.Normal * sign, n.Impulse));
        }
        DeliverTo(self.SceneObject, n.Kind, other, collision);
        // A collider on a child object also informs the object that holds the body; when both are
        // the same object it is told only once.
        if (selfBody != null && selfBody.SceneObject != self.SceneObject) DeliverTo(selfBody.SceneObject, n.Kind, other, collision);
    }

    /// <summary>Whether a component of the object (active) overrides the collision enter or exit moment.</summary>
    private static bool ListensForCollisions(SceneObject obj)
    {
        // A destroyed or inactive object would not be called by DeliverTo either, so it does not
        // count as a listener.
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return false;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (World.ListensForCollisions(comps[i].GetType())) return true;
        return false;
    }

    /// <summary>
    /// The object is checked again here because an earlier handler for the same notice may have
    /// destroyed or deactivated it.
    /// </summary>
    private static void DeliverTo(SceneObject obj, NoticeKind kind, Collider other, Collision? collision)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        var count = comps.Count;
        // The first bound leaves out components that a handler adds during the loop; the second
        // guards against the list growing shorter.
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            // Each component has its own try, so when HandleMomentException accepts a failure the
            // remaining components are still told. If it returns false the exception goes on to
            // the caller.
            try
            {
                switch (kind)
                {
                    case NoticeKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case NoticeKind.TriggerExit: c.OnTriggerExit(other); break;
                    case NoticeKind.CollisionEnter: c.OnCollisionEnter(collision!); break;
                    default: c.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception e) when (World.HandleMomentException(e, c, kind.ToString()))
            {
            }
        }
    }
}

/*
 * Answers rays, sweeps and overlaps against the colliders held in three sets: big, static and
 * dynamic. A query packs its limits into a Filter, puts that in a visitor struct and passes the
 * visitor by reference through the sets, so a hit found in one shortens the search of the next.
 * The trees only pick candidates by box; Shapes or Sweep then does the exact test. Queries made
 * for the Physics class, wheel rays and overlaps call SyncForQuery first, while RaycastFor and
 * CapsuleSweep work on the poses as they stand. Result lists are shared and refilled, so a caller
 * must copy them before the next query.
 */
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Which colliders a query or sweep may see.</summary>
    private readonly struct Filter(int layerMask, bool hitTriggers, Collider? probe, Rigidbody? ignoreBody, PhysicsSystem system)
    {
        /// <summary>
        /// The cheap tests on the collider alone come first; the layer matrix and the ignored pairs
        /// count only when the query is made on behalf of a probe collider.
        /// </summary>
        public bool Accepts(Collider c)
        {
            // The mask has one bit per layer: a collider on layer 2 tests bit 4, so the mask ~(1
            // << 2) turns it away.
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) return false;
            if (c.IsTrigger && !hitTriggers) return false;
            if (ignoreBody != null && c.AttachedRigidbody == ignoreBody) return false;
            if (probe != null)
            {
                if (c == probe) return false;
                if (!Physics.LayersCollide(probe.SceneObject.Layer, c.SceneObject.Layer)) return false;
                if (system.IsIgnored(probe, c)) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Keeps the nearest accepted hit. The value returned from Visit is the new length of the ray,
    /// so returning the hit distance lets the tree skip what lies farther away.
    /// </summary>
    private struct ClosestRay(List<Collider> colliders, Vector3 o, Vector3 dir, Filter filter) : ITreeRayVisitor
    {
        public float Best = float.MaxValue;
        public Vector3 Normal;
        public Collider? Hit;

        public float Visit(int item, float maxT)
        {
            var c = colliders[item];
            if (!filter.Accepts(c)) return maxT;
            // The strict comparison keeps the first collider found when two are equally far.
            if (Shapes.Raycast(c, o, dir, maxT, out var d, out var n) && d < Best)
            {
                Best = d;
                Normal = n;
                Hit = c;
                return d;
            }
            return maxT;
        }
    }

    /// <summary>
    /// Gathers hits without ever shortening the ray: Visit hands back maxT unchanged, because a
    /// near hit must not hide those behind it.
    /// </summary>
    private struct AllRay(List<Collider> colliders, Vector3 o, Vector3 dir, Filter filter, List<RaycastHit> hits) : ITreeRayVisitor
    {
        public readonly float Visit(int item, float maxT)
        {
            var c = colliders[item];
            if (filter.Accepts(c) && Shapes.Raycast(c, o, dir, maxT, out var d, out var n))
                hits.Add(new RaycastHit(c, o + dir * d, n, d));
            return maxT;
        }
    }

    /// <summary>Sweeps a segment with a radius (a sphere when both ends meet) along a direction, keeping the first hit.</summary>
    private struct SweepVisitor(
        PhysicsSystem system, Vector3 p0, Vector3 p1, float radius, Vector3 dir, bool staticOnly, QueryTriggerInteraction q, int layerMask,
        Collider? probe, Rigidbody? ignoreBody, bool startOverlapBlocks) : ITreeRayVisitor
    {
        private readonly Filter _filter = new(layerMask, Physics.HitsTriggers(q), probe, ignoreBody, system);
        public float Best = float.MaxValue;
        public Vector3 Normal;
        public Vector3 Point;
        public Collider? Hit;

        public float Visit(int item, float maxT)
        {
            var c = system._colliders[item];
            // Colliders that move are passed over when only static geometry may stop the sweep.
            if (staticOnly && c.IsMover) return maxT;
            if (!_filter.Accepts(c)) return maxT;
            // The search length is the smaller of maxT and Best, so a sweep gives up once it can
            // no longer beat the hit already held.
            if (Sweep(c, p0, p1, radius, dir, MathF.Min(maxT, Best), startOverlapBlocks, out var d, out var n, out var pt) && d < Best)
            {
                Best = d;
                Normal = n;
                Point = pt;
                Hit = c;
                return d;
            }
            return maxT;
        }
    }

    private struct OverlapVisitor(List<Collider> colliders, Vector3 p0, Vector3 p1, float radius, Filter filter, List<Collider> found) : ITreeVisitor
    {
        public readonly bool Visit(int item)
        {
            var c = colliders[item];
            // A collider stamped by this query is already in the list, so meeting it again adds no
            // duplicate. Returning true keeps the search going.
            if (c.QueryStamp == _queryStamp || !filter.Accepts(c)) return true;
            if (Shapes.SegmentDistance(c, p0, p1, radius, out _, out _, out _) <= radius)
            {
                c.QueryStamp = _queryStamp;
                found.Add(c);
            }
            return true;
        }
    }

    /// <summary>
    /// Raised once per overlap query, which makes the stamps of earlier queries stale without a
    /// pass to clear them. It is static because the nested visitor reads it without a
    /// PhysicsSystem.
    /// </summary>
    private static int _queryStamp;
    private readonly List<RaycastHit> _hits = [];
    private readonly List<Collider> _overlaps = [];

    /// <summary>
    /// A gap this small counts as touching; steps shrink towards the surface and might otherwise
    /// never quite arrive.
    /// </summary>
    private const float SweepTolerance = 1e-3f;
    private const int MaxSweepIterations = 64;
    /// <summary>
    /// Limits how far from the swept shape a mesh is searched in one step, so a long sweep does not
    /// look through the whole mesh at once.
    /// </summary>
    private const float MeshSearchReach = 4f;

    /// <summary>
    /// Conservative advancement of a rounded segment against one collider: step by the current
    /// distance until touching. A shape that starts overlapping (or within the tolerance and not
    /// closing in) is not hit unless <paramref name="startOverlapBlocks"/>.
    /// </summary>
    internal static bool Sweep(Collider c, Vector3 p0, Vector3 p1, float radius, Vector3 dir, float maxDistance, bool startOverlapBlocks,
        out float distance, out Vector3 normal, out Vector3 point)
    {
        var convex = c.Kind != ShapeKind.Mesh;
        var t = 0f;
        distance = 0f;
        normal = default;
        point = default;
        for (var i = 0; i < MaxSweepIterations; i++)
        {
            var off = dir * t;
            // With radius 0.5 and 10 still to go the reach is 0.5 + 4 = 4.5. With 1 to go it is
            // 1.501, just enough to cover the rest of the path.
            var reach = radius + MathF.Min(MeshSearchReach, MathF.Max(maxDistance - t, 0f) + SweepTolerance);
            var d = Shapes.SegmentDistance(c, p0 + off, p1 + off, reach, out var on, out _, out var n);
            // The step then becomes reach minus radius: 4 in open space, or slightly more than the
            // remaining distance near the end, which ends the sweep as a miss.
            if (c.Kind == ShapeKind.Mesh && d == float.MaxValue) d = reach; // nothing within reach: at least that far
            d -= radius;
            // The normal points from the collider towards the swept shape, so a negative dot
            // product means the motion goes into the surface.
            var closing = Vector3.Dot(n, dir) < 0f;
            if (i == 0)
            {
                if (d <= 0f && !startOverlapBlocks) return false;
                // Applies even when a starting overlap blocks: a shape that touches or overlaps
                // may still move away or slide along the surface.
                if (d <= SweepTolerance && !closing) return false;
            }
            if (d <= SweepTolerance)
            {
                distance = t;
                normal = n;
                point = on;
                return true;
            }
            // Once a sweep moves away from a convex shape it cannot meet it later. A mesh may have
            // another triangle ahead, so its sweep goes on.
            if (convex && i > 0 && !closing) return false;
            // Nothing is nearer than d, so a step of d cannot pass through the surface.
            t += d;
            if (t > maxDistance) return false;
        }
        // Running out of steps, as a long grazing path can, counts as no hit.
        return false;
    }

    internal bool RaycastClosest(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        SyncForQuery();
        return Closest(origin, dir, maxDistance, new Filter(layerMask, Physics.HitsTriggers(q), null, null, this), out hit);
    }

    /// <summary>The nearest hit through the big, static and dynamic collider sets that the filter lets through.</summary>
    private bool Closest(Vector3 origin, Vector3 dir, float maxDistance, Filter filter, out RaycastHit hit)
    {
        var v = new ClosestRay(_colliders, origin, dir, filter);
        var ray = new AabbTree.TreeRay(origin, dir, 0f);
        _big.RayCast(ray, maxDistance, ref v);
        // Once something is hit, the later sets are searched only as far as that hit; the visitor
        // carries the best one along.
        CastStatic(origin, dir, v.Hit != null ? v.Best : maxDistance, ref v);
        _dynamic.RayCast(ray, v.Hit != null ? v.Best : maxDistance, ref v);
        if (v.Hit == null)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(v.Hit, origin + dir * v.Best, v.Normal, v.Best);
        return true;
    }

    /// <summary>A ray for a wheel: ignores its own vehicle's colliders and triggers.</summary>
    internal bool RaycastIgnoring(Vector3 origin, Vector3 dir, float maxDistance, Rigidbody? ignore, int layerMask, out RaycastHit hit)
    {
        SyncForQuery();
        return Closest(origin, dir, maxDistance, new Filter(layerMask, false, null, ignore, this), out hit);
    }

    /// <summary>A ray on behalf of a collider: leaves out the collider itself, triggers, and what it may not touch.</summary>
    internal bool RaycastFor(Collider probe, Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        // A mask of ~0 lets every layer through, which leaves the choice to the probe's own layer
        // and ignored pairs.
        return Closest(origin, dir, maxDistance, new Filter(~0, false, probe, null, this), out hit);
    }

    /// <summary>
    /// Returns the shared _hits list, which the next call clears. Hits are in the order the sets
    /// were visited, not by distance.
    /// </summary>
    internal List<RaycastHit> RaycastEvery(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        SyncForQuery();
        _hits.Clear();
        var v = new AllRay(_colliders, origin, dir, new Filter(layerMask, Physics.HitsTriggers(q), null, null, this), _hits);
        _big.RayCast(origin, dir, maxDistance, ref v);
        CastStatic(origin, dir, maxDistance, ref v);
        _dynamic.RayCast(origin, dir, maxDistance, ref v);
        return _hits;
    }

    internal bool SphereCastClosest(Vector3 origin, float radius, Vector3 dir, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        SyncForQuery();
        // Both segment ends are the origin, which makes the swept shape a sphere. The radius also
        // goes to the trees, so boxes the centre line misses but the sphere touches are still
        // visited.
        var v = new SweepVisitor(this, origin, origin, radius, dir, false, q, layerMask, null, null, false);
        _big.RayCast(origin, dir, maxDistance, ref v, radius);
        CastStatic(origin, dir, v.Hit != null ? v.Best : maxDistance, ref v, radius);
        _dynamic.RayCast(origin, dir, v.Hit != null ? v.Best : maxDistance, ref v, radius);
        if (v.Hit == null)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(v.Hit, v.Point, v.Normal, v.Best);
        return true;
    }

    /// <summary>A capsule sweep for a character controller (itself, triggers and ignored pairs left out).</summary>
    internal bool CapsuleSweep(Collider self, Vector3 p0, Vector3 p1, float radius, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        // Starting overlaps block here: a controller already in contact and pushing inwards gets a
        // hit at distance 0, while one moving out is let go.
        var v = new SweepVisitor(this, p0, p1, radius, dir, false, QueryTriggerInteraction.Ignore, ~0, self, null, true);
        var mid = (p0 + p1) * 0.5f;
        // The trees sweep a sphere round the whole capsule: ends 1 apart with radius 0.5 give a
        // reach of 1.
        var reach = radius + Vector3.Distance(p0, p1) * 0.5f;
        _big.RayCast(mid, dir, maxDistance, ref v, reach);
        CastStatic(mid, dir, v.Hit != null ? v.Best : maxDistance, ref v, reach);
        _dynamic.RayCast(mid, dir, v.Hit != null ? v.Best : maxDistance, ref v, reach);
        if (v.Hit == null)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(v.Hit, v.Point, v.Normal, v.Best);
        return true;
    }

    /// <summary>The deepest contact of a collider with another, normal from the first to the second.</summary>
    internal bool DeepestContact(Collider self, Collider other, out Vector3 normal, out float separation)
    {
        // Fills the shared contact buffer, so its earlier contents are lost. With no contacts the
        // result is false and separation stays at float.MaxValue.
        Narrowphase.Collide(self, other, 0f, _buf);
        normal = default;
        separation = float.MaxValue;
        for (var i = 0; i < _buf.Count; i++)
        {
            if (_buf.Points[i].Separation >= separation) continue;
            separation = _buf.Points[i].Separation;
            normal = _buf.Points[i].Normal;
        }
        return _buf.Count > 0;
    }

    /// <summary>A character controller moved: its shape and tree place follow at once so later moves see it.</summary>
    internal void ControllerMoved(CharacterController c)
    {
        c.RefreshPose();
        // The tree holds an enlarged box; while the new bounds still fit in it the tree need not
        // change. A negative proxy means there is no tree entry to move.
        if (c.Proxy >= 0 && !_dynamic.Contains(c.Proxy, c.WBounds)) _dynamic.Move(c.Proxy, Fatten(c.WBounds, Vector3.Zero));
    }

    internal List<Collider> Overlap(Vector3 p0, Vector3 p1, float radius, int layerMask, QueryTriggerInteraction q, Collider? probe)
    {
        SyncForQuery();
        _overlaps.Clear();
        _queryStamp++;
        // The box encloses the whole rounded segment, so the trees can offer too many colliders
        // but miss none; the visitor measures the exact distance.
        var box = Bounds.FromMinMax(Vector3.Min(p0, p1) - new Vector3(radius), Vector3.Max(p0, p1) + new Vector3(radius));
        var v = new OverlapVisitor(_colliders, p0, p1, radius, new Filter(layerMask, Physics.HitsTriggers(q), probe, null, this), _overlaps);
        _big.Query(box, ref v);
        _static.Query(box, ref v);
        _dynamic.Query(box, ref v);
        return _overlaps;
    }
}

/*
 * Answers geometric queries about one collider in world space: the closest point to a point, the
 * first hit of a ray, and the distance from a segment to the surface. Each query switches on the
 * collider's kind and leaves the primitive maths to Geometry; a kind other than sphere, capsule or
 * box is cast to MeshCollider. Ray and segment queries walk a mesh's tree through the two visitor
 * structs, while ClosestPoint tests its triangles one by one. No method here calls RefreshPose, so
 * the collider's world fields must be current before a query.
 */
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>Per-shape closest points, ray tests and distances on a collider's world shape.</summary>
internal static class Shapes
{
    /// <summary>Collects the triangles of a mesh whose boxes overlap a region.</summary>
    internal struct TriCollector(List<int> list) : ITreeVisitor
    {
        public readonly bool Visit(int item)
        {
            list.Add(item);
            return true;
        }
    }

    private struct MeshRay(MeshCollider mesh, Vector3 o, Vector3 dir) : ITreeRayVisitor
    {
        /// <summary>
        /// Best and Tri carry the result back to Raycast; a Tri still at -1 means no triangle was
        /// hit.
        /// </summary>
        public float Best = float.MaxValue;
        public int Tri = -1;

        public float Visit(int item, float maxT)
        {
            mesh.GetTriangle(item, out var a, out var b, out var c);
            // The strict test against Best means that of two triangles hit at the same distance,
            // the first visited wins.
            if (Geometry.RayTriangle(o, dir, a, b, c, out var d) && d <= maxT && d < Best)
            {
                Best = d;
                Tri = item;
                // The hit distance replaces maxT as the limit; a miss hands maxT back unchanged.
                return d;
            }
            return maxT;
        }
    }

    /// <summary>
    /// Scratch list that SegmentDistance clears and refills for each mesh, so its contents last for
    /// one call and calls must not overlap.
    /// </summary>
    private static readonly List<int> QueryTris = [];

    public static Vector3 ClosestPoint(Collider c, Vector3 p)
    {
        switch (c.Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = p - c.WCenter;
                var len = d.Length();
                // A point inside comes back unchanged, which also keeps a point at the centre away
                // from the division by zero length. With radius 2 and a point 5 away, the offset
                // is scaled by 2/5.
                return len <= c.WRadius ? p : c.WCenter + d / len * c.WRadius;
            }
            case ShapeKind.Capsule:
            {
                var s = Geometry.ClosestOnSegment(p, c.P0, c.P1, out _);
                var d = p - s;
                var len = d.Length();
                return len <= c.WRadius ? p : s + d / len * c.WRadius;
            }
            case ShapeKind.Box:
                return Geometry.ClosestOnBox(p, c.WCenter, c.Ax, c.Ay, c.Az, c.Half);
            default:
            {
                var m = (MeshCollider)c;
                // A mesh without triangles returns p itself.
                var best = p;
                var bestD = float.MaxValue;
                for (var t = 0; t < m.TriangleCount; t++)
                {
                    m.GetTriangle(t, out var a, out var b, out var cc);
                    var q = Geometry.ClosestOnTriangle(p, a, b, cc);
                    var d = Vector3.DistanceSquared(p, q);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = q;
                    }
                }
                return best;
            }
        }
    }

    /// <summary>A ray (unit direction) against one collider: distance and surface normal of the first hit.</summary>
    public static bool Raycast(Collider c, Vector3 o, Vector3 dir, float maxDistance, out float dist, out Vector3 normal)
    {
        normal = default;
        switch (c.Kind)
        {
            case ShapeKind.Sphere:
                if (!Geometry.RaySphere(o, dir, c.WCenter, c.WRadius, out dist) || dist > maxDistance) return false;
                normal = Vector3.Normalize(o + dir * dist - c.WCenter);
                return true;
            case ShapeKind.Capsule:
            {
                if (!Geometry.RayCapsule(o, dir, c.P0, c.P1, c.WRadius, out dist) || dist > maxDistance) return false;
                var p = o + dir * dist;
                var n = p - Geometry.ClosestOnSegment(p, c.P0, c.P1, out _);
                // A hit point on the capsule's axis gives no direction to normalise, so the normal
                // faces back along the ray.
                normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
                return true;
            }
            case ShapeKind.Box:
                // dist and normal are filled before the range check, so they only count when the
                // result is true.
                return Geometry.RayBox(o, dir, c.WCenter, c.Ax, c.Ay, c.Az, c.Half, out dist, out normal) && dist <= maxDistance;
            default:
            {
                var m = (MeshCollider)c;
                var v = new MeshRay(m, o, dir);
                // The visitor is a struct, so it must go by ref for Best and Tri to be readable
                // afterwards.
                m.Tree.RayCast(o, dir, maxDistance, ref v);
                dist = v.Best;
                if (v.Tri < 0) return false;
                var n = m.Normals[v.Tri];
                // Triangles are hit from both sides: the stored normal is flipped when it points
                // along the ray.
                normal = Vector3.Dot(n, dir) > 0f ? -n : n;
                return true;
            }
        }
    }

    /// <summary>
    /// Distance from segment p-q to a collider's surface (0 or less when they overlap), with the
    /// nearest points and the unit direction from the collider towards the segment.
    /// </summary>
    public static float SegmentDistance(Collider c, Vector3 p, Vector3 q, float searchRadius,
        out Vector3 onCollider, out Vector3 onSegment, out Vector3 normal)
    {
        // searchRadius matters only for meshes. Round shapes and boxes return a negative depth on
        // overlap, whereas a mesh returns 0.
        switch (c.Kind)
        {
            case ShapeKind.Sphere:
            {
                onSegment = Geometry.ClosestOnSegment(c.WCenter, p, q, out _);
                return RoundDistance(onSegment, c.WCenter, c.WRadius, p, q, out onCollider, out normal);
            }
            case ShapeKind.Capsule:
            {
                Geometry.ClosestSegmentSegment(p, q, c.P0, c.P1, out onSegment, out var axisPoint);
                return RoundDistance(onSegment, axisPoint, c.WRadius, p, q, out onCollider, out normal);
            }
            case ShapeKind.Box:
            {
                var d2 = Geometry.ClosestSegmentBox(p, q, c.WCenter, c.Ax, c.Ay, c.Az, c.Half, out onSegment, out onCollider);
                // The limit is on the squared distance, about 1e-6 in length; below it the
                // difference is too short to give a normal, so the nearest face supplies one.
                if (d2 > 1e-12f)
                {
                    var d = MathF.Sqrt(d2);
                    normal = (onSegment - onCollider) / d;
                    return d;
                }
                normal = BoxExitNormal(c, onSegment, out var depth);
                onCollider = onSegment + normal * depth;
                return -depth;
            }
            default:
            {
                var m = (MeshCollider)c;
                var region = Bounds.FromMinMax(Vector3.Min(p, q) - new Vector3(searchRadius), Vector3.Max(p, q) + new Vector3(searchRadius));
                QueryTris.Clear();
                var col = new TriCollector(QueryTris);
                m.Tree.Query(region, ref col);
                var best = float.MaxValue;
                // These values stand when no triangle lies in the region; the distance is then
                // float.MaxValue, which callers must read as nothing near.
                onCollider = onSegment = p;
                normal = Vector3.UnitY;
                foreach (var t in QueryTris)
                {
                    m.GetTriangle(t, out var a, out var b, out var cc);
                    var d2 = Geometry.ClosestSegmentTriangle(p, q, a, b, cc, out var s, out var tp);
                    // Comparing squares avoids a root for triangles that cannot win. The starting
                    // best is excluded because its square overflows to infinity.
                    if (d2 >= best * best && best != float.MaxValue) continue;
                    var d = MathF.Sqrt(d2);
                    if (d >= best) continue;
                    best = d;
                    onSegment = s;
                    onCollider = tp;
                    var tn = m.Normals[t];
                    if (d > 1e-6f) normal = (s - tp) / d;
                    else
                    {
                        // Crossing the triangle: push out on the side the segment's middle lies on.
                        var mid = (p + q) * 0.5f;
                        // For a triangle at height 0 facing up, a segment from -1 to 3 has its
                        // middle at 1 and is pushed up; one from -3 to 1 is pushed down.
                        normal = Vector3.Dot(mid - a, tn) >= 0f ? tn : -tn;
                        // With best at 0 the later triangles all fail the distance test, so the
                        // first crossing found decides the normal.
                        best = 0f;
                    }
                }
                return best;
            }
        }
    }

    private static float RoundDistance(Vector3 onSeg, Vector3 axisPoint, float radius, Vector3 p, Vector3 q,
        out Vector3 onCollider, out Vector3 normal)
    {
        var d = onSeg - axisPoint;
        var len = d.Length();
        if (len > 1e-6f) normal = d / len;
        else
        {
            // On the axis: any direction across the segment will do.
            var s = q - p;
            // A segment of no length has no direction either, so the Y axis stands in for it.
            Geometry.Tangents(s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : Vector3.UnitY, out normal, out _);
        }
        onCollider = axisPoint + normal * radius;
        // With radius 0.5 and the segment 0.3 from the axis this gives -0.2, a depth of 0.2.
        return len - radius;
    }

    /// <summary>For a point inside a box: the face direction it leaves by soonest, and how far that is.</summary>
    public static Vector3 BoxExitNormal(Collider c, Vector3 p, out float depth)
    {
        var d = p - c.WCenter;
        var x = Vector3.Dot(d, c.Ax);
        var y = Vector3.Dot(d, c.Ay);
        var z = Vector3.Dot(d, c.Az);
        var dx = c.Half.X - MathF.Abs(x);
        var dy = c.Half.Y - MathF.Abs(y);
        var dz = c.Half.Z - MathF.Abs(z);
        // Ties go to X, then Y. With half extents (1, 2, 3) and local point (0.5, -1.9, 0) the
        // gaps are 0.5, 0.1 and 3, so the exit is along -Ay at depth 0.1.
        if (dx <= dy && dx <= dz)
        {
            depth = dx;
            return x >= 0f ? c.Ax : -c.Ax;
        }
        if (dy <= dz)
        {
            depth = dy;
            return y >= 0f ? c.Ay : -c.Ay;
        }
        depth = dz;
        return z >= 0f ? c.Az : -c.Az;
    }
}

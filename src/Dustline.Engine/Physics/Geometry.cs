/*
 * Answers where two shapes come nearest and where a ray first meets one, using only its arguments
 * and no shared state. Segment, triangle and box tests build on each other: the segment-triangle
 * query first looks for a crossing through the ray-triangle test, then compares both ends and the
 * three edges, while the segment-box query searches along the segment with the point-box test. Ray
 * directions must be unit length, because the results are distances along them, and triangles are
 * hit from both sides. Sphere, capsule and box rays report a miss when they start inside. On a
 * miss the distance that comes back has no meaning, so callers check the returned bool first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dustline.Engine.Physics;

/// <summary>Closest points, distances and ray tests for the primitive shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with plain lengths in some methods and with squared lengths in others; as a squared
    /// length it stands for 0.001 units.
    /// </summary>
    public const float Eps = 1e-6f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment this short counts as the point a, which also avoids dividing by zero.
        t = len2 < Eps ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Eps)
        {
            s = 0f;
            // The first segment is a point here, so this projects it onto the second and clamps to
            // the ends.
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // denom equals a * e times the squared sine of the angle between the segments, so
                // scaling Eps by a * e makes the parallel test independent of their lengths.
                // Parallel segments have many equally near pairs, and s = 0 picks one to start
                // from.
                s = denom > Eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // t was solved for an unclamped second segment. When it falls outside 0 to 1 it is
                // pinned to that end, and s must then be solved again for the pinned point, or the
                // pair would no longer be the nearest.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        // The plane around the triangle splits into regions owned by a corner, an edge or the
        // face. Corners are tested first, then edges, and what is left projects onto the face.
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        // Nearest to edge ab. With a = (0,0,0), b = (4,0,0), c = (0,4,0) and p = (1,-1,0), d1 is 4
        // and d3 is -12, so the fraction is 4 / 16 = 0.25 and the result is (1,0,0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // va, vb and vc are the unscaled weights of a, b and c; dividing by their sum makes them
        // add up to 1.
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points of segment pq and triangle abc; returns the squared distance (0 when the segment pierces it).</summary>
    public static float ClosestSegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSeg, out Vector3 onTri)
    {
        if (SegmentTriangle(p, q, a, b, c, out var t))
        {
            onSeg = onTri = p + (q - p) * t;
            return 0f;
        }
        // Without a crossing, the nearest pair includes an end of the segment or a point on a
        // triangle edge, so two ends and three edges cover it. This also catches a segment lying
        // in the triangle's plane, which the crossing test rejects as parallel.
        onTri = ClosestOnTriangle(p, a, b, c);
        onSeg = p;
        var best = Vector3.DistanceSquared(p, onTri);
        var tq = ClosestOnTriangle(q, a, b, c);
        var dq = Vector3.DistanceSquared(q, tq);
        if (dq < best)
        {
            best = dq;
            onSeg = q;
            onTri = tq;
        }
        Edge(p, q, a, b, ref best, ref onSeg, ref onTri);
        Edge(p, q, b, c, ref best, ref onSeg, ref onTri);
        Edge(p, q, c, a, ref best, ref onSeg, ref onTri);
        return best;
    }

    /// <summary>
    /// Replaces the best pair only when this edge is strictly nearer, so best must already hold a
    /// real distance and ties keep the earlier pair.
    /// </summary>
    private static void Edge(Vector3 p, Vector3 q, Vector3 e0, Vector3 e1, ref float best, ref Vector3 onSeg, ref Vector3 onTri)
    {
        ClosestSegmentSegment(p, q, e0, e1, out var c1, out var c2);
        var d = Vector3.DistanceSquared(c1, c2);
        if (d < best)
        {
            best = d;
            onSeg = c1;
            onTri = c2;
        }
    }

    /// <summary>Whether segment pq crosses triangle abc (either side); t is the fraction along pq.</summary>
    public static bool SegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        var d = q - p;
        var len = d.Length();
        t = 0f;
        if (len < Eps) return false;
        // The direction is normalised so that dist can be compared with the segment's length and
        // then divided by it to give the fraction.
        if (!RayTriangle(p, d / len, a, b, c, out var dist)) return false;
        if (dist > len) return false;
        t = dist / len;
        return true;
    }

    /// <summary>Two-sided ray-triangle test; dist along the unit direction.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float dist)
    {
        dist = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, pv);
        // Near zero when the ray runs parallel to the triangle or the triangle has no area. Taking
        // the absolute value is what accepts hits from both sides.
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var tv = o - a;
        var u = Vector3.Dot(tv, pv) * inv;
        // u and v are the weights of b and c at the hit; a point inside has both at least 0 and a
        // sum of at most 1.
        if (u < 0f || u > 1f) return false;
        var qv = Vector3.Cross(tv, e1);
        var v = Vector3.Dot(dir, qv) * inv;
        if (v < 0f || u + v > 1f) return false;
        dist = Vector3.Dot(e2, qv) * inv;
        return dist >= 0f;
    }

    /// <summary>Ray against a sphere; a ray starting inside does not hit.</summary>
    public static bool RaySphere(Vector3 o, Vector3 dir, Vector3 c, float r, out float dist)
    {
        dist = 0f;
        var m = o - c;
        var cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        var b = Vector3.Dot(m, dir);
        // The origin is outside by now, so a ray heading away from the centre cannot hit.
        if (b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point. From 5 units away straight at a sphere of radius 1,
        // cc is 24, b is -5 and disc is 1, giving 5 - 1 = 4.
        dist = -b - MathF.Sqrt(disc);
        return dist >= 0f;
    }

    /// <summary>Ray against a capsule (segment a-b, radius r); a ray starting inside does not hit.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 dir, Vector3 a, Vector3 b, float r, out float dist)
    {
        // Starts at the largest value so that each part of the capsule can replace it only with a
        // nearer hit.
        dist = float.MaxValue;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b, out _)) <= r * r) return false;
        var found = false;
        var axis = b - a;
        var len = axis.Length();
        if (len > Eps)
        {
            var n = axis / len;
            // The cylinder: solve |(o + t dir - a) x n| = r.
            var m = o - a;
            var md = Vector3.Dot(m, n);
            var dd = Vector3.Dot(dir, n);
            // Removing the part along the axis leaves a ray against a circle. dp is usually
            // shorter than 1, so qa has to stay in the quadratic.
            var mp = m - n * md;
            var dp = dir - n * dd;
            var qa = dp.LengthSquared();
            var qb = Vector3.Dot(mp, dp);
            var qc = mp.LengthSquared() - r * r;
            // A ray almost parallel to the axis has no usable side hit and can only enter through
            // an end ball.
            if (qa > Eps)
            {
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    var t = (-qb - MathF.Sqrt(disc)) / qa;
                    var h = md + dd * t;
                    // The cylinder is endless in the quadratic, so a hit counts only where its
                    // height h lies between the two ends.
                    if (t >= 0f && h >= 0f && h <= len)
                    {
                        dist = t;
                        found = true;
                    }
                }
            }
        }
        if (RaySphere(o, dir, a, r, out var ta) && ta < dist)
        {
            dist = ta;
            found = true;
        }
        if (RaySphere(o, dir, b, r, out var tb) && tb < dist)
        {
            dist = tb;
            found = true;
        }
        return found;
    }

    /// <summary>Ray against an oriented box (centre, unit axes, half extents); a ray starting inside does not hit. Gives the face normal.</summary>
    public static bool RayBox(Vector3 o, Vector3 dir, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 e, out float dist, out Vector3 normal)
    {
        dist = 0f;
        normal = default;
        var d = o - c;
        // Origin and direction are expressed in the box's own axes, which turns the test into
        // three pairs of parallel faces.
        Span<float> lo = [Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az)];
        Span<float> ld = [Vector3.Dot(dir, ax), Vector3.Dot(dir, ay), Vector3.Dot(dir, az)];
        Span<float> ext = [e.X, e.Y, e.Z];
        var tmin = 0f;
        var tmax = float.MaxValue;
        var axis = -1;
        var sign = 0f;
        var inside = true;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(lo[i]) > ext[i]) inside = false;
            // Parallel to this pair of faces: the ray misses if it starts outside them, and
            // otherwise they set no limit.
            if (MathF.Abs(ld[i]) < 1e-9f)
            {
                if (MathF.Abs(lo[i]) > ext[i]) return false;
                continue;
            }
            var inv = 1f / ld[i];
            var t1 = (-ext[i] - lo[i]) * inv;
            var t2 = (ext[i] - lo[i]) * inv;
            // Entering through the negative face gives a normal against the axis. A ray travelling
            // the other way swaps the two distances and enters through the positive face: from +3
            // towards a half extent of 1, t1 = 4 and t2 = 2 swap, and the sign becomes 1.
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = s;
            }
            if (t2 < tmax) tmax = t2;
            // The latest entry lies past the earliest exit, so the ray misses. A box behind the
            // origin ends here too, since tmin never drops below 0.
            if (tmin > tmax) return false;
        }
        if (inside || axis < 0) return false;
        dist = tmin;
        normal = (axis == 0 ? ax : axis == 1 ? ay : az) * sign;
        return true;
    }

    /// <summary>The point of an oriented box nearest to p (p itself when inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnBox(Vector3 p, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 e)
    {
        // Half extents must not be negative, since Math.Clamp throws when its lower bound exceeds
        // the upper.
        var d = p - c;
        var x = Math.Clamp(Vector3.Dot(d, ax), -e.X, e.X);
        var y = Math.Clamp(Vector3.Dot(d, ay), -e.Y, e.Y);
        var z = Math.Clamp(Vector3.Dot(d, az), -e.Z, e.Z);
        return c + ax * x + ay * y + az * z;
    }

    /// <summary>Closest points of segment pq and an oriented box; returns the squared distance (0 when they overlap).</summary>
    public static float ClosestSegmentBox(Vector3 p, Vector3 q, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 e,
        out Vector3 onSeg, out Vector3 onBox)
    {
        // The squared distance along the segment is convex: a golden-section search finds its minimum.
        const float phi = 0.618034f;
        float lo = 0f, hi = 1f;
        var d = q - p;
        var x1 = hi - phi * (hi - lo);
        var x2 = lo + phi * (hi - lo);
        var f1 = DistSq(p + d * x1, c, ax, ay, az, e);
        var f2 = DistSq(p + d * x2, c, ax, ay, az, e);
        if (d.LengthSquared() > Eps)
        {
            // Each round keeps 0.618 of the range and reuses one of the two samples, so it costs a
            // single new distance. After 24 rounds about 0.00001 of the segment is left.
            for (var i = 0; i < 24; i++)
            {
                if (f1 < f2)
                {
                    hi = x2;
                    x2 = x1;
                    f2 = f1;
                    x1 = hi - phi * (hi - lo);
                    f1 = DistSq(p + d * x1, c, ax, ay, az, e);
                }
                else
                {
                    lo = x1;
                    x1 = x2;
                    f1 = f2;
                    x2 = lo + phi * (hi - lo);
                    f2 = DistSq(p + d * x2, c, ax, ay, az, e);
                }
            }
        }
        var t = (lo + hi) * 0.5f;
        // The ends are candidates too: the search keeps inside the open interval.
        var f = DistSq(p + d * t, c, ax, ay, az, e);
        var fp = DistSq(p, c, ax, ay, az, e);
        var fq = DistSq(q, c, ax, ay, az, e);
        // Ties go to p, so a segment starting inside the box reports p itself.
        if (fp <= f && fp <= fq)
        {
            t = 0f;
            f = fp;
        }
        else if (fq < f)
        {
            t = 1f;
            f = fq;
        }
        onSeg = p + d * t;
        onBox = ClosestOnBox(onSeg, c, ax, ay, az, e);
        return f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float DistSq(Vector3 p, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 e) =>
        Vector3.DistanceSquared(p, ClosestOnBox(p, c, ax, ay, az, e));

    /// <summary>A unit vector perpendicular to n, and a third completing the frame.</summary>
    public static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        // A unit vector has some component of at least 0.57735 (1 / √3) in size, so the chosen
        // branch never yields a near-zero vector to normalise. For n = (0,1,0), t1 is (0,0,-1) and
        // t2 is (-1,0,0). The choice depends on n alone, which lets Manifold.Update carry friction
        // impulses over along matching directions when the normal stays the same.
        t1 = MathF.Abs(n.X) > 0.57735f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }
}

/*
 * Turns a pair of colliders into contact points with a position, a normal and a signed separation.
 * Collide puts the pair in Kind order and CollideOrdered picks the routine: spheres and capsules
 * are handled as segments with a radius, boxes and triangles as hulls tested on separating axes,
 * and a mesh as the triangles its tree finds near the other shape. The routines append to a
 * ContactBuffer, which is then cut down to at most four points. The scratch list and flip buffer
 * are static and shared, so one Collide call must finish before another begins.
 */
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>A contact found by the narrow phase: the normal points from the first collider to the second.</summary>
internal struct ContactPoint
{
    /// <summary>
    /// Where this lies depends on the routine: midway between the two surfaces for round pairs and
    /// crossing edges, otherwise on the box, on the triangle's plane or on the reference face.
    /// </summary>
    public Vector3 Position;
    public Vector3 Normal;
    /// <summary>
    /// Signed gap along the normal: negative is penetration depth, positive is a gap no wider than
    /// the margin asked for.
    /// </summary>
    public float Separation;
}

/// <summary>Contacts for one pair, reused step after step.</summary>
internal sealed class ContactBuffer
{
    public const int Capacity = 64;
    public readonly ContactPoint[] Points = new ContactPoint[Capacity];
    public int Count;

    public void Add(Vector3 position, Vector3 normal, float separation)
    {
        // A shape over many small triangles: thin the points out and go on, so deep ones found late still count.
        if (Count == Capacity) Reduce();
        // Reduce leaves at most four points, so this index stays in range; the 65th point lands at
        // index 4 or lower.
        Points[Count++] = new ContactPoint { Position = position, Normal = normal, Separation = separation };
    }

    /// <summary>Keeps at most four points that span the contact area, the deepest among them.</summary>
    public void Reduce()
    {
        // Four or fewer points pass through untouched, coincident ones included.
        if (Count <= 4) return;
        Span<int> keep = stackalloc int[4];
        var deepest = 0;
        for (var i = 1; i < Count; i++)
            if (Points[i].Separation < Points[deepest].Separation) deepest = i;
        keep[0] = deepest;
        var p0 = Points[deepest].Position;
        var far = -1;
        // Starting below zero lets a distance of 0 win, so an index is still found when the points
        // all coincide. The two searches below rely on the same start.
        var best = -1f;
        for (var i = 0; i < Count; i++)
        {
            var d = Vector3.DistanceSquared(Points[i].Position, p0);
            if (d > best)
            {
                best = d;
                far = i;
            }
        }
        keep[1] = far;
        var p1 = Points[far].Position;
        var third = -1;
        best = -1f;
        for (var i = 0; i < Count; i++)
        {
            // The cross product's length is twice the area of the triangle with p0 and p1, so the
            // largest one belongs to the point furthest from the line through them.
            var a = Vector3.Cross(p1 - p0, Points[i].Position - p0).LengthSquared();
            if (a > best)
            {
                best = a;
                third = i;
            }
        }
        keep[2] = third;
        var p2 = Points[third].Position;
        var fourth = -1;
        best = -1f;
        for (var i = 0; i < Count; i++)
        {
            var q = Points[i].Position;
            // A candidate scores by its nearest kept point: squared distances of 1, 4 and 9 score
            // 1. A point already kept scores 0, so it wins only when nothing else is apart from
            // the three.
            var m = MathF.Min(Vector3.DistanceSquared(q, p0), MathF.Min(Vector3.DistanceSquared(q, p1), Vector3.DistanceSquared(q, p2)));
            if (m > best)
            {
                best = m;
                fourth = i;
            }
        }
        keep[3] = fourth;
        // The survivors are copied out first, since writing straight into Points could overwrite
        // one that is still to be read.
        Span<ContactPoint> chosen = stackalloc ContactPoint[4];
        var n = 0;
        for (var k = 0; k < 4; k++)
        {
            var dup = false;
            // Searches can settle on the same index. Five coincident points whose deepest is index
            // 3 give 3, 0, 0, 0, and two points remain.
            for (var j = 0; j < k; j++) dup |= keep[j] == keep[k];
            if (!dup) chosen[n++] = Points[keep[k]];
        }
        for (var i = 0; i < n; i++) Points[i] = chosen[i];
        Count = n;
    }
}

/// <summary>Contact generation for every pair of shapes.</summary>
internal static class Narrowphase
{
    /// <summary>
    /// Scratch list of triangle indices, refilled by each WithMesh call.
    /// </summary>
    private static readonly List<int> MeshTris = [];
    private static readonly ContactBuffer Flip = new();

    /// <summary>Fills <paramref name="buf"/> with the contacts of a and b closer than <paramref name="margin"/> (normals from a to b).</summary>
    public static void Collide(Collider a, Collider b, float margin, ContactBuffer buf)
    {
        buf.Count = 0;
        // CollideOrdered expects the lower kind first. A pair given the other way round is solved
        // swapped into Flip, then copied with its normals negated so that they still point from a
        // to b.
        if (a.Kind <= b.Kind)
        {
            CollideOrdered(a, b, margin, buf);
            return;
        }
        Flip.Count = 0;
        CollideOrdered(b, a, margin, Flip);
        for (var i = 0; i < Flip.Count; i++)
        {
            var p = Flip.Points[i];
            buf.Add(p.Position, -p.Normal, p.Separation);
        }
    }

    /// <summary>Whether two shapes overlap (for triggers).</summary>
    public static bool Overlap(Collider a, Collider b, ContactBuffer scratch)
    {
        // With no margin, shapes that exactly touch still count as overlapping. Whatever scratch
        // held before is lost.
        Collide(a, b, 0f, scratch);
        for (var i = 0; i < scratch.Count; i++)
            if (scratch.Points[i].Separation <= 0f) return true;
        return false;
    }

    /// <summary>
    /// Needs a.Kind to be no greater than b.Kind, and relies on ShapeKind ranking spheres and
    /// capsules below boxes and boxes below meshes: the first case treats a as round without
    /// checking it.
    /// </summary>
    private static void CollideOrdered(Collider a, Collider b, float margin, ContactBuffer buf)
    {
        switch (b.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                RoundRound(a, b, margin, buf);
                break;
            case ShapeKind.Box:
                if (a.Kind == ShapeKind.Box) HullHull(BoxHull(a), BoxHull(b), margin, buf);
                else RoundBox(a, b, margin, buf);
                break;
            default:
                // Two meshes produce no contacts.
                if (a.Kind != ShapeKind.Mesh) WithMesh(a, (MeshCollider)b, margin, buf);
                break;
        }
        // For a mesh this runs once over the points of all its triangles, so the limit of four
        // holds for the pair and not for each triangle.
        buf.Reduce();
    }

    // ---- rounded shapes (sphere, capsule): a segment with a radius ----

    private static void RoundRound(Collider a, Collider b, float margin, ContactBuffer buf)
    {
        Geometry.ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        AddRound(ca, cb, a.WRadius, b.WRadius, margin, a, buf);
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            // Lying side by side: the ends give a second point so the pair cannot roll about the first.
            foreach (var e in (ReadOnlySpan<Vector3>)[a.P0, a.P1])
            {
                var q = Geometry.ClosestOnSegment(e, b.P0, b.P1, out _);
                // An end within 0.01 of the first closest point would only repeat that contact, so
                // it is skipped.
                if (Vector3.DistanceSquared(e, ca) > 1e-4f) AddRound(e, q, a.WRadius, b.WRadius, margin, a, buf);
            }
        }
    }

    /// <summary>
    /// Adds one contact between two balls centred on the closest points. With centres 1.8 apart and
    /// both radii 1, the separation is -0.2 and the position lies 0.9 from ca, halfway between the
    /// surfaces.
    /// </summary>
    private static void AddRound(Vector3 ca, Vector3 cb, float ra, float rb, float margin, Collider a, ContactBuffer buf)
    {
        var d = cb - ca;
        var len = d.Length();
        var sep = len - ra - rb;
        if (sep > margin) return;
        Vector3 n;
        if (len > 1e-6f) n = d / len;
        else
        {
            // The centres coincide, so d gives no direction and dividing by its length would spoil
            // the normal. A tangent to a's axis is used instead, or straight up when a has no
            // length.
            var s = a.P1 - a.P0;
            if (s.LengthSquared() > 1e-12f) Geometry.Tangents(Vector3.Normalize(s), out n, out _);
            else n = Vector3.UnitY;
        }
        buf.Add(ca + n * (ra + sep * 0.5f), n, sep);
    }

    private static void RoundBox(Collider a, Collider box, float margin, ContactBuffer buf)
    {
        var r = a.WRadius;
        var d2 = Geometry.ClosestSegmentBox(a.P0, a.P1, box.WCenter, box.Ax, box.Ay, box.Az, box.Half, out var onSeg, out var onBox);
        if (d2 <= 1e-10f)
        {
            // The axis is inside the box: separate along the axis of least penetration.
            var h = BoxHull(box);
            // The segment goes in as the first hull, so the normals still point from the round
            // shape to the box.
            var sh = SegmentHull(a);
            HullHull(sh, h, margin, buf);
            return;
        }
        var d = MathF.Sqrt(d2);
        var nOut = (onSeg - onBox) / d; // from the box towards the capsule
        var sep = d - r;
        if (sep <= margin) buf.Add(onBox, -nOut, sep);
        if (a.Kind != ShapeKind.Capsule) return;
        foreach (var e in (ReadOnlySpan<Vector3>)[a.P0, a.P1])
        {
            if (Vector3.DistanceSquared(e, onSeg) < 1e-4f) continue;
            var q = Geometry.ClosestOnBox(e, box.WCenter, box.Ax, box.Ay, box.Az, box.Half);
            var de = Vector3.Distance(e, q);
            // An end on or inside the box has no direction to divide out.
            if (de < 1e-6f) continue;
            var ne = (e - q) / de;
            var se = de - r;
            // An end counts only if its direction is within about 26 degrees of the main one
            // (cosine 0.9). Both ends of a capsule lying on a face pass, while an end reaching
            // round an edge does not bring in a conflicting normal.
            if (se <= margin && Vector3.Dot(ne, nOut) > 0.9f) buf.Add(q, -ne, se);
        }
    }

    // ---- meshes ----

    private static void WithMesh(Collider a, MeshCollider m, float margin, ContactBuffer buf)
    {
        var ab = a.WBounds;
        // The tree holds each triangle's tight bounds, so the query box is widened by the margin;
        // otherwise triangles near the shape but not yet touching its bounds would be missed.
        var region = Bounds.FromMinMax(ab.Min - new Vector3(margin), ab.Max + new Vector3(margin));
        MeshTris.Clear();
        var col = new Shapes.TriCollector(MeshTris);
        m.Tree.Query(region, ref col);
        foreach (var t in MeshTris)
        {
            m.GetTriangle(t, out var v0, out var v1, out var v2);
            // Unit length, as computed by MeshCollider.ComputeShape, which stores straight up for
            // a triangle with almost no area.
            var tn = m.Normals[t];
            if (a.Kind == ShapeKind.Box) HullHull(BoxHull(a), TriHull(v0, v1, v2, tn), margin, buf);
            else RoundTriangle(a, v0, v1, v2, tn, margin, buf);
        }
    }

    private static void RoundTriangle(Collider a, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 tn, float margin, ContactBuffer buf)
    {
        var r = a.WRadius;
        var d2 = Geometry.ClosestSegmentTriangle(a.P0, a.P1, v0, v1, v2, out var onSeg, out var onTri);
        if (d2 <= 1e-10f)
        {
            // The axis pierces the triangle: push out along the face, on the side of the shape's middle.
            var mid = (a.P0 + a.P1) * 0.5f;
            // Triangles are two-sided, so the normal is turned towards the side holding the
            // segment's middle; a middle exactly on the plane takes the stored side.
            var n = Vector3.Dot(mid - v0, tn) >= 0f ? tn : -tn;
            // The end furthest behind the face sets the depth. With radius 0.5 and ends 1 above
            // and 0.2 below, the middle is above, h is -0.2 and the separation is -0.7.
            var e = Vector3.Dot(a.P0 - v0, n) < Vector3.Dot(a.P1 - v0, n) ? a.P0 : a.P1;
            var h = Vector3.Dot(e - v0, n);
            buf.Add(e - n * h, -n, h - r);
            return;
        }
        var d = MathF.Sqrt(d2);
        var nOut = (onSeg - onTri) / d;
        var sep = d - r;
        if (sep <= margin) buf.Add(onTri, -nOut, sep);
        if (a.Kind != ShapeKind.Capsule) return;
        foreach (var e in (ReadOnlySpan<Vector3>)[a.P0, a.P1])
        {
            if (Vector3.DistanceSquared(e, onSeg) < 1e-4f) continue;
            var q = Geometry.ClosestOnTriangle(e, v0, v1, v2);
            var de = Vector3.Distance(e, q);
            if (de < 1e-6f) continue;
            var ne = (e - q) / de;
            var se = de - r;
            if (se <= margin && Vector3.Dot(ne, nOut) > 0.9f) buf.Add(q, -ne, se);
        }
    }

    // ---- convex hulls (box, triangle, segment, point) by separating axes and clipping ----

    private struct Hull
    {
        public int Type; // 0 point, 1 segment, 2 triangle, 3 box
        /// <summary>
        /// Centre, unit axes and half extents, filled in for a box only.
        /// </summary>
        public Vector3 C, X, Y, Z, E;
        /// <summary>
        /// Corners of a point, segment or triangle; N is set for a triangle only.
        /// </summary>
        public Vector3 V0, V1, V2, N;
        /// <summary>
        /// Rounding around a point or segment core. It stays 0 for boxes and triangles, and Project
        /// leaves it out, so TestAxis subtracts it.
        /// </summary>
        public float Radius;

        /// <summary>
        /// Opposite box faces share an axis and TestAxis picks the sign, so three directions cover
        /// six faces. In the same way three edge directions cover a box's twelve edges.
        /// </summary>
        public readonly int FaceCount => Type == 3 ? 3 : Type == 2 ? 1 : 0;

        public readonly int EdgeCount => Type == 3 ? 3 : Type == 2 ? 3 : Type == 1 ? 1 : 0;

        public readonly Vector3 Face(int i) => Type == 2 ? N : i == 0 ? X : i == 1 ? Y : Z;

        /// <summary>
        /// Triangle and segment directions keep their edge length, so cross products of them must
        /// be normalised before use as an axis.
        /// </summary>
        public readonly Vector3 EdgeDir(int i) => Type switch
        {
            3 => i == 0 ? X : i == 1 ? Y : Z,
            2 => i == 0 ? V1 - V0 : i == 1 ? V2 - V1 : V0 - V2,
            _ => V1 - V0,
        };

        public readonly float Ext(int i) => i == 0 ? E.X : i == 1 ? E.Y : E.Z;

        /// <summary>
        /// The interval covered along axis, in world units only if axis has unit length. Box half
        /// extents of 1 and 2 seen along a diagonal between those two axes reach 0.71 + 1.41 = 2.12
        /// either side of the centre.
        /// </summary>
        public readonly void Project(Vector3 axis, out float min, out float max)
        {
            switch (Type)
            {
                case 3:
                {
                    var c = Vector3.Dot(C, axis);
                    var r = E.X * MathF.Abs(Vector3.Dot(X, axis)) + E.Y * MathF.Abs(Vector3.Dot(Y, axis)) + E.Z * MathF.Abs(Vector3.Dot(Z, axis));
                    min = c - r;
                    max = c + r;
                    return;
                }
                case 2:
                {
                    var a = Vector3.Dot(V0, axis);
                    var b = Vector3.Dot(V1, axis);
                    var c = Vector3.Dot(V2, axis);
                    min = MathF.Min(a, MathF.Min(b, c));
                    max = MathF.Max(a, MathF.Max(b, c));
                    return;
                }
                case 1:
                {
                    var a = Vector3.Dot(V0, axis);
                    var b = Vector3.Dot(V1, axis);
                    min = MathF.Min(a, b);
                    max = MathF.Max(a, b);
                    return;
                }
                default:
                    min = max = Vector3.Dot(V0, axis);
                    return;
            }
        }

        public readonly Vector3 Support(Vector3 d)
        {
            switch (Type)
            {
                case 3:
                    return C + X * (Vector3.Dot(X, d) >= 0f ? E.X : -E.X) + Y * (Vector3.Dot(Y, d) >= 0f ? E.Y : -E.Y)
                        + Z * (Vector3.Dot(Z, d) >= 0f ? E.Z : -E.Z);
                case 2:
                {
                    var a = Vector3.Dot(V0, d);
                    var b = Vector3.Dot(V1, d);
                    var c = Vector3.Dot(V2, d);
                    return a >= b && a >= c ? V0 : b >= c ? V1 : V2;
                }
                case 1:
                    return Vector3.Dot(V0, d) >= Vector3.Dot(V1, d) ? V0 : V1;
                default:
                    return V0;
            }
        }

        /// <summary>The edge along direction index i that lies furthest along d.</summary>
        public readonly void SupportEdge(int i, Vector3 d, out Vector3 p, out Vector3 q)
        {
            switch (Type)
            {
                case 3:
                {
                    p = Support(d);
                    var ax = i == 0 ? X : i == 1 ? Y : Z;
                    // The support corner is one end of the edge; s tells which side of the centre
                    // it is on, so stepping back by the full extent reaches the other end. A half
                    // extent of 3 gives a step of 6.
                    var s = Vector3.Dot(p - C, ax) >= 0f ? 1f : -1f;
                    q = p - ax * (2f * s * Ext(i));
                    return;
                }
                case 2:
                    // Index i already names a single triangle edge, so d plays no part here.
                    p = i == 0 ? V0 : i == 1 ? V1 : V2;
                    q = i == 0 ? V1 : i == 1 ? V2 : V0;
                    return;
                default:
                    p = V0;
                    q = V1;
                    return;
            }
        }
    }

    private static Hull BoxHull(Collider c) => new() { Type = 3, C = c.WCenter, X = c.Ax, Y = c.Ay, Z = c.Az, E = c.Half };

    private static Hull SegmentHull(Collider c) =>
        c.P0 == c.P1 ? new Hull { Type = 0, V0 = c.P0, Radius = c.WRadius } : new Hull { Type = 1, V0 = c.P0, V1 = c.P1, Radius = c.WRadius };

    private static Hull TriHull(Vector3 a, Vector3 b, Vector3 c, Vector3 n) => new() { Type = 2, V0 = a, V1 = b, V2 = c, N = n };

    /// <summary>
    /// How much a face of b must beat the best so far to replace it. Near ties stay with a's face,
    /// so tiny movements do not swap the reference face.
    /// </summary>
    private const float FaceTolerance = 0.002f;
    /// <summary>
    /// Larger than the face tolerance because an edge pair yields a single point, while a face can
    /// yield several.
    /// </summary>
    private const float EdgeTolerance = 0.01f;

    /// <summary>
    /// Measures the gap along a unit axis and turns n from a to b. If a spans 0 to 2 and b spans
    /// 1.5 to 4, the gaps are -0.5 and -4, so sep is -0.5 and n is axis. False means the hulls are
    /// further apart than the margin, which ends HullHull with no contact.
    /// </summary>
    private static bool TestAxis(in Hull a, in Hull b, Vector3 axis, float margin, out float sep, out Vector3 n)
    {
        a.Project(axis, out var minA, out var maxA);
        b.Project(axis, out var minB, out var maxB);
        var s1 = minB - maxA;
        var s2 = minA - maxB;
        if (s1 >= s2)
        {
            sep = s1;
            n = axis;
        }
        else
        {
            sep = s2;
            n = -axis;
        }
        sep -= a.Radius + b.Radius;
        return sep <= margin;
    }

    /// <summary>
    /// Finds the axis of greatest separation, which is the least penetration when the hulls
    /// overlap, then builds contacts from the features that gave it. One point comes from two
    /// edges, several from clipping against a face.
    /// </summary>
    private static void HullHull(Hull a, Hull b, float margin, ContactBuffer buf)
    {
        var bestSep = float.MinValue;
        var bestN = Vector3.UnitY;
        var kind = 0; // 1 face of a, 2 face of b, 3 edges
        int fi = 0, ei = 0, ej = 0;
        for (var i = 0; i < a.FaceCount; i++)
        {
            if (!TestAxis(a, b, a.Face(i), margin, out var s, out var n)) return;
            if (s > bestSep)
            {
                bestSep = s;
                bestN = n;
                kind = 1;
                fi = i;
            }
        }
        for (var i = 0; i < b.FaceCount; i++)
        {
            if (!TestAxis(a, b, b.Face(i), margin, out var s, out var n)) return;
            // With a's best at -0.100, a face of b at -0.099 loses and one at -0.097 wins. The
            // kind test lets b's first face in when a has no faces.
            if (kind == 0 || s > bestSep + FaceTolerance)
            {
                bestSep = s;
                bestN = n;
                kind = 2;
                fi = i;
            }
        }
        for (var i = 0; i < a.EdgeCount; i++)
        {
            var da = a.EdgeDir(i);
            for (var j = 0; j < b.EdgeCount; j++)
            {
                var axis = Vector3.Cross(da, b.EdgeDir(j));
                var len = axis.Length();
                // Parallel edges have a cross product near zero and give no new direction.
                if (len < 1e-5f * (da.Length() + 1f)) continue;
                axis /= len;
                if (!TestAxis(a, b, axis, margin, out var s, out var n)) return;
                if (kind == 0 || s > bestSep + EdgeTolerance)
                {
                    bestSep = s;
                    bestN = n;
                    kind = 3;
                    ei = i;
                    ej = j;
                }
            }
        }
        if (kind == 0) return;
        if (kind == 3)
        {
            a.SupportEdge(ei, bestN, out var pa, out var qa);
            // The edge of b that matters faces back towards a, hence the negated normal.
            b.SupportEdge(ej, -bestN, out var pb, out var qb);
            Geometry.ClosestSegmentSegment(pa, qa, pb, qb, out var ca, out var cb);
            buf.Add((ca + bestN * a.Radius + cb) * 0.5f, bestN, bestSep);
            return;
        }
        // Reference face on one hull, incident feature of the other clipped to the face's sides.
        var refIsA = kind == 1;
        var refHull = refIsA ? a : b;
        var inc = refIsA ? b : a;
        var refN = refIsA ? bestN : -bestN; // the reference face's outward normal
        // An incident feature has at most four corners, and cutting a convex polygon by a plane
        // adds at most one. Four side planes give at most 8, well within 16.
        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        var count = IncidentFeature(inc, -refN, poly);
        Vector3 refPoint;
        if (refHull.Type == 3)
        {
            var ax = refHull.Face(fi);
            var s = Vector3.Dot(ax, refN) >= 0f ? 1f : -1f;
            refPoint = refHull.C + ax * (s * refHull.Ext(fi));
            for (var k = 0; k < 3 && count > 0; k++)
            {
                if (k == fi) continue;
                var side = refHull.Face(k);
                var c = Vector3.Dot(side, refHull.C);
                var e = refHull.Ext(k);
                // The two calls keep the slab between opposite sides. For a centre at 5 and half
                // extent 2, the first keeps values up to 7 and the second, with -5 + 2 = -3, keeps
                // values from 3.
                count = ClipPlane(poly, count, side, c + e, tmp);
                count = ClipPlane(poly, count, -side, -c + e, tmp);
            }
        }
        else
        {
            refPoint = refHull.V0;
            count = ClipEdge(poly, count, refHull.V0, refHull.V1, refHull.V2, refHull.N, tmp);
            count = ClipEdge(poly, count, refHull.V1, refHull.V2, refHull.V0, refHull.N, tmp);
            count = ClipEdge(poly, count, refHull.V2, refHull.V0, refHull.V1, refHull.N, tmp);
        }
        // The buffer may already hold contacts from earlier triangles of the same mesh, so it
        // cannot be compared with zero.
        var before = buf.Count;
        for (var i = 0; i < count; i++)
        {
            var q = poly[i];
            // Height of the point over the reference plane: points beyond the margin are dropped
            // and the rest are moved onto the plane.
            var h = Vector3.Dot(q - refPoint, refN);
            var sep = h - inc.Radius;
            if (sep > margin) continue;
            buf.Add(q - refN * h, bestN, sep);
        }
        if (buf.Count == before && bestSep <= margin && inc.Type <= 1)
        {
            // A rounded core outside the face's sides (deep at an edge): fall back to its deepest point.
            var q = inc.Support(-refN);
            var h = Vector3.Dot(q - refPoint, refN);
            buf.Add(q - refN * h, bestN, h - inc.Radius);
        }
    }

    /// <summary>The incident feature's points: the face of a box most facing along <paramref name="d"/>, a triangle, a segment or a point.</summary>
    private static int IncidentFeature(in Hull h, Vector3 d, Span<Vector3> poly)
    {
        switch (h.Type)
        {
            case 3:
            {
                // d is the direction the incident face should face (against the reference normal).
                var dx = Vector3.Dot(h.X, d);
                var dy = Vector3.Dot(h.Y, d);
                var dz = Vector3.Dot(h.Z, d);
                Vector3 n, u, v;
                float en, eu, ev;
                // The axis best aligned with d, in either direction, gives the face; its sign then
                // picks which of the two opposite sides.
                if (MathF.Abs(dx) >= MathF.Abs(dy) && MathF.Abs(dx) >= MathF.Abs(dz))
                {
                    n = dx >= 0f ? h.X : -h.X;
                    en = h.E.X;
                    u = h.Y;
                    eu = h.E.Y;
                    v = h.Z;
                    ev = h.E.Z;
                }
                else if (MathF.Abs(dy) >= MathF.Abs(dz))
                {
                    n = dy >= 0f ? h.Y : -h.Y;
                    en = h.E.Y;
                    u = h.Z;
                    eu = h.E.Z;
                    v = h.X;
                    ev = h.E.X;
                }
                else
                {
                    n = dz >= 0f ? h.Z : -h.Z;
                    en = h.E.Z;
                    u = h.X;
                    eu = h.E.X;
                    v = h.Y;
                    ev = h.E.Y;
                }
                var fc = h.C + n * en;
                // The corners run around the face in order, which ClipPlane needs because it joins
                // each point to the next.
                poly[0] = fc + u * eu + v * ev;
                poly[1] = fc - u * eu + v * ev;
                poly[2] = fc - u * eu - v * ev;
                poly[3] = fc + u * eu - v * ev;
                return 4;
            }
            case 2:
                poly[0] = h.V0;
                poly[1] = h.V1;
                poly[2] = h.V2;
                return 3;
            case 1:
                poly[0] = h.V0;
                poly[1] = h.V1;
                return 2;
            default:
                poly[0] = h.V0;
                return 1;
        }
    }

    private static int ClipEdge(Span<Vector3> poly, int count, Vector3 a, Vector3 b, Vector3 other, Vector3 n, Span<Vector3> tmp)
    {
        var pn = Vector3.Cross(b - a, n);
        var len = pn.Length();
        if (len < 1e-9f) return count;
        pn /= len;
        // The third vertex decides which side is inside, so the triangle's winding does not
        // matter.
        if (Vector3.Dot(pn, other - a) > 0f) pn = -pn;
        return ClipPlane(poly, count, pn, Vector3.Dot(pn, a), tmp);
    }

    /// <summary>Keeps the part of a point, segment or polygon where dot(n, p) is at most d.</summary>
    private static int ClipPlane(Span<Vector3> poly, int count, Vector3 n, float d, Span<Vector3> tmp)
    {
        if (count == 0) return 0;
        // The small slack keeps a lone point lying on the boundary from being lost to rounding.
        if (count == 1) return Vector3.Dot(n, poly[0]) <= d + 1e-5f ? 1 : 0;
        if (count == 2)
        {
            var da = Vector3.Dot(n, poly[0]) - d;
            var db = Vector3.Dot(n, poly[1]) - d;
            if (da > 0f && db > 0f) return 0;
            // Moves the outside end to the crossing. With da = 1 and db = -3 the factor is 1/4, a
            // quarter of the way to the other end. The signs differ or one is zero, so the divisor
            // is not zero.
            if (da > 0f) poly[0] = poly[0] + (poly[1] - poly[0]) * (da / (da - db));
            else if (db > 0f) poly[1] = poly[0] + (poly[1] - poly[0]) * (da / (da - db));
            return 2;
        }
        var m = 0;
        for (var i = 0; i < count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % count];
            var dp = Vector3.Dot(n, p) - d;
            var dq = Vector3.Dot(n, q) - d;
            // Points on the plane are kept here, and the crossing test below is strict on both
            // sides, so such a point is not added twice.
            if (dp <= 0f && m < tmp.Length) tmp[m++] = p;
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
                if (m < tmp.Length) tmp[m++] = p + (q - p) * (dp / (dp - dq));
        }
        // The result is built in tmp because poly is still being read in the loop; callers go on
        // clipping the same span.
        tmp[..m].CopyTo(poly);
        return m;
    }
}

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Navigation;

/// <summary>
/// Bakes a <see cref="NavMeshData"/> from a <see cref="NavMeshBakeInput"/>, in these steps:
/// <list type="number">
/// <item>surfaces: each cell takes the highest walkable surface at its centre (boxes by a ray from
/// above, height fields by sampling), with its slope;</item>
/// <item>obstacles: cells whose head room (surface + step height up to surface + agent height) an
/// obstacle reaches, within the agent's radius of its outline, are blocked;</item>
/// <item>edges: cells too steep, without a surface, or beside a drop or rise higher than a step are
/// edges, and cells nearer an edge than the agent's radius are blocked too;</item>
/// <item>regions: the walkable cells are split into connected regions (no path runs between two);</item>
/// <item>search tables: for each cell and straight direction, how far the path search may run.</item>
/// </list>
/// One walkable surface per column: where surfaces overlap (a bridge over a road) the highest wins.
/// Baking a 200 x 200 m map at 0.25 m takes about 0.1 s; no step takes more than about 10 ms.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Version of the bake's rules: bump it whenever a change makes the same input bake differently (kept meshes are then baked again).</summary>
    public const int BakeVersion = 2;

    /// <summary>Rows of surface sampling done between two progress reports.</summary>
    private const int RowsPerStep = 64;

    /// <summary>Obstacles cut out between two progress reports.</summary>
    private const int ObstaclesPerStep = 24;

    /// <summary>Bakes at once.</summary>
    public static NavMeshData Bake(NavMeshBakeInput input)
    {
        NavMeshData? result = null;
        foreach (var _ in BakeSteps(input, d => result = d)) { }
        return result!;
    }

    /// <summary>
    /// Bakes in steps, yielding progress from 0 to 1 between them (an asynchronous scene load spreads
    /// them over frames); <paramref name="done"/> receives the mesh after the last step.
    /// </summary>
    public static IEnumerable<float> BakeSteps(NavMeshBakeInput input, Action<NavMeshData> done)
    {
        input.Validate();
        var (min, max) = Bounds(input);
        var s = input.CellSize;
        var width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / s - 1e-4f));
        var depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / s - 1e-4f));
        if ((long)width * depth > NavMeshBakeInput.MaxCells)
            throw new ArgumentException($"A nav mesh of {width} x {depth} cells of {s} m is larger than {NavMeshBakeInput.MaxCells} cells; raise CellSize or shrink the bounds", nameof(input));
        var mesh = new NavMeshData(min, s, width, depth, input.AgentRadius, input.AgentHeight, input.StepHeight);
        var n = mesh.Walk.Length;
        var slopeOk = new bool[n];
        var minNormalY = MathF.Cos(input.MaxSlope * MathX.Deg2Rad) - 1e-4f;

        // 1. Surfaces.
        var boxes = new BoxSurface[input.WalkableBoxes.Count];
        for (var i = 0; i < boxes.Length; i++) boxes[i] = new BoxSurface(input.WalkableBoxes[i]);
        for (var j0 = 0; j0 < depth; j0 += RowsPerStep)
        {
            var j1 = Math.Min(depth, j0 + RowsPerStep);
            for (var b = 0; b < boxes.Length; b++) RasterBox(mesh, boxes[b], j0, j1, minNormalY, slopeOk);
            foreach (var field in input.HeightFields) RasterField(mesh, field, j0, j1, minNormalY, slopeOk);
            yield return 0.5f * j1 / depth;
        }

        // 2. Obstacles.
        var blocked = new bool[n];
        var obstacles = input.ObstacleBoxes.Count + input.ObstacleCylinders.Count;
        for (var k = 0; k < obstacles; k++)
        {
            if (k < input.ObstacleBoxes.Count) BlockBox(mesh, input, input.ObstacleBoxes[k], blocked);
            else BlockCylinder(mesh, input, input.ObstacleCylinders[k - input.ObstacleBoxes.Count], blocked);
            if ((k + 1) % ObstaclesPerStep == 0) yield return 0.5f + 0.15f * (k + 1) / obstacles;
        }
        yield return 0.65f;

        // 3. Edges and their margin.
        var seed = new bool[n];
        var stride = mesh.Stride;
        for (var j = 0; j < depth; j++)
            for (var i = 0; i < width; i++)
            {
                var c = mesh.Index(i, j);
                var h = mesh.Heights[c];
                if (float.IsNaN(h) || !slopeOk[c])
                {
                    seed[c] = true;
                    continue;
                }
                seed[c] = Ledge(mesh.Heights, c, h, 1, input.StepHeight) || Ledge(mesh.Heights, c, h, -1, input.StepHeight)
                    || Ledge(mesh.Heights, c, h, stride, input.StepHeight) || Ledge(mesh.Heights, c, h, -stride, input.StepHeight);
            }
        // The frame around the grid is no surface either.
        for (var c = 0; c < n; c++)
        {
            var i = c % stride;
            var j = c / stride;
            if (i == 0 || j == 0 || i == stride - 1 || j == depth + 1) seed[c] = true;
        }
        var margin = input.AgentRadius + s * 0.5f;
        yield return 0.7f;
        var dist = new float[n];
        EdgeDistanceForward(seed, dist, stride, depth + 2, s);
        yield return 0.75f;
        EdgeDistanceBackward(dist, stride, depth + 2, s);
        yield return 0.8f;

        var walkable = 0;
        for (var j = 0; j < depth; j++)
            for (var i = 0; i < width; i++)
            {
                var c = mesh.Index(i, j);
                if (seed[c] || blocked[c] || dist[c] < margin - 1e-4f) continue;
                mesh.Walk[c] = 1;
                walkable++;
            }
        mesh.WalkableCellCount = walkable;
        yield return 0.9f;

        // 4. Regions.
        mesh.RegionCount = LabelRegions(mesh);
        yield return 0.92f;

        // 5. Run lengths for the path search, one direction per step.
        var runs = new short[4][];
        for (var dir = 0; dir < 4; dir++)
        {
            runs[dir] = NavPathfinder.StraightRuns(mesh.Walk, stride, dir);
            yield return 0.92f + 0.02f * (dir + 1);
        }
        mesh.PreparePathfinder(runs);
        done(mesh);
        yield return 1f;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(NavMeshBakeInput input)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var b in input.WalkableBoxes)
        {
            var (bmin, bmax) = new BoxSurface(b).FootprintBounds;
            min = Vector2.Min(min, bmin);
            max = Vector2.Max(max, bmax);
        }
        foreach (var f in input.HeightFields)
        {
            min = Vector2.Min(min, f.Min);
            max = Vector2.Max(max, f.Max);
        }
        if (input.BoundsMin is { } bm) min = bm;
        if (input.BoundsMax is { } bx) max = bx;
        if (!(max.X > min.X && max.Y > min.Y))
            throw new ArgumentException("The nav mesh has no area: give walkable boxes or height fields, or BoundsMin and BoundsMax", nameof(input));
        return (min, max);
    }

    private static bool Ledge(float[] heights, int c, float h, int offset, float step)
    {
        var o = heights[c + offset];
        return !float.IsNaN(o) && MathF.Abs(o - h) > step;
    }

    // ---- surfaces ----

    /// <summary>A walkable box prepared for vertical rays.</summary>
    private readonly struct BoxSurface
    {
        public readonly Vector3 Center;
        public readonly Vector3 Half;
        public readonly Quaternion Rotation;
        public readonly Quaternion Inverse;
        public readonly float Top;

        public BoxSurface(NavWalkableBox box)
        {
            Center = box.Center;
            Half = box.Size * 0.5f;
            Rotation = Quaternion.Normalize(box.Rotation);
            Inverse = Quaternion.Inverse(Rotation);
            var (_, maxY, _, _) = Extent(Center, Half, Rotation);
            Top = maxY;
        }

        public (Vector2 Min, Vector2 Max) FootprintBounds
        {
            get
            {
                var (_, _, min, max) = Extent(Center, Half, Rotation);
                return (min, max);
            }
        }

        /// <summary>Where a ray straight down at (x, z) enters the box, and the normal of the face it enters.</summary>
        public bool TopAt(float x, float z, out float y, out Vector3 normal)
        {
            y = 0f;
            normal = Vector3.UnitY;
            var origin = new Vector3(x, Top + 1f, z);
            var o = Vector3.Transform(origin - Center, Inverse);
            var d = Vector3.Transform(-Vector3.UnitY, Inverse);
            var tEnter = float.MinValue;
            var tExit = float.MaxValue;
            var axis = -1;
            for (var k = 0; k < 3; k++)
            {
                var ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
                var dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
                var hk = k == 0 ? Half.X : k == 1 ? Half.Y : Half.Z;
                if (MathF.Abs(dk) < 1e-9f)
                {
                    if (ok < -hk || ok > hk) return false;
                    continue;
                }
                var t1 = (-hk - ok) / dk;
                var t2 = (hk - ok) / dk;
                if (t1 > t2) (t1, t2) = (t2, t1);
                if (t1 > tEnter)
                {
                    tEnter = t1;
                    axis = k;
                }
                tExit = MathF.Min(tExit, t2);
            }
            if (axis < 0 || tEnter > tExit || tExit < 0f) return false;
            y = origin.Y - tEnter;
            var local = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var n = Vector3.Transform(local, Rotation);
            normal = n.Y < 0f ? -n : n;
            return true;
        }
    }

    internal static (float MinY, float MaxY, Vector2 MinXZ, Vector2 MaxXZ) Extent(Vector3 center, Vector3 half, Quaternion rotation)
    {
        var minY = float.MaxValue;
        var maxY = float.MinValue;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
            var p = center + Vector3.Transform(corner, rotation);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        return (minY, maxY, min, max);
    }

    internal static void CellRange(NavMeshData mesh, Vector2 min, Vector2 max, out int i0, out int i1, out int j0, out int j1)
    {
        var s = mesh.CellSize;
        i0 = Math.Max(0, (int)MathF.Floor((min.X - mesh.Origin.X) / s));
        j0 = Math.Max(0, (int)MathF.Floor((min.Y - mesh.Origin.Y) / s));
        i1 = Math.Min(mesh.Width - 1, (int)MathF.Floor((max.X - mesh.Origin.X) / s));
        j1 = Math.Min(mesh.Depth - 1, (int)MathF.Floor((max.Y - mesh.Origin.Y) / s));
    }

    private static void Offer(NavMeshData mesh, int c, float y, bool slopeOk, bool[] slopeOkCells)
    {
        var h = mesh.Heights[c];
        if (!float.IsNaN(h) && h >= y) return;
        mesh.Heights[c] = y;
        slopeOkCells[c] = slopeOk;
    }

    private static void RasterBox(NavMeshData mesh, BoxSurface box, int rowFrom, int rowTo, float minNormalY, bool[] slopeOk)
    {
        var (fmin, fmax) = box.FootprintBounds;
        CellRange(mesh, fmin, fmax, out var i0, out var i1, out var j0, out var j1);
        j0 = Math.Max(j0, rowFrom);
        j1 = Math.Min(j1, rowTo - 1);
        var s = mesh.CellSize;
        for (var j = j0; j <= j1; j++)
        {
            var z = mesh.Origin.Y + (j + 0.5f) * s;
            for (var i = i0; i <= i1; i++)
            {
                var x = mesh.Origin.X + (i + 0.5f) * s;
                if (!box.TopAt(x, z, out var y, out var normal)) continue;
                Offer(mesh, mesh.Index(i, j), y, normal.Y >= minNormalY, slopeOk);
            }
        }
    }

    private static void RasterField(NavMeshData mesh, NavWalkableHeightField field, int rowFrom, int rowTo, float minNormalY, bool[] slopeOk)
    {
        CellRange(mesh, field.Min, field.Max, out var i0, out var i1, out var j0, out var j1);
        j0 = Math.Max(j0, rowFrom);
        j1 = Math.Min(j1, rowTo - 1);
        var s = mesh.CellSize;
        var e = s * 0.5f;
        for (var j = j0; j <= j1; j++)
        {
            var z = mesh.Origin.Y + (j + 0.5f) * s;
            if (z < field.Min.Y || z > field.Max.Y) continue;
            for (var i = i0; i <= i1; i++)
            {
                var x = mesh.Origin.X + (i + 0.5f) * s;
                if (x < field.Min.X || x > field.Max.X || !field.Sample(x, z, out var y) || !float.IsFinite(y)) continue;
                // Slope from central differences; a missing neighbour sample counts as flat that way.
                var hx0 = field.Sample(x - e, z, out var a) ? a : y;
                var hx1 = field.Sample(x + e, z, out var b) ? b : y;
                var hz0 = field.Sample(x, z - e, out var c) ? c : y;
                var hz1 = field.Sample(x, z + e, out var d) ? d : y;
                var normal = Vector3.Normalize(new Vector3(-(hx1 - hx0) / (2f * e), 1f, -(hz1 - hz0) / (2f * e)));
                Offer(mesh, mesh.Index(i, j), y, normal.Y >= minNormalY, slopeOk);
            }
        }
    }

    // ---- obstacles ----

    /// <summary>Whether an obstacle spanning [bottom, top] reaches into the head room of a surface: above a step, below a head.</summary>
    private static bool InHeadRoom(float surface, float bottom, float top, float agentHeight, float stepHeight) =>
        bottom < surface + agentHeight && top > surface + stepHeight;

    /// <summary>Scratch for the bake's obstacle cells (one thread, one bake at a time).</summary>
    private static readonly List<int> BakeCells = [];

    private static void BlockBox(NavMeshData mesh, NavMeshBakeInput input, NavObstacleBox box, bool[] blocked)
    {
        BakeCells.Clear();
        CellsUnderBox(mesh, box, input.AgentRadius, input.AgentHeight, input.StepHeight, c => !float.IsNaN(mesh.Heights[c]) && !blocked[c], BakeCells);
        foreach (var c in BakeCells) blocked[c] = true;
    }

    private static void BlockCylinder(NavMeshData mesh, NavMeshBakeInput input, NavObstacleCylinder cyl, bool[] blocked)
    {
        BakeCells.Clear();
        CellsUnderCylinder(mesh, cyl, input.AgentRadius, input.AgentHeight, input.StepHeight, c => !float.IsNaN(mesh.Heights[c]) && !blocked[c], BakeCells);
        foreach (var c in BakeCells) blocked[c] = true;
    }

    /// <summary>
    /// The cells a box obstacle added after the bake takes away, by the same rule as the bake (head room,
    /// agent radius round the outline); only cells the bake left walkable are listed.
    /// </summary>
    internal static void CarveBox(NavMeshData mesh, NavObstacleBox box, List<int> cells) =>
        CellsUnderBox(mesh, box, mesh.AgentRadius, mesh.AgentHeight, mesh.StepHeight, mesh.IsBakedWalkable, cells);

    /// <summary>The cells an upright cylinder obstacle added after the bake takes away (the bake's rule).</summary>
    internal static void CarveCylinder(NavMeshData mesh, NavObstacleCylinder cyl, List<int> cells) =>
        CellsUnderCylinder(mesh, cyl, mesh.AgentRadius, mesh.AgentHeight, mesh.StepHeight, mesh.IsBakedWalkable, cells);

    /// <summary>
    /// Adds to <paramref name="into"/> every cell that <paramref name="candidate"/> accepts, lies within
    /// <paramref name="radius"/> of the box's outline and has the box in its head room.
    /// </summary>
    private static void CellsUnderBox(NavMeshData mesh, NavObstacleBox box, float radius, float agentHeight, float stepHeight,
        Func<int, bool> candidate, List<int> into)
    {
        var half = box.Size * 0.5f;
        var rot = Quaternion.Normalize(box.Rotation);
        var (bottom, top, fmin, fmax) = Extent(box.Center, half, rot);
        var hull = Footprint(box.Center, half, rot);
        CellRange(mesh, fmin - new Vector2(radius), fmax + new Vector2(radius), out var i0, out var i1, out var j0, out var j1);
        var s = mesh.CellSize;
        var r2 = radius * radius;
        for (var j = j0; j <= j1; j++)
        {
            var z = mesh.Origin.Y + (j + 0.5f) * s;
            for (var i = i0; i <= i1; i++)
            {
                var c = mesh.Index(i, j);
                if (!candidate(c) || !InHeadRoom(mesh.Heights[c], bottom, top, agentHeight, stepHeight)) continue;
                var x = mesh.Origin.X + (i + 0.5f) * s;
                if (DistanceSquaredToHull(hull, new Vector2(x, z)) <= r2) into.Add(c);
            }
        }
    }

    /// <summary>As <see cref="CellsUnderBox"/>, for an upright cylinder.</summary>
    private static void CellsUnderCylinder(NavMeshData mesh, NavObstacleCylinder cyl, float radius, float agentHeight, float stepHeight,
        Func<int, bool> candidate, List<int> into)
    {
        var reach = cyl.Radius + radius;
        var centre = new Vector2(cyl.Base.X, cyl.Base.Z);
        CellRange(mesh, centre - new Vector2(reach), centre + new Vector2(reach), out var i0, out var i1, out var j0, out var j1);
        var s = mesh.CellSize;
        var reach2 = reach * reach;
        for (var j = j0; j <= j1; j++)
        {
            var z = mesh.Origin.Y + (j + 0.5f) * s;
            for (var i = i0; i <= i1; i++)
            {
                var c = mesh.Index(i, j);
                if (!candidate(c) || !InHeadRoom(mesh.Heights[c], cyl.Base.Y, cyl.Base.Y + cyl.Height, agentHeight, stepHeight)) continue;
                var x = mesh.Origin.X + (i + 0.5f) * s;
                if (Vector2.DistanceSquared(new Vector2(x, z), centre) <= reach2) into.Add(c);
            }
        }
    }

    /// <summary>The outline of a box seen from above: the convex hull of its corners in XZ, counter-clockwise.</summary>
    internal static Vector2[] Footprint(Vector3 center, Vector3 half, Quaternion rotation)
    {
        var pts = new Vector2[8];
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
            var p = center + Vector3.Transform(corner, rotation);
            pts[k] = new Vector2(p.X, p.Z);
        }
        Array.Sort(pts, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        // Andrew's monotone chain.
        var hull = new Vector2[16];
        var k2 = 0;
        for (var i = 0; i < pts.Length; i++)
        {
            while (k2 >= 2 && Cross(hull[k2 - 2], hull[k2 - 1], pts[i]) <= 0f) k2--;
            hull[k2++] = pts[i];
        }
        for (int i = pts.Length - 2, lower = k2 + 1; i >= 0; i--)
        {
            while (k2 >= lower && Cross(hull[k2 - 2], hull[k2 - 1], pts[i]) <= 0f) k2--;
            hull[k2++] = pts[i];
        }
        var count = Math.Max(1, k2 - 1);
        return hull[..count];
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>0 inside the hull, else the squared distance to its outline.</summary>
    internal static float DistanceSquaredToHull(Vector2[] hull, Vector2 p)
    {
        if (hull.Length == 1) return Vector2.DistanceSquared(hull[0], p);
        var inside = hull.Length >= 3;
        var best = float.MaxValue;
        for (var i = 0; i < hull.Length; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Length];
            if (Cross(a, b, p) < 0f) inside = false;
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
        }
        return inside ? 0f : best;
    }

    // ---- edges ----

    /// <summary>
    /// Distance in metres from each cell centre to the nearest seed cell's centre, by a chamfer
    /// transform (steps of one cell and of a diagonal) in two passes: this one from the lower corner...
    /// </summary>
    private static void EdgeDistanceForward(bool[] seed, float[] d, int stride, int rows, float cell)
    {
        var n = seed.Length;
        const float big = 1e9f;
        var orth = cell;
        var diag = cell * 1.41421356f;
        for (var c = 0; c < n; c++) d[c] = seed[c] ? 0f : big;
        for (var j = 1; j < rows - 1; j++)
            for (var i = 1; i < stride - 1; i++)
            {
                var c = j * stride + i;
                if (d[c] == 0f) continue;
                var v = d[c];
                v = MathF.Min(v, d[c - 1] + orth);
                v = MathF.Min(v, d[c - stride] + orth);
                v = MathF.Min(v, d[c - stride - 1] + diag);
                v = MathF.Min(v, d[c - stride + 1] + diag);
                d[c] = v;
            }
    }

    /// <summary>...and this one from the upper corner back.</summary>
    private static void EdgeDistanceBackward(float[] d, int stride, int rows, float cell)
    {
        var orth = cell;
        var diag = cell * 1.41421356f;
        for (var j = rows - 2; j >= 1; j--)
            for (var i = stride - 2; i >= 1; i--)
            {
                var c = j * stride + i;
                if (d[c] == 0f) continue;
                var v = d[c];
                v = MathF.Min(v, d[c + 1] + orth);
                v = MathF.Min(v, d[c + stride] + orth);
                v = MathF.Min(v, d[c + stride + 1] + diag);
                v = MathF.Min(v, d[c + stride - 1] + diag);
                d[c] = v;
            }
    }

    // ---- regions ----

    internal static int LabelRegions(NavMeshData mesh)
    {
        var stride = mesh.Stride;
        var walk = mesh.Walk;
        var regions = mesh.Regions;
        var stack = new Stack<int>();
        var count = 0;
        for (var c = 0; c < walk.Length; c++)
        {
            if (walk[c] == 0 || regions[c] != 0) continue;
            count++;
            regions[c] = count;
            stack.Push(c);
            // Four neighbours are enough: a diagonal step needs both side cells open anyway.
            while (stack.Count > 0)
            {
                var x = stack.Pop();
                Visit(x + 1);
                Visit(x - 1);
                Visit(x + stride);
                Visit(x - stride);
            }
        }
        return count;

        void Visit(int y)
        {
            if (walk[y] == 0 || regions[y] != 0) return;
            regions[y] = count;
            stack.Push(y);
        }
    }
}

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Navigation;

/// <summary>
/// A baked nav mesh: a grid of square cells over the XZ plane, each either walkable (with the height
/// of its surface) or not, and the connected regions of walkable cells. One walkable surface per
/// column (the highest one the agent fits on). Agents' centres may stand anywhere inside a walkable
/// cell; walls and edges have already been pushed back by the agent's radius (a cell is blocked
/// when its centre is nearer than the radius), so the outline is exact to half a cell.
/// Run-time obstacles (<see cref="NavMeshObstacle"/>) close and reopen cells after the bake.
/// </summary>
/// <remarks>
/// The grid is stored with a frame of one unwalkable cell on every side, so neighbour look-ups in
/// the path search never test bounds. Internal indices are into that framed grid.
/// </remarks>
public sealed class NavMeshData
{
    // Walkable: 1, blocked: 0 (framed grid).
    internal readonly byte[] Walk;

    // Surface height of each cell, NaN where there is no surface (framed grid).
    internal readonly float[] Heights;

    // Connected region of each walkable cell, 1 and up; 0 elsewhere (framed grid).
    internal readonly int[] Regions;

    internal readonly int Stride;
    private NavPathfinder? _pathfinder;

    // Walk as baked, kept from the first carve on (a cell the bake blocked never opens).
    private byte[]? _baked;

    // How many run-time obstacles cover each cell (framed grid), from the first carve on.
    private ushort[]? _carves;

    internal NavMeshData(Vector2 origin, float cellSize, int width, int depth, float agentRadius, float agentHeight, float stepHeight)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        AgentRadius = agentRadius;
        AgentHeight = agentHeight;
        StepHeight = stepHeight;
        Stride = width + 2;
        var n = Stride * (depth + 2);
        Walk = new byte[n];
        Heights = new float[n];
        Array.Fill(Heights, float.NaN);
        Regions = new int[n];
    }

    /// <summary>World (x, z) of the grid's lower corner.</summary>
    public Vector2 Origin { get; }

    /// <summary>Edge of one cell, metres.</summary>
    public float CellSize { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    /// <summary>The agent radius the mesh was baked for.</summary>
    public float AgentRadius { get; }

    /// <summary>The agent height the mesh was baked for.</summary>
    public float AgentHeight { get; }

    /// <summary>The step height the mesh was baked for.</summary>
    public float StepHeight { get; }

    /// <summary>Number of connected regions of walkable cells.</summary>
    public int RegionCount
    {
        get
        {
            EnsureRegions();
            return _regionCount;
        }
        internal set => _regionCount = value;
    }

    private int _regionCount;

    // Set when run-time obstacles changed the cells; the regions are labelled again when next read.
    private bool _regionsStale;

    /// <summary>Number of walkable cells.</summary>
    public int WalkableCellCount { get; internal set; }

    /// <summary>World (x, z) of the grid's upper corner.</summary>
    public Vector2 Max => Origin + new Vector2(Width * CellSize, Depth * CellSize);

    // ---- cells ----

    /// <summary>Framed index of the cell holding world (x, z), or -1 outside the grid.</summary>
    internal int CellAt(float x, float z)
    {
        var u = (x - Origin.X) / CellSize;
        var v = (z - Origin.Y) / CellSize;
        if (!(u >= 0f && v >= 0f && u < Width && v < Depth)) return -1;
        return Index((int)u, (int)v);
    }

    /// <summary>Framed index of grid cell (i, j), 0-based without the frame.</summary>
    internal int Index(int i, int j) => (j + 1) * Stride + i + 1;

    internal int CellX(int index) => index % Stride - 1;

    internal int CellZ(int index) => index / Stride - 1;

    /// <summary>World position of a cell's centre on its surface.</summary>
    internal Vector3 CellCenter(int index)
    {
        var i = CellX(index);
        var j = CellZ(index);
        var h = Heights[index];
        return new Vector3(Origin.X + (i + 0.5f) * CellSize, float.IsNaN(h) ? 0f : h, Origin.Y + (j + 0.5f) * CellSize);
    }

    internal bool IsWalkableCell(int index) => index >= 0 && Walk[index] != 0;

    /// <summary>Whether the column at world (x, z) is walkable (the height is not looked at).</summary>
    public bool IsWalkableAt(float x, float z) => IsWalkableCell(CellAt(x, z));

    /// <summary>The region at world (x, z): 0 where it is not walkable.</summary>
    public int RegionAt(float x, float z)
    {
        EnsureRegions();
        var c = CellAt(x, z);
        return c < 0 || Walk[c] == 0 ? 0 : Regions[c];
    }

    /// <summary>The walkable surface's height at world (x, z), smoothed between neighbouring cells; false off the mesh.</summary>
    public bool TryGetHeight(float x, float z, out float height)
    {
        var c = CellAt(x, z);
        if (c < 0 || Walk[c] == 0)
        {
            height = 0f;
            return false;
        }
        height = SurfaceHeight(x, z, c);
        return true;
    }

    /// <summary>Bilinear height between the four nearest cell centres when they form one surface; the cell's own otherwise.</summary>
    internal float SurfaceHeight(float x, float z, int cell)
    {
        var own = Heights[cell];
        var u = (x - Origin.X) / CellSize - 0.5f;
        var v = (z - Origin.Y) / CellSize - 0.5f;
        var i0 = (int)MathF.Floor(u);
        var j0 = (int)MathF.Floor(v);
        if (i0 < 0 || j0 < 0 || i0 + 1 >= Width || j0 + 1 >= Depth) return own;
        var a = Index(i0, j0);
        float h00 = Heights[a], h10 = Heights[a + 1], h01 = Heights[a + Stride], h11 = Heights[a + Stride + 1];
        if (float.IsNaN(h00) || float.IsNaN(h10) || float.IsNaN(h01) || float.IsNaN(h11)) return own;
        var lo = MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11));
        var hi = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
        if (hi - lo > StepHeight) return own;
        var fu = u - i0;
        var fv = v - j0;
        return (h00 * (1f - fu) + h10 * fu) * (1f - fv) + (h01 * (1f - fu) + h11 * fu) * fv;
    }

    // ---- run-time obstacles ----

    /// <summary>
    /// Counts changes of the walkable cells made by run-time obstacles (<see cref="NavMeshObstacle"/>);
    /// 0 for a mesh as baked.
    /// </summary>
    public int CarveVersion { get; private set; }

    /// <summary>Whether the bake left the cell walkable (run-time obstacles aside).</summary>
    internal bool IsBakedWalkable(int index) => (_baked ?? Walk)[index] != 0;

    /// <summary>
    /// Closes the listed cells (framed indices of cells the bake left walkable) for one more obstacle.
    /// A cell closes with its first obstacle. The path search's tables are brought up to date for the
    /// rows and columns of <paramref name="rect"/> (which must hold every listed cell). True when a cell closed.
    /// </summary>
    internal bool AddCarve(List<int> cells, NavCellRect rect)
    {
        if (cells.Count == 0) return false;
        _baked ??= (byte[])Walk.Clone();
        _carves ??= new ushort[Walk.Length];
        var changed = 0;
        var closedRegion = 0; // the region of the cells closed now; -1 when they come from more than one
        foreach (var c in cells)
        {
            if (_baked[c] == 0) continue;
            if (_carves[c] == ushort.MaxValue) throw new InvalidOperationException("Too many nav mesh obstacles over one cell");
            if (_carves[c]++ == 0)
            {
                Walk[c] = 0;
                changed++;
                closedRegion = closedRegion == 0 || closedRegion == Regions[c] ? Regions[c] : -1;
            }
        }
        if (changed > 0 && !_regionsStale && !StillConnectedAround(rect, closedRegion)) _regionsStale = true;
        return Changed(-changed, rect);
    }

    /// <summary>Gives back cells that <see cref="AddCarve"/> took for one obstacle; a cell opens when its last obstacle leaves.</summary>
    internal bool RemoveCarve(List<int> cells, NavCellRect rect)
    {
        if (cells.Count == 0 || _carves == null || _baked == null) return false;
        var changed = 0;
        foreach (var c in cells)
        {
            if (_baked[c] == 0 || _carves[c] == 0) continue;
            if (--_carves[c] == 0)
            {
                Walk[c] = 1;
                changed++;
            }
        }
        if (changed > 0 && !_regionsStale && !JoinOpenedCells(cells, rect)) _regionsStale = true;
        return Changed(changed, rect);
    }

    /// <summary>Walkable cells round a carved rectangle are searched for a way round it this far out, cells.</summary>
    private const int RegionCheckMargin = 8;

    private int[]? _floodStack;
    private bool[]? _floodSeen;

    /// <summary>
    /// Whether every walkable cell in the carved rectangle and the ring just round it still connects to the
    /// others inside a window a few cells wider, and all of them and the cells just closed lie in one region:
    /// then no way between two cells outside was cut, no region vanished, and the regions stand. False says
    /// only that they may have changed (the regions are labelled again).
    /// </summary>
    private bool StillConnectedAround(NavCellRect rect, int closedRegion)
    {
        // Cells of another region closed (a small island under the obstacle) change the count of regions.
        if (closedRegion <= 0) return false;
        var wi0 = Math.Max(-1, rect.I0 - RegionCheckMargin);
        var wj0 = Math.Max(-1, rect.J0 - RegionCheckMargin);
        var wi1 = Math.Min(Width, rect.I1 + RegionCheckMargin);
        var wj1 = Math.Min(Depth, rect.J1 + RegionCheckMargin);
        var ww = wi1 - wi0 + 1;
        var size = ww * (wj1 - wj0 + 1);
        if (_floodSeen == null || _floodSeen.Length < size) _floodSeen = new bool[size];
        if (_floodStack == null || _floodStack.Length < size) _floodStack = new int[size];
        var seen = _floodSeen;
        Array.Clear(seen, 0, size);
        var stack = _floodStack;

        // Seeds: walkable cells of the rectangle grown by one.
        int seeds = 0, first = -1;
        for (var j = Math.Max(0, rect.J0 - 1); j <= Math.Min(Depth - 1, rect.J1 + 1); j++)
            for (var i = Math.Max(0, rect.I0 - 1); i <= Math.Min(Width - 1, rect.I1 + 1); i++)
                if (Walk[Index(i, j)] != 0)
                {
                    if (Regions[Index(i, j)] != closedRegion) return false;
                    seeds++;
                    if (first < 0) first = (j - wj0) * ww + (i - wi0);
                }
        // No walkable cell left round it: the whole region went, and the count of regions with it.
        if (seeds <= 1) return seeds == 1;
        var top = 0;
        stack[top++] = first;
        seen[first] = true;
        var reached = 0;
        while (top > 0)
        {
            var w = stack[--top];
            var i = w % ww + wi0;
            var j = w / ww + wj0;
            if (i >= rect.I0 - 1 && i <= rect.I1 + 1 && j >= rect.J0 - 1 && j <= rect.J1 + 1 && ++reached == seeds) return true;
            // The frame is never walkable, so the window's outer cells stop the fill by themselves.
            if (i > wi0 && !seen[w - 1] && Walk[Index(i - 1, j)] != 0) Push(w - 1);
            if (i < wi1 && !seen[w + 1] && Walk[Index(i + 1, j)] != 0) Push(w + 1);
            if (j > wj0 && !seen[w - ww] && Walk[Index(i, j - 1)] != 0) Push(w - ww);
            if (j < wj1 && !seen[w + ww] && Walk[Index(i, j + 1)] != 0) Push(w + ww);
        }
        return false;

        void Push(int w)
        {
            seen[w] = true;
            stack[top++] = w;
        }
    }

    /// <summary>
    /// Gives reopened cells the region of the walkable cells round them when there is exactly one such
    /// region and every reopened cell connects to it; false otherwise (the regions are labelled again).
    /// </summary>
    private bool JoinOpenedCells(List<int> cells, NavCellRect rect)
    {
        // Mark the reopened cells by a region of -1 for now.
        foreach (var c in cells)
            if (Walk[c] != 0) Regions[c] = -1;
        var region = 0;
        for (var j = Math.Max(0, rect.J0 - 1); j <= Math.Min(Depth - 1, rect.J1 + 1); j++)
            for (var i = Math.Max(0, rect.I0 - 1); i <= Math.Min(Width - 1, rect.I1 + 1); i++)
            {
                var c = Index(i, j);
                if (Walk[c] == 0 || Regions[c] <= 0) continue;
                if (region == 0) region = Regions[c];
                else if (Regions[c] != region) return false;
            }
        if (region == 0) return false;
        // Fill the reopened cells from their labelled neighbours.
        // Each reopened cell is pushed at most once.
        if (_floodStack == null || _floodStack.Length < cells.Count) _floodStack = new int[Math.Max(cells.Count, 256)];
        var stack = _floodStack;
        var top = 0;
        foreach (var c in cells)
            if (Regions[c] == -1 && (Regions[c + 1] == region || Regions[c - 1] == region || Regions[c + Stride] == region || Regions[c - Stride] == region))
            {
                Regions[c] = region;
                stack[top++] = c;
            }
        while (top > 0)
        {
            var x = stack[--top];
            Join(x + 1);
            Join(x - 1);
            Join(x + Stride);
            Join(x - Stride);
        }
        foreach (var c in cells)
            if (Regions[c] == -1) return false;
        return true;

        void Join(int y)
        {
            if (Regions[y] != -1) return;
            Regions[y] = region;
            stack[top++] = y;
        }
    }

    private bool Changed(int walkableDelta, NavCellRect rect)
    {
        if (walkableDelta == 0) return false;
        WalkableCellCount += walkableDelta;
        CarveVersion++;
        // Where a change may have cut a region in two or joined two, the regions are labelled again
        // when next asked for (once for many changes in a row), so that a search between the halves
        // fails at once rather than flooding one half.
        _pathfinder?.RefreshRuns(rect.I0 + 1, rect.I1 + 1, rect.J0 + 1, rect.J1 + 1);
        return true;
    }

    private void EnsureRegions()
    {
        if (!_regionsStale) return;
        _regionsStale = false;
        Array.Clear(Regions);
        _regionCount = NavMeshBuilder.LabelRegions(this);
    }

    /// <summary>The search state, made if needed (tests and benchmarks look at its tables).</summary>
    internal NavPathfinder Pathfinder => _pathfinder ??= new NavPathfinder(this);

    // ---- queries ----

    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/> (3D) of <paramref name="point"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0f) || !float.IsFinite(point.X) || !float.IsFinite(point.Z)) return false;
        var s = CellSize;
        var u = (point.X - Origin.X) / s;
        var v = (point.Z - Origin.Y) / s;
        // Far outside the grid there is nothing to look at.
        if (u < -maxDistance / s - 1f || v < -maxDistance / s - 1f || u > Width + maxDistance / s + 1f || v > Depth + maxDistance / s + 1f)
            return false;
        var ci = (int)MathF.Floor(u);
        var cj = (int)MathF.Floor(v);
        var rings = (int)MathF.Ceiling(maxDistance / s) + 1;
        var best = float.MaxValue;
        var bestIndex = -1;
        var bestPoint = Vector3.Zero;
        var inset = s * 1e-3f;
        var own = CellAt(point.X, point.Z);
        for (var r = 0; r <= rings; r++)
        {
            // Every cell in ring r lies at least (r - 1) cells away horizontally.
            var lower = (r - 1) * s;
            if (lower > best || lower > maxDistance) break;
            for (var dj = -r; dj <= r; dj++)
            {
                var j = cj + dj;
                if (j < 0 || j >= Depth) continue;
                var edgeRow = dj == -r || dj == r;
                var step = edgeRow ? 1 : 2 * r;
                for (var di = -r; di <= r; di += step == 0 ? 1 : step)
                {
                    var i = ci + di;
                    if (i < 0 || i >= Width) continue;
                    var c = Index(i, j);
                    if (Walk[c] == 0) continue;
                    var x0 = Origin.X + i * s;
                    var z0 = Origin.Y + j * s;
                    // A point inside its own cell stays where it is; otherwise the nearest point just inside the cell.
                    var px = c == own ? point.X : Math.Clamp(point.X, x0 + inset, x0 + s - inset);
                    var pz = c == own ? point.Z : Math.Clamp(point.Z, z0 + inset, z0 + s - inset);
                    var py = SurfaceHeight(px, pz, c);
                    var d = Vector3.Distance(point, new Vector3(px, py, pz));
                    if (d < best)
                    {
                        best = d;
                        bestIndex = c;
                        bestPoint = new Vector3(px, py, pz);
                    }
                }
            }
        }
        if (bestIndex < 0 || best > maxDistance) return false;
        EnsureRegions();
        hit = new NavMeshHit { Position = bestPoint, Distance = best, Normal = Vector3.UnitY, Hit = true, Region = Regions[bestIndex] };
        return true;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="source"/> to <paramref name="target"/> over walkable
    /// cells; true when it is stopped before the target, with the stopping point in <paramref name="hit"/>.
    /// A source off the mesh is stopped at once.
    /// </summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        var a = new Vector2(source.X, source.Z);
        var b = new Vector2(target.X, target.Z);
        var t = Trace(a, b, out var normal);
        var p = Vector2.Lerp(a, b, t);
        var c = CellAt(p.X, p.Y);
        var y = c >= 0 && !float.IsNaN(Heights[c]) ? SurfaceHeight(p.X, p.Y, c) : MathX.LerpUnclamped(source.Y, target.Y, t);
        var pos = new Vector3(p.X, y, p.Y);
        var blocked = t < 1f;
        EnsureRegions();
        hit = new NavMeshHit
        {
            Position = blocked ? pos : target,
            Distance = Vector2.Distance(a, p),
            Normal = blocked ? new Vector3(normal.X, 0f, normal.Y) : Vector3.UnitY,
            Hit = blocked,
            Region = c >= 0 ? Regions[c] : 0,
        };
        return blocked;
    }

    /// <summary>Whether the straight line between two world points stays on walkable cells.</summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b) => Trace(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), out _) >= 1f;

    /// <summary>
    /// The fraction of the segment a to b (world XZ) that can be walked before it enters an unwalkable
    /// cell (1 when all of it can). Passing exactly through a cell corner needs both side cells, as the
    /// path search does.
    /// </summary>
    internal float Trace(Vector2 a, Vector2 b, out Vector2 normal)
    {
        normal = Vector2.Zero;
        var s = CellSize;
        var u0 = (a.X - Origin.X) / s;
        var v0 = (a.Y - Origin.Y) / s;
        var u1 = (b.X - Origin.X) / s;
        var v1 = (b.Y - Origin.Y) / s;
        var start = CellAt(a.X, a.Y);
        if (start < 0 || Walk[start] == 0) return 0f;
        var i = (int)MathF.Floor(u0);
        var j = (int)MathF.Floor(v0);
        var iEnd = (int)MathF.Floor(u1);
        var jEnd = (int)MathF.Floor(v1);
        var du = u1 - u0;
        var dv = v1 - v0;
        var stepI = du > 0f ? 1 : du < 0f ? -1 : 0;
        var stepJ = dv > 0f ? 1 : dv < 0f ? -1 : 0;
        var tDeltaU = stepI != 0 ? MathF.Abs(1f / du) : float.PositiveInfinity;
        var tDeltaV = stepJ != 0 ? MathF.Abs(1f / dv) : float.PositiveInfinity;
        var tMaxU = stepI > 0 ? (i + 1 - u0) * tDeltaU : stepI < 0 ? (u0 - i) * tDeltaU : float.PositiveInfinity;
        var tMaxV = stepJ > 0 ? (j + 1 - v0) * tDeltaV : stepJ < 0 ? (v0 - j) * tDeltaV : float.PositiveInfinity;
        const float tie = 1e-5f;
        var guard = Math.Abs(iEnd - i) + Math.Abs(jEnd - j) + 2;
        while ((i != iEnd || j != jEnd) && guard-- > 0)
        {
            float t;
            if (MathF.Abs(tMaxU - tMaxV) < tie)
            {
                // Through a corner: both side cells must be open, then the diagonal one.
                t = MathF.Min(tMaxU, tMaxV);
                if (t > 1f) break;
                if (!Open(i + stepI, j))
                {
                    normal = new Vector2(-stepI, 0f);
                    return t;
                }
                if (!Open(i, j + stepJ))
                {
                    normal = new Vector2(0f, -stepJ);
                    return t;
                }
                i += stepI;
                j += stepJ;
                tMaxU += tDeltaU;
                tMaxV += tDeltaV;
                if (!Open(i, j))
                {
                    normal = new Vector2(-stepI, 0f);
                    return t;
                }
                continue;
            }
            if (tMaxU < tMaxV)
            {
                t = tMaxU;
                if (t > 1f) break;
                i += stepI;
                tMaxU += tDeltaU;
                if (!Open(i, j))
                {
                    normal = new Vector2(-stepI, 0f);
                    return t;
                }
            }
            else
            {
                t = tMaxV;
                if (t > 1f) break;
                j += stepJ;
                tMaxV += tDeltaV;
                if (!Open(i, j))
                {
                    normal = new Vector2(0f, -stepJ);
                    return t;
                }
            }
        }
        return 1f;
    }

    private bool Open(int i, int j) => i >= 0 && j >= 0 && i < Width && j < Depth && Walk[Index(i, j)] != 0;

    /// <summary>
    /// A path from <paramref name="source"/> to <paramref name="target"/> as corner points. Both ends are
    /// first moved to the nearest point of the mesh within <see cref="NavMesh.EndpointSampleDistance"/>;
    /// false (and an invalid path) when an end is off the mesh or the ends lie in different regions.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        path.Clear();
        if (!SamplePosition(source, NavMesh.EndpointSampleDistance, out var from)) return false;
        if (!SamplePosition(target, NavMesh.EndpointSampleDistance, out var to)) return false;
        return FindPath(from.Position, to.Position, path);
    }

    /// <summary>Makes the search state (and its run-length tables) now rather than at the first search.</summary>
    internal void PreparePathfinder(short[][] runs) => _pathfinder ??= new NavPathfinder(this, runs);

    /// <summary>A path between two points that are already on the mesh.</summary>
    internal bool FindPath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.Clear();
        EnsureRegions();
        var a = CellAt(from.X, from.Z);
        var b = CellAt(to.X, to.Z);
        if (a < 0 || b < 0 || Walk[a] == 0 || Walk[b] == 0 || Regions[a] != Regions[b]) return false;
        _pathfinder ??= new NavPathfinder(this);
        if (!_pathfinder.Search(a, b, from, to, path.CornerList)) return false;
        path.Status = NavMeshPathStatus.Complete;
        return true;
    }

    /// <summary>
    /// Moves from a point on the mesh towards another as far as the mesh allows, sliding along the
    /// blocking edge for the rest of the way (used to keep agents on the mesh).
    /// </summary>
    internal Vector3 MoveAlongSurface(Vector3 from, Vector3 to)
    {
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(to.X, to.Z);
        var t = Trace(a, b, out var normal);
        if (t >= 1f) return WithHeight(b, to.Y);
        // Stop a hair short of the edge, then slide along it with what is left.
        var d = b - a;
        var len = d.Length();
        var back = len > 0f ? MathF.Min(t, 1e-3f * CellSize / len) : 0f;
        var stop = a + d * MathF.Max(0f, t - back);
        var rest = d * (1f - t);
        var slide = rest - normal * Vector2.Dot(rest, normal);
        if (slide.LengthSquared() > 1e-12f)
        {
            var t2 = Trace(stop, stop + slide, out _);
            var len2 = slide.Length();
            var back2 = MathF.Min(t2, 1e-3f * CellSize / len2);
            stop += slide * MathF.Max(0f, t2 - back2);
        }
        return WithHeight(stop, to.Y);
    }

    private Vector3 WithHeight(Vector2 p, float fallback)
    {
        var c = CellAt(p.X, p.Y);
        return new Vector3(p.X, c >= 0 && Walk[c] != 0 ? SurfaceHeight(p.X, p.Y, c) : fallback, p.Y);
    }
}

/// <summary>A rectangle of grid cells, 0-based without the frame, both ends included.</summary>
internal readonly record struct NavCellRect(int I0, int J0, int I1, int J1)
{
    /// <summary>The world XZ corners of the rectangle.</summary>
    public (Vector2 Min, Vector2 Max) World(NavMeshData mesh) =>
        (mesh.Origin + new Vector2(I0, J0) * mesh.CellSize, mesh.Origin + new Vector2(I1 + 1, J1 + 1) * mesh.CellSize);
}

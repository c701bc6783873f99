using System.Numerics;

namespace Dustline.Engine.Navigation;

/// <summary>
/// A* over the walkable grid with jump-point pruning (eight directions, no cutting of corners), then
/// string pulling by line of sight. The search state is kept between searches and stamped with a
/// search number, so a search allocates nothing but the corners it writes into the caller's list.
/// </summary>
/// <remarks>
/// Jump points: on a grid of equal costs, a straight or diagonal run can skip every cell that has no
/// "forced" neighbour (one only reachable optimally through that cell because a wall ends beside it).
/// Only the cells where runs stop enter the open list, which keeps long searches on open ground cheap.
/// The path is optimal among eight-direction paths; string pulling then straightens it.
/// </remarks>
internal sealed class NavPathfinder
{
    private const float Sqrt2 = 1.41421356f;

    private readonly NavMeshData _mesh;
    private readonly byte[] _walk;
    private readonly int _stride;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly short[][] _runs;
    private int _search;
    private HeapEntry[] _heap = new HeapEntry[256];
    private int _heapCount;
    private readonly List<int> _jumpPoints = new(64);
    private readonly List<Vector3> _raw = new(64);
    private int _goal;
    private int _goalX;
    private int _goalZ;

    private struct HeapEntry
    {
        public float F;
        public float H;
        public int Node;
    }

    public NavPathfinder(NavMeshData mesh, short[][]? runs = null)
    {
        _mesh = mesh;
        _walk = mesh.Walk;
        _stride = mesh.Stride;
        var n = _walk.Length;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _runs = runs ?? [StraightRuns(_walk, _stride, 0), StraightRuns(_walk, _stride, 1), StraightRuns(_walk, _stride, 2), StraightRuns(_walk, _stride, 3)];
    }

    /// <summary>Nodes taken off the open list by the last search (for tests and benchmarks).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Searches from cell <paramref name="start"/> to cell <paramref name="goal"/> and writes the corners.</summary>
    public bool Search(int start, int goal, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (start == goal)
        {
            corners.Add(from);
            corners.Add(to);
            return true;
        }
        if (!RunSearch(start, goal)) return false;

        _jumpPoints.Clear();
        for (var n = goal; n != -1; n = _parent[n]) _jumpPoints.Add(n);
        _jumpPoints.Reverse();

        // Exact ends; cell centres in between. If an exact end cannot see its neighbour on the
        // path, the centre of its cell goes in too so no corner is cut near it.
        _raw.Clear();
        _raw.Add(from);
        if (_jumpPoints.Count > 2 && !_mesh.HasLineOfSight(from, _mesh.CellCenter(_jumpPoints[1]))) _raw.Add(_mesh.CellCenter(start));
        for (var i = 1; i < _jumpPoints.Count - 1; i++) _raw.Add(_mesh.CellCenter(_jumpPoints[i]));
        if (_jumpPoints.Count > 2 && !_mesh.HasLineOfSight(_mesh.CellCenter(_jumpPoints[^2]), to)) _raw.Add(_mesh.CellCenter(goal));
        _raw.Add(to);

        // String pulling: keep a point only when the last kept one cannot see the point after it.
        corners.Add(_raw[0]);
        var anchor = _raw[0];
        for (var i = 1; i < _raw.Count - 1; i++)
        {
            if (_mesh.HasLineOfSight(anchor, _raw[i + 1])) continue;
            corners.Add(_raw[i]);
            anchor = _raw[i];
        }
        corners.Add(_raw[^1]);
        return true;
    }

    private bool RunSearch(int start, int goal)
    {
        _search++;
        if (_search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
        _heapCount = 0;
        _goal = goal;
        _goalX = goal % _stride;
        _goalZ = goal / _stride;
        LastExpanded = 0;

        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = _search;
        Push(start, 0f);
        while (_heapCount > 0)
        {
            var e = Pop();
            var node = e.Node;
            if (_closed[node] == _search) continue;
            _closed[node] = _search;
            LastExpanded++;
            if (node == goal) return true;
            ExpandSuccessors(node);
        }
        return false;
    }

    private void ExpandSuccessors(int node)
    {
        var w = _walk;
        var s = _stride;
        var p = _parent[node];
        if (p < 0)
        {
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    if (dx != 0 && dz != 0 && (w[node + dx] == 0 || w[node + dz * s] == 0)) continue;
                    TryDirection(node, dx, dz);
                }
            return;
        }
        var ddx = Math.Sign(node % s - p % s);
        var ddz = Math.Sign(node / s - p / s);
        if (ddx != 0 && ddz != 0)
        {
            var walkZ = w[node + ddz * s] != 0;
            var walkX = w[node + ddx] != 0;
            if (walkZ) TryDirection(node, 0, ddz);
            if (walkX) TryDirection(node, ddx, 0);
            if (walkX && walkZ) TryDirection(node, ddx, ddz);
        }
        else if (ddx != 0)
        {
            var next = w[node + ddx] != 0;
            var up = w[node + s] != 0;
            var down = w[node - s] != 0;
            if (next)
            {
                TryDirection(node, ddx, 0);
                if (up) TryDirection(node, ddx, 1);
                if (down) TryDirection(node, ddx, -1);
            }
            if (up) TryDirection(node, 0, 1);
            if (down) TryDirection(node, 0, -1);
        }
        else
        {
            var next = w[node + ddz * s] != 0;
            var right = w[node + 1] != 0;
            var left = w[node - 1] != 0;
            if (next)
            {
                TryDirection(node, 0, ddz);
                if (right) TryDirection(node, 1, ddz);
                if (left) TryDirection(node, -1, ddz);
            }
            if (right) TryDirection(node, 1, 0);
            if (left) TryDirection(node, -1, 0);
        }
    }

    private void TryDirection(int node, int dx, int dz)
    {
        var jp = dx != 0 && dz != 0 ? JumpDiagonal(node, dx, dz * _stride) : JumpStraight(node, dx + dz * _stride, dx != 0);
        if (jp < 0 || _closed[jp] == _search) return;
        var g = _g[node] + Octile(node, jp);
        if (_seen[jp] == _search && g >= _g[jp]) return;
        _seen[jp] = _search;
        _g[jp] = g;
        _parent[jp] = node;
        var h = Heuristic(jp);
        Push(jp, g + h, h);
    }

    /// <summary>
    /// Runs from <paramref name="node"/> in a straight line until a jump point, the goal or a wall (-1),
    /// using the run lengths worked out once per mesh (so a run costs the same however long it is).
    /// </summary>
    private int JumpStraight(int node, int d, bool alongX)
    {
        var dir = alongX ? (d > 0 ? 0 : 1) : (d > 0 ? 2 : 3);
        int k = _runs[dir][node];
        var reach = k > 0 ? k : -k;
        if (reach > 0)
        {
            // The goal on this run ends it.
            if (alongX)
            {
                if (_goalZ == node / _stride)
                {
                    var ahead = (_goalX - node % _stride) * (d > 0 ? 1 : -1);
                    if (ahead > 0 && ahead <= reach) return _goal;
                }
            }
            else if (_goalX == node % _stride)
            {
                var ahead = (_goalZ - node / _stride) * (d > 0 ? 1 : -1);
                if (ahead > 0 && ahead <= reach) return _goal;
            }
        }
        return k > 0 ? node + k * d : -1;
    }

    /// <summary>
    /// For each cell, along one straight direction (0: +x, 1: -x, 2: +z, 3: -z): the number of steps to the first jump
    /// point ahead (a cell beside which a wall ends, so that a turn there is forced), or minus the
    /// number of steps to the last open cell when a wall comes first.
    /// </summary>
    internal static short[] StraightRuns(byte[] w, int stride, int dir)
    {
        var run = new short[w.Length];
        var lines = dir < 2 ? w.Length / stride : stride;
        for (var line = 1; line < lines - 1; line++) StraightRunLine(w, stride, dir, line, run);
        return run;
    }

    /// <summary>Works out the run lengths of one framed row (directions 0 and 1) or column (2 and 3).</summary>
    private static void StraightRunLine(byte[] w, int stride, int dir, int line, short[] run)
    {
        var rows = w.Length / stride;
        var alongX = dir < 2;
        var d = dir switch { 0 => 1, 1 => -1, 2 => stride, _ => -stride };
        var p = alongX ? stride : 1;
        var length = alongX ? stride : rows;
        // Walk the line backwards (from where runs end towards where they start).
        var last = d > 0 ? length - 1 : 0;
        var c = alongX ? line * stride + last : last * stride + line;
        var count = 0; // steps from the current cell to the next stop, signed as above
        for (var k = 0; k < length; k++, c -= d)
        {
            run[c] = (short)count;
            // What cell c means for the cell behind it (c - d).
            if (w[c] == 0) count = 0;
            else if ((w[c + p] != 0 && w[c - d + p] == 0) || (w[c - p] != 0 && w[c - d - p] == 0)) count = 1;
            else count = count > 0 ? count + 1 : count - 1;
        }
    }

    /// <summary>
    /// Brings the run lengths up to date after cells in framed columns <paramref name="col0"/>..<paramref name="col1"/>
    /// of framed rows <paramref name="row0"/>..<paramref name="row1"/> changed. A run along a row depends on that row
    /// and the rows beside it (where walls end), so those rows are looked at, and likewise the columns; in each,
    /// only from the changed span backwards, up to the first cell whose value comes out as before (from there on
    /// nothing differs, since a value depends only on the cells ahead of it).
    /// </summary>
    internal void RefreshRuns(int col0, int col1, int row0, int row1)
    {
        var rows = _walk.Length / _stride;
        var r0 = Math.Max(1, row0 - 1);
        var r1 = Math.Min(rows - 2, row1 + 1);
        var c0 = Math.Max(1, col0 - 1);
        var c1 = Math.Min(_stride - 2, col1 + 1);
        for (var line = r0; line <= r1; line++)
        {
            RefreshRunSpan(0, line, c0, c1);
            RefreshRunSpan(1, line, c0, c1);
        }
        for (var line = c0; line <= c1; line++)
        {
            RefreshRunSpan(2, line, r0, r1);
            RefreshRunSpan(3, line, r0, r1);
        }
    }

    /// <summary>Re-works one line's runs in direction <paramref name="dir"/> where cells at positions lo..hi along it (framed) may mean something new.</summary>
    private void RefreshRunSpan(int dir, int line, int lo, int hi)
    {
        var w = _walk;
        var run = _runs[dir];
        var stride = _stride;
        var alongX = dir < 2;
        var length = alongX ? stride : w.Length / stride;
        var d = dir switch { 0 => 1, 1 => -1, 2 => stride, _ => -stride };
        var p = alongX ? stride : 1;
        var forward = dir == 0 || dir == 2;
        // Start at the first cell ahead of the span: its value depends only on cells further ahead, unchanged.
        var pos = forward ? Math.Min(length - 1, hi + 1) : Math.Max(0, lo - 1);
        var c = alongX ? line * stride + pos : pos * stride + line;
        var count = Meaning(w, c, d, p, run[c]);
        for (pos += forward ? -1 : 1, c -= d; pos >= 0 && pos < length; pos += forward ? -1 : 1, c -= d)
        {
            var behindSpan = forward ? pos < lo : pos > hi;
            if (behindSpan && run[c] == count) return;
            run[c] = (short)count;
            count = Meaning(w, c, d, p, count);
        }
    }

    /// <summary>What cell c, whose own run is <paramref name="own"/>, means for the cell behind it (as in <see cref="StraightRunLine"/>).</summary>
    private static int Meaning(byte[] w, int c, int d, int p, int own)
    {
        if (w[c] == 0) return 0;
        if ((w[c + p] != 0 && w[c - d + p] == 0) || (w[c - p] != 0 && w[c - d - p] == 0)) return 1;
        return own > 0 ? own + 1 : own - 1;
    }

    /// <summary>Works out every run length again (what <see cref="RefreshRuns"/> saves; kept for comparison).</summary>
    internal void RebuildRuns()
    {
        for (var dir = 0; dir < 4; dir++)
        {
            var lines = dir < 2 ? _walk.Length / _stride : _stride;
            for (var line = 1; line < lines - 1; line++) StraightRunLine(_walk, _stride, dir, line, _runs[dir]);
        }
    }

    /// <summary>The run-length tables (for tests that compare them with freshly worked-out ones).</summary>
    internal short[][] Runs => _runs;

    /// <summary>Runs diagonally until a cell from which a straight run finds something, the goal or a wall (-1).</summary>
    private int JumpDiagonal(int node, int dx, int dzs)
    {
        var w = _walk;
        var n = node;
        while (true)
        {
            // A diagonal step needs both cells beside it open.
            if (w[n + dx] == 0 || w[n + dzs] == 0) return -1;
            n += dx + dzs;
            if (w[n] == 0) return -1;
            if (n == _goal) return n;
            if (JumpStraight(n, dx, true) >= 0 || JumpStraight(n, dzs, false) >= 0) return n;
        }
    }

    private float Octile(int a, int b)
    {
        var dx = Math.Abs(a % _stride - b % _stride);
        var dz = Math.Abs(a / _stride - b / _stride);
        return dx > dz ? dx + (Sqrt2 - 1f) * dz : dz + (Sqrt2 - 1f) * dx;
    }

    private float Heuristic(int n)
    {
        var dx = Math.Abs(n % _stride - _goalX);
        var dz = Math.Abs(n / _stride - _goalZ);
        return dx > dz ? dx + (Sqrt2 - 1f) * dz : dz + (Sqrt2 - 1f) * dx;
    }

    // ---- binary heap on f, ties broken towards the smaller h (nearer the goal) ----

    private void Push(int node, float f, float h = 0f)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var i = _heapCount++;
        var e = new HeapEntry { F = f, H = h, Node = node };
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!Less(e, _heap[parent])) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = e;
    }

    private HeapEntry Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= _heapCount) break;
            var r = l + 1;
            var c = r < _heapCount && Less(_heap[r], _heap[l]) ? r : l;
            if (!Less(_heap[c], last)) break;
            _heap[i] = _heap[c];
            i = c;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }

    private static bool Less(in HeapEntry a, in HeapEntry b) => a.F < b.F || (a.F == b.F && a.H < b.H);
}

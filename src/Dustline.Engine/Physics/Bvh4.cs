using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Dustline.Engine.Physics;

/// <summary>
/// A four-wide copy of a settled <see cref="AabbTree"/> for rays: each node holds the boxes of
/// up to four children side by side, so one pass of vector arithmetic tests all four. Made from
/// the tree once it has settled after changes and set aside at the tree's next change; its arrays
/// are kept for the next copy.
/// </summary>
[SkipLocalsInit] // the traversal stacks are written before they are read
internal sealed class Bvh4
{
    private const int Empty = int.MinValue;
    private const int MaxStack = 256;

    private Vector128<float>[] _minX = [], _minY = [], _minZ = [], _maxX = [], _maxY = [], _maxZ = [];
    private int[] _child = []; // four per node: an inner node index, ~item for a leaf, or Empty
    private uint[] _used = []; // which of a node's four lanes hold a child
    private int _count;

    public bool IsValid { get; private set; }

    public void Invalidate() => IsValid = false;

    /// <summary>Copies the tree into four-wide nodes.</summary>
    public void Build(AabbTree tree)
    {
        _count = 0;
        IsValid = true;
        if (tree.Root < 0) return;
        var need = Math.Max(1, tree.Count);
        if (_child.Length < need * 4)
        {
            // Room for twice as many: a tree that grows a little at a time reuses these arrays.
            need *= 2;
            _minX = new Vector128<float>[need];
            _minY = new Vector128<float>[need];
            _minZ = new Vector128<float>[need];
            _maxX = new Vector128<float>[need];
            _maxY = new Vector128<float>[need];
            _maxZ = new Vector128<float>[need];
            _child = new int[need * 4];
            _used = new uint[need];
        }
        if (tree.IsLeaf(tree.Root))
        {
            // A single leaf: one node with one used slot.
            var n = _count++;
            _used[n] = 0;
            Fill(n, 0, tree, tree.Root, ~tree.ItemOf(tree.Root));
            for (var k = 1; k < 4; k++) Clear(n, k);
            return;
        }
        Collapse(tree, tree.Root);
    }

    private int Collapse(AabbTree tree, int inner)
    {
        Span<int> slots = stackalloc int[4];
        var used = 2;
        slots[0] = tree.Child1(inner);
        slots[1] = tree.Child2(inner);
        // Open the largest inner child until four slots are used.
        while (used < 4)
        {
            var pick = -1;
            var area = -1f;
            for (var k = 0; k < used; k++)
            {
                if (tree.IsLeaf(slots[k])) continue;
                var a = tree.AreaOf(slots[k]);
                if (a > area)
                {
                    area = a;
                    pick = k;
                }
            }
            if (pick < 0) break;
            var open = slots[pick];
            slots[pick] = tree.Child1(open);
            slots[used++] = tree.Child2(open);
        }
        var node = _count++;
        _used[node] = 0;
        for (var k = 0; k < 4; k++)
        {
            if (k >= used)
            {
                Clear(node, k);
                continue;
            }
            var s = slots[k];
            var child = tree.IsLeaf(s) ? ~tree.ItemOf(s) : Collapse(tree, s);
            Fill(node, k, tree, s, child);
        }
        return node;
    }

    private void Fill(int node, int lane, AabbTree tree, int treeNode, int child)
    {
        var b = tree.GetBounds(treeNode);
        _minX[node] = _minX[node].WithElement(lane, b.Min.X);
        _minY[node] = _minY[node].WithElement(lane, b.Min.Y);
        _minZ[node] = _minZ[node].WithElement(lane, b.Min.Z);
        _maxX[node] = _maxX[node].WithElement(lane, b.Max.X);
        _maxY[node] = _maxY[node].WithElement(lane, b.Max.Y);
        _maxZ[node] = _maxZ[node].WithElement(lane, b.Max.Z);
        _child[node * 4 + lane] = child;
        _used[node] |= 1u << lane;
    }

    private void Clear(int node, int lane)
    {
        // Left out by the lane mask; the far-off point box only keeps the arithmetic tame.
        _minX[node] = _minX[node].WithElement(lane, 1e30f);
        _minY[node] = _minY[node].WithElement(lane, 1e30f);
        _minZ[node] = _minZ[node].WithElement(lane, 1e30f);
        _maxX[node] = _maxX[node].WithElement(lane, 1e30f);
        _maxY[node] = _maxY[node].WithElement(lane, 1e30f);
        _maxZ[node] = _maxZ[node].WithElement(lane, 1e30f);
        _child[node * 4 + lane] = Empty;
    }

    private static float SafeInv(float d) => MathF.Abs(d) < 1e-12f ? (d < 0f ? -1e12f : 1e12f) : 1f / d;

    /// <summary>Walks the leaves a ray enters before <paramref name="maxT"/>, nearer first; boxes grown by <paramref name="inflate"/>.</summary>
    public void RayCast<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor, float inflate = 0f) where T : struct, ITreeRayVisitor
    {
        if (_count == 0) return;
        var ix = Vector128.Create(SafeInv(dir.X));
        var iy = Vector128.Create(SafeInv(dir.Y));
        var iz = Vector128.Create(SafeInv(dir.Z));
        var ox = Vector128.Create(origin.X) * ix;
        var oy = Vector128.Create(origin.Y) * iy;
        var oz = Vector128.Create(origin.Z) * iz;
        var inf = Vector128.Create(inflate);
        Span<int> stack = stackalloc int[MaxStack];
        Span<float> entry = stackalloc float[MaxStack];
        Span<float> lanesT = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        var top = 0;
        stack[top] = 0;
        entry[top++] = 0f;
        ref var minX = ref MemoryMarshal.GetArrayDataReference(_minX);
        ref var minY = ref MemoryMarshal.GetArrayDataReference(_minY);
        ref var minZ = ref MemoryMarshal.GetArrayDataReference(_minZ);
        ref var maxX = ref MemoryMarshal.GetArrayDataReference(_maxX);
        ref var maxY = ref MemoryMarshal.GetArrayDataReference(_maxY);
        ref var maxZ = ref MemoryMarshal.GetArrayDataReference(_maxZ);
        ref var child = ref MemoryMarshal.GetArrayDataReference(_child);
        while (top > 0)
        {
            --top;
            if (entry[top] > maxT) continue;
            var c = stack[top];
            if (c < 0)
            {
                maxT = visitor.Visit(~c, maxT);
                if (maxT < 0f) return;
                continue;
            }
            var ax = (Unsafe.Add(ref minX, c) - inf) * ix - ox;
            var bx = (Unsafe.Add(ref maxX, c) + inf) * ix - ox;
            var ay = (Unsafe.Add(ref minY, c) - inf) * iy - oy;
            var by = (Unsafe.Add(ref maxY, c) + inf) * iy - oy;
            var az = (Unsafe.Add(ref minZ, c) - inf) * iz - oz;
            var bz = (Unsafe.Add(ref maxZ, c) + inf) * iz - oz;
            var lo = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(ax, bx), Vector128.MinNative(ay, by)),
                Vector128.MaxNative(Vector128.MinNative(az, bz), Vector128<float>.Zero));
            var hi = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(ax, bx), Vector128.MaxNative(ay, by)),
                Vector128.MinNative(Vector128.MaxNative(az, bz), Vector128.Create(maxT)));
            var mask = Vector128.LessThanOrEqual(lo, hi).ExtractMostSignificantBits() & _used[c];
            if (mask == 0) continue;
            lo.CopyTo(lanesT);
            // Push the hit lanes farthest first so the nearest comes off the stack first.
            var n = 0;
            for (var k = 0; k < 4; k++)
            {
                if ((mask & (1u << k)) == 0) continue;
                var j = n++;
                while (j > 0 && lanesT[order[j - 1]] < lanesT[k])
                {
                    order[j] = order[j - 1];
                    j--;
                }
                order[j] = k;
            }
            if (top + n > MaxStack) continue;
            for (var k = 0; k < n; k++)
            {
                var lane = order[k];
                stack[top] = Unsafe.Add(ref child, c * 4 + lane);
                entry[top++] = lanesT[lane];
            }
        }
    }
}

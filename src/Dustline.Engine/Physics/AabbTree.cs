using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.InteropServices;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>Receives the items a tree query finds.</summary>
internal interface ITreeVisitor
{
    /// <summary>Called for each item whose box overlaps; return false to stop the query.</summary>
    bool Visit(int item);
}

/// <summary>Receives the items a ray passes near.</summary>
internal interface ITreeRayVisitor
{
    /// <summary>Called for each item whose box the ray enters before <paramref name="maxT"/>; returns the new
    /// limit (the hit distance for a closest-hit query, <paramref name="maxT"/> to keep looking, a negative value to stop).</summary>
    float Visit(int item, float maxT);
}

/// <summary>
/// A bounding volume tree with incremental insert, remove and move, kept balanced by rotations
/// (the scheme of the well-known 2D engines' dynamic trees, in 3D). Leaves hold an item number.
/// </summary>
[SkipLocalsInit] // the traversal stacks are written before they are read; zeroing them costs more than a short ray
internal sealed class AabbTree
{
    private const int Null = -1;
    private const int MaxDepth = 128;

    internal struct Node
    {
        public Vector3 Min, Max;
        public int Parent; // the next free node while on the free list
        public int Child1, Child2;
        public int Height; // leaves 0, free -1
        public int Item;

        public readonly bool IsLeaf => Child1 == Null;
    }

    private Node[] _nodes = new Node[16];
    private int _root = Null;
    private int _free;
    private int _count;

    public AabbTree()
    {
        LinkFree(0);
    }

    public int Count => _count;

    /// <summary>The root node id, or -1 when empty.</summary>
    public int Root => _root;

    public bool IsLeaf(int id) => _nodes[id].Child1 == Null;

    public int ItemOf(int id) => _nodes[id].Item;

    public int Child1(int id) => _nodes[id].Child1;

    public int Child2(int id) => _nodes[id].Child2;

    public float AreaOf(int id) => Area(_nodes[id].Min, _nodes[id].Max);

    /// <summary>Height of the tree (0 for one leaf, -1 empty): a balanced tree of n leaves is about log2(n) high.</summary>
    public int Height => _root == Null ? -1 : _nodes[_root].Height;

    /// <summary>Leaf count under the deepest path, for checking the balance.</summary>
    internal int MaxDepthFound()
    {
        if (_root == Null) return -1;
        return Depth(_root);
    }

    private int Depth(int n) => _nodes[n].IsLeaf ? 0 : 1 + Math.Max(Depth(_nodes[n].Child1), Depth(_nodes[n].Child2));

    private void LinkFree(int from)
    {
        for (var i = from; i < _nodes.Length - 1; i++)
        {
            _nodes[i].Parent = i + 1;
            _nodes[i].Height = -1;
        }
        _nodes[^1].Parent = Null;
        _nodes[^1].Height = -1;
        _free = from;
    }

    private int Allocate()
    {
        if (_free == Null)
        {
            var old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            LinkFree(old);
        }
        var id = _free;
        _free = _nodes[id].Parent;
        _nodes[id] = new Node { Parent = Null, Child1 = Null, Child2 = Null, Height = 0, Item = -1 };
        return id;
    }

    private void Release(int id)
    {
        _nodes[id].Parent = _free;
        _nodes[id].Height = -1;
        _free = id;
    }

    /// <summary>Adds a leaf and returns its proxy id.</summary>
    public int Add(in Bounds box, int item)
    {
        var id = Allocate();
        _nodes[id].Min = box.Min;
        _nodes[id].Max = box.Max;
        _nodes[id].Item = item;
        InsertLeaf(id);
        _count++;
        return id;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        _count--;
    }

    /// <summary>Changes a leaf's item number (when the owner's index moves).</summary>
    public void SetItem(int proxy, int item) => _nodes[proxy].Item = item;

    public Bounds GetBounds(int proxy) => Bounds.FromMinMax(_nodes[proxy].Min, _nodes[proxy].Max);

    /// <summary>Whether a leaf's stored box still holds <paramref name="box"/>.</summary>
    public bool Contains(int proxy, in Bounds box)
    {
        ref var n = ref _nodes[proxy];
        return n.Min.X <= box.Min.X && n.Min.Y <= box.Min.Y && n.Min.Z <= box.Min.Z
            && n.Max.X >= box.Max.X && n.Max.Y >= box.Max.Y && n.Max.Z >= box.Max.Z;
    }

    /// <summary>Gives a leaf a new box.</summary>
    public void Move(int proxy, in Bounds box)
    {
        RemoveLeaf(proxy);
        _nodes[proxy].Min = box.Min;
        _nodes[proxy].Max = box.Max;
        InsertLeaf(proxy);
    }

    public void Clear()
    {
        _root = Null;
        _count = 0;
        LinkFree(0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        var lMin = _nodes[leaf].Min;
        var lMax = _nodes[leaf].Max;
        var index = _root;
        while (!_nodes[index].IsLeaf)
        {
            var c1 = _nodes[index].Child1;
            var c2 = _nodes[index].Child2;
            var area = Area(_nodes[index].Min, _nodes[index].Max);
            var combined = Area(Vector3.Min(_nodes[index].Min, lMin), Vector3.Max(_nodes[index].Max, lMax));
            var cost = 2f * combined;
            var inherit = 2f * (combined - area);
            var cost1 = ChildCost(c1, lMin, lMax) + inherit;
            var cost2 = ChildCost(c2, lMin, lMax) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }
        var sibling = index;
        var oldParent = _nodes[sibling].Parent;
        var newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Min = Vector3.Min(lMin, _nodes[sibling].Min);
        _nodes[newParent].Max = Vector3.Max(lMax, _nodes[sibling].Max);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Child1 = sibling;
        _nodes[newParent].Child2 = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent != Null)
        {
            if (_nodes[oldParent].Child1 == sibling) _nodes[oldParent].Child1 = newParent;
            else _nodes[oldParent].Child2 = newParent;
        }
        else _root = newParent;
        Refit(_nodes[leaf].Parent);
    }

    private float ChildCost(int child, Vector3 lMin, Vector3 lMax)
    {
        var merged = Area(Vector3.Min(_nodes[child].Min, lMin), Vector3.Max(_nodes[child].Max, lMax));
        return _nodes[child].IsLeaf ? merged : merged - Area(_nodes[child].Min, _nodes[child].Max);
    }

    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            var c1 = _nodes[index].Child1;
            var c2 = _nodes[index].Child2;
            _nodes[index].Height = 1 + Math.Max(_nodes[c1].Height, _nodes[c2].Height);
            _nodes[index].Min = Vector3.Min(_nodes[c1].Min, _nodes[c2].Min);
            _nodes[index].Max = Vector3.Max(_nodes[c1].Max, _nodes[c2].Max);
            index = _nodes[index].Parent;
        }
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        var parent = _nodes[leaf].Parent;
        var grand = _nodes[parent].Parent;
        var sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grand != Null)
        {
            if (_nodes[grand].Child1 == parent) _nodes[grand].Child1 = sibling;
            else _nodes[grand].Child2 = sibling;
            _nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
        }
    }

    /// <summary>Rotates the subtree at <paramref name="a"/> when its children's heights differ by more than one; returns the subtree's new root.</summary>
    private int Balance(int a)
    {
        ref var na = ref _nodes[a];
        if (na.IsLeaf || na.Height < 2) return a;
        var b = na.Child1;
        var c = na.Child2;
        var balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return Rotate(a, c, b, true);
        if (balance < -1) return Rotate(a, b, c, false);
        return a;
    }

    // Lifts the taller child 'up' above 'a'; 'other' is a's other child. upIsChild2 tells which slot 'up' was in.
    private int Rotate(int a, int up, int other, bool upIsChild2)
    {
        var f = _nodes[up].Child1;
        var g = _nodes[up].Child2;
        _nodes[up].Child1 = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        var upParent = _nodes[up].Parent;
        if (upParent != Null)
        {
            if (_nodes[upParent].Child1 == a) _nodes[upParent].Child1 = up;
            else _nodes[upParent].Child2 = up;
        }
        else _root = up;

        int keep, give;
        if (_nodes[f].Height > _nodes[g].Height)
        {
            keep = f;
            give = g;
        }
        else
        {
            keep = g;
            give = f;
        }
        _nodes[up].Child2 = keep;
        if (upIsChild2) _nodes[a].Child2 = give;
        else _nodes[a].Child1 = give;
        _nodes[give].Parent = a;
        _ = other;
        var a1 = _nodes[a].Child1;
        var a2 = _nodes[a].Child2;
        _nodes[a].Min = Vector3.Min(_nodes[a1].Min, _nodes[a2].Min);
        _nodes[a].Max = Vector3.Max(_nodes[a1].Max, _nodes[a2].Max);
        _nodes[a].Height = 1 + Math.Max(_nodes[a1].Height, _nodes[a2].Height);
        _nodes[up].Min = Vector3.Min(_nodes[a].Min, _nodes[keep].Min);
        _nodes[up].Max = Vector3.Max(_nodes[a].Max, _nodes[keep].Max);
        _nodes[up].Height = 1 + Math.Max(_nodes[a].Height, _nodes[keep].Height);
        return up;
    }

    private int[] _leafScratch = [];

    /// <summary>
    /// Rebuilds the inner nodes from the top down, splitting by the surface area heuristic: a much
    /// tighter tree than insertion builds, for geometry that rarely changes. Leaf ids stay valid.
    /// </summary>
    public void Rebuild()
    {
        if (_count < 3) return;
        // Kept from one rebuild to the next, grown to the node array's size (which only doubles).
        if (_leafScratch.Length < _count) _leafScratch = new int[_nodes.Length];
        var n = 0;
        for (var i = 0; i < _nodes.Length; i++)
        {
            if (_nodes[i].Height < 0) continue;
            if (_nodes[i].IsLeaf) _leafScratch[n++] = i;
        }
        for (var i = 0; i < _nodes.Length; i++)
            if (_nodes[i].Height > 0) Release(i);
        _root = Build(_leafScratch, 0, n);
        _nodes[_root].Parent = Null;
    }

    private const int Bins = 12;

    private int Build(int[] leaves, int start, int count)
    {
        if (count == 1) return leaves[start];
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            var c = (_nodes[leaves[i]].Min + _nodes[leaves[i]].Max) * 0.5f;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        var ext = cmax - cmin;
        var axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        var lo = axis == 0 ? cmin.X : axis == 1 ? cmin.Y : cmin.Z;
        var span = axis == 0 ? ext.X : axis == 1 ? ext.Y : ext.Z;
        var mid = start + count / 2;
        if (span > 1e-6f)
        {
            Span<int> binCount = stackalloc int[Bins];
            binCount.Clear();
            Span<Vector3> binMin = stackalloc Vector3[Bins];
            Span<Vector3> binMax = stackalloc Vector3[Bins];
            for (var b = 0; b < Bins; b++)
            {
                binMin[b] = new Vector3(float.MaxValue);
                binMax[b] = new Vector3(float.MinValue);
            }
            var scale = Bins / span;
            for (var i = start; i < start + count; i++)
            {
                ref var nd = ref _nodes[leaves[i]];
                var b = BinOf(nd, axis, lo, scale);
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], nd.Min);
                binMax[b] = Vector3.Max(binMax[b], nd.Max);
            }
            // Cost of each split plane: area times count on both sides.
            Span<float> leftCost = stackalloc float[Bins];
            var accMin = new Vector3(float.MaxValue);
            var accMax = new Vector3(float.MinValue);
            var acc = 0;
            for (var b = 0; b < Bins - 1; b++)
            {
                acc += binCount[b];
                if (binCount[b] > 0)
                {
                    accMin = Vector3.Min(accMin, binMin[b]);
                    accMax = Vector3.Max(accMax, binMax[b]);
                }
                leftCost[b] = acc == 0 ? 0f : acc * Area(accMin, accMax);
            }
            accMin = new Vector3(float.MaxValue);
            accMax = new Vector3(float.MinValue);
            acc = 0;
            var best = float.MaxValue;
            var bestSplit = -1;
            for (var b = Bins - 1; b > 0; b--)
            {
                acc += binCount[b];
                if (binCount[b] > 0)
                {
                    accMin = Vector3.Min(accMin, binMin[b]);
                    accMax = Vector3.Max(accMax, binMax[b]);
                }
                var cost = leftCost[b - 1] + (acc == 0 ? 0f : acc * Area(accMin, accMax));
                if (cost < best && acc > 0 && acc < count)
                {
                    best = cost;
                    bestSplit = b;
                }
            }
            if (bestSplit > 0)
            {
                var l = start;
                var r = start + count - 1;
                while (l <= r)
                {
                    if (BinOf(_nodes[leaves[l]], axis, lo, scale) < bestSplit) l++;
                    else
                    {
                        (leaves[l], leaves[r]) = (leaves[r], leaves[l]);
                        r--;
                    }
                }
                if (l > start && l < start + count) mid = l;
            }
        }
        var left = Build(leaves, start, mid - start);
        var right = Build(leaves, mid, start + count - mid);
        var id = Allocate();
        _nodes[id].Child1 = left;
        _nodes[id].Child2 = right;
        _nodes[left].Parent = id;
        _nodes[right].Parent = id;
        _nodes[id].Min = Vector3.Min(_nodes[left].Min, _nodes[right].Min);
        _nodes[id].Max = Vector3.Max(_nodes[left].Max, _nodes[right].Max);
        _nodes[id].Height = 1 + Math.Max(_nodes[left].Height, _nodes[right].Height);
        return id;
    }

    private static int BinOf(in Node nd, int axis, float lo, float scale)
    {
        var c = axis == 0 ? (nd.Min.X + nd.Max.X) * 0.5f : axis == 1 ? (nd.Min.Y + nd.Max.Y) * 0.5f : (nd.Min.Z + nd.Max.Z) * 0.5f;
        return Math.Clamp((int)((c - lo) * scale), 0, Bins - 1);
    }

    /// <summary>Visits every item whose box overlaps <paramref name="box"/>.</summary>
    public void Query<T>(in Bounds box, ref T visitor) where T : struct, ITreeVisitor
    {
        if (_root == Null) return;
        Span<int> stack = stackalloc int[MaxDepth];
        var top = 0;
        stack[top++] = _root;
        var min = box.Min;
        var max = box.Max;
        while (top > 0)
        {
            var id = stack[--top];
            ref var n = ref _nodes[id];
            if (n.Min.X > max.X || n.Max.X < min.X || n.Min.Y > max.Y || n.Max.Y < min.Y || n.Min.Z > max.Z || n.Max.Z < min.Z)
                continue;
            if (n.IsLeaf)
            {
                if (!visitor.Visit(n.Item)) return;
            }
            else if (top < MaxDepth - 1)
            {
                stack[top++] = n.Child1;
                stack[top++] = n.Child2;
            }
        }
    }

    /// <summary>Walks the leaves a ray from <paramref name="origin"/> along unit <paramref name="dir"/> enters before <paramref name="maxT"/>, nearer boxes first.
    /// Boxes are grown by <paramref name="inflate"/> (for sweeping a sphere of that radius).</summary>
    public void RayCast<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor, float inflate = 0f) where T : struct, ITreeRayVisitor =>
        RayCast(new TreeRay(origin, dir, inflate), maxT, ref visitor);

    /// <summary>The same, with the ray set up once for several trees.</summary>
    public void RayCast<T>(in TreeRay ray, float maxT, ref T visitor) where T : struct, ITreeRayVisitor
    {
        if (_root == Null) return;
        ref var nodes = ref MemoryMarshal.GetArrayDataReference(_nodes);
        Span<int> stack = stackalloc int[MaxDepth];
        Span<float> entry = stackalloc float[MaxDepth];
        ref var sRef = ref MemoryMarshal.GetReference(stack);
        ref var eRef = ref MemoryMarshal.GetReference(entry);
        var top = 0;
        if (!ray.Enter(ref Unsafe.Add(ref nodes, _root), maxT, out var t0)) return;
        Unsafe.Add(ref sRef, top) = _root;
        Unsafe.Add(ref eRef, top++) = t0;
        while (top > 0)
        {
            --top;
            // A nearer hit found since this node was pushed may rule it out.
            if (Unsafe.Add(ref eRef, top) > maxT) continue;
            ref var n = ref Unsafe.Add(ref nodes, Unsafe.Add(ref sRef, top));
            if (n.Child1 == Null)
            {
                maxT = visitor.Visit(n.Item, maxT);
                if (maxT < 0f) return;
                continue;
            }
            var c1 = n.Child1;
            var c2 = n.Child2;
            var h1 = ray.Enter(ref Unsafe.Add(ref nodes, c1), maxT, out var t1);
            var h2 = ray.Enter(ref Unsafe.Add(ref nodes, c2), maxT, out var t2);
            if (top >= MaxDepth - 2) continue;
            // Push the farther child first so the nearer one is visited first.
            if (h1 && h2)
            {
                if (t1 > t2)
                {
                    (c1, c2) = (c2, c1);
                    (t1, t2) = (t2, t1);
                }
                Unsafe.Add(ref sRef, top) = c2;
                Unsafe.Add(ref eRef, top++) = t2;
                Unsafe.Add(ref sRef, top) = c1;
                Unsafe.Add(ref eRef, top++) = t1;
            }
            else if (h1 | h2)
            {
                Unsafe.Add(ref sRef, top) = h1 ? c1 : c2;
                Unsafe.Add(ref eRef, top++) = h1 ? t1 : t2;
            }
        }
    }

    /// <summary>A ray ready for slab tests: inverse direction and origin premultiplied, four lanes at once.</summary>
    internal readonly struct TreeRay
    {
        private readonly Vector128<float> _inv, _oInv, _inflate;

        public TreeRay(Vector3 o, Vector3 d, float inflate)
        {
            var inv = new Vector3(SafeInv(d.X), SafeInv(d.Y), SafeInv(d.Z));
            // The fourth lane stays zero throughout, so it stands for the ray's start (t = 0).
            _inv = inv.AsVector128();
            _oInv = (o * inv).AsVector128();
            _inflate = new Vector3(inflate).AsVector128();
        }

        // A zero component becomes a huge finite factor so a ray lying on a slab plane gives 0, never NaN.
        private static float SafeInv(float d) => MathF.Abs(d) < 1e-12f ? (d < 0f ? -1e12f : 1e12f) : 1f / d;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal bool Enter(ref Node n, float maxT, out float tEnter)
        {
            var t1 = (n.Min.AsVector128() - _inflate) * _inv - _oInv;
            var t2 = (n.Max.AsVector128() + _inflate) * _inv - _oInv;
            var lo = Vector128.MinNative(t1, t2);
            // Lane 3 of the far times is 0; put the ray's limit there.
            var hi = Vector128.MaxNative(t1, t2) + Vector128.Create(0f, 0f, 0f, maxT);
            lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
            lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
            hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
            hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
            tEnter = lo.ToScalar();
            return tEnter <= hi.ToScalar();
        }
    }
}


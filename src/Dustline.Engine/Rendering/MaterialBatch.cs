using System.Numerics;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Small dynamic meshes that share a material, merged on the CPU each frame into one GPU mesh (up to
/// 65535 vertices) and drawn in one call. On Mesa's software renderer every draw call costs tens of
/// microseconds however few triangles it has, and GPU instancing is no cheaper per copy, so a crowd of
/// soldiers (eleven limbs each) is drawn in a handful of calls this way. The buffers are made once and
/// a batch is used at most once a frame, so no draw still waits on what is rewritten.
/// <para>
/// Each member keeps its slot in the buffers from frame to frame, so what a frame costs is what changed
/// in it, not where: a member at the same place as last frame is neither transformed again nor uploaded;
/// one that moved is rewritten in its own slot; one that is no longer drawn (culled, or switched to its far
/// mesh) leaves a hole whose triangles are collapsed, which the next member of that mesh fills; a new one
/// takes such a hole or goes at the end. So a camera that turns, culling members in and out, costs about
/// what a still one does. When holes take too much of the buffers, or a frame's members no longer fit
/// around them, the members are written afresh one after another. Only the spans written are uploaded.
/// </para>
/// </summary>
internal sealed unsafe class MaterialBatch : IDisposable
{
    public const int VertexCapacity = Mesh.MaxVertices;
    public const int IndexCapacity = Mesh.MaxVertices * 3;

    /// <summary>The smallest buffers a batch makes (vertices; three times as many indices); they grow, by doubling, as its members need.</summary>
    public const int MinVertexCapacity = 4096;

    /// <summary>Holes may take this share of the buffers' vertices before the members are written afresh.</summary>
    public const float MaxHoleShare = 0.25f;

    /// <summary>Separate spans uploaded at most; more are uploaded as the one span around them.</summary>
    private const int MaxUploadSpans = 16;

    /// <summary>
    /// Members a batch has room for before its lists grow: a pack of a dozen animals of one coat (eight parts
    /// each) fits, so a crowd closing in grows no list in the middle of a fight.
    /// </summary>
    public const int MemberRoom = 128;

    private Raylib_cs.Mesh _gpu;
    private bool _allocated;

    /// <summary>What the buffers hold at most now (they grow to <see cref="VertexCapacity"/>, <see cref="IndexCapacity"/>).</summary>
    private int _capacityVertices, _capacityIndices;

    /// <summary>Where each member's vertices and indices lie, in buffer order; dead slots are holes.</summary>
    private Slot[] _slots = new Slot[MemberRoom];
    private int _slotCount;

    /// <summary>Ends of the last slot: what is drawn.</summary>
    private int _endVertices, _endIndices;
    private int _holeVertices;

    /// <summary>This frame's members, in the order they came.</summary>
    private Member[] _frame = new Member[MemberRoom];
    private int _count;
    private int _frameVertices, _frameIndices;

    /// <summary>Members matched to the slot at their own place, from the first; after the first that is not, the rest wait for <see cref="Finish"/>.</summary>
    private int _inOrder;
    private bool _outOfOrder;

    private readonly Dictionary<(Mesh, int, Matrix4x4), int> _bySlot = new(MemberRoom);
    private int[] _nextSame = new int[MemberRoom];
    // The slots no member took this frame, chained by mesh: the first for each mesh, and after each the next.
    private readonly Dictionary<Mesh, int> _freeByMesh = new(MemberRoom / 4);
    private int[] _nextFree = new int[MemberRoom];
    private readonly List<(int V0, int V1, int I0, int I1)> _spans = new(MaxUploadSpans);

    private struct Member
    {
        public Mesh Mesh;
        public int Version;
        public Matrix4x4 Matrix;
    }

    private struct Slot
    {
        public Mesh Mesh;
        public int Version;
        public Matrix4x4 Matrix;
        public int V0, Vn, I0, In;
        public bool Live;
        public bool Used;
    }

    /// <summary>Vertices rewritten on the CPU by the last <see cref="Finish"/> (0 when nothing moved).</summary>
    public int RewrittenVertices { get; private set; }

    /// <summary>Frames since the batch was last drawn.</summary>
    public int IdleFrames;

    /// <summary>Vertices of this frame's members.</summary>
    public int VertexCount => _frameVertices;

    public bool IsEmpty => _frameVertices == 0;

    /// <summary>Vertices in the buffers that belong to no member (collapsed holes).</summary>
    public int HoleVertices => _holeVertices;

    /// <summary>Vertices the buffers have room for now (0 before the first frame).</summary>
    public int CapacityVertices => _capacityVertices;

    public void Begin()
    {
        // Last frame's members go (a mesh no longer drawn is not held here).
        Array.Clear(_frame, 0, _count);
        _count = 0;
        _frameVertices = 0;
        _frameIndices = 0;
        _inOrder = 0;
        _outOfOrder = false;
        _spans.Clear();
        RewrittenVertices = 0;
        IdleFrames = 0;
        for (var i = 0; i < _slotCount; i++) _slots[i].Used = false;
    }

    /// <summary>Appends a copy of <paramref name="mesh"/> placed by <paramref name="m"/>; false when it does not fit any more.</summary>
    public bool TryAdd(Mesh mesh, in Matrix4x4 m)
    {
        var nv = mesh.VertexCount;
        var ni = mesh.Indices.Length;
        if (_frameVertices + nv > VertexCapacity || _frameIndices + ni > IndexCapacity) return false;
        if (_count == _frame.Length) Array.Resize(ref _frame, _frame.Length * 2);
        _frame[_count++] = new Member { Mesh = mesh, Version = mesh.Version, Matrix = m };
        _frameVertices += nv;
        _frameIndices += ni;
        if (!_outOfOrder && _inOrder < _slotCount)
        {
            ref var slot = ref _slots[_inOrder];
            if (slot.Live && ReferenceEquals(slot.Mesh, mesh) && slot.Version == mesh.Version)
            {
                // The member at its own place: there already, or only moved.
                if (slot.Matrix != m)
                {
                    slot.Matrix = m;
                    Write(ref slot);
                }
                slot.Used = true;
                _inOrder++;
                return true;
            }
        }
        _outOfOrder = true;
        return true;
    }

    /// <summary>
    /// Places the members that did not come in their slots' order, collapses the slots no member took,
    /// uploads what was written and returns the mesh to draw.
    /// </summary>
    public Raylib_cs.Mesh Finish()
    {
        // Room for the members that may need new slots after the last one (at worst all that came out of order).
        var (nv, ni) = (0, 0);
        for (var k = _inOrder; k < _count; k++)
        {
            nv += _frame[k].Mesh.VertexCount;
            ni += _frame[k].Mesh.Indices.Length;
        }
        EnsureCapacity(_endVertices + nv, _endIndices + ni);
        if (_outOfOrder || _inOrder < _slotCount) Settle();
        Upload();
        var drawn = _gpu;
        drawn.VertexCount = _endVertices;
        drawn.TriangleCount = _endIndices / 3;
        return drawn;
    }

    private void Settle()
    {
        if (_inOrder == _count)
        {
            // Every member in order and some slots left over at the end: drop those, or collapse them.
            KillUnused();
            return;
        }
        // The members after the first out of order find the slot they had last frame by mesh and matrix.
        _bySlot.Clear();
        if (_nextSame.Length < _slotCount) _nextSame = new int[_slots.Length];
        for (var i = _slotCount - 1; i >= 0; i--)
        {
            ref var s = ref _slots[i];
            if (!s.Live || s.Used) continue;
            var key = (s.Mesh, s.Version, s.Matrix);
            _nextSame[i] = _bySlot.TryGetValue(key, out var next) ? next : -1;
            _bySlot[key] = i;
        }
        var unplaced = 0;
        for (var k = _inOrder; k < _count; k++)
        {
            ref var member = ref _frame[k];
            if (_bySlot.TryGetValue((member.Mesh, member.Version, member.Matrix), out var i))
            {
                if (_nextSame[i] >= 0) _bySlot[(member.Mesh, member.Version, member.Matrix)] = _nextSame[i];
                else _bySlot.Remove((member.Mesh, member.Version, member.Matrix));
                _slots[i].Used = true;
                continue;
            }
            // Not found: kept at the front of the list for the second round.
            _frame[_inOrder + unplaced++] = member;
        }
        _bySlot.Clear();
        // The rest moved or are new: into a free slot of their mesh (one whose member went), else at the end.
        CollectFree();
        for (var k = _inOrder; k < _inOrder + unplaced; k++)
        {
            ref var member = ref _frame[k];
            if (_freeByMesh.TryGetValue(member.Mesh, out var i))
            {
                if (_nextFree[i] >= 0) _freeByMesh[member.Mesh] = _nextFree[i];
                else _freeByMesh.Remove(member.Mesh);
                ref var slot = ref _slots[i];
                if (!slot.Live) _holeVertices -= slot.Vn;
                slot.Live = true;
                slot.Used = true;
                slot.Version = member.Version;
                slot.Matrix = member.Matrix;
                Write(ref slot);
                continue;
            }
            if (!Append(member))
            {
                Rewrite();
                return;
            }
        }
        ReleaseFree();
        KillUnused();
        if (_holeVertices > _capacityVertices * MaxHoleShare) Rewrite();
    }

    /// <summary>Chains the slots no member took this frame (live ones and holes) by mesh, the last first.</summary>
    private void CollectFree()
    {
        if (_nextFree.Length < _slotCount) _nextFree = new int[_slots.Length];
        for (var i = 0; i < _slotCount; i++)
        {
            ref var s = ref _slots[i];
            if (s.Used) continue;
            _nextFree[i] = _freeByMesh.TryGetValue(s.Mesh, out var next) ? next : -1;
            _freeByMesh[s.Mesh] = i;
        }
    }

    private void ReleaseFree() => _freeByMesh.Clear();

    /// <summary>Collapses the live slots no member took; slots at the end are dropped instead.</summary>
    private void KillUnused()
    {
        while (_slotCount > 0 && !_slots[_slotCount - 1].Used)
        {
            ref var last = ref _slots[_slotCount - 1];
            if (!last.Live) _holeVertices -= last.Vn;
            _endVertices = last.V0;
            _endIndices = last.I0;
            last = default;
            _slotCount--;
        }
        for (var i = 0; i < _slotCount; i++)
        {
            ref var s = ref _slots[i];
            if (s.Used || !s.Live) continue;
            s.Live = false;
            _holeVertices += s.Vn;
            // Every corner on the slot's first vertex: its triangles have no area and draw nothing.
            var dst = _gpu.Indices + s.I0;
            for (var k = 0; k < s.In; k++) dst[k] = (ushort)s.V0;
            MarkSpan(s.V0, s.V0, s.I0, s.I0 + s.In);
        }
    }

    /// <summary>A new slot after the last; false when the buffers have no room left there.</summary>
    private bool Append(in Member member)
    {
        var nv = member.Mesh.VertexCount;
        var ni = member.Mesh.Indices.Length;
        if (_endVertices + nv > _capacityVertices || _endIndices + ni > _capacityIndices) return false;
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        ref var slot = ref _slots[_slotCount++];
        slot = new Slot
        {
            Mesh = member.Mesh, Version = member.Version, Matrix = member.Matrix,
            V0 = _endVertices, Vn = nv, I0 = _endIndices, In = ni, Live = true, Used = true,
        };
        _endVertices += nv;
        _endIndices += ni;
        Write(ref slot);
        return true;
    }

    /// <summary>Writes every member of the frame afresh, one after another, without holes.</summary>
    private void Rewrite()
    {
        ReleaseFree();
        Array.Clear(_slots, 0, _slotCount);
        _slotCount = 0;
        _endVertices = 0;
        _endIndices = 0;
        _holeVertices = 0;
        _spans.Clear();
        RewrittenVertices = 0;
        for (var k = 0; k < _count; k++) Append(_frame[k]);
    }

    /// <summary>Transforms the slot's mesh by its matrix into its place in the buffers.</summary>
    private void Write(ref Slot slot)
    {
        var mesh = slot.Mesh;
        var m = slot.Matrix;
        var nv = slot.Vn;
        var ni = slot.In;
        var v0 = slot.V0;
        MarkSpan(v0, v0 + nv, slot.I0, slot.I0 + ni);
        RewrittenVertices += nv;
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var uv = mesh.Uvs;
        var colors = mesh.PackedColors();
        var v3 = _gpu.Vertices + v0 * 3;
        var n3 = _gpu.Normals + v0 * 3;
        var t2 = _gpu.TexCoords + v0 * 2;
        for (var v = 0; v < nv; v++)
        {
            var p = Vector3.Transform(pos[v], m);
            var n = Vector3.TransformNormal(nor[v], m);
            // uniform scale is the rule for props and limbs; normalising takes it out
            var len = n.Length();
            if (len > 0f) n /= len;
            v3[v * 3] = p.X;
            v3[v * 3 + 1] = p.Y;
            v3[v * 3 + 2] = p.Z;
            n3[v * 3] = n.X;
            n3[v * 3 + 1] = n.Y;
            n3[v * 3 + 2] = n.Z;
            t2[v * 2] = uv[v].X;
            t2[v * 2 + 1] = uv[v].Y;
        }
        fixed (byte* c = colors) Buffer.MemoryCopy(c, _gpu.Colors + v0 * 4, nv * 4, nv * 4);
        var idx = mesh.Indices;
        var dst = _gpu.Indices + slot.I0;
        var flip = m.GetDeterminant() < 0f;
        for (var i = 0; i < ni; i += 3)
        {
            dst[i] = (ushort)(v0 + idx[i]);
            // a mirroring placement turns the faces inside out: swap two corners
            dst[i + 1] = (ushort)(v0 + idx[flip ? i + 2 : i + 1]);
            dst[i + 2] = (ushort)(v0 + idx[flip ? i + 1 : i + 2]);
        }
    }

    /// <summary>Remembers a written span for the upload, joined to the last one when they touch.</summary>
    private void MarkSpan(int v0, int v1, int i0, int i1)
    {
        if (_spans.Count > 0)
        {
            var last = _spans[^1];
            if (last.V1 >= v0 && last.V0 <= v1 && last.I1 >= i0 && last.I0 <= i1)
            {
                _spans[^1] = (Math.Min(last.V0, v0), Math.Max(last.V1, v1), Math.Min(last.I0, i0), Math.Max(last.I1, i1));
                return;
            }
        }
        if (_spans.Count == MaxUploadSpans)
        {
            // Too many pieces: one span around them all.
            var (a0, a1, b0, b1) = (v0, v1, i0, i1);
            foreach (var s in _spans) (a0, a1, b0, b1) = (Math.Min(a0, s.V0), Math.Max(a1, s.V1), Math.Min(b0, s.I0), Math.Max(b1, s.I1));
            _spans.Clear();
            _spans.Add((a0, a1, b0, b1));
            return;
        }
        _spans.Add((v0, v1, i0, i1));
    }

    private void Upload()
    {
        if (!_uploadable) return;
        foreach (var (v0, v1, i0, i1) in _spans)
        {
            var nv = v1 - v0;
            if (nv > 0)
            {
                Raylib.UpdateMeshBuffer(_gpu, 0, _gpu.Vertices + v0 * 3, nv * 3 * sizeof(float), v0 * 3 * sizeof(float));
                Raylib.UpdateMeshBuffer(_gpu, 1, _gpu.TexCoords + v0 * 2, nv * 2 * sizeof(float), v0 * 2 * sizeof(float));
                Raylib.UpdateMeshBuffer(_gpu, 2, _gpu.Normals + v0 * 3, nv * 3 * sizeof(float), v0 * 3 * sizeof(float));
                Raylib.UpdateMeshBuffer(_gpu, 3, _gpu.Colors + v0 * 4, nv * 4, v0 * 4);
            }
            if (i1 > i0) Rlgl.UpdateVertexBufferElements(_gpu.VboId[Raylib_cs.Mesh.VboIdIndexIndices], _gpu.Indices + i0, (i1 - i0) * sizeof(ushort), i0 * sizeof(ushort));
        }
    }

    /// <summary>The merged positions (x, y, z) as the buffers hold them (tests).</summary>
    internal ReadOnlySpan<float> Positions => new(_gpu.Vertices, _endVertices * 3);

    /// <summary>The merged indices as the buffers hold them (tests).</summary>
    internal ReadOnlySpan<ushort> Indices => new(_gpu.Indices, _endIndices);

    /// <summary>The merged colours (r, g, b, a bytes) as the buffers hold them (tests).</summary>
    internal ReadOnlySpan<byte> ColorBytes => new(_gpu.Colors, _endVertices * 4);

    private bool _uploadable;

    /// <summary>
    /// Makes the buffers hold at least this much (up to the most a batch holds), doubling them: what they hold
    /// so far is copied over and the new buffers uploaded whole. A batch of a few props never carries the
    /// buffers of a crowd, on the GPU or off it.
    /// </summary>
    private void EnsureCapacity(int vertices, int indices)
    {
        vertices = Math.Min(vertices, VertexCapacity);
        indices = Math.Min(indices, IndexCapacity);
        if (_allocated && vertices <= _capacityVertices && indices <= _capacityIndices) return;
        var nv = Grown(_capacityVertices, vertices, MinVertexCapacity, VertexCapacity);
        var ni = Grown(_capacityIndices, indices, MinVertexCapacity * 3, IndexCapacity);
        ni -= ni % 3;
        var m = new Raylib_cs.Mesh { VertexCount = nv, TriangleCount = ni / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(nv * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(nv * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(nv * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(nv * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(ni * sizeof(ushort)));
        if (_allocated)
        {
            Buffer.MemoryCopy(_gpu.Vertices, m.Vertices, nv * 3 * sizeof(float), _endVertices * 3 * sizeof(float));
            Buffer.MemoryCopy(_gpu.Normals, m.Normals, nv * 3 * sizeof(float), _endVertices * 3 * sizeof(float));
            Buffer.MemoryCopy(_gpu.TexCoords, m.TexCoords, nv * 2 * sizeof(float), _endVertices * 2 * sizeof(float));
            Buffer.MemoryCopy(_gpu.Colors, m.Colors, nv * 4, _endVertices * 4);
            Buffer.MemoryCopy(_gpu.Indices, m.Indices, ni * sizeof(ushort), _endIndices * sizeof(ushort));
            FreeBuffers();
        }
        // Without a window the buffers stay on the CPU (tests of the slots).
        _uploadable = Raylib.IsWindowReady();
        // The whole buffers go up now, so what was written before (this frame too) needs no upload of its own.
        if (_uploadable) Raylib.UploadMesh(ref m, true);
        _spans.Clear();
        _gpu = m;
        _capacityVertices = nv;
        _capacityIndices = ni;
        _allocated = true;
    }

    private static int Grown(int current, int needed, int least, int most) =>
        (int)Math.Min(most, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(Math.Max(needed, least), current * 2)));

    private void FreeBuffers()
    {
        if (_uploadable && Raylib.IsWindowReady()) Raylib.UnloadMesh(_gpu);
        else
        {
            Raylib.MemFree(_gpu.Vertices);
            Raylib.MemFree(_gpu.Normals);
            Raylib.MemFree(_gpu.TexCoords);
            Raylib.MemFree(_gpu.Colors);
            Raylib.MemFree(_gpu.Indices);
        }
        _gpu = default;
    }

    public void Dispose()
    {
        if (!_allocated) return;
        FreeBuffers();
        _allocated = false;
        _capacityVertices = _capacityIndices = 0;
        _slotCount = 0;
        _endVertices = _endIndices = _holeVertices = 0;
        Array.Clear(_slots);
        Array.Clear(_frame);
    }
}

using System.Numerics;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Small dynamic meshes that share a material, merged on the CPU each frame into one GPU mesh (up to
/// 65535 vertices) and drawn in one call. On Mesa's software renderer every draw call costs tens of
/// microseconds however few triangles it has, and GPU instancing is no cheaper per copy, so a crowd of
/// soldiers (eleven limbs each) is drawn in a handful of calls this way. The buffers are made once and
/// a batch is used at most once a frame, so no draw still waits on what is rewritten. Most members do
/// not move from one frame to the next (props, parked vehicles, standing soldiers), so the batch
/// remembers what its buffers hold: the members that come in the same order with the same mesh and
/// matrix as last frame are neither transformed again nor uploaded, and only the part from the first
/// change on is rewritten.
/// </summary>
internal sealed unsafe class MaterialBatch : IDisposable
{
    public const int VertexCapacity = Mesh.MaxVertices;
    public const int IndexCapacity = Mesh.MaxVertices * 3;

    private static readonly Dictionary<Mesh, (byte[] Colors, int Version)> PackedColors = [];

    private Raylib_cs.Mesh _gpu;
    private bool _allocated;
    private int _vertices;
    private int _indices;

    /// <summary>The members the buffers hold, in order: what this frame's members are checked against.</summary>
    private Member[] _held = new Member[64];
    private int _heldCount;

    /// <summary>Members added since <see cref="Begin"/>.</summary>
    private int _count;

    /// <summary>First vertex and index rewritten this frame; -1 while every member so far matches what is held.</summary>
    private int _changedVertex = -1;
    private int _changedIndex;

    private struct Member
    {
        public Mesh Mesh;
        public int Version;
        public Matrix4x4 Matrix;
    }

    /// <summary>Vertices rewritten on the CPU by the last <see cref="Finish"/> (0 when nothing moved).</summary>
    public int RewrittenVertices { get; private set; }

    /// <summary>Frames since the batch was last drawn.</summary>
    public int IdleFrames;

    public int VertexCount => _vertices;

    public bool IsEmpty => _vertices == 0;

    public void Begin()
    {
        if (!_allocated) Allocate();
        _vertices = 0;
        _indices = 0;
        _count = 0;
        _changedVertex = -1;
        IdleFrames = 0;
    }

    /// <summary>Appends a copy of <paramref name="mesh"/> placed by <paramref name="m"/>; false when it does not fit any more.</summary>
    public bool TryAdd(Mesh mesh, in Matrix4x4 m)
    {
        var nv = mesh.VertexCount;
        var ni = mesh.Indices.Length;
        if (_vertices + nv > VertexCapacity || _indices + ni > IndexCapacity) return false;
        if (_changedVertex < 0 && _count < _heldCount)
        {
            ref readonly var held = ref _held[_count];
            if (ReferenceEquals(held.Mesh, mesh) && held.Version == mesh.Version && held.Matrix == m)
            {
                // Same member at the same place in the buffers: its vertices are already there.
                _vertices += nv;
                _indices += ni;
                _count++;
                return true;
            }
        }
        if (_changedVertex < 0)
        {
            _changedVertex = _vertices;
            _changedIndex = _indices;
        }
        if (_count == _held.Length) Array.Resize(ref _held, _held.Length * 2);
        _held[_count++] = new Member { Mesh = mesh, Version = mesh.Version, Matrix = m };
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var uv = mesh.Uvs;
        var colors = Colors(mesh);
        var v3 = _gpu.Vertices + _vertices * 3;
        var n3 = _gpu.Normals + _vertices * 3;
        var t2 = _gpu.TexCoords + _vertices * 2;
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
        fixed (byte* c = colors) Buffer.MemoryCopy(c, _gpu.Colors + _vertices * 4, nv * 4, nv * 4);
        var idx = mesh.Indices;
        var dst = _gpu.Indices + _indices;
        var flip = m.GetDeterminant() < 0f;
        for (var i = 0; i < ni; i += 3)
        {
            dst[i] = (ushort)(_vertices + idx[i]);
            // a mirroring placement turns the faces inside out: swap two corners
            dst[i + 1] = (ushort)(_vertices + idx[flip ? i + 2 : i + 1]);
            dst[i + 2] = (ushort)(_vertices + idx[flip ? i + 1 : i + 2]);
        }
        _vertices += nv;
        _indices += ni;
        return true;
    }

    /// <summary>
    /// Uploads what changed since last frame (nothing when every member matched what the buffers hold)
    /// and returns the mesh to draw.
    /// </summary>
    public Raylib_cs.Mesh Finish()
    {
        var n = _vertices;
        RewrittenVertices = 0;
        if (_changedVertex >= 0)
        {
            // Only the tail from the first changed member on differs from what the GPU has.
            var v0 = _changedVertex;
            var nv = n - v0;
            RewrittenVertices = nv;
            Raylib.UpdateMeshBuffer(_gpu, 0, _gpu.Vertices + v0 * 3, nv * 3 * sizeof(float), v0 * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(_gpu, 1, _gpu.TexCoords + v0 * 2, nv * 2 * sizeof(float), v0 * 2 * sizeof(float));
            Raylib.UpdateMeshBuffer(_gpu, 2, _gpu.Normals + v0 * 3, nv * 3 * sizeof(float), v0 * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(_gpu, 3, _gpu.Colors + v0 * 4, nv * 4, v0 * 4);
            var i0 = _changedIndex;
            Rlgl.UpdateVertexBufferElements(_gpu.VboId[Raylib_cs.Mesh.VboIdIndexIndices], _gpu.Indices + i0, (_indices - i0) * sizeof(ushort), i0 * sizeof(ushort));
        }
        // Fewer members than last frame, all matching: the buffers' start is this frame's whole content.
        _heldCount = _count;
        var drawn = _gpu;
        drawn.VertexCount = n;
        drawn.TriangleCount = _indices / 3;
        return drawn;
    }

    private static byte[] Colors(Mesh mesh)
    {
        if (PackedColors.TryGetValue(mesh, out var packed) && packed.Version == mesh.Version) return packed.Colors;
        var bytes = new byte[mesh.VertexCount * 4];
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var (r, g, b, a) = mesh.Colors[i].ToBytes();
            bytes[i * 4] = r;
            bytes[i * 4 + 1] = g;
            bytes[i * 4 + 2] = b;
            bytes[i * 4 + 3] = a;
        }
        PackedColors[mesh] = (bytes, mesh.Version);
        return bytes;
    }

    private void Allocate()
    {
        var m = new Raylib_cs.Mesh { VertexCount = VertexCapacity, TriangleCount = IndexCapacity / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(VertexCapacity * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(VertexCapacity * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(VertexCapacity * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(VertexCapacity * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(IndexCapacity * sizeof(ushort)));
        Raylib.UploadMesh(ref m, true);
        _gpu = m;
        _allocated = true;
    }

    public void Dispose()
    {
        if (!_allocated) return;
        if (Raylib.IsWindowReady()) Raylib.UnloadMesh(_gpu);
        _gpu = default;
        _allocated = false;
        _heldCount = 0;
        Array.Clear(_held);
    }
}

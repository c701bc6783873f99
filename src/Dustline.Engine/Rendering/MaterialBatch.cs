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
/// remembers what its buffers hold: a member that comes at the same place with the same mesh and matrix
/// as last frame is neither transformed again nor uploaded, one that only moved is rewritten where it
/// lies, and only when the members themselves change (one culled, another switching to its far mesh)
/// is everything from there on written anew. What is uploaded is the span from the first to the last
/// member written.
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

    /// <summary>False from the first member that differs from what is held at its place: from there on every member is written.</summary>
    private bool _sameLayout;

    /// <summary>Span of vertices and of indices written this frame, first to last (empty while nothing was).</summary>
    private int _dirtyVertexStart, _dirtyVertexEnd, _dirtyIndexStart, _dirtyIndexEnd;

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
        _sameLayout = true;
        _dirtyVertexStart = _dirtyIndexStart = int.MaxValue;
        _dirtyVertexEnd = _dirtyIndexEnd = 0;
        RewrittenVertices = 0;
        IdleFrames = 0;
    }

    /// <summary>Appends a copy of <paramref name="mesh"/> placed by <paramref name="m"/>; false when it does not fit any more.</summary>
    public bool TryAdd(Mesh mesh, in Matrix4x4 m)
    {
        var nv = mesh.VertexCount;
        var ni = mesh.Indices.Length;
        if (_vertices + nv > VertexCapacity || _indices + ni > IndexCapacity) return false;
        if (_sameLayout && _count < _heldCount)
        {
            ref var held = ref _held[_count];
            if (ReferenceEquals(held.Mesh, mesh) && held.Version == mesh.Version)
            {
                // Same member at the same place in the buffers: its vertices are there, or only need moving.
                if (held.Matrix != m)
                {
                    held.Matrix = m;
                    Write(mesh, m);
                }
                _vertices += nv;
                _indices += ni;
                _count++;
                return true;
            }
        }
        _sameLayout = false;
        if (_count == _held.Length) Array.Resize(ref _held, _held.Length * 2);
        _held[_count++] = new Member { Mesh = mesh, Version = mesh.Version, Matrix = m };
        Write(mesh, m);
        _vertices += nv;
        _indices += ni;
        return true;
    }

    /// <summary>Transforms <paramref name="mesh"/> by <paramref name="m"/> into the buffers at the current end.</summary>
    private void Write(Mesh mesh, in Matrix4x4 m)
    {
        var nv = mesh.VertexCount;
        var ni = mesh.Indices.Length;
        _dirtyVertexStart = Math.Min(_dirtyVertexStart, _vertices);
        _dirtyVertexEnd = _vertices + nv;
        _dirtyIndexStart = Math.Min(_dirtyIndexStart, _indices);
        _dirtyIndexEnd = _indices + ni;
        RewrittenVertices += nv;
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
    }

    /// <summary>
    /// Uploads what changed since last frame (nothing when every member matched what the buffers hold)
    /// and returns the mesh to draw.
    /// </summary>
    public Raylib_cs.Mesh Finish()
    {
        var n = _vertices;
        if (_dirtyVertexEnd > _dirtyVertexStart)
        {
            // Only the members written this frame differ from what the GPU has.
            var v0 = _dirtyVertexStart;
            var nv = _dirtyVertexEnd - v0;
            Raylib.UpdateMeshBuffer(_gpu, 0, _gpu.Vertices + v0 * 3, nv * 3 * sizeof(float), v0 * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(_gpu, 1, _gpu.TexCoords + v0 * 2, nv * 2 * sizeof(float), v0 * 2 * sizeof(float));
            Raylib.UpdateMeshBuffer(_gpu, 2, _gpu.Normals + v0 * 3, nv * 3 * sizeof(float), v0 * 3 * sizeof(float));
            Raylib.UpdateMeshBuffer(_gpu, 3, _gpu.Colors + v0 * 4, nv * 4, v0 * 4);
            var i0 = _dirtyIndexStart;
            Rlgl.UpdateVertexBufferElements(_gpu.VboId[Raylib_cs.Mesh.VboIdIndexIndices], _gpu.Indices + i0, (_dirtyIndexEnd - i0) * sizeof(ushort), i0 * sizeof(ushort));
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

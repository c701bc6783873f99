using System.Numerics;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Small dynamic meshes that share a material, merged on the CPU each frame into one GPU mesh (up to
/// 65535 vertices) and drawn in one call. On Mesa's software renderer every draw call costs tens of
/// microseconds however few triangles it has, and GPU instancing is no cheaper per copy, so a crowd of
/// soldiers (eleven limbs each) is drawn in a handful of calls this way. The buffers are made once and
/// rewritten each frame; a batch is used at most once a frame, so no draw still waits on what is rewritten.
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

    /// <summary>Frames since the batch was last drawn.</summary>
    public int IdleFrames;

    public int VertexCount => _vertices;

    public bool IsEmpty => _vertices == 0;

    public void Begin()
    {
        if (!_allocated) Allocate();
        _vertices = 0;
        _indices = 0;
        IdleFrames = 0;
    }

    /// <summary>Appends a copy of <paramref name="mesh"/> placed by <paramref name="m"/>; false when it does not fit any more.</summary>
    public bool TryAdd(Mesh mesh, in Matrix4x4 m)
    {
        var nv = mesh.VertexCount;
        var ni = mesh.Indices.Length;
        if (_vertices + nv > VertexCapacity || _indices + ni > IndexCapacity) return false;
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

    /// <summary>Uploads what was added since <see cref="Begin"/> and returns the mesh to draw.</summary>
    public Raylib_cs.Mesh Finish()
    {
        var n = _vertices;
        Raylib.UpdateMeshBuffer(_gpu, 0, _gpu.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_gpu, 1, _gpu.TexCoords, n * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_gpu, 2, _gpu.Normals, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_gpu, 3, _gpu.Colors, n * 4, 0);
        Rlgl.UpdateVertexBufferElements(_gpu.VboId[Raylib_cs.Mesh.VboIdIndexIndices], _gpu.Indices, _indices * sizeof(ushort), 0);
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
    }
}

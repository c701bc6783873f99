/*
 * Keeps a raylib copy of the mesh's arrays, made on demand. Reading Gpu compares the uploaded
 * version with Version and runs Upload when they differ, so after MarkChanged the next read
 * rebuilds the whole copy. Upload and ReleaseGpu also keep GpuResources' tracking in step with
 * _uploaded.
 */
using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

public sealed partial class Mesh
{
    private Raylib_cs.Mesh _gpu;
    private bool _uploaded;
    private int _gpuVersion = -1;

    /// <summary>True while a GPU copy exists.</summary>
    public bool IsUploaded => _uploaded;

    /// <summary>The GPU copy, uploaded (again) now if missing or stale. Only with a window.</summary>
    internal Raylib_cs.Mesh Gpu
    {
        get
        {
            // Both tests matter: ReleaseGpu leaves _gpuVersion as it was, so after a release only
            // the flag forces a new upload.
            if (!_uploaded || _gpuVersion != Version) Upload();
            return _gpu;
        }
    }

    private unsafe void Upload()
    {
        var started = LoadWork.Begin();
        ReleaseGpu();
        var n = VertexCount;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = TriangleCount };
        // UnloadMesh later frees these arrays with raylib's own allocator, so they must come from
        // MemAlloc, not managed memory.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(Indices.Length * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var p = Positions[i];
            var nn = Normals[i];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nn.X;
            m.Normals[i * 3 + 1] = nn.Y;
            m.Normals[i * 3 + 2] = nn.Z;
            m.TexCoords[i * 2] = Uvs[i].X;
            m.TexCoords[i * 2 + 1] = Uvs[i].Y;
            var (r, g, b, a) = Colors[i].ToBytes();
            m.Colors[i * 4] = r;
            m.Colors[i * 4 + 1] = g;
            m.Colors[i * 4 + 2] = b;
            m.Colors[i * 4 + 3] = a;
        }
        // The constructor keeps indices below the vertex count, so at most 65534, which fits a
        // ushort; in-place edits must stay in that range.
        for (var i = 0; i < Indices.Length; i++) m.Indices[i] = (ushort)Indices[i];
        // Writes the buffer ids into m, so the copy to _gpu has to come afterwards.
        Raylib.UploadMesh(ref m, false);
        _gpu = m;
        _uploaded = true;
        _gpuVersion = Version;
        GpuResources.Track(this);
        LoadWork.End(LoadWorkKind.MeshUpload, started);
    }

    /// <summary>Frees the GPU copy (it is made again when next drawn). Safe without a window.</summary>
    public void ReleaseGpu()
    {
        if (!_uploaded) return;
        // Unloading makes OpenGL calls, which need the window's context.
        if (Raylib.IsWindowReady()) Raylib.UnloadMesh(_gpu);
        _gpu = default;
        _uploaded = false;
        GpuResources.Untrack(this);
    }
}

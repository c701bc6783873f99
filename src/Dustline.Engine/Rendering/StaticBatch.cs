using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Static renderers of one scene that share a material and a patch of ground, merged into as few
/// meshes as the vertex limit allows. Geometry is in world space, fixed when the scene was built;
/// a source that is switched off or on later makes the batch rebuild itself before the next frame
/// (only when that changed what is merged: a scene's activation wakes every source without one).
/// </summary>
internal sealed class StaticBatch
{
    private readonly List<MeshRenderer> _sources = [];
    private readonly List<Mesh> _meshes = [];
    private readonly List<Bounds> _bounds = [];
    private readonly HashSet<MeshRenderer> _merged = [];
    // Arrays rather than a list of pairs: a list over a value type would be compiled on the first load.
    private Mesh[] _plannedMeshes = [];
    private Matrix4x4[] _plannedPlacements = [];
    private int _planned;
    private bool _dirty = true;
    private bool _check;

    public StaticBatch(Scene scene, Material material, string name)
    {
        Scene = scene;
        Material = material;
        Name = name;
    }

    public Scene Scene { get; }

    public Material Material { get; }

    public string Name { get; }

    public IReadOnlyList<MeshRenderer> Sources => _sources;

    /// <summary>The merged meshes (world space).</summary>
    public IReadOnlyList<Mesh> Meshes
    {
        get
        {
            if (NeedsRebuild()) Rebuild();
            return _meshes;
        }
    }

    public IReadOnlyList<Bounds> MeshBounds
    {
        get
        {
            if (NeedsRebuild()) Rebuild();
            return _bounds;
        }
    }

    public bool IsDirty => NeedsRebuild();

    public void Add(MeshRenderer r)
    {
        _sources.Add(r);
        r.Batch = this;
        _dirty = true;
    }

    public void Remove(MeshRenderer r)
    {
        _sources.Remove(r);
        _dirty = true;
    }

    /// <summary>A source was switched on or off: before the next frame the batch checks whether that changed what it merged.</summary>
    public void MarkDirty() => _check = true;

    private static bool Merges(MeshRenderer r) =>
        !r.IsDestroyed && r.Mesh != null && r.Enabled && r.SceneObject.ActiveInHierarchy && !r.SceneObject.IsDestroying;

    private bool NeedsRebuild()
    {
        if (_dirty) return true;
        if (!_check) return false;
        _check = false;
        for (var i = 0; i < _sources.Count; i++)
            if (Merges(_sources[i]) != _merged.Contains(_sources[i])) return _dirty = true;
        return false;
    }

    /// <summary>Merges what is switched on now.</summary>
    public void Rebuild()
    {
        Plan();
        for (var c = 0; c < ChunkCount; c++) MergeChunk(c);
        FinishMerge();
    }

    /// <summary>The merged meshes the last <see cref="Plan"/> makes (each up to <see cref="Mesh.MaxVertices"/>).</summary>
    public int ChunkCount { get; private set; }

    private int[] _chunkEnds = [];
    private Mesh?[] _chunkMeshes = [];

    /// <summary>
    /// The first step of <see cref="Rebuild"/>, on the scene's thread: lets the old meshes go and takes what is
    /// switched on now, each source's mesh with its placement, in merged meshes of at most the vertex limit.
    /// </summary>
    public void Plan()
    {
        Release();
        if (_plannedMeshes.Length < _sources.Count)
        {
            _plannedMeshes = new Mesh[_sources.Count];
            _plannedPlacements = new Matrix4x4[_sources.Count];
            _chunkEnds = new int[_sources.Count];
        }
        _planned = 0;
        ChunkCount = 0;
        var vertices = 0;
        foreach (var r in _sources)
        {
            if (!Merges(r)) continue;
            // A source that would take the merged mesh past the limit starts the next one.
            if (_planned > 0 && vertices + r.Mesh!.VertexCount > Mesh.MaxVertices)
            {
                _chunkEnds[ChunkCount++] = _planned;
                vertices = 0;
            }
            vertices += r.Mesh!.VertexCount;
            _plannedMeshes[_planned] = r.Mesh;
            _plannedPlacements[_planned++] = r.WorldMatrix;
            _merged.Add(r);
        }
        if (_planned > 0) _chunkEnds[ChunkCount++] = _planned;
        if (_chunkMeshes.Length < ChunkCount) _chunkMeshes = new Mesh?[ChunkCount];
    }

    /// <summary>
    /// The second step: merges one of the planned meshes, each source placed in the world. It reads only what
    /// <see cref="Plan"/> took and writes only its own mesh, so the merged meshes of a scene are made side by side.
    /// </summary>
    public void MergeChunk(int chunk)
    {
        var start = chunk == 0 ? 0 : _chunkEnds[chunk - 1];
        var end = _chunkEnds[chunk];
        var (vertexCount, indexCount) = (0, 0);
        for (var i = start; i < end; i++)
        {
            vertexCount += _plannedMeshes[i].VertexCount;
            indexCount += _plannedMeshes[i].Indices.Length;
        }
        if (vertexCount == 0)
        {
            _chunkMeshes[chunk] = null;
            return;
        }
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = new Color[vertexCount];
        var indices = new int[indexCount];
        var (v, x) = (0, 0);
        for (var i = start; i < end; i++)
        {
            var mesh = _plannedMeshes[i];
            var m = _plannedPlacements[i];
            // As MeshBuilder.AddMesh places a mesh: points moved, normals turned (and kept unit) unless the
            // placement is the identity, and a mirroring placement's triangles turned back outward.
            var moved = !m.IsIdentity;
            var normalMatrix = Matrix4x4.Identity;
            if (moved)
            {
                Matrix4x4.Invert(m, out var inverse);
                normalMatrix = Matrix4x4.Transpose(inverse);
            }
            var n = mesh.VertexCount;
            for (var k = 0; k < n; k++)
            {
                positions[v + k] = moved ? Vector3.Transform(mesh.Positions[k], m) : mesh.Positions[k];
                normals[v + k] = moved ? MathX.NormalizedOrZero(Vector3.TransformNormal(mesh.Normals[k], normalMatrix)) : mesh.Normals[k];
                uvs[v + k] = mesh.Uvs[k];
                colors[v + k] = mesh.Colors[k] * Color.White;
            }
            var source = mesh.Indices;
            var mirrored = moved && m.GetDeterminant() < 0f;
            for (var t = 0; t < source.Length; t += 3)
            {
                indices[x + t] = v + source[t];
                indices[x + t + 1] = v + source[mirrored ? t + 2 : t + 1];
                indices[x + t + 2] = v + source[mirrored ? t + 1 : t + 2];
            }
            v += n;
            x += source.Length;
        }
        _chunkMeshes[chunk] = new Mesh($"{Name} #{chunk}", positions, normals, uvs, colors, indices);
    }

    /// <summary>The last step, on the scene's thread: the merged meshes become the batch's.</summary>
    public void FinishMerge()
    {
        for (var c = 0; c < ChunkCount; c++)
        {
            if (_chunkMeshes[c] is not { } mesh) continue;
            _meshes.Add(mesh);
            _bounds.Add(mesh.Bounds);
            _chunkMeshes[c] = null;
        }
        Array.Clear(_plannedMeshes, 0, _planned);
        _planned = 0;
        ChunkCount = 0;
        _dirty = false;
        _check = false;
    }

    /// <summary>Frees the merged meshes' GPU copies.</summary>
    public void Release()
    {
        foreach (var m in _meshes) m.ReleaseGpu();
        _meshes.Clear();
        _bounds.Clear();
        _merged.Clear();
    }

    /// <summary>Lets the sources go (the scene is unloading).</summary>
    public void Dissolve()
    {
        foreach (var r in _sources)
            if (r.Batch == this) r.Batch = null;
        _sources.Clear();
        Release();
    }

    /// <summary>The grid cell a static renderer is merged in, so far-away parts of a level cull on their own.</summary>
    public static (int X, int Z) CellOf(Vector3 p, float cellSize) =>
        ((int)MathF.Floor(p.X / cellSize), (int)MathF.Floor(p.Z / cellSize));
}

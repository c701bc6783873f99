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
        MergePlanned();
    }

    /// <summary>
    /// The first half of <see cref="Rebuild"/>, on the scene's thread: lets the old meshes go and takes what is
    /// switched on now, each source's mesh with its placement.
    /// </summary>
    public void Plan()
    {
        Release();
        if (_plannedMeshes.Length < _sources.Count)
        {
            _plannedMeshes = new Mesh[_sources.Count];
            _plannedPlacements = new Matrix4x4[_sources.Count];
        }
        _planned = 0;
        foreach (var r in _sources)
        {
            if (!Merges(r)) continue;
            _plannedMeshes[_planned] = r.Mesh!;
            _plannedPlacements[_planned++] = r.WorldMatrix;
            _merged.Add(r);
        }
    }

    /// <summary>
    /// The second half of <see cref="Rebuild"/>: merges what <see cref="Plan"/> took. It reads only the planned
    /// meshes and placements and writes only this batch, so batches of one scene can merge side by side.
    /// </summary>
    public void MergePlanned()
    {
        var builder = new MeshBuilder();
        var start = 0;
        while (start < _planned)
        {
            // Each merged mesh is sized once for the sources that fit in it.
            var (end, vertices, indices) = (start, 0, 0);
            while (end < _planned && (end == start || vertices + _plannedMeshes[end].VertexCount <= Mesh.MaxVertices))
            {
                vertices += _plannedMeshes[end].VertexCount;
                indices += _plannedMeshes[end].Indices.Length;
                end++;
            }
            builder.Reserve(vertices, indices);
            for (var i = start; i < end; i++) builder.AddMesh(_plannedMeshes[i], _plannedPlacements[i]);
            Flush(builder);
            start = end;
        }
        Array.Clear(_plannedMeshes, 0, _planned);
        _planned = 0;
        _dirty = false;
        _check = false;
    }

    private void Flush(MeshBuilder builder)
    {
        if (builder.VertexCount == 0) return;
        var mesh = builder.ToMesh($"{Name} #{_meshes.Count}");
        _meshes.Add(mesh);
        _bounds.Add(mesh.Bounds);
        builder.Clear();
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

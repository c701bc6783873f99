using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Static renderers of one scene that share a material and a patch of ground, merged into as few
/// meshes as the vertex limit allows. Geometry is in world space, fixed when the scene was built;
/// a source that is switched off or on later makes the batch rebuild itself before the next frame.
/// </summary>
internal sealed class StaticBatch
{
    private readonly List<MeshRenderer> _sources = [];
    private readonly List<Mesh> _meshes = [];
    private readonly List<Bounds> _bounds = [];
    private bool _dirty = true;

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
            if (_dirty) Rebuild();
            return _meshes;
        }
    }

    public IReadOnlyList<Bounds> MeshBounds
    {
        get
        {
            if (_dirty) Rebuild();
            return _bounds;
        }
    }

    public bool IsDirty => _dirty;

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

    public void MarkDirty() => _dirty = true;

    /// <summary>Merges what is switched on now.</summary>
    public void Rebuild()
    {
        Release();
        var builder = new MeshBuilder();
        foreach (var r in _sources)
        {
            if (r.IsDestroyed || r.Mesh == null || !r.Enabled || !r.SceneObject.ActiveInHierarchy || r.SceneObject.IsDestroying) continue;
            if (builder.VertexCount + r.Mesh.VertexCount > Mesh.MaxVertices) Flush(builder);
            builder.AddMesh(r.Mesh, r.WorldMatrix);
        }
        Flush(builder);
        _dirty = false;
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

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Mesh"/> with a material at its object's transform. Renderers marked
/// <see cref="IsStatic"/> when a scene is built are merged into large meshes per material, so many
/// pieces of scenery cost a few draw calls; repeated meshes with the same material are drawn instanced.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private bool _ownsMaterial;

    /// <summary>The geometry drawn.</summary>
    public Mesh? Mesh;

    /// <summary>A cheaper stand-in drawn instead of <see cref="Mesh"/> beyond <see cref="LodDistance"/>.</summary>
    public Mesh? LodMesh;

    /// <summary>Distance from the camera (times <see cref="QualitySettings.LodBias"/>) beyond which <see cref="LodMesh"/> is drawn.</summary>
    public float LodDistance = DefaultLodDistance;

    public const float DefaultLodDistance = 22f;

    /// <summary>
    /// Scenery that never moves. Merged with the scene's other static renderers when the scene is built;
    /// moving the object afterwards does not move what is drawn.
    /// </summary>
    public bool IsStatic;

    /// <summary>Whether this renderer casts the sun's shadow (when its material does); off for what only the eye holds, such as the first-person weapon.</summary>
    public bool CastShadows = true;

    /// <summary>The merged batch this renderer was put into when its scene was built; null when drawn alone.</summary>
    internal StaticBatch? Batch;

    /// <summary>The material, possibly shared with other renderers: changes to it show on all of them.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            if (ReferenceEquals(_shared, value)) return;
            _shared = value;
            _ownsMaterial = false;
            LeaveBatch();
        }
    }

    /// <summary>
    /// This renderer's own material. The first read makes a copy of the shared material and uses it from
    /// then on, so changes touch this object only; setting it uses the given material as this object's own.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (!_ownsMaterial && _shared != null)
            {
                _shared = new Material(_shared) { Name = _shared.Name + " (Instance)" };
                _ownsMaterial = true;
                LeaveBatch();
            }
            return _shared;
        }
        set
        {
            SharedMaterial = value;
            _ownsMaterial = value != null;
        }
    }

    /// <summary>True once <see cref="Material"/> made (or was given) a material of this object's own.</summary>
    public bool HasOwnMaterial => _ownsMaterial;

    /// <summary>The mesh's box in world space.</summary>
    public Bounds WorldBounds => Mesh == null ? Bounds.Empty : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    /// <summary>True while this renderer is drawn as part of a merged static mesh.</summary>
    public bool IsBatched => Batch != null;

    /// <summary>Sets mesh and shared material in one call (scene builders).</summary>
    public MeshRenderer Set(Mesh mesh, Material material, bool isStatic = false)
    {
        Mesh = mesh;
        SharedMaterial = material;
        IsStatic = isStatic;
        return this;
    }

    protected internal override void OnEnable()
    {
        RenderSystem.Current?.Register(this);
        Batch?.MarkDirty();
    }

    protected internal override void OnDisable()
    {
        RenderSystem.Current?.Unregister(this);
        Batch?.MarkDirty();
    }

    /// <summary>Drawn alone from now on (its material became its own, or another one).</summary>
    private void LeaveBatch()
    {
        if (Batch == null) return;
        Batch.Remove(this);
        Batch = null;
    }

    internal Matrix4x4 WorldMatrix => Transform.LocalToWorld;
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Models;

/// <summary>
/// Shared pieces of the procedural models: the mesh cache (so every copy of a model shares its
/// meshes and is drawn instanced), the shared materials and a helper that adds a drawn part.
/// </summary>
public static class ModelKit
{
    private static readonly Dictionary<string, Mesh> MeshCache = [];
    private static readonly Dictionary<Mesh, Mesh> LodCache = [];

    /// <summary>A far stand-in is kept only when it saves at least this share of the triangles.</summary>
    private const float LodWorthShare = 0.7f;

    /// <summary>Parts smaller than this (metres) are left out of the far stand-ins: pouches, sights, lights.</summary>
    private const float LodMinSize = 0.2f;
    private static Material? _vertexLit;

    /// <summary>Plain material: vertex colours lit by the scene. Almost every model uses it, so static scenery merges into few meshes.</summary>
    public static Material VertexLit => _vertexLit ??= new Material("VertexLit");

    /// <summary>Version of the models: bump it whenever one is built differently (a new build of the game makes them again anyway).</summary>
    public const int ModelVersion = 1;

    /// <summary>A mesh built once per key and shared by every model that asks for it, and kept in the content cache for later runs.</summary>
    public static Mesh Cached(string key, Action<MeshBuilder> build)
    {
        if (MeshCache.TryGetValue(key, out var m)) return m;
        // Built in an earlier run of this build: loaded from the content cache.
        var cacheKey = ContentCache.Key(ModelVersion, ContentCache.BuildOf(build));
        if (MeshStore.TryLoad(key, cacheKey, out m, out var kept))
        {
            MeshCache[key] = m;
            if (kept != null) LodCache[m] = kept;
            return m;
        }
        var coarse = new MeshBuilder();
        var b = new MeshBuilder { Coarse = coarse, CoarseMinSize = LodMinSize };
        build(b);
        m = b.ToMesh(key);
        MeshCache[key] = m;
        Mesh? lod = null;
        if (coarse.VertexCount > 0 && coarse.TriangleCount < m.TriangleCount * LodWorthShare) LodCache[m] = lod = coarse.ToMesh(key + ".Lod");
        MeshStore.Keep(key, cacheKey, m, lod);
        return m;
    }

    /// <summary>The far stand-in made with a cached mesh (boxes of its larger primitives), or null when it would not save much.</summary>
    public static Mesh? LodOf(Mesh mesh) => LodCache.GetValueOrDefault(mesh);

    /// <summary>A mesh already built under this key, or null.</summary>
    public static Mesh? TryGetCached(string key) => MeshCache.GetValueOrDefault(key);

    /// <summary>How many distinct model meshes were built.</summary>
    public static int CachedMeshCount => MeshCache.Count;

    /// <summary>A child object at a local position with a renderer (when a mesh is given).</summary>
    public static SceneObject Part(string name, Transform? parent, Vector3 localPosition, Mesh? mesh = null, Material? material = null, bool isStatic = false)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (mesh != null)
        {
            var r = o.AddComponent<MeshRenderer>().Set(mesh, material ?? VertexLit, isStatic);
            r.LodMesh = LodOf(mesh);
        }
        return o;
    }

    private static Material? _shadow;

    /// <summary>
    /// The soft dark disc under soldiers, vehicles and animals: a translucent unlit square whose texture
    /// fades out from the middle, so models sit on the ground without the cost of real shadows. Where the
    /// sun's shadow map reaches, the real shadow is drawn instead (see <see cref="Material.ShadowStandIn"/>).
    /// </summary>
    public static Material ShadowMaterial => _shadow ??= new Material("BlobShadow", new Color(0f, 0f, 0f, 0.5f), ShadowTexture())
    {
        Transparent = true,
        Unlit = true,
        ShadowStandIn = true,
    };

    /// <summary>Name of the blob shadow child of a model.</summary>
    public const string ShadowName = "Shadow";

    /// <summary>Adds a blob shadow of the given half-sizes under a model (just above the ground to win the depth test).</summary>
    public static SceneObject BlobShadow(Transform model, float halfWidth, float halfLength)
    {
        var o = Part(ShadowName, model, new Vector3(0, 0.02f, 0), Cached("BlobShadow", b => b.AddPlane(2f, 2f, Color.White, Matrix4x4.Identity)), ShadowMaterial);
        o.Transform.LocalScale = new Vector3(halfWidth, 1f, halfLength);
        return o;
    }

    private static Texture ShadowTexture()
    {
        const int size = 32;
        var t = new Texture("BlobShadow", size, size) { Repeat = false };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var a = MathX.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                t[x, y] = new Color(1f, 1f, 1f, MathF.Min(1f, a * 1.6f));
            }
        return t;
    }

    /// <summary>A wheel lying on its side (axle along X), tyre and hub.</summary>
    public static void AddWheel(MeshBuilder b, Vector3 center, float radius, float width, Color hub)
    {
        var side = MeshBuilder.At(center, new Vector3(0, 0, 90));
        b.AddCylinder(radius, radius, width, 10, Palette.Tyre, side);
        b.AddCylinder(radius * 0.55f, radius * 0.55f, width * 1.08f, 6, hub, side);
    }

    /// <summary>Hash-based value in [0, 1) for seeded variations of scenery.</summary>
    public static float Hash01(int seed, int salt)
    {
        unchecked
        {
            var h = (uint)(seed * 73856093) ^ (uint)(salt * 19349663) ^ 0x5bd1e995u;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    public static float HashRange(int seed, int salt, float min, float max) => min + (max - min) * Hash01(seed, salt);
}

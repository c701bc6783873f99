using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Physics;

/// <summary>What a ray or sphere cast hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider hit (null for an empty hit).</summary>
    public Collider Collider { get; }

    /// <summary>The point on the surface that was hit, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance along the cast from its origin to the hit.</summary>
    public float Distance { get; }

    /// <summary>The hit collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The hit collider's object (its tag is <c>SceneObject.Tag</c>).</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The rigid body the hit collider moves with, or null.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// Physics settings (gravity, which layers collide, which colliders ignore each other) and the
/// world queries. Queries see colliders as they were at the last step or at the first query of the
/// frame (call <see cref="SyncTransforms"/> after moving colliders to query them at once).
/// Without a <see cref="PhysicsSystem"/> every query finds nothing.
/// </summary>
public static class Physics
{
    /// <summary>The layer of objects nobody set a layer on.</summary>
    public const int DefaultLayer = 0;

    /// <summary>Objects on this layer are left out of queries that use <see cref="DefaultRaycastLayers"/>.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int AllLayers = ~0;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Gravity on a new world.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private static readonly uint[] LayerMatrix = NewMatrix();

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public static Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    private static uint[] NewMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    /// <summary>Back to gravity, layers and triggers as a new world has them.</summary>
    internal static void ResetSettings()
    {
        Gravity = DefaultGravity;
        QueriesHitTriggers = true;
        Array.Fill(LayerMatrix, uint.MaxValue);
    }

    internal static bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    internal static bool LayersCollide(int a, int b) => (LayerMatrix[a] & (1u << b)) != 0;

    /// <summary>Stops (or restarts) contacts and trigger notices between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            LayerMatrix[layer1] &= ~(1u << layer2);
            LayerMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            LayerMatrix[layer1] |= 1u << layer2;
            LayerMatrix[layer2] |= 1u << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return !LayersCollide(layer1, layer2);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    /// <summary>Stops (or restarts) contacts and trigger notices between two colliders; a touching pair gets its exit.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        System()?.SetIgnore(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => System()?.IsIgnored(collider1, collider2) ?? false;

    /// <summary>Makes the next query read every collider's transform again.</summary>
    public static void SyncTransforms() => System()?.InvalidateQuerySync();

    private static PhysicsSystem? System() => PhysicsSystem.Current;

    private static bool Normalise(ref Vector3 direction)
    {
        var len = direction.Length();
        if (len < 1e-9f || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    /// <summary>Whether a ray hits anything.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The first hit of a ray within <paramref name="maxDistance"/>; a ray starting inside a collider does not hit it.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var s = System();
        if (s == null || !(maxDistance >= 0f) || !Normalise(ref direction)) return false;
        return s.RaycastClosest(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hit);
    }

    /// <summary>The first hit between two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(start, end - start, out hit, Vector3.Distance(start, end), layerMask, queryTriggerInteraction);

    /// <summary>Every hit of a ray within <paramref name="maxDistance"/>, in no particular order.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var s = System();
        if (s == null || !(maxDistance >= 0f) || !Normalise(ref direction)) return [];
        return [.. s.RaycastEvery(origin, direction, maxDistance, layerMask, queryTriggerInteraction)];
    }

    /// <summary>Every hit of a ray, written into <paramref name="results"/> (as many as fit); returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var s = System();
        if (s == null || !(maxDistance >= 0f) || !Normalise(ref direction)) return 0;
        var hits = s.RaycastEvery(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        var n = Math.Min(hits.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = hits[i];
        return n;
    }

    /// <summary>
    /// The first collider a sphere meets when swept along a direction; colliders the sphere already
    /// overlaps at the start are not reported. <see cref="RaycastHit.Point"/> is the touched surface point.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var s = System();
        if (s == null || !(maxDistance >= 0f) || !(radius >= 0f) || !Normalise(ref direction)) return false;
        return s.SphereCastClosest(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, out hit);
    }

    /// <summary>Every collider touching or inside a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var s = System();
        if (s == null || !(radius >= 0f)) return [];
        return [.. s.Overlap(position, position, radius, layerMask, queryTriggerInteraction, null)];
    }

    /// <summary>The colliders touching a sphere, written into <paramref name="results"/>; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var s = System();
        if (s == null || !(radius >= 0f)) return 0;
        var found = s.Overlap(position, position, radius, layerMask, queryTriggerInteraction, null);
        var n = Math.Min(found.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = found[i];
        return n;
    }

    /// <summary>Whether anything touches a sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var s = System();
        return s != null && radius >= 0f && s.Overlap(position, position, radius, layerMask, queryTriggerInteraction, null).Count > 0;
    }
}

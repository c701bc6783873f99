using System.Numerics;

namespace Dustline.Engine.Navigation;

/// <summary>The result of a nav mesh query: a point found on the mesh, or where a ray was stopped.</summary>
public struct NavMeshHit
{
    /// <summary>The point on the mesh (for a ray: where it stopped).</summary>
    public Vector3 Position;

    /// <summary>Distance from the query point to <see cref="Position"/>.</summary>
    public float Distance;

    /// <summary>For a ray stopped at an edge: the edge's outward normal in the XZ plane; otherwise up.</summary>
    public Vector3 Normal;

    /// <summary>True when something was found (a point) or hit (a ray).</summary>
    public bool Hit;

    /// <summary>The connected region the point belongs to (0 for none).</summary>
    public int Region;
}

/// <summary>How complete a calculated path is.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    Complete,

    /// <summary>The path ends at the nearest reachable point (not produced by this engine's search).</summary>
    Partial,

    /// <summary>No path: an end is off the mesh or in a region the other cannot reach.</summary>
    Invalid,
}

/// <summary>A path as corner points, the first at the start and the last at the target. Reused by its owner.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new(16);

    /// <summary>The corners, start first.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    public int CornerCount => CornerList.Count;

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>The length along the corners.</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < CornerList.Count; i++) sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }

    /// <summary>Forgets the corners.</summary>
    public void Clear()
    {
        CornerList.Clear();
        Status = NavMeshPathStatus.Invalid;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        CornerList.Clear();
        CornerList.AddRange(other.CornerList);
        Status = other.Status;
    }
}

/// <summary>
/// Queries on the active nav mesh (the one the navigation system baked for the active scene, or one
/// set by hand). With no active mesh every query fails.
/// </summary>
public static class NavMesh
{
    /// <summary>How far from the mesh the ends of <see cref="CalculatePath"/> may lie before it fails, metres.</summary>
    public const float EndpointSampleDistance = 4f;

    /// <summary>Raised when the active mesh changes (agents re-check whether they stand on it).</summary>
    public static event Action? ActiveChanged;

    private static NavMeshData? _active;

    /// <summary>The mesh queries and agents use.</summary>
    public static NavMeshData? Active
    {
        get => _active;
        set
        {
            if (ReferenceEquals(_active, value)) return;
            _active = value;
            // Obstacles first, so agents are placed on the new mesh as carved.
            NavMeshObstacle.ActiveMeshChanged(value);
            ActiveChanged?.Invoke();
        }
    }

    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/> of <paramref name="point"/>.</summary>
    public static bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        if (_active != null) return _active.SamplePosition(point, maxDistance, out hit);
        hit = default;
        return false;
    }

    /// <summary>
    /// Walks a straight line over the mesh from <paramref name="source"/> towards <paramref name="target"/>;
    /// true when it is stopped (by an edge or an obstacle) before the target, with the stop in <paramref name="hit"/>.
    /// </summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        if (_active != null) return _active.Raycast(source, target, out hit);
        hit = new NavMeshHit { Position = source, Hit = true };
        return true;
    }

    /// <summary>Finds a path between two points near the mesh; false (and an invalid path) when there is none.</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        if (_active != null) return _active.CalculatePath(source, target, path);
        path.Clear();
        return false;
    }

    internal static void Reset()
    {
        _active = null;
        ActiveChanged = null;
        NavMeshObstacle.Live.Clear();
    }
}

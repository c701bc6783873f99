using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Navigation;

/// <summary>The outline a <see cref="NavMeshObstacle"/> carves.</summary>
public enum NavMeshObstacleShape
{
    /// <summary>A box of <see cref="NavMeshObstacle.Size"/> round <see cref="NavMeshObstacle.Center"/>, turned and scaled with the object.</summary>
    Box,

    /// <summary>An upright cylinder of <see cref="NavMeshObstacle.Radius"/> and <see cref="NavMeshObstacle.Height"/> centred on <see cref="NavMeshObstacle.Center"/>.</summary>
    Cylinder,
}

/// <summary>
/// Carves its outline out of the active nav mesh while it is enabled and its object active (a
/// barricade, sandbags or a vehicle switched on after the scene's mesh was baked), and gives the
/// cells back when it is disabled, switched off or destroyed.
/// </summary>
/// <remarks>
/// <para>The cells taken are those the bake would have blocked for the same shape: within the mesh's
/// agent radius of the outline, where the obstacle reaches into the agent's head room (so one lower
/// than the step height carves nothing). Only cells under the obstacle change. A cell under two
/// obstacles opens when both are gone; a cell the bake blocked never opens.</para>
/// <para>Paths found after the carve go round it at once. Agents whose path crosses the carved cells
/// plan again at once (and stop, keeping no path, when there is no way round any more); an agent
/// standing where the cells were taken is moved to the nearest walkable point (as the obstacle's
/// collider would push it out), or is off the mesh when none is near.</para>
/// <para>The outline is taken when the obstacle is enabled (and once more at its start, so fields set
/// right after <c>AddComponent</c> count); after moving an enabled obstacle or changing its shape,
/// call <see cref="Refresh"/>. When the active mesh changes, the obstacle gives its cells back to
/// the old mesh and carves the new one. Objects that carry an obstacle are left out of the bake
/// (<see cref="SceneNavInput"/>), so their colliders never block the mesh for good.</para>
/// </remarks>
public sealed class NavMeshObstacle : Component
{
    internal static readonly List<NavMeshObstacle> Live = [];

    /// <summary>The outline carved.</summary>
    public NavMeshObstacleShape Shape = NavMeshObstacleShape.Box;

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center;

    /// <summary>Full extents of the box along the object's own axes (before the object's scale).</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Radius of the cylinder (scaled by the larger of the object's x and z scale).</summary>
    public float Radius = 0.5f;

    /// <summary>Height of the cylinder (scaled by the object's y scale).</summary>
    public float Height = 2f;

    private readonly List<int> _cells = [];
    private NavMeshData? _carved;
    private NavCellRect _rect;
    private (NavMeshObstacleShape, Vector3, Vector3, float, float, Vector3, Quaternion, Vector3) _carvedWith;

    /// <summary>The mesh this obstacle has carved, if any.</summary>
    public NavMeshData? CarvedMesh => _carved;

    /// <summary>How many cells this obstacle takes from <see cref="CarvedMesh"/> (shared cells and cells the bake blocked included).</summary>
    public int CarvedCellCount => _carved == null ? 0 : _cells.Count;

    /// <summary>Takes the shape of a box collider on the same object (its centre and size) and carves again.</summary>
    public void FitTo(BoxCollider box)
    {
        Shape = NavMeshObstacleShape.Box;
        Center = box.Center;
        Size = box.Size;
        Refresh();
    }

    /// <summary>
    /// Adds an obstacle fitted to each box collider (not a trigger) on <paramref name="root"/> and its
    /// children, switched on or not, that has none yet; returns how many were added. Meant for scene
    /// builders: call it before the scene's mesh is baked so those colliders are left out of the bake.
    /// </summary>
    public static int AddToBoxColliders(SceneObject root)
    {
        var boxes = root.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        var added = 0;
        foreach (var box in boxes)
        {
            if (box.IsTrigger || box.SceneObject.GetComponent<NavMeshObstacle>() != null) continue;
            box.SceneObject.AddComponent<NavMeshObstacle>().FitTo(box);
            added++;
        }
        return added;
    }

    /// <summary>Takes the outline again (after the object moved or the shape changed) while enabled.</summary>
    public void Refresh()
    {
        if (!IsActiveAndEnabled) return;
        Uncarve();
        Carve(NavMesh.Active);
    }

    protected internal override void OnEnable()
    {
        Live.Add(this);
        Carve(NavMesh.Active);
    }

    protected internal override void Start()
    {
        if (_carved != null && _carvedWith != Signature()) Refresh();
    }

    protected internal override void OnDisable()
    {
        Live.Remove(this);
        Uncarve();
    }

    protected internal override void OnDestroy()
    {
        Live.Remove(this);
        Uncarve();
    }

    /// <summary>The active mesh changed: give the old one its cells back and carve the new one.</summary>
    internal static void ActiveMeshChanged(NavMeshData? mesh)
    {
        foreach (var o in Live.ToArray())
        {
            if (ReferenceEquals(o._carved, mesh)) continue;
            o.Uncarve();
            o.Carve(mesh);
        }
    }

    private (NavMeshObstacleShape, Vector3, Vector3, float, float, Vector3, Quaternion, Vector3) Signature() =>
        (Shape, Center, Size, Radius, Height, Transform.Position, Transform.Rotation, Transform.LossyScale);

    private void Carve(NavMeshData? mesh)
    {
        _cells.Clear();
        _carved = null;
        if (mesh == null) return;
        _carvedWith = Signature();
        var t = Transform;
        var scale = Abs(t.LossyScale);
        var centre = t.TransformPoint(Center);
        if (Shape == NavMeshObstacleShape.Box)
        {
            var size = Abs(Size) * scale;
            if (!(size.X > 0f && size.Y > 0f && size.Z > 0f)) return;
            NavMeshBuilder.CarveBox(mesh, new NavObstacleBox(centre, size, t.Rotation), _cells);
        }
        else
        {
            var radius = MathF.Abs(Radius) * MathF.Max(scale.X, scale.Z);
            var height = MathF.Abs(Height) * scale.Y;
            if (!(radius > 0f && height > 0f)) return;
            NavMeshBuilder.CarveCylinder(mesh, new NavObstacleCylinder(centre - new Vector3(0f, height / 2f, 0f), radius, height), _cells);
        }
        _carved = mesh;
        if (_cells.Count == 0) return;
        _rect = Bounds(mesh, _cells);
        if (mesh.AddCarve(_cells, _rect)) NavMeshAgent.AfterCarve(mesh, _rect);
    }

    private void Uncarve()
    {
        var mesh = _carved;
        _carved = null;
        if (mesh != null && _cells.Count > 0) mesh.RemoveCarve(_cells, _rect);
        _cells.Clear();
    }

    private static NavCellRect Bounds(NavMeshData mesh, List<int> cells)
    {
        int i0 = int.MaxValue, j0 = int.MaxValue, i1 = int.MinValue, j1 = int.MinValue;
        foreach (var c in cells)
        {
            var i = mesh.CellX(c);
            var j = mesh.CellZ(c);
            i0 = Math.Min(i0, i);
            i1 = Math.Max(i1, i);
            j0 = Math.Min(j0, j);
            j1 = Math.Max(j1, j);
        }
        return new NavCellRect(i0, j0, i1, j1);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

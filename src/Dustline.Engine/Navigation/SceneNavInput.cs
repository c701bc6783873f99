using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Navigation;

/// <summary>
/// Reads a built scene's static colliders into a bake input: the top of every static box, terrain
/// and ground is walkable, and its sides, with spheres and upright capsules, are obstacles. Moving
/// bodies, triggers, agents and switched-off objects are left out, and so are objects under a
/// <see cref="NavMeshObstacle"/> (enabled or not): those carve the mesh at run time while enabled.
/// Enabled <see cref="NavMeshBounds"/> limit the baked area to what agents can reach.
/// </summary>
public static class SceneNavInput
{
    /// <summary>The input for a scene, or null when it has nothing to walk on (a menu).</summary>
    public static NavMeshBakeInput? Gather(Scene scene)
    {
        var input = new NavMeshBakeInput();
        var colliders = new List<Collider>();
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroying) continue;
            if (o.GetComponent<NavMeshBounds>() is { Enabled: true } bounds) Include(input, bounds.Area);
            colliders.Clear();
            o.GetComponents(colliders);
            if (colliders.Count == 0 || IsMoving(o)) continue;
            foreach (var c in colliders)
                if (c.Enabled && !c.IsTrigger) Add(input, c);
        }
        return input.WalkableBoxes.Count == 0 && input.HeightFields.Count == 0 ? null : input;
    }

    /// <summary>Grows the baked area to take in a reachable area (the first one sets it).</summary>
    private static void Include(NavMeshBakeInput input, (Vector2 Min, Vector2 Max) area)
    {
        input.BoundsMin = input.BoundsMin is { } min ? Vector2.Min(min, area.Min) : area.Min;
        input.BoundsMax = input.BoundsMax is { } max ? Vector2.Max(max, area.Max) : area.Max;
    }

    /// <summary>Objects under a non-kinematic or kinematic body move, agents walk, and run-time obstacles come and go; none is scenery.</summary>
    private static bool IsMoving(SceneObject o) =>
        o.GetComponentInParent<NavMeshObstacle>() != null || o.GetComponentInParent<Rigidbody>() != null || o.GetComponentInParent<NavMeshAgent>() != null
        || o.GetComponent<CharacterController>() != null;

    private static void Add(NavMeshBakeInput input, Collider c)
    {
        var t = c.Transform;
        var scale = Abs(t.LossyScale);
        switch (c)
        {
            case BoxCollider box:
            {
                var center = t.TransformPoint(box.Center);
                var size = Abs(box.Size) * scale;
                if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) return;
                input.WalkableBoxes.Add(new NavWalkableBox(center, size, t.Rotation));
                input.ObstacleBoxes.Add(new NavObstacleBox(center, size, t.Rotation));
                break;
            }
            case SphereCollider sphere:
            {
                var r = sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                var center = t.TransformPoint(sphere.Center);
                input.ObstacleCylinders.Add(new NavObstacleCylinder(center - new Vector3(0f, r, 0f), r, 2f * r));
                break;
            }
            case CapsuleCollider capsule:
            {
                var center = t.TransformPoint(capsule.Center);
                var axis = capsule.Direction switch { 0 => t.Right, 2 => t.Forward, _ => t.Up };
                var radius = capsule.Radius * MathF.Max(scale.X, scale.Z);
                var height = MathF.Max(capsule.Height * scale.Y, 2f * radius);
                if (MathF.Abs(axis.Y) > 0.9f)
                {
                    input.ObstacleCylinders.Add(new NavObstacleCylinder(center - new Vector3(0f, height / 2f, 0f), radius, height));
                }
                else
                {
                    // A lying capsule (a log, a pipe) blocks like the box around it.
                    var len = height;
                    input.ObstacleBoxes.Add(new NavObstacleBox(center, new Vector3(2f * radius, 2f * radius, len),
                        MathX.LookRotation(axis, Vector3.UnitY)));
                }
                break;
            }
            case TerrainCollider terrain:
            {
                var min = t.TransformPoint(Vector3.Zero);
                var max = t.TransformPoint(new Vector3(terrain.Size.X, 0f, terrain.Size.Y));
                var height = terrain.WorldHeights();
                input.HeightFields.Add(new NavWalkableHeightField(
                    new Vector2(MathF.Min(min.X, max.X), MathF.Min(min.Z, max.Z)),
                    new Vector2(MathF.Max(min.X, max.X), MathF.Max(min.Z, max.Z)),
                    (float x, float z, out float h) =>
                    {
                        h = height(x, z);
                        return true;
                    }) { Fingerprint = terrain.Fingerprint() });
                break;
            }
            default:
                // Other triangle meshes (road pieces, props) are neither walked nor cut out: scenes give
                // their walkable ground as boxes or terrain.
                break;
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Navigation;

/// <summary>
/// The part of a scene that agents can reach: the nav mesh is baked only inside the enabled bounds of a
/// scene (the rectangle around all of them, seen from above), however far its ground runs for the eye.
/// A scene without one bakes over all its walkable ground. Agents outside the bounds are off the mesh.
/// </summary>
public sealed class NavMeshBounds : Component
{
    /// <summary>Centre of the area, relative to the object's position (its rotation and scale are not used).</summary>
    public Vector3 Center;

    /// <summary>Extent along world X and Z, metres (Y is not used).</summary>
    public Vector3 Size = new(50f, 10f, 50f);

    /// <summary>The area in world XZ: lower and upper corner.</summary>
    public (Vector2 Min, Vector2 Max) Area
    {
        get
        {
            var c = Transform.Position + Center;
            var half = new Vector2(MathF.Abs(Size.X), MathF.Abs(Size.Z)) * 0.5f;
            return (new Vector2(c.X, c.Z) - half, new Vector2(c.X, c.Z) + half);
        }
    }

    /// <summary>Makes an object marking the reachable area centred at <paramref name="center"/>, <paramref name="sizeX"/> by <paramref name="sizeZ"/> metres.</summary>
    public static NavMeshBounds Create(Vector3 center, float sizeX, float sizeZ)
    {
        var o = new SceneObject("Nav mesh bounds");
        o.Transform.Position = center;
        var bounds = o.AddComponent<NavMeshBounds>();
        bounds.Size = new Vector3(sizeX, 10f, sizeZ);
        return bounds;
    }
}

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// Optional, on the player object: when the player wanders far from the origin, shifts every top
/// object of the player's scene back so the player is near the origin again (floats lose precision
/// far out). The view camera jumps instead of smoothing for a moment after a recentring
/// (<see cref="lastRecenterTime"/>).
/// </summary>
public sealed class WorldRecenter : Component
{
    /// <summary>Horizontal distance from the origin that triggers a recentring (metres).</summary>
    public float recenterDistance = 2000f;

    /// <summary>When the world was last recentred (game time).</summary>
    public float lastRecenterTime = -10f;

    /// <summary>The total shift so far (world positions of the original layout = current + this).</summary>
    public Vector3 totalShift;

    /// <summary>Shifts every top object by minus the player's horizontal position.</summary>
    public void Recenter()
    {
        var root = Transform.Root;
        var p = root.Position;
        var shift = new Vector3(-p.X, 0f, -p.Z);
        foreach (var top in SceneObject.Scene.RootObjects.ToArray()) top.Transform.Position += shift;
        totalShift -= shift;
        lastRecenterTime = Time.GameTime;
    }

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        if (p.X * p.X + p.Z * p.Z > recenterDistance * recenterDistance) Recenter();
    }
}

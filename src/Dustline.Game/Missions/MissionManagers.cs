using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Game.Missions;

/// <summary>What the mission managers share: the per-scene singleton rule and the switching of the touch controls.</summary>
public static class MissionManagers
{
    /// <summary>
    /// Whether <paramref name="self"/> is a second copy beside the live manager of its own scene (which it must
    /// not replace). A manager left over from an earlier scene, or destroyed with a reset world, is no copy.
    /// </summary>
    public static bool IsSecondCopy(Component? live, Component self) =>
        live != null && live != self && !live.IsDestroyed && live.SceneObject.Scene == self.SceneObject.Scene;

    /// <summary>Switches the touch canvas and the further on-screen control objects on or off.</summary>
    public static void SetTouchControls(Canvas? canvas, List<SceneObject?> objects, bool on)
    {
        if (canvas != null) canvas.Enabled = on;
        foreach (var o in objects) o?.SetActive(on);
    }
}

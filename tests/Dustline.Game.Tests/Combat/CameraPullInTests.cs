/*
 * Checks how far an obstacle behind the player pulls the third-person camera in. Two tests call
 * AdjustLineOfSight directly with a chosen origin and direction, and the last one lets the camera
 * run its own frames against the wall. The pull is an offset of zero or less that shortens the
 * zoom distance, so a stronger pull is a smaller number.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Combat;

public sealed class CameraPullInTests : IDisposable
{
    public void Dispose()
    {
        EngineLoop.Reset();
    }

    /// <summary>
    /// The box is 1 m deep and its centre lies half a metre beyond wallDistance, so its near face
    /// is at -wallDistance: for 3.3 the centre is at z = -3.8 and the face at -3.3. The clip mask
    /// leaves out the player's layer, so the player's own body cannot count as an obstacle.
    /// </summary>
    private static CameraRig RigWithWallBehind(float wallDistance, string tag = SceneObject.Untagged)
    {
        var rig = new CameraRig();
        rig.Rig.Walker.Enabled = false; // stays on the spot, no gravity to settle
        var wall = new SceneObject("Wall") { Tag = tag };
        // The player faces +Z: the camera orbits out along -Z.
        wall.Transform.Position = new Vector3(0f, 1.5f, -wallDistance - 0.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 6f, 1f);
        rig.Camera.clipMask = ~(1 << PlayerController.PlayerLayer);
        return rig;
    }

    [Fact]
    public void Without_anything_in_the_way_there_is_no_pull_in()
    {
        var rig = new CameraRig();
        rig.Camera.zoomDistance = 6.5f;
        Assert.Equal(0f, rig.Camera.AdjustLineOfSight(new Vector3(0f, 1f, 0f), -Vector3.UnitZ));
    }

    [Theory]
    [InlineData(SceneObject.Untagged, true)]
    [InlineData("Usable", false)]
    [InlineData("NoHitMark", false)]
    public void A_wall_pulls_the_camera_in_to_its_distance_less_the_padding_unless_its_tag_is_exempt(string tag, bool pulls)
    {
        var rig = RigWithWallBehind(3.3f, tag);
        rig.Run(2);
        rig.Camera.zoomDistance = 6.5f;
        var origin = new Vector3(0f, 1.5f, 0f);
        var pull = rig.Camera.AdjustLineOfSight(origin, -Vector3.UnitZ);
        if (!pulls)
        {
            Assert.Equal(0f, pull);
            return;
        }
        // The 0.3 sphere touches the wall face at 3.3 after 3.0 of travel: 3 - 6.5 - 0.5 = -4.
        Assert.Equal(-4f, pull, 2);
    }

    [Fact]
    public void In_third_person_the_camera_comes_in_at_once_to_within_half_a_metre_and_then_eases_to_the_wall()
    {
        var rig = RigWithWallBehind(3.3f);
        rig.Run(30);
        rig.CameraButton(3);
        // Let the orbit distance grow to its 6.5 and the pull-in settle.
        rig.Run(5);
        var first = rig.Camera.currentDistance;
        // Both distances are negative offsets here. With a target of -4, the current one may be at
        // most -3.5 this early; the 1e-4 absorbs float rounding.
        Assert.True(first <= rig.Camera.targetDistance + 0.5f + 1e-4f);
        rig.RunSeconds(3f);
        Assert.Equal(rig.Camera.targetDistance, rig.Camera.currentDistance, 1);
        // The camera never ends up behind the wall.
        var head = rig.Camera.targetPos2;
        var cam = rig.Rig.Camera.Transform.Position;
        Assert.True(cam.Z > -3.3f, $"camera at {cam}, head at {head}");
    }
}

/*
 * Checks the two camera settings that serve long views: OwnDrawDistance, which swaps the quality
 * level's draw distance for the far clip, and LodScale, which delays the change to the simpler
 * mesh. Both tests call PrepareFrame directly and inspect its result or the statistics.
 */
using System.Numerics;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

/// <summary>A camera that sees to its own far clip (a rifle scope over a long range) and keeps detail while zoomed.</summary>
public class LongRangeCameraTests
{
    /// <summary>
    /// The box at 20 is seen in both rows, the one at 1500 needs the camera's own distance, and the
    /// one at 3100 lies past the 3000 far clip.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_camera_with_its_own_draw_distance_sees_past_the_quality_level_up_to_its_far_clip(bool own, int seen)
    {
        var system = RenderFixture.Start(quality: 3);
        var cam = RenderFixture.Camera();
        cam.FarClip = 3000f;
        cam.OwnDrawDistance = own;
        var mesh = MeshBuilder.Box(Vector3.One);
        var m = new Material("M");
        RenderFixture.Renderer(mesh, m, new Vector3(0, 0, 20));
        RenderFixture.Renderer(mesh, m, new Vector3(0, 0, 1500));
        RenderFixture.Renderer(mesh, m, new Vector3(0, 0, 3100), name: "beyond the far clip");
        system.PrepareFrame(cam);
        Assert.Equal(seen, system.Stats.VisibleRenderers);
        Assert.Equal(own ? 3000f : QualitySettings.DrawDistance, cam.DrawDistance);
    }

    [Fact]
    public void A_zoomed_camera_keeps_the_full_mesh_further_out()
    {
        var system = RenderFixture.Start(quality: 3);
        var cam = RenderFixture.Camera();
        var full = MeshBuilder.Sphere(0.5f, 8, 12);
        var lod = MeshBuilder.Box(Vector3.One);
        var far = RenderFixture.Renderer(full, new Material("M"), new Vector3(0, 0, 60));
        far.LodMesh = lod;
        Assert.Same(lod, system.PrepareFrame(cam).Opaque.Single().Mesh);
        // Nothing else changes between the two frames, so the switch back to the full mesh comes
        // from this scale.
        cam.LodScale = 10f;
        Assert.Same(full, system.PrepareFrame(cam).Opaque.Single().Mesh);
    }
}

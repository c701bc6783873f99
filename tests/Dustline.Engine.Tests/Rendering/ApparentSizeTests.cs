using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class ApparentSizeTests
{
    [Theory]
    [InlineData(5f, 60f, 1f)] // near: its own size, never smaller
    [InlineData(20f, 60f, 1f)]
    [InlineData(40f, 60f, 2f)] // twice as far, twice as large: the same share of the view
    [InlineData(50f, 60f, 2.5f)]
    [InlineData(200f, 60f, 3f)] // no more than three times its size
    [InlineData(50f, 15f, 1f)] // through a scope 50 m looks like 12.6 m: no swelling
    public void Far_off_the_effect_keeps_the_share_of_the_view_it_has_at_its_full_size_distance(float distance, float fov, float expected)
    {
        var size = new SceneObject("Flash").AddComponent<ApparentSize>();
        Assert.Equal(expected, size.ScaleAt(distance, fov), 0.01f);
    }

    [Fact]
    public void Each_frame_it_scales_its_object_from_its_own_size_by_the_main_cameras_distance()
    {
        RenderFixture.Start();
        var cam = RenderFixture.Camera();
        var flash = new SceneObject("Flash");
        flash.Transform.LocalScale = new Vector3(0.5f);
        flash.Transform.Position = new Vector3(0f, 0f, 50f);
        flash.AddComponent<ApparentSize>();
        EngineLoop.Frame(0.016f);
        Assert.Equal(new Vector3(1.25f), flash.Transform.LocalScale);
        cam.Transform.Position = new Vector3(0f, 0f, 45f);
        EngineLoop.Frame(0.016f);
        Assert.Equal(new Vector3(0.5f), flash.Transform.LocalScale);
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

/// <summary>What the rendering system hands the presenter for the sun's shadow map: the box, the casters, and the round shadows it leaves out.</summary>
public class SunShadowTests
{
    /// <summary>
    /// Shared by the tests because casters are grouped by mesh: two renderers with this same
    /// instance can fall into one group.
    /// </summary>
    private static readonly Mesh Box = MeshBuilder.Box(Vector3.One);

    /// <summary>The first level with the sun's shadow map.</summary>
    private const int Shadowed = 4;

    /// <summary>
    /// A positive pitch tilts the light downwards, so a larger value up to 90 means a higher sun
    /// and a negative one shines up from below the horizon.
    /// </summary>
    private static Light Sun(float pitch = 50f)
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = MathX.Euler(pitch, 30f, 0f);
        return sun;
    }

    [Theory]
    [InlineData(QualitySettings.MinLevel, 50f, false)]
    [InlineData(1, 50f, false)]
    [InlineData(QualitySettings.DefaultLevel, 50f, false)] // the software renderer cannot afford it at the default
    [InlineData(Shadowed, 50f, true)]
    [InlineData(QualitySettings.MaxLevel, 50f, true)]
    [InlineData(Shadowed, 2f, false)] // a sun on the horizon would smear its shadows across the map
    [InlineData(Shadowed, -20f, false)] // below it
    public void The_quality_level_and_the_suns_height_decide_whether_it_casts(int quality, float sunPitch, bool casts)
    {
        var system = RenderFixture.Start(quality);
        Sun(sunPitch);
        var frame = system.PrepareFrame(RenderFixture.Camera());
        Assert.Equal(casts, frame.Shadow != null);
        if (casts) Assert.Equal(QualitySettings.ShadowMapSize, frame.Shadow!.Value.Resolution);
    }

    [Fact]
    public void Without_a_sun_nothing_casts()
    {
        var system = RenderFixture.Start(Shadowed);
        RenderFixture.Renderer(Box, new Material("M"), new Vector3(0, 0, 5));
        var frame = system.PrepareFrame(RenderFixture.Camera());
        Assert.Null(frame.Shadow);
        Assert.Empty(frame.ShadowCasters);
    }

    [Fact]
    public void Only_solid_lit_things_in_the_box_cast_and_what_is_out_of_view_still_does()
    {
        var system = RenderFixture.Start(Shadowed);
        Sun();
        var cam = RenderFixture.Camera(new Vector3(0, 1.7f, 0));
        var solid = new Material("Solid");
        RenderFixture.Renderer(Box, solid, new Vector3(0, 0, 8), name: "in view");
        RenderFixture.Renderer(Box, solid, new Vector3(0, 0, -4), name: "just behind");
        RenderFixture.Renderer(Box, solid, new Vector3(0, 0, 400), name: "far beyond the box");
        // Three quarters of the shadow distance is still within the box, so this renderer is
        // dropped by the shorter reach of moving casters and not by the box.
        RenderFixture.Renderer(Box, solid, new Vector3(0, 0, QualitySettings.ShadowDistance * 0.75f), name: "in the box, beyond a moving caster's reach");
        // This and the next three each differ from the accepted box in one setting: a transparent,
        // unlit or non-casting material, or CastShadows off on the renderer. All stand at z = 8,
        // where the solid box does cast, so position can't be what excludes them.
        RenderFixture.Renderer(Box, new Material("Glass") { Transparent = true }, new Vector3(1, 0, 8));
        RenderFixture.Renderer(Box, new Material("Flash") { Unlit = true }, new Vector3(2, 0, 8));
        RenderFixture.Renderer(Box, new Material("Ground") { ShadowCaster = false }, new Vector3(3, 0, 8));
        RenderFixture.Renderer(Box, solid, new Vector3(4, 0, 8), name: "told not to").CastShadows = false;
        var held = RenderFixture.Renderer(Box, solid, Vector3.Zero, name: "the gun in the hands");
        // Parented to the camera, the gun sits well inside the box, so what keeps it out is that
        // it hangs on the camera.
        held.Transform.SetParent(cam.Transform, keepWorld: false);
        held.Transform.LocalPosition = new Vector3(0.2f, -0.2f, 0.5f);

        var frame = system.PrepareFrame(cam);

        var caster = Assert.Single(frame.ShadowCasters);
        Assert.Same(RenderSystem.ShadowCasterMaterial, caster.Material);
        // Both accepted boxes share a mesh and so make one group with two matrices, in order of
        // creation. The one at z = -4 is behind the camera, yet its shadow could fall into view.
        Assert.Equal([new Vector3(0, 0, 8), new Vector3(0, 0, -4)], caster.Matrices.Select(m => m.Translation));
        // Counts groups and not instances, hence 1 for two boxes.
        Assert.Equal(1, system.Stats.ShadowCasters);
    }

    [Fact]
    public void Casters_merge_whatever_their_material_and_cast_with_their_far_mesh()
    {
        var system = RenderFixture.Start(Shadowed);
        Sun();
        var far = MeshBuilder.Box(new Vector3(0.9f));
        var a = RenderFixture.Renderer(Box, new Material("Red"), new Vector3(0, 0, 6));
        // The red box now casts with a different mesh from the blue one, which is why two groups
        // are expected although both use the caster material.
        a.LodMesh = far;
        RenderFixture.Renderer(Box, new Material("Blue"), new Vector3(1, 0, 6));
        var frame = system.PrepareFrame(RenderFixture.Camera());
        Assert.Equal(2, frame.ShadowCasters.Count);
        Assert.All(frame.ShadowCasters, g => Assert.Same(RenderSystem.ShadowCasterMaterial, g.Material));
        Assert.Contains(frame.ShadowCasters, g => g.Mesh == far);
        // The inner Single picks the group for Box, the outer one checks that it holds one matrix:
        // the blue box alone, since the red one must not cast with its near mesh too.
        Assert.Single(Assert.Single(frame.ShadowCasters, g => g.Mesh == Box).Matrices);
    }

    [Theory]
    [InlineData(Shadowed, 6f, false)] // the shadow map casts the real shadow here
    [InlineData(Shadowed, 35f, true)] // in the box, but moving things cast only nearer: the round shadow serves
    [InlineData(Shadowed, 150f, true)] // beyond its reach the round shadow serves
    [InlineData(QualitySettings.MinLevel, 6f, true)] // no shadow map at all
    public void A_round_shadow_is_drawn_only_where_the_shadow_map_does_not_reach(int quality, float ahead, bool drawn)
    {
        var system = RenderFixture.Start(quality);
        Sun();
        var blob = new Material("Blob") { Transparent = true, Unlit = true, ShadowStandIn = true };
        RenderFixture.Renderer(MeshBuilder.Box(new Vector3(1f, 0.01f, 1f)), blob, new Vector3(0, 0, ahead));
        var cam = RenderFixture.Camera(new Vector3(0, 1.7f, 0));
        // The far plane is moved well beyond the 150 unit case, so that clipping can't hide the
        // round shadow and decide the result.
        cam.FarClip = 2000f;
        var frame = system.PrepareFrame(cam);
        Assert.Equal(drawn, frame.Transparent.Any(g => g.Material == blob));
        Assert.Empty(frame.ShadowCasters);
    }

    [Fact]
    public void Merged_scenery_in_the_box_casts_and_the_ground_only_takes_shadows()
    {
        var system = RenderFixture.Start(Shadowed);
        var stone = new Material("Stone");
        var sand = new Material("Sand") { ShadowCaster = false };
        RenderFixture.LoadScene("Yard", _ =>
        {
            Sun();
            RenderFixture.Renderer(Box, stone, new Vector3(0, 0, 10), isStatic: true);
            RenderFixture.Renderer(MeshBuilder.Box(new Vector3(50f, 0.1f, 50f)), sand, Vector3.Zero, isStatic: true);
            // Has a material of its own to get its own merged mesh. With the stone material it
            // would join the near box, and the joint bounds would stretch from z = 10 to z = 300.
            RenderFixture.Renderer(Box, new Material("Far stone"), new Vector3(0, 0, 300), isStatic: true);
        });
        var frame = system.PrepareFrame(RenderFixture.Camera(new Vector3(0, 1.7f, 0)));
        var mesh = Assert.Single(frame.ShadowStaticMeshes);
        // The centre tells which mesh was kept: the near stone, not the sand slab centred on the
        // origin.
        Assert.Equal(new Vector3(0, 0, 10), mesh.Bounds.Center);
    }
}

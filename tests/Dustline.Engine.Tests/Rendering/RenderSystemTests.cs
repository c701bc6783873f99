/*
 * Checks how RenderSystem turns the live renderers and lights into a frame to draw. Most tests
 * start the engine, place a camera at the origin looking along +Z, add renderers and call
 * PrepareFrame, then read the groups, lights and statistics it returns or updates. Renderers with
 * the same mesh, material and point-light state share a group, whose Matrices hold one entry per
 * instance. Static renderers go through a scene build and appear in StaticMeshes instead.
 * RenderFixture.Start must run before objects are made, as it resets the engine and registers the
 * system.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class RenderSystemTests
{
    [Fact]
    public void Repeated_meshes_with_one_material_are_one_group_and_other_materials_their_own()
    {
        var system = RenderFixture.Start();
        var cam = RenderFixture.Camera();
        var mesh = MeshBuilder.Box(Vector3.One);
        var grey = new Material("Grey");
        var red = new Material("Red");
        for (var i = 0; i < 10; i++) RenderFixture.Renderer(mesh, grey, new Vector3(i - 5, 0, 20));
        RenderFixture.Renderer(mesh, red, new Vector3(0, 2, 20));
        RenderFixture.Renderer(MeshBuilder.Sphere(0.5f), grey, new Vector3(0, -2, 20));

        var frame = system.PrepareFrame(cam);

        // A group needs both mesh and material to match: ten grey boxes, one red box and one grey
        // sphere make three.
        Assert.Equal(3, frame.Opaque.Count);
        Assert.Equal(3, frame.PlannedDrawCalls);
        Assert.Equal(10, frame.Opaque.Single(g => g.Mesh == mesh && g.Material == grey).Matrices.Count);
        // Counts renderers, not groups: 10 + 1 + 1.
        Assert.Equal(12, system.Stats.VisibleRenderers);
    }

    [Fact]
    public void A_per_object_material_copy_leaves_the_instanced_group()
    {
        var system = RenderFixture.Start();
        var cam = RenderFixture.Camera();
        var mesh = MeshBuilder.Box(Vector3.One);
        var shared = new Material("Shared");
        var a = RenderFixture.Renderer(mesh, shared, new Vector3(0, 0, 10));
        RenderFixture.Renderer(mesh, shared, new Vector3(1, 0, 10));
        // Reading Material gives this renderer its own copy, so the groups split although the mesh
        // is the same. Going through SharedMaterial would recolour both and leave one group.
        a.Material!.Color = Color.Red;
        var frame = system.PrepareFrame(cam);
        Assert.Equal(2, frame.Opaque.Count);
        Assert.All(frame.Opaque, g => Assert.Single(g.Matrices));
    }

    [Fact]
    public void Objects_behind_the_camera_outside_the_view_or_beyond_the_draw_distance_are_culled()
    {
        var system = RenderFixture.Start(quality: 3);
        var cam = RenderFixture.Camera();
        var mesh = MeshBuilder.Box(Vector3.One);
        var m = new Material("M");
        RenderFixture.Renderer(mesh, m, new Vector3(0, 0, 10), name: "seen");
        RenderFixture.Renderer(mesh, m, new Vector3(0, 0, -10), name: "behind");
        RenderFixture.Renderer(mesh, m, new Vector3(60, 0, 10), name: "far left of the view");
        // The extra 5 is more than the box's half size of 0.5, so no part of it reaches back
        // inside the draw distance.
        RenderFixture.Renderer(mesh, m, new Vector3(0, 0, QualitySettings.DrawDistance + 5f), name: "too far");
        var frame = system.PrepareFrame(cam);
        Assert.Equal(1, system.Stats.VisibleRenderers);
        Assert.Equal(3, system.Stats.CulledRenderers);
        // The translation tells which of the four was kept; the counts alone would also pass if
        // the wrong one survived.
        Assert.Equal(new Vector3(0, 0, 10), frame.Opaque.Single().Matrices.Single().Translation);
    }

    [Fact]
    public void The_draw_distance_is_a_depth_ahead_of_the_camera_as_the_fog_is()
    {
        // Fog fades by view depth, so culling by depth keeps everything in view fogged out before it goes.
        var system = RenderFixture.Start(quality: 3);
        var cam = RenderFixture.Camera();
        // Moves the camera's own far plane out of the way, so that only the draw distance can
        // cull.
        cam.FarClip = 2000f;
        var depth = QualitySettings.DrawDistance - 10f;
        // Being off to the side makes the straight-line distance about 1.118 times the depth. With
        // a draw distance of 250, say, the box is at depth 240 but about 268 away, so culling by
        // distance would lose it.
        RenderFixture.Renderer(MeshBuilder.Box(Vector3.One), new Material("M"), new Vector3(depth * 0.5f, 0, depth), name: "ahead and to the side");
        system.PrepareFrame(cam);
        Assert.Equal(1, system.Stats.VisibleRenderers);
        Assert.Equal(1f, RenderSettings.FogAmount(QualitySettings.DrawDistance, RenderSettings.EffectiveFogEnd(QualitySettings.DrawDistance)));
    }

    /// <summary>
    /// Third row: (150 - 40) / (260 - 40) = 0.5. In the last row the start lies past the end, so it
    /// is pulled back to 90% of 100, and (95 - 90) / (100 - 90) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(40f, 260f, 0f, 0f)]
    [InlineData(40f, 260f, 40f, 0f)]
    [InlineData(40f, 260f, 150f, 0.5f)]
    [InlineData(40f, 260f, 400f, 1f)]
    [InlineData(300f, 100f, 95f, 0.5f)] // the fog starts at 90% of its end at the latest
    public void Fog_grows_linearly_from_its_start_to_its_end(float start, float end, float depth, float expected)
    {
        // RenderSettings is static, so it is reset before the start is set and again after the
        // check.
        RenderSettings.Reset();
        RenderSettings.FogStartDistance = start;
        Assert.Equal(expected, RenderSettings.FogAmount(depth, end), 3);
        RenderSettings.Reset();
    }

    [Fact]
    public void What_a_point_light_reaches_is_grouped_apart_to_be_drawn_with_it()
    {
        var system = RenderFixture.Start(quality: 3);
        var mesh = MeshBuilder.Box(Vector3.One);
        var m = new Material("M");
        Light? lamp = null;
        // The scene is loaded through the build list because static renderers are gathered in the
        // systems' build steps. The lamp is kept in an outer variable so the test can switch it
        // later.
        RenderFixture.LoadScene("Lamp yard", _ =>
        {
            lamp = new SceneObject("Lamp").AddComponent<Light>();
            lamp.Range = 4f;
            lamp.Transform.Position = new Vector3(0, 0, 20);
            RenderFixture.Renderer(mesh, m, new Vector3(1, 0, 20), name: "under the lamp");
            // Its centre is 4.5 from the lamp and outside the range of 4, but its near face lies
            // at x = 4. Testing centres instead of bounds would leave it unlit.
            RenderFixture.Renderer(mesh, m, new Vector3(4.5f, 0, 20), name: "a corner in reach");
            RenderFixture.Renderer(mesh, m, new Vector3(10, 0, 20), name: "out of reach");
            RenderFixture.Renderer(mesh, m, new Vector3(0, 0, 20), isStatic: true, name: "a static crate under it");
            RenderFixture.Renderer(mesh, m, new Vector3(0, 0, 200), isStatic: true, name: "a static crate far off");
        });
        var cam = RenderFixture.Camera();

        var frame = system.PrepareFrame(cam);
        Assert.Equal([lamp!], frame.PointLights);
        // Lit instances keep the order in which the renderers were added.
        Assert.Equal([1f, 4.5f], frame.Opaque.Single(g => g.PointLit).Matrices.Select(x => x.Translation.X));
        Assert.Equal(10f, frame.Opaque.Single(g => !g.PointLit).Matrices.Single().Translation.X);
        // Sorted by depth so the check doesn't rely on the order of the static meshes: the crate
        // at 20 is lit, the one at 200 isn't.
        Assert.Equal([true, false], frame.StaticMeshes.OrderBy(s => s.Mesh.Bounds.Center.Z).Select(s => s.PointLit));

        lamp!.Enabled = false;
        frame = system.PrepareFrame(cam);
        Assert.Empty(frame.PointLights);
        // With the lamp off, the lit and unlit boxes fall back into one group, which Single also
        // confirms.
        Assert.False(frame.Opaque.Single().PointLit);
        Assert.All(frame.StaticMeshes, s => Assert.False(s.PointLit));

        // A quality level without point lights draws nothing with them.
        lamp.Enabled = true;
        // Only the level changes, with no new scene load, so the light limit has to be read afresh
        // when a frame is prepared.
        QualitySettings.SetQualityLevel(0);
        Assert.DoesNotContain(system.PrepareFrame(cam).Opaque, g => g.PointLit);
    }

    /// <summary>
    /// The box stands at depth 230, which lies between the draw distances of levels 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void The_quality_level_sets_how_far_things_are_drawn(int level, bool drawn)
    {
        var system = RenderFixture.Start(quality: level);
        var cam = RenderFixture.Camera();
        // Without this the camera's far plane could cull the box at any level and hide the effect
        // of the setting.
        cam.FarClip = 2000f;
        RenderFixture.Renderer(MeshBuilder.Box(Vector3.One), new Material("M"), new Vector3(0, 0, 230));
        system.PrepareFrame(cam);
        Assert.Equal(drawn ? 1 : 0, system.Stats.VisibleRenderers);
    }

    [Fact]
    public void Far_renderers_draw_their_stand_in_mesh()
    {
        var system = RenderFixture.Start(quality: 3);
        var cam = RenderFixture.Camera();
        var full = MeshBuilder.Sphere(0.5f, 8, 12);
        var lod = MeshBuilder.Box(Vector3.One);
        var m = new Material("M");
        var near = RenderFixture.Renderer(full, m, new Vector3(0, 0, 5));
        var far = RenderFixture.Renderer(full, m, new Vector3(0, 0, 60));
        near.LodMesh = lod;
        far.LodMesh = lod;
        var frame = system.PrepareFrame(cam);
        // Both renderers have the same mesh and material; they split into two groups only because
        // the one at 60 swaps in its LodMesh, while the one at 5 keeps the full mesh.
        Assert.Equal(2, frame.Opaque.Count);
        Assert.Equal(new Vector3(0, 0, 5), frame.Opaque.Single(g => g.Mesh == full).Matrices.Single().Translation);
        Assert.Equal(new Vector3(0, 0, 60), frame.Opaque.Single(g => g.Mesh == lod).Matrices.Single().Translation);
    }

    [Fact]
    public void Transparent_groups_come_after_opaque_ones_furthest_first()
    {
        var system = RenderFixture.Start();
        var cam = RenderFixture.Camera();
        var mesh = MeshBuilder.Box(Vector3.One);
        var glassNear = new Material("Near") { Transparent = true };
        var glassFar = new Material("Far") { Transparent = true };
        RenderFixture.Renderer(mesh, glassNear, new Vector3(0, 0, 5));
        RenderFixture.Renderer(mesh, glassFar, new Vector3(0, 0, 40));
        RenderFixture.Renderer(mesh, new Material("Solid"), new Vector3(0, 0, 20));
        var frame = system.PrepareFrame(cam);
        Assert.Single(frame.Opaque);
        // Blending needs what lies behind to be drawn first. The near pane was created first, so
        // creation order would fail here.
        Assert.Equal([glassFar, glassNear], frame.Transparent.Select(g => g.Material));
    }

    [Fact]
    public void Switched_off_renderers_leave_the_lists_and_come_back()
    {
        var system = RenderFixture.Start();
        var r = RenderFixture.Renderer(MeshBuilder.Box(Vector3.One), new Material("M"), Vector3.Zero);
        Assert.Contains(r, system.Renderers);
        r.SceneObject.SetActive(false);
        Assert.DoesNotContain(r, system.Renderers);
        r.SceneObject.SetActive(true);
        Assert.Contains(r, system.Renderers);
        SceneObject.Destroy(r.SceneObject);
        // The check after Destroy waits for a frame, whereas switching off and on must show in the
        // list at once.
        EngineLoop.Frame(0.016f);
        Assert.DoesNotContain(r, system.Renderers);
    }

    /// <summary>
    /// With a range of 10, the light at z = -5 still reaches 5 units ahead of the camera, while the
    /// one at -30 ends at -20. A test on the light's position alone would wrongly drop the former.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, true)]     // ahead
    [InlineData(0f, 0f, -5f, true)]     // just behind, its reach in front of the camera
    [InlineData(0f, 0f, -30f, false)]   // behind, out of reach of anything seen
    [InlineData(-200f, 0f, 10f, false)] // far off to the side
    [InlineData(0f, 0f, 2000f, false)]  // beyond the draw distance
    public void A_frame_gets_only_the_point_lights_whose_reach_it_sees(float x, float y, float z, bool picked)
    {
        var system = RenderFixture.Start();
        var cam = RenderFixture.Camera();
        RenderFixture.Renderer(MeshBuilder.Box(Vector3.One), new Material("Grey"), new Vector3(0, 0, 20));
        var l = new SceneObject("Lamp").AddComponent<Light>();
        l.Type = LightType.Point;
        l.Transform.Position = new Vector3(x, y, z);
        l.Range = 10f;
        var frame = system.PrepareFrame(cam);
        Assert.Equal(picked, frame.PointLights.Contains(l));
    }

    [Fact]
    public void A_forgotten_group_serves_another_mesh_with_only_its_own_instances()
    {
        var system = RenderFixture.Start();
        var cam = RenderFixture.Camera();
        var grey = new Material("Grey");
        var box = MeshBuilder.Box(Vector3.One);
        var ball = MeshBuilder.Sphere(0.5f);
        // ToList makes the renderers now. The lazy query would create none before the first frame,
        // and would make new ones each time it was looped over.
        var boxes = Enumerable.Range(0, 5).Select(i => RenderFixture.Renderer(box, grey, new Vector3(i, 0, 20))).ToList();
        system.PrepareFrame(cam);
        // Disabled rather than destroyed, so the same renderers can return at the end.
        foreach (var r in boxes) r.Enabled = false;
        // Long enough unseen for the boxes' group to be forgotten; then balls come into view.
        for (var f = 0; f < 200; f++) system.PrepareFrame(cam);
        // The balls use the same material as the boxes, so a reused group must take the new mesh
        // and start with an empty matrix list: 2 entries, not 7.
        RenderFixture.Renderer(ball, grey, new Vector3(0, 2, 20));
        RenderFixture.Renderer(ball, grey, new Vector3(1, 2, 20));
        var frame = system.PrepareFrame(cam);
        var group = Assert.Single(frame.Opaque);
        Assert.Same(ball, group.Mesh);
        Assert.Equal(2, group.Matrices.Count);
        // And the boxes come back as a group of their own.
        foreach (var r in boxes) r.Enabled = true;
        // Neither group may have taken over the other's instances, whichever group objects are in
        // use by now.
        frame = system.PrepareFrame(cam);
        Assert.Equal(5, frame.Opaque.Single(g => g.Mesh == box).Matrices.Count);
        Assert.Equal(2, frame.Opaque.Single(g => g.Mesh == ball).Matrices.Count);
    }

    [Fact]
    public void Point_lights_are_picked_strongest_near_the_camera_first_and_limited()
    {
        var system = RenderFixture.Start();
        // Creates a light that the running system can find; the lights are then picked directly,
        // without a camera or a frame.
        Light Point(string name, Vector3 p, float intensity)
        {
            var l = new SceneObject(name).AddComponent<Light>();
            l.Transform.Position = p;
            l.Intensity = intensity;
            l.Range = 10f;
            return l;
        }
        var near = Point("near", new Vector3(0, 0, 2), 1f);
        var far = Point("far", new Vector3(0, 0, 80), 1f);
        // The nearest of all, but with no intensity; picking by distance alone would put it first.
        var off = Point("off", new Vector3(0, 0, 1), 0f);
        var mid = Point("mid", new Vector3(0, 0, 10), 1f);
        var picked = new List<Light>();
        system.PickPointLights(Vector3.Zero, 2, picked);
        // At distances 2, 10 and 80 with equal intensity and range, the limit of 2 leaves out the
        // furthest. They were created in another order, so the result shows a real sort.
        Assert.Equal([near, mid], picked);
        // Passes the list that still holds two lights: the method must clear it even when asked
        // for none.
        system.PickPointLights(Vector3.Zero, 0, picked);
        Assert.Empty(picked);
        Assert.DoesNotContain(off, picked);
        _ = far;
    }

    [Fact]
    public void Opaque_groups_of_one_material_keep_the_order_they_were_first_seen_in()
    {
        // The presenter's merged batches only skip re-merging when the draw order is the same as last
        // frame, so equal materials must not be shuffled by the sort (40 groups: past insertion sort).
        var system = RenderFixture.Start();
        var cam = RenderFixture.Camera();
        var shared = new Material("Shared");
        var other = new Material("Other");
        // Every mesh is a separate object, so it forms its own group, and the array order is the
        // first-seen order to compare with.
        var meshes = Enumerable.Range(0, 40).Select(i => MeshBuilder.Box(new Vector3(0.5f + i * 0.01f))).ToArray();
        for (var i = 0; i < meshes.Length; i++)
        {
            // Lays the boxes out as 8 columns by 5 rows in front of the camera, so that none is
            // culled and missing from the order.
            RenderFixture.Renderer(meshes[i], shared, new Vector3(i % 8 - 4, i / 8 - 2, 20));
            // Every fifth mesh also gets the other material, which adds 8 groups in between. The
            // sort then has to move groups to bring equal materials together, rather than finding
            // them in order already.
            if (i % 5 == 0) RenderFixture.Renderer(meshes[i], other, new Vector3(i % 8 - 4, i / 8 - 2, 22));
        }
        for (var frame = 0; frame < 2; frame++)
        {
            // The first pass creates the groups and the second meets them again; the order has to
            // be the same in both.
            var order = system.PrepareFrame(cam).Opaque.Where(g => g.Material == shared).Select(g => g.Mesh).ToArray();
            Assert.Equal(meshes, order);
        }
    }
}


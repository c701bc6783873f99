/*
 * Checks how static renderers are merged into one mesh per material and how those batches follow
 * later changes. A test starts a render system, builds a scene through RenderFixture or an
 * asynchronous load, then reads the merged meshes from PrepareFrame or the system's counters.
 * Merging belongs to scene building, so static renderers are created inside the build callback or
 * the scene builder. Changes made after that, such as hiding a source or giving it its own
 * material, must show in the next prepared frame.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class StaticBatchTests
{
    [Fact]
    public void Static_renderers_merge_per_material_keeping_world_positions_and_dynamic_ones_stay_alone()
    {
        var system = RenderFixture.Start();
        var stone = new Material("Stone");
        var wood = new Material("Wood");
        var box = MeshBuilder.Box(Vector3.One);
        MeshRenderer? mover = null;
        RenderFixture.LoadScene("Yard", _ =>
        {
            for (var i = 0; i < 5; i++) RenderFixture.Renderer(box, stone, new Vector3(i * 3, 0, 10), isStatic: true);
            for (var i = 0; i < 3; i++) RenderFixture.Renderer(box, wood, new Vector3(0, i * 3, 12), isStatic: true);
            // Shares mesh and material with the stone boxes but is not static, so it shows that a
            // matching material alone does not put a renderer into a batch.
            mover = RenderFixture.Renderer(box, stone, new Vector3(0, 0, 20));
        });

        Assert.Equal(2, system.StaticMeshCount);
        var cam = RenderFixture.Camera(new Vector3(0, 0, -10));
        var frame = system.PrepareFrame(cam);
        var stoneMesh = frame.StaticMeshes.Single(s => s.Material == stone).Mesh;
        var woodMesh = frame.StaticMeshes.Single(s => s.Material == wood).Mesh;
        Assert.Equal(5 * box.VertexCount, stoneMesh.VertexCount);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 9.5f), stoneMesh.Bounds.Min);
        // The stone centres run from x = 0 to x = 12 at z = 10 and the boxes reach 0.5 each way,
        // giving 12.5 and 10.5. Bounds like these prove that the vertices were moved into world
        // space.
        Assert.Equal(new Vector3(12.5f, 0.5f, 10.5f), stoneMesh.Bounds.Max);
        Assert.Equal(new Vector3(0.5f, 6.5f, 12.5f), woodMesh.Bounds.Max);
        Assert.False(mover!.IsBatched);
        Assert.Equal(mover.Mesh, frame.Opaque.Single().Mesh);
        // One call each for the stone and wood meshes, plus one for the mover.
        Assert.Equal(3, frame.PlannedDrawCalls);
    }

    [Fact]
    public void A_merged_mesh_is_what_placing_each_source_with_the_mesh_builder_makes_mirrored_and_turned_ones_included()
    {
        var system = RenderFixture.Start();
        var stone = new Material("Stone");
        var shape = new MeshBuilder();
        // The cone is set 0.2 off its own origin, so turning or mirroring a placement also moves
        // the shape.
        shape.AddCone(0.6f, 1.5f, 7, new Color(0.8f, 0.3f, 0.1f, 0.9f), MeshBuilder.At(new Vector3(0.2f, 0f, 0f)));
        var wedge = shape.ToMesh("Wedge");
        // The last placement has a scale of -1 on one axis, which mirrors the mesh and reverses
        // the winding of its triangles. Normals and indices therefore have to be compared as well
        // as positions.
        var placements = new (Vector3 Position, Vector3 Euler, Vector3 Scale)[]
        {
            (new Vector3(1f, 0f, 5f), Vector3.Zero, Vector3.One),
            (new Vector3(2f, 1f, 6f), new Vector3(10f, 35f, -20f), new Vector3(1.5f, 0.5f, 2f)),
            (new Vector3(3f, 0f, 4f), new Vector3(0f, 90f, 0f), new Vector3(-1f, 1f, 1f)),
        };
        var expected = new MeshBuilder();
        RenderFixture.LoadScene("Yard", _ =>
        {
            foreach (var (position, euler, scale) in placements)
            {
                var r = RenderFixture.Renderer(wedge, stone, position, isStatic: true);
                r.Transform.Rotation = MathX.Euler(euler);
                r.Transform.LocalScale = scale;
                // The matrix is read after rotation and scale are set, and the sources are added
                // in the order they are created. The comparisons below are element by element, so
                // a merge in another order would fail them.
                expected.AddMesh(wedge, r.Transform.LocalToWorld);
            }
        });
        var want = expected.ToMesh("expected");
        var merged = system.PrepareFrame(RenderFixture.Camera(new Vector3(0, 0, -10))).StaticMeshes.Single().Mesh;
        Assert.Equal(want.Positions, merged.Positions);
        Assert.Equal(want.Normals, merged.Normals);
        Assert.Equal(want.Uvs, merged.Uvs);
        Assert.Equal(want.Colors, merged.Colors);
        Assert.Equal(want.Indices, merged.Indices);
    }

    [Fact]
    public void Merging_is_spread_over_several_steps_of_an_asynchronous_load()
    {
        var system = RenderFixture.Start();
        // Four materials make four merged meshes, which gives the load separate pieces of work to
        // spread out.
        var mats = Enumerable.Range(0, 4).Select(i => new Material($"M{i}")).ToArray();
        var scene = new Scene2Builder(mats);
        Scenes.SetBuildList([scene]);
        var op = Scenes.LoadAsync(scene.Name);
        var progress = new List<float>();
        // A budget of zero leaves no time to run many steps within one frame, so the progress
        // between steps can be seen.
        Scenes.AsyncBudgetMilliseconds = 0;
        // The limit of 40 frames keeps a load that does not finish from hanging the test; the
        // IsDone check then reports it.
        for (var i = 0; i < 40 && !op.IsDone; i++)
        {
            EngineLoop.Frame(0.016f);
            progress.Add(op.Progress);
        }
        // The budget is static and outlives this test, so it is set to 8 once the loop is over.
        Scenes.AsyncBudgetMilliseconds = 8;
        Assert.True(op.IsDone);
        Assert.Equal(4, system.StaticMeshCount);
        // The builder yields just once, so four different progress values can't come from its own
        // steps.
        Assert.True(progress.Distinct().Count() >= 4, $"progress seen: {string.Join(", ", progress)}");
    }

    /// <summary>
    /// Places one static box per material, so the number of materials passed in is the number of
    /// batches to expect, each with a single source.
    /// </summary>
    private sealed class Scene2Builder(Material[] materials) : ISceneBuilder
    {
        public string Name => "Async";

        public IEnumerable<float> Build(Scene scene)
        {
            var box = MeshBuilder.Box(Vector3.One);
            foreach (var m in materials) RenderFixture.Renderer(box, m, Vector3.Zero, isStatic: true);
            yield return 1f;
        }
    }

    [Fact]
    public void A_static_source_switched_off_after_the_build_vanishes_from_the_merged_mesh()
    {
        var system = RenderFixture.Start();
        var m = new Material("M");
        var box = MeshBuilder.Box(Vector3.One);
        MeshRenderer? hidden = null;
        RenderFixture.LoadScene("Yard", _ =>
        {
            RenderFixture.Renderer(box, m, Vector3.Zero, isStatic: true);
            hidden = RenderFixture.Renderer(box, m, new Vector3(10, 0, 0), isStatic: true);
        });
        var cam = RenderFixture.Camera(new Vector3(0, 0, -20));
        Assert.Equal(2 * box.VertexCount, system.PrepareFrame(cam).StaticMeshes.Single().Mesh.VertexCount);
        // No engine frame runs between the two PrepareFrame calls, so the second call itself has
        // to notice the change and leave the hidden box's vertices out.
        hidden!.SceneObject.SetActive(false);
        Assert.Equal(box.VertexCount, system.PrepareFrame(cam).StaticMeshes.Single().Mesh.VertexCount);
    }

    [Fact]
    public void The_scene_waking_up_keeps_the_meshes_merged_while_it_was_built_and_a_source_back_on_is_merged_again()
    {
        var system = RenderFixture.Start();
        var scene = new Scene2Builder([new Material("M")]);
        Scenes.SetBuildList([scene]);
        var op = Scenes.LoadAsync(scene.Name);
        // Holding activation back separates the built state from the awake one, so that the merged
        // mesh can be picked up before the scene's objects wake.
        op.AllowSceneActivation = false;
        for (var i = 0; i < 20 && !op.IsBuilt; i++) EngineLoop.Frame(0.016f);
        var built = system.Batches.Single().Meshes.Single();
        op.AllowSceneActivation = true;
        EngineLoop.Frame(0.016f);
        Assert.True(op.IsDone);
        var cam = RenderFixture.Camera(new Vector3(0, 0, -20));
        // Compares by reference: an equal mesh merged afresh on activation would fail here.
        Assert.Same(built, system.PrepareFrame(cam).StaticMeshes.Single().Mesh);

        var source = system.Batches.Single().Sources.Single();
        source.Enabled = false;
        // With its one source off, the batch has nothing to draw and must give no mesh at all, yet
        // it keeps the source so that enabling it brings the mesh back.
        Assert.Empty(system.PrepareFrame(cam).StaticMeshes);
        source.Enabled = true;
        Assert.Equal(source.Mesh!.VertexCount, system.PrepareFrame(cam).StaticMeshes.Single().Mesh.VertexCount);
    }

    [Fact]
    public void Taking_a_per_object_material_moves_a_static_renderer_out_of_its_batch()
    {
        var system = RenderFixture.Start();
        var m = new Material("M");
        var box = MeshBuilder.Box(Vector3.One);
        MeshRenderer? painted = null;
        RenderFixture.LoadScene("Yard", _ =>
        {
            RenderFixture.Renderer(box, m, Vector3.Zero, isStatic: true);
            painted = RenderFixture.Renderer(box, m, new Vector3(3, 0, 0), isStatic: true);
        });
        // Going through Material instead of SharedMaterial gives this renderer a material of its
        // own, so the red does not reach the other box and the two can no longer share a mesh.
        painted!.Material!.Color = Color.Red;
        var frame = system.PrepareFrame(RenderFixture.Camera(new Vector3(0, 0, -20)));
        Assert.False(painted.IsBatched);
        Assert.Equal(box.VertexCount, frame.StaticMeshes.Single().Mesh.VertexCount);
        Assert.Same(painted.SharedMaterial, frame.Opaque.Single().Material);
    }

    [Fact]
    public void Unloading_the_scene_drops_its_batches()
    {
        var system = RenderFixture.Start();
        RenderFixture.LoadScene("Yard", _ => RenderFixture.Renderer(MeshBuilder.Box(Vector3.One), new Material("M"), Vector3.Zero, isStatic: true));
        Assert.Equal(1, system.StaticMeshCount);
        // The replacement scene has no renderers, so a count of zero shows that the batch of the
        // first scene is gone.
        Scenes.SetBuildList([new SimpleSceneBuilder("Empty", _ => { })]);
        Scenes.Load("Empty");
        EngineLoop.Frame(0.016f);
        Assert.Equal(0, system.StaticMeshCount);
    }
}

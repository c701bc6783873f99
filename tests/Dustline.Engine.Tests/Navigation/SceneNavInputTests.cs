/*
 * Checks how the colliders of a scene turn into navigation data: which ones cut the walkable area,
 * when a scene gets no mesh, when a bake has a storage key, and whether the bake's height function
 * agrees with the terrain collider. The scene tests load through HeadlessHost and then read the
 * static NavMesh.Active. The terrain tests build their objects directly after EngineLoop.Reset, so
 * they depend on engine-wide state as well.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Navigation;

/// <summary>A scene's static colliders become its nav mesh when the scene is built.</summary>
public sealed class SceneNavInputTests
{
    private static SceneObject Box(string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static readonly ISceneBuilder Yard = new SimpleSceneBuilder("Yard", _ =>
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(1, 3, 30)); // splits the yard but for two 5 m gaps
        var crate = Box("Crate", new Vector3(8, 0.5f, 8), new Vector3(1, 1, 1));
        crate.AddComponent<Rigidbody>(); // a moving box is not scenery
        var trigger = Box("Zone", new Vector3(-8, 1, -8), new Vector3(4, 2, 4));
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
    });

    [Fact]
    public void Walls_are_cut_out_and_paths_go_around_them()
    {
        using var host = new HeadlessHost([Yard]);
        host.LoadScene("Yard");
        var mesh = NavMesh.Active;
        Assert.NotNull(mesh);

        var path = new NavMeshPath();
        // Start and goal face each other across the wall, so the direct line of 12 m runs through
        // it.
        Assert.True(NavMesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // By the wall's end at z = 15 or -15 the way is about 2 * sqrt(6² + 15²) = 32 m, so a
        // limit of 25 m separates it from the 12 m straight through.
        Assert.True(path.Length > 25f, $"the path should go round the wall's end, is {path.Length} m");
        Assert.Contains(path.Corners, c => MathF.Abs(c.Z) > 14.5f);

        Assert.True(mesh!.IsWalkableAt(8, 8), "a moving crate leaves the ground walkable");
        Assert.True(mesh.IsWalkableAt(-8, -8), "a trigger is not an obstacle");
        Assert.False(mesh.IsWalkableAt(0, 5));
    }

    [Fact]
    public void A_scene_with_nothing_to_walk_on_has_no_nav_mesh()
    {
        using var host = new HeadlessHost([new SimpleSceneBuilder("Menu", _ => new SceneObject("Panel").Tag = "UI")]);
        host.LoadScene("Menu");
        Assert.Null(NavMesh.Active);
    }

    /// <summary>
    /// Builds the terrain anew on each call, so equal keys must come from equal content and not
    /// from the same object.
    /// </summary>
    private static ulong? TerrainKey(float peak, Vector3 at)
    {
        EngineLoop.Reset();
        var o = new SceneObject("Terrain");
        o.Transform.Position = at;
        var h = new float[5, 5];
        // Rows are z and columns are x; this raises the middle sample of an otherwise flat grid.
        h[2, 2] = peak;
        o.AddComponent<TerrainCollider>().SetHeights(h, new Vector2(20f, 20f));
        return NavMeshStore.KeyOf(SceneNavInput.Gather(o.Scene)!);
    }

    [Fact]
    public void A_terrain_bake_is_kept_under_a_key_that_changes_with_its_heights_and_its_place_and_a_bare_height_function_is_not_kept()
    {
        var key = TerrainKey(1f, Vector3.Zero);
        Assert.NotNull(key);
        Assert.Equal(key, TerrainKey(1f, Vector3.Zero));
        Assert.NotEqual(key, TerrainKey(1.5f, Vector3.Zero));
        Assert.NotEqual(key, TerrainKey(1f, new Vector3(0f, 0.5f, 0f)));

        var bare = new NavMeshBakeInput();
        // Fills the input by hand with a flat delegate, which has no height data that a key could
        // be computed from.
        bare.HeightFields.Add(new NavWalkableHeightField(new Vector2(-5f), new Vector2(5f), (float x, float z, out float h) =>
        {
            h = 0f;
            return true;
        }));
        Assert.Null(NavMeshStore.KeyOf(bare));
    }

    [Fact]
    public void The_bakes_height_function_of_a_moved_and_turned_terrain_reads_what_the_collider_samples()
    {
        EngineLoop.Reset();
        var o = new SceneObject("Terrain");
        o.Transform.Position = new Vector3(-7f, 1.5f, 3f);
        o.Transform.Rotation = MathX.Euler(0f, 30f, 0f);
        var h = new float[6, 6];
        for (var z = 0; z < 6; z++)
            for (var x = 0; x < 6; x++) h[z, x] = MathF.Sin(x * 1.3f) + 0.4f * z;
        var terrain = o.AddComponent<TerrainCollider>();
        terrain.SetHeights(h, new Vector2(25f, 25f));
        var fast = terrain.WorldHeights();
        // Steps of 1.7 and 1.3 m do not line up with the height samples, so the check covers
        // points between them, where both sides must interpolate alike.
        for (var z = -10f; z <= 25f; z += 1.7f)
            for (var x = -15f; x <= 20f; x += 1.3f)
                Assert.Equal(terrain.SampleHeight(new Vector3(x, 0f, z)), fast(x, z), 3);
    }
}

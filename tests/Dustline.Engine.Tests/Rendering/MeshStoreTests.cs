using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Tests.Core;

namespace Dustline.Engine.Tests.Rendering;

public sealed class MeshStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this folder object isn't shared
    /// between tests.
    /// </summary>
    private readonly CacheFolder _cache = new("meshes");

    public void Dispose() => _cache.Dispose();

    [Fact]
    public void A_kept_mesh_and_its_far_stand_in_load_as_they_were_and_another_key_finds_nothing()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(1f, 2f, 3f), new Color(0.2f, 0.4f, 0.6f), Matrix4x4.CreateTranslation(1f, 0f, 0f));
        var mesh = b.ToMesh("Crate");
        var lod = MeshBuilder.Box(Vector3.One);
        MeshStore.Keep("Crate", 7, mesh, lod);
        MeshStore.Keep("Plain", 7, mesh, null);

        Assert.True(MeshStore.TryLoad("Crate", 7, out var loaded, out var loadedLod));
        Assert.Equal(mesh.Positions, loaded.Positions);
        Assert.Equal(mesh.Normals, loaded.Normals);
        Assert.Equal(mesh.Uvs, loaded.Uvs);
        Assert.Equal(mesh.Colors, loaded.Colors);
        Assert.Equal(mesh.Indices, loaded.Indices);
        Assert.Equal(mesh.Bounds, loaded.Bounds);
        Assert.Equal(lod.Positions, loadedLod!.Positions);
        Assert.Equal("Crate.Lod", loadedLod.Name);

        Assert.True(MeshStore.TryLoad("Plain", 7, out _, out var none));
        Assert.Null(none);
        Assert.False(MeshStore.TryLoad("Crate", 8, out _, out _));
        Assert.False(MeshStore.TryLoad("Barrel", 7, out _, out _));
    }

    [Fact]
    public void A_scenes_kept_mesh_is_unpacked_on_the_read_ahead_worker_while_the_scene_builds()
    {
        var b = new MeshBuilder();
        b.AddCylinder(0.5f, 0.3f, 2f, 12, new Color(0.7f, 0.5f, 0.2f), Matrix4x4.Identity);
        var made = b.ToMesh("Barrel");
        Mesh? loaded = null;
        var file = Path.Combine(_cache.Path, MeshStore.CacheArea, "Barrel.bin");
        // Runs once per load. The first time there is no file, so TryLoad misses and the mesh is
        // kept; the second time it must come from what the worker has unpacked.
        var scene = new SimpleSceneBuilder("Yard", built =>
        {
            if (File.Exists(file))
            {
                // Only what the worker read and unpacked is left.
                Assert.True(CacheReadAhead.WaitForWorker(5000));
                // With the file gone, a TryLoad that went to disk now would miss and leave loaded
                // null, failing the test.
                File.Delete(file);
            }
            if (MeshStore.TryLoad("Barrel", 3, out var mesh, out _)) loaded = mesh;
            else MeshStore.Keep("Barrel", 3, made, null);
        });
        // Each pass uses a fresh host: the first fills the cache, the second reads from it.
        for (var load = 0; load < 2; load++)
        {
            using var host = new Hosting.HeadlessHost([scene]);
            host.LoadScene("Yard");
            host.Frame();
        }
        Assert.NotNull(loaded);
        Assert.Equal(made.Positions, loaded.Positions);
        Assert.Equal(made.Indices, loaded.Indices);
        Assert.Equal(made.Colors, loaded.Colors);
        Assert.Equal("Barrel", loaded.Name);
    }

    [Fact]
    public void Keys_carry_the_build_of_the_generator()
    {
        Func<int> here = () => 1;
        // The two lambdas return different values but are compiled into the same assembly, while
        // MeshBuilder.Box belongs to the engine's.
        Assert.Equal(ContentCache.BuildOf(here), ContentCache.BuildOf(() => 2));
        Assert.NotEqual(ContentCache.BuildOf(here), ContentCache.BuildOf(MeshBuilder.Box));
    }
}

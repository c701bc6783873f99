using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Tests.Core;

namespace Dustline.Engine.Tests.Navigation;

/// <summary>Baked meshes are kept and loaded again; only the reachable area is baked.</summary>
public sealed class NavMeshStoreTests : IDisposable
{
    private readonly CacheFolder _cache = new("nav");

    public void Dispose() => _cache.Dispose();

    private static SceneObject Box(string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A wide ground for the eye, a walled yard agents keep to, and a wall across the yard.</summary>
    private static ISceneBuilder Yard(float wallX, bool bounded) => new SimpleSceneBuilder("Yard", _ =>
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(300, 1, 300));
        Box("Wall", new Vector3(wallX, 1.5f, 0), new Vector3(1, 3, 30));
        if (bounded) NavMeshBounds.Create(Vector3.Zero, 40f, 40f);
    });

    private static (NavMeshData Mesh, float PathLength) LoadAndWalk(ISceneBuilder scene)
    {
        using var host = new HeadlessHost([scene]);
        host.LoadScene("Yard");
        var mesh = NavMesh.Active!;
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), path));
        return (mesh, path.Length);
    }

    [Fact]
    public void Bounds_bake_only_the_reachable_area_and_paths_stay_the_same()
    {
        var (whole, wholePath) = LoadAndWalk(Yard(0f, bounded: false));
        var (bounded, boundedPath) = LoadAndWalk(Yard(0f, bounded: true));
        Assert.Equal(1200, whole.Width);
        Assert.Equal(160, bounded.Width);
        Assert.Equal(160, bounded.Depth);
        Assert.Equal(wholePath, boundedPath, 3);
        Assert.False(bounded.IsWalkableAt(30f, 0f));
        Assert.True(bounded.IsWalkableAt(15f, 15f));
    }

    [Fact]
    public void A_second_load_takes_the_kept_mesh_from_memory_or_disk_and_a_changed_scene_bakes_again()
    {
        var (baked, bakedPath) = LoadAndWalk(Yard(0f, bounded: true));
        Assert.True(File.Exists(Path.Combine(_cache.Path, "nav", "Yard.bin")));

        var (fromMemory, memoryPath) = LoadAndWalk(Yard(0f, bounded: true));
        NavMeshStore.ClearMemory();
        var hits = ContentCache.Hits;
        var (fromDisk, diskPath) = LoadAndWalk(Yard(0f, bounded: true));
        // The list of what the scene read last time, its last key, then its mesh.
        Assert.Equal(hits + 3, ContentCache.Hits);
        foreach (var (kept, path) in new[] { (fromMemory, memoryPath), (fromDisk, diskPath) })
        {
            Assert.NotSame(baked, kept);
            Assert.Equal(baked.Walk, kept.Walk);
            Assert.Equal(baked.Heights, kept.Heights);
            Assert.Equal(baked.RegionCount, kept.RegionCount);
            Assert.Equal(baked.WalkableCellCount, kept.WalkableCellCount);
            Assert.Equal(bakedPath, path, 4);
        }

        // The wall moved: the kept mesh no longer fits and the scene bakes afresh.
        var (moved, _) = LoadAndWalk(Yard(3f, bounded: true));
        Assert.NotEqual(baked.Walk, moved.Walk);
        Assert.False(moved.IsWalkableAt(3f, 0f));
        Assert.True(moved.IsWalkableAt(0f, 0f));
    }

    /// <summary>The yard, then <paramref name="after"/> while the scene is still being built.</summary>
    private static ISceneBuilder YardThen(float wallX, Action after) => new SimpleSceneBuilder("Yard", scene =>
    {
        foreach (var _ in Yard(wallX, bounded: true).Build(scene)) { }
        after();
    });

    [Fact]
    public void The_kept_mesh_is_read_while_its_scene_builds_and_taken_only_when_the_built_scene_gives_its_key()
    {
        var (baked, bakedPath) = LoadAndWalk(Yard(0f, bounded: true));
        Assert.True(File.Exists(Path.Combine(_cache.Path, "nav", "Yard.key.bin")));
        NavMeshStore.ClearMemory();
        var hits = ContentCache.Hits;
        var readWhileBuilding = false;
        // The last key and the mesh are both read before the builder is done.
        var (ahead, aheadPath) = LoadAndWalk(YardThen(0f, () => readWhileBuilding = SpinWait.SpinUntil(() => ContentCache.Hits >= hits + 3, 5000)));
        Assert.True(readWhileBuilding);
        Assert.Equal(baked.Walk, ahead.Walk);
        Assert.Equal(bakedPath, aheadPath, 4);

        // The wall moved: the mesh read ahead is the old one and is left; the scene bakes its own.
        NavMeshStore.ClearMemory();
        var (moved, _) = LoadAndWalk(Yard(3f, bounded: true));
        Assert.False(moved.IsWalkableAt(3f, 0f));
        Assert.True(moved.IsWalkableAt(0f, 0f));
        // The new bake's mesh is the one read ahead next time.
        NavMeshStore.ClearMemory();
        hits = ContentCache.Hits;
        var (movedAgain, _) = LoadAndWalk(YardThen(3f, () => readWhileBuilding = SpinWait.SpinUntil(() => ContentCache.Hits >= hits + 3, 5000)));
        Assert.True(readWhileBuilding);
        Assert.Equal(moved.Walk, movedAgain.Walk);
    }

    [Fact]
    public void A_mesh_kept_without_its_scenes_last_key_still_loads_and_is_read_ahead_from_then_on()
    {
        var (baked, _) = LoadAndWalk(Yard(0f, bounded: true));
        var keyFile = Path.Combine(_cache.Path, "nav", "Yard.key.bin");
        File.Delete(keyFile);
        NavMeshStore.ClearMemory();
        var (fromDisk, _) = LoadAndWalk(Yard(0f, bounded: true));
        Assert.Equal(baked.Walk, fromDisk.Walk);
        Assert.True(File.Exists(keyFile));
    }

    [Fact]
    public void Packed_bytes_that_do_not_make_a_mesh_are_refused()
    {
        var (mesh, _) = LoadAndWalk(Yard(0f, bounded: true));
        var packed = NavMeshStore.Pack(mesh);
        Assert.NotNull(NavMeshStore.Unpack(packed));
        Assert.Null(NavMeshStore.Unpack(packed[..^1]));
        Assert.Null(NavMeshStore.Unpack([]));
        var wrongSize = (byte[])packed.Clone();
        BitConverter.GetBytes(100_000).CopyTo(wrongSize, 24);
        Assert.Null(NavMeshStore.Unpack(wrongSize));
    }
}

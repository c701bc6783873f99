/*
 * Loads the whole NPC arena headless with a fixed seed and measures it against its own floor
 * terrain. The constructor loads the scene and finds the floor collider, and GroundAt samples that
 * collider to give the height the tests compare with. One test surveys the ground's shape and the
 * boxes on it; the other checks the player, the soldiers, their paths and the trees.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;
using Dustline.Game.Scenes;
using Dustline.Game.Tests.Content;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Npc;

/// <summary>The NPC arena's rolling ground and everything standing and walking on it.</summary>
public sealed class NpcArenaGroundTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly TerrainCollider _ground;

    public NpcArenaGroundTests()
    {
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { Seed = 3 });
        Assert.True(_host.LoadScene(NpcArenaScene.SceneName));
        _ground = SceneObject.Find("Arena floor collider")!.GetComponent<TerrainCollider>()!;
    }

    public void Dispose() => _host.Dispose();

    private float GroundAt(Vector3 p) => _ground.SampleHeight(p);

    [Fact]
    public void The_yard_rolls_between_level_pads_that_every_wall_building_and_crate_stands_on()
    {
        var heights = new List<float>();
        // Samples a 1 m grid of 117 × 117 points. A single high spot would satisfy the first
        // check, so the second also wants more than a tenth of the points above 0.3 m.
        for (var z = -58f; z <= 58f; z += 1f)
            for (var x = -58f; x <= 58f; x += 1f) heights.Add(GroundAt(new Vector3(x, 0f, z)));
        Assert.True(heights.Max() > 0.6f, $"the highest ground is {heights.Max():F2} m");
        Assert.True(heights.Count(h => h > 0.3f) > heights.Count / 10, "the yard is all but flat");

        // Triggers are not solid, and boxes under a Rigidbody can be moved by physics, so both are
        // left out of the check for resting on the ground.
        GroundChecks.BoxesRestOnGround(SceneObject.FindObjectsOfType<BoxCollider>().Where(b => !b.IsTrigger && b.GetComponentInParent<Rigidbody>() == null),
            (x, z) => GroundAt(new Vector3(x, 0f, z)), 0.05f);
    }

    [Fact]
    public void Soldiers_trees_and_the_player_stand_on_the_ground_and_every_soldier_is_reachable_from_the_start()
    {
        var player = SceneObject.FindWithTag("Player")!.GetComponent<PlayerController>()!;
        // The player's position lies above the feet by the height of PlayerStart, so that height
        // is taken off before comparing with the ground and before planning paths.
        var feet = player.Transform.Position - new Vector3(0f, NpcArenaScene.PlayerStart.Y, 0f);
        Assert.Equal(GroundAt(feet), feet.Y, 1);
        var path = new NavMeshPath();
        var soldiers = SceneObject.FindObjectsOfType<AI>();
        // Without this an arena with no soldiers would pass, as the loop would have nothing to
        // check.
        Assert.NotEmpty(soldiers);
        foreach (var ai in soldiers)
        {
            var p = ai.Transform.Position;
            Assert.True(MathF.Abs(p.Y - GroundAt(p)) < 0.12f, $"{ai.Name} stands {p.Y - GroundAt(p):F2} m off the ground");
            // The path must also be Complete, so a route that ends short of the soldier does not
            // count as reaching him.
            Assert.True(NavMesh.CalculatePath(feet, p, path) && path.Status == NavMeshPathStatus.Complete, $"no path from the start to {ai.Name}");
        }
        // Trees are picked out by the name of the object that carries the renderer, so renaming
        // those objects would empty the list and fail the next check.
        var trees = SceneObject.FindObjectsOfType<Dustline.Engine.Rendering.MeshRenderer>().Select(r => r.Transform).Where(t => t.SceneObject.Name == "Tree").ToList();
        Assert.NotEmpty(trees);
        foreach (var tree in trees) Assert.Equal(GroundAt(tree.Position), tree.Position.Y, 3);
    }
}

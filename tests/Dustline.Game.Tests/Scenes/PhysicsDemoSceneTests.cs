/*
 * Plays the physics demo scene until its walker has crossed the maze, then checks that the crates
 * have hardly moved. The path is calculated first, so a blocked maze fails separately from a
 * walker that gets stuck.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Game.Scenes;

namespace Dustline.Game.Tests.Scenes;

public sealed class PhysicsDemoSceneTests
{
    [Fact]
    public void The_walker_gets_through_the_maze_and_the_stack_stays_standing()
    {
        using var host = new HeadlessHost(BuildList.Scenes);
        Assert.True(host.LoadScene(PhysicsDemoScene.SceneName));
        var walker = SceneObject.Find("Maze Walker")!.GetComponent<PhysicsDemoScene.MazeWalker>()!;
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(walker.Goals[0], walker.Goals[1], path), "the maze has a way through");

        var stack = SceneObject.FindObjectsOfType<Rigidbody>().Take(5).ToList();
        // Positions are taken before any frame is stepped; the later distances are measured from
        // these.
        var start = stack.Select(b => b.Position).ToList();
        // Stops early once the walker is within 1 unit of the second goal, and gives up after 3600
        // frames.
        var reached = host.RunUntil(() => Vector3.Distance(walker.Transform.Position, walker.Goals[1]) < 1f, maxFrames: 60 * 60);
        Assert.True(reached, $"the walker is at {walker.Transform.Position}");
        for (var i = 0; i < stack.Count; i++)
            Assert.True(Vector3.Distance(start[i], stack[i].Position) < 0.1f, $"stack crate {i} moved from {start[i]} to {stack[i].Position}");
    }
}

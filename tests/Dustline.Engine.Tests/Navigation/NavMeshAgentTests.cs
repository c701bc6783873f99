/*
 * Checks how agents walk, stop, separate and survive scene changes on a baked navigation mesh. The
 * constructor resets the static engine loop and adds a fresh navigation system; a test then bakes
 * a mesh directly or lets a scene load gather its input, creates agents and steps the loop at 60
 * frames per second. An agent takes its place on the mesh when it is added, so the bake and the
 * object's position come first. The soldier component stands in for game code and drives an agent
 * from a coroutine. The loop and the log are static, so each test puts them back when it ends.
 */
using System.Collections;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;

namespace Dustline.Engine.Tests.Navigation;

/// <summary>Starts as a soldier does: waits, re-enables its agent, checks the mesh, then heads for a target every 0.3 s.</summary>
internal sealed class SoldierLike : Component
{
    /// <summary>
    /// Has to be set before the routine's first wait is over, since the loop reads it without a
    /// null check.
    /// </summary>
    public Transform Target = null!;
    public NavMeshAgent Agent = null!;
    public bool GaveUp;
    /// <summary>
    /// Counts destinations given, whether or not the agent accepted them; it stays 0 if the routine
    /// gives up.
    /// </summary>
    public int Orders;

    protected internal override void Start() => StartRoutine(Spawn());

    private IEnumerator Spawn()
    {
        // Lets frames pass before the agent is touched, as a spawn delay in a game would.
        yield return Wait.Seconds(0.1f);
        Agent = GetComponent<NavMeshAgent>()!;
        // Switching off drops the path and the place on the mesh; switching on looks for a place
        // again from the current position.
        Agent.Enabled = false;
        Agent.Enabled = true;
        Agent.Speed = 6f;
        Agent.Acceleration = 60f;
        // Allows one more frame for a place on the mesh before the second check decides.
        if (!Agent.IsOnNavMesh) yield return null;
        if (!Agent.IsOnNavMesh)
        {
            GaveUp = true;
            yield break;
        }
        while (true)
        {
            // Asked for again in each round, because the path leads to where the target stood at
            // the time of the call.
            Agent.SetDestination(Target.Position);
            Agent.IsStopped = false;
            Orders++;
            yield return Wait.Seconds(0.3f);
        }
    }
}

public sealed class NavMeshAgentTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly NavigationSystem _system;

    public NavMeshAgentTests()
    {
        // The loop is static and outlives a test, so state left by an earlier one is cleared
        // before the new system is added.
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        Log.ToConsole = false;
        _system = new NavigationSystem();
        EngineLoop.AddSystem(_system);
    }

    /// <summary>
    /// The test framework creates a new instance for each test case, so the constructor and this
    /// method enclose a single case.
    /// </summary>
    public void Dispose()
    {
        EngineLoop.Reset();
        Log.ToConsole = true;
    }

    private static NavMeshAgent Agent(Vector3 at, string name = "Soldier")
    {
        var o = new SceneObject(name);
        // The position is set before the component is added, because adding it places the agent on
        // the mesh at once.
        o.Transform.Position = at;
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = 4f;
        agent.Acceleration = 20f;
        return agent;
    }

    private static void Run(float seconds)
    {
        // Rounding up makes the simulated time at least as long as asked for.
        for (var i = 0; i < (int)MathF.Ceiling(seconds / Dt); i++) EngineLoop.Frame(Dt);
    }

    [Fact]
    public void An_agent_walks_round_a_wall_to_its_destination_and_faces_its_way()
    {
        var mesh = _system.BakeNow(NavMeshTests.FloorWithWall());
        var agent = Agent(new Vector3(0f, 0f, -5f));
        var goal = new Vector3(0f, 0f, 5f);
        agent.AngularSpeed = 720f;

        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        // The straight line is 10 m. Touching the wall's end at x = 6 would take 2 x sqrt(36 +
        // 25), about 15.6 m, and the clearance kept for the agent takes the path above 16.
        Assert.True(agent.RemainingDistance > 16f);

        var minZSeenInWall = float.MaxValue;
        // The limit of 600 frames is 10 s, while some 16 m at 4 m/s takes a little over 4 s, so a
        // stuck agent ends the loop with its path still set.
        for (var i = 0; i < 600 && agent.HasPath; i++)
        {
            EngineLoop.Frame(Dt);
            var p = agent.Transform.Position;
            Assert.True(mesh.IsWalkableAt(p.X, p.Z), $"left the mesh at {p}");
            // Within the wall's span of x the smallest distance to its middle line is kept.
            // Walking through the wall would bring it close to 0.
            if (MathF.Abs(p.X) < 6f) minZSeenInWall = MathF.Min(minZSeenInWall, MathF.Abs(p.Z));
            // Facing is checked only above 1 m/s, where the velocity has a clear direction. A dot
            // product over 0.5 means within 60 degrees, which leaves room for turning at corners.
            if (agent.Velocity.LengthSquared() > 1f) Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(agent.Velocity)) > 0.5f, $"frame {i}: forward {agent.Transform.Forward} velocity {agent.Velocity} at {p}");
        }
        Assert.False(agent.HasPath); // walked to the end
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.1f, $"{agent.Transform.Position}");
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.True(minZSeenInWall > 0.4f, "went through the wall");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void Stopping_distance_ends_the_walk_short_of_the_goal_and_keeps_the_path(float stopping)
    {
        _system.BakeNow(NavMeshTests.Floor());
        var agent = Agent(new Vector3(-8f, 0f, 0f));
        agent.StoppingDistance = stopping;
        Assert.True(agent.SetDestination(new Vector3(8f, 0f, 0f)));
        // The floor is open, so the path is the straight 16 m from x = -8 to x = 8.
        Assert.Equal(16f, agent.RemainingDistance, 2);

        // Reaching 4 m/s takes 0.2 s, so about 11.6 m are done after 3 s, well past the 8 m asked
        // for below.
        Run(3f);
        Assert.True(agent.RemainingDistance < 16f - 4f * 2f); // it is on its way at about its speed
        Run(4f);

        Assert.InRange(agent.Velocity.Length(), 0f, 0.05f);
        if (stopping > 0f)
        {
            // Stopping short keeps the path, so the remaining distance can still be read; with a
            // stopping distance of 0 the path is dropped on arrival.
            Assert.True(agent.HasPath);
            Assert.InRange(agent.RemainingDistance, stopping - 0.3f, stopping + 0.01f);
        }
        else
        {
            Assert.False(agent.HasPath);
            Assert.Equal(8f, agent.Transform.Position.X, 1);
        }
    }

    [Fact]
    public void An_agent_off_the_mesh_says_so_and_refuses_destinations_with_one_warning()
    {
        _system.BakeNow(NavMeshTests.Floor());
        var warnings = new List<string>();
        void OnLine(LogLevel level, string text)
        {
            if (level == LogLevel.Warning) warnings.Add(text);
        }
        // Subscribed before the agent exists, so a warning given while it is being placed is
        // counted too.
        Log.LineWritten += OnLine;
        try
        {
            var agent = Agent(new Vector3(50f, 0f, 50f), "Lost");
            Assert.False(agent.IsOnNavMesh);
            Assert.False(agent.SetDestination(Vector3.Zero));
            // The second refusal must not warn again; the list is checked for a single entry
            // below.
            Assert.False(agent.SetDestination(Vector3.One));
            Assert.False(agent.HasPath);
            Run(0.5f);
            // An agent without a place on the mesh is not moved, not even towards it.
            Assert.Equal(new Vector3(50f, 0f, 50f), agent.Transform.Position);
            Assert.Single(warnings);
            Assert.Contains("Lost", warnings[0]);

            // Warped back onto the mesh it works again.
            Assert.True(agent.Warp(new Vector3(1f, 0.3f, 1f)));
            Assert.True(agent.IsOnNavMesh);
            // The warp was given a height of 0.3 and the agent ends on the floor's surface.
            Assert.Equal(0f, agent.Transform.Position.Y, 3);
            Assert.True(agent.SetDestination(Vector3.Zero));
        }
        finally
        {
            // The log is static, so a handler left behind would go on collecting lines from later
            // tests.
            Log.LineWritten -= OnLine;
        }
    }

    [Fact]
    public void Disabling_and_enabling_places_the_agent_again_and_drops_its_path()
    {
        _system.BakeNow(NavMeshTests.Floor());
        var agent = Agent(new Vector3(0f, 0.2f, 0f));
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(0f, agent.Transform.Position.Y, 3); // snapped onto the floor
        agent.SetDestination(new Vector3(5f, 0f, 0f));
        agent.Enabled = false;
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.HasPath);
        // A disabled agent refuses the same destination that it accepts again once enabled.
        Assert.False(agent.SetDestination(new Vector3(5f, 0f, 0f)));
        agent.Enabled = true;
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(5f, 0f, 0f)));
    }

    [Fact]
    public void A_soldier_routine_chases_a_moving_target_round_the_wall()
    {
        var mesh = _system.BakeNow(NavMeshTests.FloorWithWall());
        var target = new SceneObject("Player").Transform;
        target.Position = new Vector3(0f, 0f, 6f);
        var soldierObject = new SceneObject("Soldier");
        soldierObject.Transform.Position = new Vector3(0f, 0f, -6f);
        soldierObject.AddComponent<NavMeshAgent>();
        var soldier = soldierObject.AddComponent<SoldierLike>();
        soldier.Target = target;
        var lost = new SceneObject("Lost");
        // Straight above the floor but 30 m up, so a match on X and Z alone is not enough to get a
        // place.
        lost.Transform.Position = new Vector3(0f, 30f, 0f);
        lost.AddComponent<NavMeshAgent>();
        var stray = lost.AddComponent<SoldierLike>();
        stray.Target = target;

        for (var i = 0; i < 60 * 6; i++)
        {
            // The target swings 4 m to either side and moves at up to 4 m/s, slower than the
            // soldier's 6 m/s.
            target.Position = new Vector3(4f * MathF.Sin(i / 60f), 0f, 6f); // the player strolls to and fro behind the wall
            EngineLoop.Frame(Dt);
            var p = soldierObject.Transform.Position;
            Assert.True(mesh.IsWalkableAt(p.X, p.Z));
        }
        // After the 0.1 s delay, orders come 0.3 s apart: 5.9 / 0.3 gives just under 20 rounds in
        // 6 s, and 18 leaves room for waits that end on a frame boundary.
        Assert.True(soldier.Orders >= 18);
        Assert.True(NavMeshAgent.Flat(soldierObject.Transform.Position - target.Position).Length() < 1.5f);
        Assert.True(stray.GaveUp);
    }

    [Fact]
    public void No_path_into_an_enclosed_area_keeps_the_agent_where_it_is()
    {
        var input = NavMeshTests.Floor();
        input.ObstacleCylinders.Add(new NavObstacleCylinder(new Vector3(5f, 0f, 5f), 0.1f, 2f));
        // Four walls stand 2 m from (5, 5). At 4.4 m long and 0.4 m thick they overlap at the
        // corners and close a square whose inner faces are at 3.2 and 6.8, so the goal (4, 4) lies
        // inside.
        foreach (var (c, s) in new[]
                 {
                     (new Vector3(5f, 1f, 3f), new Vector3(4.4f, 2f, 0.4f)), (new Vector3(5f, 1f, 7f), new Vector3(4.4f, 2f, 0.4f)),
                     (new Vector3(3f, 1f, 5f), new Vector3(0.4f, 2f, 4.4f)), (new Vector3(7f, 1f, 5f), new Vector3(0.4f, 2f, 4.4f)),
                 })
            input.ObstacleBoxes.Add(new NavObstacleBox(c, s));
        _system.BakeNow(input);
        var agent = Agent(new Vector3(-5f, 0f, -5f));
        // The call fails and leaves no path, so the agent does not set off towards the nearest
        // reachable point.
        Assert.False(agent.SetDestination(new Vector3(4f, 0f, 4f)));
        Assert.False(agent.HasPath);
        Run(0.5f);
        Assert.Equal(-5f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void Stopped_agents_brake_and_resume_their_path()
    {
        _system.BakeNow(NavMeshTests.Floor());
        var agent = Agent(new Vector3(-8f, 0f, 0f));
        agent.SetDestination(new Vector3(8f, 0f, 0f));
        Run(1f);
        agent.IsStopped = true;
        // Braking from 4 m/s at 20 m/s² takes 0.2 s, so half a second is enough to come to rest.
        Run(0.5f);
        var x = agent.Transform.Position.X;
        Assert.Equal(0f, agent.Velocity.Length(), 3);
        Run(0.5f);
        Assert.Equal(x, agent.Transform.Position.X, 4);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        // No new destination is given: the kept path is enough to walk on. Speeding up for 0.2 s
        // and then walking for 0.3 s covers about 1.6 m.
        Run(0.5f);
        Assert.True(agent.Transform.Position.X > x + 0.5f);
    }

    [Fact]
    public void Agents_on_the_same_spot_separate_without_leaving_the_mesh()
    {
        var mesh = _system.BakeNow(NavMeshTests.FloorWithWall());
        // Four agents stacked against the wall's face.
        var agents = Enumerable.Range(0, 4).Select(i => Agent(new Vector3(1f, 0f, -0.7f), $"S{i}")).ToList();
        // The agents have no destination, so the movement comes from separation alone.
        Run(1.5f);
        for (var i = 0; i < agents.Count; i++)
        {
            var p = agents[i].Transform.Position;
            Assert.True(mesh.IsWalkableAt(p.X, p.Z), $"{agents[i].Name} pushed off the mesh to {p}");
            // Starting at i + 1 looks at each pair once, 6 pairs for four agents.
            for (var j = i + 1; j < agents.Count; j++)
            {
                var d = NavMeshAgent.Flat(agents[j].Transform.Position - p).Length();
                Assert.True(d > 0.9f, $"{agents[i].Name} and {agents[j].Name} still {d} m apart");
            }
        }
    }

    [Fact]
    public void Agents_in_a_scene_use_the_mesh_baked_in_its_build_steps()
    {
        var baked = 0;
        // Returning null tells the system that the scene has no mesh, which the "Bare" scene
        // relies on.
        _system.GatherInput = scene =>
        {
            baked++;
            return scene.Name == "Open" ? NavMeshTests.Floor() : null;
        };
        NavMeshAgent? agent = null;
        Scenes.SetBuildList([
            new SimpleSceneBuilder("Open", _ => agent = Agent(new Vector3(2f, 0f, 2f))),
            new SimpleSceneBuilder("Bare", _ => { }),
        ]);
        var op = Scenes.LoadAsync("Open");
        var progress = new List<float>();
        // The load advances with the frames; the limit of 100 keeps a load that never finishes
        // from hanging the test.
        for (var i = 0; i < 100 && !op.IsDone; i++)
        {
            EngineLoop.Frame(Dt);
            progress.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        Assert.Equal(1, baked);
        Assert.NotNull(NavMesh.Active);
        Assert.True(agent!.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(-2f, 0f, -2f)));

        Scenes.Load("Bare");
        // The scene change is carried out by the next frame, so the old mesh is checked only after
        // it.
        EngineLoop.Frame(Dt);
        Assert.Null(NavMesh.Active);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, 10f, out _));
    }

    [Fact]
    public void A_scene_whose_bake_input_is_bad_loads_without_a_nav_mesh()
    {
        _system.GatherInput = _ => new NavMeshBakeInput { CellSize = -1f };
        Scenes.SetBuildList([new SimpleSceneBuilder("Broken", _ => { })]);
        // The error count keeps running across tests, so the rise is compared and not the total.
        var errors = Log.ErrorCount;
        Scenes.Load("Broken");
        // The failed bake is logged and not thrown, even though strict exceptions are on, and the
        // scene still becomes active.
        EngineLoop.Frame(Dt);
        Assert.Equal("Broken", Scenes.ActiveName);
        Assert.Null(NavMesh.Active);
        Assert.Equal(errors + 1, Log.ErrorCount);
    }

    [Fact]
    public void Agents_of_a_new_scene_are_not_placed_on_the_old_scene_mesh()
    {
        // The first scene has a wall where the second scene's soldier stands.
        _system.GatherInput = scene => scene.Name == "Walled" ? NavMeshTests.FloorWithWall() : NavMeshTests.Floor();
        NavMeshAgent? agent = null;
        Scenes.SetBuildList([
            new SimpleSceneBuilder("Walled", _ => { }),
            new SimpleSceneBuilder("Open", _ => agent = Agent(new Vector3(2f, 0f, 0f))),
        ]);
        Scenes.Load("Walled");
        EngineLoop.Frame(Dt);
        Scenes.Load("Open");
        EngineLoop.Frame(Dt);
        Assert.True(agent!.IsOnNavMesh);
        // On the first scene's mesh this spot lies inside the wall and the agent would have been
        // moved aside. The tight tolerance shows that it was not nudged at all.
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), agent.Transform.Position) < 1e-4f, $"{agent.Transform.Position}");
    }
}

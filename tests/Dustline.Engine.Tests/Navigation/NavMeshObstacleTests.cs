/*
 * Checks obstacles that carve cells out of a navigation mesh at run time and give them back. The
 * main yardstick is a fresh bake: after obstacles are switched, the carved mesh must match what
 * the builder makes from the same shapes, in its cells, counts and regions, and its search tables
 * must match tables computed from scratch. Carving happens inside the call that switches an
 * obstacle, so most tests assert without running a frame; destroying an obstacle and its start
 * step do need one. Other tests follow agents whose path or place is taken away, and a hosted
 * scene in which the bake leaves obstacle objects out. The engine loop is static and is reset
 * before and after each test.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Tests.Navigation;

public sealed class NavMeshObstacleTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// This point and the next are 10 m apart on a line that crosses z = 0, where the walls are
    /// put.
    /// </summary>
    private static readonly Vector3 South = new(0f, 0f, -5f);
    private static readonly Vector3 North = new(0f, 0f, 5f);
    private readonly NavigationSystem _system;

    public NavMeshObstacleTests()
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        Log.ToConsole = false;
        _system = new NavigationSystem();
        EngineLoop.AddSystem(_system);
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Log.ToConsole = true;
    }

    /// <summary>A 12 x 3 x 0.4 m wall across z = 0 (as <see cref="NavMeshTests.FloorWithWall"/> bakes it), switched on or off.</summary>
    private static NavMeshObstacle Wall(bool active, Vector3? at = null, Vector3? size = null)
    {
        var o = new SceneObject("Barricade");
        // By default the centre is at half the wall's height of 3 m, so it stands on the floor.
        o.Transform.Position = at ?? new Vector3(0f, 1.5f, 0f);
        // Kept inactive while it is set up, so the component does not carve with its default size
        // first.
        o.SetActive(false);
        var obstacle = o.AddComponent<NavMeshObstacle>();
        obstacle.Size = size ?? new Vector3(12f, 3f, 0.4f);
        // If active, the carve happens here and the cells are already closed when the method
        // returns.
        o.SetActive(active);
        return obstacle;
    }

    /// <summary>
    /// Carving changes the mesh's own array in place, so a comparison needs a copy taken
    /// beforehand.
    /// </summary>
    private static byte[] WalkCopy(NavMeshData mesh) => (byte[])mesh.Walk.Clone();

    /// <summary>The search tables kept up to date by carving equal ones worked out from scratch.</summary>
    private static void AssertRunsFresh(NavMeshData mesh)
    {
        // There is one table per search direction, four in all. A stale one could let a search run
        // through closed cells or miss open ones, even with the cells themselves correct.
        var runs = mesh.Pathfinder.Runs;
        for (var dir = 0; dir < 4; dir++)
            Assert.True(runs[dir].AsSpan().SequenceEqual(NavPathfinder.StraightRuns(mesh.Walk, mesh.Stride, dir)), $"run table {dir} is stale");
    }

    [Fact]
    public void A_wall_switched_on_between_two_points_makes_the_path_go_round_and_switched_off_makes_it_straight_again()
    {
        var mesh = _system.BakeNow(NavMeshTests.Floor());
        var baked = WalkCopy(mesh);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(South, North, path)); // the search tables exist before the carve
        // Two corners are just the start and the end, so the path is a straight line.
        Assert.Equal(2, path.CornerCount);

        var wall = Wall(active: false);
        Assert.Null(wall.CarvedMesh);
        // No frame runs after this: the checks below see the carve straight away.
        wall.SceneObject.SetActive(true);

        Assert.Same(mesh, wall.CarvedMesh);
        Assert.False(mesh.IsWalkableAt(0f, 0f));
        // Region 0 marks a cell that is not walkable.
        Assert.Equal(0, mesh.RegionAt(0f, 0f));
        Assert.False(mesh.HasLineOfSight(South, North));
        Assert.True(NavMesh.CalculatePath(South, North, path));
        Assert.True(path.Length > 16f, $"the path should go round the wall, is {path.Length} m");
        // Each leg of the path must be clear on its own; a good total length would not show a
        // corner cut through the wall.
        for (var i = 1; i < path.CornerCount; i++) Assert.True(mesh.HasLineOfSight(path.Corners[i - 1], path.Corners[i]));
        AssertRunsFresh(mesh);
        // The carved count holds just the cells this obstacle closed, so baked cells minus carved
        // cells must equal the mesh's running count.
        Assert.Equal(baked.Count(b => b != 0) - wall.CarvedCellCount, mesh.WalkableCellCount);

        wall.SceneObject.SetActive(false);
        Assert.Null(wall.CarvedMesh);
        // Compared cell by cell, since an equal count could hide cells opened in the wrong place.
        Assert.Equal(baked, mesh.Walk);
        Assert.True(NavMesh.CalculatePath(South, North, path));
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(10f, path.Length, 3);
        AssertRunsFresh(mesh);
    }

    public static TheoryData<string> Shapes => ["box", "turned scaled box", "cylinder", "low box"];

    /// <summary>
    /// Each case describes one shape twice, as a live obstacle and as bake input. The two use
    /// different conventions, so the numbers do not look alike in each case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Carving_takes_the_cells_the_bake_would_block_and_no_others(string shape)
    {
        var o = new SceneObject("Obstacle");
        // Inactive until both descriptions are complete and the plain floor is baked, so that a
        // single carve does the whole job.
        o.SetActive(false);
        var obstacle = o.AddComponent<NavMeshObstacle>();
        var input = NavMeshTests.Floor();
        switch (shape)
        {
            case "box":
                o.Transform.Position = new Vector3(1f, 1f, 2f);
                obstacle.Size = new Vector3(4f, 2f, 1f);
                input.ObstacleBoxes.Add(new NavObstacleBox(new Vector3(1f, 1f, 2f), new Vector3(4f, 2f, 1f)));
                break;
            case "turned scaled box":
                o.Transform.Position = new Vector3(-2f, 0f, 1f);
                o.Transform.Rotation = MathX.Euler(0f, 30f, 0f);
                o.Transform.LocalScale = new Vector3(2f, 1f, 1f);
                obstacle.Center = new Vector3(0f, 1f, 0f);
                obstacle.Size = new Vector3(2f, 2f, 0.5f);
                // The obstacle's values are local: size (2, 2, 0.5) times scale (2, 1, 1) is (4,
                // 2, 0.5), and the centre offset of 1 in Y lifts the position to y = 1. The turn
                // about Y leaves that offset as it is.
                input.ObstacleBoxes.Add(new NavObstacleBox(new Vector3(-2f, 1f, 1f), new Vector3(4f, 2f, 0.5f), MathX.Euler(0f, 30f, 0f)));
                break;
            case "cylinder":
                o.Transform.Position = new Vector3(3f, 1f, -3f);
                obstacle.Shape = NavMeshObstacleShape.Cylinder;
                obstacle.Radius = 1.2f;
                obstacle.Height = 2f;
                // The bake's cylinder is given by its base and the obstacle by its middle, hence y
                // = 0 here against y = 1 above for a height of 2.
                input.ObstacleCylinders.Add(new NavObstacleCylinder(new Vector3(3f, 0f, -3f), 1.2f, 2f));
                break;
            default:
                // Under the step height: neither the bake nor the carve blocks anything.
                o.Transform.Position = new Vector3(0f, 0.15f, 0f);
                obstacle.Size = new Vector3(3f, 0.3f, 3f);
                input.ObstacleBoxes.Add(new NavObstacleBox(new Vector3(0f, 0.15f, 0f), new Vector3(3f, 0.3f, 3f)));
                break;
        }
        var expected = NavMeshBuilder.Bake(input);
        var mesh = _system.BakeNow(NavMeshTests.Floor());
        _ = mesh.Pathfinder; // the search tables exist before the carve, so they are brought up to date

        // The first carve on this mesh, done in place; the expected mesh had the shape from the
        // start.
        o.SetActive(true);

        Assert.Equal(expected.Walk, mesh.Walk);
        Assert.Equal(expected.WalkableCellCount, mesh.WalkableCellCount);
        AssertRunsFresh(mesh);
    }

    [Fact]
    public void Any_order_of_switching_overlapping_obstacles_leaves_the_mesh_as_a_bake_with_those_switched_on_would()
    {
        // The fixed seed repeats the same layout and the same switching order, so a failing step
        // number can be found again.
        var rng = new Random(11);
        var obstacles = new List<(NavMeshObstacle Obstacle, NavObstacleBox? Box, NavObstacleCylinder? Cylinder)>();
        for (var k = 0; k < 12; k++)
        {
            var o = new SceneObject($"Obstacle {k}");
            o.SetActive(false);
            // X and Z fall between -4 and 4, close enough together for overlaps. Y is 1, so shapes
            // 2 m high stand on the floor.
            var at = new Vector3(rng.NextSingle() * 8f - 4f, 1f, rng.NextSingle() * 8f - 4f);
            o.Transform.Position = at;
            var obstacle = o.AddComponent<NavMeshObstacle>();
            // Takes k = 2, 5, 8 and 11, which gives four cylinders among eight boxes.
            if (k % 3 == 2)
            {
                obstacle.Shape = NavMeshObstacleShape.Cylinder;
                obstacle.Radius = 0.3f + rng.NextSingle();
                obstacle.Height = 2f;
                // The live cylinder is centred at y = 1 while the bake wants its base, so one unit
                // is taken off in Y.
                obstacles.Add((obstacle, null, new NavObstacleCylinder(at - Vector3.UnitY, obstacle.Radius, 2f)));
            }
            else
            {
                var turn = MathX.Euler(0f, rng.NextSingle() * 180f, 0f);
                o.Transform.Rotation = turn;
                obstacle.Size = new Vector3(0.5f + rng.NextSingle() * 5f, 2f, 0.3f + rng.NextSingle() * 2f);
                obstacles.Add((obstacle, new NavObstacleBox(at, obstacle.Size, turn), null));
            }
        }
        // Two that close the gaps at the wall's ends, so regions split and join again.
        foreach (var x in new[] { -8f, 8f })
        {
            var o = new SceneObject("Gap");
            o.SetActive(false);
            o.Transform.Position = new Vector3(x, 1f, 0f);
            var gap = o.AddComponent<NavMeshObstacle>();
            // Each spans 4.5 m around x = 8 or -8, from 5.75 to 10.25. That covers the opening
            // between the wall's end at 6 and the floor's edge at 10, so both together cut the
            // floor in two.
            gap.Size = new Vector3(4.5f, 2f, 1f);
            obstacles.Add((gap, new NavObstacleBox(o.Transform.Position, gap.Size, Quaternion.Identity), null));
        }
        // The obstacles are still inactive, so the mesh starts uncarved, with the wall alone.
        var mesh = _system.BakeNow(NavMeshTests.FloorWithWall());
        // Reading the property creates the search tables now, so the steps below test their upkeep
        // and not their first build.
        _ = mesh.Pathfinder;
        var on = new bool[obstacles.Count];
        var splits = 0;
        for (var step = 0; step < 120; step++)
        {
            var k = rng.Next(obstacles.Count);
            // One obstacle is flipped per step, so the set that is switched on is reached by many
            // different orders while the mesh is never baked again.
            on[k] = !on[k];
            obstacles[k].Obstacle.SceneObject.SetActive(on[k]);

            // A new input for each step, because the shapes are added to its lists.
            var input = NavMeshTests.FloorWithWall();
            for (var m = 0; m < obstacles.Count; m++)
            {
                if (!on[m]) continue;
                if (obstacles[m].Box is { } box) input.ObstacleBoxes.Add(box);
                else input.ObstacleCylinders.Add(obstacles[m].Cylinder!.Value);
            }
            var expected = NavMeshBuilder.Bake(input);
            // Overlaps are the hard part: a cell has to stay closed until the last shape over it
            // is gone, or this comparison fails.
            Assert.True(expected.Walk.AsSpan().SequenceEqual(mesh.Walk), $"step {step}: the cells differ from a bake");
            Assert.Equal(expected.WalkableCellCount, mesh.WalkableCellCount);
            AssertRunsFresh(mesh);
            AssertSameRegions(expected, mesh, step);
            if (mesh.RegionCount > 1) splits++;
        }
        // Guards the test itself: without a step that split the floor, the region check would have
        // shown little.
        Assert.True(splits > 0, "no step cut the floor in two");
    }

    /// <summary>Two cells share a region in one mesh exactly when they do in the other.</summary>
    private static void AssertSameRegions(NavMeshData expected, NavMeshData mesh, int step)
    {
        // Region numbers may differ between the two meshes, so only the count and the grouping are
        // compared.
        Assert.True(expected.RegionCount == mesh.RegionCount, $"step {step}: {mesh.RegionCount} regions, a bake has {expected.RegionCount}");
        // Maps a region of the carved mesh to the region of the bake in which its first cell was
        // found.
        var map = new Dictionary<int, int>();
        for (var c = 0; c < mesh.Walk.Length; c++)
        {
            if (mesh.Walk[c] == 0) continue;
            var x = mesh.CellCenter(c);
            var r = mesh.RegionAt(x.X, x.Z);
            var e = expected.RegionAt(x.X, x.Z);
            // The first cell of a region fixes its partner and later cells must agree. If region 3
            // was first seen in bake region 1, a cell of 3 lying in bake region 2 is an error.
            if (!map.TryGetValue(r, out var known)) map[r] = e;
            else Assert.True(known == e, $"step {step}: region {r} holds cells of regions {known} and {e} of a bake");
        }
        // The loop alone would accept two carved regions that share one bake region. Distinct
        // partners rule that out, so the match holds both ways.
        Assert.Equal(map.Count, map.Values.Distinct().Count());
    }

    [Fact]
    public void A_cell_under_two_obstacles_opens_only_when_both_are_gone()
    {
        var mesh = _system.BakeNow(NavMeshTests.Floor());
        var baked = WalkCopy(mesh);
        // Spans x from -5 to 1 and the next one from -1 to 5, so both cover the strip from -1 to
        // 1.
        var a = Wall(active: true, at: new Vector3(-2f, 1f, 0f), size: new Vector3(6f, 2f, 1f));
        var b = Wall(active: true, at: new Vector3(2f, 1f, 0f), size: new Vector3(6f, 2f, 1f));
        var afterBoth = WalkCopy(mesh);

        // Switched off through the component and not the object; that has to give the cells back
        // too.
        a.Enabled = false;
        Assert.False(mesh.IsWalkableAt(0f, 0f), "the shared cells stay closed while one obstacle covers them");
        // Covered by the second obstacle alone, while x = -4 below was covered by the first alone.
        Assert.False(mesh.IsWalkableAt(3f, 0f));
        Assert.True(mesh.IsWalkableAt(-4f, 0f));
        AssertRunsFresh(mesh);

        a.Enabled = true;
        Assert.Equal(afterBoth, mesh.Walk);
        a.Enabled = false;
        b.Enabled = false;
        Assert.Equal(baked, mesh.Walk);
        AssertRunsFresh(mesh);
    }

    [Fact]
    public void A_barricade_across_the_whole_floor_splits_its_region_until_it_goes()
    {
        var mesh = _system.BakeNow(NavMeshTests.Floor());
        Assert.Equal(1, mesh.RegionCount);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(South, North, path));

        // At 24 m the wall reaches past both edges of the 20 m floor and leaves no way round.
        var wall = Wall(active: true, size: new Vector3(24f, 3f, 0.4f));
        Assert.Equal(2, mesh.RegionCount);
        Assert.NotEqual(mesh.RegionAt(South.X, South.Z), mesh.RegionAt(North.X, North.Z));
        // Read before the query, because the counter is left as it was when no search runs.
        var expanded = mesh.Pathfinder.LastExpanded;
        Assert.False(NavMesh.CalculatePath(South, North, path));
        Assert.Equal(expanded, mesh.Pathfinder.LastExpanded); // refused by the regions, without a search
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);

        wall.SceneObject.SetActive(false);
        // The two halves must become one region again, or the path query would still be refused.
        Assert.Equal(1, mesh.RegionCount);
        Assert.True(NavMesh.CalculatePath(South, North, path));
    }

    [Fact]
    public void An_obstacle_over_a_whole_island_takes_its_region_away_and_gives_it_back()
    {
        var input = NavMeshTests.Floor();
        input.WalkableBoxes.Add(NavWalkableBox.Plane(new Vector3(14f, 0f, 0f), 4f, 4f)); // an island 2 m off the floor's side
        var mesh = _system.BakeNow(input);
        // The island spans x from 12 to 16 and the floor ends at 10, so they are separate regions.
        Assert.Equal(2, mesh.RegionCount);

        // A 5 x 5 m cover over the 4 x 4 m island leaves no open cell in its region.
        var cover = Wall(active: true, at: new Vector3(14f, 1f, 0f), size: new Vector3(5f, 2f, 5f));
        Assert.False(mesh.IsWalkableAt(14f, 0f));
        // A region without cells is no longer counted.
        Assert.Equal(1, mesh.RegionCount);

        cover.Enabled = false;
        Assert.Equal(2, mesh.RegionCount);
        Assert.NotEqual(mesh.RegionAt(0f, 0f), mesh.RegionAt(14f, 0f));
    }

    [Fact]
    public void A_cell_the_bake_blocked_never_opens()
    {
        var mesh = _system.BakeNow(NavMeshTests.FloorWithWall());
        var baked = WalkCopy(mesh);
        var count = mesh.WalkableCellCount;
        // Over the baked wall and a little beyond it on one side.
        var obstacle = Wall(active: true, at: new Vector3(0f, 1f, 0.5f), size: new Vector3(4f, 2f, 1.4f));
        // The obstacle's face is at 0.5 + 0.7 = 1.2. The cell at 1.4 is closed as well, since
        // carving keeps the agent's clearance around the shape.
        Assert.False(mesh.IsWalkableAt(0f, 1.4f));

        SceneObject.Destroy(obstacle.SceneObject);
        // The destruction is carried out by the frame, and the cells come back with it.
        EngineLoop.Frame(Dt);

        Assert.Equal(baked, mesh.Walk);
        Assert.Equal(count, mesh.WalkableCellCount);
        // Closed by the bake, so taking the obstacle away must not open it.
        Assert.False(mesh.IsWalkableAt(0f, 0f));
        AssertRunsFresh(mesh);
    }

    [Fact]
    public void Destroying_an_obstacle_gives_its_cells_back()
    {
        var mesh = _system.BakeNow(NavMeshTests.Floor());
        var baked = WalkCopy(mesh);
        var obstacle = Wall(active: true);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(South, North, path));
        Assert.True(path.Length > 16f);

        SceneObject.Destroy(obstacle.SceneObject);
        EngineLoop.Frame(Dt);

        Assert.Equal(baked, mesh.Walk);
        // Cells and tables must both be restored for the straight 10 m path to be found again.
        Assert.True(NavMesh.CalculatePath(South, North, path));
        Assert.Equal(10f, path.Length, 3);
    }

    [Fact]
    public void An_agent_whose_path_is_closed_plans_again_and_walks_round()
    {
        var mesh = _system.BakeNow(NavMeshTests.Floor());
        var o = new SceneObject("Soldier");
        o.Transform.Position = new Vector3(0f, 0f, -8f);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = 4f;
        agent.Acceleration = 20f;
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 8f)));
        // Half a second brings the agent about 1.6 m along, from z = -8 to near -6.4, so it is
        // under way but still in front of the wall.
        for (var i = 0; i < 30; i++) EngineLoop.Frame(Dt);
        Assert.True(agent.Transform.Position.Z < -2f);

        var wall = Wall(active: false);
        // The carve closes cells on the agent's path and it plans again within this same call.
        wall.SceneObject.SetActive(true);
        Assert.Equal(1, agent.Replans);
        Assert.True(agent.HasPath);
        Assert.True(agent.RemainingDistance > 12f);

        var minZSeenInWall = float.MaxValue;
        // Up to 15 s for the way round. The loop ends early when the path is walked, which the
        // check after it requires.
        for (var i = 0; i < 900 && agent.HasPath; i++)
        {
            EngineLoop.Frame(Dt);
            var p = agent.Transform.Position;
            Assert.True(mesh.IsWalkableAt(p.X, p.Z), $"left the mesh at {p}");
            if (MathF.Abs(p.X) < 6f) minZSeenInWall = MathF.Min(minZSeenInWall, MathF.Abs(p.Z));
        }
        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(0f, 0f, 8f)) < 0.1f, $"{agent.Transform.Position}");
        Assert.True(minZSeenInWall > 0.4f, "went through the wall");

        // A wall that closes nothing on its way leaves the path alone.
        Assert.True(agent.SetDestination(new Vector3(-8f, 0f, 8f)));
        // This box covers x from 4 to 6 and z from -6 to -4, far from the way along z = 8. The
        // count staying at 1 also shows that a new destination is not counted as a replan.
        Wall(active: true, at: new Vector3(5f, 1f, -5f), size: new Vector3(2f, 2f, 2f));
        Assert.Equal(1, agent.Replans);
    }

    [Fact]
    public void An_agent_standing_where_an_obstacle_appears_is_moved_to_the_nearest_free_cell()
    {
        var mesh = _system.BakeNow(NavMeshTests.Floor());
        var o = new SceneObject("Soldier");
        // Slightly north of the middle of the wall that will appear, so the nearest free cell is
        // on the north side.
        o.Transform.Position = new Vector3(1f, 0f, 0.1f);
        var agent = o.AddComponent<NavMeshAgent>();

        Wall(active: true, size: new Vector3(12f, 3f, 1f));

        // The agent has already been moved when the wall's activation returns; no frame is run.
        Assert.True(agent.IsOnNavMesh);
        var p = agent.Transform.Position;
        Assert.True(mesh.IsWalkableAt(p.X, p.Z));
        Assert.InRange(p.Z, 0.85f, 1.2f); // just past the wall's face plus the agent radius, on the near side
        // The move goes straight out of the wall, so X hardly changes.
        Assert.Equal(1f, p.X, 2);
        Assert.True(agent.SetDestination(new Vector3(1f, 0f, 8f)));
    }

    [Fact]
    public void An_obstacle_enabled_before_the_mesh_carves_it_when_it_becomes_active_and_follows_a_change_of_mesh()
    {
        // No mesh is active yet, so the obstacle waits with nothing carved.
        var obstacle = Wall(active: true);
        Assert.Null(obstacle.CarvedMesh);

        var first = _system.BakeNow(NavMeshTests.Floor());
        Assert.Same(first, obstacle.CarvedMesh);
        Assert.False(first.IsWalkableAt(0f, 0f));
        // A separate bake serves as the baseline, because the first mesh was carved as soon as it
        // became active.
        var firstBaked = NavMeshBuilder.Bake(NavMeshTests.Floor());

        var second = _system.BakeNow(NavMeshTests.Floor());
        Assert.Same(second, obstacle.CarvedMesh);
        Assert.False(second.IsWalkableAt(0f, 0f));
        // On the change of mesh the obstacle also gives the old one its cells back, so a mesh that
        // is kept for later is not left with holes.
        Assert.Equal(firstBaked.Walk, first.Walk);
    }

    [Fact]
    public void Fields_set_right_after_adding_count_and_refresh_follows_a_move()
    {
        var mesh = _system.BakeNow(NavMeshTests.Floor());
        var o = new SceneObject("Crate");
        var obstacle = o.AddComponent<NavMeshObstacle>(); // carves a 1 m box at the origin at once
        Assert.False(mesh.IsWalkableAt(0f, 0f));
        o.Transform.Position = new Vector3(4f, 0.5f, 4f);
        obstacle.Size = new Vector3(2f, 1f, 2f);
        // Added to an active object, the obstacle had already carved its default box. The frame
        // runs its start, which opens those cells and carves the new place and size.
        EngineLoop.Frame(Dt); // its start takes the new outline

        Assert.True(mesh.IsWalkableAt(0f, 0f));
        Assert.False(mesh.IsWalkableAt(4.9f, 4.9f));

        o.Transform.Position = new Vector3(-4f, 0.5f, -4f);
        // Called by hand after a later move; it opens the old cells and closes the new ones
        // without a frame.
        obstacle.Refresh();
        Assert.True(mesh.IsWalkableAt(4f, 4f));
        Assert.False(mesh.IsWalkableAt(-4f, -4f));
        AssertRunsFresh(mesh);
    }

    private static SceneObject Box(string name, Vector3 center, Vector3 size, Transform? parent = null)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        // Set after the parent is given, so the centre is the box's position in the world.
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static readonly ISceneBuilder Yard = new SimpleSceneBuilder("Yard", _ =>
    {
        // One metre thick and centred at -0.5, so its top is at y = 0.
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // Switched on at the start, but it carves at run time rather than in the bake.
        var gate = Box("Gate", new Vector3(0, 1, 0), new Vector3(10, 2, 1));
        NavMeshObstacle.AddToBoxColliders(gate);
        // A group of barricades switched off when the scene is built, switched on by a level.
        var group = new SceneObject("Hurdles");
        Box("Barricade", new Vector3(0, 1, 8), new Vector3(6, 2, 1), group.Transform);
        Box("Sandbags", new Vector3(8, 0.6f, 8), new Vector3(2, 1.2f, 2), group.Transform);
        var zone = Box("Zone", new Vector3(-8, 1, -8), new Vector3(2, 2, 2), group.Transform);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        // Three colliders but two obstacles: the zone is a trigger and is passed over.
        Assert.Equal(2, NavMeshObstacle.AddToBoxColliders(group));
        // Switched off last, after its objects have been given their obstacles, so the group can
        // carve later by being switched on alone.
        group.SetActive(false);
    });

    [Fact]
    public void The_bake_leaves_obstacle_objects_out_and_a_switched_off_group_carves_when_switched_on()
    {
        using var host = new HeadlessHost([Yard]);
        host.LoadScene("Yard");
        var mesh = NavMesh.Active;
        Assert.NotNull(mesh);
        var gate = Scenes.ActiveScene.Objects.First(o => o.Name == "Gate").GetComponent<NavMeshObstacle>()!;
        var group = Scenes.ActiveScene.Objects.First(o => o.Name == "Hurdles");

        Assert.Same(mesh, gate.CarvedMesh);
        Assert.False(mesh!.IsWalkableAt(0f, 0f));
        // The hurdles are switched off, so their ground is neither baked shut nor carved.
        Assert.True(mesh.IsWalkableAt(0f, 8f));
        // The count with the gate alone carving, which the last line returns to.
        var atGate = mesh.WalkableCellCount;

        gate.Enabled = false;
        // If the bake had included the gate's collider, these cells would stay closed with the
        // obstacle off.
        Assert.True(mesh.IsWalkableAt(0f, 0f), "the gate was not baked in: without it the cells are open");

        group.SetActive(true);
        Assert.False(mesh.IsWalkableAt(0f, 8f));
        Assert.False(mesh.IsWalkableAt(8f, 8f));
        Assert.True(mesh.IsWalkableAt(-8f, -8f), "a trigger carves nothing");
        group.SetActive(false);
        gate.Enabled = true;
        // The group is off and the gate on again, as at the start, so the count must come back
        // exactly.
        Assert.Equal(atGate, mesh.WalkableCellCount);
    }
}

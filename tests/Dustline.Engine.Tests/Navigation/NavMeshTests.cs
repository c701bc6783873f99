/*
 * Bakes small synthetic scenes with NavMeshBuilder and checks the resulting grid: which points are
 * walkable, their heights, the count of separate regions, and the paths, ray hits and nearest
 * points found on it. Most tests start from the shared floor input, add boxes or cylinders, bake,
 * then query the mesh at positions worked out by hand from wall sizes and the agent radius. Where
 * a tolerance is given, it mostly covers rounding to cells, so changing a cell size, radius or box
 * means working out the expected numbers again. The random-map test instead compares path results
 * with a separate Dijkstra search over the same mesh.
 */
using System.Numerics;
using Dustline.Engine.Navigation;

namespace Dustline.Engine.Tests.Navigation;

public sealed class NavMeshTests
{
    /// <summary>A 20 x 20 m floor centred on the origin.</summary>
    internal static NavMeshBakeInput Floor(float size = 20f, float cell = 0.25f)
    {
        // Only cell size and radius are set here; step height, head height and slope limit stay at
        // the input's defaults, and several tests depend on those.
        var input = new NavMeshBakeInput { CellSize = cell, AgentRadius = 0.4f };
        input.WalkableBoxes.Add(NavWalkableBox.Plane(Vector3.Zero, size, size));
        return input;
    }

    /// <summary>A wall along x at z = 0 from x = -6 to 6, 3 m high.</summary>
    internal static NavMeshBakeInput FloorWithWall()
    {
        var input = Floor();
        input.ObstacleBoxes.Add(new NavObstacleBox(new Vector3(0f, 1.5f, 0f), new Vector3(12f, 3f, 0.4f)));
        return input;
    }

    private static void AssertWalkable(NavMeshData mesh, NavMeshPath path)
    {
        var c = path.Corners;
        // Without this an empty path would pass, since the loop below would have no segment to
        // check.
        Assert.True(c.Count >= 2);
        for (var i = 1; i < c.Count; i++)
            Assert.True(mesh.HasLineOfSight(c[i - 1], c[i]), $"segment {i - 1}->{i} ({c[i - 1]} to {c[i]}) leaves the mesh");
    }

    [Fact]
    public void A_path_goes_around_a_wall_between_start_and_goal()
    {
        var mesh = NavMeshBuilder.Bake(FloorWithWall());
        var path = new NavMeshPath();
        var from = new Vector3(0f, 0f, -5f);
        var to = new Vector3(0f, 0f, 5f);

        Assert.True(mesh.Raycast(from, to, out var hit));
        // The wall's near face is at z = -0.2, and the 0.4 m radius puts the expected stop at
        // about -0.6.
        Assert.InRange(hit.Position.Z, -0.8f, -0.45f); // stopped by the wall plus the agent radius, to half a cell

        Assert.True(mesh.CalculatePath(from, to, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        AssertWalkable(mesh, path);
        // The tolerance is far smaller than the 0.25 m cell, so the path must keep the exact ends
        // asked for.
        Assert.True(Vector3.Distance(from, path.Corners[0]) < 0.01f);
        Assert.True(Vector3.Distance(to, path.Corners[^1]) < 0.01f);
        // Around an end of the wall: at least two turning corners, each beyond the wall's end plus the radius.
        Assert.True(path.CornerCount >= 4, $"{path.CornerCount} corners");
        // The wall ends at 6 and the radius makes that 6.4; 6.3 leaves 0.1 m for cell rounding.
        // The absolute value accepts either way round, and the first and last corners are left out
        // because they lie at x = 0.
        for (var i = 1; i < path.CornerCount - 1; i++) Assert.True(MathF.Abs(path.Corners[i].X) >= 6.3f, $"corner {path.Corners[i]}");
        // Near the shortest way: up to the wall's end and back (2 x sqrt(6.4^2 + 5^2) = 16.2 m).
        Assert.InRange(path.Length, 16f, 17.5f);
    }

    [Fact]
    public void An_enclosed_area_has_no_path_and_is_its_own_region()
    {
        var input = Floor();
        // A closed square of walls around (5, 5).
        foreach (var (c, s) in new[]
                 {
                     (new Vector3(5f, 1f, 3f), new Vector3(4.4f, 2f, 0.4f)), (new Vector3(5f, 1f, 7f), new Vector3(4.4f, 2f, 0.4f)),
                     (new Vector3(3f, 1f, 5f), new Vector3(0.4f, 2f, 4.4f)), (new Vector3(7f, 1f, 5f), new Vector3(0.4f, 2f, 4.4f)),
                 })
            input.ObstacleBoxes.Add(new NavObstacleBox(c, s));
        // Each wall is 4.4 m long and the facing pairs are 4 m apart, so they overlap at the
        // corners and leave no gap. Inside, 3.2 to 6.8 is free on both axes, and about 3.6 to 6.4
        // once the radius is taken off.
        var mesh = NavMeshBuilder.Bake(input);
        var path = new NavMeshPath();

        Assert.Equal(2, mesh.RegionCount);
        Assert.NotEqual(mesh.RegionAt(-5f, -5f), mesh.RegionAt(5f, 5f));
        // A failed search must report it three ways: the return value, the status and an empty
        // corner list. The same path object then has to work for the next search.
        Assert.False(mesh.CalculatePath(new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f), path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        // Inside the enclosure a path still exists.
        Assert.True(mesh.CalculatePath(new Vector3(4.5f, 0f, 4.5f), new Vector3(5.5f, 0f, 5.5f), path));
    }

    [Fact]
    public void Sample_position_finds_the_nearest_walkable_point_within_the_distance()
    {
        var mesh = NavMeshBuilder.Bake(FloorWithWall());

        // Inside the wall: the nearest walkable point lies the agent's radius from its face (to half a cell).
        Assert.True(mesh.SamplePosition(new Vector3(2f, 0f, 0.05f), 2f, out var hit));
        // The face at z = 0.2 plus the 0.4 m radius gives about 0.6. Either side of the wall is
        // accepted, as the start is only 0.05 m off its middle.
        Assert.InRange(MathF.Abs(hit.Position.Z), 0.45f, 0.9f);
        Assert.InRange(hit.Position.X, 1.9f, 2.1f);
        Assert.Equal(0f, hit.Position.Y, 3);
        Assert.True(mesh.IsWalkableAt(hit.Position.X, hit.Position.Z));

        // Too far above the floor, or beyond its side.
        Assert.False(mesh.SamplePosition(new Vector3(0f, 5f, -5f), 2f, out _));
        // The floor ends at x = 10, so the nearest point is about 30 m away against a limit of 5.
        Assert.False(mesh.SamplePosition(new Vector3(40f, 0f, 0f), 5f, out _));
        Assert.True(mesh.SamplePosition(new Vector3(0f, 0.5f, -5f), 1f, out hit));
        // The whole distance is the 0.5 m of height: a point above walkable floor drops straight
        // down and is not moved sideways to a cell centre.
        Assert.Equal(0.5f, hit.Distance, 3);
    }

    [Fact]
    public void Obstacles_below_the_step_height_or_above_the_head_do_not_block()
    {
        var input = Floor();
        input.ObstacleBoxes.Add(new NavObstacleBox(new Vector3(0f, 0.15f, -3f), new Vector3(4f, 0.3f, 4f))); // kerb
        // The beam spans y = 2.5 to 3.5, so its underside clears the head; the kerb above tops out
        // at 0.3.
        input.ObstacleBoxes.Add(new NavObstacleBox(new Vector3(0f, 3f, 3f), new Vector3(4f, 1f, 4f))); // beam overhead
        input.ObstacleCylinders.Add(new NavObstacleCylinder(new Vector3(6f, 0f, 6f), 0.5f, 2f)); // pillar
        var mesh = NavMeshBuilder.Bake(input);

        Assert.True(mesh.IsWalkableAt(0f, -3f));
        Assert.True(mesh.IsWalkableAt(0f, 3f));
        Assert.False(mesh.IsWalkableAt(6f, 6f));
        // 0.8 m from the axis is inside 0.5 + 0.4 = 0.9; the next point, 1.3 m away, is outside.
        Assert.False(mesh.IsWalkableAt(6.8f, 6f)); // within pillar radius + agent radius
        Assert.True(mesh.IsWalkableAt(7.3f, 6f));
    }

    [Fact]
    public void A_rotated_obstacle_is_cut_out_along_its_own_outline()
    {
        var input = Floor();
        // A 10 x 0.4 wall turned 45 degrees about y.
        input.ObstacleBoxes.Add(new NavObstacleBox(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f)));
        var mesh = NavMeshBuilder.Bake(input);

        // The turn carries the wall's +x end towards -z, so it runs through (2, -2) and (-2, 2).
        // The points on the other diagonal are 2.8 m from its middle line, yet inside the
        // axis-aligned box around it (about 3.7 m each way), so cutting out that box would fail
        // here.
        Assert.False(mesh.IsWalkableAt(2f, -2f));
        Assert.False(mesh.IsWalkableAt(-2f, 2f));
        Assert.True(mesh.IsWalkableAt(2f, 2f));
        Assert.True(mesh.IsWalkableAt(-2f, -2f));
        Assert.Equal(1, mesh.RegionCount);
    }

    [Fact]
    public void Slopes_steps_and_raised_floors_follow_the_agent_limits()
    {
        var input = Floor(30f);
        // A platform 2 m up, reached by a ramp of about 21 degrees, and a steep 60 degree slab elsewhere.
        input.WalkableBoxes.Add(new NavWalkableBox(new Vector3(8f, 1f, 0f), new Vector3(6f, 2f, 6f)));
        // The ramp climbs 2 m over 5.2 m. Centred on x = 2.4 it runs from about -0.2 to 5, where
        // the platform begins, and its centre is lowered by half its 0.1 m thickness so that the
        // top face meets both levels.
        var rampAngle = MathF.Atan2(2f, 5.2f);
        var rampLength = MathF.Sqrt(2f * 2f + 5.2f * 5.2f);
        input.WalkableBoxes.Add(new NavWalkableBox(new Vector3(2.4f, 1f - 0.05f, 0f), new Vector3(rampLength, 0.1f, 3f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rampAngle)));
        input.WalkableBoxes.Add(new NavWalkableBox(new Vector3(-8f, 1f, 8f), new Vector3(3f, 0.1f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 3f)));
        var mesh = NavMeshBuilder.Bake(input);

        Assert.True(mesh.TryGetHeight(8f, 0f, out var top));
        Assert.Equal(2f, top, 2);
        Assert.True(mesh.TryGetHeight(2.4f, 0f, out var mid));
        Assert.InRange(mid, 0.8f, 1.2f);
        Assert.False(mesh.IsWalkableAt(-8f, 8f)); // too steep
        // The platform ends at z = 3, so this point is on the floor side, one agent radius from
        // the drop.
        Assert.False(mesh.IsWalkableAt(8f, 3.4f)); // the platform's side is a 2 m drop: no standing on its brink

        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(-4f, 0f, 0f), new Vector3(9f, 2f, 0f), path));
        Assert.Equal(2f, path.Corners[^1].Y, 2);
        // Coming up from the floor beside the platform means going round to the ramp.
        Assert.True(mesh.CalculatePath(new Vector3(8f, 0f, 6f), new Vector3(8f, 2f, 0f), path));
        // The straight line is only about 6.3 m, so a longer path shows that the platform's side
        // was not climbed.
        Assert.True(path.Length > 8f);
    }

    [Fact]
    public void A_height_field_is_walkable_where_it_is_gentle()
    {
        var input = new NavMeshBakeInput { CellSize = 0.5f };
        // Gentle waves, and a cliff along x = 5.
        input.HeightFields.Add(new NavWalkableHeightField(new Vector2(-10f), new Vector2(10f), (float x, float z, out float h) =>
        {
            // The waves rise at most 0.15 m per metre, while the step at x = 5 is 3 m high.
            h = 0.3f * MathF.Sin(z * 0.5f) + (x > 5f ? 3f : 0f);
            return true;
        }));
        var mesh = NavMeshBuilder.Bake(input);

        Assert.True(mesh.TryGetHeight(0f, MathF.PI, out var h));
        Assert.Equal(0.3f * MathF.Sin(MathF.PI * 0.5f), h, 1);
        Assert.Equal(2, mesh.RegionCount); // the cliff splits the field
        Assert.False(mesh.IsWalkableAt(5f, 0f));
    }

    [Fact]
    public void Bake_input_errors_name_the_bad_field()
    {
        var input = Floor();
        input.CellSize = 0f;
        Assert.Contains("CellSize", Assert.Throws<ArgumentException>(() => NavMeshBuilder.Bake(input)).Message);
        input = Floor();
        input.WalkableBoxes.Add(new NavWalkableBox(Vector3.Zero, new Vector3(1f, 0f, 1f)));
        // Index 1, because Floor already put its plane at index 0.
        Assert.Contains("WalkableBoxes[1]", Assert.Throws<ArgumentException>(() => NavMeshBuilder.Bake(input)).Message);
        // An input with no walkable surface at all is an error too, not an empty mesh.
        Assert.Throws<ArgumentException>(() => NavMeshBuilder.Bake(new NavMeshBakeInput()));
        input = Floor(2000f, 0.1f); // 20000 x 20000 cells
        Assert.Contains("CellSize", Assert.Throws<ArgumentException>(() => NavMeshBuilder.Bake(input)).Message);
    }

    [Fact]
    public void Baking_in_steps_reports_rising_progress_and_ends_at_one()
    {
        NavMeshData? mesh = null;
        // ToList runs the steps to the end; the mesh itself arrives through the callback, not in
        // the list.
        var steps = NavMeshBuilder.BakeSteps(Floor(200f), m => mesh = m).ToList();
        Assert.True(steps.Count >= 4);
        for (var i = 1; i < steps.Count; i++) Assert.True(steps[i] >= steps[i - 1]);
        Assert.Equal(1f, steps[^1]);
        Assert.NotNull(mesh);
        // 200 m / 0.25 m = 800 cells.
        Assert.Equal(800, mesh!.Width);
    }

    /// <summary>Random walls on a small grid: the search must find a path exactly when a plain search does, never longer.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Search_agrees_with_a_plain_grid_search_on_random_maps(int seed)
    {
        var rng = new Random(seed);
        // With no radius, walls block only their own outline, which leaves narrow gaps and
        // diagonal contacts to try the search on.
        var input = new NavMeshBakeInput { CellSize = 0.5f, AgentRadius = 0f };
        input.WalkableBoxes.Add(NavWalkableBox.Plane(new Vector3(10f, 0f, 10f), 20f, 20f));
        for (var k = 0; k < 60; k++)
        {
            var c = new Vector3((float)rng.NextDouble() * 20f, 1f, (float)rng.NextDouble() * 20f);
            var size = rng.Next(2) == 0 ? new Vector3(0.4f + (float)rng.NextDouble() * 4f, 2f, 0.4f) : new Vector3(0.4f, 2f, 0.4f + (float)rng.NextDouble() * 4f);
            input.ObstacleBoxes.Add(new NavObstacleBox(c, size));
        }
        var mesh = NavMeshBuilder.Bake(input);
        var path = new NavMeshPath();
        for (var q = 0; q < 40; q++)
        {
            var a = new Vector3((float)rng.NextDouble() * 20f, 0f, (float)rng.NextDouble() * 20f);
            var b = new Vector3((float)rng.NextDouble() * 20f, 0f, (float)rng.NextDouble() * 20f);
            // Ends inside a wall are skipped: the reference search does not check that its start
            // cell is open.
            if (!mesh.IsWalkableAt(a.X, a.Z) || !mesh.IsWalkableAt(b.X, b.Z)) continue;
            var reference = ReferenceLength(mesh, a, b);
            var found = mesh.CalculatePath(a, b, path);
            Assert.Equal(reference.HasValue, found);
            if (!found) continue;
            AssertWalkable(mesh, path);
            // A path free to cut across cells should not be longer than one held to eight
            // directions. Two cells are allowed here on top of the two already in the reference, 2
            // m in all.
            Assert.True(path.Length <= reference!.Value + 2f * mesh.CellSize, $"path {path.Length} vs grid {reference}");
        }
    }

    /// <summary>Dijkstra over cell centres, eight directions, no corner cutting, exact ends.</summary>
    private static float? ReferenceLength(NavMeshData mesh, Vector3 a, Vector3 b)
    {
        int w = mesh.Width, d = mesh.Depth;
        var s = mesh.CellSize;
        // Row-major index, with Origin.Y holding the world z. With origin (0, 0), 0.5 m cells and
        // w = 40, the point (3.2, 7.6) is column 6, row 15, index 606.
        int Cell(Vector3 p) => (int)((p.Z - mesh.Origin.Y) / s) * w + (int)((p.X - mesh.Origin.X) / s);
        bool Open(int i, int j) => i >= 0 && j >= 0 && i < w && j < d && mesh.IsWalkableAt(mesh.Origin.X + (i + 0.5f) * s, mesh.Origin.Y + (j + 0.5f) * s);
        var dist = new float[w * d];
        Array.Fill(dist, float.MaxValue);
        var start = Cell(a);
        var goal = Cell(b);
        dist[start] = 0f;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(start, 0f);
        while (queue.TryDequeue(out var c, out var dc))
        {
            // A cell is queued again each time its cost drops, so older, dearer entries are still
            // in the queue and are passed over here.
            if (dc > dist[c]) continue;
            // Costs count cells, hence the factor s. The goal's cost is final once it is dequeued,
            // as cheaper entries come out first.
            if (c == goal) return dc * s + 2f * s; // centre-to-centre cost plus slack for the exact ends
            int ci = c % w, cj = c / w;
            for (var dj = -1; dj <= 1; dj++)
                for (var di = -1; di <= 1; di++)
                {
                    if (di == 0 && dj == 0 || !Open(ci + di, cj + dj)) continue;
                    // A diagonal step needs both cells beside it open, or it would slip between
                    // two walls touching at a corner.
                    if (di != 0 && dj != 0 && (!Open(ci + di, cj) || !Open(ci, cj + dj))) continue;
                    var n = (cj + dj) * w + ci + di;
                    var nd = dc + (di != 0 && dj != 0 ? 1.41421356f : 1f);
                    if (nd >= dist[n]) continue;
                    dist[n] = nd;
                    queue.Enqueue(n, nd);
                }
        }
        // The queue ran dry without reaching the goal, so CalculatePath must fail for this pair as
        // well.
        return null;
    }
}

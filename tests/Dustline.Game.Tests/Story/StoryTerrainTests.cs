/*
 * Tests the story valley's ground at two depths. The first two tests sample the terrain functions
 * directly, for relief, slope, borders and flat pads, and need no host. The others call Open and
 * check that the scene agrees with those functions: collider, nav mesh, placed objects, sight
 * lines and moving bodies. GroundHeight serves as the reference height throughout, and OnGround
 * lifts a point given as a height above the ground. Open leaves the briefing up with time stopped,
 * so tests in which something moves click OK before running frames.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.Story;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Content;

namespace Dustline.Game.Tests.Story;

/// <summary>The story valley's ground: its relief, its pads, and everything standing, walking and hiding on it.</summary>
public sealed class StoryTerrainTests : IDisposable
{
    /// <summary>
    /// Null in the tests that only sample the terrain functions, which is why Dispose allows for
    /// it.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// The difficulty is stored as its number and must be in the prefs before the scene loads.
    /// </summary>
    private GameManagerStory Open(int level, Difficulty difficulty = Difficulty.Normal)
    {
        _host = new HeadlessHost(Dustline.Game.Scenes.BuildList.Scenes, new HeadlessOptions
        {
            Prefs = new Dictionary<string, object> { ["Level"] = level, [PrefKeys.NpcDifficulty] = (int)difficulty },
        });
        Assert.True(_host.LoadScene(StoryModeScene.SceneName));
        _host.Frame();
        return GameManagerStory.instance!;
    }

    /// <summary>
    /// Yields a square grid of points over the valley, row by row, kept a margin inside its edges.
    /// The vector's Y holds the world z, so callers pass p.Y as z and must not read it as a height.
    /// </summary>
    private static IEnumerable<Vector2> Lattice(float step, float margin = 0f)
    {
        for (var z = -StoryMap.Half + margin; z <= StoryMap.Half - margin; z += step)
            for (var x = -StoryMap.Half + margin; x <= StoryMap.Half - margin; x += step)
                yield return new Vector2(x, z);
    }

    [Fact]
    public void The_valley_rolls_with_dunes_ridges_and_a_wash_yet_every_slope_stays_walkable_and_the_edge_meets_the_hills_at_level()
    {
        var heights = Lattice(1f).Select(p => StoryTerrain.GroundHeight(p.X, p.Y)).ToList();
        Assert.True(heights.Max() > 2f, $"the highest ground is {heights.Max():F2} m: no ridge to hide behind");
        Assert.True(heights.Min() < -1.2f, $"the lowest ground is {heights.Min():F2} m: no wash");
        // More than a fifth of the samples must lie over half a metre above or below zero, so a
        // single ridge and a single ditch are not enough.
        Assert.True(heights.Count(h => MathF.Abs(h) > 0.5f) > heights.Count / 5, "most of the valley is still flat");

        // The steepest quad of the fine grid, against the walkers' 45 degree limit, with room to spare.
        var grid = StoryTerrain.ValleyGrid;
        // The slope comes from the rise to the next grid point in x and in z, combined and divided
        // by the step. With a step of 1 m and rises of 0.3 and 0.4 m that is 0.5, about 26.6
        // degrees. The bound of 38 degrees allows a rise of roughly 0.78 m per metre.
        var steepest = 0f;
        foreach (var p in Lattice(grid.Step))
        {
            var h = grid.HeightAt(p.X, p.Y);
            var dx = grid.HeightAt(p.X + grid.Step, p.Y) - h;
            var dz = grid.HeightAt(p.X, p.Y + grid.Step) - h;
            steepest = MathF.Max(steepest, MathF.Atan(MathF.Sqrt(dx * dx + dz * dz) / grid.Step) * MathX.Rad2Deg);
        }
        Assert.True(steepest < 38f, $"the steepest slope is {steepest:F1} degrees");

        // The coarse grid has lines on the valley's edge, so the quads it leaves out are exactly the fine grid's square...
        var coarse = StoryTerrain.HillsGrid.Step;
        // The distance from the outer border to the valley's edge must be a whole number of coarse
        // steps, or no coarse grid line would fall on that edge.
        Assert.Equal(0f, (StoryTerrain.Size / 2f - StoryMap.Half) % coarse, 3);
        // ...and along the edge both grids stand at 0, so the fine and the coarse mesh share their border.
        for (var a = -StoryMap.Half; a <= StoryMap.Half; a += 0.5f)
            foreach (var p in new[] { new Vector2(a, StoryMap.Half), new Vector2(a, -StoryMap.Half), new Vector2(StoryMap.Half, a), new Vector2(-StoryMap.Half, a) })
            {
                Assert.Equal(0f, StoryTerrain.ValleyGrid.HeightAt(p.X, p.Y), 4);
                Assert.Equal(0f, StoryTerrain.HillsGrid.HeightAt(p.X, p.Y), 4);
            }
    }

    [Fact]
    public void Every_pad_is_flat_at_its_height_so_buildings_roads_and_start_points_stand_level()
    {
        for (var i = 0; i < StoryTerrain.Pads.Count; i++)
        {
            var pad = StoryTerrain.Pads[i];
            // The sampled area is cut back by the edge fade, because the ground runs down to 0 at
            // the valley's edge and a pad reaching into that strip cannot keep its height there.
            var min = pad.Center - pad.HalfSize;
            var max = pad.Center + pad.HalfSize;
            for (var z = MathF.Max(min.Y, -StoryMap.Half + StoryTerrain.EdgeFade); z <= MathF.Min(max.Y, StoryMap.Half - StoryTerrain.EdgeFade); z += 0.5f)
                for (var x = MathF.Max(min.X, -StoryMap.Half + StoryTerrain.EdgeFade); x <= MathF.Min(max.X, StoryMap.Half - StoryTerrain.EdgeFade); x += 0.5f)
                {
                    var h = StoryTerrain.Valley(x, z);
                    Assert.True(MathF.Abs(h - pad.Height) < 1e-3f, $"pad {i} at ({x}, {z}) lies at {h:F3} m, not {pad.Height} m");
                }
        }
    }

    [Fact]
    public void Props_soldiers_waypoints_and_start_points_stand_on_the_ground_the_collider_and_the_nav_mesh_agree_on()
    {
        // The checks include inactive objects, so one opened level covers the groups of the others
        // as well.
        var m = Open(8);
        var ground = SceneObject.Find("Valley floor")!.GetComponent<TerrainCollider>()!;

        // The collider is the placement's surface, and so is the baked nav mesh where it is walkable.
        foreach (var p in Lattice(7.3f, 1f))
        {
            // The ray falls from 50 m up and reaches 50 m below zero, and may meet a roof or a
            // prop first. Its height is therefore compared only when it hit the ground collider,
            // while SampleHeight asks that collider directly at every point.
            Assert.True(Physics.Raycast(new Vector3(p.X, 50f, p.Y), -Vector3.UnitY, out var hit, 100f));
            var expected = StoryTerrain.GroundHeight(p.X, p.Y);
            if (hit.Collider == ground) Assert.Equal(expected, hit.Point.Y, 2);
            Assert.Equal(expected, ground.SampleHeight(new Vector3(p.X, 0f, p.Y)), 3);
            // Points without mesh within 5 cm, such as those under scenery, are skipped. Elsewhere
            // the mesh may differ from the ground by up to 12 cm, as it only approximates the
            // surface.
            if (NavMesh.SamplePosition(new Vector3(p.X, expected, p.Y), 0.05f, out var onMesh))
                Assert.True(MathF.Abs(onMesh.Position.Y - expected) < 0.12f, $"the nav mesh at {p} lies at {onMesh.Position.Y:F2}, the ground at {expected:F2}");
        }

        // Every solid box of the map and of the level groups rests on the ground under all four corners.
        GroundChecks.BoxesRestOnGround(SceneObject.FindObjectsOfType<BoxCollider>(includeInactive: true).Where(b =>
            !b.IsTrigger && b.GetComponentInParent<AI>() == null && !b.Name.Contains("Player", StringComparison.Ordinal)
            && StoryTerrain.InValley(b.Transform.Position.X, b.Transform.Position.Z)), StoryTerrain.GroundHeight, 0.12f);

        // Soldiers get 12 cm of play, while their waypoints must match the ground to three
        // decimals. A soldier without a waypoint group simply has none to check.
        foreach (var ai in SceneObject.FindObjectsOfType<AI>(includeInactive: true))
        {
            var p = ai.Transform.Position;
            Assert.True(MathF.Abs(p.Y - StoryTerrain.GroundHeight(p.X, p.Z)) < 0.12f, $"{ai.Name} stands {p.Y - StoryTerrain.GroundHeight(p.X, p.Z):F2} m off the ground");
            foreach (var w in ai.waypointGroup?.wayPoints ?? [])
                Assert.Equal(StoryTerrain.GroundHeight(w!.Position.X, w.Position.Z), w.Position.Y, 3);
        }
        // Start points hold the body's position, so they lie one player height above the ground.
        foreach (var s in m.HeroPosition)
            Assert.Equal(StoryTerrain.GroundHeight(s!.Position.X, s.Position.Z) + StoryGroups.PlayerHeight, s.Position.Y, 3);
    }

    [Fact]
    public void From_every_start_point_a_path_over_the_dunes_reaches_every_soldier_of_the_campaign()
    {
        Open(8);
        // One path object is reused; each calculation overwrites the last result, so its status
        // must be read before the next call.
        var path = new NavMeshPath();
        var soldiers = SceneObject.FindObjectsOfType<AI>(includeInactive: true);
        Assert.NotEmpty(soldiers);
        foreach (var (at, _) in StoryGroups.StartPoints.Append((StoryGroups.CampStart, 0f)))
        {
            // The start point's own height is cleared first, because OnGround adds the ground's
            // height to the y it is given and would otherwise lift the feet too far.
            var feet = StoryTerrain.OnGround(at with { Y = 0f });
            foreach (var ai in soldiers)
            {
                Assert.True(NavMesh.CalculatePath(feet, ai.Transform.Position, path), $"no path from {feet} to {ai.Name}");
                // A path can be found and still stop short of its target, so only a complete one
                // counts.
                Assert.Equal(NavMeshPathStatus.Complete, path.Status);
            }
        }
    }

    /// <summary>Across the valley's low ridges: a body crouched on one side, the crest, a rifleman standing on the other (x, then the three z).</summary>
    public static TheoryData<float, float, float, float> Crests => new()
    {
        { -60f, -38f, -29.5f, -10f }, // the ridge between the home camp and the old village
        { -64f, 40f, 31f, 21f },      // the ridge south of the rocky ridge
    };

    [Theory]
    [MemberData(nameof(Crests))]
    public void A_crest_hides_a_crouched_soldier_from_a_rifleman_beyond_it_and_stops_the_shot(float x, float spotZ, float crestZ, float threatZ)
    {
        Open(0);
        var spot = StoryTerrain.OnGround(new Vector3(x, 0f, spotZ));
        // Eye height of a standing rifleman, 1.6 m above the ground on his side of the ridge.
        var threat = StoryTerrain.OnGround(new Vector3(x, 1.6f, threatZ));
        Assert.True(AI.IsCovered(spot, threat), $"the crouched body at {spot} is seen from {threat}");
        // The shot's line is tested apart from the cover rule, and what stops it must be the
        // terrain: a wall or a prop in the way would say nothing about the ridge.
        Assert.True(Physics.Linecast(spot + Vector3.UnitY * AI.CoverHeight, threat, out var hit));
        Assert.IsType<TerrainCollider>(hit.Collider);
        // Stood up on the crest itself, a soldier is in the open.
        var crest = StoryTerrain.OnGround(new Vector3(x, 1.6f, crestZ));
        Assert.False(AI.GroundBetween(crest, threat), $"the crest at {crest} is hidden from {threat}");
    }

    /// <summary>A line across the wash north of the checkpoint, clear of every pad: its z and the x of its two banks.</summary>
    private const float WashZ = -24f, WestBank = 15f, EastBank = 36f;

    [Fact]
    public void The_player_walks_down_into_the_wash_and_up_its_far_bank_with_his_feet_on_the_ground()
    {
        var m = Open(3);
        // Guards the test's premise: if the terrain changed and the wash left this line, the walk
        // would pass over ordinary ground.
        Assert.True(StoryTerrain.GroundHeight(StoryTerrain.WashLine(WashZ), WashZ) < -1.2f, "the wash is not there");
        UiQuery.Click(UiQuery.FindShown("OK")!);
        _host!.Frame();
        // A yaw of 90 degrees faces positive x, so holding W leads straight from the west bank to
        // the east bank.
        m.playerController!.PlaceAt(StoryTerrain.OnGround(new Vector3(WestBank, StoryGroups.PlayerHeight, WashZ)), MathX.Euler(0f, 90f, 0f));
        _host.Frame(30);
        var body = m.player!.Transform;
        var lowest = float.MaxValue;
        Input.InjectKey(Key.W, true);
        // Allows 600 frames, 10 s, for the 21 m between the banks. The loop also ends when they
        // run out, so the arrival is asserted separately below.
        for (var i = 0; i < 600 && body.Position.X < EastBank; i++)
        {
            _host.Frame();
            var p = body.Position;
            // The body's position lies one player height above the feet, so taking off that height
            // and the ground's leaves the gap under them. He may sink 15 cm or float 35 cm, which
            // leaves room for steps and slopes.
            var gap = p.Y - StoryGroups.PlayerHeight - StoryTerrain.GroundHeight(p.X, p.Z);
            Assert.True(gap is > -0.15f and < 0.35f, $"at {p} the feet are {gap:F2} m off the ground");
            lowest = MathF.Min(lowest, p.Y - StoryGroups.PlayerHeight);
        }
        Input.InjectKey(Key.W, false);
        Assert.True(body.Position.X >= EastBank, $"the player stopped at {body.Position}");
        // Proves that he went down through the wash and did not pass above it.
        Assert.True(lowest < -1f, $"the lowest the player went was {lowest:F2} m");
    }

    [Fact]
    public void A_grenade_dropped_on_the_washs_bank_rolls_down_toward_its_floor()
    {
        Open(3);
        UiQuery.Click(UiQuery.FindShown("OK")!);
        var centre = StoryTerrain.WashLine(WashZ);
        // Dropped 5.5 m west of the wash's line with its centre 10 cm up. The radius is 7 cm, so
        // it falls about 3 cm before it touches the bank.
        var start = StoryTerrain.OnGround(new Vector3(centre - 5.5f, 0.1f, WashZ));
        var grenade = new SceneObject("Grenade");
        grenade.Transform.Position = start;
        grenade.AddComponent<SphereCollider>().Radius = 0.07f;
        var body = grenade.AddComponent<Rigidbody>();
        body.Mass = 0.4f;
        body.Drag = 0.1f;
        // 180 frames are 3 s of rolling at 60 frames a second.
        _host!.Frame(180);
        var end = grenade.Transform.Position;
        Assert.True(end.Y < start.Y - 0.4f, $"the grenade stayed at {end} (dropped at {start})");
        // It began 5.5 m from the line, so ending within 5 m means it has moved at least half a
        // metre towards it.
        Assert.True(MathF.Abs(end.X - centre) < 5f, $"the grenade lies at {end}, the wash runs at x = {centre:F1}");
        // Resting on level ground, the centre lies one radius, 0.07 m, above it; the range leaves
        // a few centimetres either way for the slope and the contact.
        Assert.InRange(end.Y - StoryTerrain.GroundHeight(end.X, end.Z), 0.03f, 0.12f);
    }

    [Fact]
    public void A_soldier_on_the_nav_mesh_walks_down_into_the_wash_and_out_again_with_his_feet_on_the_ground()
    {
        Open(3);
        UiQuery.Click(UiQuery.FindShown("OK")!);
        var walker = new SceneObject("Walker");
        walker.Transform.Position = StoryTerrain.OnGround(new Vector3(WestBank, 0f, WashZ));
        // Added after the walker is placed, and given a frame before it gets its destination, so
        // that the agent starts from the bank.
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.Speed = 4f;
        _host!.Frame();
        var goal = StoryTerrain.OnGround(new Vector3(EastBank, 0f, WashZ));
        Assert.True(agent.SetDestination(goal));
        var lowest = float.MaxValue;
        // 900 frames are 15 s, enough for 60 m at 4 m/s, while the banks are 21 m apart; the slack
        // covers detours and slowing down.
        for (var i = 0; i < 900 && Vector3.Distance(walker.Transform.Position, goal) > 0.5f; i++)
        {
            _host.Frame();
            var p = walker.Transform.Position;
            // The walker's position is at its feet, so it is compared with the ground directly,
            // without the player height used for the player.
            Assert.True(MathF.Abs(p.Y - StoryTerrain.GroundHeight(p.X, p.Z)) < 0.1f, $"at {p} the feet are {p.Y - StoryTerrain.GroundHeight(p.X, p.Z):F2} m off the ground");
            lowest = MathF.Min(lowest, p.Y);
        }
        Assert.True(Vector3.Distance(walker.Transform.Position, goal) <= 0.5f, $"the walker stopped at {walker.Transform.Position}");
        Assert.True(lowest < -1f, $"the lowest the walker went was {lowest:F2} m");
    }

    [Fact]
    public void The_checkpoint_sentry_does_not_see_a_player_beyond_the_swell_and_sees_him_on_its_crest()
    {
        // Hard: the sentry's eyes reach 45 m, past the 37 m the player stands off.
        var m = Open(1, Difficulty.Hard);
        UiQuery.Click(UiQuery.FindShown("OK")!);
        var sentry = SceneObject.Find("Checkpoint sentry")!.GetComponent<AI>()!;
        // Keeps the player alive if the soldiers fire while the test waits, since a death would
        // end the level before the sentry's sight is checked.
        SceneObject.FindWithTag("Player")!.GetComponent<Dustline.Kits.FirstPerson.PlayerController>()!.invulnerable = true;
        // The swell north of the checkpoint crests 1.8 m high at (-10, -21), with a dip behind it at z = -12;
        // the sentry looks north from near (-2, -46), so the line to (-13, -12) crosses the crest's top.
        const float x = -10f, crestZ = -21f, beyondX = -13f, beyondZ = -12f;
        // Guards the premise, as the sight line depends on this crest. From (-2, -46) to (-13,
        // -12) the line has covered 25 of its 34 m in z at z = -21, which puts x near -10.1, right
        // at the crest.
        Assert.True(StoryTerrain.GroundHeight(x, crestZ) > 1.5f, "the swell is not there");
        m.playerController!.PlaceAt(StoryTerrain.OnGround(new Vector3(beyondX, StoryGroups.PlayerHeight, beyondZ)), MathX.Euler(0f, 180f, 0f));
        // Two seconds give the sentry time to look; an answer taken at once could be false only
        // because he had not looked yet.
        _host!.Frame(120);
        Assert.False(sentry.targetVisible, $"the sentry sees through the swell from {sentry.EyePoint} to {sentry.target?.Position} ({sentry.target?.SceneObject.Name}), player at {m.player!.Transform.Position}");
        // He must also still be standing watch, so the player has not been noticed in another way
        // either.
        Assert.Equal(nameof(AI.StandWatch), sentry.Behaviour);

        // Only the position changes, with facing and difficulty as before, so seeing him now shows
        // that it was the swell that hid him and not the distance.
        m.playerController.PlaceAt(StoryTerrain.OnGround(new Vector3(x, StoryGroups.PlayerHeight, crestZ)), MathX.Euler(0f, 180f, 0f));
        Assert.True(_host.RunUntil(() => sentry.targetVisible, 120), "the sentry does not see the player standing on the crest");
    }
}

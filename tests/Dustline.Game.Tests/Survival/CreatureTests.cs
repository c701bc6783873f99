/*
 * Checks EnemySpawner and the deer of CreatureTemplate in a headless scene whose floor has its top
 * at y = 0. Open creates the host and runs the test's own build callback while the scene loads, so
 * it must come before any stepping of the host. Tests create their objects inside that callback
 * and keep them in captured locals. Herd calls Open itself and returns deer that have already made
 * their first decision.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;

namespace Dustline.Game.Tests.Survival;

/// <summary>The wandering creatures and their spawner, on a flat floor.</summary>
public sealed class CreatureTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Stays null until Open runs, which is why Dispose uses a null check: a test failing earlier
    /// still reports its own error.
    /// </summary>
    private HeadlessHost _host = null!;

    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// An empty object is enough here, since the spawner tests look at position and count, not at
    /// creature behaviour.
    /// </summary>
    private static readonly Template Marker = new("Marker", () => new SceneObject("Marker"));

    private void Open(Action build)
    {
        _host = new HeadlessHost([new SimpleSceneBuilder("Creatures", _ =>
        {
            var floor = new SceneObject("Floor");
            // The box is 1 m thick and centred at -0.5, which puts its top at exactly 0. The
            // height checks rely on that.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            build();
        })], new HeadlessOptions { FrameTime = Dt });
        Assert.True(_host.LoadScene("Creatures"));
        _host.Frame();
    }

    private static EnemySpawner Spawner(Vector3 scale, bool playerEnter, int max = 10, float every = 0.1f)
    {
        var sp = new SceneObject("Spawner").AddComponent<EnemySpawner>();
        // Set 5 m above the floor, so a spawned object at y = 0 proves it was put on the ground
        // and not at the spawner's height.
        sp.Transform.Position = new Vector3(0f, 5f, 0f);
        sp.Transform.LocalScale = scale;
        sp.Objectman = [Marker];
        sp.PlayerEnter = playerEnter;
        sp.MaxObject = max;
        sp.TimeSpawn = every;
        return sp;
    }

    [Fact]
    public void A_spawner_of_scale_20_places_its_creatures_on_the_ground_at_whole_offsets_from_minus_10_to_9()
    {
        EnemySpawner sp = null!;
        // Many draws are needed so that both ends of the range turn up. Scale 20 gives x offsets
        // from -10 to 9, and scale 4 gives z offsets from -2 to 1: the upper half-width itself is
        // left out. As the spawner stands at x = 0, positions equal offsets.
        Open(() => sp = Spawner(new Vector3(20f, 1f, 4f), playerEnter: false, max: 400, every: 0.01f));
        _host.RunSeconds(12f);
        var xs = sp.SpawnList.Select(o => o.Transform.Position.X).ToList();
        Assert.True(xs.Count > 200);
        Assert.All(xs, x => Assert.Equal(MathF.Round(x), x));
        Assert.Equal(-10f, xs.Min());
        Assert.Equal(9f, xs.Max());
        Assert.All(sp.SpawnList, o => Assert.InRange(o.Transform.Position.Z, -2f, 1f));
        Assert.All(sp.SpawnList, o => Assert.Equal(0f, o.Transform.Position.Y, 3));
    }

    [Fact]
    public void With_no_player_near_nothing_spawns_and_what_is_out_stays()
    {
        EnemySpawner sp = null!;
        SceneObject player = null!;
        Open(() =>
        {
            sp = Spawner(new Vector3(30f, 1f, 30f), playerEnter: true);
            player = new SceneObject("Player") { Tag = "Player" };
            player.Transform.Position = new Vector3(5f, 0f, 0f);
        });
        _host.RunSeconds(1f);
        Assert.True(sp.OnActive);
        var made = sp.SpawnList.Count;
        Assert.True(made > 0);
        player.Transform.Position = new Vector3(100f, 0f, 0f);
        _host.RunSeconds(2f);
        Assert.False(sp.OnActive);
        // An unchanged count rules out new spawns, and the next check rules out creatures
        // destroyed but still listed.
        Assert.Equal(made, sp.SpawnList.Count);
        Assert.All(sp.SpawnList, o => Assert.False(o.IsDestroyed));
    }

    [Fact]
    public void At_most_MaxObject_live_at_once_and_a_destroyed_one_makes_room_at_once()
    {
        EnemySpawner sp = null!;
        Open(() => sp = Spawner(new Vector3(10f, 1f, 10f), playerEnter: false, max: 3));
        _host.RunSeconds(3f);
        Assert.Equal(3, sp.Alive);
        Assert.Equal(3, sp.SpawnList.Count);
        // The half second that follows spans about five spawn intervals of 0.1 s, ample for one
        // replacement.
        SceneObject.Destroy(sp.SpawnList[0]);
        _host.RunSeconds(0.5f);
        Assert.Equal(3, sp.Alive);
    }

    /// <summary>A herd of deer far apart, each deciding once (their next decision is far off).</summary>
    private List<Enemy> Herd(int count, float height)
    {
        var herd = new List<Enemy>();
        Open(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var o = CreatureTemplate.BuildDeer();
                o.Transform.Position = new Vector3(-60f + i * 12f, height, 0f);
                var e = o.GetComponent<Enemy>()!;
                // Equal limits of 1000 fix the delay far beyond the few seconds a test runs, so
                // State and targetPosition hold still while they are checked.
                e.AiDelayMin = e.AiDelayMax = 1000f;
                e.PatolDistance = 80f;
                herd.Add(e);
            }
        });
        _host.Frame(2);
        return herd;
    }

    [Fact]
    public void An_idling_creature_stands_still_but_keeps_turning_toward_its_target_and_a_walking_one_heads_for_it()
    {
        var herd = Herd(10, 0.05f);
        var idlers = herd.Where(e => e.State == 1).ToList();
        var walkers = herd.Where(e => e.State == 0).ToList();
        // Both groups must have members, or the loops below would pass without checking anything.
        Assert.NotEmpty(idlers);
        Assert.NotEmpty(walkers);
        // Heights are flattened to 0 so that settling from the 0.05 m start does not count as
        // movement or distance.
        var start = herd.ToDictionary(e => e, e => (Pos: e.Transform.Position with { Y = 0f }, Facing: e.Transform.Forward,
            Dist: Vector3.Distance(e.Transform.Position with { Y = 0f }, e.targetPosition with { Y = 0f })));
        _host.RunSeconds(3f);
        foreach (var e in idlers)
        {
            Assert.True(Vector3.Distance(start[e].Pos, e.Transform.Position with { Y = 0f }) < 0.01f, "an idler moved");
            var toTarget = Vector3.Normalize((e.targetPosition - e.Transform.Position) with { Y = 0f });
            // First the idler may not have turned away from its target, give or take rounding;
            // then it must face it within about 26 degrees, the angle whose cosine is 0.9.
            Assert.True(Vector3.Dot(e.Transform.Forward, toTarget) > Vector3.Dot(start[e].Facing, toTarget) - 1e-3f, "an idler turned away");
            Assert.True(Vector3.Dot(e.Transform.Forward, toTarget) > 0.9f, "an idler does not face its target after 3 s");
        }
        // Closing in by more than 3 m in 3 s means an average above 1 m/s toward the target.
        foreach (var e in walkers)
            Assert.True(Vector3.Distance(e.Transform.Position with { Y = 0f }, e.targetPosition with { Y = 0f }) < start[e].Dist - 3f, "a walker did not close in");
    }

    [Fact]
    public void A_creature_in_the_air_falls_onto_the_ground()
    {
        var herd = Herd(3, 2f);
        _host.RunSeconds(3f);
        Assert.All(herd, e =>
        {
            Assert.True(e.IsGrounded);
            Assert.InRange(e.Transform.Position.Y, -0.05f, 0.3f);
        });
    }
}

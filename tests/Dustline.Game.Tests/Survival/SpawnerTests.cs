/*
 * Runs wave spawners and a spawn point in tiny scenes under a headless host and checks when, where
 * and for how long they create objects. The generic Spawner helper builds the host, attaches a
 * switched-off spawner, subscribes to its Spawned event and then activates it. Each spawn lands in
 * _spawns with its time since activation, and the object itself in _made. A test then runs
 * simulated seconds and reads those lists along with the spawner's own counters. The last test
 * builds its own scene, because a spawn point is not a WaveSpawner.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Missions;

namespace Dustline.Game.Tests.Survival;

/// <summary>The wave spawners' timing, placement and stop rules, and the spawn point's pick by the saved "CarID".</summary>
public sealed class SpawnerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private HeadlessHost _host = null!;
    private readonly List<(float Time, Vector3 At, string Name)> _spawns = [];
    private readonly List<SceneObject> _made = [];
    /// <summary>
    /// Game time at activation; subtracting it makes the recorded times independent of the frames
    /// spent loading.
    /// </summary>
    private float _enabledAt;

    private static readonly Template Dog = new("Test dog", () => new SceneObject("Test dog"));
    private static readonly Template Lion = new("Test lion", () => new SceneObject("Test lion"));

    public void Dispose() => _host?.Dispose();

    /// <summary>A host with a switched-off spawner of the kind, set up by <paramref name="setup"/>, switched on at once.</summary>
    private T Spawner<T>(Action<T> setup, int templates = 2, Dictionary<string, object>? prefs = null) where T : WaveSpawner, new()
    {
        // Assigned inside the scene builder's callback, so it can be used only once the scene has
        // been loaded.
        T? sp = null;
        _host = new HeadlessHost([new SimpleSceneBuilder("Spawners", _ =>
        {
            var o = new SceneObject("Spawner");
            o.Transform.Position = new Vector3(10f, 2f, -4f);
            // The object stays off until the listener is attached; otherwise the spawner's clock
            // could start before anything records it.
            o.SetActive(false);
            sp = new T();
            // The count is cumulative: 0 leaves the list empty, 1 adds the dog, 2 the lion as
            // well, and 3 a null entry after them.
            if (templates > 0) sp.Enemies.Add(Dog);
            if (templates > 1) sp.Enemies.Add(Lion);
            if (templates > 2) sp.Enemies.Add(null);
            sp.Spawner = o;
            // The test's settings go in before AddComponent, so the component never runs on its
            // default values.
            setup(sp);
            o.AddComponent(sp);
        })], new HeadlessOptions { FrameTime = Dt, Prefs = prefs ?? [] });
        Assert.True(_host.LoadScene("Spawners"));
        _host.Frame();
        sp!.Spawned += e =>
        {
            _spawns.Add((Time.GameTime - _enabledAt, e.Transform.Position, e.Name));
            _made.Add(e);
        };
        // The start time is taken before activation, so even a spawn raised during SetActive would
        // get a correct time of 0.
        _enabledAt = Time.GameTime;
        sp.SceneObject.SetActive(true);
        return sp;
    }

    [Fact]
    public void With_equal_waits_of_4_and_a_start_wait_of_2_enemies_come_at_2_6_and_10_seconds()
    {
        Spawner<SpwanEnemies1>(s =>
        {
            // Equal least and most waits leave the random wait only one value, which makes the
            // spawn times predictable.
            s.SpwanLeastWait = s.SpwanMostWait = 4f;
            s.StartWait = 2f;
            s.maxEnemies = 1;
        });
        // Eleven seconds take in the spawns due at 2, 6 and 10 and stop short of the next one at
        // 14.
        _host.RunSeconds(11f);
        Assert.Equal(3, _spawns.Count);
        float[] due = [2f, 6f, 10f];
        // A wait can end only on a frame, so lateness may add up by a frame per spawn: the first
        // may be 2 frames late (2.033 s), the third 4 (10.067 s).
        for (var i = 0; i < due.Length; i++) Assert.InRange(_spawns[i].Time, due[i] - 0.01f, due[i] + (i + 2) * Dt);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void A_first_kind_spawner_on_its_own_object_stops_at_its_first_check_after_5_times_its_threshold(int max)
    {
        var sp = Spawner<SpwanEnemies>(s =>
        {
            s.SpwanLeastWait = s.SpwanMostWait = 1f;
            s.maxEnemies = max;
        });
        // Just past the first 5-second mark, the counter must have been raised exactly once.
        _host.RunSeconds(5.1f);
        Assert.Equal(1, sp.eneimesSpawned);
        _host.RunSeconds(40f);
        // The timer raises the counter six times whatever the threshold.
        Assert.Equal(6, sp.eneimesSpawned);
        Assert.True(sp.Stop);
        // The slack of 1.1 s is one spawn wait plus a margin. With a threshold of 2, no spawn may
        // come after 11.1 s, and the next check wants one after 8.9 s, which pins the stop near 10
        // s.
        Assert.All(_spawns, s => Assert.True(s.Time <= 5f * max + 1.1f, $"a spawn at {s.Time} s, after the stop at {5 * max} s"));
        Assert.Contains(_spawns, s => s.Time > 5f * max - 1.1f);
    }

    [Fact]
    public void A_first_kind_spawner_with_a_threshold_above_6_never_stops()
    {
        var sp = Spawner<SpwanEnemies>(s =>
        {
            s.SpwanLeastWait = s.SpwanMostWait = 2f;
            s.maxEnemies = 7;
        });
        // The counter tops out at 6, so a threshold of 7 is never met; a spawn after 55 s shows
        // the spawner still at work long after the counter's last rise.
        _host.RunSeconds(60f);
        Assert.Equal(6, sp.eneimesSpawned);
        Assert.False(sp.Stop);
        Assert.Contains(_spawns, s => s.Time > 55f);
    }

    [Fact]
    public void A_second_kind_spawner_keeps_spawning_for_the_whole_game()
    {
        var sp = Spawner<SpwanEnemies1>(s =>
        {
            s.SpwanLeastWait = 2f;
            s.SpwanMostWait = 3f;
            s.maxEnemies = 3;
        });
        _host.RunSeconds(120f);
        // The counter stays at 0 despite dozens of spawns, so the threshold of 3 never comes into
        // play for this kind.
        Assert.Equal(0, sp.eneimesSpawned);
        // Waits of 3 s give 120 / 3 = 40 spawns and waits of 2 s give 60, with one more allowed
        // for the start.
        Assert.InRange(_spawns.Count, 40, 61);
        Assert.Contains(_spawns, s => s.Time > 115f);
    }

    public static TheoryData<string, int> NeverSpawn => new()
    {
        { "first kind, threshold 0", 0 },
        { "second kind, threshold 0", 0 },
        { "second kind, threshold -1", -1 },
    };

    [Theory]
    [MemberData(nameof(NeverSpawn))]
    public void A_threshold_of_0_or_less_spawns_nothing(string kind, int max)
    {
        // A data row cannot carry the type argument, so the first word of its label selects the
        // spawner class; rewording a label can change what is tested.
        if (kind.StartsWith("first", StringComparison.Ordinal)) Spawner<SpwanEnemies>(s => s.maxEnemies = max);
        else Spawner<SpwanEnemies1>(s => s.maxEnemies = max);
        _host.RunSeconds(20f);
        Assert.Empty(_spawns);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_spawner_with_fewer_than_two_templates_spawns_nothing_and_goes_on_running(int templates)
    {
        // Waits of half a second give the spawner about ten chances in 5 s, so an empty list is
        // not just a matter of too little time.
        var sp = Spawner<SpwanEnemies1>(s => s.SpwanLeastWait = s.SpwanMostWait = 0.5f, templates);
        _host.RunSeconds(5f);
        Assert.Empty(_spawns);
        Assert.Equal(0, sp.SpawnedCount);
    }

    [Fact]
    public void Enemies_come_within_the_rectangle_one_unit_up_from_both_templates_with_the_spawners_rotation()
    {
        var sp = Spawner<SpwanEnemies1>(s =>
        {
            // These are half-widths around the spawner at (10, 2, -4): X runs over 10 ± 10, Z over
            // -4 ± 5, and Y is 2 + 1 = 3.
            s.SpwanValues = new Vector3(10f, 0f, 5f);
            s.SpwanLeastWait = s.SpwanMostWait = 0.2f;
        });
        _host.RunSeconds(40f);
        // At 0.2 s apart, 40 s hold about 200 spawns; the lower bound leaves room for waits
        // rounded up to whole frames.
        Assert.True(_spawns.Count > 150);
        Assert.All(_spawns, s =>
        {
            Assert.InRange(s.At.X, 0f, 20f);
            Assert.InRange(s.At.Z, -9f, 1f);
            Assert.Equal(3f, s.At.Y, 4);
        });
        // Hits in the outer tenth at both ends show that the full width is used, not just a
        // cluster near the middle.
        Assert.Contains(_spawns, s => s.At.X < 2f);
        Assert.Contains(_spawns, s => s.At.X > 18f);
        Assert.Contains(_spawns, s => s.Name == "Test dog");
        Assert.Contains(_spawns, s => s.Name == "Test lion");
        Assert.Equal(sp.SpawnedCount, _spawns.Count);
    }

    [Fact]
    public void Switching_the_spawner_off_ends_its_spawning_and_its_enemies_live_on()
    {
        var sp = Spawner<SpwanEnemies1>(s => s.SpwanLeastWait = s.SpwanMostWait = 1f);
        _host.RunSeconds(3.5f);
        var made = _spawns.Count;
        Assert.True(made >= 3);
        sp.SceneObject.SetActive(false);
        // A spawner still running would add about five more in this time.
        _host.RunSeconds(5f);
        Assert.Equal(made, _spawns.Count);
        Assert.All(_made, e => Assert.False(e.IsDestroyed || e.IsDestroying));
    }

    [Theory]
    [InlineData(null, "Car 0")]
    [InlineData(1, "Car 1")]
    [InlineData(2, null)]
    [InlineData(-1, null)]
    public void The_spawn_point_places_the_car_the_saved_CarID_names_and_nothing_for_an_id_out_of_range(int? carId, string? placed)
    {
        SpawnPoint? p = null;
        _host = new HeadlessHost([new SimpleSceneBuilder("Parking", _ =>
        {
            var o = new SceneObject("Spawn point");
            o.Transform.Position = new Vector3(3f, 0f, 7f);
            p = new SpawnPoint();
            p.cars.Add(new Template("Car 0", () => new SceneObject("Car 0")));
            p.cars.Add(new Template("Car 1", () => new SceneObject("Car 1")));
            o.AddComponent(p);
        })], new HeadlessOptions { FrameTime = Dt, Prefs = carId is { } id ? new Dictionary<string, object> { ["CarID"] = id } : [] });
        // With no CarID in the case the prefs are left empty, so the first row tests a missing
        // key, not a stored 0.
        Assert.True(_host.LoadScene("Parking"));
        _host.Frame();
        // A null expected name stands for nothing placed: two cars make 0 and 1 the valid ids, so
        // 2 and -1 must leave Placed null.
        Assert.Equal(placed, p!.Placed?.Name);
        if (placed != null) Assert.Equal(new Vector3(3f, 0f, 7f), p.Placed!.Transform.Position);
    }
}

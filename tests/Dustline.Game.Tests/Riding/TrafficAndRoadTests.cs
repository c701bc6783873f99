/*
 * Checks the traffic cars, the endless road, the vehicle spawner and the pool that recycles them,
 * all inside a real riding level stepped frame by frame. Tests about single cars first remove the
 * cars that came with the road segments, then place their own at a chosen lane and distance and
 * pin the randomised values, so the outcome is repeatable. Longer rides hold the throttle and
 * check that objects are reused and do not pile up. Pooled objects keep their identity, so several
 * tests compare instances and build counts to tell reuse from new construction.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Riding;
using Dustline.Game.Scenes.Riding;

namespace Dustline.Game.Tests.Riding;

/// <summary>Traffic cars, the road segments and the spawner in a riding level.</summary>
public sealed class TrafficAndRoadTests
{
    /// <summary>
    /// Used by the tests that do without the spawner; those that need a VehicleSpawner choose drive
    /// type 0 or 1. The dictionary is shared between tests, so it should not be changed.
    /// </summary>
    private static readonly Dictionary<string, object> NoSpawner = new() { ["SelectedDriveType"] = 3 };

    /// <summary>
    /// Builds a car from a Level1 template with its X taken from the lane index. It is returned
    /// before its first frame, so a caller can still set fields that the car reads when it starts.
    /// </summary>
    private static TrafficCar Car(RideFixture f, int template, int lane, float z, bool active = true)
    {
        var t = Templates.Load($"Level1.Car{template}")!;
        var car = SceneObject.Instantiate(t, new Vector3(RoadSegments.LaneX(lane), 0f, z), Quaternion.Identity).GetComponent<TrafficCar>()!;
        car.isActive = active;
        return car;
    }

    /// <summary>
    /// Destroys tagged traffic cars present at this moment only. Segments laid later bring new
    /// ones, so a long ride has to call it repeatedly.
    /// </summary>
    private static void ClearSegmentCars()
    {
        foreach (var c in SceneObject.FindAllWithTag(RideTags.TrafficCar)) SceneObject.Destroy(c);
    }

    [Fact]
    public void A_car_brakes_behind_a_slower_one_and_keeps_clear_of_it()
    {
        using var f = new RideFixture(prefs: NoSpawner);
        ClearSegmentCars();
        f.Host.Frame();
        var slow = Car(f, 0, 2, 700f);
        var fast = Car(f, 1, 2, 600f);
        f.Host.Frame();
        // Set after a frame, so these values replace whatever speeds the cars took on starting.
        // The fast car begins 100 units behind, and the 1000 for side moves keeps both in their
        // lane for the whole run, leaving braking as the only way to avoid a collision.
        slow.minForce = slow.maxForce = 15f;
        slow.moveSpeed = slow.startSpeed = 15f;
        fast.moveSpeed = fast.startSpeed = 50f;
        fast.sideMovingRandomize = slow.sideMovingRandomize = 1000f;
        var closest = float.MaxValue;
        var braked = false;
        for (var i = 0; i < 60 * 20; i++)
        {
            f.Host.Frame();
            // Stops at a collision, so that positions of destroyed cars are not read; the
            // assertions below then report it.
            if (fast.IsDestroyed || slow.IsDestroyed) break;
            closest = MathF.Min(closest, slow.Transform.Position.Z - fast.Transform.Position.Z);
            // Both signs must appear in the same frame: the drive speed has dropped from 50 to
            // below 40 and the drag has risen above 1.5.
            braked |= fast.moveSpeed < 40f && fast.car!.Drag > 1.5f;
        }
        Assert.True(braked, "the rear car never slowed");
        Assert.False(fast.IsDestroyed || slow.IsDestroyed, "the cars ran into each other");
        Assert.True(closest > 16f, $"came as close as {closest}");
    }

    [Fact]
    public void The_forward_ray_never_sees_the_car_itself()
    {
        using var f = new RideFixture(prefs: NoSpawner);
        ClearSegmentCars();
        var car = Car(f, 3, 0, 800f);
        f.Host.Frame(2);
        // The road has been cleared, so a hit could hardly be anything but the car's own collider.
        Assert.False(car.LookAhead(out _));
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_car_cruises_and_changes_lane_once_by_exactly_one_lane_at_any_frame_rate(float dt)
    {
        using var f = new RideFixture(frameTime: dt, prefs: NoSpawner);
        ClearSegmentCars();
        var car = Car(f, 2, 1, 900f);
        // Half a unit makes the lane change fall inside the first four seconds. From lane 1 the
        // car may go to either side, hence the absolute value; the second four seconds show that
        // it does not move again.
        car.sideMovingRandomize = 0.5f;
        car.minForce = car.maxForce = 40f;
        var x0 = car.Transform.Position.X;
        f.Host.RunSeconds(4f);
        var moved = car.Transform.Position.X - x0;
        Assert.Equal(RideWorld.LaneWidth, MathF.Abs(moved), 2);
        f.Host.RunSeconds(4f);
        Assert.Equal(moved, car.Transform.Position.X - x0, 2);
        // A push of 40 cruises near 80 km/h whatever the frame rate.
        Assert.InRange(car.car!.Velocity.Z, 76f, 84f);
    }

    [Fact]
    public void A_car_boxed_in_on_both_sides_stays_in_its_lane()
    {
        using var f = new RideFixture(prefs: NoSpawner);
        ClearSegmentCars();
        var car = Car(f, 2, 1, 900f);
        car.sideMovingRandomize = 0.6f;
        // Neighbours stand at the same Z on both sides, and all three cars get equal forces and
        // speeds so that they stay abreast. Only the middle car wants to change lane within the
        // two seconds; if the others drifted ahead or behind, a gap would open and the test would
        // prove nothing.
        var left = Car(f, 0, 0, 900f);
        var right = Car(f, 0, 2, 900f);
        foreach (var c in new[] { car, left, right })
        {
            c.minForce = c.maxForce = 40f;
        }
        left.sideMovingRandomize = right.sideMovingRandomize = 1000f;
        f.Host.Frame(2);
        car.moveSpeed = car.startSpeed = left.moveSpeed = left.startSpeed = right.moveSpeed = right.startSpeed = 40f;
        var x0 = car.Transform.Position.X;
        f.Host.RunSeconds(2f);
        Assert.False(car.canLeft);
        Assert.False(car.canRight);
        Assert.Equal(x0, car.Transform.Position.X, 2);
        Assert.False(car.moveLeft || car.moveRight);
    }

    [Fact]
    public void A_car_in_the_outer_lane_never_moves_into_the_barrier()
    {
        using var f = new RideFixture(prefs: NoSpawner);
        ClearSegmentCars();
        // The last lane has the largest X, so a move to the right would show as an X above the
        // lane's centre; 0.01 allows for rounding.
        var car = Car(f, 2, RoadSegments.Lanes - 1, 200f);
        car.sideMovingRandomize = 0.6f;
        f.Host.RunSeconds(2f);
        Assert.False(car.canRight);
        Assert.True(car.Transform.Position.X <= RoadSegments.LaneX(RoadSegments.Lanes - 1) + 0.01f);
    }

    [Theory]
    [InlineData(0, new[] { 1, 2, 0, 1 })]
    [InlineData(5, new[] { 0, 1, 2, 0 })]
    public void Segments_cycle_through_the_templates(int start, int[] expected)
    {
        var m = new SceneObjectHolder();
        m.Manager.roadIndex = start;
        // Select serves only to call Advance once per expected entry, and ToArray runs the calls
        // in order. Advance steps first and then wraps: from 5 with three templates, (5 + 1) % 3 =
        // 0, then 1, 2 and 0 again.
        Assert.Equal(expected, expected.Select(_ => m.Manager.Advance(3)).ToArray());
    }

    /// <summary>
    /// Holds a RoadManager that is attached to no scene object, so the template counting can be
    /// tested without loading a level.
    /// </summary>
    private sealed class SceneObjectHolder
    {
        public RoadManager Manager { get; } = new();
    }

    [Fact]
    public void A_segment_places_the_next_one_once_directly_ahead()
    {
        using var f = new RideFixture(prefs: NoSpawner);
        // Single also asserts that exactly one segment starts at Z 0.
        var first = SceneObject.FindObjectsOfType<NextTrigger>().Single(t => t.Transform.Position.Z == 0f);
        Assert.True(first.placed, "the bike starts inside the first segment's trigger");
        var count = SceneObject.FindObjectsOfType<NextTrigger>().Count;
        // The segment has already placed its successor, so both calls must do nothing; the
        // unchanged count is what shows it.
        first.Reached();
        first.Reached();
        f.Host.Frame();
        Assert.Equal(count, SceneObject.FindObjectsOfType<NextTrigger>().Count);
        Assert.Contains(SceneObject.FindObjectsOfType<NextTrigger>(), t => t.Transform.Position.Z == RoadSegments.Length);
        Assert.Equal(RoadSegments.Length, first.SegmentLength, 2);
        Assert.True(RoadSegments.DestroyDistance > RoadSegments.Length);
    }

    [Fact]
    public void The_road_goes_on_for_the_whole_ride_and_old_segments_go_away()
    {
        using var f = new RideFixture(frameTime: 1f / 30f, prefs: NoSpawner);
        RideFixture.Key(Dustline.Engine.Input.Key.W, true);
        // 30 * 40 frames are 40 seconds. Cars are cleared in every frame because new segments
        // bring more, and a crash would cut the distance short.
        for (var i = 0; i < 30 * 40; i++)
        {
            ClearSegmentCars();
            f.Host.Frame();
        }
        RideFixture.Key(Dustline.Engine.Input.Key.W, false);
        var z = f.Bike.Transform.Position.Z;
        Assert.True(z > 6000f, $"rode only to {z}");
        var segments = SceneObject.FindObjectsOfType<NextTrigger>();
        // One segment must lie under the bike and one must begin ahead of it, so the rider never
        // reaches an end of the road.
        Assert.Contains(segments, s => s.Transform.Position.Z <= z && s.Transform.Position.Z + RoadSegments.Length > z);
        Assert.Contains(segments, s => s.Transform.Position.Z > z);
        Assert.InRange(segments.Count, 2, 4);
        // Nothing piles up behind, and the road is laid again from kept segments.
        var pool = SceneObject.FindObjectOfType<RoadManager>()!.Pool;
        // Adds up how many segments were really built from the first theme's three templates. The
        // last check wants the ride to be more than four segments longer than that: with 6 built,
        // more than 10 must have been ridden, which is only possible through reuse.
        var built = Enumerable.Range(0, 3).Sum(i => pool.BuiltOf(Templates.Load(RoadSegments.TemplateName(RideTheme.All[0], i))!));
        Assert.InRange(built, 3, 8);
        Assert.True(z / RoadSegments.Length > built + 4, $"built {built} for {z / RoadSegments.Length:0} segments");
    }

    [Fact]
    public void The_busiest_ride_builds_no_vehicle_once_it_is_under_way()
    {
        using var f = new RideFixture(frameTime: 1f / 30f, prefs: new Dictionary<string, object> { ["SelectedDriveType"] = 0, ["ThrottleMode"] = 1 });
        // The bike rides through the traffic (passes still pay) and the countdown is out of reach, so the ride stays at top speed.
        foreach (var c in f.Bike.SceneObject.GetComponentsInChildren<Collider>()) c.IsTrigger = true;
        f.Manager.checkpointTime = 1_000_000;
        RideFixture.Key(Dustline.Engine.Input.Key.W, true);
        // One second lets the spawner fill the pool before the count is taken. From then on each
        // template must stay at KeptPerTemplate, so 75 seconds of dense traffic have to be served
        // from recycled vehicles.
        f.Host.RunSeconds(1f);
        var pool = SceneObject.FindObjectOfType<RoadManager>()!.Pool;
        var vehicles = SceneObject.FindObjectOfType<VehicleSpawner>()!.vehicles;
        int Vehicles() => vehicles.Sum(pool.BuiltOf);
        Assert.All(vehicles, t => Assert.Equal(VehicleSpawner.KeptPerTemplate, pool.BuiltOf(t)));
        var atStart = Vehicles();
        f.Host.RunSeconds(75f);
        RideFixture.Key(Dustline.Engine.Input.Key.W, false);
        Assert.True(f.Bike.currentSpeed > 150f, $"rode at {f.Bike.currentSpeed}");
        Assert.True(f.Manager.Earned > 0, "no pass paid");
        Assert.Equal(atStart, Vehicles());
    }

    [Fact]
    public void The_spawner_uses_all_but_the_last_lane_marker_and_waits_at_least_its_floor()
    {
        using var f = new RideFixture(prefs: new Dictionary<string, object> { ["SelectedDriveType"] = 1 });
        var spawner = SceneObject.FindObjectOfType<VehicleSpawner>()!;
        // Stops the spawner's own timing, so only the calls below move lineNumber. The lane is
        // advanced before it is used, which is why the first is 1 and not 0.
        spawner.isActive = false;
        var lanes = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            spawner.SpawnNext();
            lanes.Add(spawner.lineNumber);
        }
        Assert.Equal([1, 2, 0, 1, 2, 0], lanes);
        // With the bike disabled, the speed written here is not overwritten by its own update.
        f.Bike.Enabled = false;
        f.Bike.currentSpeed = 300f;
        // At speed 300 the interval is pressed down to its floor, so both bounds are the same
        // value. Standing still allows the full range. Fifty draws are taken because the interval
        // is random.
        for (var i = 0; i < 50; i++) Assert.InRange(spawner.NextInterval(), spawner.minSpwanTime, spawner.minSpwanTime);
        f.Bike.currentSpeed = 0f;
        for (var i = 0; i < 50; i++) Assert.InRange(spawner.NextInterval(), spawner.minSpwanTime, spawner.maxSpawnTime);
    }

    [Fact]
    public void Far_objects_are_removed_after_one_interval()
    {
        using var f = new RideFixture(prefs: NoSpawner);
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(0f, 0f, 5000f);
        far.AddComponent<DestroyByDistance>();
        var near = new SceneObject("Near");
        near.AddComponent<DestroyByDistance>();
        // Just over one second covers one distance check. The near object sits at the origin,
        // close to the bike, and must survive the same check.
        f.Host.RunSeconds(1.1f);
        Assert.True(far.IsDestroyed);
        Assert.False(near.IsDestroyed);
    }

    [Fact]
    public void Wheel_driven_traffic_drives_itself_whatever_the_player_presses()
    {
        using var f = new RideFixture(prefs: NoSpawner);
        var o = new SceneObject("Wheel car");
        // There is no road under this bare object, so gravity is switched off to keep it from
        // falling.
        o.AddComponent<Rigidbody>().UseGravity = false;
        var wheels = Enumerable.Range(0, 4).Select(_ => o.AddComponent<WheelCollider>()).ToArray();
        var car = o.AddComponent<TrafficCar_Wheel>();
        car.moveSpeed = 500f;
        car.wheel_Colliders = wheels;
        RideFixture.Key(Dustline.Engine.Input.Key.S, true);
        f.Host.Frame(3);
        RideFixture.Key(Dustline.Engine.Input.Key.S, false);
        // Indexes 2 and 3 are the driven wheels and get moveSpeed as torque, while 0 and 1 get
        // none. The S key, held meanwhile, must not reach the car.
        Assert.Equal(500f, wheels[2].MotorTorque);
        Assert.Equal(500f, wheels[3].MotorTorque);
        Assert.Equal(0f, wheels[0].MotorTorque);
        Assert.True(o.GetComponent<Rigidbody>()!.Velocity.Z > 0f);
    }

    [Theory]
    [InlineData("Level1", 1f / 60f)]
    [InlineData("Level2", 1f / 30f)]
    [InlineData("Level3", 1f / 144f)]
    public void The_spawners_lorry_rolls_on_its_wheels_in_its_lane_below_the_cars_cruise(string scene, float dt)
    {
        using var f = new RideFixture(scene, frameTime: dt, prefs: new Dictionary<string, object> { ["SelectedDriveType"] = 1 });
        ClearSegmentCars();
        var spawner = SceneObject.FindObjectOfType<VehicleSpawner>()!;
        spawner.isActive = false;
        // Input and bike are both disabled so that the bike stays put and cannot influence the
        // lorry's run.
        f.Input.Enabled = false;
        f.Bike.Enabled = false;
        // Through the spawner's own cycle of templates until the lorry comes up.
        TrafficCar_Wheel? lorry = null;
        // One turn through the vehicles array is enough to meet each template once, so the loop is
        // bounded by its length.
        for (var i = 0; i < spawner.vehicles.Length && lorry == null; i++)
        {
            spawner.SpawnNext();
            f.Host.Frame();
            lorry = SceneObject.FindObjectsOfType<TrafficCar_Wheel>().FirstOrDefault();
        }
        Assert.NotNull(lorry);
        foreach (var other in SceneObject.FindAllWithTag(RideTags.TrafficCar))
            if (other != lorry!.SceneObject) SceneObject.Destroy(other);
        // Spawned far ahead; the bike stands, so the lorry is brought back over the road laid behind the start.
        var x = lorry!.Transform.Position.X;
        Assert.Equal(0f, lorry.Transform.Position.Y, 3);
        lorry.Transform.Position = new Vector3(x, 0f, -RoadSegments.Length + 60f);
        // Eight seconds let the lorry reach a steady speed; only the two seconds after that are
        // measured.
        f.Host.RunSeconds(8f);
        var start = lorry.Transform.Position.Z;
        f.Host.RunSeconds(2f);
        var kmh = (lorry.Transform.Position.Z - start) / 2f;
        Assert.All(lorry.wheel_Colliders, w => Assert.True(w.IsGrounded, "a wheel is off the road"));
        Assert.True(lorry.wheel_Colliders[2].Rpm > 0f);
        // A car cruises at about twice its force, so the upper bound is the cruise at 0.9 of the
        // weakest car force, less a margin of 2. A force of 40 would give 40 * 0.9 * 2 - 2 = 70.
        Assert.InRange(kmh, 42f, RideRig.TrafficMinForce * 0.9f * 2f - 2f);
        Assert.Equal(x, lorry.Transform.Position.X, 1);
        Assert.Equal(0f, lorry.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_lorry_the_bike_runs_into_stops_and_comes_back_driving_from_the_pool()
    {
        using var f = new RideFixture(prefs: new Dictionary<string, object> { ["SelectedDriveType"] = 1, ["ThrottleMode"] = 1 });
        ClearSegmentCars();
        SceneObject.FindObjectOfType<VehicleSpawner>()!.isActive = false;
        var pool = SceneObject.FindObjectOfType<RoadManager>()!.Pool;
        var template = Templates.Load("Level1.Truck")!;
        var lane = f.Bike.Transform.Position.X;
        // Placed in the bike's own lane, 300 units ahead, and taken from the manager's pool so
        // that it can be handed back later.
        var lorry = pool.Get(template, new Vector3(lane, 0f, f.Bike.Transform.Position.Z + 300f), Quaternion.Identity);
        var drive = lorry.GetComponent<TrafficCar_Wheel>()!;
        RideFixture.Key(Dustline.Engine.Input.Key.W, true);
        // Ends at the first crash or after 20 seconds, whichever comes first; the crash count
        // below tells the two apart.
        for (var i = 0; i < 60 * 20 && f.Crash.Crashes == 0; i++) f.Host.Frame();
        RideFixture.Key(Dustline.Engine.Input.Key.W, false);
        Assert.Equal(1, f.Crash.Crashes);
        Assert.False(drive.Enabled, "the lorry the bike hit drives on");
        Assert.True(lorry.GetComponent<Rigidbody>()!.IsKinematic);
        // The lorry is frozen while the bike is down and released once the respawn time has
        // passed, with half a second to spare.
        f.Host.RunSeconds(f.Crash.respawnTime + 0.5f);
        Assert.False(lorry.GetComponent<Rigidbody>()!.IsKinematic);
        RidePool.Remove(lorry);
        // A frame passes between Remove and the next Get, so the lorry is back in the pool when it
        // is asked for. Assert.Same then proves that the same object returned, and its drive,
        // switched off by the crash, has to be on again.
        f.Host.Frame();
        var again = pool.Get(template, new Vector3(RoadSegments.LaneX(0), 0f, f.Bike.Transform.Position.Z + 600f), Quaternion.Identity);
        Assert.Same(lorry, again);
        f.Host.RunSeconds(2f);
        Assert.True(drive.Enabled);
        Assert.True(again.GetComponent<Rigidbody>()!.Velocity.Z > 10f, "the recycled lorry does not drive");
    }

    [Fact]
    public void A_recycled_car_comes_back_as_new_where_it_is_needed()
    {
        using var f = new RideFixture(prefs: NoSpawner);
        ClearSegmentCars();
        // A pool of its own, so Built counts only what this test asks for.
        var pool = new RidePool();
        var template = Templates.Load("Level1.Car2")!;
        var first = pool.Get(template, new Vector3(RoadSegments.LaneX(0), 0f, 500f), Quaternion.Identity);
        f.Host.Frame(2);
        var car = first.GetComponent<TrafficCar>()!;
        var pass = first.GetComponentInChildren<ScoreTrigger>()!;
        // Leaves the car in a used state on purpose: passed, switched off and in the middle of a
        // lane change. Each of these must be undone when the pool hands it out again.
        pass.entered = true;
        car.Enabled = false;
        car.moveLeft = true;
        RidePool.Remove(first);
        f.Host.Frame();
        // Removal only deactivates the object; a destroyed one could not be reused.
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);
        var again = pool.Get(template, new Vector3(RoadSegments.LaneX(3), 0f, 900f), Quaternion.Identity);
        f.Host.Frame(30);
        Assert.Same(first, again);
        Assert.Equal(1, pool.Built);
        Assert.True(car.Enabled && again.ActiveInHierarchy);
        Assert.False(pass.entered);
        Assert.False(car.moveLeft);
        // The new position must win over the old lane, so the car is asked for in lane 3 after
        // starting in lane 0, and X is checked after 30 frames of driving.
        Assert.Equal(RoadSegments.LaneX(3), again.Transform.Position.X, 2);
        Assert.Equal(0f, again.Transform.Position.Y, 2);
        Assert.True(again.GetComponent<Rigidbody>()!.Velocity.Z > 0f, "the recycled car does not drive");
    }
}

/*
 * Checks the bike's rules one at a time, each ride in its own RideFixture. Where a test sets speed
 * or pedal flags by hand, it first disables the component that would overwrite them, either the
 * input or the bike itself, and lets the other components react as frames run. The input tests
 * leave everything enabled and press simulated keys instead. Key changes need a few frames before
 * their effect is checked.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Game.Riding;

namespace Dustline.Game.Tests.Riding;

/// <summary>The bike's throttle term, gears, wheelie and input modes.</summary>
public sealed class BikeRulesTests
{
    private static readonly Dictionary<string, object> Empty = new() { ["SelectedDriveType"] = 3 };

    [Theory]
    [InlineData(true, false, 0.25f)]
    [InlineData(false, true, 0.25f)]
    [InlineData(false, false, 0.25f)]
    [InlineData(true, true, 0.1f)]
    public void The_throttle_term_stays_within_its_floor_and_cap(bool throttle, bool brake, float dt)
    {
        using var f = new RideFixture(frameTime: dt, prefs: Empty);
        var bike = f.Bike;
        // With the input running, the two flags set below would be overwritten from the keys.
        f.Input.Enabled = false;
        // Starting at five times the floor gives braking and coasting something to lose.
        bike.speedFactor = bike.moveSpeedTemp * 5f;
        bike.isThrottle = throttle;
        bike.isBrake = brake;
        // Forty steps of 0.25 s make 10 s of riding, and such coarse steps would carry the value
        // past a limit that was not clamped on each frame.
        for (var i = 0; i < 40; i++)
        {
            foreach (var car in SceneObject.FindAllWithTag(RideTags.TrafficCar)) SceneObject.Destroy(car);
            f.Host.Frame();
            Assert.InRange(bike.speedFactor, bike.moveSpeedTemp, bike.moveSpeedTemp * BikeController.SpeedFactorCap);
        }
        // Throttle wins over the brake; braking and coasting end on the floor.
        Assert.Equal(throttle ? bike.moveSpeedTemp * BikeController.SpeedFactorCap : bike.moveSpeedTemp, bike.speedFactor);
    }

    [Fact]
    public void Gears_climb_one_at_a_time_to_the_seventh_and_come_down_when_slow()
    {
        using var f = new RideFixture(prefs: Empty);
        var bike = f.Bike;
        var audio = bike.GetComponent<VehicleAudio>()!;
        // The disabled bike keeps the speed given by hand, while VehicleAudio goes on shifting
        // from it.
        bike.Enabled = false;
        bike.currentSpeed = 300f;
        var seen = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            f.Host.Frame();
            // Only changes are recorded, so a skipped gear would leave a gap in the list and a
            // wavering one would repeat.
            if (seen.Count == 0 || seen[^1] != audio.currentGear) seen.Add(audio.currentGear);
        }
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], seen);
        Assert.InRange(audio.Revs, 0.95f, 1f);
        bike.currentSpeed = 0f;
        f.Host.Frame(60);
        Assert.Equal(0, audio.currentGear);
        Assert.Equal(audio.PitchMin, audio.engineSource!.Pitch, 2);
    }

    [Theory]
    [InlineData(42f, false)]
    [InlineData(43f, true)]
    [InlineData(120f, true)]
    public void The_wheelie_lifts_only_from_43(float speed, bool lifts)
    {
        using var f = new RideFixture(prefs: Empty);
        var bike = f.Bike;
        bike.Enabled = false;
        bike.currentSpeed = speed;
        f.Host.Frame();
        // Shift is down for a single frame and the wheelie is checked 30 frames after its release,
        // so it must last without the key being held.
        RideFixture.Key(Key.LeftShift, true);
        f.Host.Frame();
        RideFixture.Key(Key.LeftShift, false);
        f.Host.Frame(30);
        Assert.Equal(lifts, bike.isWheelie);
        var pose = bike.GetComponentInChildren<WheeliePose>()!;
        Assert.Equal(lifts, pose.Angle > 10f);
        // Dropping to 42 must end a wheelie that is already up, not just prevent a new one.
        bike.currentSpeed = 42f;
        f.Host.Frame();
        Assert.False(bike.isWheelie);
    }

    [Fact]
    public void Auto_throttle_rides_off_at_once_and_the_brake_takes_it_away()
    {
        // With ThrottleMode 0 the throttle is on without a key; the next test switches to 1, where
        // it follows W.
        using var f = new RideFixture(prefs: new Dictionary<string, object> { ["SelectedDriveType"] = 3, ["ThrottleMode"] = 0 });
        f.Host.Frame(5);
        Assert.True(f.Bike.isThrottle);
        // In this mode W changes nothing, neither when pressed nor when let go.
        RideFixture.Key(Key.W, true);
        f.Host.Frame(2);
        Assert.True(f.Bike.isThrottle);
        RideFixture.Key(Key.W, false);
        RideFixture.Key(Key.S, true);
        f.Host.Frame(3);
        Assert.False(f.Bike.isThrottle);
        Assert.True(f.Bike.isBrake);
        RideFixture.Key(Key.S, false);
        f.Host.Frame(3);
        Assert.True(f.Bike.isThrottle);
        Assert.False(f.Bike.isBrake);
    }

    [Fact]
    public void Manual_throttle_follows_W_and_switching_to_it_releases_the_throttle()
    {
        using var f = new RideFixture(prefs: new Dictionary<string, object> { ["SelectedDriveType"] = 3, ["ThrottleMode"] = 0 });
        f.Host.Frame(3);
        Assert.True(f.Bike.isThrottle);
        f.Pause.throttleMode!.Value = 1;
        // Checked before any frame runs, so the change of the setting itself has to release the
        // throttle; the frames after it show that it stays released.
        Assert.False(f.Bike.isThrottle);
        f.Host.Frame(3);
        Assert.False(f.Bike.isThrottle);
        RideFixture.Key(Key.W, true);
        f.Host.Frame(2);
        Assert.True(f.Bike.isThrottle);
        RideFixture.Key(Key.W, false);
        f.Host.Frame(2);
        Assert.False(f.Bike.isThrottle);
    }

    /// <summary>
    /// Digits are cut off, not rounded: 999.9 m reads 0.999, where rounding would give 1.000. Below
    /// 1000 m there are three decimals, from there on two.
    /// </summary>
    [Theory]
    [InlineData(45f, "0.045 KM")]
    [InlineData(456f, "0.456 KM")]
    [InlineData(999.9f, "0.999 KM")]
    [InlineData(1000f, "1.00 KM")]
    [InlineData(1234f, "1.23 KM")]
    [InlineData(12345f, "12.34 KM")]
    public void The_distance_reads_in_kilometres(float metres, string shown) => Assert.Equal(shown, RideText.Distance(metres));

    [Fact]
    public void Distance_counts_metres_ridden_not_the_respawn_jump()
    {
        using var f = new RideFixture(prefs: Empty);
        var bike = f.Bike;
        var before = bike.distanceTravelled;
        // Moving the bike while it is disabled stands for a respawn. Once enabled again it must
        // measure from the new place, so the 20 units are left out and only one frame of riding,
        // under 5, may be added.
        bike.Enabled = false;
        bike.Transform.Position += new System.Numerics.Vector3(20f, 0f, 0f);
        bike.Enabled = true;
        f.Host.Frame();
        Assert.True(bike.distanceTravelled - before < 5f);
        Assert.Equal(RideText.Distance(RideWorld.ToMetres(bike.distanceTravelled)), f.Manager.distanceText!.Text);
    }

    [Fact]
    public void The_throttle_hand_twists_and_lets_go_for_an_up_shift()
    {
        using var f = new RideFixture(prefs: Empty);
        var hand = f.Bike.handANim!.Transform;
        // The hand's angle from its untwisted rest rotation, in degrees.
        float Twist() => MathX.Angle(Quaternion.Identity, hand.LocalRotation);
        // No real up-shifts meanwhile: only the one asked for below.
        f.Bike.GetComponent<VehicleAudio>()!.nextGearSpeed = float.MaxValue;
        RideFixture.Key(Key.W, true);
        f.Host.RunSeconds(0.5f);
        Assert.InRange(Twist(), 30f, 40f);
        // W is still down, so the hand opening here comes from the shift and not from the key.
        f.Bike.ChangeGearAnimation();
        f.Host.RunSeconds(0.4f);
        Assert.True(Twist() < 5f, $"still twisted {Twist()}");
        // After animDelay the hand has to twist back by itself, as the throttle was never
        // released.
        f.Host.RunSeconds(f.Bike.animDelay + 0.6f);
        Assert.InRange(Twist(), 30f, 40f);
        RideFixture.Key(Key.W, false);
    }
}

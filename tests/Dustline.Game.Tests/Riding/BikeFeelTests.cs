/*
 * Rides the bike with simulated keys and measures how it feels, at several frame rates. Ride plays
 * one fixed script, which is 12 s of throttle, a short tap of D, then braking, and returns the
 * figures as a Run. One test holds these against absolute bands, and another compares 30 and 144
 * frames a second with 60. The lean test drives its own frames and reads the body's angle through
 * Roll. Traffic is cleared before each frame, because cars that turn up during the ride would
 * disturb the figures.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Game.Riding;

namespace Dustline.Game.Tests.Riding;

/// <summary>The ride's feel through the real keys, at 30, 60 and 144 frames a second, on an empty highway.</summary>
public sealed class BikeFeelTests
{
    private static readonly Dictionary<string, object> Empty = new() { ["SelectedDriveType"] = 3 };

    /// <summary>Removes the segments' own cars so nothing is in the way.</summary>
    private static void ClearTraffic()
    {
        foreach (var car in SceneObject.FindAllWithTag(RideTags.TrafficCar)) SceneObject.Destroy(car);
    }

    /// <summary>
    /// Times are in seconds, TapLanes in lane widths, and MinAlong is the lowest speed along Z in
    /// units per second, negative when the bike rolls back. MaxHeightError is the largest gap
    /// between the bike's height and its distanceFromRoad.
    /// </summary>
    private sealed record Run(float ZeroTo100, float Top, float BrakeTo43, float TapLanes, float MinAlong, float MaxHeightError);

    private static Run Ride(float dt)
    {
        using var f = new RideFixture(frameTime: dt, prefs: Empty);
        var bike = f.Bike;
        var t = 0f;
        // Stays NaN if 100 is never reached, and InRange then fails, as NaN compares below every
        // number.
        var zeroTo100 = float.NaN;
        var minAlong = float.MaxValue;
        var heightError = 0f;
        var lastZ = bike.Transform.Position.Z;
        void Step()
        {
            ClearTraffic();
            f.Host.Frame();
            t += dt;
            var p = bike.Transform.Position;
            // Dividing by dt turns the step into a speed, so one tolerance serves at each frame
            // rate.
            minAlong = MathF.Min(minAlong, (p.Z - lastZ) / dt);
            lastZ = p.Z;
            heightError = MathF.Max(heightError, MathF.Abs(p.Y - bike.distanceFromRoad));
        }
        RideFixture.Key(Key.W, true);
        while (t < 12f)
        {
            Step();
            if (float.IsNaN(zeroTo100) && bike.currentSpeed >= 100f) zeroTo100 = t;
        }
        // The speed at the end of the 12 s, not the highest one seen.
        var top = bike.currentSpeed;
        // A 0.3 s tap of D at speed, then let the bike settle.
        var x0 = bike.Transform.Position.X;
        RideFixture.Key(Key.D, true);
        // Whole frames are counted, so 0.3 s becomes 9, 18 or 43 steps at 30, 60 and 144 frames a
        // second. W stays down throughout.
        for (var n = (int)MathF.Round(0.3f / dt); n > 0; n--) Step();
        RideFixture.Key(Key.D, false);
        for (var n = (int)MathF.Round(1.5f / dt); n > 0; n--) Step();
        var lanes = (bike.Transform.Position.X - x0) / RideWorld.LaneWidth;
        RideFixture.Key(Key.W, false);
        RideFixture.Key(Key.S, true);
        var brakeStart = t;
        while (bike.currentSpeed >= 43f && t < brakeStart + 10f) Step();
        // The loop gives up after 10 s, so brakes that fail show up as a time far outside the band
        // of 1 to 3 s.
        var brake = t - brakeStart;
        // The brake is held for two more seconds so that MinAlong would reveal a bike that starts
        // to reverse.
        var hold = t + 2f;
        while (t < hold) Step();
        RideFixture.Key(Key.S, false);
        return new Run(zeroTo100, top, brake, lanes, minAlong, heightError);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Speeds_and_a_tap_fall_in_the_riders_bands_at_any_frame_rate(float dt)
    {
        var run = Ride(dt);
        Assert.InRange(run.ZeroTo100, 2f, 4f);
        Assert.InRange(run.Top, 180f, 200f);
        Assert.InRange(run.BrakeTo43, 1f, 3f);
        Assert.InRange(run.TapLanes, 0.7f, 1.5f);
        Assert.True(run.MinAlong >= -0.01f, $"rode backwards at {run.MinAlong}");
        Assert.True(run.MaxHeightError < 0.01f, $"height moved by {run.MaxHeightError}");
    }

    [Fact]
    public void Thirty_and_a_hundred_and_forty_four_frames_agree_with_sixty_within_five_percent()
    {
        var reference = Ride(1f / 60f);
        foreach (var dt in new[] { 1f / 30f, 1f / 144f })
        {
            var run = Ride(dt);
            Assert.InRange(run.Top, reference.Top * 0.95f, reference.Top * 1.05f);
            Assert.InRange(run.ZeroTo100, reference.ZeroTo100 * 0.95f, reference.ZeroTo100 * 1.05f);
            Assert.InRange(run.TapLanes, reference.TapLanes * 0.95f, reference.TapLanes * 1.05f);
        }
    }

    [Fact]
    public void The_body_leans_into_steering_and_comes_back_upright()
    {
        using var f = new RideFixture(prefs: Empty);
        RideFixture.Key(Key.W, true);
        for (var i = 0; i < 180; i++)
        {
            ClearTraffic();
            f.Host.Frame();
        }
        RideFixture.Key(Key.D, true);
        var most = 0f;
        for (var i = 0; i < 60; i++)
        {
            ClearTraffic();
            f.Host.Frame();
            // The peak is kept because the lean may build up and ease off within these 60 frames.
            most = MathF.Max(most, Roll(f.Bike));
        }
        RideFixture.Key(Key.D, false);
        for (var i = 0; i < 120; i++)
        {
            ClearTraffic();
            f.Host.Frame();
        }
        Assert.InRange(most, 12f, 35f);
        Assert.True(Roll(f.Bike) < 1f, $"still leaning {Roll(f.Bike)}");
    }

    private static float Roll(BikeController bike)
    {
        // Taking out the parent's rotation leaves only the body's own tilt, so steering the whole
        // bike does not count as lean. An up vector tipped 20 degrees sideways is (sin 20, cos 20)
        // in X and Y, and Atan2 returns 20; Abs drops the side.
        var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(bike.parentCar!.Rotation) * bike.carBody!.Rotation);
        return MathF.Abs(MathF.Atan2(up.X, up.Y)) * 180f / MathF.PI;
    }
}

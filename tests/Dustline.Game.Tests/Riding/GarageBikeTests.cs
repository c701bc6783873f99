/*
 * Measures how each garage bike rides in a headless level and compares it with the figures in
 * RideBikes, then checks the list itself. Ride does the measuring: it picks the bike through the
 * saved preference, accelerates, steers and returns a Measured record. Bikes feeds it every index
 * of RideBikes.All, so a bike added to the list is measured without a new row here. The remaining
 * tests cover prices, distinct looks and figures, preference keys and saved choices outside the
 * list.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Game.Riding;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Riding;

/// <summary>The garage's bikes as the ride builds them: each rides as its figures say, and they differ.</summary>
public sealed class GarageBikeTests
{
    private sealed record Measured(float TopSpeed, float ToHundred, float LeanDegrees);

    /// <summary>Full throttle for 30 s on an empty road (drive type 3) at 30 frames a second, then a held steer.</summary>
    private static Measured Ride(int bike)
    {
        using var f = new RideFixture(frameTime: 1f / 30f, prefs: new Dictionary<string, object> { [PrefKeys.SelectedDriveType] = 3, [PrefKeys.CurrentBike] = bike });
        var t = 0f;
        // NaN means 100 has not been reached yet, so the first crossing alone is recorded. A bike
        // that never gets there returns NaN, and the comparison with its figure then fails.
        var toHundred = float.NaN;
        RideFixture.Key(Key.W, true);
        while (t < 30f)
        {
            // Cars are cleared before each frame, since a collision would spoil both the top speed
            // and the time to 100.
            foreach (var car in SceneObject.FindAllWithTag(RideTags.TrafficCar)) SceneObject.Destroy(car);
            f.Host.Frame();
            t += 1f / 30f;
            // The time is taken at the end of the frame, so it is known to about 0.03 s, well
            // inside the 0.25 s tolerance.
            if (float.IsNaN(toHundred) && f.Bike.currentSpeed >= 100f) toHundred = t;
        }
        var top = f.Bike.currentSpeed;
        RideFixture.Key(Key.D, true);
        var lean = 0f;
        // Twelve frames are 0.4 s of steering, with the throttle still held.
        for (var i = 0; i < 12; i++)
        {
            f.Host.Frame();
            var z = MathX.ToEuler(f.Bike.carBody!.LocalRotation).Z;
            // Angles above 180 are brought back to a signed lean before the size is taken: 350
            // degrees becomes -10, which counts as 10.
            lean = MathF.Max(lean, MathF.Abs(z > 180f ? z - 360f : z));
        }
        RideFixture.Key(Key.D, false);
        RideFixture.Key(Key.W, false);
        return new Measured(top, toHundred, lean);
    }

    public static TheoryData<int> Bikes()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < RideBikes.All.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Each_bike_rides_as_its_figures_say(int bike)
    {
        var bikeKind = RideBikes.All[bike];
        var m = Ride(bike);
        // Five percent either way: a figure of 200 accepts 190 to 210.
        Assert.True(MathF.Abs(m.TopSpeed - bikeKind.TopSpeed) <= bikeKind.TopSpeed * 0.05f, $"{bikeKind.Name}: top speed {m.TopSpeed:0.#}, figure {bikeKind.TopSpeed}");
        Assert.True(MathF.Abs(m.ToHundred - bikeKind.ToHundred) <= 0.25f, $"{bikeKind.Name}: 0 to 100 in {m.ToHundred:0.##} s, figure {bikeKind.ToHundred}");
        // The lean the bike's own step gives within 12 frames of full steering.
        Assert.InRange(m.LeanDegrees, bikeKind.Lean * 4f, bikeKind.Lean * 12f);
    }

    [Fact]
    public void Every_bought_bike_beats_the_starter_in_top_speed_or_pick_up_and_they_all_look_different()
    {
        var starter = RideBikes.All[0];
        Assert.Equal(0, starter.Price);
        foreach (var b in RideBikes.All.Skip(1))
        {
            Assert.True(b.Price > 0, b.Name);
            Assert.True(b.TopSpeed > starter.TopSpeed || b.ToHundred < starter.ToHundred, b.Name);
        }
        // The distinct count equals the list's count only when no two bikes share both body and
        // style.
        Assert.Equal(RideBikes.All.Count, RideBikes.All.Select(b => (b.Body, b.Style)).Distinct().Count());
        Assert.Equal(RideBikes.All.Count, RideBikes.All.Select(b => (b.TopSpeed, b.ToHundred, b.Lean)).Distinct().Count());
    }

    [Fact]
    public void The_bike_keys_never_meet_the_M4_skin_keys()
    {
        Assert.InRange(RideBikes.All.Count, 4, RideBikes.MaxBikes);
        var bikeKeys = Enumerable.Range(0, RideBikes.All.Count).Select(i => PrefKeys.Family(PrefKeys.Bike, i)).Append(PrefKeys.CurrentBike);
        var skinKeys = Enumerable.Range(0, 4).Select(i => PrefKeys.Family(PrefKeys.Bike1, i)).Append(PrefKeys.CurrentBike1);
        // Both families live in the same preferences, so a shared key would let a purchase or
        // choice in one list overwrite the other.
        Assert.Empty(bikeKeys.Intersect(skinKeys));
    }

    /// <summary>
    /// The last row expects index 3 for a saved 99, which ties it to a list of four bikes. A longer
    /// list needs a new value here.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    [InlineData(99, 3)]
    public void A_saved_bike_out_of_the_list_rides_the_nearest_bike(int saved, int ridden)
    {
        using var f = new RideFixture(prefs: new Dictionary<string, object> { [PrefKeys.CurrentBike] = saved });
        Assert.Equal(RideBikes.All[ridden].MoveSpeed, f.Bike.moveSpeed);
        Assert.Equal(RideBikes.All[ridden].Mass, f.Bike.GetComponent<Dustline.Engine.Physics.Rigidbody>()!.Mass);
    }
}

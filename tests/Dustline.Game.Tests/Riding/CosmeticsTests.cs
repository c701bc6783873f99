/*
 * Checks the ride's visual extras by stepping a headless level and reading back transforms, light
 * intensities and component values. Most tests open a RideFixture, put the bike or a component
 * into a known state, run a set number of frames and compare the result with a formula or a bound.
 * Where a speed is written by hand the bike controller is disabled first, because the test counts
 * on that speed staying put while frames run. The default shake and the lean step are plain
 * calculations and need no level.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Rendering;
using Dustline.Game.Riding;
using Dustline.Game.Scenes.Riding;

namespace Dustline.Game.Tests.Riding;

/// <summary>The ride's camera shake, camera lean, needle, beacons, chase camera and wheels.</summary>
public sealed class CosmeticsTests
{
    /// <summary>
    /// Drive type 3 has neither a countdown nor traffic, so nothing interrupts these rides. Vibrate
    /// is stored as 3 for on and 0 for off.
    /// </summary>
    private static Dictionary<string, object> Prefs(int vibrate) => new() { ["SelectedDriveType"] = 3, ["Vibrate"] = vibrate };

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void The_camera_shakes_with_speed_only_when_the_setting_is_on(int vibrate, bool moves)
    {
        using var f = new RideFixture(prefs: Prefs(vibrate));
        var shake = SceneObject.FindObjectOfType<CameraShake>()!;
        var rest = shake.Transform.LocalPosition;
        f.Bike.Enabled = false;
        f.Bike.currentSpeed = 140f;
        // The largest offset over 30 frames is kept, because a shake can pass close to its rest
        // position in any one frame.
        var most = 0f;
        for (var i = 0; i < 30; i++)
        {
            f.Host.Frame();
            most = MathF.Max(most, Vector3.Distance(rest, shake.Transform.LocalPosition));
        }
        Assert.Equal(moves, most > 0f);
        // The offset may not exceed speed / (speedMultiplier * 100); the extra 1e-6 absorbs float
        // rounding. With the setting off the offset is zero and the bound holds as well.
        Assert.True(most <= 140f / (shake.speedMultiplier * 100f) + 1e-6f);
        if (moves) Assert.Equal(140f / (shake.speedMultiplier * 100f), shake.ShakeAmount, 6);
    }

    /// <summary>
    /// Pins the default multiplier through its effect: 140 / (14,000 * 100) = 0.0001, so a default
    /// far from 14,000 fails here.
    /// </summary>
    [Fact]
    public void The_default_shake_at_140_is_a_ten_thousandth()
    {
        var shake = new CameraShake();
        Assert.Equal(0.0001f, 140f / (shake.speedMultiplier * 100f), 7);
    }

    /// <summary>
    /// The step falls in a straight line from the full 0.3 at rest to a third of it at 14.8, with
    /// 0.2 at the halfway speed of 7.4. Above 14.8 it stays at 0.1, as the row for 150 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(7.4f, 0.2f)]
    [InlineData(14.8f, 0.1f)]
    [InlineData(150f, 0.1f)]
    public void The_camera_rolls_less_as_the_speed_rises(float speed, float step) =>
        Assert.Equal(step, CameraLean.Step(0.3f, 1f, speed), 4);

    [Fact]
    public void The_needle_follows_the_speed_smoothed()
    {
        using var f = new RideFixture(prefs: Prefs(0));
        var needle = SceneObject.FindObjectOfType<Needle>()!;
        f.Bike.Enabled = false;
        f.Bike.currentSpeed = 120f;
        f.Host.Frame();
        // After one frame the needle must have left zero but not reached 120, which a needle
        // without smoothing would do at once.
        Assert.InRange(needle.speed, 1f, 119f);
        f.Host.RunSeconds(2f);
        Assert.Equal(120f, needle.speed, 1);
        // The expected angle is built from the needle's own smoothed speed, not from 120, so a
        // small remaining lag does not count as a wrong rotation.
        var expected = MathX.Euler(needle.xAxisDegree, 0f, needle.maxAngle * needle.speed / needle.maxVel * needle.rotationAxis.Z);
        Assert.True(MathX.Angle(expected, needle.Transform.LocalRotation) < 0.1f);
    }

    [Fact]
    public void Beacons_keep_their_lights_until_the_first_phase_then_take_turns()
    {
        using var f = new RideFixture(prefs: Prefs(0));
        var o = new SceneObject("Beacons");
        var a = new SceneObject("A", o.Transform).AddComponent<Light>();
        var b = new SceneObject("B", o.Transform).AddComponent<Light>();
        // Neither phase sets 0.5, so this value shows whether the flasher has touched the lights
        // yet.
        a.Intensity = b.Intensity = 0.5f;
        var flasher = o.AddComponent<LightFlasher>();
        flasher.l1 = a;
        flasher.l2 = b;
        flasher.t1 = 0.5f;
        flasher.t2 = 0.5f;
        // The checks fall at 0.4 s, 0.6 s and 1.1 s. With t1 and t2 at 0.5 s that is before the
        // first phase, inside it, and inside the second.
        f.Host.RunSeconds(0.4f);
        Assert.Equal((0.5f, 0.5f), (a.Intensity, b.Intensity));
        f.Host.RunSeconds(0.2f);
        Assert.Equal((1f, 0f), (a.Intensity, b.Intensity));
        f.Host.RunSeconds(0.5f);
        Assert.Equal((0f, 1f), (a.Intensity, b.Intensity));
    }

    [Fact]
    public void The_chase_camera_keeps_its_distance_behind_the_bike()
    {
        using var f = new RideFixture(prefs: Prefs(0));
        RideFixture.Key(Key.W, true);
        // C is held for a single frame, enough to switch to the chase view. W stays down, so the
        // distance is measured behind a moving bike.
        RideFixture.Key(Key.C, true);
        f.Host.Frame();
        RideFixture.Key(Key.C, false);
        f.Host.RunSeconds(3f);
        var follow = SceneObject.FindObjectOfType<CameraFollow>()!;
        Assert.True(SceneObject.FindObjectOfType<RideView>()!.Chasing);
        Assert.Equal(Camera.Main, follow.GetComponent<Camera>());
        Assert.Equal(f.Bike.Transform.Position.Z + follow.zOffset, follow.Transform.Position.Z, 1);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void Wheels_turn_as_far_in_a_second_at_any_frame_rate(float dt)
    {
        using var f = new RideFixture(frameTime: dt, prefs: Prefs(0));
        var o = new SceneObject("Wheel");
        var r = o.AddComponent<WheelRotator>();
        r.wheels = [o.Transform];
        r.speed = 1f;
        // Half a second is 15 frames at 1/30 and 72 at 1/144, so both rows cover the same time
        // with very different frame counts.
        f.Host.Frame((int)MathF.Round(0.5f / dt));
        // One degree per reference frame: 30 degrees in half a second.
        Assert.Equal(30f, MathX.Angle(Quaternion.Identity, o.Transform.Rotation), 0);
    }

    [Fact]
    public void Every_highway_has_three_segment_templates_a_segment_long()
    {
        foreach (var theme in RideTheme.All)
        {
            Assert.Equal(3, theme.Sets.Count);
            // Each theme gets its own level, disposed at the end of the loop pass before the next
            // one opens.
            using var f = new RideFixture(theme.SceneName, prefs: Prefs(0));
            for (var i = 0; i < 3; i++)
            {
                var segment = SceneObject.Instantiate(Templates.Load(RoadSegments.TemplateName(theme, i))!, new Vector3(0f, 0f, 10_000f), Quaternion.Identity);
                // No frame runs between the instantiation and this read, so the segment length
                // must already be there when the template is created.
                Assert.Equal(RoadSegments.Length, segment.GetComponent<NextTrigger>()!.SegmentLength, 2);
            }
        }
    }
}

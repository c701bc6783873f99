/*
 * Checks the MathX helpers, the random numbers of Rand and the settable Clock against values
 * worked out by hand. MathX takes its state as arguments, such as the velocity that SmoothDamp
 * updates by reference. Rand and Clock are static, so those tests seed or set them first, and the
 * clock is reset afterwards.
 */
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public sealed class MathTests
{
    /// <summary>
    /// Differences wrap by 360: from 350 to 10 is -340, which becomes 20, and from 0 to -190
    /// becomes 170. A half turn is expected as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 20)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, -190, 170)]
    [InlineData(720, 0, 0)]
    public void DeltaAngle_takes_the_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, MathX.DeltaAngle(from, to), 3);

    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 10, 30, 10)]
    [InlineData(5, -5, 2, 3)]
    [InlineData(5, 5, 2, 5)]
    public void MoveTowards_never_overshoots(float from, float to, float step, float expected) =>
        Assert.Equal(expected, MathX.MoveTowards(from, to, step), 4);

    /// <summary>
    /// The upper end is not part of the range: 10 over a length of 5 gives 0, and -1 wraps up to 4.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 5f, 2.5f)]
    [InlineData(-1f, 5f, 4f)]
    [InlineData(10f, 5f, 0f)]
    public void Repeat_wraps_into_the_range(float t, float length, float expected) =>
        Assert.Equal(expected, MathX.Repeat(t, length), 4);

    [Fact]
    public void PingPong_goes_up_and_back()
    {
        Assert.Equal(1f, MathX.PingPong(1f, 2f), 4);
        // 2.5 is 0.5 past the top at 2, so the value has come back down to 1.5; at 4 the full
        // cycle ends at 0.
        Assert.Equal(1.5f, MathX.PingPong(2.5f, 2f), 4);
        Assert.Equal(0f, MathX.PingPong(4f, 2f), 4);
    }

    [Fact]
    public void SmoothDamp_arrives_without_overshoot_in_about_the_smooth_time()
    {
        float v = 0f, x = 0f, velocity = 0f;
        // 120 steps of 1/60 s are 2 s, more than six smooth times, enough to settle to one
        // decimal.
        for (var i = 0; i < 120; i++)
        {
            x = MathX.SmoothDamp(x, 10f, ref velocity, 0.3f, 1f / 60f);
            Assert.True(x <= 10f + 1e-4f);
            v = Math.Max(v, velocity);
        }
        Assert.Equal(10f, x, 1);
        // The peak velocity is above zero only if SmoothDamp wrote it back through the reference.
        Assert.True(v > 0f);

        var pos = Vector3.Zero;
        var vel = Vector3.Zero;
        for (var i = 0; i < 180; i++) pos = MathX.SmoothDamp(pos, new Vector3(1, 2, 3), ref vel, 0.2f, 1f / 60f);
        Assert.True(Vector3.Distance(pos, new Vector3(1, 2, 3)) < 0.01f);
    }

    [Fact]
    public void Quaternion_helpers_agree()
    {
        var a = MathX.Euler(0, 0, 0);
        var b = MathX.Euler(0, 90, 0);
        Assert.Equal(90f, MathX.Angle(a, b), 2);
        Assert.Equal(45f, MathX.Angle(a, MathX.Slerp(a, b, 0.5f)), 2);
        Assert.Equal(90f, MathX.Angle(a, MathX.Slerp(a, b, 7f)), 2); // clamped
        Assert.Equal(30f, MathX.Angle(a, MathX.RotateTowards(a, b, 30f)), 2);
        // Opposite directions leave the rotation axis open, since their cross product is zero, so
        // only the rotated vector is checked, not a particular quaternion.
        var f = MathX.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, MathX.Rotate(f, Vector3.UnitZ)) < 1e-4f);
        // Z cross X is Y, so the turn counts as positive around Y.
        Assert.Equal(90f, MathX.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 2);
    }
}

public sealed class RandAndClockTests
{
    [Fact]
    public void Same_seed_same_numbers_and_ranges_hold()
    {
        Rand.Seed(42);
        // ToArray draws the numbers now; a lazy query would draw them only when compared, after
        // the second seeding.
        var first = Enumerable.Range(0, 50).Select(_ => Rand.Range(0, 1000)).ToArray();
        Rand.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => Rand.Range(0, 1000)).ToArray());

        var ints = Enumerable.Range(0, 2000).Select(_ => Rand.Range(3, 6)).ToHashSet();
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, ints); // upper end excluded
        // An empty range returns its lower end instead of throwing.
        Assert.Equal(7, Rand.Range(7, 7));
        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(Rand.Range(-2f, 2f), -2f, 2f);
            Assert.True(Rand.InsideUnitSphere.Length() <= 1f);
            Assert.Equal(1f, Rand.Rotation.Length(), 3);
        }
    }

    [Fact]
    public void Clock_text_parses_back_to_the_same_second_and_can_be_set()
    {
        // The 750 ms are there to be lost: the text holds whole seconds and cuts down to 59 rather
        // than rounding up.
        var t = new DateTime(2026, 12, 23, 18, 5, 59, 750);
        Clock.Set(t);
        try
        {
            var text = Clock.Format(Clock.Now);
            Assert.Equal("2026-12-23 18:05:59", text);
            Assert.Equal(new DateTime(2026, 12, 23, 18, 5, 59), Clock.Parse(text));
            Clock.Advance(TimeSpan.FromHours(25));
            Assert.Equal(TimeSpan.FromHours(25), Clock.Difference(Clock.Now, t));
            Assert.False(Clock.TryParse("not a date", out _));
            Assert.Throws<FormatException>(() => Clock.Parse(""));
        }
        finally
        {
            // The clock is shared by the whole process, so a set time would leak into later tests.
            Clock.Reset();
        }
    }
}

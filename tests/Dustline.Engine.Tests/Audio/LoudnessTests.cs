using Dustline.Engine.Audio;
using Dustline.Engine.Audio.Synthesis;

namespace Dustline.Engine.Tests.Audio;

/// <summary>The loudness meter against the recommendation's own reference points, and the band-limited oscillators.</summary>
public sealed class LoudnessTests
{
    private const int Rate = 44100;

    private static float[] Sine(float hz, float amplitude, float seconds, int channels = 1)
    {
        var n = (int)(seconds * Rate);
        var b = new float[n * channels];
        for (var i = 0; i < n; i++)
            for (var c = 0; c < channels; c++) b[i * channels + c] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        return b;
    }

    [Theory]
    // The recommendation's reference: a full-scale 1 kHz sine on one channel reads -3.01 LUFS, so a sine
    // reads its rms level in dBFS; on both channels of a stereo pair it is 3 dB louder.
    [InlineData(-3.01f, 1, -3.01f)]
    [InlineData(-18f, 1, -18f)]
    [InlineData(-18f, 2, -14.99f)]
    [InlineData(-40f, 1, -40f)]
    public void A_1_kHz_sine_reads_its_reference_loudness(float rmsDbfs, int channels, float expected)
    {
        var s = Sine(1000f, Loudness.FromDecibels(rmsDbfs) * MathF.Sqrt(2f), 3f, channels);
        Assert.InRange(Loudness.Integrated(s, Rate, channels), expected - 0.1f, expected + 0.1f);
        Assert.InRange(Loudness.MomentaryMax(s, Rate, channels), expected - 0.1f, expected + 0.1f);
    }

    [Fact]
    public void The_weighting_counts_highs_more_and_deep_lows_less()
    {
        float At(float hz) => Loudness.Integrated(Sine(hz, 0.1f, 2f), Rate);
        var mid = At(1000f);
        Assert.InRange(At(5000f) - mid, 3f, 4.5f);   // the shelf: about +4 dB up high
        Assert.InRange(At(200f) - mid, -1f, 0f);      // flat through the mids
        Assert.True(At(25f) - mid < -3f);             // the high-pass takes the rumble
    }

    [Fact]
    public void Integrated_loudness_gates_out_the_quiet_and_momentary_finds_the_loudest_moment()
    {
        // Two seconds at -20 dBFS rms, then ten seconds at -60: the quiet part is more than 10 LU down and is not counted.
        var loud = Sine(1000f, Loudness.FromDecibels(-20f) * MathF.Sqrt(2f), 2f);
        var quiet = Sine(1000f, Loudness.FromDecibels(-60f) * MathF.Sqrt(2f), 10f);
        var s = loud.Concat(quiet).ToArray();
        // Blocks over the step from loud to quiet count too, at their lower level: a little under -20.
        Assert.InRange(Loudness.Integrated(s, Rate), -20.6f, -19.9f);
        Assert.InRange(Loudness.MomentaryMax(s, Rate), -20.1f, -19.9f);
        Assert.Equal(Loudness.Silent, Loudness.Integrated(new float[Rate], Rate));
    }

    [Fact]
    public void The_true_peak_finds_the_peak_between_samples()
    {
        // A sine at a quarter of the rate, sampled 45 degrees off its crests: every sample is at 0.707 of the peak.
        var s = new float[4000];
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Sin(MathF.PI / 2f * i + MathF.PI / 4f);
        Assert.Equal(0.707f, Dsp.Peak(s), 2);
        Assert.Equal(1f, Loudness.TruePeak(s), 1);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(0.4f)]
    public void Band_limited_pulses_alias_far_less_than_naive_ones_and_carry_no_DC(float duty)
    {
        // A 3.1 kHz pulse: its harmonics above 22 kHz fold back between the true ones.
        const double hz = 3100.0;
        var n = Rate;
        var naive = new float[n];
        var bl = new float[n];
        for (var i = 0; i < n; i++)
        {
            var p = hz * i / Rate;
            naive[i] = Osc.Square(p, duty);
            bl[i] = Osc.SquareBl(p, hz / Rate, duty);
        }
        // Energy between the harmonics (aliases) against the energy on them.
        static double Aliasing(float[] x)
        {
            double on = 0, off = 0;
            for (var f = 100; f < Rate / 2 - 100; f += 50)
            {
                var e = Goertzel(x, f);
                var harmonic = Math.Abs(f / hz - Math.Round(f / hz)) * hz < 60;
                if (harmonic) on += e;
                else off += e;
            }
            return 10 * Math.Log10(off / on);
        }
        var naiveAlias = Aliasing(naive);
        var blAlias = Aliasing(bl);
        Assert.True(blAlias < naiveAlias - 10, $"band-limited {blAlias:0.0} dB, naive {naiveAlias:0.0} dB");
        Assert.True(MathF.Abs(Loudness.DcOffset(bl)) < 1e-3f);
        Assert.True(MathF.Abs(Loudness.DcOffset(Enumerable.Range(0, n).Select(i => Osc.SawBl(hz * i / Rate, hz / Rate)).ToArray())) < 1e-3f);
    }

    private static double Goertzel(float[] x, double hz)
    {
        var w = 2 * Math.PI * hz / Rate;
        var c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s0 = v + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removing_DC_keeps_a_one_shots_ends_and_a_loops_seam(bool loop)
    {
        var s = Enumerable.Range(0, 1000).Select(i => 0.3f + 0.2f * MathF.Sin(i * 0.05f) * MathF.Sin(MathF.PI * i / 999f)).ToArray();
        if (!loop) (s[0], s[^1]) = (0f, 0f);
        var seam = s[0] - s[^1];
        Dsp.RemoveDc(s, loop);
        Assert.True(MathF.Abs(Loudness.DcOffset(s)) < 1e-5f);
        if (loop) Assert.Equal(seam, s[0] - s[^1], 5);
        else Assert.True(s[0] == 0f && MathF.Abs(s[^1]) < 1e-6f);
    }

    [Fact]
    public void The_limiter_has_the_latency_it_says_and_leaves_quiet_sound_alone()
    {
        var limiter = new Limiter(Rate);
        var stereo = new float[4000];
        stereo[0] = stereo[1] = 0.5f; // a click on both sides
        limiter.Process(stereo);
        Assert.Equal(0.5f, stereo[2 * Limiter.LatencyFrames], 5);
        Assert.Equal(0.5f, stereo[2 * Limiter.LatencyFrames + 1], 5);
        Assert.Equal(1f, limiter.TakeLowestGain());
    }
}

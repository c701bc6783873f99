/*
 * Checks the signal tools behind the synthesized sounds: filters, mixing, noise, saturation, the
 * clip container and the wave encoder. Each test makes its own buffers in memory and compares
 * levels or single samples, with no audio scene and no state shared between tests. The processing
 * calls rewrite the buffer they are given, so a test that needs the input afterwards copies it
 * first.
 */
using System.Buffers.Binary;
using Dustline.Engine.Audio;
using Dustline.Engine.Audio.Synthesis;

namespace Dustline.Engine.Tests.Audio;

public sealed class SynthesisTests
{
    /// <summary>
    /// Samples per second, used both for making the waves and for setting the filters; the two must
    /// agree or the corner frequencies shift.
    /// </summary>
    private const int Rate = 44100;

    private static float[] SineWave(float hz, float seconds)
    {
        var b = new float[(int)(seconds * Rate)];
        // The phase is given in whole turns, not radians: 100 Hz completes one turn after 441
        // samples. The cast keeps the product in double precision.
        for (var i = 0; i < b.Length; i++) b[i] = Osc.Sine(hz * (double)i / Rate);
        return b;
    }

    [Theory]
    [InlineData(100f, 0.9f, 1.01f)]  // far below the corner: passes
    [InlineData(1000f, 0.6f, 0.8f)]  // at the corner: -3 dB
    [InlineData(10000f, 0f, 0.02f)]  // far above: gone
    public void Low_pass_passes_lows_and_stops_highs(float hz, float minGain, float maxGain)
    {
        var x = SineWave(hz, 0.5f);
        // Process filters in place, so the clone is filtered and x stays as the reference level.
        var y = (float[])x.Clone();
        var f = Biquad.LowPass(Rate, 1000f);
        f.Process(y);
        // Skip the settling at the start.
        var gain = Dsp.Rms(y.AsSpan(Rate / 10)) / Dsp.Rms(x.AsSpan(Rate / 10));
        Assert.InRange(gain, minGain, maxGain);
    }

    [Fact]
    public void Band_pass_peaks_at_its_centre_with_unit_gain()
    {
        var f = Biquad.BandPass(Rate, 2000f, 4f);
        var y = SineWave(2000f, 0.3f);
        var x = (float[])y.Clone();
        f.Process(y);
        // The wave sits exactly on the centre frequency, so input and output levels must match,
        // here to one decimal.
        Assert.Equal(1f, Dsp.Rms(y.AsSpan(Rate / 10)) / Dsp.Rms(x.AsSpan(Rate / 10)), 1);
    }

    [Fact]
    public void Filters_stay_stable_under_extreme_settings()
    {
        var f = Biquad.LowPass(Rate, 1e9f, 0f);
        var noise = new SynthNoise(1);
        for (var i = 0; i < Rate; i++)
        {
            // Every 100 samples the corner jumps between -5 Hz and 40 kHz, which is above half the
            // sample rate, while the filter keeps running. Its output feeds back into it, so one
            // NaN or infinity would spoil the samples that follow.
            if (i % 100 == 0) f.SetLowPass(Rate, i % 200 == 0 ? -5f : 40000f, 50f);
            Assert.True(float.IsFinite(f.Process(noise.Next())));
        }
    }

    [Fact]
    public void Cyclic_filtering_of_a_loop_joins_end_to_start()
    {
        // Noise is a loop of itself; filtered plainly the start has the filter's settling, cyclically it does not.
        var noise = new SynthNoise(5);
        var loop = new float[4410];
        for (var i = 0; i < loop.Length; i++) loop[i] = noise.Next();
        // Two copies end to end: the filter settles during the first, so it enters the second with
        // the state the loop's end leaves behind.
        var twice = new float[loop.Length * 2];
        loop.CopyTo(twice, 0);
        loop.CopyTo(twice, loop.Length);
        var plain = Biquad.LowPass(Rate, 300f);
        plain.Process(twice);
        var cyc = Biquad.LowPass(Rate, 300f);
        Dsp.FilterCyclic(loop, ref cyc);
        // The cyclic result equals the steady state: the second copy of the plainly filtered pair.
        for (var i = 0; i < loop.Length; i++) Assert.Equal(twice[loop.Length + i], loop[i], 3);
    }

    [Fact]
    public void Mix_wraps_around_a_loop_or_cuts_at_the_end()
    {
        var target = new float[10];
        // Only two samples fit from index 8, so 3 and 4 land at indices 0 and 1; without wrap, as
        // below, they are dropped.
        Dsp.Mix(target, [1f, 2f, 3f, 4f], 8, 1f, wrap: true);
        Assert.Equal([3f, 4f, 0, 0, 0, 0, 0, 0, 1f, 2f], target);
        var cut = new float[10];
        Dsp.Mix(cut, [1f, 2f, 3f, 4f], 8, 0.5f);
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0, 0.5f, 1f], cut);
    }

    [Fact]
    public void Noise_is_the_same_for_a_seed_uniform_and_different_between_seeds()
    {
        var a = new SynthNoise(42);
        var b = new SynthNoise(42);
        var c = new SynthNoise(43);
        var differ = 0;
        double sum = 0;
        for (var i = 0; i < 100_000; i++)
        {
            var x = a.Next();
            Assert.Equal(x, b.Next());
            Assert.InRange(x, -1f, 1f);
            // c is drawn once per round so that all three generators stay at the same step.
            if (x != c.Next()) differ++;
            sum += x;
        }
        Assert.True(differ > 99_000);
        // The mean of this many uniform values strays by about 0.002, so 0.01 leaves ample room.
        Assert.InRange(sum / 100_000, -0.01, 0.01);
    }

    [Fact]
    public void Saturation_never_exceeds_full_scale_and_keeps_small_signals_linear()
    {
        float[] b = [10f, -10f, 0.01f, 0f];
        // The drive of 2 doubles small values, 0.01 to 0.02, while 10 is flattened to almost 1.
        Dsp.Saturate(b, 2f);
        Assert.InRange(b[0], 0.999f, 1f);
        Assert.InRange(b[1], -1f, -0.999f);
        Assert.Equal(0.02f, b[2], 4);
        Assert.Equal(0f, b[3]);
    }

    [Fact]
    public void Wave_file_has_a_correct_header_and_clipped_16_bit_samples()
    {
        var clip = new AudioClip("t", 22050, 2, [0f, 1f, -1f, 0.5f, 2f, float.NaN]);
        var bytes = WaveFile.Encode(clip);
        var s = bytes.AsSpan();
        Assert.Equal("RIFF"u8.ToArray(), s[..4].ToArray());
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second: two channels of 2 bytes make 4 bytes a frame.
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        // Samples scale by 32767, so 0.5 gives 16383.5 and rounds to 16384; 2 is clipped to full
        // scale and NaN becomes 0.
        short[] expected = [0, 32767, -32767, 16384, 32767, 0];
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]));
    }

    [Fact]
    public void Clips_reject_data_that_is_not_whole_frames()
    {
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", 44100, 2, new float[3]));
        // Three mono samples are whole frames, so only the rate can be the reason here.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("rate", 100, 1, new float[3]));
        var clip = new AudioClip("ok", 8000, 2, new float[16000]);
        Assert.Equal(8000, clip.Frames);
        Assert.Equal(1f, clip.Length);
    }
}

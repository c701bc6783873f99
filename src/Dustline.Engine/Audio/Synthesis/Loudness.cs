namespace Dustline.Engine.Audio.Synthesis;

/// <summary>
/// Loudness as listeners hear it (ITU-R BS.1770): the signal through the K-weighting filter (a
/// high shelf of +4 dB above about 1.7 kHz and a high-pass at 38 Hz), mean square over 400 ms
/// blocks, in LUFS. Also the true peak (between the samples, by four-times oversampling) and the
/// DC offset. Channels are measured summed by power, as the recommendation does for left and right.
/// </summary>
public static class Loudness
{
    /// <summary>Block length of momentary loudness, seconds.</summary>
    public const float BlockSeconds = 0.4f;

    /// <summary>Blocks start every quarter block (75 % overlap).</summary>
    public const int BlockHops = 4;

    /// <summary>Blocks quieter than this are never counted (the absolute gate).</summary>
    public const float AbsoluteGate = -70f;

    /// <summary>Blocks this far below the ungated loudness are not counted in the integrated value.</summary>
    public const float RelativeGate = -10f;

    /// <summary>The loudness of silence, in place of minus infinity.</summary>
    public const float Silent = -120f;

    /// <summary>Oversampling of the true-peak measure.</summary>
    public const int Oversampling = 4;

    /// <summary>Taps of each phase of the true-peak interpolator.</summary>
    internal const int InterpolatorTaps = 32;

    private static readonly float[][] InterpolatorPhases = MakeInterpolator(InterpolatorTaps);

    /// <summary>The highest momentary loudness (400 ms blocks) of a sound: how loud a short sound is at its loudest. A sound shorter than a block is measured as one block with silence after it.</summary>
    public static float MomentaryMax(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        var blocks = BlockPowers(samples, sampleRate, channels);
        var max = 0.0;
        foreach (var p in blocks) max = Math.Max(max, p);
        return ToLufs(max);
    }

    /// <summary>Gated integrated loudness over the whole sound (music, loops, long ambiences).</summary>
    public static float Integrated(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        var blocks = BlockPowers(samples, sampleRate, channels);
        var absolute = FromLufs(AbsoluteGate);
        double sum = 0;
        var n = 0;
        foreach (var p in blocks)
            if (p > absolute) (sum, n) = (sum + p, n + 1);
        if (n == 0) return Silent;
        var relative = FromLufs(ToLufs(sum / n) + RelativeGate);
        (sum, n) = (0, 0);
        foreach (var p in blocks)
            if (p > absolute && p > relative) (sum, n) = (sum + p, n + 1);
        return n == 0 ? Silent : ToLufs(sum / n);
    }

    /// <summary>The largest magnitude of the sound between its samples as well as on them (linear, 1 = full scale).</summary>
    public static float TruePeak(ReadOnlySpan<float> samples, int channels = 1)
    {
        var half = InterpolatorTaps / 2;
        var sampled = 0f;
        foreach (var x in samples) sampled = MathF.Max(sampled, MathF.Abs(x));
        if (sampled <= 0f) return 0f;
        // A point between samples is at most the interpolator's absolute tap sum times the largest
        // sample it reads: stretches whose samples are all under the sampled peak over that sum cannot
        // beat it and are not interpolated. Quiet stretches of a sound cost nothing.
        var floor = sampled / InterpolatorGain;
        var peak = sampled;
        var frames = samples.Length / channels;
        for (var c = 0; c < channels; c++)
        {
            // How many samples of the span [i - half + 1, i + half] are over the floor.
            var loud = 0;
            for (var j = 0; j < Math.Min(half, frames); j++)
                if (MathF.Abs(samples[j * channels + c]) > floor) loud++;
            for (var i = 0; i < frames; i++)
            {
                var enter = i + half;
                var leave = i - half;
                if (enter < frames && MathF.Abs(samples[enter * channels + c]) > floor) loud++;
                if (leave >= 0 && MathF.Abs(samples[leave * channels + c]) > floor) loud--;
                if (loud == 0) continue;
                // Points between sample i and i + 1.
                for (var p = 1; p < Oversampling; p++)
                {
                    var taps = InterpolatorPhases[p];
                    var v = 0f;
                    for (var k = 0; k < taps.Length; k++)
                    {
                        var j = i - half + 1 + k;
                        if ((uint)j < (uint)frames) v += taps[k] * samples[j * channels + c];
                    }
                    peak = MathF.Max(peak, MathF.Abs(v));
                }
            }
        }
        return peak;
    }

    /// <summary>The largest sum of absolute taps over the interpolator's phases: how far a point between samples can exceed them.</summary>
    internal static readonly float InterpolatorGain = InterpolatorPhases.Max(h => h.Sum(MathF.Abs));

    /// <summary>The mean of the samples: a DC offset (0 for a clean sound).</summary>
    public static float DcOffset(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0f;
        double sum = 0;
        foreach (var x in samples) sum += x;
        return (float)(sum / samples.Length);
    }

    /// <summary>Decibels of a linear level (full scale = 0 dB).</summary>
    public static float ToDecibels(float linear) => linear > 1e-6f ? 20f * MathF.Log10(linear) : Silent;

    /// <summary>The linear level of a number of decibels.</summary>
    public static float FromDecibels(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>The K-weighted sound, one filter chain per channel, interleaved as the input.</summary>
    public static float[] KWeighted(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        var outBuf = new float[samples.Length];
        for (var c = 0; c < channels; c++)
        {
            var shelf = KShelf(sampleRate);
            var hp = KHighPass(sampleRate);
            for (var i = c; i < samples.Length; i += channels) outBuf[i] = (float)hp.Process(shelf.Process(samples[i]));
        }
        return outBuf;
    }

    /// <summary>
    /// Mean square (summed over channels) of every 400 ms block, blocks every 100 ms. The K-weighted sound is
    /// never held: its running energy is taken as it is filtered, and kept only where a block starts or ends
    /// (a few numbers a second instead of a copy of the sound and a running sum per sample, which for a
    /// forty-second music track were some twenty megabytes each time it was measured).
    /// </summary>
    private static List<double> BlockPowers(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        var frames = samples.Length / channels;
        var block = (int)MathF.Round(BlockSeconds * sampleRate);
        var hop = block / BlockHops;
        var powers = new List<double>();
        if (frames <= block)
        {
            powers.Add(Energy(samples, sampleRate, channels, frames, block, hop, null, null) / block);
            return powers;
        }
        var count = (frames - block) / hop + 1;
        var starts = new double[count];
        var ends = new double[count];
        Energy(samples, sampleRate, channels, frames, block, hop, starts, ends);
        for (var j = 0; j < count; j++) powers.Add((ends[j] - starts[j]) / block);
        return powers;
    }

    /// <summary>
    /// The K-weighted energy summed frame by frame; the running sum before frame j * hop goes to <paramref name="starts"/>[j]
    /// and before frame j * hop + block to <paramref name="ends"/>[j]. Returns the whole sum.
    /// </summary>
    private static double Energy(ReadOnlySpan<float> samples, int sampleRate, int channels, int frames, int block, int hop, double[]? starts, double[]? ends)
    {
        Span<BiquadD> shelves = channels <= 8 ? stackalloc BiquadD[channels] : new BiquadD[channels];
        Span<BiquadD> highPasses = channels <= 8 ? stackalloc BiquadD[channels] : new BiquadD[channels];
        for (var c = 0; c < channels; c++)
        {
            shelves[c] = KShelf(sampleRate);
            highPasses[c] = KHighPass(sampleRate);
        }
        var count = starts?.Length ?? 0;
        double cumulative = 0;
        for (var i = 0; i < frames; i++)
        {
            if (count > 0)
            {
                if (i % hop == 0 && i / hop < count) starts![i / hop] = cumulative;
                if (i >= block && (i - block) % hop == 0 && (i - block) / hop < count) ends![(i - block) / hop] = cumulative;
            }
            double e = 0;
            for (var c = 0; c < channels; c++)
            {
                var k = (float)highPasses[c].Process(shelves[c].Process(samples[i * channels + c]));
                e += (double)k * k;
            }
            cumulative += e;
        }
        if (count > 0 && frames >= block && (frames - block) % hop == 0 && (frames - block) / hop < count) ends![(frames - block) / hop] = cumulative;
        return cumulative;
    }

    private static float ToLufs(double meanSquare) => meanSquare > 1e-13 ? (float)(-0.691 + 10 * Math.Log10(meanSquare)) : Silent;

    private static double FromLufs(float lufs) => Math.Pow(10, (lufs + 0.691) / 10);

    // The two K-weighting stages in their usual analogue-prototype form, made for any sample rate by
    // the bilinear transform; at 48 kHz they give the recommendation's published coefficients.
    private static BiquadD KShelf(int rate)
    {
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        var k = Math.Tan(Math.PI * f0 / rate);
        var vh = Math.Pow(10, gainDb / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        return new BiquadD(vh + vb * k / q + k * k, 2 * (k * k - vh), vh - vb * k / q + k * k, 1 + k / q + k * k, 2 * (k * k - 1), 1 - k / q + k * k);
    }

    private static BiquadD KHighPass(int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        var k = Math.Tan(Math.PI * f0 / rate);
        var a0 = 1 + k / q + k * k;
        // Unity gain well above the corner: the numerator is 1, -2, 1 over the same denominator's scale.
        return new BiquadD(a0, -2 * a0, a0, a0, 2 * (k * k - 1), 1 - k / q + k * k);
    }

    /// <summary>Windowed-sinc phases for points between samples: phase p is p / <see cref="Oversampling"/> of the way from one sample to the next.</summary>
    internal static float[][] MakeInterpolator(int taps)
    {
        var phases = new float[Oversampling][];
        var half = taps / 2;
        for (var p = 0; p < Oversampling; p++)
        {
            var frac = (double)p / Oversampling;
            var h = new float[taps];
            double sum = 0;
            for (var k = 0; k < taps; k++)
            {
                // Tap k weighs the sample at offset (k - half + 1) from the left sample.
                var x = k - half + 1 - frac;
                var sinc = Math.Abs(x) < 1e-9 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);
                // Blackman window over the span of the taps.
                var u = (x + half) / taps;
                var window = 0.42 - 0.5 * Math.Cos(2 * Math.PI * u) + 0.08 * Math.Cos(4 * Math.PI * u);
                h[k] = (float)(sinc * window);
                sum += h[k];
            }
            // Unity gain at DC, so a flat signal reads the same between its samples.
            for (var k = 0; k < taps; k++) h[k] = (float)(h[k] / sum);
            phases[p] = h;
        }
        return phases;
    }

    /// <summary>A biquad in double precision: the 38 Hz high-pass needs it at 44.1 kHz.</summary>
    private struct BiquadD(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        private readonly double _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = a1 / a0, _a2 = a2 / a0;
        private double _z1, _z2;

        public double Process(double x)
        {
            var y = _b0 * x + _z1;
            _z1 = _b1 * x - _a1 * y + _z2;
            _z2 = _b2 * x - _a2 * y;
            return y;
        }
    }
}

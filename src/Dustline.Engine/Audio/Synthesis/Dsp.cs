namespace Dustline.Engine.Audio.Synthesis;

/// <summary>Buffer helpers for building clips: envelopes, mixing (also around a loop), levels.</summary>
public static class Dsp
{
    /// <summary>A silent buffer of a length in seconds.</summary>
    public static float[] Silence(float seconds, int sampleRate) => new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];

    /// <summary>Linear rise over <paramref name="attack"/> seconds, then exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float AttackDecay(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / MathF.Max(decay, 1e-5f));
    }

    /// <summary>Attack, hold at 1 until <paramref name="releaseAt"/>, then a linear release of <paramref name="release"/> seconds.</summary>
    public static float AttackRelease(float t, float attack, float releaseAt, float release)
    {
        if (t < 0f) return 0f;
        var up = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        if (t <= releaseAt) return up;
        return up * MathF.Max(0f, 1f - (t - releaseAt) / MathF.Max(release, 1e-5f));
    }

    /// <summary>A smooth bump from 0 up to 1 at <paramref name="peakAt"/> (0..1 of the length) and back to 0 at the end.</summary>
    public static float Swell(float t, float length, float peakAt)
    {
        if (t <= 0f || t >= length) return 0f;
        var x = t / length;
        var u = x < peakAt ? x / peakAt : (1f - x) / (1f - peakAt);
        return u * u * (3f - 2f * u);
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> at an offset; with <paramref name="wrap"/> what runs past the end continues at the start (loops).</summary>
    public static void Mix(float[] target, ReadOnlySpan<float> source, int offset, float gain = 1f, bool wrap = false)
    {
        var n = target.Length;
        if (n == 0) return;
        if (!wrap)
        {
            var from = Math.Max(0, -offset);
            var to = Math.Min(source.Length, n - offset);
            for (var i = from; i < to; i++) target[offset + i] += source[i] * gain;
            return;
        }
        // Around the circle: in runs that do not cross the end, so no index needs wrapping one by one.
        var j = ((offset % n) + n) % n;
        var k = 0;
        while (k < source.Length)
        {
            var run = Math.Min(source.Length - k, n - j);
            var dst = target.AsSpan(j, run);
            var src = source.Slice(k, run);
            for (var i = 0; i < run; i++) dst[i] += src[i] * gain;
            k += run;
            j = 0;
        }
    }

    /// <summary>Scales so the largest magnitude is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        var max = Peak(buffer);
        if (max <= 1e-9f) return;
        var g = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= g;
    }

    /// <summary>Soft saturation: tanh of the buffer times <paramref name="drive"/>. Small signals grow by the drive, peaks round off below 1.</summary>
    public static void Saturate(float[] buffer, float drive)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * drive);
    }

    /// <summary>Linear fades at both ends (seconds), so a clip starts and ends at 0 without a click.</summary>
    public static void Fade(float[] buffer, int sampleRate, float fadeIn, float fadeOut)
    {
        var nIn = Math.Min(buffer.Length, (int)(fadeIn * sampleRate));
        for (var i = 0; i < nIn; i++) buffer[i] *= (float)i / nIn;
        var nOut = Math.Min(buffer.Length, (int)(fadeOut * sampleRate));
        for (var i = 0; i < nOut; i++) buffer[buffer.Length - 1 - i] *= (float)i / nOut;
    }

    /// <summary>Filters a buffer that is one period of a loop: a first pass settles the filter, the second writes, so the end joins the start.</summary>
    public static void FilterCyclic(float[] buffer, ref Biquad filter)
    {
        foreach (var x in buffer) filter.Process(x);
        filter.Process(buffer);
    }

    /// <summary>A feedback echo on a loop period: repeats every <paramref name="delaySeconds"/>, darkened, fed back around the seam.</summary>
    public static void EchoCyclic(float[] buffer, int sampleRate, float delaySeconds, float feedback, float toneHz)
    {
        var n = buffer.Length;
        var d = Math.Max(1, (int)(delaySeconds * sampleRate)) % n;
        // The buffer stays dry until the end: it is read as the dry signal, and takes the wet one at once.
        var dry = buffer;
        var wet = new float[n];
        var tone = new OnePole(sampleRate, toneHz);
        // Two passes: the second hears the end of the first across the seam.
        for (var pass = 0; pass < 2; pass++)
        {
            var back = n - d;
            for (var i = 0; i < n; i++)
            {
                wet[i] = dry[i] + feedback * tone.Process(wet[back]);
                if (++back == n) back = 0;
            }
        }
        Array.Copy(wet, buffer, n);
    }

    /// <summary>A feedback echo on a one-off sound (no wrap); the tail past the end is lost.</summary>
    public static void Echo(float[] buffer, int sampleRate, float delaySeconds, float feedback, float toneHz)
    {
        var d = Math.Max(1, (int)(delaySeconds * sampleRate));
        var tone = new OnePole(sampleRate, toneHz);
        for (var i = d; i < buffer.Length; i++) buffer[i] += feedback * tone.Process(buffer[i - d]);
    }

    /// <summary>
    /// Takes the mean out. A loop loses it as a constant (the seam stays as it was); a one-off sound
    /// loses it under a Hann window, so its first and last samples stay where they are (at 0).
    /// </summary>
    public static void RemoveDc(float[] buffer, bool loop)
    {
        var n = buffer.Length;
        if (n < 3) return;
        double mean = 0;
        foreach (var x in buffer) mean += x;
        mean /= n;
        if (loop)
        {
            for (var i = 0; i < n; i++) buffer[i] -= (float)mean;
            return;
        }
        // Weighed by a Hann window scaled so the weights sum to the length: exactly the mean goes.
        double windowSum = 0;
        for (var i = 0; i < n; i++) windowSum += Hann(i, n);
        var scale = mean * n / windowSum;
        for (var i = 0; i < n; i++) buffer[i] -= (float)(scale * Hann(i, n));
    }

    private static double Hann(int i, int n) => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));

    /// <summary>
    /// A diffuse reverberant tail (eight damped feedback combs into four all-passes, Schroeder's
    /// design with the well-known Freeverb tunings): the many reflections of walls and ground blur
    /// into a wash instead of distinct echoes.
    /// The wet part is added at <paramref name="wet"/>; what rings past the end is lost. With
    /// <paramref name="lowCutHz"/> the lows stay out of the tail (far reflections carry little of them,
    /// and low comb modes beat audibly).
    /// </summary>
    public static void Reverb(float[] buffer, int sampleRate, float decaySeconds, float dampingHz, float wet, float preDelaySeconds = 0.012f, float lowCutHz = 0f)
    {
        // Comb and all-pass lengths in samples at 44.1 kHz (scaled to the rate): spread so that no
        // small multiples of them meet, which would make the tail swell where echoes line up.
        ReadOnlySpan<int> combs = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
        ReadOnlySpan<int> allPasses = [556, 441, 341, 225];
        var scale = sampleRate / 44100f;
        var n = buffer.Length;
        var pre = Math.Max(0, (int)(preDelaySeconds * sampleRate));
        var wetBuf = new float[n];
        var input = buffer;
        if (lowCutHz > 0f)
        {
            input = (float[])buffer.Clone();
            var cut = Biquad.HighPass(sampleRate, lowCutHz);
            cut.Process(input);
        }
        foreach (var length in combs)
        {
            var d = Math.Max(1, (int)(length * scale));
            // Feedback so the comb falls 60 dB in the decay time.
            var g = MathF.Pow(10f, -3f * d / (decaySeconds * sampleRate));
            var line = new float[d];
            var tone = new OnePole(sampleRate, dampingHz);
            var idx = 0;
            for (var i = 0; i < n; i++)
            {
                var x = i - pre >= 0 ? input[i - pre] : 0f;
                var y = line[idx];
                line[idx] = x + g * tone.Process(y);
                idx = (idx + 1) % d;
                wetBuf[i] += y / combs.Length;
            }
        }
        foreach (var length in allPasses)
        {
            var d = Math.Max(1, (int)(length * scale));
            var line = new float[d];
            var idx = 0;
            const float g = 0.5f;
            for (var i = 0; i < n; i++)
            {
                var delayed = line[idx];
                var x = wetBuf[i];
                var v = x + g * delayed;
                line[idx] = v;
                wetBuf[i] = delayed - g * v;
                idx = (idx + 1) % d;
            }
        }
        for (var i = 0; i < n; i++) buffer[i] += wetBuf[i] * wet;
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        var max = 0f;
        foreach (var x in buffer) max = MathF.Max(max, MathF.Abs(x));
        return max;
    }

    /// <summary>Root mean square level.</summary>
    public static float Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.Length == 0) return 0f;
        double sum = 0;
        foreach (var x in buffer) sum += x * x;
        return (float)Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>Frequency of a note: MIDI number 69 is A4 = 440 Hz.</summary>
    public static float NoteHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);
}

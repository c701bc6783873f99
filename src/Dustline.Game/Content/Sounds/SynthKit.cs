using Dustline.Engine.Audio.Synthesis;

namespace Dustline.Game.Content.Sounds;

/// <summary>The building blocks the game's sounds are made of: bursts, sweeps, ringing metal, plucked strings.</summary>
internal static class SynthKit
{
    public const int Rate = SoundBank.SampleRate;

    /// <summary>Envelopes are cut where they have fallen this many time constants (below -60 dB).</summary>
    private const float DecayCutoff = 7f;

    public static int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * Rate));

    public static float[] Buffer(float seconds) => Dsp.Silence(seconds, Rate);

    /// <summary>Filtered noise with an attack-decay envelope added at <paramref name="t0"/> seconds.</summary>
    public static void NoiseBurst(float[] buffer, ref SynthNoise noise, float t0, float attack, float decay, float gain, Biquad filter, bool wrap = false)
    {
        var start = Samples(t0);
        var n = Samples(attack + decay * DecayCutoff);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var v = filter.Process(noise.Next()) * Dsp.AttackDecay(t, attack, decay) * gain;
            Add(buffer, start + i, v, wrap);
        }
    }

    /// <summary>A sine whose frequency glides from <paramref name="from"/> to <paramref name="to"/> (time constant <paramref name="glide"/>), with an attack-decay envelope.</summary>
    public static void ToneSweep(float[] buffer, float t0, float from, float to, float glide, float attack, float decay, float gain, bool wrap = false)
    {
        var start = Samples(t0);
        var n = Samples(attack + decay * DecayCutoff);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var f = to + (from - to) * MathF.Exp(-t / MathF.Max(glide, 1e-4f));
            phase += f / Rate;
            Add(buffer, start + i, Osc.Sine(phase) * Dsp.AttackDecay(t, attack, decay) * gain, wrap);
        }
    }

    /// <summary>Partials of a small steel part (ratios of a free bar, slightly off so it does not sound tuned).</summary>
    private static readonly float[] MetalRatios = [1f, 1.53f, 2.31f, 3.17f, 4.4f];

    /// <summary>A struck metal part: decaying inharmonic partials over a short noise click.</summary>
    public static void Clack(float[] buffer, ref SynthNoise noise, float t0, float frequency, float decay, float gain, bool wrap = false)
    {
        var start = Samples(t0);
        var n = Samples(decay * DecayCutoff);
        Span<double> phase = stackalloc double[MetalRatios.Length];
        Span<float> amp = stackalloc float[MetalRatios.Length];
        for (var k = 0; k < MetalRatios.Length; k++)
        {
            phase[k] = noise.Next01();
            amp[k] = (0.6f + 0.4f * noise.Next01()) / (1f + k * 0.6f);
        }
        var click = Biquad.HighPass(Rate, 2500f);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var v = 0f;
            for (var k = 0; k < MetalRatios.Length; k++)
            {
                phase[k] += frequency * MetalRatios[k] / Rate;
                // Higher partials die faster, as in a real part.
                v += Osc.Sine(phase[k]) * amp[k] * MathF.Exp(-t * (1f + k) / decay);
            }
            v += click.Process(noise.Next()) * MathF.Exp(-t / 0.0015f) * 0.8f;
            Add(buffer, start + i, v * gain * Math.Min(1f, t / 0.0003f), wrap);
        }
    }

    /// <summary>Band-passed noise whose centre glides from <paramref name="from"/> to <paramref name="to"/> under a swell: swishes, slides and wind.</summary>
    public static void NoiseSweep(float[] buffer, ref SynthNoise noise, float t0, float length, float from, float to, float q, float peakAt, float gain)
    {
        var start = Samples(t0);
        var n = Samples(length);
        var f = Biquad.BandPass(Rate, from, q);
        for (var i = 0; i < n; i++)
        {
            var x = (float)i / n;
            if ((i & 15) == 0) f.SetBandPass(Rate, from * MathF.Pow(to / from, x), q);
            Add(buffer, start + i, f.Process(noise.Next()) * Dsp.Swell(x * length, length, peakAt) * gain, false);
        }
    }

    /// <summary>A plucked string (Karplus-Strong): a noise burst circulating in a delay line, damped each pass.</summary>
    public static float[] Pluck(ref SynthNoise noise, float frequency, float seconds, float damping, float brightness)
    {
        var outBuf = Buffer(seconds);
        var period = Math.Max(2, (int)MathF.Round(Rate / frequency));
        var line = new float[period];
        var tone = new OnePole(Rate, 800f + 7000f * brightness);
        for (var i = 0; i < period; i++) line[i] = tone.Process(noise.Next());
        var idx = 0;
        var prev = 0f;
        for (var i = 0; i < outBuf.Length; i++)
        {
            var cur = line[idx];
            // Averaging neighbours is the string's loss; damping sets how long it rings.
            line[idx] = damping * 0.5f * (cur + prev);
            prev = cur;
            outBuf[i] = cur;
            idx = (idx + 1) % period;
        }
        Dsp.Fade(outBuf, Rate, 0.001f, 0.02f);
        return outBuf;
    }

    /// <summary>A note of a subtractive synthesizer: detuned saws through a low-pass whose corner follows an envelope.</summary>
    public static float[] SawNote(float frequency, float seconds, float attack, float release, float cutoff, float envCutoff, float envDecay, int voices, float detuneCents)
    {
        var buf = Buffer(seconds + release);
        var lp = Biquad.LowPass(Rate, cutoff, 0.9f);
        var count = Math.Max(1, voices);
        Span<double> phase = stackalloc double[count];
        Span<double> inc = stackalloc double[count];
        for (var v = 0; v < count; v++)
        {
            phase[v] = v / (double)count;
            var cents = count == 1 ? 0f : detuneCents * (2f * v / (count - 1) - 1f);
            inc[v] = frequency * Math.Pow(2, cents / 1200.0) / Rate;
        }
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / Rate;
            if ((i & 31) == 0) lp.SetLowPass(Rate, cutoff + envCutoff * MathF.Exp(-t / envDecay), 0.9f);
            var s = 0f;
            for (var v = 0; v < count; v++)
            {
                phase[v] += inc[v];
                s += Osc.SawBl(phase[v], inc[v]);
            }
            buf[i] = lp.Process(s / count) * Dsp.AttackRelease(t, attack, seconds, release);
        }
        return buf;
    }

    /// <summary>Finishes a one-off sound: gentle saturation, fades so it starts and ends at 0, then the level.</summary>
    public static float[] Finish(float[] buffer, float peak, float drive = 1.2f, float fadeOut = 0.02f)
    {
        // Levelled first, so the drive means the same whatever the recipe's raw level.
        Dsp.Normalize(buffer, 1f);
        Dsp.Saturate(buffer, drive);
        Dsp.Fade(buffer, Rate, 0.0005f, fadeOut);
        Dsp.Normalize(buffer, peak);
        return buffer;
    }

    private static void Add(float[] buffer, int index, float value, bool wrap)
    {
        if (wrap) index %= buffer.Length;
        else if ((uint)index >= (uint)buffer.Length) return;
        buffer[index] += value;
    }
}

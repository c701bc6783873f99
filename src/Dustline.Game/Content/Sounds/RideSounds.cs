using Dustline.Engine.Audio.Synthesis;
using static Dustline.Game.Content.Sounds.SynthKit;

namespace Dustline.Game.Content.Sounds;

/// <summary>The motorbike (engine loop, gear shift, horn) and the ride's coin and countdown warning.</summary>
internal static class RideSounds
{
    /// <summary>Firing rate of the single cylinder at pitch 1; the bike's pitch (0.7 to 1.7) moves it from idle to high revs.</summary>
    public const float EngineFiringHz = 30f;

    /// <summary>Cycles in the engine loop: the loop holds a whole number of them, so it repeats without a seam.</summary>
    public const int EngineLoopCycles = 15;

    /// <summary>
    /// One period of a single-cylinder engine: per firing a short exhaust pressure ring and a puff of
    /// noise, over the harmonic hum of the crank. Every part repeats exactly every loop, so the last
    /// sample joins the first.
    /// </summary>
    public static float[] EngineLoop()
    {
        var length = EngineLoopCycles / EngineFiringHz;
        var n = Samples(length);
        var buf = new float[n];
        var noise = new SynthNoise(401);

        // Crank hum: harmonics of the firing rate with fixed random phases (periodic by construction).
        const int harmonics = 36;
        Span<float> amp = stackalloc float[harmonics];
        Span<float> phase = stackalloc float[harmonics];
        for (var h = 0; h < harmonics; h++)
        {
            var f = EngineFiringHz * (h + 1);
            // The exhaust pipe resonates around 150 Hz to 260 Hz; above that the hum falls away.
            var resonance = 1f + 1.8f * MathF.Exp(-MathF.Pow((f - 200f) / 80f, 2f));
            amp[h] = resonance / MathF.Pow(h + 1, 0.85f);
            phase[h] = noise.Next01();
        }
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Rate;
            var v = 0f;
            for (var h = 0; h < harmonics; h++) v += amp[h] * Osc.Sine((h + 1) * EngineFiringHz * t + phase[h]);
            buf[i] = v * 0.12f;
        }

        // Firings: each a little different in strength, as a real engine, but the same every loop.
        var period = n / EngineLoopCycles;
        var puff = new float[n];
        for (var c = 0; c < EngineLoopCycles; c++)
        {
            var strength = noise.Range(0.85f, 1.15f);
            ToneSweep(buf, c * period / (float)Rate, 240f, 170f, 0.006f, 0.0008f, 0.009f, 0.7f * strength, wrap: true);
            // The puff's tail runs into the next firings (and around the seam) instead of being cut off.
            for (var i = 0; i < 3 * period; i++)
                puff[(c * period + i) % n] += MathF.Exp(-i / (0.012f * Rate)) * strength;
        }
        var exhaust = new float[n];
        for (var i = 0; i < n; i++) exhaust[i] = noise.Next() * puff[i];
        var band = Biquad.BandPass(Rate, 480f, 0.8f);
        Dsp.FilterCyclic(exhaust, ref band);
        for (var i = 0; i < n; i++) buf[i] += exhaust[i] * 0.9f;

        // Valve-train whine on a whole harmonic, so it loops too.
        for (var i = 0; i < n; i++) buf[i] += 0.03f * Osc.Sine(22 * EngineFiringHz * (double)i / Rate);

        Dsp.Normalize(buf, 1f);

        Dsp.Normalize(buf, 1f);
        Dsp.Saturate(buf, 1.6f);
        Dsp.Normalize(buf, 0.7f);
        return buf;
    }

    /// <summary>A gear clunking in: a low knock, the shift drum's clack and a short dip of the exhaust.</summary>
    public static float[] GearShift()
    {
        var noise = new SynthNoise(402);
        var buf = Buffer(0.32f);
        ToneSweep(buf, 0f, 160f, 75f, 0.02f, 0.001f, 0.035f, 0.8f);
        Clack(buf, ref noise, 0.0f, 950f, 0.03f, 0.7f);
        Clack(buf, ref noise, 0.03f, 1900f, 0.012f, 0.3f);
        NoiseBurst(buf, ref noise, 0.06f, 0.02f, 0.06f, 0.25f, Biquad.BandPass(Rate, 500f, 1f));
        return Finish(buf, 0.7f, 1.5f, 0.05f);
    }

    /// <summary>A two-tone electric horn (about 410 and 515 Hz, a buzzy major third).</summary>
    public static float[] Horn()
    {
        var buf = Buffer(1.0f);
        var lp = Biquad.LowPass(Rate, 2400f, 1.2f);
        double p1 = 0, p2 = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / Rate;
            p1 += 410f / Rate;
            p2 += 515f / Rate;
            var v = Osc.SquareBl(p1, 410f / Rate, 0.4f) + 0.8f * Osc.SquareBl(p2, 515f / Rate, 0.4f);
            buf[i] = lp.Process(v) * Dsp.AttackRelease(t, 0.012f, 0.93f, 0.06f);
        }
        Dsp.Normalize(buf, 1f);
        Dsp.Saturate(buf, 1.3f);
        Dsp.Normalize(buf, 0.55f);
        return buf;
    }

    /// <summary>The classic two-note coin: a short B5, then a ringing E6.</summary>
    public static float[] Coin()
    {
        var buf = Buffer(0.5f);
        AddChipNote(buf, 0f, Dsp.NoteHz(83), 0.075f, 0.07f);
        AddChipNote(buf, 0.075f, Dsp.NoteHz(88), 0.42f, 0.12f);
        return Finish(buf, 0.55f, 1f, 0.03f);
    }

    /// <summary>The checkpoint warning: a tick and a tock per second, silent at both ends so it loops cleanly.</summary>
    public static float[] CountdownWarningLoop()
    {
        var buf = Buffer(1f);
        AddBeep(buf, 0.02f, 1250f, 0.07f, 1f);
        AddBeep(buf, 0.52f, 940f, 0.07f, 0.8f);
        Dsp.Normalize(buf, 0.6f);
        return buf;
    }

    internal static void AddChipNote(float[] buf, float t0, float hz, float length, float decay)
    {
        var start = Samples(t0);
        var n = Samples(length);
        var lp = Biquad.LowPass(Rate, 6000f);
        double p = 0;
        for (var i = 0; i < n && start + i < buf.Length; i++)
        {
            var t = (float)i / Rate;
            p += hz / Rate;
            var v = 0.6f * Osc.SquareBl(p, hz / Rate, 0.25f) + 0.4f * Osc.Sine(p);
            buf[start + i] += lp.Process(v) * Dsp.AttackDecay(t, 0.002f, decay) * Dsp.AttackRelease(t, 0f, length - 0.01f, 0.01f);
        }
    }

    internal static void AddBeep(float[] buf, float t0, float hz, float length, float gain)
    {
        var start = Samples(t0);
        var n = Samples(length);
        double p = 0;
        for (var i = 0; i < n && start + i < buf.Length; i++)
        {
            var t = (float)i / Rate;
            p += hz / Rate;
            var v = Osc.Sine(p) + 0.25f * Osc.Sine(2 * p);
            buf[start + i] += v * gain * Dsp.AttackRelease(t, 0.004f, length - 0.015f, 0.015f);
        }
    }
}

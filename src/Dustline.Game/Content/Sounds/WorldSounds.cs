using Dustline.Engine.Audio.Synthesis;
using static Dustline.Game.Content.Sounds.SynthKit;

namespace Dustline.Game.Content.Sounds;

/// <summary>Footsteps, hits, crashes, explosions and wind.</summary>
internal static class WorldSounds
{
    /// <summary>A boot on sand: a soft low thump and a spread of tiny grain crunches.</summary>
    public static float[] FootstepSand(int variant)
    {
        var noise = new SynthNoise(100u + (uint)variant);
        var buf = Buffer(0.26f);
        var weight = noise.Range(0.8f, 1.1f);
        NoiseBurst(buf, ref noise, 0f, 0.008f, 0.03f, 0.6f * weight, Biquad.LowPass(Rate, noise.Range(350f, 500f)));
        // Grains bunch up at the heel strike and thin out as the foot rolls.
        AddGrains(buf, ref noise, 40 + variant * 7, new(0.005f, 0.17f, 1.8f, 0.0005f, 0.05f, 0.2f, 1800f, 5500f, 1.5f, 0f));
        return Finish(buf, 0.5f, 1.1f, 0.04f);
    }

    /// <summary>A boot on concrete: a sharp heel click, a short thud, then the sole's scuff.</summary>
    public static float[] FootstepConcrete(int variant)
    {
        var noise = new SynthNoise(200u + (uint)variant);
        var buf = Buffer(0.22f);
        NoiseBurst(buf, ref noise, 0f, 0.0004f, 0.006f, 0.9f, Biquad.BandPass(Rate, noise.Range(1500f, 2300f), 1.2f));
        ToneSweep(buf, 0f, noise.Range(110f, 140f), 70f, 0.02f, 0.001f, 0.025f, 0.6f);
        NoiseBurst(buf, ref noise, noise.Range(0.04f, 0.06f), 0.01f, 0.025f, 0.25f, Biquad.HighPass(Rate, 2500f));
        return Finish(buf, 0.5f, 1.1f, 0.03f);
    }

    /// <summary>The bike knocking against the road or a car: a body thud with a crunch.</summary>
    public static float[] Impact()
    {
        var noise = new SynthNoise(301);
        var buf = Buffer(0.5f);
        ToneSweep(buf, 0f, 120f, 48f, 0.04f, 0.001f, 0.07f, 1f);
        NoiseBurst(buf, ref noise, 0f, 0.001f, 0.04f, 0.8f, Biquad.LowPass(Rate, 1600f));
        Clack(buf, ref noise, 0.005f, 700f, 0.03f, 0.35f);
        return Finish(buf, 0.9f, 2f, 0.1f);
    }

    /// <summary>A crash: the big hit, then metal and plastic scattering and scraping to a stop.</summary>
    public static float[] Crash()
    {
        var noise = new SynthNoise(302);
        var buf = Buffer(1.8f);
        ToneSweep(buf, 0f, 100f, 38f, 0.06f, 0.001f, 0.15f, 1f);
        NoiseBurst(buf, ref noise, 0f, 0.002f, 0.12f, 1f, Biquad.LowPass(Rate, 2200f));
        for (var i = 0; i < 26; i++)
        {
            var t = 0.02f + MathF.Pow(noise.Next01(), 1.6f) * 1.2f;
            Clack(buf, ref noise, t, noise.Range(500f, 3200f), noise.Range(0.01f, 0.05f), noise.Range(0.15f, 0.5f) * MathF.Exp(-t * 1.5f));
        }
        NoiseSweep(buf, ref noise, 0.15f, 1.4f, 2500f, 900f, 1.2f, 0.2f, 0.35f);
        return Finish(buf, 0.95f, 2.2f, 0.3f);
    }

    /// <summary>
    /// An explosion: the blast's crack, a dark roar that closes down, a sub-bass drop, debris
    /// crackling, and a long low rumble that rolls away over seconds (the tail a blast leaves in open
    /// country), all in a diffuse wash rather than a repeat.
    /// </summary>
    public static float[] Explosion()
    {
        var noise = new SynthNoise(303);
        var buf = Buffer(4f);
        NoiseBurst(buf, ref noise, 0f, 0.0002f, 0.006f, 0.8f, Biquad.BandPass(Rate, 2500f, 0.7f));
        var lp = Biquad.LowPass(Rate, 3000f, 0.8f);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / Rate;
            if ((i & 31) == 0) lp.SetLowPass(Rate, 150f + 2800f * MathF.Exp(-t / 0.25f), 0.8f);
            buf[i] += lp.Process(noise.Next()) * Dsp.AttackDecay(t, 0.004f, 0.45f);
        }
        ToneSweep(buf, 0f, 90f, 32f, 0.15f, 0.003f, 0.35f, 0.8f);
        for (var i = 0; i < 60; i++)
        {
            var t = 0.05f + MathF.Pow(noise.Next01(), 2f) * 1.5f;
            NoiseBurst(buf, ref noise, t, 0.0003f, 0.002f, noise.Range(0.1f, 0.3f) * MathF.Exp(-t), Biquad.HighPass(Rate, 1500f));
        }
        // The rumble: low noise, slowly swelling and ebbing as the sound comes back off far hills.
        var rumble = Biquad.LowPass(Rate, 140f, 0.7f);
        var sway = new OnePole(Rate, 3f);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / Rate;
            var env = Dsp.AttackDecay(t - 0.08f, 0.35f, 1.1f);
            var motion = 0.7f + 0.6f * MathF.Abs(sway.Process(noise.Next()) * 8f);
            buf[i] += rumble.Process(noise.Next()) * env * motion * 1.6f;
        }
        Dsp.Normalize(buf, 1f);
        Dsp.Saturate(buf, 2.2f);
        Dsp.Reverb(buf, Rate, 2.5f, 1200f, 0.35f, preDelaySeconds: 0.03f);
        Dsp.Fade(buf, Rate, 0.0005f, 0.9f);
        Dsp.Normalize(buf, 0.9f);
        return buf;
    }

    /// <summary>A bullet into sand or earth: a dull thud and a short spray of grains.</summary>
    public static float[] HitSand()
    {
        var noise = new SynthNoise(307);
        var buf = Buffer(0.3f);
        ToneSweep(buf, 0f, 180f, 90f, 0.01f, 0.0005f, 0.02f, 0.6f);
        NoiseBurst(buf, ref noise, 0f, 0.0005f, 0.015f, 0.8f, Biquad.LowPass(Rate, 900f));
        AddGrains(buf, ref noise, 30, new(0.004f, 0.15f, 1.5f, 0.0004f, 0.05f, 0.25f, 2000f, 6000f, 1.4f, 12f));
        return Finish(buf, 0.8f, 1.4f, 0.05f);
    }

    /// <summary>A bullet into a body: a wet, low thwack.</summary>
    public static float[] HitBody()
    {
        var noise = new SynthNoise(304);
        var buf = Buffer(0.22f);
        ToneSweep(buf, 0f, 260f, 110f, 0.015f, 0.0005f, 0.03f, 0.8f);
        NoiseBurst(buf, ref noise, 0f, 0.0005f, 0.02f, 0.9f, Biquad.LowPass(Rate, 1200f));
        return Finish(buf, 0.8f, 1.8f, 0.05f);
    }

    /// <summary>A bullet into stone or metal: a sharp crack and a short falling ricochet whine.</summary>
    public static float[] HitSurface()
    {
        var noise = new SynthNoise(305);
        var buf = Buffer(0.45f);
        NoiseBurst(buf, ref noise, 0f, 0.0003f, 0.006f, 1f, Biquad.BandPass(Rate, 3200f, 1f));
        Clack(buf, ref noise, 0f, 1400f, 0.015f, 0.4f);
        ToneSweep(buf, 0.01f, 4200f, 1500f, 0.12f, 0.005f, 0.08f, 0.25f);
        return Finish(buf, 0.75f, 1.3f, 0.08f);
    }

    /// <summary>A gust rushing past (the award for a fast pass; played higher by the ride).</summary>
    public static float[] Wind()
    {
        var noise = new SynthNoise(306);
        var buf = Buffer(0.9f);
        NoiseSweep(buf, ref noise, 0f, 0.9f, 350f, 1900f, 1.6f, 0.45f, 1f);
        NoiseSweep(buf, ref noise, 0.1f, 0.7f, 900f, 3500f, 2.5f, 0.5f, 0.4f);
        return Finish(buf, 0.6f, 1f, 0.05f);
    }

    /// <summary>Seconds of the desert wind loop; its gusts swell a whole number of times in it, so it repeats without a seam.</summary>
    public const float WindLoopSeconds = 8f;

    /// <summary>
    /// The desert wind as a steady ambience: a low rush and a high hiss, each through a fixed band,
    /// swelling and easing in slow gusts. Everything repeats exactly once a loop: the noise is
    /// filtered around the circle and the gusts are whole cycles of it.
    /// </summary>
    public static float[] WindLoop()
    {
        var noise = new SynthNoise(308);
        var n = Samples(WindLoopSeconds);
        var low = new float[n];
        var high = new float[n];
        for (var i = 0; i < n; i++)
        {
            low[i] = noise.Next();
            high[i] = noise.Next();
        }
        var lowBand = Biquad.BandPass(Rate, 320f, 0.7f);
        var highBand = Biquad.BandPass(Rate, 2200f, 1.2f);
        Dsp.FilterCyclic(low, ref lowBand);
        Dsp.FilterCyclic(high, ref highBand);
        var buf = new float[n];
        for (var i = 0; i < n; i++)
        {
            var x = (double)i / n;
            var lowGust = 0.65f + 0.25f * Osc.Sine(x + 0.1) + 0.1f * Osc.Sine(3 * x + 0.4);
            var highGust = 0.5f + 0.3f * Osc.Sine(2 * x + 0.7) + 0.2f * Osc.Sine(5 * x + 0.2);
            buf[i] = low[i] * lowGust + 0.35f * high[i] * highGust;
        }
        Dsp.Normalize(buf, 0.8f);
        return buf;
    }

    /// <summary>
    /// How a spray of grains falls: from <see cref="Start"/> over <see cref="Spread"/> seconds, bunched
    /// towards the start by <see cref="Bunching"/>, each a tiny burst between two gains and two bands,
    /// fading over the spray at <see cref="Fade"/> per second (0: not at all).
    /// </summary>
    private readonly record struct GrainSpray(float Start, float Spread, float Bunching, float Attack, float MinGain, float MaxGain, float MinHz, float MaxHz, float Q, float Fade);

    /// <summary>Sand or grit: many tiny bright ticks.</summary>
    private static void AddGrains(float[] buf, ref SynthNoise noise, int count, in GrainSpray g)
    {
        for (var i = 0; i < count; i++)
        {
            var t = g.Start + MathF.Pow(noise.Next01(), g.Bunching) * g.Spread;
            NoiseBurst(buf, ref noise, t, g.Attack, noise.Range(0.001f, 0.003f), noise.Range(g.MinGain, g.MaxGain) * MathF.Exp(-t * g.Fade),
                Biquad.BandPass(Rate, noise.Range(g.MinHz, g.MaxHz), g.Q));
        }
    }
}

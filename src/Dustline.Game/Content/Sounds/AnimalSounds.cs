/*
 * Synthesizes short animal sounds as sample arrays, one independent method per sound. Each method
 * seeds its own noise, allocates a buffer in seconds, layers its sounds into that buffer and
 * returns what Finish makes of it, so Finish has to come last. Layers starting at time 0 overlap
 * and are heard as one sound.
 */
using Dustline.Engine.Audio.Synthesis;
using static Dustline.Game.Content.Sounds.SynthKit;

namespace Dustline.Game.Content.Sounds;

/// <summary>The animals' calls and the snap of a bite, made from swept tones over shaped noise.</summary>
internal static class AnimalSounds
{
    /// <summary>Two quick, rough barks.</summary>
    public static float[] Bark()
    {
        var noise = new SynthNoise(401);
        var buf = Buffer(0.55f);
        // Bark onsets in seconds; the second leaves 0.31 s of the buffer for its tail.
        foreach (var t in new[] { 0f, 0.24f })
        {
            ToneSweep(buf, t, 620f, 330f, 0.05f, 0.004f, 0.07f, 0.7f);
            // Exactly double the tone above at both ends and over the same glide, so it stays an
            // octave higher throughout.
            ToneSweep(buf, t, 1240f, 660f, 0.05f, 0.004f, 0.05f, 0.25f);
            NoiseBurst(buf, ref noise, t, 0.003f, 0.06f, 0.5f, Biquad.BandPass(Rate, 900f, 1.2f));
        }
        return Finish(buf, 0.85f, 2.2f, 0.04f);
    }

    /// <summary>A lion's roar: a low, rasping swell that falls away.</summary>
    public static float[] Roar()
    {
        var noise = new SynthNoise(402);
        var buf = Buffer(1.3f);
        ToneSweep(buf, 0f, 150f, 95f, 0.6f, 0.18f, 0.55f, 0.8f);
        // An octave above the first tone, with the same slow 0.18 s attack so both swell together.
        ToneSweep(buf, 0f, 300f, 190f, 0.6f, 0.18f, 0.45f, 0.35f);
        NoiseSweep(buf, ref noise, 0f, 1.2f, 700f, 300f, 1.5f, 0.3f, 0.7f);
        return Finish(buf, 0.9f, 2.6f, 0.15f);
    }

    /// <summary>An owl's screech: a harsh, falling cry.</summary>
    public static float[] Screech()
    {
        var noise = new SynthNoise(403);
        var buf = Buffer(0.7f);
        ToneSweep(buf, 0f, 2300f, 1500f, 0.35f, 0.03f, 0.3f, 0.45f);
        NoiseSweep(buf, ref noise, 0f, 0.65f, 3200f, 2100f, 4f, 0.2f, 0.8f);
        return Finish(buf, 0.8f, 1.8f, 0.08f);
    }

    /// <summary>A badger's hissing growl.</summary>
    public static float[] Growl()
    {
        var noise = new SynthNoise(404);
        var buf = Buffer(0.8f);
        ToneSweep(buf, 0f, 110f, 90f, 0.4f, 0.05f, 0.4f, 0.7f);
        // The hiss stays far above the 110 to 90 Hz tone, so the two remain distinct.
        NoiseSweep(buf, ref noise, 0f, 0.75f, 1800f, 1200f, 1.2f, 0.4f, 0.6f);
        return Finish(buf, 0.8f, 2.4f, 0.1f);
    }

    /// <summary>A rabbit's thin squeal.</summary>
    public static float[] Squeal()
    {
        var noise = new SynthNoise(405);
        var buf = Buffer(0.3f);
        // Glides upwards, unlike the falling tones of the other calls.
        ToneSweep(buf, 0f, 2600f, 3300f, 0.08f, 0.01f, 0.12f, 0.6f);
        NoiseBurst(buf, ref noise, 0f, 0.005f, 0.08f, 0.2f, Biquad.HighPass(Rate, 3000f));
        return Finish(buf, 0.75f, 1.5f, 0.04f);
    }

    /// <summary>Jaws snapping shut.</summary>
    public static float[] Bite()
    {
        var noise = new SynthNoise(406);
        var buf = Buffer(0.2f);
        Clack(buf, ref noise, 0f, 900f, 0.02f, 0.6f);
        // Starts together with the clack, so both merge into one snap.
        NoiseBurst(buf, ref noise, 0f, 0.001f, 0.03f, 0.8f, Biquad.BandPass(Rate, 1800f, 1f));
        return Finish(buf, 0.85f, 2f, 0.03f);
    }
}

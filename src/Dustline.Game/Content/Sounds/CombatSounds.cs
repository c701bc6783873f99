using Dustline.Engine.Audio.Synthesis;
using static Dustline.Game.Content.Sounds.SynthKit;

namespace Dustline.Game.Content.Sounds;

/// <summary>The player's combat feedback: the tick of a hit landing and the heavier double knock of a kill.</summary>
internal static class CombatSounds
{
    /// <summary>A hit landed: a short, dry, high tick that cuts through gunfire.</summary>
    public static float[] HitMarker()
    {
        var buf = Buffer(0.09f);
        var noise = new SynthNoise(611);
        ToneSweep(buf, 0f, 3400f, 2600f, 0.006f, 0.0004f, 0.012f, 0.8f);
        NoiseBurst(buf, ref noise, 0f, 0.0002f, 0.004f, 0.6f, Biquad.BandPass(Rate, 5200f, 1.5f));
        return Finish(buf, 0.5f, 1.1f, 0.015f);
    }

    /// <summary>A kill: two ticks a breath apart over a low thump, louder and fuller than a hit.</summary>
    public static float[] KillMarker()
    {
        var buf = Buffer(0.22f);
        var noise = new SynthNoise(612);
        ToneSweep(buf, 0f, 3000f, 2200f, 0.008f, 0.0004f, 0.02f, 0.8f);
        ToneSweep(buf, 0.055f, 3600f, 2800f, 0.008f, 0.0004f, 0.03f, 0.9f);
        ToneSweep(buf, 0f, 180f, 90f, 0.05f, 0.001f, 0.06f, 0.7f);
        NoiseBurst(buf, ref noise, 0f, 0.0003f, 0.006f, 0.5f, Biquad.BandPass(Rate, 4200f, 1.2f));
        return Finish(buf, 0.75f, 1.3f, 0.03f);
    }
}

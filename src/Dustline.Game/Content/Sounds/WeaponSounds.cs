using Dustline.Engine.Audio.Synthesis;
using static Dustline.Game.Content.Sounds.SynthKit;

namespace Dustline.Game.Content.Sounds;

/// <summary>Shots, the knife, and the handling noises of the guns (bolt, magazine, empty click).</summary>
internal static class WeaponSounds
{
    /// <summary>
    /// What a shot is made of: the supersonic crack (a pressure N-wave and a burst of bright noise
    /// high above the body), the muzzle blast in the gun's own band, the ringing of the chamber and
    /// barrel, a small low thump, the action cycling, and the diffuse tail the surroundings give back.
    /// </summary>
    /// <remarks>
    /// The guns differ where a listener tells them apart, in the first tens of milliseconds: the
    /// crack's brightness, the band and length of the blast, the pitch of the chamber. Their body sits
    /// between 150 Hz and 2 kHz, not under 100 Hz, so they keep their weight on small speakers.
    /// </remarks>
    internal readonly record struct ShotRecipe(
        float Length,
        float CrackGain, float CrackHz, float CrackDecay, float NWaveGain,
        float BlastGain, float BlastHz, float BlastQ, float BlastDecay,
        float ChamberGain, float ChamberFrom, float ChamberTo, float ChamberDecay,
        float BoomGain, float BoomHz, float BoomDecay,
        float TailDecay, float TailDamping, float TailWet,
        float MechGain, float MechAt, float MechFreq,
        float Drive, uint Seed);

    public static readonly ShotRecipe Pistol = new(0.8f, 2.2f, 4500f, 0.003f, 0.3f, 1.0f, 1200f, 1.0f, 0.03f, 0.5f, 600f, 350f, 0.025f, 0.1f, 110f, 0.04f, 0.7f, 3000f, 0.35f, 0.3f, 0.04f, 2600f, 2.0f, 11);
    public static readonly ShotRecipe M4 = new(1.2f, 2.6f, 6000f, 0.0035f, 0.8f, 1.0f, 1000f, 1.0f, 0.04f, 0.6f, 420f, 240f, 0.04f, 0.15f, 80f, 0.06f, 1.1f, 3500f, 0.4f, 0.2f, 0.05f, 2200f, 2.4f, 12);
    public static readonly ShotRecipe Ak47 = new(1.3f, 3.0f, 3000f, 0.004f, 0.6f, 1.2f, 900f, 0.8f, 0.07f, 0.4f, 170f, 120f, 0.05f, 0.2f, 70f, 0.07f, 1.2f, 2500f, 0.42f, 0.3f, 0.055f, 1600f, 2.8f, 13);
    public static readonly ShotRecipe Mp5 = new(0.7f, 1.0f, 7000f, 0.002f, 0f, 0.9f, 1600f, 1.2f, 0.025f, 0.4f, 700f, 450f, 0.02f, 0.05f, 110f, 0.03f, 0.6f, 4000f, 0.3f, 0.4f, 0.03f, 3200f, 1.8f, 14);
    public static readonly ShotRecipe Shotgun = new(1.6f, 0.2f, 1800f, 0.004f, 0f, 1.0f, 350f, 0.4f, 0.14f, 0.6f, 280f, 170f, 0.09f, 0.08f, 65f, 0.1f, 1.4f, 1400f, 0.45f, 0f, 0f, 0f, 3.0f, 15);
    public static readonly ShotRecipe Sniper = new(2.8f, 4.0f, 8000f, 0.004f, 1.5f, 1.0f, 3000f, 0.6f, 0.09f, 0.35f, 180f, 120f, 0.07f, 0.06f, 55f, 0.15f, 2.4f, 3000f, 0.5f, 0f, 0f, 0f, 3.0f, 16);

    // A suppressor takes the crack and most of the blast: a dull thup and the slide's clack are left.
    public static readonly ShotRecipe Suppressed = new(0.45f, 0f, 3000f, 0.003f, 0f, 0.9f, 700f, 1.2f, 0.02f, 0.3f, 350f, 200f, 0.02f, 0.1f, 90f, 0.02f, 0.3f, 2000f, 0.12f, 0.6f, 0.028f, 2400f, 1.5f, 17);

    /// <summary>The tail keeps the shot's mids and highs; its lows stay in the body.</summary>
    private const float TailLowCutHz = 200f;

    /// <summary>How long after the crack the muzzle blast starts, seconds.</summary>
    private const float BodyDelay = 0.0015f;

    /// <summary>Length of the supersonic N-wave, seconds.</summary>
    private const float NWaveSeconds = 0.0004f;

    public static float[] Shot(in ShotRecipe s)
    {
        var buf = Buffer(s.Length);
        var noise = new SynthNoise(s.Seed);
        // The crack arrives first; the blast and the gun's own ring follow a moment after.
        NoiseBurst(buf, ref noise, BodyDelay, 0.001f, s.BlastDecay, s.BlastGain, Biquad.BandPass(Rate, s.BlastHz, s.BlastQ));
        ToneSweep(buf, BodyDelay, s.ChamberFrom, s.ChamberTo, 0.015f, 0.001f, s.ChamberDecay, s.ChamberGain);
        ToneSweep(buf, BodyDelay, s.BoomHz * 1.6f, s.BoomHz, 0.02f, 0.002f, s.BoomDecay, s.BoomGain);
        if (s.MechGain > 0) Clack(buf, ref noise, s.MechAt, s.MechFreq, 0.012f, s.MechGain);
        // The body is driven hard (a gun is loud and dense); the crack rides on top of it unsquashed.
        Dsp.Normalize(buf, 1f);
        Dsp.Saturate(buf, s.Drive);
        if (s.NWaveGain > 0) AddNWave(buf, s.NWaveGain);
        if (s.CrackGain > 0) NoiseBurst(buf, ref noise, 0f, 0.0001f, s.CrackDecay, s.CrackGain, Biquad.BandPass(Rate, s.CrackHz, 0.9f));
        Dsp.Reverb(buf, Rate, s.TailDecay, s.TailDamping, s.TailWet, preDelaySeconds: 0.015f, lowCutHz: TailLowCutHz);
        Dsp.Fade(buf, Rate, 0.0002f, s.Length * 0.2f);
        Dsp.Normalize(buf, 0.9f);
        return buf;
    }

    /// <summary>The bullet's shock wave passing: a sharp rise, a straight fall through zero to the same depth, a sharp return.</summary>
    private static void AddNWave(float[] buf, float gain)
    {
        var n = Samples(NWaveSeconds);
        for (var i = 0; i <= n && i < buf.Length; i++) buf[i] += gain * (1f - 2f * i / n);
    }

    /// <summary>A grenade's pin pulled (a small ring of steel), the lever flying off, and the throw's whoosh.</summary>
    public static float[] GrenadeThrow()
    {
        var buf = Buffer(0.6f);
        var noise = new SynthNoise(36);
        Clack(buf, ref noise, 0.0f, 3600f, 0.03f, 0.6f);
        Clack(buf, ref noise, 0.09f, 2100f, 0.02f, 0.5f);
        NoiseSweep(buf, ref noise, 0.16f, 0.36f, 500f, 2400f, 1.8f, 0.45f, 1f);
        return Finish(buf, 0.8f, 1.1f, 0.05f);
    }

    /// <summary>A charge pressed on and armed: a heavy clack, then two short electronic beeps.</summary>
    public static float[] ChargePlanted()
    {
        var buf = Buffer(0.55f);
        var noise = new SynthNoise(37);
        Clack(buf, ref noise, 0f, 900f, 0.03f, 0.9f);
        RideSounds.AddBeep(buf, 0.2f, 2100f, 0.06f, 0.5f);
        RideSounds.AddBeep(buf, 0.32f, 2100f, 0.06f, 0.5f);
        return Finish(buf, 0.8f, 1.1f, 0.02f);
    }

    /// <summary>A blade through the air: a band of noise sweeping up and back down.</summary>
    public static float[] KnifeSwish()
    {
        var buf = Buffer(0.32f);
        var noise = new SynthNoise(21);
        NoiseSweep(buf, ref noise, 0.01f, 0.28f, 700f, 3800f, 2.2f, 0.55f, 1f);
        NoiseSweep(buf, ref noise, 0.03f, 0.22f, 1800f, 6000f, 3f, 0.6f, 0.35f);
        return Finish(buf, 0.7f, 1.1f);
    }

    /// <summary>Bolt lifted and drawn back: a clack, then steel sliding on steel.</summary>
    public static float[] BoltStart()
    {
        var buf = Buffer(0.4f);
        var noise = new SynthNoise(31);
        Clack(buf, ref noise, 0.0f, 1900f, 0.02f, 0.9f);
        NoiseSweep(buf, ref noise, 0.07f, 0.2f, 2600f, 4200f, 4f, 0.4f, 0.5f);
        Clack(buf, ref noise, 0.27f, 2600f, 0.015f, 0.6f);
        return Finish(buf, 0.75f);
    }

    /// <summary>Bolt pushed home and locked down.</summary>
    public static float[] BoltEnd()
    {
        var buf = Buffer(0.35f);
        var noise = new SynthNoise(32);
        NoiseSweep(buf, ref noise, 0.0f, 0.16f, 4000f, 2500f, 4f, 0.6f, 0.45f);
        Clack(buf, ref noise, 0.15f, 2300f, 0.02f, 1f);
        Clack(buf, ref noise, 0.23f, 1500f, 0.025f, 0.7f);
        return Finish(buf, 0.75f);
    }

    /// <summary>Magazine released and pulled out.</summary>
    public static float[] ReloadStart()
    {
        var buf = Buffer(0.5f);
        var noise = new SynthNoise(33);
        Clack(buf, ref noise, 0.0f, 3100f, 0.01f, 0.6f);
        NoiseSweep(buf, ref noise, 0.05f, 0.25f, 1200f, 2200f, 2.5f, 0.5f, 0.5f);
        Clack(buf, ref noise, 0.3f, 900f, 0.03f, 0.5f);
        return Finish(buf, 0.7f);
    }

    /// <summary>Magazine seated, then the charging handle pulled and let go.</summary>
    public static float[] ReloadEnd()
    {
        var buf = Buffer(0.6f);
        var noise = new SynthNoise(34);
        ToneSweep(buf, 0.0f, 180f, 90f, 0.02f, 0.001f, 0.04f, 0.5f);
        Clack(buf, ref noise, 0.0f, 1200f, 0.025f, 0.9f);
        NoiseSweep(buf, ref noise, 0.22f, 0.12f, 2500f, 3800f, 3f, 0.5f, 0.4f);
        Clack(buf, ref noise, 0.36f, 2100f, 0.02f, 1f);
        return Finish(buf, 0.75f);
    }

    /// <summary>A whole magazine change in one clip (the kit's weapons play one reload sound).</summary>
    public static float[] Reload()
    {
        var start = ReloadStart();
        var end = ReloadEnd();
        var buf = Buffer(1.5f);
        Dsp.Mix(buf, start, 0, 0.9f);
        Dsp.Mix(buf, end, Samples(0.85f));
        Dsp.Normalize(buf, 0.75f);
        return buf;
    }

    /// <summary>The hammer falling on an empty chamber.</summary>
    public static float[] EmptyClick()
    {
        var buf = Buffer(0.12f);
        var noise = new SynthNoise(35);
        Clack(buf, ref noise, 0.0f, 4200f, 0.006f, 1f);
        Clack(buf, ref noise, 0.012f, 1700f, 0.01f, 0.5f);
        return Finish(buf, 0.6f, 1f, 0.01f);
    }
}

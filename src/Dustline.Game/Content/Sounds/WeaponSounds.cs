using Dustline.Engine.Audio.Synthesis;
using static Dustline.Game.Content.Sounds.SynthKit;

namespace Dustline.Game.Content.Sounds;

/// <summary>Shots, the knife, and the handling noises of the guns (bolt, magazine, empty click).</summary>
internal static class WeaponSounds
{
    /// <summary>What a shot is made of: the supersonic crack, the muzzle blast body, the low boom, the desert echo, the action.</summary>
    internal readonly record struct ShotRecipe(
        float Length,
        float CrackGain, float CrackDecay,
        float BodyGain, float BodyDecay, float BodyCutoff,
        float BoomGain, float BoomFrom, float BoomTo, float BoomDecay,
        float TailGain, float TailDecay, float TailCutoff,
        float EchoDelay, float EchoGain,
        float MechGain, float MechAt, float MechFreq,
        float Drive, uint Seed, float Peak = 0.95f);

    // Lighter guns have a shorter, brighter body; rifles a bigger boom and a longer echo off the compound walls.
    public static readonly ShotRecipe Pistol = new(0.6f, 0.7f, 0.004f, 0.9f, 0.035f, 3000f, 0.6f, 190f, 75f, 0.045f, 0.18f, 0.16f, 1400f, 0.19f, 0.18f, 0.25f, 0.045f, 2600f, 2.2f, 11);
    public static readonly ShotRecipe M4 = new(0.9f, 0.8f, 0.004f, 1.0f, 0.05f, 3600f, 0.8f, 150f, 55f, 0.07f, 0.25f, 0.26f, 1500f, 0.23f, 0.22f, 0.2f, 0.055f, 2200f, 2.6f, 12);
    public static readonly ShotRecipe Ak47 = new(1.0f, 0.7f, 0.005f, 1.0f, 0.07f, 2400f, 1.0f, 115f, 45f, 0.09f, 0.3f, 0.3f, 1200f, 0.24f, 0.24f, 0.25f, 0.06f, 1800f, 2.8f, 13);
    public static readonly ShotRecipe Mp5 = new(0.5f, 0.55f, 0.003f, 0.9f, 0.03f, 3200f, 0.5f, 210f, 95f, 0.04f, 0.15f, 0.13f, 1600f, 0.17f, 0.14f, 0.3f, 0.035f, 3000f, 2.0f, 14);
    public static readonly ShotRecipe Shotgun = new(1.3f, 0.5f, 0.006f, 1.0f, 0.11f, 1900f, 1.0f, 95f, 40f, 0.14f, 0.35f, 0.4f, 1000f, 0.27f, 0.28f, 0f, 0f, 0f, 3.0f, 15);
    public static readonly ShotRecipe Sniper = new(2.0f, 1.0f, 0.004f, 1.0f, 0.09f, 2800f, 1.0f, 85f, 32f, 0.18f, 0.35f, 0.6f, 1100f, 0.34f, 0.35f, 0f, 0f, 0f, 3.2f, 16);

    // A suppressor takes the crack and most of the blast: a dull thup and the slide's clack are left.
    public static readonly ShotRecipe Suppressed = new(0.4f, 0f, 0.003f, 1.0f, 0.022f, 900f, 0.5f, 160f, 80f, 0.03f, 0.05f, 0.06f, 700f, 0f, 0f, 0.55f, 0.028f, 2400f, 1.6f, 17, Peak: 0.55f);

    public static float[] Shot(in ShotRecipe s)
    {
        var buf = Buffer(s.Length);
        var noise = new SynthNoise(s.Seed);
        if (s.CrackGain > 0) NoiseBurst(buf, ref noise, 0f, 0.0002f, s.CrackDecay, s.CrackGain, Biquad.HighPass(Rate, 2200f));
        NoiseBurst(buf, ref noise, 0f, 0.0008f, s.BodyDecay, s.BodyGain, Biquad.LowPass(Rate, s.BodyCutoff, 0.9f));
        ToneSweep(buf, 0f, s.BoomFrom, s.BoomTo, 0.025f, 0.001f, s.BoomDecay, s.BoomGain);
        NoiseBurst(buf, ref noise, 0.004f, 0.02f, s.TailDecay, s.TailGain, Biquad.LowPass(Rate, s.TailCutoff));
        if (s.MechGain > 0) Clack(buf, ref noise, s.MechAt, s.MechFreq, 0.012f, s.MechGain);
        if (s.EchoGain > 0) Dsp.Echo(buf, Rate, s.EchoDelay, s.EchoGain, 1300f);
        return Finish(buf, s.Peak, s.Drive, fadeOut: s.Length * 0.25f);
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

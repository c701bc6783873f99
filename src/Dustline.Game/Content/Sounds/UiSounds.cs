using Dustline.Engine.Audio.Synthesis;
using static Dustline.Game.Content.Sounds.SynthKit;

namespace Dustline.Game.Content.Sounds;

/// <summary>Button clicks, purchase and reward jingles, countdown beeps and the time-up buzzer.</summary>
internal static class UiSounds
{
    /// <summary>A short bright tick for a button press.</summary>
    public static float[] Click() => Tick(2300f, 406);

    /// <summary>A lower tick for back and close.</summary>
    public static float[] Back() => Tick(1400f, 407);

    /// <summary>A faint high tick for the keyboard or gamepad focus moving to another widget.</summary>
    public static float[] Focus() => Tick(3600f, 409);

    private static float[] Tick(float hz, uint seed)
    {
        var noise = new SynthNoise(seed);
        var buf = Buffer(0.07f);
        ToneSweep(buf, 0f, hz * 1.3f, hz, 0.004f, 0.0005f, 0.008f, 1f);
        NoiseBurst(buf, ref noise, 0f, 0.0002f, 0.0015f, 0.5f, Biquad.BandPass(Rate, 4500f, 1.2f));
        return Finish(buf, 0.45f, 1f, 0.01f);
    }

    /// <summary>A bright rising arpeggio of bells and a sparkle: something was bought.</summary>
    public static float[] Purchase()
    {
        var buf = Buffer(1.0f);
        int[] notes = [84, 88, 91, 96];
        for (var i = 0; i < notes.Length; i++) AddBell(buf, i * 0.07f, Dsp.NoteHz(notes[i]), 0.35f, 0.8f);
        var noise = new SynthNoise(408);
        for (var i = 0; i < 14; i++)
            AddBell(buf, 0.28f + noise.Next01() * 0.4f, Dsp.NoteHz(100 + noise.Range(0, 8)), 0.08f, 0.12f);
        return Finish(buf, 0.6f, 1f, 0.1f);
    }

    /// <summary>A short brass fanfare ending on a held major chord: a reward was paid.</summary>
    public static float[] Reward()
    {
        var buf = Buffer(1.6f);
        (float At, int Note, float Length)[] lead = [(0f, 79, 0.12f), (0.13f, 84, 0.12f), (0.26f, 88, 0.12f)];
        foreach (var (at, note, length) in lead)
            Dsp.Mix(buf, SawNote(Dsp.NoteHz(note), length, 0.01f, 0.08f, 900f, 3500f, 0.08f, 2, 8f), Samples(at), 0.5f);
        foreach (var note in new[] { 72, 76, 79, 84 })
            Dsp.Mix(buf, SawNote(Dsp.NoteHz(note), 0.8f, 0.02f, 0.35f, 700f, 3000f, 0.25f, 3, 10f), Samples(0.4f), 0.35f);
        AddBell(buf, 0.4f, Dsp.NoteHz(96), 0.6f, 0.3f);
        return Finish(buf, 0.65f, 1.2f, 0.15f);
    }

    /// <summary>Something taken: a quick rising pair of soft bells over a small cloth-and-metal rustle.</summary>
    public static float[] Pickup()
    {
        var buf = Buffer(0.45f);
        var noise = new SynthNoise(409);
        NoiseSweep(buf, ref noise, 0f, 0.12f, 900f, 2600f, 1.5f, 0.4f, 0.35f);
        Clack(buf, ref noise, 0.01f, 1800f, 0.015f, 0.3f);
        AddBell(buf, 0.04f, Dsp.NoteHz(81), 0.12f, 0.5f);
        AddBell(buf, 0.11f, Dsp.NoteHz(88), 0.2f, 0.6f);
        return Finish(buf, 0.6f, 1f, 0.05f);
    }

    /// <summary>One second of the start countdown.</summary>
    public static float[] CountdownBeep()
    {
        var buf = Buffer(0.2f);
        RideSounds.AddBeep(buf, 0f, 880f, 0.18f, 1f);
        Dsp.Normalize(buf, 0.6f);
        return buf;
    }

    /// <summary>The countdown's last, higher and longer beep: go.</summary>
    public static float[] CountdownGo()
    {
        var buf = Buffer(0.5f);
        RideSounds.AddBeep(buf, 0f, 1760f, 0.45f, 1f);
        Dsp.Normalize(buf, 0.6f);
        return buf;
    }

    /// <summary>A harsh low buzzer: time is up.</summary>
    public static float[] TimeUpBuzzer()
    {
        var buf = Buffer(1.2f);
        var lp = Biquad.LowPass(Rate, 2200f, 1f);
        double p1 = 0, p2 = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (float)i / Rate;
            p1 += 146f / Rate;
            p2 += 148.5f / Rate;
            var v = Osc.SawBl(p1, 146f / Rate) + Osc.SquareBl(p2, 148.5f / Rate, 0.3f) * 0.7f;
            buf[i] = lp.Process(v) * Dsp.AttackRelease(t, 0.01f, 1.1f, 0.08f);
        }
        Dsp.Normalize(buf, 1f);
        Dsp.Saturate(buf, 2f);
        Dsp.Normalize(buf, 0.55f);
        return buf;
    }

    /// <summary>A bell by frequency modulation: a bright strike that mellows as it rings.</summary>
    internal static void AddBell(float[] buf, float t0, float hz, float decay, float gain)
    {
        const float attack = 0.001f;
        var start = Samples(t0);
        var n = Samples(decay * 6f);
        double pc = 0, pm = 0;
        // The decays advance by a constant factor a sample (the same exponentials, without one a sample).
        var index = 2.5f;
        var indexStep = MathF.Exp(-1f / (decay * 0.4f * Rate));
        var level = 1f;
        var levelStep = MathF.Exp(-1f / (decay * Rate));
        for (var i = 0; i < n && start + i < buf.Length; i++)
        {
            var t = (float)i / Rate;
            pm += hz * 3.5f / Rate;
            pc += hz / Rate;
            var v = MathF.Sin((float)(Osc.Frac(pc) * Math.Tau) + index * Osc.Sine(pm));
            var env = t < attack ? t / attack : level;
            if (t >= attack) level *= levelStep;
            index *= indexStep;
            buf[start + i] += v * gain * env;
        }
    }
}

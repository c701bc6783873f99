using Dustline.Engine.Audio.Synthesis;
using static Dustline.Game.Content.Sounds.SynthKit;

namespace Dustline.Game.Content.Sounds;

/// <summary>
/// The two music loops, composed in code: a few bars each, rendered around a circle (what rings past
/// the last bar sounds at the start) so the loop repeats without a seam.
/// </summary>
internal static class MusicLoops
{
    public const float MenuBpm = 96f;
    public const float RideBpm = 128f;

    /// <summary>Both loops are four bars of four beats.</summary>
    public const int Beats = 16;

    /// <summary>A loop under construction: notes are placed by beat, and their tails wrap around.</summary>
    private sealed class Loop(float bpm)
    {
        public readonly float BeatSeconds = 60f / bpm;
        public readonly float[] Mix = new float[Samples(Beats * 60f / bpm)];

        public void Add(float[] bus, float beat, float[] note, float gain) => Dsp.Mix(bus, note, Samples(beat * BeatSeconds), gain, wrap: true);

        public float[] NewBus() => new float[Mix.Length];

        public void Sum(float[] bus, float gain)
        {
            for (var i = 0; i < Mix.Length; i++) Mix[i] += bus[i] * gain;
        }
    }

    /// <summary>
    /// The menu: a slow desert groove in D with the raised third of the Phrygian dominant scale: frame
    /// drums, a plucked lute line with an echo, a round bass and a quiet pad.
    /// </summary>
    public static float[] Menu()
    {
        var loop = new Loop(MenuBpm);
        var noise = new SynthNoise(601);
        const int d = 50; // D3

        // Chords per bar: D, Eb, D, C minor; the Eb is the scale's flat second, the colour of the place.
        int[][] chords = [[0, 4, 7], [1, 5, 8], [0, 4, 7], [-2, 1, 5]];
        var pad = loop.NewBus();
        for (var bar = 0; bar < 4; bar++)
            foreach (var iv in chords[bar])
                loop.Add(pad, bar * 4, SawNote(Dsp.NoteHz(d + 12 + iv), loop.BeatSeconds * 3.6f, 0.4f, 0.8f, 700f, 300f, 1f, 3, 12f), 0.22f);
        loop.Sum(pad, 1f);

        var bass = loop.NewBus();
        (float Beat, int Step)[] bassLine = [(0f, 0), (1.5f, 7), (2f, 0), (3f, 12)];
        int[] roots = [0, 1, 0, -2];
        for (var bar = 0; bar < 4; bar++)
            foreach (var (beat, step) in bassLine)
                loop.Add(bass, bar * 4 + beat, SawNote(Dsp.NoteHz(d - 12 + roots[bar] + step), loop.BeatSeconds * 0.7f, 0.005f, 0.12f, 220f, 500f, 0.08f, 1, 0f), 0.9f);
        loop.Sum(bass, 1f);

        var drums = loop.NewBus();
        for (var bar = 0; bar < 4; bar++)
        {
            foreach (var beat in new[] { 0f, 1.5f, 2.5f }) loop.Add(drums, bar * 4 + beat, Doum(ref noise), 1f);
            foreach (var beat in new[] { 1f, 3f, 3.5f }) loop.Add(drums, bar * 4 + beat, Tek(ref noise), 0.6f);
            for (var e = 0; e < 8; e++) loop.Add(drums, bar * 4 + e * 0.5f, Shaker(ref noise), e % 2 == 0 ? 0.25f : 0.15f);
        }
        loop.Sum(drums, 1f);

        // The lute line: scale steps of D Phrygian dominant (D Eb F# G A Bb C).
        (float Beat, int Note, float Beats)[] tune =
        [
            (0f, 62, 1f), (1f, 63, 0.5f), (1.5f, 66, 0.5f), (2f, 67, 1f), (3f, 69, 1f),
            (4f, 70, 1.5f), (5.5f, 69, 0.5f), (6f, 67, 0.5f), (6.5f, 66, 0.5f), (7f, 63, 1f),
            (8f, 62, 0.5f), (8.5f, 66, 0.5f), (9f, 69, 1f), (10f, 74, 1f), (11f, 72, 1f),
            (12f, 70, 0.5f), (12.5f, 69, 0.5f), (13f, 67, 1f), (14f, 66, 0.5f), (14.5f, 63, 0.5f), (15f, 62, 1f),
        ];
        var lute = loop.NewBus();
        foreach (var (beat, note, beats) in tune)
            loop.Add(lute, beat, Pluck(ref noise, Dsp.NoteHz(note), beats * loop.BeatSeconds + 0.6f, 0.994f, 0.55f), 0.7f);
        Dsp.EchoCyclic(lute, Rate, loop.BeatSeconds * 0.75f, 0.3f, 2500f);
        loop.Sum(lute, 1f);

        return Master(loop.Mix, 0.7f);
    }

    /// <summary>The ride: a driving A minor loop (Am F C G) with four-on-the-floor kick, bass in eighths and a saw arpeggio.</summary>
    public static float[] Ride()
    {
        var loop = new Loop(RideBpm);
        var noise = new SynthNoise(602);
        int[] roots = [45, 41, 48, 43]; // A2 F2 C3 G2
        int[][] triads = [[0, 3, 7], [0, 4, 7], [0, 4, 7], [0, 4, 7]];

        var drums = loop.NewBus();
        for (var beat = 0; beat < Beats; beat++)
        {
            loop.Add(drums, beat, Kick(ref noise), 1f);
            if (beat % 2 == 1) loop.Add(drums, beat, Snare(ref noise), 0.7f);
            loop.Add(drums, beat + 0.5f, Hat(ref noise, open: beat % 4 == 3), 0.3f);
            loop.Add(drums, beat, Hat(ref noise, open: false), 0.15f);
        }
        loop.Sum(drums, 1f);

        var bass = loop.NewBus();
        for (var bar = 0; bar < 4; bar++)
            for (var e = 0; e < 8; e++)
            {
                var note = roots[bar] + (e % 4 == 3 ? 12 : 0);
                loop.Add(bass, bar * 4 + e * 0.5f, SawNote(Dsp.NoteHz(note), loop.BeatSeconds * 0.4f, 0.004f, 0.06f, 250f, 900f, 0.06f, 2, 6f), 0.8f);
            }
        loop.Sum(bass, 1f);

        var arp = loop.NewBus();
        int[] order = [0, 1, 2, 1];
        for (var bar = 0; bar < 4; bar++)
            for (var s = 0; s < 16; s++)
            {
                var step = triads[bar][order[s % 4]] + (s >= 8 ? 12 : 0);
                loop.Add(arp, bar * 4 + s * 0.25f, SawNote(Dsp.NoteHz(roots[bar] + 24 + step), loop.BeatSeconds * 0.2f, 0.003f, 0.05f, 900f, 2500f, 0.05f, 2, 9f), 0.3f);
            }
        Dsp.EchoCyclic(arp, Rate, loop.BeatSeconds * 0.75f, 0.25f, 3000f);
        loop.Sum(arp, 1f);

        var pad = loop.NewBus();
        for (var bar = 0; bar < 4; bar++)
            foreach (var iv in triads[bar])
                loop.Add(pad, bar * 4, SawNote(Dsp.NoteHz(roots[bar] + 12 + iv), loop.BeatSeconds * 3.8f, 0.2f, 0.5f, 600f, 200f, 1f, 3, 14f), 0.12f);
        loop.Sum(pad, 1f);

        return Master(loop.Mix, 0.7f);
    }

    /// <summary>Saturation is memoryless, so it keeps the loop seamless; no fades, they would put a dip at the seam.</summary>
    private static float[] Master(float[] mix, float peak)
    {
        Dsp.Normalize(mix, 1f);
        Dsp.Saturate(mix, 1.4f);
        Dsp.Normalize(mix, peak);
        return mix;
    }

    // ---- instruments ----

    private static float[] Doum(ref SynthNoise noise)
    {
        var b = Buffer(0.4f);
        ToneSweep(b, 0f, 110f, 72f, 0.03f, 0.002f, 0.12f, 1f);
        NoiseBurst(b, ref noise, 0f, 0.001f, 0.02f, 0.3f, Biquad.LowPass(Rate, 500f));
        return b;
    }

    private static float[] Tek(ref SynthNoise noise)
    {
        var b = Buffer(0.15f);
        NoiseBurst(b, ref noise, 0f, 0.0005f, 0.02f, 0.8f, Biquad.BandPass(Rate, 3200f, 1.8f));
        ToneSweep(b, 0f, 600f, 480f, 0.01f, 0.001f, 0.02f, 0.3f);
        return b;
    }

    private static float[] Shaker(ref SynthNoise noise)
    {
        var b = Buffer(0.08f);
        NoiseBurst(b, ref noise, 0f, 0.008f, 0.012f, 0.6f, Biquad.HighPass(Rate, 6000f));
        return b;
    }

    private static float[] Kick(ref SynthNoise noise)
    {
        var b = Buffer(0.35f);
        ToneSweep(b, 0f, 150f, 45f, 0.03f, 0.001f, 0.1f, 1f);
        NoiseBurst(b, ref noise, 0f, 0.0003f, 0.003f, 0.3f, Biquad.HighPass(Rate, 1500f));
        return b;
    }

    private static float[] Snare(ref SynthNoise noise)
    {
        var b = Buffer(0.3f);
        NoiseBurst(b, ref noise, 0f, 0.001f, 0.06f, 0.8f, Biquad.BandPass(Rate, 2000f, 0.7f));
        ToneSweep(b, 0f, 240f, 180f, 0.02f, 0.001f, 0.04f, 0.5f);
        return b;
    }

    private static float[] Hat(ref SynthNoise noise, bool open)
    {
        var b = Buffer(open ? 0.3f : 0.08f);
        NoiseBurst(b, ref noise, 0f, 0.0005f, open ? 0.08f : 0.015f, 0.5f, Biquad.HighPass(Rate, 7500f));
        return b;
    }
}

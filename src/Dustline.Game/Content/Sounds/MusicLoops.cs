using Dustline.Engine.Audio.Synthesis;
using static Dustline.Game.Content.Sounds.SynthKit;

namespace Dustline.Game.Content.Sounds;

/// <summary>
/// The music, composed in code: one track for the menu, each shooting mode and the ride, each at
/// least sixteen bars in sections (an opening, the main groove, a contrasting part, the return),
/// rendered around a circle (what rings past the last bar sounds at the start) so the track loops
/// without a seam.
/// </summary>
/// <remarks>
/// A track is placed note by note on its beats; every distinct note and drum hit is synthesized once
/// and then copied to each place it plays, which keeps a forty-second track to a fraction of a
/// second of work. Drum hits come in a few variants played in turn, so repeats do not sound stamped.
/// </remarks>
internal static class MusicLoops
{
    public const float MenuBpm = 96f;
    public const float RideBpm = 128f;
    public const float StoryBpm = 100f;
    public const float SniperBpm = 72f;
    public const float SurvivalBpm = 140f;

    public const int BeatsPerBar = 4;

    /// <summary>Bars of each track (all are at least sixteen).</summary>
    public const int MenuBars = 16, RideBars = 24, StoryBars = 16, SniperBars = 16, SurvivalBars = 24;

    /// <summary>Variants of each drum hit.</summary>
    private const int HitVariants = 4;

    /// <summary>A track under construction: buses, notes placed by beat (tails wrap around), and the notes made so far.</summary>
    private sealed class Track(float bpm, int bars, uint seed)
    {
        public readonly float BeatSeconds = 60f / bpm;
        public readonly int Bars = bars;
        public readonly float[] Mix = new float[Samples(bars * BeatsPerBar * 60f / bpm)];
        private readonly Dictionary<string, float[]> _made = [];
        private readonly uint _seed = seed;
        private int _turn;

        /// <summary>A bus summed into the mix already, cleared: the next part's (parts are made one after another).</summary>
        private float[]? _spare;

        /// <summary>A bus of its own, for a part that gets an effect (an echo, drive) before it joins the mix; parts without one are written straight into <see cref="Mix"/>.</summary>
        public float[] NewBus()
        {
            var bus = _spare ?? new float[Mix.Length];
            _spare = null;
            return bus;
        }

        public void Add(float[] bus, float beat, float[] note, float gain) => Dsp.Mix(bus, note, Samples(beat * BeatSeconds), gain, wrap: true);

        /// <summary>Adds a bus to the mix; the bus is cleared and may not be used again (the next <see cref="NewBus"/> returns it).</summary>
        public void Sum(float[] bus, float gain)
        {
            for (var i = 0; i < Mix.Length; i++) Mix[i] += bus[i] * gain;
            if (bus == Mix) return;
            Array.Clear(bus);
            _spare = bus;
        }

        /// <summary>A note made once per key.</summary>
        public float[] Note(string key, Func<float[]> make)
        {
            if (!_made.TryGetValue(key, out var n)) _made[key] = n = make();
            return n;
        }

        /// <summary>The next variant of a drum hit (each variant made once, with its own noise).</summary>
        public float[] Hit(string kind, Func<SynthNoise, float[]> make)
        {
            var v = _turn++ % HitVariants;
            return Note($"{kind}#{v}", () => make(new SynthNoise(_seed * 31u + (uint)v * 7919u + (uint)kind.Length)));
        }

        public float[] Saw(float midi, float beats, float attack, float release, float cutoff, float envCutoff, float envDecay, int voices, float detune) =>
            Note($"saw{midi}/{beats}/{attack}/{release}/{cutoff}/{envCutoff}/{envDecay}/{voices}/{detune}",
                () => SawNote(Dsp.NoteHz(midi), beats * BeatSeconds, attack, release, cutoff, envCutoff, envDecay, voices, detune));

        public float[] Pluck(float midi, float beats, float damping, float brightness) =>
            Note($"pluck{midi}/{beats}/{damping}/{brightness}", () =>
            {
                var noise = new SynthNoise(_seed + (uint)(midi * 13));
                return SynthKit.Pluck(ref noise, Dsp.NoteHz(midi), beats * BeatSeconds + 0.6f, damping, brightness);
            });

        public float[] Bell(float midi, float decay) =>
            Note($"bell{midi}/{decay}", () =>
            {
                var b = Buffer(decay * 6f);
                UiSounds.AddBell(b, 0f, Dsp.NoteHz(midi), decay, 1f);
                return b;
            });
    }

    /// <summary>Saturation is memoryless, so it keeps the loop seamless; no fades, they would put a dip at the seam.</summary>
    private static float[] Master(float[] mix)
    {
        Dsp.Normalize(mix, 1f);
        Dsp.Saturate(mix, 1.3f);
        return mix;
    }

    // ---- the menu ----

    /// <summary>
    /// The menu: a slow desert groove in D with the raised third of the Phrygian dominant scale. An
    /// opening of pad and lute alone, the groove with frame drums and the lute's tune, a lifted middle
    /// on G minor and B flat turning on A, and the tune's return over the full groove.
    /// </summary>
    public static float[] Menu()
    {
        var t = new Track(MenuBpm, MenuBars, 601);
        const int d = 50; // D3
        // Chord roots (from D) and whether each chord is minor, bar by bar.
        (int Root, bool Minor)[] chords =
        [
            (0, false), (1, false), (0, false), (1, false),
            (0, false), (1, false), (0, false), (-2, true),
            (5, true), (5, true), (8, false), (7, false),
            (0, false), (1, false), (-2, true), (0, false),
        ];
        var opening = Enumerable.Range(0, 4).ToHashSet();

        var pad = t.Mix;
        for (var bar = 0; bar < t.Bars; bar++)
            foreach (var iv in Triad(chords[bar].Minor))
                t.Add(pad, bar * 4, t.Saw(d + 12 + chords[bar].Root + iv, 3.6f, 0.4f, 0.8f, 700f, 300f, 1f, 3, 12f), 0.22f);

        var bass = t.Mix;
        (float Beat, int Step)[] bassLine = [(0f, 0), (1.5f, 7), (2f, 0), (3f, 12)];
        for (var bar = 0; bar < t.Bars; bar++)
        {
            if (opening.Contains(bar)) continue;
            foreach (var (beat, step) in bassLine)
                t.Add(bass, bar * 4 + beat, t.Saw(d - 12 + chords[bar].Root + step, 0.7f, 0.005f, 0.12f, 220f, 500f, 0.08f, 1, 0f), 0.9f);
        }

        var drums = t.Mix;
        for (var bar = 0; bar < t.Bars; bar++)
        {
            for (var e = 0; e < 8; e++) t.Add(drums, bar * 4 + e * 0.5f, t.Hit("shaker", Shaker), e % 2 == 0 ? 0.25f : 0.15f);
            if (opening.Contains(bar)) continue;
            foreach (var beat in new[] { 0f, 1.5f, 2.5f }) t.Add(drums, bar * 4 + beat, t.Hit("doum", Doum), 1f);
            var teks = bar >= 8 && bar < 12 ? new[] { 1f, 2f, 3f, 3.5f, 3.75f } : new[] { 1f, 3f, 3.5f };
            foreach (var beat in teks) t.Add(drums, bar * 4 + beat, t.Hit("tek", Tek), 0.6f);
        }

        // The lute: D Phrygian dominant (D Eb F# G A Bb C). The tune over bars 4 to 7, a higher answer
        // over the middle, the tune again at the end; the opening only touches the scale.
        (float Beat, int Note, float Beats)[] tune =
        [
            (0f, 62, 1f), (1f, 63, 0.5f), (1.5f, 66, 0.5f), (2f, 67, 1f), (3f, 69, 1f),
            (4f, 70, 1.5f), (5.5f, 69, 0.5f), (6f, 67, 0.5f), (6.5f, 66, 0.5f), (7f, 63, 1f),
            (8f, 62, 0.5f), (8.5f, 66, 0.5f), (9f, 69, 1f), (10f, 74, 1f), (11f, 72, 1f),
            (12f, 70, 0.5f), (12.5f, 69, 0.5f), (13f, 67, 1f), (14f, 66, 0.5f), (14.5f, 63, 0.5f), (15f, 62, 1f),
        ];
        (float Beat, int Note, float Beats)[] answer =
        [
            (0f, 67, 1.5f), (1.5f, 70, 0.5f), (2f, 74, 1f), (3f, 72, 1f),
            (4f, 70, 1f), (5f, 69, 1f), (6f, 67, 2f),
            (8f, 70, 1f), (9f, 74, 1f), (10f, 75, 1.5f), (11.5f, 74, 0.5f),
            (12f, 73, 1f), (13f, 69, 1f), (14f, 67, 0.5f), (14.5f, 66, 0.5f), (15f, 64, 1f),
        ];
        (float Beat, int Note, float Beats)[] opened = [(0f, 62, 2f), (6f, 63, 2f), (8f, 66, 2f), (14f, 63, 1f), (15f, 62, 1f)];
        var lute = t.NewBus();
        void Play((float Beat, int Note, float Beats)[] line, int fromBar, float gain)
        {
            foreach (var (beat, note, beats) in line) t.Add(lute, fromBar * 4 + beat, t.Pluck(note, beats, 0.994f, 0.55f), gain);
        }
        Play(opened, 0, 0.6f);
        Play(tune, 4, 0.7f);
        Play(answer, 8, 0.7f);
        Play(tune, 12, 0.75f);
        Dsp.EchoCyclic(lute, Rate, t.BeatSeconds * 0.75f, 0.3f, 2500f);
        t.Sum(lute, 1f);

        return Master(t.Mix);
    }

    // ---- the ride ----

    /// <summary>
    /// The ride: a driving A minor track. A verse (Am F C G) with four-on-the-floor kick, bass in
    /// eighths and a saw arpeggio; a chorus (F G Am, F G C E) with a lead line; a four-bar break of
    /// drums and a filtered bass; the verse again.
    /// </summary>
    public static float[] Ride()
    {
        var t = new Track(RideBpm, RideBars, 602);
        int[] verse = [45, 41, 48, 43];            // A2 F2 C3 G2
        int[] chorus = [41, 43, 45, 45, 41, 43, 48, 40]; // F G Am Am F G C E
        var roots = new int[t.Bars];
        var minor = new bool[t.Bars];
        for (var bar = 0; bar < t.Bars; bar++)
        {
            var section = RideSection(bar);
            roots[bar] = section == 1 ? chorus[bar - 8] : verse[bar % 4];
            minor[bar] = roots[bar] == 45;
        }

        var drums = t.Mix;
        for (var bar = 0; bar < t.Bars; bar++)
        {
            var section = RideSection(bar);
            for (var b = 0; b < 4; b++)
            {
                var beat = bar * 4 + b;
                t.Add(drums, beat, t.Hit("kick", Kick), 1f);
                if (b % 2 == 1) t.Add(drums, beat, t.Hit("snare", Snare), section == 2 ? 0.5f : 0.7f);
                t.Add(drums, beat + 0.5f, t.Hit(b == 3 ? "openhat" : "hat", b == 3 ? OpenHat : Hat), 0.3f);
                if (section != 2) t.Add(drums, beat, t.Hit("hat", Hat), 0.15f);
                if (bar is >= 4 and < 8) t.Add(drums, beat + 0.75f, t.Hit("hat", Hat), 0.2f);
                if (bar is >= 4 and < 8 && b == 2) t.Add(drums, beat + 0.5f, t.Hit("kick", Kick), 0.8f);
            }
            // A fill into each new section.
            if (bar is 7 or 15 or 19 or 23)
                for (var s = 0; s < 4; s++) t.Add(drums, bar * 4 + 3 + s * 0.25f, t.Hit("snare", Snare), 0.35f + 0.12f * s);
        }

        var bass = t.Mix;
        for (var bar = 0; bar < t.Bars; bar++)
        {
            var cutoff = RideSection(bar) == 2 ? 160f : 250f;
            var octaves = bar is >= 4 and < 8; // the second verse's bass jumps octaves on the off-beats
            for (var e = 0; e < 8; e++)
            {
                var note = roots[bar] + ((octaves ? e % 2 == 1 : e % 4 == 3) ? 12 : 0);
                t.Add(bass, bar * 4 + e * 0.5f, t.Saw(note, 0.4f, 0.004f, 0.06f, cutoff, 900f, 0.06f, 2, 6f), 0.8f);
            }
        }

        var arp = t.NewBus();
        int[] order = [0, 1, 2, 1];
        for (var bar = 0; bar < t.Bars; bar++)
        {
            // The break has none; the second verse lifts it an octave; the last verse leaves it to the lead.
            if (RideSection(bar) == 2 || bar >= 20) continue;
            var lift = bar is >= 4 and < 8 ? 12 : 0;
            var triad = Triad(minor[bar]);
            for (var s = 0; s < 16; s++)
            {
                var step = triad[order[s % 4]] + (s >= 8 ? 12 : 0) + lift;
                t.Add(arp, bar * 4 + s * 0.25f, t.Saw(roots[bar] + 24 + step, 0.2f, 0.003f, 0.05f, 900f, 2500f, 0.05f, 2, 9f), lift > 0 ? 0.22f : 0.3f);
            }
        }
        Dsp.EchoCyclic(arp, Rate, t.BeatSeconds * 0.75f, 0.25f, 3000f);
        t.Sum(arp, 1f);

        var lead = t.NewBus();
        (float Beat, int Note, float Beats)[] hook =
        [
            (0f, 72, 1f), (1f, 74, 0.5f), (1.5f, 76, 1.5f), (4f, 74, 1f), (5f, 76, 0.5f), (5.5f, 79, 1.5f),
            (8f, 81, 2f), (10f, 79, 1f), (11f, 76, 1f), (12f, 76, 2f), (14f, 74, 1f), (15f, 72, 1f),
        ];
        foreach (var half in new[] { 8, 12 })
            foreach (var (beat, note, beats) in hook)
                t.Add(lead, half * 4 + beat, t.Saw(note, beats * 0.9f, 0.01f, 0.15f, 1400f, 2500f, 0.15f, 2, 7f), 0.32f);
        // The last verse: the hook's first half an octave down, as the track winds back to its start.
        foreach (var (beat, note, beats) in hook.Take(6))
            t.Add(lead, 20 * 4 + beat * 2f, t.Saw(note - 12, beats * 1.8f, 0.02f, 0.2f, 1000f, 1500f, 0.2f, 2, 7f), 0.3f);
        Dsp.EchoCyclic(lead, Rate, t.BeatSeconds * 0.5f, 0.25f, 3500f);
        t.Sum(lead, 1f);

        var pad = t.Mix;
        for (var bar = 0; bar < t.Bars; bar++)
            foreach (var iv in Triad(minor[bar]))
                t.Add(pad, bar * 4, t.Saw(roots[bar] + 12 + iv, 3.8f, 0.2f, 0.5f, 600f, 200f, 1f, 3, 14f), RideSection(bar) == 2 ? 0.18f : 0.12f);

        return Master(t.Mix);
    }

    /// <summary>0 verse (bars 0-7 and 20-23), 1 chorus (8-15), 2 break (16-19).</summary>
    private static int RideSection(int bar) => bar switch
    {
        >= 8 and < 16 => 1,
        >= 16 and < 20 => 2,
        _ => 0,
    };

    // ---- the story missions ----

    /// <summary>
    /// The story missions: a tense march in E minor. Low strings repeat an eighth-note figure under
    /// war drums; a snare march and brass stabs join; the middle turns to C and D under a horn line;
    /// the last bars build on the full band and fall back to the drums before the loop.
    /// </summary>
    public static float[] Story()
    {
        var t = new Track(StoryBpm, StoryBars, 603);
        int[] roots =
        [
            40, 40, 40, 43,
            40, 40, 36, 38,
            36, 38, 40, 40,
            36, 38, 35, 40,
        ]; // E2 G2 C2 D2 B1
        static int Section(int bar) => bar / 4;

        var strings = t.Mix;
        int[] figure = [0, 0, 7, 0, 12, 0, 7, 3];
        for (var bar = 0; bar < t.Bars; bar++)
            for (var e = 0; e < 8; e++)
            {
                var step = figure[e];
                if (roots[bar] != 40 && step == 3) step = 4;
                // The opening keeps the figure down; it comes forward as the march starts.
                var level = Section(bar) == 0 ? 0.5f : 1f;
                t.Add(strings, bar * 4 + e * 0.5f, t.Saw(roots[bar] + 12 + step, 0.45f, 0.006f, 0.08f, 600f, 1100f, 0.05f, 2, 6f), (e == 0 ? 0.7f : 0.5f) * level);
            }

        var drums = t.Mix;
        for (var bar = 0; bar < t.Bars; bar++)
        {
            var sec = Section(bar);
            var drumLevel = sec == 0 ? 0.6f : 1f;
            t.Add(drums, bar * 4, t.Hit("taiko", Taiko), drumLevel);
            t.Add(drums, bar * 4 + 2.5f, t.Hit("taiko", Taiko), 0.7f * drumLevel);
            if (sec >= 1)
            {
                // The march: a flam on two and four and a roll into the next bar.
                foreach (var b in new[] { 1f, 3f }) t.Add(drums, bar * 4 + b, t.Hit("snare", Snare), 0.6f);
                for (var s = 0; s < 4; s++) t.Add(drums, bar * 4 + 3.5f + s * 0.125f, t.Hit("snare", Snare), 0.15f + 0.05f * s);
            }
            if (sec == 3) t.Add(drums, bar * 4 + 1f, t.Hit("taiko", Taiko), 0.8f);
        }

        var brass = t.Mix;
        for (var bar = 4; bar < t.Bars; bar++)
        {
            if (bar == 15) continue; // the band drops out before the loop
            var triad = Triad(roots[bar] is 40 or 35);
            foreach (var iv in triad) t.Add(brass, bar * 4, t.Saw(roots[bar] + 24 + iv, 0.5f, 0.01f, 0.2f, 800f, 2600f, 0.12f, 3, 10f), 0.25f);
            if (Section(bar) == 3)
                foreach (var iv in triad) t.Add(brass, bar * 4 + 2.5f, t.Saw(roots[bar] + 24 + iv, 0.3f, 0.01f, 0.15f, 800f, 2600f, 0.1f, 3, 10f), 0.2f);
        }

        var horn = t.NewBus();
        (float Beat, int Note, float Beats)[] call =
        [
            (0f, 60, 2f), (2f, 62, 1f), (3f, 64, 1f), (4f, 62, 3f), (7f, 59, 1f),
            (8f, 64, 2f), (10f, 67, 1f), (11f, 66, 1f), (12f, 64, 4f),
        ];
        foreach (var (beat, note, beats) in call)
            t.Add(horn, 8 * 4 + beat, t.Saw(note, beats * 0.95f, 0.08f, 0.3f, 700f, 900f, 0.4f, 2, 5f), 0.4f);
        foreach (var (beat, note, beats) in call.Take(5))
            t.Add(horn, 12 * 4 + beat, t.Saw(note + 12, beats * 0.95f, 0.08f, 0.3f, 900f, 900f, 0.4f, 2, 5f), 0.3f);
        Dsp.EchoCyclic(horn, Rate, t.BeatSeconds, 0.2f, 2000f);
        t.Sum(horn, 1f);

        var low = t.Mix;
        for (var bar = 0; bar < t.Bars; bar++)
            t.Add(low, bar * 4, t.Saw(roots[bar], 3.9f, 0.3f, 0.4f, 180f, 100f, 1f, 2, 8f), 0.5f);

        return Master(t.Mix);
    }

    // ---- the sniper missions ----

    /// <summary>
    /// The sniper missions: sparse and still, in A minor. A drone on A and E and a slow heartbeat; a
    /// far-off bell melody with a long echo; the harmony shifts to F and G under a high pad; the bell
    /// answers, and the drone alone leads back round.
    /// </summary>
    public static float[] Sniper()
    {
        var t = new Track(SniperBpm, SniperBars, 604);
        int[] roots = [45, 45, 45, 45, 45, 45, 41, 43, 41, 41, 43, 43, 45, 45, 41, 45];

        var drone = t.Mix;
        for (var bar = 0; bar < t.Bars; bar += 2)
        {
            t.Add(drone, bar * 4, t.Saw(33, 8f, 1.5f, 1.5f, 260f, 60f, 2f, 3, 9f), 0.5f);
            t.Add(drone, bar * 4, t.Saw(40, 8f, 1.5f, 1.5f, 300f, 60f, 2f, 3, 9f), 0.3f);
        }

        var heart = t.Mix;
        for (var bar = 0; bar < t.Bars; bar++)
        {
            t.Add(heart, bar * 4, t.Hit("heart", Heartbeat), 0.8f);
            t.Add(heart, bar * 4 + 0.4f, t.Hit("heart", Heartbeat), 0.55f);
            if (bar >= 4 && bar < 12) t.Add(heart, bar * 4 + 2f, t.Hit("heart", Heartbeat), 0.5f);
        }

        var pad = t.Mix;
        for (var bar = 6; bar < 14; bar++)
            foreach (var iv in Triad(roots[bar] == 45))
                t.Add(pad, bar * 4, t.Saw(roots[bar] + 24 + iv, 3.9f, 1.2f, 1.2f, 900f, 200f, 1.5f, 3, 15f), 0.12f);

        var bells = t.NewBus();
        (float Beat, int Note)[] melody = [(0f, 76), (3f, 72), (4f, 74), (6f, 71), (8f, 69), (11f, 72), (12f, 71), (14f, 64)];
        (float Beat, int Note)[] reply = [(0f, 81), (2f, 79), (4f, 77), (6f, 76), (8f, 74), (10f, 72), (12f, 71), (15f, 69)];
        foreach (var (beat, note) in melody) t.Add(bells, 4 * 4 + beat, t.Bell(note, 0.9f), 0.35f);
        foreach (var (beat, note) in reply) t.Add(bells, 10 * 4 + beat, t.Bell(note, 0.9f), 0.3f);
        Dsp.EchoCyclic(bells, Rate, t.BeatSeconds * 1.5f, 0.45f, 1800f);
        t.Sum(bells, 1f);

        var wind = t.Mix;
        for (var bar = 0; bar < t.Bars; bar += 4) t.Add(wind, bar * 4 + 1f, t.Hit("gust", Gust), 0.25f);

        return Master(t.Mix);
    }

    // ---- survival ----

    /// <summary>
    /// Survival: fast and heavy in D minor. A power-chord riff over a driving kick and a distorted
    /// bass; a chorus with a lead over the chords; a four-bar break of drums and bass; the riff again.
    /// </summary>
    public static float[] Survival()
    {
        var t = new Track(SurvivalBpm, SurvivalBars, 605);
        int[] riff = [38, 38, 41, 36, 38, 38, 43, 41];  // D2 D2 F2 C2 D2 D2 G2 F2
        int[] chorus = [34, 36, 38, 38, 34, 36, 33, 33]; // Bb C Dm Dm Bb C A A
        int Section(int bar) => bar switch { >= 8 and < 16 => 1, >= 16 and < 20 => 2, _ => 0 };
        int Root(int bar) => Section(bar) == 1 ? chorus[bar - 8] : riff[bar % 8];

        var drums = t.Mix;
        for (var bar = 0; bar < t.Bars; bar++)
        {
            var sec = Section(bar);
            foreach (var k in new[] { 0f, 0.75f, 1.5f, 2f, 2.75f, 3.5f }) t.Add(drums, bar * 4 + k, t.Hit("kick", Kick), 1f);
            foreach (var s in new[] { 1f, 3f }) t.Add(drums, bar * 4 + s, t.Hit("snare", Snare), 0.85f);
            for (var h = 0; h < 8; h++)
                if (sec != 2 || h % 2 == 0) t.Add(drums, bar * 4 + h * 0.5f, t.Hit(h % 4 == 3 ? "openhat" : "hat", h % 4 == 3 ? OpenHat : Hat), 0.25f);
            if (bar % 8 == 7)
                for (var s = 0; s < 8; s++) t.Add(drums, bar * 4 + 2 + s * 0.25f, t.Hit("tom", Tom), 0.5f + 0.05f * s);
        }

        var bass = t.NewBus();
        for (var bar = 0; bar < t.Bars; bar++)
            for (var e = 0; e < 8; e++)
                t.Add(bass, bar * 4 + e * 0.5f, t.Saw(Root(bar), 0.42f, 0.003f, 0.05f, 320f, 1400f, 0.05f, 2, 8f), e % 2 == 0 ? 0.9f : 0.7f);
        Dsp.Saturate(bass, 2.5f);
        t.Sum(bass, 0.6f);

        var guitar = t.NewBus();
        for (var bar = 0; bar < t.Bars; bar++)
        {
            if (Section(bar) == 2) continue;
            foreach (var (beat, beats) in new[] { (0f, 0.7f), (0.75f, 0.6f), (1.5f, 1.2f), (3f, 0.4f), (3.5f, 0.4f) })
                foreach (var iv in new[] { 12, 19, 24 })
                    t.Add(guitar, bar * 4 + beat, t.Saw(Root(bar) + iv, beats, 0.004f, 0.06f, 1500f, 2500f, 0.1f, 2, 12f), 0.3f);
        }
        Dsp.Saturate(guitar, 3f);
        t.Sum(guitar, 0.35f);

        var lead = t.NewBus();
        (float Beat, int Note, float Beats)[] line =
        [
            (0f, 74, 1.5f), (1.5f, 77, 0.5f), (2f, 76, 1f), (3f, 74, 1f), (4f, 72, 2f), (6f, 69, 2f),
            (8f, 74, 1f), (9f, 76, 1f), (10f, 77, 1f), (11f, 79, 1f), (12f, 81, 2f), (14f, 73, 2f),
        ];
        foreach (var from in new[] { 8, 12 })
            foreach (var (beat, note, beats) in line)
                t.Add(lead, from * 4 + beat, t.Saw(note, beats * 0.9f, 0.01f, 0.12f, 1800f, 3000f, 0.2f, 3, 9f), 0.3f);
        Dsp.EchoCyclic(lead, Rate, t.BeatSeconds * 0.75f, 0.22f, 3500f);
        t.Sum(lead, 1f);

        return Master(t.Mix);
    }

    private static int[] Triad(bool minor) => minor ? [0, 3, 7] : [0, 4, 7];

    // ---- instruments ----

    /// <summary>How a drum's noise is shaped.</summary>
    private enum NoiseShape
    {
        LowPass,
        HighPass,
        BandPass,
    }

    /// <summary>A drum: a pitched thump gliding down (gain 0: none) under one or two bursts of shaped noise.</summary>
    private readonly record struct DrumVoice(
        float Length,
        float ToneFrom, float ToneTo, float ToneGlide, float ToneAttack, float ToneDecay, float ToneGain,
        float NoiseAttack, float NoiseDecay, float NoiseGain, NoiseShape Shape, float NoiseHz, float NoiseQ = 0.7071f,
        float ClickDecay = 0f, float ClickGain = 0f, float ClickHz = 2500f);

    private static readonly DrumVoice DoumVoice = new(0.4f, 110f, 72f, 0.03f, 0.002f, 0.12f, 1f, 0.001f, 0.02f, 0.3f, NoiseShape.LowPass, 500f);
    private static readonly DrumVoice TekVoice = new(0.15f, 600f, 480f, 0.01f, 0.001f, 0.02f, 0.3f, 0.0005f, 0.02f, 0.8f, NoiseShape.BandPass, 3200f, 1.8f);
    private static readonly DrumVoice ShakerVoice = new(0.08f, 0f, 0f, 0f, 0f, 0f, 0f, 0.008f, 0.012f, 0.6f, NoiseShape.HighPass, 6000f);
    private static readonly DrumVoice KickVoice = new(0.35f, 150f, 45f, 0.03f, 0.001f, 0.1f, 1f, 0.0003f, 0.003f, 0.3f, NoiseShape.HighPass, 1500f);
    private static readonly DrumVoice SnareVoice = new(0.3f, 240f, 180f, 0.02f, 0.001f, 0.04f, 0.5f, 0.001f, 0.06f, 0.8f, NoiseShape.BandPass, 2000f, 0.7f);
    private static readonly DrumVoice HatVoice = new(0.08f, 0f, 0f, 0f, 0f, 0f, 0f, 0.0005f, 0.015f, 0.5f, NoiseShape.HighPass, 7500f);
    private static readonly DrumVoice OpenHatVoice = new(0.3f, 0f, 0f, 0f, 0f, 0f, 0f, 0.0005f, 0.08f, 0.5f, NoiseShape.HighPass, 7500f);
    private static readonly DrumVoice TaikoVoice = new(0.8f, 95f, 58f, 0.05f, 0.002f, 0.2f, 1f, 0.001f, 0.05f, 0.4f, NoiseShape.LowPass, 700f, ClickDecay: 0.004f, ClickGain: 0.25f);
    private static readonly DrumVoice TomVoice = new(0.35f, 180f, 110f, 0.04f, 0.001f, 0.08f, 1f, 0.0005f, 0.01f, 0.3f, NoiseShape.BandPass, 1500f, 1f);
    private static readonly DrumVoice HeartVoice = new(0.4f, 70f, 48f, 0.04f, 0.006f, 0.07f, 1f, 0.004f, 0.03f, 0.2f, NoiseShape.LowPass, 300f);

    private static float[] Drum(in DrumVoice d, SynthNoise noise)
    {
        var b = Buffer(d.Length);
        if (d.ToneGain > 0f) ToneSweep(b, 0f, d.ToneFrom, d.ToneTo, d.ToneGlide, d.ToneAttack, d.ToneDecay, d.ToneGain);
        var filter = d.Shape switch
        {
            NoiseShape.LowPass => Biquad.LowPass(Rate, d.NoiseHz),
            NoiseShape.HighPass => Biquad.HighPass(Rate, d.NoiseHz),
            _ => Biquad.BandPass(Rate, d.NoiseHz, d.NoiseQ),
        };
        NoiseBurst(b, ref noise, 0f, d.NoiseAttack, d.NoiseDecay, d.NoiseGain, filter);
        if (d.ClickGain > 0f) NoiseBurst(b, ref noise, 0f, 0.0003f, d.ClickDecay, d.ClickGain, Biquad.BandPass(Rate, d.ClickHz, 1f));
        return b;
    }

    private static float[] Doum(SynthNoise noise) => Drum(DoumVoice, noise);

    private static float[] Tek(SynthNoise noise) => Drum(TekVoice, noise);

    private static float[] Shaker(SynthNoise noise) => Drum(ShakerVoice, noise);

    private static float[] Kick(SynthNoise noise) => Drum(KickVoice, noise);

    private static float[] Snare(SynthNoise noise) => Drum(SnareVoice, noise);

    private static float[] Hat(SynthNoise noise) => Drum(HatVoice, noise);

    private static float[] OpenHat(SynthNoise noise) => Drum(OpenHatVoice, noise);

    private static float[] Taiko(SynthNoise noise) => Drum(TaikoVoice, noise);

    private static float[] Tom(SynthNoise noise) => Drum(TomVoice, noise);

    private static float[] Heartbeat(SynthNoise noise) => Drum(HeartVoice, noise);

    private static float[] Gust(SynthNoise noise)
    {
        var b = Buffer(6f);
        NoiseSweep(b, ref noise, 0f, 6f, 300f, 900f, 1.2f, 0.5f, 0.6f);
        return b;
    }
}

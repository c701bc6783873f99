/*
 * Turns short made-up words into mono sample buffers, one for each variant of a soldier's line.
 * The methods at the end choose a voice and its syllables and hand them to Speak. Layout and
 * AddConsonants flatten the syllables into a time-ordered list of segments, each holding constant
 * targets and a pitch ramp. Speak spreads those segments over per-sample control arrays, smooths
 * them, and only then runs the pulse, noise and filter loop that reads them. No state is kept
 * between calls: buffers and filters are made anew each time, and the noise starts from the
 * voice's seed.
 */
using Dustline.Engine.Audio.Synthesis;
using static Dustline.Game.Content.Sounds.SynthKit;

namespace Dustline.Game.Content.Sounds;

/// <summary>
/// Soldiers' barks made by a small formant synthesizer: a glottal pulse train shaped by three vocal
/// tract resonances, with noise for the consonants. The words are made up; what matters is that
/// they sound like short shouted calls in a voice.
/// </summary>
internal static class VoiceSounds
{
    /// <summary>
    /// One syllable: consonants before the vowel, the vowel (one letter, or two for a glide such as
    /// "ei"), its length in seconds, the pitch at its start and end (times the voice's base pitch),
    /// and consonants after it. Letters: a e i o u; s x (sh) f v h; p t k b d g; m n l r w y.
    /// </summary>
    internal readonly record struct Syllable(string Onset, string Vowel, float Length, float PitchFrom, float PitchTo, string Coda = "", float Loudness = 1f);

    /// <summary>A speaker: base pitch, how breathy, how much shouting (brighter, harder), and the seed of its small irregularities.</summary>
    internal readonly record struct Voice(float BaseHz, float Breath, float Shout, uint Seed);

    /// <summary>
    /// Centre frequencies in Hz of the three resonances; their widths and relative levels are set
    /// in Speak.
    /// </summary>
    private readonly record struct Formants(float F1, float F2, float F3);

    /// <summary>
    /// Decides in AddConsonants which controls a consonant drives: filtered noise, a closure and
    /// burst, breath through the vocal tract, or voice through a tract shape of its own.
    /// </summary>
    private enum Kind
    {
        Fricative,
        Plosive,
        Aspirate,
        Sonorant,
    }

    /// <summary>
    /// NoiseQ above 0 selects a band-pass at NoiseHz, and 0 selects a high-pass there. Tract is
    /// read for sonorants only; the other kinds borrow the neighbouring vowel's, so they leave it
    /// at default. For an aspirate, NoiseGain sets the breath level and not the filtered noise.
    /// </summary>
    private readonly record struct Consonant(Kind Kind, float Length, float NoiseHz, float NoiseQ, float NoiseGain, bool Voiced, Formants Tract);

    /// <summary>A stretch of the utterance with the targets the controls glide to.</summary>
    private struct Segment
    {
        public float Length;
        /// <summary>
        /// Three separate levels: Voice scales the glottal pulses, Aspiration the noise sent
        /// through the resonances, and Noise the filtered noise that bypasses them. A level left at
        /// 0 is silent.
        /// </summary>
        public float Voice, Noise, Aspiration;
        public Formants Tract;
        public float NoiseHz, NoiseQ;
        /// <summary>
        /// Multiples of the voice's base pitch, not Hz; the pitch runs linearly between them over
        /// the segment.
        /// </summary>
        public float PitchFrom, PitchTo;
    }

    /// <summary>
    /// Silence after every syllable, the last one included. It adds to the syllable's time: "h" +
    /// "a" of 0.1 s takes 0.06 + 0.1 + 0.035 = 0.195 s.
    /// </summary>
    private const float GapSeconds = 0.035f;

    // Consonant noise levels are set against the vowels: in speech a hiss or a burst is well below the vowel around it.

    // Adult male vowel resonances (Hz), the classic measured averages.
    private static Formants VowelFormants(char v) => v switch
    {
        'a' => new(730f, 1090f, 2440f),
        'e' => new(530f, 1840f, 2480f),
        'i' => new(300f, 2250f, 3000f),
        'o' => new(570f, 840f, 2410f),
        'u' => new(320f, 870f, 2240f),
        _ => throw new ArgumentException($"'{v}' is not a vowel of the voice synthesizer", nameof(v)),
    };

    /// <summary>
    /// Consonant lengths are fixed here and do not scale with the syllable's length. A letter
    /// missing from the table throws, so a new sound needs an entry before a line can use it.
    /// </summary>
    private static Consonant Lookup(char c) => c switch
    {
        's' => new(Kind.Fricative, 0.09f, 5500f, 0f, 0.12f, false, default),
        'x' => new(Kind.Fricative, 0.1f, 2900f, 1.6f, 0.15f, false, default),
        'f' => new(Kind.Fricative, 0.08f, 3500f, 0f, 0.06f, false, default),
        'v' => new(Kind.Fricative, 0.06f, 3000f, 0f, 0.04f, true, default),
        'h' => new(Kind.Aspirate, 0.06f, 0f, 0f, 0.8f, false, default),
        'p' => new(Kind.Plosive, 0.01f, 900f, 0.8f, 0.5f, false, default),
        't' => new(Kind.Plosive, 0.012f, 4200f, 1f, 0.6f, false, default),
        'k' => new(Kind.Plosive, 0.018f, 2100f, 1.5f, 0.6f, false, default),
        'b' => new(Kind.Plosive, 0.008f, 900f, 0.8f, 0.3f, true, default),
        'd' => new(Kind.Plosive, 0.008f, 3600f, 1f, 0.35f, true, default),
        'g' => new(Kind.Plosive, 0.012f, 2000f, 1.5f, 0.35f, true, default),
        'm' => new(Kind.Sonorant, 0.06f, 0f, 0f, 0f, true, new(250f, 1100f, 2300f)),
        'n' => new(Kind.Sonorant, 0.06f, 0f, 0f, 0f, true, new(250f, 1700f, 2600f)),
        'l' => new(Kind.Sonorant, 0.055f, 0f, 0f, 0f, true, new(360f, 1100f, 2700f)),
        'r' => new(Kind.Sonorant, 0.05f, 0f, 0f, 0f, true, new(450f, 1200f, 1650f)),
        'w' => new(Kind.Sonorant, 0.05f, 0f, 0f, 0f, true, new(300f, 700f, 2200f)),
        'y' => new(Kind.Sonorant, 0.05f, 0f, 0f, 0f, true, new(280f, 2300f, 3000f)),
        _ => throw new ArgumentException($"'{c}' is not a consonant of the voice synthesizer", nameof(c)),
    };

    /// <summary>
    /// Needs at least one syllable, since the first segment is read unconditionally. The result is
    /// as long as all segments plus a 0.12 s tail: one "h" + "ei" of 0.3 s gives 0.06 + 0.3 + 0.035
    /// + 0.12 = 0.515 s.
    /// </summary>
    public static float[] Speak(Voice voice, params Syllable[] syllables)
    {
        var segments = Layout(syllables);
        var total = 0f;
        foreach (var s in segments) total += s.Length;
        var n = Samples(total + 0.12f);

        // Controls per sample, stepped at segment borders, then smoothed so they glide like a mouth does.
        var f0 = new float[n];
        var amp = new float[n];
        var noiseAmp = new float[n];
        var asp = new float[n];
        var f1 = new float[n];
        var f2 = new float[n];
        var f3 = new float[n];
        var noiseHz = new float[n];
        var noiseQ = new float[n];
        var pos = 0;
        var last = segments[0];
        foreach (var s in segments)
        {
            var len = Samples(s.Length);
            // Each segment's length is rounded to samples on its own, so the sum can differ
            // slightly from n; the bound on pos keeps the writes inside the arrays and the tail
            // takes up the rest.
            for (var i = 0; i < len && pos < n; i++, pos++)
            {
                var x = (float)i / Math.Max(1, len);
                f0[pos] = voice.BaseHz * (s.PitchFrom + (s.PitchTo - s.PitchFrom) * x);
                amp[pos] = s.Voice;
                noiseAmp[pos] = s.Noise;
                asp[pos] = s.Aspiration;
                (f1[pos], f2[pos], f3[pos]) = (s.Tract.F1, s.Tract.F2, s.Tract.F3);
                noiseHz[pos] = s.NoiseHz;
                noiseQ[pos] = s.NoiseQ;
            }
            last = s;
        }
        // The tail holds the last pitch and tract while the three level arrays stay at 0, so the
        // resonances ring out in place and do not slide towards 0 Hz.
        for (; pos < n; pos++)
        {
            f0[pos] = voice.BaseHz * last.PitchTo;
            (f1[pos], f2[pos], f3[pos]) = (last.Tract.F1, last.Tract.F2, last.Tract.F3);
            noiseHz[pos] = last.NoiseHz;
        }
        // Levels move faster than resonances. With 4 ms smoothing, the 12 ms burst of a "t" still
        // reaches about 95% of its level (three time constants), while the 20 to 30 ms on the
        // formants makes audible glides between sounds.
        Smooth(amp, 0.006f);
        Smooth(noiseAmp, 0.004f);
        Smooth(asp, 0.008f);
        Smooth(f0, 0.02f);
        Smooth(f1, 0.02f);
        Smooth(f2, 0.025f);
        Smooth(f3, 0.03f);

        // The loop draws from this one generator three times a sample: for jitter, breath and
        // consonant noise. Adding, removing or reordering a draw changes the sound of every line,
        // even with its seed unchanged.
        var noise = new SynthNoise(voice.Seed);
        var jitterLp = new OnePole(Rate, 12f);
        var r1 = new Biquad();
        var r2 = new Biquad();
        var r3 = new Biquad();
        var fric = new Biquad();
        // Shouting lifts the upper resonances, which brightens the voice: from 0.55 and 0.3 at no
        // shout to 0.85 and 0.6 at full shout.
        var g2 = 0.55f + 0.3f * voice.Shout;
        var g3 = 0.3f + 0.3f * voice.Shout;
        var outBuf = new float[n];
        double phase = 0;
        var prevFlow = 0f;
        for (var i = 0; i < n; i++)
        {
            // Filters are retuned every 16th sample, as the controls move slowly by comparison.
            // Index 0 passes the test, so they are set before their first use.
            if ((i & 15) == 0)
            {
                // Q is centre over bandwidth, so dividing by 80, 100 and 140 keeps those
                // bandwidths in Hz wherever the formant glides; 730 Hz gets a Q of about 9.1.
                r1.SetBandPass(Rate, f1[i], f1[i] / 80f);
                r2.SetBandPass(Rate, f2[i], f2[i] / 100f);
                r3.SetBandPass(Rate, f3[i], f3[i] / 140f);
                // Segments without consonant noise carry a frequency of 0, so the floor of 200 Hz
                // keeps the filter's corner valid.
                if (noiseQ[i] > 0f) fric.SetBandPass(Rate, MathF.Max(noiseHz[i], 200f), noiseQ[i]);
                else fric.SetHighPass(Rate, MathF.Max(noiseHz[i], 200f));
            }
            // A little slow pitch wander keeps the voice from sounding like a machine.
            var jitter = 1f + 0.04f * jitterLp.Process(noise.Next()) * 6f;
            phase += f0[i] * jitter / Rate;
            // Phase counts cycles and is kept in 0 to 1, the range GlottalFlow expects.
            phase -= Math.Floor(phase);
            // Shouting shortens the opening part: at full shout the flow opens until 0.38 of the
            // cycle and is shut from 0.48.
            var flow = GlottalFlow((float)phase, 0.48f - 0.1f * voice.Shout, 0.1f);
            // The resonances are driven by the change in flow, which is sharpest at the closing. A
            // sample's change grows with pitch over rate, so multiplying by rate over pitch keeps
            // the pulse equally strong at high and low pitch; the 50 Hz floor bounds the division.
            var pulse = (flow - prevFlow) * Rate / MathF.Max(f0[i], 50f) * 0.15f;
            prevFlow = flow;
            var white = noise.Next();
            // Breath is scaled by the voice level, so it stops when voicing does; aspiration has
            // its own level and sounds without voice.
            var source = pulse * amp[i] + white * (asp[i] * 0.35f + voice.Breath * amp[i] * 0.05f);
            var tract = r1.Process(source) + g2 * r2.Process(source) + g3 * r3.Process(source);
            outBuf[i] = tract + fric.Process(noise.Next()) * noiseAmp[i];
        }

        var hp = Biquad.HighPass(Rate, 90f);
        hp.Process(outBuf);
        // Brought to full peak first so the saturation drive acts alike on every line, then
        // levelled again because saturation and the fades can change the peak.
        Dsp.Normalize(outBuf, 1f);
        if (voice.Shout > 0f) Dsp.Saturate(outBuf, 1f + 1.5f * voice.Shout);
        Dsp.Fade(outBuf, Rate, 0.003f, 0.03f);
        Dsp.Normalize(outBuf, 0.8f);
        return outBuf;
    }

    /// <summary>Air flow through the glottis over one cycle: a slow opening, a quick close, then shut.</summary>
    private static float GlottalFlow(float p, float open, float close)
    {
        // Rises from 0 to 1 at p = open, where the closing curve starts at 1 and falls to 0, so
        // the flow has no jump that would click.
        if (p < open) return 0.5f * (1f - MathF.Cos(MathF.PI * p / open));
        if (p < open + close) return MathF.Cos(0.5f * MathF.PI * (p - open) / close);
        return 0f;
    }

    /// <summary>
    /// Appends segments in playing order: onset, vowel, coda, gap. The vowel string must have at
    /// least one letter, and letters past the second are ignored.
    /// </summary>
    private static List<Segment> Layout(Syllable[] syllables)
    {
        var list = new List<Segment>();
        foreach (var syl in syllables)
        {
            var vowel = VowelFormants(syl.Vowel[0]);
            AddConsonants(list, syl.Onset, vowel, syl.PitchFrom, syl.Loudness);
            var glide = syl.Vowel.Length > 1;
            var half = glide ? syl.Length * 0.5f : syl.Length;
            // A glide splits time and pitch evenly: "ei" of 0.3 s from 1.35 to 1.5 becomes 0.15 s
            // up to 1.425 and 0.15 s on to 1.5, so the pitch runs on unbroken across the change of
            // vowel.
            var mid = syl.PitchFrom + (syl.PitchTo - syl.PitchFrom) * 0.5f;
            list.Add(new Segment { Length = half, Voice = syl.Loudness, Tract = vowel, PitchFrom = syl.PitchFrom, PitchTo = glide ? mid : syl.PitchTo });
            var end = vowel;
            if (glide)
            {
                end = VowelFormants(syl.Vowel[1]);
                list.Add(new Segment { Length = half, Voice = syl.Loudness * 0.9f, Tract = end, PitchFrom = mid, PitchTo = syl.PitchTo });
            }
            AddConsonants(list, syl.Coda, end, syl.PitchTo, syl.Loudness);
            list.Add(new Segment { Length = GapSeconds, Tract = end, PitchFrom = syl.PitchTo, PitchTo = syl.PitchTo });
        }
        return list;
    }

    /// <summary>
    /// Consonants hold one pitch, that of the vowel edge they touch. The vowel passed in is the
    /// nearest one: the first for an onset, the last of a glide for a coda.
    /// </summary>
    private static void AddConsonants(List<Segment> list, string letters, Formants vowel, float pitch, float loudness)
    {
        foreach (var c in letters)
        {
            var k = Lookup(c);
            var s = new Segment { Tract = vowel, PitchFrom = pitch, PitchTo = pitch, NoiseHz = k.NoiseHz, NoiseQ = k.NoiseQ };
            switch (k.Kind)
            {
                case Kind.Fricative:
                    s.Length = k.Length;
                    s.Noise = k.NoiseGain * loudness;
                    s.Voice = k.Voiced ? 0.3f * loudness : 0f;
                    list.Add(s);
                    break;
                case Kind.Aspirate:
                    s.Length = k.Length;
                    s.Aspiration = k.NoiseGain * loudness;
                    list.Add(s);
                    break;
                case Kind.Plosive:
                    // Closure (silence, or a low voice bar for b d g), release burst, then a breath of aspiration.
                    list.Add(s with { Length = 0.035f, Voice = k.Voiced ? 0.08f * loudness : 0f });
                    // Each copy starts from s with its levels at 0, so a stage sounds only what it
                    // names. A "t" lasts 0.035 + 0.012 + 0.02 = 0.067 s, a "d" 0.035 + 0.008 =
                    // 0.043 s.
                    list.Add(s with { Length = k.Length, Noise = k.NoiseGain * loudness * 1.5f });
                    if (!k.Voiced) list.Add(s with { Length = 0.02f, Aspiration = 0.35f * loudness });
                    break;
                // Sonorants are voiced at about half a vowel's level and bring their own tract, so
                // the smoothed formants slide into and out of the vowel.
                default:
                    s.Length = k.Length;
                    s.Voice = 0.55f * loudness;
                    s.Tract = k.Tract;
                    list.Add(s);
                    break;
            }
        }
    }

    private static void Smooth(float[] values, float seconds)
    {
        // Converts a time constant to the low-pass corner in Hz: 0.02 s gives about 8 Hz.
        var f = new OnePole(Rate, 1f / (2f * MathF.PI * seconds));
        // Start settled at the first value so nothing glides in from zero.
        for (var i = 0; i < 64; i++) f.Process(values[0]);
        for (var i = 0; i < values.Length; i++) values[i] = f.Process(values[i]);
    }

    // ---- the lines ----

    private static Voice Shouting(uint seed, float hz) => new(hz, 0.3f, 1f, seed);

    /// <summary>
    /// Less shout than the barks, so darker and less saturated, with slightly more breath.
    /// </summary>
    private static Voice Speaking(uint seed, float hz) => new(hz, 0.4f, 0.35f, seed);

    private static Syllable S(string onset, string vowel, float length, float from, float to, string coda = "", float loud = 1f) =>
        new(onset, vowel, length, from, to, coda, loud);

    /// <summary>
    /// Variants 0 to 2 have their own lines and any other number gets the last, so an out-of-range
    /// variant still speaks. Pitches multiply the voice's base: 1.35 at 120 Hz is 162 Hz.
    /// </summary>
    public static float[] Taunt(int variant) => variant switch
    {
        0 => Speak(Shouting(501, 120f), S("h", "a", 0.1f, 1.1f, 1.2f), S("h", "a", 0.2f, 1.35f, 1.2f), S("k", "o", 0.1f, 1.05f, 1.1f), S("r", "a", 0.32f, 1.35f, 0.95f)),
        1 => Speak(Shouting(502, 128f), S("y", "a", 0.18f, 1.2f, 1.3f), S("t", "a", 0.09f, 1.1f, 1.1f), S("k", "a", 0.34f, 1.4f, 1f)),
        2 => Speak(Shouting(503, 112f), S("d", "o", 0.16f, 1.2f, 1.25f), S("r", "u", 0.08f, 1.1f, 1.05f), S("m", "a", 0.18f, 1.35f, 1.3f, "s"), S("s", "a", 0.25f, 1.2f, 0.9f)),
        _ => Speak(Shouting(504, 135f), S("h", "ei", 0.25f, 1.3f, 1.15f), S("g", "e", 0.12f, 1.2f, 1.25f), S("t", "a", 0.08f, 1.1f, 1.1f), S("l", "ou", 0.3f, 1.35f, 0.95f)),
    };

    public static float[] Alert(int variant) => variant switch
    {
        0 => Speak(Shouting(511, 125f), S("h", "ei", 0.3f, 1.35f, 1.5f)),
        1 => Speak(Shouting(512, 118f), S("t", "a", 0.1f, 1.2f, 1.2f), S("r", "a", 0.22f, 1.5f, 1.3f, "k")),
        2 => Speak(Shouting(513, 130f), S("k", "o", 0.15f, 1.4f, 1.35f, "n"), S("t", "a", 0.2f, 1.3f, 1f, "k")),
        _ => Speak(Shouting(514, 115f), S("", "a", 0.12f, 1.2f, 1.25f), S("l", "e", 0.22f, 1.5f, 1.2f, "rt")),
    };

    public static float[] Stay(int variant) => variant switch
    {
        0 => Speak(Speaking(521, 118f), S("st", "ei", 0.28f, 1.1f, 1f), S("h", "i", 0.12f, 1f, 0.95f, "r")),
        _ => Speak(Speaking(522, 126f), S("h", "ou", 0.25f, 1.15f, 1.05f, "ld"), S("", "i", 0.08f, 1f, 0.95f, "t")),
    };

    public static float[] Follow(int variant) => variant switch
    {
        0 => Speak(Speaking(531, 120f), S("f", "o", 0.15f, 1.1f, 1.1f), S("l", "ou", 0.18f, 1.05f, 1f), S("m", "i", 0.18f, 1.1f, 0.9f)),
        _ => Speak(Speaking(532, 112f), S("", "o", 0.1f, 1f, 1f, "n"), S("m", "i", 0.3f, 1.25f, 0.95f)),
    };

    public static float[] MoveTo(int variant) => variant switch
    {
        0 => Speak(Speaking(541, 122f), S("m", "u", 0.22f, 1.15f, 1.05f, "v"), S("", "a", 0.12f, 1.05f, 1f, "p")),
        _ => Speak(Speaking(542, 116f), S("g", "ou", 0.15f, 1.15f, 1.1f), S("g", "ou", 0.12f, 1.05f, 1.05f), S("g", "ou", 0.25f, 1.3f, 1f)),
    };

    /// <summary>
    /// Laughter is repeated "h" syllables with falling pitch; the high breath and low shout make it
    /// airier than the spoken orders.
    /// </summary>
    public static float[] Joke(int variant) => variant switch
    {
        0 => Speak(new Voice(124f, 0.8f, 0.2f, 551), S("h", "a", 0.1f, 1.4f, 1.35f), S("h", "a", 0.1f, 1.3f, 1.25f), S("h", "a", 0.1f, 1.2f, 1.15f), S("h", "a", 0.16f, 1.1f, 0.95f)),
        _ => Speak(new Voice(114f, 0.7f, 0.3f, 552), S("h", "e", 0.09f, 1.2f, 1.2f), S("h", "e", 0.09f, 1.15f, 1.15f), S("h", "a", 0.25f, 1.35f, 1f)),
    };
}

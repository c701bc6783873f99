using Dustline.Engine.Audio;
using Dustline.Engine.Audio.Synthesis;

namespace Dustline.Game.Content.Sounds;

/// <summary>What a sound is: it sets how loud the sound is made, its bus, how much it matters in a full mix and how far it carries.</summary>
public enum SoundKind
{
    /// <summary>A gunshot (the player's own and the soldiers' use the same clips).</summary>
    Gun,

    /// <summary>A shot through a suppressor.</summary>
    SuppressedGun,

    Explosion,

    /// <summary>A bullet landing in a body, a wall or the ground.</summary>
    BulletImpact,

    /// <summary>Reloads, bolts, clicks, the knife, a grenade's pin and throw.</summary>
    Handling,

    Footstep,

    /// <summary>Soldiers' barks and orders.</summary>
    Voice,

    /// <summary>Buttons, jingles, pick-ups, countdowns.</summary>
    Interface,

    Music,

    /// <summary>The bike's engine loop (heard all through a ride, under the rest).</summary>
    Engine,

    /// <summary>The bike's gear and horn, a fast pass's gust.</summary>
    Vehicle,

    /// <summary>The bike knocking into things and crashing.</summary>
    Crash,

    /// <summary>A steady background of the place (the desert wind), under everything else.</summary>
    Ambience,

    /// <summary>Animals' barks, roars, growls and screeches.</summary>
    Creature,
}

/// <summary>How a kind's loudness is read: short sounds at their loudest 400 ms, music and loops over their whole length.</summary>
public enum LoudnessMeasure
{
    MomentaryMax,
    Integrated,
}

/// <summary>
/// The loudness a kind is made at (LUFS, by its measure), its bus, priority, the distance it is heard
/// at that loudness and the range where it falls silent (metres).
/// </summary>
public readonly record struct KindProfile(float TargetLufs, LoudnessMeasure Measure, AudioBus? Bus, int Priority, float Near, float Range);

/// <summary>
/// The loudness of every kind of sound, and the last step every clip goes through: the mean taken
/// out, the level set by loudness (BS.1770), and a look-ahead limiter where the level asked for
/// would put a peak over -1 dB true peak.
/// </summary>
/// <remarks>
/// Set by loudness, not by peak, the guns are the loudest thing the player makes and an explosion
/// louder still, voices sit under the guns and over the footsteps, and a countdown beep is no louder
/// than a button. The targets follow common game mixing practice: own guns about -14 LUFS at their
/// loudest moment, voices -20, interface -22, footsteps -28, music -23 integrated.
/// </remarks>
public static class SoundKinds
{
    /// <summary>A clip may sit this far from its kind's target.</summary>
    public const float ToleranceLu = 2f;

    /// <summary>How near the target the levelling aims (it converges well inside the tolerance).</summary>
    private const float AimLu = 0.2f;

    /// <summary>Clips are made with their true peak at or under this.</summary>
    public const float CeilingDb = Limiter.CeilingDb;

    /// <summary>Above this sample peak the true peak is measured; below it inter-sample peaks cannot reach the ceiling.</summary>
    private const float CheckTruePeakAboveDb = CeilingDb - 3f;

    public static KindProfile Profile(SoundKind kind) => kind switch
    {
        SoundKind.Gun => new(-14f, LoudnessMeasure.MomentaryMax, null, 80, 5f, 800f),
        SoundKind.SuppressedGun => new(-24f, LoudnessMeasure.MomentaryMax, null, 70, 2f, 60f),
        SoundKind.Explosion => new(-11f, LoudnessMeasure.MomentaryMax, null, 85, 10f, 1200f),
        SoundKind.BulletImpact => new(-24f, LoudnessMeasure.MomentaryMax, null, 35, 2f, 60f),
        SoundKind.Handling => new(-24f, LoudnessMeasure.MomentaryMax, null, 45, 1f, 20f),
        SoundKind.Footstep => new(-28f, LoudnessMeasure.MomentaryMax, null, 15, 1.5f, 30f),
        SoundKind.Voice => new(-20f, LoudnessMeasure.MomentaryMax, AudioBus.Voice, 90, 4f, 40f),
        SoundKind.Interface => new(-22f, LoudnessMeasure.MomentaryMax, AudioBus.Ui, 95, 0f, 0f),
        SoundKind.Music => new(-23f, LoudnessMeasure.Integrated, AudioBus.Music, 100, 0f, 0f),
        SoundKind.Engine => new(-20f, LoudnessMeasure.Integrated, null, 75, 3f, 150f),
        SoundKind.Vehicle => new(-18f, LoudnessMeasure.MomentaryMax, null, 60, 3f, 150f),
        SoundKind.Crash => new(-14f, LoudnessMeasure.MomentaryMax, null, 70, 5f, 300f),
        SoundKind.Ambience => new(-32f, LoudnessMeasure.Integrated, null, 30, 0f, 0f),
        SoundKind.Creature => new(-20f, LoudnessMeasure.MomentaryMax, null, 60, 4f, 80f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>The loudness of samples by a kind's measure.</summary>
    public static float Measure(ReadOnlySpan<float> samples, LoudnessMeasure measure) => measure == LoudnessMeasure.Integrated
        ? Loudness.Integrated(samples, SoundBank.SampleRate)
        : Loudness.MomentaryMax(samples, SoundBank.SampleRate);

    /// <summary>Levels a finished recipe for its kind (in place) and returns it.</summary>
    internal static float[] Master(float[] samples, in KindProfile profile, bool loop)
    {
        Dsp.RemoveDc(samples, loop);
        var gainDb = profile.TargetLufs - Measure(samples, profile.Measure);
        var first = Loudness.FromDecibels(gainDb);
        for (var i = 0; i < samples.Length; i++) samples[i] *= first;
        if (!OverCeiling(samples))
        {
            Dsp.RemoveDc(samples, loop);
            return samples;
        }
        // A limited sound is a little quieter than its gain says; a few rounds from the unlimited sound put it on target.
        var original = (float[])samples.Clone();
        gainDb = 0f;
        for (var round = 0; round < 4; round++)
        {
            Scale(original, samples, Loudness.FromDecibels(gainDb));
            if (!OverCeiling(samples)) break;
            LimitClip(samples, loop);
            var miss = profile.TargetLufs - Measure(samples, profile.Measure);
            if (MathF.Abs(miss) < AimLu) break;
            gainDb += miss;
        }
        if (OverCeiling(samples)) LimitClip(samples, loop);
        Dsp.RemoveDc(samples, loop);
        return samples;
    }

    private static void Scale(float[] from, float[] to, float gain)
    {
        for (var i = 0; i < from.Length; i++) to[i] = from[i] * gain;
    }

    private static bool OverCeiling(float[] samples) =>
        Loudness.ToDecibels(Dsp.Peak(samples)) > CheckTruePeakAboveDb && Loudness.ToDecibels(Loudness.TruePeak(samples)) > CeilingDb - 0.05f;

    /// <summary>Frames the limiter is fed at a time: a small stereo buffer instead of one the size of the whole (twice-played) clip.</summary>
    private const int LimiterChunkFrames = 8192;

    /// <summary>Runs a mono clip through the mixer's limiter, delay taken out; a loop is run round twice so its seam is limited as the rest.</summary>
    private static void LimitClip(float[] samples, bool loop)
    {
        var n = samples.Length;
        var latency = Limiter.LatencyFrames;
        var limiter = new Limiter(SoundBank.SampleRate);
        // One-offs: the clip, then silence to flush the delay. Loops: once round to settle, then again, then the start once more.
        var feed = loop ? 2 * n + latency : n + latency;
        var start = (loop ? n : 0) + latency;
        // The limited sound is written back as it comes out, in chunks. Every sample is read before its own
        // result is written over it, except the start of a loop, read a third time at the very end: kept aside.
        // (A loop shorter than the delay is read round more often; it goes through in one piece.)
        var chunk = loop && n < latency ? feed : Math.Min(feed, LimiterChunkFrames);
        var head = loop && n >= latency ? samples.AsSpan(0, latency).ToArray() : null;
        var stereo = new float[chunk * 2];
        var source = loop && n < latency ? (float[])samples.Clone() : samples;
        for (var at = 0; at < feed; at += chunk)
        {
            var frames = Math.Min(chunk, feed - at);
            for (var i = 0; i < frames; i++)
            {
                var f = at + i;
                var x = !loop ? f < n ? source[f] : 0f : head != null && f >= 2 * n ? head[f - 2 * n] : source[f % n];
                stereo[2 * i] = stereo[2 * i + 1] = x;
            }
            limiter.Process(stereo.AsSpan(0, frames * 2));
            for (var i = 0; i < frames; i++)
            {
                var o = at + i - start;
                if (o >= 0 && o < n) samples[o] = stereo[2 * i];
            }
        }
    }
}

using Dustline.Engine.Audio.Synthesis;

namespace Dustline.Engine.Audio;

/// <summary>
/// A look-ahead peak limiter for interleaved stereo: it sees each peak (also between samples, by an
/// oversampled estimate) a little before it plays and turns the gain down smoothly in time, so the
/// output never goes over its ceiling and nothing is clipped; the gain comes back up slowly after.
/// </summary>
/// <remarks>
/// The gain at a sample is the average of the last <see cref="LookAheadFrames"/> values of a gain
/// curve, each of which is the smallest gain any sample in the look-ahead window after it needs. So
/// every value averaged over a peak already allows for that peak, and the average cannot exceed it:
/// the ceiling holds by construction, with a gain that never jumps. Delay: look-ahead plus half the
/// interpolator.
/// </remarks>
public sealed class Limiter
{
    /// <summary>The output ceiling, dB true peak.</summary>
    public const float CeilingDb = -1f;

    /// <summary>The estimate between samples is a little short of the exact one; the limiter aims this far under the ceiling.</summary>
    public const float MarginDb = 0.3f;

    /// <summary>Frames the limiter looks ahead (1.5 ms at 44.1 kHz): the gain ramps down over this long.</summary>
    public const int LookAheadFrames = 64;

    /// <summary>Time for the gain to recover most of the way after a peak, seconds.</summary>
    public const float ReleaseSeconds = 0.12f;

    /// <summary>The same interpolator as the true-peak measure, so the limiter sees the peaks a meter would.</summary>
    private const int InterpolatorTaps = Loudness.InterpolatorTaps;
    private const int Half = InterpolatorTaps / 2;

    private static readonly float[][] Phases = Loudness.MakeInterpolator(InterpolatorTaps);

    private readonly float _ceiling = Loudness.FromDecibels(CeilingDb);
    private readonly float _target = Loudness.FromDecibels(CeilingDb - MarginDb);
    private readonly float _release;

    // Ring buffers, indexed by frame count modulo their size.
    private const int Ring = 256;
    private const int RingMask = Ring - 1;
    private readonly float[] _inL = new float[Ring], _inR = new float[Ring];
    private readonly float[] _need = new float[Ring];
    private readonly float[] _curve = new float[Ring];
    private long _frame;

    /// <summary>Frames of the interpolator's span over <see cref="_floor"/>: with none, no point between them can reach the target.</summary>
    private int _loud;
    private readonly float _floor;
    private float _released = 1f;
    private double _curveSum = LookAheadFrames;

    public Limiter(int sampleRate)
    {
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate / 3f));
        _floor = _target / Loudness.InterpolatorGain;
        Array.Fill(_curve, 1f);
        Array.Fill(_need, 1f);
    }

    /// <summary>Frames between a sample going in and coming out.</summary>
    public static int LatencyFrames => LookAheadFrames + Half;

    /// <summary>The lowest gain applied since the last call of <see cref="TakeLowestGain"/> (1 = no limiting).</summary>
    public float LowestGain { get; private set; } = 1f;

    /// <summary>Returns <see cref="LowestGain"/> and starts a new measure.</summary>
    public float TakeLowestGain()
    {
        var g = LowestGain;
        LowestGain = 1f;
        return g;
    }

    /// <summary>Limits interleaved stereo in place (the output is the input of <see cref="LatencyFrames"/> frames earlier).</summary>
    public void Process(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        for (var i = 0; i < frames; i++)
        {
            var n = _frame++;
            if (Loud(_inL, _inR, n - 2 * Half)) _loud--;
            _inL[n & RingMask] = stereo[2 * i];
            _inR[n & RingMask] = stereo[2 * i + 1];
            if (Loud(_inL, _inR, n)) _loud++;

            // Frame n - Half now has all the neighbours its estimate needs; a quiet span needs no estimate.
            var p = n - Half;
            var peak = _loud == 0 ? 0f : MathF.Max(PeakAround(_inL, p), PeakAround(_inR, p));
            _need[p & RingMask] = peak > _target ? _target / peak : 1f;

            // The curve at q: the least any frame in [q, q + look-ahead] needs, with a slow release.
            var q = p - LookAheadFrames;
            var least = 1f;
            for (var k = 0; k <= LookAheadFrames; k++) least = MathF.Min(least, _need[(q + k) & RingMask]);
            _released = MathF.Min(least, _released + (1f - _released) * _release);
            _curveSum += _released - _curve[(q - LookAheadFrames) & RingMask];
            _curve[q & RingMask] = _released;
            var gain = (float)(_curveSum / LookAheadFrames);
            // The running sum picks up rounding; it is re-added from scratch now and then.
            if ((q & 4095) == 0) gain = Resum(q);
            LowestGain = MathF.Min(LowestGain, gain);

            stereo[2 * i] = Math.Clamp(_inL[q & RingMask] * gain, -_ceiling, _ceiling);
            stereo[2 * i + 1] = Math.Clamp(_inR[q & RingMask] * gain, -_ceiling, _ceiling);
        }
    }

    private float Resum(long q)
    {
        double sum = 0;
        for (var k = 0; k < LookAheadFrames; k++) sum += _curve[(q - k) & RingMask];
        _curveSum = sum;
        return (float)(sum / LookAheadFrames);
    }

    private bool Loud(float[] l, float[] r, long f) => MathF.Abs(l[f & RingMask]) > _floor || MathF.Abs(r[f & RingMask]) > _floor;

    /// <summary>The largest magnitude at frame f and between it and the next, from the ring.</summary>
    private static float PeakAround(float[] ring, long f)
    {
        var peak = MathF.Abs(ring[f & RingMask]);
        for (var ph = 1; ph < Loudness.Oversampling; ph++)
        {
            var taps = Phases[ph];
            var v = 0f;
            for (var k = 0; k < taps.Length; k++) v += taps[k] * ring[(f - Half + 1 + k) & RingMask];
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        return peak;
    }
}

namespace Dustline.Engine.Audio.Synthesis;

/// <summary>
/// A second-order filter (the usual audio-cookbook forms). Coefficients can be set again between
/// samples to sweep the filter; the state carries over.
/// </summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _z1, _z2;

    public static Biquad LowPass(float sampleRate, float frequency, float q = 0.7071f)
    {
        var f = new Biquad();
        f.SetLowPass(sampleRate, frequency, q);
        return f;
    }

    public static Biquad HighPass(float sampleRate, float frequency, float q = 0.7071f)
    {
        var f = new Biquad();
        f.SetHighPass(sampleRate, frequency, q);
        return f;
    }

    /// <summary>Band-pass with a peak gain of 1 at <paramref name="frequency"/>.</summary>
    public static Biquad BandPass(float sampleRate, float frequency, float q)
    {
        var f = new Biquad();
        f.SetBandPass(sampleRate, frequency, q);
        return f;
    }

    public void SetLowPass(float sampleRate, float frequency, float q = 0.7071f)
    {
        var (cos, alpha) = Prepare(sampleRate, frequency, q);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(float sampleRate, float frequency, float q = 0.7071f)
    {
        var (cos, alpha) = Prepare(sampleRate, frequency, q);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetBandPass(float sampleRate, float frequency, float q)
    {
        var (cos, alpha) = Prepare(sampleRate, frequency, q);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public float Process(float x)
    {
        // Transposed direct form II: good numerical behaviour in single precision.
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    /// <summary>Filters a buffer in place.</summary>
    public void Process(Span<float> buffer)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
    }

    private static (float Cos, float Alpha) Prepare(float sampleRate, float frequency, float q)
    {
        // Keep the corner below Nyquist and above 0 so a sweep can never make the filter blow up.
        var f = Math.Clamp(frequency, 10f, sampleRate * 0.45f);
        var w = 2f * MathF.PI * f / sampleRate;
        return (MathF.Cos(w), MathF.Sin(w) / (2f * MathF.Max(q, 0.05f)));
    }

    private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }
}

/// <summary>A first-order low-pass: gentle smoothing and tone darkening.</summary>
public struct OnePole
{
    private float _a;
    private float _z;

    public OnePole(float sampleRate, float frequency) => SetFrequency(sampleRate, frequency);

    public void SetFrequency(float sampleRate, float frequency) =>
        _a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(frequency, 1f, sampleRate * 0.49f) / sampleRate);

    public float Process(float x) => _z += _a * (x - _z);

    /// <summary>The high-pass complement: the input minus its low part.</summary>
    public float ProcessHighPass(float x) => x - Process(x);
}

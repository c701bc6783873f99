namespace Dustline.Engine.Audio.Synthesis;

/// <summary>Oscillator shapes over a phase counted in cycles (only its fraction matters).</summary>
public static class Osc
{
    public static float Sine(double phase) => MathF.Sin((float)(Frac(phase) * Math.Tau));

    /// <summary>Rising ramp from -1 to 1 once per cycle.</summary>
    public static float Saw(double phase) => (float)(Frac(phase) * 2.0 - 1.0);

    /// <summary>1 for the first <paramref name="duty"/> of the cycle, -1 after.</summary>
    public static float Square(double phase, float duty = 0.5f) => Frac(phase) < duty ? 1f : -1f;

    public static float Triangle(double phase)
    {
        var f = (float)Frac(phase);
        return f < 0.5f ? 4f * f - 1f : 3f - 4f * f;
    }

    /// <summary>
    /// A band-limited rising ramp: the saw with its jump smoothed over one sample each side
    /// (polynomial band-limited step), so its harmonics above half the sample rate do not fold back
    /// as aliases. <paramref name="increment"/> is the phase advance per sample (frequency / rate).
    /// </summary>
    public static float SawBl(double phase, double increment)
    {
        var t = Frac(phase);
        return (float)(2.0 * t - 1.0 - Blep(t, increment));
    }

    /// <summary>
    /// A band-limited pulse, 1 for the first <paramref name="duty"/> of the cycle and -1 after, with
    /// both edges smoothed as in <see cref="SawBl"/>, and centred: its mean (the DC a pulse of unequal
    /// halves carries) is taken away, so it swings around 0 whatever the duty.
    /// </summary>
    public static float SquareBl(double phase, double increment, float duty = 0.5f)
    {
        var t = Frac(phase);
        var v = t < duty ? 1.0 : -1.0;
        v += Blep(t, increment);
        v -= Blep(Frac(t + 1.0 - duty), increment);
        return (float)(v - (2.0 * duty - 1.0));
    }

    /// <summary>The correction of a unit step at phase 0 spread over one sample either side of it.</summary>
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            var x = t / dt;
            return x + x - x * x - 1.0;
        }
        if (t > 1.0 - dt)
        {
            var x = (t - 1.0) / dt;
            return x * x + x + x + 1.0;
        }
        return 0;
    }

    /// <summary>The fractional part, in [0, 1) also for negative phases.</summary>
    public static double Frac(double phase) => phase - Math.Floor(phase);
}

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

    /// <summary>The fractional part, in [0, 1) also for negative phases.</summary>
    public static double Frac(double phase) => phase - Math.Floor(phase);
}

using System.Numerics;

namespace Dustline.Engine.Core;

/// <summary>
/// The one random source of the game: seeded, so a headless run with the same seed and input plays
/// out the same way.
/// </summary>
public static class Rand
{
#pragma warning disable RS0030 // the one place that creates the generator
    private static System.Random _random = new(0);
#pragma warning restore RS0030

    /// <summary>The seed last given to <see cref="Seed"/>.</summary>
    public static int CurrentSeed { get; private set; }

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
#pragma warning disable RS0030
        _random = new System.Random(seed);
#pragma warning restore RS0030
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (float)(_random.Next(0, 16_777_217) / 16_777_216.0);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max): the upper end is excluded; when max &lt;= min, min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A point inside the unit sphere, uniformly spread.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A point inside the unit circle, uniformly spread.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A uniformly random rotation.</summary>
    public static Quaternion Rotation
    {
        get
        {
            // Shoemake's method: three uniform numbers give a uniform unit quaternion.
            float u1 = (float)_random.NextDouble(), u2 = (float)_random.NextDouble(), u3 = (float)_random.NextDouble();
            float a = MathF.Sqrt(1 - u1), b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(2 * MathF.PI * u2), a * MathF.Cos(2 * MathF.PI * u2),
                b * MathF.Sin(2 * MathF.PI * u3), b * MathF.Cos(2 * MathF.PI * u3));
        }
    }
}

namespace Dustline.Engine.Audio.Synthesis;

/// <summary>
/// A small seeded noise source for synthesis (xorshift). Each sound has its own, so a clip comes out
/// the same every time it is made and making it never disturbs the game's random sequence.
/// </summary>
public struct SynthNoise
{
    private uint _state;

    public SynthNoise(uint seed)
    {
        // Xorshift never leaves 0; mix the seed so neighbouring seeds start far apart.
        _state = (seed * 2654435761u) ^ 0x9E3779B9u;
        if (_state == 0) _state = 0x6D2B79F5u;
    }

    /// <summary>A uniform value in [0, 1).</summary>
    public float Next01()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (1f / 16777216f);
    }

    /// <summary>A uniform value in [-1, 1): white noise.</summary>
    public float Next() => Next01() * 2f - 1f;

    /// <summary>A uniform value in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Next01();

    /// <summary>An int in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(Next01() * (max - min));
}

namespace Dustline.Engine.Audio;

/// <summary>
/// A sound in memory: float samples in [-1, 1], interleaved by channel, at a sample rate. Clips are
/// made in code (synthesized); the audio system uploads one to the sound device the first time it
/// plays, when a device exists. Samples must not change once the clip has been played.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Makes a clip from samples; they are kept, not copied.</summary>
    /// <param name="name">Name for logs and look-ups.</param>
    /// <param name="sampleRate">Frames per second, 8000 to 192000.</param>
    /// <param name="channels">1 (mono) or 2 (stereo, interleaved left then right).</param>
    /// <param name="samples">Interleaved samples; the count must be a whole number of frames.</param>
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"sample rate must be {MinSampleRate} to {MaxSampleRate}");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples are not a whole number of {channels}-channel frames", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;

    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 or 2.</summary>
    public int Channels { get; }

    /// <summary>Interleaved samples in [-1, 1].</summary>
    public float[] Samples { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>The bus this sound belongs on when its source names none (music, voice, interface); null: the source's bus.</summary>
    public AudioBus? Bus { get; init; }

    /// <summary>How far the sound carries, metres: sources with <see cref="AudioRolloffMode.Natural"/> fall silent there. 0: the source's maximum distance.</summary>
    public float Range { get; init; }

    /// <summary>
    /// The distance, metres, at which the sound is heard at its own level: a shout carries its level
    /// further than a footstep. Sources with <see cref="AudioRolloffMode.Natural"/> start falling off
    /// there. 0: the source's minimum distance.
    /// </summary>
    public float MinDistance { get; init; }

    /// <summary>How much the sound matters when the mixer has more voices than it plays, 0 to 100 (voice lines and the player's gun high, footsteps low).</summary>
    public int Priority { get; init; } = DefaultPriority;

    /// <summary>Priority of a clip that sets none.</summary>
    public const int DefaultPriority = 50;

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}

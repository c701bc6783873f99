namespace Dustline.Engine.Audio;

/// <summary>The groups the mixer sums sounds in, each with its own volume (the settings' sliders).</summary>
public enum AudioBus
{
    /// <summary>Menu, mission and ride music.</summary>
    Music = 0,

    /// <summary>Shots, impacts, explosions, footsteps, engines: the world (the default).</summary>
    Effects = 1,

    /// <summary>Spoken lines and barks.</summary>
    Voice = 2,

    /// <summary>Buttons, jingles, countdowns.</summary>
    Ui = 3,
}

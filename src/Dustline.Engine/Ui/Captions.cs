using Dustline.Engine.Core;

namespace Dustline.Engine.Ui;

/// <summary>
/// A caption line for what is heard (a voice line, a spoken notice), drawn above the toast strip over
/// everything else. A new caption replaces the one on screen (voices overlap; only the latest is
/// worth reading); each stays <see cref="Seconds"/> of real time. Nothing is shown while
/// <see cref="Enabled"/> is off.
/// </summary>
public static class Captions
{
    public const float Seconds = 2.5f;

    static Captions() => StaticState.Register(Clear);

    /// <summary>Whether captions are shown (the player's setting).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The caption on screen, or null.</summary>
    public static string? Current { get; private set; }

    /// <summary>Seconds the current caption has been shown.</summary>
    public static float Age { get; private set; }

    /// <summary>How long a spoken line holds the screen against a minor caption (a sound effect's).</summary>
    public const float MinorHoldSeconds = 1.5f;

    private static bool _currentMinor;

    /// <summary>Shows a caption now (ignored while captions are off, or for an empty text).</summary>
    public static void Show(string? text) => Show(text, minor: false);

    /// <summary>
    /// Shows a minor caption (what a sound effect was): like <see cref="Show(string?)"/>, except that it
    /// never covers a spoken line shown less than <see cref="MinorHoldSeconds"/> ago.
    /// </summary>
    public static void ShowMinor(string? text) => Show(text, minor: true);

    private static void Show(string? text, bool minor)
    {
        if (!Enabled || string.IsNullOrEmpty(text)) return;
        if (minor && Current != null && !_currentMinor && Age < MinorHoldSeconds) return;
        Current = text;
        Age = 0f;
        _currentMinor = minor;
    }

    /// <summary>The caption's opacity (fading out at the end).</summary>
    public static float Opacity => Current == null ? 0f : MathX.Clamp01((Seconds - Age) / Toast.FadeSeconds);

    internal static void Tick(float realDelta)
    {
        if (Current == null) return;
        Age += realDelta;
        if (Age >= Seconds || !Enabled) Clear();
    }

    public static void Clear()
    {
        Current = null;
        _currentMinor = false;
        Age = 0f;
    }
}

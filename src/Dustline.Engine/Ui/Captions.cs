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

    /// <summary>Shows a caption now (ignored while captions are off, or for an empty text).</summary>
    public static void Show(string? text)
    {
        if (!Enabled || string.IsNullOrEmpty(text)) return;
        Current = text;
        Age = 0f;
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
        Age = 0f;
    }
}

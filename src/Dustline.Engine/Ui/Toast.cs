using Dustline.Engine.Core;

namespace Dustline.Engine.Ui;

/// <summary>
/// Short notices at the bottom of the screen, over everything else, one at a time in the order they
/// were asked for. A short notice stays about 2 seconds, a long one about 3.5 (real time, so a paused
/// game still shows them).
/// </summary>
public static class Toast
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;

    /// <summary>Fade in and out, included in the durations.</summary>
    public const float FadeSeconds = 0.25f;

    /// <summary>At most this many notices wait; older waiting ones are dropped first.</summary>
    public const int MaxQueued = 8;

    private static readonly Queue<(string Text, float Seconds)> Waiting = new();

    static Toast() => StaticState.Register(static () => FootInset = 0f);

    /// <summary>Extra room under the toast strip (canvas units), while something sits at the window's foot (a banner).</summary>
    public static float FootInset { get; set; }

    /// <summary>The notice on screen, or null.</summary>
    public static string? Current { get; private set; }

    /// <summary>Seconds the current notice has been shown.</summary>
    public static float CurrentAge { get; private set; }

    public static float CurrentDuration { get; private set; }

    /// <summary>Notices waiting behind the current one.</summary>
    public static int QueuedCount => Waiting.Count;

    /// <summary>Queues a notice.</summary>
    public static void Show(string text, bool longDuration = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        while (Waiting.Count >= MaxQueued) Waiting.Dequeue();
        Waiting.Enqueue((text, longDuration ? LongSeconds : ShortSeconds));
        Log.Info($"Toast: {text}");
        if (Current == null) Next();
    }

    /// <summary>The current notice's opacity (fading in and out).</summary>
    public static float Opacity =>
        Current == null ? 0f : MathX.Clamp01(MathF.Min(CurrentAge / FadeSeconds, (CurrentDuration - CurrentAge) / FadeSeconds));

    internal static void Tick(float realDelta)
    {
        if (Current == null) return;
        CurrentAge += realDelta;
        if (CurrentAge >= CurrentDuration) Next();
    }

    private static void Next()
    {
        if (Waiting.Count == 0)
        {
            Current = null;
            CurrentAge = 0f;
            CurrentDuration = 0f;
            return;
        }
        var (text, seconds) = Waiting.Dequeue();
        Current = text;
        CurrentAge = 0f;
        CurrentDuration = seconds;
    }

    public static void Clear()
    {
        Waiting.Clear();
        Current = null;
        CurrentAge = 0f;
        CurrentDuration = 0f;
    }
}

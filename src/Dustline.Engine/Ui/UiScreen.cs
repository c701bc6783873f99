using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Ui;

/// <summary>
/// The window and the reference canvas. UI is laid out on a 1280 × 720 canvas and scaled by
/// <see cref="Scale"/> = min(width / 1280, height / 720): the reference canvas always fits in the
/// window, keeping its aspect. The canvas then grows along the window's longer side
/// (<see cref="CanvasWidth"/> × <see cref="CanvasHeight"/>, one of them exactly 1280 or 720), so
/// elements anchored to an edge stay at the window's real edge on a wider or taller window.
/// Canvas units are "reference pixels"; (0, 0) is the top left of the window in both spaces, y down.
/// </summary>
public static class UiScreen
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    static UiScreen() => StaticState.Register(Reset);

    /// <summary>The device used while no window is open (its clipboard is what a paste types in tests).</summary>
    public static HeadlessUiDevice Headless { get; } = new();

    /// <summary>The screen the UI is shown on: <see cref="Headless"/>, or the window's while one is open (set by the presenter).</summary>
    public static IUiDevice Device
    {
        get => _device;
        set => _device = value ?? Headless;
    }

    private static IUiDevice _device = Headless;

    /// <summary>The window size assumed when there is no window (tests may change it).</summary>
    public static int HeadlessWidth { get; set; } = 1280;

    public static int HeadlessHeight { get; set; } = 720;

    /// <summary>When true the UI acts as if no window existed even when one does (tests, bench).</summary>
    public static bool ForceHeadless { get; set; }

    /// <summary>True when a window is open and drawing may happen.</summary>
    public static bool WindowReady => !ForceHeadless && _device.WindowReady;

    /// <summary>Window width in pixels.</summary>
    public static int Width => WindowReady ? _device.Width : HeadlessWidth;

    /// <summary>Window height in pixels.</summary>
    public static int Height => WindowReady ? _device.Height : HeadlessHeight;

    /// <summary>The clipboard's text: the window's, or the headless device's.</summary>
    public static string ClipboardText => (WindowReady ? _device : Headless).ClipboardText;

    /// <summary>Draws a built draw list in the window; without one, nothing happens.</summary>
    public static void Draw(UiDrawList list)
    {
        if (WindowReady) _device.Draw(list);
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public static float Scale => ScaleFor(Width, Height);

    public static float CanvasWidth => Width / Scale;

    public static float CanvasHeight => Height / Scale;

    /// <summary>Pixels per canvas unit for a window of this size.</summary>
    public static float ScaleFor(int width, int height) =>
        MathF.Max(1e-4f, MathF.Min(width / ReferenceWidth, height / ReferenceHeight));

    public static Vector2 ScreenToCanvas(Vector2 windowPixels) => windowPixels / Scale;

    public static Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;

    /// <summary>The headless screen's size and clipboard back to their start (a fresh host); an open window's device stays.</summary>
    internal static void Reset()
    {
        HeadlessWidth = 1280;
        HeadlessHeight = 720;
        Headless.Clipboard = "";
    }
}

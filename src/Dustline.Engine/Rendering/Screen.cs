using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

/// <summary>
/// The window's size in pixels (the headless size when no window is open) and the screen settings
/// the game asks for.
/// </summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that leaves it to the system.</summary>
    public const int SystemSetting = -2;

    private static int _headlessWidth = 1280;
    private static int _headlessHeight = 720;

    static Screen() => StaticState.Register(Reset);

    /// <summary>Width in pixels of the window (or of the headless screen).</summary>
    public static int Width => Raylib.IsWindowReady() ? Raylib.GetScreenWidth() : _headlessWidth;

    /// <summary>Height in pixels of the window (or of the headless screen).</summary>
    public static int Height => Raylib.IsWindowReady() ? Raylib.GetScreenHeight() : _headlessHeight;

    /// <summary>The last full-screen wish. Applied only when <see cref="AllowFullScreen"/> is set.</summary>
    public static bool FullScreen { get; private set; }

    /// <summary>
    /// Whether a game request may switch the desktop window to full screen. Off by default: on a desktop the
    /// player picks full screen (command line), a menu does not take over the display by itself.
    /// </summary>
    public static bool AllowFullScreen { get; set; }

    /// <summary>
    /// How long before an idle screen dims. Phones honour it; on a desktop the system's own power settings
    /// decide, so setting it changes nothing but this value.
    /// </summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Resizes the window (or the headless screen) and records the full-screen wish.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        FullScreen = fullScreen;
        if (!Raylib.IsWindowReady())
        {
            _headlessWidth = width;
            _headlessHeight = height;
            return;
        }
        if (AllowFullScreen && fullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (!Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(width, height);
    }

    /// <summary>How the window was last asked to show: a window, a borderless one over the monitor, or exclusive full screen.</summary>
    public static WindowMode Mode { get; private set; } = WindowMode.Windowed;

    /// <summary>Whether the last request asked for the frame to wait for the display's refresh.</summary>
    public static bool VSync { get; private set; }

    /// <summary>The frame cap last asked for (frames a second; 0 draws as fast as it can).</summary>
    public static int FrameCap { get; private set; } = DefaultFrameCap;

    /// <summary>The frame cap the executable opens the window with.</summary>
    public const int DefaultFrameCap = 60;

    /// <summary>The size of the monitor the window is on, in pixels; the headless screen's size without a window.</summary>
    public static (int Width, int Height) MonitorSize
    {
        get
        {
            if (!Raylib.IsWindowReady()) return (_headlessWidth, _headlessHeight);
            var monitor = Raylib.GetCurrentMonitor();
            var w = Raylib.GetMonitorWidth(monitor);
            var h = Raylib.GetMonitorHeight(monitor);
            return w > 0 && h > 0 ? (w, h) : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    /// <summary>
    /// Shows the window as asked: <see cref="WindowMode.Windowed"/> at <paramref name="width"/> x
    /// <paramref name="height"/>, <see cref="WindowMode.Borderless"/> over the whole monitor at its own
    /// size, or <see cref="WindowMode.Fullscreen"/> (the display switched to the monitor's own size). Each
    /// change leaves the other modes first, so any mode can follow any other. Without a window only the
    /// wish and the headless size are kept.
    /// </summary>
    public static void ApplyWindowMode(WindowMode mode, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        Mode = mode;
        FullScreen = mode != WindowMode.Windowed;
        if (!Raylib.IsWindowReady())
        {
            _headlessWidth = width;
            _headlessHeight = height;
            return;
        }
        if (mode != WindowMode.Fullscreen && Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        var borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (mode != WindowMode.Borderless && borderless) Raylib.ToggleBorderlessWindowed();
        switch (mode)
        {
            case WindowMode.Windowed:
                Raylib.SetWindowSize(width, height);
                break;
            case WindowMode.Borderless:
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                var (mw, mh) = MonitorSize;
                Raylib.SetWindowSize(mw, mh);
                if (!Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
                break;
        }
    }

    /// <summary>Waits for the display's refresh before showing a frame (or not).</summary>
    public static void SetVSync(bool on)
    {
        VSync = on;
        if (!Raylib.IsWindowReady()) return;
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Caps the frame rate (frames a second; 0 or less removes the cap).</summary>
    public static void SetFrameCap(int framesPerSecond)
    {
        FrameCap = Math.Max(0, framesPerSecond);
        if (Raylib.IsWindowReady()) Raylib.SetTargetFPS(FrameCap);
    }

    /// <summary>Back to a 1280 x 720 headless screen (a fresh host).</summary>
    public static void Reset()
    {
        _headlessWidth = 1280;
        _headlessHeight = 720;
        FullScreen = false;
        Mode = WindowMode.Windowed;
        VSync = false;
        FrameCap = DefaultFrameCap;
        SleepTimeout = SystemSetting;
    }
}

/// <summary>How the game's window is shown.</summary>
public enum WindowMode
{
    /// <summary>A window of a chosen size, with its frame.</summary>
    Windowed,

    /// <summary>A window without a frame covering the whole monitor at its own size (switching away is instant).</summary>
    Borderless,

    /// <summary>The display given to the game alone, at the monitor's own size.</summary>
    Fullscreen,
}

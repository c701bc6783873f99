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

    /// <summary>Back to a 1280 x 720 headless screen (a fresh host).</summary>
    public static void Reset()
    {
        _headlessWidth = 1280;
        _headlessHeight = 720;
        FullScreen = false;
        SleepTimeout = SystemSetting;
    }
}

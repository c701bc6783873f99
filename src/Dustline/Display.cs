using System.Runtime.InteropServices;

namespace Dustline;

/// <summary>
/// Whether an X display can be opened. raylib's window set-up crashes the whole process when there is
/// none, so the executable asks Xlib first.
/// </summary>
internal static partial class Display
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    private static Task<(string? Problem, (int Width, int Height)? Size)>? _probe;

    /// <summary>
    /// Asks the display on a worker, so that the answer is there when the command line is read (a start
    /// asks it once: whether it opens, and the size of its screen).
    /// </summary>
    public static void StartProbe() => _probe ??= Task.Run(Probe);

    private static (string? Problem, (int Width, int Height)? Size) Result => (_probe ??= Task.FromResult(Probe())).GetAwaiter().GetResult();

    /// <summary>The size of the X screen (every monitor together), or null when it cannot be asked: what a window may not exceed before it is open.</summary>
    public static (int Width, int Height)? ScreenSize() => Result.Size;

    /// <summary>Null when a display can be opened; otherwise why not.</summary>
    public static string? Problem() => Result.Problem;

    private static (string? Problem, (int Width, int Height)? Size) Probe()
    {
        if (!OperatingSystem.IsLinux()) return (null, null);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return ("no display: DISPLAY is not set", null);
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return ($"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened", null);
            var screen = XDefaultScreen(d);
            var size = (XDisplayWidth(d, screen), XDisplayHeight(d, screen));
            _ = XCloseDisplay(d);
            return (null, size.Item1 > 0 && size.Item2 > 0 ? size : null);
        }
        catch (DllNotFoundException)
        {
            return ("no X11 library (libX11.so.6) is installed", null);
        }
    }
}

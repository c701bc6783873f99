using System.Runtime.InteropServices;

namespace Dustline;

/// <summary>
/// Loads the OpenGL libraries on a worker while the command line and the settings are read. Opening the
/// window is the dearest step of a start, and a good part of it is the dynamic linker mapping and relocating
/// the GL driver (Mesa's driver brings LLVM, tens of megabytes); done beforehand, the window's own set-up
/// finds them loaded. Nothing is called in them: a library that is missing is simply left to the window,
/// which says what is wrong as it always did.
/// </summary>
internal static class GraphicsPreload
{
    // The X extensions the window's set-up opens first; then the vendor-neutral GL library by the name it is
    // opened by, Mesa's GLX and its driver. Mesa's drivers are one file under many names (every name the
    // same inode), so loading the software rasteriser's also loads the hardware drivers' code.
    private static readonly string[] Libraries =
    [
        "libXcursor.so.1",
        "libXrandr.so.2",
        "libXinerama.so.1",
        "libXi.so.6",
        "libXxf86vm.so.1",
        "libX11-xcb.so.1",
        "libGL.so.1",
        "libGLX_mesa.so.0",
        "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
        "/usr/lib64/dri/swrast_dri.so",
        "/usr/lib/dri/swrast_dri.so",
    ];

    /// <summary>Starts the loading on a background thread, and the display's probe (Linux with a window only; nothing for a run without one).</summary>
    public static void Start(string[] args)
    {
        if (!OperatingSystem.IsLinux() || !WillOpenWindow(args)) return;
        Display.StartProbe();
        var thread = new Thread(LoadAll) { IsBackground = true, Name = "GL preload", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>False for the runs that never open a window (headless, lists, help): they need no GL.</summary>
    internal static bool WillOpenWindow(IEnumerable<string> args) =>
        !args.Any(a => a is "--headless" or "--list-scenes" or "--help" or "-h" or "-?" or "--version" || a.StartsWith("--write-settings", StringComparison.Ordinal));

    private static void LoadAll()
    {
        var driverLoaded = false;
        foreach (var library in Libraries)
        {
            var isDriver = library.EndsWith("_dri.so", StringComparison.Ordinal);
            if (isDriver && (driverLoaded || !File.Exists(library))) continue;
            // Never freed: the window uses them for the whole run.
            if (NativeLibrary.TryLoad(library, out _) && isDriver) driverLoaded = true;
        }
    }
}

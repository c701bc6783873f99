using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Dustline.Engine.Core;

namespace Dustline.Engine.App;

public static partial class Application
{
    /// <summary>The program that opens addresses; empty picks the system's (xdg-open, open, explorer).</summary>
    public static readonly Setting<string> UrlOpener = Settings.Define("urlOpener", "",
        "Program that opens web addresses in the browser, started with the address as its only argument; empty means the system's (xdg-open on Linux).");

    private static IProcessLauncher? _launcher;

    /// <summary>
    /// What starts the opener program. Until a window opens (<see cref="UseSystemLauncher"/>) it is one that
    /// starts nothing, so headless runs and tests never open the player's browser; tests set their own, and
    /// null restores the one that starts nothing.
    /// </summary>
    [AllowNull]
    public static IProcessLauncher Launcher
    {
        get => _launcher ??= new NoProgramLauncher();
        set => _launcher = value;
    }

    /// <summary>Opened addresses start the real opener program from now on (a run with a window calls it).</summary>
    public static void UseSystemLauncher() => _launcher = new SystemProcessLauncher();

    /// <summary>
    /// Opens <paramref name="url"/> in the system browser (or the store app, for a store link). Only
    /// addresses that <see cref="UrlPolicy"/> allows are opened; others are refused with a log line. The
    /// opener gets the address as its one argument, never through a shell. A missing or failing opener
    /// is a logged warning; the game goes on either way.
    /// </summary>
    /// <returns>Whether the opener was started.</returns>
    public static bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out var reason))
        {
            Log.Warn($"Refused to open the address {Printable(url)}: {reason}");
            return false;
        }

        var start = new ProcessStartInfo(OpenerProgram())
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        try
        {
            var launcher = Launcher;
            launcher.Start(start);
            Log.Info(launcher.StartsPrograms
                ? $"Opened {url} with {start.FileName}"
                : $"No window, so {url} is not opened with {start.FileName}; nothing was started");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"Could not open {url}: the opener \"{start.FileName}\" failed to start ({e.Message}). " +
                     $"Install it, or set \"{UrlOpener.Key}\" in the settings file to a program that opens addresses.");
            return false;
        }
    }

    private static string OpenerProgram()
    {
        if (UrlOpener.Value.Length > 0) return UrlOpener.Value;
        if (OperatingSystem.IsWindows()) return "explorer.exe";
        if (OperatingSystem.IsMacOS()) return "open";
        return "xdg-open";
    }

    /// <summary>The address as it may appear in a log line: quoted, control characters shown as '?', cut short.</summary>
    private static string Printable(string? text)
    {
        if (text is null) return "(none)";
        const int shown = 200;
        var sb = new StringBuilder("\"");
        foreach (var c in text.Length > shown ? text[..shown] : text) sb.Append(char.IsControl(c) ? '?' : c);
        sb.Append(text.Length > shown ? "...\"" : "\"");
        return sb.ToString();
    }
}

using System.Diagnostics;

namespace Dustline.Engine.App;

/// <summary>Starts a program; tests put their own in <see cref="Application.Launcher"/> to see the argument list.</summary>
public interface IProcessLauncher
{
    /// <summary>Starts the program described by <paramref name="start"/> and does not wait for it.</summary>
    /// <exception cref="System.ComponentModel.Win32Exception">The program does not exist or cannot be started.</exception>
    void Start(ProcessStartInfo start);

    /// <summary>Whether <see cref="Start"/> really starts a program (false for one that only notes the request).</summary>
    bool StartsPrograms => true;
}

/// <summary>
/// The launcher of runs without a window and of tests: it starts nothing, the caller logs the request. A
/// headless run is a test or a support tool, and an input script of random clicks would otherwise open
/// the player's browser again and again.
/// </summary>
public sealed class NoProgramLauncher : IProcessLauncher
{
    public void Start(ProcessStartInfo start)
    {
    }

    public bool StartsPrograms => false;
}

/// <summary>Starts programs for real.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public void Start(ProcessStartInfo start)
    {
        // The runtime reaps the child when it exits; the handle is not needed.
        using var process = Process.Start(start);
    }
}

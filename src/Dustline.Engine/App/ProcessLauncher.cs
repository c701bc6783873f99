using System.Diagnostics;

namespace Dustline.Engine.App;

/// <summary>Starts a program; tests put their own in <see cref="Application.Launcher"/> to see the argument list.</summary>
public interface IProcessLauncher
{
    /// <summary>Starts the program described by <paramref name="start"/> and does not wait for it.</summary>
    /// <exception cref="System.ComponentModel.Win32Exception">The program does not exist or cannot be started.</exception>
    void Start(ProcessStartInfo start);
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

using System.Runtime.InteropServices;

namespace Dustline.Engine.App;

/// <summary>
/// Puts the calling thread at the lowest scheduling priority, so a worker that fills in time (a warm-up) only
/// takes a core the frames do not want. On Linux the runtime leaves thread priorities as they are; the thread's
/// nice value is raised instead (always allowed without privileges). Elsewhere the runtime's lowest priority.
/// </summary>
public static partial class LowPriority
{
    private const int PrioProcess = 0;
    private const int Lowest = 19;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, uint who, int prio);

    [LibraryImport("libc")]
    private static partial int gettid();

    /// <summary>Lowers the calling thread; false when the system did not take it (the thread runs on as it was).</summary>
    public static bool ForCurrentThread()
    {
        Thread.CurrentThread.Priority = ThreadPriority.Lowest;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            return setpriority(PrioProcess, (uint)gettid(), Lowest) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}

using System.Runtime.InteropServices;

namespace Dustline;

/// <summary>
/// The sound library's own error printing, switched off: on a machine without a sound card ALSA prints
/// some thirty lines of configuration noise to standard error while the audio device is tried; the
/// engine already says in one line that sounds are silent.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
        // Nothing: the message is the library's, the outcome is logged by the engine.
    }

    /// <summary>Installs the silent handler; does nothing where there is no ALSA.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing to quieten.
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Dustline;

/// <summary>
/// Moments of the start-up, in milliseconds since the process started, for the log and the state dump
/// ("startUpPhases"): what a start spends before its first drawn frame, and on which thread.
/// </summary>
internal static class StartupTimeline
{
    private static readonly Stopwatch SinceMain = Stopwatch.StartNew();
    private static readonly List<(string Name, double Ms)> Marks = [];
    private static double _mainAt = double.NaN;

    /// <summary>Milliseconds from the process's start to <see cref="Program.Main"/> (the runtime's own start-up).</summary>
    public static double MainAt
    {
        get
        {
            if (double.IsNaN(_mainAt))
            {
                using var process = Process.GetCurrentProcess();
                _mainAt = (DateTime.Now - process.StartTime).TotalMilliseconds - SinceMain.Elapsed.TotalMilliseconds;
            }
            return _mainAt;
        }
    }

    /// <summary>Milliseconds since <see cref="Program.Main"/> started.</summary>
    public static double Now => SinceMain.Elapsed.TotalMilliseconds;

    /// <summary>Notes that a moment of the start-up was reached now (any thread).</summary>
    public static void Mark(string name)
    {
        var ms = Now;
        lock (Marks) Marks.Add((name, ms));
    }

    /// <summary>"runtime 52, settings 61, window 140, ..." (milliseconds since the process started).</summary>
    public static string Describe()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"runtime {MainAt:0}");
        lock (Marks)
            foreach (var (name, ms) in Marks)
                text.Append(CultureInfo.InvariantCulture, $", {name} {MainAt + ms:0}");
        return text.ToString();
    }
}

using System.Text;

namespace Dustline.Engine.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>
/// The engine log. Lines go to standard error and, once <see cref="OpenFile"/> has been called, to a
/// log file in the data folder. Logging can be switched off as a whole (the game's "disable logs"
/// switch); errors are still counted then, so a test or <c>--dump-state</c> can tell that one happened.
/// </summary>
public static class Log
{
    private static StreamWriter? _file;
    private static readonly StringBuilder Line = new();

    // The game's switch turns logging off for a run; the next run starts with it on.
    static Log() => StaticState.Register(static () => Enabled = true);

    /// <summary>When false nothing is written; errors are still counted.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines also go to standard error (off in tests that do not want the noise).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>How many error lines were logged since start (or since <see cref="ResetCounters"/>).</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>How many warning lines were logged since start (or since <see cref="ResetCounters"/>).</summary>
    public static int WarningCount { get; private set; }

    /// <summary>Raised for every line that passes the filters; tests use it to look at what was said.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception with its stack as an error.</summary>
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    public static void ResetCounters()
    {
        ErrorCount = 0;
        WarningCount = 0;
    }

    /// <summary>Appends lines to a file from now on (the previous file of that name is kept as .1).</summary>
    public static void OpenFile(string path)
    {
        CloseFile();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path))
                File.Move(path, path + ".1", overwrite: true);
            _file = new StreamWriter(path, append: false, Encoding.UTF8) { AutoFlush = true };
        }
        catch (IOException e)
        {
            Warn($"Log file {path} cannot be written, logging to the console only: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Warn($"Log file {path} cannot be written, logging to the console only: {e.Message}");
        }
    }

    public static void CloseFile()
    {
        _file?.Dispose();
        _file = null;
    }

    private static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) ErrorCount++;
        else if (level == LogLevel.Warning) WarningCount++;
        if (!Enabled || level < MinimumLevel) return;

        Line.Clear();
        Line.Append(level switch
        {
            LogLevel.Debug => "[debug] ",
            LogLevel.Info => "[info] ",
            LogLevel.Warning => "[warn] ",
            _ => "[error] ",
        });
        Line.Append(message);
        var text = Line.ToString();
        if (ToConsole) Console.Error.WriteLine(text);
        _file?.WriteLine(text);
        LineWritten?.Invoke(level, message);
    }
}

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
/// The engine log. Lines go to standard error and, once <see cref="OpenFile(string)"/> has been called, to a
/// log file in the data folder. Logging can be switched off as a whole (the game's "disable logs"
/// switch); errors are still counted then, so a test or <c>--dump-state</c> can tell that one happened.
/// </summary>
/// <remarks>
/// Logging never ends the game. A line the file cannot take (a full disk, an I/O error) is dropped and
/// counted; the first drop of a run of failures counts as one warning. When the file takes a line again
/// it first says how many lines were lost and why, and a loss still unreported at <see cref="CloseFile"/>
/// is said on standard error. A console that cannot be written is ignored.
/// </remarks>
public static class Log
{
    private static Stream? _file;
    private static string? _filePath;
    private static readonly StringBuilder Line = new();
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static byte[] _bytes = new byte[1024];

    // Lines dropped since the file last took one, and why the first of them was dropped.
    private static int _unreportedDrops;
    private static string? _dropReason;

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

    /// <summary>Lines the log file could not take since start (a full disk, an I/O error).</summary>
    public static int DroppedLineCount { get; private set; }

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
            // Unbuffered: each line is one write, so a line is either in the file or counted as dropped.
            OpenFile(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Log file {path} cannot be written, logging to the console only: {e.Message}");
        }
    }

    /// <summary>Sends lines to <paramref name="stream"/> from now on, named <paramref name="name"/> in messages; the log owns the stream.</summary>
    internal static void OpenFile(Stream stream, string name)
    {
        CloseFile();
        _file = stream;
        _filePath = name;
    }

    /// <summary>Closes the log file; lines lost and not yet reported in it are reported on standard error.</summary>
    public static void CloseFile()
    {
        if (_file is null) return;
        if (_unreportedDrops > 0) WriteConsole($"[warn] {LostLinesMessage()}");
        _unreportedDrops = 0;
        _dropReason = null;
        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered; a failing close loses nothing more.
        }
        _file = null;
        _filePath = null;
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
        if (ToConsole) WriteConsole(text);
        if (_file is not null) WriteFile(text);
        LineWritten?.Invoke(level, message);
    }

    private static void WriteFile(string text)
    {
        try
        {
            if (_unreportedDrops > 0)
            {
                // Begins on a line of its own: the failed write may have left part of a line behind.
                WriteLineBytes($"\n[warn] {LostLinesMessage()}");
                _unreportedDrops = 0;
                _dropReason = null;
            }
            WriteLineBytes(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            DroppedLineCount++;
            if (_unreportedDrops++ > 0) return;
            _dropReason = e.Message;
            WarningCount++;
            if (ToConsole) WriteConsole($"[warn] Log file {_filePath} cannot be written ({e.Message}); log lines are dropped until it can be");
        }
    }

    /// <summary>One write of the line and its newline, encoded into a buffer kept between lines.</summary>
    private static void WriteLineBytes(string text)
    {
        var needed = Utf8.GetMaxByteCount(text.Length + 1);
        if (_bytes.Length < needed) _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        var length = Utf8.GetBytes(text, _bytes);
        _bytes[length++] = (byte)'\n';
        _file!.Write(_bytes, 0, length);
    }

    private static string LostLinesMessage() =>
        $"{_unreportedDrops} log line{(_unreportedDrops == 1 ? " was" : "s were")} dropped because the log file {_filePath} could not be written ({_dropReason})";

    private static void WriteConsole(string text)
    {
        try
        {
            Console.Error.WriteLine(text);
        }
        catch (IOException)
        {
            // Standard error on a full disk or a closed pipe: the line is still offered to the file.
        }
    }
}

using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Dustline.Engine.Core;

namespace Dustline.Kits.Analytics;

/// <summary>
/// Where analytics events end up: one JSON object a line, with the local time (<see cref="Clock.Now"/>), appended
/// to <see cref="FileName"/> in the data folder. When the file would pass <see cref="SizeCap"/> it is moved to
/// <see cref="PreviousFileName"/> (replacing the one before) and a new file begun. A sink that cannot write (a full
/// disk, a folder it may not write) says so once in the log and drops the event; play goes on. The events dropped
/// are counted, and reported once when the file takes an event again or, failing that, at <see cref="ReportDropped"/>
/// (the host calls it at exit).
/// </summary>
/// <remarks>
/// Lines look like <c>{"time":"2026-12-23T09:14:05.120","type":"design","event":"UI: Menu: Main Scene: Opens"}</c>
/// and <c>{"time":"...","type":"custom","event":"RewardedAd","values":{"MainMenu":"Get Coins"}}</c>. Events are
/// rare (clicks and panels), so the file is opened for each line and never held open: a crash loses nothing
/// that was written.
/// </remarks>
public sealed class AnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    public const string PreviousFileName = "analytics.jsonl.1";

    /// <summary>One MiB: weeks of menu events, small enough to send or read by hand.</summary>
    public const long DefaultSizeCap = 1L << 20;

    private const string TimeFormat = "yyyy-MM-ddTHH:mm:ss.fff";
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static bool _noSinkNoticeGiven;

    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private bool _failureLogged;
    private int _unreportedDrops;
    private string? _dropReason;

    /// <summary>A sink writing into <paramref name="dataFolder"/> (made when the first event is written).</summary>
    public AnalyticsSink(string dataFolder, long sizeCap = DefaultSizeCap)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sizeCap);
        Folder = dataFolder;
        FilePath = Path.Combine(dataFolder, FileName);
        PreviousFilePath = Path.Combine(dataFolder, PreviousFileName);
        SizeCap = sizeCap;
    }

    /// <summary>The sink events go to; null until the host gives the data folder (events are then dropped).</summary>
    public static AnalyticsSink? Current { get; set; }

    public string Folder { get; }

    public string FilePath { get; }

    public string PreviousFilePath { get; }

    /// <summary>Bytes the file may hold before it is rotated.</summary>
    public long SizeCap { get; }

    /// <summary>Events written since the sink was made.</summary>
    public int WrittenCount { get; private set; }

    /// <summary>Events dropped because the file could not be written.</summary>
    public int DroppedCount { get; private set; }

    /// <summary>Makes the sink of <paramref name="dataFolder"/> the current one.</summary>
    public static AnalyticsSink Configure(string dataFolder, long sizeCap = DefaultSizeCap) =>
        Current = new AnalyticsSink(dataFolder, sizeCap);

    /// <summary>Writes a design event (one identifier); false when it was dropped.</summary>
    public bool WriteDesignEvent(string eventId)
    {
        var w = Begin("design", eventId);
        return Finish(w);
    }

    /// <summary>Writes a custom event with its values; false when it was dropped.</summary>
    public bool WriteCustomEvent(string eventName, IReadOnlyDictionary<string, object?>? values)
    {
        var w = Begin("custom", eventName);
        if (values is { Count: > 0 })
        {
            w.WriteStartObject("values");
            foreach (var (key, value) in values) WriteValue(w, key, value);
            w.WriteEndObject();
        }
        return Finish(w);
    }

    /// <summary>Sends to <see cref="Current"/>; without one, says once that events are dropped.</summary>
    internal static bool Deliver(Func<AnalyticsSink, bool> write)
    {
        var sink = Current;
        if (sink != null) return write(sink);
        if (!_noSinkNoticeGiven) Log.Warn("Analytics has no data folder to write to; events are dropped");
        _noSinkNoticeGiven = true;
        return false;
    }

    internal static void ResetNotice() => _noSinkNoticeGiven = false;

    /// <summary>Logs how many events were dropped and not yet reported (the host calls it at exit).</summary>
    public void ReportDropped()
    {
        if (_unreportedDrops == 0) return;
        Log.Warn($"Analytics dropped {DroppedText()} that could not be written to {FilePath} ({_dropReason})");
        _unreportedDrops = 0;
    }

    private Utf8JsonWriter Begin(string type, string name)
    {
        _buffer.ResetWrittenCount();
        var w = new Utf8JsonWriter(_buffer, WriterOptions);
        w.WriteStartObject();
        w.WriteString("time", Clock.Now.ToString(TimeFormat, CultureInfo.InvariantCulture));
        w.WriteString("type", type);
        w.WriteString("event", name);
        return w;
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case string s: w.WriteString(key, s); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case IFormattable f: w.WriteString(key, f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteString(key, value.ToString()); break;
        }
    }

    private bool Finish(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        w.Flush();
        w.Dispose();
        _buffer.Write("\n"u8);
        return Append(_buffer.WrittenSpan);
    }

    private bool Append(ReadOnlySpan<byte> line)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var length = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0L;
            if (length > 0 && length + line.Length > SizeCap) File.Move(FilePath, PreviousFilePath, overwrite: true);
            using (var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0))
                file.Write(line);
            WrittenCount++;
            if (_unreportedDrops > 0)
            {
                Log.Info($"Analytics writes to {FilePath} again; {DroppedText()} could not be written before ({_dropReason}) and {(_unreportedDrops == 1 ? "was" : "were")} dropped");
                _unreportedDrops = 0;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            DroppedCount++;
            if (_unreportedDrops++ == 0) _dropReason = e.Message;
            if (!_failureLogged) Log.Warn($"Analytics cannot write to {FilePath} ({e.Message}); events are dropped");
            _failureLogged = true;
            return false;
        }
    }

    private string DroppedText() => _unreportedDrops == 1 ? "1 event" : $"{_unreportedDrops} events";
}

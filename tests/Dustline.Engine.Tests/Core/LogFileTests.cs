/*
 * Checks what Log writes to its file and what it does when the file refuses writes: lines are
 * dropped and counted, the failure is warned of once, and the loss is reported later. Log and
 * Console.Error are static, so the constructor captures standard error in a StringWriter and
 * Dispose puts everything back. FillableStream plays a disk whose space the test can take away and
 * return.
 */
using System.Text;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    private readonly StringWriter _console = new();
    /// <summary>
    /// Saved by a field initialiser, which runs before the constructor body replaces Console.Error.
    /// </summary>
    private readonly TextWriter _oldError = Console.Error;

    public LogFileTests()
    {
        Log.ResetCounters();
        Log.ToConsole = false;
        Console.SetError(_console);
    }

    public void Dispose()
    {
        // Closed while standard error is still captured, because closing may report lost lines
        // there.
        Log.CloseFile();
        Console.SetError(_oldError);
        Log.ToConsole = true;
        Log.ResetCounters();
    }

    [Fact]
    public void The_log_file_starts_with_its_first_line_not_a_byte_order_mark()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dustline-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "logs", "dustline.log");
            Log.OpenFile(path);
            Log.Info("Zoë starts");
            // Closed before reading, so that the whole line is in the file and the file is free.
            Log.CloseFile();

            var bytes = File.ReadAllBytes(path);
            Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "the log starts with a byte order mark");
            // Ordinal matters: decoding keeps a byte order mark as an invisible character, which a
            // culture-aware comparison may ignore.
            Assert.StartsWith("[info] Zoë starts", Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_log_file_on_a_full_device_never_throws_and_counts_one_warning()
    {
        // /dev/full refuses every write with "no space left on device", as a full disk does.
        Log.OpenFile(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), "/dev/full");
        // The check below uses the difference from this count, so drops from earlier tests do not
        // matter.
        var dropped = Log.DroppedLineCount;

        for (var i = 0; i < 50; i++) Log.Info($"line {i}");
        Log.Error("an error still counts");

        // 50 info lines and 1 error make 51 drops, yet only one warning; the error is counted
        // although its line was lost.
        Assert.Equal(dropped + 51, Log.DroppedLineCount);
        Assert.Equal(1, Log.WarningCount);
        Assert.Equal(1, Log.ErrorCount);
    }

    [Fact]
    public void Lines_lost_while_the_disk_was_full_are_reported_once_when_space_returns()
    {
        var disk = new FillableStream();
        Log.OpenFile(disk, "test.log");
        Log.Info("before");
        disk.Full = true;
        Log.Info("lost 1");
        Log.Warn("lost 2");
        disk.Full = false;
        Log.Info("after: Zoë ✓");
        Log.Info("later");

        var lines = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.Equal("[info] before", lines[0]);
        // The notice is written ahead of the first line that gets through, so it stands where the
        // two lost lines would have been.
        Assert.StartsWith("[warn] 2 log lines were dropped because the log file test.log could not be written (No space left on device)", lines[1]);
        Assert.Equal(["[info] after: Zoë ✓", "[info] later"], lines[2..]);
        // The failure itself is one warning; the lost warning line still counts as the warning it was.
        Assert.Equal(2, Log.WarningCount);
    }

    [Fact]
    public void A_loss_not_reported_in_the_file_is_said_on_standard_error_at_close()
    {
        var disk = new FillableStream { Full = true };
        Log.OpenFile(disk, "test.log");
        Log.Info("lost");

        Log.CloseFile();
        // The second close must not repeat the notice; exactly one line is expected, even with
        // ToConsole off.
        Log.CloseFile();

        var said = _console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["[warn] 1 log line was dropped because the log file test.log could not be written (No space left on device)"], said);
    }

    /// <summary>A file on a disk that can be filled and emptied.</summary>
    private sealed class FillableStream : MemoryStream
    {
        public bool Full { get; set; }

        public string Text => Encoding.UTF8.GetString(ToArray());

        /// <summary>
        /// Sends span writes through the array overload, so both kinds meet the same Full check.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Thrown before anything is stored, so a refused line leaves no part behind; the
            // message is the one quoted in the notices.
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
    }
}

/*
 * Tests the preferences file as other processes and later sessions find it: shared, cut off by a
 * kill, damaged, or in a folder that cannot be used. StartWriter launches the helper program,
 * whose output lines report what it read or committed. The kill test replays WriteSequence, which
 * yields the same step for the same index in both processes, to work out what the file must
 * contain. Damaged files must be kept under a "broken" name while an empty store takes their
 * place.
 */
using System.Diagnostics;
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Tests.App;
using Dustline.PrefsWriter;

namespace Dustline.Engine.Tests.Storage;

public sealed class PrefsFileTests : PrefsTestBase
{
    /// <summary>
    /// Must stay far above KillAfterAcknowledged, so that the writer is still busy when the kill
    /// reaches it.
    /// </summary>
    private const int Writes = 10_000;
    private const int KillAfterAcknowledged = 1_500;

    [Fact]
    public void A_second_process_reads_what_this_one_wrote()
    {
        Prefs.Open(DataDir);
        Prefs.SetInt("TotalScores", 350);
        Prefs.SetFloat("MusicVolume", 0.7f);
        Prefs.SetString("Name", "Zoë \"Dust\" O'Neil");
        Prefs.Close();

        using var reader = StartWriter("read", DataDir);
        // Output is drained before WaitForExit, because a child blocked on a full pipe would never
        // exit.
        var lines = ReadAllLines(reader);
        reader.WaitForExit();

        Assert.Equal(0, reader.ExitCode);
        // Entries come in ordinal key order, and quotes inside a string are printed unescaped.
        Assert.Equal(["MusicVolume = 0.7 (float)", "Name = \"Zoë \"Dust\" O'Neil\" (string)", "TotalScores = 350 (int)"], lines);
    }

    [Fact]
    public void A_writer_killed_in_the_middle_leaves_every_acknowledged_write()
    {
        using var writer = StartWriter("write", DataDir, Writes.ToString(CultureInfo.InvariantCulture));
        var acknowledged = new List<int>();
        string? line;
        // Reading goes on after the kill until the pipe ends, since lines already sent are
        // acknowledged writes too. The count can therefore pass 1,500, and the equality test
        // inside keeps Kill to one call.
        while ((line = writer.StandardOutput.ReadLine()) is not null)
        {
            acknowledged.Add(ParseAcknowledged(line));
            if (acknowledged.Count == KillAfterAcknowledged) writer.Kill(); // SIGKILL: no clean-up runs
        }
        writer.WaitForExit();

        Assert.InRange(acknowledged.Count, KillAfterAcknowledged, Writes - 1);
        Assert.Equal(Enumerable.Range(0, acknowledged.Count), acknowledged);
        // Proves that the kill left work for recovery; after an orderly close the test would show
        // nothing about crashes.
        Assert.True(File.Exists(DbPath + "-wal"), "the writer should have died with its log not yet merged");

        Prefs.Open(DataDir);
        Assert.Equal(0, Log.ErrorCount);
        Assert.Empty(Directory.GetFiles(DataDir, "*.broken-*"));

        // The write after the last acknowledged one may or may not have been committed when the kill came.
        var last = acknowledged.Count - 1;
        var inFlight = WriteSequence.Step(last + 1);
        var expected = new Dictionary<string, WriteStep>();
        for (var i = 0; i <= last; i++)
        {
            var step = WriteSequence.Step(i);
            // A later step overwrites an earlier one with the same key, leaving the last
            // acknowledged value for each key.
            expected[step.Key] = step;
        }

        foreach (var (key, step) in expected)
        {
            // Single fails on a missing key as well as on a duplicate.
            var stored = Prefs.Snapshot().Single(e => e.Key == key);
            var matchesAcknowledged = stored.Kind == step.Kind && stored.Value.Equals(step.Value);
            // If the unacknowledged step was committed and reuses this key, its value has rightly
            // replaced the acknowledged one.
            var matchesInFlight = key == inFlight.Key && stored.Kind == inFlight.Kind && stored.Value.Equals(inFlight.Value);
            Assert.True(matchesAcknowledged || matchesInFlight, $"{key}: stored {stored}, acknowledged {step}");
        }
        // The one extra entry allows for an in-flight step that brought a new key.
        Assert.InRange(Prefs.Snapshot().Count, expected.Count, expected.Count + 1);
    }

    [Fact]
    public void A_file_that_is_not_a_store_is_moved_aside_and_a_fresh_store_starts()
    {
        Directory.CreateDirectory(DataDir);
        byte[] garbage = [.. "this is not a database, it is a note the player left here\n"u8];
        File.WriteAllBytes(DbPath, garbage);
        using var log = new LogCapture();

        Prefs.Open(DataDir);

        var aside = Assert.Single(Directory.GetFiles(DataDir, "prefs.db.broken-*"));
        // The player's bytes must survive unchanged under the new name, so that nothing is
        // destroyed by the recovery.
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        var error = Assert.Single(log.Errors);
        Assert.Contains(DbPath, error);
        Assert.Contains(aside, error);
        Assert.Empty(Prefs.Snapshot());

        // Shows that the replacement is a working file, not just an empty view in memory.
        Prefs.SetInt("TotalScores", 10);
        Prefs.Close();
        Prefs.Open(DataDir);
        Assert.Equal(10, Prefs.GetInt("TotalScores"));
    }

    [Fact]
    public void A_store_with_damaged_pages_is_moved_aside()
    {
        Prefs.Open(DataDir);
        for (var i = 0; i < 400; i++) Prefs.SetString($"key{i}", new string('v', 200) + i);
        Prefs.Close();
        // Read after Close, so that the values are in the main file. 400 values of over 200
        // characters exceed 80,000 bytes, well past the 65,536 checked next.
        var bytes = File.ReadAllBytes(DbPath);
        Assert.True(bytes.Length > 16 * 4096, "the store should span many pages");
        // Scribble over the pages after the first (the header and schema stay readable).
        for (var i = 4096 * 2; i < bytes.Length; i += 7) bytes[i] = 0xA5;
        File.WriteAllBytes(DbPath, bytes);
        using var log = new LogCapture();

        Prefs.Open(DataDir);

        Assert.Single(log.Errors);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(DataDir, "prefs.db.broken-*"))));
        Assert.Empty(Prefs.Snapshot());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_is_a_clear_error()
    {
        Directory.CreateDirectory(DataDir);
        var blocker = Path.Combine(DataDir, "a-file");
        File.WriteAllText(blocker, "");
        // A path below a regular file cannot become a folder, whatever rights the test runs with.
        var folder = Path.Combine(blocker, "dustline");

        var e = Assert.Throws<PrefsStorageException>(() => Prefs.Open(folder));

        Assert.Equal(folder, e.Folder);
        Assert.Contains(folder, e.Message);
        Assert.Contains("cannot be created", e.Message);
        Assert.Contains("another data folder", e.Message);
        // A failed open must not leave a half-open store behind for later calls.
        Assert.False(Prefs.IsOpen);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_a_clear_error()
    {
        // A folder of the process file system: it exists, and not even root may create files in it.
        const string folder = "/proc/self";

        var e = Assert.Throws<PrefsStorageException>(() => Prefs.Open(folder));

        Assert.Contains(folder, e.Message);
        Assert.Contains("cannot be written", e.Message);
    }

    /// <summary>
    /// Takes the index from the first tab-separated field, rebuilds that step and demands an
    /// identical line. This proves that both processes agree on the sequence, so the caller can
    /// keep just the index.
    /// </summary>
    private static int ParseAcknowledged(string line)
    {
        var fields = line.Split('\t');
        var index = int.Parse(fields[0], CultureInfo.InvariantCulture);
        Assert.Equal(WriteSequence.Step(index).ToString(), line);
        return index;
    }

    private static List<string> ReadAllLines(Process process)
    {
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    /// <summary>Starts the writer program that the build copies beside the tests, through the same dotnet host.</summary>
    internal static Process StartWriter(params string[] args)
    {
        // The first argument is the mode and must be present, as it is read below. The caller owns
        // the returned process and disposes it.
        var start = DotnetProcess.StartInfo(DotnetProcess.Beside("Dustline.PrefsWriter"), args);
        // In "hold" mode the child's input is a pipe, so a test can end it normally by closing
        // that pipe.
        start.RedirectStandardInput = args[0] == "hold";
        return Process.Start(start)!;
    }
}

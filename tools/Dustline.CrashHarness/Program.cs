using System.Diagnostics;
using System.Globalization;
using Dustline.Engine.Storage;
using Dustline.PrefsWriter;
using Microsoft.Data.Sqlite;

namespace Dustline.CrashHarness;

/// <summary>
/// Shows the preference store's first guarantee: a write that returned is on disk, whatever happens next.
/// Round after round, a writer process makes writes to one store and is killed (SIGKILL, no clean-up) at
/// a random moment: after a random number of acknowledged writes, or a random time after its start (which
/// can fall while the runtime starts, while the store opens or recovers its log, or between writes). After
/// each kill the file must pass <c>PRAGMA integrity_check</c>, hold every acknowledged write (the one write
/// in flight may or may not be there) and nothing else, and never have been set aside as damaged. The next
/// round goes on from there on the same file.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project tools/Dustline.CrashHarness -- [--rounds N] [--seed S] [--folder DIR]</c>
/// (a new or empty folder; a temporary one by default, removed when every round held).
/// Exit code 0 when every round held, 1 when one did not (the folder is then kept for inspection), 2 for a
/// bad argument.
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        int rounds = 200, seed = Environment.TickCount;
        string? folder = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--rounds" when int.TryParse(value, CultureInfo.InvariantCulture, out rounds) && rounds > 0: i++; break;
                case "--seed" when int.TryParse(value, CultureInfo.InvariantCulture, out seed): i++; break;
                case "--folder" when !string.IsNullOrWhiteSpace(value): folder = Path.GetFullPath(value); i++; break;
                default:
                    Console.Error.WriteLine("usage: Dustline.CrashHarness [--rounds N (200)] [--seed S] [--folder DIR]");
                    return 2;
            }
        }
        var ownFolder = folder is null;
        folder ??= Path.Combine(Path.GetTempPath(), "dustline-crash-" + Guid.NewGuid().ToString("N"));
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
        {
            // The harness knows what the store holds only from the writes it saw acknowledged itself.
            Console.Error.WriteLine($"--folder {folder} is not empty: give a new or empty folder");
            return 2;
        }
        Directory.CreateDirectory(folder);

        Console.WriteLine($"Crash harness: {rounds} rounds, seed {seed}, store in {folder}");
        var harness = new Harness(folder, new Random(seed));
        var clock = Stopwatch.StartNew();
        for (var round = 1; round <= rounds; round++)
        {
            var problem = harness.Round();
            if (problem is not null)
            {
                Console.WriteLine($"Round {round} FAILED: {problem}");
                Console.WriteLine($"The store is kept in {folder}; run again with --seed {seed} to repeat.");
                return 1;
            }
            if (round % 50 == 0) Console.WriteLine($"  {round} rounds held");
        }
        clock.Stop();
        harness.PrintFigures(rounds, clock.Elapsed);
        if (ownFolder) Directory.Delete(folder, recursive: true);
        return 0;
    }
}

/// <summary>The rounds on one store, and what they have shown so far.</summary>
internal sealed class Harness(string folder, Random random)
{
    /// <summary>Writes a writer is asked for: more than it makes before its kill, mostly.</summary>
    private const int WritesPerRound = 6000;
    private const int MaxKillAfterWrites = 3000;

    /// <summary>Up to this long after its start: the runtime's start-up, the store's opening and the first writes.</summary>
    private const int MaxKillAfterMilliseconds = 400;

    private readonly Dictionary<string, WriteStep> _expected = new(StringComparer.Ordinal);
    private int _next;

    private int _killsByCount, _killsByTime, _killsBeforeFirstAck, _finished, _inFlightKept, _inFlightLost;
    private long _acknowledged;
    private int _mostInOneRound;

    private string DbPath => Path.Combine(folder, "prefs.db");

    /// <summary>One writer, killed; null when the store held, otherwise what went wrong.</summary>
    public string? Round()
    {
        var byTime = random.Next(2) == 0;
        var killAfterWrites = 1 + random.Next(MaxKillAfterWrites);
        var killAfter = TimeSpan.FromMilliseconds(random.Next(MaxKillAfterMilliseconds + 1));
        var first = _next;

        using var writer = StartWriter(folder, first);
        using var timer = byTime ? new Timer(_ => Kill(writer), null, killAfter, Timeout.InfiniteTimeSpan) : null;
        var acknowledged = 0;
        while (writer.StandardOutput.ReadLine() is { } line)
        {
            var expected = WriteSequence.Step(first + acknowledged);
            if (line != expected.ToString()) return $"the writer acknowledged \"{line}\" where \"{expected}\" was due";
            _expected[expected.Key] = expected;
            acknowledged++;
            if (!byTime && acknowledged == killAfterWrites) Kill(writer);
        }
        writer.WaitForExit();
        timer?.Dispose();

        var finished = writer.ExitCode == 0 && acknowledged == WritesPerRound;
        if (finished) _finished++;
        else if (byTime) _killsByTime++;
        else _killsByCount++;
        if (acknowledged == 0 && !finished) _killsBeforeFirstAck++;
        _acknowledged += acknowledged;
        _mostInOneRound = Math.Max(_mostInOneRound, acknowledged);

        var inFlight = finished ? (WriteStep?)null : WriteSequence.Step(first + acknowledged);
        var problem = Check(inFlight, out var inFlightStored);
        if (problem is not null) return problem;
        if (inFlightStored)
        {
            _expected[inFlight!.Value.Key] = inFlight.Value;
            _inFlightKept++;
            _next = first + acknowledged + 1;
        }
        else
        {
            if (inFlight is not null) _inFlightLost++;
            _next = first + acknowledged;
        }
        return null;
    }

    /// <summary>Integrity, every acknowledged write, nothing else, nothing set aside.</summary>
    private string? Check(WriteStep? inFlight, out bool inFlightStored)
    {
        inFlightStored = false;
        var aside = Directory.GetFiles(folder, "prefs.db.broken-*");
        if (aside.Length > 0) return $"the store was set aside as damaged: {aside[0]}";
        if (!File.Exists(DbPath))
            return _expected.Count == 0 ? null : "the store file is gone";

        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        db.Open();
        using (var check = db.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") return $"PRAGMA integrity_check says: {result}";
        }

        var stored = new Dictionary<string, (long Kind, object? Value)>(StringComparer.Ordinal);
        using (var hasTable = db.CreateCommand())
        {
            hasTable.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'prefs'";
            if ((long)hasTable.ExecuteScalar()! == 0)
                return _expected.Count == 0 ? null : "the store has no table of preferences";
        }
        using (var rows = db.CreateCommand())
        {
            rows.CommandText = "SELECT key, kind, value FROM prefs";
            using var reader = rows.ExecuteReader();
            while (reader.Read()) stored[reader.GetString(0)] = (reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetValue(2));
        }

        foreach (var (key, step) in _expected)
        {
            if (!stored.TryGetValue(key, out var value)) return $"the acknowledged write {step} is missing";
            if (Matches(value, step)) continue;
            if (inFlight is { } f && f.Key == key && Matches(value, f))
            {
                inFlightStored = true;
                continue;
            }
            return $"{key} holds {value.Value} (kind {value.Kind}), but the last acknowledged write was {step}";
        }
        foreach (var (key, value) in stored)
        {
            if (_expected.ContainsKey(key)) continue;
            if (inFlight is { } f && f.Key == key && Matches(value, f))
            {
                inFlightStored = true;
                continue;
            }
            return $"{key} holds {value.Value}, which no acknowledged write put there";
        }
        return null;
    }

    private static bool Matches((long Kind, object? Value) stored, WriteStep step) =>
        stored.Kind == (long)step.Kind && step.Kind switch
        {
            PrefKind.Int => stored.Value is long l && l == (int)step.Value,
            PrefKind.Float => stored.Value is double d && (float)d == (float)step.Value,
            _ => stored.Value is string s && s == (string)step.Value,
        };

    public void PrintFigures(int rounds, TimeSpan elapsed)
    {
        Console.WriteLine($"All {rounds} rounds held, in {elapsed.TotalSeconds:F1} s:");
        Console.WriteLine($"  writers killed: {_killsByCount} after a random number of acknowledged writes, {_killsByTime} after a random time " +
                          $"({_killsBeforeFirstAck} of them before the first acknowledged write); {_finished} finished before their kill");
        Console.WriteLine($"  acknowledged writes: {_acknowledged} (up to {_mostInOneRound} in one round), every one found after its kill");
        Console.WriteLine($"  the write in flight at a kill: kept {_inFlightKept} times, not yet committed {_inFlightLost} times");
        Console.WriteLine($"  PRAGMA integrity_check: ok after all {rounds} kills; no store set aside; {_expected.Count} keys hold their last acknowledged value");
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill(); // SIGKILL: the writer gets no chance to close or clean up
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private static Process StartWriter(string folder, int first) =>
        Process.Start(DotnetProcess.StartInfo(DotnetProcess.Beside("Dustline.PrefsWriter"),
            ["write", folder, WritesPerRound.ToString(CultureInfo.InvariantCulture), first.ToString(CultureInfo.InvariantCulture)]))!;
}

using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Dustline.Bench;

/// <summary>
/// What one preference write costs when it is on disk before it returns (one WAL commit with a full
/// sync), against a read from memory. Target: a synced write under 0.5 ms median.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PrefsBench
{
    // Two values in turn: writing the value a key already holds changes no page and costs no sync.
    private static readonly string[] Dates = ["2026-12-23 07:30:00", "2026-12-24 07:30:00"];

    private string _dir = "";
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        // The data folder's file system is the one that counts; the temporary folder is on it here.
        _dir = Path.Combine(Path.GetTempPath(), "dustline-prefs-bench-" + Environment.ProcessId);
        Prefs.Open(_dir);
        // A store of realistic size: about the number of keys the game writes.
        for (var i = 0; i < 100; i++) Prefs.SetInt("Level" + i, 3);
        Prefs.SetString("Name", "Dusty");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Prefs.Close();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Description = "SetInt, synced")]
    public void SetIntSynced() => Prefs.SetInt("TotalScores", _next++);

    [Benchmark(Description = "SetString, synced")]
    public void SetStringSynced() => Prefs.SetString("RewardsCompletionDateTime", Dates[_next++ & 1]);

    [Benchmark(Baseline = true, Description = "GetInt, memory")]
    public int GetInt() => Prefs.GetInt("Level42");
}

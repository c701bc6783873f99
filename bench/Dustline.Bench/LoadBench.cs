using System.Diagnostics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Navigation;
using Dustline.Game.Scenes;

namespace Dustline.Bench;

/// <summary>
/// Scene loads headless, with the content cache warm (what a player's second and later loads cost, the
/// GPU's part left out): build steps, nav mesh and generated content, and the managed heap a load leaves
/// (reported after each run; the goal is under 64 MB). Loads in a window, the first in a process included,
/// are timed by <see cref="Processes"/> (<c>loads</c> mode).
/// </summary>
[MemoryDiagnoser]
public class LoadBench
{
    private HeadlessHost? _host;
    private string _cache = "";

    public static IEnumerable<string> Scenes => BuildList.Scenes.Select(s => s.Name);

    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = ShowcaseScene.SceneName;

    [GlobalSetup]
    public void SetUp()
    {
        _cache = Path.Combine(Path.GetTempPath(), $"dustline-loadbench-{Environment.ProcessId}");
        ContentCache.Open(_cache);
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { StrictExceptions = false });
        Log.Enabled = false;
        // The first load fills the caches.
        _host.LoadScene(Scene);
        _host.Frame(2);
    }

    [Benchmark]
    public void Load()
    {
        _host!.LoadScene(Scene);
        _host.Frame();
    }

    [GlobalCleanup]
    public void TearDown()
    {
        var heap = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        Console.WriteLine($"// {Scene}: managed heap after the load {heap:F1} MB");
        _host?.Dispose();
        Log.Enabled = true;
        ContentCache.Open(null);
        NavMeshStore.ClearMemory();
        try
        {
            Directory.Delete(_cache, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file clean-up.
        }
    }

    /// <summary>
    /// <c>loads [GAME [RUNS]]</c>: starts the game (the executable GAME, the one built beside the bench by
    /// default) once per scene of the build and run, in a window (under xvfb-run), and prints what its state
    /// dump says: the load to the first drawn frame (the first of the process), the start-up, the peak
    /// resident memory and, from the last of its 420 frames, the garbage a frame. The first run of each
    /// scene fills the content cache (a fresh data folder); the later ones find it. Under each scene, the phases of
    /// its last run's load.
    /// </summary>
    public static void Processes(string game, int runs)
    {
        var data = Path.Combine(Path.GetTempPath(), $"dustline-loads-{Environment.ProcessId}");
        Console.WriteLine($"{"scene",-16} {"run",3} {"loadMs",8} {"startUpMs",9} {"peakMb",7} {"bytes/frame",11}");
        foreach (var scene in Scenes)
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            var phases = "";
            for (var run = 0; run < runs; run++)
            {
                if (TryRunGame(game, data, ["--scene", scene, "--frames", "420"]) is not { } d)
                {
                    Console.WriteLine($"{scene,-16} {run,3} failed: {_lastFailure}");
                    continue;
                }
                Console.WriteLine($"{scene,-16} {run,3} {d.GetProperty("loadMs").GetDouble(),8:F1} {d.GetProperty("startUpMs").GetDouble(),9:F1} " +
                    $"{d.GetProperty("peakResidentMb").GetDouble(),7:F1} {d.GetProperty("allocatedBytesPerFrame").GetDouble(),11:F1}");
                if (d.TryGetProperty("loadPhases", out var p)) phases = $"{p.GetString()} (run {run})";
            }
            // Where the last run's load went, phase by phase.
            if (phases.Length > 0) Console.WriteLine($"    {phases}");
        }
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// <c>startup [RUNS [GAME]] [scene=NAME]</c>: starts the game as a player does (no scene asked for: the consent
    /// screen on a first run, then the main menu; or the scene NAME first) RUNS times after one run that fills the
    /// content cache, and prints the median and the best time from the process's start to its first drawn frame,
    /// with the first scene's load and the median run's moments of the start. The goal is under 350 ms.
    /// </summary>
    public static void StartUps(string game, int runs, string? firstScene = null)
    {
        var data = Path.Combine(Path.GetTempPath(), $"dustline-startup-{Environment.ProcessId}");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        var runsMade = new List<(double StartUp, double Load, string Phases)>();
        string scene = "";
        string[] options = firstScene == null ? ["--frames", "3"] : ["--frames", "3", "--scene", firstScene];
        for (var run = 0; run <= runs; run++)
        {
            var d = RunGame(game, data, options);
            if (run == 0) continue;
            runsMade.Add((d.GetProperty("startUpMs").GetDouble(), d.GetProperty("loadMs").GetDouble(),
                d.TryGetProperty("startUpPhases", out var phases) ? phases.GetString() ?? "" : ""));
            scene = d.GetProperty("scene").GetString() ?? "";
        }
        Directory.Delete(data, recursive: true);
        var byStartUp = runsMade.OrderBy(r => r.StartUp).ToList();
        var loads = runsMade.Select(r => r.Load).Order().ToList();
        var median = byStartUp[runs / 2];
        Console.WriteLine($"start-up to the first frame of {scene}, {runs} runs: median {median.StartUp:F0} ms, best {byStartUp[0].StartUp:F0} ms; its load median {loads[runs / 2]:F0} ms");
        if (median.Phases.Length > 0) Console.WriteLine($"the median run's moments (ms since the process started): {median.Phases}");
    }

    private static string _lastFailure = "";

    /// <summary>Runs the game in a window (under xvfb-run) with its own data folder and the given options; its state dump.</summary>
    private static JsonElement RunGame(string game, string data, string[] options) =>
        TryRunGame(game, data, options) ?? throw new InvalidOperationException($"The game ended without its state: {_lastFailure}");

    /// <summary>
    /// Runs the game in a window (under xvfb-run) with its own data folder and the given options; its state dump,
    /// or null when it ended without one (<see cref="_lastFailure"/> then says how: the exit code and its last error lines).
    /// </summary>
    private static JsonElement? TryRunGame(string game, string data, string[] options)
    {
        var psi = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in options.Concat(["--data-dir", data, "--config-dir", data, "--fixed-dt", "0.0166667", "--dump-state"]))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        // The dump is the last line that is an object: the driver may print its own lines (a missing sound device) after it.
        var last = p.StandardOutput.ReadToEnd().Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{'));
        p.WaitForExit();
        if (last != null)
        {
            using var dump = JsonDocument.Parse(last);
            return dump.RootElement.Clone();
        }
        var lines = errors.Result.TrimEnd().Split('\n');
        _lastFailure = $"exit code {p.ExitCode}: {string.Join(" | ", lines[Math.Max(0, lines.Length - 3)..])}";
        return null;
    }
}

using System.Diagnostics;
using System.Globalization;
using Dustline.Game.Combat;
using Dustline.Game.Tests.Bots;
using Dustline.Game.Tests.Sniper;
using Dustline.Game.Tests.Story;
using Dustline.Game.Tests.Survival;

namespace Dustline.Bench;

/// <summary>
/// How often the test players win each level per difficulty, over a table of seeds, played headless as
/// the playthrough tests play them: the human profile (reaction, erring hand, limited view) and the
/// perfect-aim player. Run by hand when the difficulty table changes; prints a Markdown table. With
/// <c>jobs=N</c> the levels and survival are played by up to N processes of this bench at once, one a level.
/// </summary>
public static class DifficultyRuns
{
    public static void Run(string[] args)
    {
        var opts = args.Select(a => a.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
        if (opts.TryGetValue("jobs", out var j) && int.Parse(j, CultureInfo.InvariantCulture) > 1)
        {
            InProcesses(args, opts, int.Parse(j, CultureInfo.InvariantCulture));
            return;
        }
        var seeds = opts.TryGetValue("seeds", out var n) ? int.Parse(n, CultureInfo.InvariantCulture) : 10;
        var story = Levels(opts, "story");
        var sniper = Levels(opts, "sniper");
        var perfect = opts.TryGetValue("perfect", out var p) && p == "1";
        var verbose = opts.TryGetValue("verbose", out var v) && v == "1";
        // difficulties=easy,hard plays only those columns (the others are left empty).
        _played = opts.TryGetValue("difficulties", out var ds)
            ? ds.Split(',').Select(x => Enum.Parse<Difficulty>(x, ignoreCase: true)).ToArray()
            : [Difficulty.Easy, Difficulty.Normal, Difficulty.Hard];
        var clock = Stopwatch.StartNew();
        var human = perfect ? null : HumanProfile.Typical;
        Table("Story", story, seeds, verbose, perfect, (level, d, seed) =>
        {
            using var host = StoryRun.Open(level, d, seed);
            var o = StoryRun.Play(host, level, d, seed, human);
            return (o.Won, o.Seconds, $"hp {o.Health:0}, kills {o.Kills}; {o.Status}");
        });
        Table("Sniper", sniper, seeds, verbose, perfect, (level, d, seed) =>
        {
            var o = SniperRun.PlayOnce(level, d, seed, human);
            return (o.Won, o.Seconds, $"kills {o.Kills}, shots {o.Shots}; {o.Status}");
        });
        if (!opts.TryGetValue("survival", out var sv) || sv != "-") SurvivalTable(seeds, verbose, human);
        Console.WriteLine($"({clock.Elapsed.TotalSeconds:0} s)");
    }

    /// <summary>
    /// Plays every level (and survival) in a process of its own, up to <paramref name="jobs"/> at a time, and
    /// prints the same tables as one process would: each table's heading from its first level, then the
    /// levels' rows in order. The children's run lists (<c>verbose=1</c>) follow on the error output.
    /// </summary>
    private static void InProcesses(string[] args, Dictionary<string, string> opts, int jobs)
    {
        var clock = Stopwatch.StartNew();
        var shared = args.Where(a => a.Split('=', 2)[0] is not ("jobs" or "story" or "sniper" or "survival")).ToArray();
        var parts = new List<(string Mode, string[] Args)>();
        foreach (var l in Levels(opts, "story")) parts.Add(("Story", [$"story={l + 1}", "sniper=-", "survival=-"]));
        foreach (var l in Levels(opts, "sniper")) parts.Add(("Sniper", ["story=-", $"sniper={l + 1}", "survival=-"]));
        if (!opts.TryGetValue("survival", out var sv) || sv != "-") parts.Add(("Survival", ["story=-", "sniper=-"]));
        var outputs = new (string Out, string Err)[parts.Count];
        Parallel.For(0, parts.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i => outputs[i] = Child([.. shared, .. parts[i].Args]));
        string? mode = null;
        for (var i = 0; i < parts.Count; i++)
        {
            var lines = outputs[i].Out.Split('\n').Select(x => x.TrimEnd('\r')).Where(x => x.Length > 0 && !x.StartsWith('(')).ToList();
            if (parts[i].Mode != mode)
            {
                if (mode != null) Console.WriteLine();
                mode = parts[i].Mode;
                foreach (var line in lines) Console.WriteLine(line);
            }
            else foreach (var line in lines.Where(x => x.StartsWith("| ", StringComparison.Ordinal) && char.IsDigit(x[2]))) Console.WriteLine(line);
            if (outputs[i].Err.Length > 0) Console.Error.Write(outputs[i].Err);
        }
        Console.WriteLine();
        Console.WriteLine($"({clock.Elapsed.TotalSeconds:0} s in {jobs} processes)");
    }

    /// <summary>Runs this bench's difficulty mode in a child process with these arguments; its output and error output.</summary>
    private static (string Out, string Err) Child(string[] args)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run as "dotnet Dustline.Bench.dll": the child is started the same way.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(DifficultyRuns).Assembly.Location);
        start.ArgumentList.Add("difficulty");
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("the child bench did not start");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (output, err.Result);
    }

    /// <summary>The difficulties played (every one unless the command line picks some).</summary>
    private static Difficulty[] _played = [];

    /// <summary>The level numbers (1-based on the command line) of a mode; all nine when not given, none for "-".</summary>
    private static int[] Levels(Dictionary<string, string> opts, string key) =>
        !opts.TryGetValue(key, out var l) ? Enumerable.Range(0, 9).ToArray()
        : l == "-" ? [] : l.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture) - 1).ToArray();

    /// <summary>How long the player lasts in survival per difficulty: the median seconds until its first death (the whole countdown counts when it lives), its kills, and how often it lives.</summary>
    private static void SurvivalTable(int seeds, bool verbose, HumanProfile? human)
    {
        Console.WriteLine($"Survival, {(human == null ? "perfect-aim player" : "human profile")}, {seeds} seeds");
        Console.WriteLine("| | Easy | Normal | Hard |");
        Console.WriteLine("|---|---|---|---|");
        var rows = new List<SurvivalOutcome>[3];
        foreach (var d in new[] { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard })
        {
            rows[(int)d] = [];
            if (!_played.Contains(d)) continue;
            for (var seed = 1; seed <= seeds; seed++)
            {
                var o = SurvivalRun.PlayOnce(d, seed, human);
                rows[(int)d].Add(o);
                if (verbose) Console.Error.WriteLine($"Survival {d} seed {seed}: {(o.Survived ? "lived" : "died")} at {o.Seconds:0} s, kills {o.Kills}");
            }
        }
        static string Median(IEnumerable<float> v) { var l = v.OrderBy(x => x).ToList(); return l.Count == 0 ? "-" : l[l.Count / 2].ToString("0", CultureInfo.InvariantCulture); }
        Console.WriteLine($"| Seconds lasted (median) | {string.Join(" | ", rows.Select(r => Median(r.Select(o => o.Seconds))))} |");
        Console.WriteLine($"| Kills by then (median) | {string.Join(" | ", rows.Select(r => Median(r.Select(o => (float)o.Kills))))} |");
        Console.WriteLine($"| Lived the whole countdown | {string.Join(" | ", rows.Select((r, i) => _played.Contains((Difficulty)i) ? $"{r.Count(o => o.Survived)}/{seeds}" : "-"))} |");
        Console.WriteLine();
    }

    private static void Table(string mode, int[] levels, int seeds, bool verbose, bool perfect, Func<int, Difficulty, int, (bool Won, float Seconds, string Detail)> play)
    {
        if (levels.Length == 0) return;
        Console.WriteLine($"{mode}, {(perfect ? "perfect-aim player" : "human profile")}, {seeds} seeds: wins / seeds (median seconds of the wins)");
        Console.WriteLine("| Level | Easy | Normal | Hard |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var level in levels)
        {
            var cells = new List<string>();
            foreach (var d in new[] { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard })
            {
                if (!_played.Contains(d))
                {
                    cells.Add("-");
                    continue;
                }
                var wins = new List<float>();
                for (var seed = 1; seed <= seeds; seed++)
                {
                    var (won, seconds, detail) = play(level, d, seed);
                    if (won) wins.Add(seconds);
                    if (verbose) Console.Error.WriteLine($"{mode} {level + 1} {d} seed {seed}: {(won ? "won" : "lost")} in {seconds:0.0} s, {detail}");
                }
                wins.Sort();
                var median = wins.Count > 0 ? $" ({wins[wins.Count / 2]:0} s)" : "";
                cells.Add($"{wins.Count}/{seeds}{median}");
            }
            Console.WriteLine($"| {level + 1} | {string.Join(" | ", cells)} |");
        }
        Console.WriteLine();
    }
}

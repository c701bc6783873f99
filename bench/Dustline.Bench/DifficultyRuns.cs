using System.Diagnostics;
using System.Globalization;
using Dustline.Game.Combat;
using Dustline.Game.Tests.Bots;
using Dustline.Game.Tests.Sniper;
using Dustline.Game.Tests.Story;

namespace Dustline.Bench;

/// <summary>
/// How often the test players win each level per difficulty, over a table of seeds, played headless as
/// the playthrough tests play them: the human profile (reaction, erring hand, limited view) and the
/// perfect-aim player. Run by hand when the difficulty table changes; prints a Markdown table.
/// </summary>
public static class DifficultyRuns
{
    public static void Run(string[] args)
    {
        var opts = args.Select(a => a.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
        var seeds = opts.TryGetValue("seeds", out var n) ? int.Parse(n, CultureInfo.InvariantCulture) : 10;
        var story = Levels(opts, "story");
        var sniper = Levels(opts, "sniper");
        var perfect = opts.TryGetValue("perfect", out var p) && p == "1";
        var verbose = opts.TryGetValue("verbose", out var v) && v == "1";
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
        Console.WriteLine($"({clock.Elapsed.TotalSeconds:0} s)");
    }

    /// <summary>The level numbers (1-based on the command line) of a mode; all nine when not given, none for "-".</summary>
    private static int[] Levels(Dictionary<string, string> opts, string key) =>
        !opts.TryGetValue(key, out var l) ? Enumerable.Range(0, 9).ToArray()
        : l == "-" ? [] : l.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture) - 1).ToArray();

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

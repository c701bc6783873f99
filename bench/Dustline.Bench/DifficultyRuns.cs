using System.Diagnostics;
using System.Globalization;
using Dustline.Game.Combat;
using Dustline.Game.Tests.Bots;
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
        var story = opts.TryGetValue("story", out var l) ? l.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray() : Enumerable.Range(0, 9).ToArray();
        var perfect = opts.TryGetValue("perfect", out var p) && p == "1";
        var verbose = opts.TryGetValue("verbose", out var v) && v == "1";
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"Story, {(perfect ? "perfect-aim player" : "human profile")}, {seeds} seeds: wins / seeds (median seconds of the wins)");
        Console.WriteLine("| Level | Easy | Normal | Hard |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var level in story)
        {
            var cells = new List<string>();
            foreach (var d in new[] { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard })
            {
                var wins = new List<float>();
                for (var seed = 1; seed <= seeds; seed++)
                {
                    using var host = StoryRun.Open(level, d, seed);
                    var o = StoryRun.Play(host, level, d, seed, perfect ? null : HumanProfile.Typical);
                    if (o.Won) wins.Add(o.Seconds);
                    if (verbose) Console.Error.WriteLine($"level {level + 1} {d} seed {seed}: {(o.Won ? "won" : "lost")} in {o.Seconds:0.0} s, hp {o.Health:0}, kills {o.Kills}; {o.Status}");
                }
                wins.Sort();
                var median = wins.Count > 0 ? $" ({wins[wins.Count / 2]:0} s)" : "";
                cells.Add($"{wins.Count}/{seeds}{median}");
            }
            Console.WriteLine($"| {level + 1} | {string.Join(" | ", cells)} |");
        }
        Console.WriteLine($"({clock.Elapsed.TotalSeconds:0} s)");
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Dustline.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher, or <c>frames SCENE [COUNT [KEY=N ...]]</c>: times COUNT whole frames of
    /// a scene of the game's build list in a real window (run under xvfb-run), with saved whole numbers
    /// set first (<c>Level=6</c> for a story level) and an optional input script played from the start
    /// (<c>script=FILE</c>), and prints the median, the 95th percentile and the
    /// worst frame; handy under a profiler, where BenchmarkDotNet's child processes get in the way.
    /// Or <c>difficulty [seeds=N] [story=0,1,...] [sniper=0,1,...]</c>: the win table of the test players per difficulty (see <see cref="DifficultyRuns"/>).
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "difficulty")
        {
            DifficultyRuns.Run(args.Skip(1).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "frames")
        {
            var extra = args.Skip(3).Select(a => a.Split('=', 2)).ToList();
            var script = extra.FirstOrDefault(kv => kv[0] == "script") is { } s ? File.ReadAllText(s[1]) : null;
            var prefs = extra.Where(kv => kv[0] != "script").ToDictionary(kv => kv[0], kv => int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
            TimeFrames(args.Length > 1 ? args[1] : Dustline.Game.Scenes.ShowcaseScene.CrowdSceneName, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 600, prefs, script);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void TimeFrames(string scene, int count, Dictionary<string, int> prefs, string? script)
    {
        var bench = new RenderFrameBench { Scene = scene, Prefs = prefs, Script = script };
        bench.SetUp();
        var times = new double[count];
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            var t0 = clock.Elapsed.TotalMilliseconds;
            bench.Frame();
            times[i] = clock.Elapsed.TotalMilliseconds - t0;
        }
        bench.TearDown();
        Array.Sort(times);
        Console.WriteLine($"{scene}: {count} frames, median {times[count / 2]:F2} ms, p95 {times[count * 95 / 100]:F2} ms, worst {times[^1]:F2} ms");
    }
}

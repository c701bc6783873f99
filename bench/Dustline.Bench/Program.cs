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
    /// <c>garbage SCENE [COUNT [KEY=N ...]]</c> counts the managed bytes allocated per frame of steady play
    /// (<see cref="GarbageBench"/>; <c>settle=N</c> plays N frames before counting). <c>loads [GAME [RUNS]]</c> times every scene's load in a process of its own
    /// (<see cref="LoadBench.Processes"/>);
    /// <c>startup [RUNS [GAME]] [scene=NAME]</c> times the start to the first frame (<see cref="LoadBench.StartUps"/>). <c>difficulty [seeds=N] [story=1,2,...] [sniper=1,2,...]</c>: the test
    /// players' wins per difficulty (see <see cref="DifficultyRuns"/>).
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "difficulty")
        {
            DifficultyRuns.Run(args.Skip(1).ToArray());
            return;
        }
        if (args.Length > 0 && args[0] == "startup")
        {
            // startup [RUNS [GAME]] [scene=NAME]: scene= starts in that scene (the main menu first, say) instead of the default.
            var scene = args.Skip(1).FirstOrDefault(a => a.StartsWith("scene=", StringComparison.Ordinal))?["scene=".Length..];
            var positional = args.Skip(1).Where(a => !a.StartsWith("scene=", StringComparison.Ordinal)).ToArray();
            LoadBench.StartUps(positional.Length > 1 ? positional[1] : Path.Combine(AppContext.BaseDirectory, "Dustline"),
                positional.Length > 0 ? int.Parse(positional[0], System.Globalization.CultureInfo.InvariantCulture) : 9, scene);
            return;
        }
        if (args.Length > 0 && args[0] == "loads")
        {
            var game = args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "Dustline");
            LoadBench.Processes(game, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 2);
            return;
        }
        if (args.Length > 0 && args[0] is "frames" or "garbage")
        {
            // script=FILE plays an input script from the start, shot=FILE saves the last frame as a PNG, stage=last|dogs|zoo
            // and settle=N pick the survival stage and how long it runs before timing; every other KEY=N is a saved whole number.
            var extra = args.Skip(3).Select(a => a.Split('=', 2)).ToList();
            string? Arg(string key) => extra.FirstOrDefault(kv => kv[0] == key)?[1];
            var script = Arg("script") is { } file ? File.ReadAllText(file) : null;
            var prefs = extra.Where(kv => kv[0] is not ("script" or "shot" or "stage" or "settle")).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
            var scene = args.Length > 1 ? args[1] : Dustline.Game.Scenes.ShowcaseScene.CrowdSceneName;
            var count = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 600;
            // A survival stage or a highway's bike riding through traffic (no crash ends the busiest ride early).
            var prepare = RideBench.IsRide(scene) ? RideBench.RideThrough : SurvivalStage.For(scene, Arg("stage"));
            var settle = Arg("settle") is { } n ? int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) : (int?)null;
            if (args[0] == "garbage") GarbageBench.Run(scene, count, prefs, script, prepare, settle ?? GarbageBench.SettleFrames);
            else TimeFrames(scene, count, prefs, script, Arg("shot"), prepare, settle ?? 300);
            return;
        }
        if (args.Length > 0 && args[0] == "soak")
        {
            // soak [MINUTES [SECONDS_BETWEEN_KILLS]]: the survival mode's last stage played headless, its heap printed each minute.
            SurvivalStage.Soak(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20,
                args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0.6f);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void TimeFrames(string scene, int count, Dictionary<string, int> prefs, string? script, string? shot, Action<Action>? prepare, int settle)
    {
        var bench = new RenderFrameBench { Scene = scene, Prefs = prefs, Script = script, Prepare = prepare, SettleFrames = settle };
        bench.SetUp();
        var times = new double[count];
        long rewritten = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            var t0 = clock.Elapsed.TotalMilliseconds;
            bench.Frame();
            times[i] = clock.Elapsed.TotalMilliseconds - t0;
            rewritten += Dustline.Engine.Rendering.RenderSystem.Current!.Stats.MergedVerticesRewritten;
        }
        if (shot != null) bench.Screenshot(shot);
        if (RideBench.IsRide(scene)) Console.WriteLine($"// {RideBench.Describe()}");
        else if (bench.Prepare != null) Console.WriteLine($"// {SurvivalStage.Describe()}; {Dustline.Engine.Rendering.RenderSystem.Current!.Stats}");
        bench.TearDown();
        Array.Sort(times);
        Console.WriteLine($"{scene}: {count} frames, median {times[count / 2]:F2} ms, p95 {times[count * 95 / 100]:F2} ms, worst {times[^1]:F2} ms, merged vertices rewritten {(double)rewritten / count:F0} a frame");
    }
}

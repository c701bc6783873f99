using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Dustline.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher, or <c>frames SCENE [COUNT]</c>: times COUNT whole frames of a render
    /// scene in a real window (run under xvfb-run) and prints the median, the 95th percentile and the
    /// worst frame; handy under a profiler, where BenchmarkDotNet's child processes get in the way.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames")
        {
            TimeFrames(args.Length > 1 ? args[1] : Dustline.Game.Scenes.ShowcaseScene.CrowdSceneName, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 600);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void TimeFrames(string scene, int count)
    {
        var bench = new RenderFrameBench { Scene = scene };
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

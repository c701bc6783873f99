using System.Diagnostics.Tracing;
using Dustline.Engine.Core;

namespace Dustline.Bench;

/// <summary>
/// Managed garbage of steady play: <c>garbage SCENE [FRAMES [KEY=N ...]]</c> runs a scene of the build in a
/// real window (under xvfb-run) as <see cref="RenderFrameBench"/> does, lets it settle for
/// <see cref="SettleFrames"/> frames (a story level with its briefing closed), then counts the bytes the main thread allocates over FRAMES frames
/// (<see cref="GC.GetAllocatedBytesForCurrentThread"/> around each frame) and prints the average per frame,
/// the worst frame, the gen-0 collections, and the types the runtime sampled (one sample about every
/// 100 KB) with their share, which is where to look for the allocating code. The goal is 0 bytes a frame.
/// </summary>
public static class GarbageBench
{
    public const int SettleFrames = 600;

    /// <param name="script">An input script played from the first frame (a ride with the throttle held), or none.</param>
    /// <param name="prepare">Puts the loaded scene into the state to measure (a survival stage, a ride's bike riding through traffic), or none.</param>
    /// <param name="settle">Frames of play before counting (a ride needs a minute for its road and traffic to be full).</param>
    public static void Run(string scene, int frames, IReadOnlyDictionary<string, int> prefs, string? script = null, Action<Action>? prepare = null, int settle = SettleFrames)
    {
        var bench = new RenderFrameBench { Scene = scene, Prefs = prefs, Script = script, Prepare = prepare, SettleFrames = 0 };
        bench.SetUp();
        // A story level is played, not read: its briefing is closed as the player's OK does.
        Dustline.Game.Missions.GameManagerStory.instance?.okinfo();
        for (var i = 0; i < settle; i++) bench.Frame();
        if (scene == Dustline.Game.Scenes.SurvivalScene.SceneName && prepare != null) Console.WriteLine($"// {SurvivalStage.Describe()}");
        if (RideBench.IsRide(scene)) Console.WriteLine($"// before counting: {RideBench.Describe()}");
        using var sampler = new AllocationSampler();
        var gen0 = GC.CollectionCount(0);
        long total = 0, worst = 0;
        var clean = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            bench.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            worst = Math.Max(worst, bytes);
            if (bytes == 0) clean++;
        }
        var collections = GC.CollectionCount(0) - gen0;
        if (RideBench.IsRide(scene)) Console.WriteLine($"// {RideBench.Describe()}");
        bench.TearDown();
        Console.WriteLine($"{scene}: {frames} frames, {(double)total / frames:F1} bytes a frame (worst {worst}), {clean} frames without garbage, {collections} gen-0 collections");
        foreach (var (type, count) in sampler.Types.OrderByDescending(kv => kv.Value).Take(12))
            Console.WriteLine($"  sampled {count,4} x {type}");
    }

    /// <summary>Listens to the runtime's allocation ticks (about one per 100 KB allocated) and counts them by type.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private const EventKeywords GcKeyword = (EventKeywords)0x1;

        public Dictionary<string, int> Types { get; } = [];

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            var i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0 || e.Payload?[i] is not string type) return;
            lock (Types) Types[type] = Types.GetValueOrDefault(type) + 1;
        }
    }
}

using System.Diagnostics;

namespace Dustline.Engine.Core;

/// <summary>
/// What a run costs around its frames, for the state dump and the benchmarks: how long the last scene
/// took from the start of its build to its first drawn frame, and the managed bytes the main thread
/// allocated in each of the last <see cref="Window"/> frames. The engine loop feeds it; reading it never
/// allocates.
/// </summary>
public static class FrameStats
{
    /// <summary>Frames over which <see cref="AllocatedBytesPerFrame"/> averages.</summary>
    public const int Window = 300;

    private static readonly long[] Allocated = new long[Window];
    private static int _count;
    private static int _next;
    private static long _frameStartBytes;
    private static long _loadStartTicks;
    private static bool _loadActivated;
    private static long _phaseStartTicks;
    /// <summary>One phase of a load (a class: a list of tuples would be compiled by the JIT on the first load).</summary>
    private sealed record Phase(string Name, double Milliseconds, long JitMethods, double JitMilliseconds);

    private static readonly List<Phase> Phases = [];
    private static long _phaseStartJitMethods;
    private static TimeSpan _phaseStartJitTime;

    static FrameStats() => StaticState.Register(Reset);

    /// <summary>Milliseconds of the last scene load, from the start of its build to the end of its first drawn frame; 0 before one finished.</summary>
    public static double LastLoadMilliseconds { get; private set; }

    /// <summary>Where the last finished load's time went, phase by phase ("build 41.2, Navigation 3.0, ..."); empty before one finished.</summary>
    public static string LastLoadPhases { get; private set; } = "";

    /// <summary>Scene loads finished since the start.</summary>
    public static int LoadsFinished { get; private set; }

    /// <summary>Managed bytes allocated by the frame that ended last.</summary>
    public static long LastFrameAllocatedBytes { get; private set; }

    /// <summary>The average managed bytes allocated per frame over the last <see cref="Window"/> frames (all frames when fewer ran).</summary>
    public static double AllocatedBytesPerFrame
    {
        get
        {
            if (_count == 0) return 0;
            long sum = 0;
            for (var i = 0; i < _count; i++) sum += Allocated[i];
            return (double)sum / _count;
        }
    }

    /// <summary>Forgets the frames and loads seen so far.</summary>
    public static void Reset()
    {
        Array.Clear(Allocated);
        _count = 0;
        _next = 0;
        _loadStartTicks = 0;
        _loadActivated = false;
        LastLoadMilliseconds = 0;
        LastLoadPhases = "";
        Phases.Clear();
        LoadsFinished = 0;
        LastFrameAllocatedBytes = 0;
    }

    internal static void BeginFrame() => _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();

    internal static void EndFrame()
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes;
        LastFrameAllocatedBytes = bytes;
        Allocated[_next] = bytes;
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
    }

    /// <summary>A scene load starts building (the first of its build steps is about to run).</summary>
    internal static void LoadStarted()
    {
        _loadStartTicks = Stopwatch.GetTimestamp();
        _phaseStartTicks = _loadStartTicks;
        _phaseStartJitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _phaseStartJitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        LoadWork.Clear();
        _loadActivated = false;
        Phases.Clear();
    }

    /// <summary>A phase of the running load ended (the builder's steps, a system's steps, the activation).</summary>
    internal static void LoadPhaseEnded(string name)
    {
        if (_loadStartTicks == 0) return;
        var now = Stopwatch.GetTimestamp();
        var jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        Phases.Add(new Phase(name, Stopwatch.GetElapsedTime(_phaseStartTicks, now).TotalMilliseconds,
            jitMethods - _phaseStartJitMethods, (jitTime - _phaseStartJitTime).TotalMilliseconds));
        _phaseStartTicks = now;
        _phaseStartJitMethods = jitMethods;
        _phaseStartJitTime = jitTime;
    }

    /// <summary>The loading scene became active; its first drawn frame ends the load.</summary>
    internal static void LoadActivated()
    {
        LoadPhaseEnded("activation");
        _loadActivated = _loadStartTicks != 0;
    }

    /// <summary>A frame was drawn: the first one after an activation ends that load.</summary>
    internal static void FrameDrawn()
    {
        if (!_loadActivated) return;
        LastLoadMilliseconds = Stopwatch.GetElapsedTime(_loadStartTicks).TotalMilliseconds;
        LoadPhaseEnded("first frame");
        var phases = new System.Text.StringBuilder();
        var jit = new System.Text.StringBuilder();
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var (name, ms, jitMethods, jitMs) in Phases)
        {
            if (phases.Length > 0) phases.Append(", ");
            phases.Append(name).Append(' ').Append(ms.ToString("0.0", invariant));
            if (jit.Length > 0) jit.Append(", ");
            jit.Append(name).Append(' ').Append(jitMethods).Append(" in ").Append(jitMs.ToString("0.0", invariant)).Append(" ms");
        }
        LastLoadPhases = phases.ToString();
        var work = new System.Text.StringBuilder();
        LoadWork.Describe(work);
        // The methods this thread compiled on the way: code that had no ahead-of-time form (or a Debug build) and that no
        // worker had compiled yet from the scene's record.
        Log.Info($"Scene '{World.ActiveScene.Name}' loaded in {LastLoadMilliseconds:0.0} ms to its first drawn frame ({LastLoadPhases}; compiled methods: {jit}; {work})");
        LoadsFinished++;
        _loadActivated = false;
        _loadStartTicks = 0;
    }
}

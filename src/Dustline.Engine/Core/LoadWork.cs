using System.Diagnostics;
using System.Text;

namespace Dustline.Engine.Core;

/// <summary>Kinds of work a scene load pays for that no single phase names: each is counted wherever it happens.</summary>
public enum LoadWorkKind
{
    /// <summary>Meshes sent to the GPU.</summary>
    MeshUpload,

    /// <summary>Textures sent to the GPU (font atlases included).</summary>
    TextureUpload,

    /// <summary>Shaders compiled and linked.</summary>
    ShaderCompile,

    /// <summary>Files of the content cache read and checked.</summary>
    CacheRead,
}

/// <summary>
/// A tally of the work of the running scene load by kind (how many, how long), for the load's log line next
/// to its phases (work on other threads counts too, so the times may overlap the load's own). Counting costs
/// two timestamps; nothing allocates.
/// </summary>
public static class LoadWork
{
    private static readonly int[] Counts = new int[4];
    private static readonly long[] Ticks = new long[4];

    static LoadWork() => StaticState.Register(Clear);

    /// <summary>A timestamp to hand back to <see cref="End"/>.</summary>
    public static long Begin() => Stopwatch.GetTimestamp();

    /// <summary>Counts one piece of work of that kind, begun at <paramref name="started"/>.</summary>
    public static void End(LoadWorkKind kind, long started)
    {
        Interlocked.Increment(ref Counts[(int)kind]);
        Interlocked.Add(ref Ticks[(int)kind], Stopwatch.GetTimestamp() - started);
    }

    /// <summary>How many of that kind were counted since the load started.</summary>
    public static int Count(LoadWorkKind kind) => Counts[(int)kind];

    private static readonly int[] CollectionsAtStart = new int[3];
    private static TimeSpan _pausedAtStart;
    private static long _allocatedAtStart;

    internal static void Clear()
    {
        Array.Clear(Counts);
        Array.Clear(Ticks);
        for (var g = 0; g < CollectionsAtStart.Length; g++) CollectionsAtStart[g] = GC.CollectionCount(g);
        _pausedAtStart = GC.GetTotalPauseDuration();
        _allocatedAtStart = GC.GetTotalAllocatedBytes();
    }

    /// <summary>"12 mesh uploads 8.1 ms, ..." for the kinds that happened, then the collections the load paid for.</summary>
    internal static void Describe(StringBuilder into)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        into.Append("collections ");
        for (var g = 0; g < CollectionsAtStart.Length; g++)
            into.Append(g == 0 ? "" : "/").Append(GC.CollectionCount(g) - CollectionsAtStart[g]);
        into.Append(" paused ").Append((GC.GetTotalPauseDuration() - _pausedAtStart).TotalMilliseconds.ToString("0.0", invariant)).Append(" ms, ")
            .Append(((GC.GetTotalAllocatedBytes() - _allocatedAtStart) / (1024.0 * 1024.0)).ToString("0.0", invariant)).Append(" MB allocated");
        for (var i = 0; i < Counts.Length; i++)
        {
            if (Counts[i] == 0) continue;
            if (into.Length > 0) into.Append(", ");
            into.Append(Counts[i]).Append(' ').Append(Names[i]).Append(' ')
                .Append(Stopwatch.GetElapsedTime(0, Ticks[i]).TotalMilliseconds.ToString("0.0", invariant)).Append(" ms");
        }
    }

    private static readonly string[] Names = ["mesh uploads", "texture uploads", "shader compiles", "cache reads"];
}

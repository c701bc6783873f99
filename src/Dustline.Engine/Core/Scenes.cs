using System.Diagnostics;

namespace Dustline.Engine.Core;

/// <summary>
/// An asynchronous scene load. <see cref="Progress"/> moves from 0 to 0.9 while the scene is built
/// in steps across frames, and reaches 1 when it is activated; activation waits while
/// <see cref="AllowSceneActivation"/> is false.
/// </summary>
public sealed class SceneLoadOperation
{
    internal IEnumerator<float>? Steps;
    internal Scene? Scene;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 1: 0.9 once built and waiting for activation, 1 once active.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is active (or the load failed).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the name or index was not in the build list.</summary>
    public bool Failed { get; internal set; }

    /// <summary>While false, a built scene waits at 0.9 instead of becoming active.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>True once every build step has run.</summary>
    public bool IsBuilt { get; internal set; }
}

/// <summary>
/// The build list and scene loading. A load at once happens at the end of the frame it was asked
/// in; an asynchronous load builds the scene in steps across frames. An unknown name or index is
/// a logged error and the current scene stays.
/// </summary>
public static class Scenes
{
    /// <summary>The share of the progress bar given to the scene's own builder; the engine's build steps take the rest up to 0.9.</summary>
    private const float BuilderShare = 0.6f;
    private const float BuiltProgress = 0.9f;

    private static readonly List<ISceneBuilder> List = [];
    private static SceneLoadOperation? _pending;
    private static readonly Queue<SceneLoadOperation> Waiting = new();

    /// <summary>
    /// Bytes a load may allocate before the collector runs, when <see cref="HoldCollectionsWhileLoading"/>: a
    /// large scene's load allocates about 50 MB (meshes, sounds, the nav grid), which otherwise pays for
    /// several collections that copy its large, still-live arrays from one generation to the next.
    /// </summary>
    public const long LoadAllocationBudgetBytes = 64L << 20;

    /// <summary>
    /// When true (the window's host), a load whose content is in the cache (the scene was loaded before, see
    /// <see cref="CacheReadAhead"/>) asks the collector to wait until the scene is active, within
    /// <see cref="LoadAllocationBudgetBytes"/>: one collection before the build instead of several during it.
    /// A load that allocates more collects as usual from then on; a first load, which makes its content and the
    /// garbage that goes with it, collects as usual throughout, so its memory stays as low as it was. Headless
    /// hosts leave it off: their loads (tests, benchmarks) are many and short, and a collection before each
    /// would only slow them.
    /// </summary>
    public static bool HoldCollectionsWhileLoading { get; set; }

    /// <summary>Milliseconds of build work an asynchronous load may do each frame (at least one step always runs).</summary>
    public static double AsyncBudgetMilliseconds { get; set; } = 8;

    /// <summary>The scenes of the build, in build-index order.</summary>
    public static IReadOnlyList<ISceneBuilder> BuildList => List;

    public static void SetBuildList(IEnumerable<ISceneBuilder> builders)
    {
        List.Clear();
        List.AddRange(builders);
    }

    /// <summary>The active scene.</summary>
    public static Scene ActiveScene => World.ActiveScene;

    public static string ActiveName => World.ActiveScene.Name;

    public static int ActiveIndex => World.ActiveScene.BuildIndex;

    /// <summary>True while a load is waiting or building.</summary>
    public static bool IsLoading => _pending != null || Waiting.Count > 0;

    public static int IndexOf(string name) => List.FindIndex(b => b.Name == name);

    public static string? NameOf(int index) => index >= 0 && index < List.Count ? List[index].Name : null;

    /// <summary>Loads a scene by name at the end of this frame; false (and an error line) when it is not in the build list.</summary>
    public static bool Load(string name) => Queue(Resolve(name), synchronous: true) != null;

    /// <summary>Loads a scene by build index at the end of this frame.</summary>
    public static bool Load(int index) => Queue(Resolve(index), synchronous: true) != null;

    /// <summary>Starts building a scene by name across frames; a failed operation when it is not in the build list.</summary>
    public static SceneLoadOperation LoadAsync(string name) => Queue(Resolve(name), false) ?? FailedOperation(name);

    public static SceneLoadOperation LoadAsync(int index) => Queue(Resolve(index), false) ?? FailedOperation($"#{index}");

    private static int Resolve(string name)
    {
        var i = IndexOf(name);
        if (i < 0) Log.Error($"Scene '{name}' is not in the build list; staying in '{ActiveName}'");
        return i;
    }

    private static int Resolve(int index)
    {
        if (index < 0 || index >= List.Count)
        {
            Log.Error($"Scene index {index} is not in the build list (0 to {List.Count - 1}); staying in '{ActiveName}'");
            return -1;
        }
        return index;
    }

    private static SceneLoadOperation FailedOperation(string name) => new(name) { IsDone = true, Failed = true };

    private static SceneLoadOperation? Queue(int index, bool synchronous)
    {
        if (index < 0) return null;
        var scene = new Scene(List[index].Name, index);
        var op = new SceneLoadOperation(scene.Name) { Scene = scene, Steps = BuildSteps(List[index], scene).GetEnumerator() };
        if (synchronous) op.Progress = -1f; // marks a load at once
        Waiting.Enqueue(op);
        return op;
    }

    private static IEnumerable<float> BuildSteps(ISceneBuilder builder, Scene scene)
    {
        foreach (var p in builder.Build(scene))
            yield return Math.Clamp(p, 0f, 1f) * BuilderShare;
        FrameStats.LoadPhaseEnded("build");
        var systems = World.Systems.ToArray();
        var share = (BuiltProgress - BuilderShare) / Math.Max(1, systems.Length);
        for (var i = 0; i < systems.Length; i++)
        {
            var steps = systems[i].BuildSteps(scene);
            if (steps == null) continue;
            foreach (var p in steps)
                yield return BuilderShare + share * (i + Math.Clamp(p, 0f, 1f));
            FrameStats.LoadPhaseEnded(systems[i].GetType().Name);
        }
        yield return BuiltProgress;
    }

    /// <summary>Runs the build steps due this frame and activates a finished scene (called at the end of the frame).</summary>
    internal static void Step()
    {
        if (_pending == null && Waiting.Count > 0)
        {
            _pending = Waiting.Dequeue();
            FrameStats.LoadStarted();
            SceneJitProfiles.LoadStarting(_pending.SceneName);
            var warm = CacheReadAhead.LoadStarting(_pending.SceneName);
            if (HoldCollectionsWhileLoading && warm) HoldCollections();
            for (var i = 0; i < World.Systems.Count; i++) World.Systems[i].SceneBuildStarting(_pending.Scene!);
        }
        if (_pending == null) return;
        var op = _pending;
        var synchronous = op.Progress < 0f;
        if (synchronous) op.Progress = 0f;
        var watch = Stopwatch.StartNew();
        while (!op.IsBuilt)
        {
            bool more;
            World.BuildingScene = op.Scene;
            try
            {
                more = op.Steps!.MoveNext();
            }
            finally
            {
                World.BuildingScene = null;
            }
            if (!more)
            {
                op.IsBuilt = true;
                op.Progress = BuiltProgress;
                break;
            }
            op.Progress = Math.Max(op.Progress, op.Steps.Current);
            if (!synchronous && watch.Elapsed.TotalMilliseconds >= AsyncBudgetMilliseconds) return;
        }
        if (!op.AllowSceneActivation) return;
        _pending = null;
        Activate(op);
        // A load asked for during activation starts next frame.
    }

    private static void Activate(SceneLoadOperation op)
    {
        var scene = op.Scene!;
        var old = World.ActiveScene;
        World.UnloadScene(old);
        World.ActiveScene = scene;
        Time.SceneLoaded();
        Log.Info($"Scene '{scene.Name}' ({scene.BuildIndex}) is active");
        World.ActivateScene(scene);
        foreach (var s in World.Systems) s.SceneActivated(scene);
        op.Progress = 1f;
        op.IsDone = true;
        CacheReadAhead.LoadActivated();
        ReleaseCollections();
        FrameStats.LoadActivated();
    }

    private static bool _holding;

    private static void HoldCollections()
    {
        ReleaseCollections();
        try
        {
            _holding = GC.TryStartNoGCRegion(LoadAllocationBudgetBytes);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            // Already held by someone else, or more than this runtime can hold: the load collects as usual.
        }
    }

    private static void ReleaseCollections()
    {
        if (!_holding) return;
        _holding = false;
        // The collector ends the hold by itself once the budget is spent; then there is nothing to end.
        if (System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion) return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // Ended by a collection the budget ran out into.
        }
    }

    internal static void Reset()
    {
        _pending = null;
        Waiting.Clear();
        ReleaseCollections();
        HoldCollectionsWhileLoading = false;
    }
}

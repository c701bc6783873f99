using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Shell;

namespace Dustline.Game.Content;

/// <summary>
/// Fills the content cache on a worker while the player is on a screen that generates nothing (the consent
/// notice, the menus, the shops), so that the first load of a mission finds its content made: a fresh
/// player's first mission loads as fast as a later one. It makes the sounds of the bank, the bulk of a
/// first load (the music above all), one at a time at low priority, and only writes them to the cache.
/// </summary>
/// <remarks>
/// Rules: the worker runs only while such a screen is up and no load is building, and stops between two
/// entries as soon as that ends; a load that needs the entry being made waits for it, one that needs any
/// other makes it itself (the cache's claims make every entry once). Without a cache folder it does nothing.
/// </remarks>
public sealed class ContentWarmup : EngineSystem
{
    /// <summary>Screens that build nothing once shown: the worker may run while one is active.</summary>
    public static readonly IReadOnlySet<string> IdleScenes = new HashSet<string>(StringComparer.Ordinal)
    {
        SceneNames.Consent, SceneNames.MainMenu, SceneNames.LevelSelection, SceneNames.Garage, SceneNames.InAppPurchase,
        SceneNames.InAppPurchasePanel, SceneNames.InAppPurchase1, SceneNames.InAppPurchaseAk47,
    };

    /// <summary>Frames a screen has been up before the worker starts: its own first frames (and the start-up's) go first.</summary>
    public const int SettleFrames = 30;

    private readonly ManualResetEventSlim _mayRun = new(false);
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private readonly IReadOnlyList<string> _sounds;
    private int _idleFrames;
    private volatile bool _idle;

    private int _made;
    private volatile bool _finished;

    /// <summary>Entries made so far.</summary>
    public int Made => Volatile.Read(ref _made);

    /// <summary>True once every entry was looked at.</summary>
    public bool Finished => _finished;

    public override int Order => 1000;

    /// <param name="sounds">The sounds to make, first first (default: the missions' music, then every other sound of the bank).</param>
    public ContentWarmup(IReadOnlyList<string>? sounds = null)
    {
        _sounds = sounds ?? DefaultOrder();
        _thread = new Thread(Run) { IsBackground = true, Name = "Content warm-up" };
        _thread.Start();
    }

    /// <summary>The music of the missions first (the dearest to make), then the rest of the bank in its order.</summary>
    public static IReadOnlyList<string> DefaultOrder() => SoundBank.Music.Concat(SoundBank.Names.Except(SoundBank.Music)).ToList();

    /// <summary>Whether the worker may make entries now (an idle screen, shown for a while, nothing loading).</summary>
    public bool Idle => _idle;

    public override void EndFrame()
    {
        var idle = ContentCache.Folder != null && !Engine.Core.Scenes.IsLoading && IdleScenes.Contains(Engine.Core.Scenes.ActiveName);
        _idleFrames = idle ? _idleFrames + 1 : 0;
        _idle = _idleFrames >= SettleFrames;
        if (_idle) _mayRun.Set();
        else _mayRun.Reset();
    }

    public override void SceneUnloading(Scene scene)
    {
        // A load is about to build: the worker stops at its next entry.
        _idleFrames = 0;
        _idle = false;
        _mayRun.Reset();
    }

    public override void Shutdown()
    {
        _stop.Cancel();
        _mayRun.Set();
        // The entry in hand is finished (a load of this process may wait for it); a long one is left to the process's exit.
        _thread.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// What the generators left is garbage once their entry is written: once it is much (a music track's buffers),
    /// it is collected before the next entry adds its own, so the menu's memory stays near what it was. The young
    /// generations only, a short pause (little of it lives), and the old one beside the frames; small sounds
    /// are left to the collector's own pace, which would otherwise pause the frames for nothing.
    /// </summary>
    private static void CollectWhenMuch(ref long collectedAt)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (allocated - collectedAt < ContentCache.GeneratedGarbageBytes) return;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        collectedAt = allocated;
    }

    private void Run()
    {
        LowPriority.ForCurrentThread();
        try
        {
            var first = true;
            var collectedAt = GC.GetAllocatedBytesForCurrentThread();
            foreach (var name in _sounds)
            {
                do _mayRun.Wait(_stop.Token);
                while (!_idle);
                // Writes an earlier run's end cut short go first.
                if (first) ContentCache.RemoveLeftovers();
                first = false;
                if (!SoundBank.Prefill(name)) continue;
                Interlocked.Increment(ref _made);
                CollectWhenMuch(ref collectedAt);
            }
            _finished = true;
        }
        catch (OperationCanceledException)
        {
            // Stopped with the engine.
        }
        catch (Exception e)
        {
            // Never fatal: what is not made ahead is made by the load that needs it.
            Log.Warn($"Content warm-up stopped: {e.Message}");
        }
    }
}

/*
 * Drives ContentCache from two tasks at once to check who makes an entry, who waits and who skips.
 * HeldMaker stops inside Make until the test releases it, which holds the entry in its being-made
 * state, while CountingMaker returns at once and shows by its count and mark whether it was used.
 * Each concurrent test waits for Started, starts the second caller, checks it, then sets Release.
 * The other tests cover damaged files and leftover temporary files in the folder that _cache
 * provides.
 */
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

/// <summary>
/// A warm-up worker and a load may want the same entry at once: whoever is second waits for the first maker's
/// elements (or makes them itself when the first failed), so no entry is ever made twice.
/// </summary>
public sealed class ContentCacheClaimTests : IDisposable
{
    /// <summary>
    /// Bounds the waits on makers and tasks, so a deadlock ends as a failed test after 20 seconds
    /// instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly CacheFolder _cache = new("claims");

    public void Dispose() => _cache.Dispose();

    /// <summary>A maker that says when it started and finishes only when let go; it fails when asked to.</summary>
    private sealed class HeldMaker(float mark, bool fails = false)
    {
        public readonly ManualResetEventSlim Started = new();
        public readonly ManualResetEventSlim Release = new();
        public int Calls;

        public float[] Make()
        {
            // Makers run on task threads and could overlap if the cache let two in, so a plain
            // increment might lose a call and hide the very fault under test.
            Interlocked.Increment(ref Calls);
            Started.Set();
            // Blocks the calling thread until the test sets Release; if that never comes, the
            // assertion throws out of the maker.
            Assert.True(Release.Wait(Patience));
            if (fails) throw new InvalidOperationException("the generator failed");
            return [mark, 2f, 3f];
        }
    }

    private sealed class CountingMaker(float mark)
    {
        public int Calls;

        public float[] Make()
        {
            Interlocked.Increment(ref Calls);
            return [mark, 9f];
        }
    }

    public static TheoryData<bool> WhoMakesFirst => new() { true, false };

    [Theory]
    [MemberData(nameof(WhoMakesFirst))]
    public async Task A_load_that_needs_the_entry_being_made_waits_for_it_instead_of_making_it_again(bool warmUpFirst)
    {
        var key = ContentCache.Key(3);
        var first = new HeldMaker(1f);
        var second = new CountingMaker(7f);
        // The first maker is the warm-up's (nothing kept) or another load's (its elements kept).
        var making = warmUpFirst
            ? Task.Run(() => (object)ContentCache.Prefill("sounds", "music", key, first.Make))
            : Task.Run(() => (object)ContentCache.GetOrMake("sounds", "music", key, first.Make));
        // The first maker must be running before the load starts, or the load could claim the
        // entry itself and the roles would swap.
        Assert.True(first.Started.Wait(Patience));

        var load = Task.Run(() => ContentCache.GetOrMake("sounds", "music", key, second.Make));
        // Gives the load time to reach its wait. Its own maker returns at once, so a load that did
        // not wait would normally be completed by now.
        await Task.Delay(50);
        Assert.False(load.IsCompleted, "the load went on before the entry it needs was made");
        first.Release.Set();

        var loaded = await load.WaitAsync(Patience);
        await making.WaitAsync(Patience);
        // The leading 1 is the first maker's mark; a 7 would mean the load had made its own
        // elements.
        Assert.Equal([1f, 2f, 3f], loaded);
        Assert.Equal(1, first.Calls);
        Assert.Equal(0, second.Calls);
        // And it is on disk for the next run.
        Assert.True(ContentCache.Holds("sounds", "music", key));
    }

    [Fact]
    public async Task A_waiting_load_makes_the_entry_itself_when_the_first_maker_fails()
    {
        var key = ContentCache.Key(3);
        var failing = new HeldMaker(1f, fails: true);
        var second = new CountingMaker(7f);
        var making = Task.Run(() => ContentCache.Prefill("sounds", "music", key, failing.Make));
        Assert.True(failing.Started.Wait(Patience));
        var load = Task.Run(() => ContentCache.GetOrMake("sounds", "music", key, second.Make));
        // The load is waiting on the failing maker's claim before that maker fails.
        await Task.Delay(50);
        Assert.False(load.IsCompleted, "the load went on before the entry it needs was made");
        failing.Release.Set();

        var loaded = await load.WaitAsync(Patience);
        Assert.Equal([7f, 9f], loaded);
        Assert.Equal(1, second.Calls);
        // The failure still reaches the caller whose maker threw, although the waiting load
        // recovered from it.
        await Assert.ThrowsAsync<InvalidOperationException>(() => making.WaitAsync(Patience));
    }

    [Fact]
    public async Task The_warm_up_skips_what_is_on_disk_or_being_made_and_does_nothing_without_a_folder()
    {
        var key = ContentCache.Key(3);
        var maker = new CountingMaker(5f);
        Assert.True(ContentCache.Prefill("sounds", "shot", key, maker.Make));
        // True means that this call made the entry; the same key again finds it on disk, returns
        // false and leaves the count at 1.
        Assert.False(ContentCache.Prefill("sounds", "shot", key, maker.Make));
        Assert.Equal(1, maker.Calls);
        // Another key (a changed generator) is made anew.
        Assert.True(ContentCache.Prefill("sounds", "shot", ContentCache.Key(4), maker.Make));
        Assert.Equal(2, maker.Calls);

        var held = new HeldMaker(1f);
        var load = Task.Run(() => ContentCache.GetOrMake("sounds", "music", key, held.Make));
        Assert.True(held.Started.Wait(Patience));
        // Called on the test's own thread while the maker is still held, so Prefill has to return
        // without waiting: Release is only set on the next line.
        Assert.False(ContentCache.Prefill("sounds", "music", key, maker.Make));
        held.Release.Set();
        await load.WaitAsync(Patience);
        Assert.Equal(2, maker.Calls);

        ContentCache.Open(null);
        Assert.False(ContentCache.Prefill("sounds", "other", key, maker.Make));
        Assert.Equal(2, maker.Calls);
    }

    [Fact]
    public void A_damaged_file_is_not_taken_as_held()
    {
        var key = ContentCache.Key(3);
        ContentCache.Prefill("sounds", "shot", key, new CountingMaker(5f).Make);
        var path = Path.Combine(_cache.Path, "sounds", "shot.bin");
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..^4]);
        Assert.False(ContentCache.Holds("sounds", "shot", key));
        // The mark 6 tells the remade entry from the damaged one marked 5. Prefill calls this
        // maker once, and GetOrMake then reads the file back, so the count stays at 1.
        var maker = new CountingMaker(6f);
        Assert.True(ContentCache.Prefill("sounds", "shot", key, maker.Make));
        Assert.Equal([6f, 9f], ContentCache.GetOrMake("sounds", "shot", key, maker.Make));
        Assert.Equal(1, maker.Calls);
    }

    [Fact]
    public void Files_of_writes_another_process_left_unfinished_are_removed_and_this_processs_kept()
    {
        ContentCache.Prefill("sounds", "shot", ContentCache.Key(3), new CountingMaker(5f).Make);
        var area = Path.Combine(_cache.Path, "sounds");
        // A temporary name carries the process id after the target's name; only that id differs in
        // kind between these two files, and it decides which one is removed.
        var theirs = Path.Combine(area, "music.bin.999999-4.tmp");
        var mine = Path.Combine(area, $"music.bin.{Environment.ProcessId}-4.tmp");
        File.WriteAllBytes(theirs, [1, 2, 3]);
        File.WriteAllBytes(mine, [1, 2, 3]);

        Assert.Equal(1, ContentCache.RemoveLeftovers());
        Assert.False(File.Exists(theirs));
        Assert.True(File.Exists(mine));
        Assert.True(ContentCache.Holds("sounds", "shot", ContentCache.Key(3)));
    }
}

/*
 * Checks ContentCache from a single thread: entries are read back under the same key, made again
 * under another key or after damage, and still returned when nothing can be stored. Make numbers
 * its own calls in the last element, so a result tells which call produced it. The tests also read
 * the static Log counters, since a broken cache may cost a warning but not an error.
 */
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public sealed class ContentCacheTests : IDisposable
{
    private readonly CacheFolder _cache = new("cache");

    /// <summary>
    /// The counters are static, so counts left by earlier tests would spoil the exact checks below.
    /// </summary>
    public ContentCacheTests() => Log.ResetCounters();

    private string Folder => _cache.Path;

    public void Dispose() => _cache.Dispose();

    private int _made;

    private float[] Make()
    {
        _made++;
        return [1f, 2.5f, -3f, _made];
    }

    [Fact]
    public void A_made_entry_is_read_back_next_time_and_made_again_when_its_version_changes()
    {
        var first = ContentCache.GetOrMake("sounds", "shot", ContentCache.Key(1), Make);
        var again = ContentCache.GetOrMake("sounds", "shot", ContentCache.Key(1), Make);
        Assert.Equal(1, _made);
        Assert.Equal(first, again);
        Assert.True(File.Exists(Path.Combine(Folder, "sounds", "shot.bin")));

        var bumped = ContentCache.GetOrMake("sounds", "shot", ContentCache.Key(2), Make);
        Assert.Equal(2, _made);
        // The last element is the call number: 2 proves the elements come from the second call,
        // not from the file of key 1.
        Assert.Equal(2f, bumped[3]);
        // The new version replaced the file: version 2 is read back, version 1 is made again.
        ContentCache.GetOrMake("sounds", "shot", ContentCache.Key(2), Make);
        Assert.Equal(2, _made);
    }

    /// <summary>
    /// Each case spoils a finished file in place. The flipped byte keeps the length unchanged, so a
    /// check of size alone would miss it; the folder makes the path exist yet not open as a file.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "cut short", p => File.WriteAllBytes(p, File.ReadAllBytes(p)[..^3]) },
        { "a flipped byte", p => { var b = File.ReadAllBytes(p); b[^2] ^= 0x5A; File.WriteAllBytes(p, b); } },
        { "empty", p => File.WriteAllBytes(p, []) },
        { "not a cache file", p => File.WriteAllText(p, "hello, this is not what the cache wrote at all") },
        { "a folder in its place", p => { File.Delete(p); Directory.CreateDirectory(p); } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_made_again_and_never_fatal(string damage, Action<string> spoil)
    {
        ContentCache.GetOrMake("art", "card", ContentCache.Key(1), Make);
        spoil(Path.Combine(Folder, "art", "card.bin"));
        var made = ContentCache.GetOrMake("art", "card", ContentCache.Key(1), Make);
        // The case's name is the failure message, which tells which damage was let through.
        Assert.True(_made == 2, damage);
        Assert.Equal(2f, made[3]);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Without_aFolder_nothing_is_written_and_everything_is_made()
    {
        ContentCache.Open(null);
        ContentCache.GetOrMake("art", "card", ContentCache.Key(1), Make);
        ContentCache.GetOrMake("art", "card", ContentCache.Key(1), Make);
        Assert.Equal(2, _made);
        Assert.False(Directory.Exists(Folder));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_costs_only_a_warning()
    {
        // A file where the cache folder should be: nothing under it can be created.
        File.WriteAllText(Folder, "in the way");
        try
        {
            var made = ContentCache.GetOrMake("art", "card", ContentCache.Key(1), Make);
            Assert.Equal(4, made.Length);
            Assert.Equal(0, Log.ErrorCount);
            Assert.Equal(1, Log.WarningCount);
        }
        finally
        {
            // The obstacle is a file, removed here even when an assertion fails, before Dispose
            // runs.
            File.Delete(Folder);
        }
    }

    /// <summary>
    /// In the expected names, separators and the colon become underscores and leading dots are
    /// gone; a name of dots alone still yields one underscore rather than an empty name.
    /// </summary>
    [Theory]
    [InlineData("music_menu", "music_menu")]
    [InlineData("../../etc/passwd", "_.._etc_passwd")]
    [InlineData("a/b\\c:d", "a_b_c_d")]
    [InlineData("..", "_")]
    public void Names_become_plain_file_names(string name, string file) => Assert.Equal(file, ContentCache.Safe(name));
}

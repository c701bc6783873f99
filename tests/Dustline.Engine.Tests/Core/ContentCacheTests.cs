using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public sealed class ContentCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"dustline-cache-{Guid.NewGuid():N}");

    public ContentCacheTests()
    {
        ContentCache.Open(_folder);
        Log.ResetCounters();
    }

    public void Dispose()
    {
        ContentCache.Open(null);
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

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
        Assert.True(File.Exists(Path.Combine(_folder, "sounds", "shot.bin")));

        var bumped = ContentCache.GetOrMake("sounds", "shot", ContentCache.Key(2), Make);
        Assert.Equal(2, _made);
        Assert.Equal(2f, bumped[3]);
        // The new version replaced the file: version 2 is read back, version 1 is made again.
        ContentCache.GetOrMake("sounds", "shot", ContentCache.Key(2), Make);
        Assert.Equal(2, _made);
    }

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
        spoil(Path.Combine(_folder, "art", "card.bin"));
        var made = ContentCache.GetOrMake("art", "card", ContentCache.Key(1), Make);
        Assert.True(_made == 2, damage);
        Assert.Equal(2f, made[3]);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Without_a_folder_nothing_is_written_and_everything_is_made()
    {
        ContentCache.Open(null);
        ContentCache.GetOrMake("art", "card", ContentCache.Key(1), Make);
        ContentCache.GetOrMake("art", "card", ContentCache.Key(1), Make);
        Assert.Equal(2, _made);
        Assert.False(Directory.Exists(_folder));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_costs_only_a_warning()
    {
        // A file where the cache folder should be: nothing under it can be created.
        File.WriteAllText(_folder, "in the way");
        try
        {
            var made = ContentCache.GetOrMake("art", "card", ContentCache.Key(1), Make);
            Assert.Equal(4, made.Length);
            Assert.Equal(0, Log.ErrorCount);
            Assert.Equal(1, Log.WarningCount);
        }
        finally
        {
            File.Delete(_folder);
        }
    }

    [Theory]
    [InlineData("music_menu", "music_menu")]
    [InlineData("../../etc/passwd", "_.._etc_passwd")]
    [InlineData("a/b\\c:d", "a_b_c_d")]
    [InlineData("..", "_")]
    public void Names_become_plain_file_names(string name, string file) => Assert.Equal(file, ContentCache.Safe(name));
}

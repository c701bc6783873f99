using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Core;

public sealed class CacheReadAheadTests : IDisposable
{
    private readonly CacheFolder _cache = new("readahead");
    private int _made;

    public CacheReadAheadTests() => Log.ResetCounters();

    public void Dispose() => _cache.Dispose();

    private string SoundFile => Path.Combine(_cache.Path, "sounds", "shot.bin");

    private string ArtFile => Path.Combine(_cache.Path, "art", "card.bin");

    /// <summary>A scene that takes a sound (floats) and a card (bytes) from the cache, after <paramref name="first"/>.</summary>
    private ISceneBuilder Cards(int soundVersion, Action? first = null) => new SimpleSceneBuilder("Cards", _ =>
    {
        first?.Invoke();
        _sound = ContentCache.GetOrMake("sounds", "shot", ContentCache.Key(soundVersion), () =>
        {
            _made++;
            return new[] { 0.5f, -1f, soundVersion, _made };
        });
        _card = ContentCache.GetOrMake("art", "card", ContentCache.Key(1), () =>
        {
            _made++;
            return new byte[] { 7, 8, 9, (byte)_made };
        });
    });

    private float[] _sound = [];
    private byte[] _card = [];

    private static void Load(ISceneBuilder scene)
    {
        using var host = new HeadlessHost([scene]);
        host.LoadScene(scene.Name);
        host.Frame();
    }

    /// <summary>Waits until the worker read every listed entry, then takes the files away: only what was read ahead is left.</summary>
    private void ReadAheadOnly()
    {
        Assert.True(CacheReadAhead.WaitForWorker(5000));
        File.Delete(SoundFile);
        File.Delete(ArtFile);
    }

    [Fact]
    public void A_load_finds_the_entries_its_scene_made_or_read_last_time_already_read_by_the_worker()
    {
        Load(Cards(1));
        Assert.Equal(2, _made);
        Load(Cards(1, ReadAheadOnly));
        Assert.Equal(2, _made);
        Assert.Equal(new[] { 0.5f, -1f, 1f, 1f }, _sound);
        Assert.Equal(new byte[] { 7, 8, 9, 2 }, _card);
        // Nothing was left unclaimed, and the entries are made again once they are really gone.
        Assert.Equal(0, CacheReadAhead.Unclaimed);
        Load(Cards(1));
        Assert.Equal(4, _made);
        Assert.Equal(0, Log.ErrorCount);
    }

    public static TheoryData<string, Action<CacheReadAheadTests>> Changes => new()
    {
        { "the sound's generator changed", t => t.Load(2) },
        { "the sound's file was damaged after the list was kept", t => { t.Spoil(); t.Load(1); } },
    };

    private void Load(int soundVersion) => Load(Cards(soundVersion, () => Assert.True(CacheReadAhead.WaitForWorker(5000))));

    private void Spoil()
    {
        var bytes = File.ReadAllBytes(SoundFile);
        bytes[^2] ^= 0x5A;
        File.WriteAllBytes(SoundFile, bytes);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_entry_read_ahead_is_taken_only_when_it_is_still_valid_for_the_key_asked(string change, Action<CacheReadAheadTests> act)
    {
        Load(Cards(1));
        Assert.Equal(2, _made);
        act(this);
        // The sound is made afresh, the card is read ahead as before.
        Assert.True(_made == 3, change);
        Assert.Equal(3f, _sound[3]);
        Assert.Equal(2, _card[3]);
        Assert.Equal(0, Log.ErrorCount);
    }
}

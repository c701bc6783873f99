using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Content;

/// <summary>
/// The warm-up makes the missions' sounds while a menu screen is up, and only then: a first mission then finds
/// them in the content cache instead of synthesising them during its load.
/// </summary>
public sealed class ContentWarmupTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"dustline-warmup-{Guid.NewGuid():N}");

    public ContentWarmupTests() => ContentCache.Open(_folder);

    public void Dispose()
    {
        ContentCache.Open(null);
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private bool Written(string name) => File.Exists(Path.Combine(_folder, "sounds", name + ".bin"));

    [Fact]
    public void Sounds_are_made_ahead_on_a_menu_screen_only_and_a_later_load_reads_them_from_the_cache()
    {
        // Short sounds, to keep the test quick, forgotten by this process (one made already is not made again).
        string[] names = [SoundBank.KnifeSwish, SoundBank.EmptyClick, SoundBank.HitSand];
        foreach (var n in names) SoundBank.Forget(n);
        using var host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions());
        var warmUp = new ContentWarmup(names);
        EngineLoop.AddSystem(warmUp);

        // A mission's load and play: nothing is made beside it.
        host.LoadScene(SceneNames.PhysicsDemo);
        host.Frame(ContentWarmup.SettleFrames * 3);
        Assert.False(warmUp.Idle);
        Assert.Equal(0, warmUp.Made);
        Assert.DoesNotContain(names, Written);

        // The consent screen: after its first frames the worker makes them all.
        host.LoadScene(SceneNames.Consent);
        host.Frame(ContentWarmup.SettleFrames - 2);
        Assert.False(warmUp.Idle);
        Assert.True(host.RunUntil(() => warmUp.Finished, maxFrames: 200_000));
        Assert.Equal(names.Length, warmUp.Made);
        Assert.All(names, n => Assert.True(Written(n), $"{n} was not written to the cache"));
        Assert.All(names, n => Assert.False(SoundBank.IsCached(n), $"{n} was kept in memory by the warm-up"));

        // The load that needs them reads them.
        var misses = ContentCache.Misses;
        var hits = ContentCache.Hits;
        foreach (var n in names) Assert.Equal(SoundBank.Generate(n).Samples, SoundBank.Get(n).Samples);
        Assert.Equal(misses, ContentCache.Misses);
        Assert.Equal(hits + names.Length, ContentCache.Hits);
    }
}

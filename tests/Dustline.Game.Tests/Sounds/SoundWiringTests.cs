/*
 * Loads whole game scenes headless and checks which clips their audio sources play when something
 * happens. The training ground is slow to build, so its fixture loads it once and SoundWiringTests
 * shares it; the story, mode music and menu tests make hosts of their own. Tests trigger an action
 * by calling game code directly, step frames where time must pass, then collect clip names from
 * the sources in the scene. That search goes through static SceneObject calls, so it sees the
 * scene loaded last.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Sounds;

/// <summary>The training ground, loaded once for the wiring tests (it takes a few seconds to build).</summary>
public sealed class TrainingGroundFixture : IDisposable
{
    public readonly HeadlessHost Host = new(BuildList.Scenes);

    public TrainingGroundFixture()
    {
        Assert.True(Host.LoadScene(TrainingGroundScene.SceneName));
        // One frame lets the scene's objects start before any test uses them.
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Every action on the training ground is heard, with the clip meant for it.</summary>
public sealed class SoundWiringTests : IClassFixture<TrainingGroundFixture>
{
    private readonly HeadlessHost _host;

    public SoundWiringTests(TrainingGroundFixture ground)
    {
        _host = ground.Host;
        // Each case starts in silence: what an earlier case set off is stopped.
        foreach (var s in SceneObject.FindObjectsOfType<AudioSource>()) s.Stop();
    }

    /// <summary>Names of the clips sources play right now.</summary>
    private static List<string> Playing() =>
        SceneObject.FindObjectsOfType<AudioSource>().SelectMany(s => s.PlayingClips).Select(c => c.Name).ToList();

    private static PlayerController Player => SceneObject.FindObjectsOfType<PlayerController>().Single();

    [Fact]
    public void The_players_weapons_have_their_own_sounds()
    {
        var rack = Player.weaponRack!;
        Assert.Equal(SoundBank.GrenadeThrow, rack.WeaponAt(WeaponRack.GrenadeSlot)!.fireSound!.Name);
        Assert.Equal(SoundBank.KnifeSwish, rack.WeaponAt(WeaponRack.KnifeSlot)!.fireSound!.Name);
        Assert.Equal(SoundBank.M4Shot, rack.WeaponAt(WeaponRack.M4Slot)!.fireSound!.Name);
        // Each gun its own shot; a silent gun its suppressed one.
        var guns = Enumerable.Range(0, 7).Select(rack.WeaponAt).Where(w => w is { kind: WeaponKind.Gun }).ToList();
        // Since silent guns share the suppressed shot, this also means that there can be at most
        // one of them.
        Assert.Equal(guns.Count, guns.Select(w => w!.fireSound!.Name).Distinct().Count());
        Assert.All(guns.Where(w => w!.silent), w => Assert.Equal(SoundBank.SuppressedShot, w!.fireSound!.Name));
    }

    [Fact]
    public void A_blast_is_heard_where_it_goes_off()
    {
        Explosion.Detonate(new Vector3(0, 0, 30), 2f, 0f, null);
        // Single fails if two sources play an explosion, so one blast must make exactly one.
        var source = SceneObject.FindObjectsOfType<AudioSource>().Single(s => s.IsPlaying && s.Clip?.Name == SoundBank.Explosion);
        Assert.True(source.IsPlaying);
        Assert.Equal(new Vector3(0, 0, 30), source.Transform.Position);
        Assert.Equal(AudioRolloffMode.Natural, source.RolloffMode);
    }

    [Fact]
    public void The_fuel_drums_sound_their_charge_and_their_blast()
    {
        // The scene is shared, so drums that an earlier case blew up are passed over. The same
        // goes for pick-ups already taken.
        var drums = SceneObject.FindObjectsOfType<ExplosiveTarget>().First(d => !d.exploded);
        drums.chargeDelay = 0.2f;
        drums.Use(Player);
        // Checked before any time runs: planting must be heard at once, and the blast only after
        // the delay. Running 0.3 s gets past the 0.2 s set above.
        Assert.Contains(SoundBank.ChargePlanted, Playing());
        _host.RunSeconds(0.3f);
        Assert.True(drums.exploded);
        Assert.Contains(SoundBank.Explosion, Playing());
    }

    [Fact]
    public void Taking_a_pick_up_is_heard()
    {
        var ammo = SceneObject.FindObjectsOfType<Pickup>().First(p => p.kind == PickupKind.Ammo && !p.taken);
        ammo.Use(Player);
        Assert.True(ammo.taken);
        Assert.Contains(SoundBank.Pickup, Playing());
    }

    [Theory]
    [InlineData(0f, 1f, 0f, SoundBank.HitSand)]      // the ground
    [InlineData(1f, 0f, 0f, SoundBank.HitSurface)]   // a wall
    [InlineData(0f, -1f, 0f, SoundBank.HitSurface)]  // a ceiling
    public void A_shot_landing_sounds_by_the_surface_it_hits(float nx, float ny, float nz, string clip)
    {
        Weapon.ReportImpact(new Vector3(3, 0, 10), new Vector3(nx, ny, nz), onBody: false);
        // Compares the whole list, so a second sound beside the right one fails too.
        Assert.Equal([clip], Playing());
    }

    [Fact]
    public void A_shot_into_a_body_leaves_its_sound_to_the_body()
    {
        Weapon.ReportImpact(new Vector3(3, 1, 10), Vector3.UnitZ, onBody: true);
        Assert.Empty(Playing());
    }
}

/// <summary>The story mission plays its music from the start and its reward jingle only when a level is won.</summary>
public sealed class StorySoundTests : IDisposable
{
    private readonly HeadlessHost _host = new(BuildList.Scenes, new HeadlessOptions { Prefs = new Dictionary<string, object> { ["Level"] = 0 } });

    public void Dispose() => _host.Dispose();

    private static List<string> Playing() =>
        SceneObject.FindObjectsOfType<AudioSource>().SelectMany(s => s.PlayingClips).Select(c => c.Name).ToList();

    [Fact]
    public void The_mission_music_plays_and_the_reward_waits_for_the_win()
    {
        Assert.True(_host.LoadScene(StoryModeScene.SceneName));
        _host.Frame(3);
        // One snapshot taken before the win serves both checks, so the music is known to play at
        // the moment the reward is known to be absent.
        var playing = Playing();
        Assert.Contains(SoundBank.StoryMusic, playing);
        Assert.DoesNotContain(SoundBank.Reward, playing);
        var music = SceneObject.FindObjectsOfType<AudioSource>().Single(s => s.Clip?.Name == SoundBank.StoryMusic);
        Assert.Equal(AudioBus.Music, music.Bus);
        // Declares the win directly instead of playing the level. The instance is set by the
        // loaded scene, so the load has to come first.
        Dustline.Game.Missions.GameManagerStory.instance!.GameComplete();
        _host.Frame();
        Assert.Contains(SoundBank.Reward, Playing());
    }
}

/// <summary>Every mode and the menu play their own track, on the music bus.</summary>
public sealed class ModeMusicTests
{
    [Theory]
    [InlineData(SceneNames.MainMenu, SoundBank.MenuMusic)]
    [InlineData(SceneNames.StoryMode, SoundBank.StoryMusic)]
    [InlineData(SceneNames.Sniper, SoundBank.SniperMusic)]
    [InlineData(SceneNames.Level1, SoundBank.RideMusic)]
    [InlineData(SceneNames.Survival, SoundBank.SurvivalMusic)]
    public void A_scene_plays_its_own_music(string scene, string track)
    {
        // Each case gets a fresh host, released at the end, so no music from one scene can carry
        // over into the next.
        using var host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { Prefs = new Dictionary<string, object> { ["Level"] = 0 } });
        Assert.True(host.LoadScene(scene));
        host.Frame(3);
        // Selects by the bus of the playing clips, not by name, so a second track running
        // alongside is caught by the Single below.
        var music = SceneObject.FindObjectsOfType<AudioSource>().Where(s => s.PlayingClips.Any(c => c.Bus == AudioBus.Music)).ToList();
        var source = Assert.Single(music);
        Assert.Equal(track, source.Clip!.Name);
        Assert.Equal(AudioBus.Music, source.Bus);
        Assert.True(source.Loop);
    }
}

/// <summary>Buying a mode in the main menu is heard; a purchase that fails is not.</summary>
public sealed class MenuSoundTests
{
    [Theory]
    [InlineData(1_000_000, true)]
    [InlineData(0, false)]
    public void Buying_a_mode_plays_the_purchase_jingle(int coins, bool heard)
    {
        using var host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { Prefs = new Dictionary<string, object> { ["TotalScores"] = coins } });
        Assert.True(host.LoadScene(SceneNames.MainMenu));
        host.Frame();
        SceneObject.FindObjectsOfType<MainMenuvivevar>().Single().unlocksniper1();
        // No frame runs after the purchase, so the jingle has to start within the call itself.
        var playing = SceneObject.FindObjectsOfType<AudioSource>().Where(s => s.IsPlaying).SelectMany(s => s.PlayingClips).Select(c => c.Name).ToList();
        // Works both ways: with a million coins the jingle must be there, with none it must not.
        Assert.Equal(heard, playing.Contains(SoundBank.Purchase));
    }
}

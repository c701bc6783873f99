/*
 * Checks when a world sound such as gunfire or an explosion gets a caption, what side it names,
 * and how it shares the caption line with speech. The table test calls CaptionOf directly with a
 * position and a facing. The others play clips through a headless host with a listener on a player
 * object, then read Captions.Current, with host time deciding when a caption may repeat or give
 * way. The settings are static, so they are reset around each test.
 */
using System.Numerics;
using Dustline.Engine.App;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Shell;

public sealed class SoundCaptionTests : IDisposable
{
    private readonly HeadlessHost _host = new([]);
    /// <summary>
    /// Field initialisers run in order, so the host exists before this object is made.
    /// </summary>
    private readonly SceneObject _player = new("Player");

    public SoundCaptionTests()
    {
        Settings.ResetToDefaults();
        SoundCaptions.Install();
        _player.AddComponent<AudioListener>();
    }

    public void Dispose()
    {
        _host.Dispose();
        Settings.ResetToDefaults();
        AccessibilitySettings.Apply();
    }

    /// <summary>
    /// Override changes the value and Apply puts it into force; sound captions are off by default,
    /// so tests that expect one call this first.
    /// </summary>
    private static void TurnOn()
    {
        Settings.Override(SoundCaptions.Enabled.Key, true);
        AccessibilitySettings.Apply();
    }

    /// <summary>A sound played from a point in the world, as a soldier's rifle or an animal plays it.</summary>
    private void PlayAt(string clip, Vector3 at)
    {
        AudioSource.PlayClipAtPoint(SoundBank.Get(clip), at);
        _host.Frame();
    }

    /// <summary>
    /// Each row holds the clip, its position (null for a sound with no place), the facing in
    /// degrees and the caption. At 0 degrees the player looks along +Z with +X to the right; at 90
    /// he looks along +X, so a shot at +Z is on his left. Very near sounds name no side: an
    /// explosion about 0.7 away is just an explosion, and a shot about 0.6 away counts as the
    /// player's own.
    /// </summary>
    public static TheoryData<string, Vector3?, float, string?> Cases => new()
    {
        { SoundBank.M4Shot, new Vector3(-10f, 0f, 0f), 0f, "[gunfire, left]" },
        { SoundBank.Ak47Shot, new Vector3(10f, 1f, 2f), 0f, "[gunfire, right]" },
        { SoundBank.SniperShot, new Vector3(0f, 0f, -40f), 0f, "[gunfire, behind]" },
        { SoundBank.M4Shot, new Vector3(2f, 0f, 30f), 0f, null }, // in front: the flash is seen
        { SoundBank.PistolShot, new Vector3(0.3f, -0.2f, 0.5f), 0f, null }, // the player's own gun
        { SoundBank.M4Shot, null, 0f, null }, // no place, no shooter to point at
        { SoundBank.M4Shot, new Vector3(0f, 0f, 10f), 90f, "[gunfire, left]" }, // turned to face +X
        { SoundBank.Explosion, new Vector3(0f, 0f, 25f), 0f, "[explosion, ahead]" },
        { SoundBank.Explosion, new Vector3(0.5f, 0f, 0.5f), 0f, "[explosion]" },
        { SoundBank.GrenadeThrow, new Vector3(0.4f, 0f, 0.2f), 0f, null }, // the player threw it
        { SoundBank.GrenadeThrow, null, 0f, null }, // from the player's own (flat) source
        { SoundBank.Explosion, null, 0f, "[explosion]" },
        { SoundBank.GrenadeThrow, new Vector3(-8f, 0f, 2f), 0f, "[grenade thrown, left]" },
        { SoundBank.LionRoar, new Vector3(30f, 0f, 5f), 0f, "[lion roaring, right]" },
        { SoundBank.Horn, null, 0f, "[horn]" },
        { SoundBank.Crash, new Vector3(0f, 0f, 5f), 0f, "[crash]" },
        { SoundBank.CountdownBeep, null, 0f, "[beep]" },
        { SoundBank.Coin, null, 0f, "[coins]" },
        { SandStep, new Vector3(-10f, 0f, 0f), 0f, null },
    };

    /// <summary>
    /// Stands for sounds without a caption: ten units to the left it gives null, where gunfire is
    /// captioned.
    /// </summary>
    private const string SandStep = "footstep_sand_0";

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sound_gets_a_short_caption_with_its_side_when_it_matters(string clip, Vector3? at, float facingDegrees, string? expected)
    {
        // Positive angles turn from +Z towards +X; 90 degrees becomes about 1.571 radians.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facingDegrees * MathF.PI / 180f);
        Assert.Equal(expected, SoundCaptions.CaptionOf(clip, at, Vector3.Zero, facing));
    }

    [Fact]
    public void Sound_captions_are_off_until_turned_on()
    {
        AccessibilitySettings.Apply();
        PlayAt(SoundBank.M4Shot, new Vector3(-10f, 0f, 0f));
        Assert.Null(Captions.Current);

        // The same shot is played again without a wait, so the silent one must not have started
        // the repeat time.
        TurnOn();
        PlayAt(SoundBank.M4Shot, new Vector3(-10f, 0f, 0f));
        Assert.Equal("[gunfire, left]", Captions.Current);
    }

    [Fact]
    public void A_burst_of_fire_is_one_caption_until_the_repeat_time_has_passed()
    {
        TurnOn();
        PlayAt(SoundBank.M4Shot, new Vector3(-10f, 0f, 0f));
        // Clearing the first caption lets the null below show that the five further shots were
        // held back, not that they wrote the same text again.
        Captions.Clear();
        for (var i = 0; i < 5; i++) PlayAt(SoundBank.M4Shot, new Vector3(-10f, 0f, 0f));
        Assert.Null(Captions.Current);
        // Another sound is captioned at once.
        PlayAt(SoundBank.Explosion, new Vector3(12f, 0f, 0f));
        Assert.Equal("[explosion, right]", Captions.Current);

        _host.RunSeconds(SoundCaptions.RepeatSeconds);
        PlayAt(SoundBank.M4Shot, new Vector3(-10f, 0f, 0f));
        Assert.Equal("[gunfire, left]", Captions.Current);
    }

    [Fact]
    public void A_sound_caption_never_covers_a_fresh_spoken_line()
    {
        TurnOn();
        AccessibilitySettings.Heard(SoundBank.Get(SoundBank.Alerts[0]));
        PlayAt(SoundBank.M4Shot, new Vector3(-10f, 0f, 0f));
        Assert.Equal("[Enemy soldier: \"Alert!\"]", Captions.Current);

        // Once the hold time is over a sound may replace the spoken line. An explosion is used so
        // that the earlier gunshot's repeat time cannot matter.
        _host.RunSeconds(Captions.MinorHoldSeconds);
        PlayAt(SoundBank.Explosion, new Vector3(-10f, 0f, 0f));
        Assert.Equal("[explosion, left]", Captions.Current);
    }

    [Fact]
    public void Sound_captions_show_with_voice_captions_turned_off()
    {
        // TurnOn ends with Apply, so this override has to come before it to take effect along with
        // the sound captions.
        Settings.Override(AccessibilitySettings.Captions.Key, false);
        TurnOn();
        AccessibilitySettings.Heard(SoundBank.Get(SoundBank.Taunts[0]));
        Assert.Null(Captions.Current);
        PlayAt(SoundBank.DogBark, new Vector3(0f, 0f, -9f));
        Assert.Equal("[dog barking, behind]", Captions.Current);
    }
}

using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;

namespace Dustline.Game.Riding.Menus;

/// <summary>
/// The background music of a riding menu: played or paused by the saved switch "Music" (3 = on) at the saved
/// "MusicVolume", which the mixer's music bus applies (the source itself plays at full); the switch is saved
/// when the player flips it.
/// </summary>
/// <remarks>The camera keeps the window's own aspect: a desktop window of any shape is drawn undistorted.</remarks>
public sealed class SettingsLoader : Component
{
    public AudioSource? musicSource;
    public Toggle? musicToggle;

    private Routine? _save;

    public static bool MusicOn => Prefs.GetInt(PrefKeys.Music, PrefKeys.Yes3) == PrefKeys.Yes3;

    public static float MusicVolume => Math.Clamp(Prefs.GetFloat(PrefKeys.MusicVolume, FirstRun.DefaultMusicVolume), 0f, 1f);

    protected override void Start()
    {
        musicToggle?.SetIsOnWithoutNotify(MusicOn);
        if (musicSource == null) return;
        musicSource.Volume = 1f;
        SetVolume(MusicVolume);
        Apply(musicToggle?.IsOn ?? MusicOn);
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void toggleMusic()
    {
        StopRoutine(_save);
        _save = StartRoutine(SaveMusic());
    }

    /// <summary>The volume of the playing music, at once (the settings screen's slider).</summary>
    public void SetVolume(float volume) => AudioMixer.SetBusVolume(AudioBus.Music, Math.Clamp(volume, 0f, 1f));

    private IEnumerator SaveMusic()
    {
        yield return Wait.EndOfFrame;
        var on = musicToggle?.IsOn ?? !MusicOn;
        Prefs.SetInt(PrefKeys.Music, on ? PrefKeys.Yes3 : 0);
        Apply(on);
    }

    private void Apply(bool on)
    {
        if (musicSource == null) return;
        if (on && !musicSource.IsPlaying) musicSource.Play();
        else if (!on && musicSource.IsPlaying) musicSource.Pause();
    }
}

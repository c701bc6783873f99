/*
 * Drives the garage's settings screens through their own controls and checks three results: the
 * saved pref, the label shown, and the effect on the engine's screen, quality and audio state.
 * Most tests seed Prefs, open the garage and its settings, operate a control and read the outcome
 * back. Two screens are covered, the full menu and the compact one, and both write to the same
 * prefs. Whether a test runs a frame before asserting matters: switches are checked after one,
 * while sliders and quality buttons are checked at once.
 */
using Dustline.Engine.Audio;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Riding;
using Dustline.Game.Riding.Menus;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Shell;
using EngineSettings = Dustline.Engine.App.Settings;

namespace Dustline.Game.Tests.Riding;

/// <summary>The garage's riding settings screen through its controls, and the developer codes.</summary>
public sealed class RidingSettingsTests : ShellFixture
{
    /// <summary>
    /// The overrides are static and would outlive the test, so both are set back to developer mode
    /// off and an empty code list, even for tests that never changed them.
    /// </summary>
    protected override void DisposeMore()
    {
        EngineSettings.Override(GarageSettings.DeveloperMode.Key, false);
        EngineSettings.Override(GarageSettings.DeveloperCodes.Key, Array.Empty<string>());
    }

    /// <summary>
    /// Looked up again on each read, so it has to be used after the scene is open and follows a
    /// reload.
    /// </summary>
    private static SettingsMenu Menu => Find<SettingsMenu>();

    private static Dustline.Game.Riding.Menus.Settings Compact => Find<Dustline.Game.Riding.Menus.Settings>();

    private void OpenSettings()
    {
        Open(SceneNames.Garage);
        Click("Settings");
        Host.Frame();
    }

    [Fact]
    public void The_screen_shows_the_saved_settings_and_the_switches_save_three_or_zero_after_the_frame()
    {
        // Prefs are written before the screen opens because the controls take their state from
        // them at that point. Coin sound is saved as on, distance is unset and so off, and camera
        // shake is on by default; one click each therefore ends at 0, 3 and 0.
        Prefs.SetInt(PrefKeys.CoinAudio, PrefKeys.Yes3);
        Prefs.SetInt(PrefKeys.Quality, 5);
        OpenSettings();
        Assert.True(Menu.coinAudio!.IsOn);
        Assert.False(Menu.showDistance!.IsOn);
        Assert.Equal("High", Menu.currentQuality!.Text);
        Assert.True(Compact.camVibrate!.IsOn); // first-run default
        Click("ShowDistanceSwitch");
        Click("CoinSoundSwitch");
        Click("CameraShakeSwitch");
        Host.Frame();
        Assert.Equal(PrefKeys.Yes3, Prefs.GetInt(PrefKeys.ShowDistance));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.CoinAudio));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Vibrate));
    }

    [Theory]
    [InlineData("QualityLow", 0, "Low")]
    [InlineData("QualityMedium", 3, "Medium")]
    [InlineData("QualityHigh", 5, "High")]
    public void A_quality_choice_is_saved_labelled_and_applied_at_once(string button, int level, string label)
    {
        OpenSettings();
        // No frame runs between the click and the checks, which is what proves the choice is
        // applied at once.
        Click(button);
        Assert.Equal(level, Prefs.GetInt(PrefKeys.Quality));
        Assert.Equal(level, QualitySettings.Level);
        Assert.Equal(label, Menu.currentQuality!.Text);
    }

    [Fact]
    public void The_saved_quality_is_applied_again_when_the_garage_opens_in_a_later_run()
    {
        // The settings screen stays closed here, so opening the garage alone has to apply the
        // saved level.
        Prefs.SetInt(PrefKeys.Quality, 0);
        Open(SceneNames.Garage);
        Assert.Equal(0, QualitySettings.Level);
    }

    [Fact]
    public void A_quality_outside_the_labels_is_applied_and_the_label_keeps_its_text()
    {
        OpenSettings();
        Click("QualityMedium");
        // Level 2 has no label of its own (the labelled ones are 0, 3 and 5), so the text left by
        // the Medium click remains.
        Menu.SetQualityLevel(2);
        Assert.Equal(2, QualitySettings.Level);
        Assert.Equal("Medium", Menu.currentQuality!.Text);
    }

    [Fact]
    public void The_window_grows_for_a_bigger_choice_never_shrinks_a_window_the_player_sized_and_never_goes_full_screen()
    {
        OpenSettings();
        Click("Window1080P");
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Click("Window720P");
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height)); // the game sized it: it may go back down
        Screen.SetResolution(1500, 900, fullScreen: false); // the player drags the window bigger
        // The smaller choice is still saved and labelled; only the resize is skipped, because the
        // window no longer has the size the game gave it.
        Click("Window500");
        Assert.Equal((1500, 900), (Screen.Width, Screen.Height));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Resolution));
        Assert.Equal("500", Menu.currentResolution!.Text);
        Click("Window1080P");
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        Assert.False(Screen.FullScreen);
    }

    [Fact]
    public void The_volumes_are_saved_the_music_follows_at_once_and_the_engine_slider_sets_the_ride_engine()
    {
        OpenSettings();
        Menu.musicVolume!.Value = 0.25f;
        // Effects volume is set before the engine slider, since the engine's share depends on it:
        // to be heard at 0.4 through a bus at 0.9, the source needs about 0.444. The product is
        // compared to four decimals because of that division.
        Compact.fxVolume!.Value = 0.9f;
        Menu.engineVolume!.Value = 0.4f;
        Assert.Equal(0.25f, Prefs.GetFloat(PrefKeys.MusicVolume));
        Assert.Equal(0.9f, Prefs.GetFloat(PrefKeys.FXVolume));
        Assert.Equal(0.25f, AudioMixer.GetBusVolume(AudioBus.Music));
        Assert.Equal(0.9f, AudioMixer.GetBusVolume(AudioBus.Effects));
        Assert.Equal(0.4f, RideSettings.EngineHeardVolume);
        // The effects bus plays the engine at the effects volume; its source carries the rest.
        Assert.Equal(0.4f, RideSettings.EngineVolume * AudioMixer.GetBusVolume(AudioBus.Effects), 4);
        Click("MusicSwitch");
        Host.Frame();
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Music));
        Assert.False(Find<SettingsLoader>().musicSource!.IsPlaying);
    }

    [Fact]
    public void Steer_and_throttle_modes_are_saved()
    {
        OpenSettings();
        Compact.steerMode!.Value = 2;
        Compact.throttleMode!.Value = 0;
        Assert.Equal(2, Prefs.GetInt(PrefKeys.SteerMode));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.ThrottleMode));
    }

    /// <summary>
    /// A code reads as name, action and value separated by colons, and the typed name must match in
    /// case too.
    /// </summary>
    [Theory]
    [InlineData(false, "RICH:coins:5000", "RICH", 0, false)] // developer mode off: codes never act
    [InlineData(true, "RICH:coins:5000", "RICH", 5000, false)]
    [InlineData(true, "RICH:coins:5000", "rich", 0, false)]   // no match
    [InlineData(true, "ROAD3:level:3", "ROAD3", 0, true)]
    [InlineData(true, "ROAD11:level:11", "ROAD11", 0, false)] // out of the single-level range
    public void Developer_codes_come_from_the_settings_and_act_only_in_developer_mode(bool developer, string code, string typed, int coins, bool level3)
    {
        EngineSettings.Override(GarageSettings.DeveloperMode.Key, developer);
        EngineSettings.Override(GarageSettings.DeveloperCodes.Key, new[] { code });
        OpenSettings();
        Assert.Equal(developer, Shown(Menu.cheatBox!.SceneObject));
        Menu.cheatBox.Text = typed;
        Menu.EnterCheat();
        // The compact screen is given the same text box, and the text is set again, so one code is
        // entered once through each screen. That is why the coins are expected twice: 5000 gives
        // 10000.
        Compact.cheatBox = Menu.cheatBox;
        Menu.cheatBox.Text = typed;
        Compact.CheckCheat();
        Assert.Equal(coins * 2, Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(level3, Prefs.GetInt("Level3") == PrefKeys.Yes3);
        Assert.Equal("", Menu.cheatBox.Text);
    }

    [Fact]
    public void The_debug_keys_act_in_developer_mode()
    {
        EngineSettings.Override(GarageSettings.DeveloperMode.Key, true);
        Open(SceneNames.Garage);
        // Read after the garage has opened, so only what the key adds is measured. E is down for
        // one frame and released for another, and must pay exactly once.
        var coins = Coins;
        Dustline.Engine.Input.Input.InjectKey(Dustline.Engine.Input.Key.E, true);
        Host.Frame();
        Dustline.Engine.Input.Input.InjectKey(Dustline.Engine.Input.Key.E, false);
        Host.Frame();
        Assert.Equal(coins + MainMenuin.DebugCoins, Coins);
        Dustline.Engine.Input.Input.InjectKey(Dustline.Engine.Input.Key.H, true);
        Host.Frame();
        Assert.False(Prefs.HasKey(PrefKeys.FirstRun));
    }
}

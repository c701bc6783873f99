/*
 * Follows a player's choice from the settings panel into the running engine, the label on screen
 * and the place it is saved. The panel tests open the real menu in a headless host, work the
 * widgets by pointer, key or direct choice, and then read the result back from static state such
 * as Screen, AudioListener and ControlSettings. Saved values live in two stores: some under Prefs
 * keys shared with the rest of the game, others in a JSON settings file in the test's own folder.
 * The caption and key binding classes call the logic directly, without a host or panel, and reset
 * the static settings before and after each test.
 */
using System.Text.Json;
using Dustline.Engine.App;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Content.Ui;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Shell;

public sealed class SettingsPanelTests : ShellFixture
{
    /// <summary>The main menu's settings panel, opened from the menu with a settings file in a folder of the test's own.</summary>
    private void OpenSettings()
    {
        // Has to come first: SettingsFile throws until the folder exists, and the menu should open
        // on settings loaded from that empty folder.
        UseOwnSettings();
        OpenMenuPastSplash();
        Click("Settings");
        Assert.True(Shown("SettingsPanel"));
    }

    /// <summary>
    /// Throws the same message whether the object is not shown or is shown without a component of
    /// type T.
    /// </summary>
    private static T Widget<T>(string name) where T : Component =>
        UiQuery.FindShown(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' is not shown");

    /// <summary>
    /// Reads the file afresh on each call and throws if nothing has been written yet.
    /// </summary>
    private JsonElement SavedFile()
    {
        using var d = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        // The clone outlives the document; without it the returned element would point into a
        // JsonDocument already disposed on return.
        return d.RootElement.Clone();
    }

    /// <summary>
    /// The press and the release get a frame each, so the UI sees the key go down and come up as
    /// two separate states.
    /// </summary>
    private void Tap(Key key)
    {
        Input.InjectKey(key, true);
        Host.Frame();
        Input.InjectKey(key, false);
        Host.Frame();
    }

    [Fact]
    public void Master_volume_is_applied_at_once_and_written_to_the_settings_file()
    {
        OpenSettings();

        Click("MasterVolume"); // the middle of the track

        // The pointer lands on the centre of the slider, which stands for 0.5; two decimals are
        // compared because the value comes from a pointer position. The setting, the listener, the
        // label and the file must all agree after this one click.
        Assert.Equal(0.5f, AudioSettings.Master.Value, 2);
        Assert.Equal(0.5f, AudioListener.Volume, 2);
        Assert.Equal("50%", UiQuery.TextOf(UiQuery.FindShown("MasterVolumeValue")!));
        Assert.Equal(0.5f, SavedFile().GetProperty("audio.masterVolume").GetSingle(), 2);
    }

    [Fact]
    public void The_muted_menu_stays_silent_whatever_the_master_volume()
    {
        // A stored 1 means muted. The same click that gives 0.5 in the test above must then leave
        // the listener at exactly 0.
        Prefs.SetInt(PrefKeys.Volume, 1);
        OpenSettings();

        Click("MasterVolume");

        Assert.Equal(0f, AudioListener.Volume);
    }

    [Fact]
    public void Effects_and_music_live_under_the_riding_keys_both_ways()
    {
        Prefs.SetFloat(PrefKeys.MusicVolume, 0.25f); // as the riding settings left it
        OpenSettings();

        Assert.Equal("25%", UiQuery.TextOf(UiQuery.FindShown("MusicVolumeValue")!));
        Assert.Equal("70%", UiQuery.TextOf(UiQuery.FindShown("EffectsVolumeValue")!)); // never set: the first-run level

        Click("EffectsVolume");
        Click("VoiceVolume");

        Assert.Equal(0.5f, Prefs.GetFloat(PrefKeys.FXVolume), 2);
        Assert.Equal(0.5f, AudioMixer.GetBusVolume(AudioBus.Effects), 2); // applied to the mixer's buses at once
        // The music slider is never touched here, so 0.25 can only have come from the stored
        // preference.
        Assert.Equal(0.25f, AudioMixer.GetBusVolume(AudioBus.Music), 2);
        Assert.Equal(0.5f, AudioMixer.GetBusVolume(AudioBus.Voice), 2);
        // The file may or may not exist by now, and both are accepted; what must not happen is the
        // effects level being stored there as well as under its Prefs key.
        Assert.False(File.Exists(SettingsFile) && SavedFile().TryGetProperty("audio.effectsVolume", out _));
    }

    [Fact]
    public void A_value_changed_elsewhere_shows_the_next_time_the_panel_opens()
    {
        OpenSettings();
        // The panel is closed before the preference changes, so the new value can only show if
        // opening the panel reads the store again.
        Click("BackSettings");
        Prefs.SetFloat(PrefKeys.MusicVolume, 0.4f);

        Click("Settings");

        Assert.Equal("40%", UiQuery.TextOf(UiQuery.FindShown("MusicVolumeValue")!));
    }

    [Fact]
    public void The_enemy_difficulty_is_saved_where_the_missions_read_it_and_shows_the_saved_one()
    {
        OpenSettings();
        Click("Accessibility");
        Assert.Equal((int)Dustline.Game.Combat.DifficultyTable.Default, Widget<Dropdown>("Difficulty").Value);

        // Choose takes an option index, so the cast holds only while the dropdown lists the
        // difficulties in the order of their enum values.
        Widget<Dropdown>("Difficulty").Choose((int)Dustline.Game.Combat.Difficulty.Hard);

        // The fallback of -1 tells a missing key apart from a saved difficulty.
        Assert.Equal((int)Dustline.Game.Combat.Difficulty.Hard, Prefs.GetInt(PrefKeys.NpcDifficulty, -1));
        Assert.Equal(Dustline.Game.Combat.Difficulty.Hard, Dustline.Game.Combat.DifficultyTable.Selected);
        Click("BackSettings");
        // Now the other direction: the store is changed while the panel is closed, and the
        // dropdown has to pick it up on reopening.
        Prefs.SetInt(PrefKeys.NpcDifficulty, (int)Dustline.Game.Combat.Difficulty.Easy);
        Click("Settings");
        Click("Accessibility");
        Assert.Equal((int)Dustline.Game.Combat.Difficulty.Easy, Widget<Dropdown>("Difficulty").Value);
    }

    [Fact]
    public void Quality_is_saved_under_the_shared_key_and_applied()
    {
        OpenSettings();
        Click("Graphics");

        Widget<Dropdown>("Quality").Choose(1);

        // The index of the option serves unchanged as both the stored number and the quality
        // level.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Quality));
        Assert.Equal(1, QualitySettings.Level);
    }

    [Fact]
    public void Window_mode_and_frame_cap_are_applied_and_the_size_is_only_offered_in_a_window()
    {
        OpenSettings();
        Click("Display");

        Widget<Dropdown>("WindowMode").Choose((int)WindowMode.Borderless);
        // The dropdown's options run parallel to FrameCaps, so the position of the value 0 in that
        // list is also the option to choose.
        Widget<Dropdown>("FrameCap").Choose(DisplaySettings.FrameCaps.ToList().IndexOf(0));
        // Choose acts on the widget directly and, unlike Click, runs no frame, so one is run here
        // before the screen is read.
        Host.Frame();

        Assert.Equal(WindowMode.Borderless, Screen.Mode);
        Assert.Equal(0, Screen.FrameCap);
        Assert.False(Widget<Dropdown>("WindowSize").Interactable);
        var saved = SavedFile();
        // The window mode is saved as a lower-case word, the frame cap as a plain number.
        Assert.Equal("borderless", saved.GetProperty("display.windowMode").GetString());
        Assert.Equal(0, saved.GetProperty("display.frameCap").GetInt32());
    }

    /// <summary>
    /// 800 by 600 fits the screen and passes unchanged; 3840 by 2160 is cut to the screen's width
    /// of 1280 and to its height of 720 less the title bar allowance.
    /// </summary>
    [Theory]
    [InlineData("800 \u00d7 600", 800, 600)]
    [InlineData("3840 \u00d7 2160", 1280, 720 - WindowMemory.TitleBarAllowance)] // the headless screen is 1280 x 720
    public void A_window_size_is_applied_and_saved_but_never_larger_than_the_screen(string size, int width, int height)
    {
        OpenSettings();
        Click("Display");
        var sizes = Widget<Dropdown>("WindowSize");
        // The text must match the option's label exactly, multiplication sign included, since
        // IndexOf gives -1 for a label it does not find.
        sizes.Choose(sizes.Options.IndexOf(size));
        Host.Frame();

        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        // The settings hold the size after the cut, not the one picked, so the file never asks for
        // more than the screen had.
        Assert.Equal((width, height), (DisplaySettings.Width.Value, DisplaySettings.Height.Value));
        Assert.Equal(height, SavedFile().GetProperty("display.height").GetInt32());
    }

    [Fact]
    public void Field_of_view_and_sensitivities_reach_a_first_person_view_at_once()
    {
        OpenSettings();
        // Both components exist before the clicks, so the test shows that a change reaches views
        // already in the scene and not just those created later.
        var look = new SceneObject("Look").AddComponent<MouseLook>();
        var sights = new SceneObject("Sights").AddComponent<IronSights>();
        Click("Controls");

        Click("FieldOfView");
        Click("AimSensitivity");
        Click("InvertLook");

        // A click on the middle of the track picks the mean of the two limits.
        var fov = (ControlSettings.MinFieldOfView + ControlSettings.MaxFieldOfView) / 2f;
        Assert.Equal(fov, ControlSettings.FieldOfView.Value);
        Assert.Equal(fov, sights.hipFov);
        Assert.True(look.invertLook);
        // The aim setting is a factor on the look sensitivity, so the component receives the
        // product of the two.
        Assert.Equal(ControlSettings.LookSensitivity.Value * ControlSettings.AimSensitivity.Value, look.aimSensitivity, 3);
        Assert.True(SavedFile().GetProperty("controls.invertLook").GetBoolean());
    }

    [Fact]
    public void Rebinding_takes_the_next_key_and_the_input_reads_it_at_once()
    {
        OpenSettings();
        Click("Key bindings");

        // Widget names carry the row and then the slot, both from zero: row 0 is forward, row 1 is
        // back, and slot 0 is the action's first key.
        Click("Bind0Slot0");
        Assert.Equal("Press a key\u2026", UiQuery.TextOf(UiQuery.FindShown("Bind0Slot0")!));
        Tap(Key.I);

        // Forward starts as W and Up; only the first slot changes, so Up stays second.
        Assert.Equal(["I", "Up"], ControlSettings.Keys("forward"));
        Assert.Equal("I", UiQuery.TextOf(UiQuery.FindShown("Bind0Slot0")!));
        Assert.Equal(["I", "Up"], SavedFile().GetProperty("controls.forward").EnumerateArray().Select(e => e.GetString()!).ToArray());
    }

    [Fact]
    public void A_key_taken_by_another_action_is_kept_and_shown_as_a_conflict_on_both()
    {
        OpenSettings();
        Click("Key bindings");

        Click("Bind0Slot0");
        Tap(Key.S); // Back's key

        Assert.Equal(["S", "Up"], ControlSettings.Keys("forward"));
        // A clash does not refuse the key. ConflictsOf names the other actions sharing it, not the
        // action asked about.
        Assert.Equal(["back"], KeyBindings.ConflictsOf("forward"));
        Assert.Contains("also bound to Back", UiQuery.TextOf(UiQuery.FindShown("BindingStatus")!));
        var forward = UiQuery.FindShown("Bind0Slot0")!.GetComponent<Button>()!.Label!;
        var back = UiQuery.FindShown("Bind1Slot0")!.GetComponent<Button>()!.Label!;
        Assert.Equal(UiTheme.Danger, forward.Color);
        Assert.Equal(UiTheme.Danger, back.Color);
    }

    [Fact]
    public void Escape_while_waiting_for_a_key_cancels_the_binding_and_keeps_the_panel_open()
    {
        OpenSettings();
        Click("Key bindings");

        Click("Bind0Slot0");
        Tap(Key.Escape);

        Assert.Equal(["W", "Up"], ControlSettings.Keys("forward"));
        Assert.True(Shown("SettingsPanel"));
        // The capture must be released by the first Escape, or the second would be swallowed as
        // well and never reach the panel.
        Assert.Null(UiSystem.Current!.InputCapture);
        Tap(Key.Escape); // now it is the panel's Back again
        Assert.False(Shown("SettingsPanel"));
    }

    [Fact]
    public void Reset_to_defaults_puts_every_binding_back_and_the_file_forgets_them()
    {
        OpenSettings();
        Click("Key bindings");
        Click("Bind0Slot1");
        Tap(Key.K);
        Assert.Equal(["W", "K"], ControlSettings.Keys("forward"));

        Click("ResetBindings");
        Host.Frame();

        Assert.Equal(["W", "Up"], ControlSettings.Keys("forward"));
        // A reset removes the entry instead of writing the default keys. The file itself must
        // still exist, or reading it would throw.
        Assert.False(SavedFile().TryGetProperty("controls.forward", out _));
    }

    [Fact]
    public void A_drag_is_written_once_when_the_button_is_let_go()
    {
        OpenSettings();
        var slider = UiQuery.FindShown("MasterVolume")!;
        var rect = UiQuery.RectOf(slider)!.Value;
        // The pointer is injected by hand because Click completes the whole press and release,
        // while this test has to look in between.
        Input.InjectMouseCanvasPosition(rect.Center);
        Input.InjectMouseButton(MouseButton.Left, true);
        Host.Frame(3);

        Assert.True(PlayerSettings.SavePending);
        // The test's folder starts empty, so a missing file proves that nothing was written while
        // the button was held.
        Assert.False(File.Exists(SettingsFile));

        Input.InjectMouseButton(MouseButton.Left, false);
        Host.Frame();
        Assert.False(PlayerSettings.SavePending);
        Assert.True(File.Exists(SettingsFile));
    }

    [Fact]
    public void The_focus_ring_never_looks_like_the_chosen_tab()
    {
        OpenSettings();
        Tap(Key.Down); // the keyboard takes over: the ring shows
        var ui = UiSystem.Current!;
        Assert.True(ui.ShowsFocus);
        // Audio is the tab chosen when the panel opens, so its outline shows the colour the focus
        // ring must differ from.
        var chosen = (Engine.Ui.Image)Widget<Button>("SettingsTabAudio").TargetGraphic!;
        Assert.Equal(UiTheme.Accent, chosen.OutlineColor);
        Assert.NotEqual(chosen.OutlineColor, UiSystem.FocusColor);
        Assert.NotEqual(new ChosenModeMarker().chosen, UiSystem.FocusColor); // nor the mode selection's chosen card
    }

    [Fact]
    public void A_pause_screen_opens_the_panel_and_gets_its_panel_back_on_escape()
    {
        OpenSettings();
        Click("BackSettings");
        var canvas = UiKit.Canvas("Pause canvas", 20);
        var pause = UiKit.Panel(canvas.Transform, "Pause stand-in").SceneObject;
        // ForPause only returns the action that opens the panel; it is called twice below, once
        // for each way of leaving.
        var open = SettingsPanel.ForPause(pause);
        Host.Frame();
        Time.TimeScale = 0f; // paused, as a pause screen leaves the world

        open();
        Host.Frame();
        Assert.False(pause.ActiveSelf);
        Assert.True(Shown("PauseSettingsPanel"));

        Tap(Key.Escape);
        Assert.True(pause.ActiveSelf);
        Assert.False(Shown("PauseSettingsPanel"));

        // Resumed some other way (the riding pause's Start): the panel goes with the pause.
        open();
        Host.Frame();
        // The time scale is the only thing changed here, so its return to 1 alone must close the
        // panel on the next frame.
        Time.TimeScale = 1f;
        Host.Frame();
        Assert.False(Shown("PauseSettingsPanel"));
    }
}

public sealed class CaptionTests : IDisposable
{
    public CaptionTests()
    {
        // Settings and captions are static and outlive a test. Apply follows the reset so that the
        // default values are in force, and Clear drops any line still showing.
        Settings.ResetToDefaults();
        AccessibilitySettings.Apply();
        Captions.Clear();
    }

    public void Dispose()
    {
        Settings.ResetToDefaults();
        AccessibilitySettings.Apply();
        Captions.Clear();
    }

    [Theory]
    [InlineData("taunt_2", "[Enemy soldier shouts a taunt]")]
    [InlineData("order_follow_1", "[Squad: \"Following you.\"]")]
    [InlineData("time_up_buzzer", "[Buzzer: time is up]")]
    [InlineData("footstep_sand_0", null)]
    public void Voice_lines_and_spoken_notices_have_captions_and_other_sounds_none(string sound, string? caption)
    {
        // The footstep row expects null, which proves something only because the constructor
        // cleared the current caption.
        AccessibilitySettings.Heard(SoundBank.Get(sound));
        Assert.Equal(caption, Captions.Current);
    }

    [Fact]
    public void Captions_turned_off_show_nothing_and_a_newer_line_replaces_the_shown_one()
    {
        AccessibilitySettings.Heard(SoundBank.Get("taunt_0"));
        AccessibilitySettings.Heard(SoundBank.Get("alert_0"));
        Assert.Equal("[Enemy soldier: \"Alert!\"]", Captions.Current);

        Settings.Override(AccessibilitySettings.Captions.Key, false);
        AccessibilitySettings.Apply();
        // The alert from above would still be showing; clearing it makes the null below depend on
        // the taunt alone.
        Captions.Clear();
        AccessibilitySettings.Heard(SoundBank.Get("taunt_0"));
        Assert.Null(Captions.Current);
    }
}

public sealed class KeyBindingsTests : IDisposable
{
    /// <summary>
    /// Every row and test starts from the default bindings, so none builds on the keys bound by
    /// another.
    /// </summary>
    public KeyBindingsTests() => Settings.ResetToDefaults();

    public void Dispose() => Settings.ResetToDefaults();

    /// <summary>
    /// Slots count keyboard and mouse names only. With R and Pad:X on reload, slot 1 is empty, so T
    /// goes in ahead of the pad entry. Binding Up to slot 0 of W and Up swaps the two, leaving no
    /// duplicate and losing no key.
    /// </summary>
    [Theory]
    [InlineData("forward", 0, "I", new[] { "I", "Up" })]
    [InlineData("forward", 1, "I", new[] { "W", "I" })]
    [InlineData("forward", 0, "Up", new[] { "Up", "W" })] // the other slot's key moves over
    [InlineData("reload", 1, "T", new[] { "R", "T", "Pad:X" })] // an empty slot is filled; the pad stays
    [InlineData("fire", 0, "Mouse2", new[] { "Mouse2", "Pad:RightTriggerButton" })]
    public void Binding_a_slot_replaces_that_slot_only(string action, int slot, string key, string[] expected)
    {
        KeyBindings.Bind(action, slot, key);
        Assert.Equal(expected, ControlSettings.Keys(action));
    }

    [Fact]
    public void Clearing_a_slot_moves_the_next_key_up_and_keeps_the_pad()
    {
        KeyBindings.Clear("crouch", 0);
        // Crouch has a single key, so clearing it leaves just the pad button; forward has two, and
        // Up moves into the first slot.
        Assert.Equal(["Pad:B"], ControlSettings.Keys("crouch"));
        KeyBindings.Clear("forward", 0);
        Assert.Equal(["Up"], ControlSettings.Keys("forward"));
    }

    [Fact]
    public void The_first_run_help_names_the_keys_as_bound()
    {
        Assert.Contains("W A S D", Dustline.Game.Scenes.MainMenuScene.HelpText(), StringComparison.Ordinal);
        KeyBindings.Bind("forward", 0, "I");
        KeyBindings.Bind("jump", 0, "J");
        // The text is fetched again because the string is built from the bindings at the time of
        // the call.
        var help = Dustline.Game.Scenes.MainMenuScene.HelpText();
        Assert.Contains("I A S D", help, StringComparison.Ordinal);
        Assert.Contains(">J</color> jumps", help, StringComparison.Ordinal);
    }

    [Fact]
    public void The_defaults_have_no_conflicts()
    {
        // An action added with a default key that another already uses fails here.
        foreach (var action in KeyBindings.Actions) Assert.Empty(KeyBindings.ConflictsOf(action));
    }

    /// <summary>
    /// Pad names lose their prefix and the Button ending, and joined words are split; a digit is
    /// already readable and stays as it is.
    /// </summary>
    [Theory]
    [InlineData("Mouse0", "Left mouse")]
    [InlineData("LeftShift", "Left Shift")]
    [InlineData("Pad:RightTriggerButton", "Right Trigger")]
    [InlineData("Pad:DpadDown", "D-pad Down")]
    [InlineData("7", "7")]
    public void Bindings_read_as_words(string name, string shown) => Assert.Equal(shown, KeyBindings.Display(name));

    /// <summary>
    /// Names are split at capitals and before digits, and just the first word keeps a capital:
    /// nextWeapon becomes Next weapon.
    /// </summary>
    [Theory]
    [InlineData("leanLeft", "Lean left")]
    [InlineData("weapon3", "Weapon 3")]
    [InlineData("nextWeapon", "Next weapon")]
    public void Actions_read_as_words(string action, string shown) => Assert.Equal(shown, KeyBindings.ActionName(action));

    [Theory]
    [InlineData(Key.Digit7, "7")]
    [InlineData(Key.Space, "Space")]
    [InlineData(Key.F5, "F5")]
    public void A_captured_key_is_saved_under_the_name_the_input_reads(Key key, string name)
    {
        // The enum calls the key Digit7 but bindings store 7, so the saved name must parse back to
        // the same key or the binding would be lost on loading.
        Assert.Equal(name, KeyBindings.NameOf(key));
        Assert.True(KeyNames.TryParse(name, out var back));
        Assert.Equal(key, back);
    }
}

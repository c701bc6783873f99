/*
 * Backs two riding settings screens that share one saved store. On Start each screen fills its
 * controls from the saved values through the WithoutNotify setters, so showing a value does not
 * count as the player changing it. After that each control's method saves the new value under its
 * key and, where something live depends on it, passes it on: music volume to the mixer, quality to
 * the renderer, resolution to the window, steer and throttle modes to the ride's input. Switches
 * are saved through one shared coroutine, and typed codes go to DeveloperCodes.
 */
using System.Collections;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;

namespace Dustline.Game.Riding.Menus;

/// <summary>
/// The riding menu's settings screen: engine and music volume, the show-distance and coin-sound switches, the
/// resolution (the window's size, <see cref="WindowSize"/>) and the quality (applied at once), and the
/// developer code field (developer mode only).
/// </summary>
public sealed class SettingsMenu : Component
{
    public static readonly IReadOnlyDictionary<int, string> ResolutionLabels = new Dictionary<int, string> { [0] = "500", [1] = "720P", [2] = "1080P" };

    /// <summary>
    /// Only levels 0, 3 and 5 have a name here; a saved level such as 2 leaves the label's text as
    /// it was.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, string> QualityLabels = new Dictionary<int, string> { [0] = "Low", [3] = "Medium", [5] = "High" };

    public Slider? engineVolume;
    public Slider? musicVolume;
    public Toggle? showDistance;
    public Toggle? coinAudio;
    public InputField? cheatBox;
    public Label? currentResolution;
    public Label? currentQuality;
    /// <summary>
    /// Shows the code field only together with developer mode. EnterCheat checks this flag itself
    /// and leaves the developer mode check to TryEnter.
    /// </summary>
    public bool activateCheats;

    /// <summary>The menu's music, which the music slider turns up or down at once.</summary>
    public SettingsLoader? music;

    protected override void Start()
    {
        showDistance?.SetIsOnWithoutNotify(Prefs.GetInt(PrefKeys.ShowDistance) == PrefKeys.Yes3);
        coinAudio?.SetIsOnWithoutNotify(Prefs.GetInt(PrefKeys.CoinAudio) == PrefKeys.Yes3);
        // Before any choice the label names the window as it is.
        Label(currentResolution, ResolutionLabels, Prefs.HasKey(PrefKeys.Resolution) ? Prefs.GetInt(PrefKeys.Resolution) : WindowSize.Nearest());
        Label(currentQuality, QualityLabels, Prefs.GetInt(PrefKeys.Quality));
        engineVolume?.SetValueWithoutNotify(RideSettings.EngineHeardVolume);
        musicVolume?.SetValueWithoutNotify(SettingsLoader.MusicVolume);
        cheatBox?.SceneObject.SetActive(activateCheats && GarageSettings.DeveloperMode.Value);
    }

    public void SetEngineVolume()
    {
        if (engineVolume != null) Prefs.SetFloat(PrefKeys.EngineVolume, engineVolume.Value);
    }

    public void SetMusicVolume()
    {
        if (musicVolume == null) return;
        // The saved value is what SettingsLoader.MusicVolume reads when a menu next starts; the
        // call after it changes the music bus now.
        Prefs.SetFloat(PrefKeys.MusicVolume, musicVolume.Value);
        music?.SetVolume(musicVolume.Value);
    }

    public void SetShowDistance() => StartRoutine(SaveSwitch(showDistance, PrefKeys.ShowDistance));

    public void SetCoinAudio() => StartRoutine(SaveSwitch(coinAudio, PrefKeys.CoinAudio));

    /// <summary>Saves a switch once the frame is over, when the toggle has its new state.</summary>
    internal static IEnumerator SaveSwitch(Toggle? toggle, string key)
    {
        yield return Wait.EndOfFrame;
        // On is stored as 3 and off as 0, and readers compare with 3 exactly, so a plain 1 would
        // read as off. Without a toggle the key keeps its value.
        if (toggle != null) Prefs.SetInt(key, toggle.IsOn ? PrefKeys.Yes3 : 0);
    }

    public void SetResolution(int val)
    {
        // Once this key exists, Start labels the saved choice instead of the size nearest to the
        // window.
        Prefs.SetInt(PrefKeys.Resolution, val);
        Label(currentResolution, ResolutionLabels, val);
        WindowSize.Apply(val);
    }

    public void SetQualityLevel(int val)
    {
        // MainMenuin.Start applies this saved level again on a later run.
        Prefs.SetInt(PrefKeys.Quality, val);
        Label(currentQuality, QualityLabels, val);
        QualitySettings.SetQualityLevel(val);
    }

    public void EnterCheat()
    {
        if (!activateCheats || cheatBox == null) return;
        // A "coins:500" code adds 500 to the riding balance in the store only, so the menu's
        // labels must be redrawn after a code that acted.
        if (DeveloperCodes.TryEnter(cheatBox.Text)) SceneObject.FindObjectOfType<MainMenuin>()?.RefreshBalances();
        // Emptied whether or not the code matched.
        cheatBox.Text = "";
    }

    /// <summary>
    /// A value without an entry changes nothing, so a label keeps its earlier text rather than
    /// going blank.
    /// </summary>
    private static void Label(Label? label, IReadOnlyDictionary<int, string> labels, int value)
    {
        if (label != null && labels.TryGetValue(value, out var text)) label.Text = text;
    }
}

/// <summary>
/// The compact riding settings: the effects and camera-shake switches, quality, music and effects volume, the
/// steer and throttle modes, and a developer code field (developer mode only).
/// </summary>
public sealed class Settings : Component
{
    public Toggle? Effect;
    public Toggle? camVibrate;
    public Dropdown? qualityDrop;
    public Slider? musicVolume;
    public Slider? fxVolume;
    public Dropdown? throttleMode;
    public Dropdown? steerMode;
    public InputField? cheatBox;

    /// <summary>The menu's music, which the music slider turns up or down at once.</summary>
    public SettingsLoader? music;

    protected override void Start()
    {
        Effect?.SetIsOnWithoutNotify(Prefs.GetInt(PrefKeys.Effect) == PrefKeys.Yes3);
        camVibrate?.SetIsOnWithoutNotify(RideSettings.Vibrate);
        // Before any saved choice the dropdown shows the level the engine is running at. The
        // option's position is used as the quality level itself, so the options must follow the
        // level order.
        qualityDrop?.SetValueWithoutNotify(Prefs.GetInt(PrefKeys.Quality, QualitySettings.Level));
        musicVolume?.SetValueWithoutNotify(SettingsLoader.MusicVolume);
        fxVolume?.SetValueWithoutNotify(RideSettings.FxVolume);
        // Option positions must match SteerMode: 0 tilt, 1 buttons, 2 wheel. InputSystem ignores a
        // saved value outside 0 to 2 and keeps its current mode.
        steerMode?.SetValueWithoutNotify(RideSettings.SteerModeValue);
        throttleMode?.SetValueWithoutNotify(RideSettings.ThrottleModeValue);
        cheatBox?.SceneObject.SetActive(GarageSettings.DeveloperMode.Value);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void Set_Effect() => StartRoutine(SettingsMenu.SaveSwitch(Effect, PrefKeys.Effect));

    [System.Diagnostics.CodeAnalysis.SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void Set_CamVibrate() => StartRoutine(SettingsMenu.SaveSwitch(camVibrate, PrefKeys.Vibrate));

    public void SetQualityLevel()
    {
        if (qualityDrop == null) return;
        Prefs.SetInt(PrefKeys.Quality, qualityDrop.Value);
        // Unlike SettingsMenu, this asks the engine to leave out the expensive changes.
        QualitySettings.SetQualityLevel(qualityDrop.Value, applyExpensiveChanges: false);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void Set_MusicVolume()
    {
        if (musicVolume == null) return;
        Prefs.SetFloat(PrefKeys.MusicVolume, musicVolume.Value);
        music?.SetVolume(musicVolume.Value);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void Set_FXVolume()
    {
        if (fxVolume != null) Prefs.SetFloat(PrefKeys.FXVolume, fxVolume.Value);
        // Apply is handed no value, so the save has to come before it.
        AudioSettings.Apply();
    }

    public void SelectSteerMode()
    {
        if (steerMode == null) return;
        Prefs.SetInt(PrefKeys.SteerMode, steerMode.Value);
        // Looks for the input on this same object; where there is none, the choice is only saved.
        // UpdateSettings rereads the saved mode, so it must follow the save.
        GetComponent<InputSystem>()?.UpdateSettings();
    }

    public void SelectThrottleMode()
    {
        if (throttleMode == null) return;
        Prefs.SetInt(PrefKeys.ThrottleMode, throttleMode.Value);
        // Choosing manual (1) also makes UpdateSettings release the bike's throttle, so one left
        // on by automatic mode does not stay on.
        GetComponent<InputSystem>()?.UpdateSettings();
    }

    public void CheckCheat()
    {
        if (cheatBox == null) return;
        // No switch of this screen is checked here: TryEnter itself refuses every code outside
        // developer mode.
        if (DeveloperCodes.TryEnter(cheatBox.Text)) SceneObject.FindObjectOfType<MainMenuin>()?.RefreshBalances();
        cheatBox.Text = "";
    }
}

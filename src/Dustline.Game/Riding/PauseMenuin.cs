using System.Collections;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;
using EngineInput = Dustline.Engine.Input.Input;
using EngineScenes = Dustline.Engine.Core.Scenes;

namespace Dustline.Game.Riding;

/// <summary>
/// The ride's pause screen: pauses and resumes with the time scale, restarts the ride or leaves it, and holds
/// the control settings (steering gain, steer and throttle modes, keyboard). The pause control (Escape or the
/// pad's Start unless rebound) pauses, and resumes when the screen is up, as Escape and Start always do. A finished ride cannot be paused or resumed.
/// </summary>
public sealed class PauseMenuin : Component
{
    public SceneObject? pauseMenu;
    public string garageName = SceneNames.Garage;
    public bool isFinished;
    public Slider? steerSpeed;
    public Label? steerValueText;
    public Dropdown? throttleMode;
    public Dropdown? steerMode;
    public Toggle? useKeyboard;
    public CameraShake? camShake;

    public bool IsPaused => pauseMenu?.ActiveSelf == true;

    private InputSystem? _input;

    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        _input = GetComponent<InputSystem>();
        var gain = RideSettings.SteerSpeed;
        steerSpeed?.SetValueWithoutNotify(gain);
        ShowSteerValue(steerSpeed?.Value ?? gain);
        steerMode?.SetValueWithoutNotify(RideSettings.SteerModeValue);
        throttleMode?.SetValueWithoutNotify(RideSettings.ThrottleModeValue);
        useKeyboard?.SetIsOnWithoutNotify(RideSettings.UseKeyboard);
        if (_input != null)
        {
            _input.useKeyboard = useKeyboard?.IsOn ?? RideSettings.UseKeyboard;
            _input.UpdateSettings();
        }
        yield return Wait.EndOfFrame;
        camShake = SceneObject.FindObjectOfType<CameraShake>();
    }

    protected override void Update()
    {
        // The pause control as bound; on the pause screen Escape and Start go back to the ride as well.
        var back = RideControls.Down(RideControls.Pause)
                   || (IsPaused && (EngineInput.GetKeyDown(Key.Escape) || EngineInput.GetGamepadButtonDown(GamepadButton.Start)));
        if (!back || UiSystem.Current?.CancelTaken == true) return;
        if (IsPaused) Resume();
        else Pause();
    }

    /// <summary>Stops the ride: the world, the camera's shake, and every sound of the ride (music, engine, countdown) where it is.</summary>
    public void Pause()
    {
        if (isFinished || IsPaused) return;
        if (camShake != null) camShake.isActive = false;
        _input?.Horn(false);
        HoldSounds();
        pauseMenu?.SetActive(true);
        Time.TimeScale = 0f;
    }

    /// <summary>The ride goes on: the sounds held by the pause play on from where they stopped.</summary>
    public void Resume()
    {
        if (isFinished) return;
        if (camShake != null) camShake.isActive = RideSettings.Vibrate;
        ReleaseSounds();
        pauseMenu?.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>The sounds the pause holds (those that played when it came up).</summary>
    private readonly List<AudioSource> _held = [];

    private void HoldSounds()
    {
        _held.Clear();
        foreach (var source in SceneObject.FindObjectsOfType<AudioSource>())
            if (source.IsPlaying)
            {
                source.Pause();
                _held.Add(source);
            }
    }

    private void ReleaseSounds()
    {
        foreach (var source in _held)
            if (!source.IsDestroyed) source.UnPause();
        _held.Clear();
    }

    /// <summary>Rides the same level again from the start.</summary>
    public void Retry()
    {
        Time.TimeScale = 1f;
        EngineScenes.Load(EngineScenes.ActiveName);
    }

    /// <summary>Leaves the ride: to the riding menu when the build has it, else to the main menu.</summary>
    public void Exit()
    {
        Time.TimeScale = 1f;
        if (SceneNames.InBuild(garageName)) EngineScenes.LoadAsync(garageName);
        else SceneNames.TryLoad(SceneNames.MainMenu);
    }

    public void SetTrue(SceneObject temp) => temp.SetActive(true);

    public void SetFalse(SceneObject temp) => temp.SetActive(false);

    public void SetSteerSpeed()
    {
        if (steerSpeed == null) return;
        var v = steerSpeed.Value;
        Prefs.SetFloat(PrefKeys.SteerSpeed, v);
        if (_input?.bikeRider is { } bike) bike.steerSpeed = v;
        ShowSteerValue(v);
    }

    public void SelectSteerMode()
    {
        if (steerMode == null) return;
        Prefs.SetInt(PrefKeys.SteerMode, steerMode.Value);
        _input?.UpdateSettings();
    }

    public void SelectThrottleMode()
    {
        if (throttleMode == null) return;
        Prefs.SetInt(PrefKeys.ThrottleMode, throttleMode.Value);
        _input?.UpdateSettings();
    }

    public void SetUseKeyboard() => StartRoutine(SaveKeyboard());

    private IEnumerator SaveKeyboard()
    {
        yield return Wait.EndOfFrame;
        var on = useKeyboard?.IsOn ?? true;
        Prefs.SetInt(PrefKeys.UseKeyboard, on ? RideSettings.On : 0);
        if (_input != null)
        {
            _input.useKeyboard = on;
            _input.UpdateSettings();
        }
    }

    private void ShowSteerValue(float v)
    {
        if (steerValueText != null) steerValueText.Text = v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
    }
}

using System.Globalization;
using Dustline.Engine.App;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Rendering;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Shell;

/// <summary>
/// The player's settings, each with one home: the volumes, quality and switches the riding screens
/// also show live in the saved state under their keys ("FXVolume", "MusicVolume", "Quality",
/// "Vibrate", "Effect"); everything else in settings.json. Every change is applied at once; the
/// settings file is written once a change waits and nothing is being dragged (see
/// <see cref="SettingsSaver"/>), so a slider drag is one write, not sixty.
/// </summary>
public static class PlayerSettings
{
    private static bool _dirty;

    static PlayerSettings() => StaticState.Register(static () => _dirty = false);

    /// <summary>Whether a change waits to be written to settings.json.</summary>
    public static bool SavePending => _dirty;

    /// <summary>Changes a settings.json value, applies nothing (the caller does) and marks the file for writing.</summary>
    public static void Change<T>(Setting<T> setting, T value)
        where T : notnull
    {
        Settings.Override(setting.Key, value);
        _dirty = true;
    }

    /// <summary>Writes the settings file now when a change waits.</summary>
    public static void SaveNow()
    {
        if (!_dirty) return;
        _dirty = false;
        Settings.Save();
    }

    /// <summary>Applies every setting the game owns (at start-up, after the saved state is open).</summary>
    public static void ApplyAll()
    {
        AudioSettings.Apply();
        GraphicsSettings.Apply();
        ViewSettings.Apply();
        AccessibilitySettings.Apply();
    }
}

/// <summary>The four volumes: master and voice in settings.json; effects and music under the riding keys.</summary>
public static class AudioSettings
{
    /// <summary>The volume a fresh game starts with for effects and music (what the riding game's first run writes).</summary>
    public const float FirstRunVolume = 0.7f;

    public static readonly Setting<float> Master = Settings.Define("audio.masterVolume", 1f,
        "Volume of everything the game plays, 0 to 1.", isValid: IsVolume);

    public static readonly Setting<float> Voice = Settings.Define("audio.voiceVolume", 1f,
        "Volume of voice lines and spoken notices, 0 to 1.", isValid: IsVolume);

    /// <summary>Effects volume ("FXVolume"), shared with the riding settings.</summary>
    public static float Effects
    {
        get => Read(PrefKeys.FXVolume);
        set => Prefs.SetFloat(PrefKeys.FXVolume, Clamp(value));
    }

    /// <summary>Music volume ("MusicVolume"), shared with the riding settings.</summary>
    public static float Music
    {
        get => Read(PrefKeys.MusicVolume);
        set => Prefs.SetFloat(PrefKeys.MusicVolume, Clamp(value));
    }

    /// <summary>The main menu's sound switch ("Volume" = 1 mutes the game).</summary>
    public static bool Muted => Prefs.GetInt(PrefKeys.Volume) == 1;

    /// <summary>The gain the listener plays at: the master volume, or 0 while the sound switch is off.</summary>
    public static float MasterGain => Muted ? 0f : Master.Value;

    /// <summary>Applies every volume at once.</summary>
    public static void Apply()
    {
        AudioListener.Volume = MasterGain;
        ApplyBuses();
    }

    /// <summary>
    /// The per-bus volumes: effects, music and voice go to the mixer's buses of the same name (the UI bus
    /// keeps its full volume; the master volume and the sound switch cover it).
    /// </summary>
    private static void ApplyBuses()
    {
        AudioMixer.SetBusVolume(AudioBus.Effects, Effects);
        AudioMixer.SetBusVolume(AudioBus.Music, Music);
        AudioMixer.SetBusVolume(AudioBus.Voice, Voice.Value);
    }

    private static float Read(string key) => Prefs.HasKey(key) ? Clamp(Prefs.GetFloat(key)) : FirstRunVolume;

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private static bool IsVolume(float v) => v >= 0f && v <= 1f;
}

/// <summary>Window mode, size, vsync and frame cap, in settings.json.</summary>
public static class DisplaySettings
{
    /// <summary>The modes as the file writes them, by <see cref="WindowMode"/>.</summary>
    public static readonly IReadOnlyList<string> ModeNames = ["windowed", "borderless", "fullscreen"];

    /// <summary>The window sizes offered (the file may name any other from 640 x 480 up).</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Sizes =
    [
        (800, 600), (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1600, 900), (1680, 1050),
        (1920, 1080), (1920, 1200), (2560, 1080), (2560, 1440), (3440, 1440), (3840, 2160),
    ];

    /// <summary>The frame caps offered; 0 is no cap.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [30, 60, 120, 144, 165, 240, 0];

    public const int MinWidth = 640, MinHeight = 480, MaxSide = 16384;

    public static readonly Setting<string> Mode = Settings.Define("display.windowMode", "windowed",
        "How the window is shown: \"windowed\", \"borderless\" (the whole monitor at its own size) or \"fullscreen\" (exclusive, at the monitor's own size).",
        isValid: static m => ModeNames.Contains(m));

    public static readonly Setting<int> Width = Settings.Define("display.width", 1280,
        "Width of the window in windowed mode, pixels.", isValid: static w => w is >= MinWidth and <= MaxSide);

    public static readonly Setting<int> Height = Settings.Define("display.height", 720,
        "Height of the window in windowed mode, pixels.", isValid: static h => h is >= MinHeight and <= MaxSide);

    public static readonly Setting<bool> VSync = Settings.Define("display.vsync", false,
        "Wait for the display's refresh before showing a frame (no tearing).");

    public static readonly Setting<int> FrameCap = Settings.Define("display.frameCap", Screen.DefaultFrameCap,
        "Most frames a second (0: no cap).", isValid: static f => f is >= 0 and <= 1000);

    /// <summary>The window mode the file asks for.</summary>
    public static WindowMode WindowMode => (WindowMode)Math.Max(0, ModeNames.ToList().IndexOf(Mode.Value));

    /// <summary>"1920 x 1080".</summary>
    public static string SizeText(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + " \u00d7 " + height.ToString(CultureInfo.InvariantCulture);

    /// <summary>"60 fps", or "No cap".</summary>
    public static string FrameCapText(int cap) => cap <= 0 ? "No cap" : cap.ToString(CultureInfo.InvariantCulture) + " fps";

    /// <summary>Applies the window mode and size.</summary>
    public static void ApplyWindow() => Screen.ApplyWindowMode(WindowMode, Width.Value, Height.Value);

    /// <summary>Applies vsync and the frame cap.</summary>
    public static void ApplyTiming()
    {
        Screen.SetVSync(VSync.Value);
        Screen.SetFrameCap(FrameCap.Value);
    }
}

/// <summary>The rendering quality level ("Quality") and the two effect switches ("Vibrate", "Effect") the riding screens share.</summary>
public static class GraphicsSettings
{
    /// <summary>The saved switches' "on" (the riding kit's 3).</summary>
    public const int On = 3;

    /// <summary>The quality level: "Quality" when saved, else the engine's default.</summary>
    public static int Quality
    {
        get => Prefs.HasKey(PrefKeys.Quality)
            ? Math.Clamp(Prefs.GetInt(PrefKeys.Quality), QualitySettings.MinLevel, QualitySettings.MaxLevel)
            : QualitySettings.DefaultLevel;
        set
        {
            var level = Math.Clamp(value, QualitySettings.MinLevel, QualitySettings.MaxLevel);
            Prefs.SetInt(PrefKeys.Quality, level);
            QualitySettings.SetQualityLevel(level);
        }
    }

    /// <summary>Camera shake ("Vibrate" = 3); on until the player turns it off, as the riding game's first run leaves it.</summary>
    public static bool CameraShake
    {
        get => !Prefs.HasKey(PrefKeys.Vibrate) || Prefs.GetInt(PrefKeys.Vibrate) == On;
        set => Prefs.SetInt(PrefKeys.Vibrate, value ? On : 0);
    }

    /// <summary>Extra effects ("Effect" = 3).</summary>
    public static bool Effects
    {
        get => Prefs.GetInt(PrefKeys.Effect) == On;
        set => Prefs.SetInt(PrefKeys.Effect, value ? On : 0);
    }

    /// <summary>Applies the saved quality level (a fresh state keeps the engine's default).</summary>
    public static void Apply()
    {
        if (Prefs.HasKey(PrefKeys.Quality)) QualitySettings.SetQualityLevel(Quality);
    }
}

/// <summary>Field of view, look and aim sensitivity, inverted look, on the first-person player in the scene.</summary>
public static class ViewSettings
{
    /// <summary>Puts the current settings on every first-person view in the scene (a player mid-mission feels the change at once).</summary>
    public static void Apply()
    {
        var look = ControlSettings.LookSensitivity.Value;
        foreach (var m in SceneObject.FindObjectsOfType<MouseLook>())
        {
            m.sensitivity = look;
            m.aimSensitivity = look * ControlSettings.AimSensitivity.Value;
            m.invertLook = ControlSettings.InvertLook.Value;
        }
        foreach (var s in SceneObject.FindObjectsOfType<IronSights>())
        {
            s.hipFov = ControlSettings.FieldOfView.Value;
        }
    }
}

/// <summary>Captions for voice lines and spoken notices, in settings.json.</summary>
public static class AccessibilitySettings
{
    public static readonly Setting<bool> Captions = Settings.Define("accessibility.captions", true,
        "Show a caption for voice lines and spoken notices.");

    /// <summary>What each voice line and spoken notice says, by the sound's name in the bank.</summary>
    private static readonly Dictionary<string, string> Said = BuildSaid();

    /// <summary>The caption line shows while either kind of caption is on; each kind checks its own switch.</summary>
    public static void Apply() => Engine.Ui.Captions.Enabled = Captions.Value || SoundCaptions.Enabled.Value;

    /// <summary>The caption of a sound, or null when it says nothing worth a caption.</summary>
    public static string? CaptionOf(AudioClip? clip) => clip != null && Said.TryGetValue(clip.Name, out var text) ? text : null;

    /// <summary>Shows the caption of a sound that was just played (when it has one and captions are on).</summary>
    public static void Heard(AudioClip? clip)
    {
        if (Captions.Value) Engine.Ui.Captions.Show(CaptionOf(clip));
    }

    private static Dictionary<string, string> BuildSaid()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        void All(IEnumerable<string> names, string text)
        {
            foreach (var n in names) d[n] = text;
        }
        All(Content.Sounds.SoundBank.Taunts, "[Enemy soldier shouts a taunt]");
        All(Content.Sounds.SoundBank.Alerts, "[Enemy soldier: \"Alert!\"]");
        All(Content.Sounds.SoundBank.StayOrders, "[Squad: \"Holding here.\"]");
        All(Content.Sounds.SoundBank.FollowOrders, "[Squad: \"Following you.\"]");
        All(Content.Sounds.SoundBank.MoveToOrders, "[Squad: \"Moving up.\"]");
        All(Content.Sounds.SoundBank.Jokes, "[Soldier laughs]");
        d[Content.Sounds.SoundBank.TimeUpBuzzer] = "[Buzzer: time is up]";
        return d;
    }
}

/// <summary>Writes the settings file once a change waits and the mouse is not dragging a slider; also when the panel goes.</summary>
public sealed class SettingsSaver : Component
{
    protected override void LateUpdate()
    {
        if (PlayerSettings.SavePending && !Engine.Input.Input.GetMouseButton(Engine.Input.MouseButton.Left)) PlayerSettings.SaveNow();
    }

    protected override void OnDisable() => PlayerSettings.SaveNow();
}

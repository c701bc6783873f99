using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Content.Ui;
using Dustline.Kits.FirstPerson;
using Anchor = Dustline.Engine.Ui.RectLayout.Anchor;

namespace Dustline.Game.Shell;

/// <summary>What a screen hands the settings panel: how to close it, and what its links do.</summary>
public sealed class SettingsPanelOptions
{
    /// <summary>Back (and Escape): the screen hides the panel and shows what was under it.</summary>
    public required Action Close { get; init; }

    /// <summary>The privacy link; by default the privacy-policy page is opened.</summary>
    public Action? Privacy { get; init; }

    /// <summary>The rate link; by default the store page is opened.</summary>
    public Action? Rate { get; init; }

    /// <summary>The support link; by default an interstitial is requested for the menu placement.</summary>
    public Action? Support { get; init; }
}

/// <summary>
/// The settings panel: one opaque box over a dimmed backdrop, with a page per group (audio, display,
/// graphics, controls, key bindings, accessibility) chosen by the tabs on its left, and the privacy,
/// rate and support links in their own group beside Back. Any screen builds it with
/// <see cref="Build"/> and shows or hides the returned object; every control applies its change at
/// once and the values are read again each time the panel is shown.
/// </summary>
public static class SettingsPanel
{
    public const float BoxWidth = 1120f, BoxHeight = 620f;
    private const float Pad = 32f, TabWidth = 220f, TabHeight = 54f, TabGap = 8f, Top = 96f;
    private const float PageLeft = Pad + TabWidth + 28f;
    internal const float PageWidth = BoxWidth - PageLeft - Pad, PageHeight = 440f;
    private const float RowHeight = 54f, RowGap = 10f, CaptionWidth = 260f, ControlWidth = 380f;

    /// <summary>The pages, in tab order.</summary>
    public static readonly IReadOnlyList<string> Pages = ["Audio", "Display", "Graphics", "Controls", "Key bindings", "Accessibility"];

    /// <summary>
    /// Builds the panel under <paramref name="parent"/> (hidden) and returns its object. <paramref name="name"/>
    /// names the object ("SettingsPanel" on the main menu).
    /// </summary>
    public static SceneObject Build(Transform parent, SettingsPanelOptions options, string name = "SettingsPanel")
    {
        var veil = ShellUi.Block(parent, name, ModalStyle.Backdrop, blocksPointer: true).Fill();
        veil.SceneObject.Tracked();
        var view = veil.SceneObject.AddComponent<SettingsPanelView>();
        veil.SceneObject.AddComponent<SettingsSaver>();
        var box = UiKit.Panel(veil.Transform, "SettingsBox").At(Anchor.Center, new Vector2(BoxWidth, BoxHeight));
        box.Color = ModalStyle.Opaque(box.Color);
        var b = box.Transform;
        UiKit.Title(b, "Settings").At(Anchor.TopLeft, new Vector2(500f, 56f), new Vector2(Pad, 22f));

        var pages = new SceneObject[Pages.Count];
        var tabs = new Button[Pages.Count];
        for (var i = 0; i < Pages.Count; i++)
        {
            var index = i;
            var tab = UiKit.SecondaryButton(b, "SettingsTab" + Pages[i].Replace(" ", "", StringComparison.Ordinal), Pages[i])
                .At(Anchor.TopLeft, new Vector2(TabWidth, TabHeight), new Vector2(Pad, Top + i * (TabHeight + TabGap)));
            tab.Label!.Alignment = TextAlign.MiddleLeft;
            ShellUi.Layout(tab.Label!).Stretch(20f, 0f, 12f, 0f);
            tab.OnClick(() => view.ShowPage(index));
            tabs[i] = tab;
            pages[i] = UiKit.Group(b, "SettingsPage" + Pages[i].Replace(" ", "", StringComparison.Ordinal))
                .Place(Anchor.TopLeft, new Vector2(PageWidth, PageHeight), new Vector2(PageLeft, Top)).SceneObject;
        }
        tabs[0].FocusFirst = true;
        view.tabs = tabs;
        view.pages = pages;

        BuildAudio(pages[0].Transform, view);
        BuildDisplay(pages[1].Transform, view);
        BuildGraphics(pages[2].Transform, view);
        BuildControls(pages[3].Transform, view);
        KeyBindingsPage.Build(pages[4].Transform, view);
        BuildAccessibility(pages[5].Transform, view);

        var back = UiKit.SecondaryButton(b, "BackSettings", "Back").At(Anchor.BottomLeft, new Vector2(170f, 58f), new Vector2(Pad, -24f));
        back.IsBackButton = true;
        back.OnClick(options.Close).SceneObject.Tracked();

        // The links, in their own group at the foot of the box.
        var links = UiKit.Group(b, "SettingsLinks").Place(Anchor.BottomRight, new Vector2(3f * 230f + 2f * 12f, 58f), new Vector2(-Pad, -24f));
        var stack = links.SceneObject.AddComponent<StackLayout>();
        stack.Direction = StackDirection.Horizontal;
        stack.Spacing = 12f;
        LinkButton(links.Transform, "SettingsPrivacy", "Privacy policy", options.Privacy ?? (() => Links.Open(ShellSettings.PrivacyPolicyUrl.Value)));
        LinkButton(links.Transform, "SettingsRate", "Rate us", options.Rate ?? (() => Links.Open(ShellSettings.StorePageUrl.Value)));
        LinkButton(links.Transform, "SettingsSupport", "Support us", options.Support ?? (() => AdsManager.instance?.CallInterstitialAd(Adspref.Menu, false)));

        view.Refresh();
        veil.SceneObject.SetActive(false);
        return veil.SceneObject;
    }

    /// <summary>
    /// Builds the panel for a pause screen and returns the handler for its Settings button: opening hides
    /// the pause panel, Back (or Escape) hides the settings and shows the pause panel again, the game still
    /// paused. The panel has a canvas of its own at <see cref="ModalStyle.OverHudOrder"/>, so it covers the
    /// mission's heads-up display too (only an ad is drawn over it).
    /// </summary>
    public static Action ForPause(SceneObject pausePanel)
    {
        var canvas = UiKit.Canvas("PauseSettingsCanvas", ModalStyle.OverHudOrder);
        SceneObject? panel = null;
        panel = Build(canvas.Transform, new SettingsPanelOptions
        {
            Close = () =>
            {
                panel!.SetActive(false);
                pausePanel.SetActive(true);
            },
        }, "PauseSettingsPanel");
        panel.AddComponent<CloseWhenResumed>();
        return () =>
        {
            pausePanel.SetActive(false);
            panel.SetActive(true);
        };
    }

    /// <summary>
    /// A pause screen's Settings button, <paramref name="top"/> canvas units below the pause panel's top and
    /// centred on it, opening the settings panel built for it with <see cref="ForPause"/>.
    /// </summary>
    public static Button AddPauseButton(SceneObject pausePanel, float top)
    {
        var open = ForPause(pausePanel);
        var settings = UiKit.SecondaryButton(pausePanel.Transform, "Pause settings button", "Settings");
        settings.GetComponent<RectLayout>()!.Place(Anchor.Top, new Vector2(260f, 56f), new Vector2(0f, top), pivot: new Vector2(0.5f, 0f));
        settings.OnClick(open).SceneObject.Tracked();
        return settings;
    }

    private static void LinkButton(Transform parent, string name, string text, Action click)
    {
        var button = UiKit.SecondaryButton(parent, name, text);
        ShellUi.Layout(button).Size = new Vector2(230f, 58f);
        button.OnClick(click).SceneObject.Tracked();
    }

    // ---- pages ----

    private static void BuildAudio(Transform page, SettingsPanelView view)
    {
        VolumeRow(page, 0, "MasterVolume", "Master volume", view, () => AudioSettings.Master.Value, v => PlayerSettings.Change(AudioSettings.Master, v));
        VolumeRow(page, 1, "EffectsVolume", "Effects", view, () => AudioSettings.Effects, v => AudioSettings.Effects = v);
        VolumeRow(page, 2, "MusicVolume", "Music", view, () => AudioSettings.Music, v => AudioSettings.Music = v);
        VolumeRow(page, 3, "VoiceVolume", "Voice", view, () => AudioSettings.Voice.Value, v => PlayerSettings.Change(AudioSettings.Voice, v));
        Note(page, 4, "The main menu's sound switch mutes everything; these set each part's level.");
    }

    private static void VolumeRow(Transform page, int row, string name, string caption, SettingsPanelView view, Func<float> read, Action<float> write) =>
        SliderRow(page, row, name, caption, 0f, 1f, 0.05f, view, read, v =>
        {
            write(v);
            AudioSettings.Apply();
        }, Percent);

    private static void BuildDisplay(Transform page, SettingsPanelView view)
    {
        var mode = DropdownRow(page, 0, "WindowMode", "Window mode", ["Windowed", "Borderless full screen", "Full screen"]);
        var sizes = DisplaySettings.Sizes.Select(s => DisplaySettings.SizeText(s.Width, s.Height)).ToList();
        var size = DropdownRow(page, 1, "WindowSize", "Window size", sizes);
        var vsync = SwitchRow(page, 2, "VSync", "Vertical sync");
        var caps = DisplaySettings.FrameCaps.Select(DisplaySettings.FrameCapText).ToList();
        var cap = DropdownRow(page, 3, "FrameCap", "Frame cap", caps);
        Note(page, 4, "Borderless and full screen use the monitor's own size.");

        mode.OnValueChanged.AddListener(i =>
        {
            PlayerSettings.Change(DisplaySettings.Mode, DisplaySettings.ModeNames[i]);
            DisplaySettings.ApplyWindow();
            size.Interactable = i == (int)WindowMode.Windowed;
        });
        size.OnValueChanged.AddListener(i =>
        {
            if (i < 0 || i >= DisplaySettings.Sizes.Count) return; // the window's own size, shown when no listed size matches
            // A size bigger than the screen the window is on is cut to it, as a remembered window is.
            var (mw, mh) = Screen.MonitorSize;
            var fitted = WindowMemory.Fit(new WindowPlacement(0, 0, DisplaySettings.Sizes[i].Width, DisplaySettings.Sizes[i].Height, false, false), [new ScreenArea(0, 0, mw, mh)]);
            var (w, h) = (fitted.Width, fitted.Height);
            PlayerSettings.Change(DisplaySettings.Width, w);
            PlayerSettings.Change(DisplaySettings.Height, h);
            DisplaySettings.ApplyWindow();
        });
        vsync.OnValueChanged.AddListener(on =>
        {
            PlayerSettings.Change(DisplaySettings.VSync, on);
            DisplaySettings.ApplyTiming();
        });
        cap.OnValueChanged.AddListener(i =>
        {
            PlayerSettings.Change(DisplaySettings.FrameCap, DisplaySettings.FrameCaps[i]);
            DisplaySettings.ApplyTiming();
        });
        view.Refreshers.Add(() =>
        {
            mode.SetValueWithoutNotify((int)DisplaySettings.WindowMode);
            size.Options.Clear();
            size.Options.AddRange(sizes);
            var at = DisplaySettings.Sizes.ToList().IndexOf((DisplaySettings.Width.Value, DisplaySettings.Height.Value));
            if (at < 0)
            {
                size.Options.Add(DisplaySettings.SizeText(DisplaySettings.Width.Value, DisplaySettings.Height.Value));
                at = size.Options.Count - 1;
            }
            size.SetValueWithoutNotify(at);
            size.Interactable = DisplaySettings.WindowMode == WindowMode.Windowed;
            vsync.SetIsOnWithoutNotify(DisplaySettings.VSync.Value);
            var capAt = DisplaySettings.FrameCaps.ToList().IndexOf(DisplaySettings.FrameCap.Value);
            if (capAt < 0)
            {
                cap.Options.Clear();
                cap.Options.AddRange(caps);
                cap.Options.Add(DisplaySettings.FrameCapText(DisplaySettings.FrameCap.Value));
                capAt = cap.Options.Count - 1;
            }
            cap.SetValueWithoutNotify(capAt);
        });
    }

    private static void BuildGraphics(Transform page, SettingsPanelView view)
    {
        var quality = DropdownRow(page, 0, "Quality", "Quality", QualitySettings.Names);
        quality.OnValueChanged.AddListener(i => GraphicsSettings.Quality = i);
        var shake = SwitchRow(page, 1, "CameraShake", "Camera shake");
        shake.OnValueChanged.AddListener(on => GraphicsSettings.CameraShake = on);
        var effects = SwitchRow(page, 2, "Effects", "Extra effects");
        effects.OnValueChanged.AddListener(on => GraphicsSettings.Effects = on);
        Note(page, 3, "Lower quality draws less far, with fewer lights and particles, for a faster frame.");
        view.Refreshers.Add(() =>
        {
            quality.SetValueWithoutNotify(GraphicsSettings.Quality);
            shake.SetIsOnWithoutNotify(GraphicsSettings.CameraShake);
            effects.SetIsOnWithoutNotify(GraphicsSettings.Effects);
        });
    }

    private static void BuildControls(Transform page, SettingsPanelView view)
    {
        SliderRow(page, 0, "FieldOfView", "Field of view", ControlSettings.MinFieldOfView, ControlSettings.MaxFieldOfView, 0.05f, view,
            () => ControlSettings.FieldOfView.Value, v => Change(ControlSettings.FieldOfView, MathF.Round(v)), Degrees, wholeNumbers: true);
        SliderRow(page, 1, "LookSensitivity", "Mouse sensitivity", SensitivityMin, SensitivityMax, 0.05f, view,
            () => ControlSettings.LookSensitivity.Value, v => Change(ControlSettings.LookSensitivity, RoundSensitivity(v)), Times);
        SliderRow(page, 2, "AimSensitivity", "Aiming sensitivity", SensitivityMin, SensitivityMax, 0.05f, view,
            () => ControlSettings.AimSensitivity.Value, v => Change(ControlSettings.AimSensitivity, RoundSensitivity(v)), Times);
        BoolRow(page, 3, "InvertLook", "Invert look", ControlSettings.InvertLook, view);
        BoolRow(page, 4, "OnScreenControls", "On-screen touch controls", ControlSettings.OnScreenControls, view);
        Note(page, 5, "Aiming sensitivity is a share of the mouse sensitivity (1.0\u00d7 is the same speed).");
    }

    private const float SensitivityMin = 0.1f, SensitivityMax = 5f;

    private static float RoundSensitivity(float v) => MathF.Round(v * 20f) / 20f;

    private static void Change<T>(Engine.App.Setting<T> setting, T value)
        where T : notnull
    {
        PlayerSettings.Change(setting, value);
        ViewSettings.Apply();
    }

    private static void BuildAccessibility(Transform page, SettingsPanelView view)
    {
        var captions = SwitchRow(page, 0, "Captions", "Captions");
        captions.OnValueChanged.AddListener(on =>
        {
            PlayerSettings.Change(AccessibilitySettings.Captions, on);
            AccessibilitySettings.Apply();
        });
        view.Refreshers.Add(() => captions.SetIsOnWithoutNotify(AccessibilitySettings.Captions.Value));
        var sounds = SwitchRow(page, 1, "SoundCaptions", "Sound captions");
        sounds.OnValueChanged.AddListener(on =>
        {
            PlayerSettings.Change(SoundCaptions.Enabled, on);
            AccessibilitySettings.Apply();
        });
        view.Refreshers.Add(() => sounds.SetIsOnWithoutNotify(SoundCaptions.Enabled.Value));
        Note(page, 2, "Captions show what voice lines say; sound captions name unseen gunfire and its side, explosions, animals, the horn, beeps and coins.");
        var difficulty = DropdownRow(page, 3, "Difficulty", "Enemy difficulty", Combat.DifficultyTable.Levels.Select(l => l.Name));
        difficulty.OnValueChanged.AddListener(i => Combat.DifficultyTable.Choose((Combat.Difficulty)i));
        view.Refreshers.Add(() => difficulty.SetValueWithoutNotify((int)Combat.DifficultyTable.Selected));
        Note(page, 4, "How quickly the enemy reacts, how well it aims, how hard it hits and how far it notices you; a mission takes it when it starts.");
    }

    // ---- rows ----

    /// <summary>The rectangle of a row of a page: a caption on the left, the control beside it.</summary>
    internal static RectLayout Row(Transform page, int row, string name, string caption)
    {
        var r = UiKit.Group(page, name + "Row").Place(Anchor.TopLeft, new Vector2(PageWidth, RowHeight), new Vector2(0f, row * (RowHeight + RowGap)));
        UiKit.Text(r.Transform, "Caption", caption, UiTheme.BodySize).At(Anchor.Left, new Vector2(CaptionWidth, RowHeight));
        return r;
    }

    private static void SliderRow(Transform page, int row, string name, string caption, float min, float max, float step, SettingsPanelView view,
        Func<float> read, Action<float> write, Func<float, string> text, bool wholeNumbers = false)
    {
        var r = Row(page, row, name, caption);
        var slider = UiKit.Slider(r.Transform, name, min, max, read(), wholeNumbers).At(Anchor.Left, new Vector2(ControlWidth, UiTheme.MinTarget), new Vector2(CaptionWidth, 0f));
        slider.KeyStep = step;
        var value = UiKit.Text(r.Transform, name + "Value", text(read()), UiTheme.BodySize, TextAlign.MiddleRight, UiTheme.MutedText)
            .At(Anchor.Left, new Vector2(110f, RowHeight), new Vector2(CaptionWidth + ControlWidth + 16f, 0f));
        slider.OnValueChanged.AddListener(v =>
        {
            write(v);
            value.Text = text(read());
        });
        view.Refreshers.Add(() =>
        {
            slider.SetValueWithoutNotify(read());
            value.Text = text(read());
        });
    }

    private static Dropdown DropdownRow(Transform page, int row, string name, string caption, IEnumerable<string> options)
    {
        var r = Row(page, row, name, caption);
        var d = UiKit.Dropdown(r.Transform, name, options).At(Anchor.Left, new Vector2(ControlWidth, 50f), new Vector2(CaptionWidth, 0f));
        d.MaxVisibleItems = 7;
        return d;
    }

    private static Toggle SwitchRow(Transform page, int row, string name, string caption)
    {
        var r = Row(page, row, name, caption);
        return UiKit.Switch(r.Transform, name, "", false).At(Anchor.Left, new Vector2(ControlWidth, UiTheme.MinTarget + 4f), new Vector2(CaptionWidth, 0f));
    }

    private static void BoolRow(Transform page, int row, string name, string caption, Engine.App.Setting<bool> setting, SettingsPanelView view)
    {
        var t = SwitchRow(page, row, name, caption);
        t.OnValueChanged.AddListener(on => Change(setting, on));
        view.Refreshers.Add(() => t.SetIsOnWithoutNotify(setting.Value));
    }

    private static void Note(Transform page, int row, string text) =>
        ShellUi.Paragraph(page, "Note", text, UiTheme.SmallSize, UiTheme.MutedText)
            .At(Anchor.TopLeft, new Vector2(PageWidth, RowHeight), new Vector2(0f, row * (RowHeight + RowGap) + 8f));

    internal static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static string Degrees(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture) + "\u00b0";

    private static string Times(float v) => v.ToString("0.00", CultureInfo.InvariantCulture) + "\u00d7";
}

/// <summary>The settings panel's state: which page is shown, and reading every control's value again when it opens.</summary>
public sealed class SettingsPanelView : Component
{
    public Button[] tabs = [];
    public SceneObject[] pages = [];

    /// <summary>Each puts one control back to the stored value.</summary>
    internal readonly List<Action> Refreshers = [];

    /// <summary>The page on show.</summary>
    public int Page { get; private set; }

    protected override void OnEnable() => Refresh();

    /// <summary>Reads every value again and shows the current page.</summary>
    public void Refresh()
    {
        foreach (var refresh in Refreshers) refresh();
        ShowPage(Page);
    }

    /// <summary>Shows one page and marks its tab as the chosen one.</summary>
    public void ShowPage(int index)
    {
        if (index < 0 || index >= pages.Length) return;
        Page = index;
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == index);
            ModalStyle.MarkChosen(tabs[i], i == index);
        }
    }
}

/// <summary>
/// On a pause screen's settings panel: a game resumed by other means than Back (the pad's Start on the
/// riding pause) takes the panel away with the pause, rather than leave it over the running game.
/// </summary>
public sealed class CloseWhenResumed : Component
{
    protected override void LateUpdate()
    {
        if (Time.TimeScale > 0f) SceneObject.SetActive(false);
    }
}

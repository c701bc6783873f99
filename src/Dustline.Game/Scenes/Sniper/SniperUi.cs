/*
 * Builds the sniper scene's whole interface in code, once, while the scene loads. Build creates
 * four canvases through private helpers and stores the labels, panels and canvases on the game
 * manager and the rifle, whose own methods the buttons call back. Those manager fields also carry
 * results from one step to the next, so the order of the steps matters. Three small components
 * then keep parts of the screen current: one writes the briefing's title at start, one moves the
 * zoom slider after the rifle, and one writes the score whenever its panel is enabled.
 */
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Content.Ui;
using Dustline.Game.Shell;
using Dustline.Game.Missions;
using Dustline.Game.Scenes.Story;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.Sniper;

namespace Dustline.Game.Scenes.Sniper;

/// <summary>
/// The sniper scene's screens: the heads-up display (countdown, low-time warning, kills, score, rounds,
/// zoom and held breath), the touch canvas (pause, briefing, and the zoom slider shown while zoomed), the
/// scope canvas with the scope picture, and the panels (briefing, pause, level complete, campaign
/// complete, game over), wired to the manager's fields and buttons.
/// </summary>
public static class SniperUi
{
    /// <summary>
    /// The canvases' ranks, lowest first: scope, readouts, touch controls, panels. Keep this order
    /// when adding one, so the scope picture stays beneath the readouts and the panels stay above
    /// the rest.
    /// </summary>
    public const int HudOrder = 5, TouchOrder = 6, ScopeOrder = 4, PanelOrder = 10;

    /// <summary>
    /// Needs a rig whose rifle, controller, handler and camera already exist. The scope comes
    /// before the readouts because BuildHud copies m.scope, and the briefing comes before the
    /// difficulty question, which takes m.gamestartpanel.
    /// </summary>
    public static void Build(GameManagerSniper m, SniperRig rig, ScoreManager score)
    {
        BuildScope(m, rig);
        BuildHud(m, rig, score);
        BuildTouch(m, rig);
        var canvas = UiKit.Canvas("Sniper panels", PanelOrder);
        var root = canvas.Transform;
        BuildBriefing(m, root);
        DifficultyQuestion.Build(root, m.gamestartpanel!);
        var pause = StoryUi.Panel(root, "Pause panel", StoryUi.PausePanelHeight);
        StoryUi.Heading(pause.Transform, "PAUSED", 40f);
        SettingsPanel.AddPauseButton(pause.SceneObject, StoryUi.PauseSettingsTop);
        // Each entry gives the object's name, its caption, the manager method to call and a flag,
        // which one button in each row carries. The button returned here becomes the back button,
        // so Esc on the pause panel resumes the game.
        StoryUi.Buttons(pause.Transform, 40f,
            ("Resume button", "Resume", m.okpausebtn, true),
            ("Pause restart button", "Restart", m.Restartbtn, false),
            ("Pause menu button", "Main Menu", m.MainMneubtn, false)).IsBackButton = true;
        m.GamePausePanel = pause.SceneObject;

        var complete = StoryUi.Panel(root, "Level complete panel", 360f);
        StoryUi.Heading(complete.Transform, "TARGET DOWN", 36f, UiTheme.Success);
        // This label must exist before the campaign panel is built, since the mirror there uses it
        // as its source.
        m.scorecomplete = StoryUi.Reward(complete.Transform);
        ScoreLine(complete.Transform, score);
        StoryUi.Buttons(complete.Transform, 36f,
            ("Next button", "Next", m.LevelNextbtn, true),
            ("Complete restart button", "Restart", m.Restartbtn, false),
            ("Complete menu button", "Main Menu", m.MainMneubtn, false));
        m.GameCompletePanel = complete.SceneObject;

        var success = StoryUi.Panel(root, "Campaign complete panel", 360f);
        StoryUi.Heading(success.Transform, "CAMPAIGN COMPLETE", 36f, UiTheme.Accent);
        var reward = StoryUi.Reward(success.Transform);
        // The manager holds only one reward label, the one on the level panel. The mirror carries
        // its text to this second label, so both end panels show the same reward.
        var mirror = reward.SceneObject.AddComponent<LabelMirror>();
        mirror.target = reward;
        mirror.source = m.scorecomplete;
        ScoreLine(success.Transform, score);
        StoryUi.Buttons(success.Transform, 36f,
            ("Success restart button", "Play Again", m.Restartbtn, false),
            ("Success menu button", "Main Menu", m.MainMneubtn, true));
        m.GameSuccespanel = success.SceneObject;

        var over = StoryUi.Panel(root, "Game over panel", 250f);
        StoryUi.Heading(over.Transform, "TIME'S UP", 40f, UiTheme.Danger);
        StoryUi.Buttons(over.Transform, 40f,
            ("Game over restart button", "Restart", m.Restartbtn, true),
            ("Game over menu button", "Main Menu", m.MainMneubtn, false));
        m.GameOverPanel = over.SceneObject;
    }

    private static void ScoreLine(Transform panel, ScoreManager score)
    {
        // The label starts empty; the component added below writes it when the panel is enabled,
        // because the score is not known while the scene is built.
        var line = UiKit.Text(panel, "Score line", "", UiTheme.BodySize, TextAlign.MiddleCenter, UiTheme.MutedText);
        line.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(600f, 32f), new Vector2(0f, 212f), pivot: new Vector2(0.5f, 0f));
        var shown = line.SceneObject.AddComponent<ScoreLine>();
        shown.label = line;
        shown.score = score;
    }

    private static void BuildScope(GameManagerSniper m, SniperRig rig)
    {
        var canvas = UiKit.Canvas("Scope", ScopeOrder, keyboardNavigation: false);
        var view = ScopeOverlay.Build(canvas.Transform);
        rig.Rifle.panel = view;
        m.scope = canvas;
    }

    private static void BuildHud(GameManagerSniper m, SniperRig rig, ScoreManager score)
    {
        var hud = UiKit.Canvas("Sniper HUD", HudOrder, keyboardNavigation: false);
        var root = hud.Transform;

        m.timerLabel = StoryUi.Countdown(root);
        m.timer = StoryUi.LowTimeWarning(root);

        // Pill returns only the value label, so the caption stays fixed while the count changes.
        // The left column stacks downwards: this pill covers 24 to 76, the score pill 84 to 136,
        // and the job line starts at 142.
        m.kill_count_label = Pill(root, "Kill counter", "KILLS", new Vector2(24f, 24f), "0");
        var scoreLabel = Pill(root, "Score counter", "SCORE", new Vector2(24f, 84f), "0", 230f);
        var job = UiKit.Text(root, "Job line", "", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText);
        job.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(520f, 30f), new Vector2(28f, 142f));
        var rounds = Pill(root, "Rounds", "ROUNDS", new Vector2(-24f, -24f), "1 | 29", 230f, RectLayout.Anchor.BottomRight);
        var zoom = UiKit.Text(root, "Zoom level", "", 26f, TextAlign.MiddleCenter, UiTheme.Accent);
        zoom.Bold = true;
        // With the pivot on the bottom edge, the offsets count up from the screen's bottom: the
        // zoom text covers 20 to 56, the breath bar 64 to 74 and the hint 78 to 104. Changing one
        // height means moving those above it.
        zoom.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Bottom, new Vector2(420f, 36f), new Vector2(0f, -20f), pivot: new Vector2(0.5f, 1f));
        var breath = UiKit.ProgressBar(root, "Breath bar", UiTheme.Gem);
        // The bar returned is the inner part, so its parent is what gets placed here and what
        // joins breathGroup below.
        breath.Transform.Parent!.SceneObject.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Bottom, new Vector2(220f, 10f), new Vector2(0f, -64f), pivot: new Vector2(0.5f, 1f));
        var hint = UiKit.Text(root, "Steady hint", SniperHud.SteadyText, UiTheme.SmallSize, TextAlign.MiddleCenter, UiTheme.MutedText);
        hint.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Bottom, new Vector2(320f, 26f), new Vector2(0f, -78f), pivot: new Vector2(0.5f, 1f));

        var h = hud.SceneObject.AddComponent<SniperHud>();
        h.rifle = rig.Rifle;
        h.controller = rig.Controller;
        h.score = score;
        h.scoreLabel = scoreLabel;
        h.rounds = rounds;
        h.zoom = zoom;
        h.job = job;
        h.breath = breath;
        h.scope = m.scope;
        h.steadyHint = hint;
        h.manager = m;
        h.eye = rig.CameraObject.Transform;
        h.breathGroup = [breath.Transform.Parent!.SceneObject, hint.SceneObject];
    }

    /// <summary>
    /// The anchor also serves as the pivot, so the offset runs from a screen corner to the pill's
    /// same corner, and must be negative at the bottom right to point inwards. It is nullable
    /// because a default argument has to be a constant.
    /// </summary>
    private static Label Pill(Transform root, string name, string caption, Vector2 at, string value, float width = 170f, Vector2? anchor = null)
    {
        var a = anchor ?? RectLayout.Anchor.TopLeft;
        var pill = UiKit.Panel(root, name);
        pill.RaycastTarget = false;
        pill.CornerRadius = 22f;
        pill.GetComponent<RectLayout>()!.Place(a, new Vector2(width, 52f), at, pivot: a);
        var cap = UiKit.Text(pill.Transform, name + " caption", caption, UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText);
        cap.Bold = true;
        // At the default width of 170 the caption spans 18 to 110 and the value 80 to 152, so a
        // long caption and a long value can meet; wider readouts pass 230.
        cap.GetComponent<RectLayout>()!.Stretch(18f, 0f, 60f, 0f);
        var count = UiKit.Text(pill.Transform, name + " value", value, 30f, TextAlign.MiddleRight, UiTheme.Accent);
        count.Bold = true;
        count.GetComponent<RectLayout>()!.Stretch(80f, 0f, 18f, 0f);
        return count;
    }

    private static void BuildTouch(GameManagerSniper m, SniperRig rig)
    {
        var touch = UiKit.Canvas("Touch controls", TouchOrder, keyboardNavigation: false);
        var pause = UiKit.SecondaryButton(touch.Transform, "Pause button", "II");
        pause.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopRight, new Vector2(64f, 56f), new Vector2(-24f, 24f));
        pause.OnClick.AddListener(m.GamePausebtn);
        var info = UiKit.SecondaryButton(touch.Transform, "Briefing button", "?");
        info.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopRight, new Vector2(64f, 56f), new Vector2(-100f, 24f));
        info.OnClick.AddListener(m.InfoPanel);
        // The slider's values are indexes into the rifle's zoom list: four levels give 0 to 3. An
        // empty list still counts as one level, which keeps the maximum at 0 instead of -1.
        var levels = Math.Max(1, rig.Rifle.ZoomFOVLists.Length);
        var slider = UiKit.Slider(touch.Transform, "Zoom slider", 0f, levels - 1, rig.Rifle.IndexZoom, wholeNumbers: true);
        slider.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Right, new Vector2(260f, UiTheme.MinTarget), new Vector2(-40f, 0f), pivot: new Vector2(1f, 0.5f));
        slider.OnValueChanged.AddListener(_ => rig.Handler.ZoomSlider(slider));
        var follow = slider.SceneObject.AddComponent<ZoomSliderFollow>();
        follow.slider = slider;
        follow.rifle = rig.Rifle;
        // Starts hidden; the rifle receives the object on the next line.
        slider.SceneObject.SetActive(false);
        rig.Rifle.sliderZoom = slider.SceneObject;
        m.touchControls = touch;
    }

    private static void BuildBriefing(GameManagerSniper m, Transform root)
    {
        var (rl, title, text) = StoryUi.Briefing(root, "SNIPER BRIEFING", 420f);
        var p = rl.Transform;
        var levelTitle = title.SceneObject.AddComponent<SniperLevelTitle>();
        levelTitle.label = title;
        levelTitle.manager = m;
        m.infopanel = text;
        var keys = UiKit.Text(p, "Briefing keys", SniperHud.BriefingKeys(), UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText);
        // Takes the method itself as well as the two bindings, so the line can be written again
        // instead of keeping its first text.
        ControlHintText.Attach(keys, SniperHud.BriefingKeys, ControlSettings.Bindings["aim"], ControlSettings.Bindings["sprint"]);
        keys.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.BottomLeft, new Vector2(420f, 40f), new Vector2(36f, -36f), pivot: new Vector2(0f, 1f));
        var ok = UiKit.PrimaryButton(p, "Briefing OK", "OK");
        ok.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.BottomRight, new Vector2(200f, UiTheme.ButtonHeight), new Vector2(-36f, -28f), pivot: new Vector2(1f, 1f));
        ok.FocusFirst = true;
        ok.OnClick.AddListener(m.okinfo);
        m.gamestartpanel = rl.SceneObject;
    }
}

/// <summary>Shows the job number and name in the briefing's title.</summary>
public sealed class SniperLevelTitle : Component
{
    public Label? label;

    /// <summary>The mission, which read the level this visit plays.</summary>
    public GameManagerSniper? manager;

    /// <summary>
    /// Reads the level once, so a later change of level would not alter the title. Level 0 reads
    /// "Job 1: " and its place; a level outside the list leaves the title as it was built.
    /// </summary>
    protected override void Start()
    {
        if (manager == null) return;
        var level = manager.Level;
        if (label == null || level < 0 || level >= SniperBriefings.Places.Count) return;
        label.Text = "Job " + (level + 1).ToString(CultureInfo.InvariantCulture) + ": " + SniperBriefings.Places[level];
    }
}

/// <summary>Keeps the zoom slider's handle on the rifle's zoom level (the wheel and the aim button move it too).</summary>
public sealed class ZoomSliderFollow : Component
{
    public Slider? slider;
    public Gun? rifle;

    protected override void Update()
    {
        // Sets the value without notifying, since the slider's listener would otherwise send the
        // rifle's own change back to it as a new zoom request.
        if (slider != null && rifle != null && (int)slider.Value != rifle.IndexZoom) slider.SetValueWithoutNotify(rifle.IndexZoom);
    }
}

/// <summary>The score and the longest shot on an end panel.</summary>
public sealed class ScoreLine : Component
{
    public Label? label;
    public ScoreManager? score;

    /// <summary>
    /// Reads the figures at the moment of enabling, so they do not change while the panel stays
    /// open. If it runs before both fields are set, it leaves the label alone.
    /// </summary>
    protected override void OnEnable()
    {
        if (label == null || score == null) return;
        // The cast drops the fraction, so a best shot of 412.9 shows as 412 m.
        label.Text = "Score " + UiKit.FormatAmount(score.Score) + "  ·  longest shot " +
                     ((int)score.BestDistance).ToString(CultureInfo.InvariantCulture) + " m";
    }
}

using System.Globalization;
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Content.Ui;
using Dustline.Game.Missions;
using Dustline.Game.Shell;

namespace Dustline.Game.Scenes.Story;

/// <summary>
/// The story scene's screens: the heads-up display (countdown, low-time warning, kill counter), the
/// touch canvas (pause and briefing buttons; switched off while a panel is up) and the panels
/// (briefing, pause, level complete, campaign complete, game over), wired to the manager's fields
/// and buttons.
/// </summary>
public static class StoryUi
{
    /// <summary>The panels draw above the HUD and the touch controls.</summary>
    public const int HudOrder = 5, TouchOrder = 6, PanelOrder = 10;

    private const float PanelWidth = 720f, ButtonWidth = 200f;

    /// <summary>Where a pause panel's Settings button sits below the heading (the pause panels are <see cref="PausePanelHeight"/> tall).</summary>
    public const float PauseSettingsTop = 118f, PausePanelHeight = 330f;

    public static void Build(GameManagerStory m)
    {
        BuildHud(m);
        BuildTouch(m);
        var canvas = UiKit.Canvas("Story panels", PanelOrder);
        var root = canvas.Transform;
        BuildBriefing(m, root);
        BuildPause(m, root);
        BuildComplete(m, root);
        BuildSuccess(m, root);
        BuildGameOver(m, root);
        DifficultyQuestion.Build(root, m.infopanel!);
    }

    private static void BuildHud(GameManagerStory m)
    {
        var hud = UiKit.Canvas("Story HUD", HudOrder, keyboardNavigation: false);
        var root = hud.Transform;

        m.timerLabel = Countdown(root);
        m.timer = LowTimeWarning(root);

        var kills = UiKit.Panel(root, "Kill counter");
        kills.RaycastTarget = false;
        kills.CornerRadius = 22f;
        // "KILLS n / total" where the level counts kills, "KILLS n" elsewhere.
        var total = StoryLevels.At(m.Level) is { Goal: StoryGoalKind.Kills } level ? level.Kills : 0;
        var right = total > 0 ? 70f : 18f;
        kills.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(total > 0 ? 222f : 170f, 52f), new Vector2(24f, 78f));
        var caption = UiKit.Text(kills.Transform, "Kills caption", "KILLS", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText);
        caption.Bold = true;
        caption.GetComponent<RectLayout>()!.Stretch(18f, 0f, 60f, 0f);
        var count = UiKit.Text(kills.Transform, "Kill count", "0", 30f, TextAlign.MiddleRight, UiTheme.Accent);
        count.Bold = true;
        count.GetComponent<RectLayout>()!.Stretch(80f, 0f, right, 0f);
        m.kill_count_label = count;
        if (total > 0)
        {
            var of = UiKit.Text(kills.Transform, "Kill total", "/ " + total.ToString(CultureInfo.InvariantCulture), 24f, TextAlign.MiddleLeft, UiTheme.MutedText);
            of.Bold = true;
            of.GetComponent<RectLayout>()!.Stretch(222f - right + 6f, 0f, 8f, 0f);
        }

        // Enabled by the manager when time runs out: enabling plays the voice.
        m.gameoverclip = MissionPanels.TimeUpVoice();
    }

    /// <summary>The countdown pill at the top of a mission HUD; its label.</summary>
    internal static Label Countdown(Transform root) => MissionPanels.CountdownPill(root);

    /// <summary>The low-time warning under the countdown, with its looping beep; switched off.</summary>
    // Below the compass strip and the objective line.
    internal static SceneObject LowTimeWarning(Transform root) => MissionPanels.LowTimeWarning(root, "HURRY! TIME IS RUNNING OUT", 320f, 158f);

    private static void BuildTouch(GameManagerStory m)
    {
        var touch = UiKit.Canvas("Touch controls", TouchOrder, keyboardNavigation: false);
        var pause = UiKit.SecondaryButton(touch.Transform, "Pause button", "II");
        pause.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopRight, new Vector2(64f, 56f), new Vector2(-24f, 72f));
        pause.OnClick.AddListener(m.GamePausebtn);
        var info = UiKit.SecondaryButton(touch.Transform, "Briefing button", "?");
        info.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopRight, new Vector2(64f, 56f), new Vector2(-100f, 72f));
        info.OnClick.AddListener(m.info);
        m.touchControls = touch;
    }

    internal static RectLayout Panel(Transform root, string name, float height) => MissionPanels.Panel(root, name, PanelWidth, height);

    internal static Label Heading(Transform panel, string text, float top, Color? color = null) => MissionPanels.Heading(panel, text, top, PanelWidth, color);

    internal static Button Buttons(Transform panel, float bottom, params (string Name, string Text, Action Click, bool Primary)[] buttons) =>
        MissionPanels.Buttons(panel, bottom, ButtonWidth, buttons);

    /// <summary>A briefing panel (switched off) with its small heading, the level's title and the wrapped briefing text.</summary>
    internal static (RectLayout Panel, Label Title, Label Text) Briefing(Transform root, string heading, float height)
    {
        var rl = Panel(root, "Briefing panel", height);
        var p = rl.Transform;
        var head = UiKit.Text(p, "Briefing heading", heading, UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.Accent);
        head.Bold = true;
        head.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(400f, 28f), new Vector2(36f, 26f));
        var title = UiKit.Title(p, "", UiTheme.HeadingSize + 4f);
        title.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(PanelWidth - 72f, 44f), new Vector2(36f, 54f));
        var text = UiKit.Text(p, "Briefing text", "", UiTheme.BodySize, TextAlign.UpperLeft);
        text.Wrap = true;
        text.LineSpacing = 1.3f;
        text.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(PanelWidth - 72f, 200f), new Vector2(36f, 112f));
        return (rl, title, text);
    }

    private static void BuildBriefing(GameManagerStory m, Transform root)
    {
        var (rl, title, text) = Briefing(root, "MISSION BRIEFING", 440f);
        var p = rl.Transform;
        var levelTitle = title.SceneObject.AddComponent<StoryLevelTitle>();
        levelTitle.label = title;
        levelTitle.manager = m;
        m.text1 = text;

        var enemies = UiKit.Text(p, "Enemies caption", "ENEMIES", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText);
        enemies.Bold = true;
        enemies.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.BottomLeft, new Vector2(120f, 40f), new Vector2(36f, -36f), pivot: new Vector2(0f, 1f));
        var total = UiKit.Text(p, "Enemy total", "0", 32f, TextAlign.MiddleLeft, UiTheme.Accent);
        total.Bold = true;
        total.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.BottomLeft, new Vector2(80f, 40f), new Vector2(140f, -36f), pivot: new Vector2(0f, 1f));
        m.totalenemy = total;

        var ok = UiKit.PrimaryButton(p, "Briefing OK", "OK");
        ok.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.BottomRight, new Vector2(200f, UiTheme.ButtonHeight), new Vector2(-36f, -28f), pivot: new Vector2(1f, 1f));
        ok.FocusFirst = true;
        ok.OnClick.AddListener(m.okinfo);
        m.infopanel = rl.SceneObject;
    }

    private static void BuildPause(GameManagerStory m, Transform root)
    {
        var rl = Panel(root, "Pause panel", PausePanelHeight);
        Heading(rl.Transform, "PAUSED", 40f);
        SettingsPanel.AddPauseButton(rl.SceneObject, PauseSettingsTop);
        // Escape (or the pad's B) resumes, as it paused.
        Buttons(rl.Transform, 40f,
            ("Resume button", "Resume", m.okpausebtn, true),
            ("Pause restart button", "Restart", m.Restartbtn, false),
            ("Pause menu button", "Main Menu", m.MainMneubtn, false)).IsBackButton = true;
        m.GamePausePanel = rl.SceneObject;
    }

    internal static Label Reward(Transform panel)
    {
        var caption = UiKit.Text(panel, "Reward caption", "LEVEL REWARD", UiTheme.SmallSize, TextAlign.MiddleCenter, UiTheme.MutedText);
        caption.Bold = true;
        caption.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(300f, 28f), new Vector2(0f, 112f), pivot: new Vector2(0.5f, 0f));
        var badge = UiKit.CoinBadge(panel, 0);
        badge.Transform.Parent!.SceneObject.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(190f, 56f), new Vector2(0f, 146f), pivot: new Vector2(0.5f, 0f));
        return badge;
    }

    private static void BuildComplete(GameManagerStory m, Transform root)
    {
        var rl = Panel(root, "Level complete panel", 330f);
        Heading(rl.Transform, "LEVEL COMPLETE", 40f, UiTheme.Success);
        m.scorecomplete = Reward(rl.Transform);
        Buttons(rl.Transform, 36f,
            ("Next button", "Next", m.Nextbtn, true),
            ("Complete restart button", "Restart", m.Restartbtn, false),
            ("Complete menu button", "Main Menu", m.MainMneubtn, false));
        m.GameCompletePanel = rl.SceneObject;
        Jingle(rl.SceneObject, SoundBank.Reward);
    }

    /// <summary>A sound the panel plays each time it shows (its source plays on awake when the panel is switched on).</summary>
    private static void Jingle(SceneObject panel, string clip)
    {
        var source = panel.AddComponent<AudioSource>();
        source.Clip = SoundBank.Get(clip);
        source.SpatialBlend = 0f;
        source.PlayOnAwake = true;
    }

    private static void BuildSuccess(GameManagerStory m, Transform root)
    {
        var rl = Panel(root, "Campaign complete panel", 330f);
        Heading(rl.Transform, "CAMPAIGN COMPLETE", 40f, UiTheme.Accent);
        var reward = Reward(rl.Transform);
        // One reward label is the manager's; this one shows the same amount.
        var mirror = reward.SceneObject.AddComponent<LabelMirror>();
        mirror.target = reward;
        mirror.source = m.scorecomplete;
        Buttons(rl.Transform, 36f,
            ("Success next button", "Level List", m.Nextbtn, true),
            ("Success menu button", "Main Menu", m.MainMneubtn, false));
        m.GameSuccesspanel = rl.SceneObject;
        Jingle(rl.SceneObject, SoundBank.Reward);
    }

    private static void BuildGameOver(GameManagerStory m, Transform root)
    {
        var rl = Panel(root, "Game over panel", 250f);
        Heading(rl.Transform, "MISSION FAILED", 40f, UiTheme.Danger);
        Buttons(rl.Transform, 40f,
            ("Game over restart button", "Restart", m.Restartbtn, true),
            ("Game over menu button", "Main Menu", m.MainMneubtn, false));
        m.GameOverpanel = rl.SceneObject;
    }
}

/// <summary>Shows the level number and its place in the briefing's title (the level is the manager's).</summary>
public sealed class StoryLevelTitle : Component
{
    public Label? label;
    public GameManagerStory? manager;

    protected override void Start()
    {
        if (manager == null) return;
        var level = manager.Level;
        if (label == null || level < 0 || level >= StoryBriefings.Places.Count) return;
        label.Text = "Level " + (level + 1).ToString(CultureInfo.InvariantCulture) + ": " + StoryBriefings.Places[level];
    }
}

/// <summary>Keeps a label's text equal to another's while it is shown (a second place for the same value).</summary>
public sealed class LabelMirror : Component
{
    public Label? source;
    public Label? target;

    protected override void OnEnable() => Copy();

    protected override void Update() => Copy();

    private void Copy()
    {
        if (source != null && target != null) target.Text = source.Text;
    }
}

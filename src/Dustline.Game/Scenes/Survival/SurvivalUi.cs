using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Content.Ui;
using Dustline.Game.Shell;
using Dustline.Game.Missions;
using Dustline.Game.Scenes.Story;
using Dustline.Kits.FirstPerson;
using Timer = Dustline.Game.Missions.Timer;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Scenes.Survival;

/// <summary>
/// The survival screens: the heads-up display (countdown, low-time warning, kills, the player's name and
/// the record, the kill notice, the reload hint, the wave banner), the touch canvas (the pause button) and
/// the panels (start, pause, respawn offer with its countdown ring, game over), wired to the manager.
/// </summary>
public static class SurvivalUi
{
    /// <summary>The panels draw above the HUD and the touch controls.</summary>
    public const int HudOrder = 5, TouchOrder = 6, PanelOrder = 10;

    private const float PanelWidth = 640f, ButtonWidth = 190f;

    /// <summary>The pause button at the top right, and its distance from the corner (canvas units).</summary>
    public static readonly Vector2 PauseButtonSize = new(64f, 56f);

    public const float PauseButtonMargin = 24f;

    /// <summary>What the start panel tells a new player.</summary>
    public const string StartText =
        "Hold the compound. Dogs come first, then lions, badgers, rabbits and owls; after that soldiers join the packs. " +
        "Every kill pays 30 coins. If you fall you can respawn before the ring runs out. " +
        "The glowing crate in the south-west corner of the yard is a supply cache: walk onto it for ammo, a medkit and grenades.";

    /// <summary>Seconds of the respawn offer.</summary>
    public const int RespawnSeconds = 10;

    /// <summary>What the supply cache's note says when the player opens it, naming the use control as bound.</summary>
    public static string CacheNoteText => ControlHints.Fill("SUPPLY CACHE: AMMO, A MEDKIT AND GRENADES - PRESS {use} TO TAKE").ToUpperInvariant();

    /// <summary>The empty-magazine hint, naming the reload control as bound.</summary>
    public static string ReloadText => ControlHints.Fill("EMPTY! PRESS {reload} TO RELOAD").ToUpperInvariant();

    /// <summary>How each wave fights, shown under its name as it comes (the wave guide's texts, in the schedule's order).</summary>
    public static readonly IReadOnlyList<string> WaveTips =
    [
        "Dogs run straight in as a pack and bite. Keep your back to a wall.",
        "Lions stalk close, then pounce from a few metres. Shoot before the leap.",
        "Badgers are low and tough. Aim down at the ground.",
        "Rabbits are small and quick and come in numbers. Short bursts.",
        "Owls fly over the walls and swoop. Look up.",
        "Soldiers shoot from range while the packs close in. Use cover.",
    ];

    /// <summary>The badge colour of each wave in the guide.</summary>
    public static readonly IReadOnlyList<Color> WaveColors =
    [
        new(0.62f, 0.45f, 0.3f), new(0.85f, 0.66f, 0.32f), new(0.45f, 0.45f, 0.48f),
        new(0.78f, 0.74f, 0.68f), new(0.55f, 0.42f, 0.3f), new(0.45f, 0.52f, 0.34f),
    ];

    /// <summary>The letter on each wave's badge.</summary>
    public static readonly IReadOnlyList<string> WaveLetters = ["D", "L", "B", "R", "O", "S"];

    /// <summary>Builds the screens; returns the supply cache's note (shown by the cache's opening).</summary>
    public static SceneObject Build(GameManager m, PlayerController player, PlayerHud? hud)
    {
        var note = BuildHud(m, hud);
        var touch = UiKit.Canvas("Touch controls", TouchOrder, keyboardNavigation: false);
        var pause = UiKit.SecondaryButton(touch.Transform, "Pause button", "II");
        pause.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopRight, PauseButtonSize, new Vector2(-PauseButtonMargin, PauseButtonMargin));
        // The weapon's name and rounds stand left of the pause button, never under it.
        if (hud != null) hud.topRightInset = PauseButtonSize.X + PauseButtonMargin;
        pause.OnClick.AddListener(m.GamePausebtn);
        m.touchControls = touch.SceneObject;

        var canvas = UiKit.Canvas("Survival panels", PanelOrder);
        var root = canvas.Transform;
        BuildStart(m, root);
        DifficultyQuestion.Build(root, m.startPanel!);
        BuildPause(m, root);
        BuildRespawn(m, root);
        BuildGameOver(m, root);
        return note;
    }

    private static RectLayout Pill(Transform root, string name, Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        var p = UiKit.Panel(root, name);
        p.RaycastTarget = false;
        p.CornerRadius = size.Y * 0.45f;
        var rl = p.GetComponent<RectLayout>()!;
        rl.Place(anchor, size, offset, pivot: pivot);
        return rl;
    }

    private static Label Caption(Transform parent, string name, string text, float left, float right, TextAlign align = TextAlign.MiddleLeft)
    {
        var l = UiKit.Text(parent, name, text, UiTheme.SmallSize, align, UiTheme.MutedText);
        l.Bold = true;
        l.GetComponent<RectLayout>()!.Stretch(left, 0f, right, 0f);
        return l;
    }

    private static Label Value(Transform parent, string name, string text, float size, float left, float right, TextAlign align = TextAlign.MiddleRight, Color? color = null)
    {
        var l = UiKit.Text(parent, name, text, size, align, color ?? UiTheme.Accent);
        l.Bold = true;
        l.GetComponent<RectLayout>()!.Stretch(left, 0f, right, 0f);
        return l;
    }

    private static SceneObject BuildHud(GameManager m, PlayerHud? hud)
    {
        var root = UiKit.Canvas("Survival HUD", HudOrder, keyboardNavigation: false).Transform;

        m.timerLabel = MissionPanels.CountdownPill(root);
        m.timer = MissionPanels.LowTimeWarning(root, "HOLD ON! TIME IS ALMOST UP", 360f);

        var kills = Pill(root, "Kill counter", RectLayout.Anchor.TopLeft, new Vector2(180f, 52f), new Vector2(24f, 78f));
        Caption(kills.Transform, "Kills caption", "KILLS", 20f, 70f);
        m.kill_count_label = Value(kills.Transform, "Kill count", "0", 30f, 80f, 20f);

        var record = Pill(root, "Record", RectLayout.Anchor.TopLeft, new Vector2(260f, 44f), new Vector2(24f, 138f));
        m.textbox = UiKit.Text(record.Transform, "Player name", "", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.Text);
        m.textbox.GetComponent<RectLayout>()!.Stretch(20f, 0f, 110f, 0f);
        Caption(record.Transform, "Record caption", "BEST", 150f, 60f, TextAlign.MiddleRight);
        m.highestkilled = Value(record.Transform, "Record count", "0", UiTheme.HeadingSize, 205f, 20f);

        var notice = Pill(root, "Kill notice", RectLayout.Anchor.Top, new Vector2(300f, 54f), new Vector2(0f, 130f), new Vector2(0.5f, 0f));
        var down = UiKit.Text(notice.Transform, "Kill notice text", "ENEMY DOWN", UiTheme.BodySize, TextAlign.MiddleLeft, UiTheme.Text);
        down.Bold = true;
        down.GetComponent<RectLayout>()!.Stretch(24f, 0f, 110f, 0f);
        Value(notice.Transform, "Kill reward", "+30", UiTheme.HeadingSize, 180f, 24f, color: UiTheme.Coin);
        notice.SceneObject.SetActive(false);
        m.killcountpanel = notice.SceneObject;

        var reload = Pill(root, "Reload hint", RectLayout.Anchor.Center, new Vector2(300f, 48f), new Vector2(0f, 90f));
        var reloadText = Value(reload.Transform, "Reload text", ReloadText, UiTheme.SmallSize, 0f, 0f, TextAlign.MiddleCenter, UiTheme.Danger);
        ControlHintText.Attach(reloadText, () => ReloadText, ControlSettings.Bindings["reload"]);
        reload.SceneObject.SetActive(false);
        m.reloadingclip = reload.SceneObject;

        var banner = UiKit.Text(root, "Wave banner", "", UiTheme.HeadingSize, TextAlign.MiddleCenter, UiTheme.Accent);
        banner.Bold = true;
        banner.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(700f, 44f), new Vector2(0f, 196f), pivot: new Vector2(0.5f, 0f));
        var waves = banner.SceneObject.AddComponent<WaveBanner>();
        waves.manager = m;
        waves.label = banner;
        WaveGuide(root, waves);

        var cross = new SceneObject("Crosshair", root);
        cross.AddComponent<CrosshairSwitch>().hud = hud;
        m.crosshair = cross;

        // Enabled by the manager when time runs out: enabling plays the voice.
        m.gameovercall = MissionPanels.TimeUpVoice();

        var cacheNote = Pill(root, "Cache note", RectLayout.Anchor.Bottom, new Vector2(640f, 48f), new Vector2(0f, -150f), new Vector2(0.5f, 1f));
        var cacheText = Value(cacheNote.Transform, "Cache note text", CacheNoteText, UiTheme.SmallSize, 16f, 16f, TextAlign.MiddleCenter, UiTheme.Success);
        ControlHintText.Attach(cacheText, () => CacheNoteText, ControlSettings.Bindings["use"]);
        cacheNote.SceneObject.SetActive(false);
        return cacheNote.SceneObject;
    }

    /// <summary>
    /// The wave guide under the wave banner: a badge and a line on how the wave fights. Its texts and badges
    /// are kept in the panel's <see cref="PanelInfo"/>, one of each a wave; the banner shows the current one.
    /// </summary>
    private static void WaveGuide(Transform root, WaveBanner waves)
    {
        var guide = Pill(root, "Wave guide", RectLayout.Anchor.Top, new Vector2(700f, 56f), new Vector2(0f, 246f), new Vector2(0.5f, 0f));
        var info = guide.SceneObject.AddComponent<PanelInfo>();
        info.Leveltext.AddRange(WaveTips);
        for (var i = 0; i < WaveTips.Count; i++)
        {
            var badge = UiKit.Panel(guide.Transform, "Wave badge " + WaveLetters[i]);
            badge.RaycastTarget = false;
            badge.Color = WaveColors[i];
            badge.CornerRadius = 20f;
            badge.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Left, new Vector2(40f, 40f), new Vector2(10f, 0f));
            var letter = UiKit.Text(badge.Transform, "Wave badge letter", WaveLetters[i], UiTheme.BodySize, TextAlign.MiddleCenter, UiTheme.Text);
            letter.Bold = true;
            letter.GetComponent<RectLayout>()!.Stretch();
            badge.SceneObject.SetActive(false);
            info.LevelImage.Add(badge);
        }
        var tip = UiKit.Text(guide.Transform, "Wave tip", "", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.Text);
        tip.GetComponent<RectLayout>()!.Stretch(62f, 0f, 16f, 0f);
        guide.SceneObject.SetActive(false);
        waves.guide = info;
        waves.tip = tip;
    }

    private static RectLayout Panel(Transform root, string name, float height) => MissionPanels.Panel(root, name, PanelWidth, height);

    private static void Heading(Transform panel, string text, float top, Color? color = null) => MissionPanels.Heading(panel, text, top, PanelWidth, color);

    private static Button Buttons(Transform panel, float bottom, params (string Name, string Text, Action Click, bool Primary)[] buttons) =>
        MissionPanels.Buttons(panel, bottom, ButtonWidth, buttons);

    /// <summary>A caption and a big number side by side, centred at <paramref name="x"/> from the middle.</summary>
    private static Label Stat(Transform panel, string name, string caption, float x, float top)
    {
        var box = UiKit.Group(panel, name);
        box.Place(RectLayout.Anchor.Top, new Vector2(200f, 90f), new Vector2(x, top), pivot: new Vector2(0.5f, 0f));
        var c = UiKit.Text(box.Transform, name + " caption", caption, UiTheme.SmallSize, TextAlign.MiddleCenter, UiTheme.MutedText);
        c.Bold = true;
        c.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(200f, 28f), Vector2.Zero, pivot: new Vector2(0.5f, 0f));
        var v = UiKit.Text(box.Transform, name + " value", "0", 48f, TextAlign.MiddleCenter, UiTheme.Accent);
        v.Bold = true;
        v.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(200f, 58f), new Vector2(0f, 30f), pivot: new Vector2(0.5f, 0f));
        return v;
    }

    private static void Mirror(Label target, Label? source)
    {
        var mirror = target.SceneObject.AddComponent<LabelMirror>();
        mirror.target = target;
        mirror.source = source;
    }

    private static void BuildStart(GameManager m, Transform root)
    {
        var rl = Panel(root, "Start panel", 456f);
        var p = rl.Transform;
        Heading(p, "SURVIVAL", 30f, UiTheme.Accent);
        var text = UiKit.Text(p, "Start text", StartText, UiTheme.BodySize, TextAlign.UpperLeft);
        text.Wrap = true;
        text.LineSpacing = 1.3f;
        text.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.TopLeft, new Vector2(PanelWidth - 72f, 170f), new Vector2(36f, 96f));
        var best = Stat(p, "Start record", "YOUR BEST", 0f, 266f);
        Mirror(best, m.highestkilled);
        Buttons(p, 30f, ("Start button", "Start", m.okbtn, true));
        m.startPanel = rl.SceneObject;
    }

    private static void BuildPause(GameManager m, Transform root)
    {
        var rl = Panel(root, "Pause panel", 400f);
        Heading(rl.Transform, "PAUSED", 30f);
        m.kill_count_down = Stat(rl.Transform, "Pause kills", "KILLS SO FAR", 0f, 100f);
        SettingsPanel.AddPauseButton(rl.SceneObject, 204f);
        // Escape (or the pad's B) resumes, as it paused.
        Buttons(rl.Transform, 36f,
            ("Resume button", "Resume", m.okpausebtn, true),
            ("Pause restart button", "Restart", m.Restart, false),
            ("Pause menu button", "Main Menu", m.Gameover, false)).IsBackButton = true;
        m.GamePausePanel = rl.SceneObject;
    }

    private static void BuildRespawn(GameManager m, Transform root)
    {
        var rl = Panel(root, "Respawn panel", 400f);
        var p = rl.Transform;
        Heading(p, "YOU WERE KILLED", 28f, UiTheme.Danger);
        var hint = UiKit.Text(p, "Respawn hint", "Respawn before the ring runs out. Click the ring to hold it.", UiTheme.SmallSize, TextAlign.MiddleCenter, UiTheme.MutedText);
        hint.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(PanelWidth - 60f, 30f), new Vector2(0f, 86f), pivot: new Vector2(0.5f, 0f));

        var fill = UiKit.TimerRing(p, "Respawn ring");
        var ring = fill.Transform.Parent!.SceneObject;
        ring.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(130f, 130f), new Vector2(0f, 126f), pivot: new Vector2(0.5f, 0f));
        var seconds = UiKit.Text(ring.Transform, "Respawn seconds", "10", 46f, TextAlign.MiddleCenter);
        seconds.Bold = true;
        seconds.GetComponent<RectLayout>()!.Stretch();
        var tap = ring.AddComponent<Button>();
        tap.TargetGraphic = ring.GetComponent<UiImage>();

        var timer = new Timer { uiFill = fill, uiText = seconds, Duration = RespawnSeconds };
        ring.AddComponent(timer);
        tap.OnClick.AddListener(timer.Tap);

        Buttons(p, 30f, ("Respawn button", "Respawn", m.Respawn, true));
        m.PlayerRespwanPanel = rl.SceneObject;
    }

    private static void BuildGameOver(GameManager m, Transform root)
    {
        var rl = Panel(root, "Game over panel", 340f);
        var p = rl.Transform;
        Heading(p, "GAME OVER", 30f, UiTheme.Danger);
        m.killedenemies = Stat(p, "Game over kills", "KILLS", -110f, 100f);
        var best = Stat(p, "Game over record", "BEST", 110f, 100f);
        Mirror(best, m.highestkilled);
        var beaten = UiKit.Text(p, "New record", "NEW RECORD!", UiTheme.BodySize, TextAlign.MiddleCenter, UiTheme.Success);
        beaten.Bold = true;
        beaten.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(300f, 30f), new Vector2(0f, 196f), pivot: new Vector2(0.5f, 0f));
        var badge = rl.SceneObject.AddComponent<RecordBadge>();
        badge.manager = m;
        badge.badge = beaten.SceneObject;
        Buttons(p, 36f,
            ("Game over restart button", "Restart", m.Restart, true),
            ("Game over menu button", "Main Menu", m.Gameover, false));
        m.GameOverPanel = rl.SceneObject;
    }
}

/// <summary>The crosshair as a scene object: switching it on and off shows and hides the player HUD's cross.</summary>
public sealed class CrosshairSwitch : Component
{
    public PlayerHud? hud;

    protected override void OnEnable()
    {
        if (hud != null) hud.showCrosshair = true;
    }

    protected override void OnDisable()
    {
        if (hud != null) hud.showCrosshair = false;
    }
}

/// <summary>On the game-over panel: shows "NEW RECORD!" when this game beat the record it started with.</summary>
public sealed class RecordBadge : Component
{
    public GameManager? manager;
    public SceneObject? badge;

    protected override void OnEnable() => badge?.SetActive(manager is { RecordBeaten: true });
}

/// <summary>Names each wave for a few seconds as the manager releases it.</summary>
public sealed class WaveBanner : Component
{
    /// <summary>Seconds a wave's name stays up.</summary>
    public const float ShowTime = 3f;

    /// <summary>The banner of each wave step, in the schedule's order.</summary>
    public static readonly IReadOnlyList<string> Names =
        ["THE DOGS ARE COMING", "LIONS ON THE PROWL", "BADGERS!", "RABBITS - FAST ONES", "OWLS OVERHEAD", "SOLDIERS AND PACKS: HOLD ON"];

    public GameManager? manager;
    public Label? label;

    /// <summary>The wave guide: a line on how each wave fights and its badge, shown under the name (optional).</summary>
    public PanelInfo? guide;

    /// <summary>The guide's line.</summary>
    public Label? tip;

    private int _shown;
    private float _until;

    /// <summary>Seconds the guide's line stays: longer than the name, there is more to read.</summary>
    public const float GuideTime = 6f;

    protected override void Update()
    {
        if (manager == null || label == null) return;
        // A panel over play (pause, the respawn offer, game over) takes the screen: the banner makes way.
        if (manager.Ended || manager.GamePausePanel is { ActiveSelf: true } || manager.PlayerRespwanPanel is { ActiveSelf: true })
        {
            if (label.Text.Length > 0) label.Text = "";
            if (guide != null && guide.SceneObject.ActiveSelf) guide.SceneObject.SetActive(false);
            _shown = manager.WavesReleased;
            return;
        }
        if (manager.WavesReleased != _shown)
        {
            _shown = manager.WavesReleased;
            var i = _shown - 1;
            label.Text = i >= 0 && i < Names.Count ? Names[i] : "";
            _until = Time.GameTime + ShowTime;
            ShowGuide(i);
        }
        else
        {
            if (label.Text.Length > 0 && Time.GameTime >= _until) label.Text = "";
            if (guide != null && guide.SceneObject.ActiveSelf && Time.GameTime >= _until - ShowTime + GuideTime) guide.SceneObject.SetActive(false);
        }
    }

    private void ShowGuide(int wave)
    {
        if (guide == null) return;
        var has = wave >= 0 && wave < guide.Leveltext.Count;
        for (var i = 0; i < guide.LevelImage.Count; i++) guide.LevelImage[i]?.SceneObject.SetActive(i == wave);
        if (tip != null) tip.Text = has ? guide.Leveltext[wave] : "";
        guide.SceneObject.SetActive(has);
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.Missions;
using EngineInput = Dustline.Engine.Input.Input;

namespace Dustline.Game.Missions;

/// <summary>
/// The sniper mission: sets the scene up for the saved level ("Levels": the briefing and the level's
/// target group), pays the level's coins when it starts, runs the countdown, counts the targets the
/// player kills, decides completion and drives the briefing, pause, level-complete, campaign-complete and
/// game-over panels. One per scene, reachable through <c>instance</c>.
/// </summary>
/// <remarks>
/// The world is paused (time scale 0) from the first frame until the briefing is closed. A level's goal
/// schedules its panel 5 s of scaled time later. When time runs out while that panel is already on its
/// way, the kill was made in time: the countdown stops at zero and only the complete panel shows, never
/// a game over in front of it. Once any end panel is up, nothing the player does counts: kills are no
/// longer counted, the rifle and the look take no input, and pause and the briefing stay shut.
/// </remarks>
public sealed class GameManagerSniper : MissionManager<GameManagerSniper>, IMission
{

    public SceneObject? environnment;
    public Transform? player;
    public List<string> Leveltext = [];
    public List<SceneObject?> Enemies = [];
    public int value;
    public SceneObject? gamestartpanel;
    public Label? infopanel;
    public SceneObject? GameCompletePanel;
    public SceneObject? GameSuccespanel;
    public SceneObject? GameOverPanel;
    public Canvas? touchControls;
    public Canvas? scope;
    public Label? scorecomplete;

    /// <summary>The player's input, which an end panel stops (the world keeps running behind game over).</summary>
    public PlayerInput? playerInput;

    private int _level = -1;
    private bool _completionScheduled;

    public GameManagerSniper() : base(SniperLevels.DefaultTime)
    {
    }

    /// <summary>The level this visit plays (the saved "Levels" read before the first frame).</summary>
    public int Level => _level;

    /// <summary>True once the level's completion has been scheduled.</summary>
    public bool CompletionScheduled => _completionScheduled;

    /// <summary>Raised with the kill that met the level's goal (the follow-the-round view plays it).</summary>
    public event Action<KillReport>? GoalKill;

    protected override void WakeScene()
    {
        environnment?.SetActive(true);
        player?.SceneObject.SetActive(true);
    }

    protected override void Start()
    {
        if (IsDuplicate) return;
        Time.TimeScale = 0f;
        allowTimer = false;
        gamestartpanel?.SetActive(true);
        SetTouchControls(false);
        SetScope(false);
        _level = Prefs.GetInt(PrefKeys.Levels);
        SetUpLevel(_level);
        success(_level);
    }

    private void SetUpLevel(int level)
    {
        var data = SniperLevels.At(level);
        if (data == null)
        {
            Log.Warn($"Sniper level {level} is outside the campaign; only the countdown runs");
            return;
        }
        if (infopanel != null) infopanel.Text = level < Leveltext.Count ? Leveltext[level] : "";
        // The level's countdown, with the chosen difficulty's allowance.
        timeLeft = SniperLevels.Countdown(level, Combat.DifficultyTable.Selected);
        foreach (var g in SniperLevels.Groups(level))
        {
            if (g >= Enemies.Count || Enemies[g] is not { } group) continue;
            if (data.Warned)
                foreach (var t in group.GetComponentsInChildren<Scenes.Sniper.SniperTarget>(includeInactive: true)) t.wary = true;
            group.SetActive(true);
        }
        Log.Info("Level " + (level + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Pays the level's coins into "TotalScores" and shows them on the completion panels.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private void success(int level)
    {
        var reward = SniperLevels.Reward(level);
        if (reward == 0) return;
        Wallet.Coins.Add(reward);
        if (scorecomplete != null) scorecomplete.Text = Content.Ui.UiKit.FormatAmount(reward);
    }

    protected override void Update()
    {
        if (IsDuplicate) return;
        if (CountDown() && !_completionScheduled) GameOver();
        ShowCountdown();
        LevelsSniper();
    }

    private KillReport _lastKill;

    private void LevelsSniper()
    {
        if (_completionScheduled || Ended) return;
        var data = SniperLevels.At(_level);
        if (data == null || Kill_Count != data.Kills) return;
        _completionScheduled = true;
        Log.Info(data.Marker);
        if (data.StopsClock) allowTimer = false;
        Invoke(data.Finish == SniperFinish.CampaignComplete ? nameof(GameSucces) : nameof(waitForPanel), SniperLevels.CompleteDelay);
        GoalKill?.Invoke(_lastKill);
    }

    /// <summary>A target died (the sniper kit's damage manager reports it): one more kill, unless an end panel is up.</summary>
    public void Killed(in KillReport kill)
    {
        if (Ended || IsDuplicate) return;
        _lastKill = kill;
        Kill_Count += 1;
        update_kill_count();
    }

    /// <summary>Closes the briefing and starts (or resumes) the countdown.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void okinfo() => Resume(gamestartpanel);

    /// <summary>The countdown goes on after the briefing or a pause unless the level's win stopped it or it ran out.</summary>
    protected override bool CountdownResumes => !(_completionScheduled && SniperLevels.At(_level) is { StopsClock: true }) && timeLeft > 0f;

    protected override void OnResuming() => SetScope(true);

    protected override void OnPausing() => SetScope(false);

    /// <summary>Shows the briefing again (time keeps running).</summary>
    public void InfoPanel()
    {
        if (Ended) return;
        gamestartpanel?.SetActive(true);
        SetTouchControls(false);
    }

    /// <summary>Plays the same level again (its coins are paid again).</summary>
    public void Restartbtn() => LoadNow(SceneNames.Sniper);

    /// <summary>Back to the main menu.</summary>
    public void MainMneubtn() => LoadNow(SceneNames.MainMenu);

    /// <summary>Stores the next level and plays it in the same scene.</summary>
    public void LevelNextbtn()
    {
        var level = Prefs.GetInt(PrefKeys.Levels);
        value = level == int.MaxValue ? level : level + 1;
        Prefs.SetInt(PrefKeys.Levels, value);
        Log.Info("level is :" + Prefs.GetInt(PrefKeys.Levels).ToString(CultureInfo.InvariantCulture));
        LoadNow(SceneNames.Sniper);
        RequestInterstitial(Adspref.GameEnd);
    }

    /// <summary>Level complete (levels 0 to 7).</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void waitForPanel()
    {
        if (!End()) return;
        Time.TimeScale = 0f;
        Log.Info("Done");
        player?.SceneObject.SetActive(false);
        GameCompletePanel?.SetActive(true);
    }

    /// <summary>Campaign complete (level 8).</summary>
    public void GameSucces()
    {
        if (!End()) return;
        Time.TimeScale = 0f;
        GameSuccespanel?.SetActive(true);
        RequestInterstitial(Adspref.GameEnd);
    }

    /// <summary>Game over: the countdown ran out. The world keeps running behind the panel.</summary>
    public override void GameOver()
    {
        if (!End()) return;
        GameOverPanel?.SetActive(true);
        RequestInterstitial(Adspref.GameEnd);
    }

    /// <summary>Closes the other panels for an end panel and stops the player; false when one is up already.</summary>
    private bool End()
    {
        if (!BeginEnd()) return false;
        timer?.SetActive(false);
        gamestartpanel?.SetActive(false);
        // The scope overlay is drawn over everything: it goes with every end panel, the campaign's too.
        SetScope(false);
        if (playerInput != null)
        {
            playerInput.readDevices = false;
            playerInput.ClearAll();
        }
        EngineInput.CursorLocked = false;
        return true;
    }

    protected override void SetTouchControls(bool on) => MissionManagers.SetTouchControls(touchControls, touchControlObjects, on);

    private void SetScope(bool on)
    {
        if (scope != null) scope.Enabled = on;
    }
}

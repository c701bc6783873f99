using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.Missions;

namespace Dustline.Game.Missions;

/// <summary>
/// The story mission: sets the scene up for the saved level (enemy and obstacle groups, start point,
/// weapons, briefing, enemy total), pays the level's coins when it starts, runs the countdown, counts
/// kills, decides completion and drives the briefing, pause, level-complete, campaign-complete and
/// game-over panels. One per scene, reachable through <c>instance</c>.
/// </summary>
/// <remarks>
/// The world stays paused (time scale 0) from the first frame until the briefing is closed; the
/// briefing is typed in real time so it goes on while paused. Completion is a delayed call on scaled
/// time, as is the game over after time-up or death, so whichever end panel comes first stops time and
/// the other is never shown; the end panels are also guarded so nothing resumes the world after one.
/// </remarks>
public sealed class GameManagerStory : MissionManager<GameManagerStory>, IMission
{
    /// <summary>Seconds between the time-up voice and the game-over panel (scaled time).</summary>
    public const float TimeUpVoiceDelay = 2f;

    /// <summary>Seconds between the player's death and the game-over panel (scaled time).</summary>
    public const float DeathGameOverDelay = 2f;

    /// <summary>Real seconds between two characters of the briefing.</summary>
    public const float TypeInterval = 0.05f;

    /// <summary>The coins <see cref="coinupdate"/> shows.</summary>
    public const int CoinUpdateAmount = 50;

    /// <summary>The child of the player object that the knife pick-up switches on.</summary>
    public const int KnifeMarkerChild = 2;

    public SceneObject? environment;
    public IStoryPlayer? playerController;
    public int count;
    public int value;
    public bool knife;
    public SceneObject? player;
    public List<SceneObject?> Enemies = [];
    public List<SceneObject?> Hurdles = [];
    public List<string> Leveltext = [];
    public List<int> totalenemytext = [];
    public Transform? Hero;
    public List<Transform?> HeroPosition = [];
    public SceneObject? explosive;
    public SceneObject? pickup;
    public SceneObject? gameoverclip;
    public SceneObject? infopanel;
    public Label? text1;
    public Label? totalenemy;
    public Canvas? touchControls;
    public SceneObject? GameCompletePanel;
    public SceneObject? GameSuccesspanel;
    public SceneObject? GameOverpanel;
    public Label? scorecomplete;

    private int? _level;
    private bool _completionScheduled;
    private Routine? _typer;

    public GameManagerStory() : base(StoryLevels.DefaultTime)
    {
    }

    /// <summary>
    /// The level this visit plays: the saved "Level", read once, when first asked (by the scene while it is
    /// built, or at the latest by the manager's start-up), and passed on from here; the store is not asked again.
    /// </summary>
    public int Level => _level ??= Prefs.GetInt(PrefKeys.Level);

    /// <summary>True once the level's completion has been scheduled.</summary>
    public bool CompletionScheduled => _completionScheduled;

    /// <summary>True while the briefing typewriter is still typing.</summary>
    public bool Typing => _typer is { IsDone: false };

    protected override void WakeScene() => environment?.SetActive(true);

    protected override void Start()
    {
        if (IsDuplicate) return;
        Time.TimeScale = 0f;
        allowTimer = false;
        infopanel?.SetActive(true);
        SetTouchControls(false);

        GroupAt(Enemies, count)?.SetActive(false);
        GroupAt(Hurdles, count)?.SetActive(false);

        SetUpLevel(Level);
        success(Level);
    }

    private void SetUpLevel(int level)
    {
        var data = StoryLevels.At(level);
        if (data == null)
        {
            Log.Warn($"Story level {level} is outside the campaign; nothing is set up");
            return;
        }
        _typer = StartRoutine(TextTyper(level < Leveltext.Count ? Leveltext[level] : ""));
        if (totalenemy != null)
            totalenemy.Text = (level < totalenemytext.Count ? totalenemytext[level] : 0).ToString(CultureInfo.InvariantCulture);

        if (data.StartPoint >= 0) PlaceHero(data.StartPoint);
        foreach (var e in data.Hunting) SendHunting(GroupAt(Enemies, e));
        foreach (var e in data.Enemies) GroupAt(Enemies, e)?.SetActive(true);
        foreach (var h in data.Hurdles) GroupAt(Hurdles, h)?.SetActive(true);
        foreach (var w in data.Weapons) playerController?.GiveAndDraw(w);
        if (StoryLevels.IsLast(level)) timeLeft = data.TimeLimit;
    }

    /// <summary>Sets every soldier of a group to come looking for the player.</summary>
    private static void SendHunting(SceneObject? group)
    {
        if (group == null) return;
        foreach (var ai in group.GetComponentsInChildren<Combat.AI>(includeInactive: true)) ai.huntPlayer = true;
    }

    private void PlaceHero(int point)
    {
        var target = point < HeroPosition.Count ? HeroPosition[point] : null;
        if (target == null)
        {
            Log.Warn($"Story start point {point} is not set");
            return;
        }
        if (playerController != null)
        {
            playerController.PlaceAt(target.Position, target.Rotation);
            return;
        }
        if (Hero == null) return;
        Hero.Position = target.Position;
        Hero.Rotation = target.Rotation;
    }

    /// <summary>Pays the level's coins into "TotalScores" and shows them on the completion panels.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private void success(int level)
    {
        var reward = StoryLevels.Reward(level);
        if (reward == 0) return;
        Wallet.Coins.Add(reward);
        if (scorecomplete != null) scorecomplete.Text = Content.Ui.UiKit.FormatAmount(reward);
    }

    /// <summary>Types <paramref name="msg"/> into the briefing label, one character per 0.05 s of real time.</summary>
    public IEnumerator TextTyper(string msg)
    {
        if (text1 != null) text1.Text = "";
        foreach (var c in msg)
        {
            // Once the briefing is closed nobody watches it type: the rest shows at once (and a play that
            // goes on makes no garbage of ever longer texts).
            if (infopanel is { ActiveInHierarchy: false })
            {
                if (text1 != null) text1.Text = msg;
                yield break;
            }
            if (text1 != null) text1.Text += c;
            yield return Wait.RealSeconds(TypeInterval);
        }
    }

    protected override void Update()
    {
        if (IsDuplicate) return;
        knife = KnifeMarkerActive();
        if (CountDown())
        {
            PlayTimeUpVoice(gameoverclip);
            StartRoutine(gamepvervoice());
        }
        ShowCountdown();
        Levels();
    }

    private bool KnifeMarkerActive() =>
        player != null && !player.IsDestroyed && player.Transform.ChildCount > KnifeMarkerChild
        && player.Transform.GetChild(KnifeMarkerChild).SceneObject.ActiveInHierarchy;

    /// <summary>Schedules the level's completion the first frame its goal holds.</summary>
    private void Levels()
    {
        if (_completionScheduled) return;
        var data = StoryLevels.At(Level);
        if (data == null || !GoalMet(data)) return;
        _completionScheduled = true;
        Invoke(StoryLevels.IsLast(Level) ? nameof(GameSuccess) : nameof(GameComplete), data.CompleteDelay);
    }

    private bool GoalMet(StoryLevel data) => data.Goal switch
    {
        StoryGoalKind.Knife => knife,
        StoryGoalKind.Kills => Kill_Count == data.Kills,
        // An unwired target never completes the level; only a destroyed one does.
        StoryGoalKind.Explosive => explosive is { IsDestroyed: true } || explosive is { IsDestroying: true },
        StoryGoalKind.Pickup => pickup is { IsDestroyed: true } || pickup is { IsDestroying: true },
        _ => false,
    };

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private IEnumerator gamepvervoice() => GameOverAfter(TimeUpVoiceDelay);

    /// <summary>An NPC died a ragdoll death: one more kill.</summary>
    public void Killed(in KillReport kill)
    {
        Kill_Count += 1;
        update_kill_count();
    }

    /// <summary>The player died: game over follows after <see cref="DeathGameOverDelay"/>.</summary>
    public void PlayerDied(SceneObject player) => Invoke(nameof(GameOver), DeathGameOverDelay);

    /// <summary>Closes the briefing and starts the countdown.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void okinfo() => Resume(infopanel);

    /// <summary>Shows the briefing again.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void info() => infopanel?.SetActive(true);

    /// <summary>Plays the same level again (its coins are paid again).</summary>
    public void Restartbtn() => LoadNow(SceneNames.StoryMode);

    /// <summary>Back to the main menu.</summary>
    public void MainMneubtn() => LoadNow(SceneNames.MainMenu);

    /// <summary>Stores the next level and opens the level list.</summary>
    public void Nextbtn()
    {
        var level = Level;
        if (level < StoryLevels.Last)
        {
            var progress = GetComponent<CLProgress>();
            if (progress != null) progress.updateLevel(PrefKeys.Level, level);
            else Log.Warn("GameManagerStory: no CLProgress beside the manager; story progress not advanced");
            value = level + 1;
        }
        Prefs.SetInt(PrefKeys.Level, value);
        Log.Info("level is :" + value.ToString(CultureInfo.InvariantCulture));
        Prefs.SetString(PrefKeys.Scene, SceneNames.LevelSelection);
        LoadNow(SceneNames.LevelSelection);
        RequestInterstitial(Adspref.GameEnd);
    }

    /// <summary>Shows 50 on the completion panels.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void coinupdate()
    {
        if (scorecomplete != null) scorecomplete.Text = Content.Ui.UiKit.FormatAmount(CoinUpdateAmount);
    }

    /// <summary>Level complete (every level but the last).</summary>
    public void GameComplete()
    {
        if (!End()) return;
        GameCompletePanel?.SetActive(true);
        RequestInterstitial(Adspref.GameEnd);
    }

    /// <summary>Campaign complete (the last level).</summary>
    public void GameSuccess()
    {
        if (!End()) return;
        GameSuccesspanel?.SetActive(true);
        RequestInterstitial(Adspref.Menu);
    }

    /// <summary>Game over: time ran out or the player died.</summary>
    public override void GameOver()
    {
        if (!End()) return;
        GameOverpanel?.SetActive(true);
        RequestInterstitial(Adspref.GameEnd);
    }

    /// <summary>Stops the world for an end panel; false when one is up already.</summary>
    private bool End()
    {
        if (!BeginEnd()) return false;
        Time.TimeScale = 0f;
        infopanel?.SetActive(false);
        return true;
    }

    protected override void SetTouchControls(bool on) => MissionManagers.SetTouchControls(touchControls, touchControlObjects, on);

    private static SceneObject? GroupAt(List<SceneObject?> groups, int index) =>
        index >= 0 && index < groups.Count ? groups[index] : null;
}

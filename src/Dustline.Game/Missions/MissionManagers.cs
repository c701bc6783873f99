using System.Collections;
using System.Globalization;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Shell;
using Dustline.Kits.Missions;

namespace Dustline.Game.Missions;

/// <summary>What the mission managers share: the per-scene singleton rule, the countdown's text and the switching of the touch controls.</summary>
public static class MissionManagers
{
    /// <summary>
    /// Whether <paramref name="self"/> is a second copy beside the live manager of its own scene (which it must
    /// not replace). A manager left over from an earlier scene, or destroyed with a reset world, is no copy.
    /// </summary>
    public static bool IsSecondCopy(Component? live, Component self) =>
        live != null && live != self && !live.IsDestroyed && live.SceneObject.Scene == self.SceneObject.Scene;

    /// <summary>Switches the touch canvas and the further on-screen control objects on or off.</summary>
    public static void SetTouchControls(Canvas? canvas, List<SceneObject?> objects, bool on)
    {
        if (canvas != null) canvas.Enabled = on;
        SetActive(objects, on);
    }

    /// <summary>Switches every object of a list on or off (by index: no enumerator is made).</summary>
    public static void SetActive(List<SceneObject?> objects, bool on)
    {
        for (var i = 0; i < objects.Count; i++) objects[i]?.SetActive(on);
    }

    /// <summary>Seconds in an hour: the countdown shows minutes within the hour, so its texts repeat with this period.</summary>
    public const int CountdownPeriod = 3600;

    private static readonly string?[] CountdownTexts = new string?[CountdownPeriod];

    /// <summary>Makes the texts of a countdown from <paramref name="seconds"/> down to 0 ahead, so none is made while it runs.</summary>
    public static void PrepareCountdown(int seconds)
    {
        for (var s = Math.Min(seconds, CountdownPeriod - 1); s >= 0; s--) CountdownText(s);
    }

    /// <summary>
    /// Whole seconds as "mm:ss" (minutes within the hour). Each text is made once and kept, so a countdown
    /// that runs for a whole game makes no garbage.
    /// </summary>
    public static string CountdownText(int seconds)
    {
        if (seconds < 0) return StoryLevels.FormatCountdown(seconds);
        var i = seconds % CountdownPeriod;
        return CountdownTexts[i] ??= StoryLevels.FormatCountdown(i);
    }
}

/// <summary>
/// The base of the story, sniper and survival managers: one live manager a scene (a second copy destroys
/// itself before it sets anything up), the report link to the kits, the countdown with its low-time
/// warning and its "mm:ss" label, the kill counter, pause and resume, the interstitial requests, the end
/// of a mission (which happens once) and the scene loads of the end panels. What differs (the briefing,
/// what ends a mission, the panels of each mode) stays in each manager.
/// </summary>
public abstract class MissionManager : Component, IMission
{
    /// <summary>Below this many seconds left the low-time warning is shown.</summary>
    public const float WarningSeconds = 10f;

    public int Kill_Count;
    public Label? kill_count_label;
    public float timeLeft;
    public bool allowTimer = true;
    public SceneObject? timer;
    public Label? timerLabel;
    public SceneObject? GamePausePanel;

    /// <summary>Further on-screen control objects (the player's move and action pads) switched with the touch controls.</summary>
    public List<SceneObject?> touchControlObjects = [];

    private bool _ended;
    private int _shownSeconds = int.MinValue;

    protected MissionManager(float time) => timeLeft = time;

    /// <summary>True on a second copy, which does nothing before it is gone.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>True once an end panel is up.</summary>
    public bool Ended => _ended;

    /// <summary>The live manager of this manager's kind (its static <c>instance</c>).</summary>
    protected abstract MissionManager? Live { get; set; }

    /// <summary>Raises the manager's own interstitial event (analytics, tests).</summary>
    protected abstract void AnnounceInterstitial(Adspref placement);

    /// <summary>Switches the touch controls (the canvas or object, and <see cref="touchControlObjects"/>).</summary>
    protected abstract void SetTouchControls(bool on);

    /// <summary>Switches the scenery (and what else the mode keeps switched off in the scene) on at creation.</summary>
    protected virtual void WakeScene()
    {
    }

    /// <summary>Whether a resume starts the countdown again (the sniper's stops for good once a level is won).</summary>
    protected virtual bool CountdownResumes => true;

    /// <summary>What the mode adds to a pause (before the interstitial is asked for).</summary>
    protected virtual void OnPausing()
    {
    }

    /// <summary>What the mode adds when play goes on after the briefing or a pause.</summary>
    protected virtual void OnResuming()
    {
    }

    protected override void Awake()
    {
        WakeScene();
        // A manager left over from an earlier scene (or a reset world) is not a second copy: replace it.
        if (MissionManagers.IsSecondCopy(Live, this))
        {
            // Destroys take effect at the end of the frame; until then this copy must not set anything up.
            IsDuplicate = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        Live = this;
        // Kills and the player's death reach the manager through the kits' reports.
        MissionLink.Register(this);
    }

    protected override void OnDestroy()
    {
        MissionLink.Unregister(this);
        if (Live == this) Live = null;
    }

    /// <summary>
    /// Runs the countdown for this frame while it is allowed: the low-time warning below
    /// <see cref="WarningSeconds"/>; true on the frame the time runs out (the countdown stops at 0 and the warning goes).
    /// </summary>
    protected bool CountDown()
    {
        if (!allowTimer) return false;
        timeLeft -= Time.DeltaTime;
        if (timeLeft >= WarningSeconds) return false;
        timer?.SetActive(true);
        if (timeLeft >= 0f) return false;
        timer?.SetActive(false);
        timeLeft = 0f;
        allowTimer = false;
        return true;
    }

    /// <summary>The countdown label, written only when the whole second changes.</summary>
    protected void ShowCountdown()
    {
        var s = (int)timeLeft;
        if (timerLabel == null || s == _shownSeconds) return;
        // The first time: every text the countdown will show, made now rather than one a second in play.
        if (_shownSeconds == int.MinValue) MissionManagers.PrepareCountdown(s);
        _shownSeconds = s;
        timerLabel.Text = Method1(s);
    }

    /// <summary>The countdown text for whole seconds, "mm:ss".</summary>
    public static string Method1(int seconds) => MissionManagers.CountdownText(seconds);

    /// <summary>Switches the time-up voice on (its source plays when enabled) and captions it.</summary>
    protected static void PlayTimeUpVoice(SceneObject? voiceObject)
    {
        var voice = voiceObject?.GetComponent<AudioSource>();
        if (voice == null) return;
        voice.Enabled = true;
        AccessibilitySettings.Heard(voice.Clip);
    }

    /// <summary>Waits <paramref name="delay"/> seconds of scaled time, then ends the game.</summary>
    protected IEnumerator GameOverAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        GameOver();
    }

    /// <summary>The game is over: the mode's game-over panel.</summary>
    public abstract void GameOver();

    /// <summary>Shows the kill count.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public virtual void update_kill_count()
    {
        if (kill_count_label != null) kill_count_label.Text = Kill_Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Pauses the mission.</summary>
    public void GamePausebtn()
    {
        if (_ended) return;
        Time.TimeScale = 0f;
        allowTimer = false;
        OnPausing();
        GamePausePanel?.SetActive(true);
        SetTouchControls(false);
        RequestInterstitial(Adspref.GamePause);
    }

    /// <summary>Resumes the mission.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void okpausebtn() => Resume(GamePausePanel);

    /// <summary>Closes <paramref name="panel"/> (a briefing, the pause panel) and lets the world run on; nothing once the mission has ended.</summary>
    protected void Resume(SceneObject? panel)
    {
        if (_ended) return;
        Time.TimeScale = 1f;
        allowTimer = CountdownResumes;
        panel?.SetActive(false);
        SetTouchControls(true);
        OnResuming();
    }

    /// <summary>Starts the end of the mission: the countdown stops, the pause panel and the touch controls go. False when it has ended already.</summary>
    protected bool BeginEnd()
    {
        if (_ended) return false;
        _ended = true;
        allowTimer = false;
        GamePausePanel?.SetActive(false);
        SetTouchControls(false);
        return true;
    }

    /// <summary>Asks the ad manager for an interstitial at a placement, telling the manager's listeners first.</summary>
    protected void RequestInterstitial(Adspref placement, bool oneToOne = false)
    {
        AnnounceInterstitial(placement);
        AdsManager.instance.CallInterstitialAd(placement, oneToOne);
    }

    /// <summary>Loads a scene of the build at once (the player is told when it is missing).</summary>
    protected static void LoadNow(string scene)
    {
        if (!SceneNames.TryLoad(scene)) Log.Warn("Scene \"" + scene + "\" is not in the build");
    }
}

/// <summary>
/// A mission manager of one kind: its live manager (<see cref="instance"/>) and its interstitial event,
/// one of each for every kind, both cleared when the engine resets.
/// </summary>
public abstract class MissionManager<TSelf> : MissionManager where TSelf : MissionManager<TSelf>
{
    /// <summary>The live manager.</summary>
    public static TSelf? instance;

    /// <summary>Raised with each interstitial placement the manager requests (analytics, tests).</summary>
    public static event Action<Adspref>? InterstitialRequested;

    static MissionManager() => StaticState.Register(static () =>
    {
        instance = null;
        InterstitialRequested = null;
    });

    protected MissionManager(float time) : base(time)
    {
    }

    protected sealed override MissionManager? Live
    {
        get => instance;
        set => instance = (TSelf?)value;
    }

    protected sealed override void AnnounceInterstitial(Adspref placement) => InterstitialRequested?.Invoke(placement);
}

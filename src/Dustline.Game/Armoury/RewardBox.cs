using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;
using Dustline.Kits.AdNetwork;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Armoury;

/// <summary>
/// The daily reward box of the main menu: a track of six rewards, each paid for one watched rewarded video,
/// ticked off with a progress bar. Once all six are paid the box is finished and remembers the local time of
/// completion; it opens a fresh track <see cref="waitTimeToActivateRewards"/> minutes later.
/// </summary>
/// <remarks>
/// A reward is paid once per video and never past the sixth slot. It is paid and saved (balance, track
/// position, completion time) the moment the video reports it; the 1.5 s fill of the bar and the tick that
/// follow are only its display (held back while the video is still on the screen), so leaving the panel or
/// the menu during the fill loses nothing. A completion
/// time that is missing, unreadable or in the future counts as now: it is stored and logged, so the wait runs
/// from there and a finished box always opens again.
/// </remarks>
public sealed class RewardBox : Component
{
    public enum UserRewardType
    {
        Coins = 0,
        Gems = 1,
    }

    public record struct UserReward(UserRewardType RewardType, Sprite? Icon, int Amount);

    public const int TOTAL_REWARDS = 6;

    /// <summary>Seconds of the progress bar's fill after a paid video.</summary>
    public const float FillSeconds = 1.5f;

    public const string LoadingCaption = "LOADING..";

    private static UserReward _currentReward;
    private static int _currentRewardIndex;

    static RewardBox() => StaticState.Register(static () =>
    {
        _currentReward = default;
        _currentRewardIndex = 0;
    });

    public SceneObject? rewardBoxUICanvas;
    public SceneObject? mainMenuUIPanel;

    /// <summary>Six slots; in each, child 1 holds the icon image and child 2 the amount label.</summary>
    public Transform? rewardsParent;

    /// <summary>Six check marks.</summary>
    public Transform? rewardsCheckMarksParent;

    public SceneObject? noMoreRewardsPanel;
    public UiImage? progressBarFill;

    /// <summary>The badge; its first child holds the number of rewards left.</summary>
    public SceneObject? remainingAdsBadge;

    public Button? watchAdButton;
    public Label? watchedAdsText;

    /// <summary>Says what the next video pays ("Next reward: 10 gems").</summary>
    public Label? nextRewardText;

    /// <summary>On the no-more-rewards panel: when the fresh box opens.</summary>
    public Label? nextBoxText;
    public Label? coinsText, gemsText;
    public RewardPop? coinsRewardFx, gemssRewardFx;

    /// <summary>Played on the box's own audio source when a paid reward is shown.</summary>
    public AudioClip? rewardSound;

    /// <summary>Minutes after completion before a new track opens.</summary>
    public double waitTimeToActivateRewards;

    public UserReward[] userRewards = new UserReward[TOTAL_REWARDS];

    /// <summary>Whether the closing video counts as watched: set by the video's success, cleared by the watch button and by each payment.</summary>
    public bool isAdWatched;

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private Label? remainingAdsBadgeText;
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private Label? watchAdButtonText;
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private string watchAdButtonDefaultText = "";
    private Tween? _fill;

    /// <summary>The reward being shown as paid.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public static UserReward currentReward => _currentReward;

    /// <summary>Rewards paid on the current track, 0 to 6; also the index of the next one.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public static int currentRewardIndex => _currentRewardIndex;

    /// <summary>The bar is filling after a payment.</summary>
    public bool IsFilling => _fill is { IsActive: true };

    protected override void Awake()
    {
        remainingAdsBadgeText = ChildLabel(remainingAdsBadge?.Transform);
        watchAdButtonText = ChildLabel(watchAdButton?.Transform);
        watchAdButtonDefaultText = watchAdButtonText?.Text ?? "";
    }

    protected override void Start()
    {
        CheckForAvailableRewards();
        DrawRewardsUI();
        UpdateCoinsTextUI();
        UpdateGemsTextUI();
        UpdateRemainingRewardsTextUI();
        UpdateWatchedADsTextUI();
    }

    private static Label? ChildLabel(Transform? t) =>
        t != null && t.ChildCount > 0 ? t.GetChild(0).SceneObject.GetComponent<Label>() : null;

    // ---- panel ----

    public void OpenUI()
    {
        rewardBoxUICanvas?.SetActive(true);
        mainMenuUIPanel?.SetActive(false);
    }

    public void CloseUI()
    {
        rewardBoxUICanvas?.SetActive(false);
        mainMenuUIPanel?.SetActive(true);
    }

    // ---- start-up ----

    public void CheckForAvailableRewards()
    {
        _currentRewardIndex = Math.Clamp(Prefs.GetInt(PrefKeys.CurrentRewardIndex), 0, TOTAL_REWARDS);
        if (_currentRewardIndex == TOTAL_REWARDS)
        {
            var completed = CompletionTime();
            var elapsed = (Clock.Now - completed).TotalMinutes;
            Log.Info("Time Passed Since Last Reward: " + elapsed.ToString(CultureInfo.InvariantCulture));
            if (elapsed >= waitTimeToActivateRewards)
            {
                Prefs.SetString(PrefKeys.RewardsCompletionDateTime, "");
                Prefs.SetInt(PrefKeys.CurrentRewardIndex, 0);
                _currentRewardIndex = 0;
            }
            else
            {
                Log.Info("wait for " + (waitTimeToActivateRewards - elapsed).ToString(CultureInfo.InvariantCulture) + " Minutes");
                ShowWait(waitTimeToActivateRewards - elapsed);
            }
        }
        for (var i = 0; i < _currentRewardIndex; i++) MarkRewardAsCheked(i);
        SetProgress(_currentRewardIndex);
    }

    /// <summary>"A fresh box opens in 5 h 20 min" on the no-more-rewards panel.</summary>
    private void ShowWait(double minutes)
    {
        if (nextBoxText == null) return;
        var left = Math.Max(1, (int)Math.Ceiling(minutes));
        nextBoxText.Text = left >= 60
            ? $"A fresh box opens in {left / 60} h {left % 60} min."
            : $"A fresh box opens in {left} min.";
    }

    /// <summary>The stored completion time; a missing, unreadable or future one is replaced by now (stored and logged).</summary>
    private static DateTime CompletionTime()
    {
        var now = Clock.Now;
        var text = Prefs.GetString(PrefKeys.RewardsCompletionDateTime);
        if (Clock.TryParse(text, out var stored) && stored <= now) return stored;
        Log.Warn(string.IsNullOrEmpty(text)
            ? "Reward box: finished with no completion time; the wait starts now"
            : $"Reward box: completion time '{text}' is {(Clock.TryParse(text, out _) ? "in the future" : "unreadable")}; the wait starts now");
        Prefs.SetString(PrefKeys.RewardsCompletionDateTime, Clock.Format(now));
        return Clock.Parse(Clock.Format(now));
    }

    public void DrawRewardsUI()
    {
        if (rewardsParent == null) return;
        for (var i = _currentRewardIndex; i < TOTAL_REWARDS && i < rewardsParent.ChildCount && i < userRewards.Length; i++)
        {
            var slot = rewardsParent.GetChild(i);
            slot.SceneObject.SetActive(true);
            if (slot.ChildCount > 1 && slot.GetChild(1).SceneObject.GetComponent<UiImage>() is { } icon) icon.Sprite = userRewards[i].Icon;
            if (slot.ChildCount > 2 && slot.GetChild(2).SceneObject.GetComponent<Label>() is { } amount)
                amount.Text = Content.Ui.UiKit.FormatAmount(userRewards[i].Amount);
        }
    }

    public void UpdateCoinsTextUI()
    {
        if (coinsText != null) coinsText.Text = Content.Ui.UiKit.FormatAmount(GameData.Coins);
    }

    public void UpdateGemsTextUI()
    {
        if (gemsText != null) gemsText.Text = Content.Ui.UiKit.FormatAmount(GameData.Gems);
    }

    public void UpdateRemainingRewardsTextUI()
    {
        if (remainingAdsBadgeText != null) remainingAdsBadgeText.Text = (TOTAL_REWARDS - _currentRewardIndex).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateWatchedADsTextUI()
    {
        if (watchedAdsText != null) watchedAdsText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _currentRewardIndex, TOTAL_REWARDS);
        if (nextRewardText != null) nextRewardText.Text = NextRewardLine();
    }

    /// <summary>What the next video pays, or that the track is done.</summary>
    public string NextRewardLine()
    {
        if (_currentRewardIndex >= TOTAL_REWARDS || _currentRewardIndex >= userRewards.Length) return "Every reward of this box is collected.";
        var next = userRewards[_currentRewardIndex];
        return $"Next reward: {Content.Ui.UiKit.FormatAmount(next.Amount)} {(next.RewardType == UserRewardType.Coins ? "coins" : "gems")}";
    }

    /// <summary>Ticks off slot <paramref name="rewardIndex"/>; the last one finishes the track.</summary>
    public void MarkRewardAsCheked(int rewardIndex)
    {
        if (rewardsParent != null && rewardIndex < rewardsParent.ChildCount) rewardsParent.GetChild(rewardIndex).SceneObject.SetActive(false);
        if (rewardsCheckMarksParent != null && rewardIndex < rewardsCheckMarksParent.ChildCount)
            rewardsCheckMarksParent.GetChild(rewardIndex).SceneObject.SetActive(true);
        SetProgress(_currentRewardIndex);
        if (rewardIndex != TOTAL_REWARDS - 1) return;
        if (watchAdButton != null) watchAdButton.Interactable = false;
        remainingAdsBadge?.SetActive(false);
        noMoreRewardsPanel?.SetActive(true);
        _currentRewardIndex = TOTAL_REWARDS;
    }

    private void SetProgress(int paid)
    {
        if (progressBarFill != null) progressBarFill.FillAmount = paid / (float)TOTAL_REWARDS;
    }

    // ---- a video ----

    /// <summary>The watch button: no video counts yet; the button waits with "LOADING.." for the outcome.</summary>
    public void WatchAdButtonClick()
    {
        isAdWatched = false;
        if (watchAdButton != null) watchAdButton.Interactable = false;
        if (watchAdButtonText != null) watchAdButtonText.Text = LoadingCaption;
    }

    /// <summary>The requester's success: this video counts, and is paid.</summary>
    public void VideoRewarded()
    {
        isAdWatched = true;
        OnRewardGiven();
    }

    public void OnRewardGiven() => AdClose();

    /// <summary>
    /// The video ended (paid, closed or failed): pays the next reward when it counts as watched (then the flag is
    /// spent), else only gives the button back.
    /// </summary>
    public void AdClose()
    {
        if (watchAdButtonText != null) watchAdButtonText.Text = watchAdButtonDefaultText;
        if (!isAdWatched || _currentRewardIndex >= TOTAL_REWARDS || IsFilling)
        {
            isAdWatched = false;
            if (watchAdButton != null) watchAdButton.Interactable = _currentRewardIndex < TOTAL_REWARDS && !IsFilling;
            return;
        }
        isAdWatched = false;
        if (watchAdButton != null) watchAdButton.Interactable = false;
        _currentReward = _currentRewardIndex < userRewards.Length ? userRewards[_currentRewardIndex] : default;
        _currentRewardIndex++;
        Pay(_currentReward, _currentRewardIndex);
        if (_currentRewardIndex == TOTAL_REWARDS) ShowWait(waitTimeToActivateRewards);
        var to = _currentRewardIndex / (float)TOTAL_REWARDS;
        if (progressBarFill == null)
        {
            RewardUser();
            return;
        }
        var bar = progressBarFill;
        _fill = Tweens.To(() => bar.FillAmount, v => bar.FillAmount = v, to, FillSeconds).SetLink(SceneObject).OnComplete(RewardUser);
        // The video reports its reward while it is still on the screen: the fill waits until the player sees it.
        if (AdOnScreen) _fill.Pause();
    }

    private static bool AdOnScreen => HouseAdNetwork.Current is { Showing: not HouseAdKind.None };

    protected override void Update()
    {
        if (_fill is { IsActive: true, IsPaused: true } && !AdOnScreen) _fill.Play();
    }

    /// <summary>Pays a reward and saves the track at once: balance, position and, after the sixth, the completion time.</summary>
    private static void Pay(UserReward reward, int paid)
    {
        if (reward.RewardType == UserRewardType.Coins)
        {
            Log.Info("<color=orange>Coins Reward : +" + reward.Amount.ToString(CultureInfo.InvariantCulture) + "</color>");
            Wallet.Coins.Add(Math.Max(0, reward.Amount));
        }
        else
        {
            Log.Info("<color=green>Gems Reward : +" + reward.Amount.ToString(CultureInfo.InvariantCulture) + "</color>");
            Wallet.Gems.Add(Math.Max(0, reward.Amount));
        }
        Prefs.SetInt(PrefKeys.CurrentRewardIndex, paid);
        if (paid == TOTAL_REWARDS) Prefs.SetString(PrefKeys.RewardsCompletionDateTime, Clock.Format(Clock.Now));
    }

    /// <summary>The fill is over: the paid reward is shown (balance, effect, tick, counters) and the button is back.</summary>
    public void RewardUser()
    {
        _fill = null;
        if (watchAdButton != null) watchAdButton.Interactable = true;
        if (_currentReward.RewardType == UserRewardType.Coins)
        {
            UpdateCoinsTextUI();
            MainMenuvivevar.instance?.updatecoin(); // the menu's own balance behind the panel
            coinsRewardFx?.Play("+" + Content.Ui.UiKit.FormatAmount(_currentReward.Amount));
        }
        else
        {
            UpdateGemsTextUI();
            gemssRewardFx?.Play("+" + Content.Ui.UiKit.FormatAmount(_currentReward.Amount));
        }
        if (rewardSound != null) GetComponent<AudioSource>()?.PlayOneShot(rewardSound);
        UpdateRemainingRewardsTextUI();
        UpdateWatchedADsTextUI();
        MarkRewardAsCheked(_currentRewardIndex - 1);
    }

    protected override void OnDisable()
    {
        // Left during the fill: the payment is saved already; show its end now so the panel opens right.
        if (IsFilling) _fill!.Complete();
    }

    protected override void OnEnable()
    {
        UpdateCoinsTextUI();
        UpdateGemsTextUI();
    }
}

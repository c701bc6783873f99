using System.Collections;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;

namespace Dustline.Game.Riding;

/// <summary>
/// The ride manager: the coin, speed, distance and countdown labels, the checkpoint countdown of the timed
/// drive types, the awards (paid at once into the main balance through the wallet) and the finish panel.
/// </summary>
/// <remarks>
/// In a timed drive type the ride ends when the countdown reaches 0 before the next checkpoint: the finish
/// panel shows "TIME UP" with the coins earned; the count is never shown below 0.
/// </remarks>
public sealed class GameManagerin : Component
{
    public const int DefaultCheckpointTime = 30;

    /// <summary>The warning loop starts when the count is this or lower.</summary>
    public const int WarningAt = 9;

    public const float WarningVolume = 0.7f;

    /// <summary>The award's whoosh is played high.</summary>
    public const float WindPitch = 1.7f;

    public SceneObject? healthImage;
    public SceneObject? finishMenu;
    public SceneObject? timeTrialMenu;
    public Label? totalScoreText;
    public Label? currentSpeedText;
    public Label? distanceText;
    public Label? endMenuScore;
    public Label? timeCountText;
    public int totalScore;
    public AudioClip? timeDownSound;
    public AudioClip? windSound;
    public AudioSource? audioSourceTime;
    public AudioSource? audioSourceWind;
    public int checkpointTime = DefaultCheckpointTime;
    public BikeController? bikeController;

    /// <summary>The finish panel's coins-earned label and its heading.</summary>
    public Label? earnedText;
    public Label? finishTitle;

    /// <summary>The coin's ring after each award's whoosh (none: the whoosh alone).</summary>
    public AudioClip? coinSound;

    public AudioSource? audioSourceCoin;

    /// <summary>The balance when the ride started.</summary>
    public int startBalance;

    /// <summary>Coins paid in during this ride.</summary>
    public int Earned => Math.Max(0, totalScore - startBalance);

    public bool IsFinished { get; private set; }

    /// <summary>Whether this ride ended on the countdown.</summary>
    public bool TimedOut { get; private set; }

    private readonly WaitSeconds _second = new(1f);

    protected override void Start() => StartRoutine(Ride());

    private IEnumerator Ride()
    {
        var driveType = RideSettings.DriveType;
        var timed = RideSettings.IsTimed(driveType);
        checkpointTime = RideSettings.CheckpointSeconds(checkpointTime);
        if (timed && timeCountText != null) timeCountText.Text = RideText.CountdownSeconds(checkpointTime);
        timeTrialMenu?.SetActive(timed);
        audioSourceTime = SceneObject.AddComponent<AudioSource>();
        audioSourceTime.Loop = true;
        audioSourceTime.PlayOnAwake = false;
        audioSourceTime.Clip = timeDownSound;
        audioSourceTime.SpatialBlend = 0f;
        audioSourceTime.Volume = WarningVolume;
        audioSourceWind = SceneObject.AddComponent<AudioSource>();
        audioSourceWind.Loop = false;
        audioSourceWind.PlayOnAwake = false;
        audioSourceWind.Clip = windSound;
        audioSourceWind.Pitch = WindPitch;
        audioSourceWind.SpatialBlend = 0f;
        audioSourceCoin = SceneObject.AddComponent<AudioSource>();
        audioSourceCoin.PlayOnAwake = false;
        audioSourceCoin.SpatialBlend = 0f;
        audioSourceCoin.Volume = RideSettings.EffectAtFxVolume;
        totalScore = startBalance = Wallet.Coins.Amount;
        ShowBalance();
        yield return Wait.EndOfFrame;
        bikeController = SceneObject.FindObjectOfType<BikeController>();
        if (!timed) yield break;
        while (!IsFinished)
        {
            yield return _second;
            checkpointTime = Math.Max(0, checkpointTime - 1);
            if (timeCountText != null) timeCountText.Text = RideText.CountdownSeconds(checkpointTime);
            if (checkpointTime <= WarningAt && audioSourceTime is { IsPlaying: false }) audioSourceTime.Play();
            if (checkpointTime == 0)
            {
                TimedOut = true;
                EndGame();
            }
        }
    }

    /// <summary>Pays an award: <paramref name="score"/> plus the bike's whole speed, into the main balance and the riding balance at once.</summary>
    public void AddScore(int score)
    {
        if (IsFinished) return;
        audioSourceWind?.Play();
        if (coinSound != null) audioSourceCoin?.PlayOneShot(coinSound);
        var speed = (int)MathF.Floor(bikeController?.currentSpeed ?? 0f);
        var award = Math.Max(0, score) + Math.Max(0, speed);
        totalScore = Wallet.Coins.Add(award);
        // The same award is banked as riding coins, so every road and drive type can be ridden into.
        Wallet.RideCoins.Add(award);
        ShowBalance();
    }

    /// <summary>A checkpoint: the countdown starts again from <paramref name="timeAdd"/> (scaled by the difficulty) and the warning stops.</summary>
    public void CheckpointTime(int timeAdd)
    {
        if (IsFinished) return;
        checkpointTime = RideSettings.CheckpointSeconds(timeAdd);
        if (RideSettings.IsTimed(RideSettings.DriveType) && timeCountText != null) timeCountText.Text = RideText.CountdownSeconds(checkpointTime);
        audioSourceTime?.Stop();
    }

    /// <summary>Ends the ride: the world stops and the finish panel shows the coins.</summary>
    public void EndGame()
    {
        if (IsFinished) return;
        IsFinished = true;
        Time.TimeScale = 0f;
        audioSourceTime?.Stop();
        healthImage?.SetActive(false);
        if (SceneObject.FindObjectOfType<PauseMenuin>() is { } pause)
        {
            pause.isFinished = true;
            pause.pauseMenu?.SetActive(false);
        }
        if (bikeController?.GetComponent<VehicleAudio>()?.engineSource is { } engine) engine.Volume = 0f;
        if (finishTitle != null) finishTitle.Text = TimedOut ? "TIME UP" : "RIDE OVER";
        if (earnedText != null) earnedText.Text = "+" + Content.Ui.UiKit.FormatAmount(Earned);
        if (endMenuScore != null) endMenuScore.Text = Content.Ui.UiKit.FormatAmount(totalScore);
        finishMenu?.SetActive(true);
    }

    private void ShowBalance()
    {
        totalScoreText?.SetAmount(totalScore);
    }
}

/*
 * Tests the daily reward box from the saved track position through the video to the payment, the
 * bar animation and the day's wait. OpenBox sets the clock and saved values, optionally adds the
 * ad network, and opens the panel; WatchOneVideo then takes one request from button press to
 * closed video. Payment and animation are separate steps: coins, gems and track index are saved
 * when the video reports its reward, while the bar, ticks and captions follow after the video is
 * closed. Tests therefore check Prefs first and the display after FillSeconds.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Armoury;
using Dustline.Game.Scenes.Armoury;
using Dustline.Game.Shell;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Tests.Armoury;

/// <summary>The daily reward box in the main menu's reward panel, opened and played through its buttons.</summary>
public sealed class RewardBoxTests : ArmouryFixture
{
    /// <summary>
    /// A fixed moment for the clock, so that waits measured in minutes come out the same on each
    /// run.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 24, 12, 0, 0);

    private static RewardBox Box => Find<RewardBox>();

    private MainMenuvivevar Menu => MainMenuvivevar.instance!;

    /// <summary>Opens the box with <paramref name="index"/> rewards paid (-1: as saved) at the time <paramref name="at"/> (default <see cref="Now"/>).</summary>
    private void OpenBox(int index = 0, string? completed = null, bool ads = false, DateTime? at = null)
    {
        // Clock and saved values are set before the scene opens, because the box decides while
        // opening whether its track is finished, still waiting or due for a reset.
        Clock.Set(at ?? Now);
        Prefs.SetString(PrefKeys.Name, "Tester");
        // A negative index leaves the saved position alone, which is how a test looks at the state
        // carried over a restart.
        if (index >= 0) Prefs.SetInt(PrefKeys.CurrentRewardIndex, index);
        if (completed != null) Prefs.SetString(PrefKeys.RewardsCompletionDateTime, completed);
        if (ads) AddAds();
        Open(SceneNames.MainMenu);
        // The menu button can be pressed once the splash is over; 0.1 s is added to be past its
        // end.
        Host.RunSeconds(MainMenuvivevar.SplashSeconds + 0.1f);
        Click("DailyReward");
        Assert.True(Shown(Menu.Panels[MainMenuvivevar.RewardPanel]));
    }

    /// <summary>
    /// Formats the time so many minutes before Now exactly as the box stores it, so the result can
    /// serve both as input and as expected value.
    /// </summary>
    private static string Ago(double minutes) => Clock.Format(Now.AddMinutes(-minutes));

    private static bool SlotShown(int i) => Box.rewardsParent!.GetChild(i).SceneObject.ActiveSelf;

    private static bool TickShown(int i) => Box.rewardsCheckMarksParent!.GetChild(i).SceneObject.ActiveSelf;

    private static string Badge => Box.remainingAdsBadge!.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text;

    /// <summary>The watch button pressed and the video watched to its end; with <paramref name="close"/> it is closed then.</summary>
    private void WatchOneVideo(bool close = true)
    {
        Click(RewardBoxPanel.WatchCaption);
        // Between the press and the probe's answer the button shows the loading caption and is
        // disabled, so a second press cannot start another request.
        Assert.Equal(RewardBox.LoadingCaption, Box.watchAdButton!.Label!.Text);
        Assert.False(Box.watchAdButton.Interactable);
        AnswerProbe();
        Assert.Equal(HouseAdKind.RewardedVideo, Network!.Showing);
        WatchVideoToTheEnd();
        // Stops with the video still on screen, for checking what happens between the reward and
        // the close.
        if (!close) return;
        Assert.True(Network.CloseAd());
        Host.Frame(2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_box_opens_on_the_stored_position_of_its_track(int paid)
    {
        OpenBox(paid);
        for (var i = 0; i < RewardBox.TOTAL_REWARDS; i++)
        {
            // Slots already paid are hidden and ticked. With paid = 3, slots 0 to 2 show a tick
            // and slots 3 to 5 still show their reward.
            Assert.Equal(i >= paid, SlotShown(i));
            Assert.Equal(i < paid, TickShown(i));
        }
        // The badge counts what is left: 6 - 3 = 3, next to the text 3/6 and a bar at 0.5.
        Assert.Equal((RewardBox.TOTAL_REWARDS - paid).ToString(System.Globalization.CultureInfo.InvariantCulture), Badge);
        Assert.Equal($"{paid}/6", Box.watchedAdsText!.Text);
        Assert.Equal(paid / 6f, Box.progressBarFill!.FillAmount, 4);
        Assert.True(Box.watchAdButton!.Interactable);
        Assert.False(Shown(Box.noMoreRewardsPanel));
        var slot = Box.rewardsParent!.GetChild(5);
        Assert.Equal("500", slot.GetChild(2).SceneObject.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(1439.0, true)]
    [InlineData(1440.0, false)] // exactly the wait opens a fresh track
    [InlineData(3000.0, false)]
    [InlineData(0.0, true)]
    public void A_finished_box_waits_a_day_from_its_completion(double minutesAgo, bool stillFinished)
    {
        OpenBox(6, Ago(minutesAgo));
        // The limit is 1440 minutes. At 1439 the index stays 6; at exactly 1440 it returns to 0
        // and the stored completion time is cleared.
        Assert.Equal(stillFinished ? 6 : 0, Prefs.GetInt(PrefKeys.CurrentRewardIndex));
        Assert.Equal(stillFinished ? 6 : 0, RewardBox.currentRewardIndex);
        Assert.Equal(stillFinished, Shown(Box.noMoreRewardsPanel));
        Assert.Equal(!stillFinished, Box.watchAdButton!.Interactable);
        Assert.Equal(stillFinished, !Shown(Box.remainingAdsBadge));
        Assert.Equal(stillFinished ? 1f : 0f, Box.progressBarFill!.FillAmount, 4);
        // While the wait lasts, the stored time must stay as it was: writing the current time on
        // opening would push the end back with each visit.
        Assert.Equal(stillFinished ? Ago(minutesAgo) : "", Prefs.GetString(PrefKeys.RewardsCompletionDateTime));
        Assert.Equal(stillFinished ? 1 : 0, LogCount("wait for "));
    }

    [Theory]
    [InlineData(null)]         // finished with no time stored
    [InlineData("")]
    [InlineData("not a time")]
    [InlineData("2027-01-05 08:00:00")] // in the future
    public void A_missing_unreadable_or_future_completion_time_counts_as_now_so_the_box_cannot_lock_for_good(string? stored)
    {
        OpenBox(6, stored);
        // The unusable value is replaced by the present moment, so the wait becomes one full day
        // and then ends.
        Assert.Equal(Clock.Format(Now), Prefs.GetString(PrefKeys.RewardsCompletionDateTime));
        Assert.True(Shown(Box.noMoreRewardsPanel));
        Assert.True(LogCount("the wait starts now") >= 1);

        // A day later the box opens again.
        Restart();
        // The index passed is -1, so the finished track and the time written above are what the
        // box finds, exactly WaitMinutes later.
        OpenBox(-1, at: Now.AddMinutes(RewardBoxPanel.WaitMinutes));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.CurrentRewardIndex));
        Assert.True(Box.watchAdButton!.Interactable);
    }

    [Fact]
    public void A_watched_video_pays_the_next_reward_once_then_the_bar_fills_and_ticks_it()
    {
        Prefs.SetInt(PrefKeys.TotalScores, 250);
        OpenBox(ads: true);
        WatchOneVideo(close: false);
        // Paid and saved the moment the video reported it; the bar waits behind the video for the player to see it.
        Assert.Equal(350, Coins);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentRewardIndex));
        Assert.True(Box.IsFilling);
        // More than the whole fill time passes here, yet the bar must stay at 0 because the video
        // still covers it.
        Host.RunSeconds(RewardBox.FillSeconds + 0.5f);
        Assert.True(Box.IsFilling);
        Assert.Equal(0f, Box.progressBarFill!.FillAmount, 4);
        Assert.False(Box.watchAdButton!.Interactable);
        Assert.Equal(RewardBoxPanel.WatchCaption, Box.watchAdButton.Label!.Text);
        Assert.True(Network!.CloseAd());
        // The fill starts counting from the close, so a full FillSeconds is needed again before
        // the display shows the payment.
        Host.RunSeconds(RewardBox.FillSeconds + 0.1f);
        Assert.False(Box.IsFilling);
        Assert.Equal(1f / 6f, Box.progressBarFill!.FillAmount, 4);
        Assert.True(TickShown(0));
        Assert.False(SlotShown(0));
        Assert.Equal("1/6", Box.watchedAdsText!.Text);
        Assert.Equal("5", Badge);
        Assert.Equal("350", Box.coinsText!.Text);
        Assert.Equal("350", Menu.Score!.Text);
        // One payment plays the coin effect once, and both the box and the menu behind it show
        // 350, that is 250 + 100.
        Assert.Equal(1, Box.coinsRewardFx!.Plays);
        Assert.True(Box.watchAdButton.Interactable);

        // A stray reward message pays nothing more.
        Box.watchAdButton.SendMessage("VideoWatches");
        Box.OnRewardGiven();
        Host.RunSeconds(RewardBox.FillSeconds + 0.1f);
        Assert.Equal(350, Coins);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentRewardIndex));
    }

    [Fact]
    public void Gems_are_paid_into_the_gem_balance()
    {
        // One reward is already paid, so the next is slot 1, which gives 5 gems and leaves the
        // coins at 0.
        OpenBox(1, ads: true);
        WatchOneVideo();
        Assert.Equal(5, Prefs.GetInt(PrefKeys.Gems));
        Assert.Equal(0, Coins);
        Host.RunSeconds(RewardBox.FillSeconds + 0.1f);
        Assert.Equal("5", Box.gemsText!.Text);
        Assert.Equal(1, Box.gemssRewardFx!.Plays);
    }

    [Fact]
    public void Leaving_the_panel_or_the_menu_during_the_fill_loses_nothing()
    {
        OpenBox(2, ads: true);
        WatchOneVideo();
        // The panel closes while the bar is filling. Slot 2's 200 coins are saved by then, and the
        // display catches up when the panel is opened again.
        Click("BackReward");
        Assert.Equal(200, Coins);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.CurrentRewardIndex));
        Click("DailyReward");
        Host.RunSeconds(RewardBox.FillSeconds + 0.1f);
        Assert.True(TickShown(2));
        Assert.Equal("3/6", Box.watchedAdsText!.Text);

        // A new video, and the menu left at once (the armoury): the payment is saved already.
        WatchOneVideo();
        Assert.True(Host.LoadScene(SceneNames.InAppPurchase));
        Host.Frame(3);
        // Slot 3 pays 10 gems. The scene changed before the fill could end, so the amount can only
        // come from the save made at the reward.
        Assert.Equal(10, Prefs.GetInt(PrefKeys.Gems));
        Assert.Equal(4, Prefs.GetInt(PrefKeys.CurrentRewardIndex));
    }

    [Fact]
    public void The_sixth_payment_finishes_the_track_and_stores_its_time()
    {
        OpenBox(5, ads: true);
        WatchOneVideo();
        Assert.Equal(500, Coins);
        Assert.Equal(6, Prefs.GetInt(PrefKeys.CurrentRewardIndex));
        // The completion time is written with the sixth payment and not after the animation, so
        // leaving early still starts the wait.
        Assert.Equal(Clock.Format(Clock.Now), Prefs.GetString(PrefKeys.RewardsCompletionDateTime));
        Host.RunSeconds(RewardBox.FillSeconds + 0.1f);
        Assert.False(Box.watchAdButton!.Interactable);
        Assert.True(Shown(Box.noMoreRewardsPanel));
        Assert.False(Shown(Box.remainingAdsBadge));
        Assert.Equal("6/6", Box.watchedAdsText!.Text);

        // Nothing past the sixth slot, whatever reports a reward.
        Box.isAdWatched = true;
        Box.OnRewardGiven();
        Host.RunSeconds(RewardBox.FillSeconds + 0.1f);
        Assert.Equal(500, Coins);
        Assert.Equal(6, Prefs.GetInt(PrefKeys.CurrentRewardIndex));
    }

    [Fact]
    public void A_video_that_cannot_play_gives_the_button_back_and_pays_nothing()
    {
        OpenBox(); // no ads in this run: no broker
        Click(RewardBoxPanel.WatchCaption);
        Assert.Equal(RewardBoxPanel.WatchCaption, Box.watchAdButton!.Label!.Text);
        // With no broker the request fails, and the failure has to undo the loading state, or the
        // button would stay disabled.
        Assert.True(Box.watchAdButton.Interactable);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.CurrentRewardIndex));
        Assert.Equal(0, Coins);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_button_comes_back()
    {
        OpenBox(ads: true);
        Click(RewardBoxPanel.WatchCaption);
        AnswerProbe();
        // One second is short of the video's length, so the close comes before the reward and
        // counts as a failure.
        Host.RunSeconds(1f);
        Assert.True(Network!.CloseAd());
        Host.Frame(3);
        Assert.True(Box.watchAdButton!.Interactable);
        Assert.Equal(RewardBoxPanel.WatchCaption, Box.watchAdButton.Label!.Text);
        Assert.Equal(0, Coins);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.CurrentRewardIndex));
    }
}

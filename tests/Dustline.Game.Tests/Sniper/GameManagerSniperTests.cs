/*
 * Plays the sniper mission headless, from its opening panel to completion, defeat or a change of
 * scene. Open seeds the level and coins, loads the scene and returns its manager; the world stays
 * frozen until okinfo dismisses the opening panel. Tests then kill targets through their damage
 * managers, advance simulated time and read the panels, clock, coins and recorded ad requests.
 * Dispose undoes the static subscription and restores the time scale, which several endings leave
 * at 0.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game.Shell;
using Dustline.Game.Ads;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.Sniper;
using Dustline.Kits.Sniper;

namespace Dustline.Game.Tests.Sniper;

/// <summary>The sniper mission in its own scene: set-up, rewards, the countdown, completion and the panels' buttons.</summary>
public sealed class GameManagerSniperTests : IDisposable
{
    private HeadlessHost _host = null!;
    private readonly List<Adspref> _ads = [];

    private void OnAd(Adspref p) => _ads.Add(p);

    private GameManagerSniper Open(int level, int coins = 0)
    {
        // The level and coins must be stored before the scene loads, because the manager picks its
        // targets and pays its reward as it starts.
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions
        {
            Prefs = new Dictionary<string, object> { [PrefKeys.Levels] = level, [PrefKeys.TotalScores] = coins },
        });
        // Subscribed before the load so that requests made during start-up are recorded too.
        GameManagerSniper.InterstitialRequested += OnAd;
        Assert.True(_host.LoadScene(SniperScene.SceneName));
        _host.Frame(2);
        return GameManagerSniper.instance!;
    }

    public void Dispose()
    {
        GameManagerSniper.InterstitialRequested -= OnAd;
        _host?.Dispose();
        Time.TimeScale = 1f;
    }

    private static IEnumerable<SniperTarget> LiveTargets() =>
        SceneObject.FindObjectsOfType<SniperTarget>().Where(t => !t.Dead);

    /// <summary>Kills a switched-on target the way a round does: through its damage manager.</summary>
    private static void KillOne()
    {
        var t = LiveTargets().First();
        // The player is passed as the source of the damage, and 500 is enough to kill with one
        // hit.
        t.damage!.ApplyDamage(500, default, t.SceneObject, 900f, 1, SceneObject.FindWithTag("Player"));
    }

    /// <summary>
    /// Each valid level pays 50 * (level + 2): level 0 gives 100, level 4 gives 300 and level 8
    /// gives 500. Levels outside 0 to 8 pay nothing.
    /// </summary>
    public static TheoryData<int, int> Rewards => new() { { 0, 100 }, { 1, 150 }, { 4, 300 }, { 7, 450 }, { 8, 500 }, { 9, 0 }, { -1, 0 } };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_level_pays_its_reward_when_it_starts_and_switches_on_its_targets(int level, int reward)
    {
        var m = Open(level, coins: 40);
        Assert.Equal(40 + reward, Prefs.GetInt(PrefKeys.TotalScores));
        // Time stands still behind the opening panel, so the countdown has not begun.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(m.gamestartpanel!.ActiveSelf);
        var live = LiveTargets().Count();
        // Only level 8 has eight targets; the other valid levels have one, and an invalid level
        // switches on none.
        Assert.Equal(level switch { 8 => 8, >= 0 and < 8 => 1, _ => 0 }, live);
        if (reward > 0) Assert.Equal(reward.ToString(), m.scorecomplete!.Text);
        Assert.Equal(level == 8 ? "04:00" : "03:20", m.timerLabel!.Text);
    }

    /// <summary>
    /// Whole hours are dropped: 3661 seconds is 1 h 1 min 1 s and shows as 01:01.
    /// </summary>
    [Theory]
    [InlineData(200, "03:20")]
    [InlineData(59, "00:59")]
    [InlineData(0, "00:00")]
    [InlineData(3661, "01:01")]
    public void The_countdown_shows_minutes_and_seconds_within_the_hour(int seconds, string text) =>
        Assert.Equal(text, GameManagerSniper.Method1(seconds));

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    public void One_kill_completes_levels_0_to_7_five_seconds_later_and_levels_3_and_4_stop_the_clock(int level, bool stops)
    {
        var m = Open(level);
        m.okinfo();
        _host.RunSeconds(1f);
        KillOne();
        _host.Frame();
        Assert.True(m.CompletionScheduled);
        Assert.Equal(1, m.Kill_Count);
        Assert.Equal("1", m.kill_count_label!.Text);
        // Read once the kill has been counted, so an exact match later means the clock stood still
        // from that point.
        var before = m.timeLeft;
        // 4.5 s and then 0.6 s put the two checks on either side of the five-second delay.
        _host.RunSeconds(4.5f);
        Assert.False(m.GameCompletePanel!.ActiveSelf);
        Assert.Equal(stops, m.timeLeft == before);
        _host.RunSeconds(0.6f);
        Assert.True(m.GameCompletePanel.ActiveSelf);
        Assert.False(m.player!.SceneObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(m.scope!.Enabled);
        // Completing a level before the last does not ask for the end-of-game ad by itself; the
        // last level and the next button do.
        Assert.DoesNotContain(Adspref.GameEnd, _ads);
    }

    [Fact]
    public void The_last_level_needs_all_eight_and_shows_the_campaign_panel_five_seconds_after_the_eighth()
    {
        var m = Open(8);
        m.okinfo();
        for (var i = 0; i < 7; i++) KillOne();
        // Longer than the completion delay, so seven kills would have shown a panel by now if they
        // were enough.
        _host.RunSeconds(6f);
        Assert.False(m.CompletionScheduled);
        KillOne();
        _host.RunSeconds(4.9f);
        Assert.False(m.GameSuccespanel!.ActiveSelf);
        _host.RunSeconds(0.2f);
        Assert.True(m.GameSuccespanel.ActiveSelf);
        Assert.False(m.GameCompletePanel!.ActiveSelf);
        Assert.Contains(Adspref.GameEnd, _ads);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Time_up_without_a_kill_is_game_over_with_the_world_running_and_nothing_after_it_counts()
    {
        var m = Open(1);
        m.okinfo();
        // Shortens the countdown so that it runs out within the next 1.2 s.
        m.timeLeft = 1f;
        _host.RunSeconds(1.2f);
        Assert.True(m.GameOverPanel!.ActiveSelf);
        // Unlike completion, defeat leaves time running, so the player is stopped by no longer
        // reading the input devices.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(Adspref.GameEnd, _ads);
        Assert.False(m.playerInput!.readDevices);
        // A kill after defeat must neither be counted nor schedule completion, even after the
        // five-second delay has passed.
        KillOne();
        _host.RunSeconds(6f);
        Assert.Equal(0, m.Kill_Count);
        Assert.False(m.GameCompletePanel!.ActiveSelf);
        m.GamePausebtn();
        Assert.False(m.GamePausePanel!.ActiveSelf);
    }

    [Fact]
    public void Time_up_while_the_complete_panel_is_on_its_way_shows_only_the_complete_panel()
    {
        var m = Open(0);
        m.okinfo();
        // The clock runs out at 3 s, before the panel due five seconds after the kill, so both
        // endings compete and completion must win.
        m.timeLeft = 3f;
        KillOne();
        _host.RunSeconds(6f);
        Assert.Equal(0f, m.timeLeft);
        Assert.False(m.GameOverPanel!.ActiveSelf);
        Assert.True(m.GameCompletePanel!.ActiveSelf);
    }

    [Fact]
    public void Next_stores_the_following_level_and_plays_it_with_its_reward()
    {
        var m = Open(5);
        m.okinfo();
        KillOne();
        _host.RunSeconds(5.5f);
        // Taken after level 5 has paid, so the 400 added below is level 6's reward alone.
        var coins = Prefs.GetInt(PrefKeys.TotalScores);
        m.LevelNextbtn();
        _host.Frame(3);
        Assert.Equal(6, Prefs.GetInt(PrefKeys.Levels));
        Assert.Equal(coins + 400, Prefs.GetInt(PrefKeys.TotalScores));
        Assert.Equal(6, GameManagerSniper.instance!.Level);
        // A different instance shows that the scene was loaded again rather than the old manager
        // being reused.
        Assert.NotSame(m, GameManagerSniper.instance);
        Assert.Contains(Adspref.GameEnd, _ads);
    }

    [Fact]
    public void Restart_plays_the_same_level_again_and_pays_again_and_the_main_menu_button_leaves()
    {
        var m = Open(2);
        m.okinfo();
        m.Restartbtn();
        _host.Frame(3);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Levels));
        // Level 2 pays 200 at the first start and 200 again at the restart, from an opening
        // balance of 0.
        Assert.Equal(2 * 200, Prefs.GetInt(PrefKeys.TotalScores));
        GameManagerSniper.instance!.MainMneubtn();
        _host.Frame(3);
        Assert.Equal(SceneNames.MainMenu, _host.SceneName);
    }

    [Fact]
    public void Pause_stops_the_clock_and_hides_the_scope_and_resume_brings_both_back()
    {
        var m = Open(0);
        m.okinfo();
        _host.RunSeconds(1f);
        m.GamePausebtn();
        // Read after the pause, so a second of simulated time must leave it exactly as it is.
        var left = m.timeLeft;
        _host.RunSeconds(1f);
        Assert.Equal(left, m.timeLeft);
        Assert.False(m.scope!.Enabled);
        Assert.Contains(Adspref.GamePause, _ads);
        m.okpausebtn();
        _host.RunSeconds(1f);
        Assert.True(m.timeLeft < left);
        Assert.True(m.scope.Enabled);
    }
}

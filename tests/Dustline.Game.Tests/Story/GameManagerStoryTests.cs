/*
 * Checks the story manager's rules on a headless host: rewards, briefing, countdown, level set-up,
 * goals, end panels and scene changes. A test usually opens a level through the fixture, which
 * seeds the saved values, builds the scene and runs the start-up frame. It then closes the
 * briefing if the world has to run, acts through kill reports, button methods or changed scene
 * objects, and steps frames before reading the outcome. Expected texts and totals come from the
 * fixture's wiring, such as "Briefing 1" and 10 enemies for level 1. Delays are mostly probed
 * about a tenth of a second before and after they fall due.
 */
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Ads;
using Dustline.Game.Missions;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.Missions;

namespace Dustline.Game.Tests.Story;

public sealed class GameManagerStoryTests : StoryFixture
{
    /// <summary>
    /// The cases follow (level + 1) * 100, so level 3 pays 400 and 1000 coins become 1400. No goal
    /// is met here: the reward is in the store by the end of the start-up frame.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(3, 400)]
    [InlineData(7, 800)]
    [InlineData(8, 900)]
    public void Starting_a_level_pays_its_reward_at_once_and_shows_it(int level, int reward)
    {
        Open(level, coins: 1000);
        Assert.Equal(1000 + reward, Coins);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), M.scorecomplete!.Text);
    }

    /// <summary>
    /// Levels run from 0 to 8, so 9 and -1 are the nearest values outside on each side.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_level_outside_the_campaign_sets_nothing_up_pays_nothing_and_never_completes(int level)
    {
        Open(level, coins: 1000);
        CloseBriefing();
        Assert.Equal(1000, Coins);
        Assert.All(EnemyGroups, g => Assert.False(g.ActiveSelf));
        Assert.Equal("", M.text1!.Text);
        Kill(1);
        // Four seconds outlasts the three-second completion delay, so a wrongly scheduled
        // completion would have shown its panel by now.
        Seconds(4f);
        Assert.False(M.CompletionScheduled);
        Assert.False(M.GameCompletePanel!.ActiveSelf);
    }

    [Fact]
    public void Restart_plays_the_same_level_and_pays_its_reward_again()
    {
        Open(3, coins: 1000);
        CloseBriefing();
        M.Restartbtn();
        // The restart loads the scene again; two frames let the load and the new manager's
        // start-up both happen before the checks.
        Host.Frame(2);
        Assert.Equal(2, Builds);
        Assert.Equal(SceneNames.StoryMode, Host.SceneName);
        // The level 3 reward of 400 is paid once per build: 1000 + 400 + 400 = 1800. The time
        // scale is zero again because the new visit opens on its briefing.
        Assert.Equal(1800, Coins);
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// Whole hours are dropped: 3661 seconds is 1 hour, 1 minute and 1 second, and the text is
    /// "01:01".
    /// </summary>
    [Theory]
    [InlineData(200, "03:20")]
    [InlineData(9, "00:09")]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(600, "10:00")]
    [InlineData(3661, "01:01")]
    public void The_countdown_text_is_minutes_within_the_hour_and_seconds(int seconds, string text) =>
        Assert.Equal(text, GameManagerStory.Method1(seconds));

    [Fact]
    public void The_briefing_is_typed_in_real_time_while_the_world_stays_paused()
    {
        Open(1);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(M.infopanel!.ActiveSelf);
        Assert.False(M.touchControls!.Enabled);
        Assert.False(M.allowTimer);
        // The start-up frame has already typed the first letter. Typing goes on at time scale
        // zero, so it must not depend on scaled time.
        Assert.Equal("B", M.text1!.Text);

        Seconds(0.2f);
        // A range is used because the number of letters after 0.2 s depends on how frames line up
        // with the typing interval.
        Assert.InRange(M.text1.Text.Length, 4, 6);
        Seconds(1f);
        Assert.Equal("Briefing 1", M.text1.Text);
        Assert.False(M.Typing);
        Assert.Equal(200f, M.timeLeft);
        Assert.Equal("03:20", M.timerLabel!.Text);
        Assert.Equal("10", M.totalenemy!.Text);

        CloseBriefing();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(M.allowTimer);
        Assert.False(M.infopanel.ActiveSelf);
        Assert.True(M.touchControls.Enabled);
        Seconds(1.5f);
        // Closing the briefing ran one frame and 1.5 s followed, so about 198.48 s remain; the
        // label cuts the fraction and shows 198 s as 03:18.
        Assert.Equal("03:18", M.timerLabel.Text);
    }

    [Fact]
    public void Level_set_up_switches_the_groups_moves_the_player_and_hands_over_the_weapons()
    {
        Open(5);
        Assert.Equal([false, false, false, false, false, true, false, false, false], EnemyGroups.Select(g => g.ActiveSelf));
        Assert.Equal([WeaponRack.Ak47Slot, WeaponRack.M4Slot], Player.Weapons);
        var start = Assert.Single(Player.Placed);
        // Level 5 uses start point 4: the list is read one below the level number, and level 0
        // places nobody.
        Assert.Equal(M.HeroPosition[4]!.Position, start.Position);
        Assert.Equal(200f, M.timeLeft);
    }

    [Fact]
    public void The_final_level_switches_every_listed_group_and_has_five_minutes()
    {
        Open(8);
        // Groups 2 and 4 are the ones left off. The fixture starts the groups inactive, so each
        // true here was switched on by the level set-up.
        Assert.Equal([true, true, false, true, false, true, true, true, true], EnemyGroups.Select(g => g.ActiveSelf));
        Assert.Equal([false, false, false, false, true], HurdleGroups.Select(g => g.ActiveSelf));
        Assert.Empty(Player.Weapons);
        Assert.Equal(300f, M.timeLeft);
        Assert.Equal("05:00", M.timerLabel!.Text);
    }

    [Fact]
    public void Level_zero_switches_group_zero_back_on_after_the_count_group_is_switched_off_and_keeps_the_player()
    {
        // Group 0 starts active here, unlike in the fixture's default wiring, so the set-up meets
        // a group that is already on and must still leave it on.
        Configure = m => m.Enemies[0]!.SetActive(true);
        Open(0);
        Assert.True(EnemyGroups[0].ActiveSelf);
        Assert.True(HurdleGroups[0].ActiveSelf);
        Assert.Empty(Player.Placed);
        Assert.Empty(Player.Weapons);
        Assert.True(M.environment!.ActiveSelf);
    }

    [Fact]
    public void The_first_kill_of_level_one_schedules_completion_once_and_the_panel_stops_time_three_seconds_later()
    {
        Open(1);
        CloseBriefing();
        Kill();
        Assert.Equal("1", M.kill_count_label!.Text);
        // The kill updates the label at once, but the goal is compared during a frame, so one must
        // run before completion is scheduled.
        Host.Frame();
        Assert.True(M.CompletionScheduled);
        Assert.True(M.IsInvoking(nameof(GameManagerStory.GameComplete)));
        var before = M.timeLeft;

        // Frames that keep the goal true must not schedule it again.
        Seconds(2.9f);
        Assert.False(M.GameCompletePanel!.ActiveSelf);
        // The countdown keeps running while completion is pending, which is why time-up can still
        // compete with it.
        Assert.True(M.timeLeft < before - 2.8f);
        Seconds(0.2f);
        Assert.True(M.GameCompletePanel.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(M.touchControls!.Enabled);
        Assert.Equal([Adspref.GameEnd], Ads);
        // Five more seconds with the panel open would reveal a second ad request or a completion
        // that was still queued.
        Seconds(5f);
        Assert.Equal([Adspref.GameEnd], Ads);
        Assert.False(M.IsInvoking());
    }

    /// <summary>
    /// The goal is met only when the count equals it on a frame's check. For level 8 the count goes
    /// from 10 to 12 between two checks, never equals 11 on one, and the level stays open.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 3)]
    [InlineData(6, 4)]
    [InlineData(7, 1)]
    [InlineData(8, 11)]
    public void Kill_goals_are_equalities(int level, int kills)
    {
        Open(level);
        CloseBriefing();
        Kill(kills - 1);
        Host.Frame();
        Assert.False(M.CompletionScheduled);
        // Two deaths on one frame jump past the goal: the count is never equal to it on a check.
        Kill(2);
        Host.Frame();
        Assert.False(M.CompletionScheduled);
        Assert.Equal(kills + 1, M.Kill_Count);
    }

    /// <summary>
    /// Level 8 ends the campaign, so it opens the success panel and requests the menu ad; level 1
    /// stands for the ordinary ending with the complete panel and the game-end ad.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(8, 11, true)]
    public void Meeting_a_kill_goal_shows_the_level_or_campaign_panel(int level, int kills, bool final)
    {
        Open(level);
        CloseBriefing();
        Kill(kills);
        Seconds(3.1f);
        Assert.Equal(!final, M.GameCompletePanel!.ActiveSelf);
        Assert.Equal(final, M.GameSuccesspanel!.ActiveSelf);
        Assert.Equal([final ? Adspref.Menu : Adspref.GameEnd], Ads);
    }

    [Fact]
    public void Level_zero_completes_two_seconds_after_the_knife_marker_comes_on()
    {
        Open(0);
        CloseBriefing();
        Seconds(1f);
        Assert.False(M.knife);
        Knife.SetActive(true);
        // The manager notices the marker during a frame, so the two-second delay counts from this
        // one: 1.9 s is still short of it and 2.1 s is past it.
        Host.Frame();
        Assert.True(M.knife);
        Seconds(1.9f);
        Assert.False(M.GameCompletePanel!.ActiveSelf);
        Seconds(0.2f);
        Assert.True(M.GameCompletePanel.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Target_levels_complete_once_their_object_is_destroyed(int level)
    {
        Open(level);
        CloseBriefing();
        Seconds(1f);
        Assert.False(M.CompletionScheduled);
        // Level 2 watches the explosive and level 4 the pick-up; the goal is the object's
        // destruction, with no kill or report involved.
        SceneObject.Destroy(level == 2 ? M.explosive : M.pickup);
        Host.Frame(2);
        Assert.True(M.CompletionScheduled);
        Seconds(3.1f);
        Assert.True(M.GameCompletePanel!.ActiveSelf);
    }

    [Fact]
    public void An_unwired_target_never_completes_its_level()
    {
        // A target that was never assigned must not count as one that was destroyed, or the level
        // would complete by itself as soon as it ran.
        Configure = m => m.explosive = null;
        Open(2);
        CloseBriefing();
        Seconds(4f);
        Assert.False(M.CompletionScheduled);
    }

    [Fact]
    public void Time_up_shows_the_warning_then_zero_plays_the_voice_and_ends_the_game_two_seconds_later()
    {
        Open(1);
        CloseBriefing();
        // The extra frame time is used up by the next frame, leaving 9.5 s: the label reads 00:09
        // and the low-time warning is on.
        M.timeLeft = 9.5f + Dt;
        Host.Frame();
        Assert.Equal("00:09", M.timerLabel!.Text);
        Assert.True(M.timer!.ActiveSelf);

        // From 9.5 s, zero is reached about 0.1 s before this run ends. The two-second wait starts
        // there, so the next 2.05 s carry it past the game over.
        Seconds(9.6f);
        Assert.Equal("00:00", M.timerLabel.Text);
        Assert.Equal(0f, M.timeLeft);
        Assert.False(M.timer.ActiveSelf);
        Assert.False(M.allowTimer);
        Assert.True(M.gameoverclip!.GetComponent<AudioSource>()!.Enabled);
        Assert.False(M.GameOverpanel!.ActiveSelf);
        Seconds(2.05f);
        Assert.True(M.GameOverpanel.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal([Adspref.GameEnd], Ads);
    }

    [Theory]
    // Kill with 5 s left: completion 3 s later beats time-up (5 s) + voice (2 s).
    [InlineData(5f, true)]
    // Kill with 2.5 s left: completion at 3 s beats the game over at 4.5 s.
    [InlineData(2.5f, true)]
    // Kill with 0.5 s left: the game over at 2.5 s beats the completion at 3 s.
    [InlineData(0.5f, false)]
    public void Between_time_up_and_a_pending_completion_the_first_panel_wins_and_the_other_never_shows(float timeLeftAtKill, bool completeWins)
    {
        Open(1);
        CloseBriefing();
        M.timeLeft = timeLeftAtKill;
        Kill();
        // Ten seconds covers both endings in all three cases, so the loser had time to show itself
        // if it had not been dropped.
        Seconds(10f);
        Assert.Equal(completeWins, M.GameCompletePanel!.ActiveSelf);
        Assert.Equal(!completeWins, M.GameOverpanel!.ActiveSelf);
        Assert.True(M.Ended);
        Assert.Single(Ads);
        // Nothing on the end panel brings the world back.
        M.okpausebtn();
        M.okinfo();
        Seconds(5f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(completeWins, M.GameCompletePanel.ActiveSelf);
        Assert.Equal(!completeWins, M.GameOverpanel.ActiveSelf);
    }

    [Fact]
    public void The_players_death_report_ends_the_game_two_seconds_later()
    {
        Open(3);
        CloseBriefing();
        MissionLink.ReportPlayerDied(M.player!);
        // The wait is taken from the manager's own constant, so this test follows a changed delay;
        // the two checks fall 0.1 s before and after it.
        Seconds(GameManagerStory.DeathGameOverDelay - 0.1f);
        Assert.False(M.GameOverpanel!.ActiveSelf);
        Seconds(0.2f);
        Assert.True(M.GameOverpanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(M.touchControls!.Enabled);
    }

    [Fact]
    public void A_briefing_closed_while_it_types_shows_its_whole_text_when_opened_again()
    {
        Open(1);
        Seconds(0.1f);
        Assert.True(M.text1!.Text.Length < "Briefing 1".Length);
        CloseBriefing();
        // Closing the panel must also finish the typing. Otherwise reopening it with info() would
        // show the few letters typed in the first 0.1 s.
        Seconds(0.1f);
        Assert.False(M.Typing);
        M.info();
        Assert.Equal("Briefing 1", M.text1.Text);
    }

    [Fact]
    public void Pause_stops_the_countdown_but_not_the_briefing_typewriter_and_resume_restarts_it()
    {
        Open(1);
        M.GamePausebtn();
        Assert.Equal([Adspref.GamePause], Ads);
        Assert.True(M.GamePausePanel!.ActiveSelf);
        var typed = M.text1!.Text.Length;
        Seconds(0.3f);
        Assert.True(M.text1.Text.Length > typed);
        Assert.Equal(200f, M.timeLeft);

        // The briefing was never closed with okinfo() here, yet resuming from pause alone starts
        // the countdown: one second later about 199 s remain.
        M.okpausebtn();
        Assert.False(M.GamePausePanel.ActiveSelf);
        Assert.True(M.touchControls!.Enabled);
        Seconds(1f);
        Assert.InRange(M.timeLeft, 198.9f, 199.1f);
        M.GamePausebtn();
        Seconds(2f);
        Assert.InRange(M.timeLeft, 198.9f, 199.1f);
    }

    /// <summary>
    /// The open level only rises. Level 2 with 1 saved gives 3, while replaying level 3 with 6
    /// saved keeps 6 although the next level is 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(2, 1, 3, 3)]
    [InlineData(3, 6, 4, 6)]
    [InlineData(7, 7, 8, 8)]
    public void Next_on_levels_zero_to_seven_stores_the_next_level_raises_the_open_level_and_opens_the_list(
        int level, int savedQuest, int nextLevel, int nextSavedQuest)
    {
        Open(level, savedQuest: savedQuest);
        M.Nextbtn();
        Assert.Equal(nextLevel, Prefs.GetInt("Level"));
        Assert.Equal(nextSavedQuest, Prefs.GetInt("SavedQuest"));
        Assert.Equal(nextLevel, M.value);
        Assert.Equal(SceneNames.LevelSelection, Prefs.GetString("Scene"));
        Assert.Equal([Adspref.GameEnd], Ads);
        // Nextbtn() writes the store at once, but the scene change takes effect on the following
        // frame.
        Host.Frame();
        Assert.Equal(SceneNames.LevelSelection, Host.SceneName);
    }

    [Fact]
    public void The_level_is_read_once_per_visit_so_a_later_change_in_the_store_moves_nothing()
    {
        Open(3);
        // The stored level now disagrees with the one being played. Next must build on the 3 read
        // at start-up and store 4, not 7.
        Prefs.SetInt("Level", 6);
        Assert.Equal(3, M.Level);
        M.Nextbtn();
        Assert.Equal(4, Prefs.GetInt("Level"));
        Assert.Equal(4, Prefs.GetInt("SavedQuest"));
    }

    /// <summary>
    /// There is no level 9, so Next stores whatever the manager's value field was set to in the
    /// scene, and SavedQuest stays at 8.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Next_on_level_eight_stores_the_editor_value_and_leaves_the_open_level(int editorValue)
    {
        Configure = m => m.value = editorValue;
        Open(8, savedQuest: 8);
        M.Nextbtn();
        Assert.Equal(editorValue, Prefs.GetInt("Level"));
        Assert.Equal(8, Prefs.GetInt("SavedQuest"));
        Host.Frame();
        Assert.Equal(SceneNames.LevelSelection, Host.SceneName);
    }

    [Fact]
    public void Main_menu_and_coin_update_buttons()
    {
        Open(4);
        M.coinupdate();
        // The button replaces the score text with a fixed "50", whatever reward the level start
        // had written there.
        Assert.Equal("50", M.scorecomplete!.Text);
        M.MainMneubtn();
        Host.Frame();
        Assert.Equal(SceneNames.MainMenu, Host.SceneName);
        // The static instance is cleared when the scene goes, so a later visit does not mistake a
        // dead manager for a live one.
        Assert.Null(GameManagerStory.instance);
    }

    [Fact]
    public void A_second_manager_removes_its_own_object_and_the_first_stays_live()
    {
        Open(1, coins: 0);
        M.okinfo();
        var second = new SceneObject("Second manager");
        second.AddComponent<GameManagerStory>();
        Host.Frame(2);
        // 200 is the level 1 reward paid once. A second start-up would have paid again, giving
        // 400, and paused the world for another briefing.
        Assert.Equal(200, Coins);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(second.IsDestroyed);
        Assert.Same(M, GameManagerStory.instance);
        Kill();
        Assert.Equal(1, M.Kill_Count);
    }
}

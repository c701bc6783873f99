/*
 * Plays the survival game from the start panel to its end: pay and records for kills, waves,
 * countdown, death and respawn, pause and the final buttons. The inherited fixture supplies the
 * steps: Open loads the game with optional stored values, StartPlaying brings it into play, and
 * Seconds or Host.Frame moves it on. Configure has to be set before Open. Panels stop the game by
 * setting Time.TimeScale to 0 while frames keep running, so many tests compare timeLeft before and
 * after a wait.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Ads;
using Dustline.Game.Combat;
using Dustline.Game.Missions;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Tests.Survival;

public sealed class GameManagerTests : SurvivalFixture
{
    [Fact]
    public void The_players_kill_pays_30_coins_raises_the_count_and_record_and_shows_the_notice_and_kill_voice()
    {
        // Starting from 100 shows that the pay is added to the stored coins: 100 + 30 = 130.
        // HighKilled is not stored, so the first kill already sets a record of 1.
        Open(new() { ["TotalScores"] = 100 });
        StartPlaying();
        var npc = Npc();
        Kill(npc, Rig.Player);
        Assert.Equal(130, Coins);
        Assert.Equal(1, M.Kill_Count);
        Assert.Equal(1, Prefs.GetInt("HighKilled"));
        Assert.Equal("1", M.kill_count_label!.Text);
        Assert.Equal("1", M.highestkilled!.Text);
        Assert.True(M.killcountpanel!.ActiveSelf);
        Assert.True(npc.killVoiceObj!.ActiveSelf);
        // Runs just past KillVoiceTime, after which the voice object must be switched off again.
        Seconds(NpcDamageReceiver.KillVoiceTime + 0.1f);
        Assert.False(npc.killVoiceObj.ActiveSelf);
        // The notice goes with the body.
        npc.RemoveBody();
        Host.Frame();
        Assert.False(M.killcountpanel.ActiveSelf);
    }

    /// <summary>
    /// Each string selects a branch of the switch in the test below; the last one falls to the
    /// default branch.
    /// </summary>
    public static TheoryData<string> NotThePlayers => ["another NPC", "nobody", "an ambient creature"];

    [Theory]
    [MemberData(nameof(NotThePlayers))]
    public void Deaths_that_are_not_the_players_kills_of_an_NPC_pay_and_count_nothing(string what)
    {
        Open(new() { ["TotalScores"] = 100, ["HighKilled"] = 0 });
        StartPlaying();
        switch (what)
        {
            case "another NPC":
                var soldier = Npc("Soldier");
                Kill(Npc(), soldier.SceneObject);
                break;
            case "nobody":
                Kill(Npc(), null);
                break;
            default:
                // Here the killer is the player but the victim is no NPC. The check on dead proves
                // that the deer did die, so the unchanged totals are not those of a failed kill.
                var deer = CreatureTemplate.BuildDeer();
                Kill(deer.GetComponent<CreatureHealth>()!, Rig.Player);
                Assert.True(deer.GetComponent<CreatureHealth>()!.dead);
                break;
        }
        Host.Frame();
        Assert.Equal(100, Coins);
        Assert.Equal(0, M.Kill_Count);
        Assert.Equal(0, Prefs.GetInt("HighKilled"));
        Assert.False(M.killcountpanel!.ActiveSelf);
    }

    /// <summary>
    /// Beating means strictly more: with 3 stored, 3 kills leave RecordBeaten false, while 51
    /// against 50 raises it. With nothing stored the record counts from 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 1)]
    [InlineData(50, 12, 50)]
    [InlineData(50, 51, 51)]
    [InlineData(3, 3, 3)]
    public void The_record_is_only_ever_raised_and_stored_at_the_kill_that_beats_it(int? stored, int kills, int record)
    {
        Open(stored is { } s ? new() { ["HighKilled"] = s } : null);
        Assert.Equal((stored ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), M.highestkilled!.Text);
        StartPlaying();
        KillByPlayer(kills);
        Assert.Equal(record, Prefs.GetInt("HighKilled"));
        Assert.Equal(record.ToString(System.Globalization.CultureInfo.InvariantCulture), M.highestkilled.Text);
        Assert.Equal(kills * 30, Coins);
        Assert.Equal(kills > (stored ?? 0), M.RecordBeaten);
    }

    [Fact]
    public void The_name_shows_and_an_unstored_name_is_empty()
    {
        Open(new() { ["Name"] = "Sam" });
        Assert.Equal("Sam", M.textbox!.Text);
        // The first game is closed by hand because the second Open starts another one, this time
        // with no stored name.
        Host.Dispose();
        Open();
        Assert.Equal("", M.textbox!.Text);
        M.textbox.Text = "Ray";
        M.SaveName();
        Assert.Equal("Ray", Prefs.GetString("Name"));
    }

    [Theory]
    [InlineData(0, 0, WeaponRack.M4Slot - 5)]
    [InlineData(1, 0, WeaponRack.Mp5Slot)]
    [InlineData(0, 1, WeaponRack.ShotgunSlot)]
    [InlineData(1, 1, WeaponRack.ShotgunSlot)]
    public void The_bought_guns_are_given_and_the_shotgun_is_drawn_last(int mp5, int shotgun, int drawn)
    {
        Open(new() { ["MP5Gun"] = mp5, ["Shotgun"] = shotgun });
        // Long enough for the guns to be given and drawn, yet short of the 1.9 s at which the
        // start panel stops the world.
        Seconds(1.5f);
        Assert.Equal(mp5 == 1, Rig.WeaponList[WeaponRack.Mp5Slot].haveWeapon);
        Assert.Equal(shotgun == 1, Rig.WeaponList[WeaponRack.ShotgunSlot].haveWeapon);
        // With both guns bought the shotgun must end up in the hands, so this slot reveals the
        // order in which they are given.
        Assert.Equal(drawn, Rig.Rack.currentSlot);
    }

    [Fact]
    public void The_start_panel_comes_after_1_9_seconds_with_the_countdown_running_and_stops_the_world()
    {
        Open();
        Seconds(1.8f);
        Assert.False(M.startPanel!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // The countdown already runs before the panel appears: after 1.8 s more than 1.7 s must be
        // gone.
        Assert.True(M.timeLeft < GameManager.DefaultTime - 1.7f);
        Seconds(0.2f);
        Assert.True(M.startPanel.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(M.allowTimer);
        Assert.False(M.crosshair!.ActiveSelf);
        Assert.False(M.touchControls!.ActiveSelf);
        var left = M.timeLeft;
        // With the time scale at 0 these 3 seconds must not touch timeLeft.
        Seconds(3f);
        Assert.Equal(left, M.timeLeft);
        M.okbtn();
        Host.Frame(2);
        Assert.False(M.startPanel.ActiveSelf);
        Assert.True(M.crosshair.ActiveSelf && M.touchControls.ActiveSelf && M.allowTimer);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(M.timeLeft < left);
    }

    [Fact]
    public void The_waves_come_on_the_schedule_counted_in_play_time_with_the_paused_time_added()
    {
        Open();
        // The start panel pauses the world at 1.9 s; the player reads it for 20 s before starting.
        Seconds(GameManager.StartPanelDelay + 0.1f);
        Seconds(20f);
        Assert.All(Waves, w => Assert.False(w.ActiveSelf));
        M.okbtn();
        // Play time resumes from the moment the panel appeared, so the 20 s of reading are left
        // out of the schedule.
        var played = GameManager.StartPanelDelay;
        float[] due = [30f, 50f, 60f, 80f, 90f, 110f];
        for (var step = 0; step < due.Length; step++)
        {
            // Stops 0.1 s before the wave is due, then steps 0.2 s across it. For the first wave
            // that is 30 - 1.9 - 0.1 = 28 s, then on to 30.1; for the second it is 50 - 30.1 - 0.1
            // = 19.8 s.
            Seconds(due[step] - played - 0.1f);
            played = due[step] - 0.1f;
            Assert.False(Waves[step].ActiveSelf, $"wave {step} came early");
            Seconds(0.2f);
            played += 0.2f;
            Assert.True(Waves[step].ActiveSelf, $"wave {step} did not come at {due[step]} s");
            // Counts the moments of release and not the wave objects: it ends at 6 although
            // Waves[6] is out as well.
            Assert.Equal(step + 1, M.WavesReleased);
        }
        // The second mixed wave comes with the first.
        Assert.True(Waves[6].ActiveSelf);
    }

    /// <summary>
    /// Minutes wrap at the hour and hours are not shown: 3661 s is 61 minutes and 1 second, which
    /// reads 01:01.
    /// </summary>
    [Theory]
    [InlineData(200, "03:20")]
    [InlineData(59, "00:59")]
    [InlineData(0, "00:00")]
    [InlineData(3661, "01:01")]
    public void The_countdown_reads_minutes_and_seconds(int seconds, string text) => Assert.Equal(text, GameManager.Method1(seconds));

    [Fact]
    public void Time_up_plays_the_voice_and_ends_the_game_two_seconds_later_once()
    {
        // About 1.9 s of the 12 pass before the start panel, leaving some 10.1 s of play. The
        // waits of 2.5 s and 8 s therefore end about 0.4 s after time runs out, inside the two
        // seconds before the game over panel.
        Configure = m => m.timeLeft = 12f;
        Open();
        StartPlaying();
        Seconds(2.5f);
        Assert.True(M.timer!.ActiveSelf);
        Seconds(8f);
        Assert.False(M.timer.ActiveSelf);
        Assert.Equal(0f, M.timeLeft);
        Assert.True(M.gameovercall!.GetComponent<Dustline.Engine.Audio.AudioSource>()!.Enabled);
        Assert.Equal("00:00", M.timerLabel!.Text);
        Assert.False(M.GameOverPanel!.ActiveSelf);
        Seconds(2.1f);
        Assert.True(M.GameOverPanel.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // Comparing the whole list also proves that the request was made once.
        Assert.Equal([Adspref.GameEnd], Ads);
    }

    [Fact]
    public void Death_offers_the_respawn_and_respawn_restores_the_player_and_stops_the_countdown()
    {
        Open();
        StartPlaying();
        // Puts the kill notice up first, so that its hiding at death can be seen.
        KillByPlayer();
        Assert.True(M.killcountpanel!.ActiveSelf);
        PlayerDies();
        Host.Frame();
        Assert.True(M.PlayerRespwanPanel!.ActiveSelf);
        Assert.False(M.killcountpanel.ActiveSelf);
        Assert.False(Rig.Player.ActiveSelf);
        Assert.False(M.crosshair!.ActiveSelf);
        Assert.True(Countdown.Running);
        // The world keeps running during the offer, unlike under the start and pause panels.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Rig.Weapons.ActiveSelf);
        Seconds(3.2f);
        Assert.Equal("07", Countdown.uiText!.Text);

        M.Respawn();
        Host.Frame();
        Assert.True(Rig.Player.ActiveSelf);
        Assert.False(M.PlayerRespwanPanel.ActiveSelf);
        Assert.False(Countdown.Running);
        Assert.True(M.crosshair.ActiveSelf);
        // The player object is active within a frame, but its health and place are checked only
        // after this wait.
        Seconds(1.1f);
        Assert.False(Rig.Controller.dead);
        Assert.Equal(Rig.Controller.maxHitPoints, Rig.Controller.hitPoints);
        Assert.Equal(new Vector3(5f, 1.05f, 5f), Rig.Player.Transform.Position, new Vector3Comparer(0.3f));
        // The gun is back in the hands and fires.
        Assert.True(Rig.Weapons.ActiveSelf);
        var pistol = Rig.WeaponList[WeaponRack.PistolSlot];
        var rounds = pistol.bulletsLeft;
        // Fire is pressed and held for a single frame, then released, so exactly one round may be
        // gone ten frames later.
        Rig.Input.firePress = Rig.Input.fireHold = true;
        Host.Frame();
        Rig.Input.firePress = Rig.Input.fireHold = false;
        Host.Frame(10);
        Assert.Equal(rounds - 1, pistol.bulletsLeft);
        // A moment's grace after coming back, then blows hurt again.
        Rig.Controller.ApplyDamage(30f);
        // Damage is ignored during the grace time. Waiting the full RespawnGraceTime from here is
        // sure to outlast it, since part had already passed, and the same blow then costs 30
        // points.
        Assert.Equal(Rig.Controller.maxHitPoints, Rig.Controller.hitPoints);
        Seconds(GameManager.RespawnGraceTime);
        Rig.Controller.ApplyDamage(30f);
        Assert.Equal(Rig.Controller.maxHitPoints - 30f, Rig.Controller.hitPoints);
        // The countdown that was stopped never ends the game.
        Seconds(12f);
        Assert.False(M.GameOverPanel!.ActiveSelf);
        Assert.False(M.Ended);
    }

    [Fact]
    public void Letting_the_respawn_offer_run_out_ends_the_game_with_the_respawn_panel_hidden()
    {
        Open();
        StartPlaying();
        KillByPlayer(2);
        PlayerDies();
        // Brackets the end of the offer: the game is still on after 10.5 s and over by 11.5 s.
        Seconds(10.5f);
        Assert.False(M.GameOverPanel!.ActiveSelf);
        Seconds(1f);
        Assert.True(M.GameOverPanel.ActiveSelf);
        Assert.False(M.PlayerRespwanPanel!.ActiveSelf);
        Assert.Equal("2", M.killedenemies!.Text);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal([Adspref.GameEnd], Ads);
    }

    [Fact]
    public void Time_running_out_during_the_respawn_offer_ends_the_game_once_and_a_late_respawn_does_nothing()
    {
        // About 3.1 s remain when play starts. Adding the two seconds before the panel gives some
        // 5.1 s, so the 6 s wait sees the countdown end the game well before the respawn offer
        // would.
        Configure = m => m.timeLeft = 5f;
        Open();
        StartPlaying();
        PlayerDies();
        Seconds(6f);
        Assert.True(M.GameOverPanel!.ActiveSelf);
        Assert.False(M.PlayerRespwanPanel!.ActiveSelf);
        Assert.False(Countdown.Running);
        // None of these buttons may revive the player, restart time or open a panel once the game
        // has ended. The 90 frames give a delayed effect the chance to show.
        M.Respawn();
        M.okpausebtn();
        M.GamePausebtn();
        M.okbtn();
        Host.Frame(90);
        Assert.False(Rig.Player.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(M.GamePausePanel!.ActiveSelf);
        Assert.Equal([Adspref.GameEnd], Ads);
    }

    [Fact]
    public void A_respawn_click_with_no_offer_up_does_nothing()
    {
        Open();
        StartPlaying();
        M.Respawn();
        Host.Frame(90);
        Assert.True(Rig.Player.ActiveSelf);
        Assert.Equal(Rig.Controller.maxHitPoints, Rig.Controller.hitPoints);
        Assert.True(M.crosshair!.ActiveSelf);
    }

    [Fact]
    public void Pause_stops_the_world_and_the_countdown_and_asks_for_an_interstitial_and_resume_goes_on()
    {
        Open();
        StartPlaying();
        M.GamePausebtn();
        Host.Frame();
        // Read after the pause has taken hold, so the two seconds that follow must leave it
        // exactly equal.
        var left = M.timeLeft;
        Seconds(2f);
        Assert.Equal(left, M.timeLeft);
        Assert.True(M.GamePausePanel!.ActiveSelf);
        Assert.False(M.touchControls!.ActiveSelf);
        Assert.Equal([Adspref.GamePause], Ads);
        M.okpausebtn();
        Seconds(1f);
        Assert.True(M.timeLeft < left);
        Assert.False(M.GamePausePanel.ActiveSelf);
        Assert.True(M.touchControls.ActiveSelf);
    }

    [Fact]
    public void An_empty_trigger_pull_shows_the_reload_hint_for_half_a_second()
    {
        Open();
        StartPlaying();
        Dustline.Kits.Missions.MissionLink.ReportEmptyMagazine();
        Assert.True(M.reloadingclip!.ActiveSelf);
        // The checks at 0.4 s and 0.6 s bracket the half second for which the hint stays.
        Seconds(0.4f);
        Assert.True(M.reloadingclip.ActiveSelf);
        Seconds(0.2f);
        Assert.False(M.reloadingclip.ActiveSelf);
    }

    [Theory]
    [InlineData("Restart", SceneNames.Survival)]
    [InlineData("Gameover", SceneNames.MainMenu)]
    public void The_game_over_buttons_lead_to_a_new_game_or_the_menu(string button, string scene)
    {
        Open();
        StartPlaying();
        M.GameOver();
        // The two methods differ from GameOver and from each other in effect: Restart loads the
        // survival scene again, while Gameover goes to the main menu.
        if (button == "Restart") M.Restart();
        else M.Gameover();
        Host.Frame(2);
        Assert.Equal(scene, Host.SceneName);
        // The scene name alone would match even if nothing had happened, so a second build is what
        // proves the restart.
        if (button == "Restart") Assert.Equal(2, Builds);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Treats points as equal when they lie within the tolerance, since the respawned player
        /// need not stand on the exact spot.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equal values must share a hash code, and nearness cannot be split into buckets without
        /// parting some close points, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

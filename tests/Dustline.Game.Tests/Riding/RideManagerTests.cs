/*
 * Checks the rules of a ride in a headless Level1: countdown, scoring, crashes, finish and pause.
 * Drive supplies the preferences that choose the ride type and the opening balance. Some tests
 * hold keys and ride, while others disable the bike or its input and call the methods directly, so
 * that speeds and sums are exact. Pausing and finishing both show as a time scale of 0, which the
 * tests read along with the panels, the sounds and the saved balance.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Riding;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Riding;

/// <summary>The ride manager: drive types, the checkpoint countdown, awards, crashes, the finish and the pause screen.</summary>
public sealed class RideManagerTests
{
    private static Dictionary<string, object> Drive(int type, int coins = 0) => new() { ["SelectedDriveType"] = type, ["TotalScores"] = coins };

    /// <summary>
    /// Types 0 and 2 count down, and types 0 and 1 have traffic, so the four rows cover each
    /// combination.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    [InlineData(3, false, false)]
    public void Drive_types_choose_the_countdown_and_the_traffic(int type, bool timed, bool traffic)
    {
        using var f = new RideFixture(prefs: Drive(type));
        // Three whole seconds pass, taking 30 to 27, and the extra 0.2 s keeps the check clear of
        // a tick. An untimed ride stays at 30.
        f.Host.RunSeconds(3.2f);
        Assert.Equal(timed, f.Manager.timeTrialMenu!.ActiveSelf);
        Assert.Equal(traffic, SceneObject.FindObjectOfType<VehicleSpawner>() != null);
        Assert.Equal(timed ? 27 : 30, f.Manager.checkpointTime);
    }

    [Fact]
    public void A_checkpoint_restarts_the_count_and_stops_the_warning()
    {
        using var f = new RideFixture(prefs: Drive(2));
        var m = f.Manager;
        // Without input the bike is not driven on to a checkpoint, which would restart the count.
        f.Input.Enabled = false;
        // After 22 full ticks the count is 30 - 22 = 8, low enough for the warning to sound.
        f.Host.RunSeconds(22.5f);
        Assert.Equal(8, m.checkpointTime);
        Assert.Equal("8 s", m.timeCountText!.Text);
        Assert.True(m.audioSourceTime!.IsPlaying);
        m.CheckpointTime(30);
        Assert.Equal(30, m.checkpointTime);
        Assert.False(m.audioSourceTime.IsPlaying);
    }

    [Fact]
    public void The_countdown_at_zero_ends_a_timed_ride_with_the_coins_earned()
    {
        using var f = new RideFixture(prefs: Drive(2, coins: 500));
        f.Input.Enabled = false;
        // A stopped bike reaches no checkpoint, and with a speed of 0 the manager adds nothing to
        // the award, so exactly 100 is earned.
        f.Bike.Enabled = false;
        f.Bike.currentSpeed = 0f;
        f.Manager.AddScore(100);
        // The limit is 40 seconds of frames at 60 a second, ten more than the countdown needs.
        Assert.True(f.Host.RunUntil(() => f.Manager.IsFinished, 40 * 60));
        Assert.True(f.Manager.TimedOut);
        Assert.Equal(0, f.Manager.checkpointTime);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Manager.finishMenu!.ActiveSelf);
        Assert.Equal("TIME UP", f.Manager.finishTitle!.Text);
        // The finish screen shows what this ride earned, while the saved balance also includes the
        // 500 from before.
        Assert.Equal("+100", f.Manager.earnedText!.Text);
        Assert.Equal(600, Prefs.GetInt("TotalScores"));
    }

    /// <summary>
    /// A pass pays 100 + 2 x speed, and the manager adds the speed again: at 50 that is 200 + 50 =
    /// 250, at 43 it is 186 + 43 = 229. A wheelie adds 100. At 42 nothing is paid, so the lowest
    /// paying speed lies between 42 and 43.
    /// </summary>
    [Theory]
    [InlineData(42f, false, 0)]
    [InlineData(50f, false, 250)]
    [InlineData(50f, true, 350)]
    [InlineData(43f, false, 229)]
    public void A_fast_pass_pays_into_the_balance_once(float speed, bool wheelie, int paid)
    {
        using var f = new RideFixture(prefs: Drive(3, coins: 1000));
        var bike = f.Bike;
        bike.Enabled = false;
        bike.currentSpeed = speed;
        bike.isWheelie = wheelie;
        var trigger = new SceneObject("Pass").AddComponent<ScoreTrigger>();
        f.Host.Frame();
        trigger.Pass(bike);
        // The second call must add nothing, because a paid pass is marked as entered.
        trigger.Pass(bike);
        Assert.Equal(1000 + paid, Prefs.GetInt("TotalScores"));
        Assert.Equal(paid > 0, trigger.entered);
        // A pass ignored for low speed still pays on a later, faster entry.
        bike.currentSpeed = 60f;
        trigger.Pass(bike);
        Assert.True(trigger.entered);
    }

    [Fact]
    public void Passes_close_together_float_their_scores_a_line_apart_and_the_balance_shows_the_sum()
    {
        using var f = new RideFixture(prefs: Drive(3, coins: 998_000));
        var bike = f.Bike;
        bike.Enabled = false;
        bike.currentSpeed = 150f;
        var passes = Enumerable.Range(0, 3).Select(_ => new SceneObject("Pass").AddComponent<ScoreTrigger>()).ToList();
        f.Host.Frame();
        foreach (var pass in passes)
        {
            pass.Pass(bike);
            // Six frames are 0.1 s, so the earlier scores are still floating when the next one
            // appears.
            f.Host.Frame(6);
        }
        // Sorting by height puts neighbours side by side, so comparing each score with the one
        // below it covers every pair.
        var floating = SceneObject.FindObjectsOfType<ScoreAnimation>().Select(a => a.Transform.LocalPosition.Y).Order().ToList();
        Assert.Equal(3, floating.Count);
        for (var i = 1; i < floating.Count; i++)
            Assert.True(floating[i] - floating[i - 1] >= CollisionController.ScoreLineGap - 1e-3f, $"scores at {string.Join(", ", floating)} overlap");
        // Each pass pays 100 + 2 x 150, and the manager adds the speed: 550 three times.
        Assert.Equal("999,650", f.Manager.totalScoreText!.Text);
        // By now each score has finished its animation and must have removed itself.
        f.Host.RunSeconds(1.5f);
        Assert.Empty(SceneObject.FindObjectsOfType<ScoreAnimation>());
    }

    [Fact]
    public void Three_crashes_end_the_ride_and_a_finished_ride_cannot_be_resumed()
    {
        using var f = new RideFixture(prefs: Drive(1));
        var crash = f.Crash;
        for (var i = 1; i <= 3; i++)
        {
            crash.Dead();
            Assert.True(crash.IsDown);
            Assert.True(f.Manager.healthImage!.ActiveSelf);
            Assert.False(f.Bike.Enabled);
            // The extra 0.1 s steps past the respawn moment. After the first two crashes the bike
            // is back, and after the third the ride is over.
            f.Host.RunSeconds(crash.respawnTime + 0.1f);
            if (i < 3)
            {
                Assert.False(crash.IsDown);
                Assert.True(f.Bike.Enabled);
                Assert.Equal(0f, f.Bike.Transform.Position.X);
                // A respawned bike rides on the ghost layer until the grace time is over, then
                // returns to its normal layer.
                Assert.Equal(RideWorld.GhostLayer, f.Bike.SceneObject.Layer);
                f.Host.RunSeconds(crash.graceTime + 0.1f);
                Assert.Equal(RideWorld.BikeLayer, f.Bike.SceneObject.Layer);
            }
        }
        Assert.True(f.Manager.IsFinished);
        Assert.True(f.Manager.finishMenu!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // Neither Resume nor Escape may act on a finished ride: time stays stopped and the pause
        // screen stays closed.
        f.Pause.Resume();
        Assert.Equal(0f, Time.TimeScale);
        RideFixture.Key(Key.Escape, true);
        f.Host.Frame();
        RideFixture.Key(Key.Escape, false);
        Assert.False(f.Pause.IsPaused);
    }

    [Fact]
    public void A_crash_freezes_the_traffic_and_the_respawn_frees_what_is_left()
    {
        using var f = new RideFixture(prefs: Drive(1));
        // Gives the spawner time to put cars on the road, as the test needs at least one to
        // freeze.
        f.Host.RunSeconds(2f);
        var cars = SceneObject.FindAllWithTag(RideTags.TrafficCar);
        Assert.NotEmpty(cars);
        f.Crash.Dead();
        // A kinematic body is not moved by forces, so this flag is what freezes a car.
        Assert.All(cars, c => Assert.True(c.GetComponent<Dustline.Engine.Physics.Rigidbody>()!.IsKinematic));
        Assert.False(SceneObject.FindObjectOfType<VehicleSpawner>()!.isActive);
        // One frozen car disappears before the respawn, which must then free the others without
        // failing on the missing one.
        SceneObject.Destroy(cars[0]);
        f.Host.RunSeconds(3.2f);
        Assert.All(cars.Skip(1), c => Assert.False(c.GetComponent<Dustline.Engine.Physics.Rigidbody>()!.IsKinematic));
        Assert.True(SceneObject.FindObjectOfType<VehicleSpawner>()!.isActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_holds_the_music_the_engine_and_the_horn_until_the_ride_goes_on(bool resumeWithButton)
    {
        using var f = new RideFixture(prefs: Drive(1));
        var engine = f.Bike.GetComponent<VehicleAudio>()!.engineSource!;
        var music = SceneObject.Find("Ride music")!.GetComponent<Dustline.Engine.Audio.AudioSource>()!;
        var horn = f.Input.hornSource!;
        // Space is held so that the horn, too, is sounding when the pause begins.
        RideFixture.Key(Key.Space, true);
        f.Host.Frame(2);
        Assert.True(engine.IsPlaying && music.IsPlaying && horn.IsPlaying);
        RideFixture.Key(Key.Escape, true);
        f.Host.Frame();
        RideFixture.Key(Key.Escape, false);
        f.Host.Frame();
        Assert.True(f.Pause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(engine.IsPaused && music.IsPaused, "the ride's sounds play on under the pause screen");
        Assert.False(horn.IsPlaying, "the horn sounds under the pause screen");
        // The playing positions are kept to show that a second under the pause screen does not
        // move them.
        var (engineAt, musicAt) = (engine.Time, music.Time);
        // Space still held: the pause screen takes no riding input.
        f.Host.RunSeconds(1f);
        Assert.False(horn.IsPlaying);
        Assert.Equal((engineAt, musicAt), (engine.Time, music.Time));
        RideFixture.Key(Key.Space, false);
        if (resumeWithButton) Assert.True(UiQuery.Click(UiQuery.FindShown("Resume")!));
        else RideFixture.Key(Key.Escape, true);
        f.Host.Frame();
        // Escape is released in both cases; after the button was used this changes nothing.
        RideFixture.Key(Key.Escape, false);
        f.Host.Frame(3);
        Assert.False(f.Pause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(engine.IsPlaying && music.IsPlaying);
        // Space went up during the pause, so the horn stays silent although it was sounding
        // before.
        Assert.False(horn.IsPlaying);
        // Four frames, about 0.07 s, have run since resuming, so the music may be slightly past
        // its old position but not behind it.
        Assert.True(music.Time > musicAt && music.Time < musicAt + 0.5f, "the music starts over instead of going on");
        Assert.True(engine.Volume > 0f);
    }

    [Fact]
    public void A_throttle_let_go_during_the_pause_is_let_go_when_the_ride_goes_on()
    {
        using var f = new RideFixture(prefs: new Dictionary<string, object> { ["SelectedDriveType"] = 1, ["ThrottleMode"] = 1 });
        RideFixture.Key(Key.W, true);
        f.Host.RunSeconds(2f);
        Assert.True(f.Bike.isThrottle);
        f.Pause.Pause();
        f.Host.Frame();
        // The key goes up while riding input is on hold, so the throttle has to be brought up to
        // date once the ride goes on.
        RideFixture.Key(Key.W, false);
        f.Host.Frame(2);
        f.Pause.Resume();
        f.Host.Frame(2);
        Assert.False(f.Bike.isThrottle, "the bike rides on with no key held");
    }

    [Fact]
    public void The_pause_screen_saves_the_steering_gain_and_the_keyboard_switch()
    {
        using var f = new RideFixture(prefs: Drive(1));
        // No frame runs before the checks, so setting the slider must save the value, pass it to
        // the bike and update the label at once.
        f.Pause.steerSpeed!.Value = 20f;
        Assert.Equal(20f, Prefs.GetFloat("SteerSpeed"));
        Assert.Equal(20f, f.Bike.steerSpeed);
        Assert.Equal("20", f.Pause.steerValueText!.Text);
        f.Pause.useKeyboard!.IsOn = false;
        f.Host.Frame(2);
        Assert.Equal(0, Prefs.GetInt("UseKeyboard"));
        // With the keyboard switched off the on-screen controls have to appear.
        Assert.True(f.Input.controlsParent!.ActiveSelf);
    }

    [Fact]
    public void Exit_goes_to_the_main_menu_while_the_build_has_no_riding_menu()
    {
        using var f = new RideFixture(prefs: Drive(1));
        f.Pause.garageName = "Paddock"; // a riding menu this build does not have
        f.Pause.Pause();
        f.Pause.Exit();
        f.Host.Frame(3);
        // Pause stopped time, and Exit must start it again or the menu would open frozen.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Dustline.Game.Shell.SceneNames.MainMenu, f.Host.SceneName);
    }

    [Fact]
    public void Reaching_each_segment_restarts_the_countdown()
    {
        using var f = new RideFixture(prefs: Drive(2));
        RideFixture.Key(Key.W, true);
        // Twelve seconds of full throttle, long enough to pass three segments.
        for (var i = 0; i < 12 * 60; i++)
        {
            foreach (var car in SceneObject.FindAllWithTag(RideTags.TrafficCar)) SceneObject.Destroy(car);
            f.Host.Frame();
        }
        RideFixture.Key(Key.W, false);
        Assert.True(f.Bike.Transform.Position.Z > 3f * Dustline.Game.Scenes.Riding.RoadSegments.Length);
        // Without a restart the count would stand at 30 - 12 = 18. At least 27 means a segment was
        // reached within about the last three seconds.
        Assert.True(f.Manager.checkpointTime >= 27, $"count {f.Manager.checkpointTime}");
        Assert.False(f.Manager.IsFinished);
    }

    [Fact]
    public void Space_sounds_the_horn_while_held()
    {
        using var f = new RideFixture(prefs: Drive(3));
        var horn = f.Input.hornSource!;
        Assert.NotNull(horn.Clip);
        RideFixture.Key(Key.Space, true);
        f.Host.Frame(2);
        Assert.True(horn.IsPlaying);
        // The horn follows the key, so it must stop soon after the release and not play its clip
        // to the end.
        RideFixture.Key(Key.Space, false);
        f.Host.Frame(2);
        Assert.False(horn.IsPlaying);
    }

    [Fact]
    public void The_panels_buttons_resume_and_ride_again()
    {
        using var f = new RideFixture(prefs: Drive(1));
        f.Pause.Pause();
        f.Host.Frame();
        Assert.True(UiQuery.Click(UiQuery.FindShown("Resume")!));
        f.Host.Frame();
        Assert.False(f.Pause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        f.Manager.EndGame();
        f.Host.Frame();
        // The old manager is kept because f.Manager searches again after the reload. A different
        // object proves that the level was built anew.
        var finished = f.Manager;
        Assert.True(UiQuery.Click(UiQuery.FindShown("Ride Again")!));
        f.Host.Frame(3);
        Assert.Equal(SceneNames.Level1, f.Host.SceneName);
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotSame(finished, f.Manager);
        Assert.False(f.Manager.IsFinished);
    }
}

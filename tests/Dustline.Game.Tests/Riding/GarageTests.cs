/*
 * Tests the garage's purchases, choices, settings and navigation in the real scenes. GarageTests
 * plays one whole trip from a script of button presses, while GarageMenuTests mostly calls the
 * handlers directly to reach single cases. Two balances are in play: the inherited Coins reads
 * TotalScores, which pays for bikes, and PrefKeys.Coins pays for levels and drive types.
 * Preferences are written before Open, because the scenes act on them as they load, and the first
 * opening of the garage also writes defaults and pays a grant.
 */
using Dustline.Engine.Storage;
using Dustline.Game.Riding;
using Dustline.Game.Riding.Menus;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Shell;

namespace Dustline.Game.Tests.Riding;

/// <summary>The garage over the real build, played through its buttons as a player would.</summary>
public sealed class GarageTests : ShellFixture
{
    /// <summary>
    /// Climbs from the test's output directory to the folder holding Dustline.slnx, so the script
    /// is found at whatever depth the build puts the output. Without such a folder the climb ends
    /// in null and the assertion fails.
    /// </summary>
    private static string Script(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dustline.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir.FullName, "tests/Dustline.Game.Tests/Riding", name));
    }

    private static BikeSelect Bikes => Find<BikeSelect>();

    private static LevelSelect Levels => Find<LevelSelect>();

    private static LevelType DriveTypes => Find<LevelType>();

    /// <summary>
    /// This is the ride's own balance. The inherited Coins is a different one, stored under
    /// TotalScores.
    /// </summary>
    private static int RideCoins => Prefs.GetInt(PrefKeys.Coins);

    [Fact]
    public void From_the_main_menu_a_bike_is_bought_Level1_ridden_and_the_way_back_leads_home()
    {
        Prefs.SetString(PrefKeys.Name, "Tester");
        Prefs.SetInt(PrefKeys.TotalScores, 3000);
        Prefs.SetInt(PrefKeys.Coins, 1000);
        Open(SceneNames.MainMenu);
        var scenes = new List<string>();
        var player = Host.PlayScript(Script("garage-ride.script"));
        Assert.True(Host.RunUntil(() =>
        {
            // A scene is added when it differs from the last one seen, so the list holds the route
            // and not one entry per frame.
            if (scenes.Count == 0 || scenes[^1] != Host.SceneName) scenes.Add(Host.SceneName);
            return player.Finished;
        }, 60 * 20));
        Assert.True(RunUntilScene(SceneNames.MainMenu));
        Assert.Equal(0, player.FailedSteps);
        // The route is recorded while the script plays, so the return to the main menu has to
        // happen before the script finishes.
        Assert.Equal([SceneNames.MainMenu, SceneNames.Garage, SceneNames.Level1, SceneNames.Garage, SceneNames.MainMenu], scenes);
        Assert.Equal(PrefKeys.Yes3, Prefs.GetInt("Bike1"));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentBike));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.SelectedDriveType));
        // The first garage visit adds the starting grant to the 3000, and bike 1 is paid from the
        // sum. The match is exact, so any score earned on the scripted ride would break it.
        Assert.Equal(3000 + GarageScene.StartingScore - RideBikes.All[1].Price, Coins);
        Assert.Equal(1000 - GarageScene.DriveTypePrices[1], RideCoins);
        // The time scale is static and outlives a scene, so a value left at 0 by the ride would
        // freeze the menu.
        Assert.Equal(1f, Dustline.Engine.Core.Time.TimeScale);
    }
}

/// <summary>The garage's lists and first run, through their handlers.</summary>
public sealed class GarageMenuTests : ShellFixture
{
    private static BikeSelect Bikes => Find<BikeSelect>();

    private static LevelSelect Levels => Find<LevelSelect>();

    private static LevelType DriveTypes => Find<LevelType>();

    [Fact]
    public void The_first_run_defaults_are_written_once_and_the_grant_paid_once()
    {
        Open(SceneNames.Garage);
        Assert.Equal(PrefKeys.Yes3, Prefs.GetInt(PrefKeys.FirstRun));
        // The first bike, level and drive type are owned from the start, marked with the same Yes3
        // value that switches music and vibration on.
        foreach (var key in new[] { PrefKeys.Music, "Level0", "DriveType0", PrefKeys.Vibrate, "Bike0" })
            Assert.Equal(PrefKeys.Yes3, Prefs.GetInt(key));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.ThrottleMode));
        Assert.Equal(0.7f, Prefs.GetFloat(PrefKeys.MusicVolume));
        Assert.Equal(0.7f, Prefs.GetFloat(PrefKeys.FXVolume));
        Assert.Equal(14f, Prefs.GetFloat(PrefKeys.SteerSpeed));
        Assert.Equal(GarageScene.StartingScore, Coins);
        // The volume is moved off its default before the second opening. Defaults written again
        // would put 0.7 back, and a second grant would double the balance.
        Prefs.SetFloat(PrefKeys.MusicVolume, 0.2f);
        Open(SceneNames.Garage);
        Assert.Equal(GarageScene.StartingScore, Coins);
        Assert.Equal(0.2f, Prefs.GetFloat(PrefKeys.MusicVolume));
    }

    /// <summary>
    /// An offset of 0 gives the player exactly the price, and -1 leaves one coin too few.
    /// </summary>
    [Theory]
    [InlineData("bike", 0)]
    [InlineData("bike", -1)]
    [InlineData("level", 0)]
    [InlineData("level", -1)]
    [InlineData("drive", 0)]
    [InlineData("drive", -1)]
    public void A_purchase_succeeds_at_exactly_the_price_and_not_one_below_from_its_own_balance(string list, int offset)
    {
        var (price, balanceKey, otherKey, ownKey) = list switch
        {
            "bike" => (RideBikes.All[1].Price, PrefKeys.TotalScores, PrefKeys.Coins, "Bike1"),
            "level" => (GarageScene.LevelPrices[1], PrefKeys.Coins, PrefKeys.TotalScores, "Level1"),
            _ => (GarageScene.DriveTypePrices[1], PrefKeys.Coins, PrefKeys.TotalScores, "DriveType1"),
        };
        // Marking the first run as done keeps the starting grant out of the balance, which would
        // otherwise exceed the price and hide the limit being tested.
        Prefs.SetInt(PrefKeys.FirstRun, PrefKeys.Yes3);
        Prefs.SetInt(balanceKey, price + offset);
        // A full second balance shows that the purchase neither draws on it nor uses it to cover
        // the missing coin.
        Prefs.SetInt(otherKey, 50_000);
        Open(SceneNames.Garage);
        switch (list)
        {
            case "bike":
                Bikes.SelectBike(1);
                Bikes.BuyCurrentBike();
                break;
            case "level":
                Levels.SelectLevel(1);
                Levels.BuySelectedLevel();
                break;
            default:
                DriveTypes.SelectItem(1);
                DriveTypes.BuySelectedItem();
                break;
        }
        var bought = offset == 0;
        Assert.Equal(bought ? PrefKeys.Yes3 : 0, Prefs.GetInt(ownKey));
        Assert.Equal(bought ? 0 : price + offset, Prefs.GetInt(balanceKey));
        Assert.Equal(50_000, Prefs.GetInt(otherKey));
        // A purchase also makes the item the current choice. After a refused one the key still
        // reads 0.
        Assert.Equal(bought ? 1 : 0, Prefs.GetInt(list switch { "bike" => PrefKeys.CurrentBike, "level" => PrefKeys.CurrentLevel, _ => PrefKeys.CurrentDriveType }));
    }

    [Fact]
    public void Selecting_a_locked_item_keeps_the_saved_choice_and_a_locked_level_does_not_start()
    {
        // On a first run just item 0 of each list is owned, so the indices selected below are all
        // locked.
        Open(SceneNames.Garage);
        Bikes.SelectBike(3);
        Levels.SelectLevel(2);
        DriveTypes.SelectItem(3);
        DriveTypes.SelectDriveType();
        Levels.StartLevel();
        // A few frames give a scene change time to take effect, if one had been requested.
        Host.Frame(3);
        Assert.Equal(SceneNames.Garage, Host.SceneName);
        // HasKey is used because a missing key reads as 0, so comparing values would not notice a
        // written 0.
        Assert.False(Prefs.HasKey(PrefKeys.CurrentBike));
        Assert.False(Prefs.HasKey(PrefKeys.CurrentLevel));
        Assert.False(Prefs.HasKey(PrefKeys.SelectedDriveType));
        Assert.True(Shown(Bikes.buyButton));
        Assert.False(Shown(Bikes.buyButton1));
    }

    [Fact]
    public void Confirming_a_drive_type_stores_it_for_the_ride_and_the_difficulty_starts_the_chosen_road()
    {
        // With the first run marked as done no defaults are written, so the level and drive type
        // used here are unlocked by hand.
        Prefs.SetInt(PrefKeys.FirstRun, PrefKeys.Yes3);
        Prefs.SetInt("Level2", PrefKeys.Yes3);
        Prefs.SetInt("DriveType2", PrefKeys.Yes3);
        Open(SceneNames.Garage);
        Levels.SelectLevel(2);
        DriveTypes.SelectItem(2);
        DriveTypes.SelectDriveType();
        // The ride reads SelectedDriveType, while CurrentDriveType is the garage list's own
        // choice. After confirming, both must hold 2.
        Assert.Equal(2, Prefs.GetInt(PrefKeys.SelectedDriveType));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.CurrentDriveType));
        // Choosing the difficulty is what starts the ride. List indices count from zero, so level
        // 2 opens the Level3 scene.
        Find<GameMode>().SelectDifficulty(2);
        Assert.True(Shown(Levels.Loading));
        Assert.True(RunUntilScene(SceneNames.Level3, 600));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Difficulty));
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(42)]
    public void Saved_choices_out_of_range_are_clamped_and_the_garage_opens(int saved)
    {
        foreach (var key in new[] { PrefKeys.CurrentBike, PrefKeys.CurrentLevel, PrefKeys.CurrentDriveType }) Prefs.SetInt(key, saved);
        Open(SceneNames.Garage);
        // Counted before the drive-type list is activated, so this covers the garage's own
        // opening.
        Assert.Equal(0, LogLines.Count(l => l.Level == Dustline.Engine.Core.LogLevel.Error));
        DriveTypes.SceneObject.SetActive(true); // the drive-type list starts when it is first shown
        Host.Frame();
        // A flag and not an index: 0 expects the first item of each list, 1 the last. A saved -5
        // gives index 0, and 42 gives Count - 1.
        var last = saved < 0 ? 0 : 1;
        Assert.Equal(last == 0 ? 0 : RideBikes.All.Count - 1, Bikes.currentID);
        Assert.Equal(last == 0 ? 0 : Levels.Count - 1, Levels.currentID);
        Assert.Equal(last == 0 ? 0 : DriveTypes.Count - 1, DriveTypes.currentID);
        Assert.NotNull(Bikes.OnShow);
    }

    [Fact]
    public void The_debug_keys_do_nothing_outside_developer_mode()
    {
        Open(SceneNames.Garage);
        var coins = Coins;
        // Both keys stay down for two frames, and neither the balance nor the first-run flag may
        // change.
        Dustline.Engine.Input.Input.InjectKey(Dustline.Engine.Input.Key.E, true);
        Dustline.Engine.Input.Input.InjectKey(Dustline.Engine.Input.Key.H, true);
        Host.Frame(2);
        Assert.False(GarageSettings.DeveloperMode.Value);
        Assert.Equal(coins, Coins);
        Assert.Equal(PrefKeys.Yes3, Prefs.GetInt(PrefKeys.FirstRun));
    }

    [Theory]
    [InlineData("Highway Rider", true)]
    [InlineData("Daily Reward Box", false)]
    public void A_clicked_house_banner_for_the_riding_game_leads_to_the_garage(string promotion, bool toGarage)
    {
        Prefs.SetString(PrefKeys.Name, "Tester");
        Open(SceneNames.MainMenu);
        // Single throws when a title is missing or appears twice, so a renamed promotion fails
        // here and does not slip past the scene check.
        Dustline.Game.Ads.HouseAdRouting.Open(Dustline.Kits.AdNetwork.HousePromotions.All.Single(p => p.Title == promotion));
        Host.Frame(3);
        Assert.Equal(toGarage ? SceneNames.Garage : SceneNames.MainMenu, Host.SceneName);
    }

    [Fact]
    public void Escape_closes_the_settings_then_steps_back_through_the_garage_and_leaves_for_the_main_menu()
    {
        Open(SceneNames.Garage);
        Click("RideBike");
        Click("NextLevel");
        Click("Settings");
        // The release gets its own frame so that the next call counts as a fresh press. Each press
        // undoes one layer: settings, drive types, levels, then the garage itself.
        void Escape()
        {
            Dustline.Engine.Input.Input.InjectKey(Dustline.Engine.Input.Key.Escape, true);
            Host.Frame();
            Dustline.Engine.Input.Input.InjectKey(Dustline.Engine.Input.Key.Escape, false);
            Host.Frame();
        }
        Escape();
        Assert.False(Shown("GarageSettingsPanel"));
        Assert.True(Shown("DriveTypeCard0"));
        Escape();
        Assert.True(Shown("LevelCard0"));
        Escape();
        Assert.True(Shown("BikeCard0"));
        Escape();
        Assert.True(RunUntilScene(SceneNames.MainMenu));
    }

    [Theory]
    [InlineData(0, 40)]
    [InlineData(1, 30)]
    [InlineData(2, 21)]
    public void The_difficulty_sets_the_checkpoint_countdown_of_a_timed_ride(int difficulty, int seconds)
    {
        Prefs.SetInt(PrefKeys.Difficulty, difficulty);
        Prefs.SetInt(PrefKeys.SelectedDriveType, 0);
        Open(SceneNames.Level1);
        var manager = Find<GameManagerin>();
        Assert.Equal(seconds, manager.checkpointTime);
        // A checkpoint passes the base count of 30, and the manager turns it into the count for
        // the difficulty: 40 at 0, 30 at 1 and 21 at 2.
        manager.CheckpointTime(30);
        Assert.Equal(seconds, manager.checkpointTime);
    }

    [Fact]
    public void Realistic_control_saved_after_the_frame_lets_the_bike_drift_further_after_a_tap()
    {
        Open(SceneNames.Garage);
        // The control buttons sit on a panel that is shown by hand here, and the frame after it
        // lets the panel start before the click.
        Find<GameMode>().SceneObject.SetActive(true);
        Host.Frame();
        Click("RealisticControl");
        Host.Frame();
        Assert.Equal(PrefKeys.Yes3, Prefs.GetInt(PrefKeys.RealisticControl));
        // Returns how far the bike moves sideways from the start of a 0.3 s tap until 1.5 s after
        // it, with the throttle held throughout. The 4 s run-up gives both runs the same speed to
        // start from.
        float Drift(bool realistic)
        {
            using var f = new RideFixture(prefs: new Dictionary<string, object> { [PrefKeys.SelectedDriveType] = 3, [PrefKeys.RealisticControl] = realistic ? 3 : 0 });
            Assert.Equal(realistic ? BikeController.RealisticSideGrip : BikeController.SideGrip, f.Bike.sideGrip);
            RideFixture.Key(Dustline.Engine.Input.Key.W, true);
            f.Host.RunSeconds(4f);
            var x0 = f.Bike.Transform.Position.X;
            RideFixture.Key(Dustline.Engine.Input.Key.D, true);
            f.Host.RunSeconds(0.3f);
            RideFixture.Key(Dustline.Engine.Input.Key.D, false);
            f.Host.RunSeconds(1.5f);
            RideFixture.Key(Dustline.Engine.Input.Key.W, false);
            return f.Bike.Transform.Position.X - x0;
        }
        // Drift opens a host of its own, and input, time and scene lookups are static, so the
        // shell's host is closed first.
        Host.Dispose();
        var grip = Drift(false);
        var drift = Drift(true);
        // The realistic run must go at least a fifth further: 5 units with normal grip call for
        // more than 6.
        Assert.True(drift > grip * 1.2f, $"realistic {drift:0.#} vs {grip:0.#}");
        // Leaves the fixture with an open host again, as the test found it.
        Start(withMissions: true);
    }

    [Fact]
    public void A_ride_award_pays_both_balances()
    {
        Prefs.SetInt(PrefKeys.TotalScores, 100);
        Prefs.SetInt(PrefKeys.Coins, 10);
        Open(SceneNames.Level1);
        Find<GameManagerin>().AddScore(200);
        // The manager adds the bike's speed to an award, so the exact gain is not fixed and 300 is
        // a lower limit. The next check compares the two gains, which must be equal.
        Assert.True(Coins >= 300, $"balance {Coins}");
        Assert.Equal(Coins - 100, Prefs.GetInt(PrefKeys.Coins) - 10);
    }
}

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
            if (scenes.Count == 0 || scenes[^1] != Host.SceneName) scenes.Add(Host.SceneName);
            return player.Finished;
        }, 60 * 20));
        Assert.True(RunUntilScene(SceneNames.MainMenu));
        Assert.Equal(0, player.FailedSteps);
        Assert.Equal([SceneNames.MainMenu, SceneNames.Garage, SceneNames.Level1, SceneNames.Garage, SceneNames.MainMenu], scenes);
        Assert.Equal(PrefKeys.Yes3, Prefs.GetInt("Bike1"));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CurrentBike));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.SelectedDriveType));
        Assert.Equal(3000 + GarageScene.StartingScore - RideBikes.All[1].Price, Coins);
        Assert.Equal(1000 - GarageScene.DriveTypePrices[1], RideCoins);
        Assert.Equal(1f, Dustline.Engine.Core.Time.TimeScale);
    }
}

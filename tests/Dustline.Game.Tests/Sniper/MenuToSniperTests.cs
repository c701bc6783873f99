using Dustline.Engine.Storage;
using Dustline.Game.Missions;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Shell;

namespace Dustline.Game.Tests.Sniper;

/// <summary>The main menu's sniper buttons open the sniper campaign at the saved level, or at level 0 for a new game.</summary>
public sealed class MenuToSniperTests : ShellFixture
{
    private void OpenSniperChoice(int savedLevel)
    {
        Prefs.SetInt(PrefKeys.unlocksniper, 1);
        Prefs.SetInt(PrefKeys.Continue1, 1);
        Prefs.SetInt(PrefKeys.Levels, savedLevel);
        // A stored name keeps the name prompt from covering the menu.
        Prefs.SetString(PrefKeys.Name, "Tester");
        Open(SceneNames.MainMenu);
        Host.RunSeconds(MainMenuvivevar.SplashSeconds + 0.1f);
        Click("Play");
        Click("PlaySniper");
    }

    [Fact]
    public void Continue_plays_the_saved_level_and_pays_its_reward()
    {
        OpenSniperChoice(5);
        var coins = Coins;
        Click("ContinueSniper");
        Click("PlaySniperContinue");
        Assert.True(RunUntilScene(SceneNames.Sniper));
        Host.Frame(3);
        Assert.Equal(5, GameManagerSniper.instance!.Level);
        Assert.Equal(coins + SniperLevels.Reward(5), Coins);
    }

    [Fact]
    public void A_new_game_starts_the_campaign_at_its_first_level()
    {
        OpenSniperChoice(7);
        Click("NewGameSniper");
        Click("PlaySniperNewGame");
        Click("ConfirmNewGameSniper"); // a new game asks first
        Assert.True(RunUntilScene(SceneNames.Sniper));
        Host.Frame(3);
        Assert.Equal(0, GameManagerSniper.instance!.Level);
        Assert.Contains("Job 1: The Watchtower", Dustline.Engine.Ui.UiQuery.VisibleTexts());
    }
}

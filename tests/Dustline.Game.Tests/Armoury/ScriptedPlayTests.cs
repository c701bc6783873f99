/*
 * Plays two sessions from script files and judges them by what is left in the preferences and on
 * screen. A test seeds the preferences, opens a starting scene and hands the script to the host,
 * which runs until the player reports it has finished. Preferences and ad settings go in before
 * the scene opens, so the scene starts from them.
 */
using Dustline.Engine.Storage;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Armoury;

/// <summary>The armoury and the reward box played from input scripts through the real UI, as the game plays them from the command line.</summary>
public sealed class ScriptedPlayTests : ArmouryFixture
{
    /// <summary>
    /// Climbs from the test binaries' folder to the one holding the solution file, so the script is
    /// read from the source tree and need not be copied to the output. If no ancestor has that file
    /// the loop ends on null and the assertion fails.
    /// </summary>
    private static string Script(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Dustline.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir.FullName, "tests/Dustline.Game.Tests/Armoury", name));
    }

    [Fact]
    public void Buying_the_shotgun_and_a_skin_then_playing_with_it()
    {
        Prefs.SetString(PrefKeys.Name, "Tester");
        Prefs.SetInt(PrefKeys.TotalScores, 7000);
        Open(SceneNames.MainMenu);
        var player = Host.PlayScript(Script("armoury-shotgun.script"));
        Assert.True(Host.RunUntil(() => player.Finished, 60 * 10));
        Assert.True(RunUntilScene(SceneNames.MainMenu));
        Host.Frame(3);
        // Finishing says only that the script ran out, so failed steps are counted separately.
        Assert.Equal(0, player.FailedSteps);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Shotgun));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.WeaponSkin(PrefKeys.Shotgun, 2)));
        // 7000 less 5000 for the shotgun and 1500 for its second skin leaves 500.
        Assert.Equal(7000 - 5000 - 1500, Coins);
        Assert.Equal(Index(PrefKeys.Shotgun), Prefs.GetInt(PrefKeys.SelectedWeapon));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.SelectedSkin));
        Assert.True(Shown(MainMenuvivevar.instance!.Panels[MainMenuvivevar.ModesPanel]));
        Assert.True(Shown(MainMenuvivevar.instance.storylock));
    }

    [Fact]
    public void Two_rewarded_videos_from_the_first_launch_pay_the_boxs_first_two_slots()
    {
        AdSettings.LoadDelaySeconds = 0.2f;
        Dustline.Kits.AdNetwork.AdNetworkSettings.Current = AdSettings;
        Network = new Dustline.Kits.AdNetwork.HouseAdNetwork();
        // The network joins the engine loop before the first scene is opened.
        Dustline.Engine.Core.EngineLoop.AddSystem(Network);
        Pings.AnswerAtOnce = 30;
        Prefs.SetString(PrefKeys.Name, "Tester");
        Prefs.SetInt(PrefKeys.PrivacyPolicy, 1);
        Open(SceneNames.Consent);
        var player = Host.PlayScript(Script("reward-box-two-videos.script"));
        Assert.True(Host.RunUntil(() => player.Finished, 60 * 30));
        Host.RunSeconds(0.5f);
        Assert.Equal(0, player.FailedSteps);
        Assert.Equal(SceneNames.MainMenu, Host.SceneName);
        // The index has moved past slots 0 and 1, which together paid the 100 coins and 5 gems
        // checked next.
        Assert.Equal(2, Prefs.GetInt(PrefKeys.CurrentRewardIndex));
        Assert.Equal(100, Coins);
        Assert.Equal(5, Prefs.GetInt(PrefKeys.Gems));
        Assert.True(Shown(MainMenuvivevar.instance!.Panels[MainMenuvivevar.MenuPanel]));
    }
}

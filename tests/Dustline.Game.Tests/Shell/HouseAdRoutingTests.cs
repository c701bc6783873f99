/*
 * Checks which house promotions may be shown and where a call to action leads, against a headless
 * shell run by ShellFixture. A test stores the unlock flags and the player name, opens a scene,
 * passes a promotion to HouseAdRouting and steps frames until the expected scene, panel or toast
 * is there. The flags go into the store first because both the rule and the opened screen depend
 * on them. Where nothing can be opened, the tests expect the player to stay on the scene and to
 * see a notice.
 */
using System.ComponentModel;
using System.Diagnostics;
using Dustline.Engine.App;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Shell;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Tests.Shell;

/// <summary>An opener program that is not there.</summary>
internal sealed class MissingOpener : IProcessLauncher
{
    /// <summary>
    /// Throws the exception type that starting a process raises when the program is missing, so the
    /// link code meets the same failure as on a machine without an opener.
    /// </summary>
    public void Start(ProcessStartInfo start) => throw new Win32Exception(2, "No such file or directory");
}

public sealed class HouseAdRoutingTests : ShellFixture
{
    /// <summary>
    /// Single throws unless exactly one promotion has the topic, so a missing or doubled topic
    /// fails here and not in a later assertion.
    /// </summary>
    private static HousePromotion Promotion(string topic) => HousePromotions.All.Single(p => p.Topic == topic);

    [Theory]
    [InlineData(PromotionTopic.SniperMode, false, true)]
    [InlineData(PromotionTopic.SniperMode, true, false)] // bought: nothing to sell
    [InlineData(PromotionTopic.StoryMission, false, true)]
    [InlineData(PromotionTopic.StoryMission, true, true)] // the next mission
    [InlineData(PromotionTopic.Survival, false, false)] // everyone has it
    [InlineData(PromotionTopic.Riding, false, true)]
    [InlineData(PromotionTopic.RewardBox, false, true)]
    [InlineData(PromotionTopic.Armoury, false, true)]
    public void A_promotion_is_shown_only_for_what_the_build_has_and_the_player_lacks(string topic, bool owned, bool shown)
    {
        // Both modes are unlocked whatever the topic. With both owned, the sniper promotion must
        // go, while the story one stays.
        if (owned)
        {
            Prefs.SetInt(PrefKeys.unlocksniper, 1);
            Prefs.SetInt(PrefKeys.unlockstory, 1);
        }
        Assert.Equal(shown, HouseAdRouting.MayShow(Promotion(topic)));
    }

    [Fact]
    public void The_network_picks_only_promotions_the_rule_allows()
    {
        // Install comes before the first Pick so that the rule is in place when the network
        // chooses. The owned sniper mode gives it something to leave out, and 200 picks make a
        // wrong one likely to turn up.
        HouseAdRouting.Install();
        Prefs.SetInt(PrefKeys.unlocksniper, 1);
        for (var i = 0; i < 200; i++)
        {
            var picked = HousePromotions.Pick();
            Assert.True(HouseAdRouting.MayShow(picked), picked.Title);
        }
    }

    [Theory]
    [InlineData(PromotionTopic.Armoury, false, SceneNames.InAppPurchase)]
    [InlineData(PromotionTopic.StoryMission, true, SceneNames.LevelSelection)]
    public void A_call_to_action_loads_the_screen_it_promotes(string topic, bool storyOwned, string scene)
    {
        // With the story owned, its promotion leads to the level list; without it, to the menu's
        // lock, which the next test covers.
        if (storyOwned) Prefs.SetInt(PrefKeys.unlockstory, 1);
        Open(SceneNames.LevelSelection);
        Assert.True(HouseAdRouting.Open(Promotion(topic)));
        Assert.True(RunUntilScene(scene));
    }

    [Theory]
    [InlineData(PromotionTopic.SniperMode, true)]
    [InlineData(PromotionTopic.StoryMission, false)]
    public void A_locked_mode_opens_the_menu_on_its_lock_without_the_splash(string topic, bool sniper)
    {
        Prefs.SetString(PrefKeys.Name, "Tester");
        Open(SceneNames.LevelSelection);
        Assert.True(HouseAdRouting.Open(Promotion(topic)));
        Assert.True(RunUntilScene(SceneNames.MainMenu));
        // Two more frames after the scene change let the new menu settle on its panels before they
        // are read.
        Host.Frame(2);

        var menu = MainMenuvivevar.instance!;
        Assert.False(Shown(menu.Panels[MainMenuvivevar.SplashPanel]));
        Assert.True(Shown(menu.Panels[MainMenuvivevar.ModesPanel]));
        Assert.True(Shown(sniper ? menu.sniperlock : menu.storylock));
        // Runs half a second past the whole splash time, so a splash timer still running would
        // have ended by then and swapped the panels.
        Host.RunSeconds(MainMenuvivevar.SplashSeconds + 0.5f); // the splash routine does not come back
        Assert.True(Shown(menu.Panels[MainMenuvivevar.ModesPanel]));
    }

    [Fact]
    public void The_reward_box_ad_opens_the_box_on_the_menu_it_is_shown_over()
    {
        Prefs.SetString(PrefKeys.Name, "Tester");
        Open(SceneNames.MainMenu);
        Host.RunSeconds(MainMenuvivevar.SplashSeconds + 0.1f);

        Assert.True(HouseAdRouting.Open(Promotion(PromotionTopic.RewardBox)));
        // One frame is enough, because the menu is already loaded and no scene change has to
        // finish.
        Host.Frame();
        Assert.True(Shown(MainMenuvivevar.instance!.Panels[MainMenuvivevar.RewardPanel]));
    }

    [Fact]
    public void A_promotion_for_something_this_build_lacks_tells_the_player()
    {
        // The build as it was before the missions: the story campaign's promotion leads nowhere.
        Start(withMissions: false);
        // The rule and the opening are checked apart: even when Open is called for a promotion the
        // rule turns down, it must return false, keep the scene and show the notice.
        Assert.False(HouseAdRouting.MayShow(Promotion(PromotionTopic.StoryMission)));
        Open(SceneNames.LevelSelection);
        Assert.False(HouseAdRouting.Open(Promotion(PromotionTopic.StoryMission)));
        Host.Frame();
        Assert.Equal(SceneNames.LevelSelection, Host.SceneName);
        Assert.Equal(HouseAdRouting.CannotOpenNotice, Toast.Current);
    }

    [Fact]
    public void A_link_that_cannot_open_tells_the_player()
    {
        // The launcher is replaced before the click, so the exception is raised inside the link's
        // handler and has to end as a toast.
        Application.Launcher = new MissingOpener();
        Prefs.SetString(PrefKeys.Name, "Tester");
        Open(SceneNames.MainMenu);
        Host.RunSeconds(MainMenuvivevar.SplashSeconds + 0.1f);

        Click("Privacy policy");

        Assert.Equal(Links.CannotOpenNotice, Toast.Current);
    }
}

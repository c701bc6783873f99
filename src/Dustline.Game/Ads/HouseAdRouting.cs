using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Ads;

/// <summary>
/// What the game's own ads may promote and where their calls to action lead. A promotion is shown only
/// when what it promotes exists in this build and is not a mode the player already has to no purpose:
/// the sniper mode only while it is still locked, survival (open to everyone) never; the story's "next
/// mission" whenever the story is in the build (it leads to the level list once bought, else to its lock
/// in the mode selection). The riding game, the reward box and the armoury lead to their screens.
/// </summary>
public static class HouseAdRouting
{
    /// <summary>Told when a call to action leads nowhere in this build (a promotion shown before the rule applied).</summary>
    public const string CannotOpenNotice = "That is not in this version of the game yet.";

    /// <summary>Installs the rule on the house network's promotions (at start-up, with the ads).</summary>
    public static void Install() => HousePromotions.Eligible = MayShow;

    /// <summary>Whether a promotion may be shown now.</summary>
    public static bool MayShow(HousePromotion promotion) => promotion.Topic switch
    {
        PromotionTopic.SniperMode => !Owned(PrefKeys.unlocksniper) && SceneNames.InBuild(SceneNames.Sniper) && SceneNames.InBuild(SceneNames.MainMenu),
        PromotionTopic.StoryMission => SceneNames.InBuild(SceneNames.StoryMode) && SceneNames.InBuild(SceneNames.LevelSelection) && SceneNames.InBuild(SceneNames.MainMenu),
        PromotionTopic.Survival => false, // everyone has it: nothing to promote
        PromotionTopic.Riding => SceneNames.InBuild(SceneNames.Garage),
        PromotionTopic.RewardBox => SceneNames.InBuild(SceneNames.MainMenu),
        PromotionTopic.Armoury => SceneNames.InBuild(SceneNames.InAppPurchase),
        _ => false,
    };

    /// <summary>Takes the player to what a promotion promotes. False (and a notice) when it cannot.</summary>
    public static bool Open(HousePromotion promotion)
    {
        if (!MayShow(promotion) && promotion.Topic != PromotionTopic.Survival)
        {
            Log.Warn($"House ad '{promotion.Title}' leads nowhere in this build");
            Toast.Show(CannotOpenNotice);
            return false;
        }
        switch (promotion.Topic)
        {
            case PromotionTopic.SniperMode:
                return ToMenu(MenuArrival.SniperLock);
            case PromotionTopic.StoryMission:
                return Owned(PrefKeys.unlockstory) ? SceneNames.TryLoad(SceneNames.LevelSelection) : ToMenu(MenuArrival.StoryLock);
            case PromotionTopic.Survival:
                return SceneNames.TryLoad(SceneNames.Survival);
            case PromotionTopic.Riding:
                return SceneNames.TryLoad(SceneNames.Garage);
            case PromotionTopic.RewardBox:
                return ToMenu(MenuArrival.RewardBox);
            case PromotionTopic.Armoury:
                return SceneNames.TryLoad(SceneNames.InAppPurchase);
            default:
                return false;
        }
    }

    /// <summary>Whether a paid mode is bought (nothing is without a saved state, as in a bare ad test).</summary>
    private static bool Owned(string unlockKey) => Prefs.IsOpen && Prefs.GetInt(unlockKey) == PrefKeys.Yes1;

    /// <summary>The main menu on a given panel: at once when it is the scene now, else after loading it.</summary>
    private static bool ToMenu(MenuArrival arrival)
    {
        if (MainMenuvivevar.instance is { } menu)
        {
            MenuArrivalView.ShowOn(menu, arrival);
            return true;
        }
        MenuArrivalView.Request(arrival);
        return SceneNames.TryLoad(SceneNames.MainMenu);
    }
}

/// <summary>Where the main menu opens when an ad sent the player there.</summary>
public enum MenuArrival
{
    None,
    SniperLock,
    StoryLock,
    RewardBox,
}

/// <summary>Sits in the main menu: opens the panel an ad asked for, once, instead of the splash.</summary>
public sealed class MenuArrivalView : Component
{
    private static MenuArrival _requested;

    static MenuArrivalView() => StaticState.Register(static () => _requested = MenuArrival.None);

    /// <summary>The next main menu opens on this panel.</summary>
    public static void Request(MenuArrival arrival) => _requested = arrival;

    protected override void Start()
    {
        if (_requested == MenuArrival.None || MainMenuvivevar.instance is not { } menu) return;
        var arrival = _requested;
        _requested = MenuArrival.None;
        ShowOn(menu, arrival);
    }

    /// <summary>Shows the panel on a running menu (its splash, if still up, is skipped).</summary>
    public static void ShowOn(MainMenuvivevar menu, MenuArrival arrival)
    {
        menu.StopAllRoutines();
        for (var i = 0; i < menu.Panels.Count; i++) menu.Panels[i]?.SetActive(false);
        switch (arrival)
        {
            case MenuArrival.RewardBox:
                menu.Panels[MainMenuvivevar.MenuPanel]?.SetActive(true);
                menu.rewardbtn();
                break;
            case MenuArrival.SniperLock:
            case MenuArrival.StoryLock:
                menu.Panels[MainMenuvivevar.ModesPanel]?.SetActive(true);
                menu.modesunlock();
                if (arrival == MenuArrival.SniperLock) menu.playsniper();
                else menu.playstory();
                break;
        }
    }
}

using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using EngineScenes = Dustline.Engine.Core.Scenes;

namespace Dustline.Game.Shell;

/// <summary>The names of the scenes the game loads by name, and a guarded load for targets a build may not have yet.</summary>
public static class SceneNames
{
    /// <summary>The first scene of the build: the start-up consent.</summary>
    public const string Consent = "Consent";

    public const string MainMenu = "MainMenuVivEvar";
    public const string LevelSelection = "LevelSelection";
    public const string StoryMode = "StoryMode";
    public const string Sniper = "Snipper";
    public const string Survival = "Survival Mode";

    /// <summary>Weapon shop, opened from the main menu's armoury button.</summary>
    public const string InAppPurchase = "InAppPurchase";

    /// <summary>Gun-unlock screen, opened from the main menu's guns button.</summary>
    public const string InAppPurchasePanel = "inapppurchase";

    public const string InAppPurchase1 = "inapppurchase 1";
    public const string InAppPurchaseAk47 = "INappPurchaseak47";

    /// <summary>The default target of the start screen loader.</summary>
    public const string Garage = "Garage";

    // The developers' scenes of the build: demos, the widget gallery, the art showcase and the kit grounds.
    public const string PhysicsDemo = "PhysicsDemo";
    public const string UiGallery = "UiGallery";
    public const string Showcase = "Showcase";
    public const string ShowcaseCrowd = "ShowcaseCrowd";
    public const string TrainingGround = "TrainingGround";
    public const string NpcArena = "NpcArena";

    /// <summary>The riding levels: the desert highway, the town at dusk, the canyon at night.</summary>
    public const string Level1 = "Level1";

    public const string Level2 = "Level2";
    public const string Level3 = "Level3";

    /// <summary>Whether the build list has a scene of this name.</summary>
    public static bool InBuild(string name) => EngineScenes.IndexOf(name) >= 0;

    /// <summary>Whether the build list has this index.</summary>
    public static bool InBuild(int index) => EngineScenes.NameOf(index) != null;

    /// <summary>
    /// Loads a scene at once when the build has it; otherwise says so in the log and stays where it is (the
    /// scene comes with a later build). Returns whether the load was asked for.
    /// </summary>
    public static bool TryLoad(string name)
    {
        if (!InBuild(name))
        {
            NotInBuild(name);
            return false;
        }
        return EngineScenes.Load(name);
    }

    /// <summary>What the player is told when a button leads to a part of the game this build does not have.</summary>
    public const string NotInBuildNotice = "Not in this version of the game yet: coming soon.";

    /// <summary>The log line and the player's notice of a button whose target scene this build does not have.</summary>
    public static void NotInBuild(string what)
    {
        Log.Warn($"Scene '{what}' is not in this build; staying in '{EngineScenes.ActiveName}'");
        Toast.Show(NotInBuildNotice);
    }
}

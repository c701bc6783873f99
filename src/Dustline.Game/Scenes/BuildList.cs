/*
 * Creates the game's scene builders once, as one static read-only list, so inserting or moving an
 * entry shifts the index of the scenes after it.
 */
using Dustline.Engine.Core;

namespace Dustline.Game.Scenes;

/// <summary>The scenes of the build, in build-index order: the one place that names them.</summary>
public static class BuildList
{
    /// <summary>
    /// The main menu must stay right after the consent scene, which moves on to the next entry. A
    /// builder with options is listed once for each variant, and each variant is a scene with its
    /// own index.
    /// </summary>
    public static readonly IReadOnlyList<ISceneBuilder> Scenes =
    [
        new ConsentScene(),
        new MainMenuScene(),
        new LevelSelectionScene(),
        new StoryModeScene(),
        new PhysicsDemoScene(),
        new UiGalleryScene(),
        new ShowcaseScene(),
        new ShowcaseScene(crowd: true),
        new TrainingGroundScene(),
        new NpcArenaScene(),
        new InAppPurchaseScene(),
        new Riding.RideLevelScene(Riding.RideTheme.All[0]),
        new Riding.RideLevelScene(Riding.RideTheme.All[1]),
        new Riding.RideLevelScene(Riding.RideTheme.All[2]),
        new SniperScene(),
        new SurvivalScene(),
        new GarageScene(),
        new GunShop.GunShopScene(GunShop.GunShopPage.Guns),
        new GunShop.GunShopScene(GunShop.GunShopPage.SkinPreview),
        new GunShop.GunShopScene(GunShop.GunShopPage.M4Skins),
    ];
}

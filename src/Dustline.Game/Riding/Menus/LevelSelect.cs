using System.Collections;
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;
using EngineScenes = Dustline.Engine.Core.Scenes;

namespace Dustline.Game.Riding.Menus;

/// <summary>
/// The riding level list: level N is the scene "Level" + (N + 1). Starting an owned level shows the loading
/// screen with its bar while the level loads.
/// </summary>
public sealed class LevelSelect : RideItemList
{
    public int[] levelPrices = [];
    public Label?[] levelPriceTexts = [];
    public SceneObject? Loading;
    public SceneObject? LoadingScene;
    public Slider? LoadingBar;

    protected override string Prefix => PrefKeys.LevelPrefix;

    protected override string CurrentKey => PrefKeys.CurrentLevel;

    protected override int[] Prices => levelPrices;

    protected override Label?[] PriceTexts => levelPriceTexts;

    /// <summary>The scene of level <paramref name="id"/> (0 is "Level1").</summary>
    public static string SceneOf(int id) => PrefKeys.LevelPrefix + (id + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>True from the start of a level's load.</summary>
    public bool IsLoading { get; private set; }

    public void SelectLevel(int id) => Select(id);

    public void BuySelectedLevel() => Buy();

    public void StartLevel()
    {
        if (IsLoading || !IsOwned(currentID)) return;
        var scene = SceneOf(currentID);
        if (!SceneNames.InBuild(scene))
        {
            SceneNames.NotInBuild(scene);
            return;
        }
        Loading?.SetActive(true);
        IsLoading = true;
        StartRoutine(LoadRoutine(scene));
    }

    private IEnumerator LoadRoutine(string scene)
    {
        LoadingScene?.SetActive(true);
        var op = EngineScenes.LoadAsync(scene);
        while (!op.IsDone)
        {
            LoadingBar?.SetValueWithoutNotify(op.Progress * 100f);
            yield return null;
        }
        LoadingScene?.SetActive(false);
        IsLoading = false;
    }
}

using System.Collections;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;
using EngineScenes = Dustline.Engine.Core.Scenes;

namespace Dustline.Game.Riding.Menus;

/// <summary>
/// The difficulty choice before a ride, with the realistic-control switch. Choosing a difficulty starts the
/// level chosen in the scene's level list (with its loading bar); without a level list it loads
/// <see cref="levelNames"/>["LevelID"], brought into the list.
/// </summary>
public sealed class GameMode : Component
{
    public SceneObject? loading;
    public string[] levelNames = [];
    public Toggle? realisticControl;

    /// <summary>The level list whose chosen level a difficulty starts (found in the scene when not set).</summary>
    public LevelSelect? levelSelect;

    protected override void Start()
    {
        realisticControl?.SetIsOnWithoutNotify(Prefs.GetInt(PrefKeys.RealisticControl) == PrefKeys.Yes3);
        levelSelect ??= SceneObject.FindObjectOfType<LevelSelect>(includeInactive: true);
    }

    public void SetRealisticControl() => StartRoutine(SaveRealistic());

    private IEnumerator SaveRealistic()
    {
        yield return Wait.EndOfFrame;
        Prefs.SetInt(PrefKeys.RealisticControl, realisticControl?.IsOn == true ? PrefKeys.Yes3 : 0);
    }

    public void SelectDifficulty(int level)
    {
        Prefs.SetInt(PrefKeys.Difficulty, level);
        loading?.SetActive(true);
        if (levelSelect != null)
        {
            levelSelect.StartLevel();
            return;
        }
        if (levelNames.Length == 0) return;
        var name = levelNames[Math.Clamp(Prefs.GetInt(PrefKeys.LevelID), 0, levelNames.Length - 1)];
        if (SceneNames.InBuild(name)) EngineScenes.LoadAsync(name);
        else SceneNames.NotInBuild(name);
    }
}

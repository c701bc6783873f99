using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;

namespace Dustline.Game.Shell;

/// <summary>
/// The main menu's scene loader: its play, continue and new-game buttons pass the build index of the scene
/// to load, which loads behind the loading panel with a percentage. The new-game loads reset a mode's saved
/// progress first.
/// </summary>
public sealed class LoadScene : Component
{
    /// <summary>Shown when a load starts.</summary>
    public SceneObject? loadingPanel;

    /// <summary>The progress text.</summary>
    public Label? loading_Text;

    /// <summary>Loads build index <paramref name="temp"/>.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void loadingscene(int temp) => StartRoutine(loadScene(temp));

    /// <summary>Starts a new story game: deletes the story progress, marks the story game started, loads <paramref name="temp"/>.</summary>
    public void Loadnewgame(int temp) => StartRoutine(newgameScene(temp));

    /// <summary>Starts a new sniper game: deletes the sniper progress, marks the sniper game started, loads <paramref name="temp"/>.</summary>
    public void Loadnewgamesniper(int temp) => StartRoutine(newgameSniper(temp));

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private IEnumerator loadScene(int temp) => ProgressLoader.Run(temp, loadingPanel, loading_Text);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private IEnumerator newgameScene(int temp) => ProgressLoader.Run(temp, loadingPanel, loading_Text, ResetStory);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private IEnumerator newgameSniper(int temp) => ProgressLoader.Run(temp, loadingPanel, loading_Text, ResetSniper);

    internal static void ResetStory()
    {
        Prefs.DeleteKey(PrefKeys.Level);
        Prefs.DeleteKey(PrefKeys.SavedQuest);
        Prefs.SetInt(PrefKeys.Continue, 1);
    }

    internal static void ResetSniper()
    {
        Prefs.DeleteKey(PrefKeys.Levels);
        Prefs.SetInt(PrefKeys.Continue1, 1);
    }
}

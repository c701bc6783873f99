using System.Collections;
using System.Globalization;
using Dustline.Engine.Core;
using EngineScenes = Dustline.Engine.Core.Scenes;
using Dustline.Engine.Ui;

namespace Dustline.Game.Shell;

/// <summary>
/// The loading routine shared by the scene loaders: starts an asynchronous load, shows the loading panel,
/// runs the loader's extra step in the same frame, then shows the load's progress as a whole percentage
/// each frame until the new scene replaces the current one.
/// </summary>
/// <remarks>
/// A target the build does not have is refused before anything is shown or stored: the routine logs it and
/// ends, the loading panel stays hidden, and the extra step (which resets saved progress for a new game)
/// does not run, so a missing scene can never cost the player progress.
/// </remarks>
internal static class ProgressLoader
{
    /// <summary>The progress text: the load's progress times 100, cut toward zero, then "%".</summary>
    public static string Percent(float progress) =>
        ((int)(progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    public static IEnumerator Run(int buildIndex, SceneObject? loadingPanel, Label? text, Action? extraStep = null, SceneObject? hide = null)
    {
        if (!SceneNames.InBuild(buildIndex))
        {
            SceneNames.NotInBuild($"#{buildIndex}");
            return Nothing();
        }
        return Run(EngineScenes.LoadAsync(buildIndex), loadingPanel, text, extraStep, hide);
    }

    public static IEnumerator Run(string sceneName, SceneObject? loadingPanel, Label? text, Action? extraStep = null, SceneObject? hide = null)
    {
        if (!SceneNames.InBuild(sceneName))
        {
            SceneNames.NotInBuild(sceneName);
            return Nothing();
        }
        return Run(EngineScenes.LoadAsync(sceneName), loadingPanel, text, extraStep, hide);
    }

    private static IEnumerator Run(SceneLoadOperation load, SceneObject? loadingPanel, Label? text, Action? extraStep, SceneObject? hide)
    {
        loadingPanel?.SetActive(true);
        hide?.SetActive(false);
        var bar = loadingPanel?.GetComponent<LoadingBar>();
        Show(load, text, bar);
        extraStep?.Invoke();
        while (!load.IsDone)
        {
            Show(load, text, bar);
            yield return null;
        }
    }

    private static void Show(SceneLoadOperation load, Label? text, LoadingBar? bar)
    {
        if (text != null) text.Text = Percent(load.Progress);
        if (bar?.fill != null) bar.fill.FillAmount = MathX.Clamp01(load.Progress);
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }
}

/// <summary>The loading panel's bar: filled with the load's progress beside the percentage.</summary>
public sealed class LoadingBar : Component
{
    public Image? fill;
}

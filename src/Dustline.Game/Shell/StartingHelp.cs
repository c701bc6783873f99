using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;

namespace Dustline.Game.Shell;

/// <summary>
/// The first-run help overlay (its own object): shown until one visit has shown it for
/// <see cref="ShowSeconds"/>; then it is remembered and never shown again.
/// </summary>
public sealed class StartingHelp : Component
{
    /// <summary>Seconds of game time the help stays on the screen.</summary>
    public const float ShowSeconds = 10f;

    protected override void Start()
    {
        if (Prefs.GetInt(PrefKeys.FirstHelp) == PrefKeys.Yes3)
        {
            SceneObject.SetActive(false);
            return;
        }
        StartRoutine(disableHelp());
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private IEnumerator disableHelp()
    {
        yield return Wait.Seconds(ShowSeconds);
        Prefs.SetInt(PrefKeys.FirstHelp, PrefKeys.Yes3);
        SceneObject.SetActive(false);
    }
}

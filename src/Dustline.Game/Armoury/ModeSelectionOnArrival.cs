using Dustline.Engine.Core;
using Dustline.Game.Shell;

namespace Dustline.Game.Armoury;

/// <summary>
/// Sits in the main menu: when the armoury's Play found the story not bought, the menu opens straight on the
/// mode selection with the story card chosen and its lock (and price) in view, instead of the splash, so the
/// player sees what to buy. The request is used once.
/// </summary>
public sealed class ModeSelectionOnArrival : Component
{
    private static bool _requested;

    static ModeSelectionOnArrival() => StaticState.Register(static () => _requested = false);

    /// <summary>The next main menu opens on the mode selection.</summary>
    public static void Request() => _requested = true;

    /// <summary>Whether a request waits for the next main menu.</summary>
    public static bool IsRequested => _requested;

    protected override void Start()
    {
        if (!_requested) return;
        var menu = MainMenuvivevar.instance;
        if (menu == null) return;
        _requested = false;
        // After the menu's own start-up: its splash routine is the only routine it runs.
        menu.StopAllRoutines();
        Show(menu, MainMenuvivevar.SplashPanel, false);
        Show(menu, MainMenuvivevar.MenuPanel, false);
        Show(menu, MainMenuvivevar.ModesPanel, true);
        menu.modesunlock();
        menu.playstory();
        Engine.Ui.Toast.Show("Unlock the story campaign to take your weapon into battle.", longDuration: true);
    }

    private static void Show(MainMenuvivevar menu, int panel, bool on)
    {
        if (panel < menu.Panels.Count) menu.Panels[panel]?.SetActive(on);
    }
}

/*
 * Drives the game's menus, shops and pause screens without a real window and measures where their
 * controls and texts land. A test sets the window size, opens a scene, brings up one screen state
 * after another and calls Check on each, then ends with AssertClean. Check never fails by itself:
 * it only adds lines to _problems, so one run reports the faults of several screens together, and
 * a test without the closing AssertClean would pass whatever was found. The size is static state
 * on UiScreen, and the tests set it before they open a scene.
 */
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Ui;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Shell;

/// <summary>
/// Every menu screen at window sizes from 800 x 600 to 3840 x 2160 in the four common shapes: nothing
/// shown leaves the window, no two controls the player can reach overlap, and no control sits in the
/// strip where toasts appear; the arrow keys and the d-pad reach every control of a menu.
/// </summary>
public sealed class MenuLayoutTests : ShellFixture
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 600 }, { 1600, 1200 }, { 2880, 2160 }, // 4:3
        { 1280, 800 }, { 1920, 1200 }, { 3456, 2160 }, // 16:10
        { 1280, 720 }, { 1920, 1080 }, { 3840, 2160 }, // 16:9
        { 2560, 1080 }, { 3440, 1440 }, { 3840, 1600 }, // 21:9
    };

    /// <summary>
    /// Tolerance in canvas units for rounding in the layout. Inside lets an edge stick out by up to
    /// 0.5, and Overlap needs more than 0.5 of shared depth on both axes. With a ending at x = 100,
    /// b starting at 99.6 only touches it, while b starting at 99.4 overlaps if they also share
    /// height.
    /// </summary>
    private const float Slack = 0.5f;

    /// <summary>
    /// Filled by Check through Problem and read by AssertClean. xUnit builds a new instance for
    /// each test case, so the list starts empty for each size.
    /// </summary>
    private readonly List<string> _problems = [];

    private void Size(int width, int height)
    {
        UiScreen.HeadlessWidth = width;
        UiScreen.HeadlessHeight = height;
    }

    /// <summary>Checks what is on screen now; <paramref name="screen"/> names it in the failures.</summary>
    private void Check(string screen, bool toastStripFree = true)
    {
        // The frame lets pending changes take effect, and the explicit layout then brings the
        // rectangles up to date before they are measured. A panel switched on just before the call
        // would otherwise be judged by stale positions.
        Host.Frame();
        var ui = UiSystem.Current!;
        ui.Layout();
        var canvas = new Rect(0f, 0f, UiScreen.CanvasWidth, UiScreen.CanvasHeight);
        var shown = SceneObject.FindObjectsOfType<Selectable>().Where(s => s.IsShown).ToList();
        // Reachable means enabled and returned by a hit test at its own centre. Controls behind a
        // modal drop out here, so the overlap, band, navigation and toast checks below ignore
        // them.
        var reachable = shown.Where(s => s.Interactable && ui.HitTest(s.Rect.Center, out _) == s).ToList();

        // The window check takes disabled and covered controls too, since they are still drawn.
        foreach (var s in shown)
            if (!Inside(canvas, s.Rect)) Problem(screen, $"'{s.SceneObject.Name}' at {Show(s.Rect)} leaves the {Show(canvas)} window");
        foreach (var label in SceneObject.FindObjectsOfType<Label>())
            if (ui.IsShown(label) && label.Text.Length > 0 && !Inside(canvas, label.Rect))
                Problem(screen, $"text '{label.Text}' at {Show(label.Rect)} leaves the {Show(canvas)} window");

        // A control whose middle another control covers cannot be clicked (one under a modal's veil is meant to be).
        foreach (var s in shown)
            if (s.Interactable && ui.HitTest(s.Rect.Center, out _) is { } hit && hit != s && !Nested(hit, s))
                Problem(screen, $"'{s.SceneObject.Name}' {Show(s.Rect)} is covered by '{hit.SceneObject.Name}' {Show(hit.Rect)}");

        // Starting j at i + 1 visits each pair once. The cover check above looks only at centres,
        // so this one finds partial overlaps: controls spanning x 0 to 100 and 90 to 190 leave
        // both centres free, yet share 10 units.
        for (var i = 0; i < reachable.Count; i++)
            for (var j = i + 1; j < reachable.Count; j++)
            {
                var (a, b) = (reachable[i], reachable[j]);
                if (Nested(a, b)) continue;
                if (Overlap(a.Rect, b.Rect)) Problem(screen, $"'{a.SceneObject.Name}' {Show(a.Rect)} overlaps '{b.SceneObject.Name}' {Show(b.Rect)}");
            }

        // Menus keep their controls in the centred content band: on a 21:9 window nothing drifts to a corner.
        var band = new Rect((canvas.Width - UiTheme.MaxContentWidth) / 2f, 0f, UiTheme.MaxContentWidth, canvas.Height);
        foreach (var s in reachable)
            if (MenuCanvas(s) && !Inside(band, s.Rect))
                Problem(screen, $"'{s.SceneObject.Name}' {Show(s.Rect)} leaves the centred content band {Show(band)}");

        // The arrow keys and the d-pad reach every control of a menu from the first one focused (a slider
        // keeps left and right for its value, as it does in play).
        var navigable = reachable.Where(s => s.Navigable && MenuCanvas(s)).ToList();
        // Breadth-first walk over the neighbours the UI itself would pick. A control enters the
        // queue only when it is new to seen, so the walk ends even where navigation wraps round.
        // With no navigable menu control, or none to focus first, the walk is skipped.
        if (navigable.Count > 0 && ui.FirstNavigable() is { } first)
        {
            var seen = new HashSet<Selectable> { first };
            var queue = new Queue<Selectable>([first]);
            while (queue.TryDequeue(out var at))
                foreach (var dir in Enum.GetValues<NavDirection>())
                {
                    // The pattern reads as "a slider, and the direction is left or right"; other
                    // controls are still followed in all directions.
                    if (at is Slider && dir is NavDirection.Left or NavDirection.Right) continue;
                    if (ui.FindNeighbour(at, dir) is { } next && seen.Add(next)) queue.Enqueue(next);
                }
            foreach (var s in navigable)
                if (!seen.Contains(s)) Problem(screen, $"'{s.SceneObject.Name}' {Show(s.Rect)} cannot be reached with the arrow keys or the d-pad from '{first.SceneObject.Name}'");
        }

        if (!toastStripFree) return;
        var strip = UiSystem.ToastStrip;
        foreach (var s in reachable)
            if (Overlap(s.Rect, strip)) Problem(screen, $"'{s.SceneObject.Name}' {Show(s.Rect)} sits in the toast strip {Show(strip)}");
    }

    private void Problem(string screen, string what) =>
        _problems.Add($"{UiScreen.HeadlessWidth}x{UiScreen.HeadlessHeight} {screen}: {what}");

    /// <summary>
    /// Joins the collected lines into the failure message, one problem to a line.
    /// </summary>
    private void AssertClean() => Assert.True(_problems.Count == 0, string.Join("\n", _problems));

    private static bool Inside(Rect outer, Rect r) =>
        r.X >= outer.X - Slack && r.Y >= outer.Y - Slack && r.XMax <= outer.XMax + Slack && r.YMax <= outer.YMax + Slack;

    /// <summary>
    /// Edges that merely meet do not count, so controls may be stacked without a gap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - Slack && b.X < a.XMax - Slack && a.Y < b.YMax - Slack && b.Y < a.YMax - Slack;

    /// <summary>Whether a widget is on a menu's canvas (keys drive it), not a game HUD's.</summary>
    private static bool MenuCanvas(Component widget)
    {
        // The walk starts at the widget itself and the nearest canvas decides, even if one further
        // up differs. A widget under no canvas counts as not on a menu.
        for (var t = widget.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) return c.KeyboardNavigation;
        return false;
    }

    /// <summary>
    /// A control inside another shares its area by design, so such pairs are exempt from the cover
    /// and overlap checks, whichever of the two is the parent.
    /// </summary>
    private static bool Nested(Component a, Component b) => Below(a.Transform, b.Transform) || Below(b.Transform, a.Transform);

    private static bool Below(Transform child, Transform ancestor)
    {
        // Starts at the parent, so a transform is not below itself.
        for (var t = child.Parent; t != null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Position, then size, rounded to whole units. An edge that is out by 0.6 can therefore look
    /// exact in a failure message.
    /// </summary>
    private static string Show(Rect r) => string.Create(CultureInfo.InvariantCulture, $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_main_menu_panel_fits_the_window_without_overlaps(int width, int height)
    {
        // The preferences are written before the scene opens, so they are already in place when
        // the menu starts.
        Size(width, height);
        Prefs.SetString(PrefKeys.Name, "Tester");
        Prefs.SetInt(PrefKeys.unlocksniper, 1);
        Prefs.SetInt(PrefKeys.unlockstory, 1);
        Open(SceneNames.MainMenu);
        var menu = MainMenuvivevar.instance!;
        Check("splash");
        // Runs a tenth of a second past the splash time, so that the next check sees the menu and
        // not the splash.
        Host.RunSeconds(MainMenuvivevar.SplashSeconds + 0.1f);
        Check("menu");

        for (var p = 0; p < menu.Panels.Count; p++)
        {
            // Empty slots are skipped, as are the two panels already checked above. The rest are
            // shown one at a time: all panels are switched off first, because one left on from the
            // previous round would be reported as an overlap.
            if (menu.Panels[p] is not { } panel || p is MainMenuvivevar.SplashPanel or MainMenuvivevar.MenuPanel) continue;
            foreach (var other in menu.Panels) other?.SetActive(false);
            // The story choice is shown over the mode selection, as the menu shows it.
            if (p == MainMenuvivevar.StoryContinuePanel) menu.Panels[MainMenuvivevar.ModesPanel]!.SetActive(true);
            panel.SetActive(true);
            if (panel.GetComponent<SettingsPanelView>() is { } settings)
            {
                // The settings panel is checked once per page, since each page shows other
                // controls. The continue then skips the plain check below.
                for (var page = 0; page < SettingsPanel.Pages.Count; page++)
                {
                    settings.ShowPage(page);
                    Check(panel.Name + " " + SettingsPanel.Pages[page]);
                }
                continue;
            }
            Check(panel.Name);
        }
        AssertClean();
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_level_list_the_consent_panel_and_the_armoury_fit_the_window_without_overlaps(int width, int height)
    {
        Size(width, height);
        Open(SceneNames.LevelSelection);
        Check("level list");
        Open(SceneNames.Consent);
        Check("consent");
        Open(SceneNames.InAppPurchase);
        Host.Frame(5);
        Check("armoury");
        AssertClean();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_gun_shop_pages_and_the_garage_fit_the_window_and_every_control_is_reachable(int width, int height)
    {
        Size(width, height);
        // Problems add up over the four scenes, so a fault in the first does not hide those in the
        // later ones.
        foreach (var scene in new[] { SceneNames.InAppPurchasePanel, SceneNames.InAppPurchase1, SceneNames.InAppPurchaseAk47, SceneNames.Garage })
        {
            Open(scene);
            Host.Frame(5);
            Check(scene);
        }
        AssertClean();
    }

    /// <summary>
    /// One size for each window shape, which keeps the tests that open several scenes per case
    /// shorter than the twelve entries of Sizes would.
    /// </summary>
    public static TheoryData<int, int> Shapes => new() { { 800, 600 }, { 1280, 800 }, { 1920, 1080 }, { 2560, 1080 } };

    public static TheoryData<string, int, int> PauseScreens()
    {
        var d = new TheoryData<string, int, int>();
        // Four scenes at four sizes give 16 cases. A scene added here also needs a branch in
        // Pause, unless its pause is a PauseMenuin, which the default branch expects.
        foreach (var scene in new[] { SceneNames.StoryMode, SceneNames.Sniper, SceneNames.Survival, SceneNames.Level1 })
            foreach (var (w, h) in new[] { (800, 600), (1280, 800), (1920, 1080), (2560, 1080) })
                d.Add(scene, w, h);
        return d;
    }

    /// <summary>Pauses a mission or a ride the way its own pause button does.</summary>
    private static void Pause(string scene)
    {
        // The scene must already be open, because the managers are reached through their static
        // instance. In the three missions the okinfo or okbtn call comes before the pause call.
        switch (scene)
        {
            case SceneNames.StoryMode:
                Dustline.Game.Missions.GameManagerStory.instance!.okinfo();
                Dustline.Game.Missions.GameManagerStory.instance!.GamePausebtn();
                break;
            case SceneNames.Sniper:
                Dustline.Game.Missions.GameManagerSniper.instance!.okinfo();
                Dustline.Game.Missions.GameManagerSniper.instance!.GamePausebtn();
                break;
            case SceneNames.Survival:
                Dustline.Game.Missions.GameManager.instance!.okbtn();
                Dustline.Game.Missions.GameManager.instance!.GamePausebtn();
                break;
            default:
                Find<Dustline.Game.Riding.PauseMenuin>().Pause();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(PauseScreens))]
    public void Every_pause_screen_and_its_settings_fit_the_window_without_overlaps(string scene, int width, int height)
    {
        Size(width, height);
        Open(scene);
        // Frames run before the pause so that the scene has started, and again after it so that
        // the pause screen is up when it is measured.
        Host.Frame(5);
        Pause(scene);
        Host.Frame(2);
        Check(scene + " pause");

        // The settings are opened through the pause screen's own button, so the lookup that
        // follows depends on this click having worked.
        Click("Pause settings button");
        var settings = Find<SettingsPanelView>(); // the pause's own panel: the only one in a mission scene
        for (var page = 0; page < SettingsPanel.Pages.Count; page++)
        {
            settings.ShowPage(page);
            Check(scene + " pause settings " + SettingsPanel.Pages[page]);
        }
        AssertClean();
    }
}

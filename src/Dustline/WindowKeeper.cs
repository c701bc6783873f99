using Dustline.Engine.Rendering;
using Dustline.Game.Shell;
using Raylib_cs;

namespace Dustline;

/// <summary>
/// Brings the window back as the player left it (<see cref="WindowMemory"/>) right after it opens, and
/// keeps what the player does to it: a size dragged at an edge, a move, maximise and restore, written
/// once the window has held still for <see cref="WindowMemory.SettleSeconds"/>. Only a plain window is
/// kept (never borderless or full screen) and only when the command line did not choose the size.
/// </summary>
internal sealed class WindowKeeper
{
    private readonly bool _keeps;
    private WindowPlacement _last;
    private float _still;
    private bool _pending;
    private bool _wasPlain;

    private WindowKeeper(bool keeps) => _keeps = keeps;

    /// <summary>Places the just opened window; the keeper then watches it (or, with the size from the command line, only looks).</summary>
    public static WindowKeeper Open(RunOptions options)
    {
        var keeper = new WindowKeeper(keeps: !options.SizeGiven && !options.Fullscreen);
        if (keeper._keeps && DisplaySettings.WindowMode == WindowMode.Windowed) Place(WindowMemory.Fit(WindowMemory.Saved, Screens()));
        keeper._last = Current();
        keeper._wasPlain = IsPlainWindow();
        return keeper;
    }

    private static void Place(WindowPlacement placement)
    {
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
        if (placement.Maximized) Raylib.MaximizeWindow();
    }

    /// <summary>Notes how the window is now; a change that has settled is written.</summary>
    public void Frame(float realDelta)
    {
        if (!_keeps) return;
        var plain = IsPlainWindow();
        var back = plain && !_wasPlain;
        _wasPlain = plain;
        if (!plain) return;
        // Back from borderless or full screen: the window goes where the player had it.
        if (back) Place(WindowMemory.Fit(WindowMemory.Saved, Screens()));
        var now = Current();
        if (now != _last)
        {
            _last = now;
            _still = 0f;
            _pending = true;
            return;
        }
        if (!_pending) return;
        _still += realDelta;
        if (_still >= WindowMemory.SettleSeconds) Flush();
    }

    /// <summary>Writes a change that waits (the window is closing).</summary>
    public void Flush()
    {
        if (!_pending) return;
        _pending = false;
        if (WindowMemory.Remember(_last)) PlayerSettings.SaveNow();
    }

    private static bool IsPlainWindow() =>
        Screen.Mode == WindowMode.Windowed && !Raylib.IsWindowFullscreen() && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static WindowPlacement Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowMaximized(), HasPosition: true);
    }

    private static List<ScreenArea> Screens()
    {
        var screens = new List<ScreenArea>();
        var count = Raylib.GetMonitorCount();
        for (var i = 0; i < count; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            var w = Raylib.GetMonitorWidth(i);
            var h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) screens.Add(new ScreenArea((int)p.X, (int)p.Y, w, h));
        }
        return screens;
    }
}

using Dustline.Engine.App;

namespace Dustline.Game.Shell;

/// <summary>A monitor's rectangle on the desktop, in pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>
/// Where and how big the game's window is: its client area's top-left corner and size on the desktop, and
/// whether it is maximised. Without <c>HasPosition</c> (a first start) no place is known and the window is centred.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximized, bool HasPosition);

/// <summary>
/// The window as the player left it: its windowed size ("display.width", "display.height"), its position
/// ("display.x", "display.y") and whether it was maximised ("display.maximized"), in settings.json. A
/// window is brought back where it was when that place is still on a screen, never larger than the screen
/// it opens on, and never full screen: only the window mode asks for that.
/// </summary>
public static class WindowMemory
{
    /// <summary>Height kept free on a screen for the window's title bar, so a fitted window can still be grabbed.</summary>
    public const int TitleBarAllowance = 40;

    /// <summary>How much of the window's top edge (pixels, from its middle) must be on a screen for its place to count as on it.</summary>
    public const int GrabWidth = 120;

    /// <summary>Seconds a dragged size or position must hold before it is written (a drag is one write, not one a frame).</summary>
    public const float SettleSeconds = 0.5f;

    /// <summary>The value of "display.x" and "display.y" before the window has had a place of its own.</summary>
    public const int NoPosition = int.MinValue;

    public static readonly Setting<int> X = Settings.Define("display.x", NoPosition,
        "Left edge of the window on the desktop, pixels (left out: centred on the first screen).");

    public static readonly Setting<int> Y = Settings.Define("display.y", NoPosition,
        "Top edge of the window on the desktop, pixels (left out: centred on the first screen).");

    public static readonly Setting<bool> Maximized = Settings.Define("display.maximized", false,
        "Open the window maximised (its size and place are kept for when it is restored).");

    /// <summary>The placement the settings file holds.</summary>
    public static WindowPlacement Saved =>
        new(X.Value, Y.Value, DisplaySettings.Width.Value, DisplaySettings.Height.Value, Maximized.Value,
            X.Value != NoPosition && Y.Value != NoPosition);

    /// <summary>
    /// The placement to open with on these screens: the saved size cut to the screen the window opens on
    /// (less the title bar), kept at its place when the top edge of the window is on a screen (and moved
    /// fully onto it), else centred on the first screen. Without any screen the saved placement stands.
    /// </summary>
    public static WindowPlacement Fit(WindowPlacement saved, IReadOnlyList<ScreenArea> screens)
    {
        if (screens.Count == 0) return saved;
        var home = saved.HasPosition ? ScreenUnderTopEdge(saved, screens) : null;
        var screen = home ?? screens[0];
        var width = Math.Clamp(saved.Width, Math.Min(DisplaySettings.MinWidth, screen.Width), screen.Width);
        var maxHeight = Math.Max(1, screen.Height - TitleBarAllowance);
        var height = Math.Clamp(saved.Height, Math.Min(DisplaySettings.MinHeight, maxHeight), maxHeight);
        int x, y;
        if (home is { } s)
        {
            x = Math.Clamp(saved.X, s.X, s.X + s.Width - width);
            y = Math.Clamp(saved.Y, s.Y + TitleBarAllowance, s.Y + s.Height - height);
        }
        else
        {
            x = screen.X + (screen.Width - width) / 2;
            y = screen.Y + Math.Max(TitleBarAllowance, (screen.Height - height) / 2);
        }
        return new WindowPlacement(x, y, width, height, saved.Maximized, HasPosition: true);
    }

    /// <summary>
    /// Keeps the window as it is now. A maximised window keeps the size and place it had before (they are
    /// what it goes back to); a size below the smallest window the settings accept keeps the saved one.
    /// Returns true when something changed (the caller writes the file).
    /// </summary>
    public static bool Remember(WindowPlacement now)
    {
        var changed = false;
        if (Maximized.Value != now.Maximized)
        {
            PlayerSettings.Change(Maximized, now.Maximized);
            changed = true;
        }
        if (now.Maximized) return changed;
        changed |= Set(DisplaySettings.Width, now.Width, now.Width is >= DisplaySettings.MinWidth and <= DisplaySettings.MaxSide);
        changed |= Set(DisplaySettings.Height, now.Height, now.Height is >= DisplaySettings.MinHeight and <= DisplaySettings.MaxSide);
        if (now.HasPosition)
        {
            changed |= Set(X, now.X, true);
            changed |= Set(Y, now.Y, true);
        }
        return changed;
    }

    private static bool Set(Setting<int> setting, int value, bool valid)
    {
        if (!valid || setting.Value == value) return false;
        PlayerSettings.Change(setting, value);
        return true;
    }

    private static ScreenArea? ScreenUnderTopEdge(WindowPlacement w, IReadOnlyList<ScreenArea> screens)
    {
        // The middle of the top edge, and a grab's width either side of it: a window whose title bar can be
        // reached on some screen stays there.
        var mid = w.X + w.Width / 2;
        var half = Math.Min(GrabWidth, w.Width) / 2;
        foreach (var s in screens)
            if (s.Contains(mid, w.Y) || s.Contains(mid - half, w.Y) || s.Contains(mid + half, w.Y)) return s;
        return null;
    }
}

using Dustline.Engine.Rendering;

namespace Dustline.Game.Riding.Menus;

/// <summary>
/// The riding settings' resolution choice as the desktop window's size (16:9 at the chosen height). It never
/// switches to full screen, leaves a full-screen window alone, and never makes smaller a window that the
/// player sized: a window the player sized only grows.
/// </summary>
public static class WindowSize
{
    /// <summary>Window heights of the choices 0 "500", 1 "720P", 2 "1080P".</summary>
    public static readonly int[] Heights = [500, 720, 1080];

    private static (int W, int H)? _lastSet;

    static WindowSize() => Dustline.Engine.Core.StaticState.Register(static () => _lastSet = null);

    /// <summary>The window size of a choice, or null for none.</summary>
    public static (int W, int H)? Of(int choice) =>
        (uint)choice < (uint)Heights.Length ? ((int)MathF.Round(Heights[choice] * 16f / 9f), Heights[choice]) : null;

    /// <summary>The choice nearest the window's height now.</summary>
    public static int Nearest()
    {
        var best = 0;
        for (var i = 1; i < Heights.Length; i++)
            if (Math.Abs(Heights[i] - Screen.Height) < Math.Abs(Heights[best] - Screen.Height)) best = i;
        return best;
    }

    /// <summary>Sizes the window for a choice; whether the window changed.</summary>
    public static bool Apply(int choice)
    {
        if (Of(choice) is not { } target || Screen.FullScreen) return false;
        var current = (W: Screen.Width, H: Screen.Height);
        // Until the game sizes it, the window has the size it opened with; any other size is the player's.
        var playerSized = _lastSet is { } last ? current != last : false;
        if (playerSized && (target.W < current.W || target.H < current.H)) return false;
        if (target == current) return false;
        Screen.SetResolution(target.W, target.H, fullScreen: false);
        _lastSet = (Screen.Width, Screen.Height);
        return true;
    }
}

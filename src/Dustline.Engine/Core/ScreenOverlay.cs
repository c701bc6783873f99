namespace Dustline.Engine.Core;

/// <summary>
/// What the UI layer draws over the 3D world. The frame presenter draws, in order: the world, text
/// in the world, <see cref="DrawCanvases"/>, the immediate-mode moment, <see cref="DrawToasts"/>.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>Draws every enabled canvas in sort order.</summary>
    void DrawCanvases();

    /// <summary>Draws the toast notices on top of everything.</summary>
    void DrawToasts();
}

/// <summary>The UI layer's overlay, set by the UI system when it starts.</summary>
public static class ScreenOverlay
{
    public static IScreenOverlay? Current { get; set; }
}

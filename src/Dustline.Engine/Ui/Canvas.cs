using Dustline.Engine.Core;

namespace Dustline.Engine.Ui;

/// <summary>
/// The root of a piece of screen UI: every UI object below it is laid out over the whole canvas
/// (the window, see <see cref="UiScreen"/>), drawn in hierarchy order and hit-tested in reverse.
/// Canvases draw in ascending <see cref="SortOrder"/> (equal orders in the order they were enabled),
/// so a higher order is on top and gets the pointer first. A disabled canvas (or one on an inactive
/// object) is neither drawn nor hit. A canvas nested in another only hides its part when disabled;
/// its sort order counts only for top canvases. Canvases from <see cref="OverGuiSortOrder"/> up are
/// drawn over the immediate-mode drawing too (a full-screen ad covers the HUD and the crosshair).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Sort order from which a canvas is drawn after the immediate-mode moment's drawing, not before it.</summary>
    public const int OverGuiSortOrder = 10_000;

    private static int _enableCounter;

    /// <summary>Drawing order among canvases; higher is on top.</summary>
    public int SortOrder;

    /// <summary>Opacity of everything on the canvas.</summary>
    public float Alpha = 1f;

    /// <summary>
    /// Whether the arrow keys, d-pad, Enter and gamepad A drive this canvas's widgets. Menus keep it on;
    /// gameplay HUDs turn it off so the movement keys never press a HUD button.
    /// </summary>
    public bool KeyboardNavigation = true;

    internal int EnableStamp;

    protected internal override void OnEnable()
    {
        EnableStamp = ++_enableCounter;
        UiSystem.Register(this);
    }

    protected internal override void OnDisable() => UiSystem.Unregister(this);
}

/// <summary>
/// Something a canvas draws (a label, an image). Its rectangle is its object's, from the last layout.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The colour (a label's text colour, an image's tint or fill).</summary>
    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit it; a hit graphic blocks whatever is below it.</summary>
    public bool RaycastTarget = true;

    /// <summary>The rectangle from the last layout, in canvas units.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>Opacity inherited from the canvas and from dimmed (non-interactable) widgets above it.</summary>
    internal float InheritedAlpha = 1f;

    /// <summary>The interactive widget this graphic belongs to (itself or above it), from the last layout.</summary>
    internal Selectable? Owner;

    /// <summary>A tint a widget's state puts on its target graphic (hover, pressed, disabled).</summary>
    internal Color StateTint = Color.White;

    internal int LayoutFrame = -1;

    /// <summary>Adds the drawing commands for this graphic, in window pixels (<paramref name="scale"/> pixels per unit).</summary>
    internal abstract void Build(UiDrawList list, float scale);

    /// <summary>
    /// The colour with the state tint and inherited opacity applied. A tint channel up to 1 darkens
    /// by multiplying; above 1 it lightens toward white (1.15 moves 15 % of the way), so a bright
    /// colour keeps its hue when highlighted.
    /// </summary>
    internal Color EffectiveColor(Color c) =>
        new(Tint(c.R, StateTint.R), Tint(c.G, StateTint.G), Tint(c.B, StateTint.B), c.A * MathF.Min(1f, StateTint.A) * InheritedAlpha);

    private static float Tint(float c, float t) => t <= 1f ? c * t : c + (1f - c) * MathF.Min(1f, t - 1f);
}

using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Content.Ui;

/// <summary>
/// How a panel that covers a screen looks: one dimmed backdrop over everything below it and an opaque
/// box on top, so the screen behind never shows through the box's text. Also the look of a chosen item
/// (a tab, a mode card): an amber edge and a warm fill, which the keyboard's focus ring (a pale blue
/// ring around the widget) never resembles.
/// </summary>
public static class ModalStyle
{
    /// <summary>
    /// Canvas order of a modal that must cover a mission's heads-up display (drawn immediate-mode): the
    /// first order drawn over it. The house ads' canvas sits above (<see cref="AdOrder"/>): ad over modal.
    /// </summary>
    public const int OverHudOrder = Canvas.OverGuiSortOrder;

    /// <summary>Canvas order of the house ads: over every modal; its banner hides while a full-screen ad shows.</summary>
    public const int AdOrder = Canvas.OverGuiSortOrder + 100;

    /// <summary>The dimmed backdrop behind a modal panel.</summary>
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);

    /// <summary>The fill of a chosen item.</summary>
    public static readonly Color ChosenFill = new(0.33f, 0.26f, 0.12f, 1f);

    /// <summary>The keyboard focus ring: pale blue, never the amber of a chosen item.</summary>
    public static readonly Color FocusRing = new(0.55f, 0.85f, 1f);

    public const float ChosenOutline = 2.5f, NormalOutline = 1.5f;

    /// <summary>A panel colour with full opacity.</summary>
    public static Color Opaque(Color c) => c.WithAlpha(1f);

    /// <summary>Marks a button as the chosen one of its group (or not).</summary>
    public static void MarkChosen(Button button, bool chosen)
    {
        if (button.TargetGraphic is UiImage img)
        {
            img.Color = chosen ? ChosenFill : UiTheme.Secondary;
            img.OutlineColor = chosen ? UiTheme.Accent : UiTheme.SecondaryOutline;
            img.OutlineThickness = chosen ? ChosenOutline : NormalOutline;
        }
        if (button.Label is { } label) label.Color = chosen ? UiTheme.Accent : UiTheme.Text;
    }
}

using Dustline.Engine.Core;

namespace Dustline.Game.Content.Ui;

/// <summary>
/// The game's UI palette and sizes: dark translucent panels with rounded corners, one warm amber
/// accent for the main action, white text with a soft shadow, big click targets.
/// </summary>
public static class UiTheme
{
    public static readonly Color Panel = new(0.06f, 0.07f, 0.09f, 0.80f);
    public static readonly Color PanelOutline = new(1f, 1f, 1f, 0.09f);
    public static readonly Color PanelShadow = new(0f, 0f, 0f, 0.35f);
    public static readonly Color Inset = new(0f, 0f, 0f, 0.35f);

    public static readonly Color Accent = new(1f, 0.69f, 0.16f);
    public static readonly Color AccentDeep = new(0.86f, 0.5f, 0.06f);
    public static readonly Color AccentText = new(0.14f, 0.09f, 0.02f);

    public static readonly Color Secondary = new(0.2f, 0.23f, 0.28f, 0.95f);
    public static readonly Color SecondaryOutline = new(1f, 1f, 1f, 0.14f);

    public static readonly Color Text = Color.White;
    public static readonly Color MutedText = new(0.74f, 0.77f, 0.82f);
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.65f);

    public static readonly Color Coin = new(1f, 0.8f, 0.22f);
    public static readonly Color Gem = new(0.45f, 0.88f, 1f);
    public static readonly Color Success = new(0.38f, 0.82f, 0.46f);
    public static readonly Color Danger = new(0.9f, 0.32f, 0.26f);
    public static readonly Color Track = new(1f, 1f, 1f, 0.12f);

    /// <summary>Corner radius of panels and of buttons, canvas units.</summary>
    public const float PanelRadius = 18f, ButtonRadius = 12f;

    /// <summary>The smallest click target, canvas units.</summary>
    public const float MinTarget = 48f;

    public const float TitleSize = 44f, HeadingSize = 28f, BodySize = 22f, ButtonTextSize = 26f, SmallSize = 18f;

    /// <summary>
    /// The widest a screen's content gets, canvas units: the canvas is always at least this wide, so on a
    /// wider window (21:9) the content stays centred instead of spreading its corners to the window's.
    /// </summary>
    public const float MaxContentWidth = 1280f, MaxContentHeight = 720f;

    /// <summary>Standard button size.</summary>
    public const float ButtonWidth = 260f, ButtonHeight = 64f;
}

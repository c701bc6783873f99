using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Ui;

/// <summary>
/// Text in the object's rectangle: size in canvas units, colour, alignment, word wrap, rich-text tags
/// (see <see cref="RichText"/>), bold, and a soft shadow. Labels do not take the pointer unless
/// <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    public string Text = "";
    public float FontSize = 24f;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Wrap;
    public bool RichText = true;
    public bool Bold;

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing = 1.15f;

    /// <summary>Draws a soft dark shadow under the text.</summary>
    public bool Shadow;

    public Color ShadowColor = new(0f, 0f, 0f, 0.6f);

    /// <summary>Shadow offset in canvas units.</summary>
    public Vector2 ShadowOffset = new(1.5f, 2f);

    private readonly TextLayout _layout = new();

    public Label() => RaycastTarget = false;

    /// <summary>The text as shown, without tags.</summary>
    public string PlainText => RichText ? Ui.RichText.Strip(Text ?? "") : Text ?? "";

    /// <summary>The text laid out in the last layout's rectangle (canvas units).</summary>
    public TextLayout Layout
    {
        get
        {
            _layout.Update(Text ?? "", RichText, FontSize, Bold, Alignment, Wrap, Rect.Width, Rect.Height, LineSpacing);
            return _layout;
        }
    }

    /// <summary>The width and height the text needs on one line (or wrapped at the current width).</summary>
    public Vector2 PreferredSize => new(Layout.Width, Layout.Height);

    internal override void Build(UiDrawList list, float scale)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var layout = Layout;
        if (layout.Count == 0) return;
        var color = EffectiveColor(Color);
        var shadow = Shadow ? ShadowColor.WithAlpha(ShadowColor.A * color.A) : Color.Clear;
        list.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Rect = Rect.Scaled(scale), Text = layout, Scale = scale, Color = color, Shadow = shadow,
            Source = new Rect(ShadowOffset.X * scale, ShadowOffset.Y * scale, 0, 0),
        });
    }
}

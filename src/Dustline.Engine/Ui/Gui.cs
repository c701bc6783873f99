using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Ui;

/// <summary>The look of an immediate-mode control.</summary>
public sealed class GuiStyle
{
    public float FontSize = 22f;
    public TextAlign Alignment = TextAlign.UpperLeft;
    public Color TextColor = Color.White;
    public bool Bold;
    public bool Wrap = true;
    public bool RichText = true;

    /// <summary>Background of boxes and buttons; alpha 0 draws none.</summary>
    public Color Background = Color.Clear;

    public Color HoverBackground = Color.Clear;
    public Color PressedBackground = Color.Clear;
    public float CornerRadius;
    public float Padding;
    public bool Shadow;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>The styles the immediate-mode calls use when none is given.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label = new() { Shadow = true };

    public GuiStyle Box = new()
    {
        Background = new Color(0.06f, 0.07f, 0.09f, 0.78f), CornerRadius = 12f, Padding = 10f, Alignment = TextAlign.UpperCenter,
    };

    public GuiStyle Button = new()
    {
        Background = new Color(0.16f, 0.18f, 0.22f, 0.92f), HoverBackground = new Color(0.24f, 0.27f, 0.32f, 0.95f),
        PressedBackground = new Color(0.1f, 0.11f, 0.13f, 0.95f), CornerRadius = 10f, Padding = 6f,
        Alignment = TextAlign.MiddleCenter, Wrap = false,
    };
}

/// <summary>
/// Immediate-mode drawing for a component's <see cref="Component.OnGui"/> moment. Rectangles are in
/// reference-canvas units (see <see cref="UiScreen"/>; <see cref="ScreenWidth"/> × <see cref="ScreenHeight"/>
/// is the whole window), so code written against the screen's size keeps its look on any window.
/// Controls are drawn after the canvases and before toasts. <see cref="Button"/> reports a click in
/// the frame the left button is let go over it after going down over it (with scripted input too).
/// </summary>
public static class Gui
{
    private static readonly List<(Rect Rect, string Text, bool IsButton)> ShownList = [];
    private static readonly List<TextLayout> Layouts = [];
    private static readonly UiDrawList Pending = new();
    private static int _textCalls;
    private static Vector2 _pressPoint = new(float.NaN);
    private static bool _pressOnCanvas;

    /// <summary>The styles used when a call gives none.</summary>
    public static GuiSkin Skin { get; set; } = new();

    /// <summary>Tint multiplied into everything drawn (alpha fades).</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>The window's width in canvas units.</summary>
    public static float ScreenWidth => UiScreen.CanvasWidth;

    /// <summary>The window's height in canvas units.</summary>
    public static float ScreenHeight => UiScreen.CanvasHeight;

    /// <summary>Texts and buttons drawn in the last immediate-mode moment, in order.</summary>
    public static IReadOnlyList<(Rect Rect, string Text, bool IsButton)> Shown => ShownList;

    /// <summary>Draws a texture stretched over the rectangle.</summary>
    public static void DrawTexture(Rect rect, Texture texture, Color? color = null) =>
        Pending.Image(rect.Scaled(UiScreen.Scale), texture, new Rect(0, 0, texture.Width, texture.Height), Tint(color ?? Color.White));

    /// <summary>Draws a sprite stretched over the rectangle.</summary>
    public static void DrawSprite(Rect rect, Sprite sprite, Color? color = null) =>
        Pending.Image(rect.Scaled(UiScreen.Scale), sprite.Texture, new Rect(sprite.X, sprite.Y, sprite.Width, sprite.Height), Tint(color ?? Color.White));

    /// <summary>Fills a rectangle with a colour.</summary>
    public static void DrawRect(Rect rect, Color color, float cornerRadius = 0f) =>
        Pending.Rect(rect.Scaled(UiScreen.Scale), Tint(color), cornerRadius * UiScreen.Scale);

    /// <summary>Text in a rectangle.</summary>
    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        DrawText(rect, text, style);
        ShownList.Add((rect, Stripped(text), false));
    }

    /// <summary>A panel with a title.</summary>
    public static void Box(Rect rect, string text = "", GuiStyle? style = null)
    {
        style ??= Skin.Box;
        Background(rect, style, style.Background);
        if (text.Length > 0)
        {
            DrawText(rect.Inflate(-style.Padding), text, style);
            ShownList.Add((rect, Stripped(text), false));
        }
    }

    /// <summary>A button; true in the frame it is clicked.</summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        var p = Input.Input.MouseCanvasPosition;
        var over = rect.Contains(p);
        var pressedHere = !_pressOnCanvas && !float.IsNaN(_pressPoint.X) && rect.Contains(_pressPoint);
        var held = Input.Input.GetMouseButton(MouseButton.Left) && pressedHere;
        var bg = held && over ? style.PressedBackground : over ? style.HoverBackground : style.Background;
        if (bg.A <= 0f) bg = style.Background;
        Background(rect, style, bg);
        DrawText(rect.Inflate(-style.Padding), text, style);
        ShownList.Add((rect, Stripped(text), true));
        var clicked = Input.Input.GetMouseButtonUp(MouseButton.Left) && over && pressedHere;
        if (clicked) Ui.Button.PlayClickSound();
        return clicked;
    }

    private static void Background(Rect rect, GuiStyle style, Color color)
    {
        if (color.A > 0f) Pending.Rect(rect.Scaled(UiScreen.Scale), Tint(color), style.CornerRadius * UiScreen.Scale);
    }

    private static void DrawText(Rect rect, string text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (_textCalls == Layouts.Count) Layouts.Add(new TextLayout());
        var layout = Layouts[_textCalls++];
        layout.Update(text, style.RichText, style.FontSize, style.Bold, style.Alignment, style.Wrap, rect.Width, rect.Height, 1.15f);
        var color = Tint(style.TextColor);
        var shadow = style.Shadow ? new Color(0f, 0f, 0f, 0.6f * color.A) : Color.Clear;
        var s = UiScreen.Scale;
        Pending.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Rect = rect.Scaled(s), Text = layout, Scale = s, Color = color, Shadow = shadow,
            Source = new Rect(1.5f * s, 2f * s, 0, 0),
        });
    }

    private static Color Tint(Color c) => c * Color;

    /// <summary>The plain text of each rich text shown, kept while the text lives, so a label drawn every frame is stripped once.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, string> StrippedTexts = [];

    private static string Stripped(string text) =>
        text.Contains('<') ? StrippedTexts.GetValue(text, static t => Ui.RichText.Strip(t)) : text;

    // ---- hooks for the UI system ----

    /// <summary>A new frame's immediate-mode moment is about to run.</summary>
    internal static void BeginFrame()
    {
        ShownList.Clear();
        Pending.Clear();
        _textCalls = 0;
        if (!Input.Input.GetMouseButton(MouseButton.Left) && !Input.Input.GetMouseButtonUp(MouseButton.Left)) _pressPoint = new Vector2(float.NaN);
    }

    /// <summary>True when the last frame drew an immediate-mode button at this canvas point.</summary>
    internal static bool HitsButton(Vector2 p)
    {
        foreach (var (rect, _, isButton) in ShownList)
            if (isButton && rect.Contains(p)) return true;
        return false;
    }

    internal static void PointerPressed(Vector2 p, bool onCanvas)
    {
        _pressPoint = p;
        _pressOnCanvas = onCanvas;
    }

    internal static void AppendDrawing(UiDrawList into)
    {
        foreach (ref readonly var c in Pending.Commands)
        {
            if (c.Kind == UiDrawKind.Triangles) continue; // immediate mode draws no fills
            into.Add(c);
        }
    }

    internal static void Reset()
    {
        ShownList.Clear();
        Pending.Clear();
        _textCalls = 0;
        _pressPoint = new Vector2(float.NaN);
        _pressOnCanvas = false;
        Color = Color.White;
        Skin = new GuiSkin();
    }
}

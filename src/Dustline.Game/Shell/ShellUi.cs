using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Content.Ui;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Shell;

/// <summary>Small helpers the shell's scene builders share on top of the theme's widgets.</summary>
internal static class ShellUi
{
    /// <summary>Places a widget's object at an anchor of its parent.</summary>
    public static T At<T>(this T widget, Vector2 anchor, Vector2 size, Vector2 position = default) where T : Component
    {
        Layout(widget).Place(anchor, size, position);
        return widget;
    }

    /// <summary>Stretches a widget's object over its parent with insets.</summary>
    public static T Fill<T>(this T widget, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f) where T : Component
    {
        Layout(widget).Stretch(left, top, right, bottom);
        return widget;
    }

    /// <summary>The layout of a widget's object (the theme gives every widget one).</summary>
    public static RectLayout Layout(Component widget) =>
        widget.GetComponent<RectLayout>() ?? widget.SceneObject.AddComponent<RectLayout>();

    /// <summary>Binds a handler to a button's click and returns the button.</summary>
    public static Button OnClick(this Button button, Action handler)
    {
        button.OnClick.AddListener(handler);
        return button;
    }

    /// <summary>A wrapping paragraph.</summary>
    public static Label Paragraph(Transform parent, string name, string text, float size = UiTheme.BodySize, Color? color = null)
    {
        var l = UiKit.Text(parent, name, text, size, TextAlign.UpperLeft, color);
        l.Wrap = true;
        return l;
    }

    /// <summary>An image showing a sprite, not taking the pointer.</summary>
    public static UiImage Picture(Transform parent, string name, Engine.Rendering.Sprite sprite, float cornerRadius = 0f)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>();
        var img = o.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.CornerRadius = cornerRadius;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A plain tinted rectangle (a veil, a stripe), not taking the pointer unless asked.</summary>
    public static UiImage Block(Transform parent, string name, Color color, float cornerRadius = 0f, bool blocksPointer = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>();
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.RaycastTarget = blocksPointer;
        return img;
    }

    /// <summary>Reports a panel's opening and closing, or a button's clicks, as analytics design events.</summary>
    public static SceneObject Tracked(this SceneObject o)
    {
        o.AddComponent<AnalyticsEvents>();
        return o;
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Game.Content.Ui;

/// <summary>The pieces the missions' panels are made of: a centred panel, its heading and its row of buttons.</summary>
public static class MissionPanels
{
    /// <summary>Gap between two buttons of a row (canvas units).</summary>
    public const float ButtonGap = 16f;

    /// <summary>A panel of the given size in the middle of the canvas, built switched off.</summary>
    public static RectLayout Panel(Transform root, string name, float width, float height)
    {
        var p = UiKit.Panel(root, name);
        var rl = p.GetComponent<RectLayout>()!;
        rl.Place(RectLayout.Anchor.Center, new Vector2(width, height));
        p.SceneObject.SetActive(false);
        return rl;
    }

    /// <summary>The panel's title, centred <paramref name="top"/> below its top edge.</summary>
    public static Label Heading(Transform panel, string text, float top, float panelWidth, Color? color = null)
    {
        var t = UiKit.Title(panel, text, UiTheme.TitleSize, TextAlign.MiddleCenter);
        if (color is { } c) t.Color = c;
        t.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(panelWidth - 60f, 56f), new Vector2(0f, top), pivot: new Vector2(0.5f, 0f));
        return t;
    }

    /// <summary>
    /// A centred row of buttons <paramref name="bottom"/> above the panel's bottom edge; the primary ones are
    /// amber and take the first focus. Returns the first button.
    /// </summary>
    public static Button Buttons(Transform panel, float bottom, float buttonWidth, params (string Name, string Text, Action Click, bool Primary)[] buttons)
    {
        var total = buttons.Length * buttonWidth + (buttons.Length - 1) * ButtonGap;
        Button? first = null;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, text, click, primary) = buttons[i];
            var b = primary ? UiKit.PrimaryButton(panel, name, text) : UiKit.SecondaryButton(panel, name, text);
            b.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Bottom, new Vector2(buttonWidth, UiTheme.ButtonHeight),
                new Vector2(-total * 0.5f + i * (buttonWidth + ButtonGap) + buttonWidth * 0.5f, -bottom), pivot: new Vector2(0.5f, 1f));
            b.OnClick.AddListener(click);
            if (primary) b.FocusFirst = true;
            first ??= b;
        }
        return first!;
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Audio;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Sounds;

namespace Dustline.Game.Content.Ui;

/// <summary>
/// The pieces the missions' screens are made of: the countdown pill, the low-time warning and the time-up
/// voice of the heads-up display, and a centred panel with its heading and its row of buttons.
/// </summary>
public static class MissionPanels
{
    /// <summary>Gap between two buttons of a row (canvas units).</summary>
    public const float ButtonGap = 16f;

    /// <summary>The countdown at the top of the screen; returns its label.</summary>
    public static Label CountdownPill(Transform root)
    {
        var clock = UiKit.Panel(root, "Countdown pill");
        clock.RaycastTarget = false;
        clock.CornerRadius = 24f;
        clock.GetComponent<RectLayout>()!.Place(RectLayout.Anchor.Top, new Vector2(170f, 56f), new Vector2(0f, 18f), pivot: new Vector2(0.5f, 0f));
        var time = UiKit.Text(clock.Transform, "Countdown", "03:20", 34f, TextAlign.MiddleCenter);
        time.Bold = true;
        time.GetComponent<RectLayout>()!.Stretch();
        return time;
    }

    /// <summary>The warning under the countdown with its looping beep, built switched off (the manager shows it).</summary>
    public static SceneObject LowTimeWarning(Transform root, string text, float width)
    {
        var warning = new SceneObject("Low time warning", root);
        warning.AddComponent<RectLayout>().Place(RectLayout.Anchor.Top, new Vector2(width, 40f), new Vector2(0f, 80f), pivot: new Vector2(0.5f, 0f));
        var warn = UiKit.Text(warning.Transform, "Warning text", text, UiTheme.BodySize, TextAlign.MiddleCenter, UiTheme.Danger);
        warn.Bold = true;
        warn.GetComponent<RectLayout>()!.Stretch();
        var beep = warning.AddComponent<AudioSource>();
        beep.Clip = SoundBank.Get(SoundBank.CountdownWarningLoop);
        beep.Loop = true;
        beep.SpatialBlend = 0f;
        warning.SetActive(false);
        return warning;
    }

    /// <summary>The time-up voice: its source plays when the manager enables it.</summary>
    public static SceneObject TimeUpVoice()
    {
        var voice = new SceneObject("Time up voice");
        var buzzer = voice.AddComponent<AudioSource>();
        buzzer.Clip = SoundBank.Get(SoundBank.TimeUpBuzzer);
        buzzer.SpatialBlend = 0f;
        buzzer.PlayOnAwake = true;
        buzzer.Enabled = false;
        return voice;
    }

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

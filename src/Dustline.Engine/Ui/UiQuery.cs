using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Ui;

/// <summary>
/// What the UI shows, for tests, input scripts and the executable's state dump, and clicks that go
/// through the same dispatch as the mouse.
/// </summary>
public static class UiQuery
{
    private static UiSystem System => UiSystem.Current ?? throw new InvalidOperationException("no UI system is running");

    /// <summary>
    /// The plain text (tags removed) of every label shown on an enabled canvas, in drawing order, then
    /// the items of an open dropdown list, the immediate-mode labels and buttons of the last frame, and
    /// the toast on screen. Empty texts are left out.
    /// </summary>
    public static List<string> VisibleTexts()
    {
        var s = System;
        s.Layout();
        var list = new List<string>();
        foreach (var (item, phase) in s.DrawSequence)
            if (phase == 0 && item is Label l && l.InheritedAlpha > 0f && l.Color.A > 0f && l.PlainText is { Length: > 0 } t) list.Add(t);
        if (s.OpenDropdown is { } d)
            for (var i = d.ScrollOffset; i < Math.Min(d.Options.Count, d.ScrollOffset + d.MaxVisibleItems); i++) list.Add(d.Options[i]);
        foreach (var (_, text, _) in Gui.Shown)
            if (text.Length > 0) list.Add(text);
        if (Toast.Current is { } toast) list.Add(RichText.Strip(toast));
        return list;
    }

    /// <summary>
    /// A shown UI object whose name or visible text is <paramref name="nameOrText"/>, topmost first:
    /// widgets (by their own name or their label's text) before other objects. The widget is returned
    /// for a text on its label. Null when nothing shown matches.
    /// </summary>
    public static SceneObject? FindShown(string nameOrText)
    {
        var s = System;
        s.Layout();
        var widgets = s.ShownSelectables;
        for (var i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (w.SceneObject.Name == nameOrText) return w.SceneObject;
        }
        var seq = s.DrawSequence;
        for (var i = seq.Count - 1; i >= 0; i--)
            if (seq[i].Phase == 0 && seq[i].Item is Label { Owner: { } owner } l && l.PlainText == nameOrText) return owner.SceneObject;
        var objects = s.ShownObjects;
        for (var i = objects.Count - 1; i >= 0; i--)
            if (objects[i].Name == nameOrText) return objects[i];
        for (var i = seq.Count - 1; i >= 0; i--)
            if (seq[i].Phase == 0 && seq[i].Item is Label l && l.PlainText == nameOrText) return l.SceneObject;
        return null;
    }

    /// <summary>
    /// Where to click to reach what shows <paramref name="nameOrText"/> (canvas units): a shown object
    /// as <see cref="FindShown"/> finds it, an item of an open dropdown, or an immediate-mode button.
    /// </summary>
    public static bool TryFindShownPoint(string nameOrText, out Vector2 canvasPoint)
    {
        var s = System;
        s.Layout();
        if (s.OpenDropdown is { } d)
            for (var i = d.ScrollOffset; i < Math.Min(d.Options.Count, d.ScrollOffset + d.MaxVisibleItems); i++)
                if (d.Options[i] == nameOrText)
                {
                    canvasPoint = d.ItemRect(i).Center;
                    return true;
                }
        if (FindShown(nameOrText) is { } o && RectOf(o) is { } r)
        {
            canvasPoint = r.Center;
            return true;
        }
        foreach (var (rect, text, isButton) in Gui.Shown)
            if (isButton && text == nameOrText)
            {
                canvasPoint = rect.Center;
                return true;
            }
        canvasPoint = default;
        return false;
    }

    /// <summary>The rectangle of a shown object from the last layout (canvas units), or null.</summary>
    public static Rect? RectOf(SceneObject o)
    {
        if (UiSystem.Current is not { } s || !s.IsShown(o)) return null;
        if (o.GetComponent<Selectable>() is { } sel) return sel.Rect;
        if (o.GetComponent<RectLayout>() is { } rl) return rl.Rect;
        if (o.GetComponent<Graphic>() is { } g) return g.Rect;
        return null;
    }

    /// <summary>
    /// Clicks the centre of a shown object as the mouse would (press and release there, at once):
    /// whatever is on top at that point gets it. True when a widget on or around the object was clicked.
    /// </summary>
    public static bool Click(SceneObject obj)
    {
        var s = System;
        s.Layout();
        if (RectOf(obj) is not { } r)
        {
            Log.Warn($"Click: '{obj.Name}' is not shown");
            return false;
        }
        return ClickAt(r.Center) is { } hit && (hit.SceneObject == obj || IsBelow(obj, hit.SceneObject) || IsBelow(hit.SceneObject, obj));
    }

    /// <summary>Clicks a canvas point at once; returns the widget that took the click, or null.</summary>
    public static Selectable? ClickAt(Vector2 canvasPoint)
    {
        var s = System;
        s.Layout();
        s.PressAt(canvasPoint);
        return s.ReleaseAt(canvasPoint);
    }

    /// <summary>The first shown object's text: its label's, or a field's.</summary>
    public static string? TextOf(SceneObject o) =>
        o.GetComponent<InputField>()?.Text ?? o.GetComponent<Label>()?.PlainText ?? o.GetComponentInChildren<Label>()?.PlainText;

    private static bool IsBelow(SceneObject child, SceneObject ancestor)
    {
        for (var t = child.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }
}

/*
 * Gives the UI tests a known engine and the steps to drive it. A test calls Start first, builds
 * widgets under a Canvas, then injects input and runs frames so that the systems act on it.
 * Everything here works on static engine state, so tests that use it must not run at the same
 * time.
 */
using System.Numerics;
using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;
using In = Dustline.Engine.Input.Input;

namespace Dustline.Engine.Tests.Ui;

/// <summary>A fresh headless engine with input and UI systems, and small builders for widgets.</summary>
internal static class UiFixture
{
    public static UiSystem Start(int width = 1280, int height = 720)
    {
        // Reset comes first because it shuts down the systems of the previous test; the settings
        // and new systems below then belong to this test.
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        Log.ToConsole = false;
        Application.ResetQuit();
        UiScreen.ForceHeadless = true;
        UiScreen.HeadlessWidth = width;
        UiScreen.HeadlessHeight = height;
        EngineLoop.AddSystem(new InputSystem());
        var ui = new UiSystem();
        EngineLoop.AddSystem(ui);
        return ui;
    }

    /// <summary>
    /// Each pass is one engine frame of dt seconds, 1/60 by default; zero or a negative n runs
    /// none.
    /// </summary>
    public static void Frames(int n = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < n; i++) EngineLoop.Frame(dt);
    }

    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A fixed-size object with its top left corner at (x, y) of the parent.</summary>
    public static SceneObject Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return o;
    }

    /// <summary>
    /// The label is a child named after the button, and only a null text leaves it out: an empty
    /// string still creates one.
    /// </summary>
    public static Button Button(Transform parent, string name, float x, float y, float w = 200f, float h = 60f, string? text = null)
    {
        var o = Box(parent, name, x, y, w, h);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        if (text != null)
        {
            var l = new SceneObject(name + "Text", o.Transform).AddComponent<Label>();
            l.Text = text;
        }
        return b;
    }

    public static int Counter(Button b)
    {
        var count = 0;
        b.OnClick.AddListener(() => count++);
        return count;
    }

    /// <summary>Moves the mouse to a canvas point and clicks there over two frames, as a player's click.</summary>
    public static void MouseClick(Vector2 canvasPoint)
    {
        // Press and release each get their own frame; injected together, there would be no frame
        // in which the button is down. The pointer stays at this point afterwards.
        In.InjectMouseCanvasPosition(canvasPoint);
        In.InjectMouseButton(MouseButton.Left, true);
        Frames();
        In.InjectMouseButton(MouseButton.Left, false);
        Frames();
    }

    /// <summary>
    /// Two frames pass per tap, so a tap also moves time on by 1/30 s. It injects the key only, not
    /// text, so typing goes through InjectText.
    /// </summary>
    public static void Tap(Key key)
    {
        In.InjectKey(key, true);
        Frames();
        In.InjectKey(key, false);
        Frames();
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Ui;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Scenes.Sniper;

/// <summary>
/// The rifle's scope picture (the panel the rifle shows while zoomed): a round view with a fine reticle
/// (thick posts, a fine cross and mil dots for holding over and leading) in a dark surround that fills the
/// rest of the screen, whatever its shape. Built of UI images on the scope canvas, which lies under the
/// HUD, so the countdown, the kills and the rounds stay readable over it.
/// </summary>
public static class ScopeOverlay
{
    /// <summary>Pixels of the surround texture (a square with a clear disc).</summary>
    public const int TextureSize = 256;

    /// <summary>The round view's diameter on the 720-high reference canvas.</summary>
    public const float ViewSize = 690f;

    /// <summary>Mil dots along each arm of the cross, and their spacing (canvas pixels).</summary>
    public const int Dots = 4;
    public const float DotStep = 31f;

    private static readonly Color Reticle = new(0.02f, 0.02f, 0.02f, 0.95f);
    private static readonly Color CentreDot = new(0.9f, 0.15f, 0.1f, 0.9f);
    private static Sprite? _ring;

    /// <summary>The surround: clear inside the circle, a soft dark edge (the tube's shadow) and black outside.</summary>
    public static Sprite Ring()
    {
        if (_ring != null) return _ring;
        var t = new Texture("Scope ring", TextureSize, TextureSize) { Repeat = false };
        for (var y = 0; y < TextureSize; y++)
            for (var x = 0; x < TextureSize; x++)
            {
                var dx = (x + 0.5f) / TextureSize * 2f - 1f;
                var dy = (y + 0.5f) / TextureSize * 2f - 1f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                t[x, y] = new Color(0f, 0f, 0f, MathX.Clamp01((r - 0.9f) / 0.08f));
            }
        return _ring = new Sprite("Scope ring", t, 0f, 0f, TextureSize, TextureSize);
    }

    /// <summary>Builds the scope picture under a canvas, switched off.</summary>
    public static SceneObject Build(Transform canvas)
    {
        var view = new SceneObject("Scope view", canvas);
        view.AddComponent<RectLayout>().Stretch();
        var half = ViewSize * 0.5f;
        // The surround outside the ring's square: left and right of it to the screen's edges, above and below.
        Rect(view.Transform, "Surround left", new Vector2(0f, 0f), new Vector2(0.5f, 1f), 0f, 0f, half - 1f, 0f);
        Rect(view.Transform, "Surround right", new Vector2(0.5f, 0f), new Vector2(1f, 1f), half - 1f, 0f, 0f, 0f);
        Rect(view.Transform, "Surround top", new Vector2(0f, 0f), new Vector2(1f, 0.5f), 0f, 0f, 0f, half - 1f);
        Rect(view.Transform, "Surround bottom", new Vector2(0f, 0.5f), new Vector2(1f, 1f), 0f, half - 1f, 0f, 0f);
        var ring = new SceneObject("Ring", view.Transform);
        ring.AddComponent<RectLayout>().Place(RectLayout.Anchor.Center, new Vector2(ViewSize));
        var ri = ring.AddComponent<UiImage>();
        ri.Sprite = Ring();
        ri.RaycastTarget = false;

        Line(view.Transform, "Post left", new Vector2(-half * 0.725f, 0f), new Vector2(half * 0.55f, 4f));
        Line(view.Transform, "Post right", new Vector2(half * 0.725f, 0f), new Vector2(half * 0.55f, 4f));
        Line(view.Transform, "Post bottom", new Vector2(0f, half * 0.725f), new Vector2(4f, half * 0.55f));
        Line(view.Transform, "Cross", Vector2.Zero, new Vector2(half * 0.9f, 1f));
        Line(view.Transform, "Cross upright", new Vector2(0f, -half * 0.075f), new Vector2(1f, half * 1.05f));
        for (var i = 1; i <= Dots; i++)
        {
            Dot(view.Transform, new Vector2(i * DotStep, 0f), Reticle);
            Dot(view.Transform, new Vector2(-i * DotStep, 0f), Reticle);
            Dot(view.Transform, new Vector2(0f, i * DotStep), Reticle);
        }
        Dot(view.Transform, Vector2.Zero, CentreDot);
        view.SetActive(false);
        return view;
    }

    /// <summary>A black image between two anchors, inset from them by the given offsets.</summary>
    private static void Rect(Transform parent, string name, Vector2 min, Vector2 max, float left, float top, float right, float bottom)
    {
        var o = new SceneObject(name, parent);
        var rl = o.AddComponent<RectLayout>().Stretch(left, top, right, bottom);
        rl.AnchorMin = min;
        rl.AnchorMax = max;
        var img = o.AddComponent<UiImage>();
        img.Color = Color.Black;
        img.RaycastTarget = false;
    }

    private static void Line(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Place(RectLayout.Anchor.Center, size, at);
        var img = o.AddComponent<UiImage>();
        img.Color = Reticle;
        img.RaycastTarget = false;
    }

    private static void Dot(Transform parent, Vector2 at, Color color)
    {
        var o = new SceneObject("Mil dot", parent);
        o.AddComponent<RectLayout>().Place(RectLayout.Anchor.Center, new Vector2(4f), at);
        var img = o.AddComponent<UiImage>();
        img.Sprite = UiSprites.Circle;
        img.Color = color;
        img.RaycastTarget = false;
    }
}

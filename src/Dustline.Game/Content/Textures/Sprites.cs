using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Ui;

namespace Dustline.Game.Content.Textures;

/// <summary>The game modes that have a card on the main menu.</summary>
public enum ModeCard
{
    Survival,
    Sniper,
    Story,
}

/// <summary>
/// Generated sprites: coin, gem and lock icons (the UI kit's, <see cref="UiSprites"/>), weapon silhouettes
/// (drawn from the weapon models' side views), mode-card artwork and names drawn in the game's font.
/// Each is made once and shared.
/// </summary>
public static class Sprites
{
    private static readonly Dictionary<string, Sprite> Made = [];

    /// <summary>The coin icon (the UI kit's drawing, shared).</summary>
    public static Sprite Coin => UiSprites.Coin;

    /// <summary>The gem icon (the UI kit's drawing, shared).</summary>
    public static Sprite Gem => UiSprites.Gem;

    /// <summary>The lock icon (the UI kit's drawing, shared).</summary>
    public static Sprite Lock => UiSprites.Lock;

    /// <summary>Colour of names drawn as artwork: the menus' warm white.</summary>
    private static readonly Color NameColor = new(1f, 0.96f, 0.88f);

    private static readonly Color NameShadow = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// A name drawn as artwork in the game's bold font (a mode name on a card, "DUSTLINE" on a title),
    /// warm white with a soft drop shadow, <paramref name="pixelSize"/> pixels tall; made once per name
    /// and size. Works without a window.
    /// </summary>
    public static Sprite NameArt(string name, int pixelSize = 48)
    {
        var key = $"Name.{pixelSize}.{name}";
        if (!Made.TryGetValue(key, out var s))
            Made[key] = s = new Sprite(key, TextArt.Render(name, pixelSize, NameColor, bold: true, shadow: NameShadow, shadowOffset: Math.Max(1, pixelSize / 24)));
        return s;
    }

    /// <summary>The name of a mode as card artwork ("SURVIVAL", "SNIPER", "STORY").</summary>
    public static Sprite ModeName(ModeCard mode, int pixelSize = 48) => NameArt(mode.ToString().ToUpperInvariant(), pixelSize);

    /// <summary>A white side-view silhouette of a weapon (barrel to the right) on a clear background, for shop and HUD icons.</summary>
    public static Sprite WeaponSilhouette(WeaponModel kind) => Once($"Silhouette.{kind}", () =>
    {
        const int w = 256;
        const int h = 96;
        const float margin = 6f;
        var parts = Models.Models.WeaponMeshes(kind);
        var bounds = Bounds.Empty;
        foreach (var (mesh, m) in parts) bounds = bounds.Encapsulate(mesh.Bounds.Transformed(m));
        // side view: +Z to the right, +Y up
        var sx = (w - 2 * margin) / MathF.Max(0.001f, bounds.Size.Z);
        var sy = (h - 2 * margin) / MathF.Max(0.001f, bounds.Size.Y);
        var s = MathF.Min(sx, sy);
        var ox = (w - bounds.Size.Z * s) * 0.5f;
        var oy = (h - bounds.Size.Y * s) * 0.5f;
        Vector2 Project(Vector3 p) => new(ox + (p.Z - bounds.Min.Z) * s, h - (oy + (p.Y - bounds.Min.Y) * s));
        var c = new Canvas($"Silhouette.{kind}", w, h);
        var cover = new float[w * h];
        foreach (var (mesh, m) in parts)
            for (var i = 0; i < mesh.Indices.Length; i += 3)
            {
                var a = Project(Vector3.Transform(mesh.Positions[mesh.Indices[i]], m));
                var b = Project(Vector3.Transform(mesh.Positions[mesh.Indices[i + 1]], m));
                var d = Project(Vector3.Transform(mesh.Positions[mesh.Indices[i + 2]], m));
                RasterMax(cover, w, h, a, b, d);
            }
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                c.Texture[x, y] = Color.White.WithAlpha(cover[y * w + x]);
        return c.Texture;
    });

    /// <summary>Artwork for a mode card (256 x 160): a gradient ground with the mode's emblem; the UI writes the title over it.</summary>
    public static Sprite ModeCardArt(ModeCard mode) => Once($"Card.{mode}", () =>
    {
        var c = new Canvas($"Card.{mode}", 256, 160);
        var (top, bottom, accent) = mode switch
        {
            ModeCard.Survival => (new Color(0.55f, 0.16f, 0.10f), new Color(0.20f, 0.06f, 0.05f), new Color(1f, 0.72f, 0.25f)),
            ModeCard.Sniper => (new Color(0.22f, 0.32f, 0.42f), new Color(0.06f, 0.09f, 0.14f), new Color(0.7f, 0.9f, 1f)),
            _ => (new Color(0.46f, 0.42f, 0.24f), new Color(0.14f, 0.13f, 0.07f), new Color(0.98f, 0.85f, 0.45f)),
        };
        c.GradientV(0, 0, 256, 160, top, bottom);
        // desert horizon silhouette
        c.FillPolygon([new Vector2(0, 120), new Vector2(60, 108), new Vector2(120, 116), new Vector2(190, 102), new Vector2(256, 112), new Vector2(256, 160), new Vector2(0, 160)],
            new Color(0, 0, 0, 0.35f));
        switch (mode)
        {
            case ModeCard.Survival:
                c.FillRing(128, 70, 44, 36, accent);
                c.FillRing(128, 70, 26, 19, accent.WithAlpha(0.85f));
                c.FillCircle(128, 70, 8, accent);
                break;
            case ModeCard.Sniper:
                c.FillRing(128, 70, 46, 41, accent);
                c.FillRect(78, 69, 100, 3, accent);
                c.FillRect(127, 20, 3, 100, accent);
                c.FillCircle(128.5f, 70.5f, 4, new Color(1f, 0.25f, 0.2f));
                break;
            default:
                c.FillPolygon(Star(128, 70, 42, 18, 5), accent);
                c.FillPolygon(Star(128, 70, 26, 11, 5), Palette.Shade(accent, 0.75f));
                break;
        }
        c.ClipRoundedRect(16);
        return c.Texture;
    });

    private static Sprite Once(string name, Func<Texture> make)
    {
        if (!Made.TryGetValue(name, out var s))
        {
            var t = make();
            t.Repeat = false;
            Made[name] = s = new Sprite(name, t);
        }
        return s;
    }

    private static Vector2[] Star(float cx, float cy, float rOuter, float rInner, int points)
    {
        var list = new Vector2[points * 2];
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? rOuter : rInner;
            var a = -MathF.PI / 2f + i * MathF.PI / points;
            list[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return list;
    }

    /// <summary>Adds a triangle's coverage (2 x 2 samples a pixel), keeping the larger coverage where triangles overlap.</summary>
    private static void RasterMax(float[] cover, int w, int h, Vector2 a, Vector2 b, Vector2 c)
    {
        var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < 2; sy++)
                    for (var sx = 0; sx < 2; sx++)
                    {
                        var px = x + 0.25f + sx * 0.5f;
                        var py = y + 0.25f + sy * 0.5f;
                        var w0 = (b.X - a.X) * (py - a.Y) - (b.Y - a.Y) * (px - a.X);
                        var w1 = (c.X - b.X) * (py - b.Y) - (c.Y - b.Y) * (px - b.X);
                        var w2 = (a.X - c.X) * (py - c.Y) - (a.Y - c.Y) * (px - c.X);
                        if ((w0 >= 0 && w1 >= 0 && w2 >= 0) || (w0 <= 0 && w1 <= 0 && w2 <= 0)) hits++;
                    }
                if (hits > 0) cover[y * w + x] = MathF.Max(cover[y * w + x], hits / 4f);
            }
    }
}

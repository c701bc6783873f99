/*
 * Replays a UI draw list in list order, so later commands cover earlier ones. Execute sends shapes
 * and images straight to raylib and hands vertex fills and text to their own methods. Text picks a
 * glyph atlas for its pixel size and may also make that atlas the source for later shapes. The
 * clip stack and current shapes atlas are static state reset on entry, so one Execute must finish
 * before another starts.
 */
using System.Numerics;
using Dustline.Engine.Ui;
using Raylib_cs;
using CoreColor = Dustline.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Carries out UI draw lists with raylib (window only), for <see cref="RaylibUiDevice"/>. Textures are drawn
/// through their one shared GPU copy (<see cref="Texture.Gpu"/>), so an image the scene and the UI both show
/// is uploaded once.
/// </summary>
internal static class UiRenderer
{
    /// <summary>
    /// Each entry is already intersected with those below it, so the top is the whole clip in
    /// force.
    /// </summary>
    private static readonly Stack<Rect> Clips = new();
    private const int RoundSegments = 8;

    /// <summary>
    /// Texture id of the atlas shapes are drawn from; 0 means this list has not redirected them.
    /// </summary>
    private static uint _shapesAtlas;

    public static void Execute(UiDrawList list)
    {
        if (list.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        _shapesAtlas = 0;
        Clips.Clear();
        var positions = list.Positions;
        var uvs = list.Uvs;
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    if (c.Radius > 0.5f)
                        Raylib.DrawRectangleRounded(ToRl(c.Rect), Roundness(c.Rect, c.Radius), RoundSegments, ToRl(c.Color));
                    else Raylib.DrawRectangleRec(ToRl(c.Rect), ToRl(c.Color));
                    break;
                case UiDrawKind.Outline:
                    // The rounded outline is inset by half its thickness, and its radius shrinks
                    // equally: radius 10 with thickness 4 is drawn with 8.
                    if (c.Radius > 0.5f)
                        Raylib.DrawRectangleRoundedLinesEx(ToRl(c.Rect.Inflate(-c.Thickness * 0.5f)), Roundness(c.Rect.Inflate(-c.Thickness * 0.5f), c.Radius - c.Thickness * 0.5f),
                            RoundSegments, c.Thickness, ToRl(c.Color));
                    else Raylib.DrawRectangleLinesEx(ToRl(c.Rect), c.Thickness, ToRl(c.Color));
                    break;
                case UiDrawKind.Texture:
                    Raylib.DrawTexturePro(c.Texture!.Gpu, ToRl(c.Source), ToRl(c.Rect), Vector2.Zero, 0f, ToRl(c.Color));
                    break;
                case UiDrawKind.Triangles:
                    DrawTriangles(c, positions, uvs);
                    break;
                case UiDrawKind.Text:
                    DrawText(c);
                    break;
                case UiDrawKind.ClipBegin:
                    // raylib keeps a single scissor rectangle, so nesting is done here: an inner
                    // clip can only narrow the outer one.
                    var r = Clips.Count > 0 ? Clips.Peek().Intersect(c.Rect) : c.Rect;
                    Clips.Push(r);
                    Scissor(r);
                    break;
                case UiDrawKind.ClipEnd:
                    if (Clips.Count > 0) Clips.Pop();
                    // Ending an inner clip must set the outer one again, because EndScissorMode
                    // would drop clipping altogether.
                    if (Clips.Count > 0) Scissor(Clips.Peek());
                    else Raylib.EndScissorMode();
                    break;
            }
        }
        // A list that ends with a clip still open must not leave the scissor on for later drawing.
        if (Clips.Count > 0) Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        if (_shapesAtlas != 0)
        {
            // Give shapes back their own texture for whoever draws next.
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                new Rectangle(0f, 0f, 1f, 1f));
            _shapesAtlas = 0;
        }
    }

    /// <summary>Draws the following shapes from this atlas's white block, so they batch with its text.</summary>
    private static void ShapesFrom(Font font)
    {
        // An atlas without a white block, such as raylib's own font, leaves the shapes texture as
        // it was.
        if (font.Texture.Id == _shapesAtlas || !UiFontAtlases.HasWhiteBlock(font.Texture)) return;
        Raylib.SetShapesTexture(font.Texture, UiFontAtlases.WhiteBlock);
        _shapesAtlas = font.Texture.Id;
    }

    private static void Scissor(Rect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    private static float Roundness(Rect r, float radius)
    {
        // raylib wants the radius as a fraction of half the shorter side: radius 10 on 100 × 40
        // gives 20 / 40 = 0.5. An empty rectangle returns 0 before the division.
        var m = MathF.Min(r.Width, r.Height);
        return m <= 0f ? 0f : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    private static void DrawTriangles(in UiDrawCommand c, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs)
    {
        var (r, g, b, a) = c.Color.ToBytes();
        Rlgl.CheckRenderBatchLimit(c.VertexCount);
        // Without a texture, rlgl's default white one lets the vertex colour show unchanged.
        var texture = c.Texture != null ? c.Texture.Gpu.Id : Rlgl.GetTextureIdDefault();
        // A fill's triangles may wind either way once the frame is drawn into a flipped render target: draw both faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The texture is set after Begin: a new batch entry for another mode starts with the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(r, g, b, a);
        for (var i = c.VertexStart; i < c.VertexStart + c.VertexCount; i++)
        {
            Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
            Rlgl.Vertex2f(positions[i].X, positions[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // rlgl applies culling when a batch is flushed, not when vertices are queued, so this
        // flush has to come before culling is enabled again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawText(in UiDrawCommand c)
    {
        var layout = c.Text!;
        var baseColor = c.Color;
        // Text commands carry their shadow offset in Source, used here as pixels without scaling.
        var shadowOffset = new Vector2(c.Source.X, c.Source.Y);
        var lastBold = false;
        var lastSize = -1f;
        var font = default(Font);
        // All shadows go down before any letter, so no shadow darkens a neighbouring glyph; a
        // fully transparent shadow skips that pass.
        for (var pass = c.Shadow.A > 0f ? 0 : 1; pass < 2; pass++)
        {
            foreach (ref readonly var g in layout.Glyphs)
            {
                var px = g.Size * c.Scale;
                // The atlas is looked up only when size or weight changes; the starting size of -1
                // forces it for the first glyph.
                if (px != lastSize || g.Bold != lastBold)
                {
                    font = UiFontAtlases.Atlas(g.Bold, px);
                    lastSize = px;
                    lastBold = g.Bold;
                    ShapesFrom(font);
                }
                // Whole-pixel positions keep glyphs from being blurred by the atlas's bilinear
                // filter.
                var pos = new Vector2(MathF.Round(c.Rect.X + g.X * c.Scale), MathF.Round(c.Rect.Y + g.Y * c.Scale));
                if (pass == 0)
                {
                    // A soft shadow: a faint wide copy and a closer darker one.
                    var sc = c.Shadow;
                    Raylib.DrawTextCodepoint(font, g.Codepoint, pos + shadowOffset * 1.6f, px, ToRl(sc.WithAlpha(sc.A * 0.35f)));
                    Raylib.DrawTextCodepoint(font, g.Codepoint, pos + shadowOffset, px, ToRl(sc.WithAlpha(sc.A * 0.7f)));
                }
                else
                {
                    // A glyph's own colour replaces the text colour but still takes its opacity:
                    // 0.8 in text at 0.5 draws at 0.4.
                    var col = g.HasColor ? g.Color with { A = g.Color.A * baseColor.A } : baseColor;
                    Raylib.DrawTextCodepoint(font, g.Codepoint, pos, px, ToRl(col));
                }
            }
        }
    }

    public static void Unload()
    {
        // Call this before the window closes, since atlas textures are released only while it is
        // open.
        UiFontAtlases.Unload();
    }

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToRl(CoreColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}

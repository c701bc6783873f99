using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using static Dustline.Game.Content.Models.ModelKit;

namespace Dustline.Game.Content.Models;

public static partial class Models
{
    /// <summary>
    /// Ground with height: a square grid of <paramref name="cells"/> by <paramref name="cells"/> quads
    /// <paramref name="size"/> metres across, centred on the origin, lifted by <paramref name="height"/> and
    /// tinted by <paramref name="tint"/> (height and slope in, vertex colour out) under the tiled sand
    /// texture. Smooth normals come from the neighbouring heights, so tiles meet without a seam of light.
    /// Each quad is split along the same diagonal as a <see cref="TerrainCollider"/>'s, so a collider over
    /// the same grid is the drawn ground exactly. Quads whose centre <paramref name="leaveOut"/> accepts are
    /// not drawn (another, finer mesh covers them). The grid is drawn in <paramref name="tiles"/> by
    /// <paramref name="tiles"/> pieces (children of the returned object), so the part behind the camera is
    /// culled. Static; <paramref name="key"/> names the shared meshes.
    /// </summary>
    public static SceneObject Terrain(string key, float size, int cells, Func<float, float, float> height, Func<float, float, Color> tint,
        string name = "Ground", Func<float, float, bool>? leaveOut = null, int tiles = 1)
    {
        if (tiles < 1 || cells % tiles != 0) throw new ArgumentException($"{cells} cells do not split into {tiles} tiles a side", nameof(tiles));
        var o = new SceneObject(name);
        var step = size / cells;
        var half = size * 0.5f;
        var per = cells / tiles;
        for (var tj = 0; tj < tiles; tj++)
            for (var ti = 0; ti < tiles; ti++)
            {
                var (i0, j0) = (ti * per, tj * per);
                var drawn = Enumerable.Range(0, per * per).Any(q => leaveOut == null || !leaveOut(-half + (i0 + q % per + 0.5f) * step, -half + (j0 + q / per + 0.5f) * step));
                if (!drawn) continue;
                var mesh = Cached($"Terrain.{key}.{ti}.{tj}", b => TerrainTile(b, i0, j0, per, step, half, height, tint, leaveOut));
                var tile = tiles == 1 ? o : new SceneObject($"{name} {ti},{tj}", o.Transform);
                tile.AddComponent<MeshRenderer>().Set(mesh, Textures.GroundMaterials.Sand, true);
            }
        return o;
    }

    /// <summary>The quads (i0..i0+per, j0..j0+per) of a terrain grid.</summary>
    private static void TerrainTile(MeshBuilder b, int i0, int j0, int per, float step, float half, Func<float, float, float> height,
        Func<float, float, Color> tint, Func<float, float, bool>? leaveOut)
    {
        var n = per + 1;
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                var x = -half + (i0 + i) * step;
                var z = -half + (j0 + j) * step;
                var y = height(x, z);
                var dx = height(x + step, z) - height(x - step, z);
                var dz = height(x, z + step) - height(x, z - step);
                var normal = Vector3.Normalize(new Vector3(-dx, 2f * step, -dz));
                b.AddVertex(new Vector3(x, y, z), normal, new Vector2(x / 8f, z / 8f), tint(y, 1f - normal.Y));
            }
        for (var j = 0; j < per; j++)
            for (var i = 0; i < per; i++)
            {
                if (leaveOut != null && leaveOut(-half + (i0 + i + 0.5f) * step, -half + (j0 + j + 0.5f) * step)) continue;
                var a = j * n + i;
                b.AddTriangle(a, a + n, a + 1);
                b.AddTriangle(a + 1, a + n, a + n + 1);
            }
    }
}

/// <summary>
/// The heights of a square of ground sampled on a grid (centred on the origin, <see cref="Cells"/> quads a
/// side), read back over the grid's triangles: the same surface that <see cref="Models.Terrain"/> draws from
/// the same function and grid, and that the collider made by <see cref="AddCollider"/> stands on. Props,
/// soldiers and start points placed with <see cref="HeightAt"/> therefore stand on the ground they see.
/// </summary>
public sealed class TerrainGrid
{
    private readonly float[,] _heights;

    /// <summary>Samples <paramref name="height"/> over the grid; it is called from several threads at once, so it may only read.</summary>
    public TerrainGrid(float size, int cells, Func<float, float, float> height)
    {
        Size = size;
        Cells = cells;
        var heights = new float[cells + 1, cells + 1];
        // Rows side by side on the workers: each point is worked out exactly as it would be in turn.
        Workers.For(cells + 1, j =>
        {
            for (var i = 0; i <= cells; i++)
                heights[j, i] = height(-Half + i * Step, -Half + j * Step);
        });
        _heights = heights;
    }

    /// <summary>The side of the square (metres) and the quads along it.</summary>
    public float Size { get; }

    public int Cells { get; }

    public float Half => Size * 0.5f;

    /// <summary>The side of one quad (metres).</summary>
    public float Step => Size / Cells;

    /// <summary>Whether a point lies over the grid (edges included).</summary>
    public bool Contains(float x, float z) => MathF.Abs(x) <= Half && MathF.Abs(z) <= Half;

    /// <summary>The ground's height at a point over the grid (the nearest edge's outside it).</summary>
    public float HeightAt(float x, float z) => TerrainCollider.Interpolate(_heights, (x + Half) / Step, (z + Half) / Step);

    /// <summary>Gives <paramref name="parent"/> a child holding a static terrain collider over the grid.</summary>
    public TerrainCollider AddCollider(Transform parent, string name = "Ground collider")
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = new Vector3(-Half, 0f, -Half);
        var c = o.AddComponent<TerrainCollider>();
        c.SetHeights(_heights, new Vector2(Size, Size));
        return c;
    }
}

/// <summary>A flattened pad: a rectangle (centre, half sizes) of ground at a height, blended into the ground round it over a margin (metres).</summary>
public readonly record struct TerrainPad(Vector2 Center, Vector2 HalfSize, float Height, float Blend)
{
    /// <summary>A pad over the footprint of a world box seen from above, grown by a margin.</summary>
    public static TerrainPad Around(Vector2 min, Vector2 max, float margin, float blend, float height = 0f) =>
        new((min + max) * 0.5f, (max - min) * 0.5f + new Vector2(margin), height, blend);
}

/// <summary>Shaping helpers for ground height functions: smooth ramps, bumps and flattened pads.</summary>
public static class TerrainShaping
{
    /// <summary>A smooth step from 0 to 1 over 0..1.</summary>
    public static float Smooth(float k)
    {
        k = MathX.Clamp01(k);
        return k * k * (3f - 2f * k);
    }

    /// <summary>A smooth bump, 1 at 0 falling to 0 at 1 with no kink.</summary>
    public static float Bell(float u) => u >= 1f ? 0f : (1f - u * u) * (1f - u * u);

    /// <summary>Brings a height to every pad's own inside it, blending over the pad's margin.</summary>
    public static float Flatten(float h, float x, float z, IReadOnlyList<TerrainPad> pads)
    {
        for (var i = 0; i < pads.Count; i++)
        {
            var p = pads[i];
            var dx = MathF.Abs(x - p.Center.X) - p.HalfSize.X;
            var dz = MathF.Abs(z - p.Center.Y) - p.HalfSize.Y;
            if (dx >= p.Blend || dz >= p.Blend) continue;
            var outside = new Vector2(MathF.Max(dx, 0f), MathF.Max(dz, 0f)).Length();
            if (outside >= p.Blend) continue;
            h = MathX.Lerp(h, p.Height, Smooth(1f - outside / p.Blend));
        }
        return h;
    }

    /// <summary>The share of relief kept at a point of a square of half side <paramref name="half"/>: 0 on its edge, 1 from <paramref name="fade"/> inside it on.</summary>
    public static float EdgeFade(float x, float z, float half, float fade) =>
        Smooth((half - MathF.Max(MathF.Abs(x), MathF.Abs(z))) / fade);
}

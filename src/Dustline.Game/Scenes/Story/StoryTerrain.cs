using Dustline.Engine.Core;
using Dustline.Game.Content.Models;

namespace Dustline.Game.Scenes.Story;

/// <summary>
/// The land round the story's valley: the valley floor stays level where the missions are fought, and
/// beyond its edge the ground climbs into dunes and rocky ridges cut by a dry riverbed, so the map ends
/// in hills rather than a wall.
/// </summary>
public static class StoryTerrain
{
    /// <summary>The side of the whole terrain (metres) and its grid.</summary>
    public const float Size = 700f;

    public const int Cells = 72;

    /// <summary>How far past the valley's edge the ground starts to climb, and how far it takes to reach the hills' height (metres).</summary>
    public const float FlatMargin = 1.5f, ClimbLength = 45f;

    /// <summary>The hills' base height and how much the dunes and ridges add (metres).</summary>
    public const float HillHeight = 16f, RidgeHeight = 18f;

    /// <summary>The dry riverbed's depth and half width (metres).</summary>
    public const float RiverDepth = 6f, RiverHalfWidth = 14f;

    /// <summary>The height of the ground at a point: 0 on the valley floor, rising beyond it.</summary>
    public static float Height(float x, float z) => HillsAround(x, z, StoryMap.Half, StoryMap.Half + 95f);

    /// <summary>
    /// Desert hills round a level square of half side <paramref name="half"/>: 0 on the square, climbing
    /// beyond its edge into dunes and ridges, with a dry riverbed winding along <paramref name="riverZ"/>.
    /// </summary>
    public static float HillsAround(float x, float z, float half, float riverZ)
    {
        var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - half - FlatMargin;
        if (edge <= 0f) return 0f;
        var k = MathX.Clamp01(edge / ClimbLength);
        var climb = k * k * (3f - 2f * k);
        // Long dunes and sharper ridges from a few crossing waves.
        var dunes = 0.5f + 0.5f * MathF.Sin(x * 0.031f + MathF.Sin(z * 0.017f) * 2f) * MathF.Cos(z * 0.027f - x * 0.008f);
        var ridges = MathF.Pow(MathF.Abs(MathF.Sin(x * 0.013f + z * 0.021f)), 3f);
        var h = climb * (HillHeight + RidgeHeight * (0.6f * dunes + 0.4f * ridges));
        // A dry riverbed winding through the hills north of the valley.
        var river = MathF.Abs(z - (riverZ + 25f * MathF.Sin(x * 0.012f)));
        if (river < RiverHalfWidth)
        {
            var u = river / RiverHalfWidth;
            h = MathX.Lerp(MathF.Max(0f, h - RiverDepth - climb * HillHeight * 0.8f), h, u * u);
        }
        return h;
    }

    /// <summary>The ground's colour: sand on the floor and the dune tops, darker rock on steep slopes, pale baked clay low in the riverbed.</summary>
    public static Color Tint(float height, float steepness)
    {
        var sand = new Color(1f, 1f, 1f);
        var rock = new Color(0.72f, 0.6f, 0.5f);
        var c = Color.Lerp(sand, rock, MathX.Clamp01(steepness * 3.5f));
        // Higher ground catches more light.
        return Palette.Shade(c, 0.92f + 0.1f * MathX.Clamp01(height / (HillHeight + RidgeHeight)));
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Content.Models;

namespace Dustline.Game.Scenes.Story;

/// <summary>
/// The story's ground. Inside the valley low dunes roll, two low ridges run in from the west and one from
/// the east, and a dry wash winds from north to south between the market and the tower, the checkpoint
/// and the depot: folds a soldier or the player can drop into. Every place of the map, the two roads and
/// the start points sit on flattened pads (the radio tower's on a raised one), blended into the dunes
/// round them. Beyond the valley's edge the ground climbs into hills and rocky ridges cut by a dry
/// riverbed, so the map ends in hills rather than a wall. The valley is drawn and collided on a fine grid,
/// the hills on a coarse one; both meet at height 0 along the valley's edge, so no seam opens.
/// </summary>
public static class StoryTerrain
{
    /// <summary>The side of the whole terrain (metres) and its coarse grid: 10 m quads, with grid lines on the valley's edge.</summary>
    public const float Size = 700f;

    public const int Cells = 70;

    /// <summary>The valley's fine grid: 2.5 m quads over the walkable square.</summary>
    public const int ValleyCells = 64;

    /// <summary>How many tiles a side the valley and the hills are drawn in (40 m and 140 m tiles), so what is behind the camera is culled.</summary>
    public const int ValleyTiles = 4, HillTiles = 5;

    /// <summary>How far past the valley's edge the ground starts to climb, and how far it takes to reach the hills' height (metres).</summary>
    public const float FlatMargin = 1.5f, ClimbLength = 45f;

    /// <summary>The hills' base height and how much the dunes and ridges add (metres).</summary>
    public const float HillHeight = 16f, RidgeHeight = 18f;

    /// <summary>The dry riverbed's depth and half width (metres).</summary>
    public const float RiverDepth = 6f, RiverHalfWidth = 14f;

    /// <summary>The valley's dunes: their height (metres) and how far in from the edge the valley's relief fades to level ground.</summary>
    public const float DuneHeight = 1.3f, EdgeFade = 10f;

    /// <summary>The wash: its depth, half width (metres), the share of it that is flat floor, and its line (x at z = 0, the swing).</summary>
    public const float WashDepth = 1.5f, WashHalfWidth = 7.5f, WashFloor = 0.35f, WashX = 27f, WashSwing = 4f;

    /// <summary>A low ridge: a line across the ground with a crest height and a half width (metres).</summary>
    public readonly record struct RidgeLine(Vector2 From, Vector2 To, float Crest, float HalfWidth);

    /// <summary>The valley's low ridges.</summary>
    public static readonly IReadOnlyList<RidgeLine> Ridges =
    [
        new(new(-80f, -30f), new(-20f, -31f), 2.3f, 10f),   // between the home camp and the old village
        new(new(-80f, 30f), new(-42f, 33f), 2.2f, 10f),     // between the old village and the rocky ridge
        new(new(80f, 39f), new(38f, 36f), 2.1f, 9f),       // between the compound and the radio tower
        new(new(16f, -24f), new(-16f, -20f), 1.8f, 6.5f),  // a low swell north of the checkpoint
        new(new(-24f, 62f), new(-14f, 30f), 1.8f, 6f),     // a spur between the rocky ridge and the market
    ];

    /// <summary>The height of the radio tower's raised pad (metres).</summary>
    public const float TowerPadHeight = 2.2f;

    /// <summary>
    /// The flattened strip along a road (half width, blend), the blend of a place's pad, and a start point's
    /// pad (half side, blend; metres). A level begins on level ground with room to turn and find cover.
    /// </summary>
    public const float RoadPadHalf = 5f, RoadBlend = 5f, PlaceBlend = 7f, StartPadHalf = 5f, StartBlend = 10f;

    /// <summary>Every pad: the places' yards, the roads and the start points.</summary>
    public static readonly IReadOnlyList<TerrainPad> Pads = BuildPads();

    private static TerrainPad[] BuildPads()
    {
        var pads = new List<TerrainPad>
        {
            PlacePad(StoryMap.Camp, -24f, 22f, -10f, 20f),
            PlacePad(StoryMap.Checkpoint, -14f, 15f, -14f, 13f),
            PlacePad(StoryMap.Depot, -22f, 18f, -17f, 16f),
            PlacePad(StoryMap.Village, -18f, 18f, -21f, 19f),
            PlacePad(StoryMap.Compound, -13f, 12f, -11f, 21f),
            PlacePad(StoryMap.Ridge, -22f, 22f, -17f, 15f),
            PlacePad(StoryMap.Market, -20f, 20f, -19f, 22f),
            PlacePad(StoryMap.Tower, -13f, 10f, -9f, 10f, TowerPadHeight),
            new(new Vector2(0f, 0f), new Vector2(RoadPadHalf, StoryMap.Half), 0f, RoadBlend),
            new(new Vector2(0f, 4f), new Vector2(StoryMap.Half, RoadPadHalf), 0f, RoadBlend),
        };
        foreach (var (at, _) in StoryGroups.StartPoints)
            pads.Add(new TerrainPad(new Vector2(at.X, at.Z), new Vector2(StartPadHalf), 0f, StartBlend));
        var camp = StoryGroups.CampStart;
        pads.Add(new TerrainPad(new Vector2(camp.X, camp.Z), new Vector2(StartPadHalf), 0f, StartBlend));
        return [.. pads];
    }

    private static TerrainPad PlacePad(Vector3 c, float west, float east, float south, float north, float height = 0f) =>
        new TerrainPad(new Vector2(c.X + (west + east) * 0.5f, c.Z + (south + north) * 0.5f), new Vector2((east - west) * 0.5f, (north - south) * 0.5f), height, PlaceBlend);

    /// <summary>The height of the ground at a point: the valley's relief inside it, hills beyond it.</summary>
    public static float Height(float x, float z) => Valley(x, z) + HillsAround(x, z, StoryMap.Half, StoryMap.Half + 95f);

    /// <summary>The valley's relief: 0 outside the valley and along its edge.</summary>
    public static float Valley(float x, float z)
    {
        var inside = StoryMap.Half - MathF.Max(MathF.Abs(x), MathF.Abs(z));
        if (inside <= 0f) return 0f;
        var h = DuneHeight * (0.55f + 0.45f * MathF.Sin(x * 0.09f + 1.3f * MathF.Sin(z * 0.05f)) * MathF.Cos(z * 0.075f - x * 0.03f)
            + 0.35f * MathF.Sin((x + 1.7f * z) * 0.06f + 0.8f));
        foreach (var r in Ridges) h += r.Crest * TerrainShaping.Bell(DistanceToSegment(new Vector2(x, z), r.From, r.To, out var along) / r.HalfWidth) * Taper(along);
        var wash = MathF.Abs(x - WashLine(z)) / WashHalfWidth;
        if (wash < 1f) h -= WashDepth * (wash <= WashFloor ? 1f : TerrainShaping.Smooth(1f - (wash - WashFloor) / (1f - WashFloor)));
        return TerrainShaping.Flatten(h, x, z, Pads) * TerrainShaping.EdgeFade(x, z, StoryMap.Half, EdgeFade);
    }

    /// <summary>The wash's centre line: its x at a z.</summary>
    public static float WashLine(float z) => WashX + WashSwing * MathF.Sin(z * 0.045f + 0.6f);

    /// <summary>Ridges fade out over their last stretch, so they end in a slope rather than a cliff.</summary>
    private static float Taper(float along) => TerrainShaping.Smooth(MathF.Min(along, 1f - along) * 5f);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b, out float along)
    {
        var ab = b - a;
        along = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * along);
    }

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

    /// <summary>The valley's ground grid (drawn, collided and placed on) and the hills' coarse one.</summary>
    public static TerrainGrid ValleyGrid => _valley ??= new TerrainGrid(2f * StoryMap.Half, ValleyCells, Height);

    public static TerrainGrid HillsGrid => _hills ??= new TerrainGrid(Size, Cells, Height);

    private static TerrainGrid? _valley, _hills;

    /// <summary>The height of the drawn ground under a point: what a prop, a soldier or a start point stands on.</summary>
    public static float GroundHeight(float x, float z) => ValleyGrid.Contains(x, z) ? ValleyGrid.HeightAt(x, z) : HillsGrid.HeightAt(x, z);

    /// <summary>A point lifted onto the ground: its y becomes the ground's height plus the y it had.</summary>
    public static Vector3 OnGround(Vector3 p) => p with { Y = p.Y + GroundHeight(p.X, p.Z) };

    /// <summary>Whether a quad of the hills' grid lies over the valley (the fine grid draws it instead).</summary>
    public static bool InValley(float x, float z) => MathF.Abs(x) < StoryMap.Half && MathF.Abs(z) < StoryMap.Half;

    /// <summary>The ground's colour: sand on the floor and the dune tops, darker rock on steep slopes, pale baked clay low in the riverbed and the wash.</summary>
    public static Color Tint(float height, float steepness)
    {
        var sand = new Color(1f, 1f, 1f);
        var rock = new Color(0.72f, 0.6f, 0.5f);
        var clay = new Color(0.94f, 0.89f, 0.8f);
        var c = Color.Lerp(sand, rock, MathX.Clamp01(steepness * 3.5f));
        if (height < 0f) c = Color.Lerp(c, clay, MathX.Clamp01(-height / WashDepth));
        // Higher ground catches more light.
        return Palette.Shade(c, 0.92f + 0.1f * MathX.Clamp01(height / (HillHeight + RidgeHeight)));
    }
}

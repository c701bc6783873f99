using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Content.Models;

namespace Dustline.Game.Scenes.Sniper;

/// <summary>
/// The sniper's plain rolls: long low dunes and swells between the places, which stand on wide level
/// pads with the road's corridor and the firing tower's yard. Seen from the tower the ground never rises
/// into the line to a place or to the road (see <see cref="SightCap"/>), so every target stays in view;
/// away from those lines the dunes stand at their full height. Past the grid's edge the flat plain goes on.
/// </summary>
public static class SniperTerrain
{
    /// <summary>The side of the rolling ground (metres) and its grid (50 m quads).</summary>
    public const float Size = 4000f;

    public const int Cells = 80;

    /// <summary>How many tiles a side the dunes are drawn in (1,000 m tiles), so what is behind the camera is culled.</summary>
    public const int Tiles = 4;

    /// <summary>The dunes' and the swells' heights (metres).</summary>
    public const float DuneHeight = 7f, SwellHeight = 5f;

    /// <summary>
    /// A place's pad: half side and blend (metres). The half side takes in a whole quad's diagonal beyond
    /// the place's own 40 m, so no tilted quad reaches under a building.
    /// </summary>
    public const float PlaceHalf = 115f, PlaceBlend = 80f;

    /// <summary>The road's level corridor: half width and blend (metres), for the same reason as wide.</summary>
    public const float RoadHalf = 80f, RoadBlend = 60f;

    /// <summary>The share of a view line from the tower the ground may reach.</summary>
    public const float SightShare = 0.6f;

    /// <summary>How far in from the grid's edge the ground comes down to the plain's level (metres).</summary>
    public const float EdgeFade = 300f;

    /// <summary>The eye on the tower's roof the view is kept clear from (metres above the ground).</summary>
    public const float TowerEye = SniperMap.NestHeight + 1.6f;

    /// <summary>Every place with a job: the tower's view to each is kept clear.</summary>
    private static readonly Vector3[] Places = [SniperMap.Watchtower, SniperMap.Depot, SniperMap.Compound, SniperMap.Mast, SniperMap.Village, SniperMap.FuelDump, SniperMap.RidgeCamp];

    /// <summary>The places' pads (and the tower's yard), and the road's corridor; built after the places they are read from.</summary>
    public static readonly IReadOnlyList<TerrainPad> Pads = BuildPads();

    private static TerrainPad[] BuildPads()
    {
        var pads = Places.Append(Vector3.Zero).Select(p => new TerrainPad(new Vector2(p.X, p.Z), new Vector2(PlaceHalf), 0f, PlaceBlend)).ToList();
        pads.Add(new TerrainPad(new Vector2(0f, SniperMap.RoadZ), new Vector2(Size, RoadHalf), 0f, RoadBlend));
        return [.. pads];
    }

    /// <summary>The height of the ground at a point (0 on the pads and past the grid).</summary>
    public static float Height(float x, float z)
    {
        var half = Size * 0.5f;
        if (MathF.Abs(x) >= half || MathF.Abs(z) >= half) return 0f;
        var dunes = 0.5f + 0.5f * MathF.Sin(x * 0.02f + 2f * MathF.Sin(z * 0.006f)) * MathF.Cos(z * 0.016f - x * 0.005f);
        var swells = MathF.Pow(MathF.Abs(MathF.Sin(x * 0.008f + z * 0.011f)), 2f);
        var h = DuneHeight * dunes + SwellHeight * swells;
        h = MathF.Min(h, SightCap(x, z, h));
        return TerrainShaping.Flatten(h, x, z, Pads) * TerrainShaping.EdgeFade(x, z, half, EdgeFade);
    }

    /// <summary>
    /// The highest the ground may stand at a point so the tower still sees a body's chest beyond it: in a
    /// corridor from the tower to each place, under a share of the line from the tower's eye to a chest at
    /// the place; south of the road, under a share of the line to a chest on the road along the same bearing.
    /// </summary>
    private static float SightCap(float x, float z, float h)
    {
        var cap = h;
        var p = new Vector2(x, z);
        foreach (var place in Places)
        {
            var target = new Vector2(place.X, place.Z);
            var distance = target.Length();
            if (distance < 1f) continue;
            var along = Vector2.Dot(p, target / distance);
            if (along <= 0f || along >= distance) continue;
            var off = Vector2.Distance(p, target / distance * along);
            if (off >= CorridorHalf + CorridorBlend) continue;
            var line = SightShare * ViewLine(along / distance);
            cap = MathF.Min(cap, MathX.Lerp(line, h, TerrainShaping.Smooth((off - CorridorHalf) / CorridorBlend)));
        }
        if (z > 0f && z < SniperMap.RoadZ) cap = MathF.Min(cap, SightShare * ViewLine(z / SniperMap.RoadZ));
        return cap;
    }

    /// <summary>The height of the line from the tower's eye to a chest at a place, at a share of the way there.</summary>
    private static float ViewLine(float share) => ChestHeight + (TowerEye - ChestHeight) * (1f - share);

    /// <summary>How high a standing target's chest is, and the half width and blend of a sight corridor (metres).</summary>
    public const float ChestHeight = 1.2f, CorridorHalf = 60f, CorridorBlend = 100f;

    /// <summary>The grid the ground is drawn, collided and placed on.</summary>
    public static TerrainGrid Grid => _grid ??= new TerrainGrid(Size, Cells, Height);

    private static TerrainGrid? _grid;

    /// <summary>The drawn ground's height under a point (the plain's level past the grid).</summary>
    public static float GroundHeight(float x, float z) => Grid.Contains(x, z) ? Grid.HeightAt(x, z) : 0f;

    /// <summary>A point lifted onto the ground: its y becomes the ground's height plus the y it had.</summary>
    public static Vector3 OnGround(Vector3 p) => p with { Y = p.Y + GroundHeight(p.X, p.Z) };

    /// <summary>The sand's colour over the dunes: the story's tint, without its rock (the plain has no cliffs).</summary>
    public static Color Tint(float height, float steepness) => Story.StoryTerrain.Tint(height, steepness * 0.5f);
}

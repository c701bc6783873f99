using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Content.Models;

namespace Dustline.Game.Scenes;

/// <summary>
/// The NPC arena's ground: low dunes roll through the open yard, while every wall, building, crate and
/// tree stands on a level pad of its own and the start with the squad on a wider one. The pads are read
/// from the scenery's colliders once it is built, so a piece moved in the layout takes its pad with it.
/// One grid serves the drawn ground, its collider and the placing of soldiers, waypoints and the start.
/// </summary>
public sealed class NpcArenaGround
{
    /// <summary>The fine grid over the walled square: 2 m quads.</summary>
    public const int Cells = 60;

    /// <summary>
    /// The dunes' height, the margin kept level round a piece of scenery (a quad's diagonal, so no quad that
    /// reaches under a piece is tilted), the blend beyond it, and the fade at the wall (metres).
    /// </summary>
    public const float DuneHeight = 1f, PadMargin = 2.9f, PadBlend = 4f, EdgeFade = 6f;

    /// <summary>The hills round the arena: their side and grid (10 m quads, lined up with the wall).</summary>
    public const float HillsSize = 600f;

    public const int HillsCells = 60;

    /// <summary>How many tiles a side the yard and the hills are drawn in (40 m and 200 m tiles), so what is behind the camera is culled.</summary>
    public const int Tiles = 3, HillTiles = 3;

    /// <summary>The level ground round the start and the squad: centre, half sizes (metres).</summary>
    public static readonly Vector2 StartPadCenter = new(0f, -48f), StartPadHalf = new(10f, 9f);

    private readonly List<TerrainPad> _pads;

    private NpcArenaGround(List<TerrainPad> pads)
    {
        _pads = pads;
        Grid = new TerrainGrid(2f * NpcArenaScene.Half, Cells, Height);
    }

    /// <summary>The grid the ground is drawn, collided and placed on.</summary>
    public TerrainGrid Grid { get; }

    /// <summary>The pads: one per piece of static scenery, and the start's.</summary>
    public IReadOnlyList<TerrainPad> Pads => _pads;

    /// <summary>Reads the pads from the static colliders of the scene being built (walls, buildings, crates).</summary>
    public static NpcArenaGround FromScenery(Scene scene)
    {
        var pads = new List<TerrainPad> { new(StartPadCenter, StartPadHalf, 0f, PadBlend) };
        var colliders = new List<Collider>();
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroying) continue;
            colliders.Clear();
            o.GetComponents(colliders);
            foreach (var c in colliders)
            {
                if (c.IsTrigger || c is MeshCollider || c.GetComponentInParent<Rigidbody>() != null) continue;
                var b = c.Bounds;
                pads.Add(TerrainPad.Around(new Vector2(b.Min.X, b.Min.Z), new Vector2(b.Max.X, b.Max.Z), PadMargin, PadBlend));
            }
        }
        return new NpcArenaGround(pads);
    }

    /// <summary>The ground's shape: dunes, level under the pads and along the wall, 0 outside the square.</summary>
    public float Height(float x, float z)
    {
        var half = NpcArenaScene.Half;
        if (MathF.Abs(x) >= half || MathF.Abs(z) >= half) return 0f;
        var dunes = DuneHeight * (0.5f + 0.5f * MathF.Sin(x * 0.11f + 1.2f * MathF.Sin(z * 0.06f)) * MathF.Cos(z * 0.09f - x * 0.04f)
            + 0.3f * MathF.Sin((1.3f * x - z) * 0.07f + 1.1f));
        return TerrainShaping.Flatten(dunes, x, z, _pads) * TerrainShaping.EdgeFade(x, z, half, EdgeFade);
    }

    /// <summary>The drawn ground's height under a point (the hills' level floor outside the square).</summary>
    public float HeightAt(float x, float z) => Grid.Contains(x, z) ? Grid.HeightAt(x, z) : 0f;

    /// <summary>A point lifted onto the ground: its y becomes the ground's height plus the y it had.</summary>
    public Vector3 OnGround(Vector3 p) => p with { Y = p.Y + HeightAt(p.X, p.Z) };

    /// <summary>Whether a quad of the hills' grid lies over the square (the fine grid draws it instead).</summary>
    public static bool InSquare(float x, float z) => MathF.Abs(x) < NpcArenaScene.Half && MathF.Abs(z) < NpcArenaScene.Half;

    /// <summary>Draws the ground and gives it its collider.</summary>
    public void Build()
    {
        var floor = Models.Terrain("Arena floor", Grid.Size, Grid.Cells, Height, Story.StoryTerrain.Tint, "Arena floor", tiles: Tiles);
        Grid.AddCollider(floor.Transform, "Arena floor collider");
    }
}

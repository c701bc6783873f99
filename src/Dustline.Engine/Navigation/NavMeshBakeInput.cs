using System.Numerics;

namespace Dustline.Engine.Navigation;

/// <summary>
/// A solid box whose upward-facing side can be walked on (a ground slab, a floor, a ramp, a roof).
/// Only the face hit by a ray coming straight down counts; a rotated box gives a sloped surface.
/// </summary>
/// <param name="Center">World centre of the box.</param>
/// <param name="Size">Full extents along the box's own axes.</param>
/// <param name="Rotation">World rotation of the box.</param>
public readonly record struct NavWalkableBox(Vector3 Center, Vector3 Size, Quaternion Rotation)
{
    /// <summary>An axis-aligned box.</summary>
    public NavWalkableBox(Vector3 center, Vector3 size) : this(center, size, Quaternion.Identity) { }

    /// <summary>A thin horizontal slab whose top face is centred on <paramref name="centerOnTop"/>: a ground plane of sizeX by sizeZ.</summary>
    public static NavWalkableBox Plane(Vector3 centerOnTop, float sizeX, float sizeZ) =>
        new(centerOnTop - new Vector3(0f, PlaneThickness / 2f, 0f), new Vector3(sizeX, PlaneThickness, sizeZ), Quaternion.Identity);

    /// <summary>Thickness given to a plane so that it is a proper box.</summary>
    public const float PlaneThickness = 0.1f;
}

/// <summary>Samples the height of a walkable surface at a world (x, z); false where there is none.</summary>
public delegate bool NavHeightSampler(float x, float z, out float height);

/// <summary>A walkable surface given by a height function over a rectangle of the XZ plane (terrain).</summary>
/// <param name="Min">Lower corner (world x, z).</param>
/// <param name="Max">Upper corner (world x, z).</param>
/// <param name="Sample">The height function.</param>
public readonly record struct NavWalkableHeightField(Vector2 Min, Vector2 Max, NavHeightSampler Sample)
{
    /// <summary>
    /// A checksum of everything the function's heights come from (a terrain's grid and placement), or null
    /// when it cannot be told; a bake whose height fields all have one can be kept and loaded again.
    /// </summary>
    public ulong? Fingerprint { get; init; }
}

/// <summary>A box that agents must walk around (a wall, a building, a crate).</summary>
/// <param name="Center">World centre.</param>
/// <param name="Size">Full extents along the box's own axes.</param>
/// <param name="Rotation">World rotation.</param>
public readonly record struct NavObstacleBox(Vector3 Center, Vector3 Size, Quaternion Rotation)
{
    public NavObstacleBox(Vector3 center, Vector3 size) : this(center, size, Quaternion.Identity) { }
}

/// <summary>An upright cylinder that agents must walk around (a pillar, a tree trunk, a barrel).</summary>
/// <param name="Base">World centre of the bottom disc.</param>
/// <param name="Radius">Radius.</param>
/// <param name="Height">Height above the base.</param>
public readonly record struct NavObstacleCylinder(Vector3 Base, float Radius, float Height);

/// <summary>
/// Everything the nav mesh baker needs: the walkable surfaces, the obstacles and the agent's size.
/// The scene's glue fills it from static colliders; the baker knows nothing of physics.
/// </summary>
public sealed class NavMeshBakeInput
{
    /// <summary>Default edge of one cell of the walkable grid, metres.</summary>
    public const float DefaultCellSize = 0.25f;

    /// <summary>The grid may hold at most this many cells (4096 x 4096), so a wrong unit cannot eat the memory.</summary>
    public const int MaxCells = 4096 * 4096;

    public List<NavWalkableBox> WalkableBoxes { get; } = [];

    public List<NavWalkableHeightField> HeightFields { get; } = [];

    public List<NavObstacleBox> ObstacleBoxes { get; } = [];

    public List<NavObstacleCylinder> ObstacleCylinders { get; } = [];

    /// <summary>How far the agent's centre keeps from walls and edges, metres.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>Head room the agent needs; an obstacle lower than the surface plus this blocks.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Steepest walkable surface, degrees.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Largest height step between neighbouring cells that the agent climbs; also the tallest obstacle it steps over.</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Edge of one grid cell, metres (0.5 or finer keeps narrow doors open).</summary>
    public float CellSize { get; set; } = DefaultCellSize;

    /// <summary>Lower XZ corner of the baked area; null takes the walkable surfaces' extent.</summary>
    public Vector2? BoundsMin { get; set; }

    /// <summary>Upper XZ corner of the baked area; null takes the walkable surfaces' extent.</summary>
    public Vector2? BoundsMax { get; set; }

    /// <summary>Throws with the name of the first bad field.</summary>
    public void Validate()
    {
        if (!(CellSize > 0f) || !float.IsFinite(CellSize)) throw new ArgumentException($"CellSize must be above 0 (is {CellSize})", nameof(CellSize));
        if (!(AgentRadius >= 0f) || !float.IsFinite(AgentRadius)) throw new ArgumentException($"AgentRadius must be 0 or more (is {AgentRadius})", nameof(AgentRadius));
        if (!(AgentHeight > 0f) || !float.IsFinite(AgentHeight)) throw new ArgumentException($"AgentHeight must be above 0 (is {AgentHeight})", nameof(AgentHeight));
        if (!(StepHeight >= 0f) || !float.IsFinite(StepHeight)) throw new ArgumentException($"StepHeight must be 0 or more (is {StepHeight})", nameof(StepHeight));
        if (!(MaxSlope >= 0f && MaxSlope <= 90f)) throw new ArgumentException($"MaxSlope must lie in 0..90 degrees (is {MaxSlope})", nameof(MaxSlope));
        for (var i = 0; i < WalkableBoxes.Count; i++)
        {
            var s = WalkableBoxes[i].Size;
            if (!(s.X > 0f && s.Y > 0f && s.Z > 0f)) throw new ArgumentException($"WalkableBoxes[{i}].Size must be positive (is {s})", nameof(WalkableBoxes));
        }
        for (var i = 0; i < ObstacleBoxes.Count; i++)
        {
            var s = ObstacleBoxes[i].Size;
            if (!(s.X >= 0f && s.Y >= 0f && s.Z >= 0f)) throw new ArgumentException($"ObstacleBoxes[{i}].Size must not be negative (is {s})", nameof(ObstacleBoxes));
        }
        for (var i = 0; i < ObstacleCylinders.Count; i++)
        {
            var c = ObstacleCylinders[i];
            if (!(c.Radius >= 0f && c.Height >= 0f)) throw new ArgumentException($"ObstacleCylinders[{i}] needs a radius and height of 0 or more", nameof(ObstacleCylinders));
        }
        for (var i = 0; i < HeightFields.Count; i++)
        {
            var h = HeightFields[i];
            if (h.Sample == null) throw new ArgumentException($"HeightFields[{i}].Sample is not set", nameof(HeightFields));
            if (!(h.Max.X > h.Min.X && h.Max.Y > h.Min.Y)) throw new ArgumentException($"HeightFields[{i}] has an empty rectangle", nameof(HeightFields));
        }
    }
}

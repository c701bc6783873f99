using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;

namespace Dustline.Game.Scenes.Story;

/// <summary>
/// The campaign's valley: one walled square of desert with a place for each level. South: the home
/// camp (west), the road checkpoint (centre) and the fuel depot (east). Middle: the old village (west)
/// and the headquarters compound (east). North: the rocky ridge (west), the market square (centre)
/// and the radio tower (east). The ground rolls (see <see cref="StoryTerrain"/>); every place stands on a
/// flattened pad, and every piece is set on the ground's height where it stands. Every solid piece
/// carries a static collider, so the nav mesh is baked from them and the player and soldiers collide
/// with them.
/// </summary>
public static class StoryMap
{
    /// <summary>Half the side of the walkable square (metres).</summary>
    public const float Half = 80f;

    /// <summary>Where each place lies (the centre of its buildings).</summary>
    public static readonly Vector3 Camp = new(-52f, 0f, -56f),
        Checkpoint = new(0f, 0f, -46f),
        Depot = new(52f, 0f, -50f),
        Village = new(-46f, 0f, 4f),
        Compound = new(46f, 0f, 6f),
        Ridge = new(-48f, 0f, 56f),
        Market = new(4f, 0f, 52f),
        Tower = new(56f, 0f, 58f);

    /// <summary>Builds the environment under one root object (the manager's <c>environment</c>).</summary>
    public static SceneObject Build()
    {
        SetUpLook();
        var root = new SceneObject("Environment");
        var hills = Models.Terrain("Story hills", StoryTerrain.Size, StoryTerrain.Cells, StoryTerrain.Height, StoryTerrain.Tint,
            "Hills", StoryTerrain.InValley, StoryTerrain.HillTiles);
        hills.Transform.SetParent(root.Transform);
        var valley = StoryTerrain.ValleyGrid;
        var ground = Models.Terrain("Story valley", valley.Size, valley.Cells, StoryTerrain.Height, StoryTerrain.Tint, tiles: StoryTerrain.ValleyTiles);
        ground.Transform.SetParent(root.Transform);
        valley.AddCollider(ground.Transform, "Valley floor");
        EdgeRocks(root.Transform);

        OuterWall(root.Transform);
        BuildCamp(root.Transform);
        BuildCheckpoint(root.Transform);
        BuildDepot(root.Transform);
        BuildVillage(root.Transform);
        BuildCompound(root.Transform);
        BuildRidge(root.Transform);
        BuildMarket(root.Transform);
        BuildTower(root.Transform);
        BuildRoads(root.Transform);
        return root;
    }

    private static void SetUpLook()
    {
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = new Color(0.36f, 0.55f, 0.80f);
        RenderSettings.SetHorizon(new Color(0.88f, 0.80f, 0.66f));
        RenderSettings.AmbientLight = new Color(0.62f, 0.62f, 0.66f);
        RenderSettings.AmbientGroundColor = new Color(0.54f, 0.46f, 0.36f);
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 50f;
        RenderSettings.FogEndDistance = 260f;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.92f, 0.78f);
        sun.Intensity = 0.95f;
        sun.Transform.Rotation = MathX.Euler(50f, 35f, 0f);
        RenderSettings.Sun = sun;
    }

    /// <summary>
    /// The valley's edge: the ground climbs into hills there, and an unseen wall at its foot keeps the
    /// player and the soldiers on the valley floor.
    /// </summary>
    private static void OuterWall(Transform root)
    {
        EdgeBlock(root, new Vector3(0f, 0f, Half), 0f);
        EdgeBlock(root, new Vector3(0f, 0f, -Half), 0f);
        EdgeBlock(root, new Vector3(-Half, 0f, 0f), 90f);
        EdgeBlock(root, new Vector3(Half, 0f, 0f), 90f);
    }

    /// <summary>Height of the unseen edge walls (metres).</summary>
    public const float EdgeWallHeight = 3.5f;

    private static void EdgeBlock(Transform root, Vector3 at, float yaw)
    {
        var o = new SceneObject("Valley edge");
        Place(o, root, at, yaw);
        Box(o, new Vector3(2f * Half + 0.4f, EdgeWallHeight, 0.4f), new Vector3(0f, EdgeWallHeight * 0.5f, 0f));
    }

    /// <summary>Boulders strewn along the foot of the hills all round the valley, breaking up the edge.</summary>
    private static void EdgeRocks(Transform root)
    {
        const int perSide = 14;
        for (var side = 0; side < 4; side++)
            for (var i = 0; i < perSide; i++)
            {
                var seed = side * perSide + i;
                var along = -Half + (i + 0.5f + 0.35f * MathF.Sin(seed * 2.3f)) * (2f * Half / perSide);
                var out_ = 2.5f + 4f * (0.5f + 0.5f * MathF.Sin(seed * 1.7f));
                var p = side switch
                {
                    0 => new Vector3(along, 0f, Half + out_),
                    1 => new Vector3(along, 0f, -Half - out_),
                    2 => new Vector3(-Half - out_, 0f, along),
                    _ => new Vector3(Half + out_, 0f, along),
                };
                p.Y = -0.4f; // sunk a little into the foot of the hills
                var rock = Models.Rock(2.5f + 3.5f * (0.5f + 0.5f * MathF.Sin(seed * 0.9f)), seed, name: "Edge rock");
                Place(rock, root, p, seed * 47f);
            }
    }

    /// <summary>Home camp: barracks, the armoury with its supply crates (the knife), a sandbag range.</summary>
    private static void BuildCamp(Transform root)
    {
        var c = Camp;
        Building(root, c + new Vector3(-14f, 0f, 6f), 12f, 7f, 1, Palette.Concrete, 21, "Barracks");
        Building(root, c + new Vector3(14f, 0f, 8f), 8f, 6f, 1, Palette.PlasterPale, 22, "Armoury");
        Crate(root, c + new Vector3(9f, 0f, 2f), 1.2f, 10f);
        Crate(root, c + new Vector3(11f, 0f, 2.3f), 1f, -5f);
        Crate(root, c + new Vector3(13.5f, 0f, 3.5f), 1.2f, 30f);
        Wall(root, c + new Vector3(-20f, 0f, 18f), 0f, 14f, 1.2f);
        Wall(root, c + new Vector3(6f, 0f, 18f), 0f, 14f, 1.2f);
        Tree(root, TreeKind.Palm, 4, c + new Vector3(-4f, 0f, -6f));
        Tree(root, TreeKind.Palm, 5, c + new Vector3(22f, 0f, -4f));
        Barrel(root, c + new Vector3(-6f, 0f, 8f), Palette.OliveDark);
        Barrel(root, c + new Vector3(-5.3f, 0f, 8.4f), Palette.OliveDark);
    }

    /// <summary>The road checkpoint: a guard hut and a low wall beside the road.</summary>
    private static void BuildCheckpoint(Transform root)
    {
        var c = Checkpoint;
        Building(root, c + new Vector3(-9f, 0f, 4f), 4f, 4f, 1, Palette.PlasterWarm, 31, "Guard hut");
        Wall(root, c + new Vector3(5f, 0f, 2f), 0f, 8f, 1.2f);
        Crate(root, c + new Vector3(-5f, 0f, -2f), 1f, 15f);
        Tree(root, TreeKind.Acacia, 6, c + new Vector3(12f, 0f, 10f));
    }

    /// <summary>The fuel depot: tanks, a shed and stacked drums (the explosive sits among them).</summary>
    private static void BuildDepot(Transform root)
    {
        var c = Depot;
        Building(root, c + new Vector3(10f, 0f, 10f), 10f, 8f, 1, Palette.Concrete, 41, "Depot shed");
        for (var i = 0; i < 4; i++) Barrel(root, c + new Vector3(-8f + i * 0.7f, 0f, 8f), Palette.TrafficRed);
        for (var i = 0; i < 3; i++) Barrel(root, c + new Vector3(-6f + i * 0.7f, 0f, -6f), Palette.OliveDark);
        Crate(root, c + new Vector3(-2f, 0f, -8f), 1.4f, 5f);
        Crate(root, c + new Vector3(14f, 0f, -6f), 1.2f, 20f);
        var truck = Models.Truck(Palette.Olive, Palette.Khaki, "Fuel truck");
        Place(truck, root, c + new Vector3(-12f, 0f, 0f), 90f);
        Box(truck, new Vector3(2.4f, 2.8f, 7f), new Vector3(0f, 1.4f, 0f));
    }

    /// <summary>The old village: a street of houses with walls and cover.</summary>
    private static void BuildVillage(Transform root)
    {
        var c = Village;
        Building(root, c + new Vector3(-12f, 0f, -10f), 8f, 7f, 1, Palette.Plaster, 51, "House");
        Building(root, c + new Vector3(-12f, 0f, 6f), 7f, 8f, 2, Palette.PlasterWarm, 52, "House");
        Building(root, c + new Vector3(10f, 0f, -8f), 7f, 7f, 2, Palette.PlasterPale, 53, "House");
        Building(root, c + new Vector3(11f, 0f, 9f), 9f, 7f, 1, Palette.Plaster, 54, "House");
        Wall(root, c + new Vector3(-6f, 0f, 16f), 0f, 12f, 1.6f);
        Crate(root, c + new Vector3(2f, 0f, -2f), 1f, 0f);
        Crate(root, c + new Vector3(-3f, 0f, 4f), 1.2f, 25f);
        Tree(root, TreeKind.Palm, 7, c + new Vector3(0f, 0f, 14f));
        Tree(root, TreeKind.Bush, 8, c + new Vector3(4f, 0f, -14f));
    }

    /// <summary>The headquarters compound: a walled yard with the HQ, a front gate to the south and a side gate to the west.</summary>
    private static void BuildCompound(Transform root)
    {
        var c = Compound;
        Building(root, c + new Vector3(0f, 0f, 10f), 12f, 8f, 2, Palette.PlasterPale, 61, "Headquarters");
        // Walls of the yard (18 m square) with a 4 m front gate and a 4 m west side gate.
        Wall(root, c + new Vector3(-9f, 0f, -6f), 0f, 7f, 2.5f);
        Wall(root, c + new Vector3(2f, 0f, -6f), 0f, 7f, 2.5f);
        Wall(root, c + new Vector3(-9f, 0f, 18f), 0f, 18f, 2.5f);
        Wall(root, c + new Vector3(9f, 0f, -6f), -90f, 24f, 2.5f);
        Wall(root, c + new Vector3(-9f, 0f, -6f), -90f, 10f, 2.5f);
        Wall(root, c + new Vector3(-9f, 0f, 8f), -90f, 10f, 2.5f);
        Crate(root, c + new Vector3(5f, 0f, 0f), 1.2f, 10f);
        Barrel(root, c + new Vector3(-6f, 0f, 2f), Palette.OliveDark);
    }

    /// <summary>The rocky ridge in the north-west: a line of boulders with gaps to climb through.</summary>
    private static void BuildRidge(Transform root)
    {
        var c = Ridge;
        var seed = 70;
        for (var i = 0; i < 7; i++)
        {
            var at = c + new Vector3(-18f + i * 6f, 0f, (i % 2) * 4f - 6f);
            Rock(root, at, 2.6f + (i % 3) * 0.6f, seed++);
        }
        Rock(root, c + new Vector3(-8f, 0f, 10f), 3.2f, seed++);
        Rock(root, c + new Vector3(8f, 0f, 12f), 2.8f, seed++);
        Tree(root, TreeKind.Acacia, 9, c + new Vector3(18f, 0f, 4f));
        Tree(root, TreeKind.Bush, 10, c + new Vector3(-14f, 0f, -12f));
    }

    /// <summary>The market square: stalls of crates between two rows of shops.</summary>
    private static void BuildMarket(Transform root)
    {
        var c = Market;
        Building(root, c + new Vector3(-14f, 0f, 6f), 8f, 8f, 2, Palette.PlasterWarm, 81, "Shop");
        Building(root, c + new Vector3(14f, 0f, 6f), 8f, 8f, 1, Palette.Plaster, 82, "Shop");
        Building(root, c + new Vector3(0f, 0f, 18f), 12f, 6f, 2, Palette.PlasterPale, 83, "Shop");
        for (var i = 0; i < 3; i++)
        {
            Crate(root, c + new Vector3(-5f + i * 5f, 0f, 2f), 1.1f, i * 20f);
            Crate(root, c + new Vector3(-4f + i * 5f, 0f, -4f), 0.9f, -i * 15f);
        }
        Tree(root, TreeKind.Palm, 11, c + new Vector3(0f, 0f, 6f));
    }

    /// <summary>The radio tower on the north-east hill: a mast of stacked boxes beside a small station.</summary>
    private static void BuildTower(Transform root)
    {
        var c = Tower;
        Building(root, c + new Vector3(-6f, 0f, 4f), 5f, 5f, 1, Palette.Concrete, 91, "Radio station");
        var mast = new SceneObject("Radio mast", root);
        mast.Transform.Position = StoryTerrain.OnGround(c + new Vector3(4f, 0f, 6f));
        var steel = new Material("Mast", Palette.Steel);
        mast.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.6f, 18f, 0.6f)), steel, true);
        mast.Transform.Position += new Vector3(0f, 9f, 0f);
        Box(mast, new Vector3(0.6f, 18f, 0.6f), Vector3.Zero);
        Crate(root, c + new Vector3(0f, 0f, -2f), 1.2f, 0f);
        Wall(root, c + new Vector3(-10f, 0f, -6f), 0f, 8f, 1.2f);
    }

    /// <summary>A dirt road joining the south and the north, drawn as a darker band (no collider: it is part of the floor).</summary>
    private static void BuildRoads(Transform root)
    {
        var dirt = new Material("Dirt road", Palette.SandDark);
        var road = new SceneObject("Road", root);
        road.Transform.Position = new Vector3(0f, 0.02f, 0f);
        road.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(6f, 0.02f, 2f * Half - 4f)), dirt, true);
        var cross = new SceneObject("Cross road", root);
        cross.Transform.Position = new Vector3(0f, 0.025f, 4f);
        cross.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(2f * Half - 4f, 0.02f, 6f)), dirt, true);
    }

    // Pieces. Walls run along +X from their origin; buildings, crates, drums and rocks stand on theirs.

    internal static SceneObject Wall(Transform root, Vector3 at, float yaw, float length, float height, bool isStatic = true)
    {
        var w = Models.Wall(length, height, Palette.SandDark, isStatic);
        Place(w, root, at, yaw);
        Box(w, new Vector3(length, height, 0.4f), new Vector3(length * 0.5f, height * 0.5f, 0f));
        return w;
    }

    private static void Building(Transform root, Vector3 at, float width, float depth, int floors, Color color, int seed, string name)
    {
        var b = Models.Building(width, depth, floors, color, seed, name: name);
        Place(b, root, at, 0f);
        var h = floors * Models.FloorHeight;
        Box(b, new Vector3(width, h, depth), new Vector3(0f, h * 0.5f, 0f));
    }

    internal static SceneObject Crate(Transform root, Vector3 at, float size, float yaw, bool isStatic = true)
    {
        var c = Models.Crate(size, isStatic);
        Place(c, root, at, yaw);
        Box(c, new Vector3(0.98f), new Vector3(0f, 0.5f, 0f));
        return c;
    }

    internal static SceneObject Barrel(Transform root, Vector3 at, Color color, bool isStatic = true)
    {
        var b = Models.Barrel(color, isStatic);
        Place(b, root, at, 0f);
        Box(b, new Vector3(0.58f, 0.9f, 0.58f), new Vector3(0f, 0.45f, 0f));
        return b;
    }

    private static void Rock(Transform root, Vector3 at, float size, int seed)
    {
        var r = Models.Rock(size, seed);
        Place(r, root, at, seed * 37f);
        // The collider is a little smaller than the rock's outline, so the player never hangs on air.
        Box(r, new Vector3(size * 0.75f, size * 0.55f, size * 0.65f), new Vector3(0f, size * 0.27f, 0f));
    }

    private static void Tree(Transform root, TreeKind kind, int seed, Vector3 at)
    {
        var t = Models.Tree(kind, seed);
        Place(t, root, at, seed * 53f);
        if (kind != TreeKind.Bush)
        {
            var trunk = t.AddComponent<CapsuleCollider>();
            trunk.Radius = 0.3f;
            trunk.Height = 4f;
            trunk.Center = new Vector3(0f, 2f, 0f);
        }
    }

    internal static void Box(SceneObject o, Vector3 size, Vector3 center)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
    }

    /// <summary>Sets a piece under a parent, on the ground where it stands (the y given is its height above the ground).</summary>
    internal static void Place(SceneObject o, Transform parent, Vector3 position, float yaw)
    {
        o.Transform.SetParent(parent);
        o.Transform.Position = StoryTerrain.OnGround(position);
        o.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
    }
}

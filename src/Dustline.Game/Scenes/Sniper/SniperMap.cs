using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;

namespace Dustline.Game.Scenes.Sniper;

/// <summary>
/// The sniper's desert: a concrete firing tower at the origin, looking north (+Z) over a wide plain with
/// a place for each job, nearest first: the watchtower, the depot, the long east-west road, the
/// compound, the radio mast, the village, the fuel dump and the ridge camp beyond 1,600 metres. The
/// haze starts far out and the camera sees to the horizon, so the far places stay in view through the
/// scope. Every solid piece has a static collider, so rounds stop on walls and roofs.
/// </summary>
public static class SniperMap
{
    /// <summary>Height of the firing position's roof, and its side.</summary>
    public const float NestHeight = 24f, NestSize = 8f;

    /// <summary>The view reaches this far (metres); the haze closes just before it.</summary>
    public const float DrawDistance = 3600f;

    /// <summary>Where the haze starts and where it is complete (metres).</summary>
    public const float FogStart = 450f, FogEnd = 3400f;

    /// <summary>Where each place lies.</summary>
    public static readonly Vector3 Watchtower = new(40f, 0f, 180f),
        Depot = new(-180f, 0f, 430f),
        Compound = new(250f, 0f, 830f),
        Mast = new(-420f, 0f, 1000f),
        Village = new(420f, 0f, 1180f),
        FuelDump = new(-300f, 0f, 1390f),
        RidgeCamp = new(120f, 0f, 1660f);

    /// <summary>How far under the rolling ground the endless plain lies (metres).</summary>
    public const float PlainBelow = -0.15f;

    /// <summary>The road runs east-west at this distance, from <see cref="RoadWest"/> to <see cref="RoadEast"/> (x).</summary>
    public const float RoadZ = 650f, RoadWest = -1700f, RoadEast = 1700f;

    /// <summary>Platform heights of the watchtower and the mast, and the village roof the spotter walks.</summary>
    public const float WatchtowerHeight = 9f, MastPlatform = 22f, MastHeight = 30f;

    /// <summary>Where the player stands on the nest's roof, and the way the player faces at first.</summary>
    public static readonly Vector3 PlayerStart = new(0f, NestHeight + 1.05f, 1.2f);

    public static SceneObject Build()
    {
        SceneKit.DesertDay(FogStart, FogEnd, sunPitch: 42f, sunYaw: 140f);
        var root = new SceneObject("Environment");
        // Nobody here walks a nav mesh (the targets keep to their rounds), and the plain is far larger than a
        // mesh may be: an obstacle on the root keeps the scenery out of the scene's bake.
        root.AddComponent<Dustline.Engine.Navigation.NavMeshObstacle>().Size = Vector3.Zero;
        // The flat plain runs on past the rolling ground, just under it so the two never fight for a pixel.
        var ground = Models.Ground(8000f);
        ground.Transform.SetParent(root.Transform);
        ground.Transform.Position = new Vector3(0f, PlainBelow, 0f);
        var floor = new SceneObject("Desert floor", root.Transform);
        SceneKit.StaticBox(floor, new Vector3(8000f, 1f, 8000f), new Vector3(0f, -0.5f, 0f));
        var dunes = Models.Terrain("Sniper dunes", SniperTerrain.Size, SniperTerrain.Cells, SniperTerrain.Height, SniperTerrain.Tint, "Dunes", tiles: SniperTerrain.Tiles);
        dunes.Transform.SetParent(root.Transform);
        SniperTerrain.Grid.AddCollider(dunes.Transform, "Dunes collider");

        BuildNest(root.Transform);
        BuildWatchtower(root.Transform);
        BuildDepot(root.Transform);
        BuildRoad(root.Transform);
        BuildCompound(root.Transform);
        BuildMast(root.Transform);
        BuildVillage(root.Transform);
        BuildFuelDump(root.Transform);
        BuildRidge(root.Transform);
        Scatter(root.Transform);
        return root;
    }

    private static void BuildNest(Transform root)
    {
        var nest = Models.SniperNest(NestHeight, NestSize);
        nest.Transform.SetParent(root);
        var half = NestSize * 0.5f;
        SceneKit.StaticBox(nest, new Vector3(NestSize * 0.7f, NestHeight, NestSize * 0.7f), new Vector3(0f, NestHeight * 0.5f, 0f));
        SceneKit.StaticBox(nest, new Vector3(NestSize, 0.4f, NestSize), new Vector3(0f, NestHeight - 0.2f, 0f));
        // Waist-high all round: what a round aimed low strikes.
        SceneKit.StaticBox(nest, new Vector3(NestSize, 1.2f, 0.5f), new Vector3(0f, NestHeight + 0.6f, half - 0.3f));
        SceneKit.StaticBox(nest, new Vector3(NestSize, 1.2f, 0.2f), new Vector3(0f, NestHeight + 0.6f, -half + 0.1f));
        SceneKit.StaticBox(nest, new Vector3(0.2f, 1.2f, NestSize), new Vector3(half - 0.1f, NestHeight + 0.6f, 0f));
        SceneKit.StaticBox(nest, new Vector3(0.2f, 1.2f, NestSize), new Vector3(-half + 0.1f, NestHeight + 0.6f, 0f));
        // Above them an unseen guard that only bodies meet (rays pass its layer), so a jump never leaves the roof.
        var guard = new SceneObject("Roof guard", root) { Layer = Dustline.Engine.Physics.Physics.IgnoreRaycastLayer };
        const float g = 3f;
        SceneKit.StaticBox(guard, new Vector3(NestSize, g, 0.2f), new Vector3(0f, NestHeight + g * 0.5f, half - 0.1f));
        SceneKit.StaticBox(guard, new Vector3(NestSize, g, 0.2f), new Vector3(0f, NestHeight + g * 0.5f, -half + 0.1f));
        SceneKit.StaticBox(guard, new Vector3(0.2f, g, NestSize), new Vector3(half - 0.1f, NestHeight + g * 0.5f, 0f));
        SceneKit.StaticBox(guard, new Vector3(0.2f, g, NestSize), new Vector3(-half + 0.1f, NestHeight + g * 0.5f, 0f));
        // A few things on the roof and at the foot of the tower.
        Place(Models.Crate(0.8f), root, new Vector3(-2.8f, NestHeight, -2.8f), 15f);
        Place(Models.Barrel(Palette.OliveDark), root, new Vector3(2.9f, NestHeight, -2.9f), 0f);
        SceneKit.Wall(new Vector3(-14f, 0f, -10f), 0f, 28f, 2.2f).Transform.SetParent(root);
    }

    private static void BuildWatchtower(Transform root)
    {
        var t = Models.Watchtower(WatchtowerHeight);
        Place(t, root, Watchtower, 0f);
        SceneKit.StaticBox(t, new Vector3(3.5f, 0.2f, 3.5f), new Vector3(0f, WatchtowerHeight - 0.1f, 0f));
        SceneKit.StaticBox(t, new Vector3(3.5f, 0.9f, 0.08f), new Vector3(0f, WatchtowerHeight + 0.55f, -1.6f));
        Place(Models.Crate(1f), root, Watchtower + new Vector3(4f, 0f, -2f), 20f);
        SceneKit.Wall(Watchtower + new Vector3(-12f, 0f, -6f), 0f, 9f, 1.4f).Transform.SetParent(root);
    }

    private static void BuildDepot(Transform root)
    {
        var c = Depot;
        Building(root, c + new Vector3(-22f, 0f, 18f), 18f, 12f, 2, Palette.Concrete, 41);
        Building(root, c + new Vector3(4f, 0f, 22f), 16f, 10f, 1, Palette.PlasterPale, 42);
        Building(root, c + new Vector3(26f, 0f, 16f), 12f, 10f, 1, Palette.Concrete, 43);
        SceneKit.Wall(c + new Vector3(-40f, 0f, -14f), 0f, 34f, 2.4f).Transform.SetParent(root);
        SceneKit.Wall(c + new Vector3(6f, 0f, -14f), 0f, 34f, 2.4f).Transform.SetParent(root);
        SceneKit.Wall(c + new Vector3(-40f, 0f, -14f), -90f, 46f, 2.4f).Transform.SetParent(root);
        SceneKit.Wall(c + new Vector3(40f, 0f, -14f), -90f, 46f, 2.4f).Transform.SetParent(root);
        for (var i = 0; i < 6; i++)
            SceneKit.Crate(c + new Vector3(-8f + i * 1.4f, 0f, 4f + (i % 2) * 1.3f), 1.2f, i * 17f).Transform.SetParent(root);
        for (var i = 0; i < 5; i++)
            Place(Models.Barrel(i % 2 == 0 ? Palette.TrafficRed : Palette.OliveDark), root, c + new Vector3(14f + i * 0.9f, 0f, 2f), 0f);
        Place(Models.Truck(Palette.OliveDark, Palette.Khaki), root, c + new Vector3(-14f, 0f, 2f), 90f);
    }

    private static void BuildRoad(Transform root)
    {
        // One piece from end to end: one mesh, so the long road costs one draw however much of it shows.
        Place(Models.RoadSegment(RoadEast - RoadWest), root, new Vector3(RoadWest, 0.05f, RoadZ), 90f);
        // A bus stop and a broken-down van on the verge.
        Place(Models.Car(CarStyle.Van, Palette.TrafficWhite, "Broken-down van"), root, new Vector3(-340f, 0f, RoadZ + 9f), 80f);
        Building(root, new Vector3(120f, 0f, RoadZ + 16f), 6f, 4f, 1, Palette.PlasterWarm, 51);
    }

    private static void BuildCompound(Transform root)
    {
        var c = Compound;
        SceneKit.Wall(c + new Vector3(-35f, 0f, -30f), 0f, 28f, 3f).Transform.SetParent(root);
        SceneKit.Wall(c + new Vector3(7f, 0f, -30f), 0f, 28f, 3f).Transform.SetParent(root);
        SceneKit.Wall(c + new Vector3(-35f, 0f, 35f), 0f, 70f, 3f).Transform.SetParent(root);
        SceneKit.Wall(c + new Vector3(-35f, 0f, -30f), -90f, 65f, 3f).Transform.SetParent(root);
        SceneKit.Wall(c + new Vector3(35f, 0f, -30f), -90f, 65f, 3f).Transform.SetParent(root);
        Building(root, c + new Vector3(0f, 0f, 24f), 22f, 12f, 2, Palette.PlasterWarm, 61, "Headquarters");
        Building(root, c + new Vector3(-24f, 0f, 4f), 10f, 16f, 1, Palette.Concrete, 62, "Barracks");
        Building(root, c + new Vector3(24f, 0f, 2f), 10f, 12f, 1, Palette.PlasterPale, 63, "Store");
        var w = Models.Watchtower(6f, 2.6f, "Compound tower");
        Place(w, root, c + new Vector3(31f, 0f, -26f), 0f);
        Place(Models.Car(CarStyle.Pickup, Palette.OliveDark, "Compound pickup"), root, c + new Vector3(-8f, 0f, -12f), 30f);
        for (var i = 0; i < 4; i++)
            SceneKit.Crate(c + new Vector3(10f + i * 1.3f, 0f, -18f), 1.1f, i * 23f).Transform.SetParent(root);
    }

    private static void BuildMast(Transform root)
    {
        var m = Models.RadioMast(MastHeight, MastPlatform);
        Place(m, root, Mast, 0f);
        SceneKit.StaticBox(m, new Vector3(4.8f, 0.2f, 4.8f), new Vector3(0f, MastPlatform - 0.1f, 0f));
        Building(root, Mast + new Vector3(9f, 0f, -4f), 6f, 5f, 1, Palette.Concrete, 71, "Radio hut");
        SceneKit.Wall(Mast + new Vector3(-10f, 0f, -10f), 0f, 20f, 2f).Transform.SetParent(root);
    }

    private static void BuildVillage(Transform root)
    {
        var c = Village;
        var colors = new[] { Palette.Plaster, Palette.PlasterWarm, Palette.PlasterPale, Palette.SandDark };
        var seed = 80;
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 4; col++)
            {
                if (row == 0 && col == 1) continue; // the spotter's house is built below
                var at = c + new Vector3(-36f + col * 22f + (row % 2) * 6f, 0f, -20f + row * 24f);
                Building(root, at, 12f + (seed % 3) * 2f, 10f, 1 + (seed + row) % 2, colors[(row + col) % colors.Length], seed++);
            }
        Building(root, c + new Vector3(-14f, 0f, -20f), 12f, 10f, 2, Palette.PlasterWarm, 99, "Spotter's house");
        for (var i = 0; i < 8; i++)
            Place(Models.Tree(TreeKind.Palm, i), root, c + new Vector3(-46f + i * 13f, 0f, -34f + (i % 3) * 3f), i * 40f);
    }

    private static void BuildFuelDump(Transform root)
    {
        var c = FuelDump;
        for (var i = 0; i < 3; i++)
        {
            var tank = Models.Barrel(Palette.TrafficWhite, name: "Fuel tank");
            tank.Transform.LocalScale = new Vector3(7f, 4f, 7f);
            Place(tank, root, c + new Vector3(-14f + i * 14f, 0f, 12f), 0f);
            SceneKit.StaticBox(tank, new Vector3(0.9f, 1f, 0.9f), new Vector3(0f, 0.5f, 0f));
        }
        Place(Models.Truck(Palette.TrafficOrange, Palette.Steel), root, c + new Vector3(10f, 0f, -4f), -90f);
        Building(root, c + new Vector3(-22f, 0f, -6f), 8f, 6f, 1, Palette.Concrete, 91, "Pump house");
        SceneKit.Wall(c + new Vector3(-30f, 0f, -16f), 0f, 60f, 1.6f).Transform.SetParent(root);
    }

    private static void BuildRidge(Transform root)
    {
        var c = RidgeCamp;
        for (var i = 0; i < 9; i++)
        {
            var size = 5f + (i % 3) * 3f;
            var rock = Models.Rock(size, i + 200);
            Place(rock, root, c + new Vector3(-40f + i * 10f, 0f, 14f + (i % 2) * 6f), i * 33f);
        }
        var big = Models.Rock(6f, 301);
        Place(big, root, c + new Vector3(30f, 0f, 2f), 0f);
        SceneKit.StaticBox(big, new Vector3(0.9f, 0.8f, 0.9f), new Vector3(0f, 0.4f, 0f));
        Building(root, c + new Vector3(-12f, 0f, 4f), 7f, 5f, 1, Palette.Khaki, 93, "Command tent");
        Place(Models.Watchtower(5f, 2.4f, "Ridge lookout"), root, c + new Vector3(-28f, 0f, -2f), 0f);
    }

    /// <summary>Scenery is merged per ground cell and each cell is a draw: scattered bits keep to the places' cells.</summary>
    private static readonly Vector3[] ScatterAround = [Watchtower, Depot, Compound, Mast, Village, FuelDump, RidgeCamp, new(-60f, 0f, 90f), new(160f, 0f, 380f)];

    /// <summary>Rocks and bushes round the places, placed by a fixed hash so every visit looks the same.</summary>
    private static void Scatter(Transform root)
    {
        for (var i = 0; i < 54; i++)
        {
            var near = ScatterAround[i % ScatterAround.Length];
            var p = near + new Vector3(ModelKit.HashRange(i, 1, -44f, 44f), 0f, ModelKit.HashRange(i, 2, -40f, 40f));
            if (MathF.Abs(p.Z - RoadZ) < 14f) continue;
            if (i % 3 != 0) Place(Models.Rock(ModelKit.HashRange(i, 3, 1f, 3.5f), i), root, p, i * 37f);
            else Place(Models.Tree(i % 2 == 0 ? TreeKind.Bush : TreeKind.Acacia, i), root, p, i * 53f);
        }
    }

    private static void Building(Transform root, Vector3 at, float width, float depth, int floors, Color color, int seed, string name = "Building")
    {
        var b = SceneKit.Building(at, width, depth, floors, color, seed);
        b.Name = name;
        b.Transform.SetParent(root);
    }

    /// <summary>Sets a piece on the ground where it stands (the y given is its height above the ground).</summary>
    private static void Place(SceneObject o, Transform root, Vector3 at, float yaw)
    {
        SceneKit.Place(o, SniperTerrain.OnGround(at), yaw);
        o.Transform.SetParent(root);
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Combat;
using Dustline.Game.Content.Models;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;
using static Dustline.Game.Scenes.Story.StoryMap;

namespace Dustline.Game.Scenes.Story;

/// <summary>
/// The switchable parts of the campaign: enemy groups 0 to 8, obstacle groups 0 to 4, the start
/// points 0 to 6, and the level targets (the knife, the fuel tank, the intel case). Every group is
/// built switched off; the story manager switches on the ones its level uses. Soldier counts match
/// the level goals: group 1 holds one, 3 two, 4 two (guards; level 4 is won by the intel), 5 three,
/// 6 four and 7 one, so the final assault (groups 7, 5, 6, 3, 1, 0 and 8) holds eleven. Groups 0, 2
/// and 8 hold no soldiers: the camp's practice range with the knife, the depot's parked vehicles
/// (no level switches group 2 on) and the final assault's sandbag nests.
/// </summary>
public static class StoryGroups
{
    /// <summary>The enemy faction of the soldiers (tan).</summary>
    public const int EnemyFaction = 2;

    /// <summary>Height of the player's origin (the body capsule's centre) above the ground.</summary>
    public const float PlayerHeight = 1.05f;

    /// <summary>Where the player stands in level 0 (the scene's own position for the player, its height above the ground), facing the armoury.</summary>
    public static readonly Vector3 CampStart = Camp + new Vector3(0f, PlayerHeight, -10f);

    public const float CampStartHeading = 35f;

    /// <summary>The level 1 sentry: ten metres in front of start point 0, his back to it.</summary>
    public static readonly Vector3 SentryPosition = Checkpoint + new Vector3(0f, 0f, -2f);

    /// <summary>The depot fence's gate: its west post (metres east of the depot's centre) and its width.</summary>
    public const float DepotGateWest = -1f, DepotGateWidth = 4f;

    /// <summary>Start points 0 to 6: position (its height above the ground) and heading (degrees, 0 = north).</summary>
    public static readonly IReadOnlyList<(Vector3 At, float Heading)> StartPoints =
    [
        (Checkpoint + new Vector3(0f, PlayerHeight, -12f), 0f),
        (Depot + new Vector3(1f, PlayerHeight, -26f), 0f),
        (Village + new Vector3(0f, PlayerHeight, -26f), 0f),
        (Compound + new Vector3(0f, PlayerHeight, -34f), 0f),
        (Ridge + new Vector3(22f, PlayerHeight, -26f), -35f),
        (Market + new Vector3(0f, PlayerHeight, -30f), 0f),
        (Tower + new Vector3(-22f, PlayerHeight, -24f), 40f),
    ];

    /// <summary>What <see cref="Build"/> made, for the manager's fields.</summary>
    public sealed class Parts
    {
        public readonly List<SceneObject?> Enemies = [];
        public readonly List<SceneObject?> Hurdles = [];
        public readonly List<Transform?> StartPoints = [];
        public SceneObject Knife = null!;
        public SceneObject Explosive = null!;
        public SceneObject Intel = null!;

        /// <summary>Soldiers per enemy group.</summary>
        public readonly int[] SoldierCounts = new int[9];
    }

    public static Parts Build()
    {
        var p = new Parts();
        var starts = new SceneObject("Start points");
        for (var i = 0; i < StartPoints.Count; i++)
        {
            var s = new SceneObject($"Start {i}", starts.Transform);
            s.Transform.Position = StoryTerrain.OnGround(StartPoints[i].At);
            s.Transform.Rotation = MathX.Euler(0f, StartPoints[i].Heading, 0f);
            p.StartPoints.Add(s.Transform);
        }

        for (var i = 0; i < 9; i++) p.Enemies.Add(new SceneObject($"Enemies {i}"));
        for (var i = 0; i < 5; i++) p.Hurdles.Add(new SceneObject($"Hurdles {i}"));

        BuildPracticeRange(p);
        BuildSentry(p);
        BuildDepotVehicles(p);
        BuildVillagePatrols(p);
        BuildCompoundGuards(p);
        BuildRidgeSquad(p);
        BuildMarketSquad(p);
        BuildOfficer(p);
        BuildAssaultNests(p);

        BuildCampGate(p.Hurdles[0]!);
        BuildCheckpointBarrier(p.Hurdles[1]!);
        BuildDepotFence(p);
        BuildCompoundBarricade(p);
        BuildMarketRoadblock(p.Hurdles[4]!);

        // Barricades and nests are switched on per level, after the nav mesh was baked: they carve it while on.
        foreach (var g in p.Hurdles) NavMeshObstacle.AddToBoxColliders(g!);
        NavMeshObstacle.AddToBoxColliders(p.Enemies[8]!);
        foreach (var g in p.Enemies) g!.SetActive(false);
        foreach (var g in p.Hurdles) g!.SetActive(false);
        return p;
    }

    // Enemy groups.

    /// <summary>Group 0: the camp's practice range and, on the armoury's supply crates, the knife.</summary>
    private static void BuildPracticeRange(Parts p)
    {
        var g = p.Enemies[0]!.Transform;
        var board = new Material("Target board", Palette.Wood);
        var face = new Material("Target face", new Color(0.92f, 0.90f, 0.84f));
        for (var i = 0; i < 3; i++)
        {
            var t = new SceneObject($"Practice target {i + 1}", g);
            t.Transform.Position = StoryTerrain.OnGround(Camp + new Vector3(-16f + i * 3f, 0f, 14f));
            t.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.1f, 1.6f, 0.1f)), board);
            var f = new SceneObject("Face", t.Transform);
            f.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
            f.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.8f, 0.9f, 0.05f)), face);
        }

        var knife = Models.Weapon(WeaponModel.Knife, "Knife pick-up");
        knife.Transform.SetParent(g);
        knife.Transform.Position = StoryTerrain.OnGround(Camp + new Vector3(11f, 1.25f, 2.3f));
        knife.Transform.LocalScale = new Vector3(1.6f);
        var pickup = knife.AddComponent<Pickup>();
        pickup.kind = PickupKind.Knife;
        pickup.takeOnTouch = true;
        pickup.hint = "Take the knife";
        Trigger(knife, 0.6f);
        p.Knife = knife;
    }

    /// <summary>Group 1: the checkpoint sentry, standing watch with his back to start point 0.</summary>
    private static void BuildSentry(Parts p) =>
        Soldier(p, 1, SentryPosition, 0f, "Checkpoint sentry", a => a.standWatch = true);

    /// <summary>Group 2: parked vehicles at the depot (no level switches this group on; it holds no soldiers).</summary>
    private static void BuildDepotVehicles(Parts p)
    {
        var car = Models.Car(CarStyle.Van, Palette.Khaki, "Depot van");
        Place(car, p.Enemies[2]!.Transform, Depot + new Vector3(6f, 0f, -12f), 80f);
        Box(car, new Vector3(2f, 2f, 4.6f), new Vector3(0f, 1f, 0f));
    }

    /// <summary>Group 3: two soldiers walking the village street.</summary>
    private static void BuildVillagePatrols(Parts p)
    {
        var north = Waypoints(p.Enemies[3]!, "Village patrol north",
            Village + new Vector3(-2f, 0f, 12f), Village + new Vector3(4f, 0f, 2f), Village + new Vector3(-4f, 0f, -4f));
        Soldier(p, 3, Village + new Vector3(-2f, 0f, 11f), 180f, "Village patrol 1", a => a.waypointGroup = north);
        var south = Waypoints(p.Enemies[3]!, "Village patrol south",
            Village + new Vector3(3f, 0f, -12f), Village + new Vector3(-5f, 0f, -14f), Village + new Vector3(0f, 0f, -2f));
        Soldier(p, 3, Village + new Vector3(3f, 0f, -11f), 200f, "Village patrol 2", a => a.waypointGroup = south);
    }

    /// <summary>Group 4: two guards at the compound's front gate, facing out.</summary>
    private static void BuildCompoundGuards(Parts p)
    {
        Soldier(p, 4, Compound + new Vector3(-3.5f, 0f, -8f), 180f, "Gate guard 1", a => a.standWatch = true);
        Soldier(p, 4, Compound + new Vector3(3.5f, 0f, -8f), 170f, "Gate guard 2", a => a.standWatch = true);
    }

    /// <summary>Group 5: three soldiers behind the ridge's boulders, watching the valley.</summary>
    private static void BuildRidgeSquad(Parts p)
    {
        Soldier(p, 5, Ridge + new Vector3(-10f, 0f, 4f), 160f, "Ridge lookout 1", Lookout);
        Soldier(p, 5, Ridge + new Vector3(2f, 0f, 4f), 180f, "Ridge lookout 2", Lookout);
        var walk = Waypoints(p.Enemies[5]!, "Ridge patrol", Ridge + new Vector3(10f, 0f, 4f), Ridge + new Vector3(-6f, 0f, 6f));
        Soldier(p, 5, Ridge + new Vector3(10f, 0f, 5f), 270f, "Ridge patrol", a => a.waypointGroup = walk);
    }

    /// <summary>Group 6: four soldiers holding the market square.</summary>
    private static void BuildMarketSquad(Parts p)
    {
        Soldier(p, 6, Market + new Vector3(-6f, 0f, -1f), 180f, "Market guard 1", Lookout);
        Soldier(p, 6, Market + new Vector3(7f, 0f, 0f), 200f, "Market guard 2", Lookout);
        var loop = Waypoints(p.Enemies[6]!, "Market patrol",
            Market + new Vector3(-8f, 0f, 10f), Market + new Vector3(8f, 0f, 10f), Market + new Vector3(8f, 0f, -6f), Market + new Vector3(-8f, 0f, -6f));
        Soldier(p, 6, Market + new Vector3(-8f, 0f, 9f), 90f, "Market patrol 1", a => a.waypointGroup = loop);
        Soldier(p, 6, Market + new Vector3(8f, 0f, -5f), 270f, "Market patrol 2", a =>
        {
            a.waypointGroup = loop;
            a.firstWaypoint = 3;
        });
    }

    /// <summary>Group 7: the officer at the radio tower.</summary>
    private static void BuildOfficer(Parts p) =>
        Soldier(p, 7, Tower + new Vector3(0f, 0f, 2f), 200f, "Officer", Lookout);

    /// <summary>Group 8: the sandbag nests the enemy set up against the final assault (no soldiers of its own).</summary>
    private static void BuildAssaultNests(Parts p)
    {
        var g = p.Enemies[8]!.Transform;
        SandbagNest(g, Ridge + new Vector3(0f, 0f, -14f)); // in front of the boulder line, not inside it
        SandbagNest(g, Market + new Vector3(0f, 0f, -10f));
        SandbagNest(g, Village + new Vector3(0f, 0f, -18f));
    }

    /// <summary>
    /// A guard of the later levels, where the enemy expects the player: he holds his post and keeps watch all
    /// round, so he is not walked up on from behind as the checkpoint sentry and the gate guards are.
    /// </summary>
    private static void Lookout(AI a)
    {
        a.standWatch = true;
        a.alert = true;
    }

    // Obstacle groups.

    /// <summary>Obstacles 0: a barrier closing the camp's north gate.</summary>
    private static void BuildCampGate(SceneObject g) =>
        Wall(g.Transform, Camp + new Vector3(-6f, 0f, 18f), 0f, 12f, 1.1f, isStatic: false);

    /// <summary>Obstacles 1: the boom and sandbags behind the sentry.</summary>
    private static void BuildCheckpointBarrier(SceneObject g)
    {
        Wall(g.Transform, Checkpoint + new Vector3(-3.5f, 0f, 4f), 0f, 7f, 1f, isStatic: false);
        Crate(g.Transform, Checkpoint + new Vector3(4.5f, 0f, -4f), 1f, 10f, isStatic: false);
    }

    /// <summary>Obstacles 2: the depot's fence and the fuel tank that level 2 destroys.</summary>
    private static void BuildDepotFence(Parts p)
    {
        var g = p.Hurdles[2]!.Transform;
        // The south fence has its gate in line with the tank, so the tank is seen through it from start point 1.
        Wall(g, Depot + new Vector3(-20f, 0f, -14f), 0f, DepotGateWest + 20f, 2f, isStatic: false);
        Wall(g, Depot + new Vector3(DepotGateWest + DepotGateWidth, 0f, -14f), 0f, 16f - DepotGateWest - DepotGateWidth, 2f, isStatic: false);
        Wall(g, Depot + new Vector3(-20f, 0f, -14f), -90f, 30f, 2f, isStatic: false);

        var tank = new SceneObject("Fuel tank", g);
        tank.Transform.Position = StoryTerrain.OnGround(Depot + new Vector3(2f, 0f, 2f));
        var drum = Models.Barrel(Palette.TrafficRed, isStatic: false, name: "Tank");
        drum.Transform.SetParent(tank.Transform, keepWorld: false);
        drum.Transform.LocalScale = new Vector3(2.2f, 1.9f, 2.2f);
        var band = new SceneObject("Hazard band", tank.Transform);
        band.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        band.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(1.35f, 0.18f, 1.35f)), new Material("Hazard", Palette.TrafficYellow));
        Box(tank, new Vector3(1.3f, 1.7f, 1.3f), new Vector3(0f, 0.85f, 0f));
        var target = tank.AddComponent<ExplosiveTarget>();
        target.hint = "Plant a charge on the fuel tank";
        p.Explosive = tank;
    }

    /// <summary>Obstacles 3: the barricade closing the compound's west gate, and the intel case by the HQ door.</summary>
    private static void BuildCompoundBarricade(Parts p)
    {
        var g = p.Hurdles[3]!.Transform;
        Wall(g, Compound + new Vector3(-9f, 0f, 4f), -90f, 4f, 2.5f, isStatic: false);
        Crate(g, Compound + new Vector3(-10.5f, 0f, 6f), 1.2f, 15f, isStatic: false);

        Crate(g, Compound + new Vector3(2f, 0f, 4.5f), 1f, 0f, isStatic: false);
        var intel = new SceneObject("Intel case", g);
        intel.Transform.Position = StoryTerrain.OnGround(Compound + new Vector3(2f, 1.12f, 4.5f));
        var leather = new Material("Intel case", new Color(0.16f, 0.22f, 0.16f));
        intel.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.55f, 0.22f, 0.4f)), leather);
        var pickup = intel.AddComponent<Pickup>();
        pickup.kind = PickupKind.Intel;
        pickup.takeOnTouch = true;
        pickup.spinSpeed = 0f;
        pickup.hint = "Take the intel";
        Trigger(intel, 0.9f);
        p.Intel = intel;
    }

    /// <summary>Obstacles 4: a truck and sandbags blocking the road into the market.</summary>
    private static void BuildMarketRoadblock(SceneObject g)
    {
        var truck = Models.Truck(Palette.OliveDark, Palette.Khaki, "Roadblock truck");
        Place(truck, g.Transform, Market + new Vector3(0f, 0f, -16f), 90f);
        Box(truck, new Vector3(2.4f, 2.8f, 7f), new Vector3(0f, 1.4f, 0f));
        Wall(g.Transform, Market + new Vector3(-12f, 0f, -16f), 0f, 7f, 1.2f, isStatic: false);
        Wall(g.Transform, Market + new Vector3(5f, 0f, -16f), 0f, 6f, 1.2f, isStatic: false);
    }

    private static void SandbagNest(Transform g, Vector3 at)
    {
        Wall(g, at + new Vector3(-2f, 0f, 0f), 0f, 4f, 0.9f, isStatic: false);
        Wall(g, at + new Vector3(-2f, 0f, 0f), -90f, 2f, 0.9f, isStatic: false);
        Wall(g, at + new Vector3(2f, 0f, 0f), -90f, 2f, 0.9f, isStatic: false);
    }

    private static void Soldier(Parts p, int group, Vector3 at, float heading, string name, Action<AI>? setup = null)
    {
        var o = SoldierTemplate.Build(EnemyFaction, setup, name);
        o.Transform.SetParent(p.Enemies[group]!.Transform);
        o.Transform.Position = StoryTerrain.OnGround(at);
        o.Transform.Rotation = MathX.Euler(0f, heading, 0f);
        p.SoldierCounts[group]++;
    }

    private static WaypointGroup Waypoints(SceneObject group, string name, params Vector3[] points)
    {
        var o = new SceneObject(name, group.Transform);
        var w = o.AddComponent<WaypointGroup>();
        for (var i = 0; i < points.Length; i++)
        {
            var wp = new SceneObject($"Waypoint {i + 1}", o.Transform);
            wp.Transform.Position = StoryTerrain.OnGround(points[i]);
            w.wayPoints.Add(wp.Transform);
        }
        return w;
    }

    private static void Trigger(SceneObject o, float radius)
    {
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = true;
    }
}

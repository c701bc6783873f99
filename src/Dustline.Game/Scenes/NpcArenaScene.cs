using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Content.Models;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Scenes;

/// <summary>
/// A desert compound to fight NPC soldiers in: guards standing watch (one with its back to the
/// approach, to sneak up on), patrols on waypoint groups, a third faction in the east that fights
/// everyone, a spawner that sends hunters after a while, and a friendly squad at the start that
/// follows the player when used and can be sent to a spot. Walls and buildings give cover.
/// </summary>
public sealed class NpcArenaScene : ISceneBuilder
{
    public const string SceneName = SceneNames.NpcArena;

    /// <summary>Half the side of the walkable square (metres).</summary>
    public const float Half = 60f;

    /// <summary>Where the player starts, facing north (+Z).</summary>
    public static readonly Vector3 PlayerStart = new(0f, 1.05f, -53f);

    /// <summary>When the hunters start coming, and how many come in all.</summary>
    public const float HunterDelay = 60f;

    public const int HunterCount = 4;

    public string Name => SceneName;

    public IEnumerable<float> Build(Scene scene)
    {
        SetUpLook();
        BuildHills();
        BuildCompound();
        _ground = NpcArenaGround.FromScenery(scene);
        _ground.Build();
        BuildTrees();
        yield return 0.3f;
        var rig = PlayerDressing.Build(Ground.OnGround(PlayerStart), 0f, WeaponRack.M4Slot);
        foreach (var w in rig.WeaponList) w.haveWeapon = true;
        // A sandbox: Esc pauses, and a player who falls is back at the start a few seconds later.
        new SceneObject("Arena rules").AddComponent<TrainingGroundRules>().controller = rig.Controller;
        new SceneObject(NpcRegistry.ManagerName).AddComponent<NpcRegistry>();
        yield return 0.4f;
        BuildSquad();
        BuildGuards();
        yield return 0.6f;
        BuildPatrols();
        BuildThirdFaction();
        BuildHunters();
        yield return 0.9f;
        new SceneObject("Arena hints").AddComponent<ArenaHints>().controller = rig.Controller;
        yield return 1f;
    }

    private static void SetUpLook() => SceneKit.DesertDay(45f, 240f, 52f, 30f);

    /// <summary>The ground of the arena being built: set once the scenery stands, read while the soldiers are placed.</summary>
    private static NpcArenaGround? _ground;

    static NpcArenaScene() => StaticState.Register(static () => _ground = null);

    private static NpcArenaGround Ground => _ground ?? throw new InvalidOperationException("the arena's ground is made after its scenery");

    /// <summary>Hills beyond the compound's wall; the square inside is drawn by the arena's own ground.</summary>
    private static void BuildHills() =>
        Models.Terrain("Arena hills", NpcArenaGround.HillsSize, NpcArenaGround.HillsCells, static (x, z) => Story.StoryTerrain.HillsAround(x, z, Half, Half + 80f),
            Story.StoryTerrain.Tint, "Hills", NpcArenaGround.InSquare, NpcArenaGround.HillTiles);

    private static void BuildCompound()
    {
        // The outer wall.
        SceneKit.Wall(new Vector3(-Half, 0f, Half), 0f, 2f * Half, 3f);
        SceneKit.Wall(new Vector3(-Half, 0f, -Half), 0f, 2f * Half, 3f);
        SceneKit.Wall(new Vector3(-Half, 0f, -Half), -90f, 2f * Half, 3f);
        SceneKit.Wall(new Vector3(Half, 0f, -Half), -90f, 2f * Half, 3f);

        // A low wall across the middle with two gaps: the way into the compound.
        SceneKit.Wall(new Vector3(-45f, 0f, -20f), 0f, 38f, 1.4f);
        SceneKit.Wall(new Vector3(-3f, 0f, -20f), 0f, 20f, 1.4f);
        SceneKit.Wall(new Vector3(25f, 0f, -20f), 0f, 20f, 1.4f);

        SceneKit.Building(new Vector3(-22f, 0f, 8f), 10f, 8f, 2, Palette.Plaster, 3);
        SceneKit.Building(new Vector3(18f, 0f, 4f), 8f, 8f, 1, Palette.PlasterWarm, 8);
        SceneKit.Building(new Vector3(-4f, 0f, 34f), 12f, 8f, 3, Palette.PlasterPale, 5);
        SceneKit.Building(new Vector3(30f, 0f, 32f), 7f, 7f, 2, Palette.Plaster, 11);
        SceneKit.Building(new Vector3(-38f, 0f, -34f), 6f, 6f, 1, Palette.PlasterWarm, 2);

        // Cover in the open.
        SceneKit.Crate(new Vector3(-8f, 0f, -32f), 1.2f, 15f);
        SceneKit.Crate(new Vector3(9f, 0f, -28f), 1f, -10f);
        SceneKit.Crate(new Vector3(4f, 0f, -6f), 1.4f, 30f);
        SceneKit.Crate(new Vector3(-12f, 0f, 20f), 1f, 5f);
        SceneKit.Wall(new Vector3(6f, 0f, 14f), 90f, 6f, 1.6f);
    }

    /// <summary>Trees and bushes, set on the ground where they grow (they have no collider, so no pad).</summary>
    private static void BuildTrees()
    {
        SceneKit.Place(Models.Tree(TreeKind.Palm, 1), Ground.OnGround(new Vector3(-30f, 0f, -12f)), 0f);
        SceneKit.Place(Models.Tree(TreeKind.Palm, 2), Ground.OnGround(new Vector3(40f, 0f, -8f)), 40f);
        SceneKit.Place(Models.Tree(TreeKind.Acacia, 3), Ground.OnGround(new Vector3(-45f, 0f, 40f)), 10f);
        SceneKit.Place(Models.Tree(TreeKind.Bush, 1), Ground.OnGround(new Vector3(-14f, 0f, -24f)), 0f);
        SceneKit.Place(Models.Tree(TreeKind.Bush, 2), Ground.OnGround(new Vector3(14f, 0f, -24f)), 0f);
    }

    /// <summary>The player's squad: friendly soldiers that follow when used (F) and run where the player points (Z).</summary>
    private static void BuildSquad()
    {
        Vector3[] at = [new(-3f, 0f, -49f), new(3f, 0f, -49f), new(0f, 0f, -46f)];
        for (var i = 0; i < at.Length; i++)
            Soldier(1, at[i], 0f, $"Squad {i + 1}", a =>
            {
                a.followOnUse = true;
                a.ignoreFriendlyFire = true;
            });
    }

    private static void BuildGuards()
    {
        // Back to the approach, watching the far gate: the one to sneak up on.
        Soldier(2, new Vector3(-6f, 0f, -4f), 0f, "Guard 1");
        Soldier(2, new Vector3(14f, 0f, 12f), 90f, "Guard 2");
        Soldier(2, new Vector3(-4f, 0f, 26f), 180f, "Guard 3");
        // Guards at the gate come running when the player walks through the east gap.
        var g4 = Soldier(2, new Vector3(22f, 0f, 16f), 200f, "Guard 4");
        var trigger = new SceneObject("East gap trigger") { Layer = Physics.IgnoreRaycastLayer };
        trigger.Transform.Position = new Vector3(16f, 1.5f, -20f);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 3f, 3f);
        box.IsTrigger = true;
        var goal = new SceneObject("East gap goal");
        goal.Transform.Position = Ground.OnGround(new Vector3(18f, 0f, -10f));
        var move = trigger.AddComponent<NpcMoveTrigger>();
        move.npcsToMove.Add(g4);
        move.destination = goal.Transform;
    }

    private static void BuildPatrols()
    {
        var west = Waypoints("West patrol", new(-34f, 0f, -8f), new(-34f, 0f, 22f), new(-12f, 0f, 22f), new(-12f, 0f, -8f));
        Soldier(2, new Vector3(-34f, 0f, -10f), 0f, "Patrol west", a => a.waypointGroup = west);
        var east = Waypoints("East patrol", new(40f, 0f, -12f), new(40f, 0f, 14f), new(8f, 0f, 24f));
        Soldier(2, new Vector3(40f, 0f, -14f), 0f, "Patrol east", a =>
        {
            a.waypointGroup = east;
            a.patrolOnce = true;
        });
    }

    /// <summary>Red-brown irregulars in the north-east corner: they fight the enemy and the player alike.</summary>
    private static void BuildThirdFaction()
    {
        // A shorter sight than the soldiers': they hold their corner until someone comes close.
        Soldier(3, new Vector3(48f, 0f, 50f), 225f, "Irregular 1", a => a.attackRange = 30f);
        Soldier(3, new Vector3(53f, 0f, 45f), 235f, "Irregular 2", a => a.attackRange = 30f);
    }

    private static void BuildHunters()
    {
        var o = new SceneObject("Hunter spawner");
        o.Transform.Position = new Vector3(0f, 0f, 54f);
        var spawner = o.AddComponent<NpcSpawner>();
        spawner.npcTemplate = SoldierTemplate.Of(2, name: "Hunter");
        spawner.huntPlayer = true;
        spawner.maxActive = 2;
        spawner.totalToSpawn = HunterCount;
        spawner.firstSpawnDelay = HunterDelay;
        spawner.spawnInterval = 15f;
        foreach (var x in new[] { -20f, 20f })
        {
            var p = new SceneObject("Hunter spawn point", o.Transform);
            p.Transform.Position = Ground.OnGround(new Vector3(x, 0f, 54f));
            p.Transform.Rotation = MathX.Euler(0f, 180f, 0f);
            spawner.spawnPoints.Add(p.Transform);
        }
    }

    private static SceneObject Soldier(int faction, Vector3 at, float heading, string name, Action<AI>? setup = null)
    {
        var o = SoldierTemplate.Build(faction, setup, name);
        o.Transform.Position = Ground.OnGround(at);
        o.Transform.Rotation = MathX.Euler(0f, heading, 0f);
        return o;
    }

    private static WaypointGroup Waypoints(string name, params Vector3[] points)
    {
        var o = new SceneObject(name);
        var g = o.AddComponent<WaypointGroup>();
        for (var i = 0; i < points.Length; i++)
        {
            var wp = new SceneObject($"Waypoint {i + 1}", o.Transform);
            wp.Transform.Position = Ground.OnGround(points[i]);
            g.wayPoints.Add(wp.Transform);
        }
        return g;
    }





}

/// <summary>The arena's controls hint, bottom left, while the player is alive; it names the controls as bound, for the device used last.</summary>
public sealed class ArenaHints : Component
{
    public const string Template = "{use}  tell a squad mate to follow / stay      {order}  send the followers where you aim";

    /// <summary>The hint as it reads now ("F  tell a squad mate ...  Z  send the followers ..." with the keyboard's defaults).</summary>
    public static string Text => ControlHints.Fill(Template);

    public PlayerController? controller;

    private static readonly GuiStyle Style = new() { FontSize = 18f, Shadow = true, TextColor = new Color(1f, 0.95f, 0.85f) };

    protected override void OnGui()
    {
        if (controller is { dead: true }) return;
        Gui.Label(new Rect(24f, Gui.ScreenHeight - 44f, 900f, 30f), Text, Style);
    }
}

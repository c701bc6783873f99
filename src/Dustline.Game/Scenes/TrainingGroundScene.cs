using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;
using Dustline.Game.Combat;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.Missions;

namespace Dustline.Game.Scenes;

/// <summary>
/// A training ground for the player: a walled yard with buildings, crates to climb and jump from,
/// a wall close behind the start to try the third-person pull-in, pop-up targets, fuel drums that
/// blow up, and the pick-ups of the story levels (knife, intel, ammunition, medkit, grenades).
/// </summary>
public sealed class TrainingGroundScene : ISceneBuilder
{
    public const string SceneName = SceneNames.TrainingGround;

    /// <summary>The layers that block the third-person view and the shots: everything but the player and the ignore-ray layer.</summary>
    public const int BlockingLayers = Physics.DefaultRaycastLayers & ~(1 << PlayerController.PlayerLayer);

    public string Name => SceneName;

    public IEnumerable<float> Build(Scene scene)
    {
        SetUpLook();
        BuildGround();
        yield return 0.2f;
        BuildYard();
        yield return 0.5f;
        BuildTargets();
        yield return 0.7f;
        var rig = PlayerDressing.Build(new Vector3(0f, 1.05f, 0f), 0f, WeaponRack.M4Slot);
        foreach (var w in rig.WeaponList) w.haveWeapon = true;
        var pause = new SceneObject("Training ground").AddComponent<TrainingGroundRules>();
        pause.controller = rig.Controller;
        yield return 1f;
    }

    private static void SetUpLook() => SceneKit.DesertDay(40f, 260f, 50f, 35f);

    private static void BuildGround()
    {
        var ground = Models.Ground(600f);
        SceneKit.StaticBox(ground, new Vector3(600f, 1f, 600f), new Vector3(0f, -0.5f, 0f));
        // Agents keep to the yard; the ground beyond is only for the eye and for falling on.
        NavMeshBounds.Create(Vector3.Zero, 2f * YardHalf + 4f, 2f * YardHalf + 4f);
    }

    /// <summary>Half the edge of the walled yard, metres.</summary>
    private const float YardHalf = 30f;

    private static void BuildYard()
    {
        // The yard's outer walls, 60 m square.
        const float half = YardHalf;
        SceneKit.Wall(new Vector3(-half, 0f, half), 0f, 2 * half, 2.6f);
        SceneKit.Wall(new Vector3(-half, 0f, -half), 0f, 2 * half, 2.6f);
        SceneKit.Wall(new Vector3(-half, 0f, -half), -90f, 2 * half, 2.6f);
        SceneKit.Wall(new Vector3(half, 0f, -half), -90f, 2 * half, 2.6f);

        // The wall just behind the start: the third-person camera must come in before it.
        SceneKit.Wall(new Vector3(-4f, 0f, -3f), 0f, 8f, 3.2f);

        SceneKit.Building(new Vector3(-14f, 0f, 14f), 9f, 7f, 2, Palette.Plaster, 3);
        SceneKit.Building(new Vector3(12f, 0f, 18f), 8f, 8f, 3, Palette.PlasterPale, 5);
        SceneKit.Building(new Vector3(18f, 0f, -12f), 6f, 6f, 1, Palette.PlasterWarm, 8);

        // Crates: a step, a stack to climb, and a tall one to jump down from.
        SceneKit.Crate(new Vector3(4f, 0f, 6f), 1f, 12f);
        SceneKit.Crate(new Vector3(5.2f, 0f, 6.2f), 1f, -8f);
        SceneKit.Crate(new Vector3(5.2f, 1f, 6.2f), 1f, 3f);
        SceneKit.Crate(new Vector3(6.6f, 0f, 6.2f), 2f, 0f);
        SceneKit.Crate(new Vector3(-6f, 0f, 8f), 0.8f, 30f);
        SceneKit.Crate(new Vector3(-7f, 0f, 9f), 1.2f, -15f);
        for (var i = 0; i < 5; i++)
        {
            var a = i * 1.3f;
            Barrel(new Vector3(-10f + MathF.Cos(a) * 1.2f, 0f, -10f + MathF.Sin(a) * 1.2f), i % 2 == 0 ? Palette.OliveDark : Palette.Wood);
        }
        SceneKit.Place(Models.Tree(TreeKind.Palm, 1), new Vector3(-20f, 0, -20f), 0);
        SceneKit.Place(Models.Tree(TreeKind.Palm, 2), new Vector3(22f, 0, 4f), 40);
        SceneKit.Place(Models.Tree(TreeKind.Bush, 3), new Vector3(-3f, 0, 12f), 0);
    }

    private static void BuildTargets()
    {
        // A line of pop-up targets at 10, 20, 35 and 50 m.
        float[] ranges = [10f, 20f, 35f, 50f];
        for (var i = 0; i < ranges.Length; i++)
            Target(new Vector3(-9f + i * 6f, 0f, ranges[i] * 0.5f + 5f));

        // Fuel drums that blow up (gunfire, a grenade or a planted charge).
        var drums = new SceneObject("Fuel drums");
        drums.Transform.Position = new Vector3(10f, 0f, 6f);
        for (var i = 0; i < 3; i++)
        {
            var b = Models.Barrel(Palette.TrafficRed, isStatic: false);
            b.Transform.SetParent(drums.Transform, keepWorld: false);
            b.Transform.LocalPosition = new Vector3(i * 0.62f - 0.62f, 0f, (i % 2) * 0.3f);
        }
        SceneKit.StaticBox(drums, new Vector3(1.9f, 0.9f, 0.9f), new Vector3(0f, 0.45f, 0.15f));
        drums.AddComponent<ExplosiveTarget>().hint = "Plant a charge on the fuel drums";

        // The story levels' pick-ups.
        Pickup(PickupKind.Knife, new Vector3(4f, 1.15f, 6f), "Take the knife", Models.Weapon(WeaponModel.Knife));
        Pickup(PickupKind.Intel, new Vector3(-6f, 0.95f, 8f), "Take the intel", IntelModel());
        var ammo = Pickup(PickupKind.Ammo, new Vector3(2f, 0.3f, 3f), "Take ammunition", Models.Crate(0.45f, isStatic: false));
        ammo.amount = 60;
        var med = Pickup(PickupKind.Health, new Vector3(-2f, 0.3f, 3f), "Take the medkit", MedkitModel());
        med.amount = 50;
        var nades = Pickup(PickupKind.Grenades, new Vector3(0f, 0.3f, 4f), "Take grenades", Models.Weapon(WeaponModel.Grenade));
        nades.amount = 3;
    }

    internal static Pickup Pickup(PickupKind kind, Vector3 at, string hint, SceneObject model)
    {
        var o = new SceneObject(kind + " pick-up") { Tag = "Usable" };
        o.Transform.Position = at;
        model.Transform.SetParent(o.Transform, keepWorld: false);
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.4f;
        c.IsTrigger = true;
        var p = o.AddComponent<Pickup>();
        p.kind = kind;
        p.hint = hint;
        return p;
    }

    private static SceneObject IntelModel()
    {
        var o = new SceneObject("Intel");
        var folder = new SceneObject("Folder", o.Transform);
        folder.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.32f, 0.04f, 0.24f), new Color(0.82f, 0.72f, 0.45f)), ModelKit.VertexLit);
        var band = new SceneObject("Band", o.Transform);
        band.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.34f, 0.045f, 0.04f), new Color(0.7f, 0.1f, 0.08f)), ModelKit.VertexLit);
        return o;
    }

    internal static SceneObject MedkitModel()
    {
        var o = new SceneObject("Medkit");
        new SceneObject("Case", o.Transform).AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.45f, 0.25f, 0.3f), Color.White), ModelKit.VertexLit);
        var cross = new SceneObject("Cross", o.Transform);
        cross.Transform.LocalPosition = new Vector3(0f, 0f, -0.151f);
        cross.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.18f, 0.06f, 0.005f), new Color(0.85f, 0.1f, 0.1f)), ModelKit.VertexLit);
        var cross2 = new SceneObject("Cross 2", o.Transform);
        cross2.Transform.LocalPosition = new Vector3(0f, 0f, -0.151f);
        cross2.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.06f, 0.18f, 0.005f), new Color(0.85f, 0.1f, 0.1f)), ModelKit.VertexLit);
        return o;
    }

    private static void Target(Vector3 at)
    {
        var root = new SceneObject("Target");
        root.Transform.Position = at;
        var hinge = new SceneObject("Hinge", root.Transform);
        var post = new SceneObject("Post", hinge.Transform);
        post.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        post.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.08f, 1.2f, 0.08f), Palette.WoodDark), ModelKit.VertexLit);
        var board = new SceneObject("Board", hinge.Transform);
        board.Transform.LocalPosition = new Vector3(0f, 1.45f, 0f);
        board.AddComponent<MeshRenderer>().Set(TargetBoardMesh(), ModelKit.VertexLit);
        SceneKit.StaticBox(board, new Vector3(0.7f, 0.9f, 0.06f), Vector3.Zero);
        var target = root.AddComponent<PopUpTarget>();
        target.hinge = hinge.Transform;
    }

    private static Mesh TargetBoardMesh() => ModelKit.Cached("TrainingTarget", b =>
    {
        b.AddBox(Vector3.Zero, new Vector3(0.7f, 0.9f, 0.05f), new Color(0.93f, 0.9f, 0.82f));
        b.AddBox(new Vector3(0f, 0.1f, -0.03f), new Vector3(0.36f, 0.5f, 0.01f), Palette.OliveDark);
        b.AddBox(new Vector3(0f, 0.3f, -0.031f), new Vector3(0.2f, 0.2f, 0.01f), Palette.OliveDark);
        b.AddBox(new Vector3(0f, 0.12f, -0.04f), new Vector3(0.1f, 0.1f, 0.01f), new Color(0.85f, 0.15f, 0.1f));
    });




    private static void Barrel(Vector3 at, Color color)
    {
        var b = Models.Barrel(color);
        SceneKit.Place(b, at, 0f);
        var c = b.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 0.9f;
        c.Center = new Vector3(0f, 0.45f, 0f);
    }


}

/// <summary>A target on a hinge: a hit knocks it flat, and it stands up again a few seconds later.</summary>
public sealed class PopUpTarget : Component, IDamageable
{
    /// <summary>Seconds it stays down, and degrees per second it falls and rises at.</summary>
    public const float DownTime = 3f, SwingSpeed = 360f;

    public Transform? hinge;
    public bool down;
    public float downSince;
    public int hits;

    private float _angle;

    public void ApplyDamage(in DamageInfo damage)
    {
        hits++;
        if (down) return;
        down = true;
        downSince = Time.GameTime;
    }

    protected override void Update()
    {
        if (down && Time.GameTime > downSince + DownTime) down = false;
        _angle = MathX.MoveTowards(_angle, down ? 85f : 0f, SwingSpeed * Time.DeltaTime);
        if (hinge != null) hinge.LocalRotation = MathX.Euler(_angle, 0f, 0f);
    }
}

/// <summary>The training ground's rules: Esc pauses and resumes; a player who dies is back at the start a few seconds later.</summary>
public sealed class TrainingGroundRules : Component
{
    /// <summary>Seconds between a death and the respawn.</summary>
    public const float RespawnDelay = 3f;

    public PlayerController? controller;
    public bool paused;

    /// <summary>Where the player comes back (the start).</summary>
    public Vector3 startPosition;

    private static readonly GuiStyle Big = new() { FontSize = 42f, Bold = true, Shadow = true, Alignment = TextAlign.MiddleCenter, Wrap = false };

    protected override void Start()
    {
        if (controller == null) return;
        controller.PauseRequested += Toggle;
        startPosition = controller.Transform.Position;
        MissionLink.PlayerDiedReported += OnDied;
    }

    protected override void OnDestroy()
    {
        if (controller != null) controller.PauseRequested -= Toggle;
        MissionLink.PlayerDiedReported -= OnDied;
    }

    private void OnDied(SceneObject player)
    {
        if (player == controller?.SceneObject) Invoke(nameof(Revive), RespawnDelay);
    }

    /// <summary>Back at the start with full health.</summary>
    public void Revive()
    {
        if (controller == null) return;
        controller.Teleport(startPosition, Quaternion.Identity);
        controller.Respawn();
    }

    public void Toggle()
    {
        paused = !paused;
        Time.TimeScale = paused ? 0f : 1f;
    }

    protected override void OnGui()
    {
        if (!paused) return;
        Gui.DrawRect(new Rect(0f, 0f, Gui.ScreenWidth, Gui.ScreenHeight), new Color(0f, 0f, 0f, 0.45f));
        Gui.Label(new Rect(0f, Gui.ScreenHeight * 0.5f - 40f, Gui.ScreenWidth, 80f), "PAUSED", Big);
        if (Gui.Button(new Rect(Gui.ScreenWidth * 0.5f - 100f, Gui.ScreenHeight * 0.5f + 50f, 200f, 56f), "Resume")) Toggle();
    }
}

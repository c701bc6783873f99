using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Tests.Npc;

/// <summary>
/// A flat, walkable yard with physics, navigation and animation running, the player (with its view
/// camera, body capsule and lean collider) and the "NPC Manager"; NPCs are added by the test.
/// Frames are driven with a fixed step and a seeded random source.
/// </summary>
internal sealed class NpcWorld
{
    public const float Frame = 1f / 100f;

    /// <summary>The NPCs' layer (one of the sight layers).</summary>
    public const int NpcLayer = 10;

    public NpcWorld(Vector3? playerAt = null, float playerHeading = 180f, bool registry = true, Action<NavMeshBakeInput>? obstacles = null,
        string? sceneName = null)
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        Rand.Seed(1234);
        if (sceneName != null)
        {
            // An empty scene of that name becomes the active one; the world is then built into it.
            Engine.Core.Scenes.SetBuildList([new SimpleSceneBuilder(sceneName, static _ => { })]);
            Engine.Core.Scenes.Load(sceneName);
            EngineLoop.Frame(Frame);
        }
        EngineLoop.AddSystem(new PhysicsSystem());
        Nav = new NavigationSystem();
        EngineLoop.AddSystem(Nav);
        EngineLoop.AddSystem(new AnimationSystem());
        var bake = new NavMeshBakeInput { CellSize = 0.5f };
        bake.WalkableBoxes.Add(NavWalkableBox.Plane(Vector3.Zero, 160f, 160f));
        obstacles?.Invoke(bake);
        Nav.BakeNow(bake);
        // Ground for the player's body to stand on (its top at y = 0).
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        Rig = PlayerSetup.Build(playerAt ?? new Vector3(0f, 1f, 10f), playerHeading);
        Rig.Input.readDevices = false;
        Camera = CameraControl.Attach(Rig, new Vector2(-0.45f, 0.35f), 0);
        if (Rig.Walker.capsule == null)
        {
            var capsule = Rig.Player.AddComponent<CapsuleCollider>();
            capsule.Height = BodyWalker.StandHeight;
            capsule.Radius = BodyWalker.CapsuleRadius;
            Rig.Walker.capsule = capsule;
        }
        if (Rig.Walker.leanCollider == null)
        {
            var lean = Rig.LeanPoint.AddComponent<SphereCollider>();
            lean.Radius = 0.25f;
            Rig.Walker.leanCollider = lean;
        }
        // The tests put the player where they need it; its body must not settle or fall meanwhile.
        if (Player.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        if (registry) Registry = new SceneObject(NpcRegistry.ManagerName).AddComponent<NpcRegistry>();
    }

    public PlayerRig Rig { get; }
    public CameraControl Camera { get; }
    public NavigationSystem Nav { get; }
    public NpcRegistry? Registry { get; }
    public SceneObject Player => Rig.Player;
    public BodyWalker Walker => Rig.Walker;

    /// <summary>Puts the player's body (capsule centre) at a ground point.</summary>
    public void PlacePlayer(float x, float z) => Player.Transform.Position = new Vector3(x, BodyWalker.StandHeight / 2f, z);

    /// <summary>A soldier at a ground point facing a heading (degrees): agent, body collider, damage receiver, weapon, then the brain.</summary>
    public AI Npc(Vector3 at, float heading, int faction, Action<AI>? setup = null, string name = "NPC")
    {
        var o = new SceneObject(name) { Layer = NpcLayer };
        o.Transform.Position = at;
        o.Transform.Rotation = MathX.Euler(0f, heading, 0f);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = 0.3f;
        var body = o.AddComponent<CapsuleCollider>();
        body.Height = 1.8f;
        body.Radius = 0.35f;
        body.Center = new Vector3(0f, 0.9f, 0f);
        o.AddComponent<NpcDamageReceiver>();
        o.AddComponent<NpcWeapon>();
        var ai = new AI { factionNum = faction, eyeHeight = 1.5f };
        setup?.Invoke(ai);
        o.AddComponent(ai);
        return ai;
    }

    /// <summary>An animator with "AnimState" and "Attack" on an NPC's own object (for tests that read the parameters).</summary>
    public static Animator AddAnimator(AI ai)
    {
        var controller = new AnimatorController("Soldier test");
        controller.AddParameter(AI.AnimStateParam, AnimatorParameterType.Int);
        controller.AddParameter(AI.AttackTrigger, AnimatorParameterType.Trigger);
        controller.AddState("Idle");
        var animator = ai.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>A wall (box collider on layer 0, and an obstacle of the nav mesh when given the bake input).</summary>
    public static SceneObject Wall(Vector3 center, Vector3 size)
    {
        var o = new SceneObject("Wall");
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Frame(Frame);
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>Runs frames until a condition holds; fails after a time limit.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        var limit = (int)(maxSeconds / Frame);
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return;
            EngineLoop.Frame(Frame);
        }
        Assert.Fail($"condition not met within {maxSeconds} s");
    }

    /// <summary>Runs until the NPC's start-up has finished, then past its grace second.</summary>
    public void Awaken(AI ai)
    {
        RunUntil(() => ai.SpawnTime > 0f, 2f);
        RunSeconds(AI.SenseGraceTime + 0.05f);
    }

    /// <summary>
    /// Lets the NPC finish its start-up, then stops its routines so the test can drive the senses by
    /// hand (the decision cycles would call them too); the grace second is passed.
    /// </summary>
    public void SensesOnly(AI ai)
    {
        RunUntil(() => ai.SpawnTime > 0f, 2f);
        ai.StopAllRoutines();
        // The first watch cycle already asked the registry for a target: start from a clean slate.
        ai.target = null;
        ai.TargetAIComponent = null;
        ai.targetVisible = false;
        RunSeconds(AI.SenseGraceTime + 0.05f);
    }

    /// <summary>The player's current weapon fired <paramref name="secondsAgo"/> seconds ago.</summary>
    public Weapon ShotFired(float secondsAgo, bool silent = false)
    {
        var w = Rig.Rack.weaponOrder[WeaponRack.M4Slot];
        w.silent = silent;
        w.shootStartTime = Time.GameTime - secondsAgo;
        Rig.Rack.currentWeapon = w;
        return w;
    }
}

using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Sounds;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Combat;

/// <summary>
/// The NPC soldier as a scene editor would make its template: the root carries the path agent, the
/// body collider (on <see cref="NpcLayer"/>), the damage receiver, the weapon and the brain; the
/// child "Model" is the faction's soldier model with its animator and a rifle in its hands.
/// </summary>
public static class SoldierTemplate
{
    /// <summary>The layer of soldiers' bodies (one of the layers NPC sight and shots hit).</summary>
    public const int NpcLayer = 10;

    /// <summary>Body capsule, eye height and agent size (metres).</summary>
    public const float BodyHeight = 1.8f, BodyRadius = 0.35f, EyeHeight = 1.6f, AgentRadius = 0.4f;

    /// <summary>The path agent's stopping distance (metres) and turn rate (degrees per second).</summary>
    public const float AgentStoppingDistance = 0.5f, AgentAngularSpeed = 360f;

    /// <summary>A template soldier's tuning: a little slower than an untuned one, with quick footsteps on sand, and it takes cover under fire; its ranges and shot timing come from the difficulty.</summary>
    public static readonly AISettings Tuning = AISettings.Default with
    {
        EyeHeight = EyeHeight,
        RunSpeed = 5f,
        WalkSpeed = 1.5f,
        WalkStepTime = 0.55f,
        RunStepTime = 0.32f,
        ShotDuration = 0.1f,
        TakesCover = true,
    };

    /// <summary>Where the barrel ends, in the rifle's own space.</summary>
    public static readonly Vector3 MuzzleOffset = new(0f, 0.06f, 0.72f);

    /// <summary>The soldier's look by faction number (1 the player's side, 2 the enemy, 3 a third party).</summary>
    public static Faction LookOf(int faction) => faction switch
    {
        1 => Faction.Friendly,
        3 => Faction.Third,
        _ => Faction.Enemy,
    };

    /// <summary>A template of a soldier of a faction (for spawners).</summary>
    public static Template Of(int faction, Action<AI>? setup = null, string name = "Soldier") =>
        new($"{name} {faction}", () => Build(faction, setup, name));

    /// <summary>
    /// Builds a soldier at the origin, facing +Z, with <see cref="Tuning"/> and the chosen difficulty's row
    /// (<see cref="DifficultyTable.Current"/>); <paramref name="setup"/> sets the brain's fields (or its whole
    /// <see cref="AI.Settings"/>) before it wakes.
    /// </summary>
    public static SceneObject Build(int faction, Action<AI>? setup = null, string name = "Soldier")
    {
        var root = new SceneObject(name) { Layer = NpcLayer };
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = AgentRadius;
        agent.Height = BodyHeight;
        agent.StoppingDistance = AgentStoppingDistance;
        agent.AngularSpeed = AgentAngularSpeed;
        var body = root.AddComponent<CapsuleCollider>();
        body.Height = BodyHeight;
        body.Radius = BodyRadius;
        body.Center = new Vector3(0f, BodyHeight / 2f, 0f);

        var model = Models.Soldier(LookOf(faction), "Model");
        model.Transform.SetParent(root.Transform, keepWorld: false);
        Models.PoseAiming(model);
        var animator = model.AddComponent<Animator>();
        animator.Controller = SoldierAnimations.Controller;
        SoldierFeet.AddTo(model);
        var rifle = Models.Weapon(faction == 1 ? WeaponModel.M4 : WeaponModel.AK47, "Rifle");
        Models.Arm(model, rifle);
        var muzzle = new SceneObject("Muzzle", rifle.Transform);
        muzzle.Transform.LocalPosition = MuzzleOffset;

        var receiver = root.AddComponent<NpcDamageReceiver>();
        receiver.model = model.Transform;
        receiver.hitSounds = [SoundBank.Get(SoundBank.HitBody)];
        receiver.dieSounds = [SoundBank.Get(SoundBank.HitBody)];
        receiver.hitEffect = BloodPuff;
        root.AddComponent<NpcFlinch>().torso = model.Transform.Find(SoldierParts.Hips + "/" + SoldierParts.Torso);

        var weapon = root.AddComponent<NpcWeapon>();
        weapon.muzzle = muzzle.Transform;
        weapon.muzzleFlash = MuzzleFlash(muzzle.Transform);
        weapon.tracer = Tracer(root.Transform);
        weapon.fireSound = SoundBank.Get(faction == 1 ? SoundBank.M4Shot : SoundBank.Ak47Shot);
        weapon.reloadSound = SoundBank.Get(SoundBank.Reload);

        var ai = new AI
        {
            Settings = Tuning,
            factionNum = faction,
            objectWithAnims = model.Transform,
            footSteps = SoundBank.GetAll(SoundBank.SandSteps),
            tauntSnds = SoundBank.GetAll(SoundBank.Taunts),
            alertSnds = SoundBank.GetAll(SoundBank.Alerts),
            stayFx1 = SoundBank.Get(SoundBank.StayOrders[0]),
            stayFx2 = SoundBank.Get(SoundBank.StayOrders[1]),
            followFx1 = SoundBank.Get(SoundBank.FollowOrders[0]),
            followFx2 = SoundBank.Get(SoundBank.FollowOrders[1]),
            moveToFx1 = SoundBank.Get(SoundBank.MoveToOrders[0]),
            moveToFx2 = SoundBank.Get(SoundBank.MoveToOrders[1]),
            jokeFx = SoundBank.Get(SoundBank.Jokes[0]),
            jokeFx2 = SoundBank.Get(SoundBank.Jokes[1]),
        };
        DifficultyTable.Tune(ai, weapon, DifficultyTable.Current);
        setup?.Invoke(ai);
        root.AddComponent(ai);
        return root;
    }

    /// <summary>The blood puff at a hit: a short burst of dark red drops.</summary>
    public static readonly Template BloodPuff = new("Blood puff", () =>
    {
        var o = new SceneObject("Blood puff");
        var e = new ParticleEmitter { PlayOnEnable = true };
        e.ApplyPreset(ParticlePreset.Impact);
        e.ColorStart = new Color(0.55f, 0.05f, 0.04f);
        e.ColorEnd = new Color(0.35f, 0.03f, 0.02f, 0f);
        e.Additive = false;
        e.DestroyWhenDone = true;
        o.AddComponent(e);
        return o;
    });

    /// <summary>Half the span of the muzzle flash's star (metres): big enough to catch the eye at 50 m and more.</summary>
    public const float FlashStarSize = 0.32f;

    /// <summary>The glowing colour of flashes and tracers: drawn unlit, so it reads in shade and at a distance.</summary>
    private static readonly Color FlashColor = new(1f, 0.86f, 0.45f);

    private static Material? _flashMaterial;

    private static Material FlashMaterial => _flashMaterial ??= new Material("NPC muzzle flash", Color.White) { Unlit = true };

    /// <summary>
    /// The muzzle flash: a bright star facing forward and a tongue of fire along the barrel (one mesh, seen
    /// from the front and the side), a burst of sparks and a brief orange light, shown by the weapon for a
    /// moment per shot.
    /// </summary>
    private static SceneObject MuzzleFlash(Transform muzzle)
    {
        var flash = new SceneObject("Muzzle flash", muzzle);
        var e = new ParticleEmitter { PlayOnEnable = true };
        e.ApplyPreset(ParticlePreset.MuzzleFlash);
        flash.AddComponent(e);
        var mesh = ModelKit.Cached("NpcMuzzleFlash", b =>
        {
            const float s = FlashStarSize;
            b.AddBox(new Vector3(s * 2f, s * 0.22f, 0.02f), FlashColor, MeshBuilder.At(new Vector3(0f, 0f, 0.08f), new Vector3(0f, 0f, 45f)));
            b.AddBox(new Vector3(s * 2f, s * 0.22f, 0.02f), FlashColor, MeshBuilder.At(new Vector3(0f, 0f, 0.08f), new Vector3(0f, 0f, -45f)));
            b.AddSphere(s * 0.45f, 3, 6, new Color(1f, 0.97f, 0.8f), MeshBuilder.At(0f, 0f, 0.1f));
            b.AddCone(s * 0.35f, s * 1.6f, 5, FlashColor, MeshBuilder.At(new Vector3(0f, 0f, 0.05f), new Vector3(90f, 0f, 0f)));
        });
        var glow = new SceneObject("Glow", flash.Transform);
        glow.AddComponent<MeshRenderer>().Set(mesh, FlashMaterial);
        // Far off the flash keeps the size it shows at 20 m (up to three times its own), so a shot from 50 m is seen.
        glow.AddComponent<ApparentSize>();
        var light = flash.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.7f, 0.35f);
        light.Intensity = 3f;
        light.Range = 7f;
        flash.SetActive(false);
        return flash;
    }

    /// <summary>The tracer: a thin glowing streak one metre long along +Z, stretched by the weapon along the shot.</summary>
    private static SceneObject Tracer(Transform owner)
    {
        var streak = new SceneObject("Tracer", owner);
        var mesh = ModelKit.Cached("NpcTracer", b => b.AddBox(new Vector3(0.05f, 0.05f, 1f), FlashColor, Matrix4x4.Identity));
        streak.AddComponent<MeshRenderer>().Set(mesh, FlashMaterial);
        streak.SetActive(false);
        return streak;
    }
}

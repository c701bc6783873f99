using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Sounds;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Combat;

/// <summary>
/// Builds the player of a shooting scene: the kit's player (<see cref="PlayerSetup"/>) dressed with
/// the game's weapon and soldier models and weapon sounds, the view camera with <see cref="CameraControl"/>,
/// the heads-up display, the on-screen controls and the impact effects.
/// </summary>
public static class PlayerDressing
{
    /// <summary>The third-person shoulder offset: the camera sits left of and above the head's line.</summary>
    public static readonly Vector2 ShoulderOffset = new(-0.55f, 0.35f);

    /// <summary>The layers that block the third-person camera: all but the player's own and the ignore-ray layer.</summary>
    public const int ViewBlockingLayers = ~((1 << PlayerController.PlayerLayer) | (1 << 2));

    /// <summary>The view models are drawn at this scale, close to the eye, so they look right and rarely reach into walls.</summary>
    public const float ViewModelScale = 0.36f;

    /// <summary>How far ahead of the eye an aimed gun is held (metres).</summary>
    public const float AimDistance = 0.32f;

    /// <summary>Where the weapon sits at the hip (metres from the eye: right, up, forward).</summary>
    public static readonly Vector3 HipPose = new(0.12f, -0.125f, 0.32f);

    /// <summary>Each slot's model, shot sound and the height of its sights above the grip (model metres).</summary>
    private static readonly (WeaponModel Model, string Shot, float SightHeight)[] Dress =
    [
        (WeaponModel.Knife, SoundBank.KnifeSwish, 0f),
        (WeaponModel.Pistol, SoundBank.PistolShot, 0.105f),
        (WeaponModel.Grenade, SoundBank.GrenadeThrow, 0f),
        (WeaponModel.Shotgun, SoundBank.ShotgunShot, 0.115f),
        (WeaponModel.MP5, SoundBank.Mp5Shot, 0.158f),
        (WeaponModel.AK47, SoundBank.Ak47Shot, 0.125f),
        (WeaponModel.M4, SoundBank.M4Shot, 0.178f),
    ];

    /// <summary>Builds and dresses the player at a position and heading; <paramref name="startSlot"/> is drawn at start (-1: empty hands).</summary>
    public static PlayerRig Build(Vector3 position, float heading, int startSlot)
    {
        var rig = PlayerSetup.Build(position, heading, startSlot);
        var camera = rig.Camera.AddComponent<Camera>();
        camera.FieldOfView = IronSights.HipFov;
        camera.NearClip = 0.05f;
        camera.FarClip = 600f;
        rig.Sights.viewCamera = camera;
        rig.Sights.hipPosition = HipPose;
        rig.Camera.AddComponent<Dustline.Engine.Audio.AudioListener>();
        CameraControl.Attach(rig, ShoulderOffset, ViewBlockingLayers);

        for (var i = 0; i < rig.WeaponList.Count && i < Dress.Length; i++)
        {
            var w = rig.WeaponList[i];
            var (modelKind, shot, sight) = Dress[i];
            var model = Models.Weapon(modelKind);
            model.Transform.SetParent(w.model!.Transform, keepWorld: false);
            Models.ViewHands(modelKind, Palette.FriendlyGear).Transform.SetParent(w.model.Transform, keepWorld: false);
            w.model.Transform.LocalScale = new Vector3(ViewModelScale);
            // Aimed, the sights sit on the line of the eye, far enough out that the gun leaves the target
            // in view; melee weapons and grenades stay low.
            w.aimPosition = sight > 0f ? new Vector3(0f, -sight * ViewModelScale, AimDistance) : HipPose + new Vector3(0f, -0.03f, 0f);
            w.fireSound = SoundBank.Get(w.silent && w.kind == WeaponKind.Gun ? SoundBank.SuppressedShot : shot);
            w.swingSound = SoundBank.Get(SoundBank.KnifeSwish);
            w.emptySound = SoundBank.Get(SoundBank.EmptyClick);
            w.reloadSound = SoundBank.Get(SoundBank.Reload);
            w.hitSound = SoundBank.Get(SoundBank.HitMarker);
            w.killSound = SoundBank.Get(SoundBank.KillMarker);
            if (w.muzzleFlash != null) DressFlash(w.muzzleFlash, modelKind);
        }

        var soldier = Models.Soldier(Faction.Friendly, "Player soldier");
        soldier.Transform.SetParent(rig.Body.model!.Transform, keepWorld: false);
        rig.Body.leftLeg = FindDeep(soldier.Transform, SoldierParts.UpperLegLeft);
        rig.Body.rightLeg = FindDeep(soldier.Transform, SoldierParts.UpperLegRight);
        // On a slope in third person the feet stand on the ground under each, as the other soldiers' do.
        SoldierFeet.AddTo(soldier);
        // The arms hold a rifle forward, as the player aims in third person.
        var armR = FindDeep(soldier.Transform, SoldierParts.UpperArmRight);
        var armL = FindDeep(soldier.Transform, SoldierParts.UpperArmLeft);
        if (armR != null) armR.LocalRotation = MathX.Euler(-80f, 0f, 0f);
        if (armL != null) armL.LocalRotation = MathX.Euler(-75f, 30f, 0f);
        var hand = FindDeep(soldier.Transform, SoldierParts.RightHand);
        if (hand != null)
        {
            var rifle = Models.Weapon(WeaponModel.M4, "Carried rifle");
            rifle.Transform.SetParent(hand, keepWorld: false);
            rifle.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        }

        var steps = rig.Player.AddComponent<Dustline.Engine.Audio.AudioSource>();
        steps.PlayOnAwake = false;
        steps.SpatialBlend = 0f;
        rig.ViewAnim.footstepSource = steps;
        rig.ViewAnim.footsteps = SoundBank.GetAll(SoundBank.SandSteps);

        var hud = rig.Player.AddComponent<PlayerHud>();
        hud.controller = rig.Controller;
        hud.mouseLook = rig.Look;
        new SceneObject("On-screen controls").AddComponent<OnScreenControls>();
        var effects = new SceneObject("Impact effects").AddComponent<ImpactEffects>();
        effects.wallHitSound = SoundBank.Get(SoundBank.HitSurface);
        effects.groundHitSound = SoundBank.Get(SoundBank.HitSand);
        effects.blastSound = SoundBank.Get(SoundBank.Explosion);
        effects.pickupSound = SoundBank.Get(SoundBank.Pickup);
        effects.chargeSound = SoundBank.Get(SoundBank.ChargePlanted);
        return rig;
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindDeep(t.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    private static void DressFlash(SceneObject flash, WeaponModel kind)
    {
        var length = kind switch
        {
            WeaponModel.Pistol => 0.2f,
            WeaponModel.MP5 => 0.32f,
            WeaponModel.Shotgun => 0.62f,
            _ => 0.55f,
        };
        // In model units: the flash hangs under the view model's scaled object.
        flash.Transform.LocalPosition = new Vector3(0f, 0.075f, length);
        var m = new Material("Muzzle flash", new Color(1f, 0.86f, 0.5f)) { Unlit = true };
        flash.AddComponent<MeshRenderer>().Set(MeshBuilder.Sphere(0.055f, 4, 6), m);
        var star = new SceneObject("Star", flash.Transform);
        star.Transform.LocalRotation = MathX.Euler(0f, 0f, 45f);
        star.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.19f, 0.03f, 0.01f)), m);
        var star2 = new SceneObject("Star 2", flash.Transform);
        star2.Transform.LocalRotation = MathX.Euler(0f, 0f, -45f);
        star2.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.19f, 0.03f, 0.01f)), m);
        // A brief bright light: the shooter's hands, the gun and the ground nearby light up with each shot.
        var light = flash.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.75f, 0.4f);
        light.Intensity = 3f;
        light.Range = 8f;
    }
}

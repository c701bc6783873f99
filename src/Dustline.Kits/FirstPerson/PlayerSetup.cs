using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>The parts of a built player, for scene builders to dress (models, sounds) and wire further.</summary>
public sealed class PlayerRig
{
    public required SceneObject Player { get; init; }
    public required PlayerController Controller { get; init; }
    public required PlayerInput Input { get; init; }
    public required BodyWalker Walker { get; init; }
    public required IronSights Sights { get; init; }
    public required SceneObject BodyModelObject { get; init; }
    public required BodyModel Body { get; init; }
    public required SceneObject LeanPoint { get; init; }
    public required SceneObject KnifeMarker { get; init; }
    public required SceneObject Holder { get; init; }
    public required MouseLook Look { get; init; }
    public required ViewAnimation ViewAnim { get; init; }
    public required SceneObject Camera { get; init; }
    public required SceneObject Weapons { get; init; }
    public required WeaponRack Rack { get; init; }
    public required GunSway Sway { get; init; }

    /// <summary>The weapons by slot (see <see cref="WeaponRack.KnifeSlot"/> and the other slot constants).</summary>
    public required IReadOnlyList<Weapon> WeaponList { get; init; }
}

/// <summary>One weapon of the standard rack: its tuning.</summary>
public sealed record WeaponTuning(
    string Name, WeaponKind Kind, bool Silent, bool FullAuto, float FireInterval, float Damage, int Pellets, float Range,
    float FalloffStart, float FalloffEnd, float HipSpread, float AimSpread, float RecoilUp, int Magazine, int Reserve,
    float ReloadTime, float ReadyTime, float AimFov);

/// <summary>
/// Builds the player as the kit expects it: the player object with its components and children
/// (0 body model, 1 lean point, 2 knife marker), the camera holder with the main camera under it,
/// and the weapon rack under the camera with the standard weapon order. The view camera component
/// itself belongs to the game and is added to <see cref="PlayerRig.Camera"/> by the scene.
/// Colliders, bodies, renderers and sounds are added by <see cref="PlayerSetup"/>'s physics part
/// and by the scene.
/// </summary>
public static partial class PlayerSetup
{
    /// <summary>The standard weapon order: knife, pistol, grenades, shotgun, MP5, AK-47, M4.</summary>
    public static readonly IReadOnlyList<WeaponTuning> StandardWeapons =
    [
        new("Knife", WeaponKind.Melee, Silent: true, FullAuto: false, FireInterval: 0.5f, Damage: 60f, Pellets: 1, Range: 1.8f,
            FalloffStart: 2f, FalloffEnd: 2f, HipSpread: 0f, AimSpread: 0f, RecoilUp: 0f, Magazine: 0, Reserve: 0,
            ReloadTime: 0f, ReadyTime: 0.3f, AimFov: IronSights.HipFov),
        new("Pistol", WeaponKind.Gun, false, false, 0.22f, 30f, 1, 80f, 15f, 50f, 1.8f, 0.5f, 1.8f, 12, 60, 1.3f, 0.35f, 55f),
        new("Grenades", WeaponKind.Grenade, false, false, 1f, 0f, 1, 0f, 0f, 0f, 0f, 0f, 0f, 1, 2, 0f, 0.4f, IronSights.HipFov),
        new("Shotgun", WeaponKind.Gun, false, false, 0.85f, 14f, 8, 40f, 6f, 25f, 5f, 3.5f, 4.5f, 8, 32, 2.6f, 0.5f, 55f),
        new("MP5", WeaponKind.Gun, false, true, 0.075f, 18f, 1, 90f, 15f, 55f, 2.4f, 0.8f, 0.7f, 30, 150, 1.9f, 0.45f, 50f),
        new("AK-47", WeaponKind.Gun, false, true, 0.1f, 32f, 1, 160f, 30f, 110f, 2.8f, 0.5f, 1.6f, 30, 120, 2.3f, 0.55f, 45f),
        new("M4", WeaponKind.Gun, false, true, 0.085f, 28f, 1, 180f, 35f, 120f, 2.2f, 0.35f, 1.2f, 30, 150, 2.1f, 0.5f, 42f),
    ];

    /// <summary>Default aimed poses of the weapons under the camera (metres: right, up, forward), by slot; a scene that dresses the weapons with models sets its own.</summary>
    private static readonly Vector3[] AimPoses =
    [
        new(0.13f, -0.17f, 0.22f), new(0f, -0.085f, 0.2f), new(0.12f, -0.18f, 0.22f), new(0f, -0.075f, 0.08f),
        new(0f, -0.08f, 0.1f), new(0f, -0.08f, 0.06f), new(0f, -0.075f, 0.06f),
    ];

    /// <summary>Builds the player at a position, facing a heading (degrees).</summary>
    public static PlayerRig Build(Vector3 position, float heading, int startSlot = -1, IReadOnlyList<WeaponTuning>? weapons = null)
    {
        weapons ??= StandardWeapons;
        var player = new SceneObject("Player") { Tag = "Player", Layer = PlayerController.PlayerLayer };
        player.Transform.Position = position;
        player.Transform.Rotation = MathX.Euler(0f, heading, 0f);
        var input = player.AddComponent<PlayerInput>();
        var walker = player.AddComponent<BodyWalker>();
        var controller = player.AddComponent<PlayerController>();
        var sights = player.AddComponent<IronSights>();

        var bodyModelObj = new SceneObject("Body model", player.Transform) { Layer = PlayerController.PlayerLayer };
        var leanPoint = new SceneObject("Lean point", player.Transform) { Layer = PlayerController.PlayerLayer };
        leanPoint.Transform.LocalPosition = new Vector3(0f, BodyWalker.StandMid, 0f);
        var knifeMarker = new SceneObject("Knife marker", player.Transform);
        knifeMarker.SetActive(false);
        var bodyVisual = new SceneObject("Soldier", bodyModelObj.Transform);
        bodyVisual.SetActive(false);
        var body = bodyModelObj.AddComponent<BodyModel>();
        body.model = bodyVisual;

        var holder = new SceneObject("Camera holder");
        holder.Transform.Position = position + new Vector3(0f, BodyWalker.StandMid, 0f);
        var look = holder.AddComponent<MouseLook>();
        var viewAnim = holder.AddComponent<ViewAnimation>();
        var camera = new SceneObject("Main Camera", holder.Transform) { Tag = "MainCamera" };

        var weaponsObj = new SceneObject("Weapons", camera.Transform);
        var rack = weaponsObj.AddComponent<WeaponRack>();
        var sway = weaponsObj.AddComponent<GunSway>();
        var audio = weaponsObj.AddComponent<Dustline.Engine.Audio.AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 0f;
        rack.audioSource = audio;
        var list = new List<Weapon>();
        for (var i = 0; i < weapons.Count; i++)
        {
            var tuning = weapons[i];
            var wObj = new SceneObject(tuning.Name, weaponsObj.Transform);
            var w = wObj.AddComponent<Weapon>();
            Apply(w, tuning);
            if (i < AimPoses.Length) w.aimPosition = AimPoses[i];
            var model = new SceneObject("Model", wObj.Transform);
            w.model = model;
            var flash = new SceneObject("Muzzle flash", model.Transform);
            flash.Transform.LocalPosition = new Vector3(0f, 0.03f, 0.5f);
            flash.SetActive(false);
            w.muzzleFlash = tuning.Kind == WeaponKind.Gun ? flash : null;
            w.rack = rack;
            wObj.SetActive(false);
            list.Add(w);
        }

        // Wiring, as a scene editor would set it.
        look.input = input;
        look.yaw = heading;
        look.sensitivity = ControlSettings.LookSensitivity.Value;
        look.aimSensitivity = ControlSettings.LookSensitivity.Value * ControlSettings.AimSensitivity.Value;
        look.invertLook = ControlSettings.InvertLook.Value;
        walker.input = input;
        walker.mouseLook = look;
        walker.controller = controller;
        walker.leanPoint = leanPoint;
        controller.weaponObj = weaponsObj;
        controller.cameraObj = camera;
        controller.input = input;
        controller.walker = walker;
        controller.weaponRack = rack;
        controller.mouseLook = look;
        sights.controller = controller;
        sights.walker = walker;
        sights.mouseLook = look;
        sights.hipFov = sights.currentFov = ControlSettings.FieldOfView.Value;
        sights.viewAnim = viewAnim;
        sights.weaponRack = rack;
        viewAnim.walker = walker;
        rack.weaponOrder = list;
        rack.controller = controller;
        rack.input = input;
        rack.mouseLook = look;
        rack.walker = walker;
        rack.aimSource = camera.Transform;
        rack.startSlot = startSlot;
        sway.mouseLook = look;
        sway.sights = sights;
        body.mouseLook = look;
        body.walker = walker;
        AddPhysics(player, walker, leanPoint);

        return new PlayerRig
        {
            Player = player, Controller = controller, Input = input, Walker = walker, Sights = sights,
            BodyModelObject = bodyModelObj, Body = body, LeanPoint = leanPoint, KnifeMarker = knifeMarker,
            Holder = holder, Look = look, ViewAnim = viewAnim, Camera = camera, Weapons = weaponsObj,
            Rack = rack, Sway = sway, WeaponList = list,
        };
    }

    /// <summary>Copies a weapon's tuning onto its component.</summary>
    public static void Apply(Weapon w, WeaponTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(w);
        ArgumentNullException.ThrowIfNull(tuning);
        w.weaponName = tuning.Name;
        w.kind = tuning.Kind;
        w.silent = tuning.Silent;
        w.fullAuto = tuning.FullAuto;
        w.fireInterval = tuning.FireInterval;
        w.damage = tuning.Damage;
        w.pellets = tuning.Pellets;
        w.range = tuning.Range;
        w.falloffStart = tuning.FalloffStart;
        w.falloffEnd = tuning.FalloffEnd;
        w.hipSpread = tuning.HipSpread;
        w.aimSpread = tuning.AimSpread;
        w.recoilUp = tuning.RecoilUp;
        w.recoilSide = tuning.RecoilUp * 0.35f;
        w.magazineSize = tuning.Magazine;
        w.bulletsLeft = tuning.Magazine;
        w.reserveAmmo = tuning.Reserve;
        w.reloadTime = tuning.ReloadTime;
        w.readyTime = tuning.ReadyTime;
        w.aimFov = tuning.AimFov;
    }
}

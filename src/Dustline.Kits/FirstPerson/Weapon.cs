using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Kits.Missions;

namespace Dustline.Kits.FirstPerson;

/// <summary>What a weapon does when fired.</summary>
public enum WeaponKind
{
    /// <summary>A blade: firing swings it.</summary>
    Melee = 0,

    /// <summary>A gun: hit-scan shots from a magazine.</summary>
    Gun = 1,

    /// <summary>Hand grenades: firing throws one.</summary>
    Grenade = 2,
}

/// <summary>
/// One weapon of the rack (a child object of the rack with its model below it). Only the rack's
/// current weapon is active. Guns fire hit-scan shots from the view camera with spread, damage
/// falloff and recoil into the mouse look; the knife swings; grenades are thrown. NPCs listen to
/// <see cref="shootStartTime"/> and <see cref="silent"/>; the view camera reads
/// <see cref="switchToFpWhenAiming"/>, <see cref="readyTime"/>, <see cref="meleeSwingDelay"/> and
/// <see cref="releaseTimer"/>.
/// </summary>
public sealed partial class Weapon : Component
{
    /// <summary>How long the muzzle flash shows (seconds).</summary>
    public const float FlashTime = 0.05f;

    /// <summary>The quick melee blow: wind-up before the hit lands, recovery after it, reach and damage.</summary>
    public const float MeleeWindUp = 0.18f, MeleeRecovery = 0.3f, QuickMeleeReach = 1.6f, QuickMeleeDamage = 50f;

    /// <summary>The weapon's name in the HUD ("M4").</summary>
    public string weaponName = "";

    public WeaponKind kind = WeaponKind.Gun;

    /// <summary>The player owns it (set by pick-ups and the mission managers).</summary>
    public bool haveWeapon;

    /// <summary>NPCs do not hear it.</summary>
    public bool silent;

    /// <summary>Keeps firing while the button is held.</summary>
    public bool fullAuto;

    /// <summary>Seconds between shots.</summary>
    public float fireInterval = 0.15f;

    /// <summary>Damage of one hit (one pellet for a shotgun) up to <see cref="falloffStart"/>.</summary>
    public float damage = 25f;

    /// <summary>Pellets per shot.</summary>
    public int pellets = 1;

    /// <summary>Longest reach of a shot (metres).</summary>
    public float range = 150f;

    /// <summary>Damage falls linearly from full at <see cref="falloffStart"/> to <see cref="minDamageFactor"/> of it at <see cref="falloffEnd"/>.</summary>
    public float falloffStart = 25f, falloffEnd = 80f, minDamageFactor = 0.4f;

    /// <summary>Cone half-angle of the shots (degrees), from the hip and aimed.</summary>
    public float hipSpread = 2.5f, aimSpread = 0.4f;

    /// <summary>Recoil of one shot into the mouse look (degrees up, and the sideways range).</summary>
    public float recoilUp = 1.2f, recoilSide = 0.4f;

    /// <summary>Impulse a hit hands to rigid bodies and ragdolls.</summary>
    public float hitForce = 4f;

    public int magazineSize = 30;

    /// <summary>Rounds in the magazine.</summary>
    public int bulletsLeft = 30;

    /// <summary>Rounds carried besides the magazine.</summary>
    public int reserveAmmo = 120;

    public float reloadTime = 1.8f;

    /// <summary>Seconds after the weapon is drawn before it may fire or zoom.</summary>
    public float readyTime = 0.5f;

    /// <summary>The view camera leaves third person while this weapon aims (scoped weapons).</summary>
    public bool switchToFpWhenAiming;

    /// <summary>Field of view while aiming (degrees).</summary>
    public float aimFov = 50f;

    /// <summary>The weapon's pose under the camera while aiming (metres: right, up, forward).</summary>
    public Vector3 aimPosition = new(0f, -0.12f, 0.3f);

    // State.
    /// <summary>When the current (last) shot started; NPCs hear a shot for 2 s.</summary>
    public float shootStartTime = -10f;

    /// <summary>The time left before the current melee swing lands (seconds); 0 when no swing is under way.</summary>
    public float meleeSwingDelay;

    /// <summary>When the player last held fire or this weapon last fired (game time).</summary>
    public float releaseTimer = -10f;

    /// <summary>When a shot or blow last hit something that takes damage (the HUD's hit marker).</summary>
    public float lastHitTime = -10f;

    /// <summary>When a shot or blow of this weapon last killed a soldier (the HUD's kill marker).</summary>
    public float lastKillTime = -10f;

    public bool reloading;
    public float reloadEndTime;
    public float lastShotTime = -10f;

    /// <summary>The model's muzzle flash object (shown for <see cref="FlashTime"/> after a shot).</summary>
    public SceneObject? muzzleFlash;

    /// <summary>The visible model (hidden in third person).</summary>
    public SceneObject? model;

    /// <summary>Sounds (optional): a shot, the click of an empty magazine, a reload, a swing.</summary>
    public Dustline.Engine.Audio.AudioClip? fireSound, emptySound, reloadSound, swingSound;

    /// <summary>Optional ticks the player hears when a shot or blow lands on something that takes damage, and when it kills.</summary>
    public Dustline.Engine.Audio.AudioClip? hitSound, killSound;

    /// <summary>Set by the rack.</summary>
    public WeaponRack? rack;

    private float _flashOff;
    private float _swingEnd;
    private bool _swingIsQuick;

    /// <summary>Fired shots so far (HUD, tests).</summary>
    public int ShotsFired { get; private set; }

    /// <summary>The rack's draw has finished and the weapon may act.</summary>
    public bool IsReady => rack == null || Time.GameTime > rack.lastSwitchTime + readyTime;

    /// <summary>0 to 1 across a melee swing under way (wind-up and recovery), 0 when none.</summary>
    public float SwingProgress
    {
        get
        {
            var total = MeleeWindUp + MeleeRecovery;
            var left = _swingEnd - Time.GameTime;
            return left > 0f && left <= total ? 1f - left / total : 0f;
        }
    }

    /// <summary>Damage of a hit at a distance, with the falloff.</summary>
    public float DamageAt(float distance)
    {
        if (distance > range) return 0f;
        if (distance <= falloffStart || falloffEnd <= falloffStart) return damage;
        var t = MathX.InverseLerp(falloffStart, falloffEnd, distance);
        return damage * MathX.Lerp(1f, minDamageFactor, t);
    }

    /// <summary>Starts a reload when one can help; false otherwise.</summary>
    public bool StartReload()
    {
        if (kind != WeaponKind.Gun || reloading || bulletsLeft >= magazineSize || reserveAmmo <= 0) return false;
        reloading = true;
        reloadEndTime = Time.GameTime + reloadTime;
        PlayReloadSound();
        return true;
    }

    /// <summary>Starts a melee swing with this weapon (the knife's fire, or the quick blow of any weapon).</summary>
    public bool StartMelee(bool quick)
    {
        if (meleeSwingDelay > 0f || Time.GameTime < _swingEnd) return false;
        meleeSwingDelay = MeleeWindUp;
        _swingEnd = Time.GameTime + MeleeWindUp + MeleeRecovery;
        _swingIsQuick = quick;
        shootStartTime = Time.GameTime;
        releaseTimer = Time.GameTime;
        PlaySwingSound();
        return true;
    }

    /// <summary>Runs this weapon's frame for the rack's input (called by the rack for its current weapon).</summary>
    internal void Tick(PlayerInput? input, float dt)
    {
        var now = Time.GameTime;
        if (muzzleFlash != null && muzzleFlash.ActiveSelf && now >= _flashOff) muzzleFlash.SetActive(false);
        if (reloading && now >= reloadEndTime) FinishReload();
        if (meleeSwingDelay > 0f)
        {
            meleeSwingDelay = MathF.Max(0f, meleeSwingDelay - dt);
            if (meleeSwingDelay == 0f) LandMelee();
        }
        if (input == null || (rack?.controller?.dead ?? false)) return;
        if (input.fireHold) releaseTimer = now;
        if (!IsReady || (rack != null && rack.offhandThrowActive)) return;
        if (input.reloadPress) StartReload();
        var wantsFire = fullAuto ? input.fireHold : input.firePress;
        if (!wantsFire) return;
        switch (kind)
        {
            case WeaponKind.Melee:
                StartMelee(false);
                break;
            case WeaponKind.Grenade:
                if (now >= lastShotTime + fireInterval && bulletsLeft > 0 && rack != null && rack.ThrowGrenade(false))
                {
                    lastShotTime = now;
                    shootStartTime = now;
                }
                break;
            default:
                TryFire(input.firePress, now);
                break;
        }
    }

    private void TryFire(bool pressedThisFrame, float now)
    {
        if (reloading || meleeSwingDelay > 0f || now < _swingEnd) return;
        if (now < lastShotTime + fireInterval) return;
        if (bulletsLeft <= 0)
        {
            // One report per press, not one per frame the trigger is held.
            if (!pressedThisFrame) return;
            PlayEmptySound();
            MissionLink.ReportEmptyMagazine();
            StartReload();
            return;
        }
        bulletsLeft--;
        ShotsFired++;
        // Held fire keeps its own beat, so the rate does not round up to whole frames.
        lastShotTime = now - lastShotTime < fireInterval + Time.DeltaTime ? lastShotTime + fireInterval : now;
        shootStartTime = now;
        releaseTimer = now;
        if (muzzleFlash != null)
        {
            muzzleFlash.SetActive(true);
            _flashOff = now + FlashTime;
        }
        PlayShotSound();
        var aimed = rack?.controller != null && rack.controller.zoomed;
        var spread = aimed ? aimSpread : hipSpread;
        if (rack != null && rack.walker != null && rack.walker.moving) spread *= 1.6f;
        for (var i = 0; i < pellets; i++) FirePellet(spread);
        var mouseLook = rack?.mouseLook;
        mouseLook?.AddRecoil(recoilUp * (aimed ? 0.6f : 1f), Rand.Range(-recoilSide, recoilSide));
        if (bulletsLeft == 0) StartReload();
    }

    private void FinishReload()
    {
        reloading = false;
        var take = Math.Min(magazineSize - bulletsLeft, reserveAmmo);
        bulletsLeft += take;
        reserveAmmo -= take;
    }

    private void FirePellet(float spreadDegrees)
    {
        var source = rack?.aimSource ?? Transform;
        var dir = source.Forward;
        if (spreadDegrees > 0f)
        {
            var c = Rand.InsideUnitCircle * MathF.Tan(spreadDegrees * MathX.Deg2Rad);
            dir = Vector3.Normalize(dir + source.Right * c.X + source.Up * c.Y);
        }
        ShootRay(source.Position, dir);
    }

    private void LandMelee()
    {
        var source = rack?.aimSource ?? Transform;
        var reach = _swingIsQuick || kind != WeaponKind.Melee ? QuickMeleeReach : range;
        var amount = _swingIsQuick || kind != WeaponKind.Melee ? QuickMeleeDamage : damage;
        MeleeRay(source.Position, source.Forward, reach, amount);
    }

    /// <summary>The player object behind the shots (the attacker NPCs turn on).</summary>
    private SceneObject? Attacker => rack?.controller?.SceneObject;
}

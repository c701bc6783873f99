using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson;

/// <summary>What a pick-up gives.</summary>
public enum PickupKind
{
    /// <summary>The knife: gives the knife slot, draws it and switches the knife marker (child 2 of the player) on.</summary>
    Knife = 0,

    /// <summary>Intel papers: a mission target that is gone once taken.</summary>
    Intel = 1,

    /// <summary>A weapon of the rack's order (<see cref="Pickup.weaponSlot"/>), drawn at once.</summary>
    Weapon = 2,

    /// <summary>Rounds for the weapon at <see cref="Pickup.weaponSlot"/> (the current one when -1).</summary>
    Ammo = 3,

    /// <summary>Hit points.</summary>
    Health = 4,

    /// <summary>Hand grenades.</summary>
    Grenades = 5,
}

/// <summary>
/// A pick-up: taken with the use action, or by walking into its trigger when <see cref="takeOnTouch"/>.
/// Taking it destroys its object (end of the frame), so a mission that waits for it to be gone sees that.
/// </summary>
public sealed class Pickup : Component, IUsable
{
    public PickupKind kind;

    /// <summary>The rack slot a weapon or ammo pick-up is for (-1: the current weapon).</summary>
    public int weaponSlot = -1;

    /// <summary>Rounds, hit points or grenades given.</summary>
    public int amount = 30;

    /// <summary>Taken by walking into the trigger, not only with the use action.</summary>
    public bool takeOnTouch;

    /// <summary>The hint shown while the player looks at it ("Take the knife").</summary>
    public string hint = "Take";

    /// <summary>Spins the model so it catches the eye (degrees per second; 0 still).</summary>
    public float spinSpeed = 60f;

    public bool taken;

    /// <summary>Raised when a pick-up is taken: where it was and what it gave (effects and sound listen here).</summary>
    public static event Action<System.Numerics.Vector3, PickupKind>? Taken;

    static Pickup() => StaticState.Register(static () => Taken = null);

    public bool CanUse(PlayerController player) => !taken && !player.dead;

    public void Use(PlayerController player)
    {
        if (!CanUse(player)) return;
        if (!Give(player)) return;
        taken = true;
        Taken?.Invoke(Transform.Position, kind);
        SceneObject.Destroy(SceneObject);
    }

    protected override void Update()
    {
        if (spinSpeed != 0f) Transform.Rotate(System.Numerics.Vector3.UnitY, spinSpeed * Time.DeltaTime, Space.World);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!takeOnTouch || other == null) return;
        var player = HitTargets.FindUp<PlayerController>(other.SceneObject);
        if (player != null) Use(player);
    }

    private bool Give(PlayerController player)
    {
        var rack = player.weaponRack;
        switch (kind)
        {
            case PickupKind.Knife:
                player.KnifeMarker?.SetActive(true);
                rack?.GiveAndSelect(WeaponRack.KnifeSlot);
                return true;
            case PickupKind.Intel:
                return true;
            case PickupKind.Weapon:
                if (rack?.WeaponAt(weaponSlot) == null) return false;
                rack.GiveAndSelect(weaponSlot);
                return true;
            case PickupKind.Ammo:
                var w = weaponSlot >= 0 ? rack?.WeaponAt(weaponSlot) : rack?.currentWeapon;
                if (w == null || w.kind != WeaponKind.Gun) return false;
                w.reserveAmmo += amount;
                return true;
            case PickupKind.Health:
                if (player.hitPoints >= player.maxHitPoints) return false;
                player.HealPlayer(amount);
                return true;
            case PickupKind.Grenades:
                var g = rack?.WeaponAt(WeaponRack.GrenadeSlot);
                if (g == null) return false;
                g.haveWeapon = true;
                g.reserveAmmo += amount;
                if (g.bulletsLeft == 0 && g.reserveAmmo > 0)
                {
                    g.bulletsLeft = 1;
                    g.reserveAmmo--;
                }
                return true;
            default:
                return false;
        }
    }
}

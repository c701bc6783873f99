using System.Collections;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// The player's weapon rack, on the weapon object (a child of the view camera): the weapon order,
/// which of them the player has, the current weapon, the weapon-select routine with its lower-and-draw,
/// and the off-hand grenade throw. The mission managers give weapon w with <see cref="GiveWeapon"/>
/// (the has-weapon flag of <c>weaponOrder[w]</c>) and then start <see cref="SelectWeapon"/> for w.
/// </summary>
public sealed partial class WeaponRack : Component
{
    /// <summary>The weapon order of the standard rack (the slots the keys 1 to 7 select).</summary>
    public const int KnifeSlot = 0, PistolSlot = 1, GrenadeSlot = 2, ShotgunSlot = 3, Mp5Slot = 4, Ak47Slot = 5, M4Slot = 6;

    /// <summary>How long lowering the old weapon takes (seconds); the new one then rises over its ready time.</summary>
    public const float LowerTime = 0.2f;

    /// <summary>How long the off-hand throw keeps the weapon busy (seconds).</summary>
    public const float ThrowTime = 0.6f;

    /// <summary>The weapons, by slot.</summary>
    public List<Weapon> weaponOrder = [];

    /// <summary>The weapon in the hands; null before the first one is drawn.</summary>
    public Weapon? currentWeapon;

    /// <summary>The slot of <see cref="currentWeapon"/>, or -1.</summary>
    public int currentSlot = -1;

    /// <summary>When the current weapon was drawn (game time).</summary>
    public float lastSwitchTime = -10f;

    /// <summary>An off-hand grenade throw is under way.</summary>
    public bool offhandThrowActive;

    /// <summary>0 while the weapon is down, 1 once it is fully raised (the iron sights pose it).</summary>
    public float drawAmount = 1f;

    /// <summary>Editor-set: the slot drawn at start (-1 for empty hands).</summary>
    public int startSlot = -1;

    // Wiring (editor-set).
    public PlayerController? controller;
    public PlayerInput? input;
    public MouseLook? mouseLook;
    public BodyWalker? walker;

    /// <summary>The source the weapons' sounds play from (on the rack's object; 2D).</summary>
    public Dustline.Engine.Audio.AudioSource? audioSource;

    /// <summary>Where shots and throws leave from: the view camera.</summary>
    public Transform? aimSource;

    private int _requestedSlot = -1;
    private float _throwEnd;

    /// <summary>The weapon at a slot, or null.</summary>
    public Weapon? WeaponAt(int slot) => slot >= 0 && slot < weaponOrder.Count ? weaponOrder[slot] : null;

    /// <summary>Gives the player the weapon at a slot (sets its has-weapon flag); false for an empty slot.</summary>
    public bool GiveWeapon(int slot)
    {
        var w = WeaponAt(slot);
        if (w == null) return false;
        w.haveWeapon = true;
        return true;
    }

    /// <summary>Gives the weapon at a slot and starts drawing it.</summary>
    public void GiveAndSelect(int slot)
    {
        if (GiveWeapon(slot)) StartRoutine(SelectWeapon(slot));
    }

    /// <summary>
    /// The weapon-select routine: lowers the current weapon, draws the one at <paramref name="slot"/>
    /// and lets it rise over its ready time. A later request overrides an earlier one still under way.
    /// Nothing happens for a slot the player does not have or that is already in the hands.
    /// </summary>
    public IEnumerator SelectWeapon(int slot)
    {
        var next = WeaponAt(slot);
        if (next == null || !next.haveWeapon) yield break;
        if (slot == currentSlot && _requestedSlot == -1) yield break;
        _requestedSlot = slot;
        if (currentWeapon != null && currentWeapon != next)
        {
            currentWeapon.reloading = false;
            while (drawAmount > 0f)
            {
                if (_requestedSlot != slot) yield break;
                drawAmount = MathF.Max(0f, drawAmount - Time.DeltaTime / LowerTime);
                yield return null;
            }
        }
        if (_requestedSlot != slot) yield break;
        Draw(slot);
        _requestedSlot = -1;
        while (drawAmount < 1f && currentSlot == slot)
        {
            drawAmount = MathF.Min(1f, drawAmount + Time.DeltaTime / MathF.Max(0.05f, next.readyTime));
            yield return null;
        }
    }

    /// <summary>Throws a grenade from the off hand (or with the grenade weapon); false when none is left or a throw is under way.</summary>
    public bool ThrowGrenade(bool offhand)
    {
        if (offhandThrowActive || controller is { dead: true }) return false;
        var g = WeaponAt(GrenadeSlot);
        if (g == null || g.bulletsLeft <= 0) return false;
        g.bulletsLeft--;
        if (g.bulletsLeft == 0 && g.reserveAmmo > 0)
        {
            g.bulletsLeft = 1;
            g.reserveAmmo--;
        }
        offhandThrowActive = offhand;
        if (offhand) _throwEnd = Time.GameTime + ThrowTime;
        LaunchGrenade();
        return true;
    }

    protected override void Start()
    {
        for (var i = 0; i < weaponOrder.Count; i++)
        {
            var w = weaponOrder[i];
            w.rack = this;
            if (w != currentWeapon && w.SceneObject.ActiveSelf) w.SceneObject.SetActive(false);
        }
        if (startSlot >= 0 && GiveWeapon(startSlot))
        {
            Draw(startSlot);
            drawAmount = 1f;
            lastSwitchTime = -10f;
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (offhandThrowActive && Time.GameTime >= _throwEnd) offhandThrowActive = false;
        var dead = controller is { dead: true };
        if (input != null && !dead)
        {
            input.Refresh();
            if (input.selectWeapon >= 0 && input.selectWeapon != currentSlot) RequestSelect(input.selectWeapon);
            else if (input.nextWeaponPress) RequestSelect(NextOwnedSlot());
            if (input.grenadePress) ThrowGrenade(true);
            if (input.meleePress && currentWeapon != null && currentWeapon.kind != WeaponKind.Melee && currentWeapon.IsReady)
                currentWeapon.StartMelee(true);
        }
        // The gun leaves the view in third person and when the player falls.
        ShowModels(!dead && (mouseLook == null || !mouseLook.thirdPerson));
        currentWeapon?.Tick(input, dt);
    }

    /// <summary>Starts the select routine unless that slot cannot be drawn.</summary>
    public void RequestSelect(int slot)
    {
        var w = WeaponAt(slot);
        if (w == null || !w.haveWeapon) return;
        StartRoutine(SelectWeapon(slot));
    }

    /// <summary>The next slot after the current one that the player has (wrapping), or the current one.</summary>
    public int NextOwnedSlot()
    {
        for (var i = 1; i <= weaponOrder.Count; i++)
        {
            var slot = (Math.Max(currentSlot, -1) + i) % weaponOrder.Count;
            if (weaponOrder[slot].haveWeapon) return slot;
        }
        return currentSlot;
    }

    private void Draw(int slot)
    {
        var next = weaponOrder[slot];
        if (currentWeapon != null && currentWeapon != next) currentWeapon.SceneObject.SetActive(false);
        currentWeapon = next;
        currentSlot = slot;
        next.rack = this;
        next.SceneObject.SetActive(true);
        lastSwitchTime = Time.GameTime;
        drawAmount = 0f;
    }

    private void ShowModels(bool show)
    {
        var m = currentWeapon?.model;
        if (m != null && m.ActiveSelf != show) m.SetActive(show);
    }
}

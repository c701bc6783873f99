using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Kits.Missions;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// The first-person player controller, on the player object (tag "Player"): health and damage with a
/// hit indicator, death and its reports to the mission (<see cref="MissionLink"/>), the respawn, the
/// use action (orders an NPC in reach with <c>CommandNPC</c>, takes pick-ups, plants charges) and the
/// aiming flag <see cref="zoomed"/>. Sets the time scale to 1 when it starts.
/// Children by index: 0 the body model, 1 the lean point, 2 the knife marker (switched on by the knife pick-up).
/// </summary>
public sealed partial class PlayerController : Component, IDamageable
{
    /// <summary>The player's physics layer (NPC sight and shots test it).</summary>
    public const int PlayerLayer = 11;

    /// <summary>The child index of the knife marker.</summary>
    public const int KnifeMarkerChild = 2;

    /// <summary>How long the hit indicator fades (seconds), and the delay before the survival respawn restores the player.</summary>
    public const float HitFlashTime = 0.8f, RespawnRestoreDelay = 1f;

    /// <summary>Reach of the use action (metres).</summary>
    public const float UseReach = 2.5f;

    /// <summary>The weapon-rack object (a child of the view camera).</summary>
    public SceneObject? weaponObj;

    /// <summary>Editor-set: the view camera object (use and aim rays leave from it).</summary>
    public SceneObject? cameraObj;

    /// <summary>The player aims (iron sights up).</summary>
    public bool zoomed;

    /// <summary>The player is a top object of the scene rather than a child of the walker's main object.</summary>
    public bool detachedRoot = true;

    public float hitPoints = 100f;
    public float maxHitPoints = 100f;
    public bool dead;

    /// <summary>Takes no damage (developer setting, cut scenes).</summary>
    public bool invulnerable;

    /// <summary>Editor-set: where the respawn puts the player (stays where it died when unset).</summary>
    public Transform? respawnPoint;

    /// <summary>When the player was last hurt (game time).</summary>
    public float lastDamageTime = -10f;

    /// <summary>The hit indicator's strength, 1 at a hit and fading to 0.</summary>
    public float damageFlash;

    /// <summary>Where the last hit came from, as an angle from the view's forward (degrees, positive right).</summary>
    public float hitAngle;

    /// <summary>When the player died (game time); meaningful while <see cref="dead"/>.</summary>
    public float deathTime;

    /// <summary>How many recent hits the damage marks remember.</summary>
    public const int DamageMarkCount = 4;

    /// <summary>The recent hits for the damage marks: where each came from (a world point) and when (game time).</summary>
    public readonly (Vector3 From, float Time)[] damageMarks = NoMarks();

    private int _nextMark;

    // Wiring (editor-set).
    public PlayerInput? input;
    public BodyWalker? walker;
    public WeaponRack? weaponRack;
    public MouseLook? mouseLook;

    /// <summary>What the use action would act on this frame (for the "use" hint), or null.</summary>
    public object? useTarget;

    /// <summary>The player asked to pause (Esc); the scene's pause handler listens.</summary>
    public event Action? PauseRequested;

    /// <summary>The player was moved at once (a start point, a respawn): views should jump rather than glide.</summary>
    public event Action? Teleported;

    /// <summary>The knife marker (child 2), or null.</summary>
    public SceneObject? KnifeMarker => Transform.ChildCount > KnifeMarkerChild ? Transform.GetChild(KnifeMarkerChild).SceneObject : null;

    /// <summary>Hurts the player. NPC weapons call this (through <see cref="IDamageable"/>).</summary>
    public void ApplyDamage(in DamageInfo damage)
    {
        if (dead || invulnerable || damage.Amount <= 0f) return;
        hitPoints -= damage.Amount;
        lastDamageTime = Time.GameTime;
        damageFlash = 1f;
        hitAngle = AngleFromView(damage);
        RememberHit(damage);
        if (hitPoints <= 0f)
        {
            hitPoints = 0f;
            Die();
        }
    }

    /// <summary>Hurts the player by an amount from an unknown direction.</summary>
    public void ApplyDamage(float amount) => ApplyDamage(new DamageInfo(amount, Transform.Position, Vector3.Zero, null));

    public void HealPlayer(float amount)
    {
        if (dead) return;
        hitPoints = MathF.Min(maxHitPoints, hitPoints + amount);
    }

    /// <summary>The player dies: input stops, and the death is reported to the scene's mission.</summary>
    public void Die()
    {
        if (dead) return;
        dead = true;
        deathTime = Time.GameTime;
        zoomed = false;
        input?.ClearAll();
        if (mouseLook != null) mouseLook.locked = true;
        MissionLink.ReportPlayerDied(SceneObject);
    }

    /// <summary>
    /// The respawn (bound to the respawn button or the rewarded video): switches the player object on
    /// and restores the player 1 s later.
    /// </summary>
    public void Respawn()
    {
        SceneObject.SetActive(true);
        CancelInvoke(nameof(RestorePlayer));
        Invoke(nameof(RestorePlayer), RespawnRestoreDelay);
    }

    /// <summary>Full health, alive, at the respawn point when there is one.</summary>
    public void RestorePlayer()
    {
        hitPoints = maxHitPoints;
        dead = false;
        damageFlash = 0f;
        Array.Fill(damageMarks, (Vector3.Zero, float.NegativeInfinity));
        if (mouseLook != null) mouseLook.locked = false;
        if (respawnPoint != null) Teleport(respawnPoint.Position, respawnPoint.Rotation);
        MissionLink.ReportPlayerRespawned(SceneObject);
    }

    /// <summary>Moves the player (start points, respawn) and turns the view to the rotation's heading.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        var yaw = MathX.ToEuler(rotation).Y;
        Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        if (mouseLook != null)
        {
            mouseLook.yaw = yaw;
            mouseLook.pitch = 0f;
        }
        if (walker != null) walker.velocity = Vector3.Zero;
        StopBody();
        Teleported?.Invoke();
    }

    /// <summary>The use action: orders the NPC in front of the player, or takes or works the usable in reach.</summary>
    public bool Use()
    {
        if (dead) return false;
        var target = FindUseTarget();
        switch (target)
        {
            case ICommandable npc:
                npc.CommandNPC();
                return true;
            case IUsable usable when usable.CanUse(this):
                usable.Use(this);
                return true;
            default:
                return false;
        }
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (weaponObj == null && weaponRack != null) weaponObj = weaponRack.SceneObject;
        if (weaponRack != null) weaponRack.controller ??= this;
    }

    /// <summary>Below this share of health the player's hearing dulls, more the lower it goes, up to <see cref="WoundedMuffle"/>; dead, fully.</summary>
    public const float MuffleHealthShare = 0.35f, WoundedMuffle = 0.7f;

    /// <summary>How dull the mix sounds to a player: nothing in good health, more as health runs low, fully dead.</summary>
    public static float MuffleFor(float healthShare, bool isDead) =>
        isDead ? 1f : healthShare >= MuffleHealthShare ? 0f : WoundedMuffle * MathX.Clamp01(1f - healthShare / MuffleHealthShare);

    protected override void OnDestroy() => Dustline.Engine.Audio.AudioMixer.Muffle = 0f;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // A panel that stops the game (pause, game over) is heard clearly.
        Dustline.Engine.Audio.AudioMixer.Muffle = Time.TimeScale > 0f ? MuffleFor(maxHitPoints > 0f ? hitPoints / maxHitPoints : 0f, dead) : 0f;
        if (damageFlash > 0f) damageFlash = MathF.Max(0f, damageFlash - Time.UnscaledDeltaTime / HitFlashTime);
        if (input == null) return;
        input.Refresh();
        if (input.pausePress) PauseRequested?.Invoke();
        if (dt <= 0f) return;
        if (dead)
        {
            zoomed = false;
            return;
        }
        var weapon = weaponRack?.currentWeapon;
        var canAim = weapon != null && weapon.kind == WeaponKind.Gun && !weapon.reloading
                     && !(walker?.sprinting ?? false) && !(weaponRack?.offhandThrowActive ?? false);
        zoomed = input.aimHold && canAim;
        useTarget = FindUseTarget();
        if (input.usePress) Use();
    }

    /// <summary>
    /// Keeps where a hit came from for the damage marks: the attacker's position, or a point back along
    /// the blow's line when there is no attacker; hits with neither leave no mark. A hit from the same
    /// attacker's spot renews its mark rather than taking another.
    /// </summary>
    private static (Vector3, float)[] NoMarks()
    {
        var marks = new (Vector3, float)[DamageMarkCount];
        Array.Fill(marks, (Vector3.Zero, float.NegativeInfinity));
        return marks;
    }

    private void RememberHit(in DamageInfo damage)
    {
        Vector3 from;
        if (damage.Attacker != null) from = damage.Attacker.Transform.Position;
        else if (damage.Direction.LengthSquared() > 1e-6f) from = Transform.Position - damage.Direction * 10f;
        else return;
        var now = Time.GameTime;
        for (var i = 0; i < damageMarks.Length; i++)
        {
            if (Vector3.DistanceSquared(damageMarks[i].From, from) >= 1f || now - damageMarks[i].Time > HitFlashTime * 2f) continue;
            damageMarks[i] = (from, now);
            return;
        }
        damageMarks[_nextMark] = (from, now);
        _nextMark = (_nextMark + 1) % damageMarks.Length;
    }

    /// <summary>Where a point lies seen from the player's view, as an angle from the view's forward (degrees, positive right).</summary>
    public float AngleTo(Vector3 point)
    {
        var from = point - Transform.Position;
        from.Y = 0f;
        if (from.LengthSquared() < 1e-6f) return 0f;
        var forward = cameraObj?.Transform.Forward ?? Transform.Forward;
        forward.Y = 0f;
        return MathX.SignedAngle(forward, from, Vector3.UnitY);
    }

    private float AngleFromView(in DamageInfo damage) =>
        AngleTo(damage.Attacker != null ? damage.Attacker.Transform.Position : Transform.Position - damage.Direction);
}

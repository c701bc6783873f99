using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// A target that blows up: destroyed by gunfire, a grenade, or a charge the player plants with the use
/// action. Its blast hurts what stands near, and its object is destroyed (a mission waits for that).
/// </summary>
public sealed class ExplosiveTarget : Component, IDamageable, IUsable
{
    /// <summary>Seconds from planting a charge to its blast.</summary>
    public float chargeDelay = 5f;

    public float hitPoints = 60f;

    /// <summary>The blast's radius (metres) and damage at its centre.</summary>
    public float blastRadius = 7f, blastDamage = 200f;

    /// <summary>The player may plant a charge on it.</summary>
    public bool allowCharge = true;

    public string hint = "Plant charge";

    /// <summary>A charge is planted and counting down.</summary>
    public bool charged;

    /// <summary>When a planted charge goes off (game time).</summary>
    public float chargeTime;

    public bool exploded;

    private SceneObject? _lastAttacker;

    /// <summary>Raised when a charge is planted, with the target's position (sound listens here).</summary>
    public static event Action<System.Numerics.Vector3>? ChargePlanted;

    static ExplosiveTarget() => StaticState.Register(static () => ChargePlanted = null);

    public void ApplyDamage(in DamageInfo damage)
    {
        if (exploded || damage.Amount <= 0f) return;
        hitPoints -= damage.Amount;
        _lastAttacker = damage.Attacker ?? _lastAttacker;
        if (hitPoints <= 0f) Explode();
    }

    public bool CanUse(PlayerController player) => allowCharge && !charged && !exploded && !player.dead;

    public void Use(PlayerController player)
    {
        if (!CanUse(player)) return;
        charged = true;
        chargeTime = Time.GameTime + chargeDelay;
        _lastAttacker = player.SceneObject;
        ChargePlanted?.Invoke(Transform.Position);
        Invoke(nameof(Explode), chargeDelay);
    }

    /// <summary>Blows up now (once).</summary>
    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        CancelInvoke();
        Explosion.Detonate(Transform.Position, blastRadius, blastDamage, _lastAttacker, this);
        SceneObject.Destroy(SceneObject);
    }
}

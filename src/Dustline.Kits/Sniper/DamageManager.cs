using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Kits.Missions;

namespace Dustline.Kits.Sniper;

/// <summary>What a hit did to a target: the zone's number, the damage, the shot's length and whether it killed.</summary>
public readonly record struct TargetHit(DamageManager Target, int Damage, int Suffix, float Distance, bool Killed, SceneObject Zone, Vector3 Force);

/// <summary>
/// The life of a sniper target, on the target's root object: takes the damage its hit zones hand over,
/// plays a hit sound, and at zero health dies once: it raises <see cref="Died"/> and reports the death to
/// the scene's mission (<see cref="MissionLink"/>). What a death looks like (a fall, a ragdoll) is for
/// whoever listens.
/// </summary>
public sealed class DamageManager : Component
{
    /// <summary>Health at the start.</summary>
    public int HP = 100;

    /// <summary>Played at the target when it is hurt.</summary>
    public AudioClip[] HitSounds = [];

    /// <summary>Played at the target when it dies.</summary>
    public AudioClip? DeathSound;

    /// <summary>The target is dead (no further damage is taken).</summary>
    public bool dead;

    /// <summary>Who fired the round that killed the target (the player's object), when known.</summary>
    public SceneObject? killer;

    /// <summary>Raised for every hit taken, the killing one included.</summary>
    public event Action<TargetHit>? Damaged;

    /// <summary>Raised once, when the target dies.</summary>
    public event Action<TargetHit>? Died;

    /// <summary>Raised for every hit on any target, after its own listeners (HUD marks, the alarm of others nearby).</summary>
    public static event Action<TargetHit>? AnyDamaged;

    static DamageManager() => StaticState.Register(static () => AnyDamaged = null);

    /// <summary>
    /// Applies damage handed over by a hit zone; false when the target was dead already (nothing happens).
    /// The force is the round's push; <paramref name="distance"/> the shot's length; <paramref name="suffix"/> the zone's number.
    /// </summary>
    public bool ApplyDamage(int damage, Vector3 force, SceneObject zone, float distance, int suffix, SceneObject? attacker = null)
    {
        if (dead) return false;
        HP -= Math.Max(0, damage);
        var killed = HP <= 0;
        if (killed)
        {
            HP = 0;
            dead = true;
            killer = attacker;
        }
        var hit = new TargetHit(this, damage, suffix, distance, killed, zone, force);
        if (HitSounds.Length > 0) AudioSource.PlayClipAtPoint(HitSounds[Rand.Range(0, HitSounds.Length)], zone.Transform.Position);
        Damaged?.Invoke(hit);
        AnyDamaged?.Invoke(hit);
        if (!killed) return true;
        if (DeathSound != null) AudioSource.PlayClipAtPoint(DeathSound, Transform.Position);
        Died?.Invoke(hit);
        MissionLink.ReportKilled(new KillReport(SceneObject, attacker, attacker != null, zone.Transform.Position));
        return true;
    }
}

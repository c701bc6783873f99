using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>What kind of blow a hit is: receivers treat explosions and melee apart from bullets.</summary>
public enum DamageKind
{
    Bullet = 0,
    Melee = 1,
    Explosion = 2,
}

/// <summary>One hit: how much, where, from which way and from whom.</summary>
public readonly struct DamageInfo
{
    public DamageInfo(float amount, Vector3 point, Vector3 direction, SceneObject? attacker, DamageKind kind = DamageKind.Bullet, float force = 0f)
    {
        Amount = amount;
        Point = point;
        Direction = direction;
        Attacker = attacker;
        Kind = kind;
        Force = force;
    }

    /// <summary>Hit points taken.</summary>
    public float Amount { get; }

    /// <summary>Where the hit landed, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The direction the blow travelled (unit length, or zero when unknown).</summary>
    public Vector3 Direction { get; }

    /// <summary>The player's object or the NPC that dealt the hit; null when unknown (a stray explosion).</summary>
    public SceneObject? Attacker { get; }

    public DamageKind Kind { get; }

    /// <summary>Impulse handed to a rigid body or ragdoll that the hit reaches.</summary>
    public float Force { get; }

    public bool IsExplosion => Kind == DamageKind.Explosion;
}

/// <summary>
/// Anything that takes hits: the player, NPC damage receivers, explosive targets. Weapons look for it
/// on the hit collider's object and then up its parents, so a receiver on the root of a model takes
/// the hits of every limb.
/// </summary>
public interface IDamageable
{
    void ApplyDamage(in DamageInfo damage);
}

/// <summary>Something the player can order with the use action (an NPC soldier): the use action calls it on the first one found on the used object or its parents.</summary>
public interface ICommandable
{
    void CommandNPC();
}

/// <summary>Something the player can take or work with the use action (pick-ups, charges).</summary>
public interface IUsable
{
    /// <summary>Whether the use action would do something now (the hint shows only then).</summary>
    bool CanUse(PlayerController player);

    void Use(PlayerController player);
}

/// <summary>Finding damage receivers and usables on a hit object.</summary>
public static class HitTargets
{
    /// <summary>The first T on the object or its parents, or null.</summary>
    public static T? FindUp<T>(SceneObject? obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Hands the hit to the first receiver on the object or above it; false when there is none.</summary>
    public static bool Damage(SceneObject? obj, in DamageInfo damage)
    {
        var receiver = FindUp<IDamageable>(obj);
        if (receiver == null) return false;
        receiver.ApplyDamage(damage);
        return true;
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson.Npc;

// The weapon's calls into physics (the shot ray) and navigation (how fast things move).
public sealed partial class NpcWeapon
{
    /// <summary>Layers a shot can hit: everything but the ray-ignoring layer.</summary>
    public int hitMask = Physics.DefaultRaycastLayers;

    /// <summary>Most hits one shot's ray looks through (far more than a line across any scene crosses).</summary>
    public const int MaxRayHits = 64;

    // Shared by every NPC gun: shots are sent one at a time on the main thread, and the buffer makes none of them garbage.
    private static readonly RaycastHit[] RayHits = new RaycastHit[MaxRayHits];

    /// <summary>
    /// Sends the shot: the nearest hit that is not the shooter itself takes the damage. Trigger
    /// volumes let shots through unless something that takes damage owns them (the player's lean
    /// collider is a trigger, and a shot at a leaning head must land).
    /// </summary>
    private SceneObject? ShootRay(Vector3 origin, Vector3 dir, out float reach)
    {
        reach = range;
        var hits = RayHits;
        var count = Physics.RaycastNonAlloc(origin, dir, hits, range, hitMask, QueryTriggerInteraction.Collide);
        var best = -1;
        for (var i = 0; i < count; i++)
        {
            if (hits[i].Transform.IsChildOf(Transform)) continue;
            if (hits[i].Collider.IsTrigger && HitTargets.FindUp<IDamageable>(hits[i].SceneObject) == null) continue;
            if (best < 0 || hits[i].Distance < hits[best].Distance) best = i;
        }
        if (best < 0) return null;
        var hit = hits[best];
        reach = hit.Distance;
        var damaged = HitTargets.Damage(hit.SceneObject, new DamageInfo(damage, hit.Point, dir, SceneObject, DamageKind.Bullet, force));
        Weapon.ReportImpact(hit.Point, hit.Normal, damaged);
        return hit.SceneObject;
    }

    private float OwnSpeed() => GetComponent<NavMeshAgent>() is { Enabled: true } a ? a.Velocity.Length() : 0f;

    private static float TargetSpeed(Transform target)
    {
        var walker = HitTargets.FindUp<BodyWalker>(target.SceneObject);
        if (walker != null) return walker.velocity.Length();
        return HitTargets.FindUp<NavMeshAgent>(target.SceneObject) is { Enabled: true } a ? a.Velocity.Length() : 0f;
    }
}

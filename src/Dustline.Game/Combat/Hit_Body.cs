using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Kits.Sniper;

namespace Dustline.Game.Combat;

/// <summary>
/// A hit zone on a sniper target's body part (its <see cref="HitReceiver.Suffix"/> is the zone: 0 body,
/// 1 head, 2 arm, 3 leg, 4 hip). A round that strikes the zone's collider hands its damage, scaled by
/// <see cref="DamageMult"/>, to the target's damage manager with the zone's number and the shot's
/// length; then the receiver's own hit sound and impact follow.
/// </summary>
/// <remarks>
/// The damage manager is wired per target by the scene. When it is not, the zone takes the nearest one
/// above it in its own hierarchy, the target it belongs to, and only then the first among its root's
/// children: targets of one group share a root, and the first manager under that root is another
/// target's, so a shot would hurt the wrong one.
/// </remarks>
public sealed class Hit_Body : HitReceiver
{
    public float DamageMult = 1f;
    public DamageManager? damageManage;

    /// <summary>Zone numbers, as the hit marks name them.</summary>
    public const int Body = 0, Head = 1, Arm = 2, Leg = 3, Hip = 4;

    protected override void Start()
    {
        if (damageManage != null) return;
        damageManage = GetComponentInParent<DamageManager>();
        if (damageManage == null && Transform.Root != Transform)
            damageManage = Transform.Root.SceneObject.GetComponentInChildren<DamageManager>(true);
    }

    public override void OnHit(in RaycastHit hit, Projectile projectile)
    {
        var d = System.Numerics.Vector3.Distance(projectile.ShotOrigin, hit.Point);
        damageManage?.ApplyDamage((int)(DamageMult * projectile.Damage), projectile.Forward * projectile.HitForce, SceneObject, d, Suffix, projectile.Owner);
        base.OnHit(hit, projectile);
    }
}

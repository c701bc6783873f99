using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.Missions;

namespace Dustline.Game.Combat;

/// <summary>
/// The health of a wandering creature: shots hurt it, and at no health left it stops, rolls onto its side,
/// is reported as a creature's death (which no mission pays for) and is removed a while later by a
/// <see cref="TimedObjectDestroyer"/>.
/// </summary>
public sealed class CreatureHealth : Component, IDamageable
{
    /// <summary>Seconds a dead creature lies before it goes.</summary>
    public const float BodyLife = 8f;

    /// <summary>Degrees the body rolls over at the death.</summary>
    public const float LyingAngle = 85f;

    public float hitPoints = 40f;
    public bool dead;

    public void ApplyDamage(in DamageInfo damage)
    {
        if (dead || damage.Amount <= 0f) return;
        hitPoints -= damage.Amount;
        if (hitPoints > 0f) return;
        dead = true;
        var wander = GetComponent<Enemy>();
        if (wander != null) wander.Enabled = false;
        var clips = GetComponent<Dustline.Engine.Animation.Animation>();
        if (clips != null) clips.Enabled = false;
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        Transform.Rotation *= MathX.Euler(0f, 0f, LyingAngle);
        Transform.Position += new Vector3(0f, 0.15f, 0f);
        MissionLink.ReportKilled(new KillReport(SceneObject, damage.Attacker, damage.Attacker != null && HitTargets.FindUp<PlayerController>(damage.Attacker) != null, damage.Point));
        SceneObject.AddComponent<TimedObjectDestroyer>().lifeTime = BodyLife;
    }
}

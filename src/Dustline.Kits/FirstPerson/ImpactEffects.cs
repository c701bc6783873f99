using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// Shows where shots land (sparks on hard surfaces, a puff on things that take damage) and the
/// blasts of explosions, for as long as it is enabled in the scene.
/// </summary>
public sealed class ImpactEffects : Component
{
    protected override void OnEnable()
    {
        Weapon.Impact += OnImpact;
        Explosion.Detonated += OnBlast;
    }

    protected override void OnDisable()
    {
        Weapon.Impact -= OnImpact;
        Explosion.Detonated -= OnBlast;
    }

    private static void OnImpact(Vector3 point, Vector3 normal, bool body)
    {
        var rotation = MathX.LookRotation(normal.LengthSquared() > 0f ? normal : Vector3.UnitY);
        ParticleEmitter.Spawn(body ? ParticlePreset.Impact : ParticlePreset.Sparks, point + normal * 0.02f, rotation);
    }

    private static void OnBlast(Vector3 center, float radius) => ParticleEmitter.Spawn(ParticlePreset.Explosion, center + Vector3.UnitY * 0.3f);
}

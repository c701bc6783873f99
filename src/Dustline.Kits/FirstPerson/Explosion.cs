using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>A blast: damages every receiver within its radius, less with distance.</summary>
public static class Explosion
{
    /// <summary>A receiver at the rim still takes this share of the damage.</summary>
    public const float RimFactor = 0.2f;

    /// <summary>Raised for every blast (effects, camera shake, sound listen here).</summary>
    public static event Action<Vector3, float>? Detonated;

    /// <summary>Damages the receivers within <paramref name="radius"/> of <paramref name="center"/>; returns how many were hit.</summary>
    public static int Detonate(Vector3 center, float radius, float damage, SceneObject? attacker, Component? except = null)
    {
        Detonated?.Invoke(center, radius);
        var hit = 0;
        // A blast is rare; looking the receivers up at that moment costs less than keeping a registry.
        foreach (var receiver in SceneObject.FindObjectsOfType<IDamageable>())
        {
            if (receiver is not Component c || c == except || c.IsDestroyed) continue;
            var to = c.Transform.Position - center;
            var d = to.Length();
            if (d > radius) continue;
            var amount = damage * MathX.Lerp(1f, RimFactor, d / radius);
            var dir = d > 1e-4f ? to / d : Vector3.UnitY;
            receiver.ApplyDamage(new DamageInfo(amount, c.Transform.Position, dir, attacker, DamageKind.Explosion, amount * 0.1f));
            hit++;
        }
        return hit;
    }

    /// <summary>Forgets the listeners (every engine reset does).</summary>
    public static void ClearListeners() => Detonated = null;

    static Explosion() => StaticState.Register(ClearListeners);
}

using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson;

// The weapon's calls into physics (shot and blow rays, impacts) and audio.
public sealed partial class Weapon
{
    /// <summary>Layers shots hit: everything but the player's own body and the ignore-ray layer.</summary>
    public int hitMask = Physics.DefaultRaycastLayers & ~(1 << PlayerController.PlayerLayer);

    /// <summary>
    /// Raised for every shot or blow that hits, the player's and the NPC soldiers': the point, the surface
    /// normal, and whether it hit something that takes damage.
    /// </summary>
    public static event Action<Vector3, Vector3, bool>? Impact;

    /// <summary>Tells the impact listeners where a shot landed.</summary>
    internal static void ReportImpact(Vector3 point, Vector3 normal, bool onBody) => Impact?.Invoke(point, normal, onBody);

    /// <summary>Forgets the impact listeners (every engine reset does).</summary>
    public static void ClearImpactListeners() => Impact = null;

    static Weapon() => StaticState.Register(ClearImpactListeners);

    private void ShootRay(Vector3 origin, Vector3 direction)
    {
        if (!Physics.Raycast(origin, direction, out var hit, range, hitMask, QueryTriggerInteraction.Ignore)) return;
        Land(hit, direction, DamageAt(hit.Distance), DamageKind.Bullet);
    }

    private void MeleeRay(Vector3 origin, Vector3 direction, float reach, float amount)
    {
        if (!Physics.SphereCast(origin, 0.2f, direction, out var hit, reach, hitMask, QueryTriggerInteraction.Ignore)) return;
        Land(hit, direction, amount, DamageKind.Melee);
    }

    private void Land(in RaycastHit hit, Vector3 direction, float amount, DamageKind kind)
    {
        var target = hit.SceneObject;
        var damaged = amount > 0f && HitTargets.Damage(target, new DamageInfo(amount, hit.Point, direction, Attacker, kind, hitForce));
        hit.Rigidbody?.AddForceAtPosition(direction * hitForce, hit.Point, ForceMode.Impulse);
        var marks = damaged && !target.CompareTag("NoHitMark");
        if (marks) lastHitTime = Time.GameTime;
        ReportImpact(hit.Point, hit.Normal, marks);
    }

    private void PlayShotSound() => Play(fireSound, 1f);

    private void PlayEmptySound() => Play(emptySound, 0.8f);

    private void PlayReloadSound() => Play(reloadSound, 0.8f);

    private void PlaySwingSound() => Play(swingSound, 0.9f);

    private void Play(AudioClip? clip, float volume)
    {
        var source = rack?.audioSource;
        if (clip != null && source != null) source.PlayOneShot(clip, volume);
    }
}

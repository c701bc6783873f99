using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Dustline.Kits.Sniper;

/// <summary>
/// Something a sniper round can strike, on the object of the struck collider. The projectile calls
/// <see cref="OnHit"/> on every receiver of that object; this base plays the hit sound at the point and
/// shows the impact. Specialisations do their own work first (a body zone hands the damage to its
/// target) and then call the base.
/// </summary>
public class HitReceiver : Component
{
    /// <summary>The zone number this receiver stands for (what the damage manager and the score are told).</summary>
    public int Suffix;

    /// <summary>Played at the hit point, one picked at random; none plays nothing.</summary>
    public AudioClip[] HitSounds = [];

    /// <summary>Volume of the hit sound.</summary>
    public float HitVolume = 1f;

    /// <summary>The impact shown where the round struck.</summary>
    public ParticlePreset HitEffect = ParticlePreset.Dust;

    /// <summary>Show the impact at all.</summary>
    public bool ShowEffect = true;

    /// <summary>A round struck this receiver's collider.</summary>
    public virtual void OnHit(in RaycastHit hit, Projectile projectile)
    {
        PlayHitSound(hit.Point);
        if (ShowEffect) Projectile.ShowImpact(HitEffect, hit.Point, hit.Normal);
        hit.Rigidbody?.AddForceAtPosition(projectile.Forward * projectile.HitForce, hit.Point, ForceMode.Impulse);
    }

    /// <summary>Plays one of the hit sounds at a point.</summary>
    protected void PlayHitSound(Vector3 point)
    {
        if (HitSounds.Length == 0) return;
        var clip = HitSounds[HitSounds.Length == 1 ? 0 : Rand.Range(0, HitSounds.Length)];
        AudioSource.PlayClipAtPoint(clip, point, HitVolume);
    }
}

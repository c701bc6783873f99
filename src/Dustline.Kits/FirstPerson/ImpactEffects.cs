using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// Shows and sounds where shots land (sparks and a ricochet on walls, a thud in the ground, a puff
/// on things that take damage), the blasts of explosions (grenades and explosive targets alike),
/// pick-ups taken and charges planted, for as long as it is enabled in the scene. Clips left empty
/// are skipped; hits on bodies are voiced by the damage receivers.
/// </summary>
public sealed class ImpactEffects : Component
{
    /// <summary>A surface whose normal points up at least this much is ground (sand, earth), otherwise a wall.</summary>
    public const float GroundNormalY = 0.7f;

    /// <summary>A shot into a wall or other hard, upright surface.</summary>
    public AudioClip? wallHitSound;

    /// <summary>A shot into the ground.</summary>
    public AudioClip? groundHitSound;

    public AudioClip? blastSound;

    public AudioClip? pickupSound;

    /// <summary>A charge planted on an explosive target.</summary>
    public AudioClip? chargeSound;

    public float hitVolume = 0.8f;

    /// <summary>Sources the hit sounds take turns on (a busy fight reuses them instead of making an object a shot).</summary>
    public const int HitVoices = 8;

    // One emitter for each look of a hit, moved to each hit in turn: its particles live in the world, so
    // those of earlier hits stay where they flew. Made on the first hit; nothing is made a shot after that.
    private ParticleEmitter? _sparks, _puffs;
    private readonly AudioSource?[] _hitSources = new AudioSource?[HitVoices];
    private int _nextHitSource;

    protected override void OnEnable()
    {
        Weapon.Impact += OnImpact;
        Explosion.Detonated += OnBlast;
        Pickup.Taken += OnTaken;
        ExplosiveTarget.ChargePlanted += OnCharge;
    }

    protected override void OnDisable()
    {
        Weapon.Impact -= OnImpact;
        Explosion.Detonated -= OnBlast;
        Pickup.Taken -= OnTaken;
        ExplosiveTarget.ChargePlanted -= OnCharge;
    }

    private void OnImpact(Vector3 point, Vector3 normal, bool body)
    {
        var rotation = MathX.LookRotation(normal.LengthSquared() > 0f ? normal : Vector3.UnitY);
        var emitter = body ? _puffs ??= HitEmitter(ParticlePreset.Impact) : _sparks ??= HitEmitter(ParticlePreset.Sparks);
        emitter.Transform.Position = point + normal * 0.02f;
        emitter.Transform.Rotation = rotation;
        emitter.Play();
        if (body) return;
        var clip = normal.Y >= GroundNormalY ? groundHitSound : wallHitSound;
        if (clip == null) return;
        var source = HitSource();
        source.Transform.Position = point;
        source.PlayOneShot(clip, hitVolume);
    }

    private ParticleEmitter HitEmitter(ParticlePreset preset)
    {
        var o = new SceneObject("FX " + preset.ToString(), Transform);
        var e = new ParticleEmitter { PlayOnEnable = false };
        e.ApplyPreset(preset);
        o.AddComponent(e);
        return e;
    }

    private AudioSource HitSource()
    {
        var i = _nextHitSource;
        _nextHitSource = (i + 1) % HitVoices;
        var s = _hitSources[i];
        if (s != null && !s.IsDestroyed) return s;
        var o = new SceneObject("Hit sound", Transform);
        s = o.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.SpatialBlend = 1f;
        s.RolloffMode = AudioRolloffMode.Natural;
        return _hitSources[i] = s;
    }

    private void OnBlast(Vector3 center, float radius)
    {
        ParticleEmitter.Spawn(ParticlePreset.Explosion, center + Vector3.UnitY * 0.3f);
        AudioSource.PlayClipAtPoint(blastSound, center);
    }

    private void OnTaken(Vector3 point, PickupKind kind) => AudioSource.PlayClipAtPoint(pickupSound, point);

    private void OnCharge(Vector3 point) => AudioSource.PlayClipAtPoint(chargeSound, point);
}

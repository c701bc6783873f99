using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Kits.FirstPerson;

namespace Dustline.Kits.Sniper;

/// <summary>
/// A sniper round in flight, on a copy of the rifle's projectile template. It travels along its
/// forward direction at <see cref="Speed"/> (so a long shot takes visible time), tests the stretch it
/// covers each frame with a ray, and at the first thing it strikes calls <see cref="HitReceiver.OnHit"/>
/// on every hit receiver of the struck object (only one object is ever struck: a round never passes
/// through one target into another), shows dust where there is none, tells <see cref="Landed"/> where it
/// came down, and is gone. The rifle sets its forward direction after creating it.
/// </summary>
public sealed class Projectile : Component
{
    /// <summary>Metres per second.</summary>
    public float Speed = 900f;

    /// <summary>Damage handed to the receivers (hit zones scale it).</summary>
    public float Damage = 120f;

    /// <summary>Push of the round on what it strikes (impulse along its flight).</summary>
    public float HitForce = 8f;

    /// <summary>The round falls out of the game after this many metres.</summary>
    public float MaxDistance = 3000f;

    /// <summary>Layers the round strikes: everything but the player's own body and the ignore-ray layer.</summary>
    public int HitMask = Physics.DefaultRaycastLayers & ~(1 << PlayerController.PlayerLayer);

    /// <summary>Who fired it (the player), handed on to the targets.</summary>
    public SceneObject? Owner;

    /// <summary>Where the shot left from; the distance score counts from here.</summary>
    public Vector3 ShotOrigin;

    /// <summary>Metres flown so far.</summary>
    public float Travelled;

    /// <summary>True once it struck something.</summary>
    public bool HasHit;

    /// <summary>Raised where any round came down: the point, the round. Targets near it take fright.</summary>
    public static event Action<Vector3, Projectile>? Landed;

    /// <summary>Raised for every round that leaves a rifle.</summary>
    public static event Action<Projectile>? Fired;

    static Projectile() => StaticState.Register(static () =>
    {
        Landed = null;
        Fired = null;
    });

    private readonly List<HitReceiver> _receivers = [];
    private bool _started;

    /// <summary>The direction of flight.</summary>
    public Vector3 Forward => Transform.Forward;

    /// <summary>Sets the flight direction (the rifle's aim plus its offset and spread).</summary>
    public void Aim(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-8f) return;
        Transform.Rotation = MathX.LookRotation(Vector3.Normalize(direction));
    }

    protected override void Start()
    {
        ShotOrigin = Transform.Position;
        _started = true;
        Fired?.Invoke(this);
    }

    protected override void Update()
    {
        if (!_started || HasHit) return;
        Step(Time.DeltaTime);
    }

    /// <summary>Flies one stretch of <paramref name="dt"/> seconds, striking what lies on it.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f || HasHit) return;
        var step = Speed * dt;
        var from = Transform.Position;
        var dir = Forward;
        if (Physics.Raycast(from, dir, out var hit, step, HitMask, QueryTriggerInteraction.Ignore))
        {
            Transform.Position = hit.Point;
            Travelled += hit.Distance;
            Strike(hit);
            return;
        }
        Transform.Position = from + dir * step;
        Travelled += step;
        if (Travelled >= MaxDistance) SceneObject.Destroy(SceneObject);
    }

    private void Strike(in RaycastHit hit)
    {
        HasHit = true;
        hit.SceneObject.GetComponents(_receivers);
        if (_receivers.Count == 0) ShowImpact(ParticlePreset.Dust, hit.Point, hit.Normal);
        foreach (var r in _receivers)
            if (r.IsActiveAndEnabled) r.OnHit(hit, this);
        _receivers.Clear();
        Landed?.Invoke(hit.Point, this);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Shows an impact at a point, facing out of the surface.</summary>
    public static void ShowImpact(ParticlePreset effect, Vector3 point, Vector3 normal)
    {
        var up = normal.LengthSquared() > 0f ? normal : Vector3.UnitY;
        ParticleEmitter.Spawn(effect, point + up * 0.05f, MathX.LookRotation(up));
    }
}

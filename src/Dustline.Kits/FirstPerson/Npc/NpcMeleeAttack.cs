using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>How a melee attacker closes the last metres and lands its blow.</summary>
public enum MeleeStyle
{
    /// <summary>Stands at the target and snaps: a short wind-up, then the bite.</summary>
    Bite = 0,

    /// <summary>Crouches, then leaps along a locked line and strikes where it lands.</summary>
    Pounce = 1,

    /// <summary>Dives from the air along a locked line and strikes as it passes (the brain flies it back up).</summary>
    Swoop = 2,
}

/// <summary>Where an attack is: the animators pose the body from it.</summary>
public enum MeleePhase
{
    Ready = 0,
    WindUp = 1,
    Lunge = 2,
    Recover = 3,
}

/// <summary>
/// A close-range attack for NPCs without a gun (animals): the brain calls <see cref="TryAttack"/> when its
/// target is in <see cref="startRange"/>; the attack winds up, lunges (pounce and swoop move the NPC
/// along a line locked at the start, on the nav mesh when the NPC has an agent), lands one blow on the
/// target when it is within <see cref="reach"/> at that moment, and recovers for <see cref="cooldown"/>.
/// A target that stepped out of reach in time is missed. Runs only while an attack is under way.
/// </summary>
public sealed class NpcMeleeAttack : Component
{
    public MeleeStyle style = MeleeStyle.Bite;

    /// <summary>Hit points one blow takes.</summary>
    public float damage = 8f;

    /// <summary>An attack may start when the target is this near (metres, centre to centre on the ground).</summary>
    public float startRange = 1.6f;

    /// <summary>The blow lands only when the target is this near when it falls.</summary>
    public float reach = 1.9f;

    /// <summary>Seconds of wind-up (the crouch before a pounce, the snap of a bite).</summary>
    public float windUp = 0.25f;

    /// <summary>Seconds of the lunge (0 for a bite), and its speed (metres per second).</summary>
    public float lungeTime;

    public float lungeSpeed;

    /// <summary>Seconds after the blow before the next attack can start.</summary>
    public float cooldown = 1f;

    /// <summary>A lunge ends with the blow once the target is this share of <see cref="reach"/> away.</summary>
    public const float ArriveShare = 0.8f;

    /// <summary>Played when the blow is struck, hit or miss.</summary>
    public AudioClip? strikeSound;

    public float strikeVolume = 0.9f;

    /// <summary>The NPC's own source for the strike sound; without one each strike makes a passing source at the NPC.</summary>
    public AudioSource? strikeSource;

    /// <summary>The current phase and how far into it the attack is (0..1).</summary>
    public MeleePhase Phase { get; private set; }

    public float PhaseProgress { get; private set; }

    /// <summary>Blows struck and blows that landed (for HUDs and tests).</summary>
    public int Strikes { get; private set; }

    public int Hits { get; private set; }

    /// <summary>Raised when a blow lands, with the target's receiver.</summary>
    public event Action<IDamageable>? Landed;

    private Transform? _target;
    private Vector3 _line;
    private float _phaseStart;
    private float _phaseLength;
    private float _readyAt;
    private NavMeshAgent? _agent;

    public bool Attacking => Phase is MeleePhase.WindUp or MeleePhase.Lunge;

    /// <summary>Whether a new attack may start now.</summary>
    public bool Ready => Phase == MeleePhase.Ready && Time.GameTime >= _readyAt;

    protected override void Awake() => _agent = GetComponent<NavMeshAgent>();

    /// <summary>Starts an attack on a target within <see cref="startRange"/>; false when busy or too far.</summary>
    public bool TryAttack(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!Ready || !IsActiveAndEnabled) return false;
        if (FlatDistance(target.Position) > startRange) return false;
        _target = target;
        var d = target.Position - Transform.Position;
        if (style != MeleeStyle.Swoop) d = Flat(d);
        _line = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Transform.Forward;
        Enter(MeleePhase.WindUp, windUp);
        return true;
    }

    /// <summary>Drops an attack under way (the NPC died or lost its target).</summary>
    public void Cancel()
    {
        _target = null;
        Phase = MeleePhase.Ready;
        PhaseProgress = 0f;
    }

    protected override void OnDisable() => Cancel();

    protected override void Update()
    {
        if (Phase == MeleePhase.Ready) return;
        var now = Time.GameTime;
        PhaseProgress = _phaseLength <= 0f ? 1f : MathX.Clamp01((now - _phaseStart) / _phaseLength);
        switch (Phase)
        {
            case MeleePhase.WindUp:
                if (PhaseProgress >= 1f)
                {
                    if (lungeTime > 0f && lungeSpeed > 0f) Enter(MeleePhase.Lunge, lungeTime);
                    else Strike();
                }
                break;
            case MeleePhase.Lunge:
                Advance(lungeSpeed * Time.DeltaTime);
                // A swoop or pounce that reaches its target strikes at once, without running into it.
                if (PhaseProgress >= 1f || (_target != null && FlatDistance(_target.Position) <= reach * ArriveShare)) Strike();
                break;
            case MeleePhase.Recover:
                if (PhaseProgress >= 1f)
                {
                    Phase = MeleePhase.Ready;
                    PhaseProgress = 0f;
                }
                break;
        }
    }

    private void Enter(MeleePhase phase, float length)
    {
        Phase = phase;
        _phaseStart = Time.GameTime;
        _phaseLength = length;
        PhaseProgress = 0f;
    }

    private void Advance(float step)
    {
        if (step <= 0f) return;
        var to = Transform.Position + _line * step;
        if (_agent != null && _agent.IsActiveAndEnabled && _agent.IsOnNavMesh) _agent.Warp(to);
        else Transform.Position = to;
    }

    private void Strike()
    {
        Strikes++;
        if (strikeSound != null)
        {
            if (strikeSource != null) strikeSource.PlayOneShot(strikeSound, strikeVolume);
            else AudioSource.PlayClipAtPoint(strikeSound, Transform.Position, strikeVolume);
        }
        var target = _target;
        if (target != null && !target.SceneObject.IsDestroying && target.SceneObject.ActiveInHierarchy && FlatDistance(target.Position) <= reach)
        {
            var receiver = HitTargets.FindUp<IDamageable>(target.SceneObject);
            if (receiver != null)
            {
                var dir = Flat(target.Position - Transform.Position);
                dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : _line;
                receiver.ApplyDamage(new DamageInfo(damage, target.Position, dir, SceneObject, DamageKind.Melee));
                Hits++;
                Landed?.Invoke(receiver);
            }
        }
        _target = null;
        _readyAt = Time.GameTime + cooldown;
        Enter(MeleePhase.Recover, cooldown);
    }

    /// <summary>Ground distance for the attackers that run; a flier's dive measures the straight line.</summary>
    private float FlatDistance(Vector3 point) =>
        style == MeleeStyle.Swoop ? Vector3.Distance(point, Transform.Position) : Flat(point - Transform.Position).Length();

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}

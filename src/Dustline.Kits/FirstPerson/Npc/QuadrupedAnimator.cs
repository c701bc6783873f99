using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>
/// Walks a four-legged model: swings its legs from the pace the NPC really moves at (a trot on diagonal
/// pairs, a bounding gallop above <see cref="gallopSpeed"/>), bobs the body in step, sways the tail,
/// and poses the melee attack when there is one: the crouch before a pounce, the leap, the snap of a
/// bite. Leaves the legs at rest while the NPC stands. Works in the late update, after the agent moved.
/// </summary>
public sealed class QuadrupedAnimator : Component
{
    /// <summary>Legs in the order front left, front right, back left, back right; each pivots at the hip.</summary>
    public Transform?[] legs = new Transform?[4];

    public Transform? body;
    public Transform? head;
    public Transform? tail;

    /// <summary>Metres covered by one full stride cycle.</summary>
    public float strideLength = 1.1f;

    /// <summary>Largest leg swing either way (degrees), reached at <see cref="gallopSpeed"/>.</summary>
    public float swingAngle = 38f;

    /// <summary>Above this pace (metres per second) the legs gallop instead of trotting.</summary>
    public float gallopSpeed = 4.5f;

    /// <summary>Body rise per stride at full pace (metres).</summary>
    public float bobHeight = 0.05f;

    /// <summary>The attack this animator poses, if any.</summary>
    public NpcMeleeAttack? attack;

    /// <summary>Crouch depth before a pounce and height of the leap's arc (metres).</summary>
    public float crouchDepth = 0.12f, leapHeight = 0.55f;

    /// <summary>Below this pace the NPC counts as standing.</summary>
    public const float StandSpeed = 0.15f;

    /// <summary>How fast the measured pace follows the real one (per second).</summary>
    public const float PaceSmoothing = 8f;

    /// <summary>The pace the legs follow (metres per second, along the ground).</summary>
    public float Pace { get; private set; }

    /// <summary>Where in its stride the model is (cycles, wraps at 1).</summary>
    public float Phase { get; private set; }

    public bool Galloping => Pace >= gallopSpeed;

    private readonly Quaternion[] _legRest = new Quaternion[4];
    private Quaternion _headRest, _tailRest, _bodyRest;
    private Vector3 _bodyRestPos;
    private Vector3 _lastPos;
    private bool _ready;

    protected override void Start()
    {
        for (var i = 0; i < legs.Length && i < _legRest.Length; i++)
            if (legs[i] is { } l) _legRest[i] = l.LocalRotation;
        if (head != null) _headRest = head.LocalRotation;
        if (tail != null) _tailRest = tail.LocalRotation;
        if (body != null)
        {
            _bodyRest = body.LocalRotation;
            _bodyRestPos = body.LocalPosition;
        }
        _lastPos = Transform.Position;
        _ready = true;
    }

    protected override void LateUpdate()
    {
        if (!_ready) return;
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var pos = Transform.Position;
        var moved = (pos - _lastPos) with { Y = 0f };
        _lastPos = pos;
        Pace += (moved.Length() / dt - Pace) * MathX.Clamp01(PaceSmoothing * dt);
        if (Pace < StandSpeed * 0.5f) Pace = 0f;
        if (strideLength > 0f) Phase = (Phase + Pace / strideLength * dt) % 1f;
        Pose();
    }

    private void Pose()
    {
        var moving = Pace >= StandSpeed;
        var amount = moving ? MathX.Clamp01(Pace / MathF.Max(0.01f, gallopSpeed)) : 0f;
        var swing = swingAngle * (0.45f + 0.55f * amount);
        var gallop = Galloping;
        var phase = Phase * MathF.Tau;

        for (var i = 0; i < 4 && i < legs.Length; i++)
        {
            if (legs[i] is not { } leg) continue;
            var angle = moving ? MathF.Sin(phase + LegOffset(i, gallop)) * swing : 0f;
            leg.LocalRotation = _legRest[i] * MathX.Euler(angle, 0f, 0f);
        }

        var lift = 0f;
        var pitch = 0f;
        var headPitch = 0f;
        if (attack != null)
            switch (attack.Phase)
            {
                case MeleePhase.WindUp when attack.style == MeleeStyle.Pounce:
                    lift = -crouchDepth * attack.PhaseProgress;
                    pitch = 8f * attack.PhaseProgress;
                    break;
                case MeleePhase.WindUp:
                    headPitch = 35f * attack.PhaseProgress;
                    break;
                case MeleePhase.Lunge:
                    lift = leapHeight * MathF.Sin(attack.PhaseProgress * MathF.PI);
                    pitch = -18f * MathF.Cos(attack.PhaseProgress * MathF.PI);
                    StretchLegs();
                    break;
                case MeleePhase.Recover:
                    headPitch = 35f * (1f - MathX.Clamp01(attack.PhaseProgress * 4f));
                    break;
            }

        if (body != null)
        {
            var bob = moving ? MathF.Abs(MathF.Sin(phase * (gallop ? 1f : 2f))) * bobHeight * amount : 0f;
            body.LocalPosition = _bodyRestPos + new Vector3(0f, bob + lift, 0f);
            var rock = gallop ? MathF.Sin(phase) * 6f : 0f;
            body.LocalRotation = _bodyRest * MathX.Euler(rock + pitch, 0f, 0f);
        }
        if (head != null) head.LocalRotation = _headRest * MathX.Euler(headPitch + (moving ? MathF.Sin(phase * 2f) * 4f * amount : 0f), 0f, 0f);
        if (tail != null) tail.LocalRotation = _tailRest * MathX.Euler(0f, MathF.Sin(phase * 2f + 0.6f) * (moving ? 20f : 6f), 0f);
    }

    /// <summary>In the air the front legs reach forward and the back legs push back.</summary>
    private void StretchLegs()
    {
        for (var i = 0; i < 4 && i < legs.Length; i++)
            if (legs[i] is { } leg) leg.LocalRotation = _legRest[i] * MathX.Euler(i < 2 ? -50f : 45f, 0f, 0f);
    }

    /// <summary>The stride offset of a leg: diagonal pairs together at a trot, front and back pairs at a gallop.</summary>
    private static float LegOffset(int leg, bool gallop) => gallop
        ? leg switch { 0 => 0f, 1 => 0.35f, 2 => MathF.PI, _ => MathF.PI + 0.35f }
        : leg is 0 or 3 ? 0f : MathF.PI;
}

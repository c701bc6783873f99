using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>
/// Flies a winged model: flaps while it climbs or hovers, glides with the wings held out while it sinks
/// or cruises fast, folds them back in a swooping attack, and bobs the body with each beat. At a death
/// <see cref="Drop"/> lets the body fall to the ground with the wings slack. Works in the late update.
/// </summary>
public sealed class FlyingAnimator : Component
{
    public Transform? leftWing;
    public Transform? rightWing;
    public Transform? body;

    /// <summary>Wing beats per second, and the beat's half-angle (degrees).</summary>
    public float flapRate = 3.2f, flapAngle = 42f;

    /// <summary>Faster than this along the ground (metres per second) and not climbing, the bird glides.</summary>
    public float glideSpeed = 7f;

    /// <summary>The attack this animator poses (the swoop folds the wings).</summary>
    public NpcMeleeAttack? attack;

    /// <summary>Body rise and fall with each beat (metres).</summary>
    public float bobHeight = 0.04f;

    public const float Gravity = 9.81f;

    /// <summary>The wings' lift above level while gliding (degrees).</summary>
    public const float GlideAngle = 4f;

    /// <summary>How high above the ground a dropped body comes to rest (metres).</summary>
    public const float RestHeight = 0.15f;

    /// <summary>The layers a dropped body lands on (the default layers less the player's; a scene takes its NPCs' layer out too).</summary>
    public int groundMask = Physics.DefaultRaycastLayers & ~(1 << PlayerController.PlayerLayer);

    public bool Flapping { get; private set; }

    public bool Dropping { get; private set; }

    public bool Landed { get; private set; }

    private Quaternion _leftRest, _rightRest;
    private Vector3 _bodyRestPos;
    private Vector3 _lastPos;
    private float _beat;
    private float _fallSpeed;
    private float _groundY;
    private bool _ready;

    protected override void Start()
    {
        if (leftWing != null) _leftRest = leftWing.LocalRotation;
        if (rightWing != null) _rightRest = rightWing.LocalRotation;
        if (body != null) _bodyRestPos = body.LocalPosition;
        _lastPos = Transform.Position;
        _ready = true;
    }

    /// <summary>The bird is dead: it stops flying and falls to the ground below.</summary>
    public void Drop()
    {
        if (Dropping) return;
        Dropping = true;
        _fallSpeed = 0f;
        var from = Transform.Position + Vector3.UnitY * 0.5f;
        _groundY = Physics.Raycast(from, -Vector3.UnitY, out var hit, 500f, groundMask, QueryTriggerInteraction.Ignore) ? hit.Point.Y : 0f;
    }

    protected override void LateUpdate()
    {
        if (!_ready) return;
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (Dropping)
        {
            Fall(dt);
            return;
        }
        var pos = Transform.Position;
        var v = (pos - _lastPos) / dt;
        _lastPos = pos;
        var flat = (v with { Y = 0f }).Length();
        var swooping = attack is { Phase: MeleePhase.Lunge } || (attack is { Phase: MeleePhase.WindUp, style: MeleeStyle.Swoop });
        Flapping = !swooping && (v.Y > 0.2f || flat < glideSpeed);
        float angle;
        if (swooping) angle = -70f;
        else if (Flapping)
        {
            _beat = (_beat + flapRate * dt) % 1f;
            angle = MathF.Sin(_beat * MathF.Tau) * flapAngle;
        }
        else angle = GlideAngle;
        SetWings(angle, swooping ? 55f : 0f);
        if (body != null) body.LocalPosition = _bodyRestPos + new Vector3(0f, Flapping ? -MathF.Sin(_beat * MathF.Tau) * bobHeight : 0f, 0f);
    }

    private void Fall(float dt)
    {
        if (Landed) return;
        _fallSpeed += Gravity * dt;
        var p = Transform.Position;
        p.Y -= _fallSpeed * dt;
        if (p.Y <= _groundY + RestHeight)
        {
            p.Y = _groundY + RestHeight;
            Landed = true;
        }
        Transform.Position = p;
        SetWings(-25f, 20f);
    }

    /// <summary>Wings up by <paramref name="beat"/> degrees (down when negative) and swept back by <paramref name="sweep"/>.</summary>
    private void SetWings(float beat, float sweep)
    {
        if (leftWing != null) leftWing.LocalRotation = _leftRest * MathX.Euler(0f, sweep, beat);
        if (rightWing != null) rightWing.LocalRotation = _rightRest * MathX.Euler(0f, -sweep, -beat);
    }
}

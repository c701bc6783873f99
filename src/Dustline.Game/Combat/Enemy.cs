using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Audio;
using EngineAnimation = Dustline.Engine.Animation.Animation;

namespace Dustline.Game.Combat;

/// <summary>
/// A simple wandering creature (a deer by the compound, a goat): every few seconds it picks a point of a
/// square round the world's centre to walk to, or idles; it turns smoothly toward its point, plays its run
/// or idle clip, and falls under gravity. It is no NPC: it fights nobody and its death is no kill.
/// </summary>
public sealed class Enemy : Component
{
    /// <summary>Downward speed factor gained per second in the air, times <see cref="GravityMult"/>.</summary>
    public const float FallRate = 90f;

    /// <summary>Turning toward the target: the share of the way per second.</summary>
    public const float TurnRate = 5f;

    /// <summary>Cross-fade time between the run and idle clips (seconds).</summary>
    public const float FadeTime = 0.3f;

    public float GravityMult = 1f;
    public float Slip = 10f;
    private float _fallVelocity;
    private Vector3 _moveDirection;
    public EngineAnimation? AnimationObject;
    public float Speed = 3f;
    public float PatolDistance = 200f;
    public float AiDelayMax = 10f;
    public float AiDelayMin = 1f;
    public AudioClip[] footstepSound = [];
    public Vector3 targetPosition;
    public string RunPose = "Run";
    public string IdlePose = "Idle";
    private int _state;
    private float _timeThink;
    private CharacterController? _characterController;
    public float DistanceToGround = 0.1f;
    private bool _isGrounded;

    /// <summary>0 walking to the target, 1 idling.</summary>
    public int State => _state;

    public bool IsGrounded => _isGrounded;

    public float FallVelocity => _fallVelocity;

    protected override void Start()
    {
        AnimationObject ??= GetComponent<EngineAnimation>();
        _characterController = GetComponent<CharacterController>();
        AnimationObject?.PlayQueued(IdlePose);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (_timeThink > 0f) _timeThink -= dt;
        else
        {
            targetPosition = new Vector3(Rand.Range(-PatolDistance, PatolDistance), 0f, Rand.Range(-PatolDistance, PatolDistance));
            _timeThink = Rand.Range(AiDelayMin, AiDelayMax);
            _state = Rand.Range(0, 2);
        }
        _isGrounded = GroundCheck();

        var pos = Transform.Position;
        targetPosition.Y = pos.Y;
        var look = targetPosition - pos;
        if (look.LengthSquared() > 1e-6f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathX.LookRotation(Vector3.Normalize(look)), MathX.Clamp01(TurnRate * dt));

        if (_state == 1)
        {
            AnimationObject?.CrossFade(IdlePose, FadeTime);
            _moveDirection = Vector3.Zero;
        }
        else
        {
            AnimationObject?.CrossFade(RunPose, FadeTime);
            var dir = look.LengthSquared() > 1e-6f ? Vector3.Normalize(look) : Vector3.Zero;
            _moveDirection = Vector3.Lerp(_moveDirection, dir, MathX.Clamp01(Slip * dt));
        }

        var motion = new Vector3(_moveDirection.X * Speed, Speed * _fallVelocity, _moveDirection.Z * Speed) * dt;
        if (_characterController != null) _characterController.Move(motion);
        else Transform.Position = pos + motion;
        if (!_isGrounded) _fallVelocity -= GravityMult * FallRate * dt;
    }

    private bool GroundCheck()
    {
        if (_characterController == null) return false;
        if (_characterController.IsGrounded) return true;
        var centre = _characterController.Bounds.Center;
        return Physics.Raycast(centre, -Vector3.UnitY, DistanceToGround + 0.1f);
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// The player's rigid-body walker, on the player object (whose origin is the centre of the body
/// capsule): walking, sprinting, crouching, lying prone, jumping, swimming and leaning, from the
/// player's input state. Turns the body with the mouse look's yaw. Stance changes shrink the
/// capsule and the body settles; the head height above the body's centre is <see cref="midPos"/>.
/// Leaning slides the lean point (a child object with its own collider, which NPCs can see and
/// hit) sideways by <see cref="leanPos"/> metres and rolls the view by the signed <see cref="leanAmt"/>.
/// </summary>
public sealed partial class BodyWalker : Component
{
    /// <summary>Ground speeds (metres per second).</summary>
    public const float WalkSpeed = 4f, SprintSpeed = 7f, CrouchSpeed = 2f, ProneSpeed = 0.9f, SwimSpeed = 2.5f, BackwardFactor = 0.75f;

    /// <summary>Capsule heights (metres) standing, crouched and prone; the capsule radius.</summary>
    public const float StandHeight = 2f, CrouchHeight = 1.3f, ProneHeight = 0.7f, CapsuleRadius = 0.35f;

    /// <summary>Eye height above the capsule centre for each stance (so the eye is 1.75, 1.1 and 0.45 above the ground).</summary>
    public const float StandMid = 0.75f, CrouchMid = 0.45f, ProneMid = 0.1f;

    /// <summary>Jump take-off speed (about 1.3 m high), gravity, and how much steering the air allows.</summary>
    public const float JumpSpeed = 5f, Gravity = 9.81f, AirControl = 0.3f;

    /// <summary>How fast the ground speed follows the input (per second).</summary>
    public const float Acceleration = 12f;

    /// <summary>Lean: sideways reach (metres), roll at full lean (lean amount units; the view rolls 3 degrees per unit), rate (per second).</summary>
    public const float LeanDistance = 0.5f, LeanRoll = 4f, LeanRate = 5f;

    /// <summary>Move input below this counts as none.</summary>
    public const float InputDeadZone = 0.1f;

    /// <summary>Smoothing time the view camera uses for the head height (seconds).</summary>
    public const float HeadDamp = 0.1f;

    /// <summary>A jump counts as over no sooner than this after take-off, so the take-off frame's ground contact does not end it.</summary>
    public const float MinJumpTime = 0.15f;

    // Wiring (editor-set).
    public PlayerInput? input;
    public MouseLook? mouseLook;
    public PlayerController? controller;

    /// <summary>The body capsule (its height follows the stance).</summary>
    public Collider? capsule;

    /// <summary>The lean point: a child object at head height that slides out when the player leans.</summary>
    public SceneObject? leanPoint;

    /// <summary>The collider on the lean point.</summary>
    public Collider? leanCollider;

    /// <summary>The object the player normally hangs under; null when the player is a top object (see the controller's detached-root flag).</summary>
    public SceneObject? mainObj;

    /// <summary>Layers the walker stands on and bumps into (every layer but the player's own by default).</summary>
    public int groundMask = ~(1 << PlayerController.PlayerLayer);

    // State read by the view camera and the NPCs.
    /// <summary>Signed lean, 0 upright, positive to the right, up to <see cref="LeanRoll"/>.</summary>
    public float leanAmt;

    /// <summary>The lean point's sideways offset (metres, positive right).</summary>
    public float leanPos;

    public bool crouched, prone, sprinting, moving, swimming, jumping, grounded = true;

    /// <summary>How far the body has dropped from the highest point of the current time in the air (0 on the ground).</summary>
    public float fallingDistance;

    /// <summary>Head height above the body's centre.</summary>
    public float midPos = StandMid;

    /// <summary>Smoothing time for the view's head height.</summary>
    public float camDampSpeed = HeadDamp;

    /// <summary>Move input this frame: sideways (horizontal) and forward.</summary>
    public float inputX, inputY;

    /// <summary>When the player last dropped a carried object (game time); NPCs ignore shots for a while after it.</summary>
    public float dropTime = -10f;

    /// <summary>When the current jump started.</summary>
    public float jumpStartTime = -10f;

    /// <summary>The body's velocity as the walker last saw it.</summary>
    public Vector3 velocity;

    private float _leanFactor;
    private float _airTop;
    private bool _pendingJump;

    /// <summary>The current height of the body capsule.</summary>
    public float CapsuleHeight => prone ? ProneHeight : crouched ? CrouchHeight : StandHeight;

    /// <summary>The ground speed the current stance allows.</summary>
    public float StanceSpeed => swimming ? SwimSpeed : prone ? ProneSpeed : crouched ? CrouchSpeed : sprinting ? SprintSpeed : WalkSpeed;

    /// <summary>Stands up, or crouches from standing or prone.</summary>
    public void ToggleCrouch()
    {
        if (crouched) TrySetStance(false, false);
        else TrySetStance(true, false);
    }

    /// <summary>Lies down, or stands up from prone.</summary>
    public void ToggleProne()
    {
        if (prone) TrySetStance(false, false);
        else TrySetStance(false, true);
    }

    /// <summary>Changes the stance if there is room to rise into it; false when blocked.</summary>
    public bool TrySetStance(bool crouch, bool lie)
    {
        if (swimming && (crouch || lie)) return false;
        var oldHeight = CapsuleHeight;
        var newHeight = lie ? ProneHeight : crouch ? CrouchHeight : StandHeight;
        if (newHeight > oldHeight && !HasHeadroom(newHeight - oldHeight)) return false;
        crouched = crouch && !lie;
        prone = lie;
        midPos = prone ? ProneMid : crouched ? CrouchMid : StandMid;
        ApplyCapsuleHeight(oldHeight, newHeight);
        return true;
    }

    /// <summary>Records that the player dropped what it carried.</summary>
    public void MarkDropped() => dropTime = Time.GameTime;

    protected override void Start()
    {
        _airTop = Transform.Position.Y;
        FindBody();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var dead = controller != null && controller.dead;
        float mx = 0f, my = 0f;
        if (input != null && !dead)
        {
            input.Refresh();
            mx = input.moveX;
            my = input.moveY;
            var len = MathF.Sqrt(mx * mx + my * my);
            if (len > 1f)
            {
                mx /= len;
                my /= len;
            }
            if (input.crouchPress) ToggleCrouch();
            if (input.pronePress) ToggleProne();
            if (input.jumpPress)
            {
                if (crouched || prone) TrySetStance(false, false);
                else if (grounded && !swimming && !jumping) StartJump();
            }
            // Aiming wins over sprinting (the controller will not aim while sprinting).
            var wantSprint = input.sprintHold && my > InputDeadZone && !input.aimHold && !swimming;
            if (wantSprint && (crouched || prone)) wantSprint = TrySetStance(false, false);
            sprinting = wantSprint && grounded;
        }
        else sprinting = false;

        inputX = mx;
        inputY = my;
        moving = mx * mx + my * my > InputDeadZone * InputDeadZone;

        UpdateLean(dt, dead);
        TurnBody();
        if (!HasBody) MoveWithoutBody(dt);
        TrackFall();
    }

    protected override void FixedUpdate()
    {
        if (HasBody) MoveBody(Time.FixedDeltaTime);
    }

    private void StartJump()
    {
        _pendingJump = true;
        jumping = true;
        jumpStartTime = Time.GameTime;
        _airTop = Transform.Position.Y;
    }

    private void UpdateLean(float dt, bool dead)
    {
        var target = 0f;
        if (input != null && !dead && !sprinting && !swimming && grounded)
        {
            if (input.leanLeftHold) target -= 1f;
            if (input.leanRightHold) target += 1f;
        }
        if (target != 0f) target *= LeanClearance(target);
        _leanFactor = MathX.MoveTowards(_leanFactor, target, LeanRate * dt);
        var reach = prone ? LeanDistance * 0.5f : LeanDistance;
        leanPos = _leanFactor * reach;
        leanAmt = _leanFactor * LeanRoll;
        if (leanPoint != null) leanPoint.Transform.LocalPosition = new Vector3(leanPos, midPos, 0f);
    }

    private void TurnBody()
    {
        if (mouseLook == null || mouseLook.FreeOrbit) return;
        Transform.Rotation = mouseLook.YawRotation;
    }

    /// <summary>The wanted ground velocity in world space for this frame's input.</summary>
    private Vector3 WantedVelocity()
    {
        var speed = StanceSpeed;
        var local = new Vector3(inputX, 0f, inputY * (inputY < 0f ? BackwardFactor : 1f)) * speed;
        return Vector3.Transform(local, Transform.Rotation);
    }

    private void TrackFall()
    {
        var y = Transform.Position.Y;
        if (grounded && !(jumping && Time.GameTime < jumpStartTime + MinJumpTime))
        {
            jumping = false;
            fallingDistance = 0f;
            _airTop = y;
            return;
        }
        if (y > _airTop) _airTop = y;
        fallingDistance = _airTop - y;
    }

    /// <summary>Without a rigid body (a bare test rig) the walker moves its transform on the spot's level.</summary>
    private void MoveWithoutBody(float dt)
    {
        var want = WantedVelocity();
        var k = 1f - MathF.Exp(-Acceleration * dt);
        velocity = new Vector3(velocity.X + (want.X - velocity.X) * k, 0f, velocity.Z + (want.Z - velocity.Z) * k);
        Transform.Position += velocity * dt;
        _pendingJump = false;
    }
}

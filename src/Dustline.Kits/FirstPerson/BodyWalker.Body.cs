using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson;

// The walker's calls into physics: the rigid body, ground probe, headroom and lean clearance.
public sealed partial class BodyWalker
{
    /// <summary>How far below the capsule's bottom the ground still counts as under the feet (metres).</summary>
    public const float GroundProbe = 0.12f;

    private Rigidbody? _body;

    private bool HasBody => _body != null;

    private CapsuleCollider? Capsule => capsule as CapsuleCollider;

    private void FindBody()
    {
        _body = GetComponent<Rigidbody>();
        capsule ??= GetComponent<CapsuleCollider>();
        leanCollider ??= leanPoint?.GetComponent<Collider>();
    }

    private void MoveBody(float dt)
    {
        var body = _body!;
        grounded = ProbeGround();
        var v = body.Velocity;
        var want = WantedVelocity();
        var k = 1f - MathF.Exp(-Acceleration * dt);
        if (swimming)
        {
            v += (want - v) * k;
            body.UseGravity = false;
        }
        else
        {
            body.UseGravity = true;
            var control = grounded ? 1f : AirControl;
            v.X += (want.X - v.X) * k * control;
            v.Z += (want.Z - v.Z) * k * control;
            if (_pendingJump)
            {
                v.Y = JumpSpeed;
                grounded = false;
            }
            else if (grounded && v.Y > 0f && !jumping)
            {
                // Walking up a slope or a step must not launch the body.
                v.Y = 0f;
            }
        }
        _pendingJump = false;
        body.Velocity = v;
        velocity = v;
    }

    /// <summary>Whether ground lies just under the capsule.</summary>
    private bool ProbeGround()
    {
        var h = CapsuleHeight;
        var r = CapsuleRadius * 0.9f;
        var reach = h * 0.5f - r + GroundProbe + 0.05f;
        return Physics.SphereCast(Transform.Position, r, -Vector3.UnitY, out _, reach, groundMask, QueryTriggerInteraction.Ignore);
    }

    private bool HasHeadroom(float rise)
    {
        if (!HasBody) return true;
        var r = CapsuleRadius * 0.9f;
        var reach = CapsuleHeight * 0.5f - r + rise + 0.05f;
        return !Physics.SphereCast(Transform.Position, r, Vector3.UnitY, out _, reach, groundMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>The share of the full lean that fits before a wall on that side (0 to 1).</summary>
    private float LeanClearance(float side)
    {
        if (!HasBody || side == 0f) return side != 0f ? 1f : 0f;
        var head = Transform.Position + new Vector3(0f, midPos, 0f);
        var dir = Transform.Right * MathF.Sign(side);
        const float margin = 0.25f;
        if (!Physics.Raycast(head, dir, out var hit, LeanDistance + margin, groundMask, QueryTriggerInteraction.Ignore)) return 1f;
        return Math.Clamp((hit.Distance - margin) / LeanDistance, 0f, 1f);
    }

    private void ApplyCapsuleHeight(float oldHeight, float newHeight)
    {
        var c = Capsule;
        if (c == null) return;
        c.Height = newHeight;
        // Keep the feet where they are: the centre moves by half the change.
        var shift = (newHeight - oldHeight) * 0.5f;
        if (grounded || shift > 0f) Transform.Position += new Vector3(0f, shift, 0f);
        if (leanCollider is SphereCollider s) s.Radius = prone ? 0.2f : 0.25f;
    }
}

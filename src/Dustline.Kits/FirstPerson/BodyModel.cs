using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// Optional: the player's visible body, shown only while the view is in third person, with a simple
/// walk cycle (legs and arms swing with the walker's pace, the body lowers when crouched or prone).
/// The view camera writes <see cref="lastFpSwitchTime"/> when it returns to first person. A camera
/// inside the body (the first frames of the pull-out, the lowest pitch against a wall) hides it, so
/// the view never shows the body from within.
/// </summary>
public sealed class BodyModel : Component
{
    /// <summary>Swing of the limbs at full pace (degrees) and the step rate (cycles per metre).</summary>
    public const float LimbSwing = 32f, StepsPerMetre = 0.9f;

    public MouseLook? mouseLook;
    public BodyWalker? walker;

    /// <summary>The model's root (a child of the player), switched on in third person.</summary>
    public SceneObject? model;

    /// <summary>Limbs that swing: left and right leg, left and right arm (optional).</summary>
    public Transform? leftLeg, rightLeg, leftArm, rightArm;

    /// <summary>The view camera; the body hides while the camera is inside it.</summary>
    public Transform? viewCamera;

    /// <summary>How far outside the body's capsule the camera must be for the body to show (metres).</summary>
    public const float CameraClearance = 0.2f;

    /// <summary>When the view last came back to first person (game time).</summary>
    public float lastFpSwitchTime = -10f;

    private float _phase;

    /// <summary>Whether a camera point lies inside an upright body (its centre, height and radius), with <see cref="CameraClearance"/> to spare.</summary>
    public static bool CameraInside(Vector3 camera, Vector3 bodyCentre, float height, float radius)
    {
        var d = camera - bodyCentre;
        var reach = radius + CameraClearance;
        return d.X * d.X + d.Z * d.Z < reach * reach && MathF.Abs(d.Y) < height * 0.5f + CameraClearance;
    }

    protected override void LateUpdate()
    {
        if (model == null) return;
        var show = mouseLook != null && mouseLook.thirdPerson
                   && !(viewCamera != null && walker != null
                        && CameraInside(viewCamera.Position, Transform.Position, walker.CapsuleHeight, BodyWalker.CapsuleRadius));
        if (model.ActiveSelf != show) model.SetActive(show);
        if (!show || walker == null) return;
        var speed = new Vector2(walker.velocity.X, walker.velocity.Z).Length();
        _phase += speed * StepsPerMetre * MathF.Tau * Time.DeltaTime;
        var swing = MathF.Sin(_phase) * LimbSwing * MathF.Min(1f, speed / BodyWalker.WalkSpeed);
        if (leftLeg != null) leftLeg.LocalRotation = MathX.Euler(swing, 0f, 0f);
        if (rightLeg != null) rightLeg.LocalRotation = MathX.Euler(-swing, 0f, 0f);
        if (leftArm != null) leftArm.LocalRotation = MathX.Euler(-swing * 0.6f, 0f, 0f);
        if (rightArm != null) rightArm.LocalRotation = MathX.Euler(swing * 0.6f - (walker.crouched ? 10f : 0f), 0f, 0f);
        // The model's feet sit on the ground: its origin is at the capsule's bottom.
        var drop = walker.prone ? 0.7f : walker.crouched ? 0.35f : 0f;
        model.Transform.LocalPosition = new Vector3(0f, -walker.CapsuleHeight * 0.5f, 0f);
        model.Transform.LocalScale = new Vector3(1f, 1f - drop * 0.5f, walker.prone ? 1.4f : 1f);
    }
}

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// Optional: the player's visible body, shown only while the view is in third person, with a simple
/// walk cycle (legs and arms swing with the walker's pace, the body lowers when crouched or prone).
/// The view camera writes <see cref="lastFpSwitchTime"/> when it returns to first person.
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

    /// <summary>When the view last came back to first person (game time).</summary>
    public float lastFpSwitchTime = -10f;

    private float _phase;

    protected override void LateUpdate()
    {
        var show = mouseLook != null && mouseLook.thirdPerson;
        if (model == null) return;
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

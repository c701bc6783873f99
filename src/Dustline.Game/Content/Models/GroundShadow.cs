using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Game.Content.Models;

/// <summary>
/// Lays a moving model's blob shadow on the ground under it: on a slope the disc tilts with the ground
/// instead of cutting into it on the uphill side and hanging in the air on the other. Only the scenery
/// layer is looked at, so the model's own body never catches its shadow. In the air (a jump, a fall)
/// the disc stays on the last ground found below.
/// </summary>
public sealed class GroundShadow : Component
{
    /// <summary>How far above the model's origin the look down starts, and how far it reaches (metres).</summary>
    public const float ProbeUp = 0.6f, ProbeReach = 3f;

    /// <summary>How far above the ground the disc floats to win the depth test (metres).</summary>
    public const float Lift = 0.03f;

    /// <summary>The layers the shadow falls on.</summary>
    public int groundMask = 1 << Physics.DefaultLayer;

    protected override void LateUpdate()
    {
        var model = Transform.Parent;
        if (model == null) return;
        var from = model.Position + Vector3.UnitY * ProbeUp;
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, ProbeReach, groundMask, QueryTriggerInteraction.Ignore)) return;
        var normal = hit.Normal.Y > 0.2f ? hit.Normal : Vector3.UnitY;
        Transform.Position = hit.Point + normal * Lift;
        Transform.Rotation = MathX.FromToRotation(Vector3.UnitY, normal) * model.Rotation;
    }
}

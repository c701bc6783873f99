using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>
/// The flinch of a hit that does not kill: the torso snaps away from the blow and the head jerks, then
/// both ease back over <see cref="RecoverTime"/>. Laid over whatever pose the animator set this frame
/// (it runs after the animation), so it works in every stance.
/// </summary>
public sealed class NpcFlinch : Component
{
    /// <summary>How far the torso snaps back at a hit (degrees) and how long it takes to recover (seconds).</summary>
    public const float KickAngle = 16f, RecoverTime = 0.35f;

    /// <summary>The part that snaps (the soldier's torso).</summary>
    public Transform? torso;

    /// <summary>How strong the flinch is now: 1 at a hit, easing to 0.</summary>
    public float strength;

    private Vector3 _axis = Vector3.UnitX;

    /// <summary>Starts a flinch away from a blow that travelled along <paramref name="direction"/> (world space; zero: straight back).</summary>
    public void Kick(Vector3 direction)
    {
        strength = 1f;
        var flat = new Vector3(direction.X, 0f, direction.Z);
        // The torso turns about the horizontal axis across the blow, so its top moves with the bullet.
        var axisWorld = flat.LengthSquared() > 1e-6f ? Vector3.Cross(Vector3.UnitY, Vector3.Normalize(flat)) : -Transform.Right;
        var parent = torso?.Parent;
        var toLocal = parent == null ? Quaternion.Identity : Quaternion.Inverse(parent.Rotation);
        _axis = Vector3.Normalize(Vector3.Transform(axisWorld, toLocal));
    }

    protected override void LateUpdate()
    {
        if (strength <= 0f || torso == null) return;
        strength = MathF.Max(0f, strength - Time.DeltaTime / RecoverTime);
        // Out fast, back slowly: the square of the remaining strength.
        torso.LocalRotation = MathX.AngleAxis(KickAngle * strength * strength, _axis) * torso.LocalRotation;
    }
}

using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson;

// The player's body capsule, rigid body and lean collider.
public static partial class PlayerSetup
{
    /// <summary>The body's mass (kilograms).</summary>
    public const float BodyMass = 80f;

    private static readonly PhysicMaterial Frictionless = new() { Friction = 0f, FrictionCombine = PhysicMaterialCombine.Minimum };

    internal static void AddPhysics(SceneObject player, BodyWalker walker, SceneObject leanPoint)
    {
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = BodyWalker.CapsuleRadius;
        capsule.Height = BodyWalker.StandHeight;
        capsule.Material = Frictionless;
        var body = player.AddComponent<Rigidbody>();
        body.Mass = BodyMass;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var lean = leanPoint.AddComponent<SphereCollider>();
        lean.Radius = 0.25f;
        // A trigger: NPC sight and shots find it, but it never catches on walls.
        lean.IsTrigger = true;
        walker.capsule = capsule;
        walker.leanCollider = lean;
    }
}

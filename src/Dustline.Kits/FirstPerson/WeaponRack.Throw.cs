using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson;

// The rack's call into physics: the thrown grenade.
public sealed partial class WeaponRack
{
    /// <summary>Throw speed forward and upward (metres per second).</summary>
    public const float ThrowSpeed = 14f, ThrowLift = 3f;

    /// <summary>Called for each grenade thrown, so the scene can give it a model. Forgotten at every engine reset.</summary>
    public static event Action<SceneObject>? GrenadeThrown;

    static WeaponRack() => StaticState.Register(static () => GrenadeThrown = null);

    private void LaunchGrenade()
    {
        var from = aimSource ?? Transform;
        var g = new SceneObject("Grenade") { Layer = PlayerController.PlayerLayer };
        g.Transform.Position = from.Position + from.Forward * 0.6f - from.Up * 0.1f;
        var collider = g.AddComponent<SphereCollider>();
        collider.Radius = 0.07f;
        var body = g.AddComponent<Rigidbody>();
        body.Mass = 0.4f;
        body.Drag = 0.1f;
        body.Velocity = from.Forward * ThrowSpeed + Vector3.UnitY * ThrowLift + (walker?.velocity ?? Vector3.Zero);
        g.AddComponent<Grenade>().thrower = controller?.SceneObject;
        GrenadeThrown?.Invoke(g);
    }
}

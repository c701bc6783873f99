using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson;

// The controller's calls into physics: the use ray and stopping the body.
public sealed partial class PlayerController
{
    /// <summary>Layers the use ray stops at: everything but the player's own body.</summary>
    public int useMask = Physics.AllLayers & ~(1 << PlayerLayer);

    /// <summary>What the use action would act on: an NPC to order, or a usable that can be used now.</summary>
    private object? FindUseTarget()
    {
        var from = cameraObj?.Transform ?? Transform;
        if (!Physics.Raycast(from.Position, from.Forward, out var hit, UseReach, useMask, QueryTriggerInteraction.Collide)) return null;
        var npc = HitTargets.FindUp<ICommandable>(hit.SceneObject);
        if (npc != null) return npc;
        var usable = HitTargets.FindUp<IUsable>(hit.SceneObject);
        return usable != null && usable.CanUse(this) ? usable : null;
    }

    private void StopBody()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.Velocity = System.Numerics.Vector3.Zero;
    }
}

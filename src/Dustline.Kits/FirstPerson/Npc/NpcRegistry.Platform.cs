using System.Numerics;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson.Npc;

// The registry's calls into input and physics: the order key and the spot the player points at.
public sealed partial class NpcRegistry
{
    /// <summary>The control action that sends the following squad to the spot the player looks at (Z, gamepad Back, rebindable).</summary>
    public const string OrderAction = "order";

    private static bool OrderKeyPressed() => DeviceInput.ActionPressed(OrderAction);

    /// <summary>The first thing the view ray hits, not counting the player's own body.</summary>
    private static bool AimedGround(Vector3 origin, Vector3 direction, out Vector3 point)
    {
        var mask = Physics.DefaultRaycastLayers & ~(1 << PlayerController.PlayerLayer);
        if (Physics.Raycast(origin, direction, out var hit, OrderReach, mask, QueryTriggerInteraction.Ignore))
        {
            point = hit.Point;
            return true;
        }
        point = default;
        return false;
    }
}

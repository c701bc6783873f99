using System.Numerics;
using Dustline.Engine.Input;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson.Npc;

// The registry's calls into input and physics: the order key and the spot the player points at.
public sealed partial class NpcRegistry
{
    /// <summary>The key that sends the following squad to the spot the player looks at.</summary>
    public Key orderKey = Key.Z;

    /// <summary>The gamepad button for the same order.</summary>
    public GamepadButton orderButton = GamepadButton.Back;

    private bool OrderKeyPressed() => Input.GetKeyDown(orderKey) || Input.GetGamepadButtonDown(orderButton);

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

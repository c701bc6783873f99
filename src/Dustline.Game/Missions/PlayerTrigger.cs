using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Missions;

/// <summary>
/// A trigger volume of a level that reacts to what walks in: the player switches its objects one way,
/// anything else (an NPC, a vehicle) the other way. What entered is judged by the tag on its root, so a
/// part of the player (its lean point, a limb) counts as the player; the player's thrown grenades, on the
/// player's layer but not under it, are ignored.
/// </summary>
public abstract class PlayerTrigger : Component
{
    public const string PlayerTag = "Player";

    protected override void OnTriggerEnter(Collider other)
    {
        var root = other.Transform.Root.SceneObject;
        if (root.Tag == PlayerTag) PlayerEntered();
        else if (root.Layer != PlayerController.PlayerLayer) OtherEntered();
    }

    /// <summary>The player walked in.</summary>
    protected abstract void PlayerEntered();

    /// <summary>Something else walked in.</summary>
    protected abstract void OtherEntered();
}

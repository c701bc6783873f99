using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Missions;

/// <summary>
/// A trigger volume of a level that reacts to what walks in: the player switches its objects one way,
/// anything else (an attacking animal or soldier, a vehicle) the other way. What entered is judged by the
/// tag on its root, so a part of the player (its lean point, a limb) counts as the player; the player's
/// thrown grenades, on the player's layer but not under it, are ignored, and so are the wandering creatures
/// (tagged <see cref="CreatureTag"/> on their own object, alone or in a herd), which attack no one.
/// </summary>
public abstract class PlayerTrigger : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The tag of a wandering creature's object: grazing game that neither opens nor closes a trigger.</summary>
    public const string CreatureTag = "Creature";

    protected override void OnTriggerEnter(Collider other)
    {
        var root = other.Transform.Root.SceneObject;
        if (root.Tag == PlayerTag) PlayerEntered();
        else if (root.Layer != PlayerController.PlayerLayer && !IsCreature(other.Transform)) OtherEntered();
    }

    /// <summary>Whether the collider belongs to a wandering creature: its own object or one it hangs under carries the tag.</summary>
    private static bool IsCreature(Transform part)
    {
        for (var t = part; t != null; t = t.Parent)
            if (t.SceneObject.Tag == CreatureTag) return true;
        return false;
    }

    /// <summary>The player walked in.</summary>
    protected abstract void PlayerEntered();

    /// <summary>Something else walked in.</summary>
    protected abstract void OtherEntered();
}

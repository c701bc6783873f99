using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>
/// A trigger volume that sends NPCs to a point when the player walks into it (an ambush springing, a
/// squad moving up). Needs a trigger collider on the same object.
/// </summary>
public sealed class NpcMoveTrigger : Component
{
    /// <summary>The NPCs to send (objects carrying an NPC brain).</summary>
    public List<SceneObject> npcsToMove = [];

    /// <summary>Where they go.</summary>
    public Transform? destination;

    /// <summary>Run there (true) or walk.</summary>
    public bool runToGoal = true;

    /// <summary>Fire only the first time the player enters.</summary>
    public bool once = true;

    /// <summary>Whether the trigger has fired.</summary>
    public bool triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!other.SceneObject.CompareTag("Player") && other.GetComponentInParent<PlayerController>() == null) return;
        Fire();
    }

    /// <summary>Sends every listed NPC that is still alive to the destination.</summary>
    public void Fire()
    {
        if (destination == null || (once && triggered)) return;
        triggered = true;
        foreach (var obj in npcsToMove)
        {
            if (obj == null || obj.IsDestroying) continue;
            var npc = obj.GetComponent<INpcSoldier>();
            if (npc != null && npc.Brain.IsActiveAndEnabled) npc.GoToPosition(destination.Position, runToGoal);
        }
    }
}

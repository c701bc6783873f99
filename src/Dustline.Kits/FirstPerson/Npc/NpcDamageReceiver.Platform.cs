using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson.Npc;

// The receiver's calls into navigation and physics at the death.
public sealed partial class NpcDamageReceiver
{
    private void StopAgent()
    {
        var agent = GetComponent<NavMeshAgent>();
        if (agent == null) return;
        if (agent.IsOnNavMesh) agent.IsStopped = true;
        agent.Enabled = false;
    }

    /// <summary>A body takes no more shots and blocks nobody.</summary>
    private void StopColliders()
    {
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
    }
}

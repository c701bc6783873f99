using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;

namespace Dustline.Game.Combat;

// The soldier's calls into the path agent, physics and the animator.
public sealed partial class AI
{
    private NavMeshAgent? FindAgent() => GetComponent<NavMeshAgent>();

    private static Animator? FindAnimator(Transform model) => model.SceneObject.GetComponent<Animator>();

    private Collider[] FindColliders() => [.. SceneObject.GetComponentsInChildren<Collider>(includeInactive: true)];

    /// <summary>Switches the agent off and on again (placing it on the mesh) and sets its speed and acceleration.</summary>
    private void ResetAgent()
    {
        if (agent == null) return;
        agent.Enabled = false;
        agent.Enabled = true;
        agent.Speed = runSpeed;
        agent.Acceleration = AgentAcceleration;
    }

    private bool AgentOnNavMesh => agent != null && agent.IsActiveAndEnabled && agent.IsOnNavMesh;

    private bool AgentHasPath => agent != null && agent.HasPath;

    private void SetDestination(Vector3 position)
    {
        if (AgentOnNavMesh) agent!.SetDestination(position);
    }

    private void ResumeAgent()
    {
        if (agent != null) agent.IsStopped = false;
    }

    private void StopAgent()
    {
        if (agent != null) agent.IsStopped = true;
    }

    private void SetAgentSpeed(float speed)
    {
        if (agent != null) agent.Speed = speed;
    }

    // Behind low cover the soldier aims and waits crouched, and fires without rising for the recoil.
    private void SetAnimState(int state) =>
        AnimatorComponent?.SetInteger(AnimStateParam, crouching && state is AnimAttack or AnimIdle ? AnimCrouchAim : state);

    private void FireAttackTrigger()
    {
        if (!crouching) AnimatorComponent?.SetTrigger(AttackTrigger);
    }

    /// <summary>The sight ray: every hit along the segment against the sight layers, into <see cref="hits"/>, unsorted.</summary>
    private int CastSight(Vector3 from, Vector3 direction, float distance)
    {
        var n = Physics.RaycastNonAlloc(from, direction, hits, distance, searchMask);
        if (n == hits.Length)
        {
            // A crowded line of sight: grow the buffer once and cast again, so no hit is missed.
            hits = new RaycastHit[hits.Length * 2];
            n = Physics.RaycastNonAlloc(from, direction, hits, distance, searchMask);
        }
        return n;
    }

    private void IgnoreCollisions(Collider playerCapsule)
    {
        foreach (var c in colliders)
            if (c != null && !c.IsDestroyed) Physics.IgnoreCollision(c, playerCapsule);
    }
}

using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Physics;

namespace Dustline.Game.Combat;

// The view camera's calls into physics (the line-of-sight sphere cast) and animation.
public sealed partial class CameraControl
{
    private bool CastLineOfSight(Vector3 origin, Vector3 dir, out float distance, out string tag)
    {
        distance = 0f;
        tag = "";
        if (!Physics.SphereCast(origin, sphereSizeTpCol, dir, out var h, zoomDistance, clipMask, QueryTriggerInteraction.Ignore)) return false;
        distance = h.Distance;
        tag = h.SceneObject.Tag;
        return true;
    }

    private void FindAnimator()
    {
        AnimatorComponent = GetComponent<Animator>();
        AnimationComponent = GetComponent<Animation>();
    }

    /// <summary>The camera animator's current state (layer 0) has passed 99% of its length.</summary>
    private bool AnimatorStateFinished() =>
        AnimatorComponent is { Controller: not null } a && a.GetCurrentAnimatorStateInfo(0).NormalizedTime > Settings.AnimationDone;
}

using System.Collections;
using Dustline.Engine.Core;

namespace Dustline.Game.Combat;

/// <summary>
/// Removes its scene object <see cref="lifeTime"/> seconds of scaled time after the object started (bodies,
/// debris, spent effects). While the game is paused the time does not run.
/// </summary>
public sealed class TimedObjectDestroyer : Component
{
    public const float DefaultLifeTime = 14f;

    /// <summary>Seconds until the object is removed.</summary>
    public float lifeTime = DefaultLifeTime;

    protected override void Start() => StartRoutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return Wait.Seconds(lifeTime);
        SceneObject.Destroy(SceneObject);
    }
}

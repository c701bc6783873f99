using System.Collections;
using Dustline.Engine.Core;

namespace Dustline.Game.Missions;

/// <summary>
/// A wave spawner that runs out: beside the spawn loop a stop timer raises the stop counter of the
/// spawner on <see cref="WaveSpawner.Spawner"/> every 5 s, six times, so a spawner with <c>maxEnemies</c>
/// of m (1 to 6) on its own object stops at its first spawn check after 5 × m seconds.
/// </summary>
public sealed class SpwanEnemies : WaveSpawner
{
    /// <summary>Seconds between two raises of the stop counter, and how many there are.</summary>
    public const float StopStep = 5f;

    public const int StopSteps = 6;

    protected override void Start()
    {
        base.Start();
        StartRoutine(Spwanstop());
    }

    private IEnumerator Spwanstop()
    {
        for (var i = 0; i < StopSteps; i++)
        {
            yield return Wait.Seconds(StopStep);
            var target = Spawner?.GetComponent<SpwanEnemies>();
            if (target != null) target.eneimesSpawned = eneimesSpawned + 1;
        }
    }
}

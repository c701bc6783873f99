namespace Dustline.Game.Missions;

/// <summary>
/// A wave spawner that never runs out: nothing raises its stop counter, so it spawns at every interval
/// until the scene ends (or nothing at all when its <c>maxEnemies</c> is 0 or less).
/// </summary>
public sealed class SpwanEnemies1 : WaveSpawner
{
}

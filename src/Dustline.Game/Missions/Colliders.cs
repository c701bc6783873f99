using Dustline.Engine.Core;

namespace Dustline.Game.Missions;

/// <summary>Wakes an enemy group and its waves when the player walks in; anything else walking in puts them to sleep.</summary>
public sealed class Colliders : PlayerTrigger
{
    public SceneObject? Enemies;
    public SceneObject? waves;

    protected override void PlayerEntered()
    {
        Enemies?.SetActive(true);
        waves?.SetActive(true);
    }

    protected override void OtherEntered()
    {
        Enemies?.SetActive(false);
        waves?.SetActive(false);
    }
}

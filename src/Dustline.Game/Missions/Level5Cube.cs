using Dustline.Engine.Core;

namespace Dustline.Game.Missions;

/// <summary>Starts a level's sequence (its timeline and objects) and takes the marker cube away when the player walks in; anything else undoes it.</summary>
public sealed class Level5Cube : PlayerTrigger
{
    public SceneObject? Level5l;
    public SceneObject? cube;
    public SceneObject? Timeline;

    protected override void PlayerEntered() => Switch(true);

    protected override void OtherEntered() => Switch(false);

    private void Switch(bool player)
    {
        Timeline?.SetActive(player);
        Level5l?.SetActive(player);
        cube?.SetActive(!player);
    }
}

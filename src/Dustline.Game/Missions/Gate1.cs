using Dustline.Engine.Core;

namespace Dustline.Game.Missions;

/// <summary>A gate that plays its sound and particles when the player walks through; anything else stops the sound.</summary>
public sealed class Gate1 : PlayerTrigger
{
    public SceneObject? playsound;
    public SceneObject? particles;

    protected override void PlayerEntered()
    {
        playsound?.SetActive(true);
        particles?.SetActive(true);
    }

    protected override void OtherEntered() => playsound?.SetActive(false);
}

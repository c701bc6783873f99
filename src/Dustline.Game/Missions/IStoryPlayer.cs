using System.Numerics;

namespace Dustline.Game.Missions;

/// <summary>
/// What the story manager asks of the first-person player: hand over and draw a weapon of the rack,
/// and stand at a level's start point. The scene wires the player's adapter into
/// <see cref="GameManagerStory.playerController"/>.
/// </summary>
public interface IStoryPlayer
{
    /// <summary>
    /// Sets the has-weapon flag of the weapon at position <paramref name="weapon"/> of the rack's
    /// weapon order, then starts the rack's weapon-select routine for it (draws it).
    /// </summary>
    void GiveAndDraw(int weapon);

    /// <summary>Moves the player to a start point (position, then rotation), keeping its body and view in step.</summary>
    void PlaceAt(Vector3 position, Quaternion rotation);
}

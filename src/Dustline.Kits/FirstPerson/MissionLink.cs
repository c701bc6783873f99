using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>Told 2 s (scaled time) after the player died in the story scene; the story manager shows game over.</summary>
public interface IStoryGameOverReceiver
{
    void GameOver();
}

/// <summary>Told at once when the player died in the survival scene; the survival manager offers the respawn.</summary>
public interface IRespawnOfferReceiver
{
    void playerRespwan();
}

/// <summary>Told when the player fires with an empty magazine; the survival manager shows its reload hint.</summary>
public interface IEmptyMagazineReceiver
{
    void EmptyMagazine();
}

/// <summary>Told when an NPC dies a ragdoll death and when its body is removed (reported by the NPC damage receiver and body remover).</summary>
public interface INpcKillReceiver
{
    /// <summary>An NPC died a ragdoll death.</summary>
    void NpcKilled();

    /// <summary>A dead NPC's body was removed.</summary>
    void BodyRemoved();
}

/// <summary>
/// The kit's reports to the mission managers. A manager implements the receiver interfaces it cares
/// about and registers itself when it is created (and unregisters when destroyed); the kit never
/// names a manager class. The player's death goes, by the active scene's name, to the story
/// receivers ("StoryMode", game over 2 s later) or the survival ones ("Survival Mode", the respawn
/// offer at once); other scenes only hear <see cref="PlayerDied"/>.
/// </summary>
public static class MissionLink
{
    /// <summary>The story scene: a death there ends the game 2 s later.</summary>
    public const string StoryScene = "StoryMode";

    /// <summary>The survival scene: a death there offers the respawn.</summary>
    public const string SurvivalScene = "Survival Mode";

    /// <summary>Delay between the player's death in the story scene and its game over (scaled seconds).</summary>
    public const float StoryGameOverDelay = 2f;

    private static readonly List<object> Receivers = [];

    /// <summary>Raised at the moment the player dies, in every scene (HUDs, tests).</summary>
    public static event Action<PlayerController>? PlayerDied;

    /// <summary>Raised when the player was restored after a respawn.</summary>
    public static event Action<PlayerController>? PlayerRespawned;

    /// <summary>Adds a receiver (a component implementing one or more of the receiver interfaces). Adding twice keeps one entry.</summary>
    public static void Register(object receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (!Receivers.Contains(receiver)) Receivers.Add(receiver);
    }

    public static void Unregister(object receiver) => Receivers.Remove(receiver);

    /// <summary>Forgets every receiver and event handler (tests and scene resets).</summary>
    public static void Clear()
    {
        Receivers.Clear();
        PlayerDied = null;
        PlayerRespawned = null;
    }

    /// <summary>The live receivers of a kind; receivers on destroyed objects are dropped on the way.</summary>
    public static void Each<T>(Action<T> call) where T : class
    {
        ArgumentNullException.ThrowIfNull(call);
        for (var i = 0; i < Receivers.Count; i++)
        {
            var r = Receivers[i];
            if (r is Component { IsDestroyed: true })
            {
                Receivers.RemoveAt(i--);
                continue;
            }
            if (r is T t) call(t);
        }
    }

    internal static void ReportPlayerDied(PlayerController player, string sceneName)
    {
        PlayerDied?.Invoke(player);
        if (sceneName == SurvivalScene) Each<IRespawnOfferReceiver>(r => r.playerRespwan());
    }

    internal static void ReportStoryGameOver() => Each<IStoryGameOverReceiver>(r => r.GameOver());

    internal static void ReportRespawned(PlayerController player) => PlayerRespawned?.Invoke(player);

    /// <summary>The player fired with an empty magazine.</summary>
    public static void ReportEmptyMagazine() => Each<IEmptyMagazineReceiver>(r => r.EmptyMagazine());

    /// <summary>An NPC died a ragdoll death (called by the NPC damage receiver).</summary>
    public static void ReportNpcKilled() => Each<INpcKillReceiver>(r => r.NpcKilled());

    /// <summary>A dead NPC's body was removed (called by the body remover).</summary>
    public static void ReportBodyRemoved() => Each<INpcKillReceiver>(r => r.BodyRemoved());
}

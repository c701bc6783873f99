using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.Missions;

/// <summary>A death a kit reports: who died, who dealt the blow, and where.</summary>
/// <param name="Victim">The root object of what died (an NPC, a target, a creature).</param>
/// <param name="Attacker">The object that dealt the last blow, when known.</param>
/// <param name="ByPlayer">Whether the player dealt it (the player's own shots, knife and grenades).</param>
/// <param name="Point">Where the last blow landed.</param>
public readonly record struct KillReport(SceneObject Victim, SceneObject? Attacker, bool ByPlayer, Vector3 Point);

/// <summary>
/// What the kits report to the scene's mission. A mission implements the members it cares about (each has
/// an empty default) and registers with <see cref="MissionLink"/>; what a report means (coins, a game over,
/// a respawn offer) is the mission's decision, never the kit's.
/// </summary>
public interface IMission
{
    /// <summary>Something died: an NPC's ragdoll death, a sniper target, a creature.</summary>
    void Killed(in KillReport kill) { }

    /// <summary>A dead body was removed from the scene.</summary>
    void BodyRemoved(SceneObject body) { }

    /// <summary>The player pulled the trigger on an empty magazine.</summary>
    void EmptyMagazine() { }

    /// <summary>The player died (its input is already stopped).</summary>
    void PlayerDied(SceneObject player) { }

    /// <summary>The player was restored after a respawn.</summary>
    void PlayerRespawned(SceneObject player) { }
}

/// <summary>
/// Where the kits meet the game: the scene's mission registers itself when it is created and unregisters
/// when destroyed, and the kits report to whatever is registered. No kit names a scene, a saved key or a
/// game type. HUDs and sandboxes that only listen use the events.
/// </summary>
public static class MissionLink
{
    private static readonly List<IMission> Missions = [];

    static MissionLink() => StaticState.Register(Clear);

    /// <summary>Raised at every kill, after the missions heard it.</summary>
    public static event Action<KillReport>? KillReported;

    /// <summary>Raised at the moment the player dies, after the missions heard it.</summary>
    public static event Action<SceneObject>? PlayerDiedReported;

    /// <summary>Raised when the player was restored after a respawn.</summary>
    public static event Action<SceneObject>? PlayerRespawnedReported;

    /// <summary>Adds a mission. Adding twice keeps one entry.</summary>
    public static void Register(IMission mission)
    {
        ArgumentNullException.ThrowIfNull(mission);
        if (!Missions.Contains(mission)) Missions.Add(mission);
    }

    public static void Unregister(IMission mission) => Missions.Remove(mission);

    /// <summary>Forgets every mission and listener.</summary>
    public static void Clear()
    {
        Missions.Clear();
        KillReported = null;
        PlayerDiedReported = null;
        PlayerRespawnedReported = null;
    }

    public static void ReportKilled(in KillReport kill)
    {
        var report = kill;
        Each(m => m.Killed(report));
        KillReported?.Invoke(report);
    }

    public static void ReportBodyRemoved(SceneObject body) => Each(m => m.BodyRemoved(body));

    public static void ReportEmptyMagazine() => Each(static m => m.EmptyMagazine());

    public static void ReportPlayerDied(SceneObject player)
    {
        Each(m => m.PlayerDied(player));
        PlayerDiedReported?.Invoke(player);
    }

    public static void ReportPlayerRespawned(SceneObject player)
    {
        Each(m => m.PlayerRespawned(player));
        PlayerRespawnedReported?.Invoke(player);
    }

    /// <summary>Calls every live mission; missions on destroyed objects are dropped on the way.</summary>
    private static void Each(Action<IMission> call)
    {
        for (var i = 0; i < Missions.Count; i++)
        {
            var m = Missions[i];
            if (m is Component { IsDestroyed: true })
            {
                Missions.RemoveAt(i--);
                continue;
            }
            call(m);
        }
    }
}

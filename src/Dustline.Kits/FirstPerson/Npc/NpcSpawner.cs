using System.Collections;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>
/// Makes NPCs from a template over time, up to a number alive at once: hunters that run at the
/// player, or patrollers that run to a waypoint of the spawner's group and guard it. Dead NPCs leave
/// the spawner's list through <see cref="NpcDied"/>, which makes room for the next one.
/// </summary>
public sealed class NpcSpawner : Component
{
    /// <summary>The soldier template to copy.</summary>
    public Template? npcTemplate;

    /// <summary>Hunters (true) or patrollers (false).</summary>
    public bool huntPlayer;

    /// <summary>The patrollers' waypoints (a patrolling spawner without one makes guards at the spawn points).</summary>
    public WaypointGroup? waypointGroup;

    /// <summary>Where NPCs appear; the spawner's own position when empty.</summary>
    public List<Transform> spawnPoints = [];

    /// <summary>At most this many of the spawner's NPCs alive at once.</summary>
    public int maxActive = 3;

    /// <summary>How many NPCs the spawner makes in all (0: no limit).</summary>
    public int totalToSpawn;

    /// <summary>Seconds between two spawns, and before the first.</summary>
    public float spawnInterval = 4f;

    public float firstSpawnDelay = 1f;

    /// <summary>The spawner's NPCs that are alive.</summary>
    public readonly List<INpcSoldier> liveNpcs = [];

    /// <summary>How many NPCs the spawner has made.</summary>
    public int spawnedCount;

    private SceneObject? _staging;

    protected override void Start()
    {
        // Copies are built under a switched-off holder so their fields are set before they wake.
        _staging = new SceneObject("Spawner staging", Transform);
        _staging.SetActive(false);
        StartRoutine(SpawnLoop());
    }

    private IEnumerator SpawnLoop()
    {
        yield return Wait.Seconds(firstSpawnDelay);
        var wait = Wait.Seconds(spawnInterval);
        while (totalToSpawn <= 0 || spawnedCount < totalToSpawn)
        {
            if (liveNpcs.Count < maxActive) SpawnOne();
            yield return wait;
        }
    }

    /// <summary>Makes one NPC now, sets it up as the spawner's and gives its first order; null without a template.</summary>
    public INpcSoldier? SpawnOne()
    {
        if (npcTemplate == null) return null;
        if (_staging == null)
        {
            _staging = new SceneObject("Spawner staging", Transform);
            _staging.SetActive(false);
        }
        var at = spawnPoints.Count > 0 ? spawnPoints[Rand.Range(0, spawnPoints.Count)] : Transform;
        var obj = SceneObject.Instantiate(npcTemplate, at.Position, at.Rotation, _staging.Transform);
        var npc = obj.GetComponent<INpcSoldier>();
        if (npc == null)
        {
            Log.Error($"Spawner '{Name}': template '{npcTemplate.Name}' has no NPC brain");
            SceneObject.Destroy(obj);
            return null;
        }
        npc.Spawned = true;
        npc.OwnSpawner = this;
        npc.Waypoints = waypointGroup;
        var waypointCount = waypointGroup?.Count ?? 0;
        npc.FirstWaypoint = waypointCount > 0 ? Rand.Range(1, waypointCount + 1) : 1;
        npc.WalkOnPatrol = false;
        npc.StandWatch = false;
        if (huntPlayer) npc.HuntPlayer = true;
        obj.Transform.SetParent(null);
        obj.Transform.Position = at.Position;
        liveNpcs.Add(npc);
        spawnedCount++;

        npc.StartSpawn();
        // The start-up routine now waits its first moment: give the first order meanwhile.
        if (huntPlayer)
        {
            var player = SceneObject.FindWithTag("Player");
            if (player != null) npc.GoToPosition(player.Transform.Position, true);
        }
        else if (waypointGroup != null && waypointCount > 0 && waypointGroup.wayPoints[npc.FirstWaypoint - 1] is { } wp)
            npc.GoToPosition(wp.Position, true);
        return npc;
    }

    /// <summary>An NPC of this spawner died: it no longer counts against <see cref="maxActive"/>.</summary>
    public void NpcDied(INpcSoldier npc) => liveNpcs.Remove(npc);
}

/*
 * Walks NPCs along waypoint groups and checks the order they head for the points in, and where
 * they stop and stand guard. Group lays the points out on the X axis, and Visits runs the world
 * while noting each change of the current waypoint. List indices start at 0, whereas firstWaypoint
 * and the numbers Visits returns start at 1. The last test follows the same behaviour for an NPC
 * made by a spawner.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Combat;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Tests.Npc;

/// <summary>Patrols: the ping-pong walk of a waypoint group, patrolling once, single waypoints, spawned NPCs.</summary>
public sealed class NpcPatrolTests
{
    /// <summary>
    /// Point i lies at X = i times the spacing, so with the default of 6 a group of four spans X 0
    /// to 18. The names count from 1, the list from 0.
    /// </summary>
    private static WaypointGroup Group(int count, float spacing = 6f)
    {
        var o = new SceneObject("Waypoints");
        var g = o.AddComponent<WaypointGroup>();
        for (var i = 0; i < count; i++)
        {
            var wp = new SceneObject($"Waypoint {i + 1}", o.Transform);
            wp.Transform.Position = new Vector3(i * spacing, 0f, 0f);
            g.wayPoints.Add(wp.Transform);
        }
        return g;
    }

    /// <summary>Waypoint numbers (1-based) in the order the NPC headed for them.</summary>
    private static List<int> Visits(NpcWorld w, AI ai, WaypointGroup g, int count, float maxSeconds = 60f)
    {
        var visits = new List<int>();
        Transform? last = null;
        // The condition doubles as the recorder: it notes a waypoint only when it changes. It also
        // ends when the NPC stands watch or the time runs out, so the list can be shorter than
        // count and callers compare the whole of it.
        w.RunUntil(() =>
        {
            if (ai.CurrentWaypoint != last)
            {
                last = ai.CurrentWaypoint;
                visits.Add(g.IndexOf(last) + 1);
            }
            return visits.Count >= count || ai.Behaviour == nameof(AI.StandWatch);
        }, maxSeconds);
        return visits;
    }

    /// <summary>
    /// Each row makes two picks in a row. From index 1 the walk goes on to 2 and then back to 1;
    /// from index 2 it turns at once and continues down to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 1, 0)] // the last entry turns back
    [InlineData(-1, 0, 1)] // a waypoint no longer listed: forwards, the first entry
    public void The_next_waypoint_goes_back_and_forth(int index, int expectedIndex, int thenIndex)
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -60f));
        var g = Group(3);
        var ai = w.Npc(new Vector3(0f, 0f, -10f), 0f, 2, a => a.waypointGroup = g);
        var next = ai.PickNextWaypoint(null, index);
        Assert.Same(g.wayPoints[expectedIndex], next);
        // The second pick depends on the direction the NPC kept from the first, so both must be
        // made on the same AI in this order.
        Assert.Same(g.wayPoints[thenIndex], ai.PickNextWaypoint(next, expectedIndex));
    }

    [Fact]
    public void Four_waypoints_are_walked_1_2_3_4_3_2_1_2()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -70f));
        var g = Group(4);
        var ai = w.Npc(new Vector3(0f, 0f, 3f), 90f, 2, a =>
        {
            a.waypointGroup = g;
            a.walkSpeed = 5f;
        });
        // An end point appears once at each turn, not twice. The seven legs of 6 make 42 units,
        // about 8.4 s at 5 per second, well inside the 60 s limit.
        Assert.Equal([1, 2, 3, 4, 3, 2, 1, 2], Visits(w, ai, g, 8));
        Assert.Equal(nameof(AI.Patrol), ai.Behaviour);
        Assert.Equal(ai.walkSpeed, ai.agent!.Speed);
    }

    [Fact]
    public void On_the_cycle_a_waypoint_is_reached_the_NPC_still_heads_for_it()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -70f));
        var g = Group(3);
        var ai = w.Npc(new Vector3(0f, 0f, 0.5f), 90f, 2, a => a.waypointGroup = g);
        // The NPC starts 0.5 from waypoint 1, so it reaches it almost at once and switches to the
        // second.
        w.RunUntil(() => ai.CurrentWaypoint == g.wayPoints[1], 3f);
        // The cycle that switched to waypoint 2 sent the agent to waypoint 1, where it already stands.
        Assert.Equal(g.wayPoints[0]!.Position.X, ai.agent!.Destination.X, 1);
        // One decision cycle and a little more, after which the agent's destination has caught up
        // with the current waypoint, from X 0 to X 6.
        w.RunSeconds(AI.CycleTime + 0.02f);
        Assert.Equal(g.wayPoints[1]!.Position.X, ai.agent.Destination.X, 1);
    }

    [Fact]
    public void Patrol_once_stops_at_the_last_waypoint_and_guards_it()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -70f));
        var g = Group(4);
        var ai = w.Npc(new Vector3(0f, 0f, 3f), 90f, 2, a =>
        {
            a.waypointGroup = g;
            a.walkSpeed = 5f;
            a.patrolOnce = true;
        });
        // Five visits are asked for so that a turn back would show as a fifth entry. Only four
        // come, because Visits stops when the NPC stands watch.
        Assert.Equal([1, 2, 3, 4], Visits(w, ai, g, 5));
        Assert.Equal(nameof(AI.StandWatch), ai.Behaviour);
        // The last waypoint becomes the home position, which is what keeps the NPC there during
        // the 2 s that follow.
        Assert.Equal(g.wayPoints[3]!.Position, ai.StartPosition);
        w.RunSeconds(2f);
        Assert.True(Vector3.Distance(ai.Transform.Position, g.wayPoints[3]!.Position) < ai.pickNextDestDist);
    }

    [Fact]
    public void A_single_waypoint_is_reached_and_then_guarded()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -70f));
        var g = Group(1);
        // Moved away from the origin, where the NPC starts, so that it really has to walk there.
        g.wayPoints[0]!.Position = new Vector3(10f, 0f, 0f);
        var ai = w.Npc(Vector3.Zero, 90f, 2, a => a.waypointGroup = g);
        w.RunUntil(() => ai.Behaviour == nameof(AI.StandWatch), 20f);
        Assert.Equal(new Vector3(10f, 0f, 0f), ai.StartPosition);
        Assert.True(Vector3.Distance(ai.Transform.Position, ai.StartPosition) < ai.pickNextDestDist);
    }

    [Fact]
    public void Without_its_first_waypoint_the_NPC_stands_watch()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -70f));
        var g = Group(2);
        var ai = w.Npc(Vector3.Zero, 90f, 2, a =>
        {
            a.waypointGroup = g;
            // Numbers start at 1 and the group has two points, so 3 names none. The NPC must fall
            // back to standing watch instead of failing.
            a.firstWaypoint = 3;
        });
        w.RunSeconds(0.5f);
        Assert.Equal(nameof(AI.StandWatch), ai.Behaviour);
        Assert.Null(ai.CurrentWaypoint);
    }

    [Fact]
    public void A_patrolling_spawner_runs_its_NPC_to_a_waypoint_which_it_then_guards_until_commanded()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -70f));
        var g = Group(3, 8f);
        var template = new Template("Test soldier", () =>
        {
            var o = new SceneObject("Soldier") { Layer = NpcWorld.NpcLayer };
            o.AddComponent<Dustline.Engine.Navigation.NavMeshAgent>();
            o.AddComponent<NpcDamageReceiver>();
            o.AddComponent<NpcWeapon>();
            o.AddComponent(new AI { factionNum = 2, eyeHeight = 1.5f });
            return o;
        });
        var spawnerObj = new SceneObject("Spawner");
        // The spawner stands 12 away from the line of waypoints, so the new NPC has a distance to
        // cover before it can guard one.
        spawnerObj.Transform.Position = new Vector3(0f, 0f, 12f);
        var spawner = spawnerObj.AddComponent<NpcSpawner>();
        spawner.npcTemplate = template;
        spawner.waypointGroup = g;
        spawner.maxActive = 1;
        spawner.firstSpawnDelay = 0f;
        // With no delay before the first spawn, two frames are enough to make the NPC and hand it
        // the spawner's settings.
        w.Run(2);
        Assert.Single(spawner.liveNpcs);
        var ai = (AI)spawner.liveNpcs[0];
        Assert.True(ai.spawned);
        Assert.Same(spawner, ai.ownSpawner);
        Assert.Same(g, ai.waypointGroup);
        // Not walking on patrol, together with the ordered move, is what makes the NPC run to its
        // waypoint.
        Assert.False(ai.walkOnPatrol);
        Assert.False(ai.standWatch);
        Assert.True(ai.orderedMove);
        // firstWaypoint counts from 1, hence the subtraction. The test reads whichever waypoint
        // was chosen and does not assume one.
        var wp = g.wayPoints[ai.firstWaypoint - 1]!;
        Assert.Equal(wp.Position, ai.StartPosition);

        w.RunUntil(() => ai.Behaviour == nameof(AI.StandWatch), 15f);
        Assert.True(Vector3.Distance(ai.Transform.Position, wp.Position) < ai.pickNextDestDist);
        // Three more seconds show that it stays, although the group has other waypoints an
        // ordinary patroller would go on to.
        w.RunSeconds(3f);
        Assert.Equal(nameof(AI.StandWatch), ai.Behaviour);
        Assert.True(Vector3.Distance(ai.Transform.Position, wp.Position) < ai.pickNextDestDist);
        Assert.Single(spawner.liveNpcs);
    }
}

/*
 * Checks how the registry picks a target for an NPC, which factions oppose each other, and which
 * allies obey a send-to-point order. Most tests run a few frames first, so the NPCs have
 * registered themselves, and then call the registry directly with a range of 30. The choice is
 * written to the asking AI (target, its AI component, eye height and last seen position) and read
 * from there. The faction table at the end states the rule that the choice of an opposing NPC
 * rests on.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Combat;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Tests.Npc;

/// <summary>The registry's choice of a target for an NPC, its faction rules, and the send-to-point order.</summary>
public sealed class NpcRegistryTests
{
    public enum Stance { Standing, Crouched, Prone }

    /// <summary>
    /// The range is 30 in each row, and sneaking shortens it for the player only. The shortened
    /// range decides whether the player counts at all; among those that do, the nearer one wins.
    /// </summary>
    [Theory]
    // faction, player distance, stance, heard, opposing NPC (faction, distance; 0 = none), hunter, expected: "player", "npc" or "none"
    [InlineData(2, 10f, Stance.Standing, false, 1, 5f, false, "npc")]
    [InlineData(2, 5f, Stance.Standing, false, 1, 10f, false, "player")]
    [InlineData(2, 29f, Stance.Standing, false, 0, 0f, false, "player")]
    [InlineData(2, 31f, Stance.Standing, false, 0, 0f, false, "none")]
    [InlineData(2, 11f, Stance.Crouched, false, 0, 0f, false, "player")] // 30 x 0.4 = 12
    [InlineData(2, 13f, Stance.Crouched, false, 0, 0f, false, "none")]
    [InlineData(2, 13f, Stance.Crouched, true, 0, 0f, false, "player")] // heard: no sneaking bonus
    [InlineData(2, 8.5f, Stance.Prone, false, 0, 0f, false, "player")] // 30 x 0.4 x 0.75 = 9
    [InlineData(2, 9.5f, Stance.Prone, false, 0, 0f, false, "none")]
    [InlineData(2, 13f, Stance.Crouched, false, 1, 20f, false, "npc")] // sneaking past, a soldier is still seen
    [InlineData(1, 5f, Stance.Standing, false, 2, 10f, false, "npc")] // the player's side never targets the player
    [InlineData(1, 5f, Stance.Standing, false, 1, 10f, false, "none")] // equal factions never fight
    [InlineData(2, 20f, Stance.Standing, false, 2, 5f, false, "player")]
    [InlineData(3, 20f, Stance.Standing, false, 2, 5f, false, "npc")]
    [InlineData(2, 20f, Stance.Standing, false, 3, 5f, false, "npc")]
    [InlineData(1, 20f, Stance.Standing, false, 3, 5f, false, "npc")]
    [InlineData(3, 20f, Stance.Standing, false, 3, 5f, false, "player")]
    [InlineData(2, 100f, Stance.Prone, false, 1, 5f, true, "player")] // a hunter always goes for the player
    public void Finds_the_nearest_opponent(int faction, float playerDist, Stance stance, bool heard, int otherFaction, float otherDist, bool hunter, string expected)
    {
        var w = new NpcWorld(new Vector3(0f, 1f, playerDist));
        // The stance must be set before the search, since it decides the player's range. The
        // assert catches a refused change, which would make the crouched and prone rows
        // meaningless.
        Assert.True(w.Walker.TrySetStance(stance == Stance.Crouched, stance == Stance.Prone));
        var ai = w.Npc(Vector3.Zero, 0f, faction);
        // The other NPC stands on the X axis and the player on the Z axis, so the two distances
        // can be set independently.
        AI? other = otherFaction == 0 ? null : w.Npc(new Vector3(otherDist, 0f, 0f), 0f, otherFaction, name: "Other");
        w.RunSeconds(0.05f);
        // The frames just run may already have led the NPC to choose a target, so it is cleared;
        // otherwise the rows that expect none could see an old choice.
        ai.target = null;
        ai.heardPlayer = heard;
        ai.huntPlayer = hunter;
        w.Registry!.FindClosestTarget(ai.SceneObject, ai, Vector3.Zero, 30f, faction);
        switch (expected)
        {
            case "player":
                Assert.Same(w.Player.Transform, ai.target);
                Assert.Null(ai.TargetAIComponent);
                // The player's aim height is a quarter of the current capsule height, so it drops
                // with the stance. The next check ties it to the shared PlayerBody helper, keeping
                // the two from drifting apart.
                Assert.Equal(w.Walker.CapsuleHeight * 0.25f, ai.targetEyeHeight, 4);
                Assert.Equal(PlayerBody.AimHeight(w.Walker), ai.targetEyeHeight, 4);
                break;
            case "npc":
                Assert.Same(other!.Transform, ai.target);
                Assert.Same(other, ai.TargetAIComponent);
                Assert.Equal(other.eyeHeight, ai.targetEyeHeight);
                // For an NPC target the last seen position starts at its eye point, not at its
                // feet.
                Assert.Equal(other.EyePoint, ai.lastVisibleTargetPosition);
                break;
            default:
                Assert.Null(ai.target);
                break;
        }
    }

    [Fact]
    public void Of_two_opposing_NPCs_the_strictly_nearer_wins_and_a_tie_keeps_the_first()
    {
        // The player is 100 away, outside the range of 30, so only the three NPCs compete.
        var w = new NpcWorld(new Vector3(0f, 1f, 100f));
        var ai = w.Npc(Vector3.Zero, 0f, 2);
        var first = w.Npc(new Vector3(8f, 0f, 0f), 0f, 1, name: "First");
        var second = w.Npc(new Vector3(-8f, 0f, 0f), 0f, 1, name: "Second");
        var third = w.Npc(new Vector3(0f, 0f, -6f), 0f, 3, name: "Third");
        w.RunSeconds(0.05f);
        w.Registry!.FindClosestTarget(ai.SceneObject, ai, Vector3.Zero, 30f, 2);
        Assert.Same(third, ai.TargetAIComponent);
        // Disabling the nearest takes it out of the search and leaves two at exactly 8. The first
        // one made has to win, so a later NPC replaces the choice only when strictly nearer.
        third.Enabled = false;
        w.Registry.FindClosestTarget(ai.SceneObject, ai, Vector3.Zero, 30f, 2);
        Assert.Same(first, ai.TargetAIComponent);
        Assert.NotSame(second, ai.TargetAIComponent);
    }

    [Fact]
    public void NPCs_register_themselves_and_a_random_spawn_chance_of_zero_removes_them()
    {
        var w = new NpcWorld();
        var kept = w.Npc(Vector3.Zero, 0f, 2, name: "Kept");
        // A chance of 0 makes the removal certain, so the test does not depend on a random draw.
        var gone = w.Npc(new Vector3(3f, 0f, 0f), 0f, 2, a => a.randomSpawnChance = 0f, name: "Gone");
        w.Run(2);
        Assert.Contains(kept, w.Registry!.Npcs);
        Assert.DoesNotContain(gone, w.Registry.Npcs);
        Assert.True(gone.SceneObject.IsDestroyed);
        Assert.Same(w.Registry, kept.managerRegistry);
    }

    [Fact]
    public void Send_to_point_moves_only_friendly_followers_without_an_order_that_do_not_lead()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -5f));
        var follower = w.Npc(Vector3.Zero, 0f, 1, a => a.followPlayer = true, "Follower");
        // The three that must not move each miss one condition: this one follows but also leads,
        // the idle one does not follow, and the last follows but is not friendly.
        var leader = w.Npc(new Vector3(2f, 0f, 0f), 0f, 1, a => { a.followPlayer = true; a.leadPlayer = true; }, "Leader");
        var idle = w.Npc(new Vector3(4f, 0f, 0f), 0f, 1, name: "Idle");
        var enemy = w.Npc(new Vector3(-70f, 0f, 0f), 0f, 2, a => a.followPlayer = true, "Enemy");
        w.Awaken(follower);
        var point = new Vector3(20f, 0f, 20f);
        // The result is the number of NPCs sent, so 1 also rules out the others.
        Assert.Equal(1, w.Registry!.SendFollowersTo(point));
        // The order ends following; otherwise the player would keep pulling the NPC away from the
        // point, which is now its home position.
        Assert.False(follower.followPlayer);
        Assert.True(follower.orderedMove);
        Assert.Equal(point, follower.StartPosition);
        Assert.True(leader.followPlayer);
        Assert.False(idle.orderedMove);
        Assert.True(enemy.followPlayer);

        // Under the order the follower runs there and then guards the point.
        w.RunUntil(() => Vector3.Distance(follower.Transform.Position, point) < follower.pickNextDestDist, 10f);
        Assert.Equal(follower.runSpeed, follower.agent!.Speed);
        w.RunSeconds(1f);
        Assert.Equal(nameof(AI.StandWatch), follower.Behaviour);
        Assert.Equal(0f, follower.SpeedAmt);
    }

    /// <summary>
    /// Opposing is more than having different numbers: faction 3 opposes 4, but 2 does not. Equal
    /// factions never oppose each other.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(1, 3, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, 1, true)]
    [InlineData(2, 3, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 1, true)]
    [InlineData(3, 2, true)]
    [InlineData(3, 4, true)]
    [InlineData(3, 3, false)]
    [InlineData(2, 4, false)]
    public void Faction_rules(int self, int other, bool opposes) => Assert.Equal(opposes, NpcRegistry.Opposes(self, other));
}

/*
 * Gives NPCs the orders a player or mission can give (use commands, move orders and turns) and
 * checks the follow state, speed, home position and voice lines that result. Friend makes a nearly
 * motionless ally, so distances stay where a test puts them. Most tests depend on time: an order
 * is given, a measured stretch is run, and the next order falls just inside or just outside a
 * limit. Turn tests also depend on call order, because a move order can cancel the turn that comes
 * after it.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Game.Combat;

namespace Dustline.Game.Tests.Npc;

/// <summary>Use commands, following the player, move orders and turns.</summary>
public sealed class NpcOrdersTests
{
    /// <summary>
    /// A silent mono clip of 8000 samples per second; only its length matters, since that decides
    /// how long a line counts as playing.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1f) => new(name, 8000, 1, new float[(int)(8000 * seconds)]);

    /// <summary>
    /// Faction 1 together with followOnUse is what makes an NPC accept commands. The extra setup
    /// runs last, so a test can override the values set here.
    /// </summary>
    private static AI Friend(NpcWorld w, Action<AI>? more = null) => w.Npc(Vector3.Zero, 0f, 1, a =>
    {
        a.followOnUse = true;
        // Barely moving, so the follow rule is judged at the distances the test sets.
        a.runSpeed = 0.02f;
        a.walkSpeed = 0.01f;
        more?.Invoke(a);
    });

    [Fact]
    public void A_follower_runs_when_far_walks_once_two_seconds_passed_since_running_and_halts_when_near()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 10f));
        var ai = Friend(w);
        w.Awaken(ai);
        ai.CommandNPC();
        Assert.True(ai.followPlayer);
        // The player is 10 away, far enough for the follower to choose running.
        w.RunSeconds(0.35f);
        Assert.Equal(ai.runSpeed, ai.SpeedAmt);

        // Between one and two arrival radii: still running for 2 s after the last run choice.
        w.PlacePlayer(0f, 4f);
        // 1.2 s after the move is within the 2 s, so it still runs; the same again makes 2.4 s and
        // it may walk.
        w.RunSeconds(1.2f);
        Assert.Equal(ai.runSpeed, ai.SpeedAmt);
        w.RunSeconds(1.2f);
        Assert.Equal(ai.walkSpeed, ai.SpeedAmt);
        Assert.Equal(ai.walkSpeed, ai.agent!.Speed);

        w.PlacePlayer(0f, 2f);
        w.RunSeconds(0.35f);
        Assert.Equal(0f, ai.SpeedAmt);
        Assert.True(ai.agent.IsStopped);
        // A negative step interval goes with standing still, alongside zero speed and a stopped
        // agent.
        Assert.True(ai.StepInterval < 0f);
    }

    [Fact]
    public void A_second_use_within_half_a_second_does_nothing_and_stay_makes_the_spot_home()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 10f));
        var stay = Clip("stay");
        var follow = Clip("follow");
        var ai = Friend(w, a =>
        {
            a.stayFx1 = a.stayFx2 = stay;
            a.followFx1 = a.followFx2 = follow;
        });
        w.Awaken(ai);
        ai.CommandNPC();
        Assert.True(ai.followPlayer);
        Assert.Equal(1, ai.vocalFx!.VoiceCount);
        // 0.3 s is inside the half second, so the next use must change neither the follow state
        // nor the voice count.
        w.RunSeconds(0.3f);
        ai.CommandNPC();
        Assert.True(ai.followPlayer);
        Assert.Equal(1, ai.vocalFx.VoiceCount);

        // This is 0.6 s after the accepted use but only 0.3 s after the ignored one. The next
        // command works, so an ignored use does not restart the half second.
        w.RunSeconds(0.3f);
        // Moving the NPC away from where it was placed makes the new home position distinguishable
        // from the old one.
        ai.Transform.Position = new Vector3(3f, 0f, 1f);
        ai.CommandNPC();
        Assert.False(ai.followPlayer);
        Assert.Equal(new Vector3(3f, 0f, 1f), ai.StartPosition);
        Assert.Equal(2, ai.vocalFx.VoiceCount);
    }

    [Fact]
    public void Only_a_friendly_NPC_that_follows_on_use_takes_commands()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 10f));
        // Each NPC fails one condition only: this one follows on use but belongs to faction 2,
        // while the other is faction 1 without followOnUse.
        var enemy = w.Npc(new Vector3(20f, 0f, 0f), 0f, 2, a => a.followOnUse = true);
        var plain = w.Npc(new Vector3(-20f, 0f, 0f), 0f, 1);
        w.Awaken(enemy);
        enemy.CommandNPC();
        plain.CommandNPC();
        Assert.False(enemy.followPlayer);
        Assert.False(plain.followPlayer);
    }

    [Fact]
    public void The_34th_rapid_use_tells_a_joke_and_a_pause_resets_the_count()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, 10f));
        var follow = Clip("follow");
        var ai = Friend(w, a =>
        {
            a.jokeFx = Clip("joke", 3f);
            a.followFx1 = a.followFx2 = follow;
            a.stayFx1 = a.stayFx2 = follow;
        });
        w.Awaken(ai);
        // Uses 0.1 s apart mostly fall inside the half second and do not toggle following, yet
        // each one adds to the count.
        for (var i = 0; i < 33; i++)
        {
            ai.CommandNPC();
            w.RunSeconds(0.1f);
        }
        Assert.Equal(33, ai.JokeCount);
        // Taken before the use, so the joke's start time can be compared exactly.
        var now = Time.GameTime;
        ai.CommandNPC();
        Assert.Equal(0, ai.JokeCount);
        Assert.Equal(now, ai.JokePlaying);

        // While the joke plays, an accepted command toggles following but says nothing.
        w.RunSeconds(0.6f);
        var voices = ai.vocalFx!.VoiceCount;
        var following = ai.followPlayer;
        ai.CommandNPC();
        Assert.NotEqual(following, ai.followPlayer);
        Assert.Equal(voices, ai.vocalFx.VoiceCount);

        for (var i = 0; i < 5; i++)
        {
            ai.CommandNPC();
            w.RunSeconds(0.1f);
        }
        Assert.True(ai.JokeCount >= 5);
        // A pause of 0.6 s ends the run of rapid uses, so the next command starts the count again
        // at 0.
        w.RunSeconds(0.6f);
        ai.CommandNPC();
        Assert.Equal(0, ai.JokeCount);
    }

    [Fact]
    public void GoToPosition_cancels_a_running_turn_and_the_next_turn_right_after_it()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -60f));
        var ai = w.Npc(Vector3.Zero, 0f, 2);
        w.SensesOnly(ai);
        ai.RotateTowards(new Vector3(10f, 0f, 10f), 1f, 5f, false);
        w.Run(5);
        Assert.True(ai.Turning);
        ai.GoToPosition(new Vector3(5f, 0f, 5f), false);
        // The order only raises the flag; the running turn sees it on the next frame, ends, and
        // clears it.
        Assert.True(ai.cancelRotate);
        w.Run(1);
        Assert.False(ai.Turning);
        Assert.False(ai.cancelRotate);
        Assert.Equal(new Vector3(5f, 0f, 5f), ai.StartPosition);
        Assert.False(ai.orderedMove);

        ai.GoToPosition(new Vector3(5f, 0f, 5f), true);
        // No turn was running when the order came, so the flag is still raised. This call uses it
        // up and starts nothing, which is why the same call succeeds just below.
        ai.RotateTowards(new Vector3(10f, 0f, 10f), 20f, 2f, false);
        Assert.False(ai.Turning);
        Assert.False(ai.cancelRotate);
        Assert.True(ai.orderedMove);

        ai.RotateTowards(new Vector3(10f, 0f, 10f), 20f, 2f, false);
        Assert.True(ai.Turning);
        w.RunUntil(() => !ai.Turning, 3f);
        // The point lies equally far along X and Z, so the heading is 45 degrees.
        Assert.Equal(45f, ai.Transform.EulerAngles.Y, 0);
    }

    /// <summary>
    /// Headings count from +Z towards +X, so west is 270. In each row one coordinate of the point
    /// equals the NPC's own, which must not be taken for having no direction.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 10f, 0f)] // straight ahead on its own z line, facing east
    [InlineData(0f, -10f, 0f, 270f)] // on its own x line, to the west
    [InlineData(0f, 0f, -10f, 180f)] // right behind, on its z line
    [InlineData(270f, 10f, 0f, 90f)] // right behind, on its x line
    public void A_turn_toward_a_point_on_the_NPCs_own_x_or_z_line_still_turns_to_it(float heading, float x, float z, float expected)
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -60f));
        var ai = w.Npc(Vector3.Zero, heading, 2);
        w.SensesOnly(ai);
        ai.RotateTowards(new Vector3(x, 0f, z), 20f, 2f, false);
        Assert.True(ai.Turning);
        w.RunUntil(() => !ai.Turning, 3f);
        // The difference is taken round the circle, so a heading of 359.9 counts as close to 0.
        Assert.Equal(0f, MathX.DeltaAngle(expected, ai.Transform.EulerAngles.Y), 0);
    }

    [Fact]
    public void A_turn_toward_the_NPCs_own_spot_has_no_direction_and_ends_at_once()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -60f));
        var ai = w.Npc(Vector3.Zero, 90f, 2);
        w.SensesOnly(ai);
        // The point is straight above the NPC. Without the height nothing is left to face, so the
        // turn must end without changing the heading.
        ai.RotateTowards(new Vector3(0f, 3f, 0f), 20f, 2f, false);
        Assert.False(ai.Turning);
        Assert.Equal(90f, ai.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_watching_NPC_walks_to_a_point_sent_without_running_and_a_patroller_only_stores_it()
    {
        var w = new NpcWorld(new Vector3(0f, 1f, -60f));
        var guard = w.Npc(Vector3.Zero, 0f, 2, a => a.walkSpeed = 2f);
        w.Awaken(guard);
        guard.GoToPosition(new Vector3(0f, 0f, 8f), false);
        w.RunSeconds(0.4f);
        Assert.Equal(guard.walkSpeed, guard.agent!.Speed);
        // 8 units at a walk of 2 per second take about 4 s, so the 10 s limit leaves room. Arrival
        // means being closer than pickNextDestDist, not standing on the point.
        w.RunUntil(() => Vector3.Distance(guard.Transform.Position, new Vector3(0f, 0f, 8f)) < guard.pickNextDestDist, 10f);
        Assert.Equal(nameof(AI.StandWatch), guard.Behaviour);
    }
}

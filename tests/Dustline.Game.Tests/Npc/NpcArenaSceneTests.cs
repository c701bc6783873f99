/*
 * Plays the NPC arena headless from loading to its scripted events, mostly by injecting keys and
 * buttons and by teleporting the player. The constructor loads the scene with a fixed seed and
 * finds the player, and each test then runs the host and watches the NPCs' public state. Many
 * tests first run a second or so, so that the NPCs have taken up their behaviour before it is
 * judged. RunUntil waits for a condition within a limit, so the tests do not depend on the exact
 * moment it comes true.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Game.Combat;
using Dustline.Game.Scenes;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Tests.Npc;

/// <summary>The NPC arena played headless through the player's own keys and buttons.</summary>
public sealed class NpcArenaSceneTests : IDisposable
{
    private readonly HeadlessHost _host;

    public NpcArenaSceneTests()
    {
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { Seed = 11 });
        Assert.True(_host.LoadScene(NpcArenaScene.SceneName));
        Player = SceneObject.FindWithTag("Player")!.GetComponent<PlayerController>()!;
    }

    public void Dispose() => _host.Dispose();

    private PlayerController Player { get; }

    private static AI Npc(string name) => SceneObject.Find(name)!.GetComponent<AI>()!;

    /// <summary>
    /// The key is held for one frame and released for another, so the game sees both changes and
    /// the same key can be pressed again later.
    /// </summary>
    private void Press(Key key)
    {
        Input.InjectKey(key, true);
        _host.Frame();
        Input.InjectKey(key, false);
        _host.Frame();
    }

    /// <summary>
    /// Finds the line by a phrase that does not depend on the bound keys, and gives null when no
    /// shown text contains it.
    /// </summary>
    private static string? HintLine() => Dustline.Engine.Ui.Gui.Shown.Select(t => t.Text).FirstOrDefault(t => t.Contains("tell a squad mate", StringComparison.Ordinal));

    [Fact]
    public void The_hint_line_names_the_controls_as_bound_for_the_device_used_last()
    {
        // The new binding goes into the application's settings, which other tests share, so they
        // are reset even when a check fails.
        try
        {
            _host.Frame(2);
            Assert.Equal("F  tell a squad mate to follow / stay      Z  send the followers where you aim", HintLine());
            Dustline.Game.Shell.KeyBindings.Bind("order", 0, "B");
            _host.Frame();
            Assert.Equal("F  tell a squad mate to follow / stay      B  send the followers where you aim", HintLine());
            // Pressing any control is enough to change the device; the button is released again
            // before the line is read.
            Input.InjectGamepadButton(GamepadButton.DpadUp, true);
            _host.Frame();
            Input.InjectGamepadButton(GamepadButton.DpadUp, false);
            _host.Frame();
            Assert.Equal("Y  tell a squad mate to follow / stay      Back  send the followers where you aim", HintLine());
            // W is neither of the keys in the hint, which shows that using the keyboard at all
            // brings its names back.
            Press(Key.W);
            Assert.StartsWith("F  tell", HintLine(), StringComparison.Ordinal);
        }
        finally
        {
            Engine.App.Settings.ResetToDefaults();
        }
    }

    [Fact]
    public void The_arena_holds_three_factions_guards_patrols_a_squad_and_a_hunter_spawner()
    {
        // The behaviours and the registry are read only after the NPCs have had time to start.
        _host.RunSeconds(1.5f);
        var registry = SceneObject.Find(NpcRegistry.ManagerName)!.GetComponent<NpcRegistry>()!;
        var factions = registry.Npcs.Select(n => n.FactionNum).Distinct().Order().ToArray();
        Assert.Equal([1, 2, 3], factions);
        Assert.Equal(nameof(AI.Patrol), Npc("Patrol west").Behaviour);
        Assert.Equal(nameof(AI.StandWatch), Npc("Guard 1").Behaviour);
        var spawner = SceneObject.Find("Hunter spawner")!.GetComponent<NpcSpawner>()!;
        Assert.True(spawner.huntPlayer);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_player_behind_a_calm_guard_goes_unseen_until_it_fires_and_is_then_chased_and_shot_at()
    {
        var guard = Npc("Guard 1");
        _host.RunSeconds(1.5f);
        // 7 m behind the guard, which faces north; the player faces south, away from it.
        var behind = guard.Transform.Position + new Vector3(0.5f, 1.05f, -7f);
        Player.Teleport(behind, MathX.Euler(0f, 180f, 0f));
        _host.RunSeconds(3f);
        Assert.Equal(nameof(AI.StandWatch), guard.Behaviour);
        Assert.False(guard.targetVisible);
        Assert.True(guard.playerIsBehind);
        // Taken before the shot, so that any later loss can be seen against it.
        var health = Player.hitPoints;

        // One unsilenced shot into the empty south.
        Input.InjectMouseButton(MouseButton.Left, true);
        _host.Frame(2);
        Input.InjectMouseButton(MouseButton.Left, false);
        // The waits follow the chain of events in order: the guard hears the shot, attacks, fires
        // and at last hits. A failure therefore shows which link broke.
        Assert.True(_host.RunUntil(() => guard.heardPlayer, 60));
        Assert.True(_host.RunUntil(() => guard.Behaviour == nameof(AI.AttackTarget), 60));
        Assert.True(_host.RunUntil(() => guard.npcWeapon!.shotsFired > 0, 600));
        Assert.True(_host.RunUntil(() => Player.hitPoints < health, 600));
    }

    [Fact]
    public void A_used_squad_mate_follows_the_player_and_runs_where_the_player_points()
    {
        _host.RunSeconds(1.5f);
        var mate = Npc("Squad 3");
        // In front of the squad mate, looking at it and a little down (the mouse look's pitch is
        // positive upward).
        Player.Teleport(mate.Transform.Position + new Vector3(0f, 1.05f, 1.8f), MathX.Euler(0f, 180f, 0f));
        Player.mouseLook!.pitch = -15f;
        _host.RunSeconds(1f);
        Press(Key.F);
        Assert.True(mate.followPlayer);

        // The player walks off east; the squad mate comes along.
        Player.Teleport(new Vector3(20f, 1.05f, -40f), MathX.Euler(0f, 90f, 0f));
        Assert.True(_host.RunUntil(() => Vector3.Distance(mate.Transform.Position, Player.Transform.Position) < 4f, 900));

        // Pointing at the ground ahead and pressing the order key sends it there.
        Player.mouseLook.pitch = -25f;
        _host.RunSeconds(0.5f);
        Press(Key.Z);
        Assert.False(mate.followPlayer);
        Assert.True(mate.orderedMove);
        // An ordered move stores its destination in StartPosition. The player faces east, so the
        // point must have a larger X than the player.
        var point = mate.StartPosition;
        Assert.True(point.X > Player.Transform.Position.X + 1f);
        // The squad mate counts as arrived within its own pickNextDestDist, so the test does not
        // ask for the exact point.
        Assert.True(_host.RunUntil(() => Vector3.Distance(mate.Transform.Position, point) < mate.pickNextDestDist, 600));
    }

    [Fact]
    public void After_a_minute_hunters_come_running_at_the_player()
    {
        // Keeps the player alive through the long wait, since a death would bring a respawn and
        // spoil the distances measured later.
        Player.invulnerable = true;
        var spawner = SceneObject.Find("Hunter spawner")!.GetComponent<NpcSpawner>()!;
        // Stops one second short of the delay to show that nothing comes early, then allows some
        // time past it for the first hunter.
        _host.RunSeconds(NpcArenaScene.HunterDelay - 1f);
        Assert.Equal(0, spawner.spawnedCount);
        Assert.True(_host.RunUntil(() => spawner.spawnedCount > 0, 180));
        var hunter = (AI)spawner.liveNpcs[0];
        Assert.True(hunter.huntPlayer);
        // Measured as soon as the hunter appears; in the next 3 s it must come at least 5 m
        // nearer.
        var start = Vector3.Distance(hunter.Transform.Position, Player.Transform.Position);
        _host.RunSeconds(3f);
        Assert.Equal(nameof(AI.AttackTarget), hunter.Behaviour);
        Assert.Same(Player.Transform, hunter.target);
        Assert.True(Vector3.Distance(hunter.Transform.Position, Player.Transform.Position) < start - 5f);
    }

    [Fact]
    public void Walking_through_the_east_gap_calls_the_gate_guard_over()
    {
        _host.RunSeconds(1.5f);
        var guard = Npc("Guard 4");
        var goal = SceneObject.Find("East gap goal")!.Transform.Position;
        Assert.False(guard.orderedMove);
        // The player is first placed south of the gap for a few frames and then moved 4 m north,
        // which stands in for walking through it.
        Player.Teleport(new Vector3(16f, 1.05f, -24f), MathX.Euler(0f, 0f, 0f));
        _host.Frame(5);
        Player.Teleport(new Vector3(16f, 1.05f, -20f), MathX.Euler(0f, 0f, 0f));
        Assert.True(_host.RunUntil(() => guard.orderedMove, 30));
        // The guard's StartPosition must become the goal itself, so the order is known to lead
        // there and not merely somewhere else.
        Assert.Equal(goal, guard.StartPosition);
    }

    [Fact]
    public void A_player_killed_in_the_arena_is_back_at_the_start_with_full_health()
    {
        _host.RunSeconds(1f);
        var start = Player.Transform.Position;
        // This is about 14 m from the start, so a player found within 0.5 m of it afterwards must
        // have been moved back.
        Player.Teleport(start + new Vector3(8f, 0f, 12f), Quaternion.Identity);
        _host.Frame();
        Player.ApplyDamage(500f);
        Assert.True(Player.dead);
        // Health returns a little after the respawn itself, so both delays have to pass before it
        // is compared.
        _host.RunSeconds(TrainingGroundRules.RespawnDelay + PlayerController.RespawnRestoreDelay + 0.3f);
        Assert.False(Player.dead);
        Assert.Equal(Player.maxHitPoints, Player.hitPoints);
        // Only the distance over the ground is compared; the height is left out.
        Assert.True(Vector2.Distance(new Vector2(Player.Transform.Position.X, Player.Transform.Position.Z), new Vector2(start.X, start.Z)) < 0.5f);
    }
}

/*
 * Checks single behaviours of the sniper scene by setting up the moment directly instead of
 * playing up to it. Open loads a level and closes its briefing through the manager; the tests then
 * fire a round, apply damage or inject keys, run frames, and read the result from the scene's
 * objects and visible texts. Input and scene changes take effect only as frames run, so a press
 * needs a frame before its release. Dispose drops the host and restores the shared time scale.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.Rendering;
using Dustline.Game.Shell;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Scenes.Sniper;
using Dustline.Kits.Sniper;

namespace Dustline.Game.Tests.Sniper;

/// <summary>The sniper scene's targets and the follow-the-round view, in the scene itself.</summary>
public sealed class SniperSceneTests : IDisposable
{
    private HeadlessHost _host = null!;

    private GameManagerSniper Open(int level)
    {
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { Prefs = new Dictionary<string, object> { [PrefKeys.Levels] = level } });
        _host.LoadScene(SniperScene.SceneName);
        _host.Frame(2);
        var m = GameManagerSniper.instance!;
        // Calls the manager's OK handler itself, so no click script is needed; without it the
        // briefing would still be up when the test begins.
        m.okinfo();
        _host.Frame();
        return m;
    }

    public void Dispose()
    {
        _host?.Dispose();
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Single throws unless exactly one target is active, so this suits only levels, and moments in
    /// them, with one target standing.
    /// </summary>
    private static SniperTarget Target() => SceneObject.FindObjectsOfType<SniperTarget>().Single(t => t.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Launches a round without the rifle, so zoom, sway and reloading play no part; Aim receives
    /// the whole vector from the start to the point, not a unit vector.
    /// </summary>
    private static void Fire(Vector3 from, Vector3 at)
    {
        var round = SceneObject.Instantiate(SniperRifleDressing.Round, from, Quaternion.Identity);
        round.GetComponent<Projectile>()!.Aim(at - from);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void A_round_landing_near_a_target_sends_it_running_for_cover_and_it_comes_back_later(int level)
    {
        Open(level);
        var t = Target();
        var start = t.Transform.Position;
        // The round comes down from 30 m up and 60 m back to a point 4 m to the target's side:
        // near enough to frighten it, too wide to hit.
        Fire(start + new Vector3(0f, 30f, -60f), start + new Vector3(4f, 0f, 0f));
        _host.RunSeconds(0.5f);
        Assert.Equal(SniperTarget.Mode.Fleeing, t.mode);
        Assert.False(t.Dead);
        _host.RunUntil(() => t.mode == SniperTarget.Mode.Hiding, 600);
        Assert.Contains(t.cover, c => Vector3.Distance(c, t.Transform.Position) < 0.1f);
        // The wait counts from the frame the target was found hiding, so half a second past
        // HideTime it must have left that mode.
        _host.RunSeconds(SniperTarget.HideTime + 0.5f);
        Assert.NotEqual(SniperTarget.Mode.Hiding, t.mode);
    }

    [Fact]
    public void A_frightened_driver_races_away_and_a_dead_one_rolls_to_a_stop()
    {
        Open(2);
        var t = Target();
        var car = t.vehicle!;
        // Lets the car get under way first, because the speed read next is the baseline for the
        // 1.5 times check.
        _host.Frame(10);
        var cruising = car.Velocity.Length();
        // The line drops 20.8 m over 88 m, so it is still about 1.1 m above the driver's position
        // when it passes over it (20 - 20.8 * 80 / 88) and comes down 8 m further on.
        Fire(t.Transform.Position + new Vector3(0f, 20f, -80f), t.Transform.Position + new Vector3(0f, -0.8f, 8f));
        _host.RunSeconds(3f);
        Assert.True(car.Velocity.Length() > cruising * 1.5f);
        t.damage!.ApplyDamage(500, default, t.SceneObject, 700f, 1);
        // Inside the five seconds before the complete panel stops the world.
        _host.RunSeconds(4.5f);
        Assert.Equal(0f, car.Velocity.Length(), 0.01f);
    }

    [Fact]
    public void The_last_kill_is_followed_by_the_view_of_the_round_which_a_click_skips()
    {
        var m = Open(0);
        var view = SceneObject.FindObjectOfType<KillView>()!;
        var t = Target();
        // Damage is applied directly, with the player's object as the shooter; this one kill meets
        // level 0's goal, which is why the view starts.
        t.damage!.ApplyDamage(500, default, t.SceneObject, 185f, 1, m.player!.SceneObject);
        _host.Frame(2);
        Assert.True(view.Playing);
        Assert.Equal("Kill view camera", Camera.Main!.Name);
        Assert.False(m.scope!.Enabled);
        _host.Frame(30);
        Input.InjectMouseButton(MouseButton.Left, true);
        _host.Frame();
        Input.InjectMouseButton(MouseButton.Left, false);
        _host.Frame();
        Assert.False(view.Playing);
        Assert.Equal("Main Camera", Camera.Main!.Name);
        Assert.True(m.scope.Enabled);
        // Skipping the view must not cancel the level's end: the complete panel still has to
        // arrive after its delay.
        _host.RunSeconds(5f);
        Assert.True(m.GameCompletePanel!.ActiveSelf);
    }

    [Fact]
    public void The_setting_turns_the_view_of_the_round_off()
    {
        var m = Open(0);
        // Set after the scene has loaded and before the kill, so the test also requires that the
        // setting is not fixed at load time.
        Dustline.Engine.App.Settings.Override("sniper.killView", false);
        var t = Target();
        t.damage!.ApplyDamage(500, default, t.SceneObject, 185f, 1, m.player!.SceneObject);
        _host.Frame(2);
        Assert.False(SceneObject.FindObjectOfType<KillView>()!.Playing);
        Assert.Equal("Main Camera", Camera.Main!.Name);
    }

    [Fact]
    public void The_scope_shows_its_magnification_and_the_range_to_what_the_reticle_lies_on()
    {
        Open(0);
        var look = SceneObject.FindObjectOfType<Dustline.Kits.FirstPerson.MouseLook>()!;
        var rifle = SceneObject.FindObjectOfType<Gun>()!;
        look.yaw = 12.36f;
        look.pitch = -4.85f;
        rifle.ZoomToggle();
        _host.Frame(5);
        var text = Dustline.Engine.Ui.UiQuery.VisibleTexts().Single(t => t.StartsWith('x'));
        // The readout pads its fields with several spaces, so empty entries are dropped: "x6   184
        // m" gives "x6", "184" and "m", and the range is the second part.
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("x6", parts[0]);
        Assert.InRange(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 175, 195);
        // Raises the view until the reticle lies on nothing it can range, where dashes must
        // replace the number.
        look.pitch = 20f;
        _host.Frame(2);
        Assert.Contains("x6   - - - m", Dustline.Engine.Ui.UiQuery.VisibleTexts());
    }

    [Fact]
    public void The_question_mark_key_brings_the_briefing_back_and_the_job_line_steps_aside()
    {
        var m = Open(3);
        Assert.False(m.gamestartpanel!.ActiveSelf);
        // The line counts jobs from one, so level 3 reads as Job 4; only its beginning is
        // compared, leaving the rest free to change.
        Assert.Contains(Dustline.Engine.Ui.UiQuery.VisibleTexts(), t => t.StartsWith("Job 4: The Officer  ", StringComparison.Ordinal));
        Input.InjectKey(SniperHud.BriefingKey, true);
        _host.Frame();
        Input.InjectKey(SniperHud.BriefingKey, false);
        _host.Frame(2);
        Assert.True(m.gamestartpanel.ActiveSelf);
        Assert.DoesNotContain(Dustline.Engine.Ui.UiQuery.VisibleTexts(), t => t.StartsWith("Job 4: The Officer  ", StringComparison.Ordinal));
        m.okinfo();
        _host.Frame(2);
        Assert.False(m.gamestartpanel.ActiveSelf);
        Assert.Contains(Dustline.Engine.Ui.UiQuery.VisibleTexts(), t => t.StartsWith("Job 4: The Officer  ", StringComparison.Ordinal));
    }

    [Fact]
    public void Left_shift_in_the_scope_holds_the_breath_until_it_runs_out_and_the_hint_says_so()
    {
        Open(0);
        var rifle = SceneObject.FindObjectOfType<Gun>()!;
        var controller = SceneObject.FindObjectOfType<SniperController>()!;
        rifle.ZoomToggle();
        _host.Frame(5);
        Assert.Contains(SniperHud.SteadyText, Dustline.Engine.Ui.UiQuery.VisibleTexts());
        Input.InjectKey(Key.LeftShift, true);
        _host.RunSeconds(1f);
        Assert.True(controller.steadying);
        // The key is still down here. With the second already held, the breath has been asked for
        // longer than SteadyTime, so steadying must end by itself and not through a release.
        _host.RunSeconds(SniperController.SteadyTime);
        Assert.False(controller.steadying);
        Assert.Contains(SniperHud.WindedText, Dustline.Engine.Ui.UiQuery.VisibleTexts());
        Input.InjectKey(Key.LeftShift, false);
        _host.RunSeconds(SniperController.WindedTime + 0.2f);
        Assert.Contains(SniperHud.SteadyText, Dustline.Engine.Ui.UiQuery.VisibleTexts());
    }

    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.A)]
    [InlineData(Key.S)]
    public void Running_and_jumping_at_the_roof_edge_never_takes_the_shooter_off_the_tower(Key direction)
    {
        var m = Open(0);
        Input.InjectKey(direction, true);
        for (var i = 0; i < 240; i++)
        {
            // Space is down for two frames in twenty, which makes twelve separate jumps in the
            // four seconds; the last frame (239 % 20 = 19) leaves it up.
            Input.InjectKey(Key.Space, i % 20 < 2);
            _host.Frame();
        }
        Input.InjectKey(direction, false);
        // Gives a shooter who did go over the edge time to drop below the nest's height before it
        // is checked.
        _host.RunSeconds(1f);
        Assert.True(m.player!.Position.Y > SniperMap.NestHeight, $"the shooter fell to {m.player.Position}");
    }

    [Fact]
    public void Escape_pauses_while_the_complete_panel_is_on_its_way_and_the_wait_holds_while_paused()
    {
        var m = Open(3);
        var t = Target();
        t.damage!.ApplyDamage(500, default, t.SceneObject, 860f, 1, m.player!.SceneObject);
        _host.RunSeconds(1f);
        // The countdown has already stopped at the kill, so the pause falls within the wait for
        // the panel.
        Assert.False(m.allowTimer);
        Input.InjectKey(Key.Escape, true);
        _host.Frame();
        Input.InjectKey(Key.Escape, false);
        _host.Frame();
        Assert.True(m.GamePausePanel!.ActiveSelf);
        // Six seconds is longer than the whole five-second wait, so a wait that ran on during the
        // pause would show the panel here.
        _host.RunSeconds(6f);
        Assert.False(m.GameCompletePanel!.ActiveSelf);
        m.okpausebtn();
        // One second before the pause and 4.5 after it make 5.5, just past the wait; a wait that
        // began again on resuming would still have half a second left and fail.
        _host.RunSeconds(4.5f);
        Assert.True(m.GameCompletePanel.ActiveSelf);
    }
}

/*
 * Drives one rifle through the operations its handler calls and checks the state after simulated
 * frames. A shot empties the chamber, then the rifle cools down and works its bolt, which moves a
 * round from the clip into the chamber; a reload refills both from the reserve. Most tests wait
 * for the ready state between operations, because shots and reloads in mid-cycle are ignored. The
 * scope tests follow two separate values, whether it is open and which level it is at, since a
 * reload closes it without losing the level.
 */
using Dustline.Kits.Sniper;

namespace Dustline.Game.Tests.Sniper;

/// <summary>The rifle's cycle, ammunition and zoom, through the operations the gun handler calls.</summary>
public sealed class GunTests
{
    [Fact]
    public void A_second_shot_inside_the_fire_rate_or_the_bolt_cycle_does_nothing()
    {
        using var f = new SniperRigFixture();
        f.Host.Frame(30);
        f.Rifle.Shoot();
        Assert.Equal(0, f.Rifle.AmmoIn);
        // Read after the shot, which used only the chambered round; the clip drops by one later,
        // when the bolt chambers the next.
        var clip = f.Rifle.Clip;
        f.Host.Frame(6); // 0.1 s: inside the fire rate
        f.Rifle.Shoot();
        f.Host.Frame(30); // 0.6 s: still cooling down
        f.Rifle.Shoot();
        Assert.Equal(Gun.Cooldown, f.Rifle.GunState);
        Assert.True(f.WaitUntilReady());
        // Only one round has left the clip, so neither early shot was fired or queued for later.
        Assert.Equal(clip - 1, f.Rifle.Clip);
        Assert.Equal(1, f.Rifle.AmmoIn);
        f.Rifle.Shoot();
        Assert.Equal(0, f.Rifle.AmmoIn);
    }

    [Fact]
    public void With_the_defaults_31_shots_fire_and_the_31st_reloads_to_30_with_the_reserve_untouched()
    {
        using var f = new SniperRigFixture();
        f.Host.Frame(30);
        var shots = 0;
        // The limit of 40 ends the loop if the rifle never runs dry, and the count check below
        // then fails.
        for (var i = 0; i < 40 && f.WaitUntilReady(); i++)
        {
            f.Rifle.Shoot();
            shots++;
            if (f.Rifle.Clip <= 0 && f.Rifle.AmmoIn == 0) break;
        }
        Assert.Equal(31, shots);
        // The last shot asks for the reload by itself; no test call does.
        Assert.Equal(Gun.ReloadRequested, f.Rifle.GunState);
        Assert.True(f.WaitUntilReady());
        // One of the 30 loaded rounds goes straight into the chamber, leaving 29 in the clip. The
        // reserve still holds its 90 because ammunition is infinite by default.
        Assert.Equal(29, f.Rifle.Clip);
        Assert.Equal(1, f.Rifle.AmmoIn);
        Assert.Equal(90, f.Rifle.AmmoPack);
        Assert.Equal(30, f.Rifle.RoundsLeft);
    }

    [Fact]
    public void Without_infinite_ammunition_a_reload_takes_what_the_reserve_holds_and_an_empty_reserve_refuses()
    {
        using var f = new SniperRigFixture(r =>
        {
            // With a limited reserve of 20, the reload can load only those: 19 in the clip, 1 in
            // the chamber and nothing left over.
            r.Rifle.InfinityAmmo = false;
            r.Rifle.AmmoPack = 20;
        });
        f.Host.Frame(10);
        f.Rifle.Reload();
        // The chamber is emptied as soon as the reload is asked for, so the rifle cannot fire
        // while it waits.
        Assert.Equal(0, f.Rifle.AmmoIn);
        Assert.True(f.WaitUntilReady());
        Assert.Equal(19, f.Rifle.Clip);
        Assert.Equal(0, f.Rifle.AmmoPack);
        // The reserve is now 0, and this request still gives up the 20 loaded rounds.
        f.Rifle.Reload();
        f.Host.Frame(60);
        // Refused: the rifle stays empty and never starts the reload clip.
        Assert.NotEqual(Gun.Reloading, f.Rifle.GunState);
        Assert.Equal(0, f.Rifle.RoundsLeft);
        f.Rifle.Shoot();
        Assert.Equal(0, f.Rifle.RoundsLeft);
    }

    [Fact]
    public void Reload_while_cooling_down_or_in_the_bolt_cycle_is_ignored()
    {
        using var f = new SniperRigFixture();
        f.Host.Frame(30);
        f.Rifle.Shoot();
        var clip = f.Rifle.Clip;
        f.Rifle.Reload();
        Assert.Equal(Gun.Cooldown, f.Rifle.GunState);
        // Waits for the second busy state, for at most 120 frames, so that both cooling down and
        // bolting are tried.
        f.Host.RunUntil(() => f.Rifle.GunState == Gun.Bolting, 120);
        f.Rifle.Reload();
        Assert.Equal(Gun.Bolting, f.Rifle.GunState);
        // Exactly one round has moved into the chamber, so neither request refilled the clip or
        // emptied it.
        Assert.Equal(clip - 1, f.Rifle.Clip);
    }

    [Fact]
    public void The_zoom_toggle_shows_levels_1_2_3_then_turns_the_scope_off_at_level_0()
    {
        using var f = new SniperRigFixture();
        var seen = new List<(bool, int)>();
        for (var i = 0; i < 4; i++)
        {
            f.Rifle.ZoomToggle();
            seen.Add((f.Rifle.Zooming, f.Rifle.IndexZoom));
        }
        // Opening by the toggle starts at level 1; level 0 is reached only as the scope closes.
        Assert.Equal([(true, 1), (true, 2), (true, 3), (false, 0)], seen);
    }

    /// <summary>
    /// The levels run from 0 to 3, and a step past either end stays there instead of wrapping
    /// round.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(3, 1, 3)]
    [InlineData(0, -1, 0)]
    [InlineData(2, -1, 1)]
    public void Zoom_delta_stays_inside_the_levels(int from, int plus, int expected)
    {
        using var f = new SniperRigFixture();
        f.Rifle.IndexZoom = from;
        f.Rifle.ZoomDelta(plus);
        Assert.Equal(expected, f.Rifle.IndexZoom);
    }

    [Fact]
    public void The_zoom_slider_follows_its_whole_steps_across_its_range_and_the_handler_builds_it_to_fit()
    {
        using var f = new SniperRigFixture();
        // A value between steps is cut down, not rounded: 2.7 gives level 2.
        foreach (var (value, expected) in new[] { (0f, 0), (2.7f, 2), (3f, 3), (1f, 1) })
        {
            f.Rifle.ZoomSlider(value);
            Assert.Equal(expected, f.Rifle.IndexZoom);
        }
        // With a single level the only valid index is 0, and the slider's lowest value must still
        // map to it.
        using var one = new SniperRigFixture(r => r.Rifle.ZoomFOVLists = [30f]);
        one.Rifle.ZoomFOVLists = [30f];
        one.Rifle.ZoomSlider(0f);
        Assert.Equal(0, one.Rifle.IndexZoom);
    }

    [Fact]
    public void Zoomed_the_view_eases_to_the_level_hides_the_gun_and_slows_the_look_with_the_zoom()
    {
        using var f = new SniperRigFixture();
        var normal = f.Rig.Camera.FieldOfView;
        f.Rifle.ZoomToggle();
        f.Host.Frame(120);
        // Level 1 is a 20 degree view; the 120 frames give the easing time to get within 0.1 of
        // it.
        Assert.Equal(20f, f.Rig.Camera.FieldOfView, 0.1f);
        Assert.False(f.Rig.Controller.GunVisible);
        Assert.True(f.Rig.Controller.noise);
        var atLevel1 = f.Rig.Controller.sensitivityXMult;
        f.Rifle.ZoomDelta(1);
        f.Host.Frame(5);
        Assert.True(f.Rig.Controller.sensitivityXMult < atLevel1);
        // Level 2 is a 10 degree view, so the look speed is 10 times the factor per degree. It is
        // already exact after five frames, without waiting for the view to settle.
        Assert.Equal(10f * Gun.ZoomSensitivityPerDegree, f.Rig.Controller.sensitivityXMult, 1e-4f);
        // Zoom switches the scope between open and closed, so here it closes it.
        f.Rifle.Zoom();
        f.Host.Frame(120);
        Assert.Equal(normal, f.Rig.Camera.FieldOfView, 0.1f);
        Assert.True(f.Rig.Controller.GunVisible);
        Assert.Equal(1f, f.Rig.Controller.sensitivityXMult);
    }

    [Fact]
    public void A_reload_and_choosing_the_rifle_again_close_the_scope()
    {
        using var f = new SniperRigFixture();
        f.Host.Frame(30);
        f.Rifle.ZoomToggle();
        f.Rifle.Reload();
        f.Host.Frame(2);
        Assert.False(f.Rifle.Zooming);
        // The rifle must finish reloading first, so that the toggle opens the scope again for the
        // second half of the test.
        f.WaitUntilReady();
        f.Rifle.ZoomToggle();
        f.Rig.Handler.Choose(0);
        Assert.False(f.Rifle.Zooming);
        Assert.Equal(0, f.Rifle.IndexZoom);
    }

    [Fact]
    public void Held_breath_steadies_the_scoped_aim_for_a_few_seconds_then_the_shooter_is_winded()
    {
        using var f = new SniperRigFixture();
        var c = f.Rig.Controller;
        f.Rifle.ZoomToggle();
        f.Host.Frame(30);
        // Holds the breath for the given frames and returns the largest sideways wobble. Sway
        // passes through zero, so a single sample could look steady by chance.
        float Peak(int frames)
        {
            var peak = 0f;
            for (var i = 0; i < frames; i++)
            {
                f.Rig.Input.sprintHold = true;
                f.Host.Frame();
                peak = MathF.Max(peak, MathF.Abs(c.wobble.X));
            }
            return peak;
        }
        var steady = Peak(120);
        Assert.True(c.steadying);
        Assert.True(steady < SniperController.BreathSway * 0.1f, $"steady wobble {steady}");
        // Two seconds of breath are already used, so holding on for the full steady time goes past
        // the limit with the key still down.
        Peak((int)(SniperController.SteadyTime * 60f));
        Assert.False(c.steadying);
        Assert.True(c.winded > 0f);
        f.Rig.Input.sprintHold = false;
        // Four seconds with the key released are enough for the winded time to run down to 0.
        f.Host.Frame(240);
        Assert.Equal(0f, c.winded);
    }

    [Fact]
    public void Standing_still_the_rifle_rises_from_its_drawn_drop_and_settles_just_above_its_rest()
    {
        using var f = new SniperRigFixture();
        f.Rig.Handler.Choose(0);
        // No frame has run since the rifle was chosen, so this reads the very start of the draw.
        Assert.Equal(f.Rifle.RestPosition.Y - Gun.DrawDrop, f.Rifle.Transform.LocalPosition.Y, 0.001f);
        f.Host.RunSeconds(4f);
        Assert.Equal(f.Rifle.RestPosition.Y + 0.015f, f.Rifle.Transform.LocalPosition.Y, 0.002f);
    }

    /// <summary>
    /// Pitch equals the time scale down to 0.5; a scale of 0.2 is held at that floor.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.5f)]
    public void The_rifle_sounds_slow_with_time_but_never_below_half_pitch(float timeScale, float pitch)
    {
        using var f = new SniperRigFixture();
        Dustline.Engine.Core.Time.TimeScale = timeScale;
        f.Host.Frame(2);
        Assert.Equal(pitch, f.Rifle.GetComponent<Dustline.Engine.Audio.AudioSource>()!.Pitch, 0.001f);
        Dustline.Engine.Core.Time.TimeScale = 1f;
    }

    [Fact]
    public void After_a_reload_closes_the_scope_the_aim_button_and_the_wheel_open_it_again_at_its_level()
    {
        using var f = new SniperRigFixture();
        f.Host.Frame(30);
        var h = f.Rig.Handler;
        // Each pass ends with the scope closed at level 0, so the wheel starts from the same state
        // as the aim button did.
        foreach (var open in new Action[] { h.Aim, () => h.Wheel(1) })
        {
            for (var i = 0; i < 3; i++) h.Aim();
            Assert.Equal((true, 3), (f.Rifle.Zooming, f.Rifle.IndexZoom));
            // Closes the scope but keeps level 3, which is what either way of opening must bring
            // back. One more aim from the top level then closes it and resets the level to 0.
            f.Rifle.Reload();
            f.Host.Frame(2);
            Assert.False(f.Rifle.Zooming);
            Assert.True(f.WaitUntilReady());
            open();
            Assert.Equal((true, 3), (f.Rifle.Zooming, f.Rifle.IndexZoom));
            h.Aim();
            Assert.Equal((false, 0), (f.Rifle.Zooming, f.Rifle.IndexZoom));
        }
    }

    [Theory]
    [InlineData(2, 1, 3)]
    [InlineData(3, 1, 3)]
    [InlineData(2, -1, 1)]
    [InlineData(0, -1, -1)]
    public void The_wheel_zooms_in_and_out_and_out_of_the_lowest_level_closes_the_scope(int level, int notch, int expected)
    {
        using var f = new SniperRigFixture();
        // The scope has to be open before the wheel turns, since on a closed scope the wheel opens
        // it instead of stepping the level.
        f.Rifle.Zoom();
        f.Rifle.IndexZoom = level;
        f.Rig.Handler.Wheel(notch);
        var shown = f.Rifle.Zooming ? f.Rifle.IndexZoom : -1;
        // -1: the scope is closed.
        Assert.Equal(expected, shown);
    }
}

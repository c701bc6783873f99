/*
 * Checks CameraControl frame by frame: view switching, orbiting, zooming, roll, lean, the landing
 * dip and how the view follows a moved player. Apart from the ClampAngle cases, a test builds a
 * CameraRig, sets input or component state by hand, advances the loop with Run, RunSeconds or
 * CameraButton, and then reads the camera. The rig clears presses and the wheel after each frame
 * but leaves hold flags as set, so a test must drop those itself. The loop and Time are static, so
 * the rig resets the loop when built and Dispose resets it afterwards.
 */
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Game.Combat;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Combat;

public sealed class CameraControlTests : IDisposable
{
    public void Dispose()
    {
        EngineLoop.Reset();
    }

    /// <summary>
    /// Whole turns come off first and the limits apply second: 445 becomes 85 and -370 becomes -10,
    /// while 100 has no whole turn to lose and is cut to 85. Clamping first would turn 370 into 85
    /// instead of 10.
    /// </summary>
    [Theory]
    [InlineData(400f, -360f, 360f, 40f)]
    [InlineData(-400f, -360f, 360f, -40f)]
    [InlineData(100f, -25f, 85f, 85f)]
    [InlineData(-30f, -25f, 85f, -25f)]
    [InlineData(370f, -25f, 85f, 10f)]
    [InlineData(-370f, -25f, 85f, -10f)]
    [InlineData(445f, -25f, 85f, 85f)]
    public void ClampAngle_keeps_the_sign_of_the_remainder_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, CameraControl.ClampAngle(angle, min, max), 3);

    [Fact]
    public void A_press_in_first_person_switches_at_once_and_its_release_does_not_switch_back()
    {
        var rig = new CameraRig();
        rig.Run(10);
        // Run clears the press after its first frame, but the hold stays until it is dropped
        // below, so the camera sees one press followed by a held button.
        rig.Input.cameraPress = rig.Input.cameraHold = true;
        rig.Run(1);
        Assert.True(rig.Camera.thirdPersonActive);
        Assert.True(rig.Rig.Look.thirdPerson);
        rig.Run(3);
        // The button was held for only four frames, which would pass for a tap in third person, so
        // this shows that the press that entered the view is not also read as one to leave it.
        rig.Input.cameraHold = false;
        rig.Run(20);
        Assert.True(rig.Camera.thirdPersonActive);
        Assert.False(rig.Camera.tpSwitching);
    }

    [Fact]
    public void A_quick_tap_in_third_person_brings_the_view_back_to_first_person()
    {
        var rig = new CameraRig();
        rig.Run(10);
        rig.CameraButton(3);
        rig.Run(60);
        Assert.True(rig.Camera.thirdPersonActive);

        // Five held frames are about 0.083 s, below the 0.2 s at which a hold starts to orbit.
        // After the release frame the switch is under way, and tpSwitching clears only later.
        rig.CameraButton(5);
        Assert.True(rig.Camera.tpSwitching);
        rig.Run(120);
        Assert.False(rig.Camera.thirdPersonActive);
        Assert.False(rig.Camera.tpSwitching);
        Assert.False(rig.Camera.tpState);
        Assert.False(rig.Rig.Look.thirdPerson);
        Assert.True(rig.Rig.Sway.Enabled);
        // Back at the head: the holder and the camera sit at the head position.
        Assert.Equal(rig.Camera.camPos, rig.Rig.Holder.Transform.Position);
        Assert.Equal(rig.Camera.camPos, rig.Rig.Camera.Transform.Position);
    }

    [Fact]
    public void Holding_the_button_in_third_person_orbits_instead_of_switching_back()
    {
        var rig = new CameraRig();
        rig.Run(10);
        rig.CameraButton(3);
        rig.Run(30);

        rig.Input.cameraPress = rig.Input.cameraHold = true;
        rig.Run(10); // 0.167 s: not yet a hold
        Assert.False(rig.Camera.rotating);
        rig.Run(5); // past 0.2 s
        Assert.True(rig.Camera.rotating);
        Assert.True(rig.Rig.Look.idleOrbit);
        rig.Run(30); // well past the 30-frame tap window
        rig.Input.cameraHold = false;
        rig.Run(1);
        Assert.False(rig.Camera.rotating);
        Assert.False(rig.Camera.tpSwitching);
        rig.Run(60);
        Assert.True(rig.Camera.thirdPersonActive);
    }

    [Fact]
    public void Holding_the_button_while_aiming_does_not_orbit()
    {
        var rig = new CameraRig();
        rig.Run(10);
        rig.CameraButton(3);
        // Aiming starts five frames before the press so that zoomed is already true when the hold
        // begins. The 40 held frames are 0.67 s, well past the 0.2 s that otherwise starts the
        // orbit.
        rig.Input.aimHold = true;
        rig.Run(5);
        Assert.True(rig.Rig.Controller.zoomed);
        rig.Input.cameraPress = rig.Input.cameraHold = true;
        rig.Run(40);
        Assert.False(rig.Camera.rotating);
    }

    [Fact]
    public void Third_person_is_refused_when_not_allowed_and_a_tap_cannot_leave_it_when_first_person_is_not()
    {
        var rig = new CameraRig();
        rig.Camera.allowThirdPerson = false;
        rig.Run(5);
        rig.CameraButton(3);
        Assert.False(rig.Camera.thirdPersonActive);

        // The first half blocked the way in; this half blocks the way out. With first person
        // disallowed, the second tap must not even leave a switch pending.
        rig.Camera.allowThirdPerson = true;
        rig.Camera.allowFirstPerson = false;
        rig.CameraButton(3);
        rig.Run(30);
        rig.CameraButton(3);
        rig.Run(60);
        Assert.True(rig.Camera.thirdPersonActive);
        Assert.False(rig.Camera.tpSwitching);
    }

    /// <summary>
    /// The expected value is one easing step from the start. With a smoothed delta of 1/60 s the
    /// step covers 9 / 60 = 0.15 of the way, so 0.45 gives 0.45 + 6.05 * 0.15 = 1.3575 and 0.30
    /// gives 0.30 + 6.2 * 0.15 = 1.23.
    /// </summary>
    [Theory]
    [InlineData(false, 0.45f)]
    [InlineData(true, 0.30f)]
    public void Entering_third_person_starts_near_the_head_and_eases_out_to_two_thirds_of_the_longest_zoom(bool sprint, float start)
    {
        var rig = new CameraRig();
        rig.Run(30);
        if (sprint)
        {
            rig.Input.sprintHold = true;
            rig.Input.moveY = 1f;
            rig.Run(3);
            Assert.True(rig.Rig.Walker.sprinting);
        }
        rig.Input.cameraPress = rig.Input.cameraHold = true;
        rig.Run(1);
        var sdt = Time.SmoothDeltaTime;
        // The first third-person frame also takes the first easing step.
        Assert.Equal(start + (6.5f - start) * 9f * sdt, rig.Camera.smoothedDistance, 3);
        Assert.Equal(6.5f, rig.Camera.zoomDistance, 4);
        Assert.False(rig.Rig.Sway.Enabled);
        rig.Input.cameraHold = false;
        rig.Input.sprintHold = false;
        rig.Input.moveY = 0f;
        rig.Run(180);
        Assert.Equal(6.5f, rig.Camera.smoothedDistance, 2);
    }

    [Theory]
    [InlineData(120f, 85f)]
    [InlineData(-60f, -25f)]
    [InlineData(30f, 30f)]
    public void The_third_person_pitch_stays_between_its_limits(float lookPitch, float expected)
    {
        var rig = new CameraRig();
        rig.Run(10);
        rig.CameraButton(3);
        rig.Rig.Look.pitch = lookPitch;
        rig.Run(300);
        Assert.Equal(expected, rig.Camera.vertical, 3);
        // The eased rotation has settled on that pitch: its forward rises at the clamped angle.
        var forward = Vector3.Transform(Vector3.UnitZ, rig.Camera.camRotation);
        // The height of a unit forward vector is the sine of its pitch: about 0.996 for 85
        // degrees, -0.423 for -25 and 0.5 for 30.
        Assert.Equal(MathF.Sin(expected * MathX.Deg2Rad), forward.Y, 2);
    }

    [Fact]
    public void Aiming_in_third_person_zooms_in_once_the_weapon_is_ready_and_releasing_restores_the_distance()
    {
        var rig = new CameraRig();
        rig.Run(10);
        rig.CameraButton(3);
        rig.Run(30);
        Assert.Equal(6.5f, rig.Camera.zoomDistance, 4);

        // Just drawn: the zoom waits for the ready time.
        rig.Rig.Rack.lastSwitchTime = Time.GameTime;
        rig.Input.aimHold = true;
        rig.Run(2);
        Assert.True(rig.Camera.zoomState);
        Assert.Equal(6.5f, rig.Camera.zoomDistance, 4);
        // The extra 0.05 s is three frames, so rounding to whole frames cannot end the wait before
        // the weapon is ready.
        rig.RunSeconds(rig.Rig.Rack.currentWeapon!.readyTime + 0.05f);
        Assert.Equal(rig.Camera.minZoom, rig.Camera.zoomDistance, 4);

        rig.Input.aimHold = false;
        rig.Run(1);
        Assert.False(rig.Camera.zoomState);
        Assert.Equal(6.5f, rig.Camera.zoomDistance, 4);
    }

    /// <summary>
    /// Each case starts from the 6.5 set on entering third person. One unit gives 6.5 - 5 = 1.5,
    /// two would give -3.5 and stop at 1.45, and minus one would give 11.5 and stop at 10.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(2f, 1.45f)]
    [InlineData(-1f, 10f)]
    public void The_wheel_while_orbiting_changes_the_distance_by_five_per_unit_within_the_zoom_limits(float scroll, float expected)
    {
        var rig = new CameraRig();
        rig.Run(10);
        rig.CameraButton(3);
        rig.Run(10);
        rig.Input.cameraPress = rig.Input.cameraHold = true;
        rig.Run(20);
        Assert.True(rig.Camera.rotating);
        rig.Input.scrollAxis = scroll;
        rig.Run(1);
        Assert.Equal(expected, rig.Camera.zoomDistance, 4);
    }

    [Fact]
    public void A_weapon_that_prefers_first_person_takes_the_view_there_while_it_aims()
    {
        var rig = new CameraRig();
        rig.Rig.WeaponList[WeaponRack.M4Slot].switchToFpWhenAiming = true;
        rig.Run(10);
        rig.CameraButton(3);
        rig.Run(30);
        rig.Input.aimHold = true;
        rig.Run(2);
        Assert.False(rig.Camera.thirdPersonActive);
        // tpScopeState marks that the aim took the view out of third person, which is why
        // releasing the aim brings it back.
        Assert.True(rig.Camera.tpScopeState);
        rig.Input.aimHold = false;
        rig.Run(2);
        Assert.True(rig.Camera.thirdPersonActive);

        // A later tap back to first person stays there.
        rig.CameraButton(3);
        rig.Run(120);
        Assert.False(rig.Camera.thirdPersonActive);
        rig.Run(10);
        Assert.False(rig.Camera.thirdPersonActive);
    }

    /// <summary>
    /// 30 frames are 0.5 s, inside the first second; 35 more make 1.08 s, after which the speed
    /// comes from the sights, with a separate value for a view under water.
    /// </summary>
    [Fact]
    public void During_the_first_second_of_a_scene_the_roll_returns_at_speed_32()
    {
        var rig = new CameraRig();
        rig.Run(30);
        Assert.Equal(32f, rig.Camera.returnSpeedAmt);
        rig.Run(35);
        Assert.Equal(rig.Rig.Sights.rollReturnSpeed, rig.Camera.returnSpeedAmt);
        rig.Camera.viewUnderwater = true;
        rig.Run(1);
        Assert.Equal(rig.Rig.Sights.rollReturnSpeedUnderwater, rig.Camera.returnSpeedAmt);
    }

    [Fact]
    public void A_view_rolled_at_the_scene_start_is_level_again_within_the_first_second()
    {
        var rig = new CameraRig();
        rig.Run(1);
        rig.Rig.Camera.Transform.LocalRotation = MathX.Euler(0f, 0f, 30f);
        rig.Run(20);
        Assert.True(MathX.Angle(rig.Rig.Camera.Transform.LocalRotation, Quaternion.Identity) < 1f);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(-4f)]
    public void Leaning_rolls_the_view_three_degrees_per_unit_of_lean_toward_the_lean(float lean)
    {
        var rig = new CameraRig();
        // The walker is off so that it cannot overwrite the lean set by hand.
        rig.Rig.Walker.Enabled = false;
        rig.Rig.Walker.leanAmt = lean;
        rig.RunSeconds(4f);
        // Euler angles may come out as 348 where -12 is meant, so the roll is brought into the
        // signed range before comparing.
        var roll = MathX.SignedAngle180(MathX.ToEuler(rig.Rig.Camera.Transform.LocalRotation).Z);
        Assert.Equal(-3f * lean, roll, 0.5f);
    }

    [Fact]
    public void Leaning_moves_the_first_person_view_sideways_by_the_lean_position()
    {
        var rig = new CameraRig();
        // The upright position is taken after 1.5 s, once the body has settled, so the difference
        // holds only the lean. The player faces +Z, which puts its right on +X.
        rig.RunSeconds(1.5f);
        var upright = rig.Rig.Holder.Transform.Position;
        rig.Input.leanRightHold = true;
        rig.RunSeconds(1.5f);
        var leaned = rig.Rig.Holder.Transform.Position;
        Assert.Equal(BodyWalker.LeanDistance, leaned.X - upright.X, 0.02f);
        Assert.Equal(upright.Y, leaned.Y, 2);
    }

    [Fact]
    public void The_landing_dip_goes_down_for_half_its_time_then_up_and_the_weapon_takes_three_tenths()
    {
        var rig = new CameraRig();
        var walker = rig.Rig.Walker;
        // With the walker off, the test alone sets jumping and fallingDistance. The camera takes
        // jumping going from true to false as the landing.
        walker.Enabled = false;
        rig.RunSeconds(1f);
        // In the air: the landing of the scene start is over.
        walker.jumping = true;
        rig.RunSeconds(0.5f);
        Assert.False(rig.Camera.landState);
        walker.jumping = false;
        walker.fallingDistance = 0f;
        rig.Run(1);
        Assert.True(rig.Camera.landState);
        var start = rig.Camera.landStartTime;

        var values = new List<(float T, float V)>();
        // Samples the dip once a frame for half a second, longer than it lasts, and checks in the
        // same pass that the sights get 0.3 of it: -0.1 hands on -0.03.
        while (Time.GameTime < start + 0.5f)
        {
            values.Add((Time.GameTime - start, rig.Camera.landValue));
            Assert.Equal(rig.Camera.landValue * 0.3f, rig.Rig.Sights.jumpAmount, 5);
            rig.Run(1);
        }
        // The lowest sample must lie near the middle of the dip, at about -0.175. Past 0.36 s the
        // value must be exactly 0, not merely small.
        var lowest = values.MinBy(v => v.V);
        Assert.InRange(lowest.T, 0.15f, 0.2f);
        Assert.Equal(-0.175f, lowest.V, 0.02f);
        Assert.All(values.Where(v => v.T > 0.36f), v => Assert.Equal(0f, v.V));
    }

    [Fact]
    public void The_landing_dip_hands_a_tenth_while_aiming_and_nothing_right_after_a_moving_stamp()
    {
        var rig = new CameraRig();
        var walker = rig.Rig.Walker;
        walker.Enabled = false;
        rig.RunSeconds(1f);
        walker.jumping = true;
        rig.RunSeconds(0.5f);
        walker.jumping = false;
        rig.Input.aimHold = true;
        // Six frames, 0.1 s, let the aim register and still fall in the downward half of the dip,
        // so landValue is below zero when its tenth is checked.
        rig.Run(6);
        Assert.True(rig.Rig.Controller.zoomed);
        Assert.True(rig.Camera.landValue < 0f);
        Assert.Equal(rig.Camera.landValue * 0.1f, rig.Rig.Sights.jumpAmount, 5);

        rig.Camera.movingTime = Time.GameTime;
        rig.Run(1);
        Assert.Equal(0f, rig.Rig.Sights.jumpAmount);
    }

    [Fact]
    public void A_fall_shorter_than_a_metre_and_a_quarter_gives_no_dip()
    {
        var rig = new CameraRig();
        var walker = rig.Rig.Walker;
        walker.Enabled = false;
        rig.RunSeconds(1f);
        // The fall is told by fallingDistance alone, with jumping left false. Setting it back to 0
        // plays the landing after 1 m, under the 1.25 needed for a dip.
        walker.fallingDistance = 1f;
        rig.RunSeconds(0.5f);
        walker.fallingDistance = 0f;
        rig.RunSeconds(0.3f);
        Assert.Equal(0f, rig.Camera.landValue);
    }

    [Fact]
    public void Extra_view_angles_last_until_the_camera_animation_state_is_nearly_over()
    {
        var rig = new CameraRig();
        // The rig adds only the physics system, so the Animator needs this one to advance.
        EngineLoop.AddSystem(new AnimationSystem());
        var controller = new AnimatorController("Camera");
        var kick = controller.AddState("Kick");
        kick.Loop = false;
        controller.DefaultState = kick;
        rig.Rig.Camera.AddComponent<Animator>().Controller = controller;
        rig.Run(2);
        Assert.NotNull(rig.Camera.AnimatorComponent);
        rig.Camera.CameraAnglesAnim = new Vector3(0.1f, 0f, 0f);
        // Kick does not loop. At 0.5 s it is still under way and the angles stay; by 1.1 s it is
        // nearly over or done, and they are cleared to exactly zero.
        rig.RunSeconds(0.5f);
        Assert.Equal(0.1f, rig.Camera.CameraAnglesAnim.X);
        rig.RunSeconds(0.6f);
        Assert.Equal(Vector3.Zero, rig.Camera.CameraAnglesAnim);
    }

    [Fact]
    public void While_paused_the_view_stays_where_it_was()
    {
        var rig = new CameraRig();
        rig.RunSeconds(1.5f);
        var before = rig.Rig.Holder.Transform.Position;
        Time.TimeScale = 0f;
        // The player is moved during the pause, so a view that still followed would leave its old
        // position. Once time runs again it has a second to reach x = 3.
        rig.Rig.Player.Transform.Position += new Vector3(3f, 0f, 0f);
        rig.Run(10);
        Assert.Equal(before, rig.Rig.Holder.Transform.Position);
        Time.TimeScale = 1f;
        rig.RunSeconds(1f);
        Assert.Equal(3f, rig.Rig.Holder.Transform.Position.X, 2);
    }

    [Fact]
    public void After_the_world_is_recentred_the_view_jumps_with_the_player_instead_of_gliding()
    {
        var rig = new CameraRig();
        var recenter = rig.Rig.Player.AddComponent<WorldRecenter>();
        recenter.recenterDistance = 50f;
        rig.RunSeconds(1.5f);
        Assert.Same(recenter, rig.Camera.recenterComponent);
        // 60 lies beyond the recentre distance of 50, so the next frame shifts the world by 60. A
        // gliding view would still be far from 0 one frame after that, which is when tempLerpPos
        // is read.
        rig.Rig.Player.Transform.Position = new Vector3(60f, 1f, 0f);
        rig.Run(1);
        Assert.Equal(Time.GameTime, recenter.lastRecenterTime, 3);
        Assert.Equal(60f, recenter.totalShift.X, 3);
        rig.Run(1);
        // The player is back near the origin and the view is with it at once.
        Assert.Equal(0f, rig.Rig.Player.Transform.Position.X, 1);
        Assert.Equal(0f, rig.Camera.tempLerpPos.X, 1);
    }

    [Fact]
    public void A_teleported_player_is_followed_at_once()
    {
        var rig = new CameraRig();
        rig.RunSeconds(1.5f);
        rig.Rig.Controller.Teleport(new Vector3(20f, 1f, 20f), Quaternion.Identity);
        rig.Run(1);
        Assert.Equal(20f, rig.Rig.Holder.Transform.Position.X, 2);
        Assert.Equal(20f, rig.Rig.Holder.Transform.Position.Z, 2);
    }

    [Fact]
    public void Just_after_a_moving_stamp_the_view_follows_without_smoothing()
    {
        var rig = new CameraRig();
        rig.RunSeconds(1.5f);
        Assert.Equal(rig.Camera.camSmoothSpeed, rig.Camera.lerpSpeedAmt, 4);
        rig.Camera.movingTime = Time.GameTime;
        // The player is moved through its transform and not by Teleport, so it is the stamp that
        // lets the view catch up in one frame, by dropping lerpSpeedAmt from camSmoothSpeed to 0.
        rig.Rig.Player.Transform.Position += new Vector3(0f, 0f, 5f);
        rig.Run(1);
        Assert.Equal(0f, rig.Camera.lerpSpeedAmt);
        Assert.Equal(rig.Rig.Player.Transform.Position.Z, rig.Rig.Holder.Transform.Position.Z, 3);
    }
}

/*
 * Drives a first-person rig with scripted input and checks the walker's stance, sprint, lean,
 * turning and footsteps. A test builds a KitRig, sets fields on its Input, steps the engine with
 * Run or RunSeconds, and then reads the result from Rig. Hold fields and axes keep their value
 * until the test changes them, so ending a lean or a turn means clearing them by hand. The engine
 * loop is static state shared between tests, which is why Dispose resets it.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.FirstPerson;

public sealed class WalkerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, InlineData rows included, and disposes it
    /// afterwards, so no case starts with another's loop state.
    /// </summary>
    public void Dispose()
    {
        EngineLoop.Reset();
    }

    [Fact]
    public void Crouch_and_prone_toggle_the_stance_with_its_head_height_and_capsule_height()
    {
        var k = new KitRig();
        var w = k.Rig.Walker;
        Assert.Equal(BodyWalker.StandHeight, w.CapsuleHeight);
        k.Input.crouchPress = true;
        k.Run(1);
        Assert.True(w.crouched);
        Assert.Equal(BodyWalker.CrouchMid, w.midPos);
        Assert.Equal(BodyWalker.CrouchHeight, w.CapsuleHeight);
        k.Input.pronePress = true;
        k.Run(1);
        // Stances replace one another: going prone from a crouch must also clear crouched.
        Assert.True(w.prone);
        Assert.False(w.crouched);
        Assert.Equal(BodyWalker.ProneHeight, w.CapsuleHeight);
        // Jumping from the ground stands up first.
        k.Input.jumpPress = true;
        k.Run(1);
        // The press is spent on standing up, so jumping is still false after the same frame.
        Assert.False(w.prone);
        Assert.False(w.jumping);
        Assert.Equal(BodyWalker.StandMid, w.midPos);
    }

    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(-1f, 0f, false)]
    [InlineData(0f, 1f, false)]
    public void Sprinting_needs_forward_input(float forward, float side, bool sprints)
    {
        var k = new KitRig();
        k.Input.sprintHold = true;
        k.Input.moveY = forward;
        k.Input.moveX = side;
        k.Run(2);
        Assert.Equal(sprints, k.Rig.Walker.sprinting);
        // Backward and sideways input still counts as moving; those rows rule out the sprint
        // alone.
        Assert.True(k.Rig.Walker.moving);
    }

    [Fact]
    public void Sprinting_from_a_crouch_stands_up_and_aiming_stops_the_sprint()
    {
        var k = new KitRig(startSlot: WeaponRack.M4Slot);
        k.Input.crouchPress = true;
        k.Run(1);
        k.Input.sprintHold = true;
        k.Input.moveY = 1f;
        k.Run(2);
        Assert.False(k.Rig.Walker.crouched);
        Assert.True(k.Rig.Walker.sprinting);
        k.Input.aimHold = true;
        k.Run(2);
        Assert.False(k.Rig.Walker.sprinting);
        Assert.True(k.Rig.Controller.zoomed);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void Leaning_slides_the_lean_point_out_and_signs_the_lean_amount(bool right, float sign)
    {
        var k = new KitRig();
        var w = k.Rig.Walker;
        if (right) k.Input.leanRightHold = true;
        else k.Input.leanLeftHold = true;
        k.Run(3);
        // Three frames catch the lean part-way, which shows that it eases in instead of snapping
        // to LeanRoll.
        Assert.True(MathF.Abs(w.leanAmt) is > 0f and < BodyWalker.LeanRoll);
        k.RunSeconds(0.5f);
        Assert.Equal(sign * BodyWalker.LeanRoll, w.leanAmt, 3);
        Assert.Equal(sign * BodyWalker.LeanDistance, w.leanPos, 3);
        Assert.Equal(new Vector3(sign * BodyWalker.LeanDistance, BodyWalker.StandMid, 0f), k.Rig.LeanPoint.Transform.LocalPosition);
        k.Input.leanRightHold = k.Input.leanLeftHold = false;
        k.RunSeconds(0.5f);
        // Compared without a tolerance: the lean has to end on exactly zero, not merely approach
        // it.
        Assert.Equal(0f, w.leanAmt);
    }

    [Fact]
    public void The_body_turns_with_the_look_and_moves_where_it_faces()
    {
        var k = new KitRig();
        k.Input.lookX = 90f;
        k.Run(1);
        // The look input is cleared after one frame, or the body would go on turning. A 90 degree
        // turn makes forward point along +X, so X grows while Z stays near 0.
        k.Input.lookX = 0f;
        k.Input.moveY = 1f;
        k.RunSeconds(1f);
        var p = k.Rig.Player.Transform.Position;
        Assert.True(p.X > 2f, $"moved to {p}");
        Assert.Equal(0f, p.Z, 1);
    }

    [Fact]
    public void Walking_takes_about_two_steps_a_second_and_standing_takes_none()
    {
        var k = new KitRig();
        k.RunSeconds(1f);
        Assert.Equal(0, k.Rig.ViewAnim.Steps);
        k.Input.moveY = 1f;
        k.RunSeconds(2f);
        Assert.InRange(k.Rig.ViewAnim.Steps, 3, 5);
        Assert.True(MathF.Abs(k.Rig.ViewAnim.camPosY) > 0f || MathF.Abs(k.Rig.ViewAnim.camPosX) > 0f);
    }
}

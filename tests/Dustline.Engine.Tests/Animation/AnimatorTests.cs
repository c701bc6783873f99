using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private const float Dt = 1f / 64f;

    public AnimatorTests()
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        Log.ToConsole = false;
        EngineLoop.AddSystem(new AnimationSystem());
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Log.ToConsole = true;
    }

    private static AnimationClip Pose(string name, float z, float length, WrapMode mode) =>
        new AnimationClip(name, length, mode).AddPositionKeys("Body", (0f, new Vector3(0f, 0f, z)));

    /// <summary>The soldier's graph: idle, walk, run by "AnimState"; attack from any state on the "Attack" trigger, back to idle at its end.</summary>
    private static AnimatorController Soldier()
    {
        var c = new AnimatorController("Soldier")
            .AddParameter("AnimState", AnimatorParameterType.Int)
            .AddParameter("Attack", AnimatorParameterType.Trigger)
            .AddParameter("Aim", AnimatorParameterType.Float, 0.5f);
        var idle = c.AddState("Idle", Pose("Idle", 0f, 1f, WrapMode.Loop));
        var walk = c.AddState("Walk", Pose("Walk", 1f, 1f, WrapMode.Loop));
        var attack = c.AddState("Attack", Pose("Attack", 3f, 0.5f, WrapMode.Once));
        idle.AddTransition(walk).When("AnimState", AnimatorConditionMode.Equals, 1f).Over(0f);
        walk.AddTransition(idle).When("AnimState", AnimatorConditionMode.Equals, 0f).Over(0.25f);
        c.AddAnyStateTransition(attack).When("Attack", AnimatorConditionMode.If).Over(0f);
        attack.AddTransition(idle).AfterExitTime(1f).Over(0f);
        return c;
    }

    private static (Animator Animator, Transform Body) Npc(AnimatorController controller)
    {
        var model = new SceneObject("Model");
        var body = new SceneObject("Body", model.Transform);
        var animator = model.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, body.Transform);
    }

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++) EngineLoop.Frame(Dt);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_consumed()
    {
        var (animator, body) = Npc(Soldier());
        Frames(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        animator.SetTrigger("Attack");
        animator.SetTrigger("Attack"); // twice before it is used: still one attack
        Assert.True(animator.GetBool("Attack"));
        Frames(1);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Attack"));
        Assert.False(animator.GetBool("Attack"));
        Assert.Equal(3f, body.LocalPosition.Z, 4);

        // The attack plays to its end (0.5 s = 32 frames) without restarting, then the exit time returns to idle.
        var entered = 0;
        var seenAttack = 0;
        for (var i = 0; i < 60; i++)
        {
            var before = animator.GetCurrentAnimatorStateInfo(0);
            Frames(1);
            var now = animator.GetCurrentAnimatorStateInfo(0);
            if (now.IsName("Attack"))
            {
                seenAttack++;
                Assert.True(now.NormalizedTime > before.NormalizedTime || !before.IsName("Attack"));
            }
            if (before.IsName("Attack") && now.IsName("Idle")) entered = i + 1;
        }
        Assert.Equal(31, seenAttack);
        Assert.Equal(32, entered);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Integer_conditions_switch_states_and_a_timed_transition_cross_fades()
    {
        var (animator, body) = Npc(Soldier());
        animator.SetInteger("AnimState", 1);
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.Equal(1f, body.LocalPosition.Z, 4);
        Assert.Equal(1, animator.GetInteger("AnimState"));

        animator.SetInteger("AnimState", 0);
        Frames(1);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk")); // the source stays current during the fade
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Idle"));
        Frames(8); // half of 0.25 s
        Assert.InRange(body.LocalPosition.Z, 0.3f, 0.7f);
        Frames(8);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, body.LocalPosition.Z, 4);
    }

    [Fact]
    public void Normalized_time_counts_passes_and_the_length_follows_the_speed()
    {
        var controller = Soldier();
        controller.FindState("Idle")!.Speed = 2f;
        var (animator, _) = Npc(controller);
        Frames(80);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(80f * Dt * 2f, info.NormalizedTime, 4);
        Assert.True(info.NormalizedTime > 0.99f);
        Assert.Equal(0.5f, info.Length, 4);
        Assert.True(info.Loop);
        Assert.Equal(0.5f, animator.GetFloat("Aim"));
    }

    [Fact]
    public void Exit_time_below_one_fires_on_each_pass_of_a_looping_state()
    {
        var c = new AnimatorController().AddParameter("Go", AnimatorParameterType.Bool);
        var a = c.AddState("A", Pose("A", 0f, 1f, WrapMode.Loop));
        var b = c.AddState("B", Pose("B", 1f, 1f, WrapMode.Loop));
        a.AddTransition(b).AfterExitTime(0.5f).When("Go", AnimatorConditionMode.If).Over(0f);
        var (animator, _) = Npc(c);
        Frames(40); // past the first 0.5 without "Go"
        animator.SetBool("Go", true);
        Frames(20);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A")); // waits for the next pass's 0.5
        Frames(35);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Frames(1); // A's time reaches 1.5 at frame 96
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.True(animator.GetBool("Go")); // bools are not consumed
    }

    [Fact]
    public void Unknown_parameters_warn_once_and_a_disabled_animator_stands_still()
    {
        var (animator, _) = Npc(Soldier());
        var warnings = Log.WarningCount;
        animator.SetBool("Wheelie", true);
        animator.SetBool("Wheelie", false);
        Assert.False(animator.GetBool("Wheelie"));
        Assert.Equal(warnings + 1, Log.WarningCount);

        Frames(10);
        var t = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        animator.Enabled = false;
        Frames(10);
        Assert.Equal(t, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        animator.Enabled = true; // starts again from the default state
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Unscaled_animators_run_while_the_game_is_paused()
    {
        var (paused, _) = Npc(Soldier());
        var (menu, _) = Npc(Soldier());
        menu.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        Time.TimeScale = 0f;
        Frames(16);
        Assert.Equal(0f, paused.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(0.25f, menu.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Play_and_cross_fade_jump_to_named_states()
    {
        var (animator, body) = Npc(Soldier());
        animator.SetInteger("AnimState", 1); // so that walking does not turn back to idle by itself
        animator.Play("Walk", 0, 0.5f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Frames(1);
        Assert.Equal(1f, body.LocalPosition.Z, 4);
        animator.CrossFade("Idle", 0.125f);
        Frames(2);
        animator.CrossFade("Idle", 0.125f); // asked again: the fade goes on
        Frames(2);
        Assert.Equal(0.5f, body.LocalPosition.Z, 3);
        Frames(4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        var warnings = Log.WarningCount;
        animator.Play("Dance");
        Assert.Equal(warnings + 1, Log.WarningCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(1));
    }
}

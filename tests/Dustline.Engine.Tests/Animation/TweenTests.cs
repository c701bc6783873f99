using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Animation;

/// <summary>Starts a tween from its update on a chosen frame, as a reward box does when a video closes.</summary>
internal sealed class TweenStarter : Component
{
    public int StartOnFrame = 3;
    public Func<Tween> Make = null!;
    public readonly List<int> CompletedOnFrames = [];
    public int Frame;
    public Tween? Made;

    protected internal override void Update()
    {
        Frame++;
        if (Frame == StartOnFrame) Made = Make().OnComplete(() => CompletedOnFrames.Add(Frame));
    }
}

public sealed class TweenTests : IDisposable
{
    private const float Dt = 1f / 16f;

    public TweenTests()
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        Log.ToConsole = false;
        EngineLoop.AddSystem(new TweenSystem());
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Log.ToConsole = true;
    }

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++) EngineLoop.Frame(Dt);
    }

    private static TweenStarter Starter(Func<Tween> make)
    {
        var s = new SceneObject("Panel").AddComponent<TweenStarter>();
        s.Make = make;
        return s;
    }

    [Theory]
    [InlineData(false, 1f, 3 + 24)]
    [InlineData(true, 1f, 3 + 24)]
    [InlineData(false, 0.5f, 3 + 48)]
    [InlineData(true, 0.5f, 3 + 24)]
    public void A_tween_completes_once_when_its_duration_has_passed(bool unscaled, float timeScale, int expectedFrame)
    {
        var fill = 0f;
        var starter = Starter(() => Tweens.To(() => fill, v => fill = v, 1f, 1.5f).SetUnscaledTime(unscaled));
        Time.TimeScale = timeScale;
        Frames(expectedFrame - 1);
        Assert.Empty(starter.CompletedOnFrames);
        Assert.InRange(fill, 0.9f, 0.99999f);
        Frames(10);
        Assert.Equal([expectedFrame], starter.CompletedOnFrames);
        Assert.Equal(1f, fill);
        Assert.True(starter.Made!.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Game_time_tweens_wait_while_paused_and_real_time_ones_do_not()
    {
        var game = new SceneObject("Game").Transform;
        var menu = new SceneObject("Menu").Transform;
        var gameDone = 0;
        var menuDone = 0;
        game.TweenLocalMoveY(2f, 1f).OnComplete(() => gameDone++);
        menu.TweenLocalMoveY(2f, 1f).SetUnscaledTime().OnComplete(() => menuDone++);
        Time.TimeScale = 0f;
        Frames(40);
        Assert.Equal(0f, game.LocalPosition.Y);
        Assert.Equal(0, gameDone);
        Assert.Equal(2f, menu.LocalPosition.Y);
        Assert.Equal(1, menuDone);
        Time.TimeScale = 1f;
        Frames(17);
        Assert.Equal(1, gameDone);
        Assert.Equal(2f, game.LocalPosition.Y);
    }

    [Fact]
    public void A_delay_reads_the_start_value_when_it_is_over()
    {
        var shine = new SceneObject("Shine").Transform;
        shine.LocalPosition = new Vector3(-3f, 1f, 0f);
        var tween = shine.TweenLocalMoveX(3f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(5);
        shine.LocalPosition = new Vector3(-1f, 1f, 0f); // moved during the delay
        Frames(4); // delay over at 8 counted frames
        Frames(8); // half-way
        Assert.Equal(1f, shine.LocalPosition.X, 4);
        Assert.Equal(1f, shine.LocalPosition.Y);
        Frames(8);
        Assert.False(tween.IsActive);
        Assert.Equal(3f, shine.LocalPosition.X);
    }

    [Fact]
    public void A_completion_callback_can_start_the_next_sweep()
    {
        var shine = new SceneObject("Shine").Transform;
        var sweeps = 0;
        void Sweep()
        {
            shine.LocalPosition = new Vector3(-2f, 0f, 0f);
            sweeps++;
            shine.TweenLocalMoveX(2f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).OnComplete(Sweep);
        }
        Sweep();
        Frames(12 * 3 + 1);
        Assert.Equal(4, sweeps); // one sweep every 12 frames (4 waiting + 8 moving)
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_die_with_their_object_and_can_be_killed_by_target()
    {
        var badge = new SceneObject("Badge");
        var completed = 0;
        badge.Transform.TweenLocalScale(2f, 1f).OnComplete(() => completed++);
        Frames(4);
        var scale = badge.Transform.LocalScale;
        SceneObject.Destroy(badge);
        Frames(20);
        Assert.Equal(0, completed);
        Assert.Equal(scale, badge.Transform.LocalScale);
        Assert.Equal(0, Tweens.ActiveCount);

        var bar = new SceneObject("Bar").Transform;
        bar.TweenLocalMoveZ(5f, 1f).OnComplete(() => completed++);
        bar.TweenLocalRotate(new Vector3(0f, 90f, 0f), 1f);
        Assert.True(Tweens.IsTweening(bar));
        Assert.Equal(2, bar.KillTweens());
        Frames(20);
        Assert.Equal(0f, bar.LocalPosition.Z);
        Assert.Equal(0, completed);

        bar.TweenLocalMoveZ(5f, 1f).OnComplete(() => completed++);
        Assert.Equal(1, Tweens.Kill(bar, complete: true));
        Assert.Equal(5f, bar.LocalPosition.Z);
        Assert.Equal(1, completed);
        Frames(20);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Loops_restart_or_go_back_and_forth()
    {
        var a = 0f;
        var b = 0f;
        var restart = Tweens.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3);
        var yoyo = Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Frames(1 + 12); // one and a half passes
        Assert.Equal(0.5f, a, 4);
        Assert.Equal(0.5f, b, 4);
        Frames(2); // yoyo on its way back
        Assert.Equal(0.25f, b, 4);
        Frames(10);
        Assert.False(yoyo.IsActive);
        Assert.Equal(0f, b);
        Assert.False(restart.IsActive);
        Assert.Equal(1f, a);
    }

    [Fact]
    public void A_rotation_tween_turns_the_short_way_and_a_delayed_call_fires_once()
    {
        var wheel = new SceneObject("Wheel").Transform;
        wheel.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        wheel.TweenLocalRotate(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear);
        var calls = 0;
        Tweens.DelayedCall(0.5f, () => calls++);
        Frames(9);
        Assert.Equal(0f, MathX.SignedAngle180(wheel.LocalEulerAngles.Y), 2);
        Assert.Equal(1, calls);
        Frames(20);
        Assert.Equal(10f, wheel.LocalEulerAngles.Y, 2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
            // Close to the ends the curves are close to the ends (no jump).
            Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
            Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.1f, 0.1f);
        }
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 5);
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutSine, 0.5f), 5);
        Assert.True(Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f)) > 1f); // it overshoots
        Assert.True(Enumerable.Range(1, 99).All(i => Easing.Evaluate(Ease.OutBounce, i / 100f) is >= 0f and <= 1f));
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Animation;

/// <summary>How a looping tween starts each pass.</summary>
public enum LoopType
{
    /// <summary>From its start value again.</summary>
    Restart,

    /// <summary>Back and forth: every second pass runs backwards.</summary>
    Yoyo,
}

/// <summary>
/// A value changing from where it is to a target over a duration, along an easing curve, after an
/// optional delay; made by <see cref="Tweens"/> or the transform extensions in <see cref="TweenExtensions"/>.
/// Settings are chained: <c>t.TweenLocalMoveX(3f, 0.5f).SetEase(Ease.Linear).OnComplete(Next)</c>.
/// </summary>
/// <remarks>
/// <para>Timing: a tween's clock starts in the frame it is made and counts from the next frame's time
/// on (the frame it is made in adds nothing). The start value is read when the delay is over. The
/// tween ends in the first <see cref="TweenSystem"/> step at which delay plus duration (times the
/// loops) has passed: the value is set exactly to the target, then the completion callback runs,
/// once. Game time by default (nothing moves while the time scale is 0);
/// <see cref="SetUnscaledTime"/> runs on real time.</para>
/// <para>A tween killed (<see cref="Kill"/>, <see cref="Tweens.Kill(object, bool)"/>, or because the
/// object it is linked to was destroyed) sets nothing more and never calls its completion callback
/// unless asked to complete.</para>
/// </remarks>
public sealed class Tween
{
    /// <summary>The easing a tween has unless told otherwise.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    // Time tolerance for the end, so a sum of frame times that should meet the duration does.
    private const double EndTolerance = 1e-5;

    private readonly Action _captureStart;
    private readonly Action<float> _apply;
    private Action? _onComplete;
    private double _time;
    private readonly int _madeInFrame;
    private bool _started;

    internal Tween(float duration, Action captureStart, Action<float> apply)
    {
        Duration = MathF.Max(0f, duration);
        _captureStart = captureStart;
        _apply = apply;
        _madeInFrame = Time.FrameCount;
        Tweens.Running.Add(this);
    }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = DefaultEase;

    /// <summary>Passes to play; -1 for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>What <see cref="Tweens.Kill(object, bool)"/> finds the tween by (the transform for transform tweens).</summary>
    public object? Target { get; private set; }

    /// <summary>The object whose destruction kills the tween.</summary>
    public SceneObject? Link { get; private set; }

    /// <summary>True until the tween ends or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once it ran to its end.</summary>
    public bool IsComplete { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds counted since it was made (delay included).</summary>
    public float Elapsed => (float)_time;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before starting (the start value is read then).</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> passes (-1 for ever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>Real time (true) or game time (false).</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Kills the tween when this object is destroyed.</summary>
    public Tween SetLink(SceneObject? link)
    {
        Link = link;
        return this;
    }

    /// <summary>Runs once, after the tween has set its final value.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    public Tween Pause()
    {
        IsPaused = true;
        return this;
    }

    public Tween Play()
    {
        IsPaused = false;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Complete();
            return;
        }
        IsActive = false;
    }

    /// <summary>Jumps to the end value now and completes (an endless tween jumps to the end of its pass).</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (!_started)
        {
            _started = true;
            _captureStart();
        }
        Finish();
    }

    /// <summary>One step of <paramref name="scaled"/> or <paramref name="real"/> seconds; false once it is over.</summary>
    internal bool Step(float scaled, float real)
    {
        if (!IsActive) return false;
        if (Link != null && (Link.IsDestroyed || Link.IsDestroying))
        {
            IsActive = false;
            return false;
        }
        if (IsPaused) return true;
        if (Time.FrameCount != _madeInFrame) _time += IsUnscaled ? real : scaled;
        if (_time + EndTolerance < Delay) return true;
        if (!_started)
        {
            _started = true;
            _captureStart();
        }
        var active = _time - Delay;
        if (Duration <= 0f || (Loops > 0 && active + EndTolerance >= (double)Duration * Loops))
        {
            Finish();
            return false;
        }
        var pass = Math.Floor(active / Duration);
        var f = (float)((active - pass * Duration) / Duration);
        if (LoopType == LoopType.Yoyo && ((long)pass & 1) == 1) f = 1f - f;
        _apply(Easing.Evaluate(Ease, f));
        return true;
    }

    private void Finish()
    {
        var backwards = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        _apply(backwards ? 0f : 1f);
        IsActive = false;
        IsComplete = true;
        var callback = _onComplete;
        _onComplete = null;
        callback?.Invoke();
    }
}

/// <summary>Making and killing tweens. The <see cref="TweenSystem"/> runs them.</summary>
public static class Tweens
{
    internal static readonly List<Tween> Running = [];

    /// <summary>Tweens not yet over.</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in Running)
                if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>Tweens a float from what <paramref name="getter"/> gives (when it starts) to <paramref name="to"/>, through <paramref name="setter"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        var from = 0f;
        return new Tween(duration, () => from = getter(), e => setter(from + (to - from) * e));
    }

    /// <summary>Tweens a vector from what <paramref name="getter"/> gives (when it starts) to <paramref name="to"/>.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        var from = Vector3.Zero;
        return new Tween(duration, () => from = getter(), e => setter(from + (to - from) * e));
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (a tween with nothing to move).</summary>
    public static Tween DelayedCall(float delay, Action callback) =>
        new Tween(0f, static () => { }, static _ => { }).SetDelay(delay).OnComplete(callback);

    /// <summary>Kills every tween whose target is <paramref name="target"/>; how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in Running.ToArray())
        {
            if (!t.IsActive || !Equals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Whether a tween with this target runs.</summary>
    public static bool IsTweening(object target)
    {
        foreach (var t in Running)
            if (t.IsActive && Equals(t.Target, target)) return true;
        return false;
    }

    /// <summary>Kills every tween.</summary>
    public static void KillAll()
    {
        foreach (var t in Running.ToArray()) t.Kill();
        Running.Clear();
    }
}

/// <summary>Tweens of a transform's position, rotation and scale; each is linked to the transform's object and targets the transform.</summary>
public static class TweenExtensions
{
    private static Tween On(Transform t, Tween tween) => tween.SetTarget(t).SetLink(t.SceneObject);

    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) =>
        On(t, Tweens.To(() => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, to, duration));

    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) =>
        On(t, Tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, to, duration));

    public static Tween TweenLocalMoveZ(this Transform t, float to, float duration) =>
        On(t, Tweens.To(() => t.LocalPosition.Z, z => t.LocalPosition = t.LocalPosition with { Z = z }, to, duration));

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        On(t, Tweens.To(() => t.LocalPosition, p => t.LocalPosition = p, to, duration));

    /// <summary>Moves the world position.</summary>
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        On(t, Tweens.To(() => t.Position, p => t.Position = p, to, duration));

    public static Tween TweenLocalScale(this Transform t, Vector3 to, float duration) =>
        On(t, Tweens.To(() => t.LocalScale, s => t.LocalScale = s, to, duration));

    public static Tween TweenLocalScale(this Transform t, float uniform, float duration) => t.TweenLocalScale(new Vector3(uniform), duration);

    /// <summary>Turns the local rotation to Euler angles in degrees, each axis the short way round.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 toDegrees, float duration)
    {
        var from = Vector3.Zero;
        var to = Vector3.Zero;
        return On(t, new Tween(duration, () =>
        {
            from = t.LocalEulerAngles;
            to = from + new Vector3(MathX.DeltaAngle(from.X, toDegrees.X), MathX.DeltaAngle(from.Y, toDegrees.Y), MathX.DeltaAngle(from.Z, toDegrees.Z));
        }, e => t.LocalEulerAngles = from + (to - from) * e));
    }

    /// <summary>Turns the world rotation to Euler angles in degrees, each axis the short way round.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 toDegrees, float duration)
    {
        var from = Vector3.Zero;
        var to = Vector3.Zero;
        return On(t, new Tween(duration, () =>
        {
            from = t.EulerAngles;
            to = from + new Vector3(MathX.DeltaAngle(from.X, toDegrees.X), MathX.DeltaAngle(from.Y, toDegrees.Y), MathX.DeltaAngle(from.Z, toDegrees.Z));
        }, e => t.EulerAngles = from + (to - from) * e));
    }

    /// <summary>Kills the tweens of this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);
}

/// <summary>
/// Runs the tweens in the after-update step, after animation (so a tween may move an animated
/// transform) and before the after-frame moments. Tweens made during the step start in the next one.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _walk = [];

    public TweenSystem()
    {
        Current = this;
        Tweens.Running.Clear();
    }

    /// <summary>The factory for <see cref="EngineHost.SystemFactories"/>.</summary>
    public static EngineSystem Create(EngineHostOptions options) => new TweenSystem();

    /// <summary>The tween system in the loop, if any.</summary>
    public static TweenSystem? Current { get; private set; }

    public override int Order => 210;

    public override void AfterUpdate()
    {
        var running = Tweens.Running;
        if (running.Count == 0) return;
        _walk.Clear();
        _walk.AddRange(running);
        var dt = Time.DeltaTime;
        var real = Time.UnscaledDeltaTime;
        foreach (var t in _walk)
        {
            try
            {
                t.Step(dt, real);
            }
            catch (Exception e) when (!EngineLoop.StrictExceptions)
            {
                Log.Exception(e, $"A tween of {t.Target ?? "nothing"} threw");
                t.Kill();
            }
        }
        running.RemoveAll(static t => !t.IsActive);
    }

    public override void Shutdown()
    {
        Tweens.Running.Clear();
        if (Current == this) Current = null;
    }
}

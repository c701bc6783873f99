using System.Collections;

namespace Dustline.Engine.Core;

/// <summary>Waits a routine can yield. Yielding null waits one frame; an <see cref="IEnumerator"/> or a
/// <see cref="Routine"/> waits for that routine to finish.</summary>
public static class Wait
{
    /// <summary>Waits of the same length are shared (they are immutable), up to this many lengths of each kind.</summary>
    public const int SharedWaits = 256;

    private static readonly Dictionary<float, WaitSeconds> ScaledWaits = [];
    private static readonly Dictionary<float, WaitRealSeconds> RealWaits = [];

    /// <summary>Resume after this many seconds of scaled game time (frozen while the time scale is 0).</summary>
    /// <remarks>A routine that waits in a loop makes no garbage: waits of a length asked for before are shared.</remarks>
    public static WaitSeconds Seconds(float seconds) => Shared(ScaledWaits, seconds, static s => new WaitSeconds(s));

    /// <summary>Resume after this many real seconds, whatever the time scale.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => Shared(RealWaits, seconds, static s => new WaitRealSeconds(s));

    private static T Shared<T>(Dictionary<float, T> shared, float seconds, Func<float, T> make)
    {
        lock (shared)
        {
            if (shared.TryGetValue(seconds, out var wait)) return wait;
            wait = make(seconds);
            if (shared.Count < SharedWaits && !float.IsNaN(seconds)) shared[seconds] = wait;
            return wait;
        }
    }

    /// <summary>Resume after this frame was drawn.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    /// <summary>Resume once the condition holds (checked once a frame).</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>A wait of scaled seconds. Immutable, so one instance can be yielded again and again.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// A wait of scaled seconds that its owner sets before each yield: the length is read when it is yielded,
/// so one routine can keep one and wait lengths that change every time (a soldier's random pause between
/// shots) without a shared wait for each. Never share one between routines that may set it at once.
/// </summary>
public sealed class WaitSecondsSlot
{
    public float Seconds { get; set; }

    /// <summary>Sets the length and returns this wait, to be yielded at once.</summary>
    public WaitSecondsSlot For(float seconds)
    {
        Seconds = seconds;
        return this;
    }
}

/// <summary>A wait of real seconds. Immutable, so one instance can be yielded again and again.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A wait until the frame has been drawn.</summary>
public sealed class WaitEndOfFrame;

/// <summary>A wait until a condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine, as returned by <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, Seconds, RealSeconds, EndOfFrame, Routine, Until }

    internal readonly Component Owner;

    /// <summary>The body running now: the routine's own, or the innermost one it yielded.</summary>
    internal IEnumerator Top;

    // The bodies waiting under Top, made only when a routine first nests (most never do).
    private Stack<IEnumerator>? _outer;
    internal WaitKind Kind;
    internal float WakeAt;
    internal int WakeFrame;
    internal Routine? WaitingOn;
    internal Func<bool>? Condition;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Top = body;
    }

    /// <summary>Runs <paramref name="nested"/> inside the current body, which goes on when it ends.</summary>
    internal void Nest(IEnumerator nested)
    {
        (_outer ??= new Stack<IEnumerator>()).Push(Top);
        Top = nested;
    }

    /// <summary>Ends the current body and goes back to the one it was nested in; false when it was the routine's own.</summary>
    internal bool Unnest()
    {
        if (_outer is not { Count: > 0 }) return false;
        Top = _outer.Pop();
        return true;
    }

    /// <summary>True once the routine finished or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The component the routine runs on.</summary>
    public Component Component => Owner;
}

/// <summary>Runs the routines of every component.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = [];
    private int _done;

    public int Count => _routines.Count - _done;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner.Destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warn($"Routine not started on {owner}: its object is switched off");
            r.IsDone = true;
            return r;
        }
        _routines.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        _done++;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) Stop(r);
    }

    public void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.SceneObject == obj) Stop(r);
    }

    /// <summary>Resumes every routine whose wait is over, except those waiting for the end of the frame.</summary>
    public void ResumeFrame()
    {
        var n = _routines.Count;
        var frame = Time.FrameCount;
        var gameTime = Time.GameTime;
        var realTime = Time.RealTime;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            var ready = r.Kind switch
            {
                Routine.WaitKind.Frame => frame >= r.WakeFrame,
                Routine.WaitKind.Seconds => gameTime >= r.WakeAt,
                Routine.WaitKind.RealSeconds => realTime >= r.WakeAt,
                Routine.WaitKind.Routine => r.WaitingOn!.IsDone,
                Routine.WaitKind.Until => CheckCondition(r),
                Routine.WaitKind.None => true,
                _ => false,
            };
            if (ready) Step(r);
        }
    }

    /// <summary>Resumes the routines that waited for the end of this frame.</summary>
    public void ResumeEndOfFrame()
    {
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame) Step(r);
        }
    }

    /// <summary>Drops finished routines from the list.</summary>
    public void Compact()
    {
        if (_done == 0) return;
        _routines.RemoveAll(static r => r.IsDone);
        _done = 0;
    }

    public void Clear()
    {
        foreach (var r in _routines) r.IsDone = true;
        _routines.Clear();
        _done = 0;
    }

    private bool CheckCondition(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e) when (World.HandleMomentException(e, r.Owner, "routine condition"))
        {
            Stop(r);
            return false;
        }
    }

    private void Step(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (World.HandleMomentException(e, r.Owner, "routine"))
            {
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside
            if (!moved)
            {
                if (!r.Unnest())
                {
                    Stop(r);
                    return;
                }
                continue; // the outer routine goes on at once
            }
            if (Schedule(r, top.Current)) return;
        }
    }

    private static void WaitScaled(Routine r, float seconds)
    {
        r.Kind = Routine.WaitKind.Seconds;
        r.WakeAt = Time.GameTime + seconds;
        // A wait that ends this frame still waits for the next frame.
        if (seconds <= 0f)
        {
            r.Kind = Routine.WaitKind.Frame;
            r.WakeFrame = Time.FrameCount + 1;
        }
    }

    /// <summary>Sets the routine's wait from what it yielded; false when it should go on at once (a nested routine).</summary>
    private bool Schedule(Routine r, object? yielded)
    {
        r.WaitingOn = null;
        r.Condition = null;
        switch (yielded)
        {
            case null:
                r.Kind = Routine.WaitKind.Frame;
                r.WakeFrame = Time.FrameCount + 1;
                return true;
            case WaitSeconds s:
                WaitScaled(r, s.Seconds);
                return true;
            case WaitSecondsSlot s:
                WaitScaled(r, s.Seconds);
                return true;
            case WaitRealSeconds s:
                r.Kind = Routine.WaitKind.RealSeconds;
                r.WakeAt = Time.RealTime + s.Seconds;
                if (s.Seconds <= 0f)
                {
                    r.Kind = Routine.WaitKind.Frame;
                    r.WakeFrame = Time.FrameCount + 1;
                }
                return true;
            case WaitEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                return true;
            case WaitUntil u:
                r.Kind = Routine.WaitKind.Until;
                r.Condition = u.Condition;
                return true;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.WaitingOn = other;
                return true;
            case IEnumerator nested:
                r.Nest(nested);
                return false;
            default:
                // Anything else waits one frame.
                r.Kind = Routine.WaitKind.Frame;
                r.WakeFrame = Time.FrameCount + 1;
                return true;
        }
    }
}

/// <summary>Delayed calls of methods by name.</summary>
internal sealed class DelayedCalls
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Method;
        public float Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = [];
    private bool _anyCancelled;

    public void Add(Component owner, string method, float delay, float rate)
    {
        if (!MessageCache.HasParameterless(owner.GetType(), method))
        {
            Log.Error($"Delayed call of '{method}' on {owner}: the component has no method of that name without parameters");
            return;
        }
        _entries.Add(new Entry { Owner = owner, Method = method, Due = Time.GameTime + MathF.Max(0f, delay), Rate = rate });
    }

    public void Cancel(Component owner, string? method)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (method == null || e.Method == method))
            {
                e.Cancelled = true;
                _anyCancelled = true;
            }
    }

    public bool IsPending(Component owner, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (method == null || e.Method == method)) return true;
        return false;
    }

    public void CancelAll(Component owner) => Cancel(owner, null);

    /// <summary>Calls every entry that is due, in the order they were asked for.</summary>
    public void Run()
    {
        var now = Time.GameTime;
        var n = _entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Owner.Destroyed)
            {
                e.Cancelled = true;
                _anyCancelled = true;
                continue;
            }
            if (e.Rate > 0f) e.Due += e.Rate;
            else
            {
                e.Cancelled = true;
                _anyCancelled = true;
            }
            MessageCache.Call(e.Owner, e.Method, null);
        }
        if (_anyCancelled)
        {
            _entries.RemoveAll(static e => e.Cancelled);
            _anyCancelled = false;
        }
    }

    public void Clear() => _entries.Clear();
}

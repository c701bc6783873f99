namespace Dustline.Engine.Core;

/// <summary>The per-frame moments that have their own list of components.</summary>
internal enum Moment
{
    FixedUpdate = 0,
    Update = 1,
    LateUpdate = 2,
    OnGui = 3,
}

/// <summary>
/// The components that take part in one per-frame moment, in the order they were enabled. Removal
/// leaves a hole that is closed at the end of the frame, so a moment can remove components
/// (itself included) while the list is being walked.
/// </summary>
internal sealed class MomentList(Moment moment)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (c.ListSlots[(int)moment] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.ListSlots[(int)moment] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        var slot = c.ListSlots[(int)moment];
        if (slot < 0) return;
        _items[slot] = null;
        c.ListSlots[(int)moment] = -1;
        _holes++;
    }

    /// <summary>Calls the moment on each component in the list when the walk starts (later additions wait for the next walk).</summary>
    public void Run()
    {
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            var c = _items[i];
            // A component's frame moments begin after its start moment (one made mid-frame waits for the next frame).
            if (c == null || !c.Started) continue;
            try
            {
                switch (moment)
                {
                    case Moment.FixedUpdate: c.FixedUpdate(); break;
                    case Moment.Update: c.Update(); break;
                    case Moment.LateUpdate: c.LateUpdate(); break;
                    default: c.OnGui(); break;
                }
            }
            catch (Exception e) when (World.HandleMomentException(e, c, moment.ToString()))
            {
            }
        }
    }

    /// <summary>Closes the holes left by removals, keeping the order.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            c.ListSlots[(int)moment] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
            if (_items[i] is { } c) c.ListSlots[(int)moment] = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}

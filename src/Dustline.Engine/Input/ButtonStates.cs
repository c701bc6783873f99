using Dustline.Engine.Core;

namespace Dustline.Engine.Input;

/// <summary>Where a held button comes from; a button is held while any source holds it.</summary>
[Flags]
internal enum InputSource
{
    None = 0,
    Device = 1,
    Injected = 2,
    Virtual = 4,
}

/// <summary>
/// Held flags of a set of buttons from several sources, with the input frame each was last pressed
/// and released in. A press and release in the same frame (a tap faster than a frame) still reads as
/// pressed and released in that frame.
/// </summary>
internal sealed class ButtonStates
{
    private readonly InputSource[] _held;
    private readonly int[] _pressFrame;
    private readonly int[] _releaseFrame;
    private readonly float[] _pressTime;

    /// <summary>The kind of device these buttons are on; a real or injected press makes it the last one used.</summary>
    private readonly InputDevice _device;

    public ButtonStates(int count, InputDevice device)
    {
        _device = device;
        _held = new InputSource[count];
        _pressFrame = new int[count];
        _releaseFrame = new int[count];
        _pressTime = new float[count];
        Clear();
    }

    public int Count => _held.Length;

    public void Clear()
    {
        Array.Clear(_held);
        Array.Fill(_pressFrame, -1);
        Array.Fill(_releaseFrame, -1);
        Array.Clear(_pressTime);
    }

    public void Set(int index, InputSource source, bool down)
    {
        if ((uint)index >= (uint)_held.Length) return;
        var was = _held[index] != InputSource.None;
        if (down) _held[index] |= source;
        else _held[index] &= ~source;
        var now = _held[index] != InputSource.None;
        if (!was && now)
        {
            _pressFrame[index] = Input.CurrentFrame;
            _pressTime[index] = Time.RealTime;
            if ((source & (InputSource.Device | InputSource.Injected)) != 0) Input.LastDevice = _device;
        }
        else if (was && !now) _releaseFrame[index] = Input.CurrentFrame;
    }

    /// <summary>Lets go of everything one source holds (a script ends, a window loses focus).</summary>
    public void ReleaseSource(InputSource source)
    {
        for (var i = 0; i < _held.Length; i++)
            if ((_held[i] & source) != 0) Set(i, source, false);
    }

    public bool Held(int index) => (uint)index < (uint)_held.Length && _held[index] != InputSource.None;

    public bool HeldBy(int index, InputSource source) => (uint)index < (uint)_held.Length && (_held[index] & source) != 0;

    public bool Pressed(int index) => (uint)index < (uint)_held.Length && _pressFrame[index] == Input.CurrentFrame;

    public bool Released(int index) => (uint)index < (uint)_held.Length && _releaseFrame[index] == Input.CurrentFrame;

    /// <summary>
    /// Pressed this frame, or held long enough that the repeat fires this frame: after
    /// <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds (as a held key types).
    /// </summary>
    public bool Repeat(int index, float delay, float rate)
    {
        if (Pressed(index)) return true;
        if (!Held(index)) return false;
        var t = Time.RealTime - _pressTime[index];
        var before = t - Time.UnscaledDeltaTime;
        if (t < delay) return false;
        if (before < delay) return true;
        return MathF.Floor((t - delay) / rate) > MathF.Floor((before - delay) / rate);
    }
}

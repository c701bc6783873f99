using Dustline.Engine.Core;

namespace Dustline.Engine.Input;

/// <summary>
/// Virtual axes and buttons that on-screen controls (and game code) set, read back through
/// <see cref="Input.GetAxis"/> and <see cref="Input.GetButton"/> beside the keyboard, mouse and
/// gamepad, as the touch-input package's cross-platform input does. Like injected input, a button
/// pressed between frames belongs to the next frame; one pressed during a frame belongs to it.
/// </summary>
public static class VirtualInput
{
    /// <summary>The virtual axes the tilt reading takes from on-screen tilt controls.</summary>
    public const string TiltX = "Tilt X", TiltY = "Tilt Y";

    private sealed class VirtualButton
    {
        public int Holders;
        public int PressFrame = -1;
        public int ReleaseFrame = -1;
    }

    private static readonly Dictionary<string, float> AxisValues = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, VirtualButton> ButtonValues = new(StringComparer.Ordinal);

    /// <summary>Sets a virtual axis; it keeps its value until set again.</summary>
    public static void SetAxis(string name, float value) => AxisValues[name] = value;

    public static void SetAxisZero(string name) => AxisValues[name] = 0f;

    public static void SetAxisPositive(string name) => AxisValues[name] = 1f;

    public static void SetAxisNegative(string name) => AxisValues[name] = -1f;

    /// <summary>True when something registered the axis; <paramref name="value"/> is its value.</summary>
    public static bool TryGetAxis(string name, out float value) => AxisValues.TryGetValue(name, out value);

    /// <summary>
    /// Presses a virtual button. Several controls may hold the same name; it is held until each let go.
    /// Pressed this frame when it was not held before.
    /// </summary>
    public static void SetButtonDown(string name)
    {
        if (!Input.InFrame)
        {
            Input.Later(() => SetButtonDown(name));
            return;
        }
        var b = Button(name);
        if (b.Holders++ == 0) b.PressFrame = Input.CurrentFrame;
    }

    /// <summary>Lets go of a virtual button (one holder).</summary>
    public static void SetButtonUp(string name)
    {
        if (!Input.InFrame)
        {
            Input.Later(() => SetButtonUp(name));
            return;
        }
        var b = Button(name);
        if (b.Holders == 0) return;
        if (--b.Holders == 0) b.ReleaseFrame = Input.CurrentFrame;
    }

    /// <summary>Holds a key as if the keyboard held it (an on-screen control that stands for a key).</summary>
    public static void SetKeyDown(Key key) => Input.Apply(Input.Keys, (int)key, InputSource.Virtual, true);

    public static void SetKeyUp(Key key) => Input.Apply(Input.Keys, (int)key, InputSource.Virtual, false);

    /// <summary>Holds a mouse button as an on-screen fire button does.</summary>
    public static void SetMouseButtonDown(MouseButton button) => Input.Apply(Input.MouseButtons, (int)button, InputSource.Virtual, true);

    public static void SetMouseButtonUp(MouseButton button) => Input.Apply(Input.MouseButtons, (int)button, InputSource.Virtual, false);

    /// <summary>query 0: held, 1: pressed this frame, 2: released this frame; false result when unknown.</summary>
    internal static bool TryGetButton(string name, int query, out bool result)
    {
        result = false;
        if (!ButtonValues.TryGetValue(name, out var b)) return false;
        result = query switch
        {
            0 => b.Holders > 0,
            1 => b.PressFrame == Input.CurrentFrame,
            _ => b.ReleaseFrame == Input.CurrentFrame,
        };
        return true;
    }

    /// <summary>True when a virtual button of this name exists.</summary>
    public static bool ButtonExists(string name) => ButtonValues.ContainsKey(name);

    /// <summary>Registers a button name so it reads false instead of unknown before anything presses it.</summary>
    public static void RegisterButton(string name) => Button(name);

    private static VirtualButton Button(string name)
    {
        if (!ButtonValues.TryGetValue(name, out var b)) ButtonValues[name] = b = new VirtualButton();
        return b;
    }

    internal static void Reset()
    {
        AxisValues.Clear();
        ButtonValues.Clear();
        Input.Keys.ReleaseSource(InputSource.Virtual);
        Input.MouseButtons.ReleaseSource(InputSource.Virtual);
    }
}

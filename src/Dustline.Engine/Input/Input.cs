using System.Numerics;
using System.Text;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Raylib_cs;

namespace Dustline.Engine.Input;

/// <summary>Where the tilt reading (the stand-in for a phone's accelerometer) comes from.</summary>
public enum TiltSource
{
    /// <summary>The on-screen or virtual "Tilt X" axis when set, else the gamepad's left stick when pushed, else the keys.</summary>
    Auto = 0,

    /// <summary>The gamepad's left stick.</summary>
    Gamepad,

    /// <summary>A/D and the arrow keys, smoothed like the "Horizontal" axis.</summary>
    Keys,

    /// <summary>The pointer's distance from the window's centre (-1 at the left edge, 1 at the right).</summary>
    Mouse,

    /// <summary>Only <see cref="VirtualInput"/>'s "Tilt X" and "Tilt Y" axes.</summary>
    Virtual,
}

/// <summary>
/// Keyboard, mouse and gamepad state for this frame, the virtual axes and named buttons of the
/// original engine's legacy input, the tilt reading and typed text.
/// </summary>
/// <remarks>
/// <see cref="InputSystem"/> reads the devices at the start of every frame when a window exists.
/// Headless, only injected input (scripts, tests) and <see cref="VirtualInput"/> (on-screen controls)
/// move it. Sources add up: a key is held while the keyboard, a script or an on-screen control holds
/// it. An input frame runs from one <see cref="InputSystem"/> start of frame to the next: what happens
/// during a frame (an on-screen control pressed while the UI dispatches) belongs to it at once; what is
/// injected between two frames (a test, a script) waits and belongs to the next one. Between frames
/// every query still answers for the frame that just ran.
/// <para>Axes: "Horizontal" (A/D, Left/Right, left stick x), "Vertical" (S/W, Down/Up, left stick, up
/// positive), "Mouse X" and "Mouse Y" (mouse delta × <see cref="MouseSensitivity"/>, up positive, plus
/// the right stick), "Mouse Scroll Wheel" (wheel notches × 0.1). <see cref="GetAxis"/> smooths the key
/// part as the legacy axes did (sensitivity and gravity 3 per second, snapping through zero when the
/// direction flips); sticks and virtual axes are not smoothed. The value with the largest magnitude
/// among keys, stick and virtual axis wins.</para>
/// </remarks>
public static class Input
{
    /// <summary>Units the key part of an axis moves per second toward ±1 while a key is held.</summary>
    public const float AxisSensitivity = 3f;

    /// <summary>Units per second the key part of an axis falls back to 0 once released.</summary>
    public const float AxisGravity = 3f;

    /// <summary>Stick readings inside this magnitude count as centred.</summary>
    public const float StickDeadZone = 0.19f;

    /// <summary>"Mouse X"/"Mouse Y" per second of a fully pushed right stick (about 250 pixels of mouse per second).</summary>
    public const float StickLookRate = 25f;

    /// <summary>"Mouse Scroll Wheel" per wheel notch.</summary>
    public const float WheelAxisPerNotch = 0.1f;

    /// <summary>Seconds a key is held before it starts repeating, and seconds between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatRate = 0.04f;

    private const int KeySlots = 350;
    private const int PadSlots = 18;
    private const int PadAxes = 6;

    internal static readonly ButtonStates Keys = new(KeySlots, InputDevice.KeyboardMouse);
    internal static readonly ButtonStates MouseButtons = new(3, InputDevice.KeyboardMouse);
    internal static readonly ButtonStates PadButtons = new(PadSlots, InputDevice.Gamepad);
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly float[] DevicePadAxes = new float[PadAxes];
    private static readonly float[] InjectedPadAxes = new float[PadAxes];
    private static readonly Dictionary<string, AxisBinding> Axes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ButtonBinding> Buttons = new(StringComparer.Ordinal);
    private static readonly HashSet<string> WarnedNames = [];
    private static readonly StringBuilder PendingText = new();

    private static Vector2 _mousePosition;
    private static Vector2 _lastDevicePosition = new(float.NaN);
    private static Vector2 _pendingDelta;
    private static float _pendingWheel;
    private static bool _devicePad;
    private static bool _injectedPad;
    private static bool _cursorLocked;
    private static bool _cursorApplied;
    private static int _readFrame = -1;
    private static readonly List<QueuedEvent> Queued = [];

    /// <summary>A button change or pointer move waiting for the next input frame.</summary>
    private readonly record struct QueuedEvent(ButtonStates? States, int Index, InputSource Source, bool Down, Vector2 Position);

    /// <summary>The input frame: counts the frames the input system has started.</summary>
    internal static int CurrentFrame { get; private set; }

    /// <summary>True from the input system's start of a frame to the end of that frame.</summary>
    internal static bool InFrame { get; private set; }

    /// <summary>Changes a button now during a frame, or at the start of the next one between frames.</summary>
    internal static void Apply(ButtonStates states, int index, InputSource source, bool down)
    {
        if (InFrame) states.Set(index, source, down);
        else Queued.Add(new QueuedEvent(states, index, source, down, default));
    }

    static Input()
    {
        DefineDefaults();
        StaticState.Register(Reset);
    }

    /// <summary>Pointer position in window pixels (top left 0,0).</summary>
    public static Vector2 MousePosition => _mousePosition;

    /// <summary>Pointer position on the reference canvas (see <see cref="UiScreen"/>).</summary>
    public static Vector2 MouseCanvasPosition => UiScreen.ScreenToCanvas(_mousePosition);

    /// <summary>Pointer movement this frame in window pixels (relative moves while the cursor is locked).</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches turned this frame (positive away from the player).</summary>
    public static float MouseWheel { get; private set; }

    /// <summary>Text typed this frame, in order (printable characters only).</summary>
    public static string InputString { get; private set; } = "";

    /// <summary>"Mouse X"/"Mouse Y" per pixel of mouse movement.</summary>
    public static float MouseSensitivity { get; set; } = 0.1f;

    /// <summary>Where <see cref="Tilt"/> comes from; a player setting.</summary>
    public static TiltSource TiltSource { get; set; } = TiltSource.Auto;

    /// <summary>
    /// The device the player used last: a key, mouse button, mouse move or wheel makes it the keyboard and
    /// mouse; a gamepad button, or a stick or trigger pushed past <see cref="DeviceSwitchAxis"/>, the gamepad.
    /// On-screen controls change nothing (the pointer that pressed them already did). Hints that name a
    /// control show the buttons of this device.
    /// </summary>
    public static InputDevice LastDevice { get; internal set; }

    /// <summary>How far a stick or trigger must move (0 to 1) before it counts as using the gamepad.</summary>
    public const float DeviceSwitchAxis = 0.5f;

    /// <summary>True when a gamepad is plugged in (or a test says one is).</summary>
    public static bool GamepadConnected => _devicePad || _injectedPad;

    /// <summary>Hides the pointer and keeps it in the window, for looking around; the mouse delta keeps coming.</summary>
    public static bool CursorLocked
    {
        get => _cursorLocked;
        set
        {
            if (_cursorLocked == value) return;
            _cursorLocked = value;
            _cursorApplied = false;
            ApplyCursor();
        }
    }

    /// <summary>
    /// The accelerometer stand-in: x from -1 (tilted left) to 1 (tilted right), y from -1 to 1
    /// (tilted toward the player is negative), z toward the ground as for a device lying flat.
    /// </summary>
    public static Vector3 Tilt
    {
        get
        {
            var (x, y) = TiltSource switch
            {
                TiltSource.Gamepad => StickTilt(),
                TiltSource.Keys => KeyTilt(),
                TiltSource.Mouse => MouseTilt(),
                TiltSource.Virtual => VirtualTilt(),
                _ => AutoTilt(),
            };
            x = Math.Clamp(x, -1f, 1f);
            y = Math.Clamp(y, -1f, 1f);
            return new Vector3(x, y, -MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y)));
        }
    }

    // ---- keys ----

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(Key key) => Keys.Held((int)key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(Key key) => Keys.Pressed((int)key);

    /// <summary>True in the frame the key was let go.</summary>
    public static bool GetKeyUp(Key key) => Keys.Released((int)key);

    /// <summary>True in the frame the key went down and then repeatedly while held, as typing repeats (caret moves, backspace).</summary>
    public static bool GetKeyRepeat(Key key) => Keys.Repeat((int)key, RepeatDelay, RepeatRate);

    /// <summary>True while either Control key is held.</summary>
    public static bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    /// <summary>True while either Shift key is held.</summary>
    public static bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    // ---- mouse ----

    public static bool GetMouseButton(MouseButton button) => MouseButtons.Held((int)button);

    public static bool GetMouseButtonDown(MouseButton button) => MouseButtons.Pressed((int)button);

    public static bool GetMouseButtonUp(MouseButton button) => MouseButtons.Released((int)button);

    // ---- gamepad ----

    public static bool GetGamepadButton(GamepadButton button) => PadButtons.Held((int)button);

    public static bool GetGamepadButtonDown(GamepadButton button) => PadButtons.Pressed((int)button);

    public static bool GetGamepadButtonUp(GamepadButton button) => PadButtons.Released((int)button);

    /// <summary>A stick (-1 to 1, y down) or trigger (0 to 1) reading; an injected value, when set, wins over the device.</summary>
    public static float GetGamepadAxis(GamepadAxis axis)
    {
        var i = (int)axis;
        return InjectedPadAxes[i] != 0f ? InjectedPadAxes[i] : DevicePadAxes[i];
    }

    // ---- virtual axes and named buttons ----

    /// <summary>A virtual axis, smoothed (see the class remarks). Unknown names read 0 and are reported once.</summary>
    public static float GetAxis(string name) => ReadAxis(name, smoothed: true);

    /// <summary>A virtual axis without smoothing: keys give -1, 0 or 1.</summary>
    public static float GetAxisRaw(string name) => ReadAxis(name, smoothed: false);

    /// <summary>True while a named button ("Fire1", "Jump", ...) or a virtual button of that name is held.</summary>
    public static bool GetButton(string name) => ReadButton(name, 0);

    /// <summary>True in the frame a named button went down.</summary>
    public static bool GetButtonDown(string name) => ReadButton(name, 1);

    /// <summary>True in the frame a named button was let go.</summary>
    public static bool GetButtonUp(string name) => ReadButton(name, 2);

    /// <summary>Defines (or replaces) a named button from keys, mouse buttons and gamepad buttons.</summary>
    public static void DefineButton(string name, Key[] keys, MouseButton[]? mouse = null, GamepadButton[]? pad = null) =>
        Buttons[name] = new ButtonBinding(keys, mouse ?? [], pad ?? []);

    /// <summary>Defines (or replaces) a key-and-stick axis: negative and positive keys, and an optional stick (sign flips it).</summary>
    public static void DefineAxis(string name, Key[] negative, Key[] positive, GamepadAxis? stick = null, bool invertStick = false) =>
        Axes[name] = new AxisBinding(AxisKind.Keys, negative, positive, stick, invertStick);

    // ---- injection (scripts, tests, the headless host) ----

    /// <summary>Holds or lets go of a key as a script would; takes effect in the current frame (or the next, between frames).</summary>
    public static void InjectKey(Key key, bool down) => Apply(Keys, (int)key, InputSource.Injected, down);

    public static void InjectMouseButton(MouseButton button, bool down) => Apply(MouseButtons, (int)button, InputSource.Injected, down);

    /// <summary>Moves the pointer to a point in window pixels.</summary>
    public static void InjectMousePosition(Vector2 windowPixels)
    {
        if (InFrame) _mousePosition = windowPixels;
        else Queued.Add(new QueuedEvent(null, 0, InputSource.None, false, windowPixels));
    }

    /// <summary>Moves the pointer to a point in window pixels.</summary>
    public static void InjectMousePosition(float x, float y) => InjectMousePosition(new Vector2(x, y));

    /// <summary>Moves the pointer to a point on the reference canvas.</summary>
    public static void InjectMouseCanvasPosition(Vector2 canvas) => InjectMousePosition(UiScreen.CanvasToScreen(canvas));

    /// <summary>Adds a relative pointer move (window pixels) to the next frame's delta, as looking around does.</summary>
    public static void InjectMouseDelta(Vector2 delta) => _pendingDelta += delta;

    /// <summary>Adds wheel notches to the next frame.</summary>
    public static void InjectWheel(float notches) => _pendingWheel += notches;

    /// <summary>Adds typed characters to the next frame's text.</summary>
    public static void InjectText(string text) => PendingText.Append(text);

    public static void InjectGamepadButton(GamepadButton button, bool down) => Apply(PadButtons, (int)button, InputSource.Injected, down);

    /// <summary>Holds a stick or trigger at a value until set back to 0 (at once, not waiting for the next frame).</summary>
    public static void InjectGamepadAxis(GamepadAxis axis, float value) => InjectedPadAxes[(int)axis] = value;

    public static void InjectGamepadConnected(bool connected) => _injectedPad = connected;

    /// <summary>Lets go of every key and button a script holds.</summary>
    public static void ReleaseInjected()
    {
        Queued.Clear();
        Keys.ReleaseSource(InputSource.Injected);
        MouseButtons.ReleaseSource(InputSource.Injected);
        PadButtons.ReleaseSource(InputSource.Injected);
        Array.Clear(InjectedPadAxes);
    }

    // ---- the frame ----

    /// <summary>Reads the devices (when a window exists) and takes in injected input; once per frame.</summary>
    internal static void BeginFrame()
    {
        if (_readFrame == Time.FrameCount) return;
        _readFrame = Time.FrameCount;
        CurrentFrame++;
        InFrame = true;
        foreach (var q in Queued)
        {
            if (q.States != null) q.States.Set(q.Index, q.Source, q.Down);
            else _mousePosition = q.Position;
        }
        Queued.Clear();
        if (LaterActions.Count > 0)
        {
            var later = LaterActions.ToArray();
            LaterActions.Clear();
            foreach (var a in later) a();
        }
        var delta = _pendingDelta;
        var wheel = _pendingWheel;
        _pendingDelta = Vector2.Zero;
        _pendingWheel = 0f;
        if (UiScreen.WindowReady)
        {
            ApplyCursor();
            ReadDevices(ref delta, ref wheel);
        }
        MouseDelta = delta;
        MouseWheel = wheel;
        NoteAxisDevice(delta, wheel);
        InputString = PendingText.Length == 0 ? "" : PendingText.ToString();
        PendingText.Clear();
        UpdateSmoothing(Time.UnscaledDeltaTime);
    }

    private static readonly List<Action> LaterActions = [];

    private static void NoteAxisDevice(Vector2 mouseDelta, float wheel)
    {
        for (var a = 0; a < PadAxes; a++)
            if (MathF.Abs(GetGamepadAxis((GamepadAxis)a)) > DeviceSwitchAxis)
            {
                LastDevice = InputDevice.Gamepad;
                return;
            }
        if (mouseDelta != Vector2.Zero || wheel != 0f) LastDevice = InputDevice.KeyboardMouse;
    }

    /// <summary>Runs an action at the start of the next input frame (virtual buttons pressed between frames).</summary>
    internal static void Later(Action a) => LaterActions.Add(a);

    /// <summary>The frame is over: what comes now belongs to the next one.</summary>
    internal static void EndFrame() => InFrame = false;

    private static void ReadDevices(ref Vector2 delta, ref float wheel)
    {
        foreach (var k in AllKeys)
        {
            var rk = (KeyboardKey)(int)k;
            var down = Raylib.IsKeyDown(rk);
            if (Raylib.IsKeyPressed(rk) && !down)
            {
                Keys.Set((int)k, InputSource.Device, true); // pressed and let go within one frame
                Keys.Set((int)k, InputSource.Device, false);
            }
            else Keys.Set((int)k, InputSource.Device, down);
        }
        for (var b = 0; b < 3; b++)
        {
            var rb = (Raylib_cs.MouseButton)b;
            var down = Raylib.IsMouseButtonDown(rb);
            if (Raylib.IsMouseButtonPressed(rb) && !down)
            {
                MouseButtons.Set(b, InputSource.Device, true);
                MouseButtons.Set(b, InputSource.Device, false);
            }
            else MouseButtons.Set(b, InputSource.Device, down);
        }
        var pos = Raylib.GetMousePosition();
        // The device moves the pointer only when it actually moved, so a script's pointer stays put under a still mouse.
        if (pos != _lastDevicePosition)
        {
            _mousePosition = pos;
            _lastDevicePosition = pos;
        }
        delta += Raylib.GetMouseDelta();
        wheel += Raylib.GetMouseWheelMove();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) PendingText.Append(char.ConvertFromUtf32(c));

        _devicePad = Raylib.IsGamepadAvailable(0);
        for (var b = 1; b < PadSlots; b++)
            PadButtons.Set(b, InputSource.Device, _devicePad && Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)b));
        for (var a = 0; a < PadAxes; a++)
        {
            var v = _devicePad ? Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a) : 0f;
            if (a >= (int)GamepadAxis.LeftTrigger) v = _devicePad ? (v + 1f) * 0.5f : 0f; // raylib reports -1 released
            else if (MathF.Abs(v) < StickDeadZone) v = 0f;
            DevicePadAxes[a] = v;
        }
    }

    private static void ApplyCursor()
    {
        if (_cursorApplied || !UiScreen.WindowReady) return;
        if (_cursorLocked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        _cursorApplied = true;
    }

    /// <summary>Forgets every state (a fresh host); bindings go back to the defaults.</summary>
    public static void Reset()
    {
        Keys.Clear();
        MouseButtons.Clear();
        PadButtons.Clear();
        Array.Clear(DevicePadAxes);
        Array.Clear(InjectedPadAxes);
        _mousePosition = Vector2.Zero;
        _lastDevicePosition = new Vector2(float.NaN);
        _pendingDelta = Vector2.Zero;
        _pendingWheel = 0f;
        PendingText.Clear();
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        InputString = "";
        _devicePad = false;
        _injectedPad = false;
        LastDevice = InputDevice.KeyboardMouse;
        _readFrame = -1;
        Queued.Clear();
        LaterActions.Clear();
        CurrentFrame = 0;
        InFrame = false;
        _cursorLocked = false;
        _cursorApplied = false;
        TiltSource = TiltSource.Auto;
        MouseSensitivity = 0.1f;
        WarnedNames.Clear();
        Axes.Clear();
        Buttons.Clear();
        DefineDefaults();
        VirtualInput.Reset();
    }

    // ---- axes ----

    private enum AxisKind
    {
        Keys,
        MouseX,
        MouseY,
        Wheel,
    }

    private sealed class AxisBinding(AxisKind kind, Key[] negative, Key[] positive, GamepadAxis? stick, bool invertStick)
    {
        public readonly AxisKind Kind = kind;
        public readonly Key[] Negative = negative;
        public readonly Key[] Positive = positive;
        public readonly GamepadAxis? Stick = stick;
        public readonly bool InvertStick = invertStick;
        public float Smoothed;

        public float RawKeys()
        {
            var v = 0f;
            foreach (var k in Negative)
                if (GetKey(k)) { v -= 1f; break; }
            foreach (var k in Positive)
                if (GetKey(k)) { v += 1f; break; }
            return v;
        }
    }

    private sealed record ButtonBinding(Key[] Keys, MouseButton[] Mouse, GamepadButton[] Pad);

    private static void DefineDefaults()
    {
        DefineAxis("Horizontal", [Key.A, Key.Left], [Key.D, Key.Right], GamepadAxis.LeftX);
        DefineAxis("Vertical", [Key.S, Key.Down], [Key.W, Key.Up], GamepadAxis.LeftY, invertStick: true);
        Axes["Mouse X"] = new AxisBinding(AxisKind.MouseX, [], [], GamepadAxis.RightX, false);
        Axes["Mouse Y"] = new AxisBinding(AxisKind.MouseY, [], [], GamepadAxis.RightY, true);
        Axes["Mouse Scroll Wheel"] = new AxisBinding(AxisKind.Wheel, [], [], null, false);
        Axes["Mouse ScrollWheel"] = Axes["Mouse Scroll Wheel"];
        DefineButton("Fire1", [Key.LeftControl], [MouseButton.Left], [GamepadButton.RightTriggerButton]);
        DefineButton("Fire2", [Key.LeftAlt], [MouseButton.Right], [GamepadButton.LeftTriggerButton]);
        DefineButton("Fire3", [Key.LeftSuper], [MouseButton.Middle], [GamepadButton.X]);
        DefineButton("Jump", [Key.Space], null, [GamepadButton.A]);
        DefineButton("Submit", [Key.Enter, Key.KeypadEnter], null, [GamepadButton.A]);
        DefineButton("Cancel", [Key.Escape], null, [GamepadButton.B]);
        DefineButton("Reload", [Key.R], null, [GamepadButton.X]);
    }

    private static void UpdateSmoothing(float dt)
    {
        foreach (var a in Axes.Values)
        {
            if (a.Kind != AxisKind.Keys) continue;
            var target = a.RawKeys();
            if (target != 0f)
            {
                // Snap: reversing direction starts from zero, as the legacy axes do.
                if (a.Smoothed != 0f && MathF.Sign(target) != MathF.Sign(a.Smoothed)) a.Smoothed = 0f;
                a.Smoothed = MathX.MoveTowards(a.Smoothed, target, AxisSensitivity * dt);
            }
            else a.Smoothed = MathX.MoveTowards(a.Smoothed, 0f, AxisGravity * dt);
        }
    }

    private static float ReadAxis(string name, bool smoothed)
    {
        var hasVirtual = VirtualInput.TryGetAxis(name, out var virtualValue);
        if (!Axes.TryGetValue(name, out var a))
        {
            if (!hasVirtual) WarnOnce(name, "axis");
            return virtualValue;
        }
        var stick = 0f;
        if (a.Stick is { } s)
        {
            stick = GetGamepadAxis(s);
            if (a.InvertStick) stick = -stick;
        }
        var own = a.Kind switch
        {
            AxisKind.Keys => smoothed ? a.Smoothed : a.RawKeys(),
            AxisKind.MouseX => MouseDelta.X * MouseSensitivity,
            AxisKind.MouseY => -MouseDelta.Y * MouseSensitivity,
            _ => MouseWheel * WheelAxisPerNotch,
        };
        if (a.Kind is AxisKind.MouseX or AxisKind.MouseY)
        {
            // A look stick gives a rate; the mouse axes are per-frame movements.
            own += stick * StickLookRate * Time.UnscaledDeltaTime;
            stick = 0f;
        }
        var best = own;
        if (MathF.Abs(stick) > MathF.Abs(best)) best = stick;
        if (MathF.Abs(virtualValue) > MathF.Abs(best)) best = virtualValue;
        return best;
    }

    private static bool ReadButton(string name, int query)
    {
        var found = VirtualInput.TryGetButton(name, query, out var virtualResult);
        if (virtualResult) return true;
        if (!Buttons.TryGetValue(name, out var b))
        {
            if (!found) WarnOnce(name, "button");
            return false;
        }
        foreach (var k in b.Keys)
            if (Query(Keys, (int)k, query)) return true;
        foreach (var m in b.Mouse)
            if (Query(MouseButtons, (int)m, query)) return true;
        foreach (var p in b.Pad)
            if (Query(PadButtons, (int)p, query)) return true;
        return false;
    }

    private static bool Query(ButtonStates s, int i, int query) => query switch
    {
        0 => s.Held(i),
        1 => s.Pressed(i),
        _ => s.Released(i),
    };

    private static void WarnOnce(string name, string kind)
    {
        if (WarnedNames.Add(kind + ":" + name)) Log.Warn($"Input {kind} '{name}' is not defined");
    }

    // ---- tilt ----

    private static (float, float) StickTilt() => (GetGamepadAxis(GamepadAxis.LeftX), -GetGamepadAxis(GamepadAxis.LeftY));

    private static (float, float) KeyTilt() => (Axes["Horizontal"].Smoothed, Axes["Vertical"].Smoothed);

    private static (float, float) MouseTilt()
    {
        var half = new Vector2(UiScreen.Width, UiScreen.Height) * 0.5f;
        return ((_mousePosition.X - half.X) / half.X, -(_mousePosition.Y - half.Y) / half.Y);
    }

    private static (float, float) VirtualTilt()
    {
        VirtualInput.TryGetAxis(VirtualInput.TiltX, out var x);
        VirtualInput.TryGetAxis(VirtualInput.TiltY, out var y);
        return (x, y);
    }

    private static (float, float) AutoTilt()
    {
        var v = VirtualTilt();
        if (v.Item1 != 0f || v.Item2 != 0f) return v;
        var s = StickTilt();
        if (s.Item1 != 0f || s.Item2 != 0f) return s;
        return KeyTilt();
    }
}

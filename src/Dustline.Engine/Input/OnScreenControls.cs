using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Engine.Input;

/// <summary>
/// An on-screen button that holds a virtual button (and optionally a key or mouse button) while the
/// pointer holds it down, as a touch control does: fire, jump, reload, throttle. Its events run on
/// press and release for scene wiring (the riding input binds its throttle and brake to them).
/// </summary>
public sealed class TouchButton : Selectable
{
    /// <summary>The virtual button held while pressed ("Fire1", "Jump"); empty for none.</summary>
    public string ButtonName = "";

    /// <summary>A key held while pressed, or <see cref="Key.None"/>.</summary>
    public Key Key = Key.None;

    /// <summary>A mouse button held while pressed, or null.</summary>
    public MouseButton? MouseButton;

    public readonly SceneEvent OnPressed = new();
    public readonly SceneEvent OnReleased = new();

    private bool _holding;

    public TouchButton()
    {
        Navigable = false;
        PressedTint = new Color(0.7f, 0.7f, 0.7f);
    }

    /// <summary>True while the control is held down.</summary>
    public bool IsHeld => _holding;

    protected internal override void Awake()
    {
        base.Awake();
        if (ButtonName.Length > 0) VirtualInput.RegisterButton(ButtonName);
    }

    protected internal override void PointerDown(Vector2 canvasPoint) => Hold(true);

    protected internal override void PointerUp(Vector2 canvasPoint, bool over) => Hold(false);

    protected internal override void OnDisable()
    {
        Hold(false);
        base.OnDisable();
    }

    private void Hold(bool down)
    {
        if (down == _holding) return;
        _holding = down;
        if (ButtonName.Length > 0)
        {
            if (down) VirtualInput.SetButtonDown(ButtonName);
            else VirtualInput.SetButtonUp(ButtonName);
        }
        if (Key != Key.None)
        {
            if (down) VirtualInput.SetKeyDown(Key);
            else VirtualInput.SetKeyUp(Key);
        }
        if (MouseButton is { } mb)
        {
            if (down) VirtualInput.SetMouseButtonDown(mb);
            else VirtualInput.SetMouseButtonUp(mb);
        }
        if (down) OnPressed.Invoke();
        else OnReleased.Invoke();
    }
}

/// <summary>
/// An on-screen joystick: dragging the knob from the centre sets two virtual axes ("Horizontal" and
/// "Vertical" by default, up positive) from -1 to 1; letting go recentres it. The knob object's rect
/// layout is moved to show the push.
/// </summary>
public sealed class TouchJoystick : Selectable
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";

    /// <summary>The knob, moved inside the joystick's rectangle.</summary>
    public RectLayout? Knob;

    /// <summary>How far the knob travels from the centre, as a share of half the joystick's size.</summary>
    public float Range = 0.6f;

    /// <summary>Pushes inside this share of the range read as 0.</summary>
    public float DeadZone = 0.1f;

    public TouchJoystick() => Navigable = false;

    /// <summary>The current push, x right and y up, each -1 to 1.</summary>
    public Vector2 Value { get; private set; }

    protected internal override void PointerDown(Vector2 canvasPoint) => Push(canvasPoint);

    protected internal override void Drag(Vector2 canvasPoint) => Push(canvasPoint);

    protected internal override void PointerUp(Vector2 canvasPoint, bool over) => Release();

    protected internal override void OnDisable()
    {
        Release();
        base.OnDisable();
    }

    /// <summary>The push a pointer at this canvas point gives.</summary>
    public Vector2 ValueAt(Vector2 canvasPoint)
    {
        var radius = MathF.Max(1f, MathF.Min(Rect.Width, Rect.Height) * 0.5f * Range);
        var d = (canvasPoint - Rect.Center) / radius;
        if (d.Length() > 1f) d = Vector2.Normalize(d);
        if (d.Length() < DeadZone) d = Vector2.Zero;
        return new Vector2(d.X, -d.Y);
    }

    private void Push(Vector2 p)
    {
        if (!Interactable) return;
        Set(ValueAt(p));
    }

    private void Release() => Set(Vector2.Zero);

    private void Set(Vector2 v)
    {
        Value = v;
        if (HorizontalAxis.Length > 0) VirtualInput.SetAxis(HorizontalAxis, v.X);
        if (VerticalAxis.Length > 0) VirtualInput.SetAxis(VerticalAxis, v.Y);
        if (Knob != null)
        {
            var radius = MathF.Min(Rect.Width, Rect.Height) * 0.5f * Range;
            Knob.Position = new Vector2(v.X * radius, -v.Y * radius);
        }
    }
}

/// <summary>
/// An on-screen look pad: dragging over it feeds the "Mouse X" and "Mouse Y" virtual axes with the
/// drag's movement (scaled like mouse movement), for looking around without a mouse.
/// </summary>
public sealed class TouchLookPad : Selectable
{
    public string HorizontalAxis = "Mouse X";
    public string VerticalAxis = "Mouse Y";

    /// <summary>Axis units per canvas unit dragged.</summary>
    public float Sensitivity = 0.15f;

    private Vector2 _last;
    private bool _dragging;
    private int _movedFrame = -1;

    public TouchLookPad()
    {
        Navigable = false;
        NormalTint = HighlightedTint = PressedTint = Color.White;
    }

    protected internal override void PointerDown(Vector2 canvasPoint)
    {
        _last = canvasPoint;
        _dragging = true;
    }

    protected internal override void Drag(Vector2 canvasPoint)
    {
        if (!_dragging) return;
        var d = canvasPoint - _last;
        _last = canvasPoint;
        VirtualInput.SetAxis(HorizontalAxis, d.X * Sensitivity);
        VirtualInput.SetAxis(VerticalAxis, -d.Y * Sensitivity);
        _movedFrame = Time.FrameCount;
    }

    protected internal override void PointerUp(Vector2 canvasPoint, bool over)
    {
        _dragging = false;
        Zero();
    }

    /// <summary>A look pad's axes are movements: they fall back to 0 on a frame without movement.</summary>
    protected internal override void LateUpdate()
    {
        if (_movedFrame != Time.FrameCount) Zero();
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        Zero();
        base.OnDisable();
    }

    private void Zero()
    {
        VirtualInput.SetAxisZero(HorizontalAxis);
        VirtualInput.SetAxisZero(VerticalAxis);
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// The on-screen controls: a move pad, a look pad and hold buttons for the player's actions, drawn
/// on the reference canvas. They press the same named buttons and set the same virtual axes as the
/// keyboard (see <see cref="DeviceInput"/>), so they work with the mouse whenever the pointer is free
/// (hold the pointer key, Left Alt by default) and with touch where there is one. The setting
/// "controls.onScreenControls" hides them; a mission hides them by switching their object off.
/// </summary>
public sealed class OnScreenControls : Component
{
    /// <summary>The move pad's reach on the canvas, and the look pad's degrees per canvas unit dragged.</summary>
    public const float PadRadius = 70f, LookPerUnit = 0.25f;

    /// <summary>One hold button: the action it presses, its label and where it sits (canvas units from the bottom-right corner).</summary>
    public readonly record struct HoldButton(string Action, string Label, float Right, float Bottom, float Size);

    public static readonly IReadOnlyList<HoldButton> Buttons =
    [
        new("fire", "FIRE", 70f, 150f, 110f),
        new("aim", "AIM", 200f, 120f, 80f),
        new("jump", "JUMP", 60f, 280f, 72f),
        new("crouch", "CROUCH", 150f, 250f, 72f),
        new("reload", "RELOAD", 300f, 70f, 72f),
        new("grenade", "GRENADE", 240f, 250f, 72f),
        new("use", "USE", 300f, 170f, 72f),
        new("nextWeapon", "WEAPON", 60f, 390f, 72f),
        new("camera", "VIEW", 150f, 360f, 72f),
        new("melee", "KNIFE", 390f, 70f, 72f),
    ];

    /// <summary>The controls in use now (one per scene).</summary>
    public static OnScreenControls? Current { get; private set; }

    private string? _heldAction;
    private bool _moving, _looking;
    private Vector2 _lastLook;
    private int _polledFrame = -1;

    /// <summary>Where the move pad's centre sits on the canvas.</summary>
    public static Vector2 PadCentre => new(150f, Gui.ScreenHeight - 150f);

    public static Rect ButtonRect(in HoldButton b) =>
        new(Gui.ScreenWidth - b.Right - b.Size * 0.5f, Gui.ScreenHeight - b.Bottom - b.Size * 0.5f, b.Size, b.Size);

    /// <summary>The look pad: the upper right of the screen, above the buttons.</summary>
    public static Rect LookRect => new(Gui.ScreenWidth * 0.5f, 0f, Gui.ScreenWidth * 0.5f, Gui.ScreenHeight - 460f);

    private bool Shown => ControlSettings.OnScreenControls.Value && IsActiveAndEnabled;

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        Release();
        if (Current == this) Current = null;
    }

    /// <summary>Turns mouse presses on the controls into button presses and axes; once per frame, before the input state reads them.</summary>
    public void Poll()
    {
        if (_polledFrame == Time.FrameCount) return;
        _polledFrame = Time.FrameCount;
        if (!Shown || !DeviceInput.PointerFree)
        {
            Release();
            return;
        }
        var p = Input.MouseCanvasPosition;
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            if (Vector2.Distance(p, PadCentre) < PadRadius * 1.4f) _moving = true;
            else if (HitButton(p) is { } b)
            {
                _heldAction = b.Action;
                VirtualInput.SetButtonDown(DeviceInput.Button(b.Action));
            }
            else if (LookRect.Contains(p))
            {
                _looking = true;
                _lastLook = p;
            }
        }
        if (!Input.GetMouseButton(MouseButton.Left))
        {
            Release();
            return;
        }
        if (_moving)
        {
            var d = (p - PadCentre) / PadRadius;
            if (d.Length() > 1f) d = Vector2.Normalize(d);
            VirtualInput.SetAxis(DeviceInput.MoveX, d.X);
            VirtualInput.SetAxis(DeviceInput.MoveY, -d.Y);
        }
        if (_looking)
        {
            var d = p - _lastLook;
            _lastLook = p;
            VirtualInput.SetAxis(DeviceInput.LookX, d.X * LookPerUnit);
            VirtualInput.SetAxis(DeviceInput.LookY, -d.Y * LookPerUnit);
        }
    }

    private static HoldButton? HitButton(Vector2 p)
    {
        foreach (var b in Buttons)
            if (Vector2.Distance(p, ButtonRect(b).Center) <= b.Size * 0.5f) return b;
        return null;
    }

    private void Release()
    {
        if (_heldAction != null) VirtualInput.SetButtonUp(DeviceInput.Button(_heldAction));
        _heldAction = null;
        if (_moving)
        {
            VirtualInput.SetAxis(DeviceInput.MoveX, 0f);
            VirtualInput.SetAxis(DeviceInput.MoveY, 0f);
        }
        if (_looking)
        {
            VirtualInput.SetAxis(DeviceInput.LookX, 0f);
            VirtualInput.SetAxis(DeviceInput.LookY, 0f);
        }
        _moving = _looking = false;
    }

    protected override void Update()
    {
        Poll();
        // A look drag only moves the view in the frames the pointer moves.
        if (_looking && Input.MouseDelta == Vector2.Zero)
        {
            VirtualInput.SetAxis(DeviceInput.LookX, 0f);
            VirtualInput.SetAxis(DeviceInput.LookY, 0f);
        }
    }

    private static readonly GuiStyle ButtonText = new() { FontSize = 15f, Bold = true, Alignment = TextAlign.MiddleCenter, Wrap = false, Shadow = true };

    protected override void OnGui()
    {
        if (!Shown) return;
        // Dim while the mouse looks around; full when the pointer is free to press them.
        var alpha = DeviceInput.PointerFree ? 1f : 0.35f;
        var c = PadCentre;
        Gui.DrawRect(new Rect(c.X - PadRadius, c.Y - PadRadius, PadRadius * 2f, PadRadius * 2f), new Color(0f, 0f, 0f, 0.3f * alpha), PadRadius);
        var knob = c;
        if (_moving)
        {
            var d = Input.MouseCanvasPosition - c;
            if (d.Length() > PadRadius) d = Vector2.Normalize(d) * PadRadius;
            knob += d;
        }
        Gui.DrawRect(new Rect(knob.X - 28f, knob.Y - 28f, 56f, 56f), new Color(1f, 1f, 1f, 0.35f * alpha), 28f);
        foreach (var b in Buttons)
        {
            var r = ButtonRect(b);
            var held = _heldAction == b.Action;
            var fill = b.Action == "fire" ? new Color(0.96f, 0.68f, 0.2f, (held ? 0.85f : 0.55f) * alpha) : new Color(0.1f, 0.11f, 0.13f, (held ? 0.85f : 0.5f) * alpha);
            Gui.DrawRect(r, fill, b.Size * 0.5f);
            Gui.Color = Color.White.WithAlpha(alpha);
            Gui.Label(r, b.Label, ButtonText);
            Gui.Color = Color.White;
        }
    }
}

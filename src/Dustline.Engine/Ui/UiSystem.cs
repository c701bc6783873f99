using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;

namespace Dustline.Engine.Ui;

/// <summary>
/// Lays out, hit-tests and draws every canvas. At the start of each frame (after input is read) it
/// lays the canvases out and sends the pointer and keyboard events to the widgets, whether or not a
/// window exists; after the frame's updates it lays them out again and builds the draw list, which
/// <see cref="DrawCanvases"/> carries out when a window is ready. It is the engine's
/// <see cref="IScreenOverlay"/>.
/// </summary>
/// <remarks>
/// Keyboard and gamepad: on a canvas with <see cref="Canvas.KeyboardNavigation"/>, the arrow keys,
/// d-pad and left stick move the focus between shown, interactable, navigable widgets (the first
/// press focuses the widget marked <see cref="Selectable.FocusFirst"/>, else the first one of the
/// topmost canvas); Enter, Space and gamepad A press the focused widget, and Enter with nothing focused
/// presses the default one (the one marked <see cref="Selectable.FocusFirst"/>: a dialog's OK, the
/// menu's Play), as the first move would focus it; Escape and gamepad B press
/// the topmost shown button marked <see cref="Button.IsBackButton"/>. A field being edited takes the
/// keys itself; an open dropdown takes Up, Down, Enter and Escape.
/// </remarks>
public sealed class UiSystem : EngineSystem, IScreenOverlay
{
    /// <summary>Runs after the input system and the script player, before components.</summary>
    public const int SystemOrder = -500;

    /// <summary>Stick push past which the left stick moves the focus.</summary>
    public const float StickNavThreshold = 0.5f;

    /// <summary>Seconds before a held direction repeats, then between repeats.</summary>
    public const float NavRepeatDelay = 0.4f, NavRepeatRate = 0.12f;

    private static readonly List<Canvas> CanvasList = [];

    private readonly List<Canvas> _sorted = [];
    private readonly List<(Component Item, byte Phase)> _drawSeq = [];
    private readonly List<Component> _hittables = [];
    private readonly List<Selectable> _selectables = [];
    private readonly List<SceneObject> _shownObjects = [];
    private readonly HashSet<SceneObject> _shownSet = [];
    private readonly List<List<(SceneObject, Rect)>> _stackPool = [];
    private readonly UiDrawList _overlay = new();
    private readonly UiDrawList _toasts = new();

    /// <summary>Index in the draw sequence where the canvases drawn over the immediate-mode drawing start.</summary>
    private int _overGuiStart;
    private int _stamp;
    private bool _navMode;
    private NavDirection? _heldNav;
    private float _navHeldFor;
    private bool _pressedOverlay;

    public UiSystem()
    {
        Current = this;
        ScreenOverlay.Current = this;
        Toast.Clear();
        Gui.Reset();
    }

    /// <summary>The factory for <see cref="EngineHost.SystemFactories"/>.</summary>
    public static EngineSystem Create(EngineHostOptions options) => new UiSystem();

    /// <summary>The running UI system, or null.</summary>
    public static UiSystem? Current { get; private set; }

    public override int Order => SystemOrder;

    /// <summary>Colour of the focus ring shown while the keyboard or gamepad drives a menu.</summary>
    public static Color FocusColor { get; set; } = new(0.55f, 0.85f, 1f);

    /// <summary>The widget holding keyboard and gamepad focus.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The widget under the pointer.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The widget the pointer went down on, until it is let go.</summary>
    public Selectable? Pressed { get; private set; }

    public Dropdown? OpenDropdown { get; private set; }

    public InputField? Editing { get; private set; }

    /// <summary>True while the focus ring is shown (the keyboard or gamepad was used last).</summary>
    public bool ShowsFocus => _navMode && Focused != null;

    /// <summary>True while a text field is being edited or a key is being captured: gameplay should not read the keys as controls then.</summary>
    public bool KeyboardCaptured => Editing != null || InputCapture != null;

    /// <summary>
    /// While set (a rebinding screen waiting for "press a key"), the widgets get no pointer or key events:
    /// the next key or button is the owner's alone, Escape included (<see cref="CancelTaken"/> is set for
    /// it, so gameplay does not pause or resume on it either). The owner clears it when done.
    /// </summary>
    public object? InputCapture { get; set; }

    /// <summary>
    /// True in a frame whose Escape (or gamepad B) pressed a back button: gameplay that also reads Escape,
    /// to pause, leaves that press alone.
    /// </summary>
    public bool CancelTaken { get; private set; }

    /// <summary>True when the pointer is over a shown widget or panel (gameplay ignores such clicks).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The canvases' drawing for this frame, in window pixels (below the immediate-mode drawing).</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>The drawing of canvases at <see cref="Canvas.OverGuiSortOrder"/> and up, drawn over the immediate-mode drawing.</summary>
    public UiDrawList OverGuiDrawList { get; } = new();

    /// <summary>Builds the draw list even with no window (the benchmark measures it).</summary>
    public bool BuildWithoutWindow { get; set; }

    // ---- frame hooks ----

    public override void BeginFrame()
    {
        Layout();
        if (InputCapture != null)
        {
            CancelTaken = CancelPressed();
            return;
        }
        DispatchPointer();
        DispatchKeys();
    }

    public override void AfterLateUpdate()
    {
        Toast.Tick(Time.UnscaledDeltaTime);
        Captions.Tick(Time.UnscaledDeltaTime);
        Gui.BeginFrame();
        Layout();
        if (UiScreen.WindowReady || BuildWithoutWindow) BuildDrawList();
    }

    public void DrawCanvases()
    {
        UiScreen.Draw(DrawList);
    }

    public void DrawToasts()
    {
        _overlay.Clear();
        Gui.AppendDrawing(_overlay);
        _toasts.Clear();
        BuildToast(_toasts, UiScreen.Scale);
        BuildCaption(_toasts, UiScreen.Scale);
        UiScreen.Draw(_overlay);
        UiScreen.Draw(OverGuiDrawList);
        UiScreen.Draw(_toasts);
    }

    public override void SceneUnloading(Scene scene)
    {
        if (Focused?.SceneObject.Scene == scene) Focused = null;
        if (Pressed?.SceneObject.Scene == scene) Pressed = null;
        if (InputCapture is Component { SceneObject: var owner } && owner.Scene == scene) InputCapture = null;
        if (Hovered?.SceneObject.Scene == scene) Hovered = null;
    }

    public override void Shutdown()
    {
        CanvasList.Clear();
        Toast.Clear();
        Gui.Reset();
        UiScreen.Device.Release();
        if (ScreenOverlay.Current == this) ScreenOverlay.Current = null;
        if (Current == this) Current = null;
    }

    internal static void Register(Canvas c)
    {
        if (!CanvasList.Contains(c)) CanvasList.Add(c);
    }

    internal static void Unregister(Canvas c) => CanvasList.Remove(c);

    internal void Forget(Selectable s)
    {
        if (Focused == s) Focused = null;
        if (Pressed == s) Pressed = null;
        if (Hovered == s) Hovered = null;
    }

    internal void DropdownOpened(Dropdown d)
    {
        if (OpenDropdown != null && OpenDropdown != d) OpenDropdown.Close();
        OpenDropdown = d;
    }

    internal void DropdownClosed(Dropdown d)
    {
        if (OpenDropdown == d) OpenDropdown = null;
    }

    internal void EditingStarted(InputField f)
    {
        if (Editing != null && Editing != f) Editing.EndEdit();
        Editing = f;
        SetFocus(f, fromKeyboard: _navMode);
    }

    internal void EditingEnded(InputField f)
    {
        if (Editing == f) Editing = null;
    }

    /// <summary>Moves the keyboard focus to a widget (null clears it).</summary>
    public void SetFocus(Selectable? s, bool fromKeyboard = true)
    {
        if (Focused != s)
        {
            var old = Focused;
            Focused = s;
            old?.FocusChanged(false);
            s?.FocusChanged(true);
        }
        _navMode = fromKeyboard && s != null;
    }

    // ---- layout ----

    /// <summary>True when the last layout showed the widget.</summary>
    public bool IsShown(Selectable s) => s.LayoutFrame == _stamp && s.IsActiveAndEnabled;

    /// <summary>True when the last layout showed the graphic.</summary>
    public bool IsShown(Graphic g) => g.LayoutFrame == _stamp && g.IsActiveAndEnabled;

    /// <summary>True when the last layout reached this object (under an enabled canvas, everything active).</summary>
    public bool IsShown(SceneObject o) => _shownSet.Contains(o);

    /// <summary>Shown objects in drawing order.</summary>
    public IReadOnlyList<SceneObject> ShownObjects => _shownObjects;

    /// <summary>Shown widgets in drawing order.</summary>
    public IReadOnlyList<Selectable> ShownSelectables => _selectables;

    internal IReadOnlyList<(Component Item, byte Phase)> DrawSequence => _drawSeq;

    /// <summary>Lays every enabled canvas out on the current window size.</summary>
    public void Layout()
    {
        _stamp++;
        _drawSeq.Clear();
        _hittables.Clear();
        _selectables.Clear();
        _shownObjects.Clear();
        _shownSet.Clear();
        _sorted.Clear();
        // Canvases left over from a world that was reset without a UI system are dropped here.
        CanvasList.RemoveAll(static c => c.IsDestroyed || (c.SceneObject.Scene != World.ActiveScene && c.SceneObject.Scene != World.KeptScene));
        foreach (var c in CanvasList)
            if (c.IsActiveAndEnabled) _sorted.Add(c);
        _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableStamp.CompareTo(b.EnableStamp));
        var root = new Rect(0f, 0f, UiScreen.CanvasWidth, UiScreen.CanvasHeight);
        _overGuiStart = -1;
        foreach (var c in _sorted)
        {
            if (_overGuiStart < 0 && c.SortOrder >= Canvas.OverGuiSortOrder) _overGuiStart = _drawSeq.Count;
            // A canvas nested in another is laid out (or hidden) as part of it.
            if (c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() != null) continue;
            Walk(c.SceneObject, root, c.Alpha, c, null, null, 0);
        }
    }

    private void Walk(SceneObject o, Rect parentRect, float alpha, Canvas canvas, Selectable? owner, Rect? forced, int depth)
    {
        RectLayout? layout = null;
        Selectable? here = null;
        StackLayout? stack = null;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas cv when cv != canvas:
                    if (!cv.Enabled) return;
                    alpha *= cv.Alpha;
                    break;
                case RectLayout rl:
                    layout ??= rl;
                    break;
                case Selectable s when s.Enabled:
                    here ??= s;
                    break;
                case StackLayout st when st.Enabled:
                    stack ??= st;
                    break;
            }
        }
        var rect = forced ?? (layout != null && o != canvas.SceneObject ? layout.Compute(parentRect) : parentRect);
        if (layout != null) layout.Rect = rect;
        _shownObjects.Add(o);
        _shownSet.Add(o);

        if (here != null)
        {
            here.Rect = rect;
            here.LayoutFrame = _stamp;
            here.LayoutCanvas = canvas;
            here.PreLayout();
            owner = here;
            if (!here.Interactable) alpha *= here.DisabledAlpha;
            here.DrawIndex = _selectables.Count;
            _selectables.Add(here);
            _hittables.Add(here);
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
            g.Rect = rect;
            g.InheritedAlpha = alpha;
            g.Owner = owner;
            g.StateTint = owner != null && owner.TargetGraphic == g ? owner.CurrentTint : Color.White;
            g.LayoutFrame = _stamp;
            _drawSeq.Add((g, 0));
            if (g.RaycastTarget) _hittables.Add(g);
        }
        if (here != null) _drawSeq.Add((here, 1));

        var t = o.Transform;
        if (stack != null)
        {
            while (_stackPool.Count <= depth) _stackPool.Add([]);
            var arranged = _stackPool[depth];
            stack.Arrange(rect, arranged);
            // Walking a child may reuse deeper pool entries only, so this list stays intact.
            for (var i = 0; i < arranged.Count; i++)
            {
                var (child, r) = arranged[i];
                if (child.ActiveSelf) Walk(child, rect, alpha, canvas, owner, r, depth + 1);
            }
        }
        else
        {
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).SceneObject;
                if (child.ActiveSelf && !child.IsDestroying) Walk(child, rect, alpha, canvas, owner, null, depth + 1);
            }
        }
        if (here != null) _drawSeq.Add((here, 2));
    }

    /// <summary>Builds this frame's draw list from the last layout (the CPU side of drawing).</summary>
    public void BuildDrawList()
    {
        DrawList.Clear();
        OverGuiDrawList.Clear();
        var scale = UiScreen.Scale;
        for (var i = 0; i < _drawSeq.Count; i++)
        {
            var (item, phase) = _drawSeq[i];
            var list = _overGuiStart >= 0 && i >= _overGuiStart ? OverGuiDrawList : DrawList;
            switch (phase)
            {
                case 0: ((Graphic)item).Build(list, scale); break;
                case 1: ((Selectable)item).BuildBefore(list, scale); break;
                default:
                    var s = (Selectable)item;
                    s.BuildAfter(list, scale);
                    if (ShowsFocus && Focused == s)
                    {
                        var radius = (s.TargetGraphic as Image)?.CornerRadius ?? 6f;
                        list.Outline(s.Rect.Inflate(4f).Scaled(scale), FocusColor, 3f * scale, (radius + 4f) * scale);
                    }
                    break;
            }
        }
        OpenDropdown?.BuildList(OpenDropdown.LayoutCanvas?.SortOrder >= Canvas.OverGuiSortOrder ? OverGuiDrawList : DrawList, scale);
    }

    // ---- pointer ----

    /// <summary>The widget under a canvas point, or null; <paramref name="overUi"/> tells whether anything shown is there.</summary>
    public Selectable? HitTest(Vector2 canvasPoint, out bool overUi)
    {
        for (var i = _hittables.Count - 1; i >= 0; i--)
        {
            switch (_hittables[i])
            {
                case Selectable s when s.Rect.Contains(canvasPoint):
                    overUi = true;
                    return s;
                case Graphic g when g.Rect.Contains(canvasPoint) && g.InheritedAlpha > 0f:
                    overUi = true;
                    return g.Owner;
            }
        }
        overUi = false;
        return null;
    }

    private void DispatchPointer()
    {
        var p = Input.Input.MouseCanvasPosition;
        UpdateHover(p);
        if (Input.Input.GetMouseButtonDown(MouseButton.Left)) PressAt(p);
        if (Input.Input.GetMouseButton(MouseButton.Left) && Pressed != null && Pressed.IsActiveAndEnabled) Pressed.Drag(p);
        if (Input.Input.GetMouseButtonUp(MouseButton.Left)) ReleaseAt(p);
        if (Input.Input.MouseWheel != 0f && OpenDropdown != null) OpenDropdown.Scroll(Input.Input.MouseWheel);
    }

    private void UpdateHover(Vector2 p)
    {
        if (OpenDropdown != null)
        {
            var item = OpenDropdown.ItemAt(p);
            if (item >= 0) OpenDropdown.Highlighted = item;
        }
        var hit = HitTest(p, out var over);
        PointerOverUi = over || (OpenDropdown != null && OpenDropdown.ListRect.Contains(p));
        if (OpenDropdown != null && OpenDropdown.ListRect.Contains(p)) hit = null;
        if (hit is { Interactable: false }) hit = null;
        if (hit == Hovered) return;
        if (Hovered != null) Hovered.IsHovered = false;
        Hovered = hit;
        if (hit != null) hit.IsHovered = true;
    }

    /// <summary>The pointer goes down at a canvas point: the widget there is pressed.</summary>
    public void PressAt(Vector2 p)
    {
        UpdateHover(p);
        _pressedOverlay = false;
        if (OpenDropdown == null && Gui.HitsButton(p))
        {
            // Immediate-mode buttons are drawn over the canvases, so they take the press first.
            Gui.PointerPressed(p, onCanvas: false);
            Editing?.EndEdit();
            return;
        }
        Gui.PointerPressed(p, PointerOverUi);
        if (OpenDropdown != null)
        {
            // Any press while a list is open belongs to the list: on an item it chooses on release, elsewhere it closes.
            _pressedOverlay = true;
            if (OpenDropdown.ItemAt(p) < 0) OpenDropdown.Close();
            return;
        }
        var hit = HitTest(p, out _);
        if (Editing != null && hit != Editing) Editing.EndEdit();
        if (hit == null || !hit.Interactable) return;
        Pressed = hit;
        hit.IsPressed = true;
        if (hit is InputField) SetFocus(hit, fromKeyboard: false);
        else if (Focused != null && Focused != hit) SetFocus(null, fromKeyboard: false);
        _navMode = false;
        hit.PointerDown(p);
    }

    /// <summary>The pointer is let go at a canvas point: the pressed widget is clicked when the point is still over it. Returns the clicked widget.</summary>
    public Selectable? ReleaseAt(Vector2 p)
    {
        if (_pressedOverlay)
        {
            _pressedOverlay = false;
            if (OpenDropdown is { } d)
            {
                var item = d.ItemAt(p);
                if (item >= 0) d.Choose(item);
            }
            return null;
        }
        var pressed = Pressed;
        Pressed = null;
        if (pressed == null) return null;
        pressed.IsPressed = false;
        var hit = HitTest(p, out _);
        var over = hit == pressed;
        pressed.PointerUp(p, over);
        if (!over || !pressed.Interactable || !pressed.IsActiveAndEnabled) return null;
        pressed.PointerClick(p);
        return pressed;
    }

    // ---- keys ----

    private void DispatchKeys()
    {
        CancelTaken = false;
        if (Editing != null)
        {
            if (!IsShown(Editing)) Editing.EndEdit();
            else
            {
                Editing.HandleKeys();
                return;
            }
        }
        if (OpenDropdown is { } open)
        {
            if (!IsShown(open)) open.Close();
            else
            {
                var d = NavPressed();
                var highlighted = open.Highlighted;
                if (d == NavDirection.Up) open.MoveHighlight(-1);
                else if (d == NavDirection.Down) open.MoveHighlight(1);
                if (open.Highlighted != highlighted) PlayFocusSound();
                if (SubmitPressed()) open.Choose(open.Highlighted);
                else if (CancelPressed()) open.Close();
                return;
            }
        }
        var dir = NavPressed();
        if (dir is { } nd)
        {
            var current = Focused != null && IsShown(Focused) && Focused.Interactable && NavigationOn(Focused) ? Focused : null;
            var before = Focused;
            if (current == null) SetFocus(FirstNavigable());
            else if (!_navMode) SetFocus(current);
            else if (!current.Move(nd)) SetFocus(FindNeighbour(current, nd) ?? current);
            if (Focused != null && Focused != before) PlayFocusSound();
        }
        if (SubmitPressed() && _navMode && Focused != null && IsShown(Focused) && Focused.Interactable && NavigationOn(Focused))
            Focused.Submit();
        else if (EnterPressed() && FirstNavigable() is { NeverDefault: false } chosen)
        {
            SetFocus(chosen, fromKeyboard: true);
            chosen.Submit();
        }
        if (CancelPressed())
        {
            for (var i = _selectables.Count - 1; i >= 0; i--)
                if (_selectables[i] is Button { IsBackButton: true, Interactable: true } b)
                {
                    CancelTaken = true;
                    b.Click();
                    break;
                }
        }
    }

    private static void PlayFocusSound()
    {
        try
        {
            Selectable.FocusSound?.Invoke();
        }
        catch (Exception e) when (!EngineLoop.StrictExceptions)
        {
            Log.Exception(e, "Focus sound threw");
        }
    }

    private static bool NavigationOn(Selectable s) => s.Navigable && s.LayoutCanvas is { KeyboardNavigation: true };

    private static bool EnterPressed() => Input.Input.GetKeyDown(Key.Enter) || Input.Input.GetKeyDown(Key.KeypadEnter);

    private static bool SubmitPressed() =>
        Input.Input.GetKeyDown(Key.Enter) || Input.Input.GetKeyDown(Key.KeypadEnter) || Input.Input.GetKeyDown(Key.Space)
        || Input.Input.GetGamepadButtonDown(GamepadButton.A);

    private static bool CancelPressed() => Input.Input.GetKeyDown(Key.Escape) || Input.Input.GetGamepadButtonDown(GamepadButton.B);

    /// <summary>A direction pressed this frame (or repeating while held): arrows, d-pad, left stick.</summary>
    private NavDirection? NavPressed()
    {
        if (Input.Input.GetKeyRepeat(Key.Up)) return NavDirection.Up;
        if (Input.Input.GetKeyRepeat(Key.Down)) return NavDirection.Down;
        if (Input.Input.GetKeyRepeat(Key.Left)) return NavDirection.Left;
        if (Input.Input.GetKeyRepeat(Key.Right)) return NavDirection.Right;
        NavDirection? held = null;
        if (Input.Input.GetGamepadButton(GamepadButton.DpadUp)) held = NavDirection.Up;
        else if (Input.Input.GetGamepadButton(GamepadButton.DpadDown)) held = NavDirection.Down;
        else if (Input.Input.GetGamepadButton(GamepadButton.DpadLeft)) held = NavDirection.Left;
        else if (Input.Input.GetGamepadButton(GamepadButton.DpadRight)) held = NavDirection.Right;
        else
        {
            var x = Input.Input.GetGamepadAxis(GamepadAxis.LeftX);
            var y = Input.Input.GetGamepadAxis(GamepadAxis.LeftY);
            if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) > StickNavThreshold)
                held = MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? NavDirection.Right : NavDirection.Left) : (y > 0 ? NavDirection.Down : NavDirection.Up);
        }
        if (held != _heldNav)
        {
            _heldNav = held;
            _navHeldFor = 0f;
            return held;
        }
        if (held == null) return null;
        var before = _navHeldFor;
        _navHeldFor += Time.UnscaledDeltaTime;
        if (_navHeldFor < NavRepeatDelay) return null;
        if (before < NavRepeatDelay) return held;
        return MathF.Floor((_navHeldFor - NavRepeatDelay) / NavRepeatRate) > MathF.Floor((before - NavRepeatDelay) / NavRepeatRate) ? held : null;
    }

    /// <summary>The widget to focus first: the one marked <see cref="Selectable.FocusFirst"/>, else the first of the topmost canvas.</summary>
    public Selectable? FirstNavigable()
    {
        Selectable? first = null;
        for (var i = _selectables.Count - 1; i >= 0; i--)
        {
            var s = _selectables[i];
            if (!s.Interactable || !NavigationOn(s) || !Reachable(s)) continue;
            if (s.FocusFirst) return s;
            if (first == null || first.LayoutCanvas == s.LayoutCanvas) first = s;
        }
        return first;
    }

    /// <summary>The nearest navigable widget in a direction from another, or null.</summary>
    public Selectable? FindNeighbour(Selectable from, NavDirection dir)
    {
        var c = from.Rect.Center;
        var d = dir switch
        {
            NavDirection.Up => new Vector2(0f, -1f),
            NavDirection.Down => new Vector2(0f, 1f),
            NavDirection.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var s in _selectables)
        {
            if (s == from || !s.Interactable || !NavigationOn(s) || (s.LayoutCanvas != from.LayoutCanvas && !SameTopCanvasOrder(s, from))) continue;
            if (!Reachable(s)) continue;
            var v = NearestPoint(s.Rect, c) - c;
            var along = Vector2.Dot(v, d);
            var centreAlong = Vector2.Dot(s.Rect.Center - c, d);
            if (along < 0f || centreAlong <= 1f) continue;
            var across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    /// <summary>A widget the pointer could click at its centre (not hidden under a panel on top of it).</summary>
    private bool Reachable(Selectable s) => HitTest(s.Rect.Center, out _) == s;

    private static bool SameTopCanvasOrder(Selectable a, Selectable b) => a.LayoutCanvas?.SortOrder == b.LayoutCanvas?.SortOrder;

    private static Vector2 NearestPoint(Rect r, Vector2 p) => new(Math.Clamp(p.X, r.X, r.XMax), Math.Clamp(p.Y, r.Y, r.YMax));

    // ---- toasts ----

    private readonly TextLayout _toastText = new();

    /// <summary>
    /// The strip toasts are drawn in, canvas units: centred, <see cref="ToastStripWidth"/> wide, its foot
    /// <see cref="ToastStripBottom"/> above the window's bottom and <see cref="ToastStripHeight"/> tall (a
    /// one-line notice; a longer one grows upward). Screens keep their controls out of it.
    /// </summary>
    public const float ToastStripWidth = ToastMaxWidth + 2f * ToastPadX, ToastStripBottom = 14f, ToastStripHeight = ToastFontSize * 1.15f + 2f * ToastPadY;

    private const float ToastMaxWidth = 600f, ToastPadX = 24f, ToastPadY = 14f, ToastFontSize = 24f;

    /// <summary>The toast strip in the current window, canvas units.</summary>
    public static Rect ToastStrip => new((UiScreen.CanvasWidth - ToastStripWidth) * 0.5f, UiScreen.CanvasHeight - ToastStripBottom - Toast.FootInset - ToastStripHeight, ToastStripWidth, ToastStripHeight);

    private readonly TextLayout _captionText = new();

    private void BuildToast(UiDrawList list, float scale)
    {
        if (Toast.Current is not { } text) return;
        var a = Toast.Opacity;
        if (a <= 0f) return;
        var rise = (1f - a) * 12f;
        BuildNotice(list, scale, _toastText, text, a, ToastStrip.YMax + rise, new Color(0.07f, 0.08f, 0.1f, 0.9f));
    }

    /// <summary>The caption sits on top of the toast strip, so both can show at once.</summary>
    private void BuildCaption(UiDrawList list, float scale)
    {
        if (Captions.Current is not { } text) return;
        var a = Captions.Opacity;
        if (a <= 0f) return;
        BuildNotice(list, scale, _captionText, text, a, ToastStrip.Y - 10f, new Color(0f, 0f, 0f, 0.75f));
    }

    private static void BuildNotice(UiDrawList list, float scale, TextLayout layout, string text, float a, float bottom, Color fill)
    {
        // Laid out once per notice: centred in the widest box, which is then shrunk around the lines.
        layout.Update(text, true, ToastFontSize, false, TextAlign.UpperCenter, true, ToastMaxWidth, ToastFontSize, 1.15f);
        var w = MathF.Min(ToastMaxWidth, layout.Width) + 2f * ToastPadX;
        var h = MathF.Max(layout.Height, ToastFontSize) + 2f * ToastPadY;
        var cw = UiScreen.CanvasWidth;
        var box = new Rect((cw - w) * 0.5f, bottom - h, w, h);
        var textRect = new Rect((cw - ToastMaxWidth) * 0.5f, box.Y + ToastPadY, ToastMaxWidth, box.Height - 2f * ToastPadY);
        list.Rect(new Rect(box.X, box.Y + 4f, box.Width, box.Height).Scaled(scale), new Color(0f, 0f, 0f, 0.3f * a), h * 0.5f * scale);
        list.Rect(box.Scaled(scale), fill.WithAlpha(fill.A * a), h * 0.5f * scale);
        list.Outline(box.Scaled(scale), new Color(1f, 1f, 1f, 0.12f * a), 1.5f * scale, h * 0.5f * scale);
        list.Text(textRect.Scaled(scale), layout, scale, new Color(1f, 1f, 1f, a), new Color(0f, 0f, 0f, 0.5f * a));
    }
}

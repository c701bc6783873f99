using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Ui;

/// <summary>A direction of keyboard and gamepad focus movement.</summary>
public enum NavDirection
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>The look state of an interactive widget.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// An interactive widget: takes the pointer over its object's rectangle, can hold keyboard and
/// gamepad focus, and tints its <see cref="TargetGraphic"/> by state. A widget that is not
/// <see cref="Interactable"/> takes no input and everything below it is drawn dimmed
/// (<see cref="DisabledAlpha"/>). Events reach it from <see cref="UiSystem"/>, in this order for a
/// click: pointer down, (drag while held), pointer up, click (only when released over the widget
/// it was pressed on).
/// </summary>
public abstract class Selectable : Component
{
    /// <summary>
    /// Played when the keyboard or gamepad moves the focus to another widget (never for the pointer); the
    /// audio layer sets it once for all widgets.
    /// </summary>
    public static Action? FocusSound { get; set; }

    /// <summary>Takes input; false dims the widget.</summary>
    public bool Interactable = true;

    /// <summary>Reachable with the arrow keys and d-pad.</summary>
    public bool Navigable = true;

    /// <summary>Gets the focus when the first arrow key is pressed on a menu with nothing focused.</summary>
    public bool FocusFirst;

    /// <summary>
    /// Enter with nothing focused never presses this widget, even when it is the first one (an ad's call
    /// to action: a player who presses Enter to get past an ad must not be sent to what it promotes).
    /// It can still be focused with the arrows and pressed on purpose, or clicked.
    /// </summary>
    public bool NeverDefault;

    /// <summary>The graphic tinted by state; the image on the same object when left empty.</summary>
    public Graphic? TargetGraphic;

    public Color NormalTint = Color.White;
    public Color HighlightedTint = new(1.15f, 1.15f, 1.15f);
    public Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint = new(0.75f, 0.75f, 0.75f);

    /// <summary>Opacity of a non-interactable widget and everything below it.</summary>
    public float DisabledAlpha = 0.45f;

    /// <summary>The rectangle from the last layout, in canvas units.</summary>
    public Rect Rect { get; internal set; }

    internal int LayoutFrame = -1;
    internal Canvas? LayoutCanvas;
    internal int DrawIndex;

    /// <summary>True while the pointer is over this widget (and not over something on top of it).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>True between pointer down on this widget and pointer up.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while this widget holds the keyboard and gamepad focus.</summary>
    public bool IsFocused => UiSystem.Current?.Focused == this;

    /// <summary>True when the last layout showed this widget (an enabled canvas, active objects).</summary>
    public bool IsShown => UiSystem.Current is { } s && s.IsShown(this);

    public SelectionState State =>
        !Interactable ? SelectionState.Disabled
        : IsPressed && IsHovered ? SelectionState.Pressed
        : IsHovered || (IsFocused && UiSystem.Current!.ShowsFocus) ? SelectionState.Highlighted
        : SelectionState.Normal;

    internal Color CurrentTint => State switch
    {
        SelectionState.Disabled => DisabledTint,
        SelectionState.Pressed => PressedTint,
        SelectionState.Highlighted => HighlightedTint,
        _ => NormalTint,
    };

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Image>();

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        UiSystem.Current?.Forget(this);
    }

    /// <summary>The pointer went down on this widget.</summary>
    protected internal virtual void PointerDown(Vector2 canvasPoint) { }

    /// <summary>The pointer moved while held after going down on this widget.</summary>
    protected internal virtual void Drag(Vector2 canvasPoint) { }

    /// <summary>The pointer was let go after going down on this widget; <paramref name="over"/> when still over it.</summary>
    protected internal virtual void PointerUp(Vector2 canvasPoint, bool over) { }

    /// <summary>Pressed and released over this widget.</summary>
    protected internal virtual void PointerClick(Vector2 canvasPoint) { }

    /// <summary>Enter, Space or gamepad A while focused.</summary>
    protected internal virtual void Submit() { }

    /// <summary>An arrow while focused; return true to keep it (a slider's left and right) instead of moving the focus.</summary>
    protected internal virtual bool Move(NavDirection direction) => false;

    /// <summary>The focus arrived or left.</summary>
    protected internal virtual void FocusChanged(bool focused) { }

    /// <summary>Called by the layout before this object's rectangle is used (set child texts, positions).</summary>
    internal virtual void PreLayout() { }

    /// <summary>Drawing before the object's children (clip regions).</summary>
    internal virtual void BuildBefore(UiDrawList list, float scale) { }

    /// <summary>Drawing after the object's children (a caret).</summary>
    internal virtual void BuildAfter(UiDrawList list, float scale) { }
}

/// <summary>
/// A push button: <see cref="OnClick"/> runs when it is clicked, submitted from the keyboard or
/// gamepad, or clicked by a script. <see cref="ClickSound"/> is played for every click of every button.
/// </summary>
public sealed class Button : Selectable
{
    /// <summary>Played on every button click; the audio layer sets it once for all buttons.</summary>
    public static Action? ClickSound { get; set; }

    /// <summary>Played instead of <see cref="ClickSound"/> for a back button (<see cref="IsBackButton"/>); the click when unset.</summary>
    public static Action? BackSound { get; set; }

    /// <summary>Runs on click.</summary>
    public readonly SceneEvent OnClick = new();

    /// <summary>Escape and gamepad B press this button while it is shown (the topmost such one).</summary>
    public bool IsBackButton;

    /// <summary>The label below this button, if any.</summary>
    public Label? Label => GetComponentInChildren<Label>();

    /// <summary>The label's text (empty without a label); setting it sets the label's.</summary>
    public string Text
    {
        get => Label?.Text ?? "";
        set
        {
            if (Label is { } l) l.Text = value;
        }
    }

    /// <summary>Clicks the button as the player would: nothing happens when it is not interactable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        PlayClickSound(IsBackButton);
        OnClick.Invoke();
        return true;
    }

    /// <summary>
    /// Plays <see cref="ClickSound"/> (a widget's press: a button, a switch, a list), or <see cref="BackSound"/>
    /// for a back button; a sound that throws is logged, never fatal.
    /// </summary>
    internal static void PlayClickSound(bool back = false)
    {
        try
        {
            (back ? BackSound ?? ClickSound : ClickSound)?.Invoke();
        }
        catch (Exception e) when (!EngineLoop.StrictExceptions)
        {
            Log.Exception(e, "Button click sound threw");
        }
    }

    protected internal override void PointerClick(Vector2 canvasPoint) => Click();

    protected internal override void Submit() => Click();
}

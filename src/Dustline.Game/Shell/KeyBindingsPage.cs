using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Ui;
using Anchor = Dustline.Engine.Ui.RectLayout.Anchor;

namespace Dustline.Game.Shell;

/// <summary>
/// The settings panel's key bindings page: the actions a few at a time, each with its key, an
/// alternate key and its gamepad button; clicking a key waits for the next key or mouse button, clicking
/// the gamepad button for the next gamepad button (Escape cancels, and so does the gamepad's B: pressed
/// while a key is awaited, held while a button is, so that B itself can be bound with a short press; Delete
/// clears the slot). A key used by two actions is drawn in red on both and named in the line under the list; a
/// gamepad button another action has is swapped with it, or refused with a message. One button puts every
/// binding back to its default.
/// </summary>
public static class KeyBindingsPage
{
    public const int RowsPerPage = 6;
    private const float HeaderHeight = 26f, RowHeight = 48f, RowGap = 4f, CaptionWidth = 210f, SlotWidth = 180f, SlotGap = 10f, PadWidth = 190f;

    /// <summary>How many pages the actions take.</summary>
    public static int PageCount => (KeyBindings.Actions.Count + RowsPerPage - 1) / RowsPerPage;

    public static void Build(Transform page, SettingsPanelView view)
    {
        var screen = page.SceneObject.AddComponent<KeyBindingsScreen>();
        var padLeft = CaptionWidth + KeyBindings.KeyboardSlots * (SlotWidth + SlotGap);
        Header(page, "ActionHeader", "Action", 0f, CaptionWidth);
        Header(page, "KeyHeader", "Key", CaptionWidth, SlotWidth);
        Header(page, "AlternateHeader", "Alternate", CaptionWidth + SlotWidth + SlotGap, SlotWidth);
        Header(page, "GamepadHeader", "Gamepad", padLeft, PadWidth);

        var rows = new KeyBindingsScreen.RowView[RowsPerPage];
        for (var r = 0; r < RowsPerPage; r++)
        {
            var row = UiKit.Group(page, "BindingRow" + r.ToString(CultureInfo.InvariantCulture))
                .Place(Anchor.TopLeft, new Vector2(SettingsPanel.PageWidth, RowHeight), new Vector2(0f, HeaderHeight + 4f + r * (RowHeight + RowGap)));
            var caption = UiKit.Text(row.Transform, "Action", "", UiTheme.BodySize).At(Anchor.Left, new Vector2(CaptionWidth, RowHeight));
            var slots = new Button[KeyBindings.KeyboardSlots];
            for (var s = 0; s < slots.Length; s++)
            {
                var rowIndex = r;
                var slot = s;
                var b = UiKit.SecondaryButton(row.Transform, "Bind" + r.ToString(CultureInfo.InvariantCulture) + "Slot" + s.ToString(CultureInfo.InvariantCulture), "")
                    .At(Anchor.Left, new Vector2(SlotWidth, RowHeight), new Vector2(CaptionWidth + s * (SlotWidth + SlotGap), 0f));
                b.Label!.FontSize = UiTheme.BodySize;
                b.OnClick(() => screen.BeginCapture(rowIndex, slot));
                slots[s] = b;
            }
            var rowOfPad = r;
            var pad = UiKit.SecondaryButton(row.Transform, "Bind" + r.ToString(CultureInfo.InvariantCulture) + "Pad", "")
                .At(Anchor.Left, new Vector2(PadWidth, RowHeight), new Vector2(padLeft, 0f));
            pad.Label!.FontSize = UiTheme.BodySize;
            pad.OnClick(() => screen.BeginCapture(rowOfPad, KeyBindingsScreen.PadSlot));
            rows[r] = new KeyBindingsScreen.RowView(row.SceneObject, caption, slots, [.. slots.Select(b => b.Label!)], pad, pad.Label!);
        }
        screen.rows = rows;

        var listBottom = HeaderHeight + 4f + RowsPerPage * (RowHeight + RowGap);
        screen.status = UiKit.Text(page, "BindingStatus", "", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText)
            .At(Anchor.TopLeft, new Vector2(SettingsPanel.PageWidth, 32f), new Vector2(0f, listBottom));
        var footer = listBottom + 34f;
        var prev = UiKit.SecondaryButton(page, "BindingsPrevious", "Previous").At(Anchor.TopLeft, new Vector2(150f, 48f), new Vector2(0f, footer));
        prev.OnClick(() => screen.Turn(-1));
        screen.previous = prev;
        screen.pageLabel = UiKit.Text(page, "BindingsPageNumber", "", UiTheme.BodySize, TextAlign.MiddleCenter, UiTheme.MutedText)
            .At(Anchor.TopLeft, new Vector2(90f, 48f), new Vector2(156f, footer));
        var next = UiKit.SecondaryButton(page, "BindingsNext", "Next").At(Anchor.TopLeft, new Vector2(150f, 48f), new Vector2(252f, footer));
        next.OnClick(() => screen.Turn(1));
        screen.next = next;
        var reset = UiKit.SecondaryButton(page, "ResetBindings", "Reset to defaults").At(Anchor.TopRight, new Vector2(250f, 48f), new Vector2(0f, footer));
        reset.OnClick(screen.ResetToDefaults);
        view.Refreshers.Add(screen.Refresh);
    }

    private static void Header(Transform page, string name, string text, float x, float width)
    {
        var l = UiKit.Text(page, name, text, UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(width, HeaderHeight), new Vector2(x + 4f, 0f));
        l.Bold = true;
    }
}

/// <summary>The key bindings page's state: the page of actions shown, and the slot waiting for a key.</summary>
public sealed class KeyBindingsScreen : Component
{
    /// <summary>One row's widgets.</summary>
    public sealed record RowView(SceneObject Row, Label Caption, Button[] Slots, Label[] SlotLabels, Button Pad, Label PadLabel);

    /// <summary>The slot number of the gamepad button (after the keyboard slots).</summary>
    public const int PadSlot = KeyBindings.KeyboardSlots;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly MouseButton[] AllMouseButtons = Enum.GetValues<MouseButton>();
    private static readonly GamepadButton[] AllPadButtons = Enum.GetValues<GamepadButton>().Where(b => b is not GamepadButton.None and not CancelButton).ToArray();

    /// <summary>
    /// The gamepad's cancel, the menus' back button. Waiting for a key it cancels when pressed; waiting for a
    /// gamepad button it binds itself when let go sooner than <see cref="HoldToCancel"/>, and cancels when held that long.
    /// </summary>
    private const GamepadButton CancelButton = GamepadButton.B;

    /// <summary>Seconds the gamepad's B is held to cancel waiting for a gamepad button.</summary>
    public const float HoldToCancel = 0.6f;

    public RowView[] rows = [];
    public Label? status;
    public Label? pageLabel;

    /// <summary>The page turns, each off at its end of the list.</summary>
    public Button? previous, next;

    /// <summary>The page of actions on show, 0 first.</summary>
    public int PageIndex { get; private set; }

    /// <summary>The action and slot waiting for a key, or null.</summary>
    public (string Action, int Slot)? Capturing { get; private set; }

    private int _captureFrame;

    // How long B has been held while waiting for a gamepad button; below zero while it is not held.
    private float _cancelHeld = -1f;

    public void Turn(int by)
    {
        CancelCapture();
        PageIndex = Math.Clamp(PageIndex + by, 0, KeyBindingsPage.PageCount - 1);
        Refresh();
    }

    /// <summary>Waits for the next key or mouse button for a row's slot.</summary>
    public void BeginCapture(int row, int slot)
    {
        var index = PageIndex * KeyBindingsPage.RowsPerPage + row;
        if (index >= KeyBindings.Actions.Count) return;
        var action = KeyBindings.Actions[index];
        if (slot == PadSlot && KeyBindings.MovesWithStick(action)) return;
        Capturing = (action, slot);
        _captureFrame = Time.FrameCount;
        _cancelHeld = -1f;
        if (UiSystem.Current is { } ui) ui.InputCapture = this;
        Refresh();
        Say(slot == PadSlot
            ? $"Press a gamepad button for {KeyBindings.ActionName(action)}. Hold B or press Escape to cancel, Delete clears."
            : $"Press a key or a mouse button for {KeyBindings.ActionName(action)}. Escape or B cancels, Delete clears.");
    }

    public void ResetToDefaults()
    {
        CancelCapture();
        KeyBindings.ResetAll();
        Refresh();
        Say("Every binding is back to its default.");
    }

    protected override void Update()
    {
        if (Capturing is not { } c || Time.FrameCount == _captureFrame) return;
        if (Input.GetKeyDown(Key.Escape) || (c.Slot != PadSlot && Input.GetGamepadButtonDown(CancelButton)) || CancelHeldLongEnough(c.Slot))
        {
            CancelCapture();
            Refresh();
            Say("Binding left as it was.");
            return;
        }
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace))
        {
            if (c.Slot == PadSlot) KeyBindings.ClearPad(c.Action);
            else KeyBindings.Clear(c.Action, c.Slot);
            Finish($"{KeyBindings.ActionName(c.Action)}: {(c.Slot == PadSlot ? "gamepad button" : "slot")} cleared.");
            return;
        }
        if (c.Slot == PadSlot) CapturePad(c.Action);
        else CaptureKey(c.Action, c.Slot);
    }

    private void CaptureKey(string action, int slot)
    {
        string? name = null;
        foreach (var k in AllKeys)
            if (Input.GetKeyDown(k))
            {
                name = KeyBindings.NameOf(k);
                break;
            }
        if (name == null)
            foreach (var m in AllMouseButtons)
                if (Input.GetMouseButtonDown(m))
                {
                    name = KeyBindings.NameOf(m);
                    break;
                }
        if (name == null) return;
        KeyBindings.Bind(action, slot, name);
        var others = KeyBindings.ActionsBoundTo(name, KeyBindings.GroupOf(action)).Where(a => a != action).Select(KeyBindings.ActionName).ToList();
        Finish(others.Count == 0
            ? $"{KeyBindings.ActionName(action)}: {KeyBindings.Display(name)}."
            : $"{KeyBindings.Display(name)} is also bound to {string.Join(", ", others)}.");
    }

    /// <summary>Times B held while a gamepad button is awaited; true once it has been held <see cref="HoldToCancel"/> seconds.</summary>
    private bool CancelHeldLongEnough(int slot)
    {
        if (slot != PadSlot) return false;
        if (Input.GetGamepadButtonDown(CancelButton)) _cancelHeld = 0f;
        else if (_cancelHeld >= 0f && Input.GetGamepadButton(CancelButton)) _cancelHeld += Time.UnscaledDeltaTime;
        return _cancelHeld >= HoldToCancel;
    }

    private void CapturePad(string action)
    {
        var pressed = GamepadButton.None;
        foreach (var b in AllPadButtons)
            if (Input.GetGamepadButtonDown(b))
            {
                pressed = b;
                break;
            }
        // B binds when it is let go before it cancels (a press that began before the wait does not count).
        if (pressed == GamepadButton.None && _cancelHeld >= 0f && Input.GetGamepadButtonUp(CancelButton)) pressed = CancelButton;
        if (pressed == GamepadButton.None) return;
        var mine = KeyBindings.PadOf(action);
        var old = mine.Count > 0 ? mine[0] : null;
        var shown = KeyBindings.Display(KeyBindings.NameOf(pressed));
        var name = KeyBindings.ActionName(action);
        switch (KeyBindings.BindPad(action, pressed, out var holder))
        {
            case PadBindOutcome.Swapped:
                Finish($"{name}: gamepad {shown}. {KeyBindings.ActionName(holder!)} takes {KeyBindings.Display(old!)} in exchange.");
                break;
            case PadBindOutcome.Refused:
                Finish($"Gamepad {shown} is {KeyBindings.ActionName(holder ?? action)}'s; give it another button first.");
                break;
            default:
                Finish($"{name}: gamepad {shown}.");
                break;
        }
    }

    protected override void OnDisable() => CancelCapture();

    private void Finish(string message)
    {
        CancelCapture();
        Refresh();
        Say(message);
    }

    private void CancelCapture()
    {
        Capturing = null;
        _cancelHeld = -1f;
        if (UiSystem.Current is { } ui && ReferenceEquals(ui.InputCapture, this)) ui.InputCapture = null;
    }

    private void Say(string text)
    {
        if (status != null) status.Text = text;
    }

    /// <summary>Shows the page's actions and their bindings, conflicts in red.</summary>
    public void Refresh()
    {
        if (pageLabel != null)
            pageLabel.Text = (PageIndex + 1).ToString(CultureInfo.InvariantCulture) + " / " + KeyBindingsPage.PageCount.ToString(CultureInfo.InvariantCulture);
        if (previous != null) previous.Interactable = PageIndex > 0;
        if (next != null) next.Interactable = PageIndex < KeyBindingsPage.PageCount - 1;
        for (var r = 0; r < rows.Length; r++)
        {
            var index = PageIndex * KeyBindingsPage.RowsPerPage + r;
            var view = rows[r];
            var shown = index < KeyBindings.Actions.Count;
            view.Row.SetActive(shown);
            if (!shown) continue;
            var action = KeyBindings.Actions[index];
            view.Caption.Text = KeyBindings.ActionName(action);
            var keys = KeyBindings.KeysOf(action);
            for (var s = 0; s < view.Slots.Length; s++)
            {
                var label = view.SlotLabels[s];
                var waiting = Capturing is { } c && c.Action == action && c.Slot == s;
                var key = s < keys.Count ? keys[s] : null;
                label.Text = waiting ? "Press a key\u2026" : key == null ? "\u2014" : KeyBindings.Display(key);
                var conflict = key != null && KeyBindings.ActionsBoundTo(key, KeyBindings.GroupOf(action)).Count > 1;
                label.Color = waiting ? UiTheme.Accent : conflict ? UiTheme.Danger : key == null ? UiTheme.MutedText : UiTheme.Text;
            }
            var pad = KeyBindings.PadOf(action);
            var stick = KeyBindings.MovesWithStick(action);
            var padWaiting = Capturing is { } pc && pc.Action == action && pc.Slot == PadSlot;
            var padLabel = view.PadLabel;
            padLabel.Text = padWaiting ? "Press a button\u2026"
                : pad.Count > 0 ? string.Join(" / ", pad.Select(KeyBindings.Display))
                : stick ? "Left stick" : "\u2014";
            padLabel.Color = padWaiting ? UiTheme.Accent
                : pad.Count == 0 ? UiTheme.MutedText
                : KeyBindings.PadConflictsOf(action).Count > 0 ? UiTheme.Danger
                : UiTheme.Text;
            // The moves are the left stick's; there is no button to give them.
            view.Pad.Interactable = !stick;
        }
    }
}

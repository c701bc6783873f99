using System.Globalization;
using System.Numerics;
using System.Text;
using Dustline.Engine.Core;
using Dustline.Engine.Input;

namespace Dustline.Engine.Ui;

/// <summary>Which characters an <see cref="InputField"/> takes.</summary>
public enum InputContent
{
    Standard,
    IntegerNumber,
    Alphanumeric,
}

/// <summary>
/// A one-line text field. A click (or Enter while focused) starts editing with the caret where the
/// pointer was; typed characters go in at the caret, Backspace and Delete remove, Left, Right, Home
/// and End move the caret, Ctrl+V pastes from the clipboard (with a window), Enter submits
/// (<see cref="OnSubmit"/>) and stops editing, Escape or a click elsewhere stops editing.
/// <see cref="OnValueChanged"/> runs for every change of the text.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private int _caret;
    private float _blink;

    /// <summary>Shows the text (rich text off); its alignment is managed so the caret stays in view.</summary>
    public Label? TextLabel;

    /// <summary>Shown while the text is empty and the field is not being edited.</summary>
    public Graphic? Placeholder;

    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int MaxLength;

    public InputContent ContentType = InputContent.Standard;

    /// <summary>
    /// Starts editing as soon as the field is shown (a dialog asking for a name), so typing goes straight
    /// in; once stopped, it starts again only the next time the field is shown.
    /// </summary>
    public bool EditWhenShown;

    private bool _editedSinceShown;

    public Color CaretColor = Color.White;
    public float CaretWidth = 2f;

    public readonly SceneEvent<string> OnValueChanged = new();

    /// <summary>Enter was pressed while editing.</summary>
    public readonly SceneEvent<string> OnSubmit = new();

    /// <summary>Editing stopped (Enter, Escape, a click elsewhere, the focus moving away).</summary>
    public readonly SceneEvent<string> OnEndEdit = new();

    public bool IsEditing { get; private set; }

    /// <summary>The caret's position in characters (0 before the first).</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value = Filter(value ?? "");
        if (MaxLength > 0 && value.Length > MaxLength) value = value[..MaxLength];
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        ShowText();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private string Filter(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (c is '\n' or '\r' or '\t' || char.IsControl(c)) continue;
            if (ContentType == InputContent.IntegerNumber && !(char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0))) continue;
            if (ContentType == InputContent.Alphanumeric && !char.IsAsciiLetterOrDigit(c)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    private void ShowText()
    {
        if (TextLabel != null)
        {
            TextLabel.RichText = false;
            TextLabel.Text = _text;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0 && !IsEditing;
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowText();
    }

    public void BeginEdit()
    {
        if (!Interactable || IsEditing) return;
        IsEditing = true;
        _caret = _text.Length;
        _blink = 0f;
        ShowText();
        UiSystem.Current?.EditingStarted(this);
    }

    public void EndEdit()
    {
        if (!IsEditing) return;
        IsEditing = false;
        ShowText();
        UiSystem.Current?.EditingEnded(this);
        OnEndEdit.Invoke(_text);
    }

    protected internal override void PointerDown(Vector2 canvasPoint)
    {
        if (!Interactable) return;
        BeginEdit();
        _caret = CaretAt(canvasPoint.X);
        _blink = 0f;
    }

    protected internal override void Submit() => BeginEdit();

    protected internal override void FocusChanged(bool focused)
    {
        if (!focused) EndEdit();
    }

    protected internal override void OnDisable()
    {
        _editedSinceShown = false;
        EndEdit();
        base.OnDisable();
    }

    /// <summary>Inserts text at the caret as typing does (honouring the length limit and content type).</summary>
    public void Type(string typed)
    {
        typed = Filter(typed);
        if (typed.Length == 0) return;
        if (MaxLength > 0) typed = typed[..Math.Min(typed.Length, Math.Max(0, MaxLength - _text.Length))];
        if (typed.Length == 0) return;
        var caret = _caret;
        var next = _text.Insert(caret, typed);
        if (Filter(next) != next) return; // a '-' typed in the middle of a number
        _caret = caret + typed.Length;
        SetText(next, notify: true);
        _blink = 0f;
    }

    /// <summary>The frame's keys while editing (called by the UI system).</summary>
    internal void HandleKeys()
    {
        _blink += Time.UnscaledDeltaTime;
        if (Input.Input.ControlHeld && Input.Input.GetKeyDown(Key.V))
        {
            Type(UiScreen.ClipboardText);
        }
        else if (Input.Input.InputString.Length > 0) Type(Input.Input.InputString);

        if (Input.Input.GetKeyRepeat(Key.Backspace) && _caret > 0)
        {
            var at = PreviousBoundary(_caret);
            var next = _text.Remove(at, _caret - at);
            _caret = at;
            SetText(next, notify: true);
            _blink = 0f;
        }
        if (Input.Input.GetKeyRepeat(Key.Delete) && _caret < _text.Length)
        {
            var end = NextBoundary(_caret);
            SetText(_text.Remove(_caret, end - _caret), notify: true);
            _blink = 0f;
        }
        if (Input.Input.GetKeyRepeat(Key.Left)) { _caret = PreviousBoundary(_caret); _blink = 0f; }
        if (Input.Input.GetKeyRepeat(Key.Right)) { _caret = NextBoundary(_caret); _blink = 0f; }
        if (Input.Input.GetKeyDown(Key.Home)) _caret = 0;
        if (Input.Input.GetKeyDown(Key.End)) _caret = _text.Length;
        if (Input.Input.GetKeyDown(Key.Enter) || Input.Input.GetKeyDown(Key.KeypadEnter))
        {
            OnSubmit.Invoke(_text);
            EndEdit();
        }
        else if (Input.Input.GetKeyDown(Key.Escape)) EndEdit();
    }

    private int PreviousBoundary(int i)
    {
        if (i <= 0) return 0;
        return StringInfo.ParseCombiningCharacters(_text).LastOrDefault(x => x < i);
    }

    private int NextBoundary(int i)
    {
        if (i >= _text.Length) return _text.Length;
        foreach (var x in StringInfo.ParseCombiningCharacters(_text))
            if (x > i) return x;
        return _text.Length;
    }

    private float TextWidth(string s) => UiFonts.MeasureWidth(s, TextLabel?.FontSize ?? 24f, TextLabel?.Bold ?? false);

    /// <summary>The caret index nearest to an x on the canvas.</summary>
    internal int CaretAt(float x)
    {
        if (TextLabel == null) return _text.Length;
        var origin = TextOriginX();
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i <= _text.Length; i++)
        {
            if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i])) continue;
            var d = MathF.Abs(origin + TextWidth(_text[..i]) - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Canvas x of the text's left end: the label's left, or shifted left so the end stays in view.</summary>
    private float TextOriginX()
    {
        var r = TextLabel!.Rect;
        var w = TextWidth(_text);
        return w > r.Width ? r.XMax - w : r.X;
    }

    internal override void PreLayout()
    {
        if (EditWhenShown && !_editedSinceShown && Interactable)
        {
            _editedSinceShown = true;
            BeginEdit();
        }
        if (TextLabel == null) return;
        if (TextLabel.Text != _text) TextLabel.Text = _text;
        // A text wider than its box is shown by its end, where typing happens.
        var wide = TextWidth(_text) > TextLabel.Rect.Width && TextLabel.Rect.Width > 0f;
        TextLabel.Alignment = wide ? TextAlign.MiddleRight : TextAlign.MiddleLeft;
        TextLabel.Wrap = false;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0 && !IsEditing;
    }

    internal override void BuildBefore(UiDrawList list, float scale) => list.ClipBegin(Rect.Scaled(scale));

    internal override void BuildAfter(UiDrawList list, float scale)
    {
        if (IsEditing && TextLabel != null && (_blink % 1.06f) < 0.53f)
        {
            var r = TextLabel.Rect;
            var x = TextOriginX() + TextWidth(_text[.._caret]);
            var h = TextLabel.FontSize * 1.1f;
            var caret = new Rect(x, r.Y + (r.Height - h) * 0.5f, CaretWidth, h);
            list.Rect(caret.Scaled(scale), CaretColor.WithAlpha(CaretColor.A * (LayoutCanvas?.Alpha ?? 1f)));
        }
        list.ClipEnd();
    }
}

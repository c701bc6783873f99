using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Ui;

/// <summary>
/// A choice among <see cref="Options"/>. Clicking (or submitting) opens the list over every other
/// widget; clicking an item chooses it, clicking elsewhere closes the list without choosing (that
/// click goes nowhere else). Open, Up and Down move the highlight, Enter chooses, Escape closes; the
/// wheel scrolls a long list. <see cref="OnValueChanged"/> runs when the chosen index changes.
/// </summary>
public sealed class Dropdown : Selectable
{
    private int _value;
    private readonly List<TextLayout> _itemText = [];
    private readonly TextLayout _arrow = new();

    public List<string> Options = [];

    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionLabel;

    public readonly SceneEvent<int> OnValueChanged = new();

    // Look of the open list (the game's theme sets these).
    public float ItemHeight = 52f;
    public int MaxVisibleItems = 6;
    public float ListFontSize = 24f;
    public float ListCornerRadius = 10f;
    public Color ListColor = new(0.08f, 0.09f, 0.11f);
    public Color ListOutline = new(1f, 1f, 1f, 0.12f);
    public Color ItemHighlightColor = new(1f, 0.75f, 0.2f, 0.28f);
    public Color SelectedTextColor = new(1f, 0.78f, 0.3f);
    public Color TextColor = Color.White;

    /// <summary>Draws a small arrow at the right end of the closed dropdown.</summary>
    public bool ShowArrow = true;

    public Color ArrowColor = new(1f, 1f, 1f, 0.8f);

    public bool IsOpen { get; private set; }

    /// <summary>The item under the pointer or keyboard highlight while open.</summary>
    public int Highlighted { get; internal set; } = -1;

    /// <summary>The first item shown when the list scrolls.</summary>
    public int ScrollOffset { get; private set; }

    /// <summary>The chosen index (clamped to the options; -1 with no options).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The chosen option's text, or "".</summary>
    public string SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] : "";

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Shows the caption again after <see cref="Options"/> changed.</summary>
    public void RefreshShownValue() => Set(_value, notify: false);

    private void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = value != _value;
        _value = value;
        if (CaptionLabel != null) CaptionLabel.Text = SelectedText;
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    protected internal override void Awake()
    {
        base.Awake();
        Set(_value, notify: false);
    }

    internal override void PreLayout()
    {
        if (CaptionLabel != null && CaptionLabel.Text != SelectedText) CaptionLabel.Text = SelectedText;
    }

    public void Open()
    {
        if (!Interactable || Options.Count == 0 || IsOpen) return;
        IsOpen = true;
        Highlighted = _value;
        ScrollOffset = Math.Clamp(_value - MaxVisibleItems / 2, 0, Math.Max(0, Options.Count - MaxVisibleItems));
        UiSystem.Current?.DropdownOpened(this);
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Highlighted = -1;
        UiSystem.Current?.DropdownClosed(this);
    }

    /// <summary>Chooses an item and closes the list.</summary>
    public void Choose(int index)
    {
        Close();
        if (index < 0 || index >= Options.Count) return;
        Button.PlayClickSound();
        Value = index;
    }

    protected internal override void PointerClick(Vector2 canvasPoint)
    {
        if (IsOpen) Close();
        else
        {
            Button.PlayClickSound();
            Open();
        }
    }

    protected internal override void Submit()
    {
        if (IsOpen) return;
        Button.PlayClickSound();
        Open();
    }

    protected internal override void OnDisable()
    {
        Close();
        base.OnDisable();
    }

    private int VisibleCount => Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));

    /// <summary>The open list's rectangle: below the dropdown, or above it when there is no room below.</summary>
    public Rect ListRect
    {
        get
        {
            const float gap = 4f, pad = 6f;
            var h = VisibleCount * ItemHeight + 2f * pad;
            var y = Rect.YMax + gap;
            if (y + h > UiScreen.CanvasHeight && Rect.Y - gap - h >= 0f) y = Rect.Y - gap - h;
            return new Rect(Rect.X, y, Rect.Width, h);
        }
    }

    /// <summary>The rectangle of a shown item (canvas units).</summary>
    public Rect ItemRect(int index)
    {
        var l = ListRect;
        return new Rect(l.X + 6f, l.Y + 6f + (index - ScrollOffset) * ItemHeight, l.Width - 12f, ItemHeight);
    }

    /// <summary>The item under a point, or -1.</summary>
    public int ItemAt(Vector2 p)
    {
        if (!ListRect.Contains(p)) return -1;
        for (var i = ScrollOffset; i < ScrollOffset + VisibleCount; i++)
            if (ItemRect(i).Contains(p)) return i;
        return -1;
    }

    internal void Scroll(float notches)
    {
        var max = Math.Max(0, Options.Count - VisibleCount);
        ScrollOffset = Math.Clamp(ScrollOffset - (int)MathF.Round(notches), 0, max);
    }

    /// <summary>Keys while open: true when the key was used.</summary>
    internal void MoveHighlight(int by)
    {
        if (Options.Count == 0) return;
        Highlighted = Math.Clamp((Highlighted < 0 ? _value : Highlighted) + by, 0, Options.Count - 1);
        if (Highlighted < ScrollOffset) ScrollOffset = Highlighted;
        if (Highlighted >= ScrollOffset + VisibleCount) ScrollOffset = Highlighted - VisibleCount + 1;
    }

    internal override void BuildAfter(UiDrawList list, float scale)
    {
        if (!ShowArrow) return;
        var r = Rect;
        _arrow.Update(IsOpen ? "\u25B2" : "\u25BC", false, 16f, false, TextAlign.MiddleCenter, false, 24f, r.Height, 1f);
        var ar = new Rect(r.XMax - 36f, r.Y, 24f, r.Height);
        var a = Interactable ? 1f : DisabledAlpha;
        list.Text(ar.Scaled(scale), _arrow, scale, ArrowColor.WithAlpha(ArrowColor.A * a * (LayoutCanvas?.Alpha ?? 1f)), Color.Clear);
    }

    /// <summary>The open list, drawn over every canvas.</summary>
    internal void BuildList(UiDrawList list, float scale)
    {
        var l = ListRect;
        list.Rect(new Rect(l.X, l.Y + 6f, l.Width, l.Height).Scaled(scale), new Color(0f, 0f, 0f, 0.35f), (ListCornerRadius + 2f) * scale);
        list.Rect(l.Scaled(scale), ListColor, ListCornerRadius * scale);
        list.Outline(l.Scaled(scale), ListOutline, 1.5f * scale, ListCornerRadius * scale);
        list.ClipBegin(l.Scaled(scale));
        while (_itemText.Count < Options.Count) _itemText.Add(new TextLayout());
        for (var i = ScrollOffset; i < ScrollOffset + VisibleCount && i < Options.Count; i++)
        {
            var r = ItemRect(i);
            if (i == Highlighted) list.Rect(r.Scaled(scale), ItemHighlightColor, 8f * scale);
            var tr = new Rect(r.X + 14f, r.Y, r.Width - 28f, r.Height);
            _itemText[i].Update(Options[i], false, ListFontSize, i == _value, TextAlign.MiddleLeft, false, tr.Width, tr.Height, 1f);
            list.Text(tr.Scaled(scale), _itemText[i], scale, i == _value ? SelectedTextColor : TextColor, Color.Clear);
        }
        list.ClipEnd();
    }
}

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Ui;

/// <summary>
/// An on/off switch. Clicking or submitting flips it; <see cref="OnValueChanged"/> runs when the value
/// really changes. In a <see cref="ToggleGroup"/> at most one is on, and one that is on cannot be
/// switched off by clicking it unless the group allows it.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (a checkmark, a filled knob); hidden while off.</summary>
    public Graphic? Checkmark;

    /// <summary>Switched on while on (a switch's lit track and knob), when set.</summary>
    public SceneObject? OnState;

    /// <summary>Switched on while off, when set (the other side of a two-state switch).</summary>
    public SceneObject? OffState;

    public readonly SceneEvent<bool> OnValueChanged = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn) _group?.TurnedOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without running <see cref="OnValueChanged"/> (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            ShowState();
            return;
        }
        _isOn = value;
        ShowState();
        if (value) _group?.TurnedOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (Checkmark != null) Checkmark.Enabled = _isOn;
        OnState?.SetActive(_isOn);
        OffState?.SetActive(!_isOn);
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowState();
    }

    private void Flip()
    {
        if (!Interactable) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        Button.PlayClickSound();
        IsOn = !_isOn;
    }

    protected internal override void PointerClick(Vector2 canvasPoint) => Flip();

    protected internal override void Submit() => Flip();
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether the toggle that is on may be clicked off, leaving none on.</summary>
    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle => _toggles.Find(t => t.IsOn);

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }
}

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> set by dragging along the widget's width,
/// or by Left and Right while focused. The fill image and handle follow the value.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;

    /// <summary>Filled to the value's share (set to a horizontal fill from the left).</summary>
    public Image? FillImage;

    /// <summary>Moved along the track: its anchors' x is set to the value's share.</summary>
    public RectLayout? Handle;

    /// <summary>The part of the slider's width the handle travels, inset from each end, in canvas units.</summary>
    public float TrackInset = 12f;

    public bool WholeNumbers;

    /// <summary>Share of the range one key press moves (with whole numbers, at least 1).</summary>
    public float KeyStep = 0.1f;

    public readonly SceneEvent<float> OnValueChanged = new();

    public float Min
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: false);
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: false);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value's share of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + MathX.Clamp01(value) * (_max - _min);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) value = _min;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        var changed = value != _value;
        _value = value;
        ShowValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    private void ShowValue()
    {
        var t = NormalizedValue;
        if (FillImage != null)
        {
            if (FillImage.FillMethod == FillMethod.None) FillImage.FillMethod = FillMethod.Horizontal;
            // The fill ends under the handle's centre, which travels the inset track.
            var w = Rect.Width > 0f ? Rect.Width : 1f;
            FillImage.FillAmount = Rect.Width > 0f ? (TrackInset + t * MathF.Max(0f, w - 2f * TrackInset)) / w : t;
        }
        if (Handle != null)
        {
            Handle.AnchorMin = Handle.AnchorMin with { X = t };
            Handle.AnchorMax = Handle.AnchorMax with { X = t };
            Handle.Position = Handle.Position with { X = TrackInset * (1f - 2f * t) };
        }
    }

    internal override void PreLayout() => ShowValue();

    protected internal override void Awake()
    {
        base.Awake();
        ShowValue();
    }

    /// <summary>The value under a point on the track.</summary>
    public float ValueAt(Vector2 canvasPoint)
    {
        var x0 = Rect.X + TrackInset;
        var w = MathF.Max(1f, Rect.Width - 2f * TrackInset);
        return _min + MathX.Clamp01((canvasPoint.X - x0) / w) * (_max - _min);
    }

    protected internal override void PointerDown(Vector2 canvasPoint)
    {
        if (Interactable) Value = ValueAt(canvasPoint);
    }

    protected internal override void Drag(Vector2 canvasPoint)
    {
        if (Interactable) Value = ValueAt(canvasPoint);
    }

    protected internal override bool Move(NavDirection direction)
    {
        if (direction is NavDirection.Up or NavDirection.Down || !Interactable) return false;
        var step = (_max - _min) * KeyStep;
        if (WholeNumbers) step = MathF.Max(1f, MathF.Round(step));
        Value = _value + (direction == NavDirection.Right ? step : -step);
        return true;
    }
}

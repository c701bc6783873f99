using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Ui;

/// <summary>
/// Text in the object's rectangle: size in canvas units, colour, alignment, word wrap, rich-text tags
/// (see <see cref="RichText"/>), bold, a soft shadow, and best fit (a smaller size when the text would
/// spill out of its rectangle). Labels do not take the pointer unless
/// <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";

    /// <summary>The text shown (rich-text tags allowed). A number shown by <see cref="SetAmount"/> reads back here as its text (made when read).</summary>
    public string Text
    {
        get => _amountLength < 0 ? _text : _amountText ??= new string(_amount, 0, _amountLength);
        set
        {
            _text = value;
            _amountLength = -1;
        }
    }

    /// <summary>The characters of the number shown by <see cref="SetAmount"/>; a length of -1 while <see cref="Text"/> is shown.</summary>
    private readonly char[] _amount = new char[AmountChars];
    private int _amountLength = -1;
    private string? _amountText;
    private const int AmountChars = 27; // a long with its sign and thousands separators

    /// <summary>
    /// Shows a whole number with thousands separators ("12,345", "-1,000"), written into the label's own buffer:
    /// a count that changes often (a balance) makes no string. Setting <see cref="Text"/> shows text again.
    /// </summary>
    public void SetAmount(long value)
    {
        Span<char> digits = stackalloc char[AmountChars];
        var n = 0;
        var v = value;
        var i = 0;
        do
        {
            if (i > 0 && i % 3 == 0) digits[n++] = ',';
            digits[n++] = (char)('0' + (int)Math.Abs(v % 10));
            v /= 10;
            i++;
        }
        while (v != 0);
        if (value < 0) digits[n++] = '-';
        digits = digits[..n];
        digits.Reverse();
        if (_amountLength == n && digits.SequenceEqual(_amount.AsSpan(0, n))) return;
        digits.CopyTo(_amount);
        _amountLength = n;
        _amountText = null;
    }

    public float FontSize = 24f;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Wrap;
    public bool RichText = true;
    public bool Bold;

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing = 1.15f;

    /// <summary>Shrinks the text, down to <see cref="MinFontSize"/>, when it would not fit its rectangle at <see cref="FontSize"/>.</summary>
    public bool BestFit;

    public float MinFontSize = 10f;

    /// <summary>Draws a soft dark shadow under the text.</summary>
    public bool Shadow;

    public Color ShadowColor = new(0f, 0f, 0f, 0.6f);

    /// <summary>Shadow offset in canvas units.</summary>
    public Vector2 ShadowOffset = new(1.5f, 2f);

    private readonly TextLayout _layout = new();

    /// <summary>What the best-fit size was last worked out for, and that size.</summary>
    private (string, float, float, bool, bool, bool, float, float, float) _fitFor;
    private float _fitSize;

    public Label() => RaycastTarget = false;

    /// <summary>The text as shown, without tags.</summary>
    public string PlainText => RichText ? Ui.RichText.Strip(Text ?? "") : Text ?? "";

    /// <summary>The text laid out in the last layout's rectangle (canvas units).</summary>
    public TextLayout Layout
    {
        get
        {
            if (_amountLength >= 0)
            {
                // A number: laid out from its characters, at the set size (a balance fits its badge).
                _layout.Update(_amount.AsSpan(0, _amountLength), FontSize, Bold, Alignment, Wrap, Rect.Width, Rect.Height, LineSpacing);
                return _layout;
            }
            var text = _text ?? "";
            var fit = (text, FontSize, MinFontSize, Bold, RichText, Wrap, Rect.Width, Rect.Height, LineSpacing);
            if (BestFit && fit == _fitFor)
            {
                // The size found last time for the same text and box: the layout is kept as it is.
                _layout.Update(text, RichText, _fitSize, Bold, Alignment, Wrap, Rect.Width, Rect.Height, LineSpacing);
                return _layout;
            }
            _layout.Update(text, RichText, FontSize, Bold, Alignment, Wrap, Rect.Width, Rect.Height, LineSpacing);
            if (!BestFit || Rect.Width <= 0f || Rect.Height <= 0f) return _layout;
            // Text grows about in step with its size, so one scaled try mostly fits; a second takes the rest.
            var size = FontSize;
            for (var i = 0; i < 2 && size > MinFontSize && (_layout.Width > Rect.Width || _layout.Height > Rect.Height); i++)
            {
                var k = MathF.Min(Rect.Width / MathF.Max(_layout.Width, 1f), Rect.Height / MathF.Max(_layout.Height, 1f));
                size = MathF.Max(MinFontSize, MathF.Floor(size * MathF.Min(k, 0.97f)));
                _layout.Update(text, RichText, size, Bold, Alignment, Wrap, Rect.Width, Rect.Height, LineSpacing);
            }
            _fitFor = fit;
            _fitSize = size;
            return _layout;
        }
    }

    /// <summary>The width and height the text needs on one line (or wrapped at the current width).</summary>
    public Vector2 PreferredSize => new(Layout.Width, Layout.Height);

    internal override void Build(UiDrawList list, float scale)
    {
        if (_amountLength < 0 && string.IsNullOrEmpty(_text)) return;
        var layout = Layout;
        if (layout.Count == 0) return;
        var color = EffectiveColor(Color);
        var shadow = Shadow ? ShadowColor.WithAlpha(ShadowColor.A * color.A) : Color.Clear;
        list.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Rect = Rect.Scaled(scale), Text = layout, Scale = scale, Color = color, Shadow = shadow,
            Source = new Rect(ShadowOffset.X * scale, ShadowOffset.Y * scale, 0, 0),
        });
    }
}

using System.Globalization;

namespace Dustline.Engine.Core;

/// <summary>
/// A shown text that is made again only when what it shows changes, so a label drawn every frame makes
/// no garbage: keep one per text (a field of the component that shows it) and ask it each frame. The
/// parts are compared by value (numbers) and by reference (strings, which are usually constants or
/// names that do not change); numbers are written in the invariant culture.
/// </summary>
/// <example><code>
/// private readonly CachedText _health = new();
/// Gui.Label(rect, _health.Of("HEALTH ", (int)MathF.Ceiling(hitPoints)), style);
/// </code></example>
public sealed class CachedText
{
    private string _text = "";
    private bool _made;
    private object? _s1, _s2, _s3;
    private long _n1, _n2;
    private int _form;

    /// <summary>The last text made (empty before the first).</summary>
    public string Text => _text;

    /// <summary>Times the text was made (tests, benchmarks).</summary>
    public int Builds { get; private set; }

    /// <summary><paramref name="a"/> then <paramref name="n"/>.</summary>
    public string Of(string a, long n) => Same(1, a, null, null, n, 0) ? _text : Made(string.Concat(a, Number(n)));

    /// <summary><paramref name="a"/> then <paramref name="b"/>.</summary>
    public string Of(string a, string? b) => Same(2, a, b, null, 0, 0) ? _text : Made(string.Concat(a, b));

    /// <summary><paramref name="a"/>, <paramref name="n"/>, then <paramref name="b"/>.</summary>
    public string Of(string a, long n, string b) => Same(6, a, b, null, n, 0) ? _text : Made(string.Concat(a, Number(n), b));

    /// <summary><paramref name="a"/>, <paramref name="n"/>, <paramref name="b"/>, <paramref name="m"/>, then <paramref name="c"/>.</summary>
    public string Of(string a, long n, string b, long m, string c = "") =>
        Same(3, a, b, c, n, m) ? _text : Made(string.Concat(a, Number(n), b, Number(m), c));

    /// <summary>A composite format of two whole numbers (for instance a clock, "{0:D2}:{1:D2}"), in the invariant culture.</summary>
    public string Format(string format, long n, long m) =>
        Same(4, format, null, null, n, m) ? _text : Made(string.Format(CultureInfo.InvariantCulture, format, n, m));

    /// <summary>Made afresh by <paramref name="make"/> from <paramref name="n"/> when <paramref name="n"/> changed (for texts the other forms cannot say).</summary>
    public string Of(long n, Func<long, string> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        return Same(5, make, null, null, n, 0) ? _text : Made(make(n));
    }

    private bool Same(int form, object? s1, object? s2, object? s3, long n1, long n2)
    {
        if (_made && _form == form && ReferenceEquals(_s1, s1) && ReferenceEquals(_s2, s2) && ReferenceEquals(_s3, s3) && _n1 == n1 && _n2 == n2)
            return true;
        _form = form;
        (_s1, _s2, _s3, _n1, _n2) = (s1, s2, s3, n1, n2);
        return false;
    }

    private string Made(string text)
    {
        _text = text;
        _made = true;
        Builds++;
        return text;
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);
}

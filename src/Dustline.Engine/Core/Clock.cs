using System.Globalization;

namespace Dustline.Engine.Core;

/// <summary>
/// The local date and time as the game sees it. Tests and support runs can set it or move it; the
/// text form is culture-free and parses back to the same second.
/// </summary>
public static class Clock
{
    static Clock() => StaticState.Register(Reset);

    /// <summary>The text form of a date and time that <see cref="Parse"/> reads back.</summary>
    public const string TextFormat = "yyyy-MM-dd HH:mm:ss";

    private static DateTime? _fixed;
    private static TimeSpan _offset;

    /// <summary>The local date and time now (as set, when a test set it).</summary>
    public static DateTime Now
    {
        get
        {
#pragma warning disable RS0030 // the one place that reads the system clock
            return (_fixed ?? DateTime.Now) + _offset;
#pragma warning restore RS0030
        }
    }

    /// <summary>Stops the clock at <paramref name="now"/> (until <see cref="Reset"/>).</summary>
    public static void Set(DateTime now)
    {
        _fixed = now;
        _offset = TimeSpan.Zero;
    }

    /// <summary>Moves the clock forward (or back) by <paramref name="by"/>.</summary>
    public static void Advance(TimeSpan by) => _offset += by;

    /// <summary>Back to the system clock.</summary>
    public static void Reset()
    {
        _fixed = null;
        _offset = TimeSpan.Zero;
    }

    /// <summary>The text form, to the second.</summary>
    public static string Format(DateTime time) => time.ToString(TextFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a text written by <see cref="Format"/>; also accepts ISO 8601 and the invariant general form.</summary>
    public static bool TryParse(string? text, out DateTime time)
    {
        if (DateTime.TryParseExact(text, TextFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time))
            return true;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }

    /// <summary>Reads a text written by <see cref="Format"/>; throws <see cref="FormatException"/> otherwise.</summary>
    public static DateTime Parse(string text) =>
        TryParse(text, out var time) ? time : throw new FormatException($"'{text}' is not a date and time");

    /// <summary><paramref name="later"/> minus <paramref name="earlier"/>.</summary>
    public static TimeSpan Difference(DateTime later, DateTime earlier) => later - earlier;
}

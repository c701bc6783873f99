using System.Globalization;

namespace Dustline.Engine.Storage;

/// <summary>The type a preference key holds; a key holds exactly one.</summary>
public enum PrefKind
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>One stored preference, as listed by <see cref="Prefs.Snapshot"/>.</summary>
/// <param name="Key">The key (case-sensitive).</param>
/// <param name="Kind">The type the key holds.</param>
/// <param name="Value">A boxed <see cref="int"/>, <see cref="float"/> or <see cref="string"/>.</param>
public readonly record struct PrefEntry(string Key, PrefKind Kind, object Value)
{
    /// <summary>"key = value (kind)", culture-free, strings quoted.</summary>
    public override string ToString() => Kind switch
    {
        PrefKind.String => $"{Key} = \"{Value}\" (string)",
        PrefKind.Float => $"{Key} = {((float)Value).ToString(CultureInfo.InvariantCulture)} (float)",
        _ => $"{Key} = {((int)Value).ToString(CultureInfo.InvariantCulture)} (int)",
    };
}

/// <summary>A stored value: its kind and the one field of that kind.</summary>
internal readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Text)
{
    public static PrefValue Of(int value) => new(PrefKind.Int, value, 0f, null);

    public static PrefValue Of(float value) => new(PrefKind.Float, 0, value, null);

    public static PrefValue Of(string value) => new(PrefKind.String, 0, 0f, value);

    public object Boxed => Kind switch
    {
        PrefKind.Int => Int,
        PrefKind.Float => Float,
        _ => Text!,
    };
}

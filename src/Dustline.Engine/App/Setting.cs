using System.Globalization;
using System.Text.Json;

namespace Dustline.Engine.App;

/// <summary>
/// One setting of the settings file, declared in code by the subsystem that uses it (see
/// <see cref="Settings.Define{T}"/>). Untyped view for listings; <see cref="Setting{T}"/> holds the value.
/// </summary>
public abstract class Setting
{
    private protected Setting(string key, string description, bool secret)
    {
        Key = key;
        Description = description;
        Secret = secret;
    }

    /// <summary>The key in the settings file (case-sensitive).</summary>
    public string Key { get; }

    /// <summary>What the setting does, written above it in the defaults file.</summary>
    public string Description { get; }

    /// <summary>
    /// A secret (an app key, a code) is never shown: logs, dumps and <see cref="ToString"/> say only
    /// whether it is set.
    /// </summary>
    public bool Secret { get; }

    /// <summary>The value's type as the file writes it: "bool", "int", "float", "string" or "string array".</summary>
    public abstract string TypeName { get; }

    /// <summary>The value as it may be shown: JSON text, or a mask for a secret.</summary>
    public abstract string DisplayValue { get; }

    /// <summary>The default as it may be shown: JSON text, or a mask for a secret.</summary>
    public abstract string DisplayDefault { get; }

    public override string ToString() => $"{Key} = {DisplayValue}";

    /// <summary>The default as compact JSON (unmasked: defaults live in the code anyway).</summary>
    internal abstract string DefaultJson { get; }

    /// <summary>Takes the value from the file; null when taken, otherwise why not.</summary>
    internal abstract string? TryAssign(JsonElement element);

    internal abstract void Assign(object? value);

    internal abstract void ResetToDefault();

    /// <summary>Whether the value equals the default (an array element by element).</summary>
    public abstract bool IsDefault { get; }

    /// <summary>Writes "key": value (the real value, also for a secret: this is the file itself).</summary>
    internal abstract void WriteValue(Utf8JsonWriter writer);
}

/// <summary>A typed setting: bool, int, float, string or string array.</summary>
public sealed class Setting<T> : Setting
    where T : notnull
{
    private readonly Func<T, bool>? _isValid;

    internal Setting(string key, T defaultValue, string description, bool secret, Func<T, bool>? isValid)
        : base(key, description, secret)
    {
        if (!IsSupported(typeof(T)))
            throw new NotSupportedException($"Setting \"{key}\": type {typeof(T).Name} is not one of bool, int, float, string, string[]");
        _isValid = isValid;
        Default = Copy(defaultValue);
        if (isValid is not null && !isValid(Default))
            throw new ArgumentException($"Setting \"{key}\": the default {Json(Default)} is not a valid value", nameof(defaultValue));
        Value = Default;
    }

    /// <summary>The value in code, used when the file has none or a bad one.</summary>
    public T Default { get; }

    /// <summary>The current value: from the settings file when it held a good one, else the default. Do not change an array in place.</summary>
    public T Value { get; private set; }

    public override string TypeName =>
        typeof(T) == typeof(bool) ? "bool"
        : typeof(T) == typeof(int) ? "int"
        : typeof(T) == typeof(float) ? "float"
        : typeof(T) == typeof(string) ? "string"
        : "string array";

    public override string DisplayValue => Show(Value);

    public override string DisplayDefault => Show(Default);

    internal static bool IsSupported(Type type) =>
        type == typeof(bool) || type == typeof(int) || type == typeof(float) || type == typeof(string) || type == typeof(string[]);

    internal override string DefaultJson => Json(Default);

    internal override string? TryAssign(JsonElement element)
    {
        if (!TryRead(element, out var value)) return $"it should be {Article(TypeName)}";
        if (_isValid is not null && !_isValid(value)) return "the value is outside what the setting accepts";
        Value = value;
        return null;
    }

    internal override void Assign(object? value)
    {
        if (value is not T typed)
            throw new ArgumentException($"Setting \"{Key}\" holds {Article(TypeName)}, not {value?.GetType().Name ?? "null"}", nameof(value));
        if (_isValid is not null && !_isValid(typed))
            throw new ArgumentException($"Setting \"{Key}\": {Show(typed)} is not a valid value", nameof(value));
        Value = Copy(typed);
    }

    internal override void ResetToDefault() => Value = Default;

    public override bool IsDefault => Value is string[] a && Default is string[] d ? a.SequenceEqual(d) : EqualityComparer<T>.Default.Equals(Value, Default);

    internal override void WriteValue(Utf8JsonWriter writer)
    {
        writer.WritePropertyName(Key);
        Write(writer, Value);
    }

    private string Show(T value)
    {
        if (!Secret) return Json(value);
        var empty = value is string s ? s.Length == 0 : value is string[] a && a.Length == 0;
        return empty ? "(empty)" : "(set, hidden)";
    }

    private static string Article(string typeName) => typeName is "int" ? "an int" : $"a {typeName}";

    private static T Copy(T value) => value is string[] array ? (T)(object)(string[])array.Clone() : value;

    private static string Json(T value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer)) Write(writer, value);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Write(Utf8JsonWriter writer, T value)
    {
        switch (value)
        {
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case float f: writer.WriteNumberValue(f); break;
            case string s: writer.WriteStringValue(s); break;
            case string[] a:
                writer.WriteStartArray();
                foreach (var item in a) writer.WriteStringValue(item);
                writer.WriteEndArray();
                break;
        }
    }

    private static bool TryRead(JsonElement e, out T value)
    {
        object? read = null;
        if (typeof(T) == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) read = e.GetBoolean();
        }
        else if (typeof(T) == typeof(int))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) read = i;
        }
        else if (typeof(T) == typeof(float))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) &&
                double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
                read = (float)d;
        }
        else if (typeof(T) == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) read = e.GetString();
        }
        else if (e.ValueKind == JsonValueKind.Array && e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String))
        {
            read = e.EnumerateArray().Select(x => x.GetString()!).ToArray();
        }

        value = read is T t ? t : default!;
        return read is T;
    }
}

/// <summary>Culture-free text of setting values, for messages.</summary>
internal static class SettingText
{
    public static string Raw(JsonElement e)
    {
        const int shown = 80;
        var text = e.GetRawText();
        return text.Length > shown ? text[..shown] + "..." : text;
    }

    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture),
    };
}

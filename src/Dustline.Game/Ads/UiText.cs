using System.Collections.Concurrent;
using System.Reflection;
using Dustline.Engine.Core;

namespace Dustline.Game.Ads;

/// <summary>
/// Sets the text of a label. Adapter: until the UI toolkit's label is available here, the default writes the
/// label's public <c>Text</c> (or <c>text</c>) string field or property; the host can point <see cref="Set"/> at
/// a typed setter (<c>(c, s) =&gt; ((Label)c).Text = s</c>).
/// </summary>
public static class UiText
{
    private static readonly ConcurrentDictionary<Type, Action<Component, string>?> Writers = new();

    public static Action<Component, string> Set { get; set; } = SetByName;

    private static void SetByName(Component label, string text)
    {
        var write = Writers.GetOrAdd(label.GetType(), MakeWriter);
        if (write != null) write(label, text);
        else Log.Warn($"{label} has no text to set");
    }

    private static Action<Component, string>? MakeWriter(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var name in new[] { "Text", "text" })
        {
            if (type.GetField(name, flags) is { IsInitOnly: false } f && f.FieldType == typeof(string))
                return (c, s) => f.SetValue(c, s);
            if (type.GetProperty(name, flags) is { CanWrite: true } p && p.PropertyType == typeof(string))
                return (c, s) => p.SetValue(c, s);
        }
        return null;
    }
}

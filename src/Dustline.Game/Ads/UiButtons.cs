using System.Collections.Concurrent;
using System.Reflection;
using Dustline.Engine.Core;

namespace Dustline.Game.Ads;

/// <summary>A button on a scene object and its click event.</summary>
public readonly record struct ButtonHandle(Component Button, SceneEvent OnClick);

/// <summary>
/// Finds the button on a scene object. Adapter: until the UI toolkit's button is available here, the default
/// takes the first component with a public <c>OnClick</c> field or property of type <see cref="SceneEvent"/>;
/// the host can point <see cref="Find"/> at a typed lookup (<c>o =&gt; o.GetComponent&lt;Button&gt;()</c>).
/// </summary>
public static class UiButtons
{
    private const string ClickMember = "OnClick";
    private static readonly ConcurrentDictionary<Type, Func<Component, SceneEvent?>?> Readers = new();

    public static Func<SceneObject, ButtonHandle?> Find { get; set; } = FindByClickEvent;

    private static ButtonHandle? FindByClickEvent(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            var read = Readers.GetOrAdd(c.GetType(), MakeReader);
            if (read?.Invoke(c) is { } click) return new ButtonHandle(c, click);
        }
        return null;
    }

    private static Func<Component, SceneEvent?>? MakeReader(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (type.GetField(ClickMember, flags) is { } f && f.FieldType == typeof(SceneEvent))
            return c => (SceneEvent?)f.GetValue(c);
        if (type.GetProperty(ClickMember, flags) is { CanRead: true } p && p.PropertyType == typeof(SceneEvent))
            return c => (SceneEvent?)p.GetValue(c);
        return null;
    }
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Dustline.Engine.Core;

/// <summary>Finds methods by name for delayed calls and messages, once per type and name.</summary>
internal static class MessageCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>Calls the method if the component has one by that name; returns whether it did.</summary>
    public static bool Call(Component c, string name, object? argument)
    {
        foreach (var m in Find(c.GetType(), name))
        {
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                Invoke(c, m, null);
                return true;
            }
            if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
            {
                Invoke(c, m, [argument]);
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the type has a parameterless method of that name.</summary>
    public static bool HasParameterless(Type type, string name) =>
        Array.Exists(Find(type, name), m => m.GetParameters().Length == 0);

    private static void Invoke(Component c, MethodInfo m, object?[]? args)
    {
        try
        {
            var result = m.Invoke(c, args);
            // A method that is itself a routine starts as one, as a message to a routine method does.
            if (result is System.Collections.IEnumerator routine) c.StartRoutine(routine);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            if (!World.HandleMomentException(e.InnerException, c, m.Name)) throw e.InnerException;
        }
    }

    private static MethodInfo[] Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key =>
        {
            var list = new List<MethodInfo>();
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && !m.IsGenericMethodDefinition && !list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                        list.Add(m);
            return [.. list];
        });
}

namespace Dustline.Engine.Core;

/// <summary>
/// Process-wide state that outlives a scene (a manager's static <c>instance</c>, a kit's list of
/// listeners) registers how it is put back to its start, once, from the static constructor of the type
/// that owns it. <see cref="EngineLoop.Reset"/> (which the host calls when it starts and when it stops)
/// runs them all, so a run or a test never sees what an earlier one left behind, and no test has to know
/// which statics exist.
/// </summary>
/// <example><code>static GameManagerStory() => StaticState.Register(() => instance = null);</code></example>
public static class StaticState
{
    private static readonly List<Action> Resets = [];

    /// <summary>Adds a reset; it runs at every later <see cref="ResetAll"/>.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Resets) Resets.Add(reset);
    }

    /// <summary>Runs every registered reset, in the order they were registered.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Resets) resets = [.. Resets];
        foreach (var reset in resets) reset();
    }
}

namespace Dustline.Engine.Core;

/// <summary>
/// An event a scene builder binds handlers to (a button's click, a consent panel's accept, an ad
/// reward): handlers run in the order they were added; one that throws is logged and the rest still run.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Action> _handlers = [];

    public int HandlerCount => _handlers.Count;

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke()
    {
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                h();
            }
            catch (Exception e) when (!EngineLoop.StrictExceptions)
            {
                Log.Exception(e, "Event handler threw");
            }
        }
    }
}

/// <summary>An event with one argument (a slider's value, a dropdown's index, a field's text).</summary>
public sealed class SceneEvent<T>
{
    private readonly List<Action<T>> _handlers = [];

    public int HandlerCount => _handlers.Count;

    public void AddListener(Action<T> handler) => _handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                h(value);
            }
            catch (Exception e) when (!EngineLoop.StrictExceptions)
            {
                Log.Exception(e, "Event handler threw");
            }
        }
    }
}

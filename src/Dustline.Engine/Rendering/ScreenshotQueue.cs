namespace Dustline.Engine.Rendering;

/// <summary>
/// The screenshots asked for during a frame, saved in the order asked once the frame is shown: every
/// request is kept, so two asked for in the same frame both get written.
/// </summary>
public sealed class ScreenshotQueue
{
    private readonly List<string> _paths = [];

    /// <summary>How many screenshots wait for the frame.</summary>
    public int Count => _paths.Count;

    /// <summary>Asks for the frame being made to be saved to a path.</summary>
    public void Request(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _paths.Add(path);
    }

    /// <summary>Saves every waiting screenshot with <paramref name="save"/>, in the order asked, and forgets them; one that fails does not stop the rest.</summary>
    public void SaveAll(Func<string, bool> save)
    {
        ArgumentNullException.ThrowIfNull(save);
        if (_paths.Count == 0) return;
        // Requests made while saving wait for the next frame.
        var now = _paths.ToArray();
        _paths.Clear();
        foreach (var path in now) save(path);
    }
}

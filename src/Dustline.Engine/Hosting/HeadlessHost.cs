using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Input;

namespace Dustline.Engine.Hosting;

/// <summary>Options of a headless host.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Seed of the random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Real seconds each frame takes.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>When set, the clock stands at this time (tests move it with <see cref="Clock.Advance"/>).</summary>
    public DateTime? ClockStart { get; init; }

    /// <summary>When true (the default), an exception in a moment fails the run instead of being logged.</summary>
    public bool StrictExceptions { get; init; } = true;

    /// <summary>A data folder for a store on disk; null keeps the saved state in memory for the host's life.</summary>
    public string? DataDir { get; init; }

    /// <summary>Saved values written before the first scene, as <c>--pref</c> does.</summary>
    public IReadOnlyDictionary<string, object>? Prefs { get; init; }

    /// <summary>Lines go to the console too (off by default to keep test output short).</summary>
    public bool LogToConsole { get; init; }
}

/// <summary>
/// Runs the engine without a window, for tests: the same frame loop with a fixed frame time, a seeded
/// random source and a settable clock. Disposing it resets the engine.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HeadlessOptions _options;

    public HeadlessHost(IReadOnlyList<ISceneBuilder> buildList, HeadlessOptions? options = null)
    {
        _options = options ?? new HeadlessOptions();
        Log.ToConsole = _options.LogToConsole;
        Log.ResetCounters();
        EngineHost.Start(new EngineHostOptions { BuildList = buildList, Seed = _options.Seed, Windowed = false });
        EngineLoop.StrictExceptions = _options.StrictExceptions;
        if (_options.ClockStart is { } start) Clock.Set(start);
        else Clock.Reset();
        Settings.ResetToDefaults();
        if (_options.DataDir != null) Storage.Prefs.Open(_options.DataDir);
        else Storage.Prefs.OpenInMemory();
        foreach (var (key, value) in _options.Prefs ?? new Dictionary<string, object>())
            Storage.Prefs.SetValue(key, value);
    }

    /// <summary>The seed the random source started with.</summary>
    public int Seed => _options.Seed;

    /// <summary>Frames run so far.</summary>
    public int FrameCount => Time.FrameCount;

    /// <summary>The active scene's name.</summary>
    public string SceneName => Scenes.ActiveName;

    /// <summary>Loads a scene by name and runs the frame that activates it; false when it is not in the build list.</summary>
    public bool LoadScene(string name)
    {
        if (!Scenes.Load(name)) return false;
        Frame();
        return true;
    }

    /// <summary>Loads a scene by build index and runs the frame that activates it.</summary>
    public bool LoadScene(int index)
    {
        if (!Scenes.Load(index)) return false;
        Frame();
        return true;
    }

    /// <summary>Runs frames of the fixed frame time.</summary>
    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) EngineLoop.Frame(_options.FrameTime);
    }

    /// <summary>Runs frames for about this many real seconds.</summary>
    public void RunSeconds(float seconds) => Frame((int)MathF.Ceiling(seconds / _options.FrameTime));

    /// <summary>Runs frames until the condition holds, for at most <paramref name="maxFrames"/>; whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Plays an input script (the <c>--script</c> format) from the next frame on, through the same input a player gives.</summary>
    public InputScriptPlayer PlayScript(string script)
    {
        var player = new InputScriptPlayer(InputScript.Parse(script));
        EngineLoop.AddSystem(player);
        return player;
    }

    public void Dispose()
    {
        EngineHost.Stop();
        Storage.Prefs.Close();
        Application.ResetServices();
        Clock.Reset();
        Log.ToConsole = true;
    }
}

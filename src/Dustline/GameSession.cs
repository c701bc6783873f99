using System.Globalization;
using System.Text.Json;
using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.Input;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Content;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;
using Dustline.Kits.Analytics;

namespace Dustline;

/// <summary>
/// One run of the game, windowed or headless: folders, log, saved state, the engine and its first
/// scene; the frame limit and the state dump at exit.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly RunOptions _options;
    private readonly DataFolderLock _folderLock;
    private int _frames;

    // Warnings logged while the saved state and the settings are set up (a settings value ignored, a
    // store value unreadable): the state dump counts them with the errors, since the game then runs other
    // than it was asked to. Warnings about the machine (no sound device) are not among them.
    private int _startupWarnings;

    private GameSession(RunOptions options, DataFolderLock folderLock)
    {
        _options = options;
        _folderLock = folderLock;
    }

    /// <summary>True once the frame limit is reached or something asked to quit.</summary>
    public bool ShouldStop => Application.QuitRequested || (_options.Frames is { } n && _frames >= n);

    /// <summary>
    /// Sets everything up; null (after a clear message) when the game cannot start. Every option is checked
    /// before anything is written, so a refused command line leaves the data folder as it was.
    /// </summary>
    /// <param name="options">The run's options.</param>
    /// <param name="problem">Why the game cannot start, when it returns null (also said on standard error).</param>
    /// <exception cref="OptionException">An option names a scene or a script that cannot be used.</exception>
    /// <param name="settingsRead">Called once the settings are read (a windowed start opens its window then, while the rest is made).</param>
    public static GameSession? Open(RunOptions options, out string? problem, Action? settingsRead = null)
    {
        problem = null;
        var script = options.Script is null ? null : LoadScript(options.Script);
        CheckScene(options.Scene);
        AppPaths.Configure(options.DataDir, options.ConfigDir);

        DataFolderLock folderLock;
        try
        {
            folderLock = DataFolderLock.Acquire(AppPaths.DataDir);
        }
        catch (Exception e) when (e is DataFolderInUseException or PrefsStorageException)
        {
            problem = e.Message;
            Console.Error.WriteLine($"dustline: {e.Message}");
            return null;
        }

        var session = new GameSession(options, folderLock);
        StartupTimeline.Mark("folder locked");
        Log.OpenFile(AppPaths.LogFile);
        Log.Info($"Data folder {AppPaths.DataDir}, config folder {AppPaths.ConfigDir}");
        // The window needs only the display settings and its remembered place: it opens with them while the
        // rest are declared.
        Settings.Load(AppPaths.ConfigDir, () =>
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(DisplaySettings).TypeHandle);
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(WindowMemory).TypeHandle);
            StartupTimeline.Mark("settings read");
            settingsRead?.Invoke();
        });
        StartupTimeline.Mark("settings declared");
        ContentCache.Open(Path.Combine(AppPaths.DataDir, "cache"));
        try
        {
            Prefs.Open(AppPaths.DataDir);
        }
        catch (PrefsStorageException e)
        {
            problem = e.Message;
            Console.Error.WriteLine($"dustline: {e.Message}");
            Log.Error(e.Message);
            session.Dispose();
            return null;
        }
        foreach (var (key, value) in options.Prefs)
        {
            Prefs.SetValue(key, value);
            // A string may be the player's name: the log says only what kind of value was set.
            var shown = value is string text ? $"a string of {text.Length} characters" : Convert.ToString(value, CultureInfo.InvariantCulture);
            Log.Info($"Saved value set from the command line: {key} = {shown}");
        }
        session._startupWarnings = Log.WarningCount;
        StartupTimeline.Mark("prefs");

        AdsStartup.Register(AppPaths.DataDir);
        EngineHost.Start(new EngineHostOptions
        {
            BuildList = BuildList.Scenes,
            Seed = options.Seed ?? Environment.TickCount,
            Windowed = !options.Headless,
        });
        StartupTimeline.Mark("engine");
        PlayerSettings.ApplyAll();
        InterfaceSounds.Install();
        SoundCaptions.Install();
        if (script != null) EngineLoop.AddSystem(new InputScriptPlayer(script));
        // A player's window: the menus' idle time makes what the missions will need.
        if (!options.Headless) EngineLoop.AddSystem(new ContentWarmup());
        StartupTimeline.Mark("settings applied");
        EngineHost.LoadFirstScene(options.Scene);
        StartupTimeline.Mark("scene asked");
        return session;
    }

    /// <summary>Prints the build list, one "INDEX NAME" a line (CI starts each of them).</summary>
    public static void ListScenes(TextWriter output)
    {
        for (var i = 0; i < BuildList.Scenes.Count; i++) output.WriteLine($"{i.ToString(CultureInfo.InvariantCulture)} {BuildList.Scenes[i].Name}");
    }

    private static void CheckScene(string? nameOrIndex)
    {
        if (string.IsNullOrEmpty(nameOrIndex)) return;
        var scenes = BuildList.Scenes;
        var known = int.TryParse(nameOrIndex, NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            ? index < scenes.Count
            : scenes.Any(b => b.Name == nameOrIndex);
        if (!known)
            throw new OptionException($"--scene '{nameOrIndex}' is not in the build list: {string.Join(", ", scenes.Select((b, i) => $"{i} {b.Name}"))}");
    }

    private static InputScript LoadScript(string path)
    {
        try
        {
            return InputScript.Load(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new OptionException($"--script {path}: {e.Message}");
        }
    }

    private RaylibPresenter? _presenter;

    /// <summary>The window is open: frames are drawn from now on.</summary>
    public void WindowOpened()
    {
        _presenter = new RaylibPresenter();
        EngineLoop.Presenter = _presenter;
        var presenter = _presenter;
        InputScriptPlayer.TakeScreenshot = presenter.RequestScreenshot;
    }

    /// <summary>The window is about to close: GPU resources go first.</summary>
    public void WindowClosing()
    {
        EngineLoop.Presenter = null;
        InputScriptPlayer.TakeScreenshot = null;
        _presenter?.Dispose();
        _presenter = null;
    }

    public void FrameDone() => _frames++;

    /// <summary>Takes the exit screenshot and prints the state dump; the exit code of the run.</summary>
    public int Finish(string? screenshot)
    {
        if (screenshot != null) Program.SaveScreenshot(screenshot);
        if (_options.DumpState) Console.Out.WriteLine(DumpState());
        return 0;
    }

    /// <summary>One JSON object with what a tester wants to see of the game now.</summary>
    internal string DumpState()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("scene", Scenes.ActiveName);
            w.WriteNumber("sceneIndex", Scenes.ActiveIndex);
            w.WriteNumber("frame", Time.FrameCount);
            w.WriteNumber("timeScale", Time.TimeScale);
            w.WriteNumber("gameTime", Math.Round(Time.GameTime, 3));
            w.WriteNumber("seed", Rand.CurrentSeed);
            w.WriteStartObject("prefs");
            foreach (var e in Prefs.Snapshot())
            {
                switch (e.Value)
                {
                    case int i: w.WriteNumber(e.Key, i); break;
                    case float f when float.IsFinite(f): w.WriteNumber(e.Key, f); break;
                    case float f: w.WriteString(e.Key, f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                    default: w.WriteString(e.Key, (string)e.Value); break;
                }
            }
            w.WriteEndObject();
            w.WriteStartArray("visibleTexts");
            if (UiSystem.Current != null)
                foreach (var t in UiQuery.VisibleTexts()) w.WriteStringValue(t);
            w.WriteEndArray();
            if (InputScriptPlayer.Current is { } script)
            {
                w.WriteStartObject("script");
                w.WriteNumber("stepsRun", script.StepsRun);
                w.WriteNumber("failedSteps", script.FailedSteps);
                w.WriteBoolean("finished", script.Finished);
                w.WriteEndObject();
            }
            w.WriteNumber("errors", Log.ErrorCount + _startupWarnings);
            w.WriteNumber("warnings", Log.WarningCount);
            w.WriteNumber("screenshotColors", Program.LastScreenshotColors);
            // What the run costs around its frames: the last load, garbage per frame, collections, start-up, peak memory.
            w.WriteNumber("loadMs", Math.Round(FrameStats.LastLoadMilliseconds, 1));
            w.WriteString("loadPhases", FrameStats.LastLoadPhases);
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(FrameStats.AllocatedBytesPerFrame, 1));
            w.WriteNumber("gen0Collections", GC.CollectionCount(0));
            w.WriteNumber("startUpMs", Math.Round(Program.StartUpSeconds * 1000.0, 1));
            w.WriteString("startUpPhases", StartupTimeline.Describe());
            // The live managed heap once a collection has run (what the loaded scene holds).
            w.WriteNumber("managedHeapMb", Math.Round(GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0), 1));
            w.WriteNumber("peakResidentMb", Math.Round(System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), 1));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    public void Dispose()
    {
        EngineHost.Stop();
        AnalyticsSink.Current?.ReportDropped();
        Prefs.Close();
        Log.CloseFile();
        _folderLock.Dispose();
    }
}

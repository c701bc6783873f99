using System.Diagnostics;
using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;
using Raylib_cs;

namespace Dustline;

/// <summary>The executable: a window (or none), the main loop, the command line.</summary>
public static class Program
{
    private const string Title = "Dustline";

    public static int Main(string[] args)
    {
        StartupTimeline.Mark("main");
        GraphicsPreload.Start(args);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Log.Error($"Unhandled exception: {e.ExceptionObject}");
            Environment.Exit(1);
        };
        try
        {
            return CommandLine.Run(args, Run);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Unhandled exception");
            return 1;
        }
    }

    internal static int Run(RunOptions options)
    {
        StartupTimeline.Mark("options");
        if (options.ListScenes)
        {
            GameSession.ListScenes(Console.Out);
            return 0;
        }
        if (options.WriteSettings != null)
        {
            try
            {
                Settings.WriteDefaults(options.WriteSettings);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                throw new OptionException($"--write-settings {options.WriteSettings} cannot be written: {e.Message}");
            }
            Console.Out.WriteLine($"Settings with their defaults written to {Path.GetFullPath(options.WriteSettings)}");
            return 0;
        }
        if (!options.Headless && Display.Problem() is { } problem)
        {
            Console.Error.WriteLine($"dustline: {problem}. Run with --headless (no window), or under a virtual display: xvfb-run -a dotnet run --project src/Dustline");
            return 2;
        }

        if (options.Headless)
        {
            using var headless = GameSession.Open(options, out _);
            return headless == null ? 1 : RunHeadless(headless, options);
        }
        StartupTimeline.Mark("display checked");
        // Opening the sound device (in the session's start) is one warning line when it fails, not pages of library noise.
        AlsaQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The game's start-up runs on the thread pool; once it has read the settings (the window's size and
        // mode), this thread opens the window, the dearest step of a start on Mesa, while the saved state,
        // the engine and the first scene's request are made. The first frame waits for both.
        using var settingsRead = new ManualResetEventSlim();
        var opening = Task.Run(() =>
        {
            try
            {
                return (Session: GameSession.Open(options, out var why, settingsRead.Set), Why: why);
            }
            finally
            {
                settingsRead.Set();
            }
        });
        settingsRead.Wait();
        StartupTimeline.Mark("settings");
        var windowOpen = false;
        if (!opening.IsCompleted || opening.Result.Session != null)
        {
            OpenWindow(options);
            windowOpen = true;
            StartupTimeline.Mark("window");
        }
        (GameSession? Session, string? Why) opened;
        try
        {
            opened = opening.GetAwaiter().GetResult();
        }
        catch
        {
            if (windowOpen) Raylib.CloseWindow();
            throw;
        }
        if (opened.Session == null)
        {
            if (windowOpen) Raylib.CloseWindow();
            // A player who started the game from the desktop sees no standard error: the window says it.
            StartupProblemWindow.Show(opened.Why!, options);
            return 1;
        }
        StartupTimeline.Mark("session");
        using (opened.Session) return RunWindowed(opened.Session, options);
    }

    /// <summary>The window's size: the command line's when it gives one (or asks for full screen), else the settings'.</summary>
    private static (int Width, int Height) WindowSize(RunOptions options) =>
        options.SizeGiven || options.Fullscreen ? (options.Width, options.Height) : (DisplaySettings.Width.Value, DisplaySettings.Height.Value);

    /// <summary>Opens the window as the settings and the command line ask (needs the settings read, nothing else).</summary>
    private static void OpenWindow(RunOptions options)
    {
        // The window's own multisampling costs every frame; only quality levels that ask for it get it.
        var flags = ConfigFlags.ResizableWindow;
        if (QualitySettings.AntiAliasing > 0) flags |= ConfigFlags.Msaa4xHint;
        // --fullscreen with a size switches the display to that size, as asked; alone it fills the monitor
        // at its own size (after the window is open, when the monitor is known).
        if (options.Fullscreen && options.SizeGiven) flags |= ConfigFlags.FullscreenMode;
        if (DisplaySettings.VSync.Value) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        var (width, height) = WindowSize(options);
        // A remembered size opens no larger than the screen (the keeper then fits it to its monitor).
        if (!options.SizeGiven && !options.Fullscreen && Display.ScreenSize() is { } screen)
        {
            var fitted = WindowMemory.Fit(new WindowPlacement(0, 0, width, height, false, false), [new ScreenArea(0, 0, screen.Width, screen.Height)]);
            (width, height) = (fitted.Width, fitted.Height);
        }
        StartupTimeline.Mark("window asked");
        Raylib.InitWindow(width, height, Title);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape pauses the game; it never closes the window
    }

    private static int RunHeadless(GameSession session, RunOptions options)
    {
        var dt = options.FixedDt ?? 1f / 60f;
        while (!session.ShouldStop)
        {
            EngineLoop.Frame(dt);
            session.FrameDone();
        }
        return session.Finish(screenshot: null);
    }

    private static int RunWindowed(GameSession session, RunOptions options)
    {
        // The window's mode and timing go to the engine once it has started.
        var (width, height) = WindowSize(options);
        if (options.Fullscreen && !options.SizeGiven) Screen.ApplyWindowMode(WindowMode.Fullscreen, width, height);
        else if (!options.Fullscreen && !options.SizeGiven && DisplaySettings.WindowMode != WindowMode.Windowed) DisplaySettings.ApplyWindow();
        DisplaySettings.ApplyTiming();
        var keeper = WindowKeeper.Open(options);
        session.WindowOpened();
        StartupTimeline.Mark("presenter");
        try
        {
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            while (!session.ShouldStop && !Raylib.WindowShouldClose())
            {
                if (Time.FrameCount == 0) StartupTimeline.Mark("frame");
                var now = clock.Elapsed.TotalSeconds;
                var dt = options.FixedDt ?? (float)(now - last);
                last = now;
                EngineLoop.Frame(dt);
                keeper.Frame(Time.UnscaledDeltaTime);
                if (options.Screenshot != null && options.ScreenshotAt == Time.FrameCount - 1)
                    SaveScreenshot(options.Screenshot);
                if (Time.FrameCount == 1) LogStartUp();
                session.FrameDone();
            }
            return session.Finish(screenshot: options.ScreenshotAt == null ? options.Screenshot : null);
        }
        finally
        {
            keeper.Flush();
            session.WindowClosing();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Seconds from the process's start to its first drawn frame, for the log and the start-up benchmark.</summary>
    internal static double StartUpSeconds { get; private set; }

    private static void LogStartUp()
    {
        using var process = Process.GetCurrentProcess();
        StartUpSeconds = (DateTime.UtcNow - process.StartTime.ToUniversalTime()).TotalSeconds;
        StartupTimeline.Mark("first frame");
        Log.Info($"First frame drawn {StartUpSeconds:0.000} s after the process started ({StartupTimeline.Describe()})");
    }

    /// <summary>Colours counted in the last screenshot (a single colour means nothing was drawn); 0 before one was taken.</summary>
    internal static int LastScreenshotColors { get; private set; }

    /// <summary>Saves what is on screen now (call after a frame was drawn).</summary>
    internal static unsafe void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot {full} could not be written: {e.Message}");
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error($"Screenshot {full} could not be written");
                return;
            }
            var colors = Raylib.LoadImageColors(image);
            var distinct = new HashSet<int>();
            var n = image.Width * image.Height;
            for (var i = 0; i < n && distinct.Count < 4096; i += 7)
            {
                var c = colors[i];
                distinct.Add(c.R << 16 | c.G << 8 | c.B);
            }
            Raylib.UnloadImageColors(colors);
            LastScreenshotColors = distinct.Count;
            Log.Info($"Screenshot saved to {full} ({distinct.Count}{(distinct.Count >= 4096 ? "+" : "")} colours)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

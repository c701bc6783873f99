using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Game.Scenes;
using Raylib_cs;

namespace Dustline.Bench;

/// <summary>
/// Whole frames of the benchmark crowd (100 soldiers, 50 vehicles, 200 props) and of the plain showcase
/// drawn in a real 1280 x 720 window at the default quality level, as the game opens it, but without the
/// 60 fps cap. Needs a display: run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>. A frame of
/// 16.7 ms or less is 60 fps. Mesa's software renderer shades on <c>LP_NUM_THREADS</c> threads (one per
/// core by default); set it to see a smaller machine.
/// </summary>
public class RenderFrameBench
{
    private RaylibPresenter? _presenter;

    [Params(ShowcaseScene.CrowdSceneName, ShowcaseScene.SceneName)]
    public string Scene { get; set; } = ShowcaseScene.CrowdSceneName;

    /// <summary>Saved whole numbers the scene starts with (for example the story level).</summary>
    public IReadOnlyDictionary<string, int> Prefs { get; init; } = new Dictionary<string, int>();

    /// <summary>Puts the loaded scene into the state to time (the survival mode's last stage), given a way to run a frame.</summary>
    public Action<Action>? Prepare { get; init; }

    /// <summary>Frames run after <see cref="Prepare"/> before timing (the crowd closing in).</summary>
    public int SettleFrames { get; init; } = 300;

    /// <summary>An input script (the <c>--script</c> format) played from the first frame, to time a scene in play (a briefing closed, a scope up).</summary>
    public string? Script { get; init; }

    [GlobalSetup]
    public void SetUp()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // As the game opens its window: multisampled only when the quality level asks for it.
        if (QualitySettings.AntiAliasing > 0) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "RenderFrameBench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run under xvfb-run");
        // Scenes read the saved state; the bench starts from a fresh one (story level 0 unless told otherwise).
        Dustline.Engine.Storage.Prefs.OpenInMemory();
        foreach (var (key, value) in Prefs) Dustline.Engine.Storage.Prefs.SetInt(key, value);
        EngineHost.Start(new EngineHostOptions { BuildList = BuildList.Scenes, Seed = 1, Windowed = true });
        _presenter = new RaylibPresenter();
        EngineLoop.Presenter = _presenter;
        EngineHost.LoadFirstScene(Scene);
        if (Script != null) EngineLoop.AddSystem(new Dustline.Engine.Input.InputScriptPlayer(Dustline.Engine.Input.InputScript.Parse(Script)));
        // Let loading finish and every mesh reach the GPU before timing.
        for (var i = 0; i < 30; i++) EngineLoop.Frame(1f / 60f);
        if (Prepare != null)
        {
            Prepare(static () => EngineLoop.Frame(1f / 60f));
            for (var i = 0; i < SettleFrames; i++) EngineLoop.Frame(1f / 60f);
        }
        Console.WriteLine($"// {Scene}: {RenderSystem.Current!.Stats}");
    }

    /// <summary>One frame: update, prepare, draw and swap.</summary>
    [Benchmark]
    public long Frame()
    {
        EngineLoop.Frame(1f / 60f);
        return RenderSystem.Current!.Stats.Triangles;
    }

    /// <summary>Draws one more frame and saves it as a PNG.</summary>
    public void Screenshot(string path)
    {
        _presenter!.RequestScreenshot(path);
        EngineLoop.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void TearDown()
    {
        EngineLoop.Presenter = null;
        _presenter?.Dispose();
        GpuResources.ReleaseAll();
        EngineHost.Stop();
        Raylib.CloseWindow();
    }
}

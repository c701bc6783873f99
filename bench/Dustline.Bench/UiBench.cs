using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;
using Dustline.Game.Scenes;

namespace Dustline.Bench;

/// <summary>
/// The CPU side of the UI on the gallery with 300 extra widgets (about 330 widgets, 1,900 objects):
/// laying every canvas out and building the draw commands, as each frame does before raylib draws.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private UiSystem _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.ToConsole = false;
        UiScreen.ForceHeadless = true;
        EngineLoop.AddSystem(new InputSystem());
        _ui = new UiSystem { BuildWithoutWindow = true };
        EngineLoop.AddSystem(_ui);
        var scene = UiGalleryScene.Heavy();
        Scenes.SetBuildList([scene]);
        Scenes.Load(scene.Name);
        for (var i = 0; i < 10; i++) EngineLoop.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    /// <summary>Layout of every canvas plus the draw list.</summary>
    [Benchmark]
    public int LayoutAndDrawList()
    {
        _ui.Layout();
        _ui.BuildDrawList();
        return _ui.DrawList.Count;
    }

    /// <summary>A whole headless frame of the page: input, layout and dispatch, the animator, layout again and the draw list.</summary>
    [Benchmark]
    public void Frame() => EngineLoop.Frame(1f / 60f);
}

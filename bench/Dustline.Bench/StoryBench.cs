using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Kits.FirstPerson;

namespace Dustline.Bench;

/// <summary>
/// The story scene headless: what loading it costs (building the valley, the groups, the player and
/// the panels, and baking the nav mesh), and what one frame of the final assault costs with every
/// group on (eleven soldiers and the player, nothing drawn).
/// </summary>
[MemoryDiagnoser]
public class StoryBench
{
    private HeadlessHost? _host;

    private static HeadlessHost Host(int level) =>
        new([new StoryModeScene()], new HeadlessOptions { Prefs = new Dictionary<string, object> { ["Level"] = level } });

    [IterationSetup(Target = nameof(LoadStoryMode))]
    public void SetupLoad() => _host = Host(1);

    [Benchmark]
    public void LoadStoryMode() => _host!.LoadScene(StoryModeScene.SceneName);

    [IterationCleanup(Target = nameof(LoadStoryMode))]
    public void CleanupLoad() => Dispose();

    [GlobalSetup(Target = nameof(FinalAssaultFrame))]
    public void SetupFrame()
    {
        _host = Host(8);
        _host.LoadScene(StoryModeScene.SceneName);
        _host.Frame();
        GameManagerStory.instance!.okinfo();
        _host.Frame(30);
    }

    [Benchmark]
    public void FinalAssaultFrame() => _host!.Frame();

    [GlobalCleanup(Target = nameof(FinalAssaultFrame))]
    public void CleanupFrame() => Dispose();

    private void Dispose()
    {
        GameManagerStory.instance = null;
        _host?.Dispose();
        _host = null;
    }
}

using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Game.Shell;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;

namespace Dustline.Bench;

/// <summary>
/// The sniper scene headless: what loading it costs (the long-range map, the eight target groups, the
/// traffic, the player and the panels), and one frame of the last level in play with the scope up at the
/// highest zoom (eight targets, the traffic, nothing drawn). The memory column shows the per-frame garbage.
/// The drawn frames are timed with the frames mode and a script that closes the briefing:
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Dustline.Bench -- frames Snipper 600 Levels=8 script=bench/Dustline.Bench/Scripts/sniper-open.txt</c>
/// (or <c>sniper-scope.txt</c> for the scoped view).
/// </summary>
[MemoryDiagnoser]
public class SniperBench
{
    private HeadlessHost? _host;

    private static HeadlessHost Host(int level) =>
        new([new SniperScene()], new HeadlessOptions { Prefs = new Dictionary<string, object> { [PrefKeys.Levels] = level } });

    [IterationSetup(Target = nameof(LoadSnipper))]
    public void SetupLoad() => _host = Host(0);

    [Benchmark]
    public void LoadSnipper() => _host!.LoadScene(SniperScene.SceneName);

    [IterationCleanup(Target = nameof(LoadSnipper))]
    public void CleanupLoad() => Dispose();

    [GlobalSetup(Target = nameof(WholeCellFrame))]
    public void SetupFrame()
    {
        _host = Host(8);
        _host.LoadScene(SniperScene.SceneName);
        _host.Frame();
        GameManagerSniper.instance!.okinfo();
        var rifle = SceneObject.FindObjectOfType<Dustline.Kits.Sniper.Gun>()!;
        for (var i = 0; i < rifle.ZoomFOVLists.Length - 1; i++) rifle.ZoomToggle();
        _host.Frame(120);
    }

    [Benchmark]
    public void WholeCellFrame() => _host!.Frame();

    [GlobalCleanup(Target = nameof(WholeCellFrame))]
    public void CleanupFrame() => Dispose();

    private void Dispose()
    {
        _host?.Dispose();
        _host = null;
    }
}

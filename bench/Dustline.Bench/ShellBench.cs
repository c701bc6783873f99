using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;

namespace Dustline.Bench;

/// <summary>
/// What the shell's menus cost: one frame of the main menu with every panel built (the mode selection shown),
/// one frame of the level list with its newest level pulsing, and building the main menu scene.
/// </summary>
[MemoryDiagnoser]
public class ShellBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { StrictExceptions = false });
        Log.Enabled = false;
        Prefs.SetString(PrefKeys.Name, "Bench");
        Prefs.SetInt(PrefKeys.SavedQuest, 4);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Log.Enabled = true;
    }

    [IterationSetup(Target = nameof(MainMenuFrame))]
    public void OpenMenu()
    {
        _host.LoadScene(SceneNames.MainMenu);
        _host.RunSeconds(MainMenuvivevar.SplashSeconds + 0.1f);
        MainMenuvivevar.instance!.startbtn();
        _host.Frame();
    }

    [IterationSetup(Target = nameof(LevelListFrame))]
    public void OpenLevels()
    {
        _host.LoadScene(SceneNames.LevelSelection);
        _host.Frame(2);
    }

    [Benchmark]
    public void MainMenuFrame() => EngineLoop.Frame(1f / 60f);

    [Benchmark]
    public void LevelListFrame() => EngineLoop.Frame(1f / 60f);

    [Benchmark]
    public void BuildMainMenu() => _host.LoadScene(SceneNames.MainMenu);
}

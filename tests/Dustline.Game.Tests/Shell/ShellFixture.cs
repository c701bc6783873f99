using System.Diagnostics;
using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Ads;

namespace Dustline.Game.Tests.Shell;

/// <summary>Marks a test stand-in for a mission scene that the build does not have yet.</summary>
internal sealed class MissionStandIn : Component;

/// <summary>Remembers the addresses the game asked to open.</summary>
internal sealed class RecordingLauncher : IProcessLauncher
{
    public List<string> Opened { get; } = [];

    public void Start(ProcessStartInfo start) => Opened.Add(start.ArgumentList.Single());
}

/// <summary>
/// The game's build list in a headless host with an in-memory store, plus stand-ins for the mission scenes
/// (so loads into them can be seen), a running UI, fake network reports and echoes, and a kept log.
/// Clicks go through the UI's pointer dispatch, as the player's do.
/// </summary>
public abstract class ShellFixture : IDisposable
{
    internal static readonly string[] MissionScenes = [SceneNames.StoryMode, SceneNames.Sniper, SceneNames.Survival];


    internal readonly FakeReachability Net = new();
    internal readonly FakePingService Pings = new();
    internal readonly RecordingLauncher Launcher = new();
    internal readonly List<(LogLevel Level, string Text)> LogLines = [];
    internal HeadlessHost Host = null!;

    protected ShellFixture() => Start(withMissions: true);

    /// <summary>(Re)starts the host: the build list, optionally with the mission stand-ins after it.</summary>
    internal void Start(bool withMissions, IReadOnlyDictionary<string, object>? prefs = null)
    {
        Host?.Dispose();
        // Without missions: the build as it would be before the mission scenes exist. With them: the real
        // ones where the build has them, stand-ins for the rest.
        var scenes = BuildList.Scenes.Where(b => withMissions || !MissionScenes.Contains(b.Name)).ToList();
        if (withMissions)
            foreach (var name in MissionScenes)
                if (!scenes.Exists(b => b.Name == name))
                    scenes.Add(new SimpleSceneBuilder(name, _ => new SceneObject("Mission").AddComponent<MissionStandIn>()));
        Host = new HeadlessHost(scenes, new HeadlessOptions { Prefs = prefs });
        if (EngineLoop.GetSystem<UiSystem>() == null) EngineLoop.AddSystem(new UiSystem());
        // As the executable's start-up does: every widget clicks through the interface's own source.
        InterfaceSounds.Install();
        SoundCaptions.Install();
        Reachability.Current = Net;
        CheckInternetConnectivity.PingService = Pings;
        Application.Launcher = Launcher;
        Log.LineWritten -= KeepLine;
        Log.LineWritten += KeepLine;
    }

    /// <summary>Undoes what a test class set up beyond the fixture.</summary>
    protected virtual void DisposeMore()
    {
    }

    private string? _configDir;

    /// <summary>The settings file of the folder <see cref="UseOwnSettings"/> made.</summary>
    internal string SettingsFile => Path.Combine(_configDir ?? throw new InvalidOperationException("no settings folder of the test's own"), Settings.FileName);

    /// <summary>Reads and writes the settings in a folder of the test's own, removed with the fixture.</summary>
    internal void UseOwnSettings()
    {
        _configDir ??= Path.Combine(Path.GetTempPath(), "dustline-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_configDir);
        Settings.Load(_configDir);
    }

    /// <summary>Opens the main menu with a player's name stored (no name panel over it) and waits out the splash.</summary>
    internal void OpenMenuPastSplash()
    {
        Prefs.SetString(PrefKeys.Name, "Tester");
        Open(SceneNames.MainMenu);
        Host.RunSeconds(MainMenuvivevar.SplashSeconds + 0.1f);
    }

    public void Dispose()
    {
        DisposeMore();
        if (_configDir != null && Directory.Exists(_configDir)) Directory.Delete(_configDir, recursive: true);
        Log.LineWritten -= KeepLine;
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    private void KeepLine(LogLevel level, string text) => LogLines.Add((level, text));

    internal int LogCount(string part) => LogLines.Count(l => l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>Loads a scene and lets its first frames run (creation, start, the first update).</summary>
    internal void Open(string scene)
    {
        Assert.True(Host.LoadScene(scene), $"'{scene}' is not in the build list");
        Host.Frame(2);
    }

    /// <summary>Clicks what shows this name or text, as the mouse would; fails when it is not shown or something covers it.</summary>
    internal void Click(string nameOrText)
    {
        var target = UiQuery.FindShown(nameOrText);
        Assert.True(target != null, $"'{nameOrText}' is not shown; shown: {string.Join(" | ", UiQuery.VisibleTexts())}");
        Assert.True(UiQuery.Click(target!), $"the click on '{nameOrText}' did not reach it");
        Host.Frame();
    }

    internal static bool Shown(string nameOrText) => UiQuery.FindShown(nameOrText) != null;

    /// <summary>The text of what shows this name or text ("" for none).</summary>
    internal static string ShownText(string nameOrText) => UiQuery.FindShown(nameOrText) is { } o ? UiQuery.TextOf(o) ?? "" : "";

    /// <summary>Presses and lets go of a key, a frame each.</summary>
    internal void TapKey(Engine.Input.Key key)
    {
        Engine.Input.Input.InjectKey(key, true);
        Host.Frame();
        Engine.Input.Input.InjectKey(key, false);
        Host.Frame();
    }

    /// <summary>Presses and lets go of a gamepad button, a frame each.</summary>
    internal void PressPad(Engine.Input.GamepadButton button)
    {
        Engine.Input.Input.InjectGamepadButton(button, true);
        Host.Frame();
        Engine.Input.Input.InjectGamepadButton(button, false);
        Host.Frame();
    }

    /// <summary>An action's bindings as the settings file of <see cref="UseOwnSettings"/> holds them.</summary>
    internal string[] SavedBinding(string action)
    {
        using var d = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SettingsFile));
        return d.RootElement.GetProperty("controls." + action).EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    internal static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

    /// <summary>Runs frames until the active scene is <paramref name="name"/>; false after the limit.</summary>
    internal bool RunUntilScene(string name, int maxFrames = 300) => Host.RunUntil(() => Host.SceneName == name, maxFrames);

    internal static T Find<T>() where T : class => SceneObject.FindObjectOfType<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    internal static int Coins => Prefs.GetInt(PrefKeys.TotalScores);
}

using Dustline.Engine.App;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;

namespace Dustline.Engine.Hosting;

/// <summary>How a host starts the engine.</summary>
public sealed class EngineHostOptions
{
    /// <summary>The scenes of the build, in build-index order.</summary>
    public required IReadOnlyList<ISceneBuilder> BuildList { get; init; }

    /// <summary>Seed of the random source.</summary>
    public int Seed { get; init; }

    /// <summary>True when a window is open (systems then use raylib for drawing, sound and input).</summary>
    public bool Windowed { get; init; }
}

/// <summary>
/// The set-up that the executable and the headless host share: a fresh engine world, the random
/// seed, the build list and the engine's systems, in their frame order.
/// </summary>
public static class EngineHost
{
    /// <summary>
    /// Makes the systems of a run: the engine's own, then what the game adds once at start-up (its ad
    /// network). A host calls them all in <see cref="Start"/>; each system's order decides where it runs.
    /// </summary>
    public static readonly List<Func<EngineHostOptions, EngineSystem?>> SystemFactories =
    [
        InputSystem.Create,
        UiSystem.Create,
        static _ => new PhysicsSystem(),
        NavigationSystem.Create,
        AnimationSystem.Create,
        TweenSystem.Create,
        AudioSystem.Create,
        RenderSystem.Create,
    ];

    /// <summary>Resets the world and starts it with the given options (no scene is loaded yet).</summary>
    public static void Start(EngineHostOptions options)
    {
        EngineLoop.Reset();
        Application.ResetQuit();
        // Only a run with a window may start the browser; headless runs and tests log the address instead.
        if (options.Windowed) Application.UseSystemLauncher();
        Rand.Seed(options.Seed);
        Scenes.SetBuildList(options.BuildList);
        Scenes.HoldCollectionsWhileLoading = options.Windowed;
        foreach (var factory in SystemFactories)
            if (factory(options) is { } system) EngineLoop.AddSystem(system);
    }

    /// <summary>Asks for the first scene: a name or a build index; false (and an error line) when unknown.</summary>
    public static bool LoadFirstScene(string? nameOrIndex)
    {
        if (string.IsNullOrEmpty(nameOrIndex)) return Scenes.Load(0);
        return int.TryParse(nameOrIndex, out var index) ? Scenes.Load(index) : Scenes.Load(nameOrIndex);
    }

    /// <summary>Shuts the systems down and forgets the world.</summary>
    public static void Stop() => EngineLoop.Reset();
}

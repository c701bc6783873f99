/*
 * Opens a riding level in a headless host and hands tests its bike, manager, crash controller,
 * pause screen and input. The constructor passes the preferences in before the scene loads, then
 * runs two frames so that the level has started. The properties search the scene on every call, so
 * after a reload they return the new objects.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Game.Riding;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Riding;

/// <summary>A riding level of the build, headless, with its bike, manager and input at hand.</summary>
public sealed class RideFixture : IDisposable
{
    public HeadlessHost Host { get; }

    public RideFixture(string scene = SceneNames.Level1, float frameTime = 1f / 60f, IReadOnlyDictionary<string, object>? prefs = null, int seed = 1)
    {
        Host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { FrameTime = frameTime, Prefs = prefs, Seed = seed });
        Assert.True(Host.LoadScene(scene));
        Host.Frame(2);
    }

    public BikeController Bike => SceneObject.FindObjectOfType<BikeController>(includeInactive: true)!;

    public GameManagerin Manager => SceneObject.FindObjectOfType<GameManagerin>(includeInactive: true)!;

    public CollisionController Crash => SceneObject.FindObjectOfType<CollisionController>(includeInactive: true)!;

    public PauseMenuin Pause => SceneObject.FindObjectOfType<PauseMenuin>()!;

    public Dustline.Game.Riding.InputSystem Input => SceneObject.FindObjectOfType<Dustline.Game.Riding.InputSystem>(includeInactive: true)!;

    /// <summary>
    /// An injected key stays down until it is injected as up, so a test must release what it
    /// presses.
    /// </summary>
    public static void Key(Key key, bool down) => Engine.Input.Input.InjectKey(key, down);

    public void Dispose()
    {
        Host.Dispose();
        // The time scale is static, and a paused or finished ride leaves it at 0, which would
        // freeze the next test.
        Time.TimeScale = 1f;
    }
}

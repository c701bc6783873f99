using Dustline.Engine.Core;
using EngineScenes = Dustline.Engine.Core.Scenes;

namespace Dustline.Game.Shell;

/// <summary>A start-up loader: before its first frame it starts an asynchronous load of <see cref="levelName"/>, without a progress display.</summary>
public sealed class StartScreen : Component
{
    /// <summary>The scene to load.</summary>
    public string levelName = SceneNames.Garage;

    protected override void Start()
    {
        if (!SceneNames.InBuild(levelName))
        {
            SceneNames.NotInBuild(levelName);
            return;
        }
        EngineScenes.LoadAsync(levelName);
    }
}

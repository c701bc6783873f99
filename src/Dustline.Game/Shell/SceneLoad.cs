using Dustline.Engine.Core;
using EngineScenes = Dustline.Engine.Core.Scenes;

namespace Dustline.Game.Shell;

/// <summary>A start-up loader: loads build index 1 at once (the scene that follows the first one).</summary>
public sealed class SceneLoad : Component
{
    /// <summary>The build index this loader goes to.</summary>
    public const int NextSceneIndex = 1;

    public void LoadScene()
    {
        if (!SceneNames.InBuild(NextSceneIndex))
        {
            SceneNames.NotInBuild($"#{NextSceneIndex}");
            return;
        }
        EngineScenes.Load(NextSceneIndex);
    }
}

namespace Dustline.Engine.Core;

/// <summary>
/// Builds one scene of the build list: creates its objects and sets their fields, as a scene file
/// would. <see cref="Build"/> yields between steps, with its own progress from 0 to 1, so an
/// asynchronous load spreads the work across frames.
/// </summary>
public interface ISceneBuilder
{
    /// <summary>The scene's name, as code loads it.</summary>
    string Name { get; }

    /// <summary>Creates the scene's objects; yields the progress of its own work after each step.</summary>
    IEnumerable<float> Build(Scene scene);
}

/// <summary>A scene builder from a plain function that builds everything in one step.</summary>
public sealed class SimpleSceneBuilder(string name, Action<Scene> build) : ISceneBuilder
{
    public string Name { get; } = name;

    public IEnumerable<float> Build(Scene scene)
    {
        build(scene);
        yield return 1f;
    }
}

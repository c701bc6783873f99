namespace Dustline.Engine.Core;

/// <summary>
/// An engine subsystem (physics, input, rendering, audio, animation) that takes part in the frame.
/// Systems run in ascending <see cref="Order"/> at each hook.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Position among the systems at every hook; lower runs first.</summary>
    public virtual int Order => 0;

    /// <summary>At the start of the frame, before any moment (input is read here).</summary>
    public virtual void BeginFrame() { }

    /// <summary>In each physics step, after the components' physics moments (the simulation runs here).</summary>
    public virtual void FixedStep() { }

    /// <summary>After the frame moments, delayed calls and routines, before the after-frame moments (animation, tweens).</summary>
    public virtual void AfterUpdate() { }

    /// <summary>After the after-frame moments (listener and camera follow-up).</summary>
    public virtual void AfterLateUpdate() { }

    /// <summary>At the very end of the frame, after destroys took effect.</summary>
    public virtual void EndFrame() { }

    /// <summary>A scene starts being built (before its builder's first step): a system can start work the scene will need.</summary>
    public virtual void SceneBuildStarting(Scene scene) { }

    /// <summary>Work to do when a scene is built, after its builder, in steps (merging meshes, baking a nav mesh).</summary>
    public virtual IEnumerable<float>? BuildSteps(Scene scene) => null;

    /// <summary>A scene became the active one.</summary>
    public virtual void SceneActivated(Scene scene) { }

    /// <summary>A scene is about to be unloaded; its objects are destroyed right after.</summary>
    public virtual void SceneUnloading(Scene scene) { }

    /// <summary>The engine is reset (a new headless host) or shut down.</summary>
    public virtual void Shutdown() { }
}

/// <summary>Draws a frame: the world, text in the world, canvases, then the immediate-mode moment, then toasts.</summary>
public interface IFramePresenter
{
    /// <summary>Draws the frame; calls <paramref name="guiMoment"/> where immediate-mode drawing belongs.</summary>
    void Present(Action guiMoment);
}

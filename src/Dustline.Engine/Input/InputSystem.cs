using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Input;

/// <summary>
/// Reads the keyboard, mouse and gamepad into <see cref="Input"/> at the start of every frame, before
/// anything else runs. With no window only injected and virtual input moves it.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    /// <summary>Runs before every other system (the script player injects just before it).</summary>
    public const int SystemOrder = -1000;

    public InputSystem()
    {
        Current = this;
        Input.Reset();
    }

    /// <summary>The factory for <see cref="EngineHost.SystemFactories"/>.</summary>
    public static EngineSystem Create(EngineHostOptions options) => new InputSystem();

    /// <summary>The running input system, or null.</summary>
    public static InputSystem? Current { get; private set; }

    public override int Order => SystemOrder;

    public override void BeginFrame() => Input.BeginFrame();

    public override void EndFrame() => Input.EndFrame();

    public override void Shutdown()
    {
        Input.Reset();
        if (Current == this) Current = null;
    }
}

namespace Dustline.Engine.Core;

/// <summary>
/// One frame of the engine, in this order:
/// <list type="number">
/// <item>time advances; systems read input (<see cref="EngineSystem.BeginFrame"/>);</item>
/// <item>components that became enabled since the last frame start (<see cref="Component.Start"/>);</item>
/// <item>physics steps of <see cref="Time.FixedDeltaTime"/> for the scaled time that passed, at most
/// <see cref="MaxFixedStepsPerFrame"/>: the components' physics moment, then the simulation with
/// its trigger and collision notices;</item>
/// <item>start moments of components made during the physics steps, then <see cref="Component.Update"/>;</item>
/// <item>delayed calls that are due, then routines whose wait is over;</item>
/// <item>animation and tweens (<see cref="EngineSystem.AfterUpdate"/>), then <see cref="Component.LateUpdate"/>;</item>
/// <item>drawing: world, text in the world, canvases, <see cref="Component.OnGui"/>, toasts;</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>destroys take effect; a scene load asked for this frame runs (or an asynchronous one takes its step).</item>
/// </list>
/// </summary>
public static class EngineLoop
{
    /// <summary>At most this many physics steps run in one frame; time beyond that is dropped so a slow frame cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private static float _fixedAccumulator;

    /// <summary>Draws frames; null draws nothing but still runs the immediate-mode moment.</summary>
    public static IFramePresenter? Presenter { get; set; }

    /// <summary>Physics steps run in the last frame.</summary>
    public static int LastFixedSteps { get; private set; }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> real seconds.</summary>
    public static void Frame(float realDelta)
    {
        FrameStats.BeginFrame();
        realDelta = Math.Clamp(realDelta, 0f, 0.25f);
        Time.BeginFrame(realDelta);
        var systems = World.Systems;
        for (var i = 0; i < systems.Count; i++) systems[i].BeginFrame();

        World.RunPendingStarts();

        _fixedAccumulator += realDelta * Time.TimeScale;
        var steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.AdvanceFixed();
            Time.InFixedStep = true;
            try
            {
                World.RunMoment((int)Moment.FixedUpdate);
                for (var i = 0; i < systems.Count; i++) systems[i].FixedStep();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = MathF.Min(_fixedAccumulator, Time.FixedDeltaTime);
        LastFixedSteps = steps;

        World.RunPendingStarts();
        World.RunMoment((int)Moment.Update);
        World.Calls.Run();
        World.Routines.ResumeFrame();
        for (var i = 0; i < systems.Count; i++) systems[i].AfterUpdate();
        World.RunMoment((int)Moment.LateUpdate);
        for (var i = 0; i < systems.Count; i++) systems[i].AfterLateUpdate();

        if (Presenter != null) Presenter.Present(GuiMoment);
        else GuiMoment();
        FrameStats.FrameDrawn();

        World.Routines.ResumeEndOfFrame();
        World.ProcessDestroys();
        World.CompactLists();
        Scenes.Step();
        for (var i = 0; i < systems.Count; i++) systems[i].EndFrame();
        Time.EndFrame();
        FrameStats.EndFrame();
    }

    private static readonly Action GuiMoment = () => World.RunMoment((int)Moment.OnGui);

    /// <summary>Adds an engine system to every frame.</summary>
    public static void AddSystem(EngineSystem system) => World.AddSystem(system);

    public static T? GetSystem<T>() where T : EngineSystem => World.GetSystem<T>();

    /// <summary>Forgets all engine state: scenes, objects, systems, time (for a fresh host).</summary>
    public static void Reset()
    {
        World.Reset();
        Scenes.Reset();
        Time.Reset();
        _fixedAccumulator = 0f;
        LastFixedSteps = 0;
        Presenter = null;
        StaticState.ResetAll();
    }

    /// <summary>When true, an exception in a moment is thrown on instead of logged (tests).</summary>
    public static bool StrictExceptions
    {
        get => World.StrictExceptions;
        set => World.StrictExceptions = value;
    }
}

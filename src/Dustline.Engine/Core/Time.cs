namespace Dustline.Engine.Core;

/// <summary>
/// Frame timing. The engine loop writes it; components read it. Inside a physics step
/// <see cref="DeltaTime"/> is the step length, as a component's physics moment expects.
/// </summary>
public static class Time
{
    /// <summary>The fixed physics step length in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _timeScale = 1f;
    private static float _deltaTime;

    /// <summary>Scale of game time: 1 normal, 0 paused. Negative values are taken as 0.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Scaled seconds of this frame (the physics step length inside a physics step).</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>A smoothed scaled frame time (an exponential average over about ten frames).</summary>
    public static float SmoothDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the game started.</summary>
    public static float GameTime { get; private set; }

    /// <summary>Real seconds since the game started.</summary>
    public static float RealTime { get; private set; }

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public static float TimeSinceSceneLoad { get; private set; }

    /// <summary>Scaled time at the current physics step.</summary>
    public static float FixedTime { get; private set; }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Frames run since start; 0 during the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>True while the physics moments run.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        _timeScale = 1f;
        _deltaTime = 0f;
        UnscaledDeltaTime = 0f;
        SmoothDeltaTime = 0f;
        GameTime = 0f;
        RealTime = 0f;
        TimeSinceSceneLoad = 0f;
        FixedTime = 0f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        FrameCount = 0;
        InFixedStep = false;
    }

    internal static void BeginFrame(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        _deltaTime = realDelta * _timeScale;
        SmoothDeltaTime = SmoothDeltaTime == 0f ? _deltaTime : SmoothDeltaTime + (_deltaTime - SmoothDeltaTime) * 0.1f;
        GameTime += _deltaTime;
        RealTime += realDelta;
        TimeSinceSceneLoad += _deltaTime;
    }

    internal static void AdvanceFixed() => FixedTime += FixedDeltaTime;

    internal static void EndFrame() => FrameCount++;

    internal static void SceneLoaded() => TimeSinceSceneLoad = 0f;
}

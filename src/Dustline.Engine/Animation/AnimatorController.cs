namespace Dustline.Engine.Animation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition using it clears when it fires (consumed once).</summary>
    Trigger,
}

/// <summary>A named parameter of an animator controller with its starting value.</summary>
public sealed class AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
{
    public string Name { get; } = name;

    public AnimatorParameterType Type { get; } = type;

    /// <summary>Starting value (bools and triggers: non-zero is true).</summary>
    public float DefaultValue { get; } = defaultValue;
}

/// <summary>How a condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,

    /// <summary>The bool is clear.</summary>
    IfNot,

    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a transition on a parameter (threshold for the numeric modes).</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A way from one state (or from any state) to another: it fires when all its conditions hold and,
/// with an exit time, once the source state has played that far; it then cross-fades over
/// <see cref="Duration"/> seconds. Triggers among its conditions are cleared when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }

    public List<AnimatorCondition> Conditions { get; } = [];

    /// <summary>Wait for the source state to reach <see cref="ExitTime"/> (normalized) before firing.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>
    /// Normalized time of the source state at which the transition may fire. Below 1 on a looping
    /// state it may fire on every pass; otherwise once the state's normalized time reaches it.
    /// </summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration { get; set; } = 0.1f;

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; set; }

    /// <summary>For a transition from any state: whether it may fire while its destination already plays (off: it would restart it every frame).</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>Adds a condition.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Fires only once the source state has played to a normalized time.</summary>
    public AnimatorTransition AfterExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    /// <summary>Sets the cross-fade length in seconds.</summary>
    public AnimatorTransition Over(float seconds)
    {
        Duration = seconds;
        return this;
    }
}

/// <summary>A state of an animator controller: a clip played at a speed, looping or not, with its ways out.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip) => (Name, Clip) = (name, clip);

    public string Name { get; }

    /// <summary>The clip played; null makes a state that poses nothing and lasts one second.</summary>
    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Whether the clip loops; null takes it from the clip (its wrap mode is Loop).</summary>
    public bool? Loop { get; set; }

    public List<AnimatorTransition> Transitions { get; } = [];

    /// <summary>Seconds of one pass of the clip at speed 1 (1 without a clip, so normalized time still runs).</summary>
    public float Length => Clip is { Length: > 0f } c ? c.Length : 1f;

    public bool Loops => Loop ?? Clip?.WrapMode == WrapMode.Loop;

    /// <summary>Adds a way from this state to another.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The graph an <see cref="Animator"/> runs: parameters, states with clips, the default state, the
/// transitions between states and those from any state. One controller serves many animators.
/// </summary>
public sealed class AnimatorController(string name = "Controller")
{
    public string Name { get; } = name;

    public List<AnimatorParameter> Parameters { get; } = [];

    public List<AnimatorState> States { get; } = [];

    /// <summary>Transitions tried from whatever state plays, before that state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = [];

    /// <summary>The state entered first; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddParameter(string parameter, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (Parameters.Exists(p => p.Name == parameter)) throw new ArgumentException($"Controller '{Name}' already has a parameter '{parameter}'", nameof(parameter));
        Parameters.Add(new AnimatorParameter(parameter, type, defaultValue));
        return this;
    }

    public AnimatorState AddState(string state, AnimationClip? clip = null)
    {
        if (States.Exists(s => s.Name == state)) throw new ArgumentException($"Controller '{Name}' already has a state '{state}'", nameof(state));
        var s = new AnimatorState(state, clip);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string state) => States.Find(s => s.Name == state);

    /// <summary>Adds a way from any state to <paramref name="destination"/>.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }
}

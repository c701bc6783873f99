using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>Which time an animator runs on.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time (stops while the game is paused).</summary>
    Normal,

    /// <summary>Real time, whatever the time scale.</summary>
    UnscaledTime,
}

/// <summary>What an animator tells about a state it plays.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float speed)
    {
        Name = state?.Name ?? "";
        NormalizedTime = normalizedTime;
        Speed = speed;
        Loop = state?.Loops ?? false;
        Length = state == null ? 0f : speed != 0f ? state.Length / MathF.Abs(speed) : float.PositiveInfinity;
    }

    /// <summary>The state's name ("" when nothing plays).</summary>
    public string Name { get; }

    /// <summary>
    /// Passes played: 0 at the start, 1 at the end of the first pass. It runs on past 1 (a looping
    /// state's 2.25 is a quarter into its third pass; a state that does not loop holds its last frame).
    /// </summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass at the current speed.</summary>
    public float Length { get; }

    /// <summary>The state's speed times the animator's.</summary>
    public float Speed { get; }

    public bool Loop { get; }

    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: keeps the parameter values, plays the
/// current state's clip, fires transitions when their conditions hold and cross-fades between states.
/// </summary>
/// <remarks>
/// <para>It steps in <see cref="AnimationSystem"/>'s after-update step (after updates and routines,
/// before the after-frame moments): time advances, then the transitions of the current state are
/// tried (those from any state first, in the order they were added), then the pose is applied. A
/// parameter set in an update is seen in the same frame. While a cross-fade runs no other transition
/// is tried; the state being left stays the current one until the fade ends.</para>
/// <para>A trigger stays set until a transition that tests it fires (then it is cleared) or it is
/// reset. Parameters that the controller lacks are reported once per name and ignored. Enabling the
/// animator starts again from the default state; parameter values are kept.</para>
/// </remarks>
public sealed class Animator : Component
{
    internal static readonly List<Animator> Live = [];

    /// <summary>The controller to run.</summary>
    public AnimatorController? Controller;

    /// <summary>Playback speed of everything the animator plays.</summary>
    public float Speed = 1f;

    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;

    private AnimatorController? _bound;
    private readonly Dictionary<string, int> _index = [];
    private float[] _values = [];
    private AnimatorParameterType[] _types = [];
    private HashSet<string>? _warned;
    private AnimatorState? _current;
    private AnimatorState? _next;
    private float _time;
    private float _nextTime;
    private float _fadeElapsed;
    private float _fadeDuration;
    private PoseBlender? _blender;

    // ---- parameters ----

    public void SetFloat(string name, float value) => Set(name, value);

    public void SetInteger(string name, int value) => Set(name, value);

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    /// <summary>Sets a trigger: it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, 1f);

    public void ResetTrigger(string name) => Set(name, 0f);

    public float GetFloat(string name) => Get(name);

    public int GetInteger(string name) => (int)MathF.Round(Get(name));

    public bool GetBool(string name) => Get(name) != 0f;

    /// <summary>Whether the controller has a parameter of this name.</summary>
    public bool HasParameter(string name)
    {
        Bind();
        return _index.ContainsKey(name);
    }

    private void Set(string name, float value)
    {
        Bind();
        if (_index.TryGetValue(name, out var i)) _values[i] = value;
        else Missing(name);
    }

    private float Get(string name)
    {
        Bind();
        if (_index.TryGetValue(name, out var i)) return _values[i];
        Missing(name);
        return 0f;
    }

    private void Missing(string name)
    {
        _warned ??= [];
        if (_warned.Add(name)) Log.Warn($"Animator on '{Name}' has no parameter '{name}'{(Controller == null ? " (no controller)" : "")}");
    }

    /// <summary>Takes the parameters of a newly set controller, at their starting values.</summary>
    private void Bind()
    {
        if (ReferenceEquals(_bound, Controller)) return;
        _bound = Controller;
        _index.Clear();
        var ps = Controller?.Parameters ?? [];
        _values = new float[ps.Count];
        _types = new AnimatorParameterType[ps.Count];
        for (var i = 0; i < ps.Count; i++)
        {
            _index[ps[i].Name] = i;
            _values[i] = ps[i].DefaultValue;
            _types[i] = ps[i].Type;
        }
        _current = null;
        _next = null;
        _blender?.Rebind();
    }

    // ---- states ----

    /// <summary>The state playing on a layer (only layer 0 exists).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        Bind();
        EnsureState();
        return new AnimatorStateInfo(_current, Normalized(_current, _time), (_current?.Speed ?? 0f) * Speed);
    }

    /// <summary>The state being faded to, during a transition (an empty info otherwise).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        return _next == null ? default : new AnimatorStateInfo(_next, Normalized(_next, _nextTime), _next.Speed * Speed);
    }

    public bool IsInTransition(int layerIndex)
    {
        CheckLayer(layerIndex);
        return _next != null;
    }

    /// <summary>
    /// Jumps to a state at once. Without <paramref name="normalizedTime"/> a state that already plays
    /// goes on from where it is and another starts from its beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        CheckLayer(layer);
        Bind();
        var state = FindState(stateName);
        if (state == null) return;
        var time = float.IsNegativeInfinity(normalizedTime) ? state == _current ? _time : 0f : normalizedTime * state.Length;
        _current = state;
        _time = time;
        _next = null;
    }

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>, starting it at a normalized time.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = 0f)
    {
        CheckLayer(layer);
        Bind();
        EnsureState();
        var state = FindState(stateName);
        // Asked again for the very fade under way (a script that asks every frame): let it finish.
        if (state == null || (state == _next && seconds == _fadeDuration)) return;
        StartTransition(state, seconds, normalizedTime);
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds now (it also runs by itself each frame).</summary>
    public void Update(float deltaTime)
    {
        Bind();
        if (Controller == null || Controller.States.Count == 0) return;
        EnsureState();
        var dt = deltaTime * Speed;
        var previous = Normalized(_current, _time);
        _time += dt * _current!.Speed;
        if (_next != null)
        {
            _nextTime += dt * _next.Speed;
            _fadeElapsed += MathF.Abs(deltaTime);
            if (_fadeElapsed >= _fadeDuration)
            {
                _current = _next;
                _time = _nextTime;
                _next = null;
            }
        }
        else TryTransitions(previous, Normalized(_current, _time));
        ApplyPose();
    }

    internal void Step(float scaledDelta, float realDelta) => Update(UpdateMode == AnimatorUpdateMode.UnscaledTime ? realDelta : scaledDelta);

    private void EnsureState()
    {
        if (_current != null || Controller == null) return;
        _current = Controller.DefaultState ?? (Controller.States.Count > 0 ? Controller.States[0] : null);
        _time = 0f;
        _next = null;
    }

    private void TryTransitions(float previous, float now)
    {
        var controller = Controller!;
        foreach (var t in controller.AnyStateTransitions)
        {
            if (t.Destination == _current && !t.CanTransitionToSelf) continue;
            if (Fire(t, previous, now)) return;
        }
        foreach (var t in _current!.Transitions)
            if (Fire(t, previous, now)) return;
    }

    private bool Fire(AnimatorTransition t, float previous, float now)
    {
        if (t.HasExitTime && !ExitTimeReached(t.ExitTime, previous, now)) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        // Consume the triggers it tested.
        foreach (var c in t.Conditions)
            if (_index.TryGetValue(c.Parameter, out var i) && _types[i] == AnimatorParameterType.Trigger) _values[i] = 0f;
        StartTransition(t.Destination, t.Duration, t.Offset);
        return true;
    }

    private bool ExitTimeReached(float exit, float previous, float now)
    {
        if (_current!.Loops && exit < 1f)
        {
            // Every pass crosses exit + k; fire on the frame that crossed one (or stands on it at the start).
            return MathF.Floor(now - exit) > MathF.Floor(previous - exit) || (previous == 0f && now == 0f && exit == 0f);
        }
        return now >= exit;
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!_index.TryGetValue(c.Parameter, out var i))
        {
            Missing(c.Parameter);
            return false;
        }
        var v = _values[i];
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    private void StartTransition(AnimatorState destination, float seconds, float offset)
    {
        if (seconds <= 0f || _current == null)
        {
            _current = destination;
            _time = offset * destination.Length;
            _next = null;
            return;
        }
        _next = destination;
        _nextTime = offset * destination.Length;
        _fadeElapsed = 0f;
        _fadeDuration = seconds;
    }

    private static float Normalized(AnimatorState? state, float time) => state == null ? 0f : time / state.Length;

    private void ApplyPose()
    {
        if (_current == null) return;
        _blender ??= new PoseBlender(Transform);
        _blender.Begin();
        var fade = _next != null && _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 0f;
        AddState(_current, _time, 1f - fade);
        if (_next != null) AddState(_next, _nextTime, fade);
        _blender.Apply();
    }

    private void AddState(AnimatorState state, float time, float weight)
    {
        if (state.Clip == null) return;
        var len = state.Clip.Length;
        _blender!.Add(state.Clip, PoseBlender.WrapTime(time, len, state.Loops ? WrapMode.Loop : WrapMode.ClampForever), weight);
    }

    private AnimatorState? FindState(string name)
    {
        var s = Controller?.FindState(name);
        if (s == null) Log.Warn($"Animator on '{Name}' has no state '{name}'");
        return s;
    }

    private void CheckLayer(int layer)
    {
        if (layer is not (0 or -1)) throw new ArgumentOutOfRangeException(nameof(layer), layer, "animators here have one layer, 0");
    }

    protected internal override void OnEnable()
    {
        Live.Add(this);
        _current = null;
        _next = null;
    }

    protected internal override void OnDisable() => Live.Remove(this);
}

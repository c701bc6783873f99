using Dustline.Engine.Core;

namespace Dustline.Engine.Animation;

/// <summary>Which states a play call stops. With one layer both stop every other state.</summary>
public enum PlayMode
{
    StopSameLayer,
    StopAll,
}

/// <summary>When a queued clip starts.</summary>
public enum QueueMode
{
    /// <summary>Once every playing clip has finished.</summary>
    CompleteOthers,

    /// <summary>At once, as a play call.</summary>
    PlayNow,
}

/// <summary>
/// The playing state of one clip on an <see cref="Animation"/>: its time, speed, weight and wrap mode.
/// </summary>
/// <remarks>
/// <see cref="Time"/> runs on without wrapping for looping and ping-pong clips (so
/// <see cref="NormalizedTime"/> counts the loops: 2.5 is half-way through the third pass); it stays in
/// [0, length] for clips that play once or hold their last frame.
/// </remarks>
public sealed class AnimationState
{
    private bool _enabled;

    internal AnimationState(string name, AnimationClip clip, WrapMode wrapMode)
    {
        Name = name;
        Clip = clip;
        WrapMode = wrapMode;
    }

    /// <summary>The state's name (the clip's name unless added under another one).</summary>
    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Playback speed: 1 normal, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>Time as a fraction of the length: 0 at the start, 1 at the end.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Share of this state in the mix (1 when played, 0 at the start of a cross-fade in).</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Whether the state plays. Enabling it starts it at its current time and weight.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            EndHeld = false;
        }
    }

    /// <summary>Once, loop, ping-pong or hold the last frame (Default plays once).</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    // Fading: the weight moves towards FadeTarget by FadeRate per second; a state faded out to 0 with StopWhenFaded stops.
    internal float FadeTarget;
    internal float FadeRate;
    internal bool Fading;
    internal bool StopWhenFaded;

    // A clip that plays once and reached its end this frame: it shows its last frame for one frame, then stops.
    internal bool EndHeld;

    internal void StopNow()
    {
        _enabled = false;
        EndHeld = false;
        Fading = false;
        StopWhenFaded = false;
        Time = 0f;
    }

    internal void FadeTo(float target, float seconds, bool stopWhenFaded)
    {
        StopWhenFaded = stopWhenFaded;
        // Asked again for the fade it is doing (a script that cross-fades every frame): keep its pace,
        // or the fade would slow down for ever and never end.
        if (Fading && FadeTarget == target) return;
        FadeTarget = target;
        FadeRate = seconds > 0f ? MathF.Abs(target - Weight) / seconds : float.PositiveInfinity;
        Fading = true;
    }

    public override string ToString() => $"{Name} t={Time:0.###} w={Weight:0.##}{(Enabled ? " playing" : "")}";
}

/// <summary>
/// The clip player: holds named clips and plays them on the object's transform and the transforms
/// below it, with cross-fades, queued clips, speeds (negative plays backwards) and wrap modes.
/// </summary>
/// <remarks>
/// <para>Clips advance and are applied in <see cref="AnimationSystem"/>'s after-update step, after
/// every update and routine and before the after-frame moments (so a late update can still move an
/// animated bone). A clip started in an update has advanced by that frame's time when the next
/// update reads it: after n frames of dt its time is n x dt x speed.</para>
/// <para>End of a clip that plays once: the step in which its time reaches the end (or the start,
/// played backwards) clamps it there, and for the rest of that frame it is still playing with a
/// normalized time of exactly 1 (or 0); the next step stops it and rewinds it to 0. So a component
/// that polls every frame for "normalized time above x" sees it for every x below 1, however long the
/// frames are, and sees <see cref="IsPlaying(string)"/> false one frame after the end.</para>
/// <para>Hold the last frame (<see cref="WrapMode.ClampForever"/>): the time stays at the end (or the
/// start, played backwards) and the clip keeps playing until stopped.</para>
/// <para>A state started from rest with a negative speed starts at its end.</para>
/// </remarks>
public sealed class Animation : Component
{
    /// <summary>Default cross-fade length, seconds.</summary>
    public const float DefaultFadeLength = 0.3f;

    internal static readonly List<Animation> Live = [];

    /// <summary>The default clip: what <see cref="Play(PlayMode)"/> plays and what plays at start with <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip;

    /// <summary>Play the default clip when the component starts.</summary>
    public bool PlayAutomatically = true;

    /// <summary>Wrap mode given to the states of clips whose own mode is Default.</summary>
    public WrapMode WrapMode = WrapMode.Default;

    /// <summary>Run on real time, ignoring the time scale (menus that animate while the game is paused).</summary>
    public bool UseUnscaledTime;

    private readonly List<AnimationState> _states = [];
    private readonly Dictionary<string, AnimationState> _byName = [];
    private readonly List<AnimationState> _queue = [];
    private PoseBlender? _blender;

    /// <summary>The state of a clip by name; null when there is none.</summary>
    public AnimationState? this[string name] => _byName.GetValueOrDefault(name);

    /// <summary>The states in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    public int ClipCount => _states.Count;

    /// <summary>Adds a clip under its own name or another; a clip of the same name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        RemoveClip(name);
        var mode = clip.WrapMode != WrapMode.Default ? clip.WrapMode : WrapMode;
        var state = new AnimationState(name, clip, mode);
        _states.Add(state);
        _byName[name] = state;
        Clip ??= clip;
        return state;
    }

    public void RemoveClip(string name)
    {
        if (!_byName.Remove(name, out var old)) return;
        _states.Remove(old);
        _queue.Remove(old);
    }

    /// <summary>The clip of a state by name; null when there is none.</summary>
    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    /// <summary>Plays the default clip, stopping the others.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        if (Clip == null) return false;
        var state = StateOf(Clip);
        return state != null && Play(state.Name, mode);
    }

    /// <summary>
    /// Plays a clip at full weight at once and stops every other one (and the queue). A clip already
    /// playing is not rewound. False (and a warning) when there is no such clip.
    /// </summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = Find(name, "played");
        if (state == null) return false;
        _queue.Clear();
        foreach (var s in _states)
            if (s != state) s.StopNow();
        Start(state);
        state.Weight = 1f;
        state.Fading = false;
        state.StopWhenFaded = false;
        return true;
    }

    /// <summary>
    /// Fades a clip in over <paramref name="fadeLength"/> seconds while every other playing clip fades
    /// out and then stops. A clip already playing is not rewound.
    /// </summary>
    public void CrossFade(string name, float fadeLength = DefaultFadeLength, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = Find(name, "cross-faded to");
        if (state == null) return;
        if (fadeLength <= 0f)
        {
            Play(name, mode);
            return;
        }
        _queue.Clear();
        foreach (var s in _states)
        {
            if (s == state) continue;
            if (s.Enabled) s.FadeTo(0f, fadeLength, stopWhenFaded: true);
            else s.StopNow();
        }
        if (!state.Enabled) state.Weight = 0f;
        Start(state);
        state.FadeTo(1f, fadeLength, stopWhenFaded: false);
    }

    /// <summary>
    /// Plays a clip after every playing one has finished (a looping clip never finishes), or at once
    /// when nothing plays or with <see cref="QueueMode.PlayNow"/>.
    /// </summary>
    public AnimationState? PlayQueued(string name, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = Find(name, "queued");
        if (state == null) return null;
        if (queue == QueueMode.PlayNow || !IsPlaying())
        {
            Play(name, mode);
            return state;
        }
        _queue.Add(state);
        return state;
    }

    /// <summary>Stops every clip and empties the queue.</summary>
    public void Stop()
    {
        _queue.Clear();
        foreach (var s in _states) s.StopNow();
    }

    /// <summary>Stops one clip (rewinding it).</summary>
    public void Stop(string name)
    {
        var s = this[name];
        if (s == null) return;
        s.StopNow();
        _queue.Remove(s);
    }

    /// <summary>Rewinds every clip to its start.</summary>
    public void Rewind()
    {
        foreach (var s in _states) s.Time = 0f;
    }

    public void Rewind(string name)
    {
        if (this[name] is { } s) s.Time = 0f;
    }

    /// <summary>Whether any clip plays.</summary>
    public bool IsPlaying()
    {
        foreach (var s in _states)
            if (s.Enabled) return true;
        return false;
    }

    /// <summary>Whether the named clip plays.</summary>
    public bool IsPlaying(string name) => this[name]?.Enabled == true;

    /// <summary>Applies the playing clips to the transforms now, without advancing time.</summary>
    public void Sample()
    {
        _blender ??= new PoseBlender(Transform);
        _blender.Begin();
        foreach (var s in _states)
            if (s.Enabled && s.Weight > 0f)
                _blender.Add(s.Clip, PoseBlender.WrapTime(s.Time, s.Length, Effective(s.WrapMode)), s.Weight);
        _blender.Apply();
    }

    /// <summary>Looks the animated transforms up again (after the hierarchy below changed).</summary>
    public void Rebind() => _blender?.Rebind();

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);

    protected internal override void Start()
    {
        if (PlayAutomatically && Clip != null && !IsPlaying()) Play();
    }

    /// <summary>Advances the playing clips by one frame and applies them.</summary>
    internal void Step(float scaledDelta, float realDelta)
    {
        var dt = UseUnscaledTime ? realDelta : scaledDelta;
        // Clips that showed their last frame stop now.
        foreach (var s in _states)
            if (s.EndHeld) s.StopNow();
        if (_queue.Count > 0 && !IsPlaying())
        {
            var next = _queue[0];
            _queue.RemoveAt(0);
            var rest = _queue.ToArray();
            Play(next.Name);
            _queue.AddRange(rest);
        }
        var any = false;
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            Advance(s, dt);
            any |= s.Enabled;
        }
        if (any) Sample();
    }

    private void Advance(AnimationState s, float dt)
    {
        var len = s.Length;
        s.Time += dt * s.Speed;
        switch (Effective(s.WrapMode))
        {
            case WrapMode.Once:
                if (s.Speed > 0f && s.Time >= len)
                {
                    s.Time = len;
                    s.EndHeld = true;
                }
                else if (s.Speed < 0f && s.Time <= 0f)
                {
                    s.Time = 0f;
                    s.EndHeld = true;
                }
                break;
            case WrapMode.ClampForever:
                s.Time = Math.Clamp(s.Time, 0f, len);
                break;
        }
        if (s.Fading)
        {
            s.Weight = MathX.MoveTowards(s.Weight, s.FadeTarget, s.FadeRate * dt);
            if (s.Weight == s.FadeTarget)
            {
                s.Fading = false;
                if (s.StopWhenFaded && s.Weight <= 0f) s.StopNow();
            }
        }
    }

    private static WrapMode Effective(WrapMode mode) => mode == WrapMode.Default ? WrapMode.Once : mode;

    private static void Start(AnimationState state)
    {
        // Already playing (also in the frame that shows the end of a clip played once): not rewound.
        if (state.Enabled) return;
        if (state.Speed < 0f && state.Time <= 0f) state.Time = state.Length;
        state.Enabled = true;
    }

    private AnimationState? StateOf(AnimationClip clip)
    {
        foreach (var s in _states)
            if (s.Clip == clip) return s;
        return null;
    }

    private AnimationState? Find(string name, string what)
    {
        var s = this[name];
        if (s == null) Log.Warn($"'{Name}' has no animation clip '{name}' to be {what}");
        return s;
    }
}

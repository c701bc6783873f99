using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Animation;

/// <summary>
/// Advances and applies every enabled <see cref="Animation"/> and <see cref="Animator"/> in the
/// after-update step: after updates, delayed calls and routines, before the after-frame moments (so
/// those can override an animated bone). Order among the after-update systems: after navigation
/// (agents have moved) and before tweens.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animation> _animations = [];
    private readonly List<Animator> _animators = [];

    public AnimationSystem()
    {
        Current = this;
        Animation.Live.Clear();
        Animator.Live.Clear();
    }

    /// <summary>The factory for <see cref="EngineHost.SystemFactories"/>.</summary>
    public static EngineSystem Create(EngineHostOptions options) => new AnimationSystem();

    /// <summary>The animation system in the loop, if any.</summary>
    public static AnimationSystem? Current { get; private set; }

    public override int Order => 200;

    public override void AfterUpdate()
    {
        var dt = Time.DeltaTime;
        var real = Time.UnscaledDeltaTime;
        // Copies: a clip's step may not change the lists, but a component enabled or disabled by
        // another system in the same step must not break the walk.
        _animations.Clear();
        _animations.AddRange(Animation.Live);
        foreach (var a in _animations)
            if (a.IsActiveAndEnabled) a.Step(dt, real);
        _animators.Clear();
        _animators.AddRange(Animator.Live);
        foreach (var a in _animators)
            if (a.IsActiveAndEnabled) a.Step(dt, real);
    }

    public override void Shutdown()
    {
        Animation.Live.Clear();
        Animator.Live.Clear();
        if (Current == this) Current = null;
    }
}

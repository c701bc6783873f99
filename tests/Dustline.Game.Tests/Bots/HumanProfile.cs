using System.Numerics;

namespace Dustline.Game.Tests.Bots;

/// <summary>
/// How a person at the mouse plays, for the test players: a reaction before acting on what they notice,
/// a hand that reaches the aim point with an error and an overshoot and turns no faster than a wrist
/// flicks, and eyes that see only ahead (an enemy is known once it is in view or heard firing).
/// </summary>
internal sealed record HumanProfile
{
    /// <summary>A typical player.</summary>
    public static readonly HumanProfile Typical = new();

    /// <summary>Seconds from noticing an enemy to acting on it, and the spread of that delay from one time to the next.</summary>
    public float ReactionTime { get; init; } = 0.25f;

    /// <inheritdoc cref="ReactionTime"/>
    public float ReactionJitter { get; init; } = 0.07f;

    /// <summary>Fastest turn of the view (degrees per second).</summary>
    public float TurnRate { get; init; } = 300f;

    /// <summary>The hand's spring: its natural frequency (hertz) and damping ratio (below 1 overshoots).</summary>
    public float HandFrequency { get; init; } = 1.8f;

    /// <inheritdoc cref="HandFrequency"/>
    public float HandDamping { get; init; } = 0.55f;

    /// <summary>Error of the first move toward a new aim point (degrees, one standard deviation per axis), how long it takes to correct, and the tremor left.</summary>
    public float AimError { get; init; } = 3f;

    /// <inheritdoc cref="AimError"/>
    public float CorrectTime { get; init; } = 0.45f;

    /// <inheritdoc cref="AimError"/>
    public float Tremor { get; init; } = 0.35f;

    /// <summary>Half the width of what the player sees (degrees off the view's centre, level).</summary>
    public float ViewHalfAngle { get; init; } = 50f;

    /// <summary>A shot fired this near is heard and tells where the shooter is (metres), for this long after it (seconds).</summary>
    public float HearingRange { get; init; } = 60f;

    /// <inheritdoc cref="HearingRange"/>
    public float HearingTime { get; init; } = 1.5f;

    /// <summary>An enemy this near is heard whatever it does: its steps, a growl, a bite (metres).</summary>
    public float Earshot { get; init; } = 5f;

    /// <summary>Seconds an enemy once known stays known after it was last seen or heard.</summary>
    public float MemoryTime { get; init; } = 4f;

    /// <summary>How fast the player turns to look round when no enemy is known (degrees per second).</summary>
    public float LookRoundRate { get; init; } = 90f;

    /// <summary>The sniper: how far off a moving target's lead is (a fraction of its speed, one standard deviation).</summary>
    public float LeadError { get; init; } = 0.25f;
}

/// <summary>
/// A human hand on the mouse: each frame it is told the angle (yaw, pitch, degrees) from the view to the
/// aim point and answers the turn to make this frame. A spring-damper on that angle drives the turn, so
/// it overshoots and follows a moving point without lagging behind, capped at the profile's turn rate; a
/// fresh aim point starts with an error the hand corrects over time; a tremor shakes it on top.
/// </summary>
internal sealed class HumanHand
{
    private readonly HumanProfile _p;
    private readonly Random _rng;
    private Vector2 _velocity, _bias, _tremor, _lastOff;
    private bool _fresh = true;

    public HumanHand(HumanProfile profile, Random rng)
    {
        _p = profile;
        _rng = rng;
    }

    /// <summary>A normal draw (mean 0, deviation 1).</summary>
    public float Gauss()
    {
        var u1 = 1.0 - _rng.NextDouble();
        var u2 = _rng.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    /// <summary>This time's reaction delay (seconds).</summary>
    public float NextReaction() => MathF.Max(0.1f, _p.ReactionTime + Gauss() * _p.ReactionJitter);

    /// <summary>A new aim point: the first move toward it misses by a fresh error (<paramref name="scale"/> of the profile's).</summary>
    public void NewAimPoint(float scale = 1f)
    {
        _bias = new Vector2(Gauss(), Gauss()) * _p.AimError * scale;
        _fresh = true;
    }

    /// <summary>
    /// The turn (yaw, pitch degrees) to make this frame toward an aim point that lies <paramref name="off"/> away;
    /// <paramref name="scale"/> shrinks the hand's error, tremor and top speed (a scope's magnification, a steadied hold).
    /// </summary>
    public Vector2 Turn(Vector2 off, float dt, float scale = 1f)
    {
        if (_fresh) _lastOff = off;
        _fresh = false;
        var closing = (off - _lastOff) / dt;
        _lastOff = off;
        _bias *= MathF.Exp(-dt / _p.CorrectTime);
        var err = off + _bias * scale;
        var w = 2f * MathF.PI * _p.HandFrequency;
        _velocity += (w * w * err + 2f * _p.HandDamping * w * closing) * dt;
        var speed = _velocity.Length();
        var cap = _p.TurnRate * MathF.Max(scale, 0.02f);
        if (speed > cap) _velocity *= cap / speed;
        var tremor = _tremor * MathF.Exp(-dt / TremorTime) + new Vector2(Gauss(), Gauss()) * (_p.Tremor * scale * MathF.Sqrt(2f * dt / TremorTime));
        var shake = tremor - _tremor;
        _tremor = tremor;
        return _velocity * dt + shake;
    }

    /// <summary>How long the tremor takes to wander (seconds).</summary>
    private const float TremorTime = 0.3f;

    /// <summary>Lets the hand rest (the view is not being turned).</summary>
    public void Rest()
    {
        _velocity = Vector2.Zero;
        _fresh = true;
    }
}

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Game.Scenes.Sniper;

/// <summary>
/// A vehicle on the long road: drives from <see cref="from"/> to <see cref="to"/> at its speed and starts
/// over at the far end, out of sight behind the haze. A frightened driver makes it race away; a dead one
/// lets it roll to a stop.
/// </summary>
public sealed class RoadMover : Component
{
    /// <summary>How much faster a fleeing vehicle goes, and how fast a driverless one slows (metres per second per second).</summary>
    public const float FleeFactor = 2f, RollOut = 6f;

    public Vector3 from;
    public Vector3 to;

    /// <summary>Metres per second.</summary>
    public float speed = 11f;

    /// <summary>Share of the way already driven at the start.</summary>
    public float start;

    public bool fleeing;
    public bool stopped;
    private float _speed;
    private float _along;

    /// <summary>The vehicle's velocity now.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Speeds this near (metres per second) count as the one the vehicle holds.</summary>
    public const float SteadyTolerance = 0.05f;

    /// <summary>
    /// Seconds the vehicle goes on as it goes now: until it reaches the road's far end while it holds its
    /// speed (forever once it stands still), none while it speeds up or slows down.
    /// </summary>
    public float SteadyFor
    {
        get
        {
            var want = stopped ? 0f : fleeing ? speed * FleeFactor : speed;
            if (MathF.Abs(_speed - want) > SteadyTolerance) return 0f;
            if (_speed <= SteadyTolerance) return float.PositiveInfinity;
            return MathF.Max(0f, Vector3.Distance(from, to) - _along) / _speed;
        }
    }

    public void Flee()
    {
        if (stopped) return;
        fleeing = true;
    }

    public void Stop() => stopped = true;

    protected override void Start()
    {
        _speed = speed;
        _along = Math.Clamp(start, 0f, 1f) * Vector3.Distance(from, to);
        var d = to - from;
        if (d.LengthSquared() > 0f) Transform.Rotation = MathX.LookRotation(Vector3.Normalize(d));
        Transform.Position = from + Vector3.Normalize(d) * _along;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var length = Vector3.Distance(from, to);
        if (length <= 0f) return;
        var want = stopped ? 0f : fleeing ? speed * FleeFactor : speed;
        _speed = MathX.MoveTowards(_speed, want, (stopped ? RollOut : speed) * dt);
        _along += _speed * dt;
        if (_along > length)
        {
            _along -= length;
            fleeing = false;
        }
        var dir = (to - from) / length;
        Transform.Position = from + dir * _along;
        Velocity = dir * _speed;
    }
}

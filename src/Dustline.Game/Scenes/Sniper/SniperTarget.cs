using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Content.Models;
using Dustline.Kits.Sniper;

namespace Dustline.Game.Scenes.Sniper;

/// <summary>
/// A person the sniper is sent for: walks a round of waypoints (pausing at each), and takes fright when a
/// round lands near, a shot hurts someone close by, or a round hurts it: it runs to the nearest cover point,
/// crouches there for a while and then goes back to its round. Dies when its damage manager says so and
/// falls. The walk, the run, the crouch and the fall are posed on the soldier model's limbs.
/// </summary>
public sealed class SniperTarget : Component
{
    /// <summary>Walking and running speeds (metres per second).</summary>
    public const float WalkSpeed = 1.3f, RunSpeed = 4.2f;

    /// <summary>A round landing this close (metres) frightens the target; a hit on another target twice as far.</summary>
    public const float AlarmRadius = 30f;

    /// <summary>Seconds spent crouched in cover before going back to the round.</summary>
    public const float HideTime = 9f;

    /// <summary>How fast the body turns toward where it goes (degrees per second).</summary>
    public const float TurnRate = 240f;

    /// <summary>Seconds of the fall when killed.</summary>
    public const float FallTime = 0.7f;

    /// <summary>What the target is doing.</summary>
    public enum Mode
    {
        Patrol,
        Pausing,
        Fleeing,
        Hiding,
        Dead,
    }

    /// <summary>The round, in world positions (walked in order, then from the start).</summary>
    public List<Vector3> waypoints = [];

    /// <summary>Seconds of rest at each waypoint.</summary>
    public float pause = 3f;

    /// <summary>Where the target hides when frightened.</summary>
    public List<Vector3> cover = [];

    /// <summary>This target's life.</summary>
    public DamageManager? damage;

    /// <summary>The soldier model (the hips and legs are posed).</summary>
    public Transform? model;

    /// <summary>Stays seated (a driver): no walking, the vehicle moves it; when frightened the vehicle flees.</summary>
    public bool seated;

    /// <summary>The vehicle a seated target drives, told to flee when the driver takes fright.</summary>
    public RoadMover? vehicle;

    public Mode mode = Mode.Pausing;

    /// <summary>This target's nerve: how near a round frightens it (metres) and how long it hides (seconds); the difficulty sets them.</summary>
    public float alarmRadius = AlarmRadius;

    /// <inheritdoc cref="alarmRadius"/>
    public float hideTime = HideTime;

    /// <summary>Each round that missed this target makes its next hiding this many times longer: it knows it is the one hunted (the difficulty sets it).</summary>
    public float missHideGrowth = 1f;

    /// <summary>Misses a target takes as stray rounds before it grows shy (see <see cref="missHideGrowth"/>).</summary>
    public const int MissesShrugged = 2;

    /// <summary>Rounds that came down near this target in the open without striking anyone.</summary>
    public int misses;

    /// <summary>Once shot at, the target goes its round this many times faster and pauses this many times shorter (the difficulty sets it; 1 keeps the walk).</summary>
    public float waryPace = 1f;

    /// <summary>How far (metres) this target's fright carries to the others: they take cover too (the difficulty sets it).</summary>
    public float callRadius;

    /// <summary>Whether the target goes its round at the wary pace: it has been shot at, or the job warned it.</summary>
    public bool wary;

    /// <summary>Whether the target has taken fright since the job began (its first fright is called to the others).</summary>
    public bool frightened;

    /// <summary>Every live target of the running scenes, for a call to carry to.</summary>
    private static readonly List<SniperTarget> Live = [];

    /// <summary>The frame on which a round last struck a target: a round coming down on that frame struck, and missed no one.</summary>
    private static int _struckFrame = -1;

    static SniperTarget() => StaticState.Register(static () =>
    {
        Live.Clear();
        _struckFrame = -1;
    });

    /// <summary>The waypoint walked to.</summary>
    public int next;

    /// <summary>Seconds left of the pause or the hiding.</summary>
    public float wait;

    private Vector3 _goal;

    /// <summary>How long the target hides once it reaches cover this time.</summary>
    private float _hideFor = HideTime;
    private float _phase;
    private float _fall;
    private Transform? _hips, _legL, _legR, _armL, _armR, _kneeL, _kneeR;

    /// <summary>The target's speed and direction now (metres per second), for whoever leads a shot.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Raised when the target takes fright.</summary>
    public event Action<SniperTarget>? Frightened;

    public bool Dead => damage?.dead ?? false;

    /// <summary>Seconds until the target changes what it does (stops, turns, gets up); a seated one drives straight on.</summary>
    public float TimeToChange => mode switch
    {
        _ when seated => vehicle is { } v ? v.SteadyFor : float.PositiveInfinity,
        Mode.Pausing or Mode.Hiding => wait,
        Mode.Patrol => Vector3.Distance(_goal, Transform.Position) / Pace,
        Mode.Fleeing => Vector3.Distance(_goal, Transform.Position) / RunSpeed,
        _ => float.PositiveInfinity,
    };

    protected override void Awake()
    {
        var t = model;
        if (t == null) return;
        _hips = t.Find(SoldierParts.Hips);
        var torso = SoldierParts.Hips + "/" + SoldierParts.Torso;
        _legL = t.Find(SoldierParts.Hips + "/" + SoldierParts.UpperLegLeft);
        _legR = t.Find(SoldierParts.Hips + "/" + SoldierParts.UpperLegRight);
        _kneeL = _legL?.Find(SoldierParts.LowerLegLeft);
        _kneeR = _legR?.Find(SoldierParts.LowerLegRight);
        _armL = t.Find(torso + "/" + SoldierParts.UpperArmLeft);
        _armR = t.Find(torso + "/" + SoldierParts.UpperArmRight);
    }

    protected override void OnEnable()
    {
        Projectile.Landed += OnLanded;
        DamageManager.AnyDamaged += OnAnyDamaged;
        Live.Add(this);
    }

    protected override void OnDisable()
    {
        Projectile.Landed -= OnLanded;
        DamageManager.AnyDamaged -= OnAnyDamaged;
        Live.Remove(this);
    }

    /// <summary>The walking pace now: the plain walk, or the wary one once shot at.</summary>
    private float Pace => wary ? WalkSpeed * waryPace : WalkSpeed;

    protected override void Start()
    {
        wait = pause * 0.5f;
        if (waypoints.Count > 0) _goal = waypoints[next % waypoints.Count];
    }

    private void OnLanded(Vector3 point, Projectile round)
    {
        if (Vector3.DistanceSquared(point, Transform.Position) >= alarmRadius * alarmRadius) return;
        // A round that misses it in the open tells it it is hunted; one that misses it in cover only keeps it down.
        var missed = _struckFrame != Time.FrameCount && mode is Mode.Patrol or Mode.Pausing;
        if (missed) misses++;
        TakeFright(call: true, hide: missed ? hideTime * MathF.Pow(missHideGrowth, MathF.Max(0, misses - MissesShrugged)) : hideTime);
    }

    private void OnAnyDamaged(TargetHit hit)
    {
        _struckFrame = Time.FrameCount;
        if (hit.Target == damage || Vector3.DistanceSquared(hit.Target.Transform.Position, Transform.Position) < 4f * alarmRadius * alarmRadius)
            TakeFright();
    }

    /// <summary>Takes a difficulty's nerve.</summary>
    public void Tune(Combat.SniperTargetTuning tuning)
    {
        alarmRadius = tuning.AlarmRadius;
        hideTime = tuning.HideTime;
        missHideGrowth = tuning.MissHideGrowth;
        waryPace = tuning.WaryPace;
        callRadius = tuning.CallRadius;
    }

    /// <summary>Runs for the nearest cover (or, seated, has the vehicle flee).</summary>
    public void TakeFright() => TakeFright(call: true, hide: hideTime);

    private void TakeFright(bool call, float hide)
    {
        if (Dead || mode == Mode.Dead) return;
        var first = !frightened;
        frightened = true;
        wary = true;
        Frightened?.Invoke(this);
        // The first fright is called out to the others near enough to hear it; they do not call on.
        if (call && first && callRadius > 0f)
        {
            foreach (var other in Live)
                if (other != this && !other.frightened && Vector3.DistanceSquared(other.Transform.Position, Transform.Position) < callRadius * callRadius)
                    other.TakeFright(call: false, hide: other.hideTime);
        }
        if (seated)
        {
            vehicle?.Flee();
            return;
        }
        _hideFor = hide;
        if (mode == Mode.Hiding)
        {
            wait = MathF.Max(wait, hide);
            return;
        }
        if (cover.Count == 0) return;
        var best = cover[0];
        foreach (var c in cover)
            if (Vector3.DistanceSquared(c, Transform.Position) < Vector3.DistanceSquared(best, Transform.Position)) best = c;
        _goal = best;
        mode = Mode.Fleeing;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (Dead && mode != Mode.Dead)
        {
            mode = Mode.Dead;
            _fall = 0f;
            vehicle?.Stop();
        }
        Velocity = Vector3.Zero;
        switch (mode)
        {
            case Mode.Dead:
                Fall(dt);
                return;
            case Mode.Pausing:
                wait -= dt;
                if (wait <= 0f && waypoints.Count > 1 && !seated)
                {
                    next = (next + 1) % waypoints.Count;
                    _goal = waypoints[next];
                    mode = Mode.Patrol;
                }
                // A rider keeps the pose the scene sat him in.
                if (!seated) Pose(0f, 0f, crouch: false);
                return;
            case Mode.Hiding:
                wait -= dt;
                Pose(0f, 0f, crouch: true);
                if (wait <= 0f)
                {
                    mode = waypoints.Count > 0 ? Mode.Patrol : Mode.Pausing;
                    if (waypoints.Count > 0) _goal = waypoints[next];
                }
                return;
        }
        var speed = mode == Mode.Fleeing ? RunSpeed : Pace;
        var p = Transform.Position;
        var to = _goal - p;
        var dist = to.Length();
        if (dist < 0.05f)
        {
            Arrive();
            return;
        }
        var step = MathF.Min(dist, speed * dt);
        var dir = to / dist;
        Transform.Position = p + dir * step;
        Velocity = dir * speed;
        var flat = new Vector2(dir.X, dir.Z);
        if (flat.LengthSquared() > 1e-4f)
        {
            var want = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
            var yaw = MathX.MoveTowardsAngle(MathX.ToEuler(Transform.Rotation).Y, want, TurnRate * dt);
            Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        }
        _phase += dt * speed * 2.2f;
        Pose(speed, _phase, crouch: false);
    }

    private void Arrive()
    {
        if (mode == Mode.Fleeing)
        {
            mode = Mode.Hiding;
            wait = _hideFor;
            return;
        }
        mode = Mode.Pausing;
        wait = wary ? pause / waryPace : pause;
    }

    /// <summary>Swings the legs and arms for the pace, or crouches.</summary>
    private void Pose(float speed, float phase, bool crouch)
    {
        var swing = speed <= 0f ? 0f : MathF.Sin(phase) * (speed > WalkSpeed ? 45f : 25f);
        if (_legL != null) _legL.LocalRotation = MathX.Euler(crouch ? -80f : swing, 0f, 0f);
        if (_legR != null) _legR.LocalRotation = MathX.Euler(crouch ? -80f : -swing, 0f, 0f);
        if (_kneeL != null) _kneeL.LocalRotation = MathX.Euler(crouch ? 100f : MathF.Max(0f, -swing), 0f, 0f);
        if (_kneeR != null) _kneeR.LocalRotation = MathX.Euler(crouch ? 100f : MathF.Max(0f, swing), 0f, 0f);
        if (_armL != null) _armL.LocalRotation = MathX.Euler(-swing * 0.8f, 0f, 0f);
        if (_armR != null) _armR.LocalRotation = MathX.Euler(swing * 0.8f, 0f, 0f);
        if (_hips != null) _hips.LocalPosition = new Vector3(0f, crouch ? Models.SoldierHipHeight * 0.55f : Models.SoldierHipHeight, 0f);
    }

    private void Fall(float dt)
    {
        if (_fall >= 1f || model == null) return;
        _fall = MathF.Min(1f, _fall + dt / FallTime);
        var k = _fall * _fall;
        model.LocalRotation = MathX.Euler(-88f * k, 0f, 0f);
    }
}

using System.Collections;
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Combat;

/// <summary>How an animal closes in on the player.</summary>
public enum AnimalApproach
{
    /// <summary>Runs straight at the player (dogs, badgers).</summary>
    Charge = 0,

    /// <summary>Runs in, then creeps the last stretch before it pounces (lions).</summary>
    Stalk = 1,

    /// <summary>Runs in zig-zags, hard to track (rabbits).</summary>
    ZigZag = 2,

    /// <summary>Circles overhead and dives (owls); flies, with no path agent.</summary>
    Fly = 3,
}

/// <summary>The fixed values of one kind of animal (its tuning, apart from its running state).</summary>
/// <param name="Approach">How it closes in.</param>
/// <param name="RunSpeed">Its running pace (metres per second).</param>
/// <param name="StalkSpeed">Its creeping pace while stalking.</param>
/// <param name="StalkRange">Inside this distance a stalker creeps; a zig-zagger runs straight; a flier circles at this radius.</param>
/// <param name="FlyHeight">A flier's cruising height above the ground (metres).</param>
public sealed record AnimalTuning(AnimalApproach Approach, float RunSpeed, float StalkSpeed = 0f, float StalkRange = 0f, float FlyHeight = 0f);

/// <summary>
/// The brain of an animal NPC: hunts the player with the approach of its kind and attacks with its
/// <see cref="NpcMeleeAttack"/>. It is an NPC of the kit (<see cref="INpcSoldier"/>), so the damage
/// receiver, the registry and the spawners treat it as they treat a soldier. Decisions are taken on a
/// short cycle; only a flier's flight works per frame. When the player is away (dead, before the
/// respawn) it stands and waits.
/// </summary>
public sealed class AnimalAI : Component, INpcSoldier
{
    /// <summary>Seconds between two decisions.</summary>
    public const float ThinkInterval = 0.15f;

    /// <summary>The path is planned again when the player moved this far from its end, or after <see cref="RepathInterval"/>.</summary>
    public const float RepathDistance = 1.2f, RepathInterval = 1f;

    /// <summary>Sideways swing of a zig-zag run (metres) and how often it switches side (seconds).</summary>
    public const float ZigZagWidth = 3f, ZigZagPeriod = 0.7f;

    /// <summary>A flier turns round the player at this many degrees per second while it circles.</summary>
    public const float CircleRate = 40f;

    /// <summary>How fast a flier climbs back to its height after a dive (metres per second).</summary>
    public const float ClimbSpeed = 4f;

    /// <summary>The lowest a dive goes above the ground (metres).</summary>
    public const float DiveFloor = 0.6f;

    /// <summary>Seconds of the start-up wait before the agent is placed.</summary>
    public const float SpawnWait = 0.1f;

    /// <summary>Height of the player's origin (its body's centre) above its feet.</summary>
    public const float PlayerCentreHeight = 1.05f;

    /// <summary>How far an animal notices the player (metres, before the difficulty's factor), and the share of its pace at which it follows the player's trail from farther off.</summary>
    public const float SenseRange = 20f, TrailPace = 0.5f;

    public AnimalTuning tuning = new(AnimalApproach.Charge, 6f);

    /// <summary>
    /// Inside this distance the animal has noticed the player and hunts at its full pace; farther off it
    /// follows the trail at <see cref="TrailPace"/>. Once noticed, or once hurt, it hunts for good.
    /// The template sets it from <see cref="SenseRange"/> and the difficulty (<see cref="CreatureTuning.SenseRangeFactor"/>).
    /// </summary>
    public float senseRange = SenseRange;

    /// <summary>Whether the animal has noticed the player (it hunts at its full pace from then on).</summary>
    public bool sensed;

    public int factionNum = 2;
    public bool huntPlayer = true;
    public float eyeHeight = 0.5f;
    public float sneakRangeMod = 1f;

    /// <summary>The animal's call (a bark, a roar, a screech), heard now and then while it hunts.</summary>
    public AudioClip[] calls = [];

    public float callChance = 0.12f;

    public NavMeshAgent? agent;
    public NpcMeleeAttack? melee;
    public NpcDamageReceiver? damageReceiver;
    public QuadrupedAnimator? legs;
    public FlyingAnimator? wings;

    public Transform? target;
    public bool spawned;
    public bool damaged;
    public bool playerAttacked;
    public float attackedTime = -16f;
    public float attackTime = -16f;

    private NpcRegistry? _registry;
    private NpcSpawner? _ownSpawner;
    private WaypointGroup? _waypoints;
    private int _firstWaypoint = 1;
    private bool _walkOnPatrol, _standWatch, _followPlayer;
    private INpcSoldier? _targetNpc;
    private float _targetEyeHeight;
    private Vector3 _lastVisible;
    private float _nextThink;
    private Vector3 _lastDestination;
    private float _lastRepath = -100f;
    private float _circleAngle;
    private float _flyGroundY;
    private AudioSource? _voice;
    private bool _onMesh;

    /// <summary>What the animal is doing: "Spawn", "Trail" (not yet noticed the player), "Chase", "Stalk", "Circle", "Dive", "Wait" or "" (dead or idle).</summary>
    public string Behaviour { get; private set; } = "";

    public bool Flies => tuning.Approach == AnimalApproach.Fly;

    protected override void Awake()
    {
        agent ??= GetComponent<NavMeshAgent>();
        melee ??= GetComponent<NpcMeleeAttack>();
        damageReceiver ??= GetComponent<NpcDamageReceiver>();
        if (damageReceiver != null) damageReceiver.Died += OnDied;
        _circleAngle = Rand.Range(0f, 360f);
    }

    protected override void OnEnable()
    {
        if (!spawned)
        {
            StopAllRoutines();
            StartRoutine(SpawnRoutine());
        }
    }

    protected override void Start()
    {
        _registry = SceneObject.Find(NpcRegistry.ManagerName)?.GetComponent<NpcRegistry>();
        _registry?.Register(this);
        target ??= SceneObject.FindWithTag("Player")?.Transform;
        _voice = SceneObject.AddComponent<AudioSource>();
        _voice.SpatialBlend = 1f;
        _voice.MaxDistance = 30f;
        // A clip that names its range (a roar carries further than a bite) is heard that far.
        _voice.RolloffMode = AudioRolloffMode.Natural;
        if (melee != null) melee.strikeSource ??= _voice;
    }

    protected override void OnDestroy()
    {
        if (damageReceiver != null) damageReceiver.Died -= OnDied;
        _registry?.Unregister(this);
    }

    /// <summary>Puts a ground animal on the nav mesh, or lifts a flier to its height; then it hunts.</summary>
    private IEnumerator SpawnRoutine()
    {
        Behaviour = "Spawn";
        yield return Wait.Seconds(SpawnWait);
        if (Flies)
        {
            _flyGroundY = Transform.Position.Y - 1f;
            var p = Transform.Position;
            p.Y = _flyGroundY + tuning.FlyHeight;
            Transform.Position = p;
            _onMesh = true;
        }
        else if (agent != null)
        {
            agent.Enabled = false;
            agent.Enabled = true;
            agent.Speed = tuning.RunSpeed;
            agent.Acceleration = 30f;
            agent.AngularSpeed = 540f;
            if (!agent.IsOnNavMesh) yield return null;
            _onMesh = agent.IsOnNavMesh;
            if (!_onMesh) Log.Error($"Animal '{Name}' cannot find the navigation mesh at {Transform.Position}");
        }
        Behaviour = _onMesh ? "Chase" : "";
    }

    protected override void Update()
    {
        if (!_onMesh) return;
        var now = Time.GameTime;
        if (Flies) Fly(Time.DeltaTime);
        if (now < _nextThink) return;
        _nextThink = now + ThinkInterval;
        Think(now);
    }

    private bool PlayerHere => target != null && !target.SceneObject.IsDestroying && target.SceneObject.ActiveInHierarchy;

    private void Think(float now)
    {
        if (!PlayerHere)
        {
            Behaviour = "Wait";
            if (agent is { IsOnNavMesh: true }) agent.ResetPath();
            return;
        }
        var player = target!.Position;
        var feet = player - new Vector3(0f, PlayerCentreHeight, 0f);
        var d = Flat(player - Transform.Position).Length();
        if (d < senseRange || damaged) sensed = true;
        if (melee != null && !melee.Attacking && melee.Ready && melee.TryAttack(target))
        {
            attackTime = now + 1f;
            if (agent is { IsOnNavMesh: true }) agent.IsStopped = true;
            if (Rand.Value < callChance * 3f) Call();
            return;
        }
        if (Flies) return;
        if (agent == null || !agent.IsOnNavMesh) return;
        if (melee is { Attacking: true })
        {
            agent.IsStopped = true;
            return;
        }
        agent.IsStopped = false;

        var goal = feet;
        var speed = Pace;
        switch (tuning.Approach)
        {
            case AnimalApproach.Stalk when d < tuning.StalkRange:
                speed = tuning.StalkSpeed;
                Behaviour = "Stalk";
                break;
            case AnimalApproach.ZigZag when d > tuning.StalkRange:
            {
                var toward = Flat(player - Transform.Position) / MathF.Max(d, 0.01f);
                var across = new Vector3(toward.Z, 0f, -toward.X);
                var side = (int)MathF.Floor(now / ZigZagPeriod) % 2 == 0 ? 1f : -1f;
                goal = Transform.Position + toward * ZigZagWidth + across * side * ZigZagWidth;
                Behaviour = sensed ? "Chase" : "Trail";
                break;
            }
            default:
                Behaviour = sensed ? "Chase" : "Trail";
                break;
        }
        agent.Speed = speed;
        if (Vector3.Distance(goal, _lastDestination) > RepathDistance || now - _lastRepath > RepathInterval)
        {
            agent.SetDestination(goal);
            _lastDestination = goal;
            _lastRepath = now;
        }
        if (Rand.Value < callChance * ThinkInterval) Call();
    }

    /// <summary>A flier circles the player at its height; a dive is flown by the melee attack, then it climbs back.</summary>
    private void Fly(float dt)
    {
        if (dt <= 0f) return;
        if (melee is { Attacking: true })
        {
            Behaviour = "Dive";
            FaceAlong(melee.Phase == MeleePhase.Lunge && target != null ? target.Position - Transform.Position : Transform.Forward, dt);
            // A dive that misses pulls up before the ground.
            var low = _flyGroundY + DiveFloor;
            if (Transform.Position.Y < low) Transform.Position = Transform.Position with { Y = low };
            return;
        }
        var centre = PlayerHere ? target!.Position - new Vector3(0f, PlayerCentreHeight, 0f) : Transform.Position with { Y = _flyGroundY };
        _circleAngle = (_circleAngle + CircleRate * dt) % 360f;
        var rad = _circleAngle * MathX.Deg2Rad;
        var radius = tuning.StalkRange;
        var goal = centre + new Vector3(MathF.Sin(rad) * radius, 0f, MathF.Cos(rad) * radius);
        goal.Y = _flyGroundY + tuning.FlyHeight;
        var pos = Transform.Position;
        var to = goal - pos;
        var flat = Flat(to);
        var step = Pace * dt;
        var move = flat.Length() > step ? Vector3.Normalize(flat) * step : flat;
        move.Y = Math.Clamp(to.Y, -ClimbSpeed * dt, ClimbSpeed * dt);
        Transform.Position = pos + move;
        FaceAlong(move, dt);
        if (Behaviour != "Dive" || melee is not { Phase: MeleePhase.Recover }) Behaviour = PlayerHere ? "Circle" : "Wait";
    }

    /// <summary>The pace the animal moves at now: its run once it has noticed the player, the trail's share of it before.</summary>
    private float Pace => sensed ? tuning.RunSpeed : tuning.RunSpeed * TrailPace;

    private void FaceAlong(Vector3 direction, float dt)
    {
        var flat = Flat(direction);
        if (flat.LengthSquared() < 1e-6f) return;
        var want = MathX.LookRotation(Vector3.Normalize(flat));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, MathX.Clamp01(8f * dt));
    }

    private void Call()
    {
        if (calls.Length == 0 || _voice == null) return;
        _voice.Pitch = Rand.Range(0.92f, 1.08f);
        _voice.PlayOneShot(calls[Rand.Range(0, calls.Length)]);
    }

    /// <summary>At the death: the attack and the gait stop; a flier falls out of the sky.</summary>
    private void OnDied(NpcDamageReceiver receiver)
    {
        Behaviour = "";
        _onMesh = false;
        if (melee != null)
        {
            melee.Cancel();
            melee.Enabled = false;
        }
        if (legs != null) legs.Enabled = false;
        wings?.Drop();
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    // ---- the kit's view of the animal ----

    Component INpcSoldier.Brain => this;
    int INpcSoldier.FactionNum => factionNum;
    bool INpcSoldier.HuntPlayer { get => huntPlayer; set => huntPlayer = value; }
    float INpcSoldier.EyeHeight => eyeHeight;
    public Vector3 EyePoint => Transform.Position + Vector3.UnitY * eyeHeight;
    float INpcSoldier.SneakRangeMod => sneakRangeMod;
    bool INpcSoldier.HeardPlayer => true;
    Transform? INpcSoldier.Target { get => target; set => target = value; }
    float INpcSoldier.TargetEyeHeight { get => _targetEyeHeight; set => _targetEyeHeight = value; }
    INpcSoldier? INpcSoldier.TargetNpc { get => _targetNpc; set => _targetNpc = value; }
    Vector3 INpcSoldier.LastVisibleTargetPosition { get => _lastVisible; set => _lastVisible = value; }
    float INpcSoldier.AttackTime => attackTime;
    float INpcSoldier.AttackedTime { get => attackedTime; set => attackedTime = value; }
    bool INpcSoldier.Damaged { get => damaged; set => damaged = value; }
    bool INpcSoldier.PlayerAttacked { get => playerAttacked; set => playerAttacked = value; }
    bool INpcSoldier.IgnoreFriendlyFire => true;
    bool INpcSoldier.FollowPlayer { get => _followPlayer; set => _followPlayer = value; }
    bool INpcSoldier.OrderedMove => false;
    bool INpcSoldier.LeadPlayer => false;
    AudioClip? INpcSoldier.MoveToFx1 => null;
    AudioClip? INpcSoldier.MoveToFx2 => null;
    void INpcSoldier.PlayVoiceLine(AudioClip? clip) { }

    /// <summary>Animals go where the player is, whatever they are told.</summary>
    void INpcSoldier.GoToPosition(Vector3 position, bool runToPos) { }

    bool INpcSoldier.Spawned { get => spawned; set => spawned = value; }
    NpcSpawner? INpcSoldier.OwnSpawner { get => _ownSpawner; set => _ownSpawner = value; }
    WaypointGroup? INpcSoldier.Waypoints { get => _waypoints; set => _waypoints = value; }
    int INpcSoldier.FirstWaypoint { get => _firstWaypoint; set => _firstWaypoint = value; }
    bool INpcSoldier.WalkOnPatrol { get => _walkOnPatrol; set => _walkOnPatrol = value; }
    bool INpcSoldier.StandWatch { get => _standWatch; set => _standWatch = value; }
    void INpcSoldier.StartSpawn() => StartRoutine(SpawnRoutine());
    Animator? INpcSoldier.AnimatorComponent => null;
    void INpcSoldier.SilenceVoice() => _voice?.Stop();
}

using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Combat;

/// <summary>
/// The NPC soldier. Its senses (sight and hearing of the player and of opposing NPCs), its target
/// bookkeeping and its start-up are in AI.Senses.cs; its behaviour routines (standing watch,
/// patrolling, following, attacking, turning, voice, footsteps) in AI.Behaviours.cs; its calls into
/// the path agent, physics and the animator in AI.Platform.cs. Decisions are taken on a 0.3 s cycle,
/// never every frame; only a running turn and the model's yaw work per frame.
/// </summary>
public sealed partial class AI : Component, INpcSoldier, ICommandable
{
    /// <summary>Seconds after the start-up before the senses wake.</summary>
    public const float SenseGraceTime = 1f;

    /// <summary>Seconds a heard or seen target is remembered, and a hit keeps the NPC alert.</summary>
    public const float MemoryTime = 6f;

    /// <summary>Factor on the sight range for <see cref="MemoryTime"/> seconds after a hit.</summary>
    public const float HurtRangeFactor = 6f;

    /// <summary>Shots are heard for this long after they start; dropping a carried object masks them for <see cref="DropMaskTime"/>.</summary>
    public const float ShotHeardTime = 2f, DropMaskTime = 2.5f;

    /// <summary>Lean tracking: the lean amount that counts as leaning, and the distance inside which leaning is not tracked.</summary>
    public const float LeanThreshold = 0.1f, LeanNearDistance = 2f;

    /// <summary>The blind spot: a target whose direction has a dot product with the facing below this is behind (about 116.7 degrees).</summary>
    public const float BehindDot = -0.45f;

    /// <summary>Decision cycle of the watch, patrol and attack routines (seconds).</summary>
    public const float CycleTime = 0.3f;

    /// <summary>After a shot the NPC counts as attacking this long.</summary>
    public const float AttackHoldTime = 2f;

    /// <summary>The fixed extra pause after a shot, on top of <see cref="shotDuration"/>.</summary>
    public const float ShotPauseSpread = 0.75f;

    /// <summary>Use commands closer together than this are ignored (follow toggle) or counted as rapid (jokes).</summary>
    public const float CommandDebounce = 0.5f;

    /// <summary>A following NPC keeps running this long after it last chose to run.</summary>
    public const float RunHoldTime = 2f;

    /// <summary>Turns: toward the target while attacking, toward the player when commanded.</summary>
    public const float AttackTurnSpeed = 20f, CommandTurnSpeed = 10f, TurnTime = 2f;

    /// <summary>How fast the model's yaw offset changes (degrees per second).</summary>
    public const float ModelYawRate = 180f;

    /// <summary>Range given to hunters, which chase the player anywhere.</summary>
    public const float HunterRange = 2048f;

    /// <summary>Acceleration of the path agent.</summary>
    public const float AgentAcceleration = 60f;

    /// <summary>The layers the sight ray hits: 0, 10, 11, 13 and 20.</summary>
    public const int SightLayers = 1059841;

    /// <summary>Seconds of the start-up wait before the agent is set up.</summary>
    public const float SpawnWait = 0.1f;

    /// <summary>Voice pitch range.</summary>
    public const float VoicePitchMin = 0.94f, VoicePitchMax = 1f;

    /// <summary>Voice and footstep sources: how far a clip that names no range of its own carries.</summary>
    public const float SourceMaxDistance = 10f;

    /// <summary>Animator parameters.</summary>
    public const string AnimStateParam = "AnimState", AttackTrigger = "Attack";

    /// <summary>Values of "AnimState".</summary>
    public const int AnimIdle = 0, AnimWalk = 1, AnimRun = 2, AnimAttack = 3;

    // ---- fields, in the component's declaration order ----
    // The private ones keep the names they always had beside the public wiring, so the field list reads as one.
#pragma warning disable IDE1006

    public bool spawned;
    public SceneObject? playerObj;
    public Transform? playerTransform;
    public SceneObject? NPCMgrObj;
    public SceneObject? weaponObj;
    public BodyWalker? FPSWalker;
    public NpcWeapon? npcWeapon;
    public WeaponRack? playerWeaponRack;
    private Weapon? playerCurrentWeapon;
    public NpcDamageReceiver? targetDamageReceiver;
    public NpcDamageReceiver? damageReceiver;
    public NpcSpawner? ownSpawner;
    public NpcRegistry? managerRegistry;
    public AI? TargetAIComponent;
    public NavMeshAgent? agent;
    public Collider[] colliders = [];
    private bool collisionState;
    public Dustline.Engine.Animation.Animation? AnimationComponent;
    public Animator? AnimatorComponent;
    public bool recycleNpcObjOnDeath;
    public Transform? objectWithAnims;
    private float speedAmt = 1f;
    private float lastRunTime;
    private float yawAmt;
    public int factionNum = 1;
    public bool ignoreFriendlyFire;
    public bool playerAttacked;
    public float attackedTime;
    public Transform? myTransform;
    private Vector3 upVec;
    public bool huntPlayer;
    public bool patrolOnce;
    public bool walkOnPatrol = true;
    private Transform? curWayPoint;
    public WaypointGroup? waypointGroup;
    public int firstWaypoint = 1;
    public bool standWatch;
    public bool followPlayer;
    public bool followOnUse;
    public bool leadPlayer;
    public bool orderedMove;
    public bool playerFollow;
    private bool animInit;
    private bool animInitialized;
    private float commandedTime;
    private float talkedTime;
    private bool countBackwards;
    private Vector3 startPosition;
    private float spawnTime;
    public AudioClip? stayFx1, stayFx2;
    public AudioClip? followFx1, followFx2;
    public AudioClip? moveToFx1, moveToFx2;
    public AudioClip? jokeFx, jokeFx2;
    private float jokePlaying;
    private int jokeCount;
    public AudioClip[] tauntSnds = [];
    public bool cancelAttackTaunt;
    private float lastTauntTime;
    public AudioClip[] alertSnds = [];
    private bool alertTaunt;
    public AudioSource? vocalFx;
    private AudioSource? footstepsFx;
    public AudioClip[] footSteps = [];
    private float stepInterval;
    public float attackRangeAmt = 30f;
    public bool drawDebugGizmos;
    public Transform? target;
    public bool targetVisible;
    private Vector3 targetPos;
    public float targetRadius;
    public float attackTime = -16f;
    private bool attackFinished = true;
    private bool turning;
    public bool cancelRotate;
    public bool followed;
    private float targetDistance;
    private Vector3 targetDirection;
    private RaycastHit[] hits = new RaycastHit[16];
    private int hitCount;
    private bool sightBlocked;
    public bool playerIsBehind;
    public float targetEyeHeight;
    private bool pursueTarget;
    public Vector3 lastVisibleTargetPosition;
    public float timeout;
    public bool heardPlayer;
    public bool heardTarget;
    public bool damaged;
    public float lastDamageTime;
    public int searchMask;
    public RaycastHit attackHit;
    private float engagedTime = -16f;
#pragma warning restore IDE1006

    // ---- tuning: the template's settings, under the wiring names the scenes set ----

    /// <summary>The soldier's tuning, as its template decided it (see <see cref="AISettings"/>); the wiring names below read it.</summary>
    public AISettings Settings { get; set; } = AISettings.Default;

#pragma warning disable IDE1006 // the wiring names scenes and templates set, spelled as the soldier's fields always were
    public float randomSpawnChance { get => Settings.RandomSpawnChance; set => Settings = Settings with { RandomSpawnChance = value }; }
    public float runSpeed { get => Settings.RunSpeed; set => Settings = Settings with { RunSpeed = value }; }
    public float walkSpeed { get => Settings.WalkSpeed; set => Settings = Settings with { WalkSpeed = value }; }
    public float walkAnimSpeed { get => Settings.WalkAnimSpeed; set => Settings = Settings with { WalkAnimSpeed = value }; }
    public float runAnimSpeed { get => Settings.RunAnimSpeed; set => Settings = Settings with { RunAnimSpeed = value }; }
    public float idleYaw { get => Settings.IdleYaw; set => Settings = Settings with { IdleYaw = value }; }
    public float movingYaw { get => Settings.MovingYaw; set => Settings = Settings with { MovingYaw = value }; }
    public float pickNextDestDist { get => Settings.PickNextDestDist; set => Settings = Settings with { PickNextDestDist = value }; }
    public float vocalVol { get => Settings.VocalVol; set => Settings = Settings with { VocalVol = value }; }
    public int jokeActivate { get => Settings.JokeActivate; set => Settings = Settings with { JokeActivate = value }; }
    public float tauntDelay { get => Settings.TauntDelay; set => Settings = Settings with { TauntDelay = value }; }
    public float tauntChance { get => Settings.TauntChance; set => Settings = Settings with { TauntChance = value }; }
    public float tauntVol { get => Settings.TauntVol; set => Settings = Settings with { TauntVol = value }; }
    public float alertVol { get => Settings.AlertVol; set => Settings = Settings with { AlertVol = value }; }
    public float footStepVol { get => Settings.FootStepVol; set => Settings = Settings with { FootStepVol = value }; }
    public float walkStepTime { get => Settings.WalkStepTime; set => Settings = Settings with { WalkStepTime = value }; }
    public float runStepTime { get => Settings.RunStepTime; set => Settings = Settings with { RunStepTime = value }; }
    public float shootRange { get => Settings.ShootRange; set => Settings = Settings with { ShootRange = value }; }
    public float attackRange { get => Settings.AttackRange; set => Settings = Settings with { AttackRange = value }; }
    public float listenRange { get => Settings.ListenRange; set => Settings = Settings with { ListenRange = value }; }
    public float shotDuration { get => Settings.ShotDuration; set => Settings = Settings with { ShotDuration = value }; }
    public float shootAnimSpeed { get => Settings.ShootAnimSpeed; set => Settings = Settings with { ShootAnimSpeed = value }; }
    public float sneakRangeMod { get => Settings.SneakRangeMod; set => Settings = Settings with { SneakRangeMod = value }; }
    public float delayShootTime { get => Settings.DelayShootTime; set => Settings = Settings with { DelayShootTime = value }; }
    public float randShotDelay { get => Settings.RandShotDelay; set => Settings = Settings with { RandShotDelay = value }; }
    public float eyeHeight { get => Settings.EyeHeight; set => Settings = Settings with { EyeHeight = value }; }
#pragma warning restore IDE1006

    // ---- read-only views of the private state (HUD, tests, debugging) ----

    /// <summary>The speed currently asked of the path agent.</summary>
    public float SpeedAmt => speedAmt;

    /// <summary>The home point, or the point of the current move order.</summary>
    public Vector3 StartPosition => startPosition;

    public float SpawnTime => spawnTime;

    public Transform? CurrentWaypoint => curWayPoint;

    public bool CountingBackwards => countBackwards;

    public bool AttackFinished => attackFinished;

    public bool Turning => turning;

    public bool PursueTarget => pursueTarget;

    public bool SightBlocked => sightBlocked;

    public float StepInterval => stepInterval;

    public float TargetDistance => targetDistance;

    public Vector3 TargetPos => targetPos;

    public int JokeCount => jokeCount;

    public float JokePlaying => jokePlaying;

    public bool AlertTaunt => alertTaunt;

    public bool CollisionState => collisionState;

    public float ShootAngle => Settings.ShootAngle;

    public AudioSource? FootstepsSource => footstepsFx;

    /// <summary>The behaviour routine that runs: "StandWatch", "Patrol", "AttackTarget", "SpawnNPC" or "" (idle).</summary>
    public string Behaviour { get; private set; } = "";

    // ---- the kit's view of the soldier ----

    Component INpcSoldier.Brain => this;
    int INpcSoldier.FactionNum => factionNum;
    bool INpcSoldier.HuntPlayer { get => huntPlayer; set => huntPlayer = value; }
    float INpcSoldier.EyeHeight => eyeHeight;
    public Vector3 EyePoint => (myTransform ?? Transform).Position + (myTransform != null ? upVec : Vector3.UnitY) * eyeHeight;
    float INpcSoldier.SneakRangeMod => sneakRangeMod;
    bool INpcSoldier.HeardPlayer => heardPlayer;
    Transform? INpcSoldier.Target { get => target; set => target = value; }
    float INpcSoldier.TargetEyeHeight { get => targetEyeHeight; set => targetEyeHeight = value; }
    INpcSoldier? INpcSoldier.TargetNpc { get => TargetAIComponent; set => TargetAIComponent = value as AI; }
    Vector3 INpcSoldier.LastVisibleTargetPosition { get => lastVisibleTargetPosition; set => lastVisibleTargetPosition = value; }
    float INpcSoldier.AttackTime => attackTime;
    float INpcSoldier.AttackedTime { get => attackedTime; set => attackedTime = value; }
    bool INpcSoldier.Damaged { get => damaged; set => damaged = value; }
    bool INpcSoldier.PlayerAttacked { get => playerAttacked; set => playerAttacked = value; }
    bool INpcSoldier.IgnoreFriendlyFire => ignoreFriendlyFire;
    bool INpcSoldier.FollowPlayer { get => followPlayer; set => followPlayer = value; }
    bool INpcSoldier.OrderedMove => orderedMove;
    bool INpcSoldier.LeadPlayer => leadPlayer;
    AudioClip? INpcSoldier.MoveToFx1 => moveToFx1;
    AudioClip? INpcSoldier.MoveToFx2 => moveToFx2;
    void INpcSoldier.PlayVoiceLine(AudioClip? clip) => VoiceLine(clip);
    bool INpcSoldier.Spawned { get => spawned; set => spawned = value; }
    NpcSpawner? INpcSoldier.OwnSpawner { get => ownSpawner; set => ownSpawner = value; }
    WaypointGroup? INpcSoldier.Waypoints { get => waypointGroup; set => waypointGroup = value; }
    int INpcSoldier.FirstWaypoint { get => firstWaypoint; set => firstWaypoint = value; }
    bool INpcSoldier.WalkOnPatrol { get => walkOnPatrol; set => walkOnPatrol = value; }
    bool INpcSoldier.StandWatch { get => standWatch; set => standWatch = value; }
    void INpcSoldier.StartSpawn() => StartRoutine(SpawnNPC());
    Animator? INpcSoldier.AnimatorComponent => AnimatorComponent;

    void INpcSoldier.SilenceVoice()
    {
        vocalFx?.Stop();
        footstepsFx?.Stop();
    }
}

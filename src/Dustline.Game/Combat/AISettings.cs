namespace Dustline.Game.Combat;

/// <summary>
/// The tuning of an <see cref="AI"/> soldier: its ranges, speeds, times, volumes and chances. A template
/// decides it once (see <see cref="SoldierTemplate.Tuning"/>); the running soldier only reads it, and its
/// running state stays on the <see cref="AI"/> itself. The soldier's wiring fields of the same meaning
/// (<c>runSpeed</c>, <c>shootRange</c>, ...) read from here, and setting one makes a new settings value
/// with that one member changed, so a value is never shared by two soldiers by accident.
/// </summary>
/// <remarks>The defaults are those of a soldier that nothing tuned.</remarks>
public sealed record AISettings
{
    /// <summary>A soldier that nothing tuned.</summary>
    public static readonly AISettings Default = new();

    /// <summary>Chance (0 to 1) that a placed soldier is spawned at all.</summary>
    public float RandomSpawnChance { get; init; } = 1f;

    /// <summary>Path agent speeds while running and walking (metres per second).</summary>
    public float RunSpeed { get; init; } = 6f;

    /// <inheritdoc cref="RunSpeed"/>
    public float WalkSpeed { get; init; } = 1f;

    /// <summary>Animation speed factors while walking and running (scene data; the animator's clips set their own pace).</summary>
    public float WalkAnimSpeed { get; init; } = 1f;

    /// <inheritdoc cref="WalkAnimSpeed"/>
    public float RunAnimSpeed { get; init; } = 1f;

    /// <summary>The model's yaw offset while standing and while moving (degrees).</summary>
    public float IdleYaw { get; init; }

    /// <inheritdoc cref="IdleYaw"/>
    public float MovingYaw { get; init; }

    /// <summary>Distance to a waypoint or order point at which it counts as reached (metres).</summary>
    public float PickNextDestDist { get; init; } = 2.5f;

    /// <summary>Volume of the order replies and jokes.</summary>
    public float VocalVol { get; init; } = 0.7f;

    /// <summary>Rapid use commands that make the soldier tell a joke.</summary>
    public int JokeActivate { get; init; } = 33;

    /// <summary>Seconds between two taunts at the least, the chance of one per chance, and its volume.</summary>
    public float TauntDelay { get; init; } = 2f;

    /// <inheritdoc cref="TauntDelay"/>
    public float TauntChance { get; init; } = 0.5f;

    /// <inheritdoc cref="TauntDelay"/>
    public float TauntVol { get; init; } = 0.7f;

    /// <summary>Volume of the alert call when a target is first seen.</summary>
    public float AlertVol { get; init; } = 0.7f;

    /// <summary>Volume of the footsteps.</summary>
    public float FootStepVol { get; init; } = 0.5f;

    /// <summary>Seconds between footsteps while walking and running.</summary>
    public float WalkStepTime { get; init; } = 1f;

    /// <inheritdoc cref="WalkStepTime"/>
    public float RunStepTime { get; init; } = 1f;

    /// <summary>Distance inside which the soldier shoots at its target (metres).</summary>
    public float ShootRange { get; init; } = 15f;

    /// <summary>Distance inside which the soldier sees and attacks a target (metres); hunters get <see cref="AI.HunterRange"/>.</summary>
    public float AttackRange { get; init; } = 30f;

    /// <summary>Distance inside which the soldier hears the player's shots, and hears a target's approach (metres).</summary>
    public float ListenRange { get; init; } = 30f;

    /// <summary>Shortest pause after a shot's pose delay (seconds); up to <see cref="AI.ShotPauseSpread"/> more at random.</summary>
    public float ShotDuration { get; init; }

    /// <summary>Animation speed factor of the shot (scene data, as the other animation speeds).</summary>
    public float ShootAnimSpeed { get; init; } = 1f;

    /// <summary>Factor on the range at which the soldier notices a crouching player (the NPC registry shortens it more for a prone one).</summary>
    public float SneakRangeMod { get; init; } = 0.4f;

    /// <summary>Largest angle (degrees) between the soldier's facing and its target at which it shoots.</summary>
    public float ShootAngle { get; init; } = 3f;

    /// <summary>Seconds between the attack pose and the shot.</summary>
    public float DelayShootTime { get; init; } = 0.35f;

    /// <summary>Scene data of a random shot delay; the pause after a shot is <see cref="ShotDuration"/> and <see cref="AI.ShotPauseSpread"/>.</summary>
    public float RandShotDelay { get; init; } = 0.75f;

    /// <summary>Height of the eyes above the soldier's feet (metres).</summary>
    public float EyeHeight { get; init; } = 0.4f;

    // ---- cover ----

    /// <summary>Under fire, the soldier runs to a nearby spot the scenery covers and fights from there (off for a soldier nothing tuned).</summary>
    public bool TakesCover { get; init; }

    /// <summary>How long after a hit the soldier counts as under fire (seconds), and the least time between two runs for cover.</summary>
    public float UnderFireTime { get; init; } = 1.5f;

    /// <inheritdoc cref="UnderFireTime"/>
    public float CoverPause { get; init; } = 8f;

    /// <summary>How long a run for cover may take before the soldier fights from where it is (seconds).</summary>
    public float CoverRunTime { get; init; } = 4f;

    // ---- difficulty ----

    /// <summary>Seconds from the start of an engagement before its first shot can leave, on top of <see cref="DelayShootTime"/> (a difficulty sets it).</summary>
    public float ReactionTime { get; init; }

    /// <summary>Chance (0 to 1), each time the soldier comes under fire, that it moves to cover; read by the cover behaviour (a difficulty sets it).</summary>
    public float CoverChance { get; init; }

    /// <summary>How near (metres) a walking player's steps are heard from behind, so the soldier turns to look (a difficulty sets it; 0 hears none).</summary>
    public float StepsHeardRange { get; init; }
}

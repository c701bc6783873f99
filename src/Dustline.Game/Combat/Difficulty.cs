using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Combat;

/// <summary>How hard the enemies of the first-person modes fight; saved under <see cref="PrefKeys.NpcDifficulty"/> as its number.</summary>
public enum Difficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>
/// What a difficulty changes in a soldier: its reaction before the first shot of an engagement, its
/// aim (spread, and how much wider the first shots of a burst are), the damage of a hit, how far it
/// sees, hears and shoots, and how readily it moves to cover.
/// </summary>
public sealed record SoldierTuning
{
    /// <summary>Seconds from the start of an engagement before the first shot can leave (on top of the attack pose's delay).</summary>
    public float ReactionTime { get; init; }

    /// <summary>Seconds from the attack pose to the shot.</summary>
    public float DelayShootTime { get; init; } = 0.35f;

    /// <summary>Spread half-angle of a shot at no distance (degrees), and what each metre of distance adds.</summary>
    public float BaseSpread { get; init; } = 0.8f;

    /// <inheritdoc cref="BaseSpread"/>
    public float SpreadPerMetre { get; init; } = 0.06f;

    /// <summary>Factor on the spread of a burst's first shot; it tightens to 1 over <see cref="BurstTightenShots"/> shots.</summary>
    public float BurstOpeningSpread { get; init; } = 1f;

    /// <inheritdoc cref="BurstOpeningSpread"/>
    public int BurstTightenShots { get; init; } = 1;

    /// <summary>Damage of one hit.</summary>
    public float Damage { get; init; } = 9f;

    /// <summary>Distances (metres): inside which the soldier stops and shoots, sees a target, hears the player's gunfire.</summary>
    public float ShootRange { get; init; } = 15f;

    /// <inheritdoc cref="ShootRange"/>
    public float AttackRange { get; init; } = 30f;

    /// <inheritdoc cref="ShootRange"/>
    public float ListenRange { get; init; } = 30f;

    /// <summary>Chance (0 to 1), each time the soldier comes under fire, that it moves to cover rather than hold its ground.</summary>
    public float CoverChance { get; init; }

    /// <summary>The soldier's health (the player's rifle hits for 28, the pistol for 30).</summary>
    public float HitPoints { get; init; } = 100f;

    /// <summary>
    /// How near (metres) the soldier hears a walking player's steps behind it and turns to look; a crouching
    /// player is heard at the sneak factor of it, a prone one not at all. A sprint is heard from any side.
    /// </summary>
    public float StepsHeardRange { get; init; }

    /// <summary>The soldier's settings with this tuning's members written over them.</summary>
    public AISettings ApplyTo(AISettings s) => s with
    {
        ReactionTime = ReactionTime,
        DelayShootTime = DelayShootTime,
        ShootRange = ShootRange,
        AttackRange = AttackRange,
        ListenRange = ListenRange,
        CoverChance = CoverChance,
        StepsHeardRange = StepsHeardRange,
    };

    /// <summary>Gives a soldier's damage receiver this tuning's health, unless the soldier is already hurt.</summary>
    public void ApplyTo(NpcDamageReceiver r)
    {
        if (r.dead || (r.initialHitPoints > 0f && r.hitPoints < r.initialHitPoints)) return;
        r.hitPoints = HitPoints;
        r.initialHitPoints = HitPoints;
    }

    /// <summary>Writes the aim and damage members onto a soldier's gun.</summary>
    public void ApplyTo(NpcWeapon w)
    {
        w.damage = Damage;
        w.baseSpread = BaseSpread;
        w.spreadPerMetre = SpreadPerMetre;
        w.burstOpeningSpread = BurstOpeningSpread;
        w.burstTightenShots = BurstTightenShots;
    }
}

/// <summary>
/// What a difficulty changes in a sniper target: how far off a round frightens it and how long it hides;
/// how much longer each further round that misses it in the open makes its next hiding
/// (<paramref name="MissHideGrowth"/>: after a couple of strays it knows it is the one hunted); how much
/// faster than a walk it goes its round once shot at, pausing as much shorter (<paramref name="WaryPace"/>);
/// and how far its first fright carries to the other targets (<paramref name="CallRadius"/>, metres).
/// </summary>
public sealed record SniperTargetTuning(float AlarmRadius, float HideTime, float MissHideGrowth = 1f, float WaryPace = 1f, float CallRadius = 0f);

/// <summary>
/// What a difficulty changes in the hunting animals of the open modes: a factor on the damage of their
/// blows (<see cref="AnimalTemplate.Build"/> applies it), and one on how far they notice the player, for
/// an animal brain that senses by range.
/// </summary>
public sealed record CreatureTuning(float DamageFactor, float SenseRangeFactor);

/// <summary>
/// One difficulty's whole tuning. <paramref name="SniperTime"/> is a factor on a sniper job's countdown
/// (<see cref="Missions.SniperLevels.Countdown"/>): more time to find the shot on Easy, less on Hard.
/// </summary>
public sealed record DifficultyLevel(Difficulty Difficulty, string Name, string Description, SoldierTuning Soldiers, SniperTargetTuning SniperTargets, CreatureTuning Creatures, float SniperTime = 1f);

/// <summary>
/// The difficulty table, the one place its values live, and the chosen difficulty. A soldier takes the
/// chosen row when its template builds it (<see cref="SoldierTemplate.Build"/>); a mission whose player
/// changes the difficulty after its scene was built re-tunes what stands in it (<see cref="ApplyToScene"/>).
/// </summary>
public static class DifficultyTable
{
    /// <summary>The difficulty of a player who has not chosen one.</summary>
    public const Difficulty Default = Difficulty.Normal;

    /// <summary>The rows, by difficulty number. Normal keeps the soldier's standard ranges and shot timing; Hard is the sharp-eyed, hard-hitting soldier.</summary>
    public static readonly IReadOnlyList<DifficultyLevel> Levels =
    [
        new(Difficulty.Easy, "Easy", "Slow to react, loose aim, light hits.",
            new SoldierTuning
            {
                ReactionTime = 1.2f, DelayShootTime = 0.5f, BaseSpread = 2f, SpreadPerMetre = 0.1f,
                BurstOpeningSpread = 2.5f, BurstTightenShots = 6, Damage = 5f,
                ShootRange = 12f, AttackRange = 22f, ListenRange = 20f, CoverChance = 0.1f,
                HitPoints = 80f, StepsHeardRange = 0f,
            },
            new SniperTargetTuning(AlarmRadius: 14f, HideTime: 4f),
            new CreatureTuning(DamageFactor: 0.2f, SenseRangeFactor: 0.4f),
            SniperTime: 1.5f),
        new(Difficulty.Normal, "Normal", "Soldiers as they are trained.",
            new SoldierTuning
            {
                ReactionTime = 0.35f, DelayShootTime = 0.35f, BaseSpread = 0.9f, SpreadPerMetre = 0.06f,
                BurstOpeningSpread = 1.8f, BurstTightenShots = 4, Damage = 17f,
                ShootRange = 15f, AttackRange = 30f, ListenRange = 30f, CoverChance = 0.3f,
                HitPoints = 100f, StepsHeardRange = 4f,
            },
            new SniperTargetTuning(AlarmRadius: 30f, HideTime: 9f),
            new CreatureTuning(DamageFactor: 1f, SenseRangeFactor: 1f)),
        new(Difficulty.Hard, "Hard", "Quick, accurate and far-sighted.",
            new SoldierTuning
            {
                ReactionTime = 0.1f, DelayShootTime = 0.28f, BaseSpread = 0.3f, SpreadPerMetre = 0.03f,
                BurstOpeningSpread = 1.2f, BurstTightenShots = 2, Damage = 24f,
                ShootRange = 25f, AttackRange = 38f, ListenRange = 38f, CoverChance = 0.6f,
                HitPoints = 120f, StepsHeardRange = 12f,
            },
            new SniperTargetTuning(AlarmRadius: 45f, HideTime: 13f, MissHideGrowth: 2f, WaryPace: 2.5f, CallRadius: 400f),
            new CreatureTuning(DamageFactor: 3.5f, SenseRangeFactor: 2f),
            SniperTime: 0.85f),
    ];

    /// <summary>The row of a difficulty (the default's for a number outside the table).</summary>
    public static DifficultyLevel Of(Difficulty d) => (int)d >= 0 && (int)d < Levels.Count ? Levels[(int)d] : Levels[(int)Default];

    /// <summary>Whether the player has chosen a difficulty yet (the first-person modes ask once).</summary>
    public static bool Chosen => Prefs.IsOpen && Prefs.HasKey(PrefKeys.NpcDifficulty);

    /// <summary>The chosen difficulty; <see cref="Default"/> until one is chosen, or for a saved number outside the table.</summary>
    public static Difficulty Selected
    {
        get
        {
            if (!Chosen) return Default;
            var n = Prefs.GetInt(PrefKeys.NpcDifficulty, (int)Default);
            return n >= 0 && n < Levels.Count ? (Difficulty)n : Default;
        }
    }

    /// <summary>The chosen difficulty's row.</summary>
    public static DifficultyLevel Current => Of(Selected);

    /// <summary>Saves the player's choice.</summary>
    public static void Choose(Difficulty d) => Prefs.SetInt(PrefKeys.NpcDifficulty, (int)Of(d).Difficulty);

    /// <summary>
    /// The damage of a soldier whose mode sets its own hit (a mode's value is its Normal one): scaled as the
    /// chosen row's damage is to Normal's, so the difficulty still weighs on it.
    /// </summary>
    public static float ScaledDamage(float normalDamage) => normalDamage * Current.Soldiers.Damage / Of(Difficulty.Normal).Soldiers.Damage;

    /// <summary>Tunes a soldier that is being built to a difficulty: its brain's settings, its gun and its health.</summary>
    public static void Tune(AI ai, NpcWeapon? weapon, NpcDamageReceiver? receiver, DifficultyLevel level)
    {
        ai.Settings = level.Soldiers.ApplyTo(ai.Settings);
        if (weapon != null) level.Soldiers.ApplyTo(weapon);
        if (receiver != null) level.Soldiers.ApplyTo(receiver);
    }

    /// <summary>
    /// Re-tunes every soldier and sniper target of the running scenes to a difficulty (a mission whose
    /// player chose it after the scene was built). Hunters keep their chase-anywhere sight range.
    /// </summary>
    public static void ApplyToScene(DifficultyLevel level)
    {
        foreach (var ai in SceneObject.FindObjectsOfType<AI>(includeInactive: true))
        {
            var hunterRange = ai.huntPlayer && ai.attackRange >= AI.HunterRange ? ai.attackRange : (float?)null;
            Tune(ai, ai.GetComponent<NpcWeapon>(), ai.GetComponent<NpcDamageReceiver>(), level);
            if (hunterRange is { } r) ai.attackRange = r;
        }
        foreach (var t in SceneObject.FindObjectsOfType<Scenes.Sniper.SniperTarget>(includeInactive: true)) t.Tune(level.SniperTargets);
    }
}

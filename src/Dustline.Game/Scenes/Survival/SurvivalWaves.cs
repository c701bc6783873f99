using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Combat;
using Dustline.Game.Missions;
using Dustline.Kits.FirstPerson.Npc;
using static Dustline.Game.Scenes.Survival.SurvivalMap;

namespace Dustline.Game.Scenes.Survival;

/// <summary>
/// The waves, as the spawner objects the manager switches on in turn: dogs from the north and east, lions
/// from the west, badgers from the south, rabbits from two corners, owls from the north and south (every
/// animal wave runs out after a while), then two mixed waves of soldiers with dogs and lions that keep
/// coming until the game ends. Each wave object is built switched off; the spawners are its children.
/// </summary>
public static class SurvivalWaves
{
    /// <summary>The enemy side: every NPC of the mode is on it, so NPCs never fight each other and only the player's kills pay.</summary>
    public const int EnemyFaction = 2;

    /// <summary>Half-size of each spawn point's rectangle (metres).</summary>
    public static readonly Vector3 SpawnArea = new(5f, 0f, 5f);

    /// <summary>Seconds a dead soldier lies before he sinks away.</summary>
    public const float SoldierBodyDelay = 8f;

    /// <summary>A soldier's round here on Normal (hit points; the difficulty scales it); the mixed waves come many at a time.</summary>
    public const float SoldierDamage = 5f;

    /// <summary>One spawner: where, its two templates, its waits and its stop threshold.</summary>
    public sealed record SpawnerSetup(string Name, Vector3 At, Template First, Template Second, float StartWait, float LeastWait, float MostWait, int MaxEnemies);

    /// <summary>The soldiers of the mixed waves: enemy hunters of the NPC kit that run at the player.</summary>
    public static readonly Template Soldier = new("Survival soldier", () =>
    {
        var o = SoldierTemplate.Build(EnemyFaction, static a => a.huntPlayer = true, "Soldier");
        o.GetComponent<NpcDamageReceiver>()!.bodyRemoveDelay = SoldierBodyDelay;
        o.GetComponent<NpcWeapon>()!.damage = DifficultyTable.ScaledDamage(SoldierDamage);
        return o;
    });

    public static IReadOnlyList<SpawnerSetup> Dogs =>
    [
        new("Dogs north", North, AnimalTemplate.Of(AnimalKind.Dog), AnimalTemplate.Of(AnimalKind.Dog, 1), 0f, 2f, 3.5f, 3),
        new("Dogs east", East, AnimalTemplate.Of(AnimalKind.Dog), AnimalTemplate.Of(AnimalKind.Dog, 1), 1f, 2f, 3.5f, 3),
    ];

    public static IReadOnlyList<SpawnerSetup> Lions =>
        [new("Lions west", West, AnimalTemplate.Of(AnimalKind.Lion), AnimalTemplate.Of(AnimalKind.Lion, 1), 0f, 4f, 6f, 3)];

    public static IReadOnlyList<SpawnerSetup> Badgers =>
        [new("Badgers south", South, AnimalTemplate.Of(AnimalKind.Badger), AnimalTemplate.Of(AnimalKind.Badger), 0f, 2.5f, 4f, 3)];

    public static IReadOnlyList<SpawnerSetup> Rabbits =>
    [
        new("Rabbits north-east", NorthEast, AnimalTemplate.Of(AnimalKind.Rabbit), AnimalTemplate.Of(AnimalKind.Rabbit), 0f, 1.2f, 2.2f, 2),
        new("Rabbits south-west", SouthWest, AnimalTemplate.Of(AnimalKind.Rabbit), AnimalTemplate.Of(AnimalKind.Rabbit), 0.6f, 1.2f, 2.2f, 2),
    ];

    public static IReadOnlyList<SpawnerSetup> Owls =>
    [
        new("Owls north-west", NorthWest, AnimalTemplate.Of(AnimalKind.Owl), AnimalTemplate.Of(AnimalKind.Owl), 0f, 3f, 5f, 3),
        new("Owls south-east", SouthEast, AnimalTemplate.Of(AnimalKind.Owl), AnimalTemplate.Of(AnimalKind.Owl), 1.5f, 3f, 5f, 3),
    ];

    /// <summary>The mixed waves never run out (<see cref="SpwanEnemies1"/>); their threshold only has to be above zero.</summary>
    public static SpawnerSetup Mixed => new("Mixed east", East, Soldier, AnimalTemplate.Of(AnimalKind.Dog, 1), 0f, 4f, 6f, 1);

    public static SpawnerSetup Mixed1 => new("Mixed west", West, Soldier, AnimalTemplate.Of(AnimalKind.Lion, 1), 2f, 5f, 7f, 1);

    /// <summary>A switched-off wave object holding first-kind spawners, each its own stop timer's target.</summary>
    public static SceneObject AnimalWave(string name, IReadOnlyList<SpawnerSetup> spawners)
    {
        var wave = new SceneObject(name);
        foreach (var s in spawners)
        {
            var sp = Spawner<SpwanEnemies>(wave.Transform, s);
            sp.Spawner = sp.SceneObject;
        }
        wave.SetActive(false);
        return wave;
    }

    /// <summary>A switched-off wave object with one spawner that keeps spawning.</summary>
    public static SceneObject MixedWave(string name, SpawnerSetup profile)
    {
        var wave = new SceneObject(name);
        Spawner<SpwanEnemies1>(wave.Transform, profile);
        wave.SetActive(false);
        return wave;
    }

    private static T Spawner<T>(Transform parent, SpawnerSetup s) where T : WaveSpawner, new()
    {
        var o = new SceneObject(s.Name, parent);
        o.Transform.Position = s.At;
        // Facing the compound, so what comes out runs in.
        var inward = -s.At with { Y = 0f };
        if (inward.LengthSquared() > 1e-6f) o.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(inward));
        var sp = new T
        {
            SpwanValues = SpawnArea,
            StartWait = s.StartWait,
            SpwanLeastWait = s.LeastWait,
            SpwanMostWait = s.MostWait,
            maxEnemies = s.MaxEnemies,
        };
        sp.Enemies.Add(s.First);
        sp.Enemies.Add(s.Second);
        o.AddComponent(sp);
        return sp;
    }
}

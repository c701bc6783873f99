using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Game.Missions;

/// <summary>
/// What both kinds of wave spawner share: the templates, the spawn rectangle round the spawner, the
/// waits, the stop rule and the spawn loop. Enabling a spawner's object starts it; switching the object
/// off ends its routines, and the enemies it made live on.
/// </summary>
public abstract class WaveSpawner : Component
{
    /// <summary>How many templates a spawner picks from (the first two of <see cref="Enemies"/>).</summary>
    public const int TemplatesUsed = 2;

    /// <summary>Height above the spawner at which enemies appear (metres).</summary>
    public const float SpawnHeight = 1f;

    /// <summary>Enemy templates; only the first two are used, and a list with fewer than two spawns nothing.</summary>
    public List<Template?> Enemies = [];

    /// <summary>Half-extents of the spawn rectangle: x across, z along (world axes); y is not used.</summary>
    public Vector3 SpwanValues;

    /// <summary>The current wait between two spawns, drawn again every frame between the two bounds.</summary>
    public float SpwanWait;

    public float SpwanLeastWait = 1f;
    public float SpwanMostWait = 3f;

    /// <summary>Seconds before the first spawn.</summary>
    public float StartWait;

    /// <summary>Spawning is over (recomputed every frame from the stop counter).</summary>
    public bool Stop;

    /// <summary>The stop counter (raised by a stop timer, not by spawning) and its threshold.</summary>
    public int eneimesSpawned;

    public int maxEnemies = 6;

    /// <summary>The object whose first-kind spawner the stop timer raises (normally this one's own).</summary>
    public SceneObject? Spawner;

    private int _randEnemy;
    private bool _warned;

    /// <summary>How many enemies this spawner made (for the HUD, tests and benchmarks).</summary>
    public int SpawnedCount { get; private set; }

    /// <summary>Raised with every enemy made.</summary>
    public event Action<SceneObject>? Spawned;

    protected override void Start() => StartRoutine(waitspwaner());

    protected override void Update()
    {
        SpwanWait = Rand.Range(SpwanLeastWait, SpwanMostWait);
        Stop = eneimesSpawned >= maxEnemies;
    }

    /// <summary>The spawn loop: the first wait, then one enemy per wait until the stop rule holds.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    protected IEnumerator waitspwaner()
    {
        yield return Wait.Seconds(StartWait);
        // The flag of this moment, not of the last frame: a spawner enabled and stopped at once spawns nothing.
        while (eneimesSpawned < maxEnemies)
        {
            SpawnOne();
            yield return Wait.Seconds(SpwanWait > 0f ? SpwanWait : Rand.Range(SpwanLeastWait, SpwanMostWait));
        }
    }

    /// <summary>Makes one enemy from a template picked at random, somewhere in the rectangle; null when it cannot.</summary>
    public SceneObject? SpawnOne()
    {
        if (Enemies.Count < TemplatesUsed)
        {
            if (!_warned) Log.Warn($"Spawner '{Name}' has {Enemies.Count} enemy templates, {TemplatesUsed} needed; it spawns nothing");
            _warned = true;
            return null;
        }
        _randEnemy = Rand.Range(0, TemplatesUsed);
        var template = Enemies[_randEnemy];
        if (template == null) return null;
        var dx = Rand.Range(-SpwanValues.X, SpwanValues.X);
        var dz = Rand.Range(-SpwanValues.Z, SpwanValues.Z);
        var at = Transform.Position + new Vector3(dx, SpawnHeight, dz);
        var enemy = SceneObject.Instantiate(template, at, Transform.Rotation);
        SpawnedCount++;
        Spawned?.Invoke(enemy);
        return enemy;
    }
}

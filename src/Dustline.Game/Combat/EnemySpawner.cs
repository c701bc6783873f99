using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Game.Combat;

/// <summary>
/// Makes wandering creatures (or any templates) at random points of its area, set by its object's scale,
/// while the player is near (or always, without <see cref="PlayerEnter"/>), up to <see cref="MaxObject"/>
/// alive at a time. Each spawn lands on the ground below its point.
/// </summary>
public sealed class EnemySpawner : Component
{
    /// <summary>How far the ground is looked for below a spawn point (metres).</summary>
    public const float GroundProbe = 1000f;

    public Template?[] Objectman = [];
    public float TimeSpawn = 3f;
    public int MaxObject = 10;
    public string PlayerTag = "Player";
    public bool PlayerEnter = true;
    private float _timeTemp;
    private int _indexSpawn;
    private readonly List<SceneObject> _spawnList = [];
    public bool OnActive;
    private int _objectsNumber;

    /// <summary>Spawned objects still in existence.</summary>
    public int Alive => _objectsNumber;

    /// <summary>Everything this spawner made.</summary>
    public IReadOnlyList<SceneObject> SpawnList => _spawnList;

    private SceneObject? _player;

    protected override void Start()
    {
        _indexSpawn = Objectman.Length > 0 ? Rand.Range(0, Objectman.Length) : 0;
        _timeTemp = Time.GameTime;
    }

    protected override void Update()
    {
        var scale = Transform.LocalScale;
        if (PlayerEnter)
        {
            OnActive = false;
            if (_player == null || _player.IsDestroyed) _player = SceneObject.FindWithTag(PlayerTag);
            if (_player != null && _player.ActiveInHierarchy && Vector3.Distance(_player.Transform.Position, Transform.Position) < scale.X) OnActive = true;
            if (!OnActive) return;
        }
        else OnActive = true;

        _objectsNumber = 0;
        foreach (var o in _spawnList)
            if (!o.IsDestroyed && !o.IsDestroying) _objectsNumber++;

        var template = _indexSpawn < Objectman.Length ? Objectman[_indexSpawn] : null;
        if (template == null || _objectsNumber >= MaxObject || Time.GameTime <= _timeTemp + TimeSpawn) return;
        _timeTemp = Time.GameTime;
        var hx = (int)(0.5f * scale.X);
        var hz = (int)(0.5f * scale.Z);
        var point = Transform.Position + new Vector3(Rand.Range(-hx, hx), 0f, Rand.Range(-hz, hz));
        if (Physics.Raycast(point, -Vector3.UnitY, out var hit, GroundProbe)) point = hit.Point;
        _spawnList.RemoveAll(static o => o.IsDestroyed);
        _spawnList.Add(SceneObject.Instantiate(template, point, Quaternion.Identity));
        _indexSpawn = Rand.Range(0, Objectman.Length);
    }
}

using System.Collections;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Riding;

/// <summary>Remembers which road segment template was placed last (one per ride scene).</summary>
public sealed class RoadManager : Component
{
    public int roadIndex;

    /// <summary>The ride's road segments and traffic, kept for another life once they are left behind.</summary>
    public RidePool Pool { get; } = new();

    /// <summary>Moves to the next of <paramref name="count"/> templates (an index out of range starts again at 0) and returns it.</summary>
    public int Advance(int count)
    {
        if (roadIndex < count) roadIndex++;
        if (roadIndex >= count) roadIndex = 0;
        return roadIndex;
    }
}

/// <summary>
/// The trigger of a road segment: when the bike enters it, the next segment template is placed directly
/// ahead of this one and the checkpoint countdown starts again. A segment places its successor once, however
/// often the bike goes in and out of the trigger. Shortly after the segment starts, its own traffic moves.
/// </summary>
public sealed class NextTrigger : Component
{
    public string[] roadPrefabs = [];
    public Transform? root;
    public RoadManager? roadManager;
    public GameManagerin? gameManager;
    public float startDelay = 1f;
    public int chechpointTime = 30;
    public Transform? vehicles;

    /// <summary>The segment's own traffic: a template and a place on the segment for each car, laid with the segment.</summary>
    public Template[] carTemplates = [];

    public Vector3[] carSlots = [];

    /// <summary>Whether this segment has placed the next one.</summary>
    public bool placed;

    private readonly List<TrafficCar> _cars = [];

    /// <summary>Seconds until the segment's own traffic moves; below zero once it does.</summary>
    private float _startIn = -1f;

    // Each time the segment is laid (a kept segment is laid again further on), its traffic is laid with it.
    protected override void OnEnable()
    {
        placed = false;
        LayTraffic();
    }

    private void LayTraffic()
    {
        // The segment's cars live on their own (they are removed by distance, not with the segment).
        vehicles?.SetParent(null);
        roadManager ??= SceneObject.FindObjectOfType<RoadManager>();
        gameManager ??= SceneObject.FindObjectOfType<GameManagerin>();
        _cars.Clear();
        var r = root ?? Transform;
        for (var i = 0; i < carSlots.Length && i < carTemplates.Length; i++)
        {
            var o = roadManager != null
                ? roadManager.Pool.Get(carTemplates[i], r.TransformPoint(carSlots[i]), r.Rotation)
                : SceneObject.Instantiate(carTemplates[i], r.TransformPoint(carSlots[i]), r.Rotation);
            if (o.GetComponent<TrafficCar>() is { } car)
            {
                car.isActive = false;
                _cars.Add(car);
            }
        }
        _startIn = startDelay;
    }

    protected override void Update()
    {
        if (_startIn < 0f) return;
        _startIn -= Time.DeltaTime;
        if (_startIn < 0f) StartTraffic();
    }

    private void StartTraffic()
    {
        foreach (var car in _cars)
            if (!car.IsDestroyed && car.SceneObject.ActiveInHierarchy) car.isActive = true;
        if (vehicles != null && !vehicles.SceneObject.IsDestroying)
            foreach (var car in vehicles.SceneObject.GetComponentsInChildren<TrafficCar>()) car.isActive = true;
    }

    /// <summary>The segment's length along the road: the z size of the root's mesh.</summary>
    public float SegmentLength
    {
        get
        {
            var r = root ?? Transform;
            var mesh = r.SceneObject.GetComponent<MeshRenderer>()?.Mesh;
            return mesh == null ? 0f : mesh.Bounds.Size.Z * r.LossyScale.Z;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(RideTags.Player)) Reached();
    }

    /// <summary>The bike reached this segment: the next one is placed (only the first time) and the countdown starts again.</summary>
    public void Reached()
    {
        if (placed || roadPrefabs.Length == 0) return;
        placed = true;
        var index = roadManager?.Advance(roadPrefabs.Length) ?? 0;
        gameManager?.CheckpointTime(chechpointTime);
        var template = Templates.Load(roadPrefabs[index]);
        if (template == null) return;
        var r = root ?? Transform;
        var at = r.Position + new Vector3(0f, 0f, SegmentLength);
        if (roadManager != null) roadManager.Pool.Get(template, at, r.Rotation);
        else SceneObject.Instantiate(template, at, r.Rotation);
    }
}

/// <summary>
/// Rides a fixed distance ahead of the bike and creates traffic on its lane markers at random intervals,
/// cycling through the templates. The interval shortens as the bike gets faster but never below
/// <see cref="minSpwanTime"/>. Drive types without traffic remove it at the start.
/// </summary>
public sealed class VehicleSpawner : Component
{
    public Transform[] Lines = [];
    public Template[] vehicles = [];

    public float minSpwanTime = 1f;
    public float maxSpawnTime = 3f;
    public int lineNumber;
    public int vehicleNumber;
    public Transform? player;
    public float DistanceFromPlayer = 1000f;
    public bool isActive = true;
    public BikeController? bikeController;

    /// <summary>Traffic made so far.</summary>
    public int Spawned { get; private set; }

    /// <summary>
    /// Copies of each vehicle template built before the ride: at top speed a car lives about a quarter of a
    /// minute between its spawn ahead and its removal behind, a new one comes every second or so, and the
    /// segments lay their own (up to three a segment), so a template can have up to seven on the road at once.
    /// </summary>
    public const int KeptPerTemplate = 10;

    private RidePool _pool = new();

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (!RideSettings.HasTraffic(RideSettings.DriveType))
        {
            SceneObject.Destroy(SceneObject);
            yield break;
        }
        yield return Wait.EndOfFrame;
        var bike = SceneObject.FindWithTag(RideTags.Player);
        player = bike?.Transform;
        bikeController = bike?.GetComponent<BikeController>();
        if (SceneObject.FindObjectOfType<RoadManager>() is { } road) _pool = road.Pool;
        // The busiest traffic's worth of each template is built now and kept, so the ride builds nothing once it is under way.
        foreach (var t in vehicles) _pool.Reserve(t, KeptPerTemplate, Transform.Position);
        var wait = new SpawnWait(this);
        while (true)
        {
            wait.Draw();
            yield return wait;
            if (isActive) SpawnNext();
        }
    }

    /// <summary>The next interval: uniform between <see cref="minSpwanTime"/> and <see cref="maxSpawnTime"/> less a hundredth of the speed, at least <see cref="minSpwanTime"/>.</summary>
    public float NextInterval()
    {
        var speed = bikeController?.currentSpeed ?? 0f;
        var top = MathF.Max(minSpwanTime, maxSpawnTime - speed / 100f);
        return Rand.Range(minSpwanTime, top);
    }

    /// <summary>Creates the next vehicle on the next lane.</summary>
    public void SpawnNext()
    {
        var count = vehicles.Length;
        if (Lines.Length == 0 || count == 0) return;
        lineNumber++;
        if (lineNumber >= Lines.Length - 1) lineNumber = 0;
        vehicleNumber++;
        if (vehicleNumber > count - 1) vehicleNumber = 0;
        var lane = Lines[lineNumber];
        // A kept car may have been a segment's, which waits for its segment; spawned traffic drives at once.
        if (_pool.Get(vehicles[vehicleNumber], lane.Position, lane.Rotation).GetComponent<TrafficCar>() is { } car) car.isActive = true;
        Spawned++;
    }

    protected override void Update()
    {
        if (player == null) return;
        var p = Transform.Position;
        p.Z = player.Position.Z + DistanceFromPlayer;
        Transform.Position = p;
    }

    /// <summary>A reusable wait of the spawner's drawn interval (no garbage per spawn).</summary>
    private sealed class SpawnWait(VehicleSpawner spawner) : IEnumerator
    {
        private float _until;

        public void Draw() => _until = Time.GameTime + spawner.NextInterval();

        public object? Current => null;

        public bool MoveNext() => Time.GameTime < _until;

        public void Reset() { }
    }
}

/// <summary>Removes its object once it is at least <see cref="distanceToDestroy"/> from the bike (ahead or behind), checked every <see cref="updateInterval"/> seconds.</summary>
public sealed class DestroyByDistance : Component
{
    public float updateInterval = 1f;
    public float distanceToDestroy = 300f;
    public float distance;
    public Transform? target;

    private float _checkIn;

    // Watched afresh each time the object comes on, so a recycled vehicle is watched again.
    protected override void OnEnable()
    {
        target ??= SceneObject.FindWithTag(RideTags.Player)?.Transform;
        if (target != null) distance = Vector3.Distance(Transform.Position, target.Position);
        _checkIn = updateInterval;
    }

    protected override void Update()
    {
        _checkIn -= Time.DeltaTime;
        if (_checkIn > 0f) return;
        _checkIn += MathF.Max(updateInterval, Time.DeltaTime);
        target ??= SceneObject.FindWithTag(RideTags.Player)?.Transform;
        if (target != null) distance = Vector3.Distance(Transform.Position, target.Position);
        if (distance >= distanceToDestroy) RidePool.Remove(SceneObject);
    }
}

/// <summary>Moves its object round a closed list of points at <see cref="speed"/> units a second.</summary>
public sealed class MoveToScript : Component
{
    public Transform[] points = [];
    public int current;
    public float speed = 10f;

    protected override void Start() => current = 0;

    protected override void Update()
    {
        if (points.Length == 0) return;
        var target = points[current].Position;
        var p = Transform.Position;
        if (p == target)
        {
            current = (current + 1) % points.Length;
            return;
        }
        Transform.Position = MathX.MoveTowards(p, target, speed * Time.DeltaTime);
    }
}

/// <summary>
/// The ride's road segments and vehicles, recycled: one that is left far behind (or a wrecked car) is switched
/// off and kept, and the next copy of its template switches it on again where it is needed, so a long ride
/// builds nothing new once the road and its traffic are full.
/// </summary>
public sealed class RidePool
{
    private readonly Dictionary<Template, Stack<SceneObject>> _free = [];

    private readonly Dictionary<Template, int> _built = [];

    /// <summary>Objects built so far, and those of one template.</summary>
    public int Built { get; private set; }

    public int BuiltOf(Template template) => _built.GetValueOrDefault(template);

    /// <summary>A vehicle of <paramref name="template"/> at a place: a kept one when there is one, else a new one.</summary>
    public SceneObject Get(Template template, Vector3 position, Quaternion rotation)
    {
        if (Kept(template) is { } kept)
        {
            kept.Transform.SetPositionAndRotation(position, rotation);
            return Revive(kept);
        }
        return Track(SceneObject.Instantiate(template, position, rotation), template);
    }

    /// <summary>An object of <paramref name="template"/> under <paramref name="parent"/>, where the template puts it: a kept one when there is one, else a new one.</summary>
    public SceneObject Get(Template template, Transform parent)
    {
        if (Kept(template) is { } kept)
        {
            kept.Transform.SetParent(parent, keepWorld: false);
            kept.Transform.LocalPosition = Vector3.Zero;
            kept.Transform.LocalRotation = Quaternion.Identity;
            return Revive(kept);
        }
        return Track(SceneObject.Instantiate(template, parent), template);
    }

    /// <summary>Builds copies of <paramref name="template"/> (switched off, kept) until the pool has made <paramref name="count"/> of it.</summary>
    public void Reserve(Template template, int count, Vector3 position)
    {
        var made = new List<SceneObject>(count);
        while (BuiltOf(template) < count) made.Add(Track(SceneObject.Instantiate(template, position, Quaternion.Identity), template));
        foreach (var o in made) Remove(o);
    }

    private SceneObject? Kept(Template template)
    {
        if (!_free.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var kept = stack.Pop();
            if (!kept.IsDestroying) return kept;
        }
        return null;
    }

    private static SceneObject Revive(SceneObject kept)
    {
        // A vehicle the bike touched had its drive switched off; a new life drives again.
        if (kept.GetComponent<TrafficCar>() is { } car) car.Enabled = true;
        if (kept.GetComponent<TrafficCar_Wheel>() is { } wheels) wheels.Enabled = true;
        kept.SetActive(true);
        return kept;
    }

    private SceneObject Track(SceneObject o, Template template)
    {
        o.AddComponent<Pooled>().Set(this, template);
        Built++;
        _built[template] = BuiltOf(template) + 1;
        return o;
    }

    internal void Return(SceneObject o, Template template)
    {
        o.SetActive(false);
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<SceneObject>();
        stack.Push(o);
    }

    /// <summary>Takes an object off the road: back to its pool when it came from one, else destroyed.</summary>
    public static void Remove(SceneObject o)
    {
        if (o.GetComponent<Pooled>() is { } p && p.Pool != null) p.Pool.Return(o, p.Template!);
        else SceneObject.Destroy(o);
    }

    /// <summary>Marks a vehicle as the pool's.</summary>
    public sealed class Pooled : Component
    {
        public RidePool? Pool { get; private set; }

        public Template? Template { get; private set; }

        internal void Set(RidePool pool, Template template)
        {
            Pool = pool;
            Template = template;
        }
    }
}

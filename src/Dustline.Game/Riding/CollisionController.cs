using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Riding;

/// <summary>
/// The bike's impacts: a knock for every touch of the road's solid parts or traffic, a crash above
/// <see cref="deadVelocity"/>. A crash freezes the bike and all traffic; after <see cref="respawnTime"/> the
/// bike goes on from the middle of the road, or the ride ends at the last allowed crash.
/// </summary>
/// <remarks>
/// For <see cref="graceTime"/> seconds after a respawn the bike passes through traffic (it rides on
/// <see cref="RideWorld.GhostLayer"/>) and cannot crash, so it
/// is never put back inside what it hit; it blinks while the grace lasts.
/// </remarks>
public sealed class CollisionController : Component
{
    public const string DeadParameter = "Dead";

    public const float DeadVolume = 0.7f;

    /// <summary>How far the bike falls over in a crash (degrees) and how long it takes (seconds).</summary>
    public const float FallAngle = 78f, FallTime = 0.45f;

    /// <summary>Blinks a second while the grace after a respawn lasts.</summary>
    public const float BlinkRate = 8f;

    public AudioClip? collisionSound;
    public AudioClip? deadSound;
    public AudioSource? collisionSource;
    public AudioSource? deadSource;
    public int maxDead = 3;
    public float deadVelocity = 30f;
    public GameManagerin? manager;
    public Animator? deadAnimation;
    public float respawnTime = 3f;
    public Template? scorePrefab;
    public Transform? scorePosition;
    public VehicleSpawner? vehicleSpawner;
    public InputSystem? inputSystem;
    public List<SceneObject> trafficVehicles = [];

    /// <summary>Seconds after a respawn during which traffic is passed through.</summary>
    public float graceTime = 2f;

    /// <summary>The bike's model, blinked during the grace time.</summary>
    public SceneObject? model;

    public bool IsDown { get; private set; }

    public bool InGrace => _graceUntil > Time.GameTime;

    /// <summary>Crashes so far.</summary>
    public int Crashes { get; private set; }

    private float _graceUntil = float.NegativeInfinity;
    private Rigidbody? _body;
    private BikeController? _bike;
    private RidePool? _pool;
    private float _downFor;
    private float _fall;
    private Quaternion _fallFrom = Quaternion.Identity;

    protected override void Start()
    {
        collisionSource = SceneObject.AddComponent<AudioSource>();
        collisionSource.PlayOnAwake = false;
        collisionSource.Volume = 1f;
        deadSource = SceneObject.AddComponent<AudioSource>();
        deadSource.PlayOnAwake = false;
        deadSource.Volume = DeadVolume;
        manager = SceneObject.FindObjectOfType<GameManagerin>();
        vehicleSpawner = SceneObject.FindObjectOfType<VehicleSpawner>();
        inputSystem = SceneObject.FindObjectOfType<InputSystem>();
        _body = GetComponent<Rigidbody>();
        _bike = GetComponent<BikeController>();
        // Passes close together float several scores at once: enough are built now that a ride builds none.
        if (scorePrefab != null) ScorePool.Reserve(scorePrefab, KeptScores, Transform.Position);
    }

    /// <summary>Floating scores built before the ride (one floats about a second; dense traffic pays up to three in that time).</summary>
    public const int KeptScores = 4;

    private RidePool ScorePool => _pool ??= SceneObject.FindObjectOfType<RoadManager>()?.Pool ?? new RidePool();

    protected override void Update()
    {
        if (IsDown) Down(Time.DeltaTime);
        if (model == null) return;
        var blinkOff = InGrace && ((int)(Time.GameTime * BlinkRate) & 1) == 1;
        if (model.ActiveSelf == blinkOff) model.SetActive(!blinkOff);
        if (!InGrace && SceneObject.Layer == RideWorld.GhostLayer) SceneObject.Layer = RideWorld.BikeLayer;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsDown || manager?.IsFinished == true) return;
        var tag = collision.Collider.Tag;
        var hard = collision.RelativeVelocity.Length() > deadVelocity;
        if (tag == RideTags.Road)
        {
            collisionSource?.PlayOneShot(collisionSound);
            if (hard && !InGrace) Dead();
        }
        else if (tag == RideTags.TrafficCar)
        {
            collisionSource?.PlayOneShot(collisionSound);
            // The vehicle hit loses its drive until it is laid on the road again.
            if (collision.Collider.GetComponentInParent<TrafficCar>() is { } car) car.Enabled = false;
            if (collision.Collider.GetComponentInParent<TrafficCar_Wheel>() is { } wheels) wheels.Enabled = false;
            if (hard && !InGrace) Dead();
        }
    }

    /// <summary>Shows the floating score of a pass.</summary>
    public void SpawnScorePrefab(int score)
    {
        if (scorePrefab == null || scorePosition == null) return;
        // Made under the score position so it rides along in front of the rider instead of being left behind;
        // a score that has floated away is kept by the ride's pool and shown again.
        var o = ScorePool.Get(scorePrefab, scorePosition);
        if (o.GetComponent<ScoreAnimation>() is { } rise)
        {
            rise.Show(score);
            StackAbove(rise);
        }
        else if (o.GetComponentInChildren<TextMesh>() is { } text) text.Text = score + " +";
    }

    /// <summary>Height between two floating scores (the text's line and a little more), so passes close together read apart.</summary>
    public const float ScoreLineGap = 1.3f;

    private readonly List<ScoreAnimation> _floating = [];

    /// <summary>A new score starts at the bottom: the ones still floating that it would cover are pushed up above it, each a line over the one below.</summary>
    private void StackAbove(ScoreAnimation newest)
    {
        _floating.Clear();
        for (var i = 0; i < scorePosition!.ChildCount; i++)
            if (scorePosition.GetChild(i) is { SceneObject.ActiveSelf: true } child && child.SceneObject.GetComponent<ScoreAnimation>() is { } other && other != newest) _floating.Add(other);
        // Lowest first: each is lifted, when it must be, to a line above the one under it.
        _floating.Sort(static (a, b) => a.Transform.LocalPosition.Y.CompareTo(b.Transform.LocalPosition.Y));
        var floor = newest.Transform.LocalPosition.Y;
        foreach (var other in _floating)
        {
            var p = other.Transform.LocalPosition;
            if (p.Y < floor + ScoreLineGap) other.Transform.LocalPosition = p with { Y = floor + ScoreLineGap };
            floor = other.Transform.LocalPosition.Y;
        }
    }

    /// <summary>The crash: the bike and every traffic vehicle freeze, the spawner rests, the respawn starts.</summary>
    public void Dead()
    {
        if (IsDown) return;
        IsDown = true;
        Crashes++;
        manager?.healthImage?.SetActive(true);
        // The bike keeps its last measured speed while it is down; the readout shows it has stopped.
        if (manager?.currentSpeedText is { } speed) speed.Text = RideText.Speed(0);
        deadAnimation?.SetBool(DeadParameter, true);
        if (_bike != null) _bike.Enabled = false;
        if (_body != null) _body.IsKinematic = true;
        SetEngineVolume(0f);
        maxDead--;
        deadSource?.PlayOneShot(deadSound);
        trafficVehicles.Clear();
        foreach (var v in SceneObject.FindAllWithTag(RideTags.TrafficCar))
        {
            trafficVehicles.Add(v);
            if (v.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
        }
        if (vehicleSpawner != null && !vehicleSpawner.IsDestroyed) vehicleSpawner.isActive = false;
        // The fall and the respawn run on timers in Update.
        _downFor = 0f;
        _fall = 0f;
        _fallFrom = model?.Transform.LocalRotation ?? Quaternion.Identity;
        collisionSource?.PlayOneShot(collisionSound);
        inputSystem?.controlsParent?.SetActive(false);
    }

    /// <summary>A frame on the ground: the bike falls on its side (seen from the chase view), and after <see cref="respawnTime"/> rides on or the ride ends.</summary>
    private void Down(float dt)
    {
        if (model != null && _fall < 1f)
        {
            model.Transform.LocalRotation = Quaternion.Slerp(_fallFrom, MathX.Euler(0f, 0f, FallAngle), Easing.Evaluate(Ease.OutCubic, _fall));
            _fall += dt / FallTime;
        }
        _downFor += dt;
        if (_downFor >= respawnTime) Respawn();
    }

    private void Respawn()
    {
        if (inputSystem is { useKeyboard: false }) inputSystem.controlsParent?.SetActive(true);
        if (maxDead <= 0)
        {
            // The ride is over: the bike stays down under the finish panel.
            _downFor = float.NegativeInfinity;
            manager?.EndGame();
            return;
        }
        var p = Transform.Position;
        p.X = 0f;
        Transform.Position = p;
        manager?.healthImage?.SetActive(false);
        deadAnimation?.SetBool(DeadParameter, false);
        if (model != null) model.Transform.LocalRotation = Quaternion.Identity;
        SetEngineVolume(RideSettings.EngineVolume);
        if (_bike != null)
        {
            _bike.speedFactor = 0f;
            _bike.Enabled = true;
        }
        if (_body != null) _body.IsKinematic = false;
        // Traffic ignores the ghost layer; the road's triggers and barriers still meet it.
        SceneObject.Layer = RideWorld.GhostLayer;
        _graceUntil = Time.GameTime + graceTime;
        foreach (var v in trafficVehicles)
            if (!v.IsDestroying && v.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = false;
        trafficVehicles.Clear();
        if (vehicleSpawner != null && !vehicleSpawner.IsDestroyed) vehicleSpawner.isActive = true;
        IsDown = false;
    }

    private void SetEngineVolume(float volume)
    {
        if (GetComponent<VehicleAudio>()?.engineSource is { } engine) engine.Volume = volume;
    }
}

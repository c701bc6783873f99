using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Riding;

/// <summary>
/// A fast-pass volume (beside every traffic car): pays once when the bike passes it at
/// <see cref="scoreSpeed"/> or faster, <see cref="awardedScore"/> + twice the speed (four times in a wheelie),
/// and the manager adds the speed once more.
/// </summary>
public sealed class ScoreTrigger : Component
{
    public GameManagerin? manager;
    /// <summary>What a pass pays before the speed is added.</summary>
    public const int DefaultAward = 100;

    public int awardedScore = DefaultAward;
    public float scoreSpeed = 43f;
    public bool entered;
    public int scoreTemp;

    protected override void Start() => manager = SceneObject.FindObjectOfType<GameManagerin>();

    /// <summary>A recycled vehicle's pass pays again.</summary>
    protected override void OnEnable() => entered = false;

    /// <summary>The award of a pass at <paramref name="speed"/> before the manager adds the speed.</summary>
    public static int Award(int awardedScore, float speed, bool wheelie) => awardedScore + (int)speed * (wheelie ? 4 : 2);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(RideTags.Player) && other.GetComponentInParent<BikeController>() is { } bike) Pass(bike);
    }

    /// <summary>The bike went through the volume: pays once when it is fast enough.</summary>
    public void Pass(BikeController bike)
    {
        if (entered || bike.currentSpeed < scoreSpeed) return;
        scoreTemp = Award(awardedScore, bike.currentSpeed, bike.isWheelie);
        manager?.AddScore(scoreTemp);
        entered = true;
        bike.GetComponent<CollisionController>()?.SpawnScorePrefab(scoreTemp);
    }
}

/// <summary>
/// Raises the floating score text by <see cref="value"/> units a second and takes it away after
/// <see cref="lifeTime"/> seconds: back to the ride's pool when it came from one, so the next pass shows it again.
/// </summary>
public sealed class ScoreAnimation : Component
{
    public float value = 6f;

    /// <summary>Seconds the score floats; 0 or less floats it for good.</summary>
    public float lifeTime;

    private float _age;

    protected override void OnEnable() => _age = 0f;

    /// <summary>Shows an award as "N +" (each award's text is made once).</summary>
    public void Show(int score)
    {
        if (GetComponentInChildren<TextMesh>() is { } text) text.Text = RideText.Award(score);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        Transform.Position += new Vector3(0f, value * dt, 0f);
        if (lifeTime <= 0f) return;
        _age += dt;
        if (_age >= lifeTime) RidePool.Remove(SceneObject);
    }
}

/// <summary>The speedometer needle: follows the bike's speed, smoothed, up to <see cref="maxAngle"/> at <see cref="maxVel"/>.</summary>
public sealed class Needle : Component
{
    public float maxAngle = 100f;
    public float maxVel = 200f;
    public float xAxisDegree = 21f;
    public BikeController? bike;
    public Vector3 rotationAxis = new(0f, 0f, -1f);
    public float speed;

    /// <summary>How fast the needle catches up with the speed (per second).</summary>
    public const float FollowRate = 10f;

    protected override void Start() => bike ??= GetComponentInParent<BikeController>() ?? SceneObject.FindObjectOfType<BikeController>();

    protected override void Update()
    {
        if (bike == null) return;
        speed = MathX.Lerp(speed, bike.currentSpeed, Time.DeltaTime * FollowRate);
        Transform.LocalRotation = MathX.Euler(xAxisDegree, 0f, maxAngle * speed / maxVel * rotationAxis.Z);
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>
/// A scripted ragdoll fall that folds: the knees buckle and the hips drop while the torso slumps,
/// then the model topples about its feet in the direction of the killing blow, speeding up like a
/// falling body, knocks once on the ground and settles, the other limbs going slack toward loose,
/// random poses. Limbs are the model's descendants with the names in <see cref="limbNames"/>.
/// </summary>
public sealed class NpcRagdoll : Component
{
    /// <summary>The limbs that go slack, by the soldier model's part names (the torso sags less).</summary>
    public static readonly string[] DefaultLimbNames =
        ["Torso", "Head", "UpperArmL", "LowerArmL", "UpperArmR", "LowerArmR", "UpperLegL", "LowerLegL", "UpperLegR", "LowerLegR"];

    /// <summary>The limbs of this body that go slack.</summary>
    public string[] limbNames = DefaultLimbNames;

    /// <summary>How far the body tips (degrees): flat on the ground, give or take a little.</summary>
    public const float LyingAngle = 88f;

    /// <summary>Angular acceleration of the fall (degrees per second squared) and the kick it starts with.</summary>
    public const float FallAcceleration = 540f, StartSpeed = 60f;

    /// <summary>Share of the speed kept when the body knocks on the ground.</summary>
    public const float Bounce = 0.22f;

    /// <summary>How fast the limbs reach their slack pose (per second).</summary>
    public const float SlackRate = 5f;

    /// <summary>How long the knees buckle before the body starts to topple (seconds), how long the buckle takes, and how far it drops the hips (metres).</summary>
    public const float BuckleDelay = 0.18f, BuckleTime = 0.4f, BuckleDrop = 0.45f;

    /// <summary>How far the body sinks into the ground before it is removed (metres).</summary>
    public const float SinkDepth = 0.6f;

    /// <summary>How far along the fall the ground is looked at to lay the body on a slope, and the steepest slope followed (metres, degrees).</summary>
    public const float BodyLength = 1.6f, MaxGroundTilt = 35f;

    /// <summary>The layers the body lies down on (the scenery's).</summary>
    public int groundMask = 1 << Physics.DefaultLayer;

    public Transform? model;

    /// <summary>The angle this fall ends at: <see cref="LyingAngle"/>, more when the ground falls away along the fall, less when it rises.</summary>
    public float lyingAngle = LyingAngle;

    /// <summary>Long, low bodies (animals) roll onto a side, whichever way the blow came from, instead of tipping along it.</summary>
    public bool fallSideways;

    /// <summary>The current tip angle and speed (degrees, degrees per second).</summary>
    public float angle, speed;

    /// <summary>True once the body lies still.</summary>
    public bool settled;

    /// <summary>True while the body is collapsing or lying.</summary>
    public bool collapsed;

    private Vector3 _axisLocal;
    private Quaternion _startRotation;
    private Vector3 _startPosition;
    private readonly List<(Transform Limb, Quaternion From, Quaternion To)> _limbs = [];
    private float _slack, _age;
    private int _bounces;

    /// <summary>Starts the fall of <paramref name="body"/> toward a horizontal direction.</summary>
    public void Collapse(Transform body, Vector3 fallDirection)
    {
        ArgumentNullException.ThrowIfNull(body);
        model = body;
        collapsed = true;
        settled = false;
        angle = 0f;
        speed = StartSpeed;
        _bounces = 0;
        _slack = 0f;
        _age = 0f;
        _startRotation = body.LocalRotation;
        _startPosition = body.LocalPosition;
        if (fallSideways)
        {
            var right = body.Right with { Y = 0f };
            if (right.LengthSquared() > 1e-6f)
            {
                right = Vector3.Normalize(right);
                fallDirection = Vector3.Dot(right, fallDirection) >= 0f ? right : -right;
            }
        }
        // Tipping toward d turns about the horizontal axis up x d (left-handed: positive angle tips forward).
        lyingAngle = LyingAngle + GroundTilt(body.Position, fallDirection);
        var axisWorld = Vector3.Cross(Vector3.UnitY, fallDirection);
        if (axisWorld.LengthSquared() < 1e-6f) axisWorld = Vector3.UnitX;
        var parent = body.Parent;
        var toLocal = parent == null ? Quaternion.Identity : Quaternion.Inverse(parent.Rotation);
        _axisLocal = Vector3.Normalize(Vector3.Transform(axisWorld, toLocal));
        _limbs.Clear();
        foreach (var name in limbNames)
        {
            var limb = FindDeep(body, name);
            if (limb == null) continue;
            _limbs.Add((limb, limb.LocalRotation, limb.LocalRotation * SlackPose(name)));
        }
    }

    /// <summary>
    /// How much the ground falls away (positive, degrees) or rises (negative) from the feet over a body's
    /// length along the fall; 0 where no ground is found at either end.
    /// </summary>
    private float GroundTilt(Vector3 feet, Vector3 fallDirection)
    {
        var flat = fallDirection with { Y = 0f };
        if (flat.LengthSquared() < 1e-6f) return 0f;
        flat = Vector3.Normalize(flat);
        if (!GroundUnder(feet, out var here) || !GroundUnder(feet + flat * BodyLength, out var there)) return 0f;
        return Math.Clamp(MathF.Atan2(here - there, BodyLength) * MathX.Rad2Deg, -MaxGroundTilt, MaxGroundTilt);
    }

    private bool GroundUnder(Vector3 p, out float height)
    {
        const float above = 2f, reach = 5f;
        var found = Physics.Raycast(p + Vector3.UnitY * above, -Vector3.UnitY, out var hit, reach, groundMask, QueryTriggerInteraction.Ignore);
        height = found ? hit.Point.Y : 0f;
        return found;
    }

    /// <summary>The turn a limb makes as the body goes limp: the thighs swing forward and the knees bend as the legs buckle, the torso slumps forward, the rest hangs loose.</summary>
    private static Quaternion SlackPose(string name)
    {
        if (name.StartsWith("UpperLeg", StringComparison.Ordinal)) return MathX.Euler(Rand.Range(-75f, -45f), Rand.Range(-12f, 12f), Rand.Range(-8f, 8f));
        if (name.StartsWith("LowerLeg", StringComparison.Ordinal)) return MathX.Euler(Rand.Range(70f, 105f), 0f, 0f);
        return name == "Torso"
            ? MathX.Euler(Rand.Range(15f, 35f), Rand.Range(-20f, 20f), Rand.Range(-10f, 10f))
            : MathX.Euler(Rand.Range(-70f, 40f), Rand.Range(-30f, 30f), Rand.Range(-50f, 50f));
    }

    /// <summary>How far the buckling knees have dropped the hips at a moment of the fall (metres), less as the body tips toward the ground.</summary>
    public static float BuckleOffset(float age, float tipAngle)
    {
        var k = MathX.Clamp01(age / BuckleTime);
        return BuckleDrop * (1f - (1f - k) * (1f - k)) * MathF.Max(0f, MathF.Cos(tipAngle * MathX.Deg2Rad));
    }

    protected override void Update()
    {
        if (!collapsed || model == null || model.SceneObject.IsDestroyed) return;
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        _age += dt;
        if (!settled && _age >= BuckleDelay)
        {
            speed += FallAcceleration * dt;
            angle += speed * dt;
            if (angle >= lyingAngle)
            {
                angle = lyingAngle;
                speed = -speed * Bounce;
                if (++_bounces >= 2 || MathF.Abs(speed) < 20f)
                {
                    speed = 0f;
                    settled = true;
                }
            }
        }
        model.LocalRotation = MathX.AngleAxis(angle, _axisLocal) * _startRotation;
        if (!settled) model.LocalPosition = _startPosition - Vector3.UnitY * BuckleOffset(_age, angle);
        _slack = MathF.Min(1f, _slack + SlackRate * dt);
        foreach (var (limb, from, to) in _limbs)
            if (!limb.SceneObject.IsDestroyed) limb.LocalRotation = Quaternion.Slerp(from, to, _slack);
    }

    /// <summary>Lowers the lying body into the ground by a share (0 to 1) of <see cref="SinkDepth"/>.</summary>
    public void Sink(float share)
    {
        if (model == null) return;
        model.LocalPosition = _startPosition - Vector3.UnitY * SinkDepth * MathX.Clamp01(share);
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name == name) return c;
            var found = FindDeep(c, name);
            if (found != null) return found;
        }
        return null;
    }
}

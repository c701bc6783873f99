using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson.Npc;

/// <summary>
/// A scripted ragdoll fall: the model topples about its feet in the direction of the killing blow,
/// speeding up like a falling body, knocks once on the ground and settles, while the limbs go slack
/// toward loose, random poses. Limbs are the model's descendants with the names in <see cref="limbNames"/>.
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

    /// <summary>How far the body sinks into the ground before it is removed (metres).</summary>
    public const float SinkDepth = 0.6f;

    public Transform? model;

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
    private float _slack;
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
            var slack = name == "Torso"
                ? MathX.Euler(Rand.Range(-15f, 10f), Rand.Range(-20f, 20f), Rand.Range(-10f, 10f))
                : MathX.Euler(Rand.Range(-70f, 40f), Rand.Range(-30f, 30f), Rand.Range(-50f, 50f));
            _limbs.Add((limb, limb.LocalRotation, limb.LocalRotation * slack));
        }
    }

    protected override void Update()
    {
        if (!collapsed || model == null || model.SceneObject.IsDestroyed) return;
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (!settled)
        {
            speed += FallAcceleration * dt;
            angle += speed * dt;
            if (angle >= LyingAngle)
            {
                angle = LyingAngle;
                speed = -speed * Bounce;
                if (++_bounces >= 2 || MathF.Abs(speed) < 20f)
                {
                    speed = 0f;
                    settled = true;
                }
            }
        }
        model.LocalRotation = MathX.AngleAxis(angle, _axisLocal) * _startRotation;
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

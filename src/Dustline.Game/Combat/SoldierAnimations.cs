using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;

namespace Dustline.Game.Combat;

/// <summary>
/// The soldier's animator graph: "AnimState" 0 to 4 picks the idle, walk, run, aim and crouched aim poses; the
/// trigger "Attack" plays a short recoil, then the aim pose holds. Clips key the limbs of
/// <see cref="Models.Soldier"/> by their part paths below the model. One controller serves every soldier.
/// </summary>
public static class SoldierAnimations
{
    public const string Idle = "Idle", Walk = "Walk", Run = "Run", Aim = "Aim", Fire = "Fire", Crouch = "Crouch";

    /// <summary>How far the crouched aim lowers the hips (metres).</summary>
    public const float CrouchDrop = 0.42f;

    /// <summary>Cross-fade between the locomotion poses (seconds).</summary>
    public const float BlendTime = 0.2f;

    /// <summary>Lengths of one walk and one run cycle (seconds).</summary>
    public const float WalkCycle = 1.0f, RunCycle = 0.62f;

    private const string Hips = SoldierParts.Hips;
    private const string Torso = Hips + "/" + SoldierParts.Torso;
    private const string Head = Torso + "/" + SoldierParts.Head;
    private const string ArmR = Torso + "/" + SoldierParts.UpperArmRight;
    private const string ForeR = ArmR + "/" + SoldierParts.LowerArmRight;
    private const string ArmL = Torso + "/" + SoldierParts.UpperArmLeft;
    private const string ForeL = ArmL + "/" + SoldierParts.LowerArmLeft;
    private const string LegL = Hips + "/" + SoldierParts.UpperLegLeft;
    private const string ShinL = LegL + "/" + SoldierParts.LowerLegLeft;
    private const string LegR = Hips + "/" + SoldierParts.UpperLegRight;
    private const string ShinR = LegR + "/" + SoldierParts.LowerLegRight;

    private static readonly Vector3 HipsAt = new(0f, Models.SoldierHipHeight, 0f);

    // The rifle shouldered, both hands on it (right on the grip, left on the handguard), and at the low
    // ready: both arms turned down by the same pitch about the line of the shoulders, so the rifle keeps
    // its place in the hands and only points lower.
    private static readonly (Vector3 UpperRight, Vector3 LowerRight, Vector3 UpperLeft, Vector3 LowerLeft) AimArms = Models.AimArms();
    private static readonly Vector3 AimArmR = AimArms.UpperRight, AimForeR = AimArms.LowerRight;
    private static readonly Vector3 AimArmL = AimArms.UpperLeft, AimForeL = AimArms.LowerLeft;

    /// <summary>How far the low ready points the rifle down (degrees).</summary>
    public const float LowReadyDrop = 30f;

    private static readonly Vector3 LowArmR = Lowered(AimArmR), LowForeR = AimForeR;
    private static readonly Vector3 LowArmL = Lowered(AimArmL), LowForeL = AimForeL;

    private static Vector3 Lowered(Vector3 upperArm) => Models.SignedEuler(MathX.ToEuler(MathX.Euler(LowReadyDrop, 0f, 0f) * MathX.Euler(upperArm)));

    private static AnimatorController? _controller;

    /// <summary>The shared controller.</summary>
    public static AnimatorController Controller => _controller ??= Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Soldier");
        c.AddParameter(AI.AnimStateParam, AnimatorParameterType.Int);
        c.AddParameter(AI.AttackTrigger, AnimatorParameterType.Trigger);
        var states = new[]
        {
            c.AddState(Idle, IdleClip()),
            c.AddState(Walk, CycleClip(Walk, WalkCycle, legSwing: 24f, knee: 38f, armSwing: 6f, lean: 3f, bob: 0.025f)),
            c.AddState(Run, CycleClip(Run, RunCycle, legSwing: 42f, knee: 75f, armSwing: 10f, lean: 14f, bob: 0.05f)),
            c.AddState(Aim, AimClip()),
            c.AddState(Crouch, CrouchClip()),
        };
        foreach (var s in states) s.Loop = true;
        // Each pose leads to the others by the value of "AnimState".
        for (var from = 0; from < states.Length; from++)
            for (var to = 0; to < states.Length; to++)
                if (from != to)
                    states[from].AddTransition(states[to]).When(AI.AnimStateParam, AnimatorConditionMode.Equals, to).Over(BlendTime);
        var fire = c.AddState(Fire, FireClip());
        fire.Loop = false;
        c.AddAnyStateTransition(fire).When(AI.AttackTrigger, AnimatorConditionMode.If).Over(0.05f).CanTransitionToSelf = true;
        for (var to = 0; to < states.Length; to++)
            fire.AddTransition(states[to]).When(AI.AnimStateParam, AnimatorConditionMode.Equals, to).AfterExitTime(1f).Over(0.15f);
        c.DefaultState = states[0];
        return c;
    }

    private static AnimationClip IdleClip()
    {
        const float t = 3f;
        var clip = new AnimationClip(Idle, t, WrapMode.Loop);
        clip.AddPositionKeys(Hips, (0f, HipsAt), (t / 2f, HipsAt - new Vector3(0f, 0.012f, 0f)), (t, HipsAt));
        clip.AddEulerKeys(Torso, (0f, new Vector3(2f, 0f, 0f)), (t / 2f, new Vector3(4f, 2f, 0f)), (t, new Vector3(2f, 0f, 0f)));
        clip.AddEulerKeys(Head, (0f, Vector3.Zero), (t * 0.4f, new Vector3(0f, -12f, 0f)), (t * 0.8f, new Vector3(0f, 10f, 0f)), (t, Vector3.Zero));
        Hold(clip, ArmR, LowArmR, t);
        Hold(clip, ForeR, LowForeR, t);
        Hold(clip, ArmL, LowArmL, t);
        Hold(clip, ForeL, LowForeL, t);
        Hold(clip, LegL, new Vector3(0f, 0f, -3f), t);
        Hold(clip, LegR, new Vector3(0f, 0f, 3f), t);
        Hold(clip, ShinL, Vector3.Zero, t);
        Hold(clip, ShinR, Vector3.Zero, t);
        return clip;
    }

    /// <summary>A walk or run cycle: legs swing in opposition, knees bend on the forward swing, the hips bob twice per cycle.</summary>
    private static AnimationClip CycleClip(string name, float t, float legSwing, float knee, float armSwing, float lean, float bob)
    {
        var clip = new AnimationClip(name, t, WrapMode.Loop);
        clip.AddPositionKeys(Hips,
            (0f, HipsAt), (t * 0.25f, HipsAt + new Vector3(0f, bob, 0f)), (t * 0.5f, HipsAt),
            (t * 0.75f, HipsAt + new Vector3(0f, bob, 0f)), (t, HipsAt));
        clip.AddEulerKeys(Torso, (0f, new Vector3(lean, -4f, 0f)), (t * 0.5f, new Vector3(lean, 4f, 0f)), (t, new Vector3(lean, -4f, 0f)));
        Leg(clip, LegL, ShinL, t, 0f, legSwing, knee);
        Leg(clip, LegR, ShinR, t, 0.5f, legSwing, knee);
        clip.AddEulerKeys(ArmR, (0f, LowArmR + new Vector3(armSwing, 0f, 0f)), (t * 0.5f, LowArmR - new Vector3(armSwing, 0f, 0f)), (t, LowArmR + new Vector3(armSwing, 0f, 0f)));
        Hold(clip, ForeR, LowForeR, t);
        clip.AddEulerKeys(ArmL, (0f, LowArmL - new Vector3(armSwing, 0f, 0f)), (t * 0.5f, LowArmL + new Vector3(armSwing, 0f, 0f)), (t, LowArmL - new Vector3(armSwing, 0f, 0f)));
        Hold(clip, ForeL, LowForeL, t);
        return clip;
    }

    private static void Leg(AnimationClip clip, string leg, string shin, float t, float phase, float swing, float knee)
    {
        // Forward is a negative pitch. Keys at quarter cycles, shifted by the phase and wrapped.
        var legKeys = new (float, Vector3)[5];
        var shinKeys = new (float, Vector3)[5];
        for (var i = 0; i < 5; i++)
        {
            var u = (i / 4f + phase) % 1f;
            var s = MathF.Cos(u * MathF.Tau); // 1 at the front of the stride
            legKeys[i] = (t * i / 4f, new Vector3(-swing * s, 0f, 0f));
            // The knee bends while the leg swings forward (second half of the wave).
            var bend = MathF.Max(0f, MathF.Sin(u * MathF.Tau + MathF.PI));
            shinKeys[i] = (t * i / 4f, new Vector3(6f + knee * bend, 0f, 0f));
        }
        clip.AddEulerKeys(leg, legKeys);
        clip.AddEulerKeys(shin, shinKeys);
    }

    /// <summary>The standing aim: the rifle shouldered, feet apart, a slight lean into the gun.</summary>
    private static AnimationClip AimClip() => ShoulderedClip(Aim, 0.06f, 6f, 4f,
        new Vector3(-14f, 0f, -4f), new Vector3(18f, 0f, 0f), new Vector3(10f, 0f, 4f), new Vector3(12f, 0f, 0f));

    /// <summary>The crouched aim behind low cover: down on the right knee, the left foot forward, the rifle shouldered.</summary>
    private static AnimationClip CrouchClip() => ShoulderedClip(Crouch, CrouchDrop, 8f, 2f,
        new Vector3(-80f, 0f, -4f), new Vector3(85f, 0f, 0f), new Vector3(5f, 0f, 6f), new Vector3(100f, 0f, 0f));

    /// <summary>A held pose with the rifle shouldered in both hands: the hips lowered, the torso and head pitched, the legs set; the torso breathes.</summary>
    private static AnimationClip ShoulderedClip(string name, float hipDrop, float torsoPitch, float headPitch, Vector3 legL, Vector3 shinL, Vector3 legR, Vector3 shinR)
    {
        const float t = 2f;
        var clip = new AnimationClip(name, t, WrapMode.Loop);
        var hips = HipsAt - new Vector3(0f, hipDrop, 0f);
        clip.AddPositionKeys(Hips, (0f, hips), (t, hips));
        clip.AddEulerKeys(Torso, (0f, new Vector3(torsoPitch, 0f, 0f)), (t / 2f, new Vector3(torsoPitch + 1f, 1f, 0f)), (t, new Vector3(torsoPitch, 0f, 0f)));
        Hold(clip, Head, new Vector3(headPitch, 0f, 0f), t);
        Hold(clip, ArmR, AimArmR, t);
        Hold(clip, ForeR, AimForeR, t);
        Hold(clip, ArmL, AimArmL, t);
        Hold(clip, ForeL, AimForeL, t);
        Hold(clip, LegL, legL, t);
        Hold(clip, ShinL, shinL, t);
        Hold(clip, LegR, legR, t);
        Hold(clip, ShinR, shinR, t);
        return clip;
    }

    /// <summary>The shot: the shoulder kicks back and the torso rocks, then settles into the aim.</summary>
    private static AnimationClip FireClip()
    {
        const float t = 0.3f;
        var clip = new AnimationClip(Fire, t, WrapMode.Once);
        clip.AddPositionKeys(Hips, (0f, HipsAt - new Vector3(0f, 0.06f, 0f)), (t, HipsAt - new Vector3(0f, 0.06f, 0f)));
        clip.AddEulerKeys(Torso, (0f, new Vector3(6f, 0f, 0f)), (0.05f, new Vector3(-2f, -3f, 0f)), (t, new Vector3(6f, 0f, 0f)));
        clip.AddEulerKeys(ArmR, (0f, AimArmR), (0.05f, AimArmR + new Vector3(-12f, 0f, 0f)), (t, AimArmR));
        clip.AddEulerKeys(ForeR, (0f, AimForeR), (0.05f, AimForeR + new Vector3(10f, 0f, 0f)), (t, AimForeR));
        clip.AddEulerKeys(ArmL, (0f, AimArmL), (0.05f, AimArmL + new Vector3(-10f, 0f, 0f)), (t, AimArmL));
        Hold(clip, ForeL, AimForeL, t);
        Hold(clip, LegL, new Vector3(-14f, 0f, -4f), t);
        Hold(clip, ShinL, new Vector3(18f, 0f, 0f), t);
        Hold(clip, LegR, new Vector3(10f, 0f, 4f), t);
        Hold(clip, ShinR, new Vector3(12f, 0f, 0f), t);
        return clip;
    }

    private static void Hold(AnimationClip clip, string path, Vector3 euler, float t) => clip.AddEulerKeys(path, (0f, euler), (t, euler));
}

/// <summary>
/// Plants a soldier's feet on sloping ground after the animator has posed him. The clips assume level ground
/// at the soldier's origin; on a slope the ground under each foot is higher or lower than that. Looking down
/// once under the soldier gives the ground's plane; the hips drop by as much as the lower foot's ground lies
/// below the origin (so that foot reaches it), and the other leg bends at the knee (a two-bone reach in the
/// leg's swing plane) to put its foot on its own, higher ground. A swinging foot keeps its height above the
/// ground. Only the drawn pose changes: the soldier's place, collider and movement are the body's, as before.
/// When the animator has not written a pose this frame (the game stopped), the last animated pose is planted
/// again instead of sinking further.
/// </summary>
public sealed class SoldierFeet : Component
{
    /// <summary>How far above the origin the look down starts, and how far it reaches (metres).</summary>
    public const float ProbeUp = 0.6f, ProbeReach = 1.2f;

    /// <summary>Ground further than this from the origin (a jump, a ledge) is not planted on (metres).</summary>
    public const float MaxGap = 0.25f;

    /// <summary>The most the hips drop (metres), and the steepest ground planted on (degrees).</summary>
    public const float MaxHipDrop = 0.3f, MaxSlope = 50f;

    /// <summary>Depth of the boot's sole below the lower leg's joint (metres).</summary>
    public const float SoleDepth = 0.48f;

    /// <summary>Beyond this distance from the camera the feet are too small to see and keep the animator's pose (metres).</summary>
    public const float PlantRange = 60f;

    /// <summary>Differences smaller than this are left alone (metres).</summary>
    private const float Tolerance = 0.002f;

    /// <summary>The layers the feet stand on.</summary>
    public int groundMask = 1 << Physics.DefaultLayer;

    public Animator? animator;
    public Transform? hips;
    public Transform? upperLegLeft, lowerLegLeft, upperLegRight, lowerLegRight;

    /// <summary>The hips' drop and each foot's rise above the animated pose this frame (metres), for tests.</summary>
    public float HipDrop { get; private set; }

    public float LiftLeft { get; private set; }

    public float LiftRight { get; private set; }

    private Vector3 _baseHips, _wroteHips = new(float.NaN);
    private readonly Quaternion[] _base = new Quaternion[4];
    private readonly Quaternion[] _wrote = new Quaternion[4];
    private readonly Transform?[] _legs = new Transform?[4];

    /// <summary>Puts feet planting on a soldier model built by <see cref="Models.Soldier"/>.</summary>
    public static SoldierFeet AddTo(SceneObject model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var f = model.AddComponent<SoldierFeet>();
        var t = model.Transform;
        f.animator = model.GetComponent<Animator>();
        f.hips = t.Find(SoldierParts.Hips);
        f.upperLegLeft = t.Find(SoldierParts.Hips + "/" + SoldierParts.UpperLegLeft);
        f.lowerLegLeft = t.Find(SoldierParts.Hips + "/" + SoldierParts.UpperLegLeft + "/" + SoldierParts.LowerLegLeft);
        f.upperLegRight = t.Find(SoldierParts.Hips + "/" + SoldierParts.UpperLegRight);
        f.lowerLegRight = t.Find(SoldierParts.Hips + "/" + SoldierParts.UpperLegRight + "/" + SoldierParts.LowerLegRight);
        return f;
    }

    protected override void LateUpdate()
    {
        HipDrop = LiftLeft = LiftRight = 0f;
        if (hips == null || upperLegLeft == null || lowerLegLeft == null || upperLegRight == null || lowerLegRight == null) return;
        if (animator is { IsActiveAndEnabled: false }) return;
        _legs[0] = upperLegLeft;
        _legs[1] = lowerLegLeft;
        _legs[2] = upperLegRight;
        _legs[3] = lowerLegRight;
        TakeAnimatedPose();
        Plant();
        _wroteHips = hips.LocalPosition;
        for (var i = 0; i < 4; i++) _wrote[i] = _legs[i]!.LocalRotation;
    }

    /// <summary>Reads the pose the animator wrote, or puts back the last one where it wrote none since we planted it.</summary>
    private void TakeAnimatedPose()
    {
        if (hips!.LocalPosition == _wroteHips) hips.LocalPosition = _baseHips;
        else _baseHips = hips.LocalPosition;
        for (var i = 0; i < 4; i++)
        {
            var leg = _legs[i]!;
            if (leg.LocalRotation == _wrote[i]) leg.LocalRotation = _base[i];
            else _base[i] = leg.LocalRotation;
        }
    }

    /// <summary>How far a soldier moves, or how many frames pass, before the ground under him is looked at again.</summary>
    public const float ProbeMove = 0.3f;

    public const int ProbeFrames = 8;

    // The ground plane found by the last look down, where it was made from, and when.
    private Vector3 _groundAt, _groundNormal, _probedFrom;
    private bool _onGround, _probed;
    private int _probedFrame;

    /// <summary>Looks down under the soldier, or keeps the last plane while he has moved little since.</summary>
    private bool Ground(Vector3 origin)
    {
        var moved = new Vector2(origin.X - _probedFrom.X, origin.Z - _probedFrom.Z).LengthSquared();
        if (_probed && moved < ProbeMove * ProbeMove && MathF.Abs(origin.Y - _probedFrom.Y) < ProbeMove && Time.FrameCount - _probedFrame < ProbeFrames)
            return _onGround;
        _probed = true;
        _probedFrom = origin;
        _probedFrame = Time.FrameCount;
        _onGround = Physics.Raycast(origin + Vector3.UnitY * ProbeUp, -Vector3.UnitY, out var hit, ProbeReach, groundMask, QueryTriggerInteraction.Ignore)
                    && hit.Normal.Y >= MathF.Cos(MaxSlope * MathX.Deg2Rad);
        _groundAt = hit.Point;
        _groundNormal = hit.Normal;
        return _onGround;
    }

    private void Plant()
    {
        var origin = Transform.Position;
        if (Camera.Main is { } eye && Vector3.DistanceSquared(eye.Transform.Position, origin) > PlantRange * PlantRange) return;
        if (!Ground(origin)) return;
        var n = _groundNormal;
        // The ground's height under the soldier now, on the plane found.
        var under = _groundAt.Y + GroundRise(_groundAt, n, origin);
        if (MathF.Abs(under - origin.Y) > MaxGap) return;
        // Level ground under a soldier standing on it: the clips' own pose fits.
        if (n.Y > 0.99999f && MathF.Abs(under - origin.Y) < Tolerance) return;

        // Each foot's ground on the plane under the soldier, against the level ground the clips stand on.
        var footL = Sole(lowerLegLeft!);
        var footR = Sole(lowerLegRight!);
        var dl = GroundRise(_groundAt, n, footL) + _groundAt.Y - origin.Y;
        var dr = GroundRise(_groundAt, n, footR) + _groundAt.Y - origin.Y;
        var drop = Math.Clamp(-MathF.Min(dl, dr), 0f, MaxHipDrop);
        if (drop < Tolerance && MathF.Max(dl, dr) < Tolerance) return;

        var scale = Transform.LossyScale.Y;
        if (scale <= 0f) return;
        hips!.LocalPosition = _baseHips - new Vector3(0f, drop / scale, 0f);
        HipDrop = drop;
        LiftLeft = Reach(upperLegLeft!, lowerLegLeft!, footL + Vector3.UnitY * dl, dl + drop);
        LiftRight = Reach(upperLegRight!, lowerLegRight!, footR + Vector3.UnitY * dr, dr + drop);
    }

    /// <summary>The world point of a lower leg's sole.</summary>
    private static Vector3 Sole(Transform lowerLeg) => lowerLeg.TransformPoint(new Vector3(0f, -SoleDepth, 0f));

    /// <summary>How much higher the ground plane through <paramref name="at"/> with normal <paramref name="n"/> is at <paramref name="p"/>'s x and z.</summary>
    public static float GroundRise(Vector3 at, Vector3 n, Vector3 p) => -(n.X * (p.X - at.X) + n.Z * (p.Z - at.Z)) / n.Y;

    /// <summary>
    /// Bends a leg so its sole comes to <paramref name="target"/> (world), turning the upper leg about the hips'
    /// side axis and the lower leg about the knee, in the plane the leg swings in. Returns the lift applied.
    /// </summary>
    private float Reach(Transform upper, Transform lower, Vector3 target, float lift)
    {
        if (lift < Tolerance) return 0f;
        var h = hips!;
        var hip = h.InverseTransformPoint(upper.Position);
        var knee = h.InverseTransformPoint(lower.Position);
        var foot = h.InverseTransformPoint(Sole(lower));
        var goal = h.InverseTransformPoint(target);
        var a = Plane(knee - hip).Length();
        var b = Plane(foot - knee).Length();
        var v = Plane(goal - hip);
        if (a < 0.01f || b < 0.01f) return 0f;
        var c = Math.Clamp(v.Length(), MathF.Abs(a - b) + 0.01f, (a + b) * 0.999f);
        var toGoal = Angle(v);
        var atHip = MathF.Acos(Math.Clamp((a * a + c * c - b * b) / (2f * a * c), -1f, 1f));
        var bend = MathF.PI - MathF.Acos(Math.Clamp((a * a + b * b - c * c) / (2f * a * b), -1f, 1f));
        // The knee goes forward of the line to the foot; the shin follows back from it.
        var upperAngle = toGoal - atHip;
        var lowerAngle = upperAngle + bend;
        var turnUpper = upperAngle - Angle(Plane(knee - hip));
        var turnLower = lowerAngle - (Angle(Plane(foot - knee)) + turnUpper);
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, turnUpper) * upper.LocalRotation;
        lower.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, turnLower) * lower.LocalRotation;
        return lift;
    }

    /// <summary>A hips-frame vector in the legs' swing plane: (height, forward).</summary>
    private static Vector2 Plane(Vector3 v) => new(v.Y, v.Z);

    /// <summary>The swing angle of a limb pointing along <paramref name="v"/>: 0 straight down, positive swung back.</summary>
    private static float Angle(Vector2 v) => MathF.Atan2(-v.Y, -v.X);
}

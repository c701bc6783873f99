using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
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

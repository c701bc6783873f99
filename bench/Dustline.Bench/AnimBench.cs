/*
 * Measures the animation and tween systems by stepping the global engine loop over a scene built
 * once. Setup registers both systems, gives every soldier the same state machine and every rifle
 * the same two clips, then plays one frame. OneSecond makes its gait, attack, cross-fade and tween
 * requests before each engine frame, so that frame has them to process. The scene and the frame
 * counter carry over from one operation to the next until Cleanup resets the loop.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Anim = Dustline.Engine.Animation.Animation;

namespace Dustline.Bench;

/// <summary>
/// 60 soldiers with an animator each (15 bones, idle, walk, run and attack states switched by
/// "AnimState" with cross-fades and an "Attack" trigger), 60 clip players cross-fading between two
/// clips, and 60 tweens. One operation is 60 frames of 1/60 s; divide by 60 for a frame.
/// </summary>
[MemoryDiagnoser]
public class AnimBench
{
    public const int Soldiers = 60;
    public const int FramesPerOp = 60;
    /// <summary>
    /// Serves as both the build order of a model and the curve paths of a clip. A parent must come
    /// before its children, because Model finds it by path when it adds the child.
    /// </summary>
    private static readonly string[] Bones =
    [
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/ArmL", "Hips/Spine/Chest/ArmL/ForearmL", "Hips/Spine/Chest/ArmR", "Hips/Spine/Chest/ArmR/ForearmR",
        "Hips/LegL", "Hips/LegL/ShinL", "Hips/LegL/ShinL/FootL", "Hips/LegR", "Hips/LegR/ShinR", "Hips/LegR/ShinR/FootR",
    ];

    private readonly List<Animator> _animators = [];
    private readonly List<Anim> _players = [];
    /// <summary>
    /// Keeps counting across operations, so periods longer than one operation, such as the 90
    /// frames between attacks, still come round.
    /// </summary>
    private int _frame;

    private static AnimationClip Clip(string name, float length, WrapMode mode, float swing)
    {
        var clip = new AnimationClip(name, length, mode);
        clip.AddPositionKeys("Hips", (0f, new Vector3(0f, 1f, 0f)), (length / 2f, new Vector3(0f, 1.05f, 0f)), (length, new Vector3(0f, 1f, 0f)));
        for (var b = 0; b < Bones.Length; b++)
        {
            // Eight keys split the clip into seven equal steps, the first at 0 and the last
            // exactly at its length. The bone index shifts the phase, so bones do not share a
            // curve.
            var keys = new (float, Vector3)[8];
            for (var k = 0; k < 8; k++) keys[k] = (length * k / 7f, new Vector3(swing * MathF.Sin(k + b), swing * 0.3f * MathF.Cos(k * 2 + b), 0f));
            clip.AddEulerKeys(Bones[b], keys);
        }
        return clip;
    }

    private static SceneObject Model(string name)
    {
        var root = new SceneObject(name);
        foreach (var path in Bones)
        {
            // "Hips/Spine/Chest" splits into parent "Hips/Spine" and name "Chest"; "Hips" has no
            // slash and hangs from the root.
            var slash = path.LastIndexOf('/');
            var parent = slash < 0 ? root.Transform : root.Transform.Find(path[..slash])!;
            _ = new SceneObject(path[(slash + 1)..], parent);
        }
        return root;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.ToConsole = false;
        EngineLoop.AddSystem(new AnimationSystem());
        EngineLoop.AddSystem(new TweenSystem());
        var c = new AnimatorController("Soldier")
            .AddParameter("AnimState", AnimatorParameterType.Int)
            .AddParameter("Attack", AnimatorParameterType.Trigger);
        var states = new[]
        {
            c.AddState("Idle", Clip("Idle", 2f, WrapMode.Loop, 5f)), c.AddState("Walk", Clip("Walk", 1f, WrapMode.Loop, 25f)),
            c.AddState("Run", Clip("Run", 0.6f, WrapMode.Loop, 40f)), c.AddState("Attack", Clip("Attack", 0.5f, WrapMode.Once, 15f)),
        };
        // The state's index is its "AnimState" value: 0 idle, 1 walk, 2 run. Attack, at index 3,
        // is entered by its trigger instead.
        for (var i = 0; i < 3; i++)
            c.AddAnyStateTransition(states[i]).When("AnimState", AnimatorConditionMode.Equals, i).Over(0.2f);
        c.AddAnyStateTransition(states[3]).When("Attack", AnimatorConditionMode.If).Over(0.1f);
        states[3].AddTransition(states[0]).AfterExitTime(1f).Over(0.2f);
        var aim = Clip("Aim", 1f, WrapMode.Loop, 3f);
        var shoot = Clip("Shoot", 0.3f, WrapMode.Once, 8f);
        for (var i = 0; i < Soldiers; i++)
        {
            var soldier = Model($"Soldier {i}");
            var animator = soldier.AddComponent<Animator>();
            animator.Controller = c;
            _animators.Add(animator);
            var rifle = Model($"Rifle {i}");
            var player = rifle.AddComponent<Anim>();
            player.AddClip(aim);
            player.AddClip(shoot);
            _players.Add(player);
        }
        // Keeps the first frame's work out of the measurement.
        EngineLoop.Frame(1f / 60f);
    }

    [Benchmark(Description = "60 frames (1 s of play)")]
    public void OneSecond()
    {
        for (var f = 0; f < FramesPerOp; f++)
        {
            _frame++;
            // Adding i staggers the soldiers so their changes do not all fall in one frame.
            // Soldier 0 gets gait 1 at frame 18, 2 at 36 and 0 at 54.
            for (var i = 0; i < Soldiers; i++)
            {
                // Every soldier changes its gait every 0.3 s, and attacks or fires now and then.
                if ((_frame + i) % 18 == 0) _animators[i].SetInteger("AnimState", (_frame / 18 + i) % 3);
                if ((_frame + i) % 90 == 0) _animators[i].SetTrigger("Attack");
                if ((_frame + i) % 45 == 0) _players[i].CrossFade("Shoot", 0.05f);
                // Comes 20 frames (0.33 s) after the shot, just past the 0.3 s length of "Shoot".
                if ((_frame + i) % 45 == 20) _players[i].CrossFade("Aim", 0.2f);
                // Two loops of 0.5 s fill the 60 frames until this rifle's next tween, so tweens
                // do not pile up.
                if ((_frame + i) % 60 == 0) _players[i].Transform.TweenLocalMoveY(0.1f, 0.5f).SetLoops(2, LoopType.Yoyo);
            }
            EngineLoop.Frame(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();
}

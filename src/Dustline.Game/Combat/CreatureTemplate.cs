using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Content.Models;
using EngineAnimation = Dustline.Engine.Animation.Animation;

namespace Dustline.Game.Combat;

/// <summary>
/// Wandering creatures for an <see cref="EnemySpawner"/>: a deer that trots between random points or
/// stands grazing, on a character controller, with its "Run" and "Idle" clips, and the health that lets
/// it be shot (a creature's death, which pays nothing).
/// </summary>
public static class CreatureTemplate
{
    /// <summary>How far from the world's centre a creature wanders (metres), and its pace.</summary>
    public const float WanderHalf = 34f, WanderSpeed = 2.2f;

    public const float DeerHeight = 1.6f, DeerRadius = 0.45f;

    private static AnimationClip? _run, _idle;

    /// <summary>The trot: legs swing in diagonal pairs, the head nods.</summary>
    public static AnimationClip Run => _run ??= Legs(new AnimationClip("Run", 0.6f, WrapMode.Loop), 28f)
        .AddEulerKeys("Model/Body/Head", (0f, new Vector3(0f, 0f, 0f)), (0.3f, new Vector3(6f, 0f, 0f)), (0.6f, new Vector3(0f, 0f, 0f)));

    /// <summary>Standing: the legs still, the head down to graze and up again.</summary>
    public static AnimationClip Idle => _idle ??= Legs(new AnimationClip("Idle", 3f, WrapMode.Loop), 0f)
        .AddEulerKeys("Model/Body/Head", (0f, new Vector3(0f, 0f, 0f)), (1f, new Vector3(50f, 0f, 0f)), (2.2f, new Vector3(50f, 0f, 0f)), (3f, new Vector3(0f, 0f, 0f)));

    private static AnimationClip Legs(AnimationClip clip, float swing)
    {
        var half = clip.Length * 0.5f;
        for (var i = 0; i < AnimalParts.Legs.Count; i++)
        {
            var s = i is 0 or 3 ? swing : -swing;
            clip.AddEulerKeys("Model/Body/" + AnimalParts.Legs[i],
                (0f, new Vector3(s, 0f, 0f)), (half, new Vector3(-s, 0f, 0f)), (clip.Length, new Vector3(s, 0f, 0f)));
        }
        return clip;
    }

    public static readonly Template Deer = new("Deer", BuildDeer);

    public static SceneObject BuildDeer()
    {
        // Tagged as a creature, so the level triggers let it graze through them.
        var root = new SceneObject("Deer") { Tag = Missions.PlayerTrigger.CreatureTag };
        var model = Models.Deer("Model");
        model.Transform.SetParent(root.Transform, keepWorld: false);
        var cc = root.AddComponent<CharacterController>();
        cc.Height = DeerHeight;
        cc.Radius = DeerRadius;
        cc.Center = new Vector3(0f, DeerHeight * 0.5f, 0f);
        var clips = root.AddComponent<EngineAnimation>();
        clips.AddClip(Run);
        clips.AddClip(Idle);
        clips.PlayAutomatically = false;
        var wander = root.AddComponent<Enemy>();
        wander.AnimationObject = clips;
        wander.PatolDistance = WanderHalf;
        wander.Speed = WanderSpeed;
        wander.AiDelayMin = 2f;
        wander.AiDelayMax = 7f;
        root.AddComponent<CreatureHealth>();
        return root;
    }
}

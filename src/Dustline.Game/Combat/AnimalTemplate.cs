using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Sounds;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Combat;

/// <summary>The animals that hunt the player.</summary>
public enum AnimalKind
{
    Dog = 0,
    Lion = 1,
    Badger = 2,
    Rabbit = 3,
    Owl = 4,
}

/// <summary>One kind of animal as a scene editor would set it: its body, health, approach and attack.</summary>
/// <param name="Kind">Which animal.</param>
/// <param name="HitPoints">Its health (a rifle round takes about 30).</param>
/// <param name="Tuning">How it moves and closes in.</param>
/// <param name="Style">How it attacks.</param>
/// <param name="Damage">Hit points one blow takes from the player.</param>
/// <param name="StartRange">The attack starts this near (metres).</param>
/// <param name="Reach">The blow lands this near.</param>
/// <param name="WindUp">Seconds before the blow (or the leap).</param>
/// <param name="LungeTime">Seconds of the leap or dive (0: none).</param>
/// <param name="LungeSpeed">Speed of the leap or dive.</param>
/// <param name="Cooldown">Seconds between blows.</param>
/// <param name="BodySize">The hit box: width, height, length (metres).</param>
/// <param name="StrideLength">Metres per stride cycle of the legs.</param>
public sealed record AnimalProfile(
    AnimalKind Kind, float HitPoints, AnimalTuning Tuning, MeleeStyle Style, float Damage, float StartRange, float Reach,
    float WindUp, float LungeTime, float LungeSpeed, float Cooldown, Vector3 BodySize, float StrideLength);

/// <summary>
/// Animal NPCs for the wave spawners: the root carries the path agent (not for fliers), the hit box on
/// <see cref="SoldierTemplate.NpcLayer"/>, the kit's damage receiver, melee attack and four-legged or
/// flying animator, and the <see cref="AnimalAI"/> brain; the child "Model" is the animal's model. Copies
/// of one kind share their meshes, so a pack costs a handful of instanced draws.
/// </summary>
public static class AnimalTemplate
{
    /// <summary>Seconds a dead animal lies before it sinks away.</summary>
    public const float BodyRemoveDelay = 6f;

    /// <summary>The fur of the two dog templates.</summary>
    public static readonly Color DogTan = new(0.55f, 0.42f, 0.28f), DogGrey = new(0.36f, 0.34f, 0.32f);

    /// <summary>Every kind's values. A dog runs and bites, a lion stalks and pounces, a badger is slow and tough,
    /// a rabbit zig-zags and nips, an owl circles and swoops.</summary>
    public static readonly IReadOnlyDictionary<AnimalKind, AnimalProfile> Profiles = new Dictionary<AnimalKind, AnimalProfile>
    {
        [AnimalKind.Dog] = new(AnimalKind.Dog, 45f, new AnimalTuning(AnimalApproach.Charge, 6.5f),
            MeleeStyle.Bite, 7f, 1.5f, 1.9f, 0.25f, 0f, 0f, 0.9f, new Vector3(0.4f, 0.7f, 1f), 1.2f),
        [AnimalKind.Lion] = new(AnimalKind.Lion, 130f, new AnimalTuning(AnimalApproach.Stalk, 7f, StalkSpeed: 1.6f, StalkRange: 15f),
            MeleeStyle.Pounce, 22f, 6f, 2.2f, 0.5f, 0.42f, 13f, 2.2f, new Vector3(0.6f, 1.1f, 1.7f), 1.8f),
        [AnimalKind.Badger] = new(AnimalKind.Badger, 90f, new AnimalTuning(AnimalApproach.Charge, 3.8f),
            MeleeStyle.Bite, 10f, 1.3f, 1.7f, 0.3f, 0f, 0f, 1.1f, new Vector3(0.5f, 0.5f, 0.9f), 0.6f),
        [AnimalKind.Rabbit] = new(AnimalKind.Rabbit, 18f, new AnimalTuning(AnimalApproach.ZigZag, 7.5f, StalkRange: 5f),
            MeleeStyle.Bite, 3f, 1.1f, 1.5f, 0.15f, 0f, 0f, 0.6f, new Vector3(0.3f, 0.4f, 0.45f), 0.55f),
        [AnimalKind.Owl] = new(AnimalKind.Owl, 30f, new AnimalTuning(AnimalApproach.Fly, 7f, StalkRange: 7f, FlyHeight: 6f),
            MeleeStyle.Swoop, 9f, 10f, 1.6f, 0.35f, 0.9f, 14f, 3.5f, new Vector3(1f, 0.4f, 0.6f), 1f),
    };

    /// <summary>A template of an animal for the spawners; <paramref name="variant"/> 1 is the second look (a grey dog, a lioness).</summary>
    public static Template Of(AnimalKind kind, int variant = 0) => new($"{kind} {variant}", () => Build(kind, variant));

    /// <summary>Builds an animal at the origin, facing +Z.</summary>
    public static SceneObject Build(AnimalKind kind, int variant = 0)
    {
        var profile = Profiles[kind];
        var root = new SceneObject(kind.ToString()) { Layer = SoldierTemplate.NpcLayer };
        var model = Model(kind, variant);
        model.Transform.SetParent(root.Transform, keepWorld: false);
        var flies = profile.Tuning.Approach == AnimalApproach.Fly;

        NavMeshAgent? agent = null;
        if (!flies)
        {
            agent = root.AddComponent<NavMeshAgent>();
            agent.Radius = MathF.Max(0.25f, profile.BodySize.X * 0.6f);
            agent.Height = profile.BodySize.Y;
            // They stop short of the player and strike from there, so they never stand inside the player's body.
            agent.StoppingDistance = profile.StartRange * 0.8f;
            agent.Speed = profile.Tuning.RunSpeed;
        }
        var box = root.AddComponent<BoxCollider>();
        box.Size = profile.BodySize;
        box.Center = new Vector3(0f, flies ? 0f : profile.BodySize.Y * 0.5f, 0f);

        var receiver = root.AddComponent<NpcDamageReceiver>();
        receiver.hitPoints = profile.HitPoints;
        receiver.model = model.Transform;
        receiver.bodyRemoveDelay = BodyRemoveDelay;
        receiver.hitSounds = [SoundBank.Get(SoundBank.HitBody)];
        receiver.dieSounds = [SoundBank.Get(SoundBank.HitBody)];
        receiver.hitEffect = SoldierTemplate.BloodPuff;
        var ragdoll = root.AddComponent<NpcRagdoll>();
        ragdoll.fallSideways = true;
        ragdoll.limbNames = flies ? [AnimalParts.WingLeft, AnimalParts.WingRight, AnimalParts.Head] : [.. AnimalParts.Legs, AnimalParts.Tail, AnimalParts.Head];

        var melee = root.AddComponent<NpcMeleeAttack>();
        melee.style = profile.Style;
        melee.damage = profile.Damage * DifficultyTable.Current.Creatures.DamageFactor;
        melee.startRange = profile.StartRange;
        melee.reach = profile.Reach;
        melee.windUp = profile.WindUp;
        melee.lungeTime = profile.LungeTime;
        melee.lungeSpeed = profile.LungeSpeed;
        melee.cooldown = profile.Cooldown;
        melee.strikeSound = SoundBank.Get(profile.Style == MeleeStyle.Swoop ? SoundBank.KnifeSwish : SoundBank.Bite);

        var ai = new AnimalAI { tuning = profile.Tuning, agent = agent, melee = melee, damageReceiver = receiver, eyeHeight = profile.BodySize.Y, calls = [SoundBank.Get(Call(kind))] };
        ai.senseRange = AnimalAI.SenseRange * DifficultyTable.Current.Creatures.SenseRangeFactor;
        var body = Find(model.Transform, AnimalParts.Body);
        if (flies)
        {
            var wings = root.AddComponent<FlyingAnimator>();
            wings.body = body;
            wings.leftWing = Find(model.Transform, AnimalParts.WingLeft);
            wings.rightWing = Find(model.Transform, AnimalParts.WingRight);
            wings.attack = melee;
            wings.groundMask &= ~(1 << SoldierTemplate.NpcLayer);
            ai.wings = wings;
        }
        else
        {
            var legs = root.AddComponent<QuadrupedAnimator>();
            legs.body = body;
            legs.head = Find(model.Transform, AnimalParts.Head);
            legs.tail = Find(model.Transform, AnimalParts.Tail);
            for (var i = 0; i < 4; i++) legs.legs[i] = Find(model.Transform, AnimalParts.Legs[i]);
            legs.strideLength = profile.StrideLength;
            legs.gallopSpeed = profile.Tuning.RunSpeed * 0.7f;
            legs.attack = melee;
            ai.legs = legs;
        }
        root.AddComponent(ai);
        return root;
    }

    /// <summary>The call an animal makes now and then while it hunts.</summary>
    public static string Call(AnimalKind kind) => kind switch
    {
        AnimalKind.Dog => SoundBank.DogBark,
        AnimalKind.Lion => SoundBank.LionRoar,
        AnimalKind.Badger => SoundBank.BadgerGrowl,
        AnimalKind.Rabbit => SoundBank.RabbitSqueal,
        _ => SoundBank.OwlScreech,
    };

    /// <summary>The animal's model; <paramref name="variant"/> picks the second look where a kind has one.</summary>
    public static SceneObject Model(AnimalKind kind, int variant = 0) => kind switch
    {
        AnimalKind.Dog => Models.Dog(variant == 0 ? DogTan : DogGrey, "Model"),
        AnimalKind.Lion => Models.Lion(mane: variant == 0, "Model"),
        AnimalKind.Badger => Models.Badger("Model"),
        AnimalKind.Rabbit => Models.Rabbit("Model"),
        _ => Models.Owl("Model"),
    };

    private static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (var i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}

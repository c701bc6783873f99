/*
 * Hunts the player with animals from AnimalTemplate in an NpcWorld and checks how they approach,
 * strike, die and wait. A test places an animal with Spawn, advances the world with RunUntil or
 * RunSeconds, then reads the animal's state or the player's hit points. xUnit makes a new instance
 * of the class for each test case, so each case gets its own world. Dispose then resets the static
 * state that the cases would otherwise share.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Game.Combat;
using Dustline.Game.Tests.Npc;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;
using Dustline.Kits.Missions;

namespace Dustline.Game.Tests.Survival;

/// <summary>The animals as NPCs of the kit, hunting the player in an open yard.</summary>
public sealed class AnimalTests : IDisposable
{
    private readonly NpcWorld _world = new(playerAt: new Vector3(0f, 1f, 10f));

    public void Dispose()
    {
        // Both resets act on static classes, so what one case leaves there would reach the next.
        // The kill test, for one, subscribes to KillReported and does not unsubscribe itself.
        MissionLink.Clear();
        EngineLoop.Reset();
    }

    private AnimalAI Spawn(AnimalKind kind, Vector3 at, int variant = 0)
    {
        var o = AnimalTemplate.Build(kind, variant);
        o.Transform.Position = at;
        return o.GetComponent<AnimalAI>()!;
    }

    private PlayerController Player => _world.Player.GetComponent<PlayerController>()!;

    [Theory]
    [InlineData(AnimalKind.Dog, MeleeStyle.Bite, 8f)]
    [InlineData(AnimalKind.Lion, MeleeStyle.Pounce, 16f)]
    [InlineData(AnimalKind.Badger, MeleeStyle.Bite, 12f)]
    [InlineData(AnimalKind.Rabbit, MeleeStyle.Bite, 10f)]
    [InlineData(AnimalKind.Owl, MeleeStyle.Swoop, 12f)]
    public void Each_animal_closes_in_from_25_metres_and_hurts_the_player_with_its_own_attack(AnimalKind kind, MeleeStyle style, float within)
    {
        // The player stands at z = 10 and the animal at z = -15, which gives the 25 metres of the
        // name. The owl alone starts 1 m up.
        var animal = Spawn(kind, new Vector3(3f, kind == AnimalKind.Owl ? 1f : 0f, -15f));
        Assert.Equal(style, animal.melee!.style);
        // Stops at the first loss of hit points, so the damage compared below is that of a single
        // strike.
        _world.RunUntil(() => Player.hitPoints < Player.maxHitPoints, within);
        Assert.True(animal.melee.Hits >= 1);
        Assert.Equal(AnimalTemplate.Profiles[kind].Damage, Player.maxHitPoints - Player.hitPoints, 3);
    }

    [Fact]
    public void A_lion_creeps_the_last_stretch_then_leaps_several_metres_at_the_player()
    {
        var lion = Spawn(AnimalKind.Lion, new Vector3(0f, 0f, -20f));
        var profile = AnimalTemplate.Profiles[AnimalKind.Lion];
        _world.RunUntil(() => lion.Behaviour == "Stalk", 10f);
        // Gives the lion time to slow from its earlier pace to StalkSpeed before its real velocity
        // is measured.
        _world.RunSeconds(0.5f);
        Assert.Equal(profile.Tuning.StalkSpeed, lion.agent!.Speed);
        Assert.True(lion.agent.Velocity.Length() <= profile.Tuning.StalkSpeed + 0.1f);
        _world.RunUntil(() => lion.melee!.Phase == MeleePhase.Lunge, 15f);
        // Taken as the lunge begins and compared when recovery begins, so the distance covers the
        // leap without the creep before it.
        var from = lion.Transform.Position;
        _world.RunUntil(() => lion.melee!.Phase == MeleePhase.Recover, 2f);
        Assert.True(Vector3.Distance(from, lion.Transform.Position) > 2.5f, $"leapt {Vector3.Distance(from, lion.Transform.Position):0.0} m");
    }

    [Fact]
    public void An_owl_circles_at_its_height_and_dives_to_strike()
    {
        var owl = Spawn(AnimalKind.Owl, new Vector3(0f, 1f, -10f));
        _world.RunSeconds(1.5f);
        Assert.InRange(owl.Transform.Position.Y, 3f, 6.5f);
        Assert.Null(owl.agent);
        var lowest = float.MaxValue;
        // The condition also samples the height each time it is checked, which catches the bottom
        // of the dive up to the strike.
        _world.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, owl.Transform.Position.Y);
            return owl.melee!.Strikes > 0;
        }, 12f);
        Assert.True(lowest < 3f, $"the dive went no lower than {lowest:0.0} m");
        _world.RunSeconds(4f);
        Assert.True(owl.Transform.Position.Y > 3f, "the owl climbs back after its dive");
    }

    [Fact]
    public void A_shot_animal_is_the_players_kill_falls_on_its_side_and_stops_attacking()
    {
        var kills = new List<KillReport>();
        MissionLink.KillReported += k => kills.Add(k);
        var dog = Spawn(AnimalKind.Dog, new Vector3(0f, 0f, 0f));
        _world.RunSeconds(1f);
        // 1000 points kill outright, and the last argument names the player as the source, which
        // ByPlayer depends on.
        HitTargets.Damage(dog.SceneObject, new DamageInfo(1000f, dog.Transform.Position, Vector3.UnitZ, _world.Player));
        var kill = Assert.Single(kills);
        Assert.True(kill.ByPlayer);
        Assert.Same(dog.SceneObject, kill.Victim);
        Assert.False(dog.melee!.Enabled);
        Assert.False(dog.legs!.Enabled);
        var hp = Player.hitPoints;
        _world.RunSeconds(2f);
        Assert.Equal(hp, Player.hitPoints);
        // Rolled about its own length, whatever way the shot came from.
        var model = dog.Transform.Find("Model")!;
        var up = Vector3.Transform(Vector3.UnitY, model.Rotation);
        // A dot product near 0 means the model's up axis is square to the dog's length, so it did
        // not pitch onto its nose. With up.Y below 0.2 it also leans at least 78 degrees from
        // upright.
        Assert.True(MathF.Abs(Vector3.Dot(up, dog.Transform.Forward)) < 0.2f, $"model up {up}");
        Assert.True(up.Y < 0.2f, $"model up {up}");
    }

    [Fact]
    public void A_shot_owl_falls_to_the_ground()
    {
        var owl = Spawn(AnimalKind.Owl, new Vector3(0f, 1f, -10f));
        _world.RunSeconds(1.5f);
        HitTargets.Damage(owl.SceneObject, new DamageInfo(1000f, owl.Transform.Position, Vector3.UnitZ, _world.Player));
        _world.RunSeconds(2f);
        Assert.True(owl.wings!.Landed);
        Assert.InRange(owl.Transform.Position.Y, 0f, 0.5f);
    }

    [Fact]
    public void With_the_player_away_the_animals_wait()
    {
        var dog = Spawn(AnimalKind.Dog, new Vector3(0f, 0f, 0f));
        _world.RunSeconds(0.5f);
        // The player goes half a second into the hunt, so the dog must drop a chase already begun.
        // The strike count covers that half second too.
        _world.Player.SetActive(false);
        _world.RunSeconds(3f);
        Assert.Equal("Wait", dog.Behaviour);
        Assert.Equal(0, dog.melee!.Strikes);
    }
}

/*
 * Checks how the level triggers react to different kinds of bodies. Volume loads a scene with one
 * trigger box at the origin and the named objects it is to switch; the test wires those objects to
 * the trigger's fields. WalkIn then has Enter build a body outside the box and moves it in, and
 * States turns the objects' active flags into a short text to compare. Volume has to come first,
 * because the host and the object table are filled there.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Physics;
using Dustline.Game.Missions;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Survival;

/// <summary>The level triggers judge what walked in by the tag on its root; wandering creatures and the player's grenades pass.</summary>
public sealed class TriggerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private HeadlessHost _host = null!;
    /// <summary>
    /// Keyed by the names passed to Volume; Set and States throw on a name that was not passed.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _objects = [];

    public void Dispose() => _host?.Dispose();

    /// <summary>What enters: the player's body, a part of the player, the player's thrown grenade, an NPC's limb, a wandering creature alone and one of a herd.</summary>
    public enum Body { Player, PlayersPart, Grenade, Npc, Creature, HerdCreature }

    private SceneObject Enter(Body body, Vector3 at)
    {
        var root = new SceneObject(body.ToString());
        root.Transform.Position = at;
        var rb = root.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the body stays where it is put, so it enters the box only
        // when WalkIn moves it.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        // The object that gets the collider. Where it is a child, the trigger is touched by
        // something other than the root and has to find out whose part it is.
        var holder = root;
        switch (body)
        {
            case Body.Player:
                root.Tag = "Player";
                root.Layer = PlayerController.PlayerLayer;
                break;
            case Body.PlayersPart:
                root.Tag = "Player";
                root.Layer = PlayerController.PlayerLayer;
                holder = new SceneObject("Lean point", root.Transform) { Layer = PlayerController.PlayerLayer };
                break;
            case Body.Grenade:
                // The player's layer without the player's tag: this is what sets a grenade apart
                // from both the player and an NPC.
                root.Layer = PlayerController.PlayerLayer;
                break;
            case Body.Creature:
                root.Tag = PlayerTrigger.CreatureTag;
                break;
            case Body.HerdCreature:
                // The herd's object is untagged and on no special layer: the deer under it carries the tag.
                holder = new SceneObject("Deer", root.Transform) { Tag = PlayerTrigger.CreatureTag };
                break;
            // The NPC: no tag on the root or the limb, and a layer other than the player's, so
            // none of the exceptions applies to it.
            default:
                root.Layer = 10;
                holder = new SceneObject("Leg", root.Transform) { Layer = 10 };
                break;
        }
        holder.AddComponent<SphereCollider>().Radius = 0.3f;
        return root;
    }

    /// <summary>
    /// The trigger is made inside the scene builder and so exists only once LoadScene has run. Its
    /// target fields are still unset when this returns; the caller must assign them before anything
    /// walks in.
    /// </summary>
    private T Volume<T>(params string[] targets) where T : PlayerTrigger, new()
    {
        T? trigger = null;
        _host = new HeadlessHost([new SimpleSceneBuilder("Triggers", _ =>
        {
            var o = new SceneObject("Volume") { Layer = Physics.IgnoreRaycastLayer };
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 4f, 4f);
            box.IsTrigger = true;
            trigger = o.AddComponent<T>();
            foreach (var t in targets) _objects[t] = new SceneObject(t);
        })], new HeadlessOptions { FrameTime = Dt });
        Assert.True(_host.LoadScene("Triggers"));
        _host.Frame();
        return trigger!;
    }

    /// <summary>Moves a new body of the kind from outside into the volume.</summary>
    private void WalkIn(Body body)
    {
        var b = Enter(body, new Vector3(10f, 0f, 0f));
        // The box reaches 2 m from the origin, so at 10 m the body is well clear. These frames let
        // physics see it outside first, which makes the jump to the centre an entry. The body is
        // not removed afterwards, so a second WalkIn finds the first one still inside.
        _host.Frame(3);
        b.Transform.Position = Vector3.Zero;
        _host.Frame(4);
    }

    private void Set(bool on, params string[] names)
    {
        foreach (var n in names) _objects[n].SetActive(on);
    }

    /// <summary>
    /// Reads each object's own flag, in the order of the names given.
    /// </summary>
    private string States(params string[] names) => string.Join(' ', names.Select(n => _objects[n].ActiveSelf ? "on" : "off"));

    /// <summary>
    /// The text is the state afterwards. For the player "on on" means switched on from off; for a
    /// creature or a grenade it means left as it was, since those rows start with both on.
    /// </summary>
    public static TheoryData<Body, string> CollidersCases => new()
    {
        { Body.Player, "on on" },
        { Body.PlayersPart, "on on" },
        { Body.Npc, "off off" },
        { Body.Creature, "on on" },
        { Body.HerdCreature, "on on" },
        { Body.Grenade, "on on" },
    };

    [Theory]
    [MemberData(nameof(CollidersCases))]
    public void Colliders_wakes_the_enemies_and_waves_for_the_player_and_puts_them_to_sleep_for_anyone_else(Body body, string after)
    {
        var c = Volume<Colliders>("Enemies", "waves");
        c.Enemies = _objects["Enemies"];
        c.waves = _objects["waves"];
        // Awake before anything but the player walks in, so that only a closing shows.
        Set(body is not (Body.Player or Body.PlayersPart), "Enemies", "waves");
        WalkIn(body);
        Assert.Equal(after, States("Enemies", "waves"));
    }

    /// <summary>
    /// "off on" for the NPC: the sound stops but the particles stay.
    /// </summary>
    public static TheoryData<Body, string> GateCases => new()
    {
        { Body.Player, "on on" },
        { Body.PlayersPart, "on on" },
        { Body.Npc, "off on" },
        { Body.Grenade, "on on" },
        { Body.Creature, "on on" },
    };

    [Theory]
    [MemberData(nameof(GateCases))]
    public void Gate1_plays_its_sound_and_particles_for_the_player_and_anyone_else_stops_the_sound(Body body, string after)
    {
        var g = Volume<Gate1>("playsound", "particles");
        g.playsound = _objects["playsound"];
        g.particles = _objects["particles"];
        Set(false, "playsound", "particles");
        // Others can only stop a sound that is playing, so the player goes in first to start it.
        // For the player's own rows that would hide whether the body under test did it.
        if (body is not (Body.Player or Body.PlayersPart)) WalkIn(Body.Player);
        WalkIn(body);
        Assert.Equal(after, States("playsound", "particles"));
    }

    /// <summary>
    /// In the order Timeline, Level5l, cube. The cube is the opposite of the other two: off while
    /// the sequence is on, and back on when an NPC undoes it.
    /// </summary>
    public static TheoryData<Body, string> CubeCases => new()
    {
        { Body.Player, "on on off" },
        { Body.Npc, "off off on" },
        { Body.Grenade, "on on off" },
        { Body.Creature, "on on off" },
        { Body.HerdCreature, "on on off" },
    };

    [Theory]
    [MemberData(nameof(CubeCases))]
    public void Level5Cube_starts_its_sequence_for_the_player_and_anyone_else_undoes_it_but_the_players_grenade_and_a_creature_do_not(Body body, string after)
    {
        var l = Volume<Level5Cube>("Timeline", "Level5l", "cube");
        l.Timeline = _objects["Timeline"];
        l.Level5l = _objects["Level5l"];
        l.cube = _objects["cube"];
        WalkIn(Body.Player);
        // Checked before the second body enters, so that an unchanged "on on off" can be read as
        // that body having been let pass.
        Assert.Equal("on on off", States("Timeline", "Level5l", "cube"));
        if (body != Body.Player) WalkIn(body);
        Assert.Equal(after, States("Timeline", "Level5l", "cube"));
    }

    [Fact]
    public void An_npc_walking_in_switches_the_objects_off_even_after_the_player_switched_them_on()
    {
        var c = Volume<Colliders>("Enemies", "waves");
        c.Enemies = _objects["Enemies"];
        c.waves = _objects["waves"];
        // Both start off, so the "on on" below can only come from the player's entry. The NPC then
        // enters with the player still inside, and the latest to enter decides.
        Set(false, "Enemies", "waves");
        WalkIn(Body.Player);
        Assert.Equal("on on", States("Enemies", "waves"));
        WalkIn(Body.Npc);
        Assert.Equal("off off", States("Enemies", "waves"));
    }
}

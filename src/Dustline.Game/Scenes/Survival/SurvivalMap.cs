using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Game.Combat;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Missions;
using Dustline.Engine.Audio;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Scenes.Survival;

/// <summary>
/// The survival ground: an open square of desert inside a low outer berm, with a walled compound in the
/// middle (a gate in each side, two buildings, crates, sandbag walls and a parked vehicle for cover) and
/// the spawn points round it, outside the compound's walls.
/// </summary>
public static class SurvivalMap
{
    /// <summary>Half the side of the walkable square, and of the compound (metres).</summary>
    public const float Half = 52f, CompoundHalf = 22f;

    /// <summary>Half the width of each gate, and the compound wall's height.</summary>
    public const float GateHalf = 3.5f, WallHeight = 2.2f;

    /// <summary>Where the spawn points stand, away from the centre (metres).</summary>
    public const float SpawnRing = 40f;

    /// <summary>The player's start and respawn point: the compound's yard, facing north.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 1.05f, -6f);

    /// <summary>The spawn points round the compound, by compass heading.</summary>
    public static Vector3 North => new(0f, 0f, SpawnRing);
    public static Vector3 East => new(SpawnRing, 0f, 0f);
    public static Vector3 South => new(0f, 0f, -SpawnRing);
    public static Vector3 West => new(-SpawnRing, 0f, 0f);
    public static Vector3 NorthEast => new(SpawnRing * 0.72f, 0f, SpawnRing * 0.72f);
    public static Vector3 SouthWest => new(-SpawnRing * 0.72f, 0f, -SpawnRing * 0.72f);
    public static Vector3 NorthWest => new(-SpawnRing * 0.72f, 0f, SpawnRing * 0.72f);
    public static Vector3 SouthEast => new(SpawnRing * 0.72f, 0f, -SpawnRing * 0.72f);

    /// <summary>Builds the ground, the compound and its cover; returns the scenery's root (the manager's environment).</summary>
    public static SceneObject Build()
    {
        var env = new SceneObject("Environment");
        var t = env.Transform;
        Models.Ground(700f).Transform.SetParent(t);
        var floor = new SceneObject("Survival floor", t);
        SceneKit.StaticBox(floor, new Vector3(2f * Half, 1f, 2f * Half), new Vector3(0f, -0.5f, 0f));

        // The outer berm keeps everyone on the square.
        Parent(t, SceneKit.Wall(new Vector3(-Half, 0f, Half), 0f, 2f * Half, 1.6f));
        Parent(t, SceneKit.Wall(new Vector3(-Half, 0f, -Half), 0f, 2f * Half, 1.6f));
        Parent(t, SceneKit.Wall(new Vector3(-Half, 0f, -Half), -90f, 2f * Half, 1.6f));
        Parent(t, SceneKit.Wall(new Vector3(Half, 0f, -Half), -90f, 2f * Half, 1.6f));

        // The compound: each side in two lengths with a gate between them.
        var side = CompoundHalf - GateHalf;
        foreach (var z in new[] { -CompoundHalf, CompoundHalf })
        {
            Parent(t, SceneKit.Wall(new Vector3(-CompoundHalf, 0f, z), 0f, side, WallHeight));
            Parent(t, SceneKit.Wall(new Vector3(GateHalf, 0f, z), 0f, side, WallHeight));
        }
        foreach (var x in new[] { -CompoundHalf, CompoundHalf })
        {
            Parent(t, SceneKit.Wall(new Vector3(x, 0f, -CompoundHalf), -90f, side, WallHeight));
            Parent(t, SceneKit.Wall(new Vector3(x, 0f, GateHalf), -90f, side, WallHeight));
        }

        Parent(t, SceneKit.Building(new Vector3(-12f, 0f, 11f), 9f, 7f, 2, Palette.Plaster, 4));
        Parent(t, SceneKit.Building(new Vector3(13f, 0f, -12f), 7f, 7f, 1, Palette.PlasterWarm, 9));

        // Cover in the yard: crates and sandbag walls at chest height.
        Parent(t, SceneKit.Crate(new Vector3(-5f, 0f, -2f), 1.2f, 15f));
        Parent(t, SceneKit.Crate(new Vector3(6f, 0f, 4f), 1f, -20f));
        Parent(t, SceneKit.Crate(new Vector3(6.8f, 0f, 5.2f), 0.8f, 10f));
        Parent(t, SceneKit.Crate(new Vector3(-14f, 0f, -13f), 1.3f, 40f));
        Parent(t, SceneKit.Crate(new Vector3(15f, 0f, 12f), 1.1f, 5f));
        Parent(t, SceneKit.Wall(new Vector3(-9.5f, 0f, 8f), 0f, 5.5f, 1.15f));
        Parent(t, SceneKit.Wall(new Vector3(-3f, 0f, -14f), 0f, 5f, 1.15f));
        Parent(t, SceneKit.Wall(new Vector3(9f, 0f, -3f), 90f, 5f, 1.15f));
        Parent(t, SceneKit.Wall(new Vector3(-10f, 0f, 1f), 90f, 4f, 1.15f));

        // Outside: palms, bushes and rocks on the open ground the waves cross.
        Parent(t, Scenery(Models.Tree(TreeKind.Palm, 1), new Vector3(-30f, 0f, 28f), 0f));
        Parent(t, Scenery(Models.Tree(TreeKind.Palm, 2), new Vector3(31f, 0f, -27f), 40f));
        Parent(t, Scenery(Models.Tree(TreeKind.Acacia, 3), new Vector3(34f, 0f, 30f), 10f));
        Parent(t, Scenery(Models.Tree(TreeKind.Bush, 1), new Vector3(-27f, 0f, -8f), 0f));
        Parent(t, Scenery(Models.Tree(TreeKind.Bush, 2), new Vector3(26f, 0f, 9f), 0f));
        Parent(t, Scenery(Models.Tree(TreeKind.Bush, 3), new Vector3(8f, 0f, 30f), 0f));
        Parent(t, Scenery(Models.Rock(1.6f, 2), new Vector3(-8f, 0f, -33f), 0f));
        Parent(t, Scenery(Models.Rock(2.2f, 5), new Vector3(28f, 0f, 40f), 30f));
        Parent(t, Scenery(Models.Rock(1.3f, 7), new Vector3(-38f, 0f, 10f), 70f));
        return env;
    }

    /// <summary>The vehicles the compound's spawn point can park (the saved "CarID" picks one).</summary>
    public static readonly IReadOnlyList<Template?> ParkedCars =
    [
        new("Parked pickup", () => ParkedCar(CarStyle.Pickup, Palette.Khaki)),
        new("Parked van", () => ParkedCar(CarStyle.Van, Palette.TrafficWhite)),
    ];

    private static SceneObject ParkedCar(CarStyle style, Color color)
    {
        var car = Models.Car(style, color, "Parked vehicle");
        SceneKit.StaticBox(car, new Vector3(2f, 1.9f, 4.6f), new Vector3(0f, 0.95f, 0f));
        return car;
    }

    /// <summary>The parking spot in the yard, with its spawn point.</summary>
    public static SpawnPoint BuildParking(Transform parent)
    {
        var o = new SceneObject("Parking spot", parent);
        o.Transform.Position = new Vector3(-15f, 0f, -4f);
        o.Transform.Rotation = MathX.Euler(0f, 80f, 0f);
        var p = new SpawnPoint();
        p.cars.AddRange(ParkedCars);
        o.AddComponent(p);
        return p;
    }

    /// <summary>The south gate: a gust and a puff of dust when the player walks through it.</summary>
    public static Gate1 BuildGate(Transform parent)
    {
        var o = TriggerVolume("South gate", parent, new Vector3(0f, 0f, -CompoundHalf), GatewaySize);
        var gate = o.AddComponent<Gate1>();

        var gust = new SceneObject("Gate gust", o.Transform);
        var s = gust.AddComponent<AudioSource>();
        s.Clip = SoundBank.Get(SoundBank.Wind);
        s.PlayOnAwake = true;
        s.SpatialBlend = 0f;
        s.Volume = 0.5f;
        gust.SetActive(false);
        gate.playsound = gust;

        var dust = new SceneObject("Gate dust", o.Transform);
        dust.Transform.LocalPosition = new Vector3(0f, -GatewaySize.Y * 0.5f, 0f);
        var e = new ParticleEmitter { PlayOnEnable = true };
        e.ApplyPreset(ParticlePreset.Dust);
        e.ColorStart = new Color(0.85f, 0.76f, 0.58f, 0.8f);
        e.ColorEnd = new Color(0.85f, 0.76f, 0.58f, 0f);
        e.Additive = false;
        dust.AddComponent(e);
        dust.SetActive(false);
        gate.particles = dust;
        return gate;
    }

    /// <summary>The trigger in each gateway: a little narrower than the gap and clear of the ground, so it touches no wall.</summary>
    public static readonly Vector3 GatewaySize = new(2f * GateHalf - 0.4f, 2.4f, 1.2f);

    /// <summary>How far above the ground a trigger volume starts, so the floor is not something that walked in.</summary>
    public const float TriggerLift = 0.05f;

    /// <summary>
    /// A trigger volume standing on the ground at <paramref name="foot"/>. It carries a kinematic body: the
    /// animals and soldiers have colliders but no bodies, and only a mover meets a collider without one, so
    /// this is what lets an NPC walking in be noticed.
    /// </summary>
    public static SceneObject TriggerVolume(string name, Transform parent, Vector3 foot, Vector3 size)
    {
        var o = new SceneObject(name, parent) { Layer = Physics.IgnoreRaycastLayer };
        o.Transform.Position = foot + new Vector3(0f, TriggerLift + size.Y * 0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return o;
    }

    /// <summary>Where the supply cache stands: the yard's south-west corner, behind the crates.</summary>
    public static readonly Vector3 CacheAt = new(-17f, 0f, -17f);

    /// <summary>The cache's trigger, the pad under its marker (metres); the supplies lie round it, outside the pad.</summary>
    public static readonly Vector3 CacheSize = new(1.6f, 2.4f, 1.6f);

    /// <summary>How far from the marker the supplies lie.</summary>
    public const float SupplyRing = 1.5f;

    /// <summary>What the cache holds: rounds of ammunition, a medkit's health and grenades.</summary>
    public const int CacheAmmo = 90, CacheHealth = 50, CacheGrenades = 2;

    /// <summary>
    /// The supply cache: a glowing marker crate in the corner of the yard. The player walking in opens it
    /// (the marker goes, the supplies come out with a burst and a note on the screen); anything else
    /// walking in (an animal, a soldier) closes it again, and what was not taken goes back in.
    /// </summary>
    public static Level5Cube BuildSupplyCache(Transform parent, SceneObject note)
    {
        var cache = TriggerVolume("Supply cache", parent, CacheAt, CacheSize).AddComponent<Level5Cube>();

        var marker = new SceneObject("Cache marker", parent);
        marker.Transform.Position = CacheAt + new Vector3(0f, 0.9f, 0f);
        // A supply crate with a glowing band round it, so it reads as something to go to.
        var crate = Models.Crate(0.6f, isStatic: false, "Cache crate");
        crate.Transform.SetParent(marker.Transform, keepWorld: false);
        crate.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        var glow = new SceneObject("Glow", marker.Transform);
        glow.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.66f, 0.12f, 0.66f), Palette.Khaki), new Material("CacheGlow", new Color(1f, 0.78f, 0.25f)) { Unlit = true });
        marker.AddComponent<CacheMarkerSpin>();
        cache.cube = marker;

        var supplies = new SceneObject("Cache supplies", parent);
        // Toward the yard (north and east of the corner), where the player stands to take them.
        var ammo = TrainingGroundScene.Pickup(PickupKind.Ammo, CacheAt + new Vector3(SupplyRing, 0.3f, 0f), "Take ammunition", Models.Crate(0.45f, isStatic: false));
        ammo.amount = CacheAmmo;
        var med = TrainingGroundScene.Pickup(PickupKind.Health, CacheAt + new Vector3(0f, 0.3f, SupplyRing), "Take the medkit", TrainingGroundScene.MedkitModel());
        med.amount = CacheHealth;
        var nades = TrainingGroundScene.Pickup(PickupKind.Grenades, CacheAt + new Vector3(SupplyRing * 0.75f, 0.3f, SupplyRing * 0.75f), "Take grenades", Models.Weapon(WeaponModel.Grenade));
        nades.amount = CacheGrenades;
        foreach (var p in new[] { ammo, med, nades }) p.Transform.SetParent(supplies.Transform);
        supplies.SetActive(false);
        cache.Level5l = supplies;

        var opening = new SceneObject("Cache opening", parent);
        opening.Transform.Position = CacheAt + new Vector3(0f, 0.4f, 0f);
        var burst = new ParticleEmitter { PlayOnEnable = true };
        burst.ApplyPreset(ParticlePreset.RewardBurst);
        opening.AddComponent(burst);
        var sound = opening.AddComponent<AudioSource>();
        sound.Clip = SoundBank.Get(SoundBank.Pickup);
        sound.PlayOnAwake = true;
        sound.SpatialBlend = 0f;
        opening.AddComponent<TimedNote>().note = note;
        opening.SetActive(false);
        cache.Timeline = opening;
        return cache;
    }

    /// <summary>The north gateway: the player stepping through it wakes the field beyond; a pack coming in through it empties the field.</summary>
    public static Colliders BuildNorthGate(Transform parent, SceneObject fieldSpawner, SceneObject herd)
    {
        var gate = TriggerVolume("North gate", parent, new Vector3(0f, 0f, CompoundHalf), GatewaySize).AddComponent<Colliders>();
        gate.Enemies = fieldSpawner;
        gate.waves = herd;
        return gate;
    }

    /// <summary>Where the field's grazing herd stands at the start, north of the compound.</summary>
    public static readonly IReadOnlyList<Vector3> HerdAt = [new(-9f, 0f, 33f), new(7f, 0f, 37f)];

    /// <summary>A few deer grazing in the north field, under one object the north gate switches.</summary>
    public static SceneObject BuildHerd()
    {
        var herd = new SceneObject("Field herd");
        for (var i = 0; i < HerdAt.Count; i++)
        {
            var deer = SceneObject.Instantiate(CreatureTemplate.Deer, HerdAt[i], MathX.Euler(0f, 40f + 110f * i, 0f));
            deer.Transform.SetParent(herd.Transform);
        }
        return herd;
    }

    private static SceneObject Scenery(SceneObject o, Vector3 at, float yaw)
    {
        SceneKit.Place(o, at, yaw);
        return o;
    }

    private static void Parent(Transform t, SceneObject o) => o.Transform.SetParent(t);
}

/// <summary>The cache's marker turns slowly and bobs, so it is seen from across the yard.</summary>
public sealed class CacheMarkerSpin : Component
{
    /// <summary>Degrees a second, and the bob's height (metres) and speed (cycles a second).</summary>
    public const float TurnSpeed = 50f, BobHeight = 0.12f, BobSpeed = 0.6f;

    private Vector3 _home;

    protected override void Start() => _home = Transform.Position;

    protected override void Update()
    {
        var t = Time.GameTime;
        Transform.Rotation = MathX.Euler(0f, t * TurnSpeed, 0f);
        Transform.Position = _home + new Vector3(0f, BobHeight * MathF.Sin(t * BobSpeed * MathF.Tau), 0f);
    }
}

/// <summary>Shows a note on the screen while its object is on, for <see cref="ShowTime"/> seconds at the most.</summary>
public sealed class TimedNote : Component
{
    public const float ShowTime = 3.5f;

    public SceneObject? note;

    protected override void OnEnable()
    {
        note?.SetActive(true);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), ShowTime);
    }

    protected override void OnDisable() => Hide();

    // A panel that stops the game (pause, game over) takes the screen; the note does not come back after it.
    protected override void Update()
    {
        if (Time.TimeScale <= 0f) Hide();
    }

    private void Hide() => note?.SetActive(false);
}

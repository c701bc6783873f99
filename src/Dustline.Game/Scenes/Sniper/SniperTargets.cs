using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Sounds;
using Dustline.Kits.Sniper;

namespace Dustline.Game.Scenes.Sniper;

/// <summary>One job's target: where it walks, where it hides, and whether it drives the road.</summary>
public sealed record TargetPlan(string Name, Vector3[] Round, Vector3[] Cover, float Pause, bool Driver = false, float Yaw = 180f);

/// <summary>
/// The eight target groups of the sniper campaign, one per job (the last level switches them all on),
/// each under its own group object that starts switched off. Every target is a soldier model with hit
/// zones on its body parts, a damage manager wired to the zones and to the distance score, and the
/// walk-and-hide behaviour of <see cref="SniperTarget"/>. The road's traffic is built here too: it runs
/// in every level.
/// </summary>
public static class SniperTargets
{
    /// <summary>A target's health; a round does <see cref="RoundDamage"/> before the zone's multiplier.</summary>
    public const int TargetHealth = 100;

    /// <summary>The damage of one round.</summary>
    public const float RoundDamage = 120f;

    /// <summary>Damage multipliers of the zones, by zone number (body, head, arm, leg, hip).</summary>
    public static readonly IReadOnlyList<float> ZoneMultipliers = [1f, 4f, 0.4f, 0.5f, 1f];

    /// <summary>The points a hit on each zone scores before the distance factors.</summary>
    public static readonly IReadOnlyList<int> ZonePoints = [100, 150, 40, 40, 60];

    private static readonly Vector3 Up9 = new(0f, SniperMap.WatchtowerHeight, 0f);
    private static readonly Vector3 Up22 = new(0f, SniperMap.MastPlatform, 0f);
    private static readonly Vector3 Roof = new(0f, 2 * Models.FloorHeight, 0f);

    /// <summary>The jobs, by group index (the level that plays it alone).</summary>
    public static readonly IReadOnlyList<TargetPlan> Plans =
    [
        new("Tower sentry", [SniperMap.Watchtower + Up9 + new Vector3(-1f, 0f, -0.9f), SniperMap.Watchtower + Up9 + new Vector3(1f, 0f, -0.9f)],
            [SniperMap.Watchtower + Up9 + new Vector3(0.6f, 0f, 0.9f)], 4f),
        new("Gate guard", [SniperMap.Depot + new Vector3(-14f, 0f, -17f), SniperMap.Depot + new Vector3(10f, 0f, -17f)],
            [SniperMap.Depot + new Vector3(-2f, 0f, -12f)], 3f),
        new("Courier", [], [], 0f, Driver: true),
        new("Officer", [SniperMap.Compound + new Vector3(-14f, 0f, -4f), SniperMap.Compound + new Vector3(14f, 0f, 12f)],
            [SniperMap.Compound + new Vector3(0f, 0f, 16f), SniperMap.Compound + new Vector3(-18f, 0f, 14f)], 5f),
        new("Radio operator", [SniperMap.Mast + Up22 + new Vector3(-1.6f, 0f, -1.8f), SniperMap.Mast + Up22 + new Vector3(1.6f, 0f, -1.8f)],
            [SniperMap.Mast + Up22 + new Vector3(0f, 0f, 1.8f)], 4f),
        new("Spotter", [SniperMap.Village + new Vector3(-18f, 0f, -23f) + Roof, SniperMap.Village + new Vector3(-10f, 0f, -23f) + Roof],
            [SniperMap.Village + new Vector3(-14f, 0f, -16f) + Roof], 5f),
        new("Fuel smuggler", [SniperMap.FuelDump + new Vector3(-7f, 0f, 4f), SniperMap.FuelDump + new Vector3(7f, 0f, 4f)],
            [SniperMap.FuelDump + new Vector3(-7f, 0f, 16f), SniperMap.FuelDump + new Vector3(7f, 0f, 16f)], 4f),
        new("Commander", [SniperMap.RidgeCamp + new Vector3(-4f, 0f, -4f), SniperMap.RidgeCamp + new Vector3(14f, 0f, -6f)],
            [SniperMap.RidgeCamp + new Vector3(30f, 0f, 8f)], 6f),
    ];

    /// <summary>Traffic on the road: lane (x of the start), speed and how far along each vehicle starts.</summary>
    private static readonly (CarStyle Style, int Color, bool Eastbound, float Speed, float Start)[] Traffic =
    [
        (CarStyle.Sedan, 0, true, 13f, 0.1f),
        (CarStyle.Van, 1, false, 10f, 0.3f),
        (CarStyle.Hatchback, 2, true, 14f, 0.7f),
        (CarStyle.Taxi, 3, false, 12f, 0.8f),
        (CarStyle.Sedan, 4, false, 15f, 0.55f),
    ];

    /// <summary>Lane offsets from the road's centre line (eastbound south of it).</summary>
    public const float LaneOffset = 1.75f;

    /// <summary>The groups' roots and the targets in them, by group index.</summary>
    public sealed record Built(IReadOnlyList<SceneObject> Groups, IReadOnlyList<SniperTarget> Targets, IReadOnlyList<RoadMover> Cars);

    public static Built Build(ScoreManager? score)
    {
        var groups = new List<SceneObject>();
        var targets = new List<SniperTarget>();
        for (var i = 0; i < Plans.Count; i++)
        {
            var group = new SceneObject($"Target group {i}");
            var plan = Plans[i];
            var target = plan.Driver ? BuildDriver(group, plan, score) : BuildWalker(group, plan, score);
            targets.Add(target);
            group.SetActive(false);
            groups.Add(group);
        }
        var cars = new List<RoadMover>();
        var traffic = new SceneObject("Traffic");
        for (var i = 0; i < Traffic.Length; i++)
        {
            var (style, color, east, speed, start) = Traffic[i];
            var car = Models.Car(style, Palette.TrafficColors[color % Palette.TrafficColors.Count], $"Traffic {i}");
            car.Transform.SetParent(traffic.Transform);
            cars.Add(Drive(car, east, speed, start));
        }
        return new Built(groups, targets, cars);
    }

    /// <summary>The collider of a car's body: the lower box rounds bounce off; the cabin above lets a round through to a driver.</summary>
    private static readonly Vector3 CarBody = new(1.8f, 0.9f, 4.4f);

    private static RoadMover Drive(SceneObject car, bool eastbound, float speed, float start, Vector3? body = null)
    {
        var lane = SniperMap.RoadZ + (eastbound ? -LaneOffset : LaneOffset);
        var west = new Vector3(SniperMap.RoadWest + 20f, 0f, lane);
        var east = new Vector3(SniperMap.RoadEast - 20f, 0f, lane);
        var m = car.AddComponent<RoadMover>();
        (m.from, m.to) = eastbound ? (west, east) : (east, west);
        m.speed = speed;
        m.start = start;
        var size = body ?? CarBody;
        var box = car.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, 0.2f + size.Y * 0.5f, 0f);
        return m;
    }

    private static SniperTarget BuildWalker(SceneObject group, TargetPlan plan, ScoreManager? score)
    {
        var o = new SceneObject(plan.Name, group.Transform);
        o.Transform.Position = plan.Round[0];
        o.Transform.Rotation = MathX.Euler(0f, plan.Yaw, 0f);
        var t = Dress(o, plan, score);
        t.waypoints.AddRange(plan.Round);
        t.cover.AddRange(plan.Cover);
        t.pause = plan.Pause;
        return t;
    }

    /// <summary>Seat height of the courier's motorbike, and where the rider sits on it (metres).</summary>
    private const float SeatHeight = 0.93f, SeatBack = -0.22f;

    /// <summary>The courier: riding a red motorbike east along the road, in plain view from the tower.</summary>
    private static SniperTarget BuildDriver(SceneObject group, TargetPlan plan, ScoreManager? score)
    {
        var bike = Models.Motorbike(Palette.TrafficRed, "Courier motorbike");
        bike.Transform.SetParent(group.Transform);
        var mover = Drive(bike, eastbound: true, speed: 12f, start: 0.42f, new Vector3(0.5f, 1f, 1.9f));
        var o = new SceneObject(plan.Name, bike.Transform);
        o.Transform.LocalPosition = new Vector3(0f, SeatHeight - Models.SoldierHipHeight, SeatBack);
        var t = Dress(o, plan, score);
        t.seated = true;
        t.vehicle = mover;
        // Astride: thighs forward, shins down to the pegs, hands forward on the bars, leaning in.
        void Pose(string path, Vector3 euler)
        {
            if (t.model?.Find(path) is { } part) part.LocalEulerAngles = euler;
        }
        const string hips = SoldierParts.Hips, torso = SoldierParts.Hips + "/" + SoldierParts.Torso;
        foreach (var (upper, lower) in new[] { (SoldierParts.UpperLegLeft, SoldierParts.LowerLegLeft), (SoldierParts.UpperLegRight, SoldierParts.LowerLegRight) })
        {
            Pose(hips + "/" + upper, new Vector3(-75f, 0f, 0f));
            Pose(hips + "/" + upper + "/" + lower, new Vector3(85f, 0f, 0f));
        }
        Pose(torso, new Vector3(18f, 0f, 0f));
        Pose(torso + "/" + SoldierParts.UpperArmLeft, new Vector3(-70f, 0f, 0f));
        Pose(torso + "/" + SoldierParts.UpperArmRight, new Vector3(-70f, 0f, 0f));
        return t;
    }

    /// <summary>The soldier model, its hit zones, its damage manager (wired to the zones and the score) and its behaviour.</summary>
    private static SniperTarget Dress(SceneObject o, TargetPlan plan, ScoreManager? score)
    {
        var model = Models.Soldier(Faction.Third, "Model");
        model.Transform.SetParent(o.Transform, keepWorld: false);
        var damage = o.AddComponent<DamageManager>();
        damage.HP = TargetHealth;
        damage.HitSounds = [SoundBank.Get(SoundBank.HitBody)];
        var hips = SoldierParts.Hips;
        var torso = hips + "/" + SoldierParts.Torso;
        Zone(model, hips + "/" + SoldierParts.Torso + "/" + SoldierParts.Head, Hit_Body.Head, damage, new Vector3(0.22f, 0.26f, 0.24f), new Vector3(0f, 0.12f, 0f));
        Zone(model, torso, Hit_Body.Body, damage, new Vector3(0.42f, 0.52f, 0.27f), new Vector3(0f, 0.26f, 0f));
        Zone(model, hips, Hit_Body.Hip, damage, new Vector3(0.37f, 0.22f, 0.24f), new Vector3(0f, -0.02f, 0f));
        foreach (var (upper, lower) in new[] { (SoldierParts.UpperArmLeft, SoldierParts.LowerArmLeft), (SoldierParts.UpperArmRight, SoldierParts.LowerArmRight) })
        {
            Zone(model, torso + "/" + upper, Hit_Body.Arm, damage, new Vector3(0.13f, 0.34f, 0.14f), new Vector3(0f, -0.15f, 0f));
            Zone(model, torso + "/" + upper + "/" + lower, Hit_Body.Arm, damage, new Vector3(0.11f, 0.32f, 0.11f), new Vector3(0f, -0.14f, 0f));
        }
        foreach (var (upper, lower) in new[] { (SoldierParts.UpperLegLeft, SoldierParts.LowerLegLeft), (SoldierParts.UpperLegRight, SoldierParts.LowerLegRight) })
        {
            Zone(model, hips + "/" + upper, Hit_Body.Leg, damage, new Vector3(0.17f, 0.5f, 0.18f), new Vector3(0f, -0.22f, 0f));
            Zone(model, hips + "/" + upper + "/" + lower, Hit_Body.Leg, damage, new Vector3(0.14f, 0.5f, 0.16f), new Vector3(0f, -0.22f, 0f));
        }
        if (score != null)
            damage.Damaged += hit => score.AddScore(ZonePoints[Math.Clamp(hit.Suffix, 0, ZonePoints.Count - 1)], hit.Distance, hit.Suffix);
        var t = o.AddComponent<SniperTarget>();
        t.damage = damage;
        t.model = model.Transform;
        t.Tune(DifficultyTable.Current.SniperTargets);
        return t;
    }

    private static void Zone(SceneObject model, string path, int suffix, DamageManager damage, Vector3 size, Vector3 center)
    {
        var part = model.Transform.Find(path);
        if (part == null) throw new InvalidOperationException($"The soldier model has no part '{path}' for a hit zone");
        var box = part.SceneObject.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        var zone = part.SceneObject.AddComponent<Hit_Body>();
        zone.Suffix = suffix;
        zone.DamageMult = ZoneMultipliers[suffix];
        zone.damageManage = damage;
        zone.HitEffect = Dustline.Engine.Rendering.ParticlePreset.Impact;
    }
}

/*
 * Builds the art showcase, alone or with a benchmark crowd, in steps that the caller drives by
 * enumerating Build. The look comes first because it resets the shared RenderSettings, then the
 * sun, the set, the posed models, the optional crowd and last the camera. Placement is computed
 * from fixed coordinates and loop indices with no random source in the scene code, so the layout
 * repeats from run to run. Once built, two small components keep it moving: ShowcaseOrbit carries
 * the camera round the set and ShowcaseSpin turns the display rifle.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Textures;
using Dustline.Game.Shell;

namespace Dustline.Game.Scenes;

/// <summary>
/// A 3D showcase of the art: a soldier holding an M4, a rifle on a display crate, a motorbike, a car and
/// a building on desert ground with sky and fog, seen from a slowly orbiting camera. The crowd variant
/// ("ShowcaseCrowd") adds 100 soldiers, 50 vehicles and 200 props for the frame-rate benchmark.
/// </summary>
public sealed class ShowcaseScene : ISceneBuilder
{
    public const string SceneName = SceneNames.Showcase;
    public const string CrowdSceneName = SceneNames.ShowcaseCrowd;

    /// <summary>
    /// BuildCrowd lays these out by index: soldiers fill ranks of 10 and vehicles rows of 5, so
    /// raising a count adds ranks or rows further along Z and does not pack them tighter.
    /// </summary>
    public const int CrowdSoldiers = 100;
    public const int CrowdVehicles = 50;
    public const int CrowdProps = 200;

    private const float OrbitRadius = 9.5f;
    private const float CrowdOrbitRadius = 30f;
    private const float OrbitDegreesPerSecond = 6f;

    public ShowcaseScene() : this(false) { }

    /// <param name="crowd">Build the benchmark crowd around the showcase.</param>
    public ShowcaseScene(bool crowd) => IsCrowd = crowd;

    public bool IsCrowd { get; }

    /// <summary>
    /// Follows the constructor's flag, so the plain and crowd variants of this one class answer to
    /// different scene names.
    /// </summary>
    public string Name => IsCrowd ? CrowdSceneName : SceneName;

    /// <summary>
    /// An iterator: no step runs until the caller asks for the next value. The yielded numbers rise
    /// to 1 as steps finish; without the crowd they go from 0.6 straight to 1.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        SetUpLook();
        BuildSky();
        yield return 0.1f;
        BuildSet();
        yield return 0.4f;
        BuildHeroes();
        yield return 0.6f;
        if (IsCrowd)
        {
            BuildCrowd();
            yield return 0.9f;
        }
        // The height is added to the orbit centre's Y of 1.1, so the camera flies at 3.7 normally
        // and at 10.1 over the crowd.
        BuildCamera(IsCrowd ? CrowdOrbitRadius : OrbitRadius, IsCrowd ? 9f : 2.6f);
        yield return 1f;
    }

    private static void SetUpLook()
    {
        // Comes before every other setting here and before BuildSky assigns the sun, so that the
        // reset cannot undo them.
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = new Color(0.30f, 0.50f, 0.78f);
        RenderSettings.SetHorizon(new Color(0.86f, 0.80f, 0.68f));
        RenderSettings.AmbientLight = new Color(0.62f, 0.64f, 0.70f);
        RenderSettings.AmbientGroundColor = new Color(0.50f, 0.44f, 0.36f);
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 35f;
        RenderSettings.FogEndDistance = 230f;
    }

    private static void BuildSky()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.93f, 0.80f);
        sun.Intensity = 0.95f;
        sun.Transform.Rotation = MathX.Euler(48f, 32f, 0f);
        RenderSettings.Sun = sun;
    }

    private static void BuildSet()
    {
        Models.Ground(600f);
        var road = Models.RoadSegment(240f, 2);
        // Lifted by 0.01 so that the road surface does not flicker against ground at height 0. The
        // traffic in BuildHeroes stands at X -18.8 and -15.2, 1.8 either side of this -17, so move
        // them together.
        road.Transform.Position = new Vector3(-17f, 0.01f, -120f);

        var house = Models.Building(9f, 7f, 2, Palette.Plaster, seed: 3);
        house.Transform.Position = new Vector3(3f, 0, 17f);
        var shop = Models.Building(6f, 6f, 1, Palette.PlasterWarm, seed: 8);
        shop.Transform.Position = new Vector3(-5.5f, 0, 19f);
        shop.Transform.Rotation = MathX.Euler(0, 8f, 0);
        var tall = Models.Building(8f, 8f, 3, Palette.PlasterPale, seed: 5);
        tall.Transform.Position = new Vector3(15f, 0, 24f);

        var wall = Models.Wall(12f, 2.2f, Palette.SandDark);
        wall.Transform.Position = new Vector3(-11f, 0, 12.5f);
        var wall2 = Models.Wall(10f, 2.2f, Palette.SandDark);
        wall2.Transform.Position = new Vector3(10f, 0, 12.5f);
        wall2.Transform.Rotation = MathX.Euler(0, 0f, 0);

        Place(Models.Tree(TreeKind.Palm, 1), new Vector3(-8.5f, 0, 11.5f), 0);
        Place(Models.Tree(TreeKind.Palm, 2), new Vector3(11.5f, 0, 11f), 40);
        Place(Models.Tree(TreeKind.Acacia, 1), new Vector3(-16f, 0, 20f), 10);
        Place(Models.Tree(TreeKind.Bush, 3), new Vector3(-5.5f, 0, 5.5f), 0);
        Place(Models.Tree(TreeKind.Bush, 1), new Vector3(-2.6f, 0, 4.6f), 0);
        for (var i = 0; i < 14; i++)
        {
            // Each step turns 2.39996 radians, about 137.5 degrees, so successive rocks land well
            // apart round the centre while the radius cycles through 14, 20, 26, 32 and 38. Rock 7
            // gets radius 14 + 2 * 6 = 26 and size 0.8 + 1 * 0.5 = 1.3.
            var a = i * 2.39996f;
            var r = 14f + (i % 5) * 6f;
            Place(Models.Rock(0.8f + (i % 3) * 0.5f, i), new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), i * 37f);
        }
        Place(Models.Crate(), new Vector3(4.6f, 0, 4f), 12);
        Place(Models.Crate(0.8f), new Vector3(5.5f, 0, 4.3f), -20);
        // Stacked: Y 0.8 is the top of the 0.8 crate beside it. Its own top is then at 1.5, and
        // the sniper rifle in BuildHeroes lies just above that at 1.62.
        Place(Models.Crate(0.7f), new Vector3(5f, 0.8f, 4.1f), 5);
        Place(Models.Barrel(Palette.OliveDark), new Vector3(-1.5f, 0, 4.2f), 0);
        Place(Models.Barrel(new Color(0.2f, 0.35f, 0.55f)), new Vector3(-0.8f, 0, 4.4f), 0);
        Place(Models.Barrel(Palette.TrafficRed), new Vector3(-1.2f, 0, 3.6f), 0);

        // The house is centred on Z 17 and is 7 deep, so its front is at 13.5; the text sits 0.05
        // before it to stay visible. Moving the house means moving this and the door lamp too.
        var sign = new SceneObject("Sign").AddComponent<TextMesh>();
        sign.Text = "DUSTLINE";
        sign.CharacterSize = 1.1f;
        sign.Color = new Color(1f, 0.76f, 0.28f);
        // On the front of the house, reading from the road side (the text faces -Z).
        sign.Transform.Position = new Vector3(3f, 6.9f, 13.45f);
    }

    private static void BuildHeroes()
    {
        var soldier = Models.Soldier(Faction.Friendly, "Soldier");
        soldier.Transform.Position = new Vector3(-1.2f, 0, 0.5f);
        soldier.Transform.Rotation = MathX.Euler(0, 200f, 0);
        Models.PoseAiming(soldier);
        Models.Arm(soldier, Models.Weapon(WeaponModel.M4));

        var enemy = Models.Soldier(Faction.Enemy, "Enemy");
        enemy.Transform.Position = new Vector3(-3.2f, 0, 2.2f);
        enemy.Transform.Rotation = MathX.Euler(0, 160f, 0);
        Models.Arm(enemy, Models.Weapon(WeaponModel.AK47));
        var third = Models.Soldier(Faction.Third, "Militia");
        third.Transform.Position = new Vector3(-4.6f, 0, 1.4f);
        third.Transform.Rotation = MathX.Euler(0, 130f, 0);

        var stand = Models.Crate(1f, isStatic: true, name: "Display");
        stand.Transform.Position = new Vector3(1.6f, 0, -1.2f);
        var rifle = Models.Weapon(WeaponModel.M4, "Display M4");
        // Floats 0.25 above the 1-unit display crate, at the same X and Z, which leaves room for
        // the enlarged rifle to spin.
        rifle.Transform.Position = new Vector3(1.6f, 1.25f, -1.2f);
        rifle.Transform.LocalScale = new Vector3(1.6f);
        rifle.AddComponent<ShowcaseSpin>().DegreesPerSecond = 35f;
        var sniper = Models.Weapon(WeaponModel.Dragunov);
        sniper.Transform.Position = new Vector3(5.3f, 1.62f, 4.2f);
        sniper.Transform.Rotation = MathX.Euler(0, 70f, 90f);

        var bike = Models.Motorbike(Palette.TrafficRed);
        bike.Transform.Position = new Vector3(3.6f, 0, 1.2f);
        bike.Transform.Rotation = MathX.Euler(0, -35f, 0);
        var bars = bike.Transform.Find(VehicleParts.Handlebars);
        // If the model has no part of that name, the bike is left with its bars straight. The turn
        // is local, so it adds to the bike's own heading.
        if (bars != null) bars.LocalEulerAngles = new Vector3(0, -18f, 0);
        var dust = new SceneObject("Exhaust", bike.Transform).AddComponent<ParticleEmitter>();
        dust.ApplyPreset(ParticlePreset.Dust);
        // Set after the preset, so that the preset cannot replace this rate. The emitter is a
        // child of the bike, and its offset below is in the bike's own axes.
        dust.Rate = 6f;
        dust.Transform.LocalPosition = new Vector3(0.2f, 0.35f, -0.8f);

        var car = Models.Car(CarStyle.Sedan, Palette.TrafficBlue);
        car.Transform.Position = new Vector3(-18.8f, 0, 2f);
        car.Transform.Rotation = MathX.Euler(0, 180f, 0);
        var taxi = Models.Car(CarStyle.Taxi, Palette.TrafficYellow);
        taxi.Transform.Position = new Vector3(-15.2f, 0, 10f);
        var truck = Models.Truck(Palette.TrafficWhite, Palette.TrafficOrange);
        truck.Transform.Position = new Vector3(-18.8f, 0, 26f);

        var lamp = new SceneObject("Door Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.6f, 0.25f);
        lamp.Intensity = 1.2f;
        lamp.Range = 6f;
        lamp.Transform.Position = new Vector3(3f, 2.6f, 13f);

        var dog = Models.Dog(new Color(0.55f, 0.45f, 0.33f));
        dog.Transform.Position = new Vector3(0.6f, 0, 1.8f);
        dog.Transform.Rotation = MathX.Euler(0, 230f, 0);
        var deer = Models.Deer();
        deer.Transform.Position = new Vector3(-9f, 0, -14f);
        deer.Transform.Rotation = MathX.Euler(0, 60f, 0);

        var score = new SceneObject("Score").AddComponent<TextMesh>();
        score.Text = "160 +";
        score.CharacterSize = 0.45f;
        // The camera circles the whole set, so fixed text would be seen from behind for part of
        // each lap. The score hangs over the motorbike, sharing its X and Z.
        score.FaceCamera = true;
        score.Color = new Color(1f, 0.85f, 0.3f);
        score.Transform.Position = new Vector3(3.6f, 2.1f, 1.2f);
    }

    private static void BuildCrowd()
    {
        // Soldiers: three faction blocks in ranks.
        for (var i = 0; i < CrowdSoldiers; i++)
        {
            // Relies on Faction having the values 0, 1 and 2. Factions alternate from man to man
            // along a rank, and the weapon choice below tests the same remainder, so reordering
            // the enum changes which side carries the AK47.
            var faction = (Faction)(i % 3);
            var s = Models.Soldier(faction, $"Crowd Soldier {i}");
            var row = i / 10;
            var col = i % 10;
            // Soldier 37 is in row 3, column 7, so he stands at X -2.8, Z -13.4. The yaw fans out
            // by 4 degrees a column from column 5, giving him 188.
            s.Transform.Position = new Vector3(-14f + col * 1.6f, 0, -8f - row * 1.8f);
            s.Transform.Rotation = MathX.Euler(0, 180f + (col - 5) * 4f, 0);
            if (i % 2 == 0) Models.PoseAiming(s);
            Models.Arm(s, Models.Weapon(i % 3 == 1 ? WeaponModel.AK47 : WeaponModel.M4));
        }
        // Vehicles: traffic in lanes either side of the showcase.
        CarStyle[] styles = [CarStyle.Sedan, CarStyle.Hatchback, CarStyle.Van, CarStyle.Pickup];
        for (var i = 0; i < CrowdVehicles; i++)
        {
            // All five lanes lie on the +X side, from X 20 to 38, with rows 12 apart from Z -60 to
            // 48. Vehicle 27 is in lane 2, row 5, so it stands at X 29, Z 0.
            var lane = i % 5;
            var z = -60f + (i / 5) * 12f;
            var x = 20f + lane * 4.5f;
            // Each ten vehicles hold one truck, two motorbikes and seven cars. Bikes ending in 4
            // are red and those ending in 7 blue. Car style and colour both use the index modulo
            // 4, so a style keeps one colour.
            SceneObject v = (i % 10) switch
            {
                9 => Models.Truck(Palette.TrafficWhite, Palette.TrafficOrange),
                4 or 7 => Models.Motorbike(i % 2 == 0 ? Palette.TrafficRed : Palette.TrafficBlue),
                _ => Models.Car(styles[i % styles.Length], Palette.TrafficColors[i % 4]),
            };
            v.Transform.Position = new Vector3(x, 0, z);
            v.Transform.Rotation = MathX.Euler(0, lane % 2 == 0 ? 0f : 180f, 0);
        }
        // Props: crates, barrels, rocks and bushes scattered on a ring (static, merged when the scene is built).
        for (var i = 0; i < CrowdProps; i++)
        {
            var a = i * 2.39996f;
            // Distances run from 18 to 67.6 in 17 steps. As 17 and the 4 prop kinds share no
            // factor, each kind is spread over all the distances and does not form rings. Prop 50
            // is a rock of size 0.7 at 18 + 16 * 3.1 = 67.6.
            var r = 18f + (i % 17) * 3.1f;
            var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            var prop = (i % 4) switch
            {
                0 => Models.Crate(0.8f + (i % 3) * 0.2f),
                1 => Models.Barrel(i % 8 == 1 ? Palette.TrafficRed : Palette.OliveDark),
                2 => Models.Rock(0.7f + (i % 5) * 0.3f, i),
                _ => Models.Tree(TreeKind.Bush, i),
            };
            Place(prop, p, i * 29f);
        }
    }

    private static void BuildCamera(float radius, float height)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClip = 0.1f;
        // Well beyond the fog's end at 230, so distant things fade into the haze before the clip
        // plane could cut them.
        camera.FarClip = 600f;
        var orbit = cam.AddComponent<ShowcaseOrbit>();
        orbit.Center = new Vector3(0.5f, 1.1f, 1.5f);
        orbit.Radius = radius;
        orbit.Height = height;
        orbit.DegreesPerSecond = OrbitDegreesPerSecond;
        orbit.Angle = 20f;
        // Called once the fields above are set, since it reads them, so the camera is already in
        // position before its first LateUpdate. With radius 9.5 and height 2.6 it starts near
        // (3.75, 3.7, -7.43).
        orbit.Place();
    }

    /// <summary>
    /// Sets the whole rotation, so any tilt the object had is lost.
    /// </summary>
    private static void Place(SceneObject o, Vector3 position, float yaw)
    {
        o.Transform.Position = position;
        o.Transform.Rotation = MathX.Euler(0, yaw, 0);
    }
}

/// <summary>Circles the camera round a point, looking at it.</summary>
public sealed class ShowcaseOrbit : Component
{
    /// <summary>
    /// Both the middle of the circle and the point looked at; Height is measured from its Y.
    /// </summary>
    public Vector3 Center;
    public float Radius = 10f;
    public float Height = 3f;
    public float DegreesPerSecond = 6f;

    /// <summary>Where on the circle the camera is, degrees (0 is straight -Z of the centre).</summary>
    public float Angle;

    protected override void LateUpdate()
    {
        // Scaled by frame time, so speed does not depend on frame rate: 6 degrees a second makes a
        // lap in 60 seconds. Wrapping stops the angle growing without limit and losing float
        // precision.
        Angle = MathX.WrapAngle(Angle + DegreesPerSecond * Time.DeltaTime);
        Place();
    }

    /// <summary>
    /// Works from the current fields alone and does not advance the angle, so it can be called at
    /// any time. Angle 0 gives an offset of (0, Height, -Radius), and 90 moves the camera to the +X
    /// side.
    /// </summary>
    public void Place()
    {
        var a = Angle * MathX.Deg2Rad;
        Transform.Position = Center + new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.LookAt(Center);
    }
}

/// <summary>Turns its object about the vertical axis (display models).</summary>
public sealed class ShowcaseSpin : Component
{
    public float DegreesPerSecond = 30f;

    /// <summary>
    /// Turning in world space keeps the axis upright even if the object is tilted. The display
    /// rifle's 35 degrees a second makes a turn in about 10.3 seconds.
    /// </summary>
    protected override void Update() => Transform.Rotate(0, DegreesPerSecond * Time.DeltaTime, 0, Space.World);
}

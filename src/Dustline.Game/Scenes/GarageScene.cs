/*
 * Builds the riding menu's world and wires its parts together. Build is an iterator, so each
 * stretch of work runs only when the caller asks for the next value, and those values rise to 1.
 * Look sets the shared render settings and the lights; Showroom then makes the room and camera and
 * returns the turntable's transform, which BikeSelect takes as its spawn point. The menu, both
 * pickers and the settings loader must exist before GarageUi.Build, which is handed all four.
 * Bikes and their prices are matched by list position, so order matters.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Content.Ui;
using Dustline.Game.Riding;
using Dustline.Game.Riding.Menus;
using Dustline.Game.Scenes.Garage;
using Dustline.Game.Scenes.Riding;
using Dustline.Game.Shell;
using Anchor = Dustline.Engine.Ui.RectLayout.Anchor;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Scenes;

/// <summary>
/// "Garage", the riding game's menu: a lit showroom with the chosen bike on a turning stand that the mouse can
/// orbit, and the steps into a ride: the bike (<see cref="BikeSelect"/>), the road (<see cref="LevelSelect"/>),
/// the drive type (<see cref="LevelType"/>) and the difficulty (<see cref="GameMode"/>), with both balances in
/// view (<see cref="MainMenuin"/>), the loading bar and music.
/// </summary>
public sealed class GarageScene : ISceneBuilder
{
    /// <summary>Coins granted once, with the first-run defaults.</summary>
    public const int StartingScore = 500;

    /// <summary>Riding coins ("Coins") of the three roads and of the four drive types.</summary>
    public static readonly int[] LevelPrices = [0, 3000, 8000];

    /// <summary>
    /// Indexed by drive type: the first is free and each later one costs 1000 more than the one
    /// before. As with LevelPrices, readonly fixes only the array reference, so a write to an
    /// element changes the price for every reader.
    /// </summary>
    public static readonly int[] DriveTypePrices = [0, 1000, 2000, 3000];

    /// <summary>The three roads: a name and a line each.</summary>
    public static readonly IReadOnlyList<(string Name, string Text)> Levels =
    [
        ("Desert Highway", "Dunes, billboards and mesas under the midday sun."),
        ("Town at Dusk", "Shops and street lamps as the sun goes down."),
        ("Canyon Night", "Canyon walls, a tunnel and a bridge in the dark."),
    ];

    /// <summary>Where the stand turns (metres).</summary>
    public static readonly Vector3 StandPoint = Vector3.Zero;

    public string Name => SceneNames.Garage;

    public IEnumerable<float> Build(Scene scene)
    {
        Look();
        var spawn = Showroom();
        yield return 0.3f;

        var menuObject = new SceneObject("GarageMenu");
        var menu = menuObject.AddComponent(new MainMenuin { startingScore = StartingScore });
        // One slot per bike, in the order of RideBikes.All. The bikePrices below come from the
        // same list, so index i means the same bike in both; reordering or filtering only one
        // would give a bike another's price.
        var templates = new Template?[RideBikes.All.Count];
        for (var i = 0; i < templates.Length; i++)
        {
            // A local declared inside the loop gives each factory its own bike. A lambda that read
            // i instead would see its value after the loop, which equals the list's count and is
            // out of range.
            var bikeKind = RideBikes.All[i];
            templates[i] = new Template("GarageBike." + i, () => BikeLooks.Model(bikeKind, bikeKind.Name));
        }
        menuObject.AddComponent<AudioSource>();
        var bikes = menuObject.AddComponent(new BikeSelect
        {
            mainMenu = menu,
            bikes = templates,
            spawnPoint = spawn,
            bikePrices = [.. RideBikes.All.Select(b => b.Price)],
            purchaseSound = SoundBank.Get(SoundBank.Purchase),
        });
        var levels = menuObject.AddComponent(new LevelSelect { mainMenu = menu, levelPrices = LevelPrices, purchaseSound = SoundBank.Get(SoundBank.Purchase) });
        yield return 0.5f;

        var music = new SceneObject("GarageMusic");
        var source = music.AddComponent<AudioSource>();
        source.Clip = SoundBank.Get(SoundBank.MenuMusic);
        source.Loop = true;
        source.SpatialBlend = 0f;
        var loader = music.AddComponent(new SettingsLoader { musicSource = source });

        GarageUi.Build(menu, bikes, levels, loader);
        yield return 1f;
    }

    private static void Look()
    {
        // Reset has to come before the assignments below; run after them, it would undo the
        // garage's colours and fog.
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = new Color(0.05f, 0.055f, 0.07f);
        RenderSettings.SetHorizon(new Color(0.16f, 0.15f, 0.15f));
        RenderSettings.AmbientLight = new Color(0.46f, 0.47f, 0.52f);
        RenderSettings.AmbientGroundColor = new Color(0.2f, 0.18f, 0.16f);
        RenderSettings.Fog = true;
        // Fog begins beyond the camera's starting distance of 5.6 from the stand, so the bike
        // stays clear of it, and ends at 30, well inside the far clip of 60.
        RenderSettings.FogStartDistance = 9f;
        RenderSettings.FogEndDistance = 30f;
        var key = new SceneObject("KeyLight").AddComponent<Light>();
        key.Type = LightType.Directional;
        key.Color = new Color(1f, 0.96f, 0.9f);
        key.Intensity = 1.1f;
        key.Transform.Rotation = MathX.Euler(42f, 35f, 0f);
        RenderSettings.Sun = key;
        foreach (var (at, color, intensity) in new[]
                 {
                     (new Vector3(-2.4f, 3f, -1.5f), new Color(1f, 0.62f, 0.22f), 2.2f),
                     (new Vector3(2.6f, 2.6f, 1.8f), new Color(0.5f, 0.7f, 1f), 1.6f),
                 })
        {
            var l = new SceneObject("ShowLight").AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = color;
            l.Intensity = intensity;
            // Both lamps hang about 4.1 m from the stand's centre, so a range of 7 reaches the
            // bike from either side.
            l.Range = 7f;
            l.Transform.Position = at;
        }
    }

    /// <summary>The floor, the walls, the stand; the turning holder the bike stands on; the orbiting camera. Returns the holder.</summary>
    private static Transform Showroom()
    {
        var room = new SceneObject("Showroom");
        var lit = ModelKit.VertexLit;
        ModelKit.Part("Floor", room.Transform, Vector3.Zero, MeshBuilder.Plane(40f, 40f, 1, new Color(0.2f, 0.2f, 0.21f)), lit);
        ModelKit.Part("BackWall", room.Transform, new Vector3(0f, 3f, 7f), MeshBuilder.Box(new Vector3(30f, 6f, 0.2f), new Color(0.22f, 0.21f, 0.21f)), lit);
        // Nine strips, 2 m apart from x = -8 to 8; adding 4 to i makes the names run from 0 to 8.
        // The panels sit against the wall's front face (7 - 0.1 = 6.9), and the floor lines rise
        // 0.01 above the floor so the two surfaces do not coincide.
        for (var i = -4; i <= 4; i++)
        {
            ModelKit.Part($"WallPanel{i + 4}", room.Transform, new Vector3(i * 2f, 3f, 6.85f), MeshBuilder.Box(new Vector3(0.1f, 6f, 0.1f), new Color(0.13f, 0.13f, 0.14f)), lit);
            ModelKit.Part($"FloorLine{i + 4}", room.Transform, new Vector3(i * 2f, 0.005f, 0f), MeshBuilder.Box(new Vector3(0.04f, 0.01f, 40f), new Color(0.16f, 0.16f, 0.17f)), lit);
        }
        var tyres = new Material("Tyres", Palette.Tyre);
        for (var i = 0; i < 3; i++)
            ModelKit.Part($"TyreStack{i}", room.Transform, new Vector3(-4.2f, 0.14f + i * 0.27f, 4.6f), MeshBuilder.Cylinder(0.34f, 0.25f, 16), tyres);
        var glow = new Material("StandGlow", new Color(0.6f, 0.36f, 0.08f)) { Emission = new Color(0.45f, 0.22f, 0.03f) };
        ModelKit.Part("Stand", room.Transform, new Vector3(0f, 0.06f, 0f), MeshBuilder.Cylinder(1.65f, 0.12f, 48), new Material("Stand", new Color(0.16f, 0.16f, 0.18f)));
        // The ring is 0.05 wider than the stand and its top is lower (0.10 against 0.12), so only
        // a glowing rim shows around the edge.
        ModelKit.Part("StandRing", room.Transform, new Vector3(0f, 0.06f, 0f), MeshBuilder.Cylinder(1.7f, 0.08f, 48), glow);

        var holder = new SceneObject("Turntable", room.Transform);
        // 0.12 is the top of the stand: centre height 0.06 plus half its thickness of 0.12. Change
        // the stand's thickness and this offset must follow, or the bike floats or sinks.
        holder.Transform.Position = StandPoint + new Vector3(0f, 0.12f, 0f);
        holder.Transform.Rotation = MathX.Euler(0f, 120f, 0f);
        holder.AddComponent<CameraRotate>().speed = 14;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClip = 0.05f;
        camera.FarClip = 60f;
        cam.Transform.Rotation = MathX.Euler(14f, 0f, 0f);
        // The target hangs from the room and not from the turntable, so the stand's turning does
        // not move or spin the point the camera looks at, half a metre above the stand's top.
        var focus = new SceneObject("OrbitTarget", room.Transform);
        focus.Transform.Position = StandPoint + new Vector3(0f, 0.62f, 0f);
        // The camera's own turning is off (zero speed, AutoRotate false) because the turntable
        // already turns the bike. The starting pitch of 14 lies within the limits of 2 and 40.
        var orbit = cam.AddComponent(new MouseOrbit { target = focus.Transform, distance = 5.6f, rotatespeed = 0f, yMinLimit = 2f, yMaxLimit = 40f, AutoRotate = false });
        cam.AddComponent(new ShowroomDrag { orbit = orbit });
        return holder.Transform;
    }
}

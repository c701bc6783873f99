using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Riding;
using Dustline.Game.Shell;
using EngineInput = Dustline.Engine.Input.Input;
using RideInput = Dustline.Game.Riding.InputSystem;

namespace Dustline.Game.Scenes.Riding;

/// <summary>
/// A riding level ("Level1", "Level2", "Level3"): the endless highway of its theme, the bike of the saved
/// drive type's ride, the ride manager, the input with its pause screen, the traffic spawner and the screens.
/// The drive type is "SelectedDriveType", set from "CurrentDriveType" when the ride starts without the
/// riding menu having confirmed one.
/// </summary>
public sealed class RideLevelScene(RideTheme theme) : ISceneBuilder
{
    /// <summary>How far ahead of the bike traffic appears (278 m), and the spawner's lanes.</summary>
    public const float SpawnAhead = 1000f;

    public RideTheme Theme { get; } = theme;

    public string Name => Theme.SceneName;

    public IEnumerable<float> Build(Scene scene)
    {
        if (!Prefs.HasKey(PrefKeys.SelectedDriveType) && Prefs.HasKey(PrefKeys.CurrentDriveType))
            Prefs.SetInt(PrefKeys.SelectedDriveType, Prefs.GetInt(PrefKeys.CurrentDriveType));
        Light();
        RideWorld.UseLayers();
        RideText.Prepare();
        var traffic = RideRig.TrafficTemplates(Theme);
        var roads = RoadSegments.Register(Theme, traffic);
        yield return 0.3f;

        new SceneObject("RoadManager").AddComponent<RoadManager>();
        var first = SceneObject.Instantiate(Templates.Load(roads[0])!, Vector3.Zero, Quaternion.Identity);
        // The segment behind the start, so the view back is road too; it places nothing.
        var behind = SceneObject.Instantiate(Templates.Load(roads[Theme.Sets.Count - 1])!, new Vector3(0f, 0f, -RoadSegments.Length), Quaternion.Identity);
        behind.GetComponent<NextTrigger>()!.placed = true;
        _ = first;
        yield return 0.6f;

        var bike = RideRig.BuildBike(RideBikes.Current);
        var managerObject = new SceneObject("GameManager");
        var manager = managerObject.AddComponent<GameManagerin>();
        manager.timeDownSound = SoundBank.Get(SoundBank.CountdownWarningLoop);
        manager.windSound = SoundBank.Get(SoundBank.Wind);
        manager.coinSound = SoundBank.Get(SoundBank.Coin);

        var inputObject = new SceneObject("Ride input");
        var input = inputObject.AddComponent<RideInput>();
        var pause = inputObject.AddComponent<PauseMenuin>();
        inputObject.AddComponent<RideView>().bike = bike;

        var spawnerObject = new SceneObject("Vehicle spawner");
        spawnerObject.Transform.Position = new Vector3(0f, 0f, SpawnAhead);
        var spawner = spawnerObject.AddComponent<VehicleSpawner>();
        spawner.DistanceFromPlayer = SpawnAhead;
        spawner.vehicles = [.. traffic];
        var lines = new Transform[RoadSegments.Lanes];
        for (var i = 0; i < lines.Length; i++)
        {
            var lane = new SceneObject("Lane " + (i + 1), spawnerObject.Transform);
            lane.Transform.LocalPosition = new Vector3(RoadSegments.LaneX(i), 0f, 0f);
            lines[i] = lane.Transform;
        }
        spawner.Lines = lines;

        var music = new SceneObject("Ride music").AddComponent<Dustline.Engine.Audio.AudioSource>();
        music.Clip = SoundBank.Get(SoundBank.RideMusic);
        music.Loop = true;
        music.SpatialBlend = 0f;
        // The music bus plays it at the saved music volume.
        music.Volume = Prefs.GetInt(PrefKeys.Music, RideSettings.On) == RideSettings.On ? 0.45f : 0f;

        RideUi.Build(Theme, manager, pause, input, bike.Root.GetComponent<CollisionController>()!);
        yield return 1f;
    }

    private void Light()
    {
        RenderSettings.Reset();
        RenderSettings.SkyTopColor = Theme.SkyTop;
        RenderSettings.SetHorizon(Theme.Horizon);
        RenderSettings.AmbientLight = Theme.Ambient;
        RenderSettings.AmbientGroundColor = Theme.AmbientGround;
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = Theme.FogStart;
        RenderSettings.FogEndDistance = Theme.FogEnd;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = Theme.SunColor;
        sun.Intensity = Theme.SunIntensity;
        sun.Transform.Rotation = MathX.Euler(Theme.SunPitch, 150f, 0f);
        RenderSettings.Sun = sun;
    }
}

/// <summary>C (or the pad's Y) switches between the rider's view and the chase camera.</summary>
public sealed class RideView : Component
{
    public RideRig.Bike? bike;

    public bool Chasing => bike?.Chase.Enabled == true;

    protected override void Update()
    {
        if (bike == null || Time.TimeScale == 0f) return;
        if (Shell.RideControls.Down(Shell.RideControls.View)) Toggle();
    }

    public void Toggle()
    {
        if (bike == null) return;
        var chase = !bike.Chase.Enabled;
        bike.Chase.Enabled = chase;
        bike.View.Enabled = !chase;
        bike.Chase.SceneObject.Tag = chase ? Camera.MainCameraTag : SceneObject.Untagged;
        bike.View.SceneObject.Tag = chase ? SceneObject.Untagged : Camera.MainCameraTag;
        foreach (var part in bike.Outside) part.SetActive(chase);
        bike.Cockpit.SetActive(!chase);
    }
}

/*
 * Checks the showroom's moving parts by running frames and reading the transforms they leave
 * behind. Most tests use an empty room and add only the component under test, so nothing else can
 * move the object; the last one loads the real garage to see the parts work together. Input is
 * injected before the frame that should react to it, and a mouse press gets a frame of its own
 * before the drag, so that the press position decides what the drag turns.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;
using Dustline.Game.Riding;
using Dustline.Game.Riding.Menus;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Riding;

/// <summary>The showroom's cosmetics: the orbiting camera, the turning stand, turning a model by hand, the shine.</summary>
public sealed class ShowroomTests : IDisposable
{
    /// <summary>
    /// A fresh host for each test, running at 60 frames a second. Tests that need another frame
    /// time or other scenes dispose it first and build their own, so Dispose then runs on it a
    /// second time.
    /// </summary>
    private readonly HeadlessHost _host;

    public ShowroomTests() => _host = new HeadlessHost([new SimpleSceneBuilder("Room", _ => { })], new HeadlessOptions { FrameTime = 1f / 60f });

    public void Dispose() => _host.Dispose();

    private SceneObject Target(Vector3 at)
    {
        var t = new SceneObject("Target");
        t.Transform.Position = at;
        return t;
    }

    [Fact]
    public void The_orbit_keeps_its_distance_clamps_the_pitch_and_drags_only_when_allowed()
    {
        _host.LoadScene("Room");
        var target = Target(new Vector3(1f, 2f, 3f));
        var cam = new SceneObject("Cam");
        cam.Transform.Rotation = MathX.Euler(10f, 30f, 0f);
        // Automatic rotation is off and its speed is zero, which leaves the injected mouse as the
        // only source of change in the angles.
        var orbit = cam.AddComponent(new MouseOrbit { target = target.Transform, distance = 6f, rotatespeed = 0f, AutoRotate = false, yMinLimit = -20f, yMaxLimit = 80f });
        _host.Frame(2);
        Assert.Equal(6f, Vector3.Distance(cam.Transform.Position, target.Transform.Position), 3);
        var before = orbit.Angles;
        Input.InjectMouseDelta(new Vector2(40f, 0f));
        _host.Frame();
        Assert.Equal(before.X, orbit.Angles.X, 3); // dragging not allowed
        orbit.SetCanDrag(true);
        // Thirty frames of -80 push the pitch far beyond the range from its start at 10 degrees,
        // so it must stop at yMinLimit, while the distance stays 6.
        for (var i = 0; i < 30; i++)
        {
            Input.InjectMouseDelta(new Vector2(40f, -80f));
            _host.Frame();
        }
        Assert.NotEqual(before.X, orbit.Angles.X);
        Assert.Equal(-20f, orbit.Angles.Y, 3); // the mouse went up: the pitch runs to its lower limit
        Assert.Equal(6f, Vector3.Distance(cam.Transform.Position, target.Transform.Position), 3);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void The_spin_and_the_turning_stand_turn_alike_at_any_frame_rate(float dt)
    {
        // Frame time is fixed when a host is built, so each rate needs its own host.
        _host.Dispose();
        using var host = new HeadlessHost([new SimpleSceneBuilder("Room", _ => { })], new HeadlessOptions { FrameTime = dt });
        host.LoadScene("Room");
        var stand = new SceneObject("Stand").AddComponent(new RotateAll { rotateSpeed = 1 });
        var camStand = new SceneObject("Stand2").AddComponent(new CameraRotate { speed = 14 });
        host.RunSeconds(1f);
        // A rotateSpeed of 1 means about 60 degrees a second, while CameraRotate's speed of 14 is
        // about 14 degrees a second. The ranges leave room for a frame more or less: at 30 frames
        // a second one frame turns the stand by 2 degrees.
        Assert.InRange(MathX.ToEuler(stand.Transform.Rotation).Y, 57f, 63f);
        Assert.InRange(MathX.ToEuler(camStand.Transform.Rotation).Y, 13f, 15.5f);
    }

    [Fact]
    public void Dragging_over_the_model_turns_it_and_dragging_elsewhere_does_not()
    {
        _host.LoadScene("Room");
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.AddComponent<Camera>();
        // Five units back on Z, the camera has the box at the origin in the middle of the screen,
        // so the centre hits it and the corner misses.
        camObject.Transform.Position = new Vector3(0f, 0f, -5f);
        var model = new SceneObject("Model");
        model.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var turn = model.AddComponent<RotateChar>();
        _host.Frame(2);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Input.InjectMousePosition(new Vector2(5f, 5f)); // the corner: no hit
        Input.InjectMouseButton(MouseButton.Left, true);
        _host.Frame();
        // The pointer moves 55 pixels with the button held; because the press missed the model,
        // none of it may turn the model.
        Input.InjectMousePosition(new Vector2(60f, 5f));
        _host.Frame();
        Input.InjectMouseButton(MouseButton.Left, false);
        _host.Frame();
        Assert.Equal(Quaternion.Identity, model.Transform.Rotation);
        Input.InjectMousePosition(centre);
        Input.InjectMouseButton(MouseButton.Left, true);
        _host.Frame();
        Assert.True(turn.IsRotating);
        Input.InjectMousePosition(centre + new Vector2(10f, 0f));
        _host.Frame();
        Input.InjectMouseButton(MouseButton.Left, false);
        _host.Frame();
        Assert.False(turn.IsRotating);
        // Ten pixels to the right turn the model by -30 degrees, 3 per pixel. ToEuler reports that
        // yaw as 330, hence the 360 taken off.
        Assert.Equal(-30f, MathX.ToEuler(model.Transform.Rotation).Y - 360f, 1);
    }

    [Fact]
    public void The_shine_sweeps_again_and_again_and_starts_each_sweep_from_the_far_side()
    {
        _host.LoadScene("Room");
        var button = new SceneObject("Button");
        var shineObject = new SceneObject("Shine", button.Transform);
        var rl = shineObject.AddComponent<RectLayout>();
        var shine = button.AddComponent(new Shinning { shine = shineObject.Transform, offset = 100f, speed = 0.5f, mindelay = 0.2f, maxdelay = 0.4f });
        // RunUntil stops in the frame that counts the third sweep, so the position read next is
        // the start of a new sweep, at -offset.
        Assert.True(_host.RunUntil(() => shine.Sweeps >= 3, 60 * 5));
        Assert.Equal(-100f, rl.Position.X, 3);
    }

    [Fact]
    public void The_garage_stand_turns_the_bike_and_dragging_over_empty_space_orbits_the_camera()
    {
        _host.Dispose();
        using var host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions());
        // Systems belong to the static EngineLoop, so the UI system is added only when none is
        // registered.
        if (EngineLoop.GetSystem<UiSystem>() == null) EngineLoop.AddSystem(new UiSystem());
        host.LoadScene(SceneNames.Garage);
        host.Frame(3);
        var bike = SceneObject.FindWithTag(ShowroomSelector.ShowTag)!;
        var yaw = MathX.ToEuler(bike.Transform.Rotation).Y;
        host.RunSeconds(1f);
        Assert.NotEqual(yaw, MathX.ToEuler(bike.Transform.Rotation).Y);
        var orbit = SceneObject.FindObjectOfType<MouseOrbit>()!;
        var before = orbit.Angles.X;
        // The press lands 20 pixels from the screen's Y edge, away from the bike, so the drag goes
        // to the orbit camera and not to the model.
        Input.InjectMousePosition(new Vector2(Screen.Width / 2f, Screen.Height - 20f));
        Input.InjectMouseButton(MouseButton.Left, true);
        host.Frame();
        for (var i = 0; i < 10; i++)
        {
            Input.InjectMouseDelta(new Vector2(30f, 0f));
            host.Frame();
        }
        Input.InjectMouseButton(MouseButton.Left, false);
        host.Frame();
        Assert.NotEqual(before, orbit.Angles.X);
    }
}

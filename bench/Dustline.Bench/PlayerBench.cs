using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;
using Dustline.Kits.FirstPerson;

namespace Dustline.Bench;

/// <summary>
/// One frame of the player alone: input state, walker, controller, mouse look, iron sights, gun sway,
/// view animation, weapon rack and weapon, and the view camera, in first and in third person, walking
/// and firing, with the physics step of the body on a floor (its ground probe, lean and shot rays
/// included). Goal: under 0.1 ms a frame.
/// </summary>
[MemoryDiagnoser]
public class PlayerBench
{
    private PlayerRig _rig = null!;
    private int _frame;

    [Params("first", "third")]
    public string View { get; set; } = "first";

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.ToConsole = false;
        EngineLoop.AddSystem(new PhysicsSystem());
        var ground = new SceneObject("Ground").AddComponent<BoxCollider>();
        ground.Size = new Vector3(4000f, 1f, 4000f);
        ground.Center = new Vector3(0f, -0.5f, 0f);
        _rig = PlayerSetup.Build(new Vector3(0f, 1f, 0f), 0f, WeaponRack.M4Slot);
        _rig.Input.readDevices = false;
        CameraControl.Attach(_rig, new Vector2(-0.45f, 0.35f), ~(1 << PlayerController.PlayerLayer));
        for (var i = 0; i < 60; i++) EngineLoop.Frame(1f / 60f);
        if (View == "third")
        {
            _rig.Input.cameraPress = _rig.Input.cameraHold = true;
            EngineLoop.Frame(1f / 60f);
            _rig.Input.cameraPress = _rig.Input.cameraHold = false;
        }
        _rig.Input.moveY = 1f;
        _rig.Input.moveX = 0.3f;
        _rig.Input.fireHold = true;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void Frame()
    {
        // Keep the magazine and the look moving so every path runs.
        _frame++;
        // Turning all the while walks a circle, so the player never leaves the floor.
        _rig.Input.lookX = 2f + MathF.Sin(_frame * 0.05f);
        _rig.Input.lookY = MathF.Cos(_frame * 0.03f);
        var w = _rig.Rack.currentWeapon!;
        if (w.reserveAmmo < 30) w.reserveAmmo = 150;
        EngineLoop.Frame(1f / 60f);
    }
}

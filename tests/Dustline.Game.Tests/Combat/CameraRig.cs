using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Combat;

/// <summary>A player with its view camera in an empty world, driven frame by frame through its input state.</summary>
internal sealed class CameraRig
{
    public const float Frame = 1f / 60f;

    public CameraRig(int startSlot = WeaponRack.M4Slot)
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        EngineLoop.AddSystem(new PhysicsSystem());
        Dustline.Game.Tests.FirstPerson.KitRig.AddGround();
        Rig = PlayerSetup.Build(new Vector3(0f, BodyWalker.StandHeight * 0.5f, 0f), 0f, startSlot);
        Rig.Input.readDevices = false;
        Camera = CameraControl.Attach(Rig, new Vector2(-0.45f, 0.35f), 0);
    }

    public PlayerRig Rig { get; }
    public CameraControl Camera { get; }
    public PlayerInput Input => Rig.Input;

    public void Run(int frames, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Frame(dt);
            // Presses last one frame, as the devices report them.
            Input.cameraPress = false;
            Input.firePress = false;
            Input.meleePress = false;
            Input.grenadePress = false;
            Input.scrollAxis = 0f;
        }
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Frame));

    /// <summary>Presses the camera button, holds it for a number of frames (the press frame included), then releases it.</summary>
    public void CameraButton(int heldFrames)
    {
        Input.cameraPress = true;
        Input.cameraHold = true;
        Run(heldFrames);
        Input.cameraHold = false;
        Run(1);
    }
}

using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Kits.FirstPerson;

namespace Dustline.Kits.Sniper;

/// <summary>The parts of a built sniper player, for the scene to dress (rifle model, clips, sounds) and wire.</summary>
public sealed class SniperRig
{
    public required SceneObject Player { get; init; }
    public required PlayerInput Input { get; init; }
    public required SniperController Controller { get; init; }
    public required BodyWalker Walker { get; init; }
    public required SceneObject Holder { get; init; }
    public required MouseLook Look { get; init; }
    public required SceneObject CameraObject { get; init; }
    public required Camera Camera { get; init; }
    public required GunHandler Handler { get; init; }
    public required Gun Rifle { get; init; }
}

/// <summary>
/// Builds the sniper player as the kit expects it: the player object (input, the scoped controller, the
/// walker with its body), the camera holder with the mouse look and the view camera under it, and under
/// the camera the gun handler with one rifle (its animation component and audio source; the model, clips
/// and templates are the scene's).
/// </summary>
public static class SniperSetup
{
    /// <summary>The unscoped field of view (degrees, vertical).</summary>
    public const float HipFov = 60f;

    /// <summary>Where the rifle rests under the camera (metres: right, up, forward).</summary>
    public static readonly Vector3 RiflePose = new(0.2f, -0.2f, 0.36f);

    public static SniperRig Build(Vector3 position, float heading, float farClip)
    {
        var player = new SceneObject("Player") { Tag = "Player", Layer = PlayerController.PlayerLayer };
        player.Transform.Position = position;
        player.Transform.Rotation = MathX.Euler(0f, heading, 0f);
        // The input and the controller come first so the controller scales this frame's look before the look reads it.
        var input = player.AddComponent<PlayerInput>();
        var controller = player.AddComponent<SniperController>();
        var walker = player.AddComponent<BodyWalker>();
        var leanPoint = new SceneObject("Lean point", player.Transform) { Layer = PlayerController.PlayerLayer };
        leanPoint.Transform.LocalPosition = new Vector3(0f, BodyWalker.StandMid, 0f);
        PlayerSetup.AddPhysics(player, walker, leanPoint);

        var holder = new SceneObject("Camera holder");
        holder.Transform.Position = position + new Vector3(0f, BodyWalker.StandMid, 0f);
        var look = holder.AddComponent<MouseLook>();
        var cameraObj = new SceneObject("Main Camera", holder.Transform) { Tag = Camera.MainCameraTag };
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = HipFov;
        camera.NearClip = SniperController.NearClip;
        camera.FarClip = farClip;
        camera.OwnDrawDistance = true;
        cameraObj.AddComponent<AudioListener>();

        var weapons = new SceneObject("Weapons", cameraObj.Transform);
        var handler = weapons.AddComponent<GunHandler>();
        var rifleObj = new SceneObject("Sniper rifle", weapons.Transform);
        rifleObj.Transform.LocalPosition = RiflePose;
        var audio = rifleObj.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 0f;
        rifleObj.AddComponent<Animation>();
        var rifle = rifleObj.AddComponent<Gun>();

        look.input = input;
        look.yaw = heading;
        look.sensitivity = ControlSettings.LookSensitivity.Value;
        look.invertLook = ControlSettings.InvertLook.Value;
        walker.input = input;
        walker.mouseLook = look;
        controller.input = input;
        controller.mouseLook = look;
        controller.walker = walker;
        controller.holder = holder.Transform;
        controller.cameraObj = cameraObj;
        controller.viewCamera = camera;
        controller.weaponRoot = weapons;
        handler.input = input;
        handler.NormalCamera = camera;
        handler.Guns.Add(rifle);
        rifle.NormalCamera = camera;
        rifle.FPSmotor = controller;

        return new SniperRig
        {
            Player = player, Input = input, Controller = controller, Walker = walker, Holder = holder, Look = look,
            CameraObject = cameraObj, Camera = camera, Handler = handler, Rifle = rifle,
        };
    }
}

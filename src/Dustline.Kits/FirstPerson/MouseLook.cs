using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// Turns the camera holder from look input. Keeps the yaw and pitch in degrees (positive yaw turns
/// right; positive pitch looks up, so the holder's rotation is the Euler angles (-pitch, yaw, 0) in
/// the engine's convention), the weapons' recoil on top of them, and the holder's rotation as three
/// parts: <see cref="originalRotation"/> × <see cref="xQuaternion"/> (yaw) × <see cref="yQuaternion"/>
/// (pitch, recoil included). The view camera takes the pose over in
/// third person (<see cref="thirdPerson"/>) and while the view orbits an idle player (<see cref="idleOrbit"/>);
/// then this component still keeps yaw and pitch, which the camera orbits by, but leaves the holder alone.
/// The body does not turn with the yaw while the view orbits an idle third-person player (<see cref="FreeOrbit"/>).
/// </summary>
public sealed class MouseLook : Component
{
    /// <summary>Pitch limits in first person (degrees).</summary>
    public const float MinPitch = -85f, MaxPitch = 85f;

    /// <summary>How fast recoil eases back to zero (fraction per second).</summary>
    public const float RecoilRecovery = 8f;

    /// <summary>Editor-set: the player's input state.</summary>
    public PlayerInput? input;

    /// <summary>Look speed multiplier; the controls file's sensitivity lands here.</summary>
    public float sensitivity = 1f;

    /// <summary>Look speed multiplier at full aim; blended in by <see cref="aimBlend"/>.</summary>
    public float aimSensitivity = 1f;

    /// <summary>0 at the hip, 1 fully aimed (the sights set it each frame).</summary>
    public float aimBlend;

    /// <summary>Moving the mouse up looks down.</summary>
    public bool invertLook;

    /// <summary>Yaw in degrees (kept unwrapped so it never jumps).</summary>
    public float yaw;

    /// <summary>Pitch in degrees, positive looks up, within <see cref="MinPitch"/> to <see cref="MaxPitch"/>.</summary>
    public float pitch;

    /// <summary>Recoil on top of yaw (degrees, positive to the right).</summary>
    public float recoilX;

    /// <summary>Recoil on top of pitch (degrees, positive kicks the view up).</summary>
    public float recoilY;

    /// <summary>The yaw change of this frame (degrees), read by the weapon sway and the look roll.</summary>
    public float horizontalDelta;

    /// <summary>The pitch change of this frame (degrees, positive up).</summary>
    public float verticalDelta;

    /// <summary>The holder's base orientation; the yaw and pitch act on top of it.</summary>
    public Quaternion originalRotation = Quaternion.Identity;

    /// <summary>The yaw part of the holder's rotation.</summary>
    public Quaternion xQuaternion = Quaternion.Identity;

    /// <summary>The pitch part of the holder's rotation.</summary>
    public Quaternion yQuaternion = Quaternion.Identity;

    /// <summary>When the player last looked around (game time).</summary>
    public float lastMovedTime;

    /// <summary>The view is in third person: the camera controller owns the holder's pose.</summary>
    public bool thirdPerson;

    /// <summary>The view orbits an idle player: the body does not turn with the yaw.</summary>
    public bool idleOrbit;

    /// <summary>No look input is taken (dead player, paused game).</summary>
    public bool locked;

    /// <summary>Adds a recoil kick (degrees): up lifts the view, sideways turns it right.</summary>
    public void AddRecoil(float up, float sideways)
    {
        recoilY += up;
        recoilX += sideways;
    }

    /// <summary>The yaw-only rotation of the view (what the body faces).</summary>
    public Quaternion YawRotation => MathX.Euler(0f, yaw + recoilX, 0f);

    /// <summary>The view orbits an idle third-person player: the body keeps its heading.</summary>
    public bool FreeOrbit => thirdPerson && idleOrbit;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        horizontalDelta = verticalDelta = 0f;
        if (dt <= 0f) return;
        if (input != null && !locked)
        {
            input.Refresh();
            var speed = MathX.Lerp(sensitivity, aimSensitivity, aimBlend);
            var dx = input.lookX * speed;
            var dy = input.lookY * speed * (invertLook ? -1f : 1f);
            if (dx != 0f || dy != 0f) lastMovedTime = Time.GameTime;
            horizontalDelta = dx;
            var newPitch = Math.Clamp(pitch + dy, MinPitch, MaxPitch);
            verticalDelta = newPitch - pitch;
            yaw += dx;
            pitch = newPitch;
        }
        // Recoil eases out frame-rate independently.
        var k = 1f - MathF.Exp(-RecoilRecovery * dt);
        recoilX -= recoilX * k;
        recoilY -= recoilY * k;

        xQuaternion = MathX.Euler(0f, yaw + recoilX, 0f);
        yQuaternion = MathX.Euler(-Math.Clamp(pitch + recoilY, MinPitch, MaxPitch), 0f, 0f);
        if (!thirdPerson) Transform.Rotation = originalRotation * xQuaternion * yQuaternion;
    }
}

using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// Iron sights, on the player object: moves the weapon between the hip and the aimed pose, adds the
/// step bob, the look sway (<see cref="side"/>, <see cref="raise"/>) and the landing dip
/// (<see cref="jumpAmount"/>, written by the view camera), lowers it while sprinting or switching, and
/// eases the field of view in while aiming. It also holds the view's bob and roll tuning that the
/// view camera reads.
/// </summary>
public sealed class IronSights : Component
{
    /// <summary>Field of view at the hip (degrees, vertical).</summary>
    public const float HipFov = 65f;

    /// <summary>Rates (per second) of the aim blend, the look sway and the field-of-view ease.</summary>
    public const float AimRate = 9f, SwayRate = 10f, FovRate = 10f;

    /// <summary>Look sway per degree of look movement, and its limit (metres).</summary>
    public const float SidePerDegree = 0.0035f, RaisePerDegree = 0.0035f, SwayLimit = 0.035f;

    /// <summary>How far the weapon drops while it is drawn and while sprinting (metres).</summary>
    public const float DrawDrop = 0.35f, SprintDrop = 0.08f;

    /// <summary>Editor-set wiring.</summary>
    public PlayerController? controller;
    public BodyWalker? walker;
    public MouseLook? mouseLook;
    public ViewAnimation? viewAnim;
    public WeaponRack? weaponRack;

    /// <summary>The view camera whose field of view eases in while aiming (optional).</summary>
    public Dustline.Engine.Rendering.Camera? viewCamera;

    // Tuning the view camera reads (bob amounts scale the animation values).
    /// <summary>Camera position bob amounts at the hip (metres per unit of the step cycle), sideways and vertical.</summary>
    public float hipBobPosX = 0.03f, hipBobPosY = 0.045f;

    /// <summary>Camera angle bob amounts at the hip (the cycle's sway, nod and roll), applied per frame against the roll return.</summary>
    public float hipBobAngleX = 0.03f, hipBobAngleY = 0.03f, hipBobAngleZ = 0.04f;

    /// <summary>The bob amounts in effect (the hip amounts, smaller while aiming), which the view camera reads.</summary>
    public float bobPosX = 0.03f, bobPosY = 0.045f, bobAngleX = 0.03f, bobAngleY = 0.03f, bobAngleZ = 0.04f;

    /// <summary>How fast the view's roll returns to level, on land and under water.</summary>
    public float rollReturnSpeed = 4f, rollReturnSpeedUnderwater = 2f;

    /// <summary>View roll per unit of sideways move input while sprinting and walking (degrees).</summary>
    public float sprintStrafeRoll = 2.5f, walkStrafeRoll = 1.2f;

    /// <summary>View roll factors from the look sway: on land, under water, and in slow motion.</summary>
    public float lookRoll = 0.4f, swimLookRoll = 0.25f, slowMoLookRoll = 0.05f;

    /// <summary>How much of the bob remains while aiming.</summary>
    public float aimBobScale = 0.25f;

    /// <summary>The weapon's hip pose relative to the camera (metres: right, up, forward).</summary>
    public Vector3 hipPosition = new(0.13f, -0.15f, 0.2f);

    /// <summary>The weapon's turn at the hip (degrees), so its barrel points at the middle of the view.</summary>
    public Vector3 hipAngles = new(-1f, -3.5f, 0f);

    /// <summary>How far an aimed weapon's muzzle tips down (degrees), so the top of the gun and its sights show rather than its back.</summary>
    public float aimPitch = 3f;

    // Written state.
    /// <summary>Sideways look sway of the weapon (metres); the view camera zeroes it for an idle third-person player.</summary>
    public float side;

    /// <summary>Vertical look sway of the weapon (metres).</summary>
    public float raise;

    /// <summary>The landing dip handed over by the view camera (0 or negative: the weapon drops by it).</summary>
    public float jumpAmount;

    /// <summary>0 at the hip, 1 fully aimed.</summary>
    public float aimBlend;

    /// <summary>The field of view this frame.</summary>
    public float currentFov = HipFov;

    /// <summary>The field of view at the hip (the player's setting); each weapon's aim zoom keeps its ratio to <see cref="HipFov"/>.</summary>
    public float hipFov = HipFov;

    /// <summary>The share of the hip bob left at the current aim blend.</summary>
    public float BobScale => MathX.Lerp(1f, aimBobScale, aimBlend);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var aiming = controller != null && controller.zoomed;
        aimBlend = MathX.MoveTowards(aimBlend, aiming ? 1f : 0f, AimRate * dt);
        var bob = BobScale;
        bobPosX = hipBobPosX * bob;
        bobPosY = hipBobPosY * bob;
        bobAngleX = hipBobAngleX * bob;
        bobAngleY = hipBobAngleY * bob;
        bobAngleZ = hipBobAngleZ * bob;

        var k = 1f - MathF.Exp(-SwayRate * dt);
        var targetSide = 0f;
        var targetRaise = 0f;
        if (mouseLook != null)
        {
            var scale = aiming ? 0.3f : 1f;
            targetSide = Math.Clamp(-mouseLook.horizontalDelta * SidePerDegree * scale, -SwayLimit, SwayLimit);
            targetRaise = Math.Clamp(-mouseLook.verticalDelta * RaisePerDegree * scale, -SwayLimit, SwayLimit);
        }
        side += (targetSide - side) * k;
        raise += (targetRaise - raise) * k;

        var weapon = weaponRack?.currentWeapon;
        var aimFov = (weapon != null ? weapon.aimFov : HipFov) * (hipFov / HipFov);
        var fovTarget = MathX.Lerp(hipFov, aimFov, aimBlend);
        if (mouseLook != null) mouseLook.aimBlend = aimBlend;
        currentFov += (fovTarget - currentFov) * (1f - MathF.Exp(-FovRate * dt));
        if (viewCamera != null) viewCamera.FieldOfView = currentFov;

        PlaceWeapon(weapon);
    }

    /// <summary>Poses the weapon holder (the rack's object) under the camera.</summary>
    private void PlaceWeapon(Weapon? weapon)
    {
        if (weaponRack == null) return;
        var aimPos = weapon?.aimPosition ?? hipPosition;
        var pos = Vector3.Lerp(hipPosition, aimPos, aimBlend);
        var bob = BobScale;
        if (viewAnim != null)
            pos += new Vector3(viewAnim.weaponBobX * 0.012f * bob, viewAnim.weaponBobY * 0.018f * bob, 0f);
        // The landing dip is negative: the weapon drops by it.
        pos += new Vector3(side, raise + jumpAmount, 0f);
        var sprint = walker != null && walker.sprinting && walker.moving ? SprintDrop : 0f;
        var draw = (1f - weaponRack.drawAmount) * DrawDrop;
        pos.Y -= sprint + draw;
        pos.Z -= sprint * 0.5f;
        weaponRack.Transform.LocalPosition = pos;
        if (weapon != null) PoseWeapon(weapon, hipAngles * (1f - aimBlend) + new Vector3(aimPitch * aimBlend, 0f, 0f));
    }

    /// <summary>The weapon's own motion inside the holder: the kick of a shot, the tilt of a reload, the swing of a blow.</summary>
    private static void PoseWeapon(Weapon weapon, Vector3 baseAngles)
    {
        var now = Time.GameTime;
        var since = now - weapon.lastShotTime;
        var kick = since is >= 0f and < 0.3f ? MathF.Exp(-since * 22f) : 0f;
        var tilt = 0f;
        var roll = 0f;
        if (weapon.reloading && weapon.reloadTime > 0f)
        {
            // Down and over, then back, across the reload.
            var t = 1f - (weapon.reloadEndTime - now) / weapon.reloadTime;
            var arc = MathF.Sin(MathX.Clamp01(t) * MathF.PI);
            tilt = 25f * arc;
            roll = -35f * arc;
        }
        var swing = weapon.SwingProgress;
        var yaw = swing > 0f ? -50f * MathF.Sin(swing * MathF.PI) : 0f;
        weapon.Transform.LocalRotation = MathX.Euler(baseAngles.X + tilt - kick * 6f, baseAngles.Y + yaw, baseAngles.Z + roll);
        weapon.Transform.LocalPosition = new Vector3(0f, kick * 0.01f, -kick * 0.045f);
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Combat;

/// <summary>
/// The player's view camera, on the main camera (a child of the camera holder). Places and turns the
/// view each frame in first person (head position smoothing, stance, bob, lean and roll) or third
/// person (an orbit behind and beside the player at a zoomable distance, pulled in when geometry
/// blocks the line of sight), switches between them with the camera button, and hands the landing
/// dip to the iron sights. NPCs take <see cref="playerObj"/> and <see cref="weaponObj"/> from it.
/// Runs in the late update, after the player's movement.
/// </summary>
public sealed partial class CameraControl : Component
{
    /// <summary>Frames a tap may last (at the current frame time) to count as a tap.</summary>
    public const float TapFrames = 30f;

    /// <summary>Holding the camera button this long (seconds) orbits the view.</summary>
    public const float HoldToOrbit = 0.2f;

    /// <summary>Position smoothing and the landing dip stay off this long after <see cref="movingTime"/>.</summary>
    public const float MovingPause = 0.75f;

    /// <summary>Falls shorter than this (metres) end without a landing dip.</summary>
    public const float LandFallDistance = 1.25f;

    /// <summary>The first-person roll returns at this speed during the first second of a scene.</summary>
    public const float SceneStartReturnSpeed = 32f;

    /// <summary>The frame rate that per-frame easing rates are written for.</summary>
    public const float ReferenceFrameRate = 60f;

    public SceneObject? gun;
    public SceneObject? playerObj;
    public SceneObject? weaponObj;
    public Transform? myTransform;
    public BodyWalker? FPSWalkerComponent;
    public IronSights? sightsComponent;
    public MouseLook? MouseLookComponent;
    public WorldRecenter? recenterComponent;
    public PlayerController? playerController;
    public PlayerInput? InputComponent;
    public GunSway? swayComponent;
    public ViewAnimation? viewAnimValues;
    public Dustline.Engine.Animation.Animation? AnimationComponent;
    public Dustline.Engine.Animation.Animator? AnimatorComponent;
    public WeaponRack? weaponRack;
    public Weapon? currentWeapon;
    public SceneObject? bodyModelObj;
    public BodyModel? bodyModel;
    public bool constantLooking;
    public Vector3 CameraAnglesAnim;
    public Vector3 bobAngles;
    public Quaternion tempCamAngles = Quaternion.Identity;
    public float deltaAmt;
    public float returnSpeedAmt = 4f;
    public bool landState;
    public float landStartTime;
    public float landValue;
    public float gunDown;
    public float dampOriginX, dampOriginY;
    public bool allowThirdPerson = true;
    public bool allowFirstPerson = true;
    public bool thirdPersonActive;
    public Vector3 dampVel;
    public float lerpSpeedAmt;
    public Transform? playerObjTransform;
    public Transform? mainCameraTransform;
    public float movingTime;
    public Vector3 targetPos = Vector3.One;
    public Vector3 targetPos2;
    public Vector3 camPos;
    public Vector3 tempLerpPos = Vector3.One;
    public float rollAmt;
    public float lookRollAmt;
    public Vector2 offset;
    public Vector2 offsetAmt;
    public float vertical;
    public float horizontal;
    public bool angleState;
    public bool tpState;
    public float tpPressTime;
    public bool tpPressState = true;
    public bool rotating;
    public bool idleRotating;
    public bool rotated;
    public float zoomDistance;
    public float previousZoomDist;
    public bool zoomState;
    public float smoothedDistance;
    public float targetDistance;
    public float currentDistance;
    public Dustline.Engine.Physics.RaycastHit hit;
    public Vector3 direction;
    public Quaternion camRotation = Quaternion.Identity;
    public bool tpSwitching;
    public bool tpScopeState;
    public float distanceVelocity, dampVelocity;
    public float dampOrg;
    public float stancePos;
    public float stancePosAmt;
    public bool viewUnderwater;
    public int clipMask;

    private Transform _holder = null!;

    // ---- tuning: the camera's settings, under the wiring names ----

    /// <summary>The camera's tuning (see <see cref="CameraControlSettings"/>); the wiring names below read it.</summary>
    public CameraControlSettings Settings { get; set; } = CameraControlSettings.Default;

#pragma warning disable IDE1006 // the wiring names, spelled as the camera's fields always were
    public float landTime { get => Settings.LandTime; set => Settings = Settings with { LandTime = value }; }
    public float landAmt { get => Settings.LandAmt; set => Settings = Settings with { LandAmt = value }; }
    public float camSmoothSpeed { get => Settings.CamSmoothSpeed; set => Settings = Settings with { CamSmoothSpeed = value }; }
    public float minZoom { get => Settings.MinZoom; set => Settings = Settings with { MinZoom = value }; }
    public float maxZoom { get => Settings.MaxZoom; set => Settings = Settings with { MaxZoom = value }; }
    public float verticalMin { get => Settings.VerticalMin; set => Settings = Settings with { VerticalMin = value }; }
    public float verticalMax { get => Settings.VerticalMax; set => Settings = Settings with { VerticalMax = value }; }
    public float sphereSizeTpCol { get => Settings.SphereSizeTpCol; set => Settings = Settings with { SphereSizeTpCol = value }; }
    public float rayTestPadding { get => Settings.RayTestPadding; set => Settings = Settings with { RayTestPadding = value }; }
    public float fpZoomHeadHeight { get => Settings.FpZoomHeadHeight; set => Settings = Settings with { FpZoomHeadHeight = value }; }
    public float tpModeSwitchZoomDist { get => Settings.TpModeSwitchZoomDist; set => Settings = Settings with { TpModeSwitchZoomDist = value }; }
    public float horizontalRotateSpeed { get => Settings.HorizontalRotateSpeed; set => Settings = Settings with { HorizontalRotateSpeed = value }; }
    public float verticalRotateSpeed { get => Settings.VerticalRotateSpeed; set => Settings = Settings with { VerticalRotateSpeed = value }; }
#pragma warning restore IDE1006

    /// <summary>Adds the view camera to a built player's camera and wires it as the scene editor would.</summary>
    public static CameraControl Attach(PlayerRig rig, Vector2 shoulderOffset, int blockingLayers)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var c = rig.Camera.AddComponent<CameraControl>();
        c.playerObj = rig.Player;
        // NPCs read the weapon object in their own set-up, which may come before this camera's start.
        c.weaponObj = rig.Controller.weaponObj;
        c.bodyModel = rig.Body;
        c.offset = shoulderOffset;
        c.clipMask = blockingLayers;
        return c;
    }

    /// <summary>The remainder of <paramref name="angle"/> by 360 (keeping its sign), clamped to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max) => Math.Clamp(angle % 360f, min, max);

    /// <summary>
    /// How far the third-person camera must come in (0, or negative): a sphere of
    /// <see cref="sphereSizeTpCol"/> is cast from <paramref name="target"/> along
    /// <paramref name="direction"/> for <see cref="zoomDistance"/> against <see cref="clipMask"/>;
    /// a hit on anything not tagged "Usable" or "NoHitMark" pulls the camera in to it.
    /// </summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction)
    {
        if (zoomDistance <= 0f || !CastLineOfSight(target, direction, out var distance, out var tag)) return 0f;
        if (tag == "Usable" || tag == "NoHitMark") return 0f;
        return distance - zoomDistance + rayTestPadding;
    }

    protected override void Start()
    {
        myTransform = Transform;
        playerObjTransform = playerObj?.Transform;
        mainCameraTransform = (SceneObject.CompareTag("MainCamera") ? SceneObject : SceneObject.FindWithTag("MainCamera") ?? SceneObject).Transform;
        _holder = Transform.Parent ?? Transform;

        if (playerObj != null)
        {
            playerController = playerObj.GetComponent<PlayerController>();
            FPSWalkerComponent = playerObj.GetComponent<BodyWalker>();
            sightsComponent = playerObj.GetComponent<IronSights>();
            InputComponent = playerObj.GetComponent<PlayerInput>();
            recenterComponent = playerObj.GetComponent<WorldRecenter>();
        }
        weaponObj = playerController?.weaponObj ?? weaponObj;
        MouseLookComponent = _holder.SceneObject.GetComponent<MouseLook>();
        viewAnimValues = _holder.SceneObject.GetComponent<ViewAnimation>();
        if (weaponObj != null)
        {
            swayComponent = weaponObj.GetComponent<GunSway>();
            weaponRack = weaponObj.GetComponent<WeaponRack>();
        }
        FindAnimator();

        offsetAmt = offset;
        currentDistance = 0f;
        zoomDistance = 0f;
        if (playerController != null) playerController.Teleported += OnTeleported;
    }

    protected override void OnDestroy()
    {
        if (playerController != null) playerController.Teleported -= OnTeleported;
    }

    /// <summary>A teleported player is followed at once, without smoothing or a landing dip.</summary>
    private void OnTeleported() => movingTime = Time.GameTime;

    protected override void LateUpdate()
    {
        if (Time.TimeScale > 0f && Time.DeltaTime > 0f && Time.SmoothDeltaTime > 0f && Time.GameTime > 0f
            && playerObjTransform != null && FPSWalkerComponent != null && sightsComponent != null
            && MouseLookComponent != null && InputComponent != null && playerController != null && mainCameraTransform != null)
            UpdateView();
        UpdateLanding();
    }

    private void UpdateView()
    {
        var now = Time.GameTime;
        var dt = Time.DeltaTime;
        var sdt = Time.SmoothDeltaTime;
        var walker = FPSWalkerComponent!;
        var sights = sightsComponent!;
        var look = MouseLookComponent!;
        var input = InputComponent!;
        var controller = playerController!;
        var player = playerObjTransform!;
        var mainCam = mainCameraTransform!;
        input.Refresh();

        // 1. The weapon in the hands.
        currentWeapon = weaponRack?.currentWeapon;
        var lastSwitch = weaponRack?.lastSwitchTime ?? 0f;
        var weaponReady = currentWeapon != null && now > lastSwitch + currentWeapon.readyTime;

        // 2. The camera button: a press in first person goes to third person at once; a quick tap in
        // third person starts the way back; holding it orbits.
        if (allowThirdPerson)
        {
            if (input.cameraPress)
            {
                tpPressTime = now;
                tpPressState = false;
                if (!thirdPersonActive)
                {
                    thirdPersonActive = true;
                    tpPressState = true;
                }
            }
            if (!input.cameraHold)
            {
                if (now < tpPressTime + TapFrames * dt && !tpPressState)
                {
                    if (!thirdPersonActive) thirdPersonActive = true;
                    else if (allowFirstPerson && !tpSwitching) tpSwitching = true;
                }
                rotating = false;
                if (idleRotating) rotated = false;
                tpPressState = true;
            }
            else if (now > tpPressTime + HoldToOrbit && !controller.zoomed)
            {
                rotating = true;
            }
        }

        // 3. Weapons that aim better in first person take the view there while they aim.
        if (currentWeapon != null && currentWeapon.switchToFpWhenAiming)
        {
            if (controller.zoomed && thirdPersonActive && weaponReady)
            {
                tpScopeState = true;
                thirdPersonActive = false;
            }
            else if (tpScopeState && !controller.zoomed)
            {
                // Cleared as it resumes, so a later switch back to first person is not undone.
                tpScopeState = false;
                thirdPersonActive = true;
            }
        }
        else tpScopeState = false;

        // 4. Extra view angles last as long as the camera animation's current state.
        if (AnimatorStateFinished()) CameraAnglesAnim = Vector3.Zero;

        // 5. Where the view follows.
        targetPos = player.Position;
        if (!thirdPersonActive) targetPos += player.Right * walker.leanPos;

        // 6. Smoothing time.
        if (recenterComponent != null && now < recenterComponent.lastRecenterTime + Settings.RecenterJumpTime * Time.TimeScale)
        {
            tempLerpPos = player.Position;
            // The smoothing's velocity from before the shift would carry the view off again.
            dampVel = Vector3.Zero;
        }
        else if (now < movingTime + MovingPause)
        {
            lerpSpeedAmt = 0f;
        }
        else
        {
            var parent = player.Parent;
            var steady = (controller.detachedRoot && parent == null)
                         || (!controller.detachedRoot && walker.mainObj != null && parent == walker.mainObj.Transform);
            lerpSpeedAmt = MathX.MoveTowards(lerpSpeedAmt, steady ? camSmoothSpeed : Settings.UnsteadySmoothSpeed, dt);
        }

        // 7. The smoothed follow position (a smoothing time of 0 jumps).
        if (lerpSpeedAmt <= 0f)
        {
            tempLerpPos = targetPos;
            dampVel = Vector3.Zero;
        }
        else tempLerpPos = MathX.SmoothDamp(tempLerpPos, targetPos, ref dampVel, lerpSpeedAmt, sdt);

        // 8. Head height and stance.
        dampOrg = MathX.SmoothDamp(dampOrg, walker.midPos, ref dampVelocity, walker.camDampSpeed, sdt);
        if (walker.crouched && walker.moving) stancePos = offsetAmt.Y * Settings.CrouchMovingStance;
        else if (walker.prone) stancePos = offsetAmt.Y * Settings.ProneStance;
        else if (walker.swimming && controller.zoomed) stancePos = offsetAmt.Y * Settings.SwimAimStance;
        else stancePos = 0f;
        stancePosAmt = MathX.Lerp(stancePosAmt, stancePos, Settings.StanceRate * dt);
        if (thirdPersonActive)
        {
            camPos = tempLerpPos + player.Up * stancePosAmt;
        }
        else
        {
            var anim = viewAnimValues;
            var bobX = anim != null ? anim.camPosX * sights.bobPosX : 0f;
            var bobY = anim != null ? anim.camPosY * sights.bobPosY : 0f;
            camPos = tempLerpPos + player.Right * bobX + new Vector3(0f, dampOrg + bobY, 0f);
        }

        if (thirdPersonActive) UpdateThirdPerson(now, sdt, weaponReady);
        else UpdateFirstPerson(dt);
    }

    private void UpdateThirdPerson(float now, float sdt, bool weaponReady)
    {
        var walker = FPSWalkerComponent!;
        var look = MouseLookComponent!;
        var input = InputComponent!;
        var controller = playerController!;
        var player = playerObjTransform!;
        var mainCam = mainCameraTransform!;

        // 9.1 One-time set-up of third person.
        if (!tpState)
        {
            look.lastMovedTime = now;
            look.yaw = MathX.ToEuler(_holder.Rotation).Y;
            camRotation = _holder.Rotation;
            currentDistance = 0f;
            smoothedDistance = walker.sprinting ? tpModeSwitchZoomDist - Settings.SprintSwitchInset : tpModeSwitchZoomDist - Settings.SwitchInset;
            zoomDistance = Settings.StartZoomShare * maxZoom;
            if (swayComponent != null) swayComponent.Enabled = false;
            tpState = true;
        }

        // 9.2 - 9.6 Orientation and distance.
        if (weaponObj != null) weaponObj.Transform.Rotation = mainCam.Rotation;
        look.thirdPerson = true;
        horizontal = look.yaw;
        vertical = look.pitch + look.recoilY;
        vertical = ClampAngle(vertical, verticalMin, verticalMax);
        horizontal = ClampAngle(horizontal, -360f, 360f);
        smoothedDistance = MathX.Lerp(smoothedDistance, zoomDistance, Settings.DistanceEaseRate * sdt);
        targetPos2 = camPos + player.Up * (offsetAmt.Y * Settings.LookHeightFactor);
        camRotation = MathX.Slerp(camRotation, MathX.Euler(-vertical, horizontal, 0f), sdt * Settings.OrbitTurnRate * ReferenceFrameRate / Time.TimeScale);

        // 9.7 Behind the head, and offsetAmt.x to the side, at the eased distance.
        if (smoothedDistance != 0f)
            direction = Vector3.Transform(-Vector3.UnitZ - Vector3.UnitX * (offsetAmt.X / smoothedDistance), camRotation);

        if (tpSwitching)
        {
            // 9.8 Coming back to first person: the camera closes in on the head.
            offsetAmt.X = MathX.Lerp(offsetAmt.X, 0f, Settings.OffsetEaseRate * sdt);
            offsetAmt.Y = MathX.Lerp(offsetAmt.Y, fpZoomHeadHeight, Settings.OffsetEaseRate * sdt);
            zoomDistance = tpModeSwitchZoomDist;
            currentDistance = MathX.SmoothDamp(currentDistance, 0f, ref distanceVelocity, Settings.CloseInSmoothTime, sdt);
            if (smoothedDistance < tpModeSwitchZoomDist + Settings.SwitchEndMargin)
            {
                currentDistance = smoothedDistance = targetDistance = zoomDistance = 0f;
                if (bodyModel != null) bodyModel.lastFpSwitchTime = now;
                targetPos2 = camPos + player.Up * (offsetAmt.Y * Settings.SwitchBackHeadFactor * walker.CapsuleHeight);
                thirdPersonActive = false;
                tpSwitching = false;
            }
        }
        else
        {
            // 9.9 Pull in before walls; ease the shoulder offset; zoom while aiming or with the wheel.
            targetDistance = AdjustLineOfSight(targetPos2, direction);
            var damped = MathX.SmoothDamp(currentDistance, targetDistance, ref distanceVelocity, Settings.PullInSmoothTime, sdt);
            currentDistance = MathF.Min(targetDistance + Settings.PullInEaseLimit, damped);
            offsetAmt.X = MathX.Lerp(offsetAmt.X, offset.X, Settings.OffsetEaseRate * sdt);
            offsetAmt.Y = MathX.Lerp(offsetAmt.Y, offset.Y, Settings.OffsetEaseRate * sdt);
            if (controller.zoomed)
            {
                if (!zoomState)
                {
                    previousZoomDist = zoomDistance;
                    zoomState = true;
                }
                if (weaponReady && currentWeapon!.meleeSwingDelay == 0f) zoomDistance = minZoom;
            }
            else
            {
                if (zoomState)
                {
                    zoomDistance = previousZoomDist;
                    zoomState = false;
                }
                if (rotating) zoomDistance = Math.Clamp(zoomDistance - Settings.WheelZoomStep * input.scrollAxis, minZoom, maxZoom);
            }
        }

        // 9.10 Orbit freely (held button, or an idle player), or follow behind.
        var hasMove = input.moveX != 0f || input.moveY != 0f;
        var idle = !hasMove && !input.fireHold && !input.grenadeHold && !input.meleePress
                   && (currentWeapon == null || now >= currentWeapon.releaseTimer + Settings.IdleAfterFire)
                   && !(weaponRack?.offhandThrowActive ?? false) && !constantLooking && !controller.zoomed;
        var placement = camPos + direction * (currentDistance + smoothedDistance) + player.Up * offsetAmt.Y;
        if (rotating || idle)
        {
            if (angleState)
            {
                _holder.Rotation = mainCam.Rotation;
                angleState = false;
            }
            if (rotating && hasMove)
            {
                rotated = true;
                idleRotating = false;
            }
            else idleRotating = true;
            look.idleOrbit = true;
            mainCam.Rotation = camRotation;
            mainCam.Position = placement;
        }
        else
        {
            if (!angleState)
            {
                if (rotated)
                {
                    look.yaw = MathX.ToEuler(_holder.Rotation).Y;
                    rotated = false;
                }
                mainCam.Position = _holder.Position;
                mainCam.Rotation = _holder.Rotation;
                angleState = true;
            }
            idleRotating = false;
            look.idleOrbit = false;
            _holder.Rotation = camRotation;
            _holder.Position = placement;
        }

        // 9.11 A player standing still shows the weapon at rest.
        if (!walker.moving)
        {
            sightsComponent!.side = 0f;
            sightsComponent.raise = 0f;
        }
    }

    private void UpdateFirstPerson(float dt)
    {
        var walker = FPSWalkerComponent!;
        var sights = sightsComponent!;
        var look = MouseLookComponent!;
        var mainCam = mainCameraTransform!;
        var now = Time.GameTime;

        // 10.1 One-time set-up of first person after third person: the look carries on from the orbit.
        if (tpState)
        {
            look.lastMovedTime = now;
            look.Enabled = false;
            _holder.Rotation = MathX.Euler(-vertical, horizontal, 0f);
            mainCam.Rotation = _holder.Rotation;
            look.Enabled = true;
            look.yaw = horizontal;
            look.pitch = vertical;
            look.horizontalDelta = 0f;
            look.recoilX = 0f;
            look.recoilY = 0f;
            look.originalRotation = Quaternion.Identity;
            look.xQuaternion = Quaternion.Identity;
            look.yQuaternion = Quaternion.Identity;
            if (swayComponent != null)
            {
                swayComponent.Enabled = true;
                swayComponent.localRaise = 0f;
                swayComponent.localSide = 0f;
            }
            tpState = false;
        }

        // 10.2 The view sits at the head.
        _holder.Position = camPos;
        mainCam.Position = camPos;
        look.thirdPerson = false;
        look.idleOrbit = false;

        // 10.3 - 10.4 Roll tuning.
        returnSpeedAmt = Time.TimeSinceSceneLoad < Settings.SceneStartTime ? SceneStartReturnSpeed
            : viewUnderwater ? sights.rollReturnSpeedUnderwater : sights.rollReturnSpeed;
        var ts = Time.TimeScale;
        if (walker.sprinting)
        {
            rollAmt = sights.sprintStrafeRoll;
            lookRollAmt = (1f - ts) * -Settings.SprintSlowMoRollScale * sights.slowMoLookRoll;
        }
        else
        {
            rollAmt = sights.walkStrafeRoll;
            lookRollAmt = viewUnderwater ? -Settings.LookRollScale * sights.swimLookRoll
                : ts < 1f ? (1f - ts) * -Settings.SlowMoRollScale * sights.slowMoLookRoll
                : -Settings.LookRollScale * sights.lookRoll;
        }

        // 10.5 - 10.7 The roll returns to level while the bob, the animation angles, the lean, the
        // strafe and the look sway turn it.
        var cam = myTransform!;
        cam.LocalRotation = MathX.Slerp(cam.LocalRotation, Quaternion.Identity, returnSpeedAmt * dt);
        deltaAmt = Settings.AngleRate * MathF.Min(dt, 1f);
        var e = MathX.ToEuler(cam.LocalRotation);
        var a = viewAnimValues;
        float ax = a?.camAngleX ?? 0f, ay = a?.camAngleY ?? 0f, az = a?.camAngleZ ?? 0f;
        var d = deltaAmt;
        var r = returnSpeedAmt;
        var x = e.X - ay * sights.bobAngleY * d + d * CameraAnglesAnim.X;
        var y = e.Y - ax * sights.bobAngleX * d + d * CameraAnglesAnim.Y;
        var z = e.Z - az * sights.bobAngleZ * d + d * CameraAnglesAnim.Z
                - Settings.LeanRoll * walker.leanAmt * dt * r
                - walker.inputX * rollAmt * dt * r
                - sights.side * lookRollAmt * dt * r;
        tempCamAngles = MathX.Euler(x, y, z);
        cam.LocalRotation = tempCamAngles;
    }

    /// <summary>The landing dip after a jump or a long fall; runs even while the game is paused.</summary>
    private void UpdateLanding()
    {
        if (FPSWalkerComponent == null) return;
        var now = Time.GameTime;
        var dt = Time.DeltaTime;
        var walker = FPSWalkerComponent;
        if (walker.fallingDistance < LandFallDistance && !walker.jumping)
        {
            if (!landState)
            {
                landStartTime = now;
                landState = true;
            }
        }
        else if (landState && now > landStartTime + landTime)
        {
            landState = false;
        }

        if (now < landStartTime + landTime)
        {
            var step = landAmt * MathF.Min(Settings.LandStepLimit, dt);
            if (now < landStartTime + landTime * 0.5f) landValue -= step;
            else landValue += step;
        }
        else landValue = 0f;

        var aiming = playerController != null && playerController.zoomed;
        gunDown = landValue * (aiming ? Settings.AimGunDown : Settings.HipGunDown);
        if (sightsComponent != null) sightsComponent.jumpAmount = now > movingTime + MovingPause ? gunDown : 0f;
    }
}

namespace Dustline.Game.Combat;

/// <summary>
/// The tuning of the player's view camera (<see cref="CameraControl"/>): distances, angles, easing rates and
/// the landing dip. The camera only reads it; its running state stays on the camera. The camera's wiring
/// fields of the same meaning (<c>minZoom</c>, <c>landTime</c>, ...) read from here, and setting one makes a
/// new settings value with that member changed.
/// </summary>
/// <remarks>Rates named "per second" are multiplied by the frame time; smoothing times are in seconds.</remarks>
public sealed record CameraControlSettings
{
    /// <summary>The camera's tuning as the game plays it.</summary>
    public static readonly CameraControlSettings Default = new();

    // ---- the wiring values ----

    /// <summary>Length of the landing dip (seconds) and how deep it goes per second.</summary>
    public float LandTime { get; init; } = 0.35f;

    /// <inheritdoc cref="LandTime"/>
    public float LandAmt { get; init; } = 1f;

    /// <summary>Smoothing time of the first-person follow position while the player stands steady (seconds).</summary>
    public float CamSmoothSpeed { get; init; } = 0.075f;

    /// <summary>Orbit speeds (scene data; the mouse look turns the view).</summary>
    public float HorizontalRotateSpeed { get; init; } = 5f;

    /// <inheritdoc cref="HorizontalRotateSpeed"/>
    public float VerticalRotateSpeed { get; init; } = 5f;

    /// <summary>The third-person camera's nearest (aiming) and farthest distance (metres).</summary>
    public float MinZoom { get; init; } = 1.45f;

    /// <inheritdoc cref="MinZoom"/>
    public float MaxZoom { get; init; } = 10f;

    /// <summary>The third-person pitch range (degrees).</summary>
    public float VerticalMin { get; init; } = -25f;

    /// <inheritdoc cref="VerticalMin"/>
    public float VerticalMax { get; init; } = 85f;

    /// <summary>Radius of the sphere cast that pulls the third-person camera in before walls (metres).</summary>
    public float SphereSizeTpCol { get; init; } = 0.3f;

    /// <summary>Added to a pull-in distance so the camera stays clear of the wall (metres; negative comes closer).</summary>
    public float RayTestPadding { get; init; } = -0.5f;

    /// <summary>The head height the camera closes in on when it comes back to first person.</summary>
    public float FpZoomHeadHeight { get; init; } = 1.27f;

    /// <summary>The distance at which the way back to first person ends (metres).</summary>
    public float TpModeSwitchZoomDist { get; init; } = 0.65f;

    // ---- following ----

    /// <summary>Seconds (times the time scale) after a world recentre during which the view jumps to the player.</summary>
    public float RecenterJumpTime { get; init; } = 0.1f;

    /// <summary>Smoothing time while the player is carried or unsteady (seconds).</summary>
    public float UnsteadySmoothSpeed { get; init; } = 0.01f;

    /// <summary>The head height offset, as factors of the shoulder height: crouched and moving, prone, swimming while aiming.</summary>
    public float CrouchMovingStance { get; init; } = 0.5f;

    /// <inheritdoc cref="CrouchMovingStance"/>
    public float ProneStance { get; init; } = -0.7f;

    /// <inheritdoc cref="CrouchMovingStance"/>
    public float SwimAimStance { get; init; } = -0.3f;

    /// <summary>How fast the stance height follows (per second).</summary>
    public float StanceRate { get; init; } = 4f;

    // ---- third person ----

    /// <summary>Where the switch to third person starts its ease, below <see cref="TpModeSwitchZoomDist"/>: sprinting, and otherwise (metres).</summary>
    public float SprintSwitchInset { get; init; } = 0.35f;

    /// <inheritdoc cref="SprintSwitchInset"/>
    public float SwitchInset { get; init; } = 0.2f;

    /// <summary>The starting third-person distance, as a share of <see cref="MaxZoom"/>.</summary>
    public float StartZoomShare { get; init; } = 0.65f;

    /// <summary>How fast the eased distance follows the zoom (per second).</summary>
    public float DistanceEaseRate { get; init; } = 9f;

    /// <summary>The orbit's look point above the follow point, as a factor of the shoulder height.</summary>
    public float LookHeightFactor { get; init; } = 1.25f;

    /// <summary>How fast the orbit turns to the look angles (per frame at 60 frames a second, at normal time).</summary>
    public float OrbitTurnRate { get; init; } = 0.35f;

    /// <summary>How fast the shoulder offset eases in and out (per second).</summary>
    public float OffsetEaseRate { get; init; } = 6f;

    /// <summary>Smoothing times of the close-in on the way back to first person and of the pull-in before walls (seconds).</summary>
    public float CloseInSmoothTime { get; init; } = 0.075f;

    /// <inheritdoc cref="CloseInSmoothTime"/>
    public float PullInSmoothTime { get; init; } = 0.15f;

    /// <summary>The eased distance within this of <see cref="TpModeSwitchZoomDist"/> ends the way back (metres).</summary>
    public float SwitchEndMargin { get; init; } = 0.2f;

    /// <summary>The first-person look point's height at the switch back, as a factor of the shoulder height times the capsule height.</summary>
    public float SwitchBackHeadFactor { get; init; } = 0.5f;

    /// <summary>The pull-in eases out no further than this beyond the wall distance (metres).</summary>
    public float PullInEaseLimit { get; init; } = 0.5f;

    /// <summary>Metres of zoom per wheel notch while orbiting.</summary>
    public float WheelZoomStep { get; init; } = 5f;

    /// <summary>Seconds after the fire button's release before a still player counts as idle (the view orbits).</summary>
    public float IdleAfterFire { get; init; } = 0.1f;

    // ---- first person ----

    /// <summary>Seconds after a scene loads during which the roll returns at <see cref="CameraControl.SceneStartReturnSpeed"/>.</summary>
    public float SceneStartTime { get; init; } = 1f;

    /// <summary>Look roll scales: sprinting in slow motion, walking in slow motion, swimming, and at normal time.</summary>
    public float SprintSlowMoRollScale { get; init; } = 1000f;

    /// <inheritdoc cref="SprintSlowMoRollScale"/>
    public float SlowMoRollScale { get; init; } = 500f;

    /// <inheritdoc cref="SprintSlowMoRollScale"/>
    public float LookRollScale { get; init; } = 100f;

    /// <summary>Frame-rate factor of the bob and animation angles (per second, with a frame of at most one second).</summary>
    public float AngleRate { get; init; } = 75f;

    /// <summary>Roll per unit of lean (times the frame time and the return speed).</summary>
    public float LeanRoll { get; init; } = 3f;

    // ---- landing ----

    /// <summary>The landing dip's step takes frames of at most this long (seconds).</summary>
    public float LandStepLimit { get; init; } = 0.1f;

    /// <summary>How much of the dip reaches the gun: aiming, and at the hip.</summary>
    public float AimGunDown { get; init; } = 0.1f;

    /// <inheritdoc cref="AimGunDown"/>
    public float HipGunDown { get; init; } = 0.3f;

    /// <summary>The camera animation's state counts as finished past this share of its length.</summary>
    public float AnimationDone { get; init; } = 0.99f;
}

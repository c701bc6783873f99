using System.Collections;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Dustline.Game.Riding;

/// <summary>
/// The bike's engine: a looping sound whose pitch follows the revs of a simulated seven-gear box, a
/// gear-shift clunk on each up-shift (with the rider's hand releasing the throttle), silent down-shifts.
/// </summary>
public sealed class VehicleAudio : Component
{
    /// <summary>The engine loop's share of 3D placement.</summary>
    public const float EngineSpatialBlend = 0.43f;

    /// <summary>Seconds between two looks at the gearbox.</summary>
    public const float GearCheckInterval = 0.01f;

    /// <summary>How fast the gear factor follows the speed within a gear's band (per second).</summary>
    public const float GearFactorRate = 5f;

    public AudioClip? EngineSound;
    public AudioSource? gearSource;
    public AudioSource? engineSource;
    public AudioClip? gearShiftClip;
    public AudioClip? horn;
    public float gearVolume = 1f;
    public float pitchMultiplier = 1f;
    public float PitchMin = 0.7f;
    public float PitchMax = 1.7f;
    public BikeController? m_CarController;
    public int totalGears = 7;
    public float GearShiftDelay = 0.3f;
    public float nextGearSpeed = 300f;
    public int currentGear;
    public float GearFactor;
    public float Revs;

    private readonly WaitSeconds _check = new(GearCheckInterval);
    private WaitSeconds? _shift;

    protected override void Start()
    {
        m_CarController = GetComponent<BikeController>();
        gearSource = SceneObject.AddComponent<AudioSource>();
        gearSource.Loop = false;
        gearSource.PlayOnAwake = false;
        gearSource.Volume = gearVolume;
        engineSource = SceneObject.AddComponent<AudioSource>();
        engineSource.PlayOnAwake = false;
        engineSource.Clip = EngineSound;
        engineSource.Loop = true;
        engineSource.Volume = RideSettings.EngineVolume;
        engineSource.SpatialBlend = EngineSpatialBlend;
        engineSource.Play();
        _shift = new WaitSeconds(GearShiftDelay);
        StartRoutine(Gears());
    }

    /// <summary>The speed as a share of the top of the last gear.</summary>
    private float SpeedRatio => m_CarController == null ? 0f : MathF.Abs(m_CarController.currentSpeed / nextGearSpeed);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        GearFactorStep(dt);
        GearFactorStep(dt);
        var g = currentGear / (float)totalGears;
        var low = 1f - (1f - g) * (1f - g);
        Revs = (1f - GearFactor) * low + GearFactor;
        if (engineSource != null)
            engineSource.Pitch = MathF.Min(PitchMax, (1f - Revs) * PitchMin + Revs * PitchMax) * pitchMultiplier;
    }

    private void GearFactorStep(float dt)
    {
        var band = 1f / totalGears;
        var target = MathX.InverseLerp(band * currentGear, band * (currentGear + 1), SpeedRatio);
        GearFactor = MathX.Lerp(GearFactor, target, dt * GearFactorRate);
    }

    private IEnumerator Gears()
    {
        while (true)
        {
            yield return _check;
            var s = SpeedRatio;
            if (currentGear >= 1 && s < currentGear / (float)totalGears)
            {
                yield return null;
                currentGear--;
                continue;
            }
            if (s > (currentGear + 1) / (float)totalGears && currentGear < totalGears - 1)
            {
                if (gearShiftClip != null) gearSource?.PlayOneShot(gearShiftClip);
                m_CarController?.ChangeGearAnimation();
                yield return _shift;
                currentGear++;
            }
        }
    }
}

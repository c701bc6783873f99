using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// The camera-and-weapon animation values on the camera holder: a step cycle that the walker's pace
/// drives, given as position offsets (<see cref="camPosX"/>, <see cref="camPosY"/>, about -1 to 1)
/// and angle offsets (<see cref="camAngleX"/> sway, <see cref="camAngleY"/> nod, <see cref="camAngleZ"/> roll) that
/// the view camera scales by the iron sights' bob amounts, plus the same cycle for the weapon
/// (<see cref="weaponBobX"/>, <see cref="weaponBobY"/>).
/// </summary>
public sealed class ViewAnimation : Component
{
    /// <summary>Steps per second (two steps make one cycle) at walking, sprinting, crouched and prone pace, and swimming.</summary>
    public const float WalkStepRate = 1.9f, SprintStepRate = 2.7f, CrouchStepRate = 1.3f, ProneStepRate = 0.9f, SwimStepRate = 0.8f;

    /// <summary>How fast the bob fades in when walking starts and out when it stops (per second).</summary>
    public const float BlendRate = 6f;

    /// <summary>Editor-set: the player's walker, whose pace drives the cycle.</summary>
    public BodyWalker? walker;

    /// <summary>Sideways camera offset of the step cycle.</summary>
    public float camPosX;

    /// <summary>Vertical camera offset of the step cycle (down on each footfall).</summary>
    public float camPosY;

    /// <summary>Angle offsets of the step cycle: sway (x, turns the yaw), nod (y, turns the pitch) and roll (z).</summary>
    public float camAngleX, camAngleY, camAngleZ;

    /// <summary>The weapon's share of the cycle (sideways, vertical).</summary>
    public float weaponBobX, weaponBobY;

    /// <summary>Optional footsteps: a sound at every footfall of the cycle while walking on the ground.</summary>
    public Dustline.Engine.Audio.AudioSource? footstepSource;
    public Dustline.Engine.Audio.AudioClip[] footsteps = [];
    public float footstepVolume = 0.45f;

    /// <summary>Footfalls so far (each half cycle is one).</summary>
    public int Steps { get; private set; }

    /// <summary>The cycle's phase in radians.</summary>
    public float phase;

    /// <summary>0 standing still, 1 at full pace; eases.</summary>
    public float blend;

    /// <summary>Advances the cycle by dt at the given pace.</summary>
    public void Step(float dt, bool moving, float stepRate, float amplitude)
    {
        blend = MathX.MoveTowards(blend, moving ? amplitude : 0f, BlendRate * dt);
        if (moving)
        {
            var before = (int)(phase / MathF.PI);
            phase += dt * stepRate * MathF.PI;
            if ((int)(phase / MathF.PI) != before) Footfall();
        }
        if (phase > MathF.Tau * 64f) phase -= MathF.Tau * 64f;
        var s = MathF.Sin(phase);
        var c2 = MathF.Cos(2f * phase);
        camPosX = s * blend;
        camPosY = (c2 - 1f) * 0.5f * blend;
        // The view camera turns the pitch by the y offset and the yaw by the x offset.
        camAngleX = s * blend;
        camAngleY = MathF.Sin(2f * phase) * blend;
        camAngleZ = s * blend;
        weaponBobX = s * blend;
        weaponBobY = (c2 - 1f) * 0.5f * blend;
    }

    private void Footfall()
    {
        Steps++;
        if (footstepSource == null || footsteps.Length == 0) return;
        var clip = footsteps[Rand.Range(0, footsteps.Length)];
        footstepSource.PlayOneShot(clip, footstepVolume * (walker is { crouched: true } or { prone: true } ? 0.5f : 1f));
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (walker == null)
        {
            Step(dt, false, WalkStepRate, 0f);
            return;
        }
        var moving = walker.moving && (walker.grounded || walker.swimming);
        var rate = walker.swimming ? SwimStepRate
            : walker.sprinting ? SprintStepRate
            : walker.prone ? ProneStepRate
            : walker.crouched ? CrouchStepRate
            : WalkStepRate;
        var amplitude = walker.sprinting ? 1.4f : walker.prone ? 0.6f : walker.crouched ? 0.7f : 1f;
        Step(dt, moving, rate, amplitude);
    }
}

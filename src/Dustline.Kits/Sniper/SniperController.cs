using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Kits.FirstPerson;

namespace Dustline.Kits.Sniper;

/// <summary>
/// The scoped first-person controller, on the player object: it keeps the camera holder at the eye,
/// scales the look by the rifle's sensitivity multipliers, kicks the view (<see cref="Stun"/>) and turns
/// it by a forced offset that eases out (<see cref="CameraForceRotation"/>), and while the scope is up
/// (<see cref="noise"/>) lets the aim wobble with breathing and movement. Holding the steady key
/// (the sprint binding, Left Shift) while scoped holds the breath: the wobble nearly stops for
/// <see cref="SteadyTime"/> seconds, after which the shooter must breathe (a stronger wobble for
/// <see cref="WindedTime"/> seconds) before steadying again. Walking, the look and the body are the
/// first-person kit's (<see cref="PlayerInput"/>, <see cref="MouseLook"/>, <see cref="BodyWalker"/>).
/// </summary>
public sealed class SniperController : Component
{
    /// <summary>Degrees the view kicks up per unit of stun.</summary>
    public const float StunDegreesPerUnit = 0.22f;

    /// <summary>How fast a forced view offset eases out (per second).</summary>
    public const float ForceRecovery = 6f;

    /// <summary>Breathing wobble while scoped (degrees) and its pace (breaths per second).</summary>
    public const float BreathSway = 0.06f, BreathRate = 0.25f;

    /// <summary>Extra wobble per metre per second of movement while scoped (degrees).</summary>
    public const float MoveSway = 0.2f;

    /// <summary>Share of the wobble left while the breath is held, and while winded afterwards.</summary>
    public const float SteadyShare = 0.08f, WindedShare = 2.2f;

    /// <summary>Seconds the breath can be held, the winded spell after it, and how fast held breath comes back (seconds per second).</summary>
    public const float SteadyTime = 4f, WindedTime = 2.5f, SteadyRegain = 1f;

    /// <summary>How fast the eye follows the body's head height (per second).</summary>
    public const float HeadFollow = 12f;

    // Wiring (editor-set).
    public PlayerInput? input;
    public MouseLook? mouseLook;
    public BodyWalker? walker;

    /// <summary>The camera holder the mouse look turns (kept at the eye).</summary>
    public Transform? holder;

    /// <summary>The view camera's object (a child of the holder): the kicks, the forced offset and the wobble turn it.</summary>
    public SceneObject? cameraObj;

    /// <summary>The view camera: zoomed, it keeps far detail and moves its near plane out (the gun is hidden then).</summary>
    public Camera? viewCamera;

    /// <summary>The field of view the level-of-detail distances are meant for, and the near planes unscoped and scoped (metres).</summary>
    public const float DetailFov = 60f, NearClip = 0.05f, ScopedNearClip = 1f;

    /// <summary>Everything under this object is the weapon model that <see cref="HideGun"/> shows and hides.</summary>
    public SceneObject? weaponRoot;

    /// <summary>Look-sensitivity multipliers the rifle writes (1 unscoped).</summary>
    public float sensitivityXMult = 1f, sensitivityYMult = 1f;

    /// <summary>The scope is up: the aim wobbles.</summary>
    public bool noise;

    /// <summary>The breath is held (the steady key is down while scoped and breath is left).</summary>
    public bool steadying;

    /// <summary>Seconds of held breath left.</summary>
    public float steadyLeft = SteadyTime;

    /// <summary>Seconds left of the winded spell after the breath ran out.</summary>
    public float winded;

    /// <summary>The forced view offset (degrees: pitch, yaw, roll) that eases out.</summary>
    public Vector3 forceRotation;

    /// <summary>The wobble of this frame (degrees: pitch, yaw).</summary>
    public Vector2 wobble;

    /// <summary>The player asked to pause (Esc).</summary>
    public event Action? PauseRequested;

    private readonly List<MeshRenderer> _gunRenderers = [];
    private bool _gunVisible = true;
    private bool _steadyKeyWasFree = true;
    private float _breathPhase;

    /// <summary>The look change of this step (degrees: pitch lag, yaw lag) that the rifle's sway follows.</summary>
    public Vector2 RotationDifference => mouseLook == null
        ? Vector2.Zero
        : new Vector2(Math.Clamp(mouseLook.verticalDelta, -5f, 5f), Math.Clamp(-mouseLook.horizontalDelta, -5f, 5f));

    /// <summary>The move input (x sideways, z forward).</summary>
    public Vector3 MoveDirection => walker == null ? Vector3.Zero : new Vector3(walker.inputX, 0f, walker.inputY);

    /// <summary>The body's velocity (the character motor's).</summary>
    public Vector3 MotorVelocity => walker?.velocity ?? Vector3.Zero;

    /// <summary>Shows or hides the weapon model (the view camera and everything else stay).</summary>
    public void HideGun(bool visible)
    {
        if (visible == _gunVisible) return;
        _gunVisible = visible;
        if (_gunRenderers.Count == 0 && weaponRoot != null) weaponRoot.GetComponentsInChildren<MeshRenderer>(true).ForEach(_gunRenderers.Add);
        foreach (var r in _gunRenderers)
            if (!r.IsDestroyed) r.Enabled = visible;
    }

    /// <summary>Whether the weapon model is shown.</summary>
    public bool GunVisible => _gunVisible;

    /// <summary>Kicks the view up by <paramref name="amount"/> units (it recovers with the look's recoil).</summary>
    public void Stun(float amount) => mouseLook?.AddRecoil(amount * StunDegreesPerUnit, 0f);

    /// <summary>Turns the view by an angular offset (degrees) that then eases out.</summary>
    public void CameraForceRotation(Vector3 degrees) => forceRotation = degrees;

    protected override void Start()
    {
        if (weaponRoot != null) weaponRoot.GetComponentsInChildren<MeshRenderer>(true).ForEach(_gunRenderers.Add);
        PlaceHolder(1f);
    }

    protected override void Update()
    {
        if (input == null) return;
        input.Refresh();
        if (input.pausePress) PauseRequested?.Invoke();
        var dt = Time.DeltaTime;
        var steadyKey = input.sprintHold;
        if (noise)
        {
            // Scoped, the sprint key steadies the aim instead of running.
            input.sprintHold = false;
        }
        input.lookX *= sensitivityXMult;
        input.lookY *= sensitivityYMult;
        if (dt <= 0f) return;
        Breathe(dt, steadyKey);
        var k = 1f - MathF.Exp(-ForceRecovery * dt);
        forceRotation -= forceRotation * k;
        if (cameraObj != null)
            cameraObj.Transform.LocalRotation = MathX.Euler(forceRotation.X + wobble.X, forceRotation.Y + wobble.Y, forceRotation.Z);
    }

    protected override void LateUpdate()
    {
        PlaceHolder(Time.DeltaTime);
        if (viewCamera == null) return;
        // Through the scope a far man is as big on screen as a near one: keep his full model, and keep the
        // depth buffer's precision for the far range (nothing near the eye shows while zoomed).
        viewCamera.LodScale = MathF.Max(1f, DetailFov / MathF.Max(0.1f, viewCamera.FieldOfView));
        viewCamera.NearClip = noise ? ScopedNearClip : NearClip;
    }

    /// <summary>The held breath, the winded spell and the wobble of this frame.</summary>
    private void Breathe(float dt, bool steadyKey)
    {
        if (!steadyKey) _steadyKeyWasFree = true;
        if (winded > 0f) winded = MathF.Max(0f, winded - dt);
        steadying = noise && steadyKey && _steadyKeyWasFree && winded <= 0f && steadyLeft > 0f;
        if (steadying)
        {
            steadyLeft = MathF.Max(0f, steadyLeft - dt);
            if (steadyLeft <= 0f)
            {
                steadying = false;
                winded = WindedTime;
                // The key must be let go before the breath can be held again.
                _steadyKeyWasFree = false;
            }
        }
        else steadyLeft = MathF.Min(SteadyTime, steadyLeft + SteadyRegain * dt);

        _breathPhase += dt * BreathRate * MathF.Tau;
        if (_breathPhase > MathF.Tau * 64f) _breathPhase -= MathF.Tau * 64f;
        if (!noise)
        {
            wobble = Vector2.Zero;
            return;
        }
        var speed = new Vector2(MotorVelocity.X, MotorVelocity.Z).Length();
        var share = steadying ? SteadyShare : winded > 0f ? WindedShare : 1f;
        var amp = (BreathSway + MoveSway * speed) * share;
        // A slow figure of eight: the breath lifts and drops the aim, the pulse sways it sideways.
        wobble = new Vector2(MathF.Sin(_breathPhase) * amp, MathF.Sin(_breathPhase * 0.5f) * amp * 0.6f);
    }

    private void PlaceHolder(float dt)
    {
        if (holder == null) return;
        var mid = walker?.midPos ?? BodyWalker.StandMid;
        var eye = Transform.Position + new Vector3(0f, mid, 0f);
        var k = dt >= 1f ? 1f : 1f - MathF.Exp(-HeadFollow * dt);
        var p = holder.Position;
        // Sideways the eye stays with the body; only the height eases (stance changes).
        holder.Position = new Vector3(eye.X, p.Y + (eye.Y - p.Y) * k, eye.Z);
    }
}

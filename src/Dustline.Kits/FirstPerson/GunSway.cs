using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Kits.FirstPerson;

/// <summary>
/// Gun sway, on the weapon-rack object: the weapon lags a little behind the look and tilts with it.
/// The view camera disables it in third person and, back in first person, enables it with
/// <see cref="localRaise"/> and <see cref="localSide"/> reset, so the weapon does not swing in.
/// </summary>
public sealed class GunSway : Component
{
    /// <summary>Degrees of tilt per degree of look movement, their limit, and how fast it settles (per second).</summary>
    public const float TiltPerDegree = 0.6f, TiltLimit = 6f, SettleRate = 9f;

    /// <summary>Editor-set: the mouse look whose movement the weapon follows.</summary>
    public MouseLook? mouseLook;

    /// <summary>Editor-set: the iron sights (less sway while aiming).</summary>
    public IronSights? sights;

    /// <summary>The weapon's lag about its side axis (degrees; positive tips the muzzle down, as it lags when the view rises).</summary>
    public float localRaise;

    /// <summary>The weapon's lag about its up axis and roll (degrees; positive swings the muzzle right).</summary>
    public float localSide;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var scale = sights != null ? MathX.Lerp(1f, 0.25f, sights.aimBlend) : 1f;
        var dx = mouseLook?.horizontalDelta ?? 0f;
        var dy = mouseLook?.verticalDelta ?? 0f;
        var k = 1f - MathF.Exp(-SettleRate * dt);
        localSide += (Math.Clamp(-dx * TiltPerDegree * scale, -TiltLimit, TiltLimit) - localSide) * k;
        localRaise += (Math.Clamp(dy * TiltPerDegree * scale, -TiltLimit, TiltLimit) - localRaise) * k;
        Transform.LocalRotation = MathX.Euler(localRaise, localSide, localSide * 0.8f);
    }

    protected override void OnDisable() => Transform.LocalRotation = Quaternion.Identity;
}

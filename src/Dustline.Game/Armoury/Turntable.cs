using Dustline.Engine.Core;

namespace Dustline.Game.Armoury;

/// <summary>
/// Turns its object to and fro about the vertical, as a showroom stand does (game time): a slow swing either
/// side of its rest angle, so the weapon on it shows its profile and never points its muzzle at the viewer.
/// </summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees either side of the rest angle.</summary>
    public float swingDegrees = 50f;

    /// <summary>Seconds of one full swing there and back.</summary>
    public float periodSeconds = 9f;

    /// <summary>Seconds into the swing.</summary>
    public float time;

    /// <summary>The turn now, degrees from the rest angle.</summary>
    public float Angle => swingDegrees * MathF.Sin(time / periodSeconds * MathF.Tau);

    protected override void Start() => Apply();

    protected override void Update()
    {
        time = (time + Time.DeltaTime) % periodSeconds;
        Apply();
    }

    private void Apply() => Transform.LocalRotation = MathX.Euler(0f, Angle, 0f);
}

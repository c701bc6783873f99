using Dustline.Engine.Core;

namespace Dustline.Game.Armoury;

/// <summary>Turns its object slowly about the vertical, as a showroom stand does (game time).</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 24f;

    /// <summary>The turn so far, degrees.</summary>
    public float angle;

    protected override void Update()
    {
        angle = (angle + degreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = MathX.Euler(0f, angle, 0f);
    }
}

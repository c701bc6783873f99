using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;

namespace Dustline.Game.Armoury;

/// <summary>
/// Turns its object to and fro about the vertical, as a showroom stand does (game time): a slow swing either
/// side of its rest angle, so the weapon on it shows its profile and never points its muzzle at the viewer.
/// Dragging with the left mouse button where no UI is turns it by hand; the swing takes over again from
/// there a moment after the button is let go.
/// </summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees either side of the rest angle.</summary>
    public float swingDegrees = 50f;

    /// <summary>Seconds of one full swing there and back.</summary>
    public float periodSeconds = 9f;

    /// <summary>Degrees of turn per pixel the mouse moves while dragging.</summary>
    public float dragDegreesPerUnit = 0.45f;

    /// <summary>Seconds after a drag before the swing goes on.</summary>
    public float resumeSeconds = 1.5f;

    /// <summary>Seconds into the swing.</summary>
    public float time;

    private float _handTurn;
    private bool _dragging;
    private float _sinceDrag = float.MaxValue;

    /// <summary>The turn now, degrees from the rest angle (the swing plus any turn by hand).</summary>
    public float Angle => swingDegrees * MathF.Sin(time / periodSeconds * MathF.Tau) + _handTurn;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left) && UiSystem.Current?.PointerOverUi != true) _dragging = true;
        if (!Input.GetMouseButton(MouseButton.Left)) _dragging = false;
        if (_dragging)
        {
            _handTurn = (_handTurn - Input.MouseDelta.X * dragDegreesPerUnit) % 360f;
            _sinceDrag = 0f;
        }
        else
        {
            _sinceDrag += Time.DeltaTime;
            if (_sinceDrag >= resumeSeconds) time = (time + Time.DeltaTime) % periodSeconds;
        }
        Apply();
    }

    private void Apply() => Transform.LocalRotation = MathX.Euler(0f, Angle, 0f);
}

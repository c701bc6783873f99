using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Physics;
using Dustline.Game.Tests.Bots;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Scenes;

/// <summary>
/// What a test player's hands do: move the mouse to look at a point, hold or let go of the fire and aim
/// buttons and of keys, and judge, as an eye does, whether a point can be seen. Everything goes through
/// the engine's injected input, exactly as a player's devices would. Given a <see cref="HumanHand"/>, the
/// look is that hand's (error, overshoot, a turn-rate limit) instead of a capped straight turn.
/// </summary>
internal sealed class BotHands
{
    /// <summary>Engine mouse pixels per degree of look (the "Mouse X" axis is 0.1 per pixel).</summary>
    public const float PixelsPerDegree = 10f;

    private readonly MouseLook _look;
    private readonly Transform _eye;
    private readonly float _maxTurn;
    private readonly HashSet<Key> _held = [];
    private readonly HumanHand? _hand;

    public BotHands(PlayerController player, float maxTurnPerFrame, HumanHand? hand = null)
    {
        _look = player.mouseLook!;
        _eye = player.cameraObj!.Transform;
        _maxTurn = maxTurnPerFrame;
        _hand = hand;
    }

    /// <summary>Seconds of the frame being stepped (the human hand moves by time, not by frames).</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public Vector3 Eye => _eye.Position;

    public bool FireDown { get; private set; }

    public int TriggerPulls { get; private set; }

    /// <summary>Turns the view toward a point by at most the turn of one frame; returns the angle left (degrees).</summary>
    public float LookAt(Vector3 point)
    {
        var d = point - _eye.Position;
        var wantYaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        var wantPitch = MathF.Atan2(d.Y, Flat(d).Length()) * MathX.Rad2Deg;
        var dy = MathX.DeltaAngle(_look.yaw + _look.recoilX, wantYaw);
        var dp = wantPitch - (_look.pitch + _look.recoilY);
        var s = _look.sensitivity <= 0f ? 1f : _look.sensitivity;
        var turn = _hand?.Turn(new Vector2(dy, dp), FrameTime) ?? new Vector2(Math.Clamp(dy, -_maxTurn, _maxTurn), Math.Clamp(dp, -_maxTurn, _maxTurn));
        Input.InjectMouseDelta(new Vector2(turn.X * PixelsPerDegree / s, -turn.Y * PixelsPerDegree / s));
        return MathF.Sqrt(dy * dy + dp * dp);
    }

    /// <summary>The way the view looks.</summary>
    public Vector3 Forward => _eye.Forward;

    /// <summary>Turns the view sideways by this many degrees with a plain mouse move (positive to the right).</summary>
    public void Turn(float yawDegrees)
    {
        var s = _look.sensitivity <= 0f ? 1f : _look.sensitivity;
        Input.InjectMouseDelta(new Vector2(yawDegrees * PixelsPerDegree / s, 0f));
    }

    public void Fire(bool on)
    {
        if (on == FireDown) return;
        FireDown = on;
        if (on) TriggerPulls++;
        Input.InjectMouseButton(MouseButton.Left, on);
    }

    private bool _aimDown;

    public void Aim(bool on)
    {
        if (on == _aimDown) return;
        _aimDown = on;
        Input.InjectMouseButton(MouseButton.Right, on);
    }

    /// <summary>Holds a key down or lets it go (nothing when it is already so).</summary>
    public void Hold(Key key, bool on)
    {
        if (on ? !_held.Add(key) : !_held.Remove(key)) return;
        Input.InjectKey(key, on);
    }

    public bool Holding(Key key) => _held.Contains(key);

    /// <summary>A shot from the eye toward the point would land on the object (nothing in between).</summary>
    public bool Visible(Vector3 point, SceneObject target)
    {
        var d = point - _eye.Position;
        var len = d.Length();
        if (len < 0.01f) return true;
        var mask = Physics.DefaultRaycastLayers & ~(1 << PlayerController.PlayerLayer);
        if (!Physics.Raycast(_eye.Position, d / len, out var hit, len + 1f, mask, QueryTriggerInteraction.Ignore)) return false;
        return hit.Transform.IsChildOf(target.Transform);
    }

    /// <summary>Lets go of every button and key.</summary>
    public void Release()
    {
        Fire(false);
        Aim(false);
        foreach (var k in _held.ToList()) Hold(k, false);
    }

    public static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}

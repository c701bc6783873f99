using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;
using Dustline.Game.Scenes.Sniper;
using Dustline.Game.Tests.Bots;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.Sniper;

namespace Dustline.Game.Tests.Sniper;

/// <summary>
/// A sniper at the keyboard and mouse, for playing sniper levels headless: it turns to the nearest live
/// target with mouse moves, rolls the wheel to the highest zoom, leads a moving target by the round's
/// flight time, holds Left Shift to steady the aim, and clicks once the reticle sits on the chest and the
/// target will not turn before the round arrives. It injects exactly that into the engine's input before
/// each frame, and reads only where things are, as a player reads the screen.
/// With a <see cref="HumanProfile"/> it aims with a trembling, overshooting hand (steadier while Left Shift
/// holds the breath), misjudges a moving target's lead, and clicks a human reaction after it judged the
/// aim good, so the round leaves wherever the reticle has drifted by then; and it waits only so long for a
/// target that will not settle before it takes up another or takes the shot as it is.
/// </summary>
internal sealed class SniperBot
{
    /// <summary>Degrees of look per engine mouse pixel at sensitivity 1 (the "Mouse X" axis is 0.1 per pixel).</summary>
    private const float DegreesPerPixel = 0.1f;

    /// <summary>Half the chest's width the bot allows as aim error (metres at the target).</summary>
    private const float ChestTolerance = 0.1f;

    private readonly SniperRig _rig;
    private int _frame;
    private bool _fireDown, _steadyDown;
    public int Shots;
    public string Status = "";

    private readonly HumanHand? _hand;
    private readonly HumanProfile? _human;
    private SniperTarget? _aimedAt;
    private float _leadFactor = 1f;
    private float _clickAt = -1f;
    private float _clock;

    /// <summary>Seconds of a frame as the bot steps it.</summary>
    private const float FrameTime = 1f / 60f;

    /// <summary>The part of the lead's misjudgement left after each shot, as the player sees where the round went.</summary>
    private const float LeadLearning = 0.4f;

    /// <summary>How much holding the breath calms the hand's tremor (a factor on it).</summary>
    private const float SteadyCalm = 0.3f;

    /// <summary>
    /// Seconds a person waits on one target for a shot it judges safe (the target about to stop or turn): then
    /// it turns to another target in view and leaves this one for as long, or, with none other, takes the shot.
    /// </summary>
    private const float Patience = 8f;

    /// <summary>Targets the player has given up on for now, and until when (the bot's clock).</summary>
    private readonly Dictionary<SniperTarget, float> _leftUntil = [];

    /// <summary>The bot's clock when it took up its target, or last fired at it.</summary>
    private float _waitingSince;

    /// <summary>The field of view the hand's degrees are measured at (the unscoped view); a scope shrinks them in proportion.</summary>
    private const float HandFov = 60f;

    public SniperBot(SniperRig rig, HumanProfile? human = null, int seed = 1)
    {
        _rig = rig;
        _human = human;
        if (human != null) _hand = new HumanHand(human, new Random(seed));
    }

    /// <summary>When set, every input the bot gives is written here as an input script step (frames counted from <see cref="RecordOffset"/>).</summary>
    public System.Text.StringBuilder? Record;

    /// <summary>The script frame of the bot's first step.</summary>
    public int RecordOffset;

    private void Emit(string step) =>
        Record?.Append("at ").Append((RecordOffset + _frame - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ').AppendLine(step);

    private Transform Eye => _rig.CameraObject.Transform;

    public void Step()
    {
        _frame++;
        _clock += FrameTime;
        if (_fireDown) SetFire(false);
        // A person turns to the nearest target in plain view it has not given up on for now, and waits on a
        // hidden one only when none is.
        var target = _hand != null ? NearestLive(inView: true, skipLeft: true) ?? NearestLive(inView: true) ?? NearestLive() : NearestLive();
        if (target != _aimedAt)
        {
            _aimedAt = target;
            _hasWant = false;
            _waitingSince = _clock;
            _hand?.NewAimPoint();
            _leadFactor = _hand == null ? 1f : 1f + _hand.Gauss() * _human!.LeadError;
            _clickAt = -1f;
        }
        if (target == null)
        {
            SetSteady(false);
            Status = "no live target";
            return;
        }
        var chest = Chest(target);
        var distance = Vector3.Distance(Eye.Position, chest);
        var flight = distance / SniperRigSpeed;
        var velocity = target.seated ? target.vehicle?.Velocity ?? Vector3.Zero : target.Velocity;
        var aim = chest + velocity * flight * _leadFactor;
        var err = Turn(aim);
        var rifle = _rig.Rifle;
        var levels = rifle.ZoomFOVLists.Length;
        // A person swings to a target outside the scope's view with the scope backed off, as the hand is only so quick.
        if (_hand != null && rifle.Zooming && err > _rig.Camera.FieldOfView)
        {
            if (_frame % 3 == 0)
            {
                Input.InjectWheel(-1f);
                Emit("wheel -1");
            }
            SetSteady(false);
            Status = $"backing the scope off to find {target.Name}, error {err:0.00}";
            return;
        }
        if (!rifle.Zooming || rifle.IndexZoom < levels - 1)
        {
            if (err < 8f && _frame % 3 == 0)
            {
                Input.InjectWheel(1f);
                Emit("wheel 1");
            }
            SetSteady(false);
            Status = $"zooming onto {target.Name} at {distance:0} m, error {err:0.00}";
            return;
        }
        var tolerance = MathF.Atan(ChestTolerance / distance) * MathX.Rad2Deg;
        SetSteady(err < tolerance * 6f);
        var settled = target.TimeToChange > flight + 0.3f;
        if (_hand != null && !settled && _clock - _waitingSince > Patience)
        {
            // Waited long enough on this one: another target in view is taken up instead, or else this shot is taken as it is.
            if (NearestLive(inView: true, skipLeft: true, except: target) != null)
            {
                _leftUntil[target] = _clock + Patience;
                Status = $"leaving {target.Name} for now";
                return;
            }
            settled = true;
        }
        Status = $"aiming at {target.Name} ({target.mode}) at {distance:0} m, error {err:0.000} of {tolerance:0.000}, steady {_rig.Controller.steadying}";
        if (_hand != null)
        {
            // A person judges the aim good, and the finger follows a reaction later.
            if (_clickAt < 0f && err < tolerance && rifle.CanFire && settled && Visible(chest, target)) _clickAt = _clock + _hand.NextReaction();
            if (_clickAt >= 0f && _clock >= _clickAt && rifle.CanFire)
            {
                _clickAt = -1f;
                // The shot shows where the lead was wrong: the next one is judged better.
                _leadFactor = 1f + (_leadFactor - 1f) * LeadLearning;
                _hand.NewAimPoint(0.3f);
                _waitingSince = _clock;
                SetFire(true);
                Shots++;
            }
            return;
        }
        if (err < tolerance && rifle.CanFire && settled && Visible(chest, target))
        {
            SetFire(true);
            Shots++;
        }
    }

    /// <summary>The round's speed (the scene's projectile template).</summary>
    private static float SniperRigSpeed => new Projectile().Speed;

    /// <summary>Turns the view toward a point with mouse moves; the angle left (degrees) between the view and the point.</summary>
    private float Turn(Vector3 point)
    {
        var d = Vector3.Normalize(point - Eye.Position);
        var f = Eye.Forward;
        var wantYaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        var wantPitch = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * MathX.Rad2Deg;
        var curYaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        var curPitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathX.Rad2Deg;
        var dy = MathX.DeltaAngle(curYaw, wantYaw);
        var dp = wantPitch - curPitch;
        var fov = _rig.Camera.FieldOfView;
        var max = MathF.Max(0.02f, fov * 0.15f);
        var scale = DegreesPerPixel * _rig.Look.sensitivity * _rig.Controller.sensitivityXMult;
        if (scale > 0f)
        {
            // The perfect player's hand follows a moving aim point: it adds the point's own swing since the last frame.
            var swing = _hasWant ? new Vector2(MathX.DeltaAngle(_lastWant.X, wantYaw), wantPitch - _lastWant.Y) : Vector2.Zero;
            var turn = new Vector2(Math.Clamp(dy * 0.8f + swing.X, -max, max), Math.Clamp(dp * 0.8f + swing.Y, -max, max));
            if (_hand != null)
            {
                var calm = (fov / HandFov) * (_rig.Controller.steadying ? SteadyCalm : 1f);
                turn = _hand.Turn(new Vector2(dy, dp), FrameTime, calm);
            }
            var delta = new Vector2(turn.X / scale, -turn.Y / scale);
            Input.InjectMouseDelta(delta);
            Emit(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"mouse delta {delta.X:R} {delta.Y:R}"));
        }
        _lastWant = new Vector2(wantYaw, wantPitch);
        _hasWant = true;
        return MathF.Sqrt(dy * dy + dp * dp);
    }

    /// <summary>The aim point's direction last frame (yaw, pitch degrees), for the steady hand's follow.</summary>
    private Vector2 _lastWant;

    private bool _hasWant;

    private static Vector3 Chest(SniperTarget t)
    {
        foreach (var zone in t.SceneObject.GetComponentsInChildren<Hit_Body>())
            if (zone.Suffix == Hit_Body.Body && zone.GetComponent<BoxCollider>() is { } box)
                return zone.Transform.TransformPoint(box.Center);
        return t.Transform.Position + new Vector3(0f, 1.3f, 0f);
    }

    private SniperTarget? NearestLive(bool inView = false, bool skipLeft = false, SniperTarget? except = null)
    {
        SniperTarget? best = null;
        var bestD = float.MaxValue;
        foreach (var t in SceneObject.FindObjectsOfType<SniperTarget>())
        {
            if (t.Dead || !t.SceneObject.ActiveInHierarchy || t == except) continue;
            if (skipLeft && _leftUntil.TryGetValue(t, out var until) && _clock < until) continue;
            if (inView && !Visible(Chest(t), t)) continue;
            var d = Vector3.DistanceSquared(t.Transform.Position, Eye.Position);
            if (d < bestD)
            {
                best = t;
                bestD = d;
            }
        }
        return best;
    }

    /// <summary>A round from the eye to the point would strike the target (nothing in between).</summary>
    private bool Visible(Vector3 point, SniperTarget target)
    {
        var d = point - Eye.Position;
        var len = d.Length();
        var mask = Physics.DefaultRaycastLayers & ~(1 << PlayerController.PlayerLayer);
        if (!Physics.Raycast(Eye.Position, d / len, out var hit, len + 1f, mask, QueryTriggerInteraction.Ignore)) return false;
        return hit.Transform.IsChildOf(target.Transform);
    }

    private void SetFire(bool on)
    {
        _fireDown = on;
        Input.InjectMouseButton(MouseButton.Left, on);
        Emit(on ? "mouse down left" : "mouse up left");
    }

    private void SetSteady(bool on)
    {
        if (on == _steadyDown) return;
        _steadyDown = on;
        Input.InjectKey(Key.LeftShift, on);
        Emit(on ? "key down LeftShift" : "key up LeftShift");
    }

    public void Release()
    {
        SetFire(false);
        SetSteady(false);
    }
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Physics;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;

namespace Dustline.Game.Tests.Survival;

/// <summary>
/// A player at the keyboard and mouse holding the compound: it stands its ground, turns to the nearest
/// attacker it can see (a dog at its feet first), aims and fires after a moment's reaction, reloads when
/// the magazine runs dry, and steps back from an animal that is on top of it. Each frame it injects only
/// what a player would press; it reads where things are, as a player sees the screen, and never touches
/// the mission or the animals.
/// </summary>
internal sealed class SurvivalBot
{
    /// <summary>Engine mouse pixels per degree of look (the "Mouse X" axis is 0.1 per pixel).</summary>
    private const float PixelsPerDegree = 10f;

    /// <summary>Most the bot turns in one frame (degrees): a quick flick of the mouse, never a snap.</summary>
    private const float MaxTurnPerFrame = 9f;

    /// <summary>Fire once the aim is within this many degrees of the target.</summary>
    private const float FireCone = 2.5f;

    /// <summary>Attackers nearer than this are fought.</summary>
    public float EngageRange = 45f;

    /// <summary>Seconds from first seeing an attacker to the first shot at it.</summary>
    public float ReactionTime = 0.25f;

    /// <summary>An animal nearer than this makes the bot step back.</summary>
    public float BackOffRange = 2.2f;

    private readonly PlayerController _player;
    private readonly MouseLook _look;
    private readonly Transform _eye;
    private int _frame;
    private bool _fireDown, _aimDown, _backDown;
    private SceneObject? _seen;
    private float _seenFor;

    public string Status = "";

    public SurvivalBot(PlayerController player)
    {
        _player = player;
        _look = player.mouseLook!;
        _eye = player.cameraObj!.Transform;
    }

    public void Step(float dt)
    {
        _frame++;
        if (_player.dead || !_player.SceneObject.ActiveInHierarchy)
        {
            Release();
            return;
        }
        var (enemy, aim) = NearestVisible();
        _seenFor = enemy != null && enemy == _seen ? _seenFor + dt : 0f;
        _seen = enemy;
        if (enemy == null)
        {
            SetFire(false);
            Back(false);
            Status = "nothing in sight";
            return;
        }
        Back(Flat(enemy.Transform.Position - _player.Transform.Position).Length() < BackOffRange);
        var err = LookAt(aim);
        SetAim(true);
        var weapon = _player.weaponRack?.currentWeapon;
        var ready = weapon != null && weapon.IsReady && !weapon.reloading && weapon.bulletsLeft > 0;
        if (_seenFor >= ReactionTime && err < FireCone && ready)
        {
            if (weapon!.fullAuto) SetFire(true);
            else SetFire(!_fireDown);
        }
        else SetFire(false);
        if (weapon != null && weapon.bulletsLeft == 0 && !weapon.reloading) Input.InjectKey(Key.R, _frame % 2 == 0);
        Status = $"fighting {enemy.Name} at {enemy.Transform.Position}, hp {_player.hitPoints}";
    }

    private (SceneObject? Enemy, Vector3 Aim) NearestVisible()
    {
        SceneObject? best = null;
        var bestAim = Vector3.Zero;
        var bestD = float.MaxValue;
        foreach (var r in SceneObject.FindObjectsOfType<NpcDamageReceiver>())
        {
            if (r.dead || !r.SceneObject.ActiveInHierarchy) continue;
            var box = r.GetComponent<BoxCollider>();
            var aim = box != null ? r.Transform.TransformPoint(box.Center) : r.Transform.Position + new Vector3(0f, 1.25f, 0f);
            var d = Vector3.Distance(aim, _eye.Position);
            if (d > EngageRange || d >= bestD || !Visible(aim, r.SceneObject)) continue;
            best = r.SceneObject;
            bestAim = aim;
            bestD = d;
        }
        return (best, bestAim);
    }

    private bool Visible(Vector3 point, SceneObject target)
    {
        var d = point - _eye.Position;
        var len = d.Length();
        if (len < 0.01f) return true;
        var mask = Physics.DefaultRaycastLayers & ~(1 << PlayerController.PlayerLayer);
        if (!Physics.Raycast(_eye.Position, d / len, out var hit, len + 1f, mask, QueryTriggerInteraction.Ignore)) return false;
        return hit.Transform.IsChildOf(target.Transform);
    }

    private float LookAt(Vector3 point)
    {
        var d = point - _eye.Position;
        var wantYaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        var wantPitch = MathF.Atan2(d.Y, Flat(d).Length()) * MathX.Rad2Deg;
        var dy = MathX.DeltaAngle(_look.yaw + _look.recoilX, wantYaw);
        var dp = wantPitch - (_look.pitch + _look.recoilY);
        var s = _look.sensitivity <= 0f ? 1f : _look.sensitivity;
        Input.InjectMouseDelta(new Vector2(Math.Clamp(dy, -MaxTurnPerFrame, MaxTurnPerFrame) * PixelsPerDegree / s,
            -Math.Clamp(dp, -MaxTurnPerFrame, MaxTurnPerFrame) * PixelsPerDegree / s));
        return MathF.Sqrt(dy * dy + dp * dp);
    }

    private void SetFire(bool on)
    {
        if (on == _fireDown) return;
        _fireDown = on;
        Input.InjectMouseButton(MouseButton.Left, on);
    }

    private void SetAim(bool on)
    {
        if (on == _aimDown) return;
        _aimDown = on;
        Input.InjectMouseButton(MouseButton.Right, on);
    }

    private void Back(bool on)
    {
        if (on == _backDown) return;
        _backDown = on;
        Input.InjectKey(Key.S, on);
    }

    public void Release()
    {
        SetFire(false);
        SetAim(false);
        Back(false);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}

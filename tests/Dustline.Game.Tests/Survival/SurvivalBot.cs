using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Physics;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;
using Dustline.Game.Tests.Bots;
using Dustline.Game.Tests.Scenes;

namespace Dustline.Game.Tests.Survival;

/// <summary>
/// A player at the keyboard and mouse holding the compound: it stands its ground, turns to the nearest
/// attacker it can see (a dog at its feet first), aims and fires after a moment's reaction, reloads when
/// the magazine runs dry, and steps back from an animal that is on top of it. Each frame it injects only
/// what a player would press; it reads where things are, as a player sees the screen, and never touches
/// the mission or the animals. When a gun is spent it draws the next weapon with rounds left, down to
/// the knife. With a <see cref="HumanProfile"/> its look is a human hand's (error, overshoot, a turn-rate
/// limit), its reaction a human's, and it knows only of what it sees ahead or hears; with nothing known
/// it looks round.
/// </summary>
internal sealed class SurvivalBot
{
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
    private readonly BotHands _hands;
    private int _frame;
    private readonly float _lookRoundRate;
    private SceneObject? _seen;
    private float _seenFor;

    public string Status = "";

    private readonly HumanHand? _hand;
    private readonly HumanEyes? _eyes;

    /// <summary>Where the top of a body is, as a share of its height above its centre (a soldier's head).</summary>
    private const float TopOfBody = 0.38f;

    /// <summary>The knife is swung only at an attacker this near (metres).</summary>
    private const float KnifeRange = 2f;

    public SurvivalBot(PlayerController player, HumanProfile? human = null, int seed = 1)
    {
        _player = player;
        if (human != null)
        {
            _hand = new HumanHand(human, new Random(seed));
            _eyes = new HumanEyes(human);
            _lookRoundRate = human.LookRoundRate;
            ReactionTime = human.ReactionTime;
        }
        _hands = new BotHands(player, MaxTurnPerFrame, _hand);
    }

    public void Step(float dt)
    {
        _frame++;
        _hands.FrameTime = dt;
        if (_player.dead || !_player.SceneObject.ActiveInHierarchy)
        {
            Release();
            return;
        }
        var (enemy, aim) = NearestVisible();
        _seenFor = enemy != null && enemy == _seen ? _seenFor + dt : 0f;
        if (enemy != null && enemy != _seen) _hand?.NewAimPoint();
        _seen = enemy;
        DrawAWeaponWithRounds();
        if (enemy == null)
        {
            _hands.Fire(false);
            _hands.Hold(Key.S, false);
            if (_eyes != null)
            {
                _hand!.Rest();
                _hands.Turn(_lookRoundRate * dt);
            }
            Status = "nothing in sight";
            return;
        }
        _hands.Hold(Key.S, BotHands.Flat(enemy.Transform.Position - _player.Transform.Position).Length() < BackOffRange);
        var err = _hands.LookAt(aim);
        _hands.Aim(true);
        var weapon = _player.weaponRack?.currentWeapon;
        var ready = weapon != null && weapon.IsReady && !weapon.reloading && (weapon.kind == WeaponKind.Melee || weapon.bulletsLeft > 0);
        var inReach = weapon?.kind != WeaponKind.Melee || BotHands.Flat(enemy.Transform.Position - _player.Transform.Position).Length() < KnifeRange;
        if (_seenFor >= ReactionTime && err < FireCone && ready && inReach)
        {
            if (weapon!.fullAuto) _hands.Fire(true);
            else _hands.Fire(!_hands.FireDown);
        }
        else _hands.Fire(false);
        if (weapon is { kind: WeaponKind.Gun, bulletsLeft: 0, reloading: false }) Input.InjectKey(Key.R, _frame % 2 == 0);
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
            var d = Vector3.Distance(aim, _hands.Eye);
            if (d > EngageRange || d >= bestD) continue;
            // A body hidden behind a crate may still show its top (a soldier's head over it): aim there.
            if (!_hands.Visible(aim, r.SceneObject))
            {
                if (box == null) continue;
                aim = r.Transform.TransformPoint(box.Center + new Vector3(0f, box.Size.Y * TopOfBody, 0f));
                if (!_hands.Visible(aim, r.SceneObject)) continue;
            }
            if (_eyes != null && !_eyes.Knows(r.SceneObject, _hands.Eye, _hands.Forward, aim, r.GetComponent<NpcWeapon>()?.lastFireTime ?? float.NegativeInfinity)) continue;
            best = r.SceneObject;
            bestAim = aim;
            bestD = d;
        }
        return (best, bestAim);
    }

    /// <summary>A spent gun (nothing in it, nothing to reload) is swapped by its number key for the next weapon with rounds left, or the knife.</summary>
    private void DrawAWeaponWithRounds()
    {
        var rack = _player.weaponRack;
        var weapon = rack?.currentWeapon;
        if (rack == null || weapon is not { kind: WeaponKind.Gun, bulletsLeft: 0, reserveAmmo: 0, reloading: false }) return;
        var slot = WeaponRack.KnifeSlot;
        for (var s = rack.weaponOrder.Count - 1; s >= 0; s--)
            if (rack.weaponOrder[s] is { haveWeapon: true, kind: WeaponKind.Gun } w && (w.bulletsLeft > 0 || w.reserveAmmo > 0))
            {
                slot = s;
                break;
            }
        if (slot != rack.currentSlot) Input.InjectKey((Key)((int)Key.Digit1 + slot), _frame % 2 == 0);
    }

    public void Release() => _hands.Release();
}

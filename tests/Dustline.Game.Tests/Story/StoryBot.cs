using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Navigation;
using Dustline.Engine.Physics;
using Dustline.Game.Combat;
using Dustline.Game.Tests.Bots;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.FirstPerson.Npc;
using Dustline.Game.Tests.Scenes;

namespace Dustline.Game.Tests.Story;

/// <summary>What the bot goes for once its route is walked.</summary>
public enum BotGoal
{
    /// <summary>Walk onto a pick-up (the knife, the intel).</summary>
    Take,

    /// <summary>Shoot the explosive from where it is seen.</summary>
    Shoot,

    /// <summary>Hunt down every live soldier of the switched-on groups.</summary>
    Kill,
}

/// <summary>
/// A player at the keyboard and mouse, for playing story levels headless: it finds its way over the
/// nav mesh as a player reads the map, turns to a soldier it sees and fires after a moment's reaction.
/// Each frame it decides what a player would press (W to walk, the mouse to turn and aim, the left button to fire, a number key to
/// pick a weapon) and injects exactly that into the engine's input before the frame runs. It never
/// touches the mission or the soldiers: it reads where things are, as a player sees the screen.
/// With a <see cref="HumanProfile"/> it plays as a person does: it knows of a soldier only once he is in
/// view or heard firing, reacts after a human delay, and aims with a hand that errs and overshoots.
/// </summary>
internal sealed class StoryBot
{
    /// <summary>Most the bot turns in one frame (degrees), so the look is a mouse move, not a snap.</summary>
    private const float MaxTurnPerFrame = 6f;

    /// <summary>A soldier this near and in sight is fought rather than walked past.</summary>
    public float EngageRange = 45f;

    /// <summary>A player's reaction: seconds from first seeing a soldier to the first shot at him.</summary>
    public float ReactionTime = 0.3f;

    /// <summary>Fire once the aim is within this many degrees of the chest.</summary>
    private const float FireCone = 1.2f;

    private readonly PlayerController _player;
    private readonly Transform _eye;
    private readonly BodyWalker _walker;
    private readonly BotGoal _goal;
    private readonly Func<SceneObject?> _target;
    private readonly int _weaponKey;
    private readonly NavMeshPath _path = new();
    private int _frame;
    private readonly BotHands _hands;
    private bool _jumpTap;
    private Vector3 _lastPos;
    private float _stuckTime;
    private int _pathFrame = -1000;
    private int _pathCorner;
    private SceneObject? _seen;
    private float _seenFor;
    private readonly HumanHand? _hand;
    private readonly HumanEyes? _eyes;
    private float _reaction;

    /// <summary>A line of what the bot did last, for failure messages.</summary>
    public string Status = "";

    public int TriggerPulls => _hands.TriggerPulls;

    public StoryBot(PlayerController player, BotGoal goal, Func<SceneObject?> target, int weaponKey = -1, HumanProfile? human = null, int seed = 1)
    {
        if (human != null)
        {
            _hand = new HumanHand(human, new Random(seed));
            _eyes = new HumanEyes(human);
        }
        _reaction = ReactionTime;
        _player = player;
        _eye = player.cameraObj!.Transform;
        _walker = player.walker!;
        _goal = goal;
        _target = target;
        _weaponKey = weaponKey;
        _lastPos = player.Transform.Position;
        _hands = new BotHands(player, MaxTurnPerFrame, _hand);
    }

    private Vector3 Feet => _player.Transform.Position - new Vector3(0f, 1.05f, 0f);

    /// <summary>Decides and injects this frame's input; call before each host frame.</summary>
    public void Step(float dt)
    {
        _frame++;
        _hands.FrameTime = dt;
        if (_player.dead) return;
        if (_weaponKey >= 0 && _frame is > 5 and < 60)
        {
            var key = (Key)((int)Key.Digit1 + _weaponKey);
            Input.InjectKey(key, _frame % 2 == 0);
        }

        var enemy = NearestVisibleEnemy();
        _seenFor = enemy != null && enemy == _seen ? _seenFor + dt : 0f;
        if (enemy != null && enemy != _seen)
        {
            _reaction = _hand?.NextReaction() ?? ReactionTime;
            _hand?.NewAimPoint();
        }
        _seen = enemy;
        if (enemy != null && (_goal == BotGoal.Kill || Vector3.Distance(enemy.Transform.Position, Feet) < EngageRange))
        {
            Walk(false);
            Engage(enemy);
            return;
        }
        SetAim(false);
        SetFire(false);

        switch (_goal)
        {
            case BotGoal.Take:
            {
                var t = _target();
                if (t == null || t.IsDestroying) { Walk(false); return; }
                // The nav mesh brings the player near; the last steps go straight onto the crate it lies on.
                var goal = t.Transform.Position with { Y = Feet.Y };
                if (Flat(goal - Feet).Length() > 3f) WalkAlongPath(goal, dt);
                else WalkTowards(goal, dt);
                Status = $"taking {t.Name} at {t.Transform.Position}, at {Feet}";
                return;
            }
            case BotGoal.Shoot:
            {
                var t = _target();
                if (t == null || t.IsDestroying) { Walk(false); SetFire(false); return; }
                var aim = t.Transform.Position + new Vector3(0f, 0.9f, 0f);
                if (Visible(aim, t) && Vector3.Distance(aim, _eye.Position) < 40f)
                {
                    Walk(false);
                    AimAndFire(aim);
                    Status = $"shooting {t.Name}, at {Feet}";
                }
                else WalkAlongPath(t.Transform.Position, dt);
                return;
            }
            default:
            {
                var soldier = NearestLiveSoldier();
                if (soldier == null) { Walk(false); Status = "no soldier left"; return; }
                WalkAlongPath(soldier.Transform.Position, dt);
                Status = $"hunting {soldier.Name} at {soldier.Transform.Position}, at {Feet}";
                return;
            }
        }
    }

    private void Engage(SceneObject enemy)
    {
        var aim = enemy.Transform.Position + new Vector3(0f, 1.25f, 0f);
        if (_seenFor < _reaction)
        {
            SetFire(false);
            // A person has not moved yet; the perfect player already turns.
            if (_hand == null) LookAt(aim);
            else _hand.Rest();
            return;
        }
        AimAndFire(aim);
        Status = $"fighting {enemy.Name} at {enemy.Transform.Position}, at {Feet}, hp {_player.hitPoints}";
    }

    private void AimAndFire(Vector3 aim)
    {
        SetAim(true);
        var err = LookAt(aim);
        var weapon = _player.weaponRack?.currentWeapon;
        var ready = weapon != null && weapon.IsReady && !weapon.reloading && weapon.bulletsLeft > 0;
        if (err < FireCone && ready && _player.zoomed)
        {
            // Semi-automatic weapons fire on the press: release every other frame.
            if (weapon!.fullAuto) SetFire(true);
            else SetFire(!_hands.FireDown);
        }
        else SetFire(false);
        if (weapon != null && weapon.bulletsLeft == 0 && !weapon.reloading) TapReload();
    }

    private void TapReload() => Input.InjectKey(Key.R, _frame % 2 == 0);

    /// <summary>Turns the view toward a point with mouse moves; the angle left (degrees).</summary>
    private float LookAt(Vector3 point) => _hands.LookAt(point);

    private void WalkAlongPath(Vector3 goal, float dt)
    {
        if (_frame - _pathFrame > 30)
        {
            _pathFrame = _frame;
            _pathCorner = 1;
            if (!NavMesh.CalculatePath(Feet, goal, _path)) _path.Clear();
        }
        if (_path.CornerCount < 2)
        {
            WalkTowards(goal, dt);
            return;
        }
        while (_pathCorner < _path.CornerCount - 1 && Flat(_path.Corners[_pathCorner] - Feet).Length() < 0.8f) _pathCorner++;
        WalkTowards(_path.Corners[Math.Min(_pathCorner, _path.CornerCount - 1)], dt);
    }

    private void WalkTowards(Vector3 point, float dt)
    {
        var d = Flat(point - Feet);
        var level = _eye.Position + d;
        var err = LookAt(level);
        Walk(err < 35f);
        var moved = Flat(_player.Transform.Position - _lastPos).Length();
        _lastPos = _player.Transform.Position;
        _stuckTime = _hands.Holding(Key.W) && moved < 0.5f * dt ? _stuckTime + dt : 0f;
        // Stuck on a low edge: jump, as a player would.
        if (_stuckTime > 0.6f)
        {
            _jumpTap = !_jumpTap;
            Input.InjectKey(Key.Space, _jumpTap);
            if (_stuckTime > 2.5f) _pathFrame = -1000;
        }
    }

    private void Walk(bool on) => _hands.Hold(Key.W, on);

    private void SetFire(bool on) => _hands.Fire(on);

    private void SetAim(bool on) => _hands.Aim(on);

    /// <summary>Lets go of everything.</summary>
    public void Release()
    {
        Walk(false);
        SetFire(false);
        SetAim(false);
    }

    private static IEnumerable<NpcDamageReceiver> LiveSoldiers() =>
        SceneObject.FindObjectsOfType<NpcDamageReceiver>().Where(r => !r.dead && r.SceneObject.ActiveInHierarchy);

    private SceneObject? NearestLiveSoldier() =>
        LiveSoldiers().OrderBy(r => Vector3.Distance(r.Transform.Position, Feet)).FirstOrDefault()?.SceneObject;

    private SceneObject? NearestVisibleEnemy()
    {
        SceneObject? best = null;
        var bestD = float.MaxValue;
        foreach (var r in LiveSoldiers())
        {
            var aim = r.Transform.Position + new Vector3(0f, 1.25f, 0f);
            var d = Vector3.Distance(aim, _eye.Position);
            if (d > EngageRange || d >= bestD) continue;
            if (!Visible(aim, r.SceneObject)) continue;
            if (_eyes != null && !Knows(r, aim)) continue;
            best = r.SceneObject;
            bestD = d;
        }
        return best;
    }

    /// <summary>Whether a person would know of this soldier (seen in line): he is in view, was heard firing, or is close enough to be heard.</summary>
    private bool Knows(NpcDamageReceiver r, Vector3 aim) =>
        _eyes!.Knows(r.SceneObject, _eye.Position, _eye.Forward, aim, r.GetComponent<NpcWeapon>()?.lastFireTime ?? float.NegativeInfinity);

    private bool Visible(Vector3 point, SceneObject target) => _hands.Visible(point, target);

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}

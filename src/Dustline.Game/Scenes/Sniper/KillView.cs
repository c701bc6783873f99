using System.Numerics;
using Dustline.Engine.App;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Models;
using Dustline.Game.Missions;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.Missions;
using EngineInput = Dustline.Engine.Input.Input;

namespace Dustline.Game.Scenes.Sniper;

/// <summary>
/// The short view of a level's last kill: a camera rides behind the round from the rifle to the target,
/// slowing as it closes in, then holds on the fall. It plays inside the wait before the complete panel
/// (never longer than <see cref="Length"/> real seconds), a click or a key skips it, and the
/// "sniper.killView" setting turns it off.
/// </summary>
public sealed class KillView : Component
{
    /// <summary>Real seconds of the whole view, and the share of it the flight takes.</summary>
    public const float Length = 3.2f, FlightShare = 0.6f;

    /// <summary>How far behind the round the camera rides, and above its line (metres).</summary>
    public const float Behind = 2.2f, Above = 0.35f;

    /// <summary>The view's field of view (degrees).</summary>
    public const float Fov = 40f;

    /// <summary>Follow the round of the last kill (on by default).</summary>
    public static readonly Setting<bool> Shown = Settings.Define("sniper.killView", true,
        "Show the short view that follows the round of a sniper level's last kill to its target.");

    public GameManagerSniper? manager;

    /// <summary>The scope's canvas, put away while the view plays (the view is not seen through the scope).</summary>
    public Canvas? scope;

    /// <summary>The touch canvas (the zoom slider), put away with the scope.</summary>
    public Canvas? touch;

    /// <summary>The player's eye, where the round left from.</summary>
    public Transform? eye;

    private Camera? _camera;
    private SceneObject? _round;
    private bool _scopeWasOn, _touchWasOn;
    private Vector3 _from, _to;
    private float _t = -1f;

    /// <summary>True while the view plays.</summary>
    public bool Playing => _t >= 0f;

    protected override void Start()
    {
        if (manager != null) manager.GoalKill += OnGoal;
        var o = new SceneObject("Kill view camera", Transform) { Tag = Camera.MainCameraTag };
        _camera = o.AddComponent<Camera>();
        _camera.Depth = 10f;
        _camera.FieldOfView = Fov;
        _camera.FarClip = SniperMap.DrawDistance;
        _camera.OwnDrawDistance = true;
        _camera.NearClip = 0.3f;
        _camera.Enabled = false;
        _round = new SceneObject("Kill view round", Transform);
        var brass = new Material("Round", new Color(0.86f, 0.68f, 0.32f));
        _round.AddComponent<MeshRenderer>().Set(ModelKit.Cached("KillViewRound", b =>
        {
            b.AddCylinder(0.012f, 0.012f, 0.05f, 8, Color.White, MeshBuilder.At(Vector3.Zero, new Vector3(90f, 0f, 0f)));
            b.AddCone(0.012f, 0.03f, 8, Color.White, MeshBuilder.At(new Vector3(0f, 0f, 0.025f), new Vector3(90f, 0f, 0f)));
        }), brass);
        // The round is small: seen from just behind it, it is drawn larger than life so it reads on screen.
        _round.Transform.LocalScale = new Vector3(3.5f);
        _round.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (manager != null) manager.GoalKill -= OnGoal;
    }

    private void OnGoal(KillReport kill)
    {
        if (!Shown.Value || eye == null || _camera == null) return;
        _from = eye.Position;
        _to = kill.Point;
        if (Vector3.DistanceSquared(_from, _to) < 100f) return;
        _t = 0f;
        _camera.Enabled = true;
        _round?.SetActive(true);
        _scopeWasOn = scope is { Enabled: true };
        if (scope != null) scope.Enabled = false;
        _touchWasOn = touch is { Enabled: true };
        if (touch != null) touch.Enabled = false;
        Place(0f);
    }

    protected override void Update()
    {
        if (!Playing || _camera == null) return;
        _t += Time.UnscaledDeltaTime;
        var skip = EngineInput.GetMouseButtonDown(Engine.Input.MouseButton.Left) || EngineInput.GetKeyDown(Engine.Input.Key.Space)
                   || EngineInput.GetKeyDown(Engine.Input.Key.Escape) || DeviceInput.ActionPressed("fire");
        if (_t >= Length || skip || manager is { Ended: true })
        {
            Stop();
            return;
        }
        Place(_t);
    }

    private void Place(float t)
    {
        var dir = Vector3.Normalize(_to - _from);
        // Fast out of the muzzle, slowing near the target, then holding on it.
        var k = MathX.Clamp01(t / (Length * FlightShare));
        var eased = 1f - (1f - k) * (1f - k) * (1f - k);
        var round = Vector3.Lerp(_from, _to - dir * 1.5f, eased);
        _camera!.Transform.Position = round - dir * Behind + Vector3.UnitY * Above;
        _camera.Transform.Rotation = MathX.LookRotation(_to - _camera.Transform.Position);
        if (_round != null)
        {
            // The round flies ahead of the camera until it strikes, then only the fall is watched.
            _round.SetActive(k < 1f);
            _round.Transform.Position = round;
            _round.Transform.Rotation = MathX.LookRotation(dir);
        }
    }

    private void Stop()
    {
        _t = -1f;
        if (_camera != null) _camera.Enabled = false;
        _round?.SetActive(false);
        if (manager is { Ended: true }) return;
        if (scope != null && _scopeWasOn) scope.Enabled = true;
        if (touch != null && _touchWasOn) touch.Enabled = true;
    }
}

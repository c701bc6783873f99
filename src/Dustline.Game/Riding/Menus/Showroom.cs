using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;
using EngineInput = Dustline.Engine.Input.Input;

namespace Dustline.Game.Riding.Menus;

/// <summary>
/// Circles the showroom camera round <see cref="target"/>: a slow spin of its own, or the mouse's "Mouse X" /
/// "Mouse Y" while dragging is allowed and the spin is off.
/// </summary>
/// <remarks>The spin is <see cref="rotatespeed"/> degrees a reference frame of 1/60 s, so it turns alike at any frame rate.</remarks>
public sealed class MouseOrbit : Component
{
    /// <summary>Degrees of turn per unit of the mouse axes and per unit of speed while dragging.</summary>
    public const float DragGain = 0.02f;

    public Transform? target;
    public float distance = 10f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float rotatespeed = 5f;
    public bool canDrag;

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public bool AutoRotate = true;

    private float _x;
    private float _y;

    /// <summary>Yaw and pitch now (degrees).</summary>
    public Vector2 Angles => new(_x, _y);

    protected override void Start()
    {
        var e = Transform.EulerAngles;
        _x = e.Y;
        _y = e.X > 180f ? e.X - 360f : e.X;
        if (GetComponent<Rigidbody>() is { } body) body.Constraints |= RigidbodyConstraints.FreezeRotation;
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        if (!AutoRotate && canDrag)
        {
            _x += EngineInput.GetAxis("Mouse X") * xSpeed * DragGain;
            _y -= EngineInput.GetAxis("Mouse Y") * ySpeed * DragGain;
        }
        _y = Math.Clamp(ClampAngle(_y), yMinLimit, yMaxLimit);
        var rotation = MathX.Euler(_y, _x, 0f);
        Transform.Rotation = rotation;
        Transform.Position = target.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        if (!canDrag || AutoRotate) _x = (_x + rotatespeed * RideWorld.FrameSteps(Time.DeltaTime)) % 360f;
    }

    private static float ClampAngle(float a)
    {
        if (a < -360f) a += 360f;
        if (a > 360f) a -= 360f;
        return a;
    }

    /// <summary>Drag on or off (the showroom's drag area sets it).</summary>
    public void SetCanDrag(bool state) => canDrag = state;
}

/// <summary>
/// Holding the left mouse button over the showroom (not over a button) lets the mouse orbit the camera; the
/// spin stops while dragging and comes back a moment after.
/// </summary>
public sealed class ShowroomDrag : Component
{
    public MouseOrbit? orbit;
    public float resumeSeconds = 2.5f;

    private float _since = float.MaxValue;

    protected override void Update()
    {
        if (orbit == null) return;
        if (EngineInput.GetMouseButtonDown(MouseButton.Left) && UiSystem.Current?.PointerOverUi != true) orbit.SetCanDrag(true);
        if (!EngineInput.GetMouseButton(MouseButton.Left)) orbit.SetCanDrag(false);
        if (orbit.canDrag)
        {
            orbit.AutoRotate = false;
            _since = 0f;
        }
        else if ((_since += Time.DeltaTime) >= resumeSeconds) orbit.AutoRotate = true;
    }
}

/// <summary>Turns a model about the world axes while the pointer drags it (a ray against <see cref="targetLayer"/> must hit it first).</summary>
public sealed class RotateChar : Component
{
    public int targetLayer = Physics.DefaultRaycastLayers;
    public float rotationRate = 3f;
    public bool xRotation = true;
    public bool yRotation;
    public bool invertX;
    public bool invertY;
    public bool touchAnywhere;

    private float _previousX;
    private float _previousY;
    private Camera? _camera;
    private bool _rotating;

    public bool IsRotating => _rotating;

    protected override void Awake() => _camera = Camera.Main;

    protected override void Update()
    {
        var pointer = EngineInput.MousePosition;
        if (!touchAnywhere && !_rotating)
        {
            _camera ??= Camera.Main;
            if (_camera == null) return;
            var ray = _camera.ScreenPointToRay(pointer);
            if (!Physics.Raycast(ray.Origin, ray.Direction, 1000f, targetLayer)) return;
        }
        if (EngineInput.GetMouseButtonDown(MouseButton.Left))
        {
            _rotating = true;
            _previousX = pointer.X;
            _previousY = pointer.Y;
        }
        if (EngineInput.GetMouseButton(MouseButton.Left) && _rotating)
        {
            var dx = (pointer.X - _previousX) * rotationRate;
            var dy = (pointer.Y - _previousY) * rotationRate;
            if (yRotation) Transform.Rotate(Vector3.UnitX, invertY ? dy : -dy, Space.World);
            if (xRotation) Transform.Rotate(Vector3.UnitY, invertX ? dx : -dx, Space.World);
            _previousX = pointer.X;
            _previousY = pointer.Y;
        }
        if (EngineInput.GetMouseButtonUp(MouseButton.Left)) _rotating = false;
    }
}

/// <summary>Sweeps a shine across a button or a logo again and again, after a random pause each time.</summary>
public sealed class Shinning : Component
{
    public Transform? shine;
    public float offset = 200f;
    public float speed = 0.6f;
    public float mindelay = 1.5f;
    public float maxdelay = 4f;

    /// <summary>Sweeps finished so far.</summary>
    public int Sweeps { get; private set; }

    protected override void Start() => StartRoutine(Sweep());

    private IEnumerator Sweep()
    {
        while (true)
        {
            yield return Wait.Seconds(Rand.Range(mindelay, maxdelay));
            if (shine == null) yield break;
            var done = false;
            Tweens.To(() => X, v => X = v, offset, speed).SetEase(Ease.Linear).SetLink(SceneObject).OnComplete(() => done = true);
            while (!done) yield return null;
            X = -offset;
            Sweeps++;
        }
    }

    /// <summary>The shine's across position: a UI element's own position, else its local x.</summary>
    private float X
    {
        get => shine?.SceneObject.GetComponent<RectLayout>() is { } rl ? rl.Position.X : shine?.LocalPosition.X ?? 0f;
        set
        {
            if (shine == null) return;
            if (shine.SceneObject.GetComponent<RectLayout>() is { } rl) rl.Position = rl.Position with { X = value };
            else shine.LocalPosition = shine.LocalPosition with { X = value };
        }
    }
}

/// <summary>Turns its object about its own y axis, <see cref="speed"/> degrees a second.</summary>
public sealed class CameraRotate : Component
{
    public int speed = 10;

    protected override void Update() => Transform.Rotate(0f, Time.DeltaTime * speed, 0f, Space.Self);
}

/// <summary>Turns its object about the world y axis: the turning stand. <see cref="rotateSpeed"/> is degrees a reference frame of 1/60 s.</summary>
public sealed class RotateAll : Component
{
    public int rotateSpeed = 1;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, rotateSpeed * RideWorld.FrameSteps(Time.DeltaTime), Space.World);
}

/// <summary>Turns its object about its own z axis, <see cref="value"/> degrees a second.</summary>
public sealed class Rotateown : Component
{
    public float value = 30f;

    protected override void Update() => Transform.Rotate(0f, 0f, value * Time.DeltaTime, Space.Self);
}

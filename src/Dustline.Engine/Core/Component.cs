using System.Collections;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Core;

/// <summary>
/// A script component: behaviour attached to a <see cref="SceneObject"/>. Public fields are its
/// wiring, set by scene builders the way a scene editor would set them.
/// </summary>
/// <remarks>
/// The moments, in the order the engine calls them (see <see cref="EngineLoop"/> for the frame):
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component's object is first active in the hierarchy
/// (at once for an object made during play; after the whole scene was built for a scene object).</item>
/// <item><see cref="OnEnable"/>: each time the component becomes enabled and its object active.</item>
/// <item><see cref="Start"/>: once, before the component's first frame (a component created inactive
/// starts when it is first enabled).</item>
/// <item><see cref="FixedUpdate"/>: each physics step of <see cref="Time.FixedDeltaTime"/>, then the
/// physics notices <see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/>,
/// <see cref="OnCollisionEnter"/>, <see cref="OnCollisionExit"/>.</item>
/// <item><see cref="Update"/>: each frame; then delayed calls and routines resume.</item>
/// <item><see cref="LateUpdate"/>: each frame after every update, animation and tween.</item>
/// <item><see cref="OnGui"/>: immediate-mode drawing, after the world and the canvases are drawn;
/// routines waiting for the end of the frame resume after it.</item>
/// <item><see cref="OnDisable"/>: when the component is disabled or its object switched off, and
/// before <see cref="OnDestroy"/>.</item>
/// <item><see cref="OnDestroy"/>: once, when the component or its object is destroyed (destroys take
/// effect at the end of the frame).</item>
/// </list>
/// Only components that override a per-frame moment are put on that moment's list, so idle
/// objects cost nothing per frame. A moment that throws is logged with its stack and the frame
/// goes on (strict hosts rethrow).
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool EnabledRan;
    internal bool Started;
    internal bool PendingStart;
    internal bool Destroyed;
    internal readonly int[] ListSlots = [-1, -1, -1, -1];

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>The object's tag.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    /// <summary>Whether the component takes part in its moments. Disabling runs <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Destroyed) return;
            if (value)
            {
                if (SceneObject.ActiveInHierarchy && !World.IsDeferred(SceneObject)) World.Activate(this);
            }
            else World.Deactivate(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && EnabledRan;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnGui() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Another collider entered this object's trigger (or this object entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Another collider left this object's trigger (or this object left a trigger).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>This object's collider started touching another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>This object's collider stopped touching another.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>The first component of type T on this object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a routine; it runs to its first wait at once. Stopped when the object is switched off or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) World.Routines.Stop(routine);
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls a method of this component by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => World.Calls.Add(this, methodName, delay, -1f);

    /// <summary>Calls a method by name after a delay, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => World.Calls.Add(this, methodName, delay, rate);

    /// <summary>Cancels the pending delayed calls of a method (every method with null).</summary>
    public void CancelInvoke(string? methodName = null) => World.Calls.Cancel(this, methodName);

    public bool IsInvoking(string? methodName = null) => World.Calls.IsPending(this, methodName);

    /// <summary>Calls the named method on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null) => SceneObject.SendMessage(methodName, argument);

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}

using System.Numerics;

namespace Dustline.Engine.Core;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and components.
/// Switching an object off switches off everything below it.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag of an object nobody tagged.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object at the top of the scene being built (or the active scene).</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
        Scene = World.TargetScene;
        Scene.AddRoot(this);
        Scene.Register(this);
        World.ObjectCreated(this);
    }

    /// <summary>Creates an object under a parent.</summary>
    public SceneObject(string name, Transform parent) : this(name)
    {
        Transform.SetParent(parent, keepWorld: false);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>The physics and rendering layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
            _layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene this object lives in (the kept scene once kept across loads).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>True once destroyed (at the end of the frame the destroy was asked in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment a destroy was asked for.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object on or off, running the enable or disable moments below it.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        var parentActive = Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        UpdateActiveInHierarchy(parentActive && active);
    }

    /// <summary>Adds a component of type T; on an object in play its creation and enable moments run at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made elsewhere (it must not be on another object).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject != null) throw new InvalidOperationException("the component is already on an object");
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        component.SceneObject = this;
        _components.Add(component);
        if (ActiveInHierarchy && !World.IsDeferred(this))
            World.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first T on this object or below it, depth first (active objects only unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds every T on this object and below it to <paramref name="results"/> (no garbage with a list kept for it).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => CollectInChildren(results, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first T on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the named method (public or not, with no parameter or one that takes the argument) on
    /// every component of this object. When no component has it, nothing happens.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        // Copy: a receiver may add or remove components.
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.Destroyed) MessageCache.Call(c, methodName, argument);
        }
    }

    /// <summary>Sends the message to this object and every object below it.</summary>
    public void BroadcastMessage(string methodName, object? argument = null)
    {
        SendMessage(methodName, argument);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.BroadcastMessage(methodName, argument);
    }

    // ---- finding, creating and destroying ----

    /// <summary>The first active object with this name in the loaded scenes; a '/' path walks down from a top object.</summary>
    public static SceneObject? Find(string nameOrPath) => World.Find(nameOrPath);

    /// <summary>The first active object with this tag.</summary>
    public static SceneObject? FindWithTag(string tag) => World.FindWithTag(tag);

    /// <summary>Every active object with this tag.</summary>
    public static List<SceneObject> FindAllWithTag(string tag) => World.FindAllWithTag(tag);

    /// <summary>The first active component of type T in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);

    /// <summary>Every active component of type T in the loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);

    /// <summary>Adds every T of the loaded scenes to <paramref name="results"/> (a list kept for it: no garbage).</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class => World.FindObjectsOfType(results, includeInactive);

    /// <summary>Builds a copy of a template at a position and rotation (optionally under a parent).</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    /// <summary>Builds a copy of a template where the template puts it.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) =>
        World.Instantiate(template, null, null, parent);

    /// <summary>Destroys an object and everything below it at the end of this frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj != null) World.Destroy(obj, delay);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component != null) World.Destroy(component);
    }

    /// <summary>Keeps a top object (and everything below it) when another scene is loaded.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => World.KeepAcrossLoads(obj);

    public override string ToString() => Name;

    // ---- internals ----

    internal List<Component> ComponentList => _components;

    internal void ParentChanged(bool wasRoot)
    {
        var isRoot = Transform.Parent == null;
        if (wasRoot && !isRoot) Scene.RemoveRoot(this);
        else if (!wasRoot && isRoot) Scene.AddRoot(this);
        if (Transform.Parent != null && Transform.Parent.SceneObject.Scene != Scene)
            MoveToScene(Transform.Parent.SceneObject.Scene);
        var parentActive = Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        UpdateActiveInHierarchy(parentActive && _activeSelf);
    }

    internal void MoveToScene(Scene scene)
    {
        Scene.Unregister(this);
        if (Transform.Parent == null) Scene.RemoveRoot(this);
        Scene = scene;
        scene.Register(this);
        if (Transform.Parent == null) scene.AddRoot(this);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.MoveToScene(scene);
    }

    internal void UpdateActiveInHierarchy(bool active)
    {
        if (ActiveInHierarchy == active) return;
        ActiveInHierarchy = active;
        if (World.IsDeferred(this))
        {
            // Nothing has run yet; just carry the flag down.
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                var child = Transform.GetChild(i).SceneObject;
                child.UpdateActiveInHierarchy(active && child._activeSelf);
            }
            return;
        }
        // By index up to the count at the start, without a copy (switching pooled objects on and off makes no
        // garbage): components are removed only at the end of the frame, and one added by a moment here is
        // switched on by its own AddComponent.
        var count = _components.Count;
        if (active)
        {
            for (var i = 0; i < count && i < _components.Count; i++)
                if (!_components[i].Destroyed) World.Activate(_components[i]);
        }
        else
        {
            World.Routines.StopAllOn(this);
            for (var i = 0; i < count && i < _components.Count; i++)
                World.Deactivate(_components[i]);
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            child.UpdateActiveInHierarchy(active && child._activeSelf);
        }
    }

    /// <summary>Runs creation and enable moments of this subtree once deferral ends (scene activation or a template build).</summary>
    internal void ActivateDeferredTree()
    {
        if (ActiveInHierarchy)
            foreach (var c in _components.ToArray())
                if (!c.Destroyed) World.Activate(c);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.ActivateDeferredTree();
    }
}

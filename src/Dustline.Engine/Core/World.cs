using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Dustline.Engine.Physics;

namespace Dustline.Engine.Core;

/// <summary>
/// The engine's state: the loaded scenes, the moment lists, routines, delayed calls and the queue
/// of destroys. There is one world per process; a headless host resets it.
/// </summary>
internal static class World
{
    private static readonly MomentList[] Lists =
    [
        new(Moment.FixedUpdate), new(Moment.Update), new(Moment.LateUpdate), new(Moment.OnGui),
    ];
    private static readonly string[] MomentNames = ["FixedUpdate", "Update", "LateUpdate", "OnGui"];
    private static readonly ConcurrentDictionary<Type, bool[]> Overrides = new();
    private static readonly List<Component> PendingStarts = [];
    private static readonly List<SceneObject> DestroyQueue = [];
    private static readonly List<Component> ComponentDestroyQueue = [];
    private static readonly List<(SceneObject Obj, float Due)> TimedDestroys = [];
    private static readonly List<SceneObject> Constructing = [];
    private static readonly List<EngineSystem> SystemList = [];
    private static int _constructionDepth;

    public static RoutineScheduler Routines { get; private set; } = new();

    public static DelayedCalls Calls { get; private set; } = new();

    /// <summary>The active scene.</summary>
    public static Scene ActiveScene { get; internal set; } = NewEmptyScene();

    /// <summary>Objects kept across loads live here.</summary>
    public static Scene KeptScene { get; private set; } = NewKeptScene();

    /// <summary>Where new objects go: the scene being built during a build step, otherwise the active scene.</summary>
    public static Scene TargetScene => BuildingScene ?? ActiveScene;

    internal static Scene? BuildingScene { get; set; }

    /// <summary>When true a moment's exception is thrown on instead of being logged (strict headless hosts).</summary>
    public static bool StrictExceptions { get; set; }

    public static IReadOnlyList<EngineSystem> Systems => SystemList;

    public static int UpdateCount => Lists[(int)Moment.Update].Count;

    private static Scene NewEmptyScene() => new("Empty", -1) { IsActivated = true };

    private static Scene NewKeptScene() => new("KeptAcrossLoads", -1) { IsActivated = true };

    /// <summary>Forgets every scene, object, routine and system (for a fresh headless host).</summary>
    public static void Reset()
    {
        foreach (var s in SystemList) s.Shutdown();
        SystemList.Clear();
        foreach (var l in Lists) l.Clear();
        PendingStarts.Clear();
        DestroyQueue.Clear();
        ComponentDestroyQueue.Clear();
        TimedDestroys.Clear();
        Constructing.Clear();
        _constructionDepth = 0;
        Routines = new RoutineScheduler();
        Calls = new DelayedCalls();
        ActiveScene = NewEmptyScene();
        KeptScene = NewKeptScene();
        BuildingScene = null;
        StrictExceptions = false;
    }

    public static void AddSystem(EngineSystem system)
    {
        SystemList.Add(system);
        SystemList.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public static T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in SystemList)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Logs an exception thrown by a moment; returns false (so it is thrown on) in strict mode.</summary>
    public static bool HandleMomentException(Exception e, Component c, string moment)
    {
        Log.Exception(e, $"{moment} of {c} threw");
        return !StrictExceptions;
    }

    // ---- activation ----

    /// <summary>Whether the object's creation moments wait (its scene is being built, or its template is).</summary>
    public static bool IsDeferred(SceneObject o) => !o.Scene.IsActivated || (_constructionDepth > 0 && Constructing.Contains(o));

    public static void Activate(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.Awake(), "Awake");
        }
        if (c.Destroyed || !c.Enabled || c.EnabledRan || !c.SceneObject.ActiveInHierarchy) return;
        c.EnabledRan = true;
        Call(c, static x => x.OnEnable(), "OnEnable");
        if (!c.EnabledRan || c.Destroyed) return;
        var o = Overrides.GetOrAdd(c.GetType(), FindOverrides);
        for (var m = 0; m < Lists.Length; m++)
            if (o[m]) Lists[m].Add(c);
        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            PendingStarts.Add(c);
        }
    }

    public static void Deactivate(Component c)
    {
        if (!c.EnabledRan) return;
        c.EnabledRan = false;
        foreach (var l in Lists) l.Remove(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>
    /// Whether a component of this type overrides the collision enter or exit moment. Read from what was
    /// found when the first component of the type was switched on, so a collision never looks it up.
    /// </summary>
    internal static bool ListensForCollisions(Type t) => Overrides.GetOrAdd(t, FindOverrides)[MomentNames.Length];

    private static readonly Type[] CollisionParameters = [typeof(Collision)];

    private static bool[] FindOverrides(Type t)
    {
        // One flag for each moment with a list, and one for the collision moments.
        var result = new bool[MomentNames.Length + 1];
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var i = 0; i < MomentNames.Length; i++)
        {
            var m = t.GetMethod(MomentNames[i], flags, Type.EmptyTypes);
            result[i] = m != null && m.DeclaringType != typeof(Component);
        }
        result[MomentNames.Length] = t.GetMethod(nameof(Component.OnCollisionEnter), flags, CollisionParameters)?.DeclaringType != typeof(Component)
            || t.GetMethod(nameof(Component.OnCollisionExit), flags, CollisionParameters)?.DeclaringType != typeof(Component);
        return result;
    }

    private static void Call(Component c, Action<Component> moment, string name)
    {
        try
        {
            moment(c);
        }
        catch (Exception e) when (HandleMomentException(e, c, name))
        {
        }
    }

    // ---- the frame ----

    public static void RunPendingStarts()
    {
        if (PendingStarts.Count == 0) return;
        var batch = PendingStarts.ToArray();
        PendingStarts.Clear();
        foreach (var c in batch)
        {
            c.PendingStart = false;
            if (c.Destroyed || c.Started || !c.EnabledRan) continue;
            c.Started = true;
            Call(c, static x => x.Start(), "Start");
        }
    }

    public static void RunMoment(int moment) => Lists[moment].Run();

    public static void CompactLists()
    {
        foreach (var l in Lists) l.Compact();
        Routines.Compact();
    }

    // ---- templates ----

    public static SceneObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var start = Constructing.Count;
        _constructionDepth++;
        SceneObject root;
        try
        {
            root = template.Build();
            if (parent != null) root.Transform.SetParent(parent, keepWorld: false);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        }
        finally
        {
            _constructionDepth--;
        }
        // Everything the template made, in the order it was made, now gets its creation moments.
        var made = Constructing.GetRange(start, Constructing.Count - start);
        Constructing.RemoveRange(start, Constructing.Count - start);
        if (_constructionDepth > 0) Constructing.AddRange(made); // an outer template is still being built
        else ActivateMade(made);
        return root;
    }

    /// <summary>Called by every new object: remembered while a template is being built.</summary>
    internal static void ObjectCreated(SceneObject o)
    {
        if (_constructionDepth > 0) Constructing.Add(o);
    }

    private static void ActivateMade(List<SceneObject> made)
    {
        foreach (var o in made)
        {
            if (o.IsDestroyed || IsDeferred(o) || !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList.ToArray())
                if (!c.Destroyed) Activate(c);
        }
    }

    /// <summary>Runs the creation and enable moments of a scene's objects, in the order they were made.</summary>
    public static void ActivateScene(Scene scene)
    {
        scene.IsActivated = true;
        foreach (var o in scene.Objects.ToArray())
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList.ToArray())
                if (!c.Destroyed) Activate(c);
        }
    }

    // ---- destroying ----

    public static void Destroy(SceneObject o, float delay)
    {
        if (o.IsDestroyed || o.IsDestroying) return;
        if (delay > 0f)
        {
            TimedDestroys.Add((o, Time.GameTime + delay));
            return;
        }
        o.IsDestroying = true;
        DestroyQueue.Add(o);
    }

    public static void Destroy(Component c)
    {
        if (!c.Destroyed && !ComponentDestroyQueue.Contains(c)) ComponentDestroyQueue.Add(c);
    }

    /// <summary>Carries out the destroys asked for this frame (and the delayed ones now due).</summary>
    public static void ProcessDestroys()
    {
        for (var i = TimedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, due) = TimedDestroys[i];
            if (due > Time.GameTime) continue;
            TimedDestroys.RemoveAt(i);
            Destroy(o, 0f);
        }
        while (DestroyQueue.Count > 0 || ComponentDestroyQueue.Count > 0)
        {
            if (ComponentDestroyQueue.Count > 0)
            {
                var comps = ComponentDestroyQueue.ToArray();
                ComponentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (DestroyQueue.Count > 0)
            {
                var objs = DestroyQueue.ToArray();
                DestroyQueue.Clear();
                foreach (var o in objs) DestroyNow(o);
            }
        }
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        Routines.StopAll(c);
        Deactivate(c);
        if (c.Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.Destroyed = true;
        Calls.CancelAll(c);
        c.SceneObject.ComponentList.Remove(c);
    }

    /// <summary>Destroys an object tree at once: disable moments, then destroy moments, then it is gone.</summary>
    public static void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var tree = new List<SceneObject>();
        Collect(root, tree);
        root.Transform.Parent?.DetachChildForDestroy(root.Transform);
        if (root.Transform.Parent == null) root.Scene.RemoveRoot(root);
        foreach (var o in tree)
        {
            Routines.StopAllOn(o);
            foreach (var c in o.ComponentList.ToArray()) Deactivate(c);
        }
        foreach (var o in tree)
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.Destroyed) continue;
                if (c.Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
                c.Destroyed = true;
                Calls.CancelAll(c);
            }
        foreach (var o in tree)
        {
            o.IsDestroyed = true;
            o.IsDestroying = true;
            o.Scene.Unregister(o);
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        for (var i = 0; i < o.Transform.ChildCount; i++) Collect(o.Transform.GetChild(i).SceneObject, into);
    }

    public static void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        if (root != o) Log.Warn($"'{o.Name}' is not at the top of its scene; keeping its top object '{root.Name}' across loads");
        if (root.Scene == KeptScene) return;
        root.MoveToScene(KeptScene);
    }

    /// <summary>Unloads a scene: every object in it is destroyed at once.</summary>
    public static void UnloadScene(Scene scene)
    {
        foreach (var s in SystemList) s.SceneUnloading(scene);
        foreach (var root in scene.RootObjects.ToArray()) DestroyNow(root);
        foreach (var o in scene.Objects.ToArray()) DestroyNow(o);
        for (var i = TimedDestroys.Count - 1; i >= 0; i--)
            if (TimedDestroys[i].Obj.IsDestroyed) TimedDestroys.RemoveAt(i);
        scene.IsUnloaded = true;
        // Components that never started have nothing to start any more.
        PendingStarts.RemoveAll(static c => c.Destroyed);
    }

    // ---- finding ----

    private static IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return KeptScene;
    }

    public static SceneObject? Find(string nameOrPath)
    {
        var path = nameOrPath.TrimStart('/');
        var slash = path.IndexOf('/');
        if (slash >= 0)
        {
            var top = path[..slash];
            foreach (var s in LoadedScenes())
                foreach (var r in s.RootObjects)
                    if (r.Name == top && r.Transform.Find(path[(slash + 1)..]) is { } t && t.SceneObject.ActiveInHierarchy)
                        return t.SceneObject;
            return null;
        }
        foreach (var s in LoadedScenes())
            foreach (var o in s.Objects)
                if (o.Name == path && o.ActiveInHierarchy && !o.IsDestroying) return o;
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var s in LoadedScenes())
            foreach (var o in s.Objects)
                if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroying) return o;
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var s in LoadedScenes())
            foreach (var o in s.Objects)
                if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroying) list.Add(o);
        return list;
    }

    public static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var s in LoadedScenes())
            foreach (var o in s.Objects)
            {
                if (o.IsDestroying || (!includeInactive && !o.ActiveInHierarchy)) continue;
                foreach (var c in o.ComponentList)
                    if (c is T t && !c.Destroyed && (includeInactive || c.Enabled)) return t;
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Adds every T of the loaded scenes to <paramref name="results"/> (a list kept for it: no garbage).</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        Collect(ActiveScene, results, includeInactive);
        Collect(KeptScene, results, includeInactive);
    }

    private static void Collect<T>(Scene scene, List<T> results, bool includeInactive) where T : class
    {
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroying || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.Destroyed && (includeInactive || c.Enabled)) results.Add(t);
        }
    }
}

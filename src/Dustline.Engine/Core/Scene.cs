namespace Dustline.Engine.Core;

/// <summary>A loaded (or loading) scene: its name, build index and objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _objects = [];
    private readonly Dictionary<SceneObject, int> _index = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the kept scene and the empty start scene.</summary>
    public int BuildIndex { get; }

    /// <summary>True once the scene was activated (its objects' moments run).</summary>
    public bool IsActivated { get; internal set; }

    /// <summary>True once the scene was unloaded.</summary>
    public bool IsUnloaded { get; internal set; }

    /// <summary>The objects at the top of the scene's hierarchy.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Every object of the scene, switched on or off, roughly in the order they were made.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Free-form data a builder leaves for the engine's systems (merged meshes, nav mesh settings).</summary>
    public Dictionary<string, object> BuildData { get; } = [];

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void Register(SceneObject o)
    {
        _index[o] = _objects.Count;
        _objects.Add(o);
    }

    internal void Unregister(SceneObject o)
    {
        if (!_index.Remove(o, out var i)) return;
        var last = _objects.Count - 1;
        if (i != last)
        {
            var moved = _objects[last];
            _objects[i] = moved;
            _index[moved] = i;
        }
        _objects.RemoveAt(last);
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>
/// A template (what a scene editor calls a prefab): a function that builds an object tree. Copies
/// are made with <see cref="SceneObject.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>;
/// the creation moments of a copy run once the whole tree is built and placed.
/// </summary>
public sealed class Template(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;

    internal Func<SceneObject> Build { get; } = build;

    public override string ToString() => Name;
}

/// <summary>Templates registered by resource name, for code that loads one by name.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Template> ByName = [];

    public static Template Register(Template template)
    {
        ByName[template.Name] = template;
        return template;
    }

    public static Template Register(string name, Func<SceneObject> build) => Register(new Template(name, build));

    /// <summary>The template of that name, or null (and an error line) when none is registered.</summary>
    public static Template? Load(string name)
    {
        if (ByName.TryGetValue(name, out var t)) return t;
        Log.Error($"No template named '{name}' is registered");
        return null;
    }

    public static bool Exists(string name) => ByName.ContainsKey(name);
}

using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Rendering;

/// <summary>Instances of one mesh with one material, drawn in one call.</summary>
public sealed class DrawGroup
{
    private static int _made;

    internal DrawGroup(Mesh mesh, Material material, bool pointLit) => Reuse(mesh, material, pointLit);

    /// <summary>Makes a forgotten group stand for another mesh and material, keeping its matrix list's room (a group coming back makes no garbage).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Mesh), nameof(Material))]
    internal DrawGroup Reuse(Mesh mesh, Material material, bool pointLit)
    {
        Mesh = mesh;
        Material = material;
        PointLit = pointLit;
        Serial = Interlocked.Increment(ref _made);
        Matrices.Clear();
        NearestDistance = float.MaxValue;
        UnusedFrames = 0;
        return this;
    }

    /// <summary>Lets go of the mesh and material of a forgotten group kept for reuse, so it keeps neither alive.</summary>
    internal DrawGroup Forget()
    {
        Mesh = null!;
        Material = null!;
        Matrices.Clear();
        return this;
    }

    /// <summary>Order of making: the tie-break that keeps the draw order the same from frame to frame.</summary>
    internal int Serial { get; private set; }

    public Mesh Mesh { get; private set; }

    public Material Material { get; private set; }

    /// <summary>Whether the instances are within reach of one of the frame's point lights (and are drawn with them).</summary>
    public bool PointLit { get; private set; }

    /// <summary>World matrices of the visible instances this frame (row-vector convention).</summary>
    public List<Matrix4x4> Matrices { get; } = new(InitialInstances);

    /// <summary>Room for this many instances from the start: the groups of a scene's wheels, lamps and crowds seldom grow past it.</summary>
    private const int InitialInstances = 16;

    /// <summary>Distance from the camera of the nearest instance (draw order of transparent groups).</summary>
    public float NearestDistance { get; internal set; } = float.MaxValue;

    internal int UnusedFrames;
}

/// <summary>What one camera sees this frame, grouped for drawing.</summary>
public sealed class FrameList
{
    /// <summary>Opaque groups, each one draw call (instanced when it holds more than one matrix).</summary>
    public List<DrawGroup> Opaque { get; } = new(RenderSystem.GroupRoom);

    /// <summary>Transparent groups, furthest first.</summary>
    public List<DrawGroup> Transparent { get; } = new(RenderSystem.GroupRoom / 4);

    /// <summary>Merged static meshes in view, each one draw call; lit by the point lights when in reach of one.</summary>
    public List<(Mesh Mesh, Material Material, bool PointLit)> StaticMeshes { get; } = new(RenderSystem.GroupRoom / 4);

    /// <summary>The point lights of the frame (see <see cref="RenderSystem.PickPointLights"/>).</summary>
    public List<Light> PointLights { get; } = [];

    /// <summary>The camera the list was made for.</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>The box the sun's shadow map covers this frame; null when the sun casts no shadows (quality, no sun, a sun below the horizon).</summary>
    public ShadowView? Shadow { get; internal set; }

    /// <summary>Dynamic meshes that cast into the shadow map, one group per mesh (whatever their material).</summary>
    public List<DrawGroup> ShadowCasters { get; } = new(RenderSystem.GroupRoom);

    /// <summary>Merged static meshes that reach into the shadow map's box.</summary>
    public List<Mesh> ShadowStaticMeshes { get; } = [];

    /// <summary>Draw calls the list takes at most: one per group and per merged mesh (the presenter merges small groups further).</summary>
    public int PlannedDrawCalls => Opaque.Count + Transparent.Count + StaticMeshes.Count;

    internal void Clear()
    {
        Opaque.Clear();
        Transparent.Clear();
        StaticMeshes.Clear();
        PointLights.Clear();
        ShadowCasters.Clear();
        ShadowStaticMeshes.Clear();
        Shadow = null;
    }
}

/// <summary>
/// The rendering system: keeps the renderers, lights, cameras, 3D texts and particle emitters that are
/// switched on, merges static scenery when a scene is built, and each frame culls and groups what the
/// main camera sees (<see cref="PrepareFrame"/>). Drawing itself is the presenter's work, so all of
/// this runs headless.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    /// <summary>Side of the square ground cells static scenery is merged in (metres).</summary>
    public const float StaticCellSize = 96f;

    /// <summary>Groups not seen for this many frames are forgotten.</summary>
    private const int GroupKeepFrames = 120;

    private readonly List<MeshRenderer> _renderers = [];
    private readonly Dictionary<MeshRenderer, int> _rendererIndex = [];
    private readonly List<Light> _lights = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<TextMesh> _texts = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly List<StaticBatch> _batches = [];
    /// <summary>Groups of meshes and materials the lists have room for from the start, so a busy scene grows none while it plays.</summary>
    internal const int GroupRoom = 256;

    private readonly Dictionary<(Mesh, Material, bool), DrawGroup> _groups = new(GroupRoom);
    private readonly List<(Mesh, Material, bool)> _dropKeys = new(GroupRoom / 4);
    private readonly Dictionary<Mesh, DrawGroup> _casterGroups = new(GroupRoom);
    private readonly List<Mesh> _dropCasters = new(GroupRoom / 4);
    private readonly Stack<DrawGroup> _spareGroups = new(GroupRoom / 4);

    /// <summary>The material the shadow casters' groups carry: the depth pass draws every caster alike, so one key merges them all.</summary>
    internal static readonly Material ShadowCasterMaterial = new("Shadow casters");

    /// <summary>
    /// Moving things cast into the shadow map only this near the camera (a share of the shadow distance),
    /// and their round shadows stand in further off: a crowd's limbs are merged for the depth pass again
    /// each frame, which a full survival stage cannot afford across the whole box. Scenery casts all over it.
    /// </summary>
    public const float DynamicCasterShare = 0.5f;

    /// <summary>The sun must stand at least this far over the horizon (sine of its height) to cast: lower, the shadows would stretch across the map.</summary>
    public const float MinSunHeight = 0.08f;
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>The factory for <see cref="EngineHost.SystemFactories"/>: the same system headless and windowed (drawing is the presenter's).</summary>
    public static EngineSystem Create(EngineHostOptions options) => new RenderSystem();

    /// <summary>The running rendering system, or null.</summary>
    public static RenderSystem? Current { get; private set; }

    public RenderSystem()
    {
        Current = this;
        // Meshes a load reads ahead are unpacked on the worker too.
        MeshStore.DecodeAhead();
        // Components switched on before the system existed.
        foreach (var r in SceneObject.FindObjectsOfType<MeshRenderer>()) if (r.IsActiveAndEnabled) Register(r);
        foreach (var l in SceneObject.FindObjectsOfType<Light>()) if (l.IsActiveAndEnabled) Register(l);
        foreach (var c in SceneObject.FindObjectsOfType<Camera>()) if (c.IsActiveAndEnabled) Register(c);
        foreach (var t in SceneObject.FindObjectsOfType<TextMesh>()) if (t.IsActiveAndEnabled) Register(t);
        foreach (var e in SceneObject.FindObjectsOfType<ParticleEmitter>()) if (e.IsActiveAndEnabled) Register(e);
    }

    /// <summary>Draws after every other system's hooks.</summary>
    public override int Order => 1000;

    /// <summary>What the last prepared frame drew.</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>The last frame's groups.</summary>
    public FrameList Frame { get; } = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<TextMesh> Texts => _texts;

    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>The merged static batches of the loaded scenes.</summary>
    internal IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>How many merged meshes the loaded scenes have.</summary>
    public int StaticMeshCount => _batches.Sum(b => b.Meshes.Count);

    // ---- registration ----

    internal void Register(MeshRenderer r)
    {
        if (_rendererIndex.ContainsKey(r)) return;
        _rendererIndex[r] = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Unregister(MeshRenderer r)
    {
        if (!_rendererIndex.Remove(r, out var i)) return;
        var last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            _rendererIndex[moved] = i;
        }
        _renderers.RemoveAt(last);
    }

    internal void Register(Light l) => AddOnce(_lights, l);

    internal void Unregister(Light l) => _lights.Remove(l);

    internal void Register(Camera c) => AddOnce(_cameras, c);

    internal void Unregister(Camera c) => _cameras.Remove(c);

    internal void Register(TextMesh t) => AddOnce(_texts, t);

    internal void Unregister(TextMesh t) => _texts.Remove(t);

    internal void Register(ParticleEmitter e) => AddOnce(_emitters, e);

    internal void Unregister(ParticleEmitter e) => _emitters.Remove(e);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    // ---- lights ----

    /// <summary>The sun: <see cref="RenderSettings.Sun"/>, else the first enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            if (RenderSettings.Sun is { IsActiveAndEnabled: true } s) return s;
            foreach (var l in _lights)
                if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>
    /// The point lights the shader gets this frame: at most <paramref name="max"/>, lit ones whose range
    /// reaches near the camera, strongest at the camera first. Given the <paramref name="view"/> whose frustum
    /// <see cref="PrepareFrame"/> has taken, a light whose reach lies wholly out of it (behind the camera, beyond
    /// the draw distance) is left out: it could light no pixel, and every light the shader gets costs every lit pixel.
    /// </summary>
    public void PickPointLights(Vector3 cameraPosition, int max, List<Light> into, Camera? view = null)
    {
        into.Clear();
        if (max <= 0) return;
        foreach (var l in _lights)
        {
            if (l.Type != LightType.Point || !l.IsActiveAndEnabled || l.Intensity <= 0f || l.Range <= 0f) continue;
            if (view != null)
            {
                var at = l.Transform.Position;
                if (view.ViewDepth(at) - l.Range > view.DrawDistance || !SphereInView(at, l.Range)) continue;
            }
            into.Add(l);
        }
        // Strongest first, by insertion: a handful of lights, and a capturing comparison would be garbage every frame.
        for (var i = 1; i < into.Count; i++)
        {
            var light = into[i];
            var w = Weight(light, cameraPosition);
            var j = i - 1;
            while (j >= 0 && Weight(into[j], cameraPosition) < w)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = light;
        }
        if (into.Count > max) into.RemoveRange(max, into.Count - max);
    }

    private static float Weight(Light l, Vector3 cam)
    {
        var d = Vector3.Distance(l.Transform.Position, cam);
        return l.Intensity * l.Range / (1f + d);
    }

    // ---- scene build: static merging ----

    /// <summary>Merges the scene's static renderers into large meshes per material and ground cell, a group per step.</summary>
    public override IEnumerable<float>? BuildSteps(Scene scene) => MergeStatic(scene);

    private IEnumerable<float> MergeStatic(Scene scene)
    {
        var groups = new Dictionary<(Material, int, int), List<MeshRenderer>>();
        foreach (var o in scene.Objects)
            foreach (var c in o.Components)
            {
                if (c is not MeshRenderer { IsStatic: true } r || r.Mesh == null || r.SharedMaterial == null || r.Batch != null) continue;
                var cell = StaticBatch.CellOf(r.WorldBounds.Center, StaticCellSize);
                var key = (r.SharedMaterial, cell.X, cell.Z);
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = [];
                list.Add(r);
            }
        yield return 0.1f;
        var batches = new List<StaticBatch>(groups.Count);
        var chunks = 0;
        foreach (var ((material, cx, cz), list) in groups)
        {
            var batch = new StaticBatch(scene, material, $"Static {material.Name} [{cx},{cz}]");
            foreach (var r in list) batch.Add(r);
            batch.Plan();
            chunks += batch.ChunkCount;
            batches.Add(batch);
        }
        yield return 0.2f;
        // Every merged mesh of the scene is made side by side on the workers: each reads only what its batch planned.
        var owners = new StaticBatch[chunks];
        var numbers = new int[chunks];
        var k = 0;
        foreach (var batch in batches)
            for (var c = 0; c < batch.ChunkCount; c++, k++) (owners[k], numbers[k]) = (batch, c);
        Workers.For(chunks, i => owners[i].MergeChunk(numbers[i]));
        foreach (var batch in batches) batch.FinishMerge();
        _batches.AddRange(batches);
        yield return 1f;
        if (groups.Count > 0)
            Log.Info($"Merged {groups.Values.Sum(l => l.Count)} static renderers of '{scene.Name}' into {_batches.Where(b => b.Scene == scene).Sum(b => b.Meshes.Count)} meshes");
    }

    public override void SceneUnloading(Scene scene)
    {
        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            if (_batches[i].Scene != scene) continue;
            _batches[i].Dissolve();
            _batches.RemoveAt(i);
        }
        _groups.Clear();
        _casterGroups.Clear();
    }

    public override void Shutdown()
    {
        foreach (var b in _batches) b.Dissolve();
        _batches.Clear();
        _groups.Clear();
        _casterGroups.Clear();
        RenderSettings.Reset();
        if (Current == this) Current = null;
    }

    // ---- each frame ----

    /// <summary>
    /// Culls what <paramref name="camera"/> cannot see (beyond the draw distance or outside the view),
    /// picks the point lights, and groups the rest by mesh, material and whether a point light reaches it
    /// into <see cref="Frame"/>; resets <see cref="Stats"/>.
    /// </summary>
    public FrameList PrepareFrame(Camera camera)
    {
        Stats.Clear();
        Frame.Clear();
        Frame.Camera = camera;
        var camPos = camera.Transform.Position;
        var drawDistance = camera.DrawDistance;
        var lodBias = QualitySettings.LodBias * camera.LodScale;
        ExtractPlanes(camera.ViewProjectionMatrix, _planes);
        PickPointLights(camPos, QualitySettings.PixelLightCount, Frame.PointLights, camera);

        foreach (var g in _groups.Values)
        {
            g.Matrices.Clear();
            g.NearestDistance = float.MaxValue;
        }
        foreach (var g in _casterGroups.Values) g.Matrices.Clear();
        var shadow = Frame.Shadow = FitShadow(camera);
        var casterReach = QualitySettings.ShadowDistance * DynamicCasterShare;

        foreach (var r in _renderers)
        {
            if (r.Batch != null || r.Mesh == null || r.SharedMaterial == null) continue;
            var m = r.WorldMatrix;
            var center = Vector3.Transform(r.Mesh.Bounds.Center, m);
            var radius = r.Mesh.Bounds.Radius * MaxScale(m);
            var distance = Vector3.Distance(center, camPos) - radius;
            var mesh = r.LodMesh != null && distance > r.LodDistance * lodBias ? r.LodMesh : r.Mesh;
            // What is out of view may still throw its shadow into it.
            // What the camera carries (the first-person weapon and hands) is drawn for the eye only.
            var inCasterReach = distance < casterReach;
            if (shadow is { } sv && inCasterReach && r.CastShadows && r.SharedMaterial.CastsShadows && sv.Touches(center, radius) && !r.Transform.IsChildOf(camera.Transform))
            {
                // The far mesh where there is one: a shadow's outline barely shows the difference, and the depth pass merges fewer vertices.
                var castMesh = r.LodMesh ?? r.Mesh;
                if (!_casterGroups.TryGetValue(castMesh, out var caster)) _casterGroups[castMesh] = caster = NewGroup(castMesh, ShadowCasterMaterial, false);
                caster.Matrices.Add(m);
            }
            if (camera.ViewDepth(center) - radius > drawDistance || !SphereInView(center, radius)
                || (shadow is { } covered && inCasterReach && r.SharedMaterial.ShadowStandIn && covered.FullyCovers(center, radius)))
            {
                Stats.CulledRenderers++;
                continue;
            }
            Stats.VisibleRenderers++;
            var key = (mesh, r.SharedMaterial, Reaches(Frame.PointLights, center, radius));
            if (!_groups.TryGetValue(key, out var group)) _groups[key] = group = NewGroup(mesh, r.SharedMaterial, key.Item3);
            group.Matrices.Add(m);
            group.NearestDistance = MathF.Min(group.NearestDistance, MathF.Max(0f, distance));
        }

        _dropKeys.Clear();
        foreach (var (key, g) in _groups)
        {
            if (g.Matrices.Count == 0)
            {
                if (++g.UnusedFrames > GroupKeepFrames) _dropKeys.Add(key);
                continue;
            }
            g.UnusedFrames = 0;
            (g.Material.Transparent ? Frame.Transparent : Frame.Opaque).Add(g);
            Stats.Triangles += (long)g.Mesh.TriangleCount * g.Matrices.Count;
        }
        foreach (var k in _dropKeys)
            if (_groups.Remove(k, out var dropped)) _spareGroups.Push(dropped.Forget());
        CollectCasters();
        // Fewer texture and shader switches: opaque groups by material, then by shader. The order must not
        // change between frames while nothing moves, so the presenter's merged batches find last frame's content.
        Frame.Opaque.Sort(static (a, b) =>
            a.Material.Id != b.Material.Id ? a.Material.Id.CompareTo(b.Material.Id)
            : a.PointLit != b.PointLit ? a.PointLit.CompareTo(b.PointLit)
            : a.Serial.CompareTo(b.Serial));
        Frame.Transparent.Sort(static (a, b) => b.NearestDistance.CompareTo(a.NearestDistance));

        foreach (var b in _batches)
        {
            if (!b.Scene.IsActivated || b.Scene.IsUnloaded) continue;
            var meshes = b.Meshes;
            var bounds = b.MeshBounds;
            for (var i = 0; i < meshes.Count; i++)
            {
                var bb = bounds[i];
                if (camera.ViewDepth(bb.Center) - bb.Radius > drawDistance || !SphereInView(bb.Center, bb.Radius)) continue;
                Frame.StaticMeshes.Add((meshes[i], b.Material, Reaches(Frame.PointLights, bb.Center, bb.Radius)));
                Stats.Triangles += meshes[i].TriangleCount;
            }
        }
        Stats.StaticMeshesDrawn = Frame.StaticMeshes.Count;
        if (shadow is { } box) CollectStaticCasters(box);
        return Frame;
    }

    /// <summary>A group for a key seen again or anew: a forgotten one when there is one (its matrix list keeps its room).</summary>
    private DrawGroup NewGroup(Mesh mesh, Material material, bool pointLit)
    {
        return _spareGroups.TryPop(out var spare) ? spare.Reuse(mesh, material, pointLit) : new DrawGroup(mesh, material, pointLit);
    }

    /// <summary>
    /// The shadow map's box for this frame, or null when the quality level draws no sun shadows, there
    /// is no sun, or it stands too low to cast.
    /// </summary>
    private ShadowView? FitShadow(Camera camera)
    {
        if (!QualitySettings.SunShadows || Sun is not { } sun || -sun.Direction.Y < MinSunHeight) return null;
        var distance = MathF.Min(QualitySettings.ShadowDistance, camera.DrawDistance);
        return ShadowView.Fit(camera.Transform.Position, camera.Transform.Forward, sun.Transform.Rotation, distance, QualitySettings.ShadowMapSize);
    }

    /// <summary>This frame's caster groups into the frame list, in a fixed order (the depth pass's merged batches then find last frame's content).</summary>
    private void CollectCasters()
    {
        _dropCasters.Clear();
        foreach (var (mesh, g) in _casterGroups)
        {
            if (g.Matrices.Count > 0)
            {
                g.UnusedFrames = 0;
                Frame.ShadowCasters.Add(g);
            }
            else if (++g.UnusedFrames > GroupKeepFrames) _dropCasters.Add(mesh);
        }
        foreach (var m in _dropCasters)
            if (_casterGroups.Remove(m, out var dropped)) _spareGroups.Push(dropped.Forget());
        Frame.ShadowCasters.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        Stats.ShadowCasters = Frame.ShadowCasters.Count;
    }

    private void CollectStaticCasters(ShadowView box)
    {
        foreach (var b in _batches)
        {
            if (!b.Scene.IsActivated || b.Scene.IsUnloaded || !b.Material.CastsShadows) continue;
            var meshes = b.Meshes;
            var bounds = b.MeshBounds;
            for (var i = 0; i < meshes.Count; i++)
                if (box.Touches(bounds[i].Center, bounds[i].Radius)) Frame.ShadowStaticMeshes.Add(meshes[i]);
        }
    }

    /// <summary>Whether any of <paramref name="lights"/> reaches into the sphere.</summary>
    private static bool Reaches(List<Light> lights, Vector3 center, float radius)
    {
        foreach (var l in lights)
        {
            var reach = l.Range + radius;
            if (Vector3.DistanceSquared(l.Transform.Position, center) < reach * reach) return true;
        }
        return false;
    }

    /// <summary>Whether a sphere touches the frustum of the view-projection given to the last <see cref="PrepareFrame"/>.</summary>
    internal bool SphereInView(Vector3 c, float r)
    {
        foreach (var p in _planes)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        return true;
    }

    private static float MaxScale(Matrix4x4 m)
    {
        var sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>The six planes (normals pointing in, normalised) of a row-vector view-projection with OpenGL depth.</summary>
    internal static void ExtractPlanes(Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(c4 + c1);
        planes[1] = Normalize(c4 - c1);
        planes[2] = Normalize(c4 + c2);
        planes[3] = Normalize(c4 - c2);
        planes[4] = Normalize(c4 + c3);
        planes[5] = Normalize(c4 - c3);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        var len = new Vector3(p.X, p.Y, p.Z).Length();
        return len < MathX.Epsilon ? p : p / len;
    }
}

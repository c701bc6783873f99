using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Navigation;

/// <summary>
/// Bakes each scene's nav mesh while the scene is built (in steps, so an asynchronous load shows
/// progress), makes it the active mesh when the scene becomes active, and moves every enabled
/// <see cref="NavMeshAgent"/> in the after-update step, then pushes overlapping agents apart.
/// </summary>
/// <remarks>
/// The scene's walkable surfaces and obstacles come from <see cref="GatherInput"/>, which the host
/// sets (it reads the scene's static colliders); a scene for which it returns null has no nav mesh.
/// Order among the after-update systems: navigation (100) before animation (200) and tweens (210).
/// </remarks>
public sealed class NavigationSystem : EngineSystem
{
    /// <summary>Key of the baked mesh in <see cref="Scene.BuildData"/>.</summary>
    public const string BuildDataKey = "Navigation.NavMesh";

    private NavMeshAgent[] _sorted = new NavMeshAgent[64];

    public NavigationSystem()
    {
        Current = this;
        NavMeshAgent.Live.Clear();
        NavMesh.Reset();
        NavMesh.ActiveChanged += OnActiveChanged;
    }

    /// <summary>The factory for <see cref="EngineHost.SystemFactories"/>.</summary>
    public static EngineSystem Create(EngineHostOptions options) => new NavigationSystem { GatherInput = SceneNavInput.Gather };

    /// <summary>The navigation system in the loop, if any.</summary>
    public static NavigationSystem? Current { get; private set; }

    /// <summary>Reads a built scene's walkable surfaces and obstacles; null (or returning null) bakes nothing.</summary>
    public Func<Scene, NavMeshBakeInput?>? GatherInput { get; set; }

    public override int Order => 100;

    /// <summary>The agents that move each frame.</summary>
    public static IReadOnlyList<NavMeshAgent> Agents => NavMeshAgent.Live;

    /// <summary>The scene's mesh kept from an earlier run starts loading from disk while the scene is built.</summary>
    public override void SceneBuildStarting(Scene scene)
    {
        if (GatherInput != null) NavMeshStore.Prefetch(scene.Name);
    }

    public override IEnumerable<float>? BuildSteps(Scene scene) => GatherInput == null ? null : Bake(scene);

    private IEnumerable<float> Bake(Scene scene)
    {
        var input = GatherInput?.Invoke(scene);
        if (input == null) yield break;
        yield return 0.05f;
        // A mesh kept from an earlier bake of the same input loads instead of baking again.
        var key = NavMeshStore.KeyOf(input);
        if (key is { } k && NavMeshStore.TryLoad(scene.Name, k, out var kept))
        {
            scene.BuildData[BuildDataKey] = kept;
            Log.Info($"Nav mesh of '{scene.Name}' kept from an earlier bake: {kept.Width} x {kept.Depth} cells, {kept.WalkableCellCount} walkable in {kept.RegionCount} regions");
            yield return 1f;
            yield break;
        }
        // A bad bake input must not stop the scene from loading: it loads without a nav mesh, with an error line.
        using var steps = NavMeshBuilder.BakeSteps(input, mesh => scene.BuildData[BuildDataKey] = mesh).GetEnumerator();
        while (true)
        {
            try
            {
                if (!steps.MoveNext()) break;
            }
            catch (ArgumentException e)
            {
                Log.Error($"The nav mesh of '{scene.Name}' cannot be baked: {e.Message}");
                yield break;
            }
            yield return 0.05f + 0.95f * steps.Current;
        }
        if (scene.BuildData.TryGetValue(BuildDataKey, out var o) && o is NavMeshData m)
        {
            Log.Info($"Nav mesh of '{scene.Name}': {m.Width} x {m.Depth} cells of {m.CellSize} m, {m.WalkableCellCount} walkable in {m.RegionCount} regions");
            if (key is { } bakedKey) NavMeshStore.Keep(scene.Name, bakedKey, m);
        }
    }

    /// <summary>The mesh of a scene going away goes with it, so that the next scene's agents, enabled before
    /// that scene's mesh is made active, are not placed on the old one.</summary>
    public override void SceneUnloading(Scene scene)
    {
        if (NavMesh.Active != null && scene.BuildData.TryGetValue(BuildDataKey, out var o) && ReferenceEquals(o, NavMesh.Active))
            NavMesh.Active = null;
    }

    public override void SceneActivated(Scene scene) =>
        NavMesh.Active = scene.BuildData.TryGetValue(BuildDataKey, out var o) ? o as NavMeshData : null;

    /// <summary>Bakes a mesh now and makes it the active one (and the active scene's).</summary>
    public NavMeshData BakeNow(NavMeshBakeInput input)
    {
        var mesh = NavMeshBuilder.Bake(input);
        Scenes.ActiveScene.BuildData[BuildDataKey] = mesh;
        NavMesh.Active = mesh;
        return mesh;
    }

    private static void OnActiveChanged()
    {
        foreach (var agent in NavMeshAgent.Live.ToArray()) agent.MeshChanged();
    }

    public override void AfterUpdate()
    {
        var agents = NavMeshAgent.Live;
        var count = agents.Count;
        if (count == 0) return;
        var dt = Time.DeltaTime;
        for (var i = 0; i < count; i++) agents[i].Step(dt);
        if (dt > 0f) Separate(agents, dt);
        for (var i = 0; i < count; i++) agents[i].WriteTransform(dt);
    }

    /// <summary>
    /// Pushes overlapping agents apart, each by half the overlap scaled by the separation rate. Agents
    /// are swept in order of x, so only neighbours along x are compared.
    /// </summary>
    private void Separate(List<NavMeshAgent> agents, float dt)
    {
        var n = 0;
        if (_sorted.Length < agents.Count) _sorted = new NavMeshAgent[agents.Count * 2];
        var maxRadius = 0f;
        foreach (var a in agents)
        {
            if (!a.Avoidance || !a.IsOnNavMesh || a.Radius <= 0f) continue;
            _sorted[n++] = a;
            maxRadius = MathF.Max(maxRadius, a.Radius);
        }
        if (n < 2) return;
        // Insertion sort: the order barely changes between frames.
        for (var i = 1; i < n; i++)
        {
            var a = _sorted[i];
            var x = a.NextPosition.X;
            var j = i - 1;
            while (j >= 0 && _sorted[j].NextPosition.X > x)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = a;
        }
        var share = MathF.Min(1f, NavMeshAgent.SeparationRate * dt) * 0.5f;
        for (var i = 0; i < n; i++)
        {
            var a = _sorted[i];
            for (var j = i + 1; j < n; j++)
            {
                var b = _sorted[j];
                var pa = a.NextPosition;
                var pb = b.NextPosition;
                var reach = a.Radius + b.Radius;
                if (pb.X - pa.X >= a.Radius + maxRadius) break;
                if (MathF.Abs(pb.Y - pa.Y) > MathF.Max(a.Height, b.Height)) continue;
                var d = new Vector3(pb.X - pa.X, 0f, pb.Z - pa.Z);
                var dist2 = d.LengthSquared();
                if (dist2 >= reach * reach) continue;
                var dist = MathF.Sqrt(dist2);
                Vector3 dir;
                if (dist > 1e-4f) dir = d / dist;
                else
                {
                    // On top of each other: part them along a direction fixed by their order.
                    var angle = (i * 7 + j * 13) * 0.618034f * MathF.Tau;
                    dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                }
                var push = dir * ((reach - dist) * share);
                a.Nudge(-push);
                b.Nudge(push);
            }
        }
        Array.Clear(_sorted, 0, n);
    }

    public override void Shutdown()
    {
        NavMesh.ActiveChanged -= OnActiveChanged;
        NavMesh.Reset();
        NavMeshAgent.Live.Clear();
        if (Current == this) Current = null;
    }
}

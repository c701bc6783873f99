using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Models;
using Dustline.Game.Scenes;

namespace Dustline.Bench;

/// <summary>
/// CPU side of rendering the benchmark crowd (100 soldiers, 50 vehicles, 200 props): culling and grouping
/// a frame, building models and merging static scenery. The GPU side is measured under xvfb with the
/// showcase scene (see the rendering report); BenchmarkDotNet cannot time a window's frames.
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    private RenderSystem _system = null!;
    private Camera _camera = null!;

    [GlobalSetup]
    public void SetUp()
    {
        EngineLoop.Reset();
        QualitySettings.SetQualityLevel(3);
        _system = new RenderSystem();
        EngineLoop.AddSystem(_system);
        Scenes.SetBuildList([new ShowcaseScene(crowd: true)]);
        Scenes.Load(ShowcaseScene.CrowdSceneName);
        EngineLoop.Frame(0.016f);
        _camera = Camera.Main!;
    }

    /// <summary>Culling and grouping every renderer of the crowd for one frame.</summary>
    [Benchmark]
    public int PrepareCrowdFrame() => _system.PrepareFrame(_camera).PlannedDrawCalls;

    /// <summary>Ten soldiers' object trees (meshes come from the cache), then a frame in which they are destroyed.</summary>
    [Benchmark]
    public int BuildTenSoldiers()
    {
        var made = new SceneObject[10];
        for (var i = 0; i < made.Length; i++) made[i] = Models.Soldier(Faction.Enemy);
        foreach (var s in made) SceneObject.Destroy(s);
        EngineLoop.Frame(0f);
        return made.Length;
    }

    /// <summary>Merging 200 static props into world-space meshes (what a scene build does once).</summary>
    [Benchmark]
    public int MergeProps()
    {
        var builder = new MeshBuilder();
        var meshes = 0;
        var crate = Models.Crate().GetComponent<MeshRenderer>()!.Mesh!;
        for (var i = 0; i < 200; i++)
        {
            if (builder.VertexCount + crate.VertexCount > Mesh.MaxVertices)
            {
                builder.ToMesh("chunk");
                builder.Clear();
                meshes++;
            }
            builder.AddMesh(crate, Matrix4x4.CreateTranslation(i, 0, i * 0.5f));
        }
        builder.ToMesh("chunk");
        return meshes + 1;
    }
}

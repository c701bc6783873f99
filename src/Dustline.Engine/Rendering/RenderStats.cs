namespace Dustline.Engine.Rendering;

/// <summary>What the last frame drew. Reset when a frame is prepared; the presenter adds what it issued.</summary>
public sealed class RenderStats
{
    /// <summary>World draw calls issued to the GPU by the presenter (a merged or instanced draw counts once; the sky and UI are not counted).</summary>
    public int DrawCalls { get; internal set; }

    /// <summary>Instanced draw calls among <see cref="DrawCalls"/>.</summary>
    public int InstancedDrawCalls { get; internal set; }

    /// <summary>Dynamic renderers that passed culling.</summary>
    public int VisibleRenderers { get; internal set; }

    /// <summary>Dynamic renderers left out by distance or by the view frustum.</summary>
    public int CulledRenderers { get; internal set; }

    /// <summary>Merged static meshes drawn.</summary>
    public int StaticMeshesDrawn { get; internal set; }

    /// <summary>Triangles sent (instances counted).</summary>
    public long Triangles { get; internal set; }

    /// <summary>Live particles drawn.</summary>
    public int Particles { get; internal set; }

    /// <summary>3D text objects drawn.</summary>
    public int Texts { get; internal set; }

    /// <summary>
    /// Vertices of small dynamic meshes merged on the CPU and uploaded again this frame; members that
    /// did not move since the last frame keep what their batch already holds and are not counted.
    /// </summary>
    public int MergedVerticesRewritten { get; internal set; }

    /// <summary>Distinct dynamic meshes drawn into the sun's shadow map.</summary>
    public int ShadowCasters { get; internal set; }

    /// <summary>Draw calls of the shadow map's depth pass (also counted in <see cref="DrawCalls"/>).</summary>
    public int ShadowDrawCalls { get; internal set; }

    internal void Clear()
    {
        ShadowCasters = 0;
        ShadowDrawCalls = 0;
        DrawCalls = 0;
        InstancedDrawCalls = 0;
        VisibleRenderers = 0;
        CulledRenderers = 0;
        StaticMeshesDrawn = 0;
        Triangles = 0;
        Particles = 0;
        Texts = 0;
        MergedVerticesRewritten = 0;
    }

    public override string ToString() =>
        $"draws {DrawCalls} (instanced {InstancedDrawCalls}), renderers {VisibleRenderers} shown / {CulledRenderers} culled, " +
        $"static meshes {StaticMeshesDrawn}, triangles {Triangles}, particles {Particles}, texts {Texts}, merged vertices rewritten {MergedVerticesRewritten}, " +
        $"shadow casters {ShadowCasters} in {ShadowDrawCalls} draws";
}

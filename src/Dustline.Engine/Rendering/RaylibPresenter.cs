using System.Numerics;
using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Draws each frame through raylib, in this order: the sky gradient, the 3D world seen from
/// <see cref="Camera.Main"/> (merged static meshes, then the dynamic renderers: small meshes merged per
/// material on the CPU into one call per 65535 vertices, larger ones one call per mesh and material,
/// instanced when repeated; then transparent surfaces and particles), 3D text, the UI canvases, the
/// immediate-mode moment, then the toasts. The world is left-handed (+X right, +Y up, +Z forward) and
/// shown unmirrored: the projection maps it into OpenGL's right-handed clip space, which mirrors the
/// triangles' winding, so the other face is culled while the world is drawn. Make it after the window
/// opened; dispose it before the window closes.
/// </summary>
public sealed unsafe class RaylibPresenter : IFramePresenter, IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;
    private const int WorldFontSize = 64;
    private const string WorldFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>The lit shader's variants, by <see cref="LitVariant"/>, compiled when first drawn with.</summary>
    private readonly LitShader?[] _shaders = new LitShader?[(int)LitVariant.All + 1];
    private readonly Texture2D _white;
    private readonly Texture _particleTexture;
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private readonly Dictionary<(Material, bool), List<MaterialBatch>> _batches = [];
    private readonly List<(Material, bool)> _idleBatchKeys = new(RenderSystem.GroupRoom / 4);
    private readonly Stack<MaterialBatch> _spareBatches = new();
    private readonly Stack<List<MaterialBatch>> _spareBatchLists = new();

    /// <summary>
    /// Triangles sent after which the presenter asks the GL to start drawing what it has (glFlush).
    /// Mesa's software renderer otherwise shades nothing until something makes it wait, so its
    /// rasteriser threads would sit idle while this thread merges and sends the rest of the frame.
    /// </summary>
    public const int FlushTriangles = 4096;

    private int _trianglesSinceFlush;

    /// <summary>Frames a merged batch may go unused before its buffers are freed.</summary>
    private const int BatchKeepFrames = 120;

    /// <summary>Meshes up to this many vertices are merged per material on the CPU each frame instead of drawn one call per mesh.</summary>
    public const int BatchMaxVertices = 2000;

    /// <summary>
    /// Draw repeated meshes with GPU instancing, one call per mesh, instead of merging small meshes per
    /// material on the CPU (which is faster on Mesa's software renderer, where every call is costly).
    /// </summary>
    public bool PreferInstancing { get; set; }
    private Font _font;
    private bool _ownFont;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private readonly ScreenshotQueue _screenshots = new();
    private bool _disposed;
    private readonly bool _windowMultisampled = Raylib.IsWindowState(ConfigFlags.Msaa4xHint);
    private readonly RaylibUiDevice _uiDevice = new();

    /// <summary>Compiles the shaders, loads the world font and shows the UI in the window. Needs an open window.</summary>
    public RaylibPresenter()
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("RaylibPresenter needs an open window; run headless without a presenter");
        // The UI's glyphs are rasterised while the first scene is built.
        UiFontAtlases.Prepare();
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _particleTexture = MakeParticleTexture();
        if (File.Exists(WorldFontPath))
        {
            _font = Raylib.LoadFontEx(WorldFontPath, WorldFontSize, null, 0);
            _ownFont = _font.Texture.Id != 0;
            if (_ownFont) Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
        if (!_ownFont) _font = Raylib.GetFontDefault();
        Ui.UiScreen.Device = _uiDevice;
    }

    /// <summary>Makes the presenter when a window is open, else returns null (headless).</summary>
    public static RaylibPresenter? TryCreate() => Raylib.IsWindowReady() ? new RaylibPresenter() : null;

    /// <summary>Colour the window is cleared to when no camera draws the world (menus).</summary>
    public Core.Color EmptyColor { get; set; } = new(0.08f, 0.08f, 0.09f);

    /// <summary>Saves the next presented frame to a PNG (full path) right after it is shown; every path asked for in a frame is written.</summary>
    public void RequestScreenshot(string path) => _screenshots.Request(path);

    /// <inheritdoc />
    public void Present(Action guiMoment)
    {
        Raylib.BeginDrawing();
        var system = RenderSystem.Current;
        var camera = Camera.Main;
        if (system != null && camera != null) DrawWorld(system, camera);
        else Raylib.ClearBackground(LitShader.ToRaylib(EmptyColor));
        ScreenOverlay.Current?.DrawCanvases();
        guiMoment();
        ScreenOverlay.Current?.DrawToasts();
        Raylib.EndDrawing();
        _screenshots.SaveAll(Screenshots.Save);
    }

    private void DrawWorld(RenderSystem system, Camera camera)
    {
        var frame = system.PrepareFrame(camera);
        var stats = system.Stats;
        _frameNumber++;
        _trianglesSinceFlush = 0;
        // The casters go into their own framebuffer before the world's target is entered.
        var shadow = DrawShadowMap(frame, stats);
        var screenW = Raylib.GetScreenWidth();
        var screenH = Raylib.GetScreenHeight();
        var scale = QualitySettings.RenderScale;
        // A multisampled window at a quality without anti-aliasing draws the world into a plain target:
        // on Mesa's software renderer four samples a pixel cost about a fifth of the crowd's frame.
        var skipMultisample = QualitySettings.AntiAliasing == 0 && _windowMultisampled;
        var useTarget = scale < 0.999f || skipMultisample;
        var w = screenW;
        var h = screenH;
        if (useTarget)
        {
            w = Math.Max(1, (int)(screenW * scale));
            h = Math.Max(1, (int)(screenH * scale));
            EnsureTarget(w, h);
            Raylib.BeginTextureMode(_target);
        }

        DrawSky(camera, w, h);
        var fog = RenderSettings.Fog && QualitySettings.FogEnabled;
        var fogEnd = RenderSettings.EffectiveFogEnd(camera.DrawDistance);
        _look = new FrameLook(camera.Transform, system.Sun, frame.PointLights, fogEnd, fog, shadow);

        Begin3D(camera);

        foreach (var (mesh, material, pointLit) in frame.StaticMeshes)
        {
            var shader = Shader(material, false, pointLit);
            Raylib.DrawMesh(mesh.Gpu, shader.Material, Matrix4x4.Identity);
            Sent(mesh.TriangleCount, stats);
        }
        DrawMerged(frame.Opaque, stats);

        if (frame.Transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            // furthest group first; within a merged batch the copies are not sorted (shadows and glass rarely overlap)
            DrawMerged(frame.Transparent, stats);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }

        // Billboards and text are seen from both sides.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawParticles(system, camera, fog ? fogEnd : float.PositiveInfinity, stats);
        DrawTexts(system, camera, stats);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        End3D();
        ForgetIdleBatches();

        if (useTarget)
        {
            Raylib.EndTextureMode();
            // Render textures are stored upside down: a negative source height flips them back.
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
    }

    private (Material Material, bool PointLit)? _batchKey;
    private MaterialBatch? _openBatch;
    private readonly Dictionary<(Material, bool), int> _batchesUsed = [];

    /// <summary>What every shader variant drawn with this frame is told: the eye, the lights, the fog and the sun's shadow map.</summary>
    private readonly record struct FrameLook(Core.Transform View, Light? Sun, IReadOnlyList<Light> Points, float FogEnd, bool Fog, ShadowView? Shadow);

    private FrameLook _look;
    private long _frameNumber;

    /// <summary>The shader variant for a draw, with this frame's uniforms and bound to <paramref name="material"/>.</summary>
    private LitShader Shader(Material material, bool instanced, bool pointLit)
    {
        var shadowed = _look.Shadow != null && !material.Unlit && _shadowMap != null;
        var variant = (instanced ? LitVariant.Instanced : 0) | (pointLit ? LitVariant.PointLights : 0) | (material.MainTexture != null ? LitVariant.Textured : 0)
            | (shadowed ? LitVariant.Shadowed : 0);
        var shader = _shaders[(int)variant] ??= new LitShader(variant);
        if (shader.Frame != _frameNumber)
        {
            shader.SetFrame(_look.View, _look.Sun, _look.Points, _look.FogEnd, _look.Fog);
            if (shadowed) shader.SetShadow(_look.Shadow!.Value, _shadowMap!.Depth);
            shader.Frame = _frameNumber;
        }
        shader.Bind(material, _white);
        return shader;
    }

    /// <summary>Counts a draw call and starts the GL drawing once enough triangles wait.</summary>
    private void Sent(long triangles, RenderStats stats)
    {
        stats.DrawCalls++;
        _trianglesSinceFlush += (int)Math.Min(triangles, int.MaxValue);
        if (_trianglesSinceFlush < FlushTriangles) return;
        GlFlush.Flush();
        _trianglesSinceFlush = 0;
    }

    /// <summary>
    /// Groups in order: small meshes merged per material and shader, the rest one call per group. The
    /// depth pass (<see cref="_depthPass"/>) draws them with the shadow map's depth-only shaders.
    /// </summary>
    private void DrawMerged(List<DrawGroup> groups, RenderStats stats)
    {
        _batchKey = null;
        foreach (var g in groups)
        {
            if (PreferInstancing || g.Mesh.VertexCount > BatchMaxVertices)
            {
                DrawGroup(g, stats);
                continue;
            }
            var key = (g.Material, g.PointLit);
            if (key != _batchKey)
            {
                FlushBatch(stats);
                _batchKey = key;
            }
            foreach (var m in g.Matrices)
            {
                _openBatch ??= TakeBatch(key);
                if (_openBatch.TryAdd(g.Mesh, m)) continue;
                FlushBatch(stats);
                _openBatch = TakeBatch(key);
                _openBatch.TryAdd(g.Mesh, m);
            }
        }
        FlushBatch(stats);
    }

    private MaterialBatch TakeBatch((Material, bool) key)
    {
        if (!_batches.TryGetValue(key, out var pool)) _batches[key] = pool = _spareBatchLists.Count > 0 ? _spareBatchLists.Pop() : [];
        // each batch is filled once a frame, so no draw of this frame still reads what is rewritten
        var used = _batchesUsed.GetValueOrDefault(key);
        if (used == pool.Count) pool.Add(_spareBatches.Count > 0 ? _spareBatches.Pop() : new MaterialBatch());
        _batchesUsed[key] = used + 1;
        var b = pool[used];
        b.Begin();
        return b;
    }

    private void FlushBatch(RenderStats stats)
    {
        if (_openBatch != null && !_openBatch.IsEmpty && _batchKey is var (material, pointLit))
        {
            var drawWith = _depthPass ? _shadowMap!.Material(false) : Shader(material, false, pointLit).Material;
            var mesh = _openBatch.Finish();
            Raylib.DrawMesh(mesh, drawWith, Matrix4x4.Identity);
            stats.MergedVerticesRewritten += _openBatch.RewrittenVertices;
            Sent(mesh.TriangleCount, stats);
        }
        _openBatch = null;
    }

    private void ForgetIdleBatches()
    {
        _batchesUsed.Clear();
        _idleBatchKeys.Clear();
        foreach (var (key, pool) in _batches)
        {
            for (var i = pool.Count - 1; i >= 0; i--)
            {
                if (++pool[i].IdleFrames <= BatchKeepFrames) continue;
                // Its buffers are freed; the batch itself waits for the next material that needs one, so
                // effects that come and go (a muzzle flash's material) make no garbage.
                pool[i].Dispose();
                _spareBatches.Push(pool[i]);
                pool.RemoveAt(i);
            }
            if (pool.Count == 0) _idleBatchKeys.Add(key);
        }
        foreach (var k in _idleBatchKeys)
        {
            _spareBatchLists.Push(_batches[k]);
            _batches.Remove(k);
        }
    }

    private void DrawGroup(DrawGroup g, RenderStats stats)
    {
        var n = g.Matrices.Count;
        if (n == 0) return;
        var gpu = g.Mesh.Gpu;
        if (_depthPass)
        {
            DrawDepthGroup(g, stats);
            return;
        }
        var instanced = n == 1 ? null : Shader(g.Material, true, g.PointLit);
        if (instanced is not { IsValid: true })
        {
            var single = Shader(g.Material, false, g.PointLit);
            foreach (var m in g.Matrices)
            {
                Raylib.DrawMesh(gpu, single.Material, Matrix4x4.Transpose(m));
                Sent(g.Mesh.TriangleCount, stats);
            }
            return;
        }
        DrawInstanced(g, instanced.Material, stats);
    }

    // ---- the sun's shadow map ----

    private ShadowMapTarget? _shadowMap;
    private bool _shadowMapFailed;
    private bool _depthPass;

    /// <summary>
    /// Draws what casts into the sun's shadow map (merged static meshes, then the dynamic casters merged
    /// on the CPU like the world's, all with one depth-only material), seen along the sun's rays with the
    /// faces towards the sun culled: the map then holds the far sides of solid things, so a lit face is
    /// never compared with itself, and open ground, whose faces all look at the sun, is left out.
    /// Returns the frame's box, or null when no shadows are drawn.
    /// </summary>
    private ShadowView? DrawShadowMap(FrameList frame, RenderStats stats)
    {
        if (frame.Shadow is not { } view || _shadowMapFailed) return null;
        if (_shadowMap == null || _shadowMap.Size != view.Resolution)
        {
            _shadowMap?.Dispose();
            _shadowMap = ShadowMapTarget.TryCreate(view.Resolution);
            _shadowMapFailed = _shadowMap == null;
            if (_shadowMap == null) return null;
        }
        var callsBefore = stats.DrawCalls;
        Raylib.BeginTextureMode(_shadowMap.Target);
        Rlgl.ClearScreenBuffers();
        // The world's own pass culls with CullFaceFront (the projection mirrors the winding); the other face here.
        Begin3D(view.Projection, view.LightView, CullFaceBack);
        _depthPass = true;
        var depth = _shadowMap.Material(false);
        foreach (var mesh in frame.ShadowStaticMeshes)
        {
            Raylib.DrawMesh(mesh.Gpu, depth, Matrix4x4.Identity);
            Sent(mesh.TriangleCount, stats);
        }
        DrawMerged(frame.ShadowCasters, stats);
        _depthPass = false;
        End3D();
        Raylib.EndTextureMode();
        stats.ShadowDrawCalls = stats.DrawCalls - callsBefore;
        return view;
    }

    /// <summary>A large caster mesh into the depth pass: instanced when repeated.</summary>
    private void DrawDepthGroup(DrawGroup g, RenderStats stats)
    {
        var n = g.Matrices.Count;
        if (n == 1)
        {
            Raylib.DrawMesh(g.Mesh.Gpu, _shadowMap!.Material(false), Matrix4x4.Transpose(g.Matrices[0]));
            Sent(g.Mesh.TriangleCount, stats);
            return;
        }
        DrawInstanced(g, _shadowMap!.Material(true), stats);
    }

    /// <summary>Every copy of a group in one instanced call.</summary>
    private void DrawInstanced(DrawGroup g, Raylib_cs.Material material, RenderStats stats)
    {
        var n = g.Matrices.Count;
        if (_instanceBuffer.Length < n) _instanceBuffer = new Matrix4x4[Math.Max(n, _instanceBuffer.Length * 2)];
        // raylib reads matrices column-major: System.Numerics row-vector matrices go in transposed.
        for (var i = 0; i < n; i++) _instanceBuffer[i] = Matrix4x4.Transpose(g.Matrices[i]);
        fixed (Matrix4x4* p = _instanceBuffer) Raylib.DrawMeshInstanced(g.Mesh.Gpu, material, p, n);
        stats.InstancedDrawCalls++;
        Sent((long)g.Mesh.TriangleCount * n, stats);
    }

    // ---- camera set-up ----

    private static void Begin3D(Camera camera) => Begin3D(camera.ProjectionMatrix, camera.ViewMatrix, CullFaceFront);

    /// <summary>A 3D pass seen through a projection and a view (row-vector matrices), culling <paramref name="cullFace"/>.</summary>
    private static void Begin3D(Matrix4x4 projection, Matrix4x4 view, int cullFace)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(cullFace);
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>The sky: a gradient from the top colour down to the horizon colour at the horizon line, flat horizon colour below it.</summary>
    private static void DrawSky(Camera camera, int w, int h)
    {
        var horizon = LitShader.ToRaylib(RenderSettings.SkyHorizonColor);
        Raylib.ClearBackground(horizon);
        var f = camera.Transform.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        float horizonY;
        if (flat.LengthSquared() < 1e-6f) horizonY = f.Y > 0f ? h * 2f : -h;
        else
        {
            // Where a far point straight ahead at eye height lands on screen, in target pixels.
            var local = Vector3.Transform(camera.Transform.Position + Vector3.Normalize(flat) * 10000f, camera.ViewMatrix);
            var tan = MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f);
            horizonY = local.Z <= 0f ? -h : (0.5f - local.Y / (local.Z * tan) * 0.5f) * h;
        }
        var span = h * 0.8f;
        var top = horizonY - span;
        if (horizonY <= 0f) return;
        var topColor = RenderSettings.SkyTopColor;
        var y0 = MathF.Max(0f, top);
        var c0 = Core.Color.Lerp(topColor, RenderSettings.SkyHorizonColor, (y0 - top) / span);
        Raylib.DrawRectangleGradientV(0, (int)y0, w, (int)MathF.Ceiling(MathF.Min(horizonY, h) - y0) + 1, LitShader.ToRaylib(c0),
            LitShader.ToRaylib(Core.Color.Lerp(topColor, RenderSettings.SkyHorizonColor, (MathF.Min(horizonY, h) - top) / span)));
        DrawClouds(camera, w, h);
        DrawSun(camera, w, h);
    }

    /// <summary>Where a direction from the eye lands on the screen (target pixels); false behind the eye.</summary>
    private static bool ProjectDirection(Camera camera, Vector3 direction, int w, int h, out Vector2 at, out float pixelsPerRadian)
    {
        var local = Vector3.Transform(camera.Transform.Position + direction * 10000f, camera.ViewMatrix);
        var tan = MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f);
        pixelsPerRadian = h * 0.5f / tan;
        if (local.Z <= 0f)
        {
            at = default;
            return false;
        }
        var aspect = w / (float)h;
        at = new Vector2((0.5f + local.X / (local.Z * tan * aspect) * 0.5f) * w, (0.5f - local.Y / (local.Z * tan) * 0.5f) * h);
        return true;
    }

    /// <summary>The sun where its light comes from: a bright disc in rings of glow fading into the sky.</summary>
    private static void DrawSun(Camera camera, int w, int h)
    {
        if (!RenderSettings.SunDisc || RenderSettings.Sun is not { } sun) return;
        var toSun = -sun.Transform.Forward;
        if (toSun.Y <= -0.05f || !ProjectDirection(camera, toSun, w, h, out var at, out var ppr)) return;
        var disc = ppr * 0.028f;
        if (at.X < -disc * 8f || at.X > w + disc * 8f || at.Y < -disc * 8f || at.Y > h + disc * 8f) return;
        var c = RenderSettings.SunDiscColor;
        const int rings = 10;
        for (var i = rings; i >= 1; i--)
            Raylib.DrawCircleV(at, disc * (1f + i * 0.6f), LitShader.ToRaylib(c with { A = 0.035f * (rings + 1 - i) / rings * 2f }));
        Raylib.DrawCircleV(at, disc, LitShader.ToRaylib(c));
    }

    /// <summary>Clouds: soft flat puffs at fixed places of the sky (so they stay put as the view turns), each a few overlapping ellipses.</summary>
    private static void DrawClouds(Camera camera, int w, int h)
    {
        var count = Math.Min(RenderSettings.CloudCount, CloudPlaces.Length);
        var color = RenderSettings.CloudColor;
        for (var i = 0; i < count; i++)
        {
            var (yaw, pitch, size) = CloudPlaces[i];
            var cp = MathF.Cos(pitch * MathX.Deg2Rad);
            var dir = new Vector3(MathF.Sin(yaw * MathX.Deg2Rad) * cp, MathF.Sin(pitch * MathX.Deg2Rad), MathF.Cos(yaw * MathX.Deg2Rad) * cp);
            if (!ProjectDirection(camera, dir, w, h, out var at, out var ppr)) continue;
            var rx = ppr * size * MathX.Deg2Rad;
            var ry = rx * 0.28f;
            if (at.X < -rx * 2f || at.X > w + rx * 2f || at.Y < -ry * 3f || at.Y > h + ry * 3f) continue;
            for (var k = 0; k < CloudPuffs.Length; k++)
            {
                var (dx, dy, s, shade) = CloudPuffs[k];
                var tint = new Core.Color(color.R * shade, color.G * shade, color.B * shade, color.A * 0.55f);
                Raylib.DrawEllipse((int)(at.X + dx * rx), (int)(at.Y + dy * ry), rx * s, ry * s, LitShader.ToRaylib(tint));
            }
        }
    }

    /// <summary>Where the clouds sit: heading and height over the horizon (degrees) and width (degrees of sky).</summary>
    private static readonly (float Yaw, float Pitch, float Size)[] CloudPlaces =
    [
        (20f, 14f, 16f), (75f, 9f, 22f), (130f, 18f, 12f), (170f, 11f, 20f), (215f, 16f, 15f),
        (260f, 8f, 24f), (300f, 20f, 11f), (340f, 12f, 18f), (100f, 26f, 10f), (240f, 28f, 9f),
    ];

    /// <summary>The puffs of one cloud: offset (cloud radii), size and shade, the darker ones low.</summary>
    private static readonly (float Dx, float Dy, float Scale, float Shade)[] CloudPuffs =
    [
        (0f, 0.25f, 1f, 0.9f), (-0.55f, 0.35f, 0.6f, 0.88f), (0.6f, 0.3f, 0.65f, 0.88f), (-0.15f, -0.35f, 0.6f, 1f), (0.3f, -0.2f, 0.5f, 1f),
    ];

    // ---- particles ----

    private void DrawParticles(RenderSystem system, Camera camera, float fogEnd, RenderStats stats)
    {
        var emitters = system.Emitters;
        if (emitters.Count == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var fogColor = RenderSettings.FogColor;
        var drawDistance = camera.DrawDistance;
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 1;
            var any = false;
            // By index: a foreach over the read-only list would box its enumerator every frame.
            for (var ei = 0; ei < emitters.Count; ei++)
            {
                var e = emitters[ei];
                if (e.Additive != additive || e.ParticleCount == 0) continue;
                if (camera.ViewDepth(e.Transform.Position) > drawDistance) continue;
                if (!any)
                {
                    Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                    Rlgl.SetTexture(_particleTexture.MipmappedGpu.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    any = true;
                }
                foreach (ref readonly var p in e.Particles)
                {
                    var (size, color) = e.Look(p);
                    var fog = float.IsPositiveInfinity(fogEnd) ? 0f : RenderSettings.FogAmount(camera.ViewDepth(p.Position), fogEnd);
                    color = additive ? color * (1f - fog) : Core.Color.Lerp(color, fogColor.WithAlpha(color.A), fog);
                    var half = size * 0.5f;
                    var r = right * half;
                    var u = up * half;
                    Quad(p.Position - r + u, p.Position - r - u, p.Position + r - u, p.Position + r + u, color);
                    stats.Particles++;
                }
            }
            if (!any) continue;
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            stats.DrawCalls++;
        }
    }

    /// <summary>One textured quad into raylib's batch: top-left, bottom-left, bottom-right, top-right.</summary>
    private static void Quad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, Core.Color color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        Rlgl.CheckRenderBatchLimit(4);
        var (cr, cg, cb, ca) = color.ToBytes();
        Rlgl.Color4ub(cr, cg, cb, ca);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    private static Texture MakeParticleTexture()
    {
        const int size = 32;
        var t = new Texture("Particle", size, size) { Repeat = false };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var a = MathX.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                t[x, y] = new Core.Color(1f, 1f, 1f, a * a);
            }
        return t;
    }

    // ---- 3D text ----

    private void DrawTexts(RenderSystem system, Camera camera, RenderStats stats)
    {
        var texts = system.Texts;
        if (texts.Count == 0) return;
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(_font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var drawn = 0;
        var drawDistance = camera.DrawDistance;
        for (var ti = 0; ti < texts.Count; ti++)
        {
            var t = texts[ti];
            if (string.IsNullOrEmpty(t.Text)) continue;
            var pos = t.Transform.Position;
            if (camera.ViewDepth(pos) > drawDistance) continue;
            var world = t.FaceCamera
                ? Matrix4x4.CreateScale(t.Transform.LossyScale) * Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation) * Matrix4x4.CreateTranslation(pos)
                : t.Transform.LocalToWorld;
            DrawText(t, world);
            drawn++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        if (drawn > 0) stats.DrawCalls++;
        stats.Texts = drawn;
    }

    private void DrawText(TextMesh t, Matrix4x4 world)
    {
        // The lines are walked as spans of the text: splitting it would make garbage every frame.
        var text = t.Text.AsSpan();
        var k = t.CharacterSize / _font.BaseSize;
        var lineHeight = t.CharacterSize * t.LineSpacing;
        var blockH = lineHeight * text.Count('\n') + t.CharacterSize;
        var (ax, ay) = AnchorShare(t.Anchor);
        var top = ay * blockH;
        for (var li = 0; !text.IsEmpty || li == 0; li++)
        {
            var end = text.IndexOf('\n');
            var line = end < 0 ? text : text[..end];
            text = end < 0 ? [] : text[(end + 1)..];
            var width = 0f;
            foreach (var ch in line) width += Advance(ch) * k;
            var x = -ax * width;
            var y = top - li * lineHeight;
            foreach (var ch in line)
            {
                var index = Raylib.GetGlyphIndex(_font, ch);
                var glyph = _font.Glyphs[index];
                var rec = _font.Recs[index];
                var pad = _font.GlyphPadding;
                var x0 = x + (glyph.OffsetX - pad) * k;
                var y0 = y - (glyph.OffsetY - pad) * k;
                var x1 = x0 + (rec.Width + 2 * pad) * k;
                var y1 = y0 - (rec.Height + 2 * pad) * k;
                if (ch != ' ')
                {
                    var tw = (float)_font.Texture.Width;
                    var th = (float)_font.Texture.Height;
                    Quad(Vector3.Transform(new Vector3(x0, y0, 0), world), Vector3.Transform(new Vector3(x0, y1, 0), world),
                        Vector3.Transform(new Vector3(x1, y1, 0), world), Vector3.Transform(new Vector3(x1, y0, 0), world), t.Color,
                        (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
                }
                x += Advance(ch) * k;
            }
        }
    }

    private float Advance(char ch)
    {
        var index = Raylib.GetGlyphIndex(_font, ch);
        var a = _font.Glyphs[index].AdvanceX;
        return a != 0 ? a : _font.Recs[index].Width;
    }

    /// <summary>Share of the width left of the anchor and of the height above it.</summary>
    private static (float X, float Y) AnchorShare(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    // ---- targets and clean-up ----

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    /// <summary>Frees shaders, the font, the render target and every uploaded mesh and texture. Call before CloseWindow.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Ui.UiScreen.Device == _uiDevice)
        {
            _uiDevice.Release();
            Ui.UiScreen.Device = Ui.UiScreen.Headless;
        }
        if (!Raylib.IsWindowReady()) return;
        foreach (var shader in _shaders) shader?.Dispose();
        _shadowMap?.Dispose();
        if (_ownFont) Raylib.UnloadFont(_font);
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _particleTexture.ReleaseGpu();
        foreach (var pool in _batches.Values)
            foreach (var b in pool) b.Dispose();
        _batches.Clear();

        GpuResources.ReleaseAll();
    }
}

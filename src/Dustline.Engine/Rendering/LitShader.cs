using System.Numerics;
using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

/// <summary>The variants of the lit shader, each compiled on its own.</summary>
[Flags]
internal enum LitVariant
{
    None = 0,

    /// <summary>Drawn with GPU instancing (the model matrix is a vertex attribute).</summary>
    Instanced = 1,

    /// <summary>Adds the frame's point lights per pixel.</summary>
    PointLights = 2,

    /// <summary>Reads the material's main texture; without it the surface is its colours only.</summary>
    Textured = 4,

    /// <summary>The sun's light is held back where the shadow map has a caster between the surface and the sun.</summary>
    Shadowed = 8,

    All = Instanced | PointLights | Textured | Shadowed,
}

/// <summary>
/// The lit shader (GLSL 330, runs on Mesa's software renderer): a sun and hemisphere ambient light,
/// distance fog, vertex colour times the main texture times the material colour, and emission; the
/// point-light variant adds up to four point lights with intensity. Built as a variant per
/// <see cref="LitVariant"/> combination.
/// <para>
/// On the software renderer every pixel's shading is paid for on the CPU, and a branch costs both its
/// sides, so the plain variant keeps the fragment stage to a texture read and two blends: the sun and
/// ambient light are worked out per vertex (exact for the flat faces of low-poly models) and the fog
/// from the view depth, which a triangle interpolates without error (unlike the distance to the eye),
/// so it can be clamped per pixel. Only what a point light reaches is drawn with the point variant,
/// which lights per pixel, so a small lamp lights a large wall properly; and only textured materials
/// read a texture, the dearest step left.
/// </para>
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 4;

    private const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform vec4 texTransform;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float unlit;
        uniform vec3 viewPos;
        uniform vec3 viewForward;
        uniform vec3 fogParams;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        out vec4 fragColor;
        out float fragFog;
        #ifdef POINT_LIGHTS
        out vec3 fragLight;
        out vec3 fragPosition;
        out vec3 fragNormal;
        #endif
        #ifdef SHADOWS
        uniform mat4 shadowMatrix;
        uniform vec2 shadowBias;
        out vec3 fragShadow;
        out vec3 fragSun;
        #endif
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            float facing = dot(n, -sunDirection);
            vec3 sun = sunColor * max(facing, 0.0) * (1.0 - unlit);
            vec3 light = mix(mix(ambientGround, ambientSky, n.y * 0.5 + 0.5), vec3(1.0), unlit);
            vec4 base = vertexColor * colDiffuse;
        #ifdef SHADOWS
            // Where the map is read: pushed out along the normal, more on faces turned from the sun, and
            // a little towards the sun, so a lit face never shadows itself (acne) from the map's coarse texels.
            vec3 offset = n * shadowBias.x * (1.5 - clamp(facing, 0.0, 1.0));
            fragShadow = (shadowMatrix * vec4(world.xyz + offset, 1.0)).xyz;
            fragShadow.z -= shadowBias.y;
        #else
            light += sun;
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
        #endif
            // fogParams: start depth, 1 / (end - start), 1 with fog or 0
            fragFog = fogParams.z * (dot(world.xyz - viewPos, viewForward) - fogParams.x) * fogParams.y;
        #ifdef POINT_LIGHTS
            fragColor = base;
            fragLight = light;
            fragPosition = world.xyz;
            fragNormal = n;
        #ifdef SHADOWS
            fragSun = sun;
        #endif
        #else
            fragColor = vec4(base.rgb * light, base.a);
        #ifdef SHADOWS
            fragSun = base.rgb * sun;
        #endif
        #endif
        }
        """;

    private const string Fragment = """
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        in vec4 fragColor;
        in float fragFog;
        #ifdef POINT_LIGHTS
        in vec3 fragLight;
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform int pointCount;
        uniform vec4 pointPosRange[4];
        uniform vec3 pointColor[4];
        uniform float unlit;
        #endif
        #ifdef SHADOWS
        in vec3 fragShadow;
        in vec3 fragSun;
        uniform sampler2DShadow shadowMap;
        uniform float shadowFade;
        #endif
        uniform vec3 fogColor;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 texel = texture(texture0, fragTexCoord);
        #else
            const vec4 texel = vec4(1.0);
        #endif
        #ifdef SHADOWS
            // One comparing read filters the four nearest texels (soft edges); towards the box's edge the
            // shadow fades out, and beyond it the surface is simply lit.
            float edge = max(abs(fragShadow.x - 0.5), abs(fragShadow.y - 0.5)) * 2.0;
            float lit = 1.0;
            // The software renderer skips the read where a whole block of pixels lies outside the box.
            if (edge < 1.0) lit = mix(texture(shadowMap, fragShadow), 1.0, clamp((edge - 1.0) / shadowFade + 1.0, 0.0, 1.0));
        #endif
        #ifdef POINT_LIGHTS
            vec3 n = normalize(fragNormal);
            vec3 points = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPosRange[i].xyz - fragPosition;
                float dist = length(d);
                // Most of a lit surface lies beyond most lights' reach: the software renderer skips a block of pixels all out of it.
                if (dist >= pointPosRange[i].w) continue;
                float att = 1.0 - dist / pointPosRange[i].w;
                points += pointColor[i] * (max(dot(n, d / max(dist, 0.0001)), 0.0) * 0.8 + 0.2) * att * att;
            }
        #ifdef SHADOWS
            vec3 col = texel.rgb * fragColor.rgb * (fragLight + fragSun * lit + points * (1.0 - unlit)) + emission;
        #else
            vec3 col = texel.rgb * fragColor.rgb * (fragLight + points * (1.0 - unlit)) + emission;
        #endif
        #elif defined(SHADOWS)
            vec3 col = texel.rgb * (fragColor.rgb + fragSun * lit) + emission;
        #else
            vec3 col = texel.rgb * fragColor.rgb + emission;
        #endif
            finalColor = vec4(mix(col, fogColor, clamp(fragFog, 0.0, 1.0)), texel.a * fragColor.a);
        }
        """;

    private readonly int _texTransform, _sunDir, _sunColor, _ambSky, _ambGround, _viewPos, _viewForward, _fogColor, _fogParams;
    private readonly int _pointCount, _pointPos, _pointColor, _emission, _unlit;
    private readonly int _shadowMatrix, _shadowBias, _shadowFade;
    private int _lastMaterial = -1;
    private int _lastMaterialVersion = -1;

    public LitShader(LitVariant variant)
    {
        Variant = variant;
        var defines = "#version 330\n"
            + (variant.HasFlag(LitVariant.Instanced) ? "#define INSTANCED\n" : "")
            + (variant.HasFlag(LitVariant.PointLights) ? "#define POINT_LIGHTS\n" : "")
            + (variant.HasFlag(LitVariant.Textured) ? "#define TEXTURED\n" : "")
            + (variant.HasFlag(LitVariant.Shadowed) ? "#define SHADOWS\n" : "");
        var started = LoadWork.Begin();
        Shader = Raylib.LoadShaderFromMemory(defines + Vertex, defines + Fragment);
        LoadWork.End(LoadWorkKind.ShaderCompile, started);
        IsValid = Raylib.IsShaderValid(Shader) && Shader.Id != 0;
        if (!IsValid)
        {
            Log.Error($"The lit shader ({variant}) did not compile (see the GL log above); drawing falls back to raylib's default shader");
            Material = Raylib.LoadMaterialDefault();
            return;
        }
        if (variant.HasFlag(LitVariant.Instanced))
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _texTransform = Loc("texTransform");
        _sunDir = Loc("sunDirection");
        _sunColor = Loc("sunColor");
        _ambSky = Loc("ambientSky");
        _ambGround = Loc("ambientGround");
        _viewPos = Loc("viewPos");
        _viewForward = Loc("viewForward");
        _fogColor = Loc("fogColor");
        _fogParams = Loc("fogParams");
        _pointCount = Loc("pointCount");
        _pointPos = Loc("pointPosRange");
        _pointColor = Loc("pointColor");
        _emission = Loc("emission");
        _unlit = Loc("unlit");
        _shadowMatrix = Loc("shadowMatrix");
        _shadowBias = Loc("shadowBias");
        _shadowFade = Loc("shadowFade");
        // raylib binds a material's map i to texture unit i and names the sampler by the shader's slot for it.
        if (variant.HasFlag(LitVariant.Shadowed)) Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Loc("shadowMap");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public LitVariant Variant { get; }

    public bool IsValid { get; }

    /// <summary>The frame whose uniforms the shader holds (see <see cref="SetFrame"/>).</summary>
    public long Frame = -1;

    public Shader Shader;

    /// <summary>A raylib material whose texture and colour are set before each draw.</summary>
    public Raylib_cs.Material Material;

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Uniforms that are the same for every draw of the frame.</summary>
    public void SetFrame(Core.Transform view, Light? sun, IReadOnlyList<Light> points, float fogEnd, bool fog)
    {
        if (!IsValid) return;
        _lastMaterial = -1;
        var sunDir = sun?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunColor = sun == null ? new Vector3(0.9f, 0.85f, 0.75f) : Rgb(sun.Color) * sun.Intensity;
        Set(_sunDir, sunDir);
        Set(_sunColor, sunColor);
        Set(_ambSky, Rgb(RenderSettings.AmbientLight));
        Set(_ambGround, Rgb(RenderSettings.AmbientGroundColor));
        Set(_viewPos, view.Position);
        Set(_viewForward, view.Forward);
        Set(_fogColor, Rgb(RenderSettings.FogColor));
        var fogStart = RenderSettings.FogStart(fogEnd);
        Set(_fogParams, new Vector3(fogStart, 1f / MathF.Max(fogEnd - fogStart, 0.001f), fog ? 1f : 0f));
        if (!Variant.HasFlag(LitVariant.PointLights)) return;
        var count = Math.Min(points.Count, MaxPointLights);
        Raylib.SetShaderValue(Shader, _pointCount, count, ShaderUniformDataType.Int);
        if (count == 0) return;
        Span<Vector4> pos = stackalloc Vector4[MaxPointLights];
        Span<Vector3> col = stackalloc Vector3[MaxPointLights];
        for (var i = 0; i < count; i++)
        {
            var l = points[i];
            pos[i] = new Vector4(l.Transform.Position, l.Range);
            col[i] = Rgb(l.Color) * l.Intensity;
        }
        fixed (Vector4* p = pos) Raylib.SetShaderValueV(Shader, _pointPos, p, ShaderUniformDataType.Vec4, count);
        fixed (Vector3* c = col) Raylib.SetShaderValueV(Shader, _pointColor, c, ShaderUniformDataType.Vec3, count);
    }

    /// <summary>
    /// The sun's shadow map for this frame (shadowed variants): the matrix to its texture space and the
    /// depth texture, which is bound as the material's occlusion map.
    /// </summary>
    public void SetShadow(in ShadowView view, Texture2D depth)
    {
        if (!IsValid || !Variant.HasFlag(LitVariant.Shadowed)) return;
        Raylib.SetShaderValueMatrix(Shader, _shadowMatrix, Matrix4x4.Transpose(view.ShadowMatrix));
        // Normal offset of a texel and a half (a texel of the map is a patch of ground the size of a hand);
        // a depth step of a few centimetres keeps sloped lit faces clear.
        var depthBias = ShadowDepthBias / (2f * ShadowView.HalfDepth);
        Raylib.SetShaderValue(Shader, _shadowBias, new Vector2(view.TexelSize * ShadowNormalOffsetTexels, depthBias), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _shadowFade, ShadowView.EdgeFade, ShaderUniformDataType.Float);
        Material.Maps[(int)MaterialMapIndex.Occlusion].Texture = depth;
    }

    /// <summary>How far (in shadow-map texels) a surface point is pushed along its normal before the map is read.</summary>
    public const float ShadowNormalOffsetTexels = 1.5f;

    /// <summary>How much nearer the sun (metres) a surface point is taken to be when compared with the map.</summary>
    public const float ShadowDepthBias = 0.06f;

    /// <summary>Points the raylib material at one of ours (texture, colour, tiling, emission).</summary>
    public void Bind(Material m, Texture2D white)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture?.MipmappedGpu ?? white;
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        if (!IsValid) return;
        var version = HashCode.Combine(m.MainTextureScale, m.MainTextureOffset, m.Emission, m.Unlit);
        if (_lastMaterial == m.Id && _lastMaterialVersion == version) return;
        _lastMaterial = m.Id;
        _lastMaterialVersion = version;
        Raylib.SetShaderValue(Shader, _texTransform,
            new Vector4(m.MainTextureScale.X, m.MainTextureScale.Y, m.MainTextureOffset.X, m.MainTextureOffset.Y), ShaderUniformDataType.Vec4);
        Set(_emission, Rgb(m.Emission));
        Raylib.SetShaderValue(Shader, _unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(Core.Color c) => new(c.R, c.G, c.B);

    public static Raylib_cs.Color ToRaylib(Core.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        if (!Raylib.IsWindowReady()) return;
        // The material's maps belong to raylib's allocator; the shader is unloaded here, so detach it first.
        Material.Shader = default;
        if (IsValid) Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
        Material = default;
    }
}

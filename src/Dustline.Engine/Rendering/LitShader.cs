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

    All = Instanced | PointLights | Textured,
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
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0);
            light = mix(light, vec3(1.0), unlit);
            vec4 base = vertexColor * colDiffuse;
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
        #else
            fragColor = vec4(base.rgb * light, base.a);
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
        #ifdef POINT_LIGHTS
            vec3 n = normalize(fragNormal);
            vec3 points = vec3(0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPosRange[i].xyz - fragPosition;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointPosRange[i].w, 0.0, 1.0);
                points += pointColor[i] * (max(dot(n, d / max(dist, 0.0001)), 0.0) * 0.8 + 0.2) * att * att;
            }
            vec3 col = texel.rgb * fragColor.rgb * (fragLight + points * (1.0 - unlit)) + emission;
        #else
            vec3 col = texel.rgb * fragColor.rgb + emission;
        #endif
            finalColor = vec4(mix(col, fogColor, clamp(fragFog, 0.0, 1.0)), texel.a * fragColor.a);
        }
        """;

    private readonly int _texTransform, _sunDir, _sunColor, _ambSky, _ambGround, _viewPos, _viewForward, _fogColor, _fogParams;
    private readonly int _pointCount, _pointPos, _pointColor, _emission, _unlit;
    private int _lastMaterial = -1;
    private int _lastMaterialVersion = -1;

    public LitShader(LitVariant variant)
    {
        Variant = variant;
        var defines = "#version 330\n"
            + (variant.HasFlag(LitVariant.Instanced) ? "#define INSTANCED\n" : "")
            + (variant.HasFlag(LitVariant.PointLights) ? "#define POINT_LIGHTS\n" : "")
            + (variant.HasFlag(LitVariant.Textured) ? "#define TEXTURED\n" : "");
        Shader = Raylib.LoadShaderFromMemory(defines + Vertex, defines + Fragment);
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

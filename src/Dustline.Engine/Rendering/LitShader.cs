using System.Numerics;
using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

/// <summary>
/// The one lit shader (GLSL 330, runs on Mesa's software renderer): a sun and hemisphere ambient
/// light, up to four point lights with intensity, distance fog, vertex colour times a main texture
/// times the material colour, and emission. Built twice: for single draws and for instanced draws.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 4;

    private const string VertexSingle = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 texTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform int pointCount;
        uniform vec4 pointPosRange[4];
        uniform vec3 pointColor[4];
        uniform vec3 emission;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            light += sunColor * max(dot(n, -sunDirection), 0.0);
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPosRange[i].xyz - fragPosition;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointPosRange[i].w, 0.0, 1.0);
                light += pointColor[i] * (max(dot(n, d / max(dist, 0.0001)), 0.0) * 0.8 + 0.2) * att * att;
            }
            vec3 col = mix(albedo.rgb * light, albedo.rgb, unlit) + emission;
            float dist = length(viewPos - fragPosition);
            float fog = fogParams.z * clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(col, fogColor, fog), albedo.a);
        }
        """;

    private readonly int _texTransform, _sunDir, _sunColor, _ambSky, _ambGround, _viewPos, _fogColor, _fogParams;
    private readonly int _pointCount, _pointPos, _pointColor, _emission, _unlit;
    private int _lastMaterial = -1;
    private int _lastMaterialVersion = -1;

    public LitShader(bool instanced)
    {
        Instanced = instanced;
        Shader = Raylib.LoadShaderFromMemory(instanced ? VertexInstanced : VertexSingle, Fragment);
        IsValid = Raylib.IsShaderValid(Shader) && Shader.Id != 0;
        if (!IsValid)
        {
            Log.Error($"The {(instanced ? "instanced " : "")}lit shader did not compile (see the GL log above); drawing falls back to raylib's default shader");
            return;
        }
        if (instanced)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _texTransform = Loc("texTransform");
        _sunDir = Loc("sunDirection");
        _sunColor = Loc("sunColor");
        _ambSky = Loc("ambientSky");
        _ambGround = Loc("ambientGround");
        _viewPos = Loc("viewPos");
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

    public bool Instanced { get; }

    public bool IsValid { get; }

    public Shader Shader;

    /// <summary>A raylib material whose texture and colour are set before each draw.</summary>
    public Raylib_cs.Material Material;

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Uniforms that are the same for every draw of the frame.</summary>
    public void SetFrame(Vector3 viewPos, Light? sun, IReadOnlyList<Light> points, float fogEnd, bool fog)
    {
        if (!IsValid) return;
        _lastMaterial = -1;
        var sunDir = sun?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunColor = sun == null ? new Vector3(0.9f, 0.85f, 0.75f) : Rgb(sun.Color) * sun.Intensity;
        Set(_sunDir, sunDir);
        Set(_sunColor, sunColor);
        Set(_ambSky, Rgb(RenderSettings.AmbientLight));
        Set(_ambGround, Rgb(RenderSettings.AmbientGroundColor));
        Set(_viewPos, viewPos);
        Set(_fogColor, Rgb(RenderSettings.FogColor));
        Set(_fogParams, new Vector3(MathF.Min(RenderSettings.FogStartDistance, fogEnd * 0.9f), fogEnd, fog ? 1f : 0f));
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
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture?.Gpu ?? white;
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
        if (!IsValid || !Raylib.IsWindowReady()) return;
        // The material's maps belong to raylib's allocator; the shader is unloaded here, so detach it first.
        Material.Shader = default;
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
        Material = default;
    }
}

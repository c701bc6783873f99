using Dustline.Engine.Core;
using Raylib_cs;

namespace Dustline.Engine.Rendering;

/// <summary>
/// The GPU side of the sun's shadow map: a depth-only framebuffer of one square depth texture, read
/// back by the lit shader as a comparing (shadow) sampler, and the depth-only shaders that draw the
/// casters into it, plain and instanced. Needs an open window; made by the presenter when first used.
/// </summary>
internal sealed unsafe class ShadowMapTarget : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    // Depth only: the fragment stage writes nothing, the cheapest pass the software renderer can draw.
    private const string Fragment = """
        #version 330
        void main() { }
        """;

    private Shader _plain, _instanced;
    private Raylib_cs.Material _plainMaterial, _instancedMaterial;
    private RenderTexture2D _target;

    private ShadowMapTarget(int size)
    {
        Size = size;
        _target.Id = Rlgl.LoadFramebuffer();
        _target.Texture.Width = size;
        _target.Texture.Height = size;
        _target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        if (_target.Id == 0 || _target.Depth.Id == 0) return;
        Rlgl.EnableFramebuffer(_target.Id);
        Rlgl.FramebufferAttach(_target.Id, _target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(_target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete || !GlFlush.MakeShadowSampler(_target.Depth.Id)) return;

        var started = LoadWork.Begin();
        _plain = Raylib.LoadShaderFromMemory(Vertex.Replace("#version 330", "#version 330\n#define PLAIN"), Fragment);
        LoadWork.End(LoadWorkKind.ShaderCompile, started);
        started = LoadWork.Begin();
        _instanced = Raylib.LoadShaderFromMemory(Vertex.Replace("#version 330", "#version 330\n#define INSTANCED"), Fragment);
        LoadWork.End(LoadWorkKind.ShaderCompile, started);
        if (!Raylib.IsShaderValid(_plain) || !Raylib.IsShaderValid(_instanced)) return;
        _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
        _plainMaterial = Raylib.LoadMaterialDefault();
        _plainMaterial.Shader = _plain;
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _instanced;
        IsValid = true;
    }

    /// <summary>A map of <paramref name="size"/> texels a side; null (after a logged error) when the GL cannot make one, and the sun then casts no shadows.</summary>
    public static ShadowMapTarget? TryCreate(int size)
    {
        var target = new ShadowMapTarget(size);
        if (target.IsValid) return target;
        Log.Error($"The sun's shadow map ({size} x {size}) could not be made on this GL (see the GL log above); the round shadows serve instead");
        target.Dispose();
        return null;
    }

    public bool IsValid { get; private set; }

    /// <summary>Side in texels.</summary>
    public int Size { get; }

    /// <summary>The depth texture the lit shader reads.</summary>
    public Texture2D Depth => _target.Depth;

    /// <summary>The framebuffer to draw the casters into.</summary>
    public RenderTexture2D Target => _target;

    /// <summary>The depth-only material for a draw, instanced or not.</summary>
    public Raylib_cs.Material Material(bool instanced) => instanced ? _instancedMaterial : _plainMaterial;

    public void Dispose()
    {
        if (!Raylib.IsWindowReady()) return;
        Release(ref _plainMaterial, _plain);
        Release(ref _instancedMaterial, _instanced);
        if (_target.Depth.Id != 0) Rlgl.UnloadTexture(_target.Depth.Id);
        if (_target.Id != 0) Rlgl.UnloadFramebuffer(_target.Id);
        _target = default;
        IsValid = false;
    }

    private static void Release(ref Raylib_cs.Material material, Shader shader)
    {
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        if (material.Maps != null)
        {
            // The maps belong to raylib's allocator; the shader was unloaded above, so only they are freed.
            material.Shader = default;
            Raylib.MemFree(material.Maps);
        }
        material = default;
    }
}

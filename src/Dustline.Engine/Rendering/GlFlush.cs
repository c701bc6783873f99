using System.Runtime.InteropServices;

namespace Dustline.Engine.Rendering;

/// <summary>
/// GL entry points raylib does not wrap, looked up in the system's GL library. Called on the thread
/// that owns the window, like every GL call. Where the library or a function cannot be found the call
/// does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private const int Texture2D = 0x0DE1;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int Lequal = 0x0203;
    private const int TextureMinFilter = 0x2801;
    private const int TextureMagFilter = 0x2800;
    private const int Linear = 0x2601;
    private const int TextureWrapS = 0x2802;
    private const int TextureWrapT = 0x2803;
    private const int ClampToEdge = 0x812F;

    private static readonly nint Library = LoadLibrary();
    private static readonly delegate* unmanaged<void> FlushFunction = (delegate* unmanaged<void>)Export("glFlush");
    private static readonly delegate* unmanaged<int, uint, void> BindTextureFunction = (delegate* unmanaged<int, uint, void>)Export("glBindTexture");
    private static readonly delegate* unmanaged<int, int, int, void> TexParameteriFunction = (delegate* unmanaged<int, int, int, void>)Export("glTexParameteri");

    /// <summary>glFlush: hands the GL what was sent so far to draw, without waiting.</summary>
    public static void Flush()
    {
        if (FlushFunction != null) FlushFunction();
    }

    /// <summary>
    /// Makes a depth texture a shadow sampler's: reads compare a depth with the stored one (lit when
    /// not further) and filter the four nearest results, which softens the shadows' edges for free.
    /// False when the GL functions are missing.
    /// </summary>
    public static bool MakeShadowSampler(uint texture)
    {
        if (BindTextureFunction == null || TexParameteriFunction == null) return false;
        BindTextureFunction(Texture2D, texture);
        TexParameteriFunction(Texture2D, TextureCompareMode, CompareRefToTexture);
        TexParameteriFunction(Texture2D, TextureCompareFunc, Lequal);
        TexParameteriFunction(Texture2D, TextureMinFilter, Linear);
        TexParameteriFunction(Texture2D, TextureMagFilter, Linear);
        TexParameteriFunction(Texture2D, TextureWrapS, ClampToEdge);
        TexParameteriFunction(Texture2D, TextureWrapT, ClampToEdge);
        BindTextureFunction(Texture2D, 0);
        return true;
    }

    private static nint LoadLibrary()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return 0;
    }

    private static nint Export(string name) => Library != 0 && NativeLibrary.TryGetExport(Library, name, out var f) ? f : 0;
}

using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// Rendering quality levels 0 (cheapest) to 5 (best). Each level changes what a frame costs: how
/// far objects are drawn, how many point lights the shader takes, the resolution the 3D world is
/// drawn at, how many particles emitters make, how textures are filtered and how much small detail
/// scene builders add.
/// </summary>
public static class QualitySettings
{
    static QualitySettings() => StaticState.Register(Reset);

    /// <summary>The level names, by index.</summary>
    public static readonly IReadOnlyList<string> Names = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];

    private static readonly float[] DrawDistances = [110f, 150f, 200f, 260f, 330f, 420f];
    private static readonly int[] PointLights = [0, 1, 2, 4, 4, 4];
    private static readonly float[] RenderScales = [0.5f, 0.67f, 0.8f, 1f, 1f, 1f];
    private static readonly float[] ParticleShares = [0.25f, 0.4f, 0.6f, 0.8f, 1f, 1f];
    private static readonly float[] DetailShares = [0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f];
    private static readonly float[] LodBiases = [0.4f, 0.6f, 0.8f, 1f, 1.5f, 2.5f];
    private static readonly bool[] FogByLevel = [false, true, true, true, true, true];
    private static readonly int[] AntiAliasingByLevel = [0, 0, 0, 0, 4, 4];
    private static readonly bool[] TrilinearByLevel = [false, false, false, false, true, true];
    // Off up to the default level: on the software renderer the comparing read in every lit pixel costs a
    // quarter to three quarters more frame time (the crowded survival stage most), past the 60 fps budget.
    private static readonly int[] ShadowMapSizes = [0, 0, 0, 0, 1024, 2048];
    private static readonly float[] ShadowDistances = [0f, 0f, 0f, 0f, 45f, 60f];

    public const int MinLevel = 0;
    public const int MaxLevel = 5;
    public const int DefaultLevel = 3;

    /// <summary>The current level, 0 to 5.</summary>
    public static int Level { get; private set; } = DefaultLevel;

    /// <summary>Objects further than this from the camera are not drawn (fog ends no later).</summary>
    public static float DrawDistance => DrawDistances[Level];

    /// <summary>How many point lights reach the shader (0 to 4).</summary>
    public static int PixelLightCount => PointLights[Level];

    /// <summary>Share of the window's resolution the 3D world is drawn at (the UI always draws at full size).</summary>
    public static float RenderScale { get; private set; } = RenderScales[DefaultLevel];

    /// <summary>Share of each emitter's particles that are made (0.25 to 1).</summary>
    public static float ParticleBudget => ParticleShares[Level];

    /// <summary>Share of optional small scenery (stones, tufts, debris) scene builders place (0.2 to 1).</summary>
    public static float DetailDensity => DetailShares[Level];

    /// <summary>Multiplies every renderer's level-of-detail distance: low levels switch to the cheap meshes sooner.</summary>
    public static float LodBias => LodBiases[Level];

    /// <summary>Distance fog; the cheapest level draws without it (the draw distance then shows).</summary>
    public static bool FogEnabled => FogByLevel[Level];

    /// <summary>
    /// Textures blend between their two nearest mipmaps (trilinear) instead of reading the nearest one:
    /// smoother far ground, at about a fifteenth of a crowded frame on the software renderer.
    /// </summary>
    public static bool TrilinearFiltering => TrilinearByLevel[Level];

    /// <summary>
    /// Side in texels of the sun's shadow map; 0 draws no sun shadows (the models' round shadows serve
    /// instead). The lowest levels go without: on the software renderer the depth pass and the lookup
    /// in every lit pixel are what a crowded frame can least spare.
    /// </summary>
    public static int ShadowMapSize => ShadowMapSizes[Level];

    /// <summary>Whether the sun casts shadows from a shadow map at this level.</summary>
    public static bool SunShadows => ShadowMapSize > 0;

    /// <summary>How far ahead of the camera the sun's shadows reach (metres); they fade out before it.</summary>
    public static float ShadowDistance => ShadowDistances[Level];

    /// <summary>Multisampling the level asks for. raylib can only set it when the window opens: the executable reads it before opening one.</summary>
    public static int AntiAliasing { get; private set; } = AntiAliasingByLevel[DefaultLevel];

    /// <summary>Raised after the level changed.</summary>
    public static event Action<int>? LevelChanged;

    /// <summary>
    /// Applies a level (clamped to 0 to 5). Without <paramref name="applyExpensiveChanges"/> the render
    /// resolution and multisampling stay as they are (changing them reallocates buffers).
    /// </summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(level, MinLevel, MaxLevel);
        Level = level;
        if (applyExpensiveChanges)
        {
            RenderScale = RenderScales[level];
            AntiAliasing = AntiAliasingByLevel[level];
        }
        LevelChanged?.Invoke(level);
    }

    /// <summary>Back to the default level (a fresh host).</summary>
    public static void Reset()
    {
        Level = DefaultLevel;
        RenderScale = RenderScales[DefaultLevel];
        AntiAliasing = AntiAliasingByLevel[DefaultLevel];
    }

    /// <summary>How many of <paramref name="count"/> particles the current budget allows (at least one when any are asked for).</summary>
    public static int ScaleParticles(int count) => count <= 0 ? 0 : Math.Max(1, (int)MathF.Round(count * ParticleBudget));
}

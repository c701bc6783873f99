using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

/// <summary>
/// The look of the scene as a whole: ambient light, fog and the sky gradient. Scene builders set
/// these; they stay until something changes them (each 3D scene's builder sets its own).
/// </summary>
public static class RenderSettings
{
    /// <summary>Ambient light from above (the sky's share).</summary>
    public static Color AmbientLight { get; set; }

    /// <summary>Ambient light from below (light bounced off the ground).</summary>
    public static Color AmbientGroundColor { get; set; }

    public static bool Fog { get; set; }

    /// <summary>Colour of the fog; keep it the sky's horizon colour so the edge of the world never shows.</summary>
    public static Color FogColor { get; set; }

    /// <summary>View depth (distance along the camera's forward axis) where the fog starts.</summary>
    public static float FogStartDistance { get; set; }

    /// <summary>View depth where the fog hides everything (further limited by the quality level's draw distance).</summary>
    public static float FogEndDistance { get; set; }

    /// <summary>Colour at the top of the screen's sky.</summary>
    public static Color SkyTopColor { get; set; }

    /// <summary>Colour of the sky at the horizon.</summary>
    public static Color SkyHorizonColor { get; set; }

    /// <summary>The sun; when null, the first enabled directional light.</summary>
    public static Light? Sun { get; set; }

    /// <summary>Draw the sun's disc and glow in the sky, where the sun light shines from.</summary>
    public static bool SunDisc { get; set; }

    /// <summary>Colour of the sun's disc (its glow fades from it into the sky).</summary>
    public static Color SunDiscColor { get; set; }

    /// <summary>How many clouds drift over the sky (0: a clear sky), and their colour.</summary>
    public static int CloudCount { get; set; }

    /// <inheritdoc cref="CloudCount"/>
    public static Color CloudColor { get; set; }

    static RenderSettings() => Reset();

    /// <summary>A clear desert day.</summary>
    public static void Reset()
    {
        AmbientLight = new Color(0.52f, 0.55f, 0.62f);
        AmbientGroundColor = new Color(0.36f, 0.32f, 0.27f);
        Fog = true;
        FogColor = new Color(0.83f, 0.80f, 0.72f);
        FogStartDistance = 40f;
        FogEndDistance = 260f;
        SkyTopColor = new Color(0.36f, 0.55f, 0.80f);
        SkyHorizonColor = new Color(0.83f, 0.80f, 0.72f);
        Sun = null;
        SunDisc = false;
        SunDiscColor = new Color(1f, 0.97f, 0.85f);
        CloudCount = 0;
        CloudColor = new Color(1f, 1f, 1f, 0.8f);
    }

    /// <summary>Sets the fog and the sky's horizon to one colour.</summary>
    public static void SetHorizon(Color color)
    {
        FogColor = color;
        SkyHorizonColor = color;
    }

    /// <summary>Where the fog ends this frame: never beyond the draw distance, so culled objects are already fogged out.</summary>
    public static float EffectiveFogEnd(float drawDistance) => MathF.Min(FogEndDistance, drawDistance);

    /// <summary>Where the fog starts when it ends at <paramref name="fogEnd"/>: a little before it at the latest.</summary>
    public static float FogStart(float fogEnd) => MathF.Min(FogStartDistance, fogEnd * 0.9f);

    /// <summary>How much of the fog colour a point at <paramref name="depth"/> takes (0 to 1), as the lit shader works it out.</summary>
    public static float FogAmount(float depth, float fogEnd)
    {
        var start = FogStart(fogEnd);
        return MathX.Clamp01((depth - start) / MathF.Max(fogEnd - start, 0.001f));
    }
}

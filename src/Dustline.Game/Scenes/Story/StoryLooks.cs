using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Scenes.Story;

/// <summary>
/// The light of one story level: the time of day (the sun's height, the heading its light travels, so the
/// sun stands opposite it, and its colour), the sky, the haze and the clouds.
/// </summary>
public sealed record StoryLook(
    string TimeOfDay, Color SkyTop, Color Haze, Color Ambient, Color AmbientGround,
    Color SunColor, float SunIntensity, float SunPitch, float SunYaw, float FogStart, float FogEnd, int Clouds);

/// <summary>Each story level's own look, so the campaign runs from a clear morning to a dusty dusk.</summary>
public static class StoryLooks
{
    public static readonly IReadOnlyList<StoryLook> ByLevel =
    [
        new("Morning", new(0.42f, 0.60f, 0.86f), new(0.90f, 0.84f, 0.72f), new(0.62f, 0.62f, 0.66f), new(0.54f, 0.46f, 0.36f), new(1f, 0.90f, 0.76f), 0.95f, 28f, 260f, 60f, 300f, 5),
        new("Midday", new(0.34f, 0.54f, 0.82f), new(0.88f, 0.82f, 0.70f), new(0.64f, 0.64f, 0.68f), new(0.56f, 0.48f, 0.37f), new(1f, 0.97f, 0.90f), 1f, 62f, 20f, 55f, 280f, 3),
        new("Dusty afternoon", new(0.50f, 0.60f, 0.74f), new(0.86f, 0.76f, 0.60f), new(0.64f, 0.61f, 0.60f), new(0.56f, 0.47f, 0.35f), new(1f, 0.90f, 0.74f), 0.9f, 40f, 220f, 35f, 200f, 6),
        new("Late afternoon", new(0.40f, 0.55f, 0.80f), new(0.92f, 0.78f, 0.60f), new(0.60f, 0.58f, 0.60f), new(0.56f, 0.45f, 0.33f), new(1f, 0.82f, 0.60f), 0.95f, 24f, 70f, 50f, 260f, 7),
        new("Overcast", new(0.55f, 0.60f, 0.68f), new(0.80f, 0.77f, 0.70f), new(0.70f, 0.70f, 0.72f), new(0.56f, 0.50f, 0.42f), new(0.95f, 0.93f, 0.88f), 0.72f, 45f, 140f, 40f, 220f, 10),
        new("Dawn", new(0.35f, 0.45f, 0.70f), new(0.95f, 0.76f, 0.60f), new(0.56f, 0.54f, 0.60f), new(0.50f, 0.42f, 0.34f), new(1f, 0.76f, 0.56f), 0.9f, 13f, 275f, 50f, 260f, 6),
        new("Noon haze", new(0.44f, 0.58f, 0.78f), new(0.93f, 0.86f, 0.72f), new(0.66f, 0.65f, 0.66f), new(0.58f, 0.50f, 0.38f), new(1f, 0.96f, 0.86f), 1f, 70f, 330f, 30f, 190f, 4),
        new("Dusk", new(0.25f, 0.30f, 0.55f), new(0.92f, 0.62f, 0.46f), new(0.52f, 0.47f, 0.52f), new(0.46f, 0.36f, 0.30f), new(1f, 0.62f, 0.42f), 0.85f, 9f, 95f, 45f, 240f, 8),
        new("Dust storm", new(0.58f, 0.52f, 0.46f), new(0.80f, 0.66f, 0.50f), new(0.66f, 0.60f, 0.56f), new(0.56f, 0.46f, 0.34f), new(1f, 0.86f, 0.70f), 0.8f, 35f, 200f, 25f, 170f, 10),
    ];

    /// <summary>The look of a level (the first level's for one the campaign does not have).</summary>
    public static StoryLook Of(int level) => ByLevel[level >= 0 && level < ByLevel.Count ? level : 0];

    /// <summary>Sets the sky, haze, ambient light and the sun of the scene to a level's look.</summary>
    public static void Apply(int level)
    {
        var look = Of(level);
        RenderSettings.SkyTopColor = look.SkyTop;
        RenderSettings.SetHorizon(look.Haze);
        RenderSettings.AmbientLight = look.Ambient;
        RenderSettings.AmbientGroundColor = look.AmbientGround;
        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = look.FogStart;
        RenderSettings.FogEndDistance = look.FogEnd;
        RenderSettings.SunDisc = true;
        RenderSettings.SunDiscColor = Color.Lerp(look.SunColor, Color.White, 0.5f);
        RenderSettings.CloudCount = look.Clouds;
        // Clouds take the light of the hour: warm at dawn and dusk, grey under an overcast sky.
        RenderSettings.CloudColor = Color.Lerp(look.SunColor, look.Haze, 0.35f) with { A = 0.85f };
        if (RenderSettings.Sun is not { } sun) return;
        sun.Color = look.SunColor;
        sun.Intensity = look.SunIntensity;
        sun.Transform.Rotation = MathX.Euler(look.SunPitch, look.SunYaw, 0f);
    }
}

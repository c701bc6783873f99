/*
 * Holds the look of the three highways as fixed records keyed by scene name, which Of looks up.
 * The HUD takes its title from the record, while the road builder takes the ground colours, the
 * lamp switch, the sun's strength and the roadside sets. Each entry of Sets becomes one road
 * template, so the length of that list decides how many templates a highway gets, and an entry's
 * position becomes the template's index.
 */
using Dustline.Engine.Core;
using Dustline.Game.Content.Models;
using Dustline.Game.Shell;

namespace Dustline.Game.Scenes.Riding;

/// <summary>What one highway looks like: the light and sky, the ground beside the road and its roadside sets.</summary>
public sealed record RideTheme(
    string SceneName,
    string Title,
    Color SkyTop,
    Color Horizon,
    Color Ambient,
    Color AmbientGround,
    Color SunColor,
    float SunIntensity,
    float SunPitch,
    float FogStart,
    float FogEnd,
    Color Ground,
    Color GroundFar,
    bool StreetLights,
    bool Headlights,
    IReadOnlyList<RoadSet> Sets)
{
    /// <summary>The three highways of the riding game.</summary>
    public static readonly IReadOnlyList<RideTheme> All =
    [
        new(SceneNames.Level1, "Desert Highway",
            new Color(0.30f, 0.52f, 0.82f), new Color(0.88f, 0.80f, 0.64f),
            new Color(0.64f, 0.64f, 0.68f), new Color(0.55f, 0.47f, 0.36f),
            new Color(1f, 0.94f, 0.82f), 1f, 48f, 260f, 980f,
            Palette.Sand, Palette.SandDark, StreetLights: false, Headlights: false,
            [RoadSet.Dunes, RoadSet.Billboards, RoadSet.Mesas]),
        new(SceneNames.Level2, "Town at Dusk",
            new Color(0.20f, 0.20f, 0.42f), new Color(0.95f, 0.58f, 0.36f),
            new Color(0.50f, 0.44f, 0.52f), new Color(0.34f, 0.28f, 0.28f),
            new Color(1f, 0.66f, 0.42f), 0.75f, 9f, 220f, 900f,
            new Color(0.42f, 0.44f, 0.36f), new Color(0.36f, 0.34f, 0.32f), StreetLights: true, Headlights: true,
            [RoadSet.Shops, RoadSet.Blocks, RoadSet.Park]),
        new(SceneNames.Level3, "Canyon Night",
            new Color(0.02f, 0.03f, 0.09f), new Color(0.10f, 0.12f, 0.22f),
            new Color(0.30f, 0.32f, 0.44f), new Color(0.14f, 0.12f, 0.14f),
            new Color(0.62f, 0.70f, 0.95f), 0.35f, 35f, 160f, 760f,
            new Color(0.40f, 0.30f, 0.24f), new Color(0.30f, 0.22f, 0.18f), StreetLights: true, Headlights: true,
            [RoadSet.CanyonWalls, RoadSet.Tunnel, RoadSet.Bridge]),
    ];

    /// <summary>
    /// First throws InvalidOperationException when no theme carries the name, so call this only
    /// with a scene listed in All.
    /// </summary>
    public static RideTheme Of(string sceneName) => All.First(t => t.SceneName == sceneName);
}

/// <summary>The roadside sets a road segment template is built from.</summary>
public enum RoadSet
{
    /// <summary>
    /// The numeric value of a set seeds its scenery and its lit windows in RoadSegments, so
    /// reordering members or inserting one in the middle changes how the later sets are laid out.
    /// </summary>
    Dunes,
    Billboards,
    Mesas,
    Shops,
    Blocks,
    Park,
    CanyonWalls,
    Tunnel,
    Bridge,
}

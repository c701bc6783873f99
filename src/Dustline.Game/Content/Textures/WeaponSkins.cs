using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Textures;

/// <summary>
/// The weapon skin textures. Each skin is made once and shared. The shop's tables use the names below:
/// the AK-47 set "Orange", "Blue", "red", "Green" and the M4 set "OrangeM4", "WhiteM4", "yellowM4", "BrownM4".
/// </summary>
public static class WeaponSkins
{
    private static readonly Dictionary<string, Texture> Made = [];

    /// <summary>Every skin name, in the order of the two shop tables (AK-47 set, then M4 set).</summary>
    public static readonly IReadOnlyList<string> Names =
        ["Orange", "Blue", "red", "Green", "OrangeM4", "WhiteM4", "yellowM4", "BrownM4"];

    /// <summary>The plain gunmetal finish every weapon starts with.</summary>
    public static Texture Default => Get("Gunmetal");

    /// <summary>A skin by name (see <see cref="Names"/>, plus "Gunmetal", "DesertCamo", "WoodlandCamo", "TigerStripes"); an unknown name gives the default.</summary>
    public static Texture Get(string name)
    {
        if (Made.TryGetValue(name, out var t)) return t;
        t = name switch
        {
            // Dark blued steel with a fine grain, so the plain gun reads as metal rather than pale plastic.
            "Gunmetal" => TextureFactory.Noise("Gunmetal", new Color(0.36f, 0.37f, 0.40f), new Color(0.2f, 0.2f, 0.22f), 3, 64, 24f),
            "Orange" => TextureFactory.Noise("Orange", new Color(1f, 0.55f, 0.12f), new Color(0.85f, 0.38f, 0.05f), 5),
            "Blue" => TextureFactory.Stripes("Blue", new Color(0.16f, 0.42f, 0.92f), new Color(0.08f, 0.20f, 0.52f), 5),
            "red" => TextureFactory.Camo("red", [new Color(0.72f, 0.10f, 0.08f), new Color(0.45f, 0.05f, 0.05f), new Color(0.15f, 0.05f, 0.05f)], 7),
            "Green" => TextureFactory.Camo("Green", [new Color(0.40f, 0.47f, 0.25f), new Color(0.24f, 0.32f, 0.17f), new Color(0.55f, 0.50f, 0.34f), new Color(0.14f, 0.15f, 0.10f)], 11),
            "OrangeM4" => TextureFactory.Stripes("OrangeM4", new Color(1f, 0.58f, 0.15f), new Color(0.18f, 0.12f, 0.08f), 6),
            "WhiteM4" => TextureFactory.Camo("WhiteM4", [new Color(0.95f, 0.95f, 0.97f), new Color(0.70f, 0.72f, 0.76f), new Color(0.40f, 0.42f, 0.46f)], 13),
            "yellowM4" => TextureFactory.Noise("yellowM4", new Color(1f, 0.88f, 0.2f), new Color(0.86f, 0.66f, 0.05f), 17),
            "BrownM4" => TextureFactory.Camo("BrownM4", [new Color(0.55f, 0.40f, 0.25f), new Color(0.36f, 0.25f, 0.15f), new Color(0.72f, 0.60f, 0.42f)], 19),
            "DesertCamo" => TextureFactory.Camo("DesertCamo", [new Color(0.80f, 0.70f, 0.52f), new Color(0.62f, 0.50f, 0.34f), new Color(0.45f, 0.36f, 0.25f)], 23),
            "WoodlandCamo" => TextureFactory.Camo("WoodlandCamo", [new Color(0.34f, 0.40f, 0.22f), new Color(0.20f, 0.26f, 0.15f), new Color(0.42f, 0.33f, 0.22f), new Color(0.1f, 0.1f, 0.08f)], 29),
            "TigerStripes" => TextureFactory.Stripes("TigerStripes", new Color(0.95f, 0.6f, 0.15f), new Color(0.1f, 0.08f, 0.06f), 7),
            _ => Default,
        };
        Made[name] = t;
        return t;
    }
}

/// <summary>Materials with tiled ground textures (the sand of the desert, the asphalt of roads).</summary>
public static class GroundMaterials
{
    private static Material? _sand;
    private static Material? _asphalt;

    /// <summary>
    /// Desert sand, meant for large planes whose texture coordinates run one unit per tile. The ground
    /// takes the sun's shadows but casts none: its dunes are gentle and far, and drawing the whole ground
    /// into the shadow map would cost more than anything standing on it.
    /// </summary>
    public static Material Sand => _sand ??= new Material("Sand", Color.White,
        TextureFactory.Noise("Sand", new Color(0.88f, 0.78f, 0.58f), new Color(0.74f, 0.63f, 0.45f), 41, 128, 4f)) { ShadowCaster = false };

    public static Material Asphalt => _asphalt ??= new Material("Asphalt", Color.White,
        TextureFactory.Noise("Asphalt", new Color(0.28f, 0.28f, 0.30f), new Color(0.19f, 0.19f, 0.21f), 43, 128, 16f));
}

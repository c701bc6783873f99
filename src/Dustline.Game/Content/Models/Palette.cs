/*
 * Gives the model builders one fixed set of colours, so a change to an entry recolours each model
 * that reads it. Components are fractions from 0 to 1 in red, green, blue order. Builders derive
 * trims, bands and worn parts from a base colour through Shade, which multiplies the three
 * channels and caps each at 1, so a bright colour lightened too far loses its hue: 0.86 times 1.2
 * becomes 1, not 1.032. The fields are set once, in the order they are written, and are read-only
 * afterwards.
 */
using Dustline.Engine.Core;

namespace Dustline.Game.Content.Models;

/// <summary>
/// The game's colours: sand, dust and olive for the desert; faction colours for soldiers (dark enough to
/// stand out from the sand at fighting distance); road and traffic colours.
/// </summary>
public static class Palette
{
    public static readonly Color Sand = new(0.84f, 0.74f, 0.54f);
    public static readonly Color SandDark = new(0.72f, 0.61f, 0.43f);
    public static readonly Color Dust = new(0.76f, 0.68f, 0.55f);
    public static readonly Color Olive = new(0.43f, 0.46f, 0.28f);
    public static readonly Color OliveDark = new(0.30f, 0.33f, 0.20f);
    public static readonly Color Khaki = new(0.63f, 0.58f, 0.41f);
    public static readonly Color DarkGreen = new(0.22f, 0.30f, 0.19f);

    /// <summary>
    /// FactionColors pairs each uniform with its gear. The friendly helmet is the friendly uniform
    /// shaded by 0.8, so editing this entry moves both; the other two sides have their headwear
    /// colours set there.
    /// </summary>
    public static readonly Color FriendlyUniform = new(0.30f, 0.38f, 0.50f);
    public static readonly Color FriendlyGear = new(0.20f, 0.25f, 0.32f);
    public static readonly Color EnemyUniform = new(0.33f, 0.35f, 0.22f);
    public static readonly Color EnemyGear = new(0.20f, 0.21f, 0.15f);
    public static readonly Color ThirdUniform = new(0.54f, 0.31f, 0.23f);
    public static readonly Color ThirdGear = new(0.36f, 0.22f, 0.16f);

    public static readonly Color Skin = new(0.80f, 0.62f, 0.48f);
    public static readonly Color SkinDark = new(0.56f, 0.40f, 0.29f);
    /// <summary>
    /// Also colours soldiers' belts and gloves, so it can't be tuned for footwear alone.
    /// </summary>
    public static readonly Color Boot = new(0.20f, 0.17f, 0.14f);

    public static readonly Color Gunmetal = new(0.16f, 0.16f, 0.17f);
    public static readonly Color GunDetail = new(0.08f, 0.08f, 0.09f);
    public static readonly Color Wood = new(0.52f, 0.31f, 0.16f);
    public static readonly Color WoodDark = new(0.36f, 0.21f, 0.11f);
    public static readonly Color Steel = new(0.62f, 0.63f, 0.65f);

    public static readonly Color Asphalt = new(0.23f, 0.23f, 0.25f);
    public static readonly Color LaneWhite = new(0.95f, 0.95f, 0.92f);
    public static readonly Color Kerb = new(0.68f, 0.67f, 0.63f);
    public static readonly Color Tyre = new(0.09f, 0.09f, 0.10f);
    public static readonly Color Glass = new(0.20f, 0.27f, 0.34f);
    public static readonly Color Chrome = new(0.78f, 0.79f, 0.80f);
    public static readonly Color HeadLight = new(1f, 0.97f, 0.85f);
    public static readonly Color TailLight = new(0.85f, 0.08f, 0.06f);

    /// <summary>
    /// The traffic colours must stay above TrafficColors: static initialisers run in textual order,
    /// and a list built earlier would copy values not yet set.
    /// </summary>
    public static readonly Color TrafficRed = new(0.84f, 0.13f, 0.11f);
    public static readonly Color TrafficYellow = new(0.98f, 0.77f, 0.12f);
    public static readonly Color TrafficBlue = new(0.13f, 0.36f, 0.80f);
    public static readonly Color TrafficWhite = new(0.93f, 0.93f, 0.91f);
    public static readonly Color TrafficOrange = new(0.96f, 0.50f, 0.10f);
    public static readonly Color TrafficGreen = new(0.16f, 0.62f, 0.30f);
    public static readonly Color TrafficSilver = new(0.70f, 0.71f, 0.73f);

    /// <summary>Bright car colours, in the order traffic picks them.</summary>
    public static readonly IReadOnlyList<Color> TrafficColors =
        [TrafficRed, TrafficYellow, TrafficBlue, TrafficWhite, TrafficOrange, TrafficGreen, TrafficSilver];

    public static readonly Color Plaster = new(0.86f, 0.80f, 0.68f);
    public static readonly Color PlasterWarm = new(0.82f, 0.69f, 0.52f);
    public static readonly Color PlasterPale = new(0.90f, 0.87f, 0.80f);
    public static readonly Color Concrete = new(0.66f, 0.64f, 0.60f);
    /// <summary>
    /// Closed window shutters use this too, so they match the door.
    /// </summary>
    public static readonly Color Door = new(0.40f, 0.27f, 0.17f);
    /// <summary>
    /// Rock blocks shade this by 0.85, 0.95 and 1.05, so it is the middle of the range seen.
    /// </summary>
    public static readonly Color Rock = new(0.60f, 0.53f, 0.44f);
    public static readonly Color Leaf = new(0.36f, 0.47f, 0.22f);
    public static readonly Color LeafDry = new(0.52f, 0.54f, 0.28f);
    public static readonly Color Bark = new(0.45f, 0.35f, 0.25f);

    /// <summary>A colour made lighter (k above 1) or darker (below 1), alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k), c.A);
}

using Dustline.Engine.Core;

namespace Dustline.Kits.AdNetwork;

/// <summary>One of Dustline's own promotions, as a house ad shows it.</summary>
public sealed record HousePromotion(string Title, string Tagline, string CallToAction, Color Accent);

/// <summary>The promotions the house network serves, picked at random for each loaded ad.</summary>
public static class HousePromotions
{
    private static readonly Color Amber = Color.FromBytes(0xF2, 0xA5, 0x3A);
    private static readonly Color Olive = Color.FromBytes(0x8A, 0x9A, 0x4B);
    private static readonly Color Sand = Color.FromBytes(0xD8, 0xC0, 0x8E);
    private static readonly Color Asphalt = Color.FromBytes(0x9A, 0xA3, 0xAD);

    public static readonly IReadOnlyList<HousePromotion> All =
    [
        new("Sniper Mode", "One breath. One shot. Targets a kilometre out.", "Unlock it in the main menu", Amber),
        new("Story Campaign", "Nine missions behind the lines, against the clock.", "Play the next mission", Olive),
        new("Survival", "Wave after wave. How long can you hold the compound?", "Beat your kill record", Sand),
        new("Highway Rider", "Weave through traffic, pull a wheelie, bank the coins.", "Ride now", Asphalt),
        new("Daily Reward Box", "Come back every day for coins and gems.", "Open today's box", Amber),
        new("Weapon Skins", "Desert, night and urban finishes for your rifle.", "Visit the armoury", Olive),
    ];

    /// <summary>A promotion chosen with the game's random source.</summary>
    public static HousePromotion Pick() => All[Rand.Range(0, All.Count)];
}

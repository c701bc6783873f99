using Dustline.Engine.Core;

namespace Dustline.Kits.AdNetwork;

/// <summary>
/// One of Dustline's own promotions, as a house ad shows it. <paramref name="Topic"/> names what it
/// promotes (one of the <see cref="PromotionTopic"/> names): the game decides whether it may be shown
/// and where its call to action leads.
/// </summary>
public sealed record HousePromotion(string Title, string Tagline, string CallToAction, Color Accent, string Topic = "");

/// <summary>What a promotion is about.</summary>
public static class PromotionTopic
{
    public const string SniperMode = "sniperMode", StoryMission = "storyMission", Survival = "survival",
        Riding = "riding", RewardBox = "rewardBox", Armoury = "armoury";
}

/// <summary>The promotions the house network serves, picked at random for each loaded ad.</summary>
public static class HousePromotions
{
    private static readonly Color Amber = Color.FromBytes(0xF2, 0xA5, 0x3A);
    private static readonly Color Olive = Color.FromBytes(0x8A, 0x9A, 0x4B);
    private static readonly Color Sand = Color.FromBytes(0xD8, 0xC0, 0x8E);
    private static readonly Color Asphalt = Color.FromBytes(0x9A, 0xA3, 0xAD);

    public static readonly IReadOnlyList<HousePromotion> All =
    [
        new("Sniper Mode", "One breath. One shot. Targets a kilometre out.", "Unlock it in the main menu", Amber, PromotionTopic.SniperMode),
        new("Story Campaign", "Nine missions behind the lines, against the clock.", "Play the next mission", Olive, PromotionTopic.StoryMission),
        new("Survival", "Wave after wave. How long can you hold the compound?", "Beat your kill record", Sand, PromotionTopic.Survival),
        new("Highway Rider", "Weave through traffic, pull a wheelie, bank the coins.", "Ride now", Asphalt, PromotionTopic.Riding),
        new("Daily Reward Box", "Come back every day for coins and gems.", "Open today's box", Amber, PromotionTopic.RewardBox),
        new("Weapon Skins", "Desert, night and urban finishes for your rifle.", "Visit the armoury", Olive, PromotionTopic.Armoury),
    ];

    static HousePromotions() => StaticState.Register(static () => Eligible = null);

    /// <summary>Which promotions may be shown now (the game's rule); null: all of them.</summary>
    public static Func<HousePromotion, bool>? Eligible { get; set; }

    /// <summary>
    /// A promotion chosen with the game's random source among those <see cref="Eligible"/> allows; when it
    /// allows none, one of all (an ad still has to show something).
    /// </summary>
    public static HousePromotion Pick()
    {
        var from = Eligible is { } allowed ? All.Where(allowed).ToList() : null;
        if (from is not { Count: > 0 }) return All[Rand.Range(0, All.Count)];
        return from[Rand.Range(0, from.Count)];
    }
}

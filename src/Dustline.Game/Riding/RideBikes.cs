using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Content.Models;
using Dustline.Game.Shell;

namespace Dustline.Game.Riding;

/// <summary>The extra parts that tell the bikes apart at a glance.</summary>
public enum BikeStyle
{
    /// <summary>The plain all-rounder.</summary>
    Scout,

    /// <summary>Panniers, a top case and a tall screen.</summary>
    Tourer,

    /// <summary>Racing stripes, a number board and a short tail.</summary>
    Dart,

    /// <summary>A full belly pan, twin pipes and a tail wing.</summary>
    Thunder,
}

/// <summary>
/// One bike of the garage: its look, its price in coins ("TotalScores") and the handling the ride reads.
/// </summary>
/// <param name="Name">Display name.</param>
/// <param name="Blurb">One line about how it rides.</param>
/// <param name="Price">Coins; 0 for the bike every rider starts with.</param>
/// <param name="Body">Paint of the tank, tail and fairing.</param>
/// <param name="Trim">Paint of the style's extra parts.</param>
/// <param name="Style">Which extra parts it carries.</param>
/// <param name="MoveSpeed">The bike controller's forward push (<see cref="BikeController.moveSpeed"/>): with mass and drag it sets the top speed.</param>
/// <param name="Mass">Kilograms of the rigid body: a lighter bike picks up speed and answers the bars sooner.</param>
/// <param name="Drag">The rigid body's drag: with the push and the mass it sets the top speed.</param>
/// <param name="Lean">Degrees of lean a reference frame while steering (<see cref="BikeController.leanValue"/>).</param>
public sealed record RideBike(string Name, string Blurb, int Price, Color Body, Color Trim, BikeStyle Style, float MoveSpeed, float Mass, float Drag, float Lean)
{
    /// <summary>Top speed in km/h (one unit a second) at full throttle on a clear road, measured headless once per bike.</summary>
    public required int TopSpeed { get; init; }

    /// <summary>Seconds from the start to 100 km/h at full throttle, measured with the top speed.</summary>
    public required float ToHundred { get; init; }
}

/// <summary>
/// The garage's bikes by index, the ones "Bike" + N and "CurrentBike" name. Fewer than ten, so the bike keys
/// ("Bike0" to "Bike9") never meet the M4 skins' "Bike1" + N keys ("Bike10" to "Bike13").
/// </summary>
public static class RideBikes
{
    /// <summary>The most bikes the key scheme allows: "Bike10" is the first M4 skin's key.</summary>
    public const int MaxBikes = 10;

    public static readonly IReadOnlyList<RideBike> All =
    [
        new("Dune Scout", "Light on its feet and easy to ride: the bike every rider starts on.", 0,
            Palette.TrafficRed, Palette.Steel, BikeStyle.Scout, 120_000f, 1160f, 1.2f, 1.6f) { TopSpeed = 187, ToHundred = 2.9f },
        new("Mesa Tourer", "Heavy and steady: slow off the line, then it cruises past 200.", 2500,
            Color.FromBytes(0x2E, 0x6F, 0x9E), Color.FromBytes(0x3A, 0x3A, 0x40), BikeStyle.Tourer, 160_000f, 1400f, 1.2f, 1.1f) { TopSpeed = 206, ToHundred = 3.2f },
        new("Canyon Dart", "Featherweight: the quickest off the line and the sharpest in the turns.", 6000,
            Color.FromBytes(0xF2, 0xC2, 0x1B), Color.FromBytes(0x1C, 0x1C, 0x22), BikeStyle.Dart, 115_000f, 820f, 1.4f, 2.2f) { TopSpeed = 216, ToHundred = 2.4f },
        new("Thunder R", "A superbike: pulls hard all the way to 250 and leans deep.", 12000,
            Color.FromBytes(0x1F, 0x9E, 0x5A), Color.FromBytes(0xF4, 0xF4, 0xF0), BikeStyle.Thunder, 150_000f, 1040f, 1.25f, 1.9f) { TopSpeed = 250, ToHundred = 2.6f },
    ];

    /// <summary>A saved bike index brought into the list (a bad saved value never breaks a menu or a ride).</summary>
    public static int Clamp(int index) => Math.Clamp(index, 0, All.Count - 1);

    /// <summary>The bike chosen in the garage ("CurrentBike"), clamped into the list.</summary>
    public static RideBike Current => All[Clamp(Prefs.GetInt(PrefKeys.CurrentBike))];
}

using Dustline.Game.Content.Models;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Armoury;

/// <summary>Which of the two skin tables a weapon's four skins come from (the skin-preview table's two sets).</summary>
public enum SkinSet
{
    /// <summary>"Orange", "Blue", "red", "Green" (the AK-47 set).</summary>
    Ak47,

    /// <summary>"OrangeM4", "WhiteM4", "yellowM4", "BrownM4" (the M4 set).</summary>
    M4,
}

/// <summary>One weapon of the armoury: what the showroom shows, what it costs and where it goes in the player's rack.</summary>
/// <param name="Key">Its saved ownership key (1 = owned).</param>
/// <param name="Name">Display name.</param>
/// <param name="Model">The 3D model on the stand.</param>
/// <param name="FireRate">Fire-rate stat (bar).</param>
/// <param name="Range">Range stat (bar).</param>
/// <param name="MagazineSize">Magazine stat (bar).</param>
/// <param name="Price">Coins; 0 for a weapon the game hands out.</param>
/// <param name="SkinPrices">Coins of skins 1 to 4.</param>
/// <param name="Skins">The skin table its four skins come from.</param>
/// <param name="RackSlot">The player's rack slot it is carried in (see <see cref="WeaponRack"/>).</param>
/// <param name="Blurb">One line about the weapon, under its name.</param>
public sealed record ArmouryWeapon(
    string Key, string Name, WeaponModel Model, int FireRate, int Range, int MagazineSize, int Price,
    IReadOnlyList<int> SkinPrices, SkinSet Skins, int RackSlot, string Blurb);

/// <summary>
/// The armoury's scene data: the five weapons in browsing order with their prices and skin prices. The pistol
/// and the two assault rifles are handed out free (the shop gives the M1911, the skin table the M4 and the
/// AK-47); the shotgun costs what the gun shop asks for it; the Dragunov is the dearest.
/// </summary>
public static class ArmouryCatalog
{
    /// <summary>Skins per weapon.</summary>
    public const int SkinCount = 4;

    public const int ShotgunPrice = 5000;
    public const int DragunovPrice = 12000;

    /// <summary>The Dragunov has no rack slot of its own: it is carried in the AK-47's place, with its own tuning and model.</summary>
    public static readonly WeaponTuning DragunovTuning =
        new("Dragunov", WeaponKind.Gun, false, false, 0.45f, 75f, 1, 320f, 80f, 260f, 3.5f, 0.1f, 3.2f, 10, 40, 2.6f, 0.6f, 24f);

    public static readonly IReadOnlyList<ArmouryWeapon> Weapons =
    [
        new(PrefKeys.M1911, "M1911", WeaponModel.Pistol, 30, 35, 7, 0, [500, 750, 1000, 1500], SkinSet.M4, WeaponRack.PistolSlot,
            "A trusty sidearm. Always in your holster."),
        new(PrefKeys.M4, "M4", WeaponModel.M4, 80, 70, 30, 0, [800, 1200, 1600, 2000], SkinSet.M4, WeaponRack.M4Slot,
            "Fast, accurate, easy to handle at any range."),
        new(PrefKeys.Shotgun, "Shotgun", WeaponModel.Shotgun, 20, 20, 8, ShotgunPrice, [1000, 1500, 2000, 2500], SkinSet.Ak47, WeaponRack.ShotgunSlot,
            "Clears a room with one pump. Keep it close."),
        new(PrefKeys.AK47, "AK-47", WeaponModel.AK47, 70, 65, 30, 0, [800, 1200, 1600, 2000], SkinSet.Ak47, WeaponRack.Ak47Slot,
            "Hard-hitting and never jams in the sand."),
        new(PrefKeys.Dragunov, "Dragunov", WeaponModel.Dragunov, 25, 100, 10, DragunovPrice, [1500, 2000, 2500, 3000], SkinSet.Ak47, WeaponRack.Ak47Slot,
            "A marksman's rifle: one shot, one kill at 300 m."),
    ];

    /// <summary>The skin names (see <see cref="Content.Textures.WeaponSkins"/>) of skins 1 to 4 of a set, in the preview handlers' order.</summary>
    public static IReadOnlyList<string> SkinTextures(SkinSet set) => set == SkinSet.Ak47
        ? ["Orange", "Blue", "red", "Green"]
        : ["OrangeM4", "WhiteM4", "yellowM4", "BrownM4"];

    /// <summary>What the skin buttons say for skins 1 to 4 of a set.</summary>
    public static IReadOnlyList<string> SkinTitles(SkinSet set) => set == SkinSet.Ak47
        ? ["Ember", "Cobalt", "Crimson", "Jungle"]
        : ["Tiger", "Arctic", "Sunburst", "Desert"];

    /// <summary>The catalogue entry saved under a weapon key, or null.</summary>
    public static ArmouryWeapon? ByKey(string key)
    {
        foreach (var w in Weapons)
            if (w.Key == key) return w;
        return null;
    }
}

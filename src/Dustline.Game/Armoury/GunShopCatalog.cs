using Dustline.Engine.Storage;
using Dustline.Game.Shell;

namespace Dustline.Game.Armoury;

/// <summary>
/// The gun shop's scene data: the two guns it sells and the M4 skins of the skin picker ("Bike1" + N owned,
/// "CurrentBike1" in use), with the textures in the picker's order.
/// </summary>
public static class GunShopCatalog
{
    public const int MP5Price = 3000;

    /// <summary>The shotgun costs the same here as in the armoury: one key ("Shotgun"), one price.</summary>
    public const int ShotgunPrice = ArmouryCatalog.ShotgunPrice;

    /// <summary>Texture names (see <see cref="Content.Textures.WeaponSkins"/>) of M4 skins 0 to 3.</summary>
    public static readonly IReadOnlyList<string> M4Skins = ["OrangeM4", "WhiteM4", "yellowM4", "BrownM4"];

    public static readonly IReadOnlyList<string> M4SkinTitles = ["Tiger", "Arctic", "Sunburst", "Desert"];

    public static readonly int[] M4SkinPrices = [800, 1200, 1500, 2000];

    /// <summary>The M4 skin the player's rifle wears: the one in use when it is owned, else none (-1).</summary>
    public static int M4SkinInUse()
    {
        var k = Prefs.GetInt(PrefKeys.CurrentBike1);
        if (k < 0 || k >= M4Skins.Count) return -1;
        return Prefs.GetInt(PrefKeys.Family(PrefKeys.Bike1, k)) == PrefKeys.Yes3 ? k : -1;
    }
}

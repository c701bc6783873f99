using System.Globalization;
using Dustline.Game.Shell;

namespace Dustline.Game.Riding.Menus;

/// <summary>
/// The garage's bike picker: the chosen bike on the turning stand, its price, buying it with coins, and the
/// bike the next ride takes ("CurrentBike", saved only for an owned bike).
/// </summary>
public sealed class BikeSelect : ShowroomSelector
{
    /// <summary>The skin table's texture for each saved choice 0 to 3 (the bike picker's own order).</summary>
    private static readonly int[] SkinTable = [3, 0, 2, 1];

    protected override string Prefix => PrefKeys.Bike;

    protected override string CurrentKey => PrefKeys.CurrentBike;

    protected override string PriceCaption(int price) => price.ToString(CultureInfo.InvariantCulture) + " Coins";

    protected override void Bought()
    {
        btnnext?.SetActive(true);
        guns?.SetActive(true);
    }

    protected override int SkinIndex(int current) => (uint)current < (uint)SkinTable.Length ? SkinTable[current] : -1;
}

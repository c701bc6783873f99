using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;

namespace Dustline.Game.Riding.Menus;

/// <summary>
/// The drive-type list: 0 timed with traffic, 1 free ride with traffic, 2 timed on an empty road, 3 free ride
/// on an empty road. Confirming an owned drive type saves it for the ride and opens the next menu.
/// </summary>
public sealed class LevelType : RideItemList
{
    public int[] itemPrices = [];
    public Label?[] itemPriceTexts = [];
    public SceneObject? nextMenu;

    protected override string Prefix => PrefKeys.DriveType;

    protected override string CurrentKey => PrefKeys.CurrentDriveType;

    protected override int[] Prices => itemPrices;

    protected override Label?[] PriceTexts => itemPriceTexts;

    public void SelectItem(int id) => Select(id);

    public void BuySelectedItem() => Buy();

    public void SelectDriveType()
    {
        if ((uint)currentID >= (uint)Count || !IsOwned(currentID)) return;
        Prefs.SetInt(PrefKeys.SelectedDriveType, currentID);
        Prefs.SetInt(PrefKeys.CurrentDriveType, currentID);
        nextMenu?.SetActive(true);
        SceneObject.SetActive(false);
    }
}

/// <summary>What the garage says about each drive type, by index.</summary>
public static class DriveTypes
{
    public static readonly IReadOnlyList<(string Name, string Text)> All =
    [
        ("Time Trial", "Beat the clock through traffic: every checkpoint you reach resets the countdown."),
        ("Free Ride", "Ride through traffic with no clock. Close passes pay the most."),
        ("Clear Road Sprint", "The countdown on an empty highway: flat out from checkpoint to checkpoint."),
        ("Cruise", "An empty highway and no clock: learn the bike, lean, pull wheelies."),
    ];
}

using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Riding.Menus;
using Dustline.Game.Shell;

namespace Dustline.Game.Armoury;

/// <summary>
/// The M4 skin picker: four skins with prices, the chosen one on show, buying with coins and the skin in use
/// ("CurrentBike1", saved only for an owned skin). <see cref="ShowroomSelector.playgame"/> paints the shop's
/// rifle; the player's own rifle in a mission puts the saved skin on again (<see cref="ArmouryLoadout.DressM4"/>),
/// so no other rifle (a friendly soldier's) ever takes it and it survives a restart.
/// </summary>
[SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
#pragma warning disable CS8981 // the scene data knows the picker by this name
public sealed class gunselection : ShowroomSelector
{
    private static gunselection? _instance;

    static gunselection() => StaticState.Register(static () => _instance = null);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public static gunselection? instance => _instance is { IsDestroyed: false } i ? i : null;

    public SceneObject? btnpre;

#pragma warning restore CS8981
    protected override string Prefix => PrefKeys.Bike1;

    protected override string CurrentKey => PrefKeys.CurrentBike1;

    protected override void Awake() => _instance = this;

    protected override string PriceCaption(int price) => price.ToString(CultureInfo.InvariantCulture) + " Coins";

    public override void SelectBike(int id)
    {
        Log.Info("Done");
        base.SelectBike(id);
    }

    /// <summary>Shows the browse buttons and the gun panel when the chosen skin can be bought.</summary>
    public void purchase()
    {
        if (IsOwned(currentID) || !Wallet.Coins.Covers(PriceOf(currentID))) return;
        btnnext?.SetActive(true);
        btnpre?.SetActive(true);
        guns?.SetActive(true);
    }

    public override void exitok()
    {
        guns?.SetActive(true);
        btnpre?.SetActive(true);
        btnnext?.SetActive(true);
    }

    protected override int SkinIndex(int current)
    {
        switch (current)
        {
            case 1 or 2 or 3:
                Log.Info("Texture" + current.ToString(CultureInfo.InvariantCulture));
                return current;
            case 0:
                Log.Info("Texture4");
                return 0;
            default:
                return -1;
        }
    }
}

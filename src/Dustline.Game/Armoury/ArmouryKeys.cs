using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Ui;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Armoury;

/// <summary>
/// Browsing the armoury without the pointer: A and D (or the gamepad's bumpers) show the previous and next
/// weapon. The arrow keys stay with the menu's focus. Nothing happens while a dialog or an ad is open.
/// </summary>
public sealed class ArmouryKeys : Component
{
    public WeaponManager? shop;

    protected override void Update()
    {
        if (shop == null || DialogOpen()) return;
        if (Input.GetKeyDown(Key.A) || Input.GetGamepadButtonDown(GamepadButton.LeftShoulder)) Press(shop.PreviousWeapon);
        else if (Input.GetKeyDown(Key.D) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder)) Press(shop.NextWeapon);
    }

    private static void Press(Action browse)
    {
        Button.ClickSound?.Invoke();
        browse();
    }

    private bool DialogOpen() =>
        shop!.BuySuccessPanel is { ActiveSelf: true } || shop.buysuccesstex is { ActiveSelf: true } || shop.BuyfailedPanel is { ActiveSelf: true }
        || HouseAdNetwork.Current is { Showing: not HouseAdKind.None };
}

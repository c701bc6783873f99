/*
 * Drives the armoury shop through its buttons, keys and public handlers, and checks the outcome in
 * the preferences, the coin balance and what is shown. Buying takes two steps: a buy button opens
 * a confirmation for a remembered item, and confirming checks ownership and balance again before
 * charging. The weapon on show can change between the steps, so several tests alter the state in
 * the middle. Preferences must be seeded before the armoury opens when a test needs earlier
 * purchases.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Armoury;
using Dustline.Game.Content.Textures;
using Dustline.Game.Shell;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Tests.Armoury;

public sealed class WeaponShopTests : ArmouryFixture
{
    [Fact]
    public void Opening_the_armoury_owns_the_free_weapons_and_shows_the_first_one()
    {
        OpenArmoury(coins: 1234);
        foreach (var key in new[] { PrefKeys.M1911, PrefKeys.M4, PrefKeys.AK47 }) Assert.Equal(1, Prefs.GetInt(key));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Shotgun));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Dragunov));
        // Count is the index of the weapon on show, not a quantity, so 0 is the M1911.
        Assert.Equal(0, Shop.Count);
        Assert.Equal("M1911", Shop.NameTxt!.Text);
        Assert.True(Shown("PlayWeapon"));
        Assert.False(Shown("BuyWeapon"));
        // The balance is shown with a thousands separator.
        Assert.Equal("1,234", Shop.ScorePanel!.GetComponent<Label>()!.Text);
        Assert.True(Shop.weapons[0].Model!.ActiveSelf);
        Assert.All(Shop.weapons.Skip(1), w => Assert.False(w.Model!.ActiveSelf));
    }

    [Fact]
    public void Browsing_wraps_both_ways_and_shows_only_the_weapon_on_show()
    {
        OpenArmoury();
        // The catalogue holds five weapons, so last is 4. Going back from index 0 must land there
        // and read "5 / 5", and going forward again must return to 0.
        var last = ArmouryCatalog.Weapons.Count - 1;
        Click("PreviousWeapon");
        Assert.Equal(last, Shop.Count);
        Assert.Equal(ArmouryCatalog.Weapons[last].Name, Shop.NameTxt!.Text);
        Assert.Equal($"{last + 1} / {last + 1}", Shop.positionText!.Text);
        Click("NextWeapon");
        Assert.Equal(0, Shop.Count);
        // Checks the whole list, so a model or text panel left on from the last weapon would be
        // caught.
        for (var i = 0; i < Shop.weapons.Length; i++)
        {
            Assert.Equal(i == 0, Shop.weapons[i].Model!.ActiveSelf);
            Assert.Equal(i == 0, Shop.weapons[i].textpanel!.ActiveSelf);
        }
    }

    /// <summary>
    /// The fill is the weapon's stat divided by the largest in the list: 30/80 is 0.375 and 25/80
    /// is 0.3125. The M4 holds the largest value, so its bar is full.
    /// </summary>
    [Theory]
    [InlineData(PrefKeys.M1911, 30, 80, 0.375f)]
    [InlineData(PrefKeys.M4, 80, 80, 1f)]
    [InlineData(PrefKeys.Dragunov, 25, 80, 0.3125f)]
    public void The_fire_rate_bar_fills_to_the_stat_over_the_lists_largest(string key, int stat, int max, float fill)
    {
        OpenArmoury();
        ShowWeapon(key);
        Assert.Equal(fill, Shop.FireRateImg!.GetComponent<UiImage>()!.FillAmount, 4);
        // The caption is the first child of the bar image, so the order of the bar's children
        // matters to this lookup.
        Assert.Equal($"{stat}/{max}", Shop.FireRateImg.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(35, 0.4375f, "35/80")]
    [InlineData(80, 1f, "80/80")]
    [InlineData(20, 0.25f, "20/80")]
    public void Stat_bars_of_any_list_read_the_largest_value_without_a_decimal_point(int shown, float fill, string caption)
    {
        OpenArmoury();
        var shop = Shop;
        // The list keeps 80 as its largest value in all three cases. For 35 it is 35, 20, 80, 1,
        // 1, giving 35/80 = 0.4375; for 20 it is 20, 35, 80, 1, 1, giving 0.25.
        int[] rates = [shown, shown == 35 ? 20 : 35, 80, 1, 1];
        for (var i = 0; i < shop.weapons.Length; i++) shop.weapons[i].firerate = rates[i];
        // Writing the fields does not redraw the bars, so the update is called by hand.
        shop.UpdateStats(); // the first entry is on show
        Assert.Equal(fill, shop.FireRateImg!.GetComponent<UiImage>()!.FillAmount, 4);
        Assert.Equal(caption, shop.FireRateImg.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.Text);
        // The maximum is passed as a float and must still print as 80.
        Assert.Equal("35/80", WeaponManager.StatCaption(35, 80f));
    }

    /// <summary>
    /// The extra column is the balance above the price. 0 and -1 sit on either side of the limit,
    /// and 250 shows that only the price is taken.
    /// </summary>
    [Theory]
    [InlineData(PrefKeys.Shotgun, ArmouryCatalog.ShotgunPrice, 0, true)]
    [InlineData(PrefKeys.Shotgun, ArmouryCatalog.ShotgunPrice, -1, false)]
    [InlineData(PrefKeys.Dragunov, ArmouryCatalog.DragunovPrice, 0, true)]
    [InlineData(PrefKeys.Dragunov, ArmouryCatalog.DragunovPrice, -1, false)]
    [InlineData(PrefKeys.Dragunov, ArmouryCatalog.DragunovPrice, 250, true)]
    public void A_balance_equal_to_the_price_buys_and_one_coin_less_does_not(string key, int price, int extra, bool buys)
    {
        OpenArmoury(coins: price + extra);
        ShowWeapon(key);
        Assert.True(Shown("LockOverlay"));
        Click("BuyWeapon");
        Assert.Equal(buys, Shown(Shop.BuySuccessPanel));
        Assert.Equal(!buys, Shown(Shop.BuyfailedPanel));
        // The weapon model is hidden while either dialog is open and comes back once it is closed.
        Assert.False(Shop.weapons[Shop.Count].Model!.ActiveSelf);
        Click(buys ? "ConfirmBuy" : "NotEnoughOk");

        Assert.Equal(buys ? 1 : 0, Prefs.GetInt(key));
        // A purchase leaves just the extra coins, while a refusal leaves the balance whole: with
        // -1 that is the price less one.
        Assert.Equal(buys ? extra : price + extra, Coins);
        Assert.Equal(buys, Shown("PlayWeapon"));
        Assert.Equal(!buys, Shown("LockOverlay"));
        Assert.True(Shop.weapons[Shop.Count].Model!.ActiveSelf);
        Assert.False(Shown(Shop.BuySuccessPanel) || Shown(Shop.BuyfailedPanel));
    }

    [Fact]
    public void The_confirmation_rechecks_the_balance_and_charges_once_at_the_confirmed_weapons_price()
    {
        // Enough for both weapons, so a charge at the Dragunov's price or a second charge would
        // show in the remaining balance instead of failing for lack of coins.
        OpenArmoury(coins: ArmouryCatalog.DragunovPrice + ArmouryCatalog.ShotgunPrice);
        ShowWeapon(PrefKeys.Shotgun);
        Click("BuyWeapon");
        // The weapon on show changes under the open confirmation: the confirmed one is still the shotgun.
        Shop.NextWeapon();
        Shop.NextWeapon();
        Assert.Equal(Index(PrefKeys.Dragunov), Shop.Count);
        // The first call buys the remembered shotgun and uses up the confirmation. The second
        // finds nothing pending, so it neither charges again nor buys the Dragunov now on show.
        Shop.Buy(Shop.BuySuccessPanel);
        Shop.Buy(Shop.BuySuccessPanel);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Shotgun));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Dragunov));
        Assert.Equal(ArmouryCatalog.DragunovPrice, Coins);

        // Coins spent elsewhere while the confirmation is open: nothing is charged, nothing unlocked.
        Click("BuyWeapon");
        Assert.True(Shown(Shop.BuySuccessPanel));
        // The balance was exactly the Dragunov's price, so one coin spent leaves it one short when
        // the purchase is confirmed.
        Wallet.Coins.TrySpend(1);
        Click("ConfirmBuy");
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Dragunov));
        Assert.Equal(ArmouryCatalog.DragunovPrice - 1, Coins);
        Assert.True(Shown(Shop.BuyfailedPanel));
    }

    [Fact]
    public void A_weapon_owned_before_the_confirmation_is_not_charged_again()
    {
        // Exactly the price, so a wrong charge would leave 0.
        OpenArmoury(coins: ArmouryCatalog.ShotgunPrice);
        ShowWeapon(PrefKeys.Shotgun);
        Click("BuyWeapon");
        Prefs.SetInt(PrefKeys.Shotgun, 1); // unlocked by a video meanwhile
        Click("ConfirmBuy");
        Assert.Equal(ArmouryCatalog.ShotgunPrice, Coins);
        Assert.True(Shown("PlayWeapon"));
    }

    [Fact]
    public void Cancel_closes_the_confirmation_and_forgets_it()
    {
        OpenArmoury(coins: ArmouryCatalog.ShotgunPrice);
        ShowWeapon(PrefKeys.Shotgun);
        Click("BuyWeapon");
        Click("CancelBuy");
        // Calls the confirm handler directly, since closing the dialog is not enough: the
        // remembered weapon must be cleared too, or this call would buy it.
        Shop.Buy(Shop.BuySuccessPanel);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Shotgun));
        Assert.Equal(ArmouryCatalog.ShotgunPrice, Coins);
        Assert.True(Shop.weapons[Shop.Count].Model!.ActiveSelf);
    }

    [Fact]
    public void A_skin_preview_recolours_only_the_model_on_show()
    {
        OpenArmoury();
        ShowWeapon(PrefKeys.M4);
        Click("Skin2");
        var table = InventoryManager.instance!;
        // The preview table's first entry is the very model the shop shows, which is how a preview
        // reaches that model alone.
        Assert.Same(Shop.weapons[Shop.Count].Model, table.weapons[0]);
        Assert.Same(WeaponSkins.Get("WhiteM4"), table.Painted);
        // The shared skin material of the M4 (every other M4 in the game) keeps its finish.
        Assert.Same(WeaponSkins.Default, Dustline.Game.Content.Models.Models.WeaponSkinMaterial(Dustline.Game.Content.Models.WeaponModel.M4).MainTexture);
        // The standard button must put the default texture back on the previewed model.
        Click("StandardSkin");
        Assert.Same(WeaponSkins.Default, table.Painted);

        ShowWeapon(PrefKeys.AK47);
        Click("Skin1");
        Assert.Same(WeaponSkins.Get("Orange"), InventoryManager.instance!.Painted);
    }

    [Fact]
    public void A_skin_is_sold_only_for_an_owned_weapon()
    {
        // Far more coins than needed, so only the missing ownership can stop the sale.
        OpenArmoury(coins: 100000);
        ShowWeapon(PrefKeys.Shotgun);
        Click("Skin3");
        Assert.Same(WeaponSkins.Get("red"), InventoryManager.instance!.Painted); // previewed all the same
        Assert.False(Shown("BuySkin"));
        Assert.True(Shown("BuyWeapon"));
        // The buy button is hidden, so the handlers are called directly to show that the refusal
        // lies in them and not just in the hidden button.
        Shop.BuySkinOnShow();
        Shop.button3();
        Shop.ConfirmPendingSkin(Shop.buysuccesstex);
        Assert.False(Shown(Shop.buysuccesstex));
        Assert.Equal(100000, Coins);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.WeaponSkin(PrefKeys.Shotgun, 3)));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Shotgun));
    }

    [Fact]
    public void A_bought_skin_stays_owned_per_weapon_across_a_restart()
    {
        // Prices are indexed from zero while skin buttons and preference keys count from one, so
        // index 1 is the price of skin 2.
        var price = ArmouryCatalog.ByKey(PrefKeys.M4)!.SkinPrices[1];
        OpenArmoury(coins: price);
        ShowWeapon(PrefKeys.M4);
        Click("Skin2");
        Assert.True(Shown("LockOverlay"));
        Click("BuySkin");
        Click("ConfirmSkinBuy");
        Assert.Equal(0, Coins);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.WeaponSkin(PrefKeys.M4, 2)));
        // Buying also sets this key, besides the one for the weapon and skin.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.texture));
        Assert.True(Shown("PlayWithSkin"));
        Assert.Equal(WeaponManager.OwnedText, Shop.skinCaptions[1]!.Text);

        // After the restart the shop is built anew, so the owned caption and the play button must
        // come from the stored preferences.
        Restart();
        OpenArmoury();
        ShowWeapon(PrefKeys.M4);
        Assert.Equal(WeaponManager.OwnedText, Shop.skinCaptions[1]!.Text);
        Click("Skin2");
        Assert.True(Shown("PlayWithSkin"));
        Assert.False(Shown("BuySkin"));
        // Per weapon: the AK-47's second skin is still for sale.
        ShowWeapon(PrefKeys.AK47);
        Click("Skin2");
        Assert.True(Shown("BuySkin"));
    }

    [Fact]
    public void The_first_weapons_skin_one_is_also_kept_under_the_old_key_and_read_from_it()
    {
        // Only the old key is set. The M1911 is on show on opening, so its skin 1 counts as owned,
        // while skin 1 of the M4 must not be affected by that key.
        Prefs.SetInt(PrefKeys.texture1, 1);
        OpenArmoury();
        Click("Skin1");
        Assert.True(Shown("PlayWithSkin"));
        ShowWeapon(PrefKeys.M4);
        Click("Skin1");
        Assert.True(Shown("BuySkin"));
    }

    [Fact]
    public void A_skin_confirmation_rechecks_the_balance()
    {
        // Index 3 is the price of skin 4. The M1911 is free and on show from the start, so no
        // weapon has to be bought or chosen first.
        var price = ArmouryCatalog.ByKey(PrefKeys.M1911)!.SkinPrices[3];
        OpenArmoury(coins: price);
        Click("Skin4");
        Click("BuySkin");
        // Empties the wallet after the confirmation has opened. The confirm step must notice,
        // leave the balance at 0 and show the same failure panel that weapon purchases use.
        Wallet.Coins.TrySpend(price);
        Click("ConfirmSkinBuy");
        Assert.Equal(0, Prefs.GetInt(PrefKeys.WeaponSkin(PrefKeys.M1911, 4)));
        Assert.True(Shown(Shop.BuyfailedPanel));
        Assert.Equal(0, Coins);
    }

    [Fact]
    public void Play_with_the_story_locked_opens_the_mode_selection_with_the_lock_shown()
    {
        Prefs.SetString(PrefKeys.Name, "Tester");
        OpenArmoury();
        ShowWeapon(PrefKeys.AK47);
        // The story has not been unlocked in the preferences, so play leads to the main menu and
        // not to the mission. The weapon choice is stored all the same.
        Click("PlayWeapon");
        Assert.True(RunUntilScene(SceneNames.MainMenu));
        Host.Frame(2);
        var menu = MainMenuvivevar.instance!;
        Assert.True(Shown(menu.Panels[MainMenuvivevar.ModesPanel]));
        Assert.False(Shown(menu.Panels[MainMenuvivevar.SplashPanel]));
        Assert.True(Shown(menu.storylock));
        Assert.Equal(Index(PrefKeys.AK47), Prefs.GetInt(PrefKeys.SelectedWeapon));
        // The splash, stopped, does not come back over the mode selection.
        Host.RunSeconds(MainMenuvivevar.SplashSeconds + 0.5f);
        Assert.False(Shown(menu.Panels[MainMenuvivevar.MenuPanel]));
        Assert.True(Shown(menu.Panels[MainMenuvivevar.ModesPanel]));
    }

    [Fact]
    public void Play_takes_the_weapon_and_its_owned_skin_into_the_story_mission()
    {
        // Both the story and the skin are seeded before opening, so the play button leads straight
        // to the mission.
        Prefs.SetInt(PrefKeys.unlockstory, 1);
        Prefs.SetInt(PrefKeys.WeaponSkin(PrefKeys.M4, 3), 1);
        OpenArmoury();
        ShowWeapon(PrefKeys.M4);
        Click("Skin3");
        Click("PlayWithSkin");
        Assert.True(RunUntilScene(SceneNames.StoryMode));
        Assert.Equal(Index(PrefKeys.M4), Prefs.GetInt(PrefKeys.SelectedWeapon));
        // The stored skin number counts from one, as on the buttons; 0 stands for the standard
        // finish.
        Assert.Equal(3, Prefs.GetInt(PrefKeys.SelectedSkin));
        Assert.Equal(SceneNames.StoryMode, Prefs.GetString(PrefKeys.Scene));
    }

    [Fact]
    public void Play_with_an_unowned_skin_on_show_takes_the_standard_finish()
    {
        Prefs.SetInt(PrefKeys.unlockstory, 1);
        // An earlier choice of skin 2 is left in the preferences, so the 0 expected at the end
        // must have been written by play and cannot be a default.
        Prefs.SetInt(PrefKeys.SelectedSkin, 2);
        OpenArmoury();
        Click("Skin1");
        // Called directly, with an unowned skin still previewed on the model.
        Shop.play();
        Assert.True(RunUntilScene(SceneNames.StoryMode));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.SelectedSkin));
    }

    [Fact]
    public void A_video_unlocks_the_weapon_that_was_on_show_when_it_was_asked_for()
    {
        AddAds();
        OpenArmoury();
        ShowWeapon(PrefKeys.Shotgun);
        Assert.True(Shown("UnlockByVideo"));
        Click("UnlockByVideo");
        // The shop remembers the index of the weapon the video was asked for, and the reward goes
        // by that index, not by the weapon on show.
        Assert.Equal(Index(PrefKeys.Shotgun), Shop.VideoWeapon);
        Assert.Equal(WeaponManager.VideoLoadingText, Shop.videoBtn!.Text);
        // The button is disabled while the video loads, so a second request cannot be made from
        // it.
        Assert.False(Shop.videoBtn.Interactable);
        AnswerProbe();
        Shop.PreviousWeapon(); // the M4, then the M1911 and the Dragunov, are on show while it plays
        Shop.PreviousWeapon();
        Shop.PreviousWeapon();
        // Three steps back from index 2 go through 1 and 0 and wrap to 4.
        Assert.Equal(Index(PrefKeys.Dragunov), Shop.Count);
        WatchVideoToTheEnd();
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Shotgun));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Dragunov));
        Assert.Equal(0, Coins);
        // -1 means no video is awaited.
        Assert.Equal(-1, Shop.VideoWeapon);
        Assert.True(Shown("BuyWeapon")); // the Dragunov still is for sale
        ShowWeapon(PrefKeys.Shotgun);
        Assert.True(Shown("PlayWeapon"));
        Assert.False(Shown("UnlockByVideo"));
    }

    [Fact]
    public void A_failed_video_unlocks_nothing_and_a_later_stray_reward_neither()
    {
        AddAds();
        OpenArmoury();
        ShowWeapon(PrefKeys.Dragunov);
        // With the network unreachable the request fails at the click: the remembered weapon is
        // cleared, and the button gets back its text and can be pressed again.
        Net.IsReachable = false;
        Click("UnlockByVideo");
        Assert.Equal(-1, Shop.VideoWeapon);
        Assert.True(Shop.videoBtn!.Interactable);
        Assert.Equal(Dustline.Game.Scenes.Armoury.ArmouryUi.VideoUnlockText, Shop.videoBtn.Text);
        // A reward arriving with no request pending must unlock nothing, even though the Dragunov
        // is still on show.
        Shop.unlockWeaponByWatchingAdd();
        Assert.Equal(0, Prefs.GetInt(PrefKeys.Dragunov));
        Assert.True(LogCount(WatchRewardedVideoAd.NoInternetNotice) >= 1);
    }

    [Fact]
    public void The_keyboard_browses_closes_a_dialog_with_escape_and_leaves_with_escape()
    {
        OpenArmoury(coins: ArmouryCatalog.ShotgunPrice);
        // D steps forward and A steps back: 0, 1, 2, then 1. The 14 frames run past the last key
        // at frame 10.
        var keys = Host.PlayScript("""
            at 2 key tap D
            at 6 key tap D
            at 10 key tap A
            """);
        Host.Frame(14);
        Assert.Equal(0, keys.FailedSteps);
        Assert.Equal(1, Shop.Count);
        ShowWeapon(PrefKeys.Shotgun);
        Click("BuyWeapon");
        var escape = Host.PlayScript("at 2 key tap Escape");
        Host.Frame(5);
        Assert.Equal(0, escape.FailedSteps);
        // Escape closes just the dialog here. The scene stays and no coins are taken; it takes an
        // Escape with no dialog open to leave, as the end of the test shows.
        Assert.False(Shown(Shop.BuySuccessPanel));
        Assert.Equal(SceneNames.InAppPurchase, Host.SceneName);
        Assert.Equal(ArmouryCatalog.ShotgunPrice, Coins);
        // No browsing under an open dialog.
        Click("BuyWeapon");
        // D would move on to the AK-47 if the open dialog did not block browsing.
        Host.PlayScript("at 2 key tap D");
        Host.Frame(5);
        Assert.Equal(Index(PrefKeys.Shotgun), Shop.Count);
        Click("CancelBuy");
        Host.PlayScript("at 2 key tap Escape");
        Assert.True(RunUntilScene(SceneNames.MainMenu, 30));
    }

    [Fact]
    public void Dragging_on_the_showroom_turns_the_stand_by_hand_and_the_swing_goes_on_afterwards()
    {
        OpenArmoury();
        var stand = Find<Turntable>();
        var drag = Host.PlayScript("""
            at 2 mouse move 640 300
            at 3 mouse down left
            at 4 mouse delta 100 0
            at 5 mouse up left
            """);
        Host.Frame(8);
        Assert.Equal(0, drag.FailedSteps);
        // The stand's angle is the hand's turn plus a sine swing over time. Subtracting the swing
        // leaves the part made by the drag, which can then be compared whatever the swing is
        // doing.
        var turned = stand.Angle - stand.swingDegrees * MathF.Sin(stand.time / stand.periodSeconds * MathF.Tau);
        // Either direction counts; the 10 degrees only rule out a drag that hardly moved the
        // stand.
        Assert.True(MathF.Abs(turned) > 10f, $"turned by hand {turned}");
        var swing = stand.time;
        Host.Frame(10);
        Assert.Equal(swing, stand.time, 4); // the swing waits just after a drag
        // Waits half a second longer than the pause after a drag, by which time the swing's clock
        // must be running again.
        Host.RunSeconds(stand.resumeSeconds + 0.5f);
        Assert.NotEqual(swing, stand.time);
        // A drag that starts on the UI does not turn it.
        Host.PlayScript("""
            at 1 mouse move 190 400
            at 2 mouse down left
            at 3 mouse delta 100 0
            at 4 mouse up left
            """);
        Host.Frame(6);
        // The swing kept moving during these frames, so it is worked out again from the current
        // time before the hand's part is compared with the earlier value.
        var swingOnly = stand.swingDegrees * MathF.Sin(stand.time / stand.periodSeconds * MathF.Tau);
        Assert.Equal(turned, stand.Angle - swingOnly, 2);
    }

    [Fact]
    public void A_second_skin_preview_table_in_the_scene_removes_itself_and_the_first_stays_registered()
    {
        OpenArmoury();
        var first = InventoryManager.instance!;
        var extra = new Dustline.Engine.Core.SceneObject("Second table").AddComponent<InventoryManager>();
        // The extra table is removed as frames run, so the check waits for two of them.
        Host.Frame(2);
        Assert.True(extra.SceneObject.IsDestroyed);
        // The duplicate must not take over or clear the shared instance on its way out, or skin
        // previews would lose their table.
        Assert.Same(first, InventoryManager.instance);
    }
}

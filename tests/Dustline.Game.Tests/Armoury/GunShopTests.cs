/*
 * Plays the gun shop, the M4 skin picker and the finish preview through their buttons, then checks
 * that a saved skin reaches the player's rifle in a mission. Tests seed Prefs before opening a
 * scene, because the shops take balance, ownership and current choice from there, and afterwards
 * compare Prefs, the coin balance and what is shown. The mission tests build their own headless
 * host from a set of saved values, so the skin has to come from the save and not from painting
 * done in a shop.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Armoury;
using Dustline.Game.Content.Textures;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Shell;
using Dustline.Kits.FirstPerson;

namespace Dustline.Game.Tests.Armoury;

/// <summary>The gun shop scenes through their buttons: the MP5 and the shotgun, the M4 skin picker, the finishes preview.</summary>
public sealed class GunShopTests : ShellFixture
{
    private static InAppmanager Guns => Find<InAppmanager>();

    private static gunselection Picker => Find<gunselection>();

    [Theory]
    [InlineData("BuyMP5", PrefKeys.MP5Gun, 3000, true)]
    [InlineData("BuyMP5", PrefKeys.MP5Gun, 2999, false)]
    [InlineData("BuyShotgun", PrefKeys.Shotgun, 5000, true)]
    [InlineData("BuyShotgun", PrefKeys.Shotgun, 4999, false)]
    public void A_gun_is_bought_with_exactly_its_price_and_not_one_coin_less(string button, string key, int balance, bool bought)
    {
        Prefs.SetInt(PrefKeys.TotalScores, balance);
        Open(SceneNames.InAppPurchasePanel);
        // The shop opens on the MP5 page, so the shotgun's buy button is reached by paging on
        // once.
        if (key == PrefKeys.Shotgun) Click("NextGun");
        Click(button);
        Assert.Equal(bought ? 1 : 0, Prefs.GetInt(key));
        // A purchase at the exact price leaves 0 coins; one coin short (2999 of 3000) leaves the
        // balance untouched and the buy button on show.
        Assert.Equal(bought ? 0 : balance, Coins);
        Assert.Equal(bought, Shown(key == PrefKeys.MP5Gun ? "MP5Owned" : "ShotgunOwned"));
        Assert.Equal(!bought, Shown(button));
        Assert.Contains(UiKit(Coins), Dustline.Engine.Ui.UiQuery.VisibleTexts());
    }

    private static string UiKit(int amount) => Dustline.Game.Content.Ui.UiKit.FormatAmount(amount);

    [Fact]
    public void An_owned_gun_is_not_bought_again_and_the_pages_keep_their_badges()
    {
        Prefs.SetInt(PrefKeys.TotalScores, 9000);
        Prefs.SetInt(PrefKeys.MP5Gun, 1);
        Open(SceneNames.InAppPurchasePanel);
        Assert.True(Shown("MP5Owned"));
        // Calls the purchase directly, since an owned gun's page offers the badge in place of the
        // button; 9000 coins would cover the price, so ownership has to be what stops it.
        Guns.gununlock();
        Assert.Equal(9000, Coins);
        Click("NextGun");
        Assert.True(Shown("BuyShotgun"));
        Assert.False(Shown("MP5Owned"));
        Assert.True(Shown(Guns.guns));
        Assert.False(Shown(Guns.MP5));
        Click("PreviousGun");
        Assert.True(Shown("MP5Owned"));
        Assert.False(Shown("BuyShotgun"));
    }

    [Fact]
    public void The_page_caption_reads_coins_at_start_and_price_after_a_choice_and_the_flash_goes_out()
    {
        Prefs.SetInt(PrefKeys.CurrentGun, 1);
        Open(SceneNames.InAppPurchasePanel);
        // Saved gun 1 is priced at 3000 and gun 2 at 5000. The word after the number also changes,
        // from Coins on opening to Price after a selection.
        Assert.Equal("3000 Coins", Guns.currentBikePrice!.Text);
        Guns.SelectBike(2);
        Assert.Equal("5000 Price", Guns.currentBikePrice.Text);
        Click("MP5Button");
        Assert.True(Shown(Guns.particles[0]));
        // The flash is timed, so the host runs 0.6 s of game time before it is expected to be out.
        Host.RunSeconds(0.6f);
        Assert.False(Shown(Guns.particles[0]));
    }

    [Fact]
    public void A_skin_bought_becomes_the_skin_in_use_and_only_owned_skins_are_saved()
    {
        Prefs.SetInt(PrefKeys.TotalScores, 2000);
        Open(SceneNames.InAppPurchaseAk47);
        Click("SkinCard3");
        // Looking at a skin that is not owned must not store it as the one in use, so the key does
        // not exist yet.
        Assert.False(Prefs.HasKey(PrefKeys.CurrentBike1));
        Click("SkinCard2");
        Click("BuySkin");
        // The skin costs 1500: 2000 - 1500 = 500. Buying also stores it as owned and in use, with
        // no separate press of the use button.
        Assert.Equal(500, Coins);
        Assert.Equal(PrefKeys.Yes3, Prefs.GetInt("Bike12"));
        Assert.Equal(2, Prefs.GetInt(PrefKeys.CurrentBike1));
        Assert.True(Shown(Picker.tickok[2]));
        Click("SkinCard3");
        Click("BuySkin");
        // 500 coins do not cover skin 3, so the balance stays and the saved choice remains skin 2.
        Assert.Equal(500, Coins);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.CurrentBike1));
        Click("SkinCard2");
        Click("UseSkin");
        Assert.Equal(1, LogCount("Texture2"));
        var onShow = Picker.OnShow!;
        // Compares texture instances, not names: the renderers on show must carry the very texture
        // WeaponSkins hands out for skin 2.
        Assert.All(InventoryManager.SkinRenderers(onShow), r => Assert.Same(WeaponSkins.Get(GunShopCatalog.M4Skins[2]), r.Material!.MainTexture));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(42)]
    public void Saved_skin_and_gun_choices_out_of_range_are_clamped_and_the_shops_open(int saved)
    {
        Prefs.SetInt(PrefKeys.CurrentBike1, saved);
        Prefs.SetInt(PrefKeys.CurrentGun, saved);
        Open(SceneNames.InAppPurchaseAk47);
        // -1 is clamped to the first skin and 42 to the last index, Count - 1, so the saved number
        // cannot index outside the catalogue.
        Assert.Equal(saved < 0 ? 0 : GunShopCatalog.M4Skins.Count - 1, Picker.currentID);
        Assert.NotNull(Picker.OnShow);
        Open(SceneNames.InAppPurchasePanel);
        Assert.InRange(Guns.currentID, 0, 2);
        // Clamping alone is not enough: both shops must also open without logging an error.
        Assert.Equal(0, LogLines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Playgame_without_a_skin_table_is_logged_and_skipped()
    {
        Open(SceneNames.Garage);
        // Calls the method in a scene that has no skin table; the test passes if that is logged
        // once and nothing is thrown.
        Find<Dustline.Game.Riding.Menus.BikeSelect>().playgame();
        Assert.Equal(1, LogCount("no skin table"));
    }

    [Fact]
    public void The_finish_preview_paints_only_the_shop_rifle_and_reveals_its_facts_in_turn()
    {
        Open(SceneNames.InAppPurchase1);
        var preview = Find<InventoryMnager>();
        Click("Finish3");
        // Finish buttons count from 1, so Finish3 is catalogue index 2, whereas SkinCard2 in the
        // picker is index 2 itself.
        Assert.Same(WeaponSkins.Get(GunShopCatalog.M4Skins[2]), preview.Painted);
        for (var i = 0; i < 3; i++) Click("MoreFacts");
        Assert.All(preview.GunProperties, p => Assert.True(Shown(p)));
        // Three presses reveal the facts one after another, and the counter has wrapped round to 0
        // by the last.
        Assert.Equal(0, preview.Counter);
    }
}

/// <summary>The M4 skin of the gun shop on the player's rifle in the story mission.</summary>
public sealed class M4SkinInPlayTests : IDisposable
{
    private HeadlessHost _host = null!;

    public void Dispose()
    {
        // The host is created inside the test, so it can still be null here if the test failed
        // earlier.
        _host?.Dispose();
        // The time scale is static and outlives the host; a mission that changed it would
        // otherwise slow or stop later tests.
        Time.TimeScale = 1f;
    }

    private static SceneObject PlayerM4()
    {
        var rack = SceneObject.FindObjectOfType<WeaponRack>()!;
        var holder = rack.weaponOrder[WeaponRack.M4Slot].model!.Transform;
        // The holder in the M4 slot may have several children, so the rifle is picked by its name.
        // Finding none throws, which keeps a renamed model from passing as an unpainted one.
        for (var i = 0; i < holder.ChildCount; i++)
            if (holder.GetChild(i).SceneObject.Name == "M4") return holder.GetChild(i).SceneObject;
        throw new InvalidOperationException("no M4 view model");
    }

    [Theory]
    [InlineData(StoryModeScene.SceneName, 3, 1, true)]  // owned and in use
    [InlineData(StoryModeScene.SceneName, 0, 1, false)] // in use but never bought
    [InlineData(SceneNames.Survival, 3, 2, true)]
    public void The_player_rifle_wears_the_saved_skin_after_a_restart_and_no_other_rifle_does(string scene, int owned, int inUse, bool painted)
    {
        // A fresh host: the saved state of an earlier run, nothing painted in this one.
        _host = new HeadlessHost(BuildList.Scenes, new HeadlessOptions { Prefs = new Dictionary<string, object> { ["Level"] = 0, ["Bike1" + inUse] = owned, [PrefKeys.CurrentBike1] = inUse } });
        Assert.True(_host.LoadScene(scene));
        // Thirty frames give the scene time to set up the rack and paint the rifle before its
        // renderers are read.
        _host.Frame(30);
        var skin = WeaponSkins.Get(GunShopCatalog.M4Skins[inUse]);
        var mine = InventoryManager.SkinRenderers(PlayerM4()).ToList();
        Assert.NotEmpty(mine);
        // HasOwnMaterial is checked along with the texture, so a skin put on a material shared
        // with other rifles does not count as painted.
        Assert.All(mine, r => Assert.Equal(painted, r.HasOwnMaterial && r.Material!.MainTexture == skin));
        // Looks through the other renderers in the scene for the same skin, to catch paint that
        // spread beyond the player's rifle.
        var others = SceneObject.FindObjectsOfType<MeshRenderer>().Where(r => !mine.Contains(r) && r.HasOwnMaterial && r.Material!.MainTexture == skin);
        Assert.Empty(others);
    }
}

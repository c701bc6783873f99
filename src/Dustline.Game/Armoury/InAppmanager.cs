/*
 * Runs the gun shop screen, where ownership lives in Prefs and the badges are redrawn from it
 * instead of from a field. Start sets the first view; after that a purchase checks the stored
 * flag, spends through Wallet.Coins, stores the flag in Bought and redraws the badges, whether or
 * not the coins sufficed. Turning a page switches the models, panels and prices in Page, then the
 * badge method of that gun sets the buy and owned buttons, which Page leaves alone. Scene
 * references may be left empty, since null ones are skipped.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Riding.Menus;
using Dustline.Game.Shell;

namespace Dustline.Game.Armoury;

/// <summary>
/// The gun shop: the MP5 for 3,000 coins and the shotgun for 5,000 on two pages, with flashes on the gun
/// buttons. "MP5Gun" and "Shotgun" are 1 once bought; the badges follow them.
/// </summary>
public sealed class InAppmanager : Component
{
    /// <summary>Seconds a gun button's flash stays on (game time).</summary>
    public const float FlashSeconds = 0.5f;

    private static InAppmanager? _instance;

    /// <summary>
    /// The static field outlives a scene, so its reset is registered with StaticState.
    /// </summary>
    static InAppmanager() => StaticState.Register(static () => _instance = null);

    /// <summary>
    /// Nothing clears the field when the shop is destroyed, so the getter tests for that and gives
    /// null.
    /// </summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public static InAppmanager? instance => _instance is { IsDestroyed: false } i ? i : null;

    public SceneObject?[] selectionIcons = [];
    /// <summary>
    /// Indexed like the Gun key family; entry 1 is the MP5 and entry 2 the shotgun, as in tickok.
    /// </summary>
    public SceneObject?[] locks = [];
    public SceneObject?[] tickok = [];
    public MainMenuin? mainMenu;
    /// <summary>
    /// Shown while the MP5 is not owned; buyButton1 takes its place once it is.
    /// </summary>
    public SceneObject? buyButton;
    public SceneObject? buyButton1;
    /// <summary>
    /// Shown while the shotgun is not owned; buyButton3 takes its place once it is.
    /// </summary>
    public SceneObject? buyButton2;
    public SceneObject? buyButton3;
    public int currentID;
    /// <summary>
    /// Feeds the caption and the range of currentID only; purchases charge the GunShopCatalog
    /// constants, so a price change must be made in both.
    /// </summary>
    public int[] bikePrices = [];
    public SceneObject?[] particles = [];
    public SceneObject?[] buttons = [];
    public Label? currentBikePrice;
    public SceneObject? guns;
    public SceneObject? MP5;
    public SceneObject? btnnext;
    public SceneObject? panelzl1;
    public SceneObject? panelzl2;
    public SceneObject? price1;
    public SceneObject? price2;

    /// <summary>Played once for each purchase, on this object's audio source.</summary>
    public Dustline.Engine.Audio.AudioClip? purchaseSound;

    private static bool MP5Owned => Prefs.GetInt(PrefKeys.MP5Gun) == PrefKeys.Yes1;

    private static bool ShotgunOwned => Prefs.GetInt(PrefKeys.Shotgun) == PrefKeys.Yes1;

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        // The empty case is split off because Math.Clamp throws when the upper bound, here -1, is
        // below the lower.
        currentID = bikePrices.Length == 0 ? 0 : Math.Clamp(Prefs.GetInt(PrefKeys.CurrentGun), 0, bikePrices.Length - 1);
        mainMenu ??= SceneObject.FindObjectOfType<MainMenuin>();
        for (var i = 0; i < locks.Length; i++) locks[i]?.SetActive(Prefs.GetInt(PrefKeys.Family(PrefKeys.Gun, i)) != PrefKeys.Yes3);
        for (var i = 0; i < tickok.Length; i++) tickok[i]?.SetActive(Prefs.GetInt(PrefKeys.Family(PrefKeys.Gun, i)) == PrefKeys.Yes3);
        Caption(" Coins");
        UpdateSelection(currentID);
        // Must follow the loops above: they set entry 1 from the Gun family, and this sets it
        // again from "MP5Gun", which decides.
        BuyMP5();
    }

    public void SelectBike(int id)
    {
        // The cast turns a negative id into a huge number, so one test covers both ends. The
        // longer array sets the limit: with 2 prices and 3 icons, id 2 lights its icon and leaves
        // the caption as it was.
        if ((uint)id >= (uint)Math.Max(bikePrices.Length, selectionIcons.Length)) return;
        currentID = id;
        Caption(" Price");
        UpdateSelection(id);
    }

    public void UpdateSelection(int id)
    {
        foreach (var icon in selectionIcons) icon?.SetActive(false);
        if ((uint)id < (uint)selectionIcons.Length) selectionIcons[id]?.SetActive(true);
    }

    /// <summary>The MP5 page's badges as "MP5Gun" stands.</summary>
    public void BuyMP5()
    {
        // Spends nothing and stores back the value just read; the purchase itself is in gununlock.
        if (MP5Badges() is { } owned) Prefs.SetInt(PrefKeys.MP5Gun, owned);
    }

    /// <summary>The MP5's buy and owned buttons, tick and lock as "MP5Gun" stands; the value, or null when it is neither 0 nor 1.</summary>
    private int? MP5Badges()
    {
        var owned = Prefs.GetInt(PrefKeys.MP5Gun);
        if (owned != 0 && owned != PrefKeys.Yes1) return null;
        var on = owned == PrefKeys.Yes1;
        buyButton1?.SetActive(on);
        buyButton?.SetActive(!on);
        At(tickok, 1)?.SetActive(on);
        At(locks, 1)?.SetActive(!on);
        return owned;
    }

    /// <summary>The shotgun page's badges as "Shotgun" stands.</summary>
    public void Buyshotgun()
    {
        var owned = Prefs.GetInt(PrefKeys.Shotgun);
        if (owned != 0 && owned != PrefKeys.Yes1) return;
        var on = owned == PrefKeys.Yes1;
        buyButton2?.SetActive(!on);
        buyButton3?.SetActive(on);
        // The MP5's pair is hidden here because Page does not touch it.
        buyButton?.SetActive(false);
        buyButton1?.SetActive(false);
        At(tickok, 2)?.SetActive(on);
        At(locks, 2)?.SetActive(!on);
    }

    /// <summary>Buys the MP5.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void gununlock()
    {
        // Ownership is tested first, so a second press never reaches TrySpend and costs nothing.
        if (!MP5Owned && Wallet.Coins.TrySpend(GunShopCatalog.MP5Price)) Bought(PrefKeys.MP5Gun);
        BuyMP5();
    }

    /// <summary>Buys the shotgun.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void gununlock1()
    {
        if (!ShotgunOwned && Wallet.Coins.TrySpend(GunShopCatalog.ShotgunPrice)) Bought(PrefKeys.Shotgun);
        Buyshotgun();
    }

    private void Bought(string key)
    {
        // Reached only after TrySpend succeeds; the flag is stored before the callers redraw, as
        // the badges read it back.
        Prefs.SetInt(key, PrefKeys.Yes1);
        mainMenu?.RefreshBalances();
        if (purchaseSound != null) GetComponent<Dustline.Engine.Audio.AudioSource>()?.PlayOneShot(purchaseSound);
    }

    /// <summary>To the shotgun page.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void nextbtn1()
    {
        Page(shotgun: true);
        Buyshotgun();
    }

    /// <summary>To the MP5 page.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void backbtn1()
    {
        Page(shotgun: false);
        if (MP5Badges() == null) return;
        // MP5Badges has just set the MP5's pair, so the shotgun's pair has to go.
        buyButton2?.SetActive(false);
        buyButton3?.SetActive(false);
    }

    private void Page(bool shotgun)
    {
        At(buttons, 0)?.SetActive(!shotgun);
        At(buttons, 1)?.SetActive(shotgun);
        At(buttons, 2)?.SetActive(shotgun);
        At(buttons, 3)?.SetActive(!shotgun);
        MP5?.SetActive(!shotgun);
        guns?.SetActive(shotgun);
        panelzl1?.SetActive(!shotgun);
        panelzl2?.SetActive(shotgun);
        price1?.SetActive(!shotgun);
        price2?.SetActive(shotgun);
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void btngun1()
    {
        At(particles, 0)?.SetActive(true);
        MP5?.SetActive(true);
        guns?.SetActive(false);
        // Drops the pending switch-off so a new press gets its full time: pressed at 0 s and 0.3
        // s, the flash ends at 0.8 s, not 0.5 s.
        CancelInvoke(nameof(waitforgun1par));
        Invoke(nameof(waitforgun1par), FlashSeconds);
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void waitforgun1par() => At(particles, 0)?.SetActive(false);

    /// <summary>
    /// Unlike btngun1, this leaves the models as they are and only flashes.
    /// </summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void btngun2()
    {
        At(particles, 1)?.SetActive(true);
        CancelInvoke(nameof(waitforgun2par));
        Invoke(nameof(waitforgun2par), FlashSeconds);
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void waitforgun2par() => At(particles, 1)?.SetActive(false);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void backscene() => SceneNames.TryLoad(SceneNames.InAppPurchaseAk47);

    /// <summary>
    /// Hides the same object that Page shows for the shotgun; exitok brings it back.
    /// </summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void panelexit() => guns?.SetActive(false);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void exitok()
    {
        guns?.SetActive(true);
        btnnext?.SetActive(true);
    }

    /// <summary>
    /// Writes the price of currentID with the suffix, 3000 giving "3000 Coins"; without a label or
    /// a price in range the old text stays.
    /// </summary>
    private void Caption(string suffix)
    {
        if (currentBikePrice == null || (uint)currentID >= (uint)bikePrices.Length) return;
        currentBikePrice.Text = bikePrices[currentID].ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>
    /// Gives null for an index outside the list as well as for an empty entry, so callers need only
    /// "?." and short arrays are harmless.
    /// </summary>
    private static SceneObject? At(SceneObject?[] list, int i) => (uint)i < (uint)list.Length ? list[i] : null;
}

/*
 * Builds one of three shop pages from a shared shell, chosen by the Page given to the constructor.
 * Build sets up the look and the stand, creates the menu component, and lets Chrome lay out the
 * header and tabs; then Guns, Preview or Skins adds that page's models, panels and shop component.
 * Each page method makes its component early, then fills in its fields and binds buttons to its
 * methods. Parallel arrays tie models, prices, locks and ticks together by index, so their order
 * must agree. Much of the page state is simply which scene objects are active.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Ui;
using Dustline.Game.Armoury;
using Dustline.Game.Content.Models;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Content.Textures;
using Dustline.Game.Content.Ui;
using Dustline.Game.Riding.Menus;
using Dustline.Game.Scenes.Garage;
using Dustline.Game.Shell;
using Anchor = Dustline.Engine.Ui.RectLayout.Anchor;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Scenes.GunShop;

/// <summary>The three gun shop screens, one scene each.</summary>
public enum GunShopPage
{
    /// <summary>"inapppurchase": the MP5 and the shotgun for coins (<see cref="InAppmanager"/>).</summary>
    Guns,

    /// <summary>"inapppurchase 1": the M4's four finishes tried on (<see cref="InventoryMnager"/>).</summary>
    SkinPreview,

    /// <summary>"INappPurchaseak47": the M4 skin picker (<see cref="gunselection"/>).</summary>
    M4Skins,
}

/// <summary>
/// A gun shop scene: the armoury's dark showroom with a turning stand, the shop's tabs (each a scene of its own,
/// loaded by <see cref="MainMenuin"/>'s buttons), the coin balance and Back to the main menu.
/// </summary>
public sealed class GunShopScene(GunShopPage page) : ISceneBuilder
{
    /// <summary>
    /// Offsets run right and down, so anything anchored to the right or bottom takes a negative
    /// offset to move inwards, as with -Margin and -BottomRow below.
    /// </summary>
    private const float Margin = GarageUi.Margin, Top = GarageUi.Top, InfoW = GarageUi.InfoW, InfoH = GarageUi.StepH;

    /// <summary>The browse buttons' distance from the bottom: clear of the strip where toasts ("Not enough coins") show.</summary>
    private const float BottomRow = UiSystem.ToastStripBottom + UiSystem.ToastStripHeight + 16f;

    public GunShopPage Page { get; } = page;

    /// <summary>
    /// The last arm takes M4Skins and any undefined enum value. The switch in Build falls back the
    /// same way, so name and content stay in step; a new page needs an arm in both.
    /// </summary>
    public string Name => Page switch
    {
        GunShopPage.Guns => SceneNames.InAppPurchasePanel,
        GunShopPage.SkinPreview => SceneNames.InAppPurchase1,
        _ => SceneNames.InAppPurchaseAk47,
    };

    public IEnumerable<float> Build(Scene scene)
    {
        InAppPurchaseScene.SetUpLook();
        var stand = InAppPurchaseScene.BuildShowroom();
        yield return 0.4f;
        var menuObject = new SceneObject("GunShopMenu");
        // Made before Chrome, which binds the Back and tab buttons to this component's methods and
        // stores the coin label in it. Unlike the garage, the shop sets no startingScore.
        var menu = menuObject.AddComponent<MainMenuin>();
        menuObject.AddComponent<AudioSource>();
        var root = Chrome(menu);
        switch (Page)
        {
            case GunShopPage.Guns:
                Guns(menuObject, menu, stand, root);
                break;
            case GunShopPage.SkinPreview:
                Preview(menuObject, stand, root);
                break;
            default:
                Skins(menuObject, menu, stand, root);
                break;
        }
        yield return 1f;
    }

    private Transform Chrome(MainMenuin menu)
    {
        // The page keeps to the centred content column, so a wide window frames the stand instead of
        // pushing the buttons to its corners.
        var root = UiKit.ContentColumn(UiKit.Canvas("GunShopCanvas").Transform, "GunShopContent").Transform;
        var back = UiKit.SecondaryButton(root, "BackToMenu", "Back").At(Anchor.TopLeft, new Vector2(170f, 58f), new Vector2(Margin, 30f));
        back.IsBackButton = true;
        back.OnClick(menu.mainmneumain).SceneObject.Tracked();
        UiKit.Title(root, "Gun shop").At(Anchor.TopLeft, new Vector2(300f, 56f), new Vector2(Margin + 190f, 30f));
        var coins = UiKit.CoinBadge(root, 0);
        // CoinBadge returns the number's label, while the badge's image is on the label's parent.
        // Placing the parent moves the badge as a whole; this relies on the label being a direct
        // child of the object with the image.
        ShellUi.Layout(coins.Transform.Parent!.SceneObject.GetComponent<UiImage>()!).Place(Anchor.TopRight, new Vector2(210f, 56f), new Vector2(-Margin, 30f));
        menu.totalCoins = coins;
        (string Name, string Text, Action Open, GunShopPage Page)[] tabs =
        [
            ("GunsTab", "Guns", menu.previousak, GunShopPage.Guns),
            ("SkinPreviewTab", "Try a finish", menu.nextsak, GunShopPage.SkinPreview),
            ("M4SkinsTab", "M4 skins", menu.nextM4, GunShopPage.M4Skins),
        ];
        // The page's own tab is drawn as primary and gets no click handler, so pressing it does
        // not load the scene again.
        for (var i = 0; i < tabs.Length; i++)
        {
            var current = tabs[i].Page == Page;
            // Tabs are 170 wide at a step of 180, which leaves gaps of 10. The offsets come to
            // -60, 120 and 300: the row is shifted 120 right of centre, away from Back and the
            // title on the left.
            var tab = (current ? UiKit.PrimaryButton(root, tabs[i].Name, tabs[i].Text) : UiKit.SecondaryButton(root, tabs[i].Name, tabs[i].Text))
                .At(Anchor.Top, new Vector2(170f, 52f), new Vector2((i - 1) * 180f + 120f, 32f));
            if (!current) tab.OnClick(tabs[i].Open);
            tab.SceneObject.Tracked();
        }
        return root;
    }

    // ---- the MP5 and the shotgun ----

    private static void Guns(SceneObject menuObject, MainMenuin menu, Transform stand, Transform root)
    {
        // Both guns stand on the same spot, so only one may be active. The page opens on the MP5,
        // and every shotgun part that is switched off in this method must match that choice.
        var mp5 = InAppPurchaseScene.ShowModel(stand, WeaponModel.MP5);
        var shotgun = InAppPurchaseScene.ShowModel(stand, WeaponModel.Shotgun);
        shotgun.SetActive(false);
        // Guns are numbered from 1: the MP5 is 1 and the shotgun 2. Slot 0 is a filler with price
        // 0, matched by the null at the head of tickok and locks below. Note that the field guns
        // takes the shotgun's model alone.
        var shop = menuObject.AddComponent(new InAppmanager { mainMenu = menu, MP5 = mp5, guns = shotgun, bikePrices = [0, GunShopCatalog.MP5Price, GunShopCatalog.ShotgunPrice], purchaseSound = SoundBank.Get(SoundBank.Purchase) });

        shop.panelzl1 = GunInfo(root, "MP5Info", "MP5", "A compact sub-machine gun: a storm of rounds at close quarters. Survival hands it to you once bought.");
        shop.panelzl2 = GunInfo(root, "ShotgunInfo", "Shotgun", "One pump clears a doorway. Owned here, it is yours in the armoury and in survival too.");
        shop.panelzl2.SetActive(false);

        var side = UiKit.Panel(root, "GunPrice").At(Anchor.TopRight, new Vector2(InfoW, 300f), new Vector2(-Margin, Top));
        var s = side.Transform;
        UiKit.Text(s, "PriceCaption", "Price", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(200f, 26f), new Vector2(24f, 20f));
        // Each page's price tag carries that gun's lock and owned tick, so they go with the page.
        shop.price1 = PriceTag(s, "MP5Price", GunShopCatalog.MP5Price, out var lockMp5, out var tickMp5);
        shop.price2 = PriceTag(s, "ShotgunPrice", GunShopCatalog.ShotgunPrice, out var lockShotgun, out var tickShotgun);
        shop.price2.SetActive(false);
        // The shop component gets this label as its currentBikePrice, but the object is inactive,
        // so text written to it is not seen.
        var caption = UiKit.Text(s, "PageCaption", "", 14f, TextAlign.MiddleLeft, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(InfoW - 48f, 22f), new Vector2(24f, 100f));
        caption.SceneObject.SetActive(false); // the caption values only; the price tags show the prices
        shop.currentBikePrice = caption;
        shop.tickok = [null, tickMp5, tickShotgun];
        shop.locks = [null, lockMp5, lockShotgun];
        // The four buttons fill the same rectangle at the panel's foot: a buy and an owned button
        // for each gun. The shotgun's pair is switched off for the opening page; choosing between
        // the MP5's two is not done here.
        shop.buyButton = Action(s, "BuyMP5", "Buy the MP5", shop.gununlock, primary: true);
        shop.buyButton1 = Action(s, "MP5Owned", "MP5 owned", null, primary: false);
        shop.buyButton2 = Action(s, "BuyShotgun", "Buy the shotgun", shop.gununlock1, primary: true);
        shop.buyButton3 = Action(s, "ShotgunOwned", "Shotgun owned", null, primary: false);
        shop.buyButton2.SetActive(false);
        shop.buyButton3.SetActive(false);

        // The page buttons under the stand: 0 and 3 on the MP5 page, 1 and 2 on the shotgun page.
        var next = Browse(root, "NextGun", ">", 120f, shop.nextbtn1);
        var back = Browse(root, "PreviousGun", "<", -120f, shop.backbtn1);
        var shotgunButton = GunButton(root, "ShotgunButton", "Shotgun", shop.btngun2, out var shotgunFlash);
        var mp5Button = GunButton(root, "MP5Button", "MP5", shop.btngun1, out var mp5Flash);
        // The order is fixed by index: next and the MP5 button (0 and 3) stay active for the
        // opening page, while back and the shotgun button (1 and 2) are switched off just below.
        shop.buttons = [next, back, shotgunButton, mp5Button];
        // Here the MP5 comes first, the reverse of the two gun buttons in the array above, so an
        // index from one array does not fit the other.
        shop.particles = [mp5Flash, shotgunFlash];
        back.SetActive(false);
        shotgunButton.SetActive(false);
    }

    private static SceneObject GunInfo(Transform root, string name, string title, string text)
    {
        // The blurb below is 48 narrower than this panel (StepW - 108 against StepW - 60), which
        // leaves a margin of 24 on both sides.
        var panel = UiKit.Panel(root, name).At(Anchor.TopLeft, new Vector2(GarageUi.StepW - 60f, 260f), new Vector2(Margin, Top));
        UiKit.Title(panel.Transform, title, 40f).At(Anchor.TopLeft, new Vector2(300f, 52f), new Vector2(24f, 18f));
        ShellUi.Paragraph(panel.Transform, "Blurb", text, UiTheme.BodySize, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(GarageUi.StepW - 108f, 170f), new Vector2(24f, 80f));
        return panel.SceneObject;
    }

    private static SceneObject PriceTag(Transform parent, string name, int price, out SceneObject lockBadge, out SceneObject tick)
    {
        // The group is stretched over the whole panel, so its children are placed as if they sat
        // on the panel itself, and one SetActive on the group shows or hides amount, lock and tick
        // together.
        var group = UiKit.Group(parent, name).Stretch();
        var tag = UiKit.Text(group.Transform, name + "Amount", UiKit.FormatAmount(price) + " coins", 34f, TextAlign.MiddleLeft, UiTheme.Coin).At(Anchor.TopLeft, new Vector2(240f, 44f), new Vector2(24f, 46f));
        tag.Bold = true;
        lockBadge = GarageUi.LockBadge(group.Transform, price).SceneObject;
        // Overrides the badge's own placement with the exact rectangle OwnedTick uses. Lock and
        // tick are both created active, so whoever holds them has to hide one.
        lockBadge.GetComponent<RectLayout>()!.Place(Anchor.TopRight, new Vector2(124f, 34f), new Vector2(-16f, 14f));
        tick = OwnedTick(group.Transform).SceneObject;
        return group.SceneObject;
    }

    /// <summary>The owned mark, where the lock badge sits on a locked item.</summary>
    private static Label OwnedTick(Transform parent)
    {
        var tick = UiKit.Text(parent, "Owned", "OWNED", UiTheme.SmallSize, TextAlign.MiddleRight, UiTheme.Success).At(Anchor.TopRight, new Vector2(124f, 34f), new Vector2(-16f, 14f));
        tick.Bold = true;
        return tick;
    }

    /// <summary>
    /// Places every button at the same spot, so of those sharing a panel only one should be active
    /// at a time. A null click gives a disabled button that serves as a status line, such as "MP5
    /// owned". The method shares its name with the System.Action delegate; where a type is
    /// expected, the name still means the delegate.
    /// </summary>
    private static SceneObject Action(Transform parent, string name, string text, Action? click, bool primary)
    {
        var b = (primary ? UiKit.PrimaryButton(parent, name, text) : UiKit.SecondaryButton(parent, name, text)).At(Anchor.BottomLeft, new Vector2(InfoW - 48f, 64f), new Vector2(24f, -24f));
        if (click != null) b.OnClick(click);
        else b.Interactable = false;
        b.SceneObject.Tracked();
        return b.SceneObject;
    }

    /// <summary>
    /// x is measured from the centre of the bottom edge. At 120 either way, a button 72 wide starts
    /// 84 from the centre and so clears the 150 wide gun button, which ends at 75.
    /// </summary>
    private static SceneObject Browse(Transform root, string name, string text, float x, Action click)
    {
        var b = UiKit.SecondaryButton(root, name, text).At(Anchor.Bottom, new Vector2(72f, 64f), new Vector2(x, -BottomRow));
        b.OnClick(click).SceneObject.Tracked();
        return b.SceneObject;
    }

    /// <summary>The gun's own button under the stand, with the flash it shows when pressed.</summary>
    private static SceneObject GunButton(Transform root, string name, string text, Action click, out SceneObject flash)
    {
        var b = UiKit.SecondaryButton(root, name, text).At(Anchor.Bottom, new Vector2(150f, 64f), new Vector2(0f, -BottomRow));
        b.OnClick(click).SceneObject.Tracked();
        // The flash is a child of the button, so hiding the button hides it too. Negative insets
        // make it 8 larger on each side, and the corner radius grows by the same 8 to keep the
        // outline parallel to the button's edge.
        var f = new SceneObject(name + "Flash", b.Transform);
        f.AddComponent<RectLayout>().Stretch(-8f, -8f, -8f, -8f);
        var img = f.AddComponent<UiImage>();
        img.Color = UiTheme.Accent.WithAlpha(0.35f);
        img.OutlineColor = UiTheme.Accent;
        img.OutlineThickness = 3f;
        img.CornerRadius = UiTheme.ButtonRadius + 8f;
        // The flash covers the button, so it must not take the pointer or it would block clicks
        // while it shows.
        img.RaycastTarget = false;
        f.SetActive(false);
        flash = f;
        return b.SceneObject;
    }

    // ---- the finishes tried on ----

    private static void Preview(SceneObject menuObject, Transform stand, Transform root)
    {
        var m4 = InAppPurchaseScene.ShowModel(stand, WeaponModel.M4);
        // The textures follow the catalogue's order, the same order the cards below use. The
        // component is given no menu and no prices: this page paints the rifle, and its cards name
        // the M4 skins tab as the place to pay.
        var preview = menuObject.AddComponent(new InventoryMnager { guns = [m4], texture = [.. GunShopCatalog.M4Skins.Select(WeaponSkins.Get)] });
        var list = GarageUi.StepPanel(root, "FinishList", "Try a finish", "See each M4 finish on the rifle before you buy it.");
        Action[] paint = [preview.M4texture_1, preview.M4texture_2, preview.M4texture_3, preview.M4texture_4];
        // The number of cards follows the four paint methods, not the catalogue. The titles,
        // prices and skins therefore need at least four entries, or the indexing throws; a fifth
        // would get no card.
        for (var i = 0; i < paint.Length; i++)
        {
            // Cards are 92 high at a step of 104, so they start at 96, 200, 304 and 408 with gaps
            // of 12.
            var card = GarageUi.Card(list, "Finish" + (i + 1), GunShopCatalog.M4SkinTitles[i], UiKit.FormatAmount(GunShopCatalog.M4SkinPrices[i]) + " coins in M4 skins", 96f + i * 104f, 92f);
            // paint[i] is read now, while the loop runs, so the button keeps the right delegate
            // and no copy of i is needed.
            card.OnClick(paint[i]).SceneObject.Tracked();
            Swatch(card.Transform, GunShopCatalog.M4Skins[i]);
            if (i == 0) card.FocusFirst = true;
        }
        var facts = UiKit.Panel(root, "RifleFacts").At(Anchor.TopRight, new Vector2(InfoW, InfoH), new Vector2(-Margin, Top));
        UiKit.Title(facts.Transform, "M4", 36f).At(Anchor.TopLeft, new Vector2(InfoW - 48f, 46f), new Vector2(24f, 18f));
        (string Property, string Finish)[] rows =
        [
            ("Fire rate: fast and steady", "Tiger and Arctic: bold in the sun"),
            ("Range: accurate out to 200 m", "Sunburst: bright and loud"),
            ("Magazine: 30 rounds", "Desert: blends into the sand"),
        ];
        // Two arrays of equal length in which index i is one row: a property with its finish note
        // 34 lower, and 96 from one row to the next. All start hidden, and the button below, bound
        // to nextbtn, is the only control for them here.
        var props = new SceneObject?[rows.Length];
        var finishes = new SceneObject?[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            props[i] = UiKit.Text(facts.Transform, "Property" + i, rows[i].Property, UiTheme.BodySize).At(Anchor.TopLeft, new Vector2(InfoW - 48f, 32f), new Vector2(24f, 84f + i * 96f)).SceneObject;
            finishes[i] = UiKit.Text(facts.Transform, "FinishNote" + i, rows[i].Finish, UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(InfoW - 48f, 28f), new Vector2(24f, 118f + i * 96f)).SceneObject;
            props[i]!.SetActive(false);
            finishes[i]!.SetActive(false);
        }
        preview.GunProperties = props;
        preview.GunTexture = finishes;
        var more = UiKit.PrimaryButton(facts.Transform, "MoreFacts", "Tell me more").At(Anchor.BottomLeft, new Vector2(InfoW - 48f, 64f), new Vector2(24f, -24f));
        more.OnClick(preview.nextbtn).SceneObject.Tracked();
    }

    private static void Swatch(Transform card, string skin)
    {
        var o = new SceneObject("Swatch", card);
        o.AddComponent<RectLayout>().Place(Anchor.BottomRight, new Vector2(110f, 40f), new Vector2(-14f, -10f));
        var img = o.AddComponent<UiImage>();
        img.Sprite = new Sprite(skin, WeaponSkins.Get(skin));
        img.CornerRadius = 8f;
        // Lets the pointer through to the card, so a click on the colour sample counts as a click
        // on the card.
        img.RaycastTarget = false;
    }

    // ---- the M4 skin picker ----

    private static void Skins(SceneObject menuObject, MainMenuin menu, Transform stand, Transform root)
    {
        // The skin table lives on an object of its own, apart from the menu object. Its two
        // texture lists are built separately but hold the same skins in catalogue order, so a
        // skin's index is the same in both and in the picker.
        new SceneObject("SkinTable").AddComponent(new InventoryManager
        {
            texture = [.. GunShopCatalog.M4Skins.Select(WeaponSkins.Get)],
            textureM4 = [.. GunShopCatalog.M4Skins.Select(WeaponSkins.Get)],
            standardTexture = WeaponSkins.Default,
        });
        // This count sizes every array on the page and bounds both loops. Titles and prices are
        // indexed by it as well, so they must be at least as long as the skin list.
        var n = GunShopCatalog.M4Skins.Count;
        var templates = new Template?[n];
        for (var i = 0; i < n; i++)
        {
            // Held in a local so that the factory, which may run long after the loop, still paints
            // its own skin.
            var skin = GunShopCatalog.M4Skins[i];
            templates[i] = new Template("M4Skin." + i, () =>
            {
                var holder = new SceneObject("M4 on show");
                var model = InAppPurchaseScene.ShowModel(holder.Transform, WeaponModel.M4);
                // Only the renderers SkinRenderers picks out are repainted, and those without a
                // material are skipped.
                foreach (var r in InventoryManager.SkinRenderers(model))
                    if (r.Material is { } m) m.MainTexture = WeaponSkins.Get(skin);
                return holder;
            });
        }
        var picker = menuObject.AddComponent(new gunselection
        {
            mainMenu = menu,
            bikes = templates,
            spawnPoint = stand,
            bikePrices = GunShopCatalog.M4SkinPrices,
            purchaseSound = SoundBank.Get(SoundBank.Purchase),
        });
        var list = GarageUi.StepPanel(root, "SkinList", "M4 skins", "Buy a skin once; your M4 wears the one in use in every mission.");
        // These arrays have to exist before the loop, which writes each card's mark, tick and lock
        // into them through the picker.
        picker.selectionIcons = new SceneObject?[n];
        picker.locks = new SceneObject?[n];
        picker.tickok = new SceneObject?[n];
        for (var i = 0; i < n; i++)
        {
            // The click handler runs after the loop, and a for loop has one shared i. Without this
            // copy each of four cards would call SelectBike(4), one past the last skin.
            var id = i;
            var card = GarageUi.Card(list, "SkinCard" + i, GunShopCatalog.M4SkinTitles[i], UiKit.FormatAmount(GunShopCatalog.M4SkinPrices[i]) + " coins", 96f + i * 104f, 92f);
            card.OnClick(() => picker.SelectBike(id)).SceneObject.Tracked();
            if (i == 0) card.FocusFirst = true;
            Swatch(card.Transform, GunShopCatalog.M4Skins[i]);
            picker.selectionIcons[i] = GarageUi.Selected(card.Transform);
            picker.tickok[i] = OwnedTick(card.Transform).SceneObject;
            picker.locks[i] = GarageUi.LockBadge(card.Transform, GunShopCatalog.M4SkinPrices[i]).SceneObject;
        }
        var side = UiKit.Panel(root, "SkinInfo").At(Anchor.TopRight, new Vector2(InfoW, 300f), new Vector2(-Margin, Top));
        UiKit.Text(side.Transform, "PriceCaption", "Price", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(200f, 26f), new Vector2(24f, 20f));
        var price = UiKit.Text(side.Transform, "SkinPrice", "", 34f, TextAlign.MiddleLeft, UiTheme.Coin).At(Anchor.TopLeft, new Vector2(InfoW - 48f, 44f), new Vector2(24f, 46f));
        price.Bold = true;
        picker.currentBikePrice = price;
        picker.buyButton = Action(side.Transform, "BuySkin", "Buy", picker.BuyCurrentBike, primary: true);
        var use = UiKit.PrimaryButton(side.Transform, "UseSkin", "Use this skin").At(Anchor.BottomLeft, new Vector2(InfoW - 48f, 64f), new Vector2(24f, -24f));
        // The toast takes its title from currentID after playgame has run, so it names the
        // picker's current skin and not a fixed one.
        use.OnClick(() =>
        {
            picker.playgame();
            Toast.Show($"Your M4 now wears {GunShopCatalog.M4SkinTitles[picker.currentID]}.");
        }).SceneObject.Tracked();
        picker.buyButton1 = use.SceneObject;
        // Despite its name, this field receives the price panel on this page, not a weapon model.
        picker.guns = side.SceneObject;
        // Adding n before the remainder keeps the index from going negative: with four skins,
        // stepping back from 0 gives (0 + 4 - 1) % 4 = 3, whereas -1 % 4 is -1 in C#. The next
        // button wraps from 3 to 0.
        picker.btnpre = Browse(root, "PreviousSkin", "<", -120f, () => picker.SelectBike((picker.currentID + n - 1) % n));
        picker.btnnext = Browse(root, "NextSkin", ">", 120f, () => picker.SelectBike((picker.currentID + 1) % n));
        use.SceneObject.SetActive(false);
        // Use fills the same rectangle as Buy, so it starts hidden and appears only when the
        // picker calls this back with the id of an owned skin; for any other id it is hidden
        // again.
        picker.shown = id => use.SceneObject.SetActive(picker.IsOwned(id));
    }
}

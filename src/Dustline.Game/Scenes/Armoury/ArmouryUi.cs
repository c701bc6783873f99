/*
 * Builds the armoury screen once from code and wires it to a WeaponManager. Build makes the canvas
 * and a centred content column, then calls one builder per region. Each builder creates its
 * widgets, stores the ones the shop needs in the shop's fields, and points the button clicks at
 * the shop's methods. The class keeps no state of its own, so after Build returns the shop's
 * fields are the way back to these widgets. Dialogs hang from the canvas instead of the column,
 * and their buttons depend on the child order that Dialog sets up.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Armoury;
using Dustline.Game.Content.Ui;
using Dustline.Game.Shell;
using Anchor = Dustline.Engine.Ui.RectLayout.Anchor;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Scenes.Armoury;

/// <summary>
/// The armoury's screen around the showroom: the weapon's name, blurb and stat bars on the left; its price,
/// Buy or Play, the video unlock and the four skins on the right; Previous and Next under the stand; the lock
/// over a locked weapon or skin; the coin balance at the top; the confirm and not-enough-coins dialogs.
/// </summary>
public static class ArmouryUi
{
    public const string VideoUnlockText = "Unlock with a video";

    /// <summary>
    /// Both side panels share these sizes: 320 wide, from y 108 down to 608. Offsets run right and
    /// down from the anchor, so widgets anchored right or bottom take negative values to move
    /// inwards, as with -Margin for the right panel.
    /// </summary>
    private const float Margin = 36f, SideW = 320f, SideTop = 108f, SideH = 500f;

    /// <summary>
    /// Needs shop.weapons and the shop's skin arrays to be in place already, because the builders
    /// index into them without checking.
    /// </summary>
    public static void Build(WeaponManager shop)
    {
        var canvas = UiKit.Canvas("ArmouryCanvas");
        // Centred at most 1280 wide, so on a 21:9 window the side panels stay beside the stand.
        var root = UiKit.ContentColumn(canvas.Transform, "ArmouryContent").Transform;

        // Starts at x 226, which leaves 20 units after the Back button's right edge at 36 + 170 =
        // 206.
        UiKit.Title(root, "Armoury").At(Anchor.TopLeft, new Vector2(400f, 56f), new Vector2(Margin + 190f, 30f));
        var back = UiKit.SecondaryButton(root, "BackToMenu", "Back").At(Anchor.TopLeft, new Vector2(170f, 58f), new Vector2(Margin, 30f));
        back.IsBackButton = true;
        back.OnClick(shop.Back).SceneObject.Tracked();
        // CoinBadge returns the amount's widget, which sits inside the badge's frame. The frame is
        // its parent, so that is what gets placed on the next line, while ScorePanel receives the
        // inner object.
        var coins = UiKit.CoinBadge(root, Wallet.Coins.Amount);
        ShellUi.Layout(coins.Transform.Parent!.SceneObject.GetComponent<UiImage>()!).Place(Anchor.TopRight, new Vector2(210f, 56f), new Vector2(-Margin, 30f));
        shop.ScorePanel = coins.SceneObject;

        BuildLock(root, shop);
        BuildInfo(root, shop);
        BuildActions(root, shop);
        BuildBrowse(root, shop);
        BuildDialogs(canvas.Transform, shop); // a dialog's veil dims the whole window
    }

    // ---- left: name, blurb, stats ----

    private static void BuildInfo(Transform root, WeaponManager shop)
    {
        // Contents keep 24 units free on each side, hence the repeated width SideW - 48 = 272.
        var side = UiKit.Panel(root, "WeaponInfo").At(Anchor.TopLeft, new Vector2(SideW, SideH), new Vector2(Margin, SideTop));
        var s = side.Transform;
        var name = UiKit.Title(s, "", 40f).At(Anchor.TopLeft, new Vector2(SideW - 48f, 52f), new Vector2(24f, 18f));
        name.SceneObject.Name = "WeaponName";
        shop.NameTxt = name;
        var art = ShellUi.Picture(s, "NameArt", UiSprites.Circle).At(Anchor.TopLeft, new Vector2(200f, 40f), new Vector2(20f, 72f));
        art.PreserveAspect = true;
        art.Color = UiTheme.MutedText.WithAlpha(0.6f);
        shop.nameImage = art;

        // All blurbs occupy the same rectangle, y 122 to 206, and start hidden, so no more than
        // one should be active at a time. Each weapon holds its own blurb in textpanel.
        // ArmouryCatalog.Weapons is read with the shop's index, so it needs at least as many
        // entries as shop.weapons, in the same order.
        for (var i = 0; i < shop.weapons.Length; i++)
        {
            var blurb = ShellUi.Paragraph(s, $"Blurb{i}", ArmouryCatalog.Weapons[i].Blurb, UiTheme.BodySize, UiTheme.MutedText)
                .At(Anchor.TopLeft, new Vector2(SideW - 48f, 84f), new Vector2(24f, 122f));
            blurb.SceneObject.SetActive(false);
            shop.weapons[i].textpanel = blurb.SceneObject;
        }

        // The stats are spaced 88 apart. Each takes 58 units from its title to the bottom of its
        // bar, so the last one ends at 398 + 58 = 456, inside the panel's 500.
        shop.FireRateImg = StatBar(s, "FireRate", "Fire rate", 222f);
        shop.RangeImg = StatBar(s, "Range", "Range", 310f);
        shop.MagazineImg = StatBar(s, "Magazine", "Magazine", 398f);
    }

    /// <summary>A stat: its name, and the bar whose first child is the "value/max" caption.</summary>
    private static SceneObject StatBar(Transform parent, string name, string title, float y)
    {
        UiKit.Text(parent, name + "Title", title, UiTheme.BodySize).At(Anchor.TopLeft, new Vector2(180f, 30f), new Vector2(24f, y));
        // Track and bar are siblings with the same rectangle. The bar is created second and is cut
        // horizontally by its fill amount, while the track keeps its full width to show the empty
        // remainder.
        var track = new SceneObject(name + "Track", parent);
        track.AddComponent<RectLayout>().Place(Anchor.TopLeft, new Vector2(SideW - 48f, 20f), new Vector2(24f, y + 38f));
        var back = track.AddComponent<UiImage>();
        back.Color = UiTheme.Track;
        back.CornerRadius = 10f;
        back.RaycastTarget = false;
        var bar = new SceneObject(name + "Bar", parent);
        bar.AddComponent<RectLayout>().Place(Anchor.TopLeft, new Vector2(SideW - 48f, 20f), new Vector2(24f, y + 38f));
        var fill = bar.AddComponent<UiImage>();
        fill.Color = UiTheme.Accent;
        fill.CornerRadius = 10f;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        // The caption is a child of the bar, so the shop reaches both through the one returned
        // object. Its offset of -36 lifts it out of the bar: with the bar at y + 38 the caption
        // starts at y + 2, level with the title on the left. Adding another child to the bar
        // before it would break the first-child rule.
        var caption = UiKit.Text(bar.Transform, "Caption", "", UiTheme.BodySize, TextAlign.MiddleRight).At(Anchor.TopRight, new Vector2(140f, 30f), new Vector2(0f, -36f));
        caption.Bold = true;
        return bar;
    }

    // ---- right: price, buy or play, video, skins ----

    private static void BuildActions(Transform root, WeaponManager shop)
    {
        var side = UiKit.Panel(root, "WeaponActions").At(Anchor.TopRight, new Vector2(SideW, SideH), new Vector2(-Margin, SideTop));
        var s = side.Transform;
        UiKit.Text(s, "PriceCaption", "Price", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(120f, 26f), new Vector2(24f, 18f));
        ShellUi.Picture(s, "PriceCoin", UiSprites.Coin).At(Anchor.TopLeft, new Vector2(34f, 34f), new Vector2(24f, 48f));
        var price = UiKit.Title(s, "0", 34f).At(Anchor.TopLeft, new Vector2(220f, 40f), new Vector2(66f, 45f));
        price.SceneObject.Name = "WeaponPrice";
        price.Color = UiTheme.Coin;
        shop.priceTxt = price;

        // Buy, Play, Buy skin and Play with skin share one rectangle, 272 by 62 at y 96, so only
        // one should be visible at a time. The two skin buttons are hidden here; Buy and Play are
        // left active, and all four are handed to the shop for switching.
        var buy = UiKit.PrimaryButton(s, "BuyWeapon", "Buy").At(Anchor.TopLeft, new Vector2(SideW - 48f, 62f), new Vector2(24f, 96f));
        buy.OnClick(shop.BuyWeapon).SceneObject.Tracked();
        shop.buyBtn = buy;
        var play = UiKit.PrimaryButton(s, "PlayWeapon", "Play").At(Anchor.TopLeft, new Vector2(SideW - 48f, 62f), new Vector2(24f, 96f));
        play.FocusFirst = true;
        play.OnClick(shop.play).SceneObject.Tracked();
        shop.playBtn = play;
        var buySkin = UiKit.PrimaryButton(s, "BuySkin", "Buy skin").At(Anchor.TopLeft, new Vector2(SideW - 48f, 62f), new Vector2(24f, 96f));
        buySkin.OnClick(shop.BuySkinOnShow).SceneObject.Tracked();
        buySkin.SceneObject.SetActive(false);
        shop.buyBtntex = buySkin;
        // Runs the same shop.play as the plain Play button; only the caption and the field it is
        // stored in differ.
        var playSkin = UiKit.PrimaryButton(s, "PlayWithSkin", "Play with skin").At(Anchor.TopLeft, new Vector2(SideW - 48f, 62f), new Vector2(24f, 96f));
        playSkin.OnClick(shop.play).SceneObject.Tracked();
        playSkin.SceneObject.SetActive(false);
        shop.playBtntex = playSkin;

        // Sits at y 168, 10 units below the shared button rectangle, which ends at 96 + 62 = 158.
        var video = UiKit.SecondaryButton(s, "UnlockByVideo", VideoUnlockText).At(Anchor.TopLeft, new Vector2(SideW - 48f, 54f), new Vector2(24f, 168f));
        video.Label!.FontSize = UiTheme.BodySize;
        // The requester lives on the button's own object, but the click does not start it
        // directly. The click goes to shop.WatchVideoForWeapon, and the shop is given the
        // requester in videoCaller. The outcome comes back through the two listeners: success to
        // unlockWeaponByWatchingAdd, failure to VideoFailed.
        var caller = video.SceneObject.AddComponent(new RewardVideoAdCaller { RewardInteger = 2 });
        caller.OnWatchVideoSuccess.AddListener(shop.unlockWeaponByWatchingAdd);
        caller.OnWatchVideoFailed.AddListener(shop.VideoFailed);
        video.OnClick(shop.WatchVideoForWeapon).SceneObject.Tracked();
        shop.videoBtn = video;
        shop.videoCaller = caller;

        UiKit.Text(s, "SkinsTitle", "Skins", UiTheme.HeadingSize).At(Anchor.TopLeft, new Vector2(150f, 36f), new Vector2(24f, 234f)).Bold = true;
        // Skin 0 is the standard look, so this button takes slot 0 of skinButtons and the
        // catalogue's skins start at 1.
        var standard = UiKit.SecondaryButton(s, "StandardSkin", "Standard").At(Anchor.TopRight, new Vector2(124f, 48f), new Vector2(-24f, 228f));
        standard.Label!.FontSize = UiTheme.SmallSize;
        standard.OnClick(() => shop.PreviewSkin(0)).SceneObject.Tracked();
        shop.skinButtons[0] = standard;
        const float cellW = 130f, cellH = 104f;
        // Lays the skins out two to a row. For i = 3, x is 24 + 142 = 166 and y is 284 + 112 =
        // 396, so the cell ends at x 296 and y 500, exactly the panel's foot. A third row would
        // fall outside the panel.
        for (var i = 0; i < ArmouryCatalog.SkinCount; i++)
        {
            var x = 24f + (i % 2) * (cellW + 12f);
            var y = 284f + (i / 2) * (cellH + 8f);
            // A fresh local for each pass, because the click handler captures it. Capturing i
            // instead would make every button use the loop's final value, since a for loop shares
            // one variable between its passes.
            var skin = i + 1;
            var b = UiKit.SecondaryButton(s, $"Skin{skin}", "").At(Anchor.TopLeft, new Vector2(cellW, cellH), new Vector2(x, y));
            // The button's own label is switched off because the swatch, name and price below take
            // its place. They stack at y 8 to 48, 50 to 74 and 74 to 98 within the 104-high cell.
            b.Label!.SceneObject.SetActive(false);
            b.OnClick(() => shop.PreviewSkin(skin)).SceneObject.Tracked();
            var swatch = ShellUi.Picture(b.Transform, "Swatch", UiSprites.Circle, 8f).At(Anchor.Top, new Vector2(cellW - 20f, 40f), new Vector2(0f, 8f));
            var title = UiKit.Text(b.Transform, "SkinName", "", UiTheme.SmallSize, TextAlign.MiddleCenter).At(Anchor.Top, new Vector2(cellW - 8f, 24f), new Vector2(0f, 50f));
            title.Bold = true;
            var caption = UiKit.Text(b.Transform, "SkinPrice", "", UiTheme.SmallSize, TextAlign.MiddleCenter, UiTheme.Coin).At(Anchor.Top, new Vector2(cellW - 8f, 24f), new Vector2(0f, 74f));
            // Mind the two numberings: swatches, names and captions are indexed from 0 by
            // catalogue position, while skinButtons is indexed by skin number, one higher.
            // skinButtons therefore needs SkinCount + 1 entries.
            shop.skinSwatches[i] = swatch;
            shop.skinNames[i] = title;
            shop.skinCaptions[i] = caption;
            shop.skinButtons[skin] = b;
        }
    }

    // ---- under the stand: previous, next ----

    /// <summary>How far the browse row sits above the window's foot: clear of the toast strip.</summary>
    private const float BrowseLift = 84f;

    /// <summary>
    /// The row is symmetrical about the centre: the position text covers -90 to 90 and the buttons
    /// start 24 units beyond it on either side. The negative lift moves all three up from the
    /// bottom edge.
    /// </summary>
    private static void BuildBrowse(Transform root, WeaponManager shop)
    {
        var prev = UiKit.SecondaryButton(root, "PreviousWeapon", "<").At(Anchor.Bottom, new Vector2(72f, 64f), new Vector2(-150f, -BrowseLift));
        prev.OnClick(shop.PreviousWeapon).SceneObject.Tracked();
        var next = UiKit.SecondaryButton(root, "NextWeapon", ">").At(Anchor.Bottom, new Vector2(72f, 64f), new Vector2(150f, -BrowseLift));
        next.OnClick(shop.NextWeapon).SceneObject.Tracked();
        // The text is a fixed starting value and is not counted from shop.weapons; the label goes
        // to the shop as positionText.
        var position = UiKit.Text(root, "WeaponPosition", "1 / 5", UiTheme.HeadingSize, TextAlign.MiddleCenter).At(Anchor.Bottom, new Vector2(180f, 64f), new Vector2(0f, -BrowseLift));
        position.Bold = true;
        shop.positionText = position;
        root.SceneObject.AddComponent(new ArmouryKeys { shop = shop });
    }

    // ---- the lock over a locked weapon or skin ----

    private static void BuildLock(Transform root, WeaponManager shop)
    {
        // The overlay has no colour of its own, so the stand stays visible through it. In a
        // 1280-wide column it covers x 360 to 920, which fits between the side panels' inner edges
        // at 356 and 924. The shop receives this outer object, so switching it also switches the
        // tag and price inside.
        var veil = ShellUi.Block(root, "LockOverlay", Color.Clear, UiTheme.PanelRadius)
            .At(Anchor.Top, new Vector2(560f, 440f), new Vector2(0f, 110f));
        var tag = UiKit.Panel(veil.Transform, "LockTag").At(Anchor.Bottom, new Vector2(280f, 64f), new Vector2(0f, -16f));
        tag.RaycastTarget = false;
        ShellUi.Picture(tag.Transform, "LockIcon", UiSprites.Lock).At(Anchor.Left, new Vector2(40f, 40f), new Vector2(14f, 0f));
        UiKit.Text(tag.Transform, "LockedCaption", "LOCKED", UiTheme.BodySize).At(Anchor.Left, new Vector2(110f, 40f), new Vector2(62f, 0f)).Bold = true;
        ShellUi.Picture(tag.Transform, "LockCoin", UiSprites.Coin).At(Anchor.Right, new Vector2(28f, 28f), new Vector2(-14f, 0f));
        // Right-aligned and ending 48 units from the tag's edge, so a longer price grows to the
        // left and keeps 6 units clear of the coin.
        var price = UiKit.Text(tag.Transform, "LockPrice", "", UiTheme.BodySize, TextAlign.MiddleRight, UiTheme.Coin).At(Anchor.Right, new Vector2(110f, 40f), new Vector2(-48f, 0f));
        price.Bold = true;
        shop.lockPanel = veil.SceneObject;
        shop.lockPrice = price;
    }

    // ---- dialogs ----

    private static void BuildDialogs(Transform root, WeaponManager shop)
    {
        // Each pair of handlers captures its own dialog and passes it to the shop, so CancelPanel
        // can serve both confirm dialogs.
        var (weaponDialog, weaponText) = Dialog(root, "ConfirmWeapon", "Buy this weapon?");
        shop.BuySuccessPanel = weaponDialog;
        shop.confirmText = weaponText;
        DialogButtons(weaponDialog, "ConfirmBuy", "Buy", () => shop.Buy(weaponDialog), "CancelBuy", "Cancel", () => shop.CancelPanel(weaponDialog));

        var (skinDialog, skinText) = Dialog(root, "ConfirmSkin", "Buy this skin?");
        shop.buysuccesstex = skinDialog;
        shop.confirmTexText = skinText;
        DialogButtons(skinDialog, "ConfirmSkinBuy", "Buy", () => shop.ConfirmPendingSkin(skinDialog), "CancelSkinBuy", "Cancel", () => shop.CancelPanel(skinDialog));

        var (failed, failedText) = Dialog(root, "NotEnoughCoins", "Not enough coins");
        shop.BuyfailedPanel = failed;
        shop.failedText = failedText;
        // With no cancel action, OK is the only button and also answers Back.
        DialogButtons(failed, "NotEnoughOk", "OK", () => shop.OkFalsi(failed), null, null, null);
    }

    /// <summary>
    /// Returns the veil, not the box, so activating or hiding that one object handles the dimming,
    /// the pointer blocking and the content together. It starts hidden. The box has to stay the
    /// veil's first child, because DialogButtons looks it up by index.
    /// </summary>
    private static (SceneObject Dialog, Label Text) Dialog(Transform root, string name, string title)
    {
        var veil = ShellUi.Block(root, name, new Color(0f, 0f, 0f, 0.6f), blocksPointer: true).Fill();
        veil.SceneObject.Tracked();
        var box = UiKit.Panel(veil.Transform, name + "Box").At(Anchor.Center, new Vector2(600f, 290f));
        // Full opacity keeps the dimmed screen from showing through behind the text.
        box.Color = UiTheme.Panel.WithAlpha(1f);
        UiKit.Title(box.Transform, title, UiTheme.HeadingSize).At(Anchor.TopLeft, new Vector2(540f, 44f), new Vector2(30f, 26f));
        var text = ShellUi.Paragraph(box.Transform, name + "Text", "", UiTheme.BodySize).At(Anchor.TopLeft, new Vector2(540f, 100f), new Vector2(30f, 80f));
        veil.SceneObject.SetActive(false);
        return (veil.SceneObject, text);
    }

    /// <summary>
    /// Adds the buttons to a dialog made by Dialog. Passing null for cancel gives a single button;
    /// otherwise cancelName and cancelText must be given too, as they are used without a null
    /// check.
    /// </summary>
    private static void DialogButtons(SceneObject dialog, string okName, string okText, Action ok, string? cancelName, string? cancelText, Action? cancel)
    {
        var box = dialog.Transform.GetChild(0);
        var okButton = UiKit.PrimaryButton(box, okName, okText).At(Anchor.BottomRight, new Vector2(200f, 62f), new Vector2(-30f, -26f));
        okButton.FocusFirst = true;
        okButton.OnClick(ok).SceneObject.Tracked();
        // Exactly one button per dialog answers Back: the cancel button if there is one, so Back
        // never confirms a purchase, and otherwise OK.
        if (cancel == null)
        {
            okButton.IsBackButton = true;
            return;
        }
        var no = UiKit.SecondaryButton(box, cancelName!, cancelText!).At(Anchor.BottomLeft, new Vector2(200f, 62f), new Vector2(30f, -26f));
        no.IsBackButton = true;
        no.OnClick(cancel).SceneObject.Tracked();
    }
}

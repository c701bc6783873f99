/*
 * Builds the garage screen in code and hands its widgets to the components that run it. Build lays
 * out the bike, road, difficulty and drive type steps as full-size groups of which one shows at a
 * time, then the loading screen and the settings panel above them. Each builder fills the UI
 * fields of a component (BikeSelect, LevelSelect, LevelType, GameMode, SettingsMenu, Settings) and
 * hooks that component's methods to clicks, so the rules of buying and choosing stay out of here.
 * The player goes from bike to road to drive type to difficulty. Small helpers at the end make the
 * cards, lock badges, frames and foot buttons that the steps share.
 */
using System.Globalization;
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Content.Ui;
using Dustline.Game.Riding;
using Dustline.Game.Riding.Menus;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Anchor = Dustline.Engine.Ui.RectLayout.Anchor;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Scenes.Garage;

/// <summary>
/// The garage's screen around the showroom: the balances at the top, the steps on the left (bike, road, drive
/// type, difficulty), the chosen bike's figures on the right, and the loading screen.
/// </summary>
public static class GarageUi
{
    // The steps' panels end above the strip where toasts show, so a notice never covers their buttons.
    internal const float Margin = 36f, Top = 108f, StepW = 430f, StepH = 556f, InfoW = 360f;

    /// <summary>The most the figures' bars stand for: km/h, seconds to 100 (the slowest), degrees of lean a frame.</summary>
    public const float TopSpeedScale = 260f, SlowestToHundred = 7f, QuickestToHundred = 2f, LeanScale = 2.4f;

    /// <summary>
    /// The components passed in must already exist: this fills their UI fields with labels, icons,
    /// buttons and the loading bar, and subscribes their methods to clicks. It adds a new canvas on
    /// each call, so call it once for a scene.
    /// </summary>
    public static void Build(MainMenuin menu, BikeSelect bikes, LevelSelect levels, SettingsLoader music)
    {
        var canvas = UiKit.Canvas("GarageCanvas");
        // The centred content column: a wide window frames the showroom instead of pushing the panels to its corners.
        var root = UiKit.ContentColumn(canvas.Transform, "GarageContent").Transform;
        var back = UiKit.SecondaryButton(root, "BackToMenu", "Back").At(Anchor.TopLeft, new Vector2(170f, 58f), new Vector2(Margin, 30f));
        back.IsBackButton = true;
        back.OnClick(menu.mainmneumain).SceneObject.Tracked();
        UiKit.Title(root, "Garage").At(Anchor.TopLeft, new Vector2(300f, 56f), new Vector2(Margin + 190f, 30f));
        menu.totalCoins = Balance(root, "Coins", "COINS \u00b7 BIKES", -Margin - 226f);
        menu.rideCoins = Balance(root, "RideCoins", "RIDE COINS \u00b7 ROADS", -Margin);
        // The button is made here with the rest of the top row, but its click is hooked up at the
        // end of the method, once the settings panel exists.
        var open = UiKit.SecondaryButton(root, "Settings", "Settings").At(Anchor.TopLeft, new Vector2(170f, 58f), new Vector2(Margin + 390f, 30f));
        open.SceneObject.Tracked();

        // The difficulty step is built before the drive type step, although the player sees it
        // later, because LevelType needs it as its nextMenu. Wire comes after all four, since it
        // links groups that must exist. The loading screen follows, so that it is drawn over the
        // steps.
        var bikeStep = BuildBikes(root, bikes);
        var levelStep = BuildLevels(root, menu, levels);
        var difficulty = BuildDifficulty(root, levels);
        var driveStep = BuildDriveTypes(root, menu, difficulty);
        Wire(bikeStep, levelStep, driveStep, difficulty);
        BuildLoading(root, levels);
        // Last, so it covers the whole garage when open.
        var settings = BuildSettings(root, music);
        open.OnClick(() => settings.SetActive(true));
    }

    /// <summary>The loading screen's tip, naming the wheelie control as bound, for the device used last.</summary>
    public static string LoadingHint() => ControlHints.Fill("Close passes at speed pay the most. {rideWheelie} pulls a wheelie.", RideControls.Bindings);

    /// <summary>A balance pill with its caption under it.</summary>
    private static Label Balance(Transform root, string name, string caption, float x)
    {
        // CoinBadge returns only the amount label, so the pill around it is reached through the
        // label's parent. Both are renamed because the badge is made twice on this screen, giving
        // for example CoinsBadge and RideCoinsBadge.
        var amount = UiKit.CoinBadge(root, 0);
        var pill = amount.Transform.Parent!.SceneObject;
        pill.Name = name + "Badge";
        amount.SceneObject.Name = name + "Amount";
        // The pill is 210 wide. The coins pill sits 226 further left than the ride coins one,
        // which leaves a gap of 16 between them. The caption goes 2 below the pill: 22 + 52 + 2 =
        // 76.
        ShellUi.Layout(pill.GetComponent<UiImage>()!).Place(Anchor.TopRight, new Vector2(210f, 52f), new Vector2(x, 22f));
        UiKit.Text(root, name + "Caption", caption, 14f, TextAlign.MiddleCenter, UiTheme.MutedText).At(Anchor.TopRight, new Vector2(210f, 20f), new Vector2(x, 76f)).Bold = true;
        return amount;
    }

    // ---- step 1: the bike ----

    private static (SceneObject Group, Button ToRoads) BuildBikes(Transform root, BikeSelect bikes)
    {
        // This is the only step group left switched on after building, so the garage opens on the
        // bikes.
        var group = UiKit.Group(root, "BikeStep").Stretch();
        var list = StepPanel(group.Transform, "BikeList", "Choose your bike", "Bikes are bought with coins from any mode.");
        var n = RideBikes.All.Count;
        // The three arrays are indexed by bike, in the order of RideBikes.All, and must keep that
        // length and order because the click passes the same index to SelectBike.
        bikes.selectionIcons = new SceneObject?[n];
        bikes.locks = new SceneObject?[n];
        bikes.tickok = new SceneObject?[n];
        for (var i = 0; i < n; i++)
        {
            var bikeKind = RideBikes.All[i];
            // The copy is needed: a for loop has one variable for all its rounds, so a click
            // handler that captured i itself would pass n whichever card was clicked.
            var id = i;
            // Cards are 92 high and 104 apart, so they start at 96, 200, 304 and so on with 12
            // between them. A price of 0 reads "Free" instead of "0 coins".
            var card = Card(list, "BikeCard" + i, bikeKind.Name, bikeKind.Price == 0 ? "Free" : UiKit.FormatAmount(bikeKind.Price) + " coins", 96f + i * 104f, 92f);
            card.OnClick(() => bikes.SelectBike(id)).SceneObject.Tracked();
            if (i == 0) card.FocusFirst = true;
            bikes.selectionIcons[i] = Selected(card.Transform);
            var tick = UiKit.Text(card.Transform, "Owned", "OWNED", UiTheme.SmallSize, TextAlign.MiddleRight, UiTheme.Success);
            tick.Bold = true;
            tick.At(Anchor.Right, new Vector2(120f, 30f), new Vector2(-18f, 0f));
            bikes.tickok[i] = tick.SceneObject;
            var lockOverlay = UiKit.LockOverlay(card.Transform, bikeKind.Price);
            // The card is StepW - 48 = 382 wide and the left inset is 212, so the lock covers only
            // the right-hand 170 and leaves the start of the bike's name and price readable.
            lockOverlay.Stretch(StepW - 48f - 170f, 0f, 0f, 0f);
            bikes.locks[i] = lockOverlay.SceneObject;
        }

        var info = UiKit.Panel(group.Transform, "BikeInfo").At(Anchor.TopRight, new Vector2(InfoW, StepH), new Vector2(-Margin, Top));
        var s = info.Transform;
        var name = UiKit.Title(s, "", 34f).At(Anchor.TopLeft, new Vector2(InfoW - 48f, 46f), new Vector2(24f, 18f));
        name.SceneObject.Name = "BikeName";
        var blurb = ShellUi.Paragraph(s, "BikeBlurb", "", UiTheme.SmallSize, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(InfoW - 48f, 76f), new Vector2(24f, 68f));
        var speed = Figure(s, "TopSpeed", "Top speed", 152f);
        var pick = Figure(s, "Acceleration", "0 to 100 km/h", 232f);
        var lean = Figure(s, "Lean", "Lean", 312f);
        UiKit.Text(s, "PriceCaption", "Price", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(120f, 26f), new Vector2(24f, 392f));
        var price = UiKit.Text(s, "BikePrice", "", UiTheme.HeadingSize, TextAlign.MiddleLeft, UiTheme.Coin).At(Anchor.TopLeft, new Vector2(InfoW - 48f, 36f), new Vector2(24f, 416f));
        price.Bold = true;
        // Buy and "Choose a road" occupy the same spot at the panel's foot. The shown callback
        // below switches one on and the other off, so keep their sizes and positions equal.
        var buy = UiKit.PrimaryButton(s, "BuyBike", "Buy").At(Anchor.BottomLeft, new Vector2(InfoW - 48f, 64f), new Vector2(24f, -24f));
        buy.OnClick(bikes.BuyCurrentBike).SceneObject.Tracked();
        var ride = UiKit.PrimaryButton(s, "RideBike", "Choose a road").At(Anchor.BottomLeft, new Vector2(InfoW - 48f, 64f), new Vector2(24f, -24f));
        ride.SceneObject.Tracked();
        Shine(ride.Transform, InfoW - 48f);
        Shine(buy.Transform, InfoW - 48f);
        bikes.buyButton = buy.SceneObject;
        // The same ride button goes into two fields of BikeSelect, buyButton1 and btnnext, so a
        // change made through either affects the one button.
        bikes.buyButton1 = ride.SceneObject;
        bikes.btnnext = ride.SceneObject;
        // Despite its name, the guns field receives the bike's info panel here.
        bikes.guns = info.SceneObject;
        bikes.currentBikePrice = price;
        // Refreshes the info panel for a bike index. It captures the labels, bars and buttons made
        // above, so BikeSelect needs no reference to most of them. The index is clamped for the
        // lookup in RideBikes.All.
        bikes.shown = id =>
        {
            var bikeKind = RideBikes.All[RideBikes.Clamp(id)];
            name.Text = bikeKind.Name;
            blurb.Text = bikeKind.Blurb;
            Show(speed, bikeKind.TopSpeed / TopSpeedScale, bikeKind.TopSpeed.ToString(CultureInfo.InvariantCulture) + " km/h");
            // A lower time is better, so the scale is turned round: 7 s gives 0, 4.5 s gives (7 -
            // 4.5) / (7 - 2) = 0.5, and 2 s gives a full bar. The other two figures are plain
            // shares of their maximum, such as 195 / 260 = 0.75 for top speed.
            Show(pick, (SlowestToHundred - bikeKind.ToHundred) / (SlowestToHundred - QuickestToHundred), bikeKind.ToHundred.ToString("0.0", CultureInfo.InvariantCulture) + " s");
            Show(lean, bikeKind.Lean / LeanScale, LeanWord(bikeKind.Lean));
            var owned = bikes.IsOwned(id);
            // Only the owned case is written here. For a bike not yet owned the price label keeps
            // the text it already has, which has to come from BikeSelect through currentBikePrice.
            if (owned) price.Text = "Owned";
            ride.SceneObject.SetActive(owned);
            buy.SceneObject.SetActive(!owned);
        };
        return (group.SceneObject, ride);
    }

    /// <summary>
    /// The arms are tried from the top and the bounds are exclusive, so they must stay in rising
    /// order: 1.79 is "Easy", while 1.8 is already "Sharp".
    /// </summary>
    private static string LeanWord(float lean) => lean switch
    {
        < 1.4f => "Steady",
        < 1.8f => "Easy",
        < 2.1f => "Sharp",
        _ => "Razor",
    };

    /// <summary>
    /// Lays out one figure, with title and value on a line at y and the bar 38 below it, and
    /// returns the two parts that change. Callers space figures 80 apart, and this block is 58
    /// high.
    /// </summary>
    private static (UiImage Bar, Label Value) Figure(Transform parent, string name, string title, float y)
    {
        UiKit.Text(parent, name + "Title", title, UiTheme.BodySize).At(Anchor.TopLeft, new Vector2(200f, 30f), new Vector2(24f, y));
        var value = UiKit.Text(parent, name + "Value", "", UiTheme.BodySize, TextAlign.MiddleRight, UiTheme.Accent).At(Anchor.TopRight, new Vector2(130f, 30f), new Vector2(-24f, y));
        value.Bold = true;
        var bar = UiKit.ProgressBar(parent, name + "Bar", UiTheme.Accent);
        // ProgressBar returns the part that fills, so the parent, its track, is the one to place.
        // Moving the returned image would shift the fill inside the track.
        ShellUi.Layout(bar.Transform.Parent!.SceneObject.GetComponent<UiImage>()!).Place(Anchor.TopLeft, new Vector2(InfoW - 48f, 20f), new Vector2(24f, y + 38f));
        return (bar, value);
    }

    /// <summary>
    /// Writes one figure's text and sets its bar to a share of the full width.
    /// </summary>
    private static void Show((UiImage Bar, Label Value) figure, float share, string text)
    {
        // The floor of 0.04 keeps a sliver visible, about 12 of the 312 wide track, even for a
        // share of zero or below. Values past the scale's maximum stop at a full bar.
        figure.Bar.FillAmount = Math.Clamp(share, 0.04f, 1f);
        figure.Value.Text = text;
    }

    // ---- step 2: the road ----

    private static (SceneObject Group, Button Back, Button Next) BuildLevels(Transform root, MainMenuin menu, LevelSelect levels)
    {
        var group = UiKit.Group(root, "LevelStep").Stretch();
        var list = StepPanel(group.Transform, "LevelList", "Choose your road", "Roads are bought with ride coins: every fast pass pays them.");
        // LevelPrices is read with the same index as Levels, so it needs at least as many entries,
        // or building the garage throws.
        var n = GarageScene.Levels.Count;
        levels.selectionIcons = new SceneObject?[n];
        levels.locks = new SceneObject?[n];
        levels.levelPriceTexts = new Label?[n];
        for (var i = 0; i < n; i++)
        {
            var (title, text) = GarageScene.Levels[i];
            // A copy for each round, so that every card's click passes its own road index.
            var id = i;
            var card = Card(list, "LevelCard" + i, title, text, 96f + i * 118f, 106f);
            card.OnClick(() => levels.SelectLevel(id)).SceneObject.Tracked();
            if (i == 0) card.FocusFirst = true;
            levels.selectionIcons[i] = Selected(card.Transform);
            var lockOverlay = LockBadge(card.Transform, GarageScene.LevelPrices[i]);
            levels.locks[i] = lockOverlay.SceneObject;
            // The price label is looked up by the child name "Price" that LockBadge gives it.
            // Renaming it there would leave Find without a match here, and in the drive type step
            // too.
            levels.levelPriceTexts[i] = lockOverlay.Transform.Find("Price")!.SceneObject.GetComponent<Label>();
        }
        var (buy, next, back) = StepButtons(list, "Level", "Next");
        buy.OnClick(levels.BuySelectedLevel).SceneObject.Tracked();
        // Buy and Next lie on top of each other, so LevelSelect gets both, as buyButton and
        // ownedButton, to show the one that fits the selected road.
        levels.buyButton = buy.SceneObject;
        levels.ownedButton = next.SceneObject;
        _ = menu;
        // Switched off only after everything in it is built and handed over; the button on the
        // bike step turns it on.
        group.SceneObject.SetActive(false);
        return (group.SceneObject, back, next);
    }

    // ---- step 3: the drive type ----

    private static (SceneObject Group, Button Back) BuildDriveTypes(Transform root, MainMenuin menu, SceneObject difficulty)
    {
        // The LevelType component sits on the step's own group, so it is switched off and on
        // together with the step. The difficulty step's Back button relies on this: it finds the
        // component and activates its object.
        var group = UiKit.Group(root, "DriveTypeStep").Stretch();
        var list = StepPanel(group.Transform, "DriveTypeList", "Drive type", "Drive types are bought with ride coins.");
        // The prices go to LevelType for buying, and the same DriveTypePrices list feeds the
        // badges below, so the price shown and the price handed over cannot drift apart.
        var driveTypes = group.SceneObject.AddComponent(new LevelType { mainMenu = menu, itemPrices = GarageScene.DriveTypePrices, nextMenu = difficulty, purchaseSound = SoundBank.Get(SoundBank.Purchase) });
        group.SceneObject.AddComponent<Dustline.Engine.Audio.AudioSource>();
        var n = DriveTypes.All.Count;
        driveTypes.selectionIcons = new SceneObject?[n];
        driveTypes.locks = new SceneObject?[n];
        driveTypes.itemPriceTexts = new Label?[n];
        for (var i = 0; i < n; i++)
        {
            var (title, text) = DriveTypes.All[i];
            var id = i;
            var card = Card(list, "DriveTypeCard" + i, title, text, 96f + i * 92f, 84f, UiTheme.SmallSize);
            card.OnClick(() => driveTypes.SelectItem(id)).SceneObject.Tracked();
            if (i == 0) card.FocusFirst = true;
            driveTypes.selectionIcons[i] = Selected(card.Transform);
            var lockOverlay = LockBadge(card.Transform, GarageScene.DriveTypePrices[i]);
            driveTypes.locks[i] = lockOverlay.SceneObject;
            driveTypes.itemPriceTexts[i] = lockOverlay.Transform.Find("Price")!.SceneObject.GetComponent<Label>();
        }
        var (buy, confirm, back) = StepButtons(list, "DriveType", "Next");
        buy.OnClick(driveTypes.BuySelectedItem).SceneObject.Tracked();
        // Next is not returned for Wire to link, unlike the road step's. The click goes to
        // LevelType, which holds the chosen drive type and the difficulty step as its nextMenu.
        confirm.OnClick(driveTypes.SelectDriveType);
        driveTypes.buyButton = buy.SceneObject;
        driveTypes.ownedButton = confirm.SceneObject;
        group.SceneObject.SetActive(false);
        return (group.SceneObject, back);
    }

    // ---- step 4: the difficulty ----

    private static SceneObject BuildDifficulty(Transform root, LevelSelect levels)
    {
        var group = UiKit.Group(root, "DifficultyStep").Stretch();
        var list = StepPanel(group.Transform, "DifficultyList", "How hard?", "Pick a difficulty to start the ride.");
        // GameMode gets the LevelSelect and the scene names of the three rides in road order, so
        // this array has to keep the order of the road cards.
        var mode = group.SceneObject.AddComponent(new GameMode { levelSelect = levels, levelNames = [SceneNames.Level1, SceneNames.Level2, SceneNames.Level3] });
        (string Name, string Text)[] choices =
        [
            ("Easy", "Timed rides give 40 s from checkpoint to checkpoint."),
            ("Normal", "Timed rides give 30 s from checkpoint to checkpoint."),
            ("Hard", "Timed rides give 21 s: never brake."),
        ];
        for (var i = 0; i < choices.Length; i++)
        {
            // The position in the choices array is the difficulty passed on: 0 for Easy, 1 for
            // Normal, 2 for Hard. Reordering the texts would change what each card selects.
            var level = i;
            var card = Card(list, choices[i].Name, choices[i].Name, choices[i].Text, 96f + i * 104f, 92f);
            card.OnClick(() => mode.SelectDifficulty(level)).SceneObject.Tracked();
            // Normal takes the first focus here, whereas the other steps focus their first card.
            if (i == 1) card.FocusFirst = true;
        }
        var realistic = UiKit.Switch(list, "RealisticControl", "Realistic control", false).At(Anchor.TopLeft, new Vector2(StepW - 48f, 52f), new Vector2(24f, 410f));
        UiKit.Text(list, "RealisticHint", "Less grip: the bike drifts on after you let go of the bars.", 16f, TextAlign.MiddleLeft, UiTheme.MutedText)
            .At(Anchor.TopLeft, new Vector2(StepW - 48f, 26f), new Vector2(24f, 462f));
        // The listener drops the new value. GameMode is given the switch itself just below and can
        // read the state from there.
        realistic.OnValueChanged.AddListener(_ => mode.SetRealisticControl());
        mode.realisticControl = realistic;
        var back = UiKit.SecondaryButton(list, "BackToDriveTypes", "Back").At(Anchor.BottomLeft, new Vector2(150f, 60f), new Vector2(24f, -24f));
        back.IsBackButton = true;
        back.OnClick(() =>
        {
            group.SceneObject.SetActive(false);
            // The drive type step does not exist yet when this button is built, so it is looked up
            // at the moment of the click. If no LevelType is found, the difficulty step still
            // closes and nothing opens.
            Find<LevelType>()?.SceneObject.SetActive(true);
        }).SceneObject.Tracked();
        group.SceneObject.SetActive(false);
        // GameMode gets no loading object of its own; BuildLoading gives the loading screen to the
        // LevelSelect that GameMode refers to.
        mode.loading = null;
        return group.SceneObject;
    }

    /// <summary>
    /// Inactive objects must be included: while the difficulty step shows, the drive type group
    /// that carries LevelType is switched off, and a search of active objects alone would miss it.
    /// </summary>
    private static T? Find<T>() where T : class => SceneObject.FindObjectOfType<T>(includeInactive: true);

    /// <summary>
    /// Links bikes, roads and drive types in both directions. The last pair is handled elsewhere:
    /// LevelType leads on to the difficulty step, and that step's Back button carries its own
    /// handler.
    /// </summary>
    private static void Wire((SceneObject Group, Button ToRoads) bikes, (SceneObject Group, Button Back, Button Next) levels,
        (SceneObject Group, Button Back) driveTypes, SceneObject difficulty)
    {
        _ = difficulty;
        // No check for ownership is needed here, because the shown callback displays this button
        // only for an owned bike.
        bikes.ToRoads.OnClick(() => Switch(bikes.Group, levels.Group));
        levels.Back.OnClick(() => Switch(levels.Group, bikes.Group)).SceneObject.Tracked();
        levels.Next.OnClick(() => Switch(levels.Group, driveTypes.Group)).SceneObject.Tracked();
        driveTypes.Back.OnClick(() => Switch(driveTypes.Group, levels.Group)).SceneObject.Tracked();
    }

    /// <summary>
    /// Swaps two steps. The old one goes off first, so the two are not active at the same time
    /// while activation handlers run.
    /// </summary>
    private static void Switch(SceneObject from, SceneObject to)
    {
        from.SetActive(false);
        to.SetActive(true);
    }

    /// <summary>
    /// Builds the opaque screen shown while a ride loads, leaves it switched off and hands it to
    /// LevelSelect. It blocks the pointer, so the garage beneath cannot be clicked while it is up.
    /// </summary>
    private static void BuildLoading(Transform root, LevelSelect levels)
    {
        var veil = ShellUi.Block(root, "GarageLoading", new Color(0.05f, 0.05f, 0.07f, 1f), blocksPointer: true).Fill();
        UiKit.Backdrop(veil.Transform);
        UiKit.Title(veil.Transform, "Heading for the highway", UiTheme.TitleSize, TextAlign.MiddleCenter).At(Anchor.Center, new Vector2(900f, 60f), new Vector2(0f, -60f));
        // A slider stands in for a progress bar, running from 0 to 100 rather than 0 to 1. It is
        // made non-interactive and its handle is hidden, so the player cannot drag it.
        var bar = UiKit.Slider(veil.Transform, "LoadingBar", 0f, 100f, 0f).At(Anchor.Center, new Vector2(560f, 48f), new Vector2(0f, 30f));
        bar.Interactable = false;
        bar.Handle!.SceneObject.SetActive(false);
        var loadingHint = UiKit.Text(veil.Transform, "LoadingHint", LoadingHint(), UiTheme.BodySize, TextAlign.MiddleCenter, UiTheme.MutedText)
            .At(Anchor.Center, new Vector2(900f, 40f), new Vector2(0f, 100f));
        // The method LoadingHint is passed along, not its result, so the text can be made again
        // when the bindings or the device in use change.
        ControlHintText.Attach(loadingHint, LoadingHint, RideControls.Bindings[RideControls.Wheelie]);
        levels.Loading = veil.SceneObject;
        levels.LoadingScene = bar.SceneObject;
        levels.LoadingBar = bar;
        veil.SceneObject.SetActive(false);
    }

    // ---- settings ----

    /// <summary>The riding settings over the garage: sound, switches, quality, window size and controls.</summary>
    private static SceneObject BuildSettings(Transform root, SettingsLoader music)
    {
        // A dimming veil over the full screen that blocks the pointer, with the box in its middle.
        // The veil is the object that is opened and closed, and it also carries both settings
        // components.
        var veil = ShellUi.Block(root, "GarageSettingsPanel", new Color(0f, 0f, 0f, 0.6f), blocksPointer: true).Fill();
        var box = UiKit.Panel(veil.Transform, "SettingsBox").At(Anchor.Center, new Vector2(1040f, 620f));
        box.Color = UiTheme.Panel.WithAlpha(1f);
        var b = box.Transform;
        UiKit.Title(b, "Riding settings").At(Anchor.TopLeft, new Vector2(600f, 56f), new Vector2(36f, 22f));
        // Two components share this panel, and each control calls one of them: SettingsMenu
        // handles engine volume, distance, coin sound, quality and window size, while Settings
        // handles effects volume, camera shake, effects, steering and throttle.
        var menu = veil.SceneObject.AddComponent(new SettingsMenu { music = music, activateCheats = true });
        var compact = veil.SceneObject.AddComponent(new Settings { music = music });

        const float left = 36f, right = 540f;
        // This switch starts from the current music state, while those made by SwitchRow start
        // off. The listener is added after creation, so setting the first state does not call
        // toggleMusic.
        var musicSwitch = UiKit.Switch(b, "MusicSwitch", "Music", SettingsLoader.MusicOn).At(Anchor.TopLeft, new Vector2(440f, 52f), new Vector2(left, 96f));
        musicSwitch.OnValueChanged.AddListener(_ => music.toggleMusic());
        music.musicToggle = musicSwitch;
        // One slider is stored in both components, so they read and move the same control, but a
        // change is reported to SettingsMenu only.
        menu.musicVolume = compact.musicVolume = VolumeRow(b, "MusicVolume", "Music volume", left, 156f, menu.SetMusicVolume);
        compact.fxVolume = VolumeRow(b, "FxVolume", "Effects volume", left, 216f, compact.Set_FXVolume);
        menu.engineVolume = VolumeRow(b, "EngineVolume", "Engine volume", left, 276f, menu.SetEngineVolume);

        menu.showDistance = SwitchRow(b, "ShowDistanceSwitch", "Show the distance", right, 96f, menu.SetShowDistance);
        menu.coinAudio = SwitchRow(b, "CoinSoundSwitch", "Coin sound", right, 150f, menu.SetCoinAudio);
        compact.camVibrate = SwitchRow(b, "CameraShakeSwitch", "Camera shake", right, 204f, compact.Set_CamVibrate);
        compact.Effect = SwitchRow(b, "EffectsSwitch", "Effects", right, 258f, compact.Set_Effect);

        UiKit.Text(b, "QualityCaption", "Quality", UiTheme.BodySize, TextAlign.MiddleLeft, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(160f, 48f), new Vector2(left, 346f));
        menu.currentQuality = UiKit.Text(b, "CurrentQuality", "Medium", UiTheme.BodySize, TextAlign.MiddleLeft, UiTheme.Accent).At(Anchor.TopLeft, new Vector2(120f, 48f), new Vector2(left + 120f, 346f));
        menu.currentQuality.Bold = true;
        // The number beside each text is the value passed to SetQualityLevel, not the button's
        // position: "Medium" sends 3 although it is second. The window choices below happen to
        // match their positions.
        Choices(b, "Quality", left + 240f, 346f, [("Low", 0), ("Medium", 3), ("High", 5)], menu.SetQualityLevel);
        UiKit.Text(b, "WindowCaption", "Window", UiTheme.BodySize, TextAlign.MiddleLeft, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(160f, 48f), new Vector2(left, 410f));
        menu.currentResolution = UiKit.Text(b, "CurrentResolution", "720P", UiTheme.BodySize, TextAlign.MiddleLeft, UiTheme.Accent).At(Anchor.TopLeft, new Vector2(120f, 48f), new Vector2(left + 120f, 410f));
        menu.currentResolution.Bold = true;
        Choices(b, "Window", left + 240f, 410f, [("500", 0), ("720P", 1), ("1080P", 2)], menu.SetResolution);

        UiKit.Text(b, "SteerCaption", "Steering", UiTheme.BodySize, TextAlign.MiddleLeft, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(160f, 48f), new Vector2(left, 478f));
        // SelectSteerMode takes no argument, so the component has to read the choice from the
        // dropdown stored in steerMode. The order of the options therefore carries meaning; the
        // throttle dropdown works the same way.
        compact.steerMode = UiKit.Dropdown(b, "SteerModeChoice", ["Tilt", "Buttons", "Steering wheel"]).At(Anchor.TopLeft, new Vector2(220f, 52f), new Vector2(left + 120f, 476f));
        compact.steerMode.OnValueChanged.AddListener(_ => compact.SelectSteerMode());
        compact.throttleMode = UiKit.Dropdown(b, "ThrottleModeChoice", ["Auto throttle", "Manual throttle"]).At(Anchor.TopLeft, new Vector2(240f, 52f), new Vector2(left + 356f, 476f));
        compact.throttleMode.OnValueChanged.AddListener(_ => compact.SelectThrottleMode());

        var code = UiKit.InputField(b, "DeveloperCode", "Developer code", maxLength: 32).At(Anchor.TopLeft, new Vector2(300f, 52f), new Vector2(right + 120f, 340f));
        code.OnSubmit.AddListener(_ => menu.EnterCheat());
        menu.cheatBox = code;

        var close = UiKit.PrimaryButton(b, "CloseSettings", "Done").At(Anchor.BottomRight, new Vector2(200f, 60f), new Vector2(-36f, -24f));
        close.IsBackButton = true;
        // Closing only hides the veil, so the controls and both components keep their state until
        // it is opened again.
        close.OnClick(() => veil.SceneObject.SetActive(false)).SceneObject.Tracked();
        veil.SceneObject.SetActive(false);
        return veil.SceneObject;
    }

    /// <summary>
    /// Makes a caption with a slider from 0 to 1. The callback carries no value, so the caller must
    /// store the returned slider where the component behind the callback can read it.
    /// </summary>
    private static Slider VolumeRow(Transform parent, string name, string caption, float x, float y, Action changed)
    {
        UiKit.Text(parent, name + "Caption", caption, UiTheme.BodySize).At(Anchor.TopLeft, new Vector2(180f, 48f), new Vector2(x, y));
        // The starting 0.7 is set before the listener is added, so building the row does not call
        // changed. It is only a placeholder position until a component sets the slider.
        var slider = UiKit.Slider(parent, name, 0f, 1f, 0.7f).At(Anchor.TopLeft, new Vector2(250f, 48f), new Vector2(x + 190f, y));
        // Keyboard steps of 0.05 cross the whole range in 20 presses.
        slider.KeyStep = 0.05f;
        slider.OnValueChanged.AddListener(_ => changed());
        return slider;
    }

    /// <summary>
    /// Like VolumeRow, but for a switch that starts off. The caller stores the returned toggle,
    /// since changed is not told the new state.
    /// </summary>
    private static Toggle SwitchRow(Transform parent, string name, string caption, float x, float y, Action changed)
    {
        var t = UiKit.Switch(parent, name, caption, false).At(Anchor.TopLeft, new Vector2(440f, 50f), new Vector2(x, y));
        t.OnValueChanged.AddListener(_ => changed());
        return t;
    }

    /// <summary>
    /// Puts a row of buttons side by side, 140 wide and 150 apart, each calling pick with its own
    /// value. Names join the row's name and the text, as in QualityLow, so texts must differ within
    /// a row to keep names distinct.
    /// </summary>
    private static void Choices(Transform parent, string name, float x, float y, (string Text, int Value)[] choices, Action<int> pick)
    {
        for (var i = 0; i < choices.Length; i++)
        {
            var value = choices[i].Value;
            UiKit.SecondaryButton(parent, name + choices[i].Text, choices[i].Text).At(Anchor.TopLeft, new Vector2(140f, 50f), new Vector2(x + i * 150f, y))
                .OnClick(() => pick(value)).SceneObject.Tracked();
        }
    }

    /// <summary>A soft highlight that sweeps across a button now and then.</summary>
    internal static Shinning Shine(Transform button, float width)
    {
        const float stripe = 26f;
        var o = new SceneObject("Shine", button);
        // The stripe starts flush with the button's left edge: for a width of 312 its centre is at
        // -(312 - 26) / 2 = -143.
        o.AddComponent<RectLayout>().Place(Anchor.Center, new Vector2(stripe, 52f), new Vector2(-(width - stripe) / 2f, 0f));
        var img = o.AddComponent<UiImage>();
        img.Color = new Color(1f, 1f, 1f, 0.22f);
        img.CornerRadius = 8f;
        // Without this the stripe would catch clicks meant for the button as it passes over it.
        img.RaycastTarget = false;
        // The component goes on the button, not on the stripe it moves. Its offset stops 6 short
        // of the edge position, at 137 for a width of 312.
        return button.SceneObject.AddComponent(new Shinning { shine = o.Transform, offset = (width - stripe) / 2f - 6f, speed = 0.7f, mindelay = 2f, maxdelay = 5f });
    }

    // ---- pieces ----

    /// <summary>The left panel of a step, with its title and hint.</summary>
    internal static Transform StepPanel(Transform parent, string name, string title, string hint)
    {
        var panel = UiKit.Panel(parent, name).At(Anchor.TopLeft, new Vector2(StepW, StepH), new Vector2(Margin, Top));
        UiKit.Title(panel.Transform, title, 32f).At(Anchor.TopLeft, new Vector2(StepW - 48f, 42f), new Vector2(24f, 16f));
        UiKit.Text(panel.Transform, "Hint", hint, 16f, TextAlign.MiddleLeft, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(StepW - 48f, 26f), new Vector2(24f, 58f));
        return panel.Transform;
    }

    /// <summary>A list card: its title and a line under it; the whole card is the button.</summary>
    internal static Button Card(Transform parent, string name, string title, string text, float y, float height, float textSize = UiTheme.SmallSize)
    {
        var card = UiKit.SecondaryButton(parent, name, title).At(Anchor.TopLeft, new Vector2(StepW - 48f, height), new Vector2(24f, y));
        var label = card.Label!;
        label.Alignment = TextAlign.UpperLeft;
        // The label keeps a strip 32 high at the top whatever the card's height: with 92, the
        // insets are 12 and 48, leaving 32. The paragraph then starts at 44, right where the strip
        // ends.
        ShellUi.Layout(label).Stretch(18f, 12f, 18f, height - 44f);
        ShellUi.Paragraph(card.Transform, "Text", text, textSize, UiTheme.MutedText).Fill(18f, 44f, 18f, 8f);
        return card;
    }

    /// <summary>A compact lock with the price at the card's top right, clear of its text; its "Price" label is the list's price label.</summary>
    internal static RectLayout LockBadge(Transform card, int price)
    {
        var o = new SceneObject("Lock", card);
        var rl = o.AddComponent<RectLayout>().Place(Anchor.TopRight, new Vector2(124f, 34f), new Vector2(-8f, 8f));
        var veil = o.AddComponent<UiImage>();
        veil.Color = new Color(0f, 0f, 0f, 0.5f);
        // Half of the badge's height of 34, which makes its ends fully round.
        veil.CornerRadius = 17f;
        veil.RaycastTarget = false;
        Icon(o.Transform, "LockIcon", UiSprites.Lock, Anchor.Left, new Vector2(24f, 24f), new Vector2(8f, 0f));
        Icon(o.Transform, "PriceCoin", UiSprites.Coin, Anchor.Right, new Vector2(22f, 22f), new Vector2(-8f, 0f));
        // This child name is part of the contract with the road and drive type steps, which find
        // the label by it.
        var label = UiKit.Text(o.Transform, "Price", UiKit.FormatAmount(price), UiTheme.SmallSize, TextAlign.MiddleRight, UiTheme.Coin);
        label.Bold = true;
        // The insets of 34 keep the number clear of the icons, which reach 32 in from the left and
        // 30 from the right, and leave 56 of the 124 for the text.
        ShellUi.Layout(label).Stretch(34f, 0f, 34f, 0f);
        return rl;
    }

    /// <summary>
    /// Adds a small picture that keeps its proportions within the given size and ignores the
    /// pointer, so a click on it still reaches the card.
    /// </summary>
    private static void Icon(Transform parent, string name, Engine.Rendering.Sprite sprite, Vector2 anchor, Vector2 size, Vector2 at)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectLayout>().Place(anchor, size, at);
        var img = o.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
    }

    /// <summary>The amber frame round the chosen card.</summary>
    internal static SceneObject Selected(Transform card)
    {
        var frame = new SceneObject("Selected", card);
        // Negative insets push the frame 3 beyond the card on each side, as much as the outline is
        // thick. The corner radius below grows by the same 3 to follow the card's corners.
        frame.AddComponent<RectLayout>().Stretch(-3f, -3f, -3f, -3f);
        var img = frame.AddComponent<UiImage>();
        img.Color = Color.Clear;
        img.OutlineColor = UiTheme.Accent;
        img.OutlineThickness = 3f;
        img.CornerRadius = UiTheme.ButtonRadius + 3f;
        img.RaycastTarget = false;
        // Starts hidden. The caller puts the returned object in its component's selectionIcons, at
        // the card's index.
        frame.SetActive(false);
        return frame;
    }

    /// <summary>Buy (for a locked choice), the way on (for an owned one) and Back, along the panel's foot.</summary>
    private static (Button Buy, Button Next, Button Back) StepButtons(Transform panel, string what, string next)
    {
        var back = UiKit.SecondaryButton(panel, "BackFrom" + what, "Back").At(Anchor.BottomLeft, new Vector2(150f, 60f), new Vector2(24f, -24f));
        back.IsBackButton = true;
        // Buy and the way on are placed in the same corner and both start active, so the component
        // that receives them must hide one. Callers also add the click handlers.
        var buy = UiKit.PrimaryButton(panel, "Buy" + what, "Buy").At(Anchor.BottomRight, new Vector2(220f, 60f), new Vector2(-24f, -24f));
        var on = UiKit.PrimaryButton(panel, "Next" + what, next).At(Anchor.BottomRight, new Vector2(220f, 60f), new Vector2(-24f, -24f));
        on.SceneObject.Tracked();
        return (buy, on, back);
    }
}

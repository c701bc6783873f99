/*
 * Builds the main menu scene as a set of panels under one canvas, wired to one MainMenuvivevar and
 * one LoadScene. Build creates those two first, has a method make each panel, and stores the
 * pieces in three arrays (panels, modes, play) at indices that MainMenuvivevar defines; the menu
 * gets copies once they are filled. The listed panels are then hidden and the splash is shown.
 * Clicks go to the menu's handlers or through Go, which hands a scene's build index to the loader.
 * NewGameText reads saved progress, which decides its own words and whether a new game asks first.
 */
using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Content.Sounds;
using Dustline.Game.Content.Ui;
using Dustline.Game.Shell;
using Dustline.Kits.FirstPerson;
using Anchor = Dustline.Engine.Ui.RectLayout.Anchor;
using EngineScenes = Dustline.Engine.Core.Scenes;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Scenes;

/// <summary>
/// "MainMenuVivEvar": the splash, the main menu (coins, sound switch, player name, first-run help), the
/// mode selection with the two paid modes, the sniper and story continue/new-game panels, exit, settings and
/// the reward box panel, wired to <see cref="MainMenuvivevar"/> and the scene's <see cref="LoadScene"/>.
/// </summary>
public sealed class MainMenuScene : ISceneBuilder
{
    /// <summary>
    /// The first-run help, naming the keys the player has bound now (rebinding changes it), or the gamepad's
    /// buttons once the gamepad was the last thing used.
    /// </summary>
    public static string HelpText()
    {
        // The gamepad text leaves names in braces, such as {fire}, for ControlHints.Fill, while
        // the keyboard text below puts in the key names itself. Device and bindings are read on
        // each call, so the result holds for the moment it is made; whoever keeps it has to ask
        // again after a change.
        if (Engine.Input.Input.LastDevice == Engine.Input.InputDevice.Gamepad)
            return ControlHints.Fill("<b>How to play</b>\nMove with the <color=amber>left stick</color>, look with the <color=amber>right stick</color>, fire with <color=amber>{fire}" +
                "</color> and aim with <color=amber>{aim}</color>. <color=amber>{reload}</color> reloads, <color=amber>{jump}</color> jumps, <color=amber>{pause}" +
                "</color> pauses. Menus work with the d-pad and A, B goes back; Settings changes the buttons.");
        // The first bound key stands for the action, and an action without keys shows a dash. If
        // only "left" has no key, the four movement keys come out with a dash in second place.
        static string Key(string action) => KeyBindings.KeysOf(action) is { Count: > 0 } keys ? KeyBindings.Display(keys[0]) : "\u2014";
        var move = string.Join(" ", new[] { "forward", "left", "back", "right" }.Select(Key));
        return "<b>How to play</b>\nMove with <color=amber>" + move + "</color>, look with the mouse, fire with <color=amber>" + Key("fire") +
            "</color> and aim with <color=amber>" + Key("aim") + "</color>. <color=amber>" + Key("reload") + "</color> reloads, <color=amber>" +
            Key("jump") + "</color> jumps, <color=amber>" + Key("pause") + "</color> pauses. Menus work with the arrow keys and Enter, or a gamepad; " +
            "Settings changes the keys.";
    }

    /// <summary>
    /// The card texts spell out figures, such as 30 coins here and nine missions for the story, so
    /// they have to be changed by hand when the game's own numbers change.
    /// </summary>
    public const string SurvivalText = "Hold the compound against wave after wave of attackers. Every kill pays 30 coins. How long can you last?";
    public const string SniperText = "One breath, one shot. Find the targets hidden across the dunes and take them down, level after level.";
    public const string StoryText = "Nine missions behind the lines, each against the clock. Finish a mission to open the next one.";

    private const float Margin = 48f;

    public string Name => SceneNames.MainMenu;

    /// <summary>
    /// The order of the steps matters: menu and loader exist before any button is bound to them,
    /// BuildModes and BuildContinue fill modes and play before those are copied, and the loading
    /// panel is made after the others, as the last child of root. The body pauses at each yield, so
    /// a caller that stops early leaves the scene half built.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        var menu = new SceneObject("MainMenu").AddComponent(new MainMenuvivevar
        {
            privacyUrl = ShellSettings.PrivacyPolicyUrl.Value,
            storeUrl = ShellSettings.StorePageUrl.Value,
        });
        var loader = new SceneObject("SceneLoader").AddComponent<LoadScene>();
        new SceneObject("ArmouryReturn").AddComponent<Dustline.Game.Armoury.ModeSelectionOnArrival>();
        new SceneObject("AdArrival").AddComponent<Dustline.Game.Ads.MenuArrivalView>();
        var music = new SceneObject("MenuMusic").AddComponent<AudioSource>();
        music.Clip = SoundBank.Get(SoundBank.MenuMusic);
        // The track is made at the music's loudness; the music bus's volume is the player's to set.
        music.Loop = true;
        var sfx = menu.SceneObject.AddComponent<AudioSource>();
        sfx.PlayOnAwake = false;
        menu.sfx = sfx;
        menu.purchaseSound = SoundBank.Get(SoundBank.Purchase);

        var canvas = UiKit.Canvas("MenuCanvas");
        var root = canvas.Transform;
        UiKit.Backdrop(root);
        yield return 0.1f;

        // The slots start as null and are filled by index, not in order; the nullable type lets a
        // slot stay empty, which the hiding loop below allows for.
        var panels = new SceneObject?[MainMenuvivevar.PanelCount];
        var modes = new SceneObject?[MainMenuvivevar.ModeViewCount];
        var play = new SceneObject?[MainMenuvivevar.PlayButtonCount];
        panels[MainMenuvivevar.SplashPanel] = BuildSplash(root);
        panels[MainMenuvivevar.MenuPanel] = BuildMenu(root, menu);
        yield return 0.35f;
        panels[MainMenuvivevar.ModesPanel] = BuildModes(root, menu, loader, modes, play);
        yield return 0.55f;
        panels[MainMenuvivevar.SniperContinuePanel] = BuildContinue(root, menu, loader, modes, play, sniper: true);
        panels[MainMenuvivevar.StoryContinuePanel] = BuildContinue(root, menu, loader, modes, play, sniper: false);
        panels[MainMenuvivevar.ExitPanel] = BuildExit(root, menu);
        panels[MainMenuvivevar.SettingsPanel] = BuildSettings(root, menu);
        panels[MainMenuvivevar.RewardPanel] = BuildReward(root, menu);
        yield return 0.8f;

        // The loader gets its panel only here, after the buttons were wired. That is in time
        // because the handlers use the loader on a click, not while the scene is being built.
        var loading = BuildLoading(root, out var percent);
        loader.loadingPanel = loading;
        loader.loading_Text = percent;

        // The spreads make new collections, so anything put into panels, modes or play after this
        // point would not reach the menu.
        menu.Panels = [.. panels];
        menu.modes = [.. modes];
        menu.playbuttons = [.. play];
        // The new game confirmations and the loading panel are not in this array, so they hide
        // themselves as they are built. The splash is switched on after the loop, which hides it
        // with the rest.
        foreach (var p in panels) p?.SetActive(false);
        panels[MainMenuvivevar.SplashPanel]!.SetActive(true);
        yield return 1f;
    }

    // ---- splash ----

    private static SceneObject BuildSplash(Transform root)
    {
        var splash = ShellUi.Block(root, "Splash", new Color(0.05f, 0.05f, 0.07f, 1f), blocksPointer: true).Fill();
        var s = splash.Transform;
        UiKit.Backdrop(s);
        ShellUi.Picture(s, "Emblem", ShellArt.Emblem).At(Anchor.Center, new Vector2(220f, 220f), new Vector2(0f, -110f));
        UiKit.Title(s, "DUSTLINE", 72f, TextAlign.MiddleCenter).At(Anchor.Center, new Vector2(800f, 90f), new Vector2(0f, 60f));
        UiKit.Text(s, "Tagline", "Desert operations", UiTheme.HeadingSize, TextAlign.MiddleCenter, UiTheme.MutedText)
            .At(Anchor.Center, new Vector2(800f, 40f), new Vector2(0f, 118f));
        var bar = UiKit.ProgressBar(s, "SplashBar", UiTheme.Accent);
        // What comes back from ProgressBar is the inner bar, and the image that frames it sits on
        // its parent, so the parent is what gets placed. The coin and gem badges below work the
        // same way with their labels.
        ShellUi.Layout(bar.Transform.Parent!.SceneObject.GetComponent<UiImage>()!).Place(Anchor.Bottom, new Vector2(420f, 14f), new Vector2(0f, -90f));
        splash.SceneObject.AddComponent(new SplashProgress { bar = bar });
        return splash.SceneObject;
    }

    // ---- main menu ----

    private static SceneObject BuildMenu(Transform root, MainMenuvivevar menu)
    {
        var group = UiKit.ContentGroup(root, "Menu");
        group.SceneObject.Tracked();
        var g = group.Transform;

        ShellUi.Picture(g, "Emblem", ShellArt.Emblem).At(Anchor.TopLeft, new Vector2(84f, 84f), new Vector2(Margin, 30f));
        UiKit.Title(g, "DUSTLINE", 52f).At(Anchor.TopLeft, new Vector2(400f, 60f), new Vector2(Margin + 100f, 32f));
        UiKit.Text(g, "SoldierCaption", "Soldier", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText)
            .At(Anchor.TopLeft, new Vector2(90f, 26f), new Vector2(Margin + 102f, 88f));
        // Starts empty; BuildNamePanel below passes it on to SaveName, which holds it as nametext.
        var nameLabel = UiKit.Text(g, "PlayerName", "", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.Accent)
            .At(Anchor.TopLeft, new Vector2(300f, 26f), new Vector2(Margin + 176f, 88f));
        nameLabel.RichText = false; // the player typed it

        var coins = UiKit.CoinBadge(g, 0);
        ShellUi.Layout(coins.Transform.Parent!.SceneObject.GetComponent<UiImage>()!).Place(Anchor.TopRight, new Vector2(200f, 56f), new Vector2(-Margin, 40f));
        menu.Score = coins;

        // The two sound buttons share one place, 16 to the left of the coin badge (its width of
        // 200 plus 16 is the 216), and only this one starts active. Each caption tells the present
        // state, so the click does the opposite: "Sound: On" calls offvolume.
        var soundOn = UiKit.SecondaryButton(g, "SoundOn", "Sound: On").At(Anchor.TopRight, new Vector2(200f, 56f), new Vector2(-Margin - 216f, 40f));
        soundOn.OnClick(menu.offvolume).SceneObject.Tracked();
        var soundOff = UiKit.SecondaryButton(g, "SoundOff", "Sound: Off").At(Anchor.TopRight, new Vector2(200f, 56f), new Vector2(-Margin - 216f, 40f));
        soundOff.OnClick(menu.onvolume).SceneObject.Tracked();
        soundOff.SceneObject.SetActive(false);
        menu.Tick1 = soundOn.SceneObject;
        menu.Tick2 = soundOff.SceneObject;

        // The riding game's way in, between the title and the sound switch.
        var ride = UiKit.SecondaryButton(g, "Ride", "Ride \u00b7 Highway Rider").At(Anchor.TopLeft, new Vector2(320f, 56f), new Vector2(Margin + 430f, 40f));
        // Goes through SceneNames.TryLoad and not through the loader, so it is not handed this
        // scene's loading panel.
        ride.OnClick(() => SceneNames.TryLoad(SceneNames.Garage)).SceneObject.Tracked();

        // The heights have to fit into 490: Play with 76, five buttons of 58 and six gaps of 12
        // make 438, which leaves 52 for the links row. Another button with its gap would need a
        // taller column.
        var column = UiKit.Group(g, "Buttons").Place(Anchor.Left, new Vector2(340f, 490f), new Vector2(Margin, 36f));
        var stack = column.SceneObject.AddComponent<StackLayout>();
        stack.Spacing = 12f;
        var playButton = UiKit.PrimaryButton(column.Transform, "Play", "Play");
        playButton.FocusFirst = true;
        ShellUi.Layout(playButton).Size = new Vector2(0f, 76f);
        // Play needs both handlers, modesunlock being added before startbtn. The purchase buttons
        // made in ModeLock start disabled and count on this click to be opened when the balance is
        // enough.
        playButton.OnClick(menu.modesunlock).OnClick(menu.startbtn).SceneObject.Tracked();
        MenuButton(column.Transform, "DailyReward", "Daily reward", menu.rewardbtn);
        MenuButton(column.Transform, "Armoury", "Armoury", menu.invantory);
        MenuButton(column.Transform, "Guns", "Guns", menu.invantorypanel);
        MenuButton(column.Transform, "Settings", "Settings", menu.Setting);
        MenuButton(column.Transform, "Exit", "Exit", menu.exit).IsBackButton = true;

        // The links, small, at the foot of the column: clear of the toast strip at the window's foot.
        var links = UiKit.Group(column.Transform, "Links");
        links.Size = new Vector2(0f, UiTheme.MinTarget);
        var row = links.SceneObject.AddComponent<StackLayout>();
        row.Direction = StackDirection.Horizontal;
        row.Spacing = 10f;
        // The two widths and the gap, 200 + 10 + 130 = 340, fill the column exactly.
        LinkButton(links.Transform, "PrivacyPolicy", "Privacy policy", 200f, menu.More);
        LinkButton(links.Transform, "RateUs", "Rate us", 130f, menu.Rateus);

        // The three modes at a glance, with the paid modes' prices.
        var showcase = UiKit.Panel(g, "Showcase").At(Anchor.TopRight, new Vector2(792f, 300f), new Vector2(-Margin, 150f));
        UiKit.Title(showcase.Transform, "Three ways to fight", UiTheme.HeadingSize).At(Anchor.TopLeft, new Vector2(700f, 36f), new Vector2(24f, 18f));
        (string Name, string Caption, Engine.Rendering.Sprite Art)[] previews =
        [
            ("Survival", "Survival \u00b7 free", ShellArt.SurvivalCard),
            ("Sniper", "Sniper \u00b7 4,000", ShellArt.SniperCard),
            ("Story", "Story \u00b7 6,000", ShellArt.StoryCard),
        ];
        // The captions above carry the prices as text, while the locks take theirs from
        // MainMenuvivevar's price constants; a price change has to be made in both places.
        for (var i = 0; i < previews.Length; i++)
        {
            // The cards start at x = 24, 276 and 528 with 12 between them; the last ends at 768
            // and leaves the same 24 at the right of the 792 wide panel.
            var x = 24f + i * 252f;
            ShellUi.Picture(showcase.Transform, previews[i].Name + "Preview", previews[i].Art, 10f).At(Anchor.TopLeft, new Vector2(240f, 135f), new Vector2(x, 70f));
            UiKit.Text(showcase.Transform, previews[i].Name + "Caption", previews[i].Caption, UiTheme.BodySize, TextAlign.MiddleLeft, UiTheme.MutedText)
                .At(Anchor.TopLeft, new Vector2(240f, 34f), new Vector2(x + 2f, 214f));
        }
        UiKit.Text(showcase.Transform, "ShowcaseHint", "Open the paid modes with coins from survival, the ride and the daily reward box.", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText)
            .At(Anchor.TopLeft, new Vector2(744f, 28f), new Vector2(24f, 254f));

        // First-run help: shown over the menu on the first visits until it has stayed its full time.
        // Clear of the bottom strip, where the house banner sits.
        var help = UiKit.Panel(g, "FirstRunHelp").At(Anchor.TopRight, new Vector2(792f, 116f), new Vector2(-Margin, 470f));
        // The panel only informs, so it is no pointer target and doesn't take clicks from what
        // lies under it.
        help.RaycastTarget = false;
        var helpText = ShellUi.Paragraph(help.Transform, "HelpText", HelpText(), UiTheme.SmallSize);
        helpText.Fill(20f, 14f, 20f, 10f);
        // HelpText is passed as a method, with the control bindings beside it, so the words can be
        // made again when the controls change and not just once here.
        ControlHintText.Attach(helpText, HelpText, [.. ControlSettings.Bindings.Values]);
        help.SceneObject.AddComponent<StartingHelp>();

        BuildNamePanel(g, nameLabel);
        return group.SceneObject;
    }

    private static Button MenuButton(Transform parent, string name, string text, Action handler)
    {
        var b = UiKit.SecondaryButton(parent, name, text);
        ShellUi.Layout(b).Size = new Vector2(0f, 58f);
        b.OnClick(handler).SceneObject.Tracked();
        return b;
    }

    private static void LinkButton(Transform parent, string name, string text, float width, Action handler)
    {
        var b = UiKit.SecondaryButton(parent, name, text);
        ShellUi.Layout(b).Size = new Vector2(width, UiTheme.MinTarget);
        b.Label!.FontSize = UiTheme.BodySize;
        b.OnClick(handler).SceneObject.Tracked();
    }

    /// <summary>
    /// Asks for the player's name over the menu. The OK button and submitting the field both end in
    /// saver.Savename, so the two ways of confirming do the same thing. The veil is a child of the
    /// menu group and can show only with it.
    /// </summary>
    private static void BuildNamePanel(Transform menuGroup, Label nameLabel)
    {
        var veil = ShellUi.Block(menuGroup, "NamePanel", ModalStyle.Backdrop, blocksPointer: true).Fill();
        UiKit.CoverWindow(veil);
        veil.SceneObject.Tracked();
        var box = UiKit.Panel(veil.Transform, "NameBox").At(Anchor.Center, new Vector2(560f, 280f));
        box.Color = ModalStyle.Opaque(box.Color);
        UiKit.Title(box.Transform, "What should we call you?", UiTheme.HeadingSize).At(Anchor.TopLeft, new Vector2(500f, 40f), new Vector2(30f, 28f));
        UiKit.Text(box.Transform, "NameHint", "Shown on the survival scoreboard  \u00b7  Enter or the pad's A goes on", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.MutedText)
            .At(Anchor.TopLeft, new Vector2(500f, 28f), new Vector2(30f, 72f));
        var field = UiKit.InputField(box.Transform, "NameField", "Soldier name", maxLength: 16).At(Anchor.TopLeft, new Vector2(500f, 56f), new Vector2(30f, 112f));
        field.FocusFirst = true;
        field.EditWhenShown = true;
        var ok = UiKit.PrimaryButton(box.Transform, "SaveName", "OK").At(Anchor.BottomRight, new Vector2(180f, 60f), new Vector2(-30f, -24f));
        // SaveName lives on an object of its own and not on the veil, because a component on the
        // veil would be switched off together with the panel it is given.
        var saver = new SceneObject("PlayerNameSaver").AddComponent(new SaveName { textbox = field, nametext = nameLabel, namepanel = veil.SceneObject, confirm = ok });
        ok.OnClick(saver.Savename).SceneObject.Tracked();
        field.OnSubmit.AddListener(_ => saver.Savename());
    }

    // ---- mode selection ----

    private static SceneObject BuildModes(Transform root, MainMenuvivevar menu, LoadScene loader, SceneObject?[] modes, SceneObject?[] play)
    {
        var group = UiKit.ContentGroup(root, "ModeSelection");
        group.SceneObject.Tracked();
        var g = group.Transform;
        UiKit.Title(g, "Choose your mode").At(Anchor.TopLeft, new Vector2(600f, 56f), new Vector2(Margin + 20f, 34f));
        var coins = UiKit.CoinBadge(g, 0);
        ShellUi.Layout(coins.Transform.Parent!.SceneObject.GetComponent<UiImage>()!).Place(Anchor.TopRight, new Vector2(200f, 56f), new Vector2(-Margin, 34f));
        coins.SceneObject.AddComponent<CoinBalanceLabel>();
        var back = UiKit.SecondaryButton(g, "BackToMenu", "Back").At(Anchor.BottomLeft, new Vector2(180f, 58f), new Vector2(Margin + 20f, -30f));
        back.IsBackButton = true;
        back.OnClick(menu.backmodes).SceneObject.Tracked();

        const float tabW = 360f, tabH = 230f, gap = 30f, top = 112f;
        // The row is 3 * 360 + 2 * 30 = 1140 wide and is centred. A reference width of 1280, for
        // example, would give left = 70 and tabs at 70, 460 and 850.
        var left = (UiScreen.ReferenceWidth - 3f * tabW - 2f * gap) / 2f;
        var survivalTab = ModeTab(g, "SurvivalMode", "Survival", ShellArt.SurvivalCard, new Vector2(left, top), menu.playsurvival);
        var sniperTab = ModeTab(g, "SniperMode", "Sniper", ShellArt.SniperCard, new Vector2(left + tabW + gap, top), menu.playsniper);
        var storyTab = ModeTab(g, "StoryMode", "Story", ShellArt.StoryCard, new Vector2(left + 2f * (tabW + gap), top), menu.playstory);
        survivalTab.FocusFirst = true;
        (menu.sniperlock, menu.sniper) = ModeLock(sniperTab.Transform, "Sniper", MainMenuvivevar.SniperPrice, menu.unlocksniper1);
        (menu.storylock, menu.story) = ModeLock(storyTab.Transform, "Story", MainMenuvivevar.StoryPrice, menu.unlockstory1);

        // The chosen card's frame, with the three cards' texts and play buttons in it.
        var frame = UiKit.Panel(g, "ChosenMode").At(Anchor.TopLeft, new Vector2(3f * tabW + 2f * gap, 210f), new Vector2(left, top + tabH + 28f));
        modes[MainMenuvivevar.ChosenCardFrame] = frame.SceneObject;
        // The three cards lie on the same spot in the frame, as do the three play buttons, so only
        // one of each should be active at a time. The local names keep the non-null object for
        // Mark, while the array gets the same one.
        var survivalCard = modes[MainMenuvivevar.SurvivalCard] = ModeCard(frame.Transform, "SurvivalCard", "Survival", SurvivalText);
        var sniperCard = modes[MainMenuvivevar.SniperCard] = ModeCard(frame.Transform, "SniperCard", "Sniper", SniperText);
        var storyCard = modes[MainMenuvivevar.StoryCard] = ModeCard(frame.Transform, "StoryCard", "Story", StoryText);
        Mark(survivalTab, survivalCard);
        Mark(sniperTab, sniperCard);
        Mark(storyTab, storyCard);
        // Survival goes straight to its scene. Sniper and story hand over to the menu instead,
        // because they have a choice between continuing and a new game.
        play[MainMenuvivevar.PlaySurvivalButton] = PlayButton(frame.Transform, "PlaySurvival", "Play survival", () => Go(SceneNames.Survival, loader.loadingscene));
        var playSniper = play[MainMenuvivevar.PlaySniperButton] = PlayButton(frame.Transform, "PlaySniper", "Play sniper", menu.startsniper);
        var playStory = play[MainMenuvivevar.PlayStoryButton] = PlayButton(frame.Transform, "PlayStory", "Play story", menu.startstory);
        // Scene data: survival, the always-open mode, is chosen until a paid mode is.
        sniperCard.SetActive(false);
        storyCard.SetActive(false);
        playSniper.SetActive(false);
        playStory.SetActive(false);
        return group.SceneObject;
    }

    /// <summary>
    /// The size has to match tabW and tabH in BuildModes, which work out the spacing from the same
    /// 360 by 230. The button's own label is hidden, since a picture and a name take its place: the
    /// picture's lower inset of 56 leaves room for the 44 high name, which sits 6 above the edge.
    /// </summary>
    private static Button ModeTab(Transform parent, string name, string title, Engine.Rendering.Sprite art, Vector2 position, Action choose)
    {
        var tab = UiKit.SecondaryButton(parent, name, "").At(Anchor.TopLeft, new Vector2(360f, 230f), position);
        tab.Label!.SceneObject.SetActive(false);
        ShellUi.Picture(tab.Transform, "Art", art, 10f).Fill(8f, 8f, 8f, 56f);
        UiKit.Text(tab.Transform, "ModeName", title, UiTheme.HeadingSize, TextAlign.MiddleLeft).At(Anchor.BottomLeft, new Vector2(300f, 44f), new Vector2(18f, -6f)).Bold = true;
        tab.OnClick(choose).SceneObject.Tracked();
        return tab;
    }

    /// <summary>
    /// Gives the tab a marker that knows the tab's card and its own image, so the look of the tab
    /// can follow whether that card is the chosen one.
    /// </summary>
    private static void Mark(Button tab, SceneObject card) =>
        tab.SceneObject.AddComponent(new ChosenModeMarker { card = card, frame = tab.GetComponent<UiImage>() });

    /// <summary>A paid mode's lock: a veil over its tab with the lock, the price and the purchase button.</summary>
    private static (SceneObject Lock, Button Buy) ModeLock(Transform tab, string mode, int price, Action buy)
    {
        var overlay = UiKit.LockOverlay(tab, price);
        // Over the picture only, so the tab's name stays readable; the price sits beside the purchase button.
        overlay.Stretch(8f, 8f, 8f, 56f);
        overlay.SceneObject.Name = mode + "Lock";
        var needed = UiKit.Text(overlay.Transform, mode + "CoinsNeeded", "", UiTheme.SmallSize, TextAlign.MiddleCenter, UiTheme.Coin)
            .At(Anchor.Top, new Vector2(320f, 28f), new Vector2(0f, 12f));
        needed.Bold = true;
        // The label's text starts empty and is left to this component, which gets the same price
        // as the lock.
        needed.SceneObject.AddComponent(new CoinsNeededLabel { price = price });
        var purchase = UiKit.PrimaryButton(overlay.Transform, "Unlock" + mode, "Unlock").At(Anchor.Bottom, new Vector2(170f, 52f), new Vector2(0f, -14f));
        purchase.Interactable = false; // until the balance covers the price (the menu's Play opens it)
        purchase.OnClick(buy).SceneObject.Tracked();
        return (overlay.SceneObject, purchase);
    }

    /// <summary>
    /// The right inset of 330 keeps the text clear of the play button, which is 280 wide and 28
    /// from the edge, so 22 stay free between them. In the 1140 wide frame the card is 782 wide,
    /// enough for its 760 wide text.
    /// </summary>
    private static SceneObject ModeCard(Transform frame, string name, string title, string text)
    {
        var card = UiKit.Group(frame, name).Stretch(28f, 22f, 330f, 22f);
        UiKit.Title(card.Transform, title, UiTheme.HeadingSize).At(Anchor.TopLeft, new Vector2(760f, 40f));
        ShellUi.Paragraph(card.Transform, "Description", text, UiTheme.BodySize, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(760f, 110f), new Vector2(0f, 50f));
        return card.SceneObject;
    }

    private static SceneObject PlayButton(Transform parent, string name, string text, Action handler)
    {
        var b = UiKit.PrimaryButton(parent, name, text).At(Anchor.Right, new Vector2(280f, 76f), new Vector2(-28f, 0f));
        b.OnClick(handler).SceneObject.Tracked();
        return b.SceneObject;
    }

    /// <summary>Hands the build index of a scene to a loader; a scene this build lacks is logged and the menu stays.</summary>
    private static void Go(string sceneName, Action<int> load)
    {
        // The index is looked up on the click, not while the menu is built. A negative one means
        // the scene was not found, and load must not be called with it.
        var index = EngineScenes.IndexOf(sceneName);
        if (index < 0)
        {
            SceneNames.NotInBuild(sceneName);
            return;
        }
        load(index);
    }

    // ---- continue / new game ----

    private static SceneObject BuildContinue(Transform root, MainMenuvivevar menu, LoadScene loader, SceneObject?[] modes, SceneObject?[] play, bool sniper)
    {
        // The sniper flag chooses the words, handlers, target scene and array slots. The box holds
        // two choices, Continue and New game, and below them a frame with a view for each; the
        // choice buttons call the menu, while the play buttons inside the views start the game.
        var mode = sniper ? "Sniper" : "Story";
        // The sniper panel replaces the mode selection; the story panel is shown over it, behind a veil.
        var panel = sniper
            ? UiKit.ContentGroup(root, "SniperContinue").SceneObject
            : ShellUi.Block(root, "StoryContinue", ModalStyle.Backdrop, blocksPointer: true).Fill().SceneObject;
        panel.Tracked();
        var box = UiKit.Panel(panel.Transform, mode + "Box").At(Anchor.Center, new Vector2(820f, 470f));
        box.Color = ModalStyle.Opaque(box.Color);
        var b = box.Transform;
        UiKit.Title(b, mode + " mode").At(Anchor.TopLeft, new Vector2(700f, 56f), new Vector2(36f, 26f));
        var continueChoice = UiKit.SecondaryButton(b, "Continue" + mode, "Continue").At(Anchor.TopLeft, new Vector2(360f, 64f), new Vector2(36f, 100f));
        var newChoice = UiKit.SecondaryButton(b, "NewGame" + mode, "New game").At(Anchor.TopRight, new Vector2(360f, 64f), new Vector2(-36f, 100f));
        continueChoice.FocusFirst = true;
        continueChoice.SceneObject.Tracked();
        newChoice.SceneObject.Tracked();
        var back = UiKit.SecondaryButton(b, "Back" + mode, "Back").At(Anchor.BottomLeft, new Vector2(170f, 58f), new Vector2(36f, -28f));
        back.IsBackButton = true;
        back.OnClick(menu.backbtnmodes).SceneObject.Tracked();

        // The frame is 820 - 2 * 36 = 748 wide and ends at 184 + 180 = 364, which is 20 above the
        // Back button in the 470 high box.
        var frame = ShellUi.Block(b, mode + "ChoiceFrame", UiTheme.Inset, UiTheme.ButtonRadius).At(Anchor.TopLeft, new Vector2(748f, 180f), new Vector2(36f, 184f)).SceneObject;
        var continueView = UiKit.Group(frame.Transform, mode + "ContinueView").Stretch(24f, 18f, 24f, 18f).SceneObject;
        ShellUi.Paragraph(continueView.Transform, "ContinueText",
            sniper ? "Carry on from the sniper level you reached." : "Carry on with the campaign: pick any mission you have opened.",
            UiTheme.BodySize, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(400f, 120f));
        var newView = UiKit.Group(frame.Transform, mode + "NewGameView").Stretch(24f, 18f, 24f, 18f).SceneObject;
        var again = sniper ? "Start again from the first sniper level. Your sniper progress is reset." : "Start the campaign again from the first mission. Your story progress is reset.";
        var newText = ShellUi.Paragraph(newView.Transform, "NewGameText", again, UiTheme.BodySize, UiTheme.MutedText).At(Anchor.TopLeft, new Vector2(400f, 120f));
        // The label starts with the text for a repeated game; NewGameText sets it anew each time
        // the view is enabled.
        newView.AddComponent(new NewGameText
        {
            label = newText,
            sniper = sniper,
            fresh = sniper ? "Start the sniper campaign at its first level." : "Start the campaign at its first mission.",
            again = again,
        });

        // Each play button sits in its own view, so switching views never leaves the other view's button up.
        var target = sniper ? SceneNames.Sniper : SceneNames.LevelSelection;
        var playContinue = UiKit.PrimaryButton(continueView.Transform, "Play" + mode + "Continue", "Continue").At(Anchor.Right, new Vector2(260f, 72f));
        // Sniper goes to its own scene, whereas story goes to the level list, where the player
        // picks a mission. A new game has the same target and differs in the loader method handed
        // to Go.
        playContinue.OnClick(() => Go(target, loader.loadingscene)).SceneObject.Tracked();
        var playNew = UiKit.PrimaryButton(newView.Transform, "Play" + mode + "NewGame", "Start new game").At(Anchor.Right, new Vector2(260f, 72f));
        // A new game wipes the mode's progress: it asks first.
        var confirm = BuildNewGameConfirmation(root, mode, sniper ? "Your sniper progress is reset to the first level." : "Your story progress is reset: only the first mission stays open.",
            () => Go(target, sniper ? loader.Loadnewgamesniper : loader.Loadnewgame));
        // With nothing to lose (no game of this mode yet) there is nothing to ask.
        playNew.OnClick(() =>
        {
            // The else branch starts the game in the same way as the action given to the
            // confirmation above, so a change to one belongs in the other. The confirmation hangs
            // from root beside this panel, and showing it leaves the panel in place.
            if (NewGameText.HasProgress(sniper)) confirm.SetActive(true);
            else Go(target, sniper ? loader.Loadnewgamesniper : loader.Loadnewgame);
        }).SceneObject.Tracked();
        playContinue.SceneObject.SetActive(false); // shown by the menu once a game of this mode exists

        // Each call writes only its own mode's slots in the arrays it shares with BuildModes, so
        // the sniper and story panels can be built in either order.
        modes[sniper ? MainMenuvivevar.SniperContinueView : MainMenuvivevar.StoryContinueView] = continueView;
        modes[sniper ? MainMenuvivevar.SniperNewGameView : MainMenuvivevar.StoryNewGameView] = newView;
        modes[sniper ? MainMenuvivevar.SniperChoiceFrame : MainMenuvivevar.StoryChoiceFrame] = frame;
        // A play button is seen only when the frame, its view and the button itself are all
        // active. Frame and views start hidden, so nothing shows until a choice is made; the
        // Continue button is switched off on its own as well, the new game button is not.
        continueView.SetActive(false);
        newView.SetActive(false);
        frame.SetActive(false);
        play[sniper ? MainMenuvivevar.ContinueSniperButton : MainMenuvivevar.ContinueStoryButton] = playContinue.SceneObject;
        play[sniper ? MainMenuvivevar.NewSniperGameButton : MainMenuvivevar.NewStoryGameButton] = playNew.SceneObject;
        // Despite their names, continuegame_survival and NewGame_Survival serve the sniper panel,
        // and ContinuePanel1 holds its Continue button. ContinuePanel and the two handlers ending
        // in _Story belong to the story panel.
        if (sniper)
        {
            menu.ContinuePanel1 = continueChoice;
            continueChoice.OnClick(menu.continuegame_survival);
            newChoice.OnClick(menu.NewGame_Survival);
        }
        else
        {
            menu.ContinuePanel = continueChoice;
            continueChoice.OnClick(menu.continuegame_story);
            newChoice.OnClick(menu.NewGame_Story);
        }
        return panel;
    }

    /// <summary>"Start a new game?" over everything, with Keep playing as the default and back button.</summary>
    private static SceneObject BuildNewGameConfirmation(Transform root, string mode, string text, Action start)
    {
        var veil = ShellUi.Block(root, "NewGameConfirmation" + mode, ModalStyle.Backdrop, blocksPointer: true).Fill();
        veil.SceneObject.Tracked();
        var box = UiKit.Panel(veil.Transform, "NewGameBox" + mode).At(Anchor.Center, new Vector2(600f, 270f));
        box.Color = ModalStyle.Opaque(box.Color);
        UiKit.Title(box.Transform, "Start a new game?", UiTheme.HeadingSize, TextAlign.MiddleCenter).At(Anchor.Top, new Vector2(540f, 50f), new Vector2(0f, 30f));
        ShellUi.Paragraph(box.Transform, "NewGameWarning", text, UiTheme.BodySize, UiTheme.MutedText).At(Anchor.Top, new Vector2(520f, 70f), new Vector2(0f, 88f)).Alignment = TextAlign.UpperCenter;
        var keep = UiKit.SecondaryButton(box.Transform, "KeepProgress" + mode, "Keep playing").At(Anchor.BottomLeft, new Vector2(250f, 62f), new Vector2(36f, -28f));
        // This button takes both the back action and the first focus, so a hasty confirm or a back
        // press closes the question and loses nothing.
        keep.IsBackButton = true;
        keep.FocusFirst = true;
        keep.OnClick(() => veil.SceneObject.SetActive(false)).SceneObject.Tracked();
        var wipe = UiKit.PrimaryButton(box.Transform, "ConfirmNewGame" + mode, "Start new game").At(Anchor.BottomRight, new Vector2(250f, 62f), new Vector2(-36f, -28f));
        // Only the colour depends on the graphic being an image; with any other graphic the button
        // works the same and keeps its colour.
        if (wipe.TargetGraphic is UiImage danger) danger.Color = UiTheme.Danger;
        wipe.Label!.Color = UiTheme.Text;
        wipe.OnClick(() =>
        {
            // The veil closes before the start action runs: if Go doesn't find the scene, the menu
            // stays, and the player is not left behind the question.
            veil.SceneObject.SetActive(false);
            start();
        }).SceneObject.Tracked();
        veil.SceneObject.SetActive(false);
        return veil.SceneObject;
    }

    // ---- exit, settings, reward box, loading ----

    private static SceneObject BuildExit(Transform root, MainMenuvivevar menu)
    {
        var veil = ShellUi.Block(root, "ExitConfirmation", ModalStyle.Backdrop, blocksPointer: true).Fill();
        veil.SceneObject.Tracked();
        var box = UiKit.Panel(veil.Transform, "ExitBox").At(Anchor.Center, new Vector2(560f, 250f));
        box.Color = ModalStyle.Opaque(box.Color);
        UiKit.Title(box.Transform, "Leave Dustline?", UiTheme.HeadingSize, TextAlign.MiddleCenter).At(Anchor.Top, new Vector2(500f, 50f), new Vector2(0f, 36f));
        UiKit.Text(box.Transform, "ExitText", "Your progress is saved.", UiTheme.BodySize, TextAlign.MiddleCenter, UiTheme.MutedText).At(Anchor.Top, new Vector2(500f, 30f), new Vector2(0f, 92f));
        var no = UiKit.SecondaryButton(box.Transform, "NoExit", "Stay").At(Anchor.BottomLeft, new Vector2(230f, 62f), new Vector2(36f, -30f));
        // As in the new game question, the harmless answer has the back action and the first
        // focus, so quitting takes a deliberate step.
        no.IsBackButton = true;
        no.FocusFirst = true;
        no.OnClick(menu.NoExit).SceneObject.Tracked();
        UiKit.PrimaryButton(box.Transform, "YesExit", "Quit").At(Anchor.BottomRight, new Vector2(230f, 62f), new Vector2(-36f, -30f)).OnClick(menu.YesExit).SceneObject.Tracked();
        return veil.SceneObject;
    }

    /// <summary>
    /// SettingsPanel makes the whole panel, and the menu only lends it four actions. Privacy and
    /// Rate are the same handlers as the two links at the foot of the menu's column, so both places
    /// do the same.
    /// </summary>
    private static SceneObject BuildSettings(Transform root, MainMenuvivevar menu) =>
        SettingsPanel.Build(root, new SettingsPanelOptions { Close = menu.backSetting, Privacy = menu.More, Rate = menu.Rateus, Support = menu.showadd });

    private static SceneObject BuildReward(Transform root, MainMenuvivevar menu)
    {
        var veil = ShellUi.Block(root, "DailyRewardPanel", ModalStyle.Backdrop, blocksPointer: true).Fill();
        veil.SceneObject.Tracked();
        var box = UiKit.Panel(veil.Transform, "RewardFrame").At(Anchor.Center, new Vector2(980f, 560f));
        box.Color = UiTheme.Panel.WithAlpha(1f); // over the menu: opaque
        UiKit.Title(box.Transform, "Daily reward box").At(Anchor.TopLeft, new Vector2(700f, 56f), new Vector2(36f, 26f));
        var gems = UiKit.GemBadge(box.Transform, 0);
        ShellUi.Layout(gems.Transform.Parent!.SceneObject.GetComponent<UiImage>()!).Place(Anchor.TopRight, new Vector2(160f, 52f), new Vector2(-36f, 28f));
        // A CoinBalanceLabel serves for gems too once its balance is set to Wallet.Gems; the coin
        // badge in the mode selection leaves that field as it is.
        gems.SceneObject.AddComponent(new CoinBalanceLabel { balance = Wallet.Gems });
        Armoury.RewardBoxPanel.Build(box.Transform, veil.SceneObject, null, gems);
        var back = UiKit.SecondaryButton(box.Transform, "BackReward", "Back").At(Anchor.BottomLeft, new Vector2(170f, 58f), new Vector2(36f, -28f));
        back.IsBackButton = true;
        back.OnClick(menu.backreward).SceneObject.Tracked();
        return veil.SceneObject;
    }

    /// <summary>
    /// LevelSelectionScene uses this too. It returns the panel hidden and gives out the percent
    /// label, and both callers store the two on their loading component. The bar needs no such
    /// hand-over, because LoadingBar on the panel itself holds it.
    /// </summary>
    internal static SceneObject BuildLoading(Transform root, out Label percent)
    {
        var loading = ShellUi.Block(root, "LoadingPanel", new Color(0.05f, 0.05f, 0.07f, 1f), blocksPointer: true).Fill();
        UiKit.Backdrop(loading.Transform);
        ShellUi.Picture(loading.Transform, "Emblem", ShellArt.Emblem).At(Anchor.Center, new Vector2(160f, 160f), new Vector2(0f, -70f));
        UiKit.Text(loading.Transform, "LoadingCaption", "Loading", UiTheme.HeadingSize, TextAlign.MiddleCenter, UiTheme.MutedText)
            .At(Anchor.Center, new Vector2(400f, 40f), new Vector2(0f, 40f));
        percent = UiKit.Title(loading.Transform, "0%", 48f, TextAlign.MiddleCenter).At(Anchor.Center, new Vector2(400f, 60f), new Vector2(0f, 90f));
        percent.SceneObject.Name = "LoadingPercent";
        var bar = UiKit.ProgressBar(loading.Transform, "LoadingBar", UiTheme.Accent);
        ShellUi.Layout(bar.Transform.Parent!.SceneObject.GetComponent<UiImage>()!).Place(Anchor.Center, new Vector2(420f, 14f), new Vector2(0f, 140f));
        bar.FillAmount = 0f;
        loading.SceneObject.AddComponent(new LoadingBar { fill = bar });
        loading.SceneObject.SetActive(false);
        return loading.SceneObject;
    }
}

/// <summary>The new-game view's words: a first game starts the campaign; a later one starts it again and says what is lost.</summary>
public sealed class NewGameText : Component
{
    public Label? label;
    public bool sniper;
    public string fresh = "", again = "";

    /// <summary>Whether the story (or the sniper campaign) has progress a new game would reset.</summary>
    public static bool HasProgress(bool sniper) => sniper
        ? Prefs.GetInt(PrefKeys.Continue1) != 0 || Prefs.GetInt(PrefKeys.Levels) > 0
        : Prefs.GetInt(PrefKeys.Continue) != 0 || Prefs.GetInt(PrefKeys.SavedQuest) > 0 || Prefs.GetInt(PrefKeys.Level) > 0;

    /// <summary>
    /// Runs when the view is switched on, so the words follow the progress saved by then and not
    /// that of the moment the scene was built. HasProgress needs only one sign: a story with
    /// Continue and SavedQuest at 0 but Level at 2 counts as progress and shows again; with all
    /// three at 0 it shows fresh.
    /// </summary>
    protected override void OnEnable()
    {
        if (label != null) label.Text = HasProgress(sniper) ? again : fresh;
    }
}

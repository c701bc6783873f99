using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Dustline.Engine.App;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Input;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Ads;

namespace Dustline.Game.Shell;

/// <summary>
/// The main menu "MainMenuVivEvar": splash, menu, mode selection with the two paid modes, the continue and
/// new-game panels, exit, settings and the reward box, switched on and off by their index in
/// <see cref="Panels"/>, <see cref="modes"/> and <see cref="playbuttons"/>. Everything it shows is rebuilt
/// from the saved state each time the scene loads. Play buttons go to the scene's <see cref="LoadScene"/>.
/// </summary>
/// <remarks>
/// The entries' positions are the order the scene stores them in, named once below: the <c>...Panel</c>
/// constants index <see cref="Panels"/> (the sniper continue panel replaces the mode selection, the story
/// one and the reward box are shown over it and over the main menu), the card, view and frame constants
/// (<c>SurvivalCard</c> ... <c>StoryChoiceFrame</c>) index <see cref="modes"/>, the <c>...Button</c> constants
/// index <see cref="playbuttons"/>.
/// A missing entry is skipped.
/// </remarks>
public sealed class MainMenuvivevar : Component
{
    public const int SniperPrice = 4000;
    public const int StoryPrice = 6000;

    /// <summary>Seconds the splash stays before the menu shows.</summary>
    public const float SplashSeconds = 5f;

    // Panels, by their place in Panels (7 is unused).
    public const int SplashPanel = 0, MenuPanel = 1, ModesPanel = 2, SniperContinuePanel = 3, StoryContinuePanel = 4,
        ExitPanel = 5, SettingsPanel = 6, RewardPanel = 8;

    /// <summary>How many places <see cref="Panels"/> has.</summary>
    public const int PanelCount = 9;

    // Mode views, by their place in modes: the three cards and the chosen card's frame, then the continue
    // view, the new-game view and their frame for the sniper and for the story.
    public const int SurvivalCard = 0, SniperCard = 1, StoryCard = 2, ChosenCardFrame = 3,
        SniperContinueView = 4, SniperNewGameView = 5, SniperChoiceFrame = 6,
        StoryContinueView = 7, StoryNewGameView = 8, StoryChoiceFrame = 9;

    /// <summary>How many places <see cref="modes"/> has.</summary>
    public const int ModeViewCount = 10;

    // Play buttons, by their place in playbuttons.
    public const int PlaySurvivalButton = 0, PlaySniperButton = 1, PlayStoryButton = 2,
        ContinueSniperButton = 3, NewSniperGameButton = 4, ContinueStoryButton = 5, NewStoryGameButton = 6;

    /// <summary>How many places <see cref="playbuttons"/> has.</summary>
    public const int PlayButtonCount = 7;

    /// <summary>The live menu.</summary>
    public static MainMenuvivevar? instance;

    static MainMenuvivevar() => StaticState.Register(static () =>
    {
        instance = null;
        _splashShown = false;
    });

    /// <summary>Whether this run of the game has shown the splash: it shows once per launch, not on every return.</summary>
    private static bool _splashShown;

    public List<SceneObject?> Panels = [];
    public List<SceneObject?> modes = [];
    public List<SceneObject?> playbuttons = [];

    /// <summary>Shown while the sound is on / off.</summary>
    public SceneObject? Tick1, Tick2;

    /// <summary>The coin balance.</summary>
    public Label? Score;

    /// <summary>The story and sniper "continue" choice buttons.</summary>
    public Button? ContinuePanel, ContinuePanel1;

    /// <summary>The sniper and story purchase buttons.</summary>
    public Button? sniper, story;

    /// <summary>The locks (with their prices) of the sniper and story modes.</summary>
    public SceneObject? sniperlock, storylock;

    /// <summary>The privacy-policy page (from the settings).</summary>
    public string privacyUrl = "";

    /// <summary>The game's store page (from the settings).</summary>
    public string storeUrl = "";

    /// <summary>Plays the menu's own sounds (a mode bought); the purchase jingle.</summary>
    public AudioSource? sfx;

    public AudioClip? purchaseSound;

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (instance != this) return;
        Time.TimeScale = 1f; // a mission may have left the world paused
        // The saved quality holds from the menu on, whichever screen last changed it (the riding settings too).
        GraphicsSettings.Apply();
        updatecoin();
        Show(Panels, MenuPanel, false);
        Show(Panels, SplashPanel, true);
        switch (Prefs.GetInt(PrefKeys.Volume))
        {
            case 0: SoundOn(); break;
            case 1: SoundOff(); break;
        }
        ContinueGame();
        continuesniper();
        playsniper();
        playstory();
        if (_splashShown)
        {
            EndSplash();
            return;
        }
        _splashShown = true;
        StartRoutine(Splash());
    }

    private IEnumerator Splash()
    {
        yield return Wait.Seconds(SplashSeconds);
        EndSplash();
    }

    /// <summary>A click or a key (Enter, Space, Escape, the pad's A or Start) ends the splash early.</summary>
    protected override void Update()
    {
        if (instance != this || Panels.Count <= SplashPanel || Panels[SplashPanel] is not { ActiveSelf: true }) return;
        if (Input.GetMouseButtonDown(MouseButton.Left) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Escape)
            || Input.GetKeyDown(Key.KeypadEnter) || Input.GetGamepadButtonDown(GamepadButton.A) || Input.GetGamepadButtonDown(GamepadButton.Start))
        {
            StopAllRoutines();
            EndSplash();
        }
    }

    private void EndSplash()
    {
        Show(Panels, SplashPanel, false);
        Show(Panels, MenuPanel, true);
    }

    // ---- mode cards ----

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void playsurvival()
    {
        Show(modes, SurvivalCard, true);
        Show(modes, ChosenCardFrame, true);
        Show(modes, SniperCard, false);
        Show(modes, StoryCard, false);
        Show(playbuttons, PlaySurvivalButton, true);
        Show(playbuttons, PlaySniperButton, false);
        Show(playbuttons, PlayStoryButton, false);
        FocusPlay(PlaySurvivalButton);
    }

    /// <summary>
    /// A card chosen with the keys or a gamepad hands the focus to its play button, the next thing such a player
    /// presses (a mouse player keeps the pointer where it is).
    /// </summary>
    private void FocusPlay(int button)
    {
        if (UiSystem.Current is not { ShowsFocus: true } ui) return;
        if (button >= 0 && button < playbuttons.Count && playbuttons[button]?.GetComponent<Button>() is { } play) ui.SetFocus(play);
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void playsniper()
    {
        if (Prefs.GetInt(PrefKeys.unlocksniper) != PrefKeys.Yes1)
        {
            sniperlock?.SetActive(true);
            return;
        }
        sniperlock?.SetActive(false);
        Show(modes, SniperCard, true);
        Show(modes, ChosenCardFrame, true);
        Show(modes, StoryCard, false);
        Show(modes, SurvivalCard, false);
        Show(playbuttons, PlaySniperButton, true);
        Show(playbuttons, PlaySurvivalButton, false);
        Show(playbuttons, PlayStoryButton, false);
        FocusPlay(PlaySniperButton);
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void playstory()
    {
        if (Prefs.GetInt(PrefKeys.unlockstory) != PrefKeys.Yes1)
        {
            storylock?.SetActive(true);
            return;
        }
        storylock?.SetActive(false);
        Show(modes, StoryCard, true);
        Show(modes, ChosenCardFrame, true);
        Show(modes, SurvivalCard, false);
        Show(modes, SniperCard, false);
        Show(playbuttons, PlayStoryButton, true);
        Show(playbuttons, PlaySurvivalButton, false);
        Show(playbuttons, PlaySniperButton, false);
        FocusPlay(PlayStoryButton);
    }

    /// <summary>Makes the purchase buttons clickable once the balance covers their price; never the reverse.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void modesunlock()
    {
        if (Wallet.Coins.Covers(SniperPrice) && sniper != null) sniper.Interactable = true;
        if (Wallet.Coins.Covers(StoryPrice) && story != null) story.Interactable = true;
    }

    // ---- purchases ----

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void unlocksniper1()
    {
        Buy(PrefKeys.unlocksniper, SniperPrice, sniperlock);
        playsniper();
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void unlockstory1()
    {
        Buy(PrefKeys.unlockstory, StoryPrice, storylock);
        playstory();
    }

    private void Buy(string unlockKey, int price, SceneObject? lockOverlay)
    {
        if (Prefs.GetInt(unlockKey) != 0) return;
        if (!Wallet.Coins.TrySpend(price)) return;
        updatecoin();
        if (purchaseSound != null) sfx?.PlayOneShot(purchaseSound);
        lockOverlay?.SetActive(false);
        AdsManager.instance.CallInterstitialAd(Adspref.Menu, false);
        Prefs.SetInt(unlockKey, PrefKeys.Yes1);
    }

    // ---- panels ----

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void startbtn() => Switch(MenuPanel, ModesPanel);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void backmodes() => Switch(ModesPanel, MenuPanel);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void startsniper()
    {
        Show(Panels, ModesPanel, false);
        Show(Panels, SniperContinuePanel, true);
        Show(Panels, StoryContinuePanel, false);
        // The panel opens on a choice rather than empty: carrying on when there is a game, else a new one.
        if (Prefs.GetInt(PrefKeys.Continue1) != 0) continuegame_survival();
        else NewGame_Survival();
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void startstory()
    {
        Show(Panels, ModesPanel, true);
        Show(Panels, SniperContinuePanel, false);
        Show(Panels, StoryContinuePanel, true);
        if (Prefs.GetInt(PrefKeys.Continue) != 0) continuegame_story();
        else NewGame_Story();
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void backbtnmodes()
    {
        Show(Panels, ModesPanel, true);
        Show(Panels, SniperContinuePanel, false);
        Show(Panels, StoryContinuePanel, false);
    }

    /// <summary>Survival starts from its play button's loader; this one does nothing.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void startsurvival() { }

    /// <summary>The sniper continue view, with its play button (the new-game view hides it; coming back must show it again).</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void continuegame_survival()
    {
        Show(modes, SniperContinueView, true);
        Show(modes, SniperNewGameView, false);
        Show(modes, SniperChoiceFrame, true);
        Show(playbuttons, ContinueSniperButton, true);
    }

    /// <summary>The sniper new-game view.</summary>
    public void NewGame_Survival()
    {
        Show(modes, SniperContinueView, false);
        Show(modes, SniperNewGameView, true);
        Show(modes, SniperChoiceFrame, true);
        Show(playbuttons, ContinueSniperButton, false);
        Show(playbuttons, NewSniperGameButton, true);
    }

    /// <summary>The story continue view, with its play button.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void continuegame_story()
    {
        Show(modes, StoryContinueView, true);
        Show(modes, StoryNewGameView, false);
        Show(modes, StoryChoiceFrame, true);
        Show(playbuttons, ContinueStoryButton, true);
    }

    public void NewGame_Story()
    {
        Show(modes, StoryContinueView, false);
        Show(modes, StoryNewGameView, true);
        Show(modes, StoryChoiceFrame, true);
        Show(playbuttons, ContinueStoryButton, false);
        Show(playbuttons, NewStoryGameButton, true);
    }

    /// <summary>The story continue state: the continue choice works only once a story game was started.</summary>
    public void ContinueGame() => ContinueState(PrefKeys.Continue, ContinuePanel, ContinueStoryButton, NewStoryGameButton);

    /// <summary>The sniper continue state.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void continuesniper() => ContinueState(PrefKeys.Continue1, ContinuePanel1, ContinueSniperButton, NewSniperGameButton);

    private void ContinueState(string key, Button? choice, int continueButton, int newGameButton)
    {
        if (Prefs.GetInt(key) != 0)
        {
            Show(playbuttons, continueButton, true);
            if (choice != null) choice.Interactable = true;
            return;
        }
        Prefs.SetInt(key, 0);
        if (choice != null) choice.Interactable = false;
        Show(playbuttons, newGameButton, false);
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void exit() => Switch(MenuPanel, ExitPanel);

    public void NoExit() => Switch(ExitPanel, MenuPanel);

    public void YesExit() => Application.Quit();

    public void Setting() => Switch(MenuPanel, SettingsPanel);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void backSetting() => Switch(SettingsPanel, MenuPanel);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void rewardbtn() => Show(Panels, RewardPanel, true);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void backreward()
    {
        Show(Panels, RewardPanel, false);
        Show(Panels, MenuPanel, true);
    }

    // ---- sound, coins, links, shops, ads ----

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void onvolume()
    {
        SoundOn();
        Prefs.SetInt(PrefKeys.Volume, 0);
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void offvolume()
    {
        SoundOff();
        Prefs.SetInt(PrefKeys.Volume, 1);
    }

    private void SoundOn()
    {
        Tick1?.SetActive(true);
        Tick2?.SetActive(false);
        AudioListener.Volume = AudioSettings.Master.Value;
    }

    private void SoundOff()
    {
        Tick2?.SetActive(true);
        Tick1?.SetActive(false);
        AudioListener.Volume = 0f;
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void updatecoin()
    {
        if (Score != null) Score.Text = Content.Ui.UiKit.FormatAmount(Wallet.Coins.Amount);
    }

    /// <summary>The weapon shop, at once.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void invantory() => SceneNames.TryLoad(SceneNames.InAppPurchase);

    /// <summary>The gun-unlock screen, at once.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void invantorypanel() => SceneNames.TryLoad(SceneNames.InAppPurchasePanel);

    /// <summary>The maker's privacy-policy page.</summary>
    public void More() => Links.Open(privacyUrl);

    /// <summary>The game's store page.</summary>
    public void Rateus() => Links.Open(storeUrl);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void showadd() => AdsManager.instance.CallInterstitialAd(Adspref.Menu, false);

    private void Switch(int hide, int show)
    {
        Show(Panels, hide, false);
        Show(Panels, show, true);
    }

    private static void Show(List<SceneObject?> list, int index, bool on)
    {
        if (index < list.Count) list[index]?.SetActive(on);
    }
}

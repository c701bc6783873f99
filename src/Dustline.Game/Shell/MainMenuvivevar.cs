using System.Collections;
using System.Globalization;
using Dustline.Engine.App;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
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
/// <see cref="Panels"/>: 0 splash, 1 main menu, 2 mode selection, 3 sniper continue/new game (replaces the
/// mode selection), 4 story continue/new game (over the mode selection), 5 exit confirmation, 6 settings,
/// 8 daily reward box (over the main menu). <see cref="modes"/>: 0 survival card, 1 sniper card, 2 story
/// card, 3 the chosen card's frame; 4, 5, 6 the sniper continue view, new-game view and their frame; 7, 8, 9
/// the same for the story. <see cref="playbuttons"/>: 0 play survival, 1 play sniper, 2 play story,
/// 3 continue sniper, 4 new sniper game, 5 continue story, 6 new story game. A missing entry is skipped.
/// </remarks>
public sealed class MainMenuvivevar : Component
{
    public const int SniperPrice = 4000;
    public const int StoryPrice = 6000;

    /// <summary>Seconds the splash stays before the menu shows.</summary>
    public const float SplashSeconds = 5f;

    public const int SplashPanel = 0, MenuPanel = 1, ModesPanel = 2, SniperContinuePanel = 3, StoryContinuePanel = 4,
        ExitPanel = 5, SettingsPanel = 6, RewardPanel = 8;

    /// <summary>The live menu.</summary>
    public static MainMenuvivevar? instance;

    static MainMenuvivevar() => StaticState.Register(static () => instance = null);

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
        StartRoutine(Splash());
    }

    private IEnumerator Splash()
    {
        yield return Wait.Seconds(SplashSeconds);
        Show(Panels, SplashPanel, false);
        Show(Panels, MenuPanel, true);
    }

    // ---- mode cards ----

    public void playsurvival()
    {
        Show(modes, 0, true);
        Show(modes, 3, true);
        Show(modes, 1, false);
        Show(modes, 2, false);
        Show(playbuttons, 0, true);
        Show(playbuttons, 1, false);
        Show(playbuttons, 2, false);
    }

    public void playsniper()
    {
        if (Prefs.GetInt(PrefKeys.unlocksniper) != PrefKeys.Yes1)
        {
            sniperlock?.SetActive(true);
            return;
        }
        sniperlock?.SetActive(false);
        Show(modes, 1, true);
        Show(modes, 3, true);
        Show(modes, 2, false);
        Show(modes, 0, false);
        Show(playbuttons, 1, true);
        Show(playbuttons, 0, false);
        Show(playbuttons, 2, false);
    }

    public void playstory()
    {
        if (Prefs.GetInt(PrefKeys.unlockstory) != PrefKeys.Yes1)
        {
            storylock?.SetActive(true);
            return;
        }
        storylock?.SetActive(false);
        Show(modes, 2, true);
        Show(modes, 3, true);
        Show(modes, 0, false);
        Show(modes, 1, false);
        Show(playbuttons, 2, true);
        Show(playbuttons, 0, false);
        Show(playbuttons, 1, false);
    }

    /// <summary>Makes the purchase buttons clickable once the balance covers their price; never the reverse.</summary>
    public void modesunlock()
    {
        if (Wallet.Coins.Covers(SniperPrice) && sniper != null) sniper.Interactable = true;
        if (Wallet.Coins.Covers(StoryPrice) && story != null) story.Interactable = true;
    }

    // ---- purchases ----

    public void unlocksniper1()
    {
        Buy(PrefKeys.unlocksniper, SniperPrice, sniperlock);
        playsniper();
    }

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

    public void startbtn() => Switch(MenuPanel, ModesPanel);

    public void backmodes() => Switch(ModesPanel, MenuPanel);

    public void startsniper()
    {
        Show(Panels, ModesPanel, false);
        Show(Panels, SniperContinuePanel, true);
        Show(Panels, StoryContinuePanel, false);
    }

    public void startstory()
    {
        Show(Panels, ModesPanel, true);
        Show(Panels, SniperContinuePanel, false);
        Show(Panels, StoryContinuePanel, true);
    }

    public void backbtnmodes()
    {
        Show(Panels, ModesPanel, true);
        Show(Panels, SniperContinuePanel, false);
        Show(Panels, StoryContinuePanel, false);
    }

    /// <summary>Survival starts from its play button's loader; this one does nothing.</summary>
    public void startsurvival() { }

    /// <summary>The sniper continue view, with its play button (the new-game view hides it; coming back must show it again).</summary>
    public void continuegame_survival()
    {
        Show(modes, 4, true);
        Show(modes, 5, false);
        Show(modes, 6, true);
        Show(playbuttons, 3, true);
    }

    /// <summary>The sniper new-game view.</summary>
    public void NewGame_Survival()
    {
        Show(modes, 4, false);
        Show(modes, 5, true);
        Show(modes, 6, true);
        Show(playbuttons, 3, false);
        Show(playbuttons, 4, true);
    }

    /// <summary>The story continue view, with its play button.</summary>
    public void continuegame_story()
    {
        Show(modes, 7, true);
        Show(modes, 8, false);
        Show(modes, 9, true);
        Show(playbuttons, 5, true);
    }

    public void NewGame_Story()
    {
        Show(modes, 7, false);
        Show(modes, 8, true);
        Show(modes, 9, true);
        Show(playbuttons, 5, false);
        Show(playbuttons, 6, true);
    }

    /// <summary>The story continue state: the continue choice works only once a story game was started.</summary>
    public void ContinueGame() => ContinueState(PrefKeys.Continue, ContinuePanel, 5, 6);

    /// <summary>The sniper continue state.</summary>
    public void continuesniper() => ContinueState(PrefKeys.Continue1, ContinuePanel1, 3, 4);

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

    public void exit() => Switch(MenuPanel, ExitPanel);

    public void NoExit() => Switch(ExitPanel, MenuPanel);

    public void YesExit() => Application.Quit();

    public void Setting() => Switch(MenuPanel, SettingsPanel);

    public void backSetting() => Switch(SettingsPanel, MenuPanel);

    public void rewardbtn() => Show(Panels, RewardPanel, true);

    public void backreward()
    {
        Show(Panels, RewardPanel, false);
        Show(Panels, MenuPanel, true);
    }

    // ---- sound, coins, links, shops, ads ----

    public void onvolume()
    {
        SoundOn();
        Prefs.SetInt(PrefKeys.Volume, 0);
    }

    public void offvolume()
    {
        SoundOff();
        Prefs.SetInt(PrefKeys.Volume, 1);
    }

    private void SoundOn()
    {
        Tick1?.SetActive(true);
        Tick2?.SetActive(false);
        AudioListener.Volume = 1f;
    }

    private void SoundOff()
    {
        Tick2?.SetActive(true);
        Tick1?.SetActive(false);
        AudioListener.Volume = 0f;
    }

    public void updatecoin()
    {
        if (Score != null) Score.Text = Wallet.Coins.Amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The weapon shop, at once.</summary>
    public void invantory() => SceneNames.TryLoad(SceneNames.InAppPurchase);

    /// <summary>The gun-unlock screen, at once.</summary>
    public void invantorypanel() => SceneNames.TryLoad(SceneNames.InAppPurchasePanel);

    /// <summary>The maker's privacy-policy page.</summary>
    public void More() => Application.OpenUrl(privacyUrl);

    /// <summary>The game's store page.</summary>
    public void Rateus() => Application.OpenUrl(storeUrl);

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

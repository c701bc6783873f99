using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;
using EngineScenes = Dustline.Engine.Core.Scenes;
using UiImage = Dustline.Engine.Ui.Image;

namespace Dustline.Game.Armoury;

/// <summary>
/// The armoury "InAppPurchase": pages through the weapons (wrapping both ways), shows the one on show with
/// its name, price and three stat bars, buys a locked weapon with coins or unlocks it for a rewarded video,
/// previews the weapon's four skins on its model and sells them for an owned weapon, and takes the weapon and
/// its skin into the story mission.
/// </summary>
/// <remarks>
/// Every purchase is remembered when its confirmation opens (which weapon, which skin) and settled at the
/// confirmation against the saved state as it is then: an item owned by then is not charged, a balance that
/// no longer covers the price opens the not-enough-coins panel, and the price charged is the confirmed item's,
/// once (the confirmation is forgotten once settled). A skin is sold only for an owned weapon and is saved per
/// weapon ("M4Skin2"); "texture1" still records skin 1 of the first weapon and "texture" a second or third skin.
/// A video unlock goes to the weapon that was on show when the video was asked for.
/// </remarks>
public sealed class WeaponManager : Component
{
    /// <summary>One weapon of the shop, as the scene sets it.</summary>
    public sealed class Weapon
    {
        public string name = "";
        public int firerate;
        public int range;
        public int MagazineSize;
        public SceneObject? Model;
        public SceneObject? textpanel;
        public int price;
        public int texprice1, texprice2, texprice3, texprice4;
        public Sprite? nameSprite;

        /// <summary>Owned; recomputed from the weapon's key on every lock refresh.</summary>
        public bool Unlocked;

        /// <summary>Skins 1 to 4 owned, read from the weapon's skin keys at start and set by a purchase.</summary>
        public bool textok1, textok2, textok3, textok4;

        /// <summary>The skin table its skins come from.</summary>
        public SkinSet skins;

        /// <summary>What the four skin buttons show for this weapon: a swatch and a name each.</summary>
        public Sprite?[] skinSwatches = new Sprite?[4];
        public string[] skinTitles = ["", "", "", ""];

        public int SkinPrice(int skin) => skin switch { 1 => texprice1, 2 => texprice2, 3 => texprice3, 4 => texprice4, _ => 0 };

        public bool SkinOwned(int skin) => skin switch { 1 => textok1, 2 => textok2, 3 => textok3, 4 => textok4, _ => true };

        public void SetSkinOwned(int skin, bool owned)
        {
            switch (skin)
            {
                case 1: textok1 = owned; break;
                case 2: textok2 = owned; break;
                case 3: textok3 = owned; break;
                case 4: textok4 = owned; break;
            }
        }
    }

    /// <summary>The video button's caption while its video is on its way.</summary>
    public const string VideoLoadingText = "LOADING..";

    /// <summary>The caption of an owned skin.</summary>
    public const string OwnedText = "Owned";

    /// <summary>The price shown for a weapon the game hands out.</summary>
    public const string FreeText = "Free";

    /// <summary>No purchase or video waiting.</summary>
    private const int None = -1;

    /// <summary>The saved ownership key of each weapon, index-aligned with <see cref="weapons"/>.</summary>
    public string[] WeaponKeys = [PrefKeys.M1911, PrefKeys.M4, PrefKeys.Shotgun, PrefKeys.AK47, PrefKeys.Dragunov];

    public Weapon[] weapons = [];

    /// <summary>Each holds the bar image (fill amount) and, as its first child, the caption "value/max".</summary>
    public SceneObject? FireRateImg, RangeImg, MagazineImg;

    public Label? NameTxt;
    public Button? playBtn, buyBtn;
    public Button? playBtntex, buyBtntex;

    /// <summary>Asks for a rewarded video that unlocks the weapon on show (shown with the lock).</summary>
    public Button? videoBtn;

    /// <summary>The rewarded-video requester of <see cref="videoBtn"/>; its events are bound by the scene.</summary>
    public RewardVideoAdCaller? videoCaller;

    public SceneObject? BuyfailedPanel, BuySuccessPanel, buysuccesstex, lockPanel, ScorePanel;

    /// <summary>The question of the weapon and skin confirmations, and the shortfall line of the not-enough-coins panel.</summary>
    public Label? confirmText, confirmTexText, failedText;

    /// <summary>The price on the lock overlay (the weapon's, or the skin's while a locked skin is previewed).</summary>
    public Label? lockPrice;

    public Label? priceTxt;
    public UiImage? nameImage;

    /// <summary>The captions under the four skin buttons: the skin's price, or "Owned".</summary>
    public Label?[] skinCaptions = new Label?[4];

    /// <summary>The swatches and names on the four skin buttons, set from the weapon on show.</summary>
    public UiImage?[] skinSwatches = new UiImage?[4];
    public Label?[] skinNames = new Label?[4];

    /// <summary>The Standard button and skin buttons 1 to 4: the one previewed is outlined in the accent.</summary>
    public Button?[] skinButtons = new Button?[5];

    /// <summary>"2 / 5": where the weapon on show sits in the list.</summary>
    public Label? positionText;

    /// <summary>Not used.</summary>
    public SceneObject? VideoNotAvailablePanel;

    public AudioClip? ClickSound;

    /// <summary>Played when a purchase or an unlock goes through.</summary>
    public AudioClip? PurchaseSound;

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    private int count;
    private int _pendingWeapon = None;
    private int _pendingSkinWeapon = None;
    private int _pendingSkin = None;
    private int _videoWeapon = None;
    private int _previewSkin;
    private string? _videoCaption;

    /// <summary>The index of the weapon on show.</summary>
    public int Count => count;

    /// <summary>The skin previewed on the weapon on show (0: its standard finish).</summary>
    public int SkinOnShow => _previewSkin;

    /// <summary>The weapon a requested video will unlock, or -1.</summary>
    public int VideoWeapon => _videoWeapon;

    protected override void Start()
    {
        Prefs.SetInt(PrefKeys.M1911, PrefKeys.Yes1);
        LoadSkins();
        updatetex();
        updateLockStatus();
        UpdateStats();
        RefreshScore();
        ShowTextPanel();
    }

    // ---- refresh steps ----

    /// <summary>Reads every weapon's skin keys; "texture1" counts as skin 1 of the first weapon.</summary>
    private void LoadSkins()
    {
        for (var i = 0; i < weapons.Length; i++)
            for (var s = 1; s <= ArmouryCatalog.SkinCount; s++)
                if (Prefs.GetInt(SkinKey(i, s)) == PrefKeys.Yes1) weapons[i].SetSkinOwned(s, true);
        if (weapons.Length > 0 && Prefs.GetInt(PrefKeys.texture1) == PrefKeys.Yes1) weapons[0].textok1 = true;
    }

    /// <summary>The buttons of the weapon on show: its skin buttons hidden, Play or Buy by ownership.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void updatetex()
    {
        buyBtntex?.SceneObject.SetActive(false);
        playBtntex?.SceneObject.SetActive(false);
        UpdateSkinCaptions();
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void updateLockStatus()
    {
        for (var i = 0; i < weapons.Length; i++) weapons[i].Unlocked = i < WeaponKeys.Length && Prefs.GetInt(WeaponKeys[i]) != 0;
        if (weapons.Length == 0) return;
        ShowWeaponButtons();
    }

    public void UpdateStats()
    {
        if (weapons.Length == 0) return;
        var w = weapons[count];
        w.Model?.SetActive(true);
        if (InventoryManager.instance is { } table) table.weapons[0] = w.Model;
        if (NameTxt != null) NameTxt.Text = w.name;
        ShowStat(FireRateImg, w.firerate, weapons.Max(x => x.firerate));
        ShowStat(RangeImg, w.range, weapons.Max(x => x.range));
        ShowStat(MagazineImg, w.MagazineSize, weapons.Max(x => x.MagazineSize));
        if (priceTxt != null) priceTxt.Text = w.price == 0 ? FreeText : Content.Ui.UiKit.FormatAmount(w.price);
        if (nameImage != null) nameImage.Sprite = w.nameSprite;
        if (positionText != null) positionText.Text = $"{count + 1} / {weapons.Length}";
        ShowTextPanel();
    }

    /// <summary>The caption of a stat bar: the stat, a slash and the largest value of that stat in the list.</summary>
    public static string StatCaption(int stat, float max) =>
        stat.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);

    private static void ShowStat(SceneObject? bar, int stat, int maxStat)
    {
        if (bar == null) return;
        float max = maxStat;
        if (bar.GetComponent<UiImage>() is { } fill) fill.FillAmount = max > 0f ? stat / max : 0f;
        if (bar.Transform.ChildCount > 0 && bar.Transform.GetChild(0).SceneObject.GetComponent<Label>() is { } caption)
            caption.Text = StatCaption(stat, max);
    }

    public void RefreshScore()
    {
        var label = ScorePanel?.GetComponent<Label>() ?? ScorePanel?.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null) label.Text = Content.Ui.UiKit.FormatAmount(Wallet.Coins.Amount);
    }

    /// <summary>Shows or hides the model of the weapon on show (a dialog hides it while it is open).</summary>
    private void ShowModel(bool on) => weapons.ElementAtOrDefault(count)?.Model?.SetActive(on);

    public void HideAllModels()
    {
        foreach (var w in weapons) w.Model?.SetActive(false);
    }

    public void PlayButtonClickSound()
    {
        if (ClickSound != null) GetComponent<AudioSource>()?.PlayOneShot(ClickSound);
    }

    // ---- browsing ----

    public void NextWeapon()
    {
        PlayButtonClickSound();
        HideAllModels();
        if (weapons.Length == 0) return;
        count = (count + 1) % weapons.Length;
        ShowWeapon();
    }

    public void PreviousWeapon()
    {
        PlayButtonClickSound();
        HideAllModels();
        if (weapons.Length == 0) return;
        count = count == 0 ? weapons.Length - 1 : count - 1;
        ShowWeapon();
    }

    /// <summary>A weapon comes on show: its stats, its standard finish, its own buttons (no skin of the last one stays).</summary>
    private void ShowWeapon()
    {
        _previewSkin = 0;
        UpdateStats();
        InventoryManager.instance?.Standard();
        updatetex();
        ShowWeaponButtons();
    }

    /// <summary>The weapon on show's panel is shown and every other one hidden.</summary>
    private void ShowTextPanel()
    {
        for (var i = 0; i < weapons.Length; i++) weapons[i].textpanel?.SetActive(i == count);
    }

    private void ShowWeaponButtons()
    {
        var w = weapons[count];
        var owned = w.Unlocked;
        buyBtn?.SceneObject.SetActive(!owned);
        videoBtn?.SceneObject.SetActive(!owned);
        playBtn?.SceneObject.SetActive(owned);
        lockPanel?.SetActive(!owned);
        if (lockPrice != null) lockPrice.Text = Content.Ui.UiKit.FormatAmount(w.price);
    }

    private void MarkSkinOnShow()
    {
        for (var i = 0; i < skinButtons.Length; i++)
            if (skinButtons[i]?.TargetGraphic is UiImage img)
            {
                img.OutlineColor = i == _previewSkin ? Content.Ui.UiTheme.Accent : Content.Ui.UiTheme.SecondaryOutline;
                img.OutlineThickness = i == _previewSkin ? 3f : 1.5f;
            }
    }

    private void UpdateSkinCaptions()
    {
        MarkSkinOnShow();
        if (weapons.Length == 0) return;
        var w = weapons[count];
        for (var s = 1; s <= ArmouryCatalog.SkinCount; s++)
        {
            if (skinCaptions.ElementAtOrDefault(s - 1) is { } caption)
            {
                caption.Text = w.SkinOwned(s) ? OwnedText : Content.Ui.UiKit.FormatAmount(w.SkinPrice(s));
                caption.Color = w.SkinOwned(s) ? Content.Ui.UiTheme.Success : Content.Ui.UiTheme.Coin;
            }
            if (skinSwatches.ElementAtOrDefault(s - 1) is { } swatch) swatch.Sprite = w.skinSwatches.ElementAtOrDefault(s - 1);
            if (skinNames.ElementAtOrDefault(s - 1) is { } title) title.Text = w.skinTitles.ElementAtOrDefault(s - 1) ?? "";
        }
    }

    // ---- buying a weapon ----

    public void BuyWeapon()
    {
        PlayButtonClickSound();
        if (weapons.Length == 0 || weapons[count].Unlocked) return;
        var w = weapons[count];
        w.Model?.SetActive(false);
        if (!Wallet.Coins.Covers(w.price))
        {
            ShowShortfall(w.price);
            return;
        }
        _pendingWeapon = count;
        if (confirmText != null) confirmText.Text = $"Buy the {w.name} for {Content.Ui.UiKit.FormatAmount(w.price)} coins?";
        BuySuccessPanel?.SetActive(true);
    }

    /// <summary>Confirms the weapon purchase opened last (see the remarks): charged once, at its own price, never below zero.</summary>
    public void Buy(SceneObject? panel)
    {
        var index = _pendingWeapon;
        _pendingWeapon = None;
        panel?.SetActive(false);
        if (index == None || index >= weapons.Length)
        {
            ShowModel(true);
            return;
        }
        var w = weapons[index];
        var key = WeaponKeys[index];
        if (Prefs.GetInt(key) == 0)
        {
            if (!Wallet.Coins.TrySpend(w.price))
            {
                ShowShortfall(w.price);
                return;
            }
            Prefs.SetInt(key, PrefKeys.Yes1);
            PlayPurchase();
        }
        updateLockStatus();
        RefreshScore();
        ShowModel(true);
    }

    public void CancelPanel(SceneObject? panel) => ClosePanel(panel);

    public void OkFalsi(SceneObject? panel) => ClosePanel(panel);

    private void ClosePanel(SceneObject? panel)
    {
        PlayButtonClickSound();
        if (panel == BuySuccessPanel) _pendingWeapon = None;
        if (panel == buysuccesstex) _pendingSkinWeapon = _pendingSkin = None;
        panel?.SetActive(false);
        ShowModel(true);
    }

    private void ShowShortfall(int price)
    {
        if (failedText != null)
            failedText.Text = $"You need {Content.Ui.UiKit.FormatAmount(Math.Max(0, price - Wallet.Coins.Amount))} more coins. Earn them in survival and from the daily reward box.";
        BuyfailedPanel?.SetActive(true);
    }

    private void PlayPurchase()
    {
        if (PurchaseSound != null) GetComponent<AudioSource>()?.PlayOneShot(PurchaseSound);
    }

    // ---- the rewarded unlock ----

    /// <summary>The video button: remembers the weapon on show and asks for a rewarded video.</summary>
    public void WatchVideoForWeapon()
    {
        if (weapons.Length == 0 || weapons[count].Unlocked || _videoWeapon != None) return;
        _videoWeapon = count;
        VideoButtonWaiting(true);
        if (videoCaller != null) videoCaller.CallRewardedVideo();
        else VideoFailed();
    }

    /// <summary>While a video is on its way the button says so and takes no click.</summary>
    private void VideoButtonWaiting(bool waiting)
    {
        if (videoBtn == null) return;
        _videoCaption ??= videoBtn.Text;
        videoBtn.Interactable = !waiting;
        videoBtn.Text = waiting ? VideoLoadingText : _videoCaption;
    }

    /// <summary>The video paid: the weapon that was on show when it was asked for is owned, without payment. Without a request it does nothing.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void unlockWeaponByWatchingAdd()
    {
        var index = _videoWeapon;
        _videoWeapon = None;
        VideoButtonWaiting(false);
        if (index == None || index >= weapons.Length || index >= WeaponKeys.Length)
        {
            Log.Warn("Armoury: a video reward came with no weapon waiting for it; nothing unlocked");
            return;
        }
        Prefs.SetInt(WeaponKeys[index], PrefKeys.Yes1);
        PlayPurchase();
        updateLockStatus();
        RefreshScore();
        ShowModel(true);
        Toast.Show($"{weapons[index].name} unlocked!");
    }

    /// <summary>The video request failed: nothing waits for it any more.</summary>
    public void VideoFailed()
    {
        _videoWeapon = None;
        VideoButtonWaiting(false);
    }

    // ---- skins ----

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void texture1AK47() => Preview(1, SkinSet.Ak47);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void texture2AK47() => Preview(2, SkinSet.Ak47);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void texture3AK47() => Preview(3, SkinSet.Ak47);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void texture4AK47() => Preview(4, SkinSet.Ak47);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void texture1M4() => Preview(1, SkinSet.M4);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void texture2M4() => Preview(2, SkinSet.M4);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void texture3M4() => Preview(3, SkinSet.M4);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void texture4M4() => Preview(4, SkinSet.M4);

    /// <summary>Skin button <paramref name="skin"/> (1 to 4) of the weapon on show, from the weapon's own skin table; 0 is the standard finish.</summary>
    public void PreviewSkin(int skin)
    {
        if (weapons.Length == 0) return;
        if (skin == 0)
        {
            PlayButtonClickSound();
            _previewSkin = 0;
            InventoryManager.instance?.Standard();
            updatetex();
            ShowWeaponButtons();
            return;
        }
        Preview(skin, weapons[count].skins);
    }

    private void Preview(int skin, SkinSet set)
    {
        var table = InventoryManager.instance;
        if (table == null)
        {
            Log.Warn("Armoury: no skin-preview table in the scene");
            return;
        }
        switch (set, skin)
        {
            case (SkinSet.Ak47, 1): table.Orange(); break;
            case (SkinSet.Ak47, 2): table.Blue(); break;
            case (SkinSet.Ak47, 3): table.red(); break;
            case (SkinSet.Ak47, 4): table.Green(); break;
            case (SkinSet.M4, 1): table.OrangeM4(); break;
            case (SkinSet.M4, 2): table.WhiteM4(); break;
            case (SkinSet.M4, 3): table.yellowM4(); break;
            case (SkinSet.M4, 4): table.BrownM4(); break;
            default: return;
        }
        _previewSkin = skin;
        MarkSkinOnShow();
        var w = weapons[count];
        if (!w.Unlocked) return;
        var owned = w.SkinOwned(skin);
        buyBtntex?.SceneObject.SetActive(!owned);
        playBtntex?.SceneObject.SetActive(owned);
        playBtn?.SceneObject.SetActive(false);
        lockPanel?.SetActive(!owned);
        if (lockPrice != null) lockPrice.Text = Content.Ui.UiKit.FormatAmount(w.SkinPrice(skin));
    }

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void button1() => SkinCheck(1);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void button2() => SkinCheck(2);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void button3() => SkinCheck(3);

    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void button4() => SkinCheck(4);

    /// <summary>The skin buy button: the check for the skin previewed now.</summary>
    public void BuySkinOnShow() => SkinCheck(_previewSkin);

    /// <summary>Opens the skin confirmation or the not-enough-coins panel; only for an owned weapon and a skin it lacks.</summary>
    private void SkinCheck(int skin)
    {
        if (weapons.Length == 0 || skin < 1 || skin > ArmouryCatalog.SkinCount) return;
        var w = weapons[count];
        if (!w.Unlocked || w.SkinOwned(skin)) return;
        w.Model?.SetActive(false);
        var price = w.SkinPrice(skin);
        if (!Wallet.Coins.Covers(price))
        {
            ShowShortfall(price);
            return;
        }
        _pendingSkinWeapon = count;
        _pendingSkin = skin;
        var title = ArmouryCatalog.SkinTitles(w.skins)[skin - 1];
        if (confirmTexText != null) confirmTexText.Text = $"Buy the {title} skin for the {w.name} for {Content.Ui.UiKit.FormatAmount(price)} coins?";
        buysuccesstex?.SetActive(true);
    }

    public void Buytex1(SceneObject? panel) => ConfirmSkin(1, panel);

    public void Buytex2(SceneObject? panel) => ConfirmSkin(2, panel);

    public void Buytex3(SceneObject? panel) => ConfirmSkin(3, panel);

    public void Buytex4(SceneObject? panel) => ConfirmSkin(4, panel);

    /// <summary>The skin confirmation's confirm button: settles the skin its check was opened for.</summary>
    public void ConfirmPendingSkin(SceneObject? panel) => ConfirmSkin(_pendingSkin, panel);

    private void ConfirmSkin(int skin, SceneObject? panel)
    {
        var index = _pendingSkinWeapon;
        var pending = _pendingSkin;
        _pendingSkinWeapon = _pendingSkin = None;
        panel?.SetActive(false);
        ShowModel(true);
        if (index == None || index >= weapons.Length || skin != pending) return;
        var w = weapons[index];
        if (Prefs.GetInt(WeaponKeys[index]) == 0) return; // sold only for an owned weapon
        if (!w.SkinOwned(skin))
        {
            if (!Wallet.Coins.TrySpend(w.SkinPrice(skin)))
            {
                ShowModel(false);
                ShowShortfall(w.SkinPrice(skin));
                return;
            }
            w.SetSkinOwned(skin, true);
            Prefs.SetInt(SkinKey(index, skin), PrefKeys.Yes1);
            if (skin == 1 && index == 0) Prefs.SetInt(PrefKeys.texture1, PrefKeys.Yes1);
            if (skin is 2 or 3) Prefs.SetInt(PrefKeys.texture, PrefKeys.Yes1);
            PlayPurchase();
        }
        RefreshScore();
        UpdateSkinCaptions();
        if (index == count && _previewSkin == skin)
        {
            buyBtntex?.SceneObject.SetActive(false);
            playBtntex?.SceneObject.SetActive(true);
            lockPanel?.SetActive(false);
        }
    }

    private string SkinKey(int weapon, int skin) => PrefKeys.WeaponSkin(WeaponKeys[weapon], skin);

    // ---- play ----

    /// <summary>
    /// Takes the weapon on show (and the skin on it, when owned) into the story mission. With the story not
    /// bought, the main menu opens on the mode selection with the story's lock.
    /// </summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void play()
    {
        if (weapons.Length == 0 || !weapons[count].Unlocked) return;
        var w = weapons[count];
        Prefs.SetInt(PrefKeys.SelectedWeapon, count);
        Prefs.SetInt(PrefKeys.SelectedSkin, _previewSkin > 0 && w.SkinOwned(_previewSkin) ? _previewSkin : 0);
        PlayButtonClickSound();
        if (Prefs.GetInt(PrefKeys.unlockstory) != PrefKeys.Yes1)
        {
            ModeSelectionOnArrival.Request();
            SceneNames.TryLoad(SceneNames.MainMenu);
            return;
        }
        Prefs.SetString(PrefKeys.Scene, SceneNames.StoryMode);
        SceneNames.TryLoad(SceneNames.StoryMode);
    }

    /// <summary>Back to the main menu.</summary>
    public void Back() => EngineScenes.Load(SceneNames.MainMenu);
}

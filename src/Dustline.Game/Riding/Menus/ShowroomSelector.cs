using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Armoury;
using Dustline.Game.Shell;

namespace Dustline.Game.Riding.Menus;

/// <summary>
/// A showroom picker: the chosen item's model on show at <see cref="spawnPoint"/>, its price, locks and owned
/// ticks, buying with the main balance "TotalScores", and the chosen item saved only when owned. The garage's
/// bikes ("Bike" + N, "CurrentBike") and the M4 skins ("Bike1" + N, "CurrentBike1") are the two pickers.
/// </summary>
public abstract class ShowroomSelector : Component
{
    /// <summary>The tag of the model on show.</summary>
    public const string ShowTag = "Player";

    public SceneObject?[] selectionIcons = [];
    public SceneObject?[] locks = [];
    public SceneObject?[] tickok = [];
    public MainMenuin? mainMenu;
    public Template?[] bikes = [];
    public Transform? spawnPoint;
    public SceneObject? buyButton;
    public SceneObject? buyButton1;
    public int currentID;
    public int[] bikePrices = [];
    public Label? currentBikePrice;
    public SceneObject? guns;
    public SceneObject? M4;
    public SceneObject? btnnext;

    /// <summary>Played once for each purchase, on this object's audio source.</summary>
    public AudioClip? purchaseSound;

    /// <summary>Told the chosen item each time it changes (the garage's stat panel).</summary>
    public Action<int>? shown;

    /// <summary>The key prefix of ownership.</summary>
    protected abstract string Prefix { get; }

    /// <summary>The key of the item in use.</summary>
    protected abstract string CurrentKey { get; }

    /// <summary>The price caption of an item.</summary>
    protected abstract string PriceCaption(int price);

    /// <summary>The number of items: the number of models.</summary>
    public int Count => bikes.Length;

    public bool IsOwned(int id) => Prefs.GetInt(PrefKeys.Family(Prefix, id)) == PrefKeys.Yes3;

    public int PriceOf(int id) => (uint)id < (uint)bikePrices.Length ? Math.Max(0, bikePrices[id]) : 0;

    /// <summary>The model on show now.</summary>
    public SceneObject? OnShow { get; private set; }

    protected override void Start()
    {
        currentID = Count == 0 ? 0 : Math.Clamp(Prefs.GetInt(CurrentKey), 0, Count - 1);
        mainMenu ??= SceneObject.FindObjectOfType<MainMenuin>();
        for (var i = 0; i < locks.Length; i++) locks[i]?.SetActive(!IsOwned(i));
        for (var i = 0; i < tickok.Length; i++) tickok[i]?.SetActive(IsOwned(i));
        buyButton?.SetActive(!IsOwned(currentID));
        ShowPrice();
        Show(currentID);
        UpdateSelection(currentID);
    }

    public void UpdateSelection(int id)
    {
        foreach (var icon in selectionIcons) icon?.SetActive(false);
        if ((uint)id < (uint)selectionIcons.Length) selectionIcons[id]?.SetActive(true);
    }

    public virtual void SelectBike(int id)
    {
        if ((uint)id >= (uint)Count)
        {
            Log.Warn($"{GetType().Name}: there is no item {id}");
            return;
        }
        currentID = id;
        ShowPrice();
        UpdateSelection(id);
        Show(id);
        guns?.SetActive(true);
        var owned = IsOwned(id);
        if (owned) Prefs.SetInt(CurrentKey, id);
        buyButton1?.SetActive(owned);
        buyButton?.SetActive(!owned);
    }

    public void BuyCurrentBike()
    {
        var id = currentID;
        if ((uint)id >= (uint)Count || IsOwned(id)) return;
        if (!Wallet.Coins.TrySpend(PriceOf(id))) return;
        if ((uint)id < (uint)locks.Length) locks[id]?.SetActive(false);
        if ((uint)id < (uint)tickok.Length) tickok[id]?.SetActive(true);
        Prefs.SetInt(PrefKeys.Family(Prefix, id), PrefKeys.Yes3);
        mainMenu?.RefreshBalances();
        Bought();
        buyButton?.SetActive(false);
        buyButton1?.SetActive(true);
        Prefs.SetInt(CurrentKey, id);
        if (purchaseSound != null) GetComponent<AudioSource>()?.PlayOneShot(purchaseSound);
        shown?.Invoke(id);
    }

    /// <summary>What else a purchase shows.</summary>
    protected virtual void Bought()
    {
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public virtual void exitok()
    {
        guns?.SetActive(true);
        btnnext?.SetActive(true);
    }

    /// <summary>
    /// Paints the skin the picker's saved choice names onto the four parts of <see cref="M4"/>'s first child;
    /// without a skin table in the scene it is logged and skipped.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public void playgame()
    {
        var table = InventoryManager.instance;
        if (table == null)
        {
            Log.Warn($"{GetType().Name}: no skin table (InventoryManager) in this scene; the skin is not applied");
            return;
        }
        var skin = SkinIndex(Prefs.GetInt(CurrentKey));
        if (skin < 0 || skin >= table.texture.Length || table.texture[skin] is not { } texture) return;
        // Without a rifle of its own in the scene, the model on show takes it.
        if ((M4 ?? OnShow) is { } model) Paint(model, texture);
    }

    /// <summary>The texture index of the table for a saved choice, or -1 for none.</summary>
    protected abstract int SkinIndex(int current);

    /// <summary>Puts the texture on the model's skin parts.</summary>
    protected virtual void Paint(SceneObject model, Texture texture)
    {
        foreach (var r in InventoryManager.SkinRenderers(model))
            if (r.Material is { } m) m.MainTexture = texture;
    }

    private void ShowPrice()
    {
        if (currentBikePrice != null) currentBikePrice.Text = PriceCaption(PriceOf(currentID));
        shown?.Invoke(currentID);
    }

    private void Show(int id)
    {
        if (SceneObject.FindWithTag(ShowTag) is { } old) SceneObject.Destroy(old);
        OnShow = null;
        if ((uint)id >= (uint)bikes.Length || bikes[id] is not { } template || spawnPoint == null) return;
        OnShow = SceneObject.Instantiate(template, spawnPoint.Position, spawnPoint.Rotation, spawnPoint);
        OnShow.Tag = ShowTag;
    }
}

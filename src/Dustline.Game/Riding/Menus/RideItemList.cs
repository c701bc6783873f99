using System.Globalization;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.Ui;
using Dustline.Game.Shell;

namespace Dustline.Game.Riding.Menus;

/// <summary>
/// What the level list and the drive-type list share: one "prefix + N" key per item (3 = owned), locks and
/// price labels, one highlight, the current choice saved only for owned items, and buying with the riding
/// balance "Coins". The number of items is the number of <see cref="locks"/>.
/// </summary>
public abstract class RideItemList : Component
{
    public SceneObject?[] selectionIcons = [];
    public SceneObject?[] locks = [];
    public MainMenuin? mainMenu;
    public int currentID;
    public SceneObject? buyButton;

    /// <summary>Shown exactly while the current item is owned: the way on (the buy button's counterpart).</summary>
    public SceneObject? ownedButton;

    /// <summary>Played once for each purchase, on this object's audio source.</summary>
    public AudioClip? purchaseSound;

    /// <summary>The key prefix of the items ("Level", "DriveType").</summary>
    protected abstract string Prefix { get; }

    /// <summary>The key of the last owned choice ("CurrentLevel", "CurrentDriveType").</summary>
    protected abstract string CurrentKey { get; }

    protected abstract int[] Prices { get; }

    protected abstract Label?[] PriceTexts { get; }

    public int Count => locks.Length;

    /// <summary>Whether item <paramref name="id"/> is owned.</summary>
    public bool IsOwned(int id) => Prefs.GetInt(PrefKeys.Family(Prefix, id)) == PrefKeys.Yes3;

    public int PriceOf(int id) => (uint)id < (uint)Prices.Length ? Math.Max(0, Prices[id]) : 0;

    protected override void Start()
    {
        currentID = ClampId(Prefs.GetInt(CurrentKey));
        mainMenu ??= SceneObject.FindObjectOfType<MainMenuin>();
        for (var i = 0; i < Count; i++)
        {
            locks[i]?.SetActive(!IsOwned(i));
            if (i < PriceTexts.Length && PriceTexts[i] is { } label) label.Text = PriceOf(i).ToString(CultureInfo.InvariantCulture);
        }
        UpdateSelection(currentID);
        if (IsOwned(currentID)) buyButton?.SetActive(false);
        ownedButton?.SetActive(IsOwned(currentID));
    }

    /// <summary>A saved choice out of the list is brought into it, so a bad saved value never breaks the menu.</summary>
    protected int ClampId(int id) => Count == 0 ? 0 : Math.Clamp(id, 0, Count - 1);

    public void UpdateSelection(int id)
    {
        foreach (var icon in selectionIcons) icon?.SetActive(false);
        if ((uint)id < (uint)selectionIcons.Length) selectionIcons[id]?.SetActive(true);
    }

    protected void Select(int id)
    {
        if ((uint)id >= (uint)Count)
        {
            Log.Warn($"{GetType().Name}: there is no item {id}");
            return;
        }
        currentID = id;
        UpdateSelection(id);
        var owned = IsOwned(id);
        if (owned) Prefs.SetInt(CurrentKey, id);
        buyButton?.SetActive(!owned);
        ownedButton?.SetActive(owned);
    }

    protected void Buy()
    {
        var id = currentID;
        if ((uint)id >= (uint)Count || IsOwned(id)) return;
        if (!Wallet.RideCoins.TrySpend(PriceOf(id))) return;
        locks[id]?.SetActive(false);
        Prefs.SetInt(PrefKeys.Family(Prefix, id), PrefKeys.Yes3);
        mainMenu?.RefreshBalances();
        Prefs.SetInt(CurrentKey, id);
        buyButton?.SetActive(false);
        ownedButton?.SetActive(true);
        if (purchaseSound != null) GetComponent<AudioSource>()?.PlayOneShot(purchaseSound);
    }
}

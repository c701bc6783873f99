using Dustline.Engine.Storage;

namespace Dustline.Game.Shell;

/// <summary>
/// One balance in the preference store. Every change reads the stored value at that moment (coins paid
/// or spent elsewhere are never overwritten) and writes at once; additions saturate at
/// <see cref="int.MaxValue"/> and a spend never takes the balance below zero.
/// </summary>
public sealed class Balance(string key)
{
    /// <summary>The saved key of this balance.</summary>
    public string Key { get; } = key;

    /// <summary>The balance as stored now.</summary>
    public int Amount => Prefs.GetInt(Key);

    /// <summary>Whether the balance covers <paramref name="price"/>.</summary>
    public bool Covers(int price) => Amount >= price;

    /// <summary>Pays <paramref name="amount"/> (0 or more) in, saturating; the new balance.</summary>
    public int Add(int amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        var total = (int)Math.Min((long)Amount + amount, int.MaxValue);
        Prefs.SetInt(Key, total);
        return total;
    }

    /// <summary>Takes <paramref name="price"/> (0 or more) out when the balance covers it; whether it did.</summary>
    public bool TrySpend(int price)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(price);
        var amount = Amount;
        if (amount < price) return false;
        Prefs.SetInt(Key, amount - price);
        return true;
    }

    /// <summary>Sets the balance outright (clamped to 0 or more): the daily box's and the developer codes' writes.</summary>
    public void Set(int amount) => Prefs.SetInt(Key, Math.Max(0, amount));
}

/// <summary>
/// The game's balances, the only place coins and gems change: "TotalScores" (the main balance every mode
/// pays into and the shops spend), "Gems", and the riding lists' own "Coins".
/// </summary>
public static class Wallet
{
    public static readonly Balance Coins = new(PrefKeys.TotalScores);
    public static readonly Balance Gems = new(PrefKeys.Gems);
    public static readonly Balance RideCoins = new(PrefKeys.Coins);
}

namespace Dustline.Game.Shell;

/// <summary>
/// The coin and gem balances as the daily reward box uses them, over the <see cref="Wallet"/>. A get
/// always reads the store again, so it sees coins paid or spent elsewhere since the last access.
/// </summary>
public static class GameData
{
    /// <summary>The main balance, "TotalScores".</summary>
    public static int Coins
    {
        get => Wallet.Coins.Amount;
        set => Wallet.Coins.Set(value);
    }

    /// <summary>The gem balance, "Gems".</summary>
    public static int Gems
    {
        get => Wallet.Gems.Amount;
        set => Wallet.Gems.Set(value);
    }
}

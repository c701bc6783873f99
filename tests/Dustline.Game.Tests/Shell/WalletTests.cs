/*
 * Checks the wallet's balances against an in-memory preference store, which xUnit's new instance
 * per test case opens in the constructor and closes in Dispose. Tests seed or read the preference
 * key directly and act through the wallet, which ties each balance to its key.
 */
using Dustline.Engine.Storage;
using Dustline.Game.Shell;

namespace Dustline.Game.Tests.Shell;

public sealed class WalletTests : IDisposable
{
    public WalletTests() => Prefs.OpenInMemory();

    public void Dispose() => Prefs.Close();

    /// <summary>
    /// Adding 10 to int.MaxValue - 10 lands exactly on the limit; adding 11 would wrap to a
    /// negative number and is held at the limit instead.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 30)]
    [InlineData(100, 0, 100)]
    [InlineData(int.MaxValue - 10, 10, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 11, int.MaxValue)]
    [InlineData(int.MaxValue, 2000, int.MaxValue)]
    public void Adding_saturates_instead_of_overflowing(int start, int amount, int expected)
    {
        Prefs.SetInt(PrefKeys.TotalScores, start);
        Assert.Equal(expected, Wallet.Coins.Add(amount));
        Assert.Equal(expected, Prefs.GetInt(PrefKeys.TotalScores));
    }

    /// <summary>
    /// A balance equal to the price is enough, one short leaves all 5999 in place, and a price of 0
    /// succeeds even on an empty balance.
    /// </summary>
    [Theory]
    [InlineData(6000, 6000, true, 0)]
    [InlineData(5999, 6000, false, 5999)]
    [InlineData(0, 0, true, 0)]
    public void A_spend_happens_only_when_the_balance_covers_it(int start, int price, bool spent, int left)
    {
        Prefs.SetInt(PrefKeys.Gems, start);
        Assert.Equal(spent, Wallet.Gems.TrySpend(price));
        Assert.Equal(left, Wallet.Gems.Amount);
    }

    [Fact]
    public void Each_balance_keeps_its_own_key_and_negative_amounts_are_refused()
    {
        Wallet.Coins.Add(5);
        Wallet.RideCoins.Add(7);
        Assert.Equal(5, Prefs.GetInt(PrefKeys.TotalScores));
        Assert.Equal(7, Prefs.GetInt(PrefKeys.Coins));
        Assert.Throws<ArgumentOutOfRangeException>(() => Wallet.Coins.Add(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Wallet.Coins.TrySpend(-1));
        Assert.Equal(5, Wallet.Coins.Amount);
    }
}

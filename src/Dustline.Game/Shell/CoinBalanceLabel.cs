using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Ui;

namespace Dustline.Game.Shell;

/// <summary>
/// Keeps a balance label of a secondary screen in step with the store while it is shown (the mode selection's
/// coins, the reward box's gems); the menu's own coin label is set by the menu.
/// </summary>
public sealed class CoinBalanceLabel : Component
{
    /// <summary>The balance shown.</summary>
    public Balance balance = Wallet.Coins;

    private Label? _label;
    private int _shown = int.MinValue;

    protected override void OnEnable()
    {
        _label = GetComponent<Label>();
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var value = balance.Amount;
        if (value == _shown || _label == null) return;
        _shown = value;
        _label.Text = Content.Ui.UiKit.FormatAmount(value);
    }
}

/// <summary>On a locked mode: how many more coins its price needs ("2,000 more coins needed"), or that it can be bought.</summary>
public sealed class CoinsNeededLabel : Component
{
    public int price;

    private Label? _label;
    private int _shown = int.MinValue;

    /// <summary>The line for a balance.</summary>
    public static string TextFor(int price, int balance) =>
        balance >= price ? "Enough coins to unlock" : Content.Ui.UiKit.FormatAmount(price - balance) + " more coins needed";

    protected override void OnEnable()
    {
        _label = GetComponent<Label>();
        _shown = int.MinValue;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var balance = Wallet.Coins.Amount;
        if (balance == _shown || _label == null) return;
        _shown = balance;
        _label.Text = TextFor(price, balance);
    }
}

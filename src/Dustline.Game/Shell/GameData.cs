using Dustline.Engine.Storage;

namespace Dustline.Game.Shell;

/// <summary>
/// The coin and gem balances as the daily reward box uses them. A get always reads the store again, so it
/// sees coins paid or spent elsewhere since the last access, and adding to <see cref="Coins"/> never
/// overwrites them.
/// </summary>
public static class GameData
{
    private static int _coins;
    private static int _gems;

    /// <summary>The main balance, "TotalScores".</summary>
    public static int Coins
    {
        get => _coins = Prefs.GetInt(PrefKeys.TotalScores);
        set
        {
            _coins = value;
            Prefs.SetInt(PrefKeys.TotalScores, value);
        }
    }

    /// <summary>The gem balance, "Gems".</summary>
    public static int Gems
    {
        get => _gems = Prefs.GetInt(PrefKeys.Gems);
        set
        {
            _gems = value;
            Prefs.SetInt(PrefKeys.Gems, value);
        }
    }
}

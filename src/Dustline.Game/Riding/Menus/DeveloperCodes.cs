using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Shell;

namespace Dustline.Game.Riding.Menus;

/// <summary>
/// The developer codes of the riding settings screens, read from <see cref="GarageSettings.DeveloperCodes"/>.
/// A code acts only in developer mode; a code that matches nothing does nothing.
/// </summary>
public static class DeveloperCodes
{
    /// <summary>The highest single level or car a code may open, and the index range of the "all" codes.</summary>
    public const int MaxSingle = 10, AllCount = 100;

    /// <summary>Runs the action of <paramref name="entered"/>; whether a code matched and acted.</summary>
    public static bool TryEnter(string? entered)
    {
        if (!GarageSettings.DeveloperMode.Value || string.IsNullOrWhiteSpace(entered)) return false;
        foreach (var entry in GarageSettings.DeveloperCodes.Value)
        {
            var parts = entry.Split(':', 3, StringSplitOptions.TrimEntries);
            if (parts.Length < 2 || parts[0].Length == 0 || !string.Equals(parts[0], entered.Trim(), StringComparison.Ordinal)) continue;
            var n = parts.Length == 3 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
            var acted = parts[1] switch
            {
                "coins" when n > 0 => Do(() => Wallet.RideCoins.Add(n)),
                "level" when n is >= 1 and <= MaxSingle => Do(() => Prefs.SetInt(PrefKeys.Family(PrefKeys.LevelPrefix, n), PrefKeys.Yes3)),
                "levels" => Do(() => All(PrefKeys.LevelPrefix)),
                "car" when n is >= 1 and <= MaxSingle => Do(() => Prefs.SetInt(PrefKeys.Family(PrefKeys.Car, n), PrefKeys.Yes3)),
                "cars" => Do(() => All(PrefKeys.Car)),
                _ => false,
            };
            if (acted) Log.Info("Developer code accepted");
            return acted;
        }
        return false;
    }

    private static bool Do(Action action)
    {
        action();
        return true;
    }

    private static void All(string prefix)
    {
        for (var i = 0; i < AllCount; i++) Prefs.SetInt(PrefKeys.Family(prefix, i), PrefKeys.Yes3);
    }
}

using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Armoury;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Shell;

namespace Dustline.Game.Tests.Armoury;

/// <summary>The build in a headless host, the armoury opened and driven through its buttons as a player would.</summary>
public abstract class ArmouryFixture : ShellFixture
{
    internal static WeaponManager Shop => Find<WeaponManager>();

    internal static int Index(string key) => ArmouryCatalog.Weapons.ToList().FindIndex(w => w.Key == key);

    internal void OpenArmoury(int coins = -1)
    {
        if (coins >= 0) Prefs.SetInt(PrefKeys.TotalScores, coins);
        Open(SceneNames.InAppPurchase);
    }

    /// <summary>Browses with Next until the weapon saved under <paramref name="key"/> is on show.</summary>
    internal void ShowWeapon(string key)
    {
        var target = Index(key);
        for (var i = 0; i < ArmouryCatalog.Weapons.Count && Shop.Count != target; i++) Click("NextWeapon");
        Assert.Equal(target, Shop.Count);
    }

    /// <summary>Restarts the game with the saved state as it is now (a quit and a new launch).</summary>
    internal void Restart()
    {
        var saved = Prefs.Snapshot().ToDictionary(e => e.Key, e => e.Value);
        Start(withMissions: true, saved);
    }
}

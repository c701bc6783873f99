using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Ads;
using Dustline.Game.Armoury;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Shell;
using Dustline.Kits.AdNetwork;

namespace Dustline.Game.Tests.Armoury;

/// <summary>The build in a headless host, the armoury opened and driven through its buttons as a player would.</summary>
public abstract class ArmouryFixture : ShellFixture
{
    internal static WeaponManager Shop => Find<WeaponManager>();

    /// <summary>The house network of this run, once <see cref="AddAds"/> made it.</summary>
    internal HouseAdNetwork? Network;

    internal readonly AdNetworkSettingValues AdSettings = new() { AppKey = "house-test-key", LoadDelaySeconds = 0f, FillRate = 1f };

    /// <summary>
    /// The first scene's ad object over a running house network, set up as after the consent: a rewarded video is
    /// loaded and echoes answer when <see cref="AnswerProbe"/> says so.
    /// </summary>
    internal void AddAds()
    {
        AdNetworkSettings.Current = AdSettings;
        Network = new HouseAdNetwork();
        EngineLoop.AddSystem(Network);
        var ads = AdsObjects.Create();
        Host.Frame();
        ads.GetComponent<AdsInitilizer>()!.callads();
        Assert.True(Host.RunUntil(() => Network.IsRewardedVideoAvailable(), 300));
    }

    /// <summary>Answers the latest echo and lets the answer arrive.</summary>
    internal void AnswerProbe(int replyMs = 30)
    {
        Pings.Started[^1].Reply(replyMs);
        Host.Frame(4);
    }

    /// <summary>Plays the shown rewarded video to its end.</summary>
    internal void WatchVideoToTheEnd() => Host.RunSeconds(HouseAdNetwork.RewardedVideoSeconds + 0.2f);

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

/*
 * Runs scenes in a headless host, dirties process-wide state, stops the host and looks at what the
 * next test would find. The theory pairs a scene with a label, and Probe turns that label into the
 * static instance to inspect before and after the stop. The fact changes engine and kit state
 * inside one host, then starts a second one and reads the same statics through it.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Input;
using Dustline.Engine.Rendering;
using Dustline.Game.Ads;
using Dustline.Game.Missions;
using Dustline.Game.Scenes;
using Dustline.Game.Shell;
using Dustline.Game.Tests.Ads;
using Dustline.Kits.Analytics;
using Dustline.Kits.FirstPerson;
using Dustline.Kits.Missions;

namespace Dustline.Game.Tests.Shell;

/// <summary>
/// What a run leaves in the statics that outlive a scene (managers' instances, the mission link, analytics,
/// input, the clock, quality) is gone once its host stops, so the next test starts clean without knowing
/// which statics exist.
/// </summary>
public sealed class StaticResetTests
{
    public static TheoryData<string, string> LiveStatics => new()
    {
        { SceneNames.MainMenu, "menu" },
        { SceneNames.StoryMode, "story manager" },
        { SceneNames.Consent, "ad initializer" },
        { SceneNames.Survival, "survival manager" },
    };

    /// <summary>
    /// Reads the static at the moment of the call, so one label gives the live manager while the
    /// host runs and null after it stops. An unknown label throws instead of passing as a forgotten
    /// manager.
    /// </summary>
    private static object? Probe(string what) => what switch
    {
        "menu" => MainMenuvivevar.instance,
        "story manager" => GameManagerStory.instance,
        "ad initializer" => AdNetworkInitializer.instance,
        "survival manager" => GameManager.instance,
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    [Theory]
    [MemberData(nameof(LiveStatics))]
    public void A_scene_s_manager_is_forgotten_when_its_host_stops(string scene, string what)
    {
        using (var host = new HeadlessHost(BuildList.Scenes))
        {
            Assert.True(host.LoadScene(scene));
            host.Frame();
            // Without this check, a scene that never made its manager would pass the null check
            // below.
            Assert.NotNull(Probe(what));
        }
        Assert.Null(Probe(what));
    }

    [Fact]
    public void Run_state_of_the_kits_and_the_engine_is_back_at_its_start_when_the_next_host_starts()
    {
        // Counts calls to handlers subscribed under the first host; it stays 0 only if both events
        // dropped them.
        var heard = 0;
        using (var host = new HeadlessHost(BuildList.Scenes))
        {
            MissionLink.KillReported += _ => heard++;
            Explosion.Detonated += (_, _) => heard++;
            AnalyticsSdk.Initialize();
            // The key goes down and is never released, so it would still read as held later if
            // input outlived the host.
            Input.InjectKey(Key.W, down: true);
            host.Frame();
            Assert.True(Input.GetKey(Key.W));
            QualitySettings.SetQualityLevel(QualitySettings.MaxLevel);
            Clock.Set(new DateTime(2030, 1, 1));
            Log.Enabled = false; // the game's log switch
            Reachability.Current = new FakeReachability();
            CheckInternetConnectivity.PingService = new FakePingService();
        }

        using var next = new HeadlessHost(BuildList.Scenes);
        // Raises both events again under the second host, where a surviving handler would add to
        // the count.
        MissionLink.ReportKilled(new KillReport(new SceneObject("Victim"), null, ByPlayer: true, default));
        Explosion.Detonate(default, 1f, 1f, null);
        Assert.Equal(0, heard);
        Assert.False(AnalyticsSdk.IsInitialized);
        next.Frame();
        Assert.False(Input.GetKey(Key.W));
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.Level);
        // The two clocks are read at slightly different moments, so a difference of under a minute
        // either way is accepted.
        Assert.True(Math.Abs((Clock.Now - DateTime.Now).TotalMinutes) < 1, $"the clock stands at {Clock.Now}");
        Assert.True(Log.Enabled);
        Assert.IsNotType<FakeReachability>(Reachability.Current);
        Assert.IsNotType<FakePingService>(CheckInternetConnectivity.PingService);
    }
}

using BenchmarkDotNet.Attributes;
using Dustline.Engine.Core;
using Dustline.Game.Ads;
using Dustline.Kits.AdNetwork;
using Dustline.Kits.Analytics;

namespace Dustline.Bench;

/// <summary>What the ads cost a frame (a banner and a rewarded video on the screen) and what an analytics event costs.</summary>
[MemoryDiagnoser]
public class AdsBench
{
    private HouseAdNetwork _network = null!;
    private AnalyticsSink _sink = null!;
    private AnalyticsEvents _button = null!;
    private string _folder = "";

    private sealed class BenchButton : Component
    {
        public SceneEvent OnClick = new();
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Log.ToConsole = false;
        AdNetworkSettings.Current = new AdNetworkSettingValues { AppKey = "bench", LoadDelaySeconds = 0f };
        _network = new HouseAdNetwork();
        EngineLoop.AddSystem(_network);
        _network.Init("bench");
        _network.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        EngineLoop.Frame(1f / 60f);
        _network.ShowRewardedVideo();

        _folder = Path.Combine(Path.GetTempPath(), "dustline-ads-bench-" + Environment.ProcessId);
        _sink = new AnalyticsSink(_folder);
        AnalyticsSink.Current = _sink;
        AnalyticsSdk.Initialize();

        var panel = new SceneObject("ShopPanel");
        panel.AddComponent<AnalyticsEvents>();
        var b = new SceneObject("BuyButton", panel.Transform);
        b.AddComponent<BenchButton>();
        _button = b.AddComponent<AnalyticsEvents>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset();
        AnalyticsSink.Current = null;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The network's share of a frame with a banner and a rewarded video on the screen.</summary>
    [Benchmark]
    public void NetworkFrame() => _network.AfterUpdate();

    /// <summary>One design event appended to the analytics file (opened, written, closed; rotated now and then).</summary>
    [Benchmark]
    public bool DesignEventToFile() => _sink.WriteDesignEvent("UI: MainMenuVivEvar: ShopPanel: BuyButton_ButtonClick");

    /// <summary>Building a button's identifier: the button lookup and the ancestor walk.</summary>
    [Benchmark]
    public string ButtonIdentifier() => _button.GetEventString();
}

using Dustline.Engine.Core;
using Dustline.Game.Ads;
using Dustline.Kits.AdNetwork;
using Dustline.Kits.Analytics;

namespace Dustline.Game.Tests.Ads;

/// <summary>A button as the UI toolkit's: a click event a player's click invokes.</summary>
internal sealed class TestButton : Component
{
    public SceneEvent OnClick = new();

    public void Click() => OnClick.Invoke();
}

/// <summary>Receives the rewarded-video outcome message by name, as a requester does.</summary>
internal sealed class VideoListener : Component
{
    public int Watched;

    public void VideoWatches() => Watched++;
}

internal sealed class FakeReachability : IReachability
{
    public bool IsReachable { get; set; } = true;
}

internal sealed class FakeProbe(string address) : IPingProbe
{
    public string Address { get; } = address;

    public bool IsDone { get; set; }

    public int Time { get; set; } = -1;

    public void Reply(int milliseconds)
    {
        Time = milliseconds;
        IsDone = true;
    }
}

internal sealed class FakePingService : IPingService
{
    public List<FakeProbe> Started { get; } = [];

    /// <summary>When set, every probe has finished at once with this reply time.</summary>
    public int? AnswerAtOnce { get; set; }

    public IPingProbe Start(string address)
    {
        var p = new FakeProbe(address);
        if (AnswerAtOnce is { } ms) p.Reply(ms);
        Started.Add(p);
        return p;
    }
}

/// <summary>Every callback the network raised, by name, in order.</summary>
internal sealed class CallbackRecorder
{
    public List<string> Names { get; } = [];
    public List<AdError> Errors { get; } = [];
    public List<AdPlacement> Rewards { get; } = [];
    public List<bool> Availability { get; } = [];

    public CallbackRecorder(HouseAdNetwork n)
    {
        n.RewardedVideoOpened += () => Names.Add(nameof(n.RewardedVideoOpened));
        n.RewardedVideoClosed += () => Names.Add(nameof(n.RewardedVideoClosed));
        n.RewardedVideoAvailabilityChanged += a => { Names.Add(nameof(n.RewardedVideoAvailabilityChanged)); Availability.Add(a); };
        n.RewardedVideoStarted += () => Names.Add(nameof(n.RewardedVideoStarted));
        n.RewardedVideoEnded += () => Names.Add(nameof(n.RewardedVideoEnded));
        n.RewardedVideoRewarded += p => { Names.Add(nameof(n.RewardedVideoRewarded)); Rewards.Add(p); };
        n.RewardedVideoShowFailed += e => { Names.Add(nameof(n.RewardedVideoShowFailed)); Errors.Add(e); };
        n.RewardedVideoClicked += _ => Names.Add(nameof(n.RewardedVideoClicked));
        n.InterstitialReady += () => Names.Add(nameof(n.InterstitialReady));
        n.InterstitialLoadFailed += e => { Names.Add(nameof(n.InterstitialLoadFailed)); Errors.Add(e); };
        n.InterstitialShowSucceeded += () => Names.Add(nameof(n.InterstitialShowSucceeded));
        n.InterstitialShowFailed += e => { Names.Add(nameof(n.InterstitialShowFailed)); Errors.Add(e); };
        n.InterstitialClicked += () => Names.Add(nameof(n.InterstitialClicked));
        n.InterstitialOpened += () => Names.Add(nameof(n.InterstitialOpened));
        n.InterstitialClosed += () => Names.Add(nameof(n.InterstitialClosed));
        n.BannerLoaded += () => Names.Add(nameof(n.BannerLoaded));
        n.BannerLoadFailed += e => { Names.Add(nameof(n.BannerLoadFailed)); Errors.Add(e); };
        n.BannerClicked += () => Names.Add(nameof(n.BannerClicked));
        n.BannerScreenPresented += () => Names.Add(nameof(n.BannerScreenPresented));
        n.BannerScreenDismissed += () => Names.Add(nameof(n.BannerScreenDismissed));
        n.BannerLeftApplication += () => Names.Add(nameof(n.BannerLeftApplication));
    }

    public int Count(string name) => Names.Count(x => x == name);
}

/// <summary>
/// A fresh engine and fresh ad statics for each test: strict exceptions, a fake network report and fake
/// echoes, an ad network with an app key and no load delay, a seeded random source and a quiet log whose
/// lines are kept.
/// </summary>
public abstract class AdsFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly Func<SceneObject, ButtonHandle?> _savedButtons = UiButtons.Find;
    private readonly string _tempFolder = Path.Combine(Path.GetTempPath(), "dustline-ads-tests", Guid.NewGuid().ToString("N"));

    internal readonly FakeReachability Net = new();
    internal readonly FakePingService Pings = new();
    internal readonly AdNetworkSettingValues Settings = new() { AppKey = "house-test-key", LoadDelaySeconds = 0f, FillRate = 1f };
    internal readonly List<(LogLevel Level, string Text)> LogLines = [];

    protected AdsFixture()
    {
        EngineLoop.Reset();
        EngineLoop.StrictExceptions = true;
        AnalyticsSink.Current = null;
        Reachability.Current = Net;
        CheckInternetConnectivity.PingService = Pings;
        AdNetworkSettings.Current = Settings;
        Rand.Seed(7);
        Log.ToConsole = false;
        Log.LineWritten += KeepLine;
    }

    /// <summary>A folder of this test's own, removed afterwards.</summary>
    protected string TempFolder
    {
        get
        {
            Directory.CreateDirectory(_tempFolder);
            return _tempFolder;
        }
    }

    /// <summary>Undoes what a test class set up beyond the fixture.</summary>
    protected virtual void DisposeMore()
    {
    }

    public void Dispose()
    {
        DisposeMore();
        Log.LineWritten -= KeepLine;
        Log.ToConsole = true;
        UiButtons.Find = _savedButtons;
        AnalyticsSink.Current = null;
        EngineLoop.Reset();
        try
        {
            if (Directory.Exists(_tempFolder)) Directory.Delete(_tempFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    private void KeepLine(LogLevel level, string text) => LogLines.Add((level, text));

    protected int LogCount(LogLevel level, string part) => LogLines.Count(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal));

    protected static void Frames(int count, float dt = Dt)
    {
        for (var i = 0; i < count; i++) EngineLoop.Frame(dt);
    }

    /// <summary>Runs frames of real length <paramref name="dt"/> for about <paramref name="seconds"/> seconds.</summary>
    protected static void Seconds(float seconds, float dt = Dt) => Frames((int)MathF.Ceiling(seconds / dt), dt);

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>. Returns the frames run.</summary>
    protected static int RunUntil(Func<bool> condition, int maxFrames, float dt = Dt)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            EngineLoop.Frame(dt);
        }
        Assert.True(condition(), $"condition not met within {maxFrames} frames");
        return maxFrames;
    }

    internal static HouseAdNetwork AddNetwork()
    {
        var n = new HouseAdNetwork();
        EngineLoop.AddSystem(n);
        return n;
    }

    /// <summary>Analytics written to this test's folder, the SDK initialised.</summary>
    internal AnalyticsSink UseAnalytics(bool initialise = true)
    {
        var sink = AnalyticsSink.Configure(TempFolder);
        if (initialise) AnalyticsSdk.Initialize();
        return sink;
    }

    /// <summary>The "event" of every line written to the analytics file.</summary>
    protected static List<string> AnalyticsEventsWritten(AnalyticsSink sink)
    {
        if (!File.Exists(sink.FilePath)) return [];
        return File.ReadAllLines(sink.FilePath)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!)
            .ToList();
    }
}

using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Dustline.Engine.Core;

namespace Dustline.Game.Ads;

/// <summary>
/// Checks that the device really reaches the internet: one echo to a public resolver, answered through a
/// callback with yes or no and the probe. Only one probe runs at a time; a request while one runs is dropped
/// and never answered. The time-out adds the game's frame duration once per 0.05 real seconds, so it stands
/// still while the game is paused (time scale 0).
/// </summary>
public sealed class CheckInternetConnectivity : Component
{
    public const float DefaultTimeOut = 1f;

    /// <summary>Real seconds between two looks at the probe.</summary>
    public const float StepSeconds = 0.05f;

    /// <summary>The slowest reply (in milliseconds) that still counts as a working connection.</summary>
    public const int SlowestGoodReply = 119;

    private static CheckInternetConnectivity? _registered;

    static CheckInternetConnectivity() => StaticState.Register(ResetRegistration);

    /// <summary>Time-out, in summed frame durations.</summary>
    public float timeOut = DefaultTimeOut;

    private float _tempTime;
    private bool _busy;

    /// <summary>The registered checker: the first one made, until it is destroyed; null when none is registered.</summary>
    [SuppressMessage(WiringName.Category, WiringName.Rule, Justification = WiringName.Reason)]
    public static CheckInternetConnectivity? _instance => _registered is { IsDestroyed: false } r ? r : null;

    private static readonly IPingService DefaultPingService = new IcmpPingService();

    /// <summary>How echoes are sent; tests put a fake here (the engine's reset puts the real one back).</summary>
    public static IPingService PingService { get; set; } = DefaultPingService;

    /// <summary>A probe started through <see cref="CheckInternetConnection"/> is running.</summary>
    public bool IsBusy => _busy;

    protected override void Awake()
    {
        if (_instance == null) _registered = this;
    }

    protected override void OnDisable()
    {
        // Switching the object off stops the probe routine; without this the checker would stay busy for good.
        _busy = false;
        _tempTime = 0f;
    }

    protected override void OnDestroy()
    {
        if (_registered == this) _registered = null;
    }

    /// <summary>Probes the resolver address and calls back once; dropped (never called back) while a probe runs.</summary>
    public void CheckInternetConnection(Action<bool, IPingProbe> callback)
    {
        if (_busy)
        {
            Log.Debug("Connectivity probe running; request dropped");
            return;
        }
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            // A switched-off checker cannot run its routine; taking the request would leave it busy for good.
            Log.Warn("Connectivity checker is switched off; request dropped");
            return;
        }
        _busy = true;
        StartRoutine(StartPing(ProbeSettings.ResolverAddress(), callback));
    }

    /// <summary>Probes an address without looking at or setting the busy flag (it shares the time-out counter, so do not mix it with <see cref="CheckInternetConnection"/>).</summary>
    public void CheckPing(string ip, Action<bool, IPingProbe> callback) => StartRoutine(StartPing(ip, callback));

    /// <summary>The probe routine: sends the echo and waits for it in 0.05-s real steps until it finishes or the time-out runs out.</summary>
    public IEnumerator StartPing(string ip, Action<bool, IPingProbe> callback)
    {
        var step = Wait.RealSeconds(StepSeconds);
        var probe = PingService.Start(ip);
        while (!probe.IsDone && _tempTime < timeOut)
        {
            _tempTime += Time.DeltaTime;
            yield return step;
        }
        PingFinished(probe, callback);
    }

    /// <summary>Answers: true when the echo came back before the time-out and in under 120 ms.</summary>
    public void PingFinished(IPingProbe probe, Action<bool, IPingProbe> callback)
    {
        var result = _tempTime < timeOut && probe.Time <= SlowestGoodReply;
        _busy = false;
        _tempTime = 0f;
        callback(result, probe);
    }

    /// <summary>Forgets the registration (a fresh engine in tests).</summary>
    internal static void ResetRegistration()
    {
        _registered = null;
        PingService = DefaultPingService;
    }
}

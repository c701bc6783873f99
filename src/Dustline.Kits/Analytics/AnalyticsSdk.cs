using Dustline.Engine.Core;

namespace Dustline.Kits.Analytics;

/// <summary>
/// The analytics SDK: initialise once, then send design events, each one colon-separated identifier such as
/// "UI: MainMenuVivEvar: Main Scene: Opens". Events go to <see cref="AnalyticsSink.Current"/>. Design events
/// before initialisation are dropped (the log says so once), as the SDK does.
/// </summary>
public static class AnalyticsSdk
{
    private static bool _earlyNoticeGiven;

    static AnalyticsSdk() => StaticState.Register(Reset);

    /// <summary>True once <see cref="Initialize"/> has been called.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Initialises the SDK; later calls change nothing.</summary>
    public static void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Log.Info("Analytics initialised");
    }

    /// <summary>Sends a design event; false when it was dropped (not initialised, or the sink cannot write).</summary>
    public static bool NewDesignEvent(string eventId)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        if (!IsInitialized)
        {
            if (!_earlyNoticeGiven) Log.Warn($"Analytics is not initialised; dropping design event '{eventId}' and later ones until it is");
            _earlyNoticeGiven = true;
            return false;
        }
        return AnalyticsSink.Deliver(s => s.WriteDesignEvent(eventId));
    }

    /// <summary>Back to the state of a fresh run (tests).</summary>
    internal static void Reset()
    {
        IsInitialized = false;
        _earlyNoticeGiven = false;
        AnalyticsSink.ResetNotice();
    }
}

/// <summary>The engine's custom-event analytics service: an event name with string-keyed values. Needs no initialisation.</summary>
public static class CustomEventService
{
    /// <summary>Sends a custom event; false when it was dropped.</summary>
    public static bool CustomEvent(string eventName, IReadOnlyDictionary<string, object?>? values = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        return AnalyticsSink.Deliver(s => s.WriteCustomEvent(eventName, values));
    }
}

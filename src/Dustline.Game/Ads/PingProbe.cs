using System.Net;
using System.Net.NetworkInformation;
using Dustline.Engine.Core;

namespace Dustline.Game.Ads;

/// <summary>One echo request to one address: whether it has finished and, once finished, its reply time.</summary>
public interface IPingProbe
{
    string Address { get; }

    bool IsDone { get; }

    /// <summary>Reply time in whole milliseconds once done; <see cref="IcmpPingProbe.NoReplyTime"/> when the echo failed.</summary>
    int Time { get; }
}

/// <summary>Starts echo requests (the real one by default; tests give a fake).</summary>
public interface IPingService
{
    IPingProbe Start(string address);
}

/// <summary>Real ICMP echoes through the operating system.</summary>
public sealed class IcmpPingService : IPingService
{
    public IPingProbe Start(string address) => new IcmpPingProbe(address);
}

/// <summary>
/// A real ICMP echo. The reply arrives on a worker thread of the runtime, but nothing here calls back: the
/// probe only records the finished task, and the connectivity checker reads it from the main loop.
/// </summary>
public sealed class IcmpPingProbe : IPingProbe
{
    /// <summary>What a failed echo reports as its reply time, so that it never counts as a fast answer.</summary>
    public const int NoReplyTime = int.MaxValue;

    /// <summary>The operating system's own limit for the echo; the checker's time-out is usually shorter.</summary>
    public const int EchoTimeoutMilliseconds = 4000;

    private readonly Task<PingReply>? _reply;

    public IcmpPingProbe(string address)
    {
        Address = address;
        // Only a numeric address is pinged: no name lookup, and nothing but an address reaches the system.
        if (!IPAddress.TryParse(address, out var ip))
        {
            Log.Warn($"Connectivity probe: '{address}' is not a numeric IP address; the probe fails");
            return;
        }
        var ping = new Ping();
        try
        {
            _reply = ping.SendPingAsync(ip, EchoTimeoutMilliseconds);
        }
        catch (Exception e)
        {
            Log.Info($"Connectivity probe could not send an echo to {address}: {e.Message}");
            ping.Dispose();
            return;
        }
        _reply.ContinueWith(static (t, state) =>
        {
            _ = t.Exception; // observed: a failed echo is an answer, not an error
            ((Ping)state!).Dispose();
        }, ping, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public string Address { get; }

    public bool IsDone => _reply == null || _reply.IsCompleted;

    public int Time =>
        _reply is { IsCompletedSuccessfully: true } t && t.Result.Status == IPStatus.Success
            ? (int)Math.Min(t.Result.RoundtripTime, int.MaxValue - 1)
            : NoReplyTime;
}

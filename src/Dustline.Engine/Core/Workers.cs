namespace Dustline.Engine.Core;

/// <summary>
/// Work split over the thread pool for the loads (merging, sampling a terrain). Unlike
/// <c>Parallel.For</c>, whose code over <c>int</c> the JIT compiles the first time a process uses it,
/// this is compiled ahead of time, so a load pays nothing to start it.
/// </summary>
public static class Workers
{
    /// <summary>
    /// Runs <paramref name="body"/> for every index from 0 to <paramref name="count"/> - 1, on the workers and the
    /// calling thread, and returns once all have run; the first exception any of them threw is thrown again.
    /// The bodies run in no set order and side by side: each may only write what is its own index's.
    /// </summary>
    public static void For(int count, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (count <= 0) return;
        var parts = Math.Min(count, Math.Max(1, Environment.ProcessorCount));
        if (parts == 1)
        {
            for (var i = 0; i < count; i++) body(i);
            return;
        }
        // Indices are handed out one at a time, so a slow one does not hold up the rest. The caller waits only for
        // the bodies still running, never for a worker that has not started yet (it finds nothing left to do).
        var next = -1;
        var left = count;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        void Run()
        {
            for (var i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
            {
                try
                {
                    body(i);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
                if (Interlocked.Decrement(ref left) == 0) done.Set();
            }
        }
        for (var p = 1; p < parts; p++) Task.Run(Run);
        Run();
        done.Wait();
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }
}

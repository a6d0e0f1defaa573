using System.Collections.Concurrent;

namespace Brandolix.Engine;

/// <summary>
/// Hands work from worker threads back to the engine's main thread. The frame loop
/// drains the queue once per frame, before any component moment runs.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static readonly object s_signal = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;
    private static int s_inFlight;

    /// <summary>Background work started and not yet finished on the main thread.</summary>
    public static int WorkInFlight => Volatile.Read(ref s_inFlight);

    /// <summary>Counts a piece of background work (a transfer, a content operation) until <see cref="EndWork"/>.</summary>
    public static void BeginWork() => Interlocked.Increment(ref s_inFlight);

    /// <summary>Ends a piece of work counted by <see cref="BeginWork"/>.</summary>
    public static void EndWork()
    {
        Interlocked.Decrement(ref s_inFlight);
        Pulse();
    }

    /// <summary>
    /// With simulated time, frames must not outrun real transfers: waits until work has been
    /// handed back or none is in flight, at most <paramref name="timeout"/>.
    /// </summary>
    public static bool WaitForWork(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (s_signal)
        {
            while (s_queue.IsEmpty && Volatile.Read(ref s_inFlight) > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(s_signal, (int)Math.Min(left, 100));
            }
        }
        return true;
    }

    private static void Pulse()
    {
        lock (s_signal) Monitor.PulseAll(s_signal);
    }

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Makes the calling thread the main thread (the frame loop's and the tests' start).</summary>
    public static void Claim()
    {
        s_mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Queues an action to run on the main thread at the start of the next frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
        Pulse();
    }

    /// <summary>Runs every queued action; an exception is logged and the others still run.</summary>
    public static int Drain()
    {
        int ran = 0;
        while (s_queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        return ran;
    }

    /// <summary>Drops queued work (used when a runtime is reset between tests).</summary>
    public static void Clear()
    {
        while (s_queue.TryDequeue(out _)) { }
        Volatile.Write(ref s_inFlight, 0);
    }
}

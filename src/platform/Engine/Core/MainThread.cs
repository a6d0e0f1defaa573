using System.Collections.Concurrent;

namespace Brandolix.Engine;

/// <summary>
/// Hands work from worker threads back to the engine's main thread. The frame loop
/// drains the queue once per frame, before any component moment runs.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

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
    }
}

namespace Brandolix.Engine;

/// <summary>
/// Hands work from worker threads back to the engine's main thread. The frame loop
/// drains its run's queue once per frame, before any component moment runs. These calls act on
/// the current run; work that finishes on another thread takes its run
/// (<see cref="RunContext.Current"/>) when it begins and uses the run's own
/// <see cref="RunContext.Post"/>, <see cref="RunContext.BeginWork"/> and <see cref="RunContext.EndWork"/>,
/// so that its completion never lands in a later run.
/// </summary>
public static class MainThread
{
    private static MainThreadQueue Queue => RunContext.Current.Work;

    /// <summary>Background work started and not yet finished on the main thread.</summary>
    public static int WorkInFlight => Queue.InFlight;

    /// <summary>Counts a piece of background work (a transfer, a content operation) until <see cref="EndWork"/>.</summary>
    public static void BeginWork() => Queue.BeginWork();

    /// <summary>Ends a piece of work counted by <see cref="BeginWork"/>.</summary>
    public static void EndWork() => Queue.EndWork();

    /// <summary>
    /// With simulated time, frames must not outrun real transfers: waits until work has been
    /// handed back or none is in flight, at most <paramref name="timeout"/>.
    /// </summary>
    public static bool WaitForWork(TimeSpan timeout) => Queue.WaitForWork(timeout);

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == Queue.MainThreadId;

    /// <summary>Makes the calling thread the main thread (a run starts on the thread that begins it).</summary>
    public static void Claim() => Queue.MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues an action to run on the main thread at the start of the current run's next frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Post(action);
    }

    /// <summary>Runs every queued action; an exception is logged and the others still run.</summary>
    public static int Drain() => Queue.Drain();

    /// <summary>Drops queued work and the count of work in flight.</summary>
    public static void Clear() => Queue.Clear();
}

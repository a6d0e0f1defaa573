namespace Brandolix.Engine;

/// <summary>
/// Hands work from worker threads back to the engine's main thread. The frame loop
/// drains its run's queue once per frame, before any component moment runs. These calls act on
/// the current run. Work that finishes on another thread has no form here: it takes its run
/// (<see cref="RunContext.Current"/>) when it begins and uses the run's own
/// <see cref="RunContext.Post"/>, <see cref="RunContext.BeginWork"/> and <see cref="RunContext.EndWork"/>,
/// so that its completion never lands in a later run.
/// </summary>
public static class MainThread
{
    private static MainThreadQueue Queue => RunContext.Current.Work;

    /// <summary>Background work started and not yet finished on the main thread.</summary>
    public static int WorkInFlight => Queue.InFlight;

    /// <summary>
    /// With simulated time, frames must not outrun real transfers: waits until work has been
    /// handed back or none is in flight, at most <paramref name="timeout"/>.
    /// </summary>
    public static bool WaitForWork(TimeSpan timeout) => Queue.WaitForWork(timeout);

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == Queue.MainThreadId;

    /// <summary>Runs every queued action; an exception is logged and the others still run.</summary>
    public static int Drain() => Queue.Drain();
}
